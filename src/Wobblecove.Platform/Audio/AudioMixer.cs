namespace Wobblecove.Platform;

/// <summary>Why a voice ends: it was stopped (by its source, its source going away or a mixer change), or its clip ran out.</summary>
public enum VoiceEnd { Stopped, Finished }

/// <summary>
/// A sound to start: which source plays it, the clip, its settings, and whether it is the source's main
/// clip or a one-shot. <see cref="StartPosition"/> is where to start in seconds (not 0 only when voices
/// move to a new mixer).
/// </summary>
public readonly record struct AudioVoice(
    int VoiceId,
    int SourceId,
    string SourceName,
    AudioClip Clip,
    bool Loop,
    float Volume,
    float Pitch,
    bool OneShot,
    float StartPosition = 0f);

/// <summary>
/// What the host implements to make sounds heard. The engine decides when every voice starts and
/// ends (a non-looping voice ends when its length has passed in real time); the mixer renders them.
/// </summary>
public interface IAudioMixer
{
    void StartVoice(in AudioVoice voice);

    void StopVoice(int voiceId, VoiceEnd reason);

    void SetVoiceVolume(int voiceId, float volume);

    void SetVoicePitch(int voiceId, float pitch);

    void PauseVoice(int voiceId);

    void ResumeVoice(int voiceId);
}

/// <summary>One voice started, as the silent mixer saw it.</summary>
public readonly record struct AudioPlayRecord(int VoiceId, string ClipName, string SourceName, bool OneShot, bool Loop, float Volume, float Pitch, int Frame);

/// <summary>One voice ended, as the silent mixer saw it.</summary>
public readonly record struct AudioStopRecord(int VoiceId, string ClipName, string SourceName, bool OneShot, VoiceEnd Reason, int Frame);

/// <summary>
/// The mixer of headless runs: it plays nothing and writes down every voice that starts and ends, so a
/// test can say "the tap sound played once".
/// </summary>
public sealed class SilentMixer : IAudioMixer
{
    private readonly List<AudioPlayRecord> _plays = [];
    private readonly List<AudioStopRecord> _stops = [];
    private readonly Dictionary<int, Voice> _active = [];

    /// <summary>The clock whose frame numbers go into the records; the engine sets its own.</summary>
    internal Clock? Clock { get; set; }

    public IReadOnlyList<AudioPlayRecord> Plays => _plays;

    public IReadOnlyList<AudioStopRecord> Stops => _stops;

    public int ActiveVoiceCount => _active.Count;

    public bool IsVoiceActive(int voiceId) => _active.ContainsKey(voiceId);

    /// <summary>The voice as it sounds now (volume and pitch as last changed), if it is still on.</summary>
    public bool TryGetVoice(int voiceId, out AudioVoice voice, out bool paused)
    {
        if (_active.TryGetValue(voiceId, out var v))
        {
            voice = v.Current;
            paused = v.Paused;
            return true;
        }
        voice = default;
        paused = false;
        return false;
    }

    /// <summary>How many voices of the named clip started.</summary>
    public int CountPlays(string clipName)
    {
        int n = 0;
        foreach (var play in _plays)
        {
            if (play.ClipName == clipName) n++;
        }
        return n;
    }

    /// <summary>Forgets the records (the voices still on stay on).</summary>
    public void ClearRecords()
    {
        _plays.Clear();
        _stops.Clear();
    }

    private int Frame => Clock?.FrameCount ?? 0;

    public void StartVoice(in AudioVoice voice)
    {
        _active[voice.VoiceId] = new Voice(voice, false);
        _plays.Add(new AudioPlayRecord(voice.VoiceId, voice.Clip.Name, voice.SourceName, voice.OneShot, voice.Loop, voice.Volume, voice.Pitch, Frame));
    }

    public void StopVoice(int voiceId, VoiceEnd reason)
    {
        if (!_active.Remove(voiceId, out var v)) return;
        _stops.Add(new AudioStopRecord(voiceId, v.Current.Clip.Name, v.Current.SourceName, v.Current.OneShot, reason, Frame));
    }

    public void SetVoiceVolume(int voiceId, float volume)
    {
        if (_active.TryGetValue(voiceId, out var v)) _active[voiceId] = v with { Current = v.Current with { Volume = volume } };
    }

    public void SetVoicePitch(int voiceId, float pitch)
    {
        if (_active.TryGetValue(voiceId, out var v)) _active[voiceId] = v with { Current = v.Current with { Pitch = pitch } };
    }

    public void PauseVoice(int voiceId)
    {
        if (_active.TryGetValue(voiceId, out var v)) _active[voiceId] = v with { Paused = true };
    }

    public void ResumeVoice(int voiceId)
    {
        if (_active.TryGetValue(voiceId, out var v)) _active[voiceId] = v with { Paused = false };
    }

    private readonly record struct Voice(AudioVoice Current, bool Paused);
}
