namespace Wobblecove.Platform;

/// <summary>
/// The voices of the running game's audio sources and the mixer that renders them. Voices run on in
/// real time, whatever the time scale: a sound started while the game is paused still ends.
/// </summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private readonly List<Voice> _voices = [];
    private IAudioMixer _mixer;
    private int _lastVoiceId;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
        _mixer = new SilentMixer { Clock = engine.Clock };
    }

    /// <summary>
    /// The host's mixer; a <see cref="SilentMixer"/> until the host sets one. Voices that are on move
    /// over to a new mixer at their current positions.
    /// </summary>
    public IAudioMixer Mixer
    {
        get => _mixer;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _mixer)) return;
            if (value is SilentMixer silent) silent.Clock ??= _engine.Clock;
            var old = _mixer;
            foreach (var v in _voices) old.StopVoice(v.Id, VoiceEnd.Stopped);
            _mixer = value;
            foreach (var v in _voices)
            {
                value.StartVoice(Describe(v, (float)v.Position));
                if (v.Paused) value.PauseVoice(v.Id);
            }
        }
    }

    /// <summary>The default mixer, while no host has replaced it.</summary>
    public SilentMixer? Silent => _mixer as SilentMixer;

    /// <summary>Voices that are on, paused ones included.</summary>
    public int ActiveVoiceCount => _voices.Count;

    internal int StartVoice(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        var voice = new Voice
        {
            Id = ++_lastVoiceId,
            Source = source,
            Clip = clip,
            Loop = loop,
            OneShot = oneShot,
            VolumeScale = volumeScale,
            Pitch = source.Pitch,
            StartFrame = _engine.Clock.FrameCount,
        };
        _voices.Add(voice);
        _mixer.StartVoice(Describe(voice, 0f));
        return voice.Id;
    }

    private static AudioVoice Describe(in Voice v, float position) => new(
        v.Id, v.Source.InstanceId, v.Source.Name, v.Clip, v.Loop, v.Source.EffectiveVolume * v.VolumeScale, v.Pitch, v.OneShot, position);

    internal void StopVoice(int voiceId)
    {
        int i = IndexOf(voiceId);
        if (i < 0) return;
        _voices.RemoveAt(i);
        _mixer.StopVoice(voiceId, VoiceEnd.Stopped);
    }

    /// <summary>Every voice of the source, one-shots included: the source is going away.</summary>
    internal void StopAllOf(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Source != source) continue;
            int id = _voices[i].Id;
            _voices.RemoveAt(i);
            _mixer.StopVoice(id, VoiceEnd.Stopped);
        }
    }

    internal void SetPaused(int voiceId, bool paused)
    {
        int i = IndexOf(voiceId);
        if (i < 0 || _voices[i].Paused == paused) return;
        var v = _voices[i];
        v.Paused = paused;
        _voices[i] = v;
        if (paused) _mixer.PauseVoice(voiceId);
        else _mixer.ResumeVoice(voiceId);
    }

    /// <summary>Seconds into the clip.</summary>
    internal float PositionOf(int voiceId)
    {
        int i = IndexOf(voiceId);
        return i < 0 ? 0f : (float)_voices[i].Position;
    }

    /// <summary>The source's volume, mute or pitch changed: its voices follow at once.</summary>
    internal void SourceChanged(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Source != source) continue;
            _mixer.SetVoiceVolume(v.Id, source.EffectiveVolume * v.VolumeScale);
            if (v.Pitch != source.Pitch)
            {
                v.Pitch = source.Pitch;
                _voices[i] = v;
                _mixer.SetVoicePitch(v.Id, v.Pitch);
            }
        }
    }

    /// <summary>
    /// Moves every voice on by the real frame time and ends those whose clip has run out. A voice started
    /// during this frame is heard from the end of it, so it starts counting next frame.
    /// </summary>
    internal void Advance(float unscaledDeltaTime)
    {
        int frame = _engine.Clock.FrameCount;
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Paused && v.StartFrame != frame)
            {
                double length = v.Clip.Length;
                v.Position += unscaledDeltaTime * Math.Abs(v.Pitch);
                if (v.Loop)
                {
                    if (length > 0 && v.Position >= length) v.Position %= length;
                }
                else if (v.Position + 1e-6 >= length)
                {
                    _mixer.StopVoice(v.Id, VoiceEnd.Finished);
                    if (!v.OneShot) v.Source.MainVoiceFinished(v.Id);
                    continue;
                }
            }
            _voices[kept++] = v;
        }
        if (kept < _voices.Count) _voices.RemoveRange(kept, _voices.Count - kept);
    }

    private int IndexOf(int voiceId)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voiceId) return i;
        }
        return -1;
    }

    private struct Voice
    {
        public int Id;
        public AudioSource Source;
        public AudioClip Clip;
        public bool Loop;
        public bool OneShot;
        public bool Paused;
        public float VolumeScale;
        public float Pitch;
        public int StartFrame;
        public double Position;
    }
}
