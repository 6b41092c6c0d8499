namespace Wobblecove.Platform;

/// <summary>
/// Plays sounds from a scene object: a main clip (<see cref="Play"/>, <see cref="Stop"/>, pause) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>).
/// <para>
/// <see cref="Stop"/>, <see cref="Pause"/> and disabling the source (or deactivating its object) act on
/// the main clip only: a one-shot, once started, plays to its end, so the pop of a balloon that hides
/// itself at once is still heard. Destroying the source stops its one-shots too.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private int _mainVoice;
    private bool _paused;

    /// <summary>Taken when the main clip starts: changing it while the clip plays counts from the next play.</summary>
    public bool Loop;

    /// <summary>Plays the clip (if there is one) each time the source becomes enabled and active.</summary>
    public bool PlayOnAwake = true;

    /// <summary>The main clip. Putting another clip in stops the one that plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Kept in 0 to 1; voices that are on follow at once.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            Changed();
        }
    }

    /// <summary>Playback speed, kept in -3 to 3 (negative plays backwards); voices that are on follow at once.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
            if (p == _pitch) return;
            _pitch = p;
            Changed();
        }
    }

    /// <summary>Silences every voice of the source while they go on running.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            Changed();
        }
    }

    /// <summary>The main clip is on and not paused. A non-looping clip goes off by itself when its length has passed.</summary>
    public bool IsPlaying => _mainVoice != 0 && !_paused;

    public bool IsPaused => _mainVoice != 0 && _paused;

    /// <summary>Seconds into the main clip; 0 while it is off.</summary>
    public float Time => _mainVoice != 0 ? Audio.PositionOf(_mainVoice) : 0f;

    internal float EffectiveVolume => _mute ? 0f : _volume;

    private AudioSystem Audio => GameObject.Engine.Audio;

    /// <summary>Plays the main clip from its start, restarting it if it plays.</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        StopMain();
        if (_clip is null) return;
        _mainVoice = Audio.StartVoice(this, _clip, Loop, 1f, oneShot: false);
    }

    /// <summary>Stops the main clip; one-shots play on.</summary>
    public void Stop() => StopMain();

    public void Pause()
    {
        if (_mainVoice == 0 || _paused) return;
        _paused = true;
        Audio.SetPaused(_mainVoice, true);
    }

    public void UnPause()
    {
        if (_mainVoice == 0 || !_paused) return;
        _paused = false;
        Audio.SetPaused(_mainVoice, false);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever plays already, at the source's volume times
    /// <paramref name="volumeScale"/> (kept in 0 to 1). The main clip is not touched.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"a one-shot on \"{ScenePath.Of(GameObject)}\" was asked for without a clip");
            return;
        }
        if (!CanPlay(nameof(PlayOneShot))) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        Audio.StartVoice(this, clip, loop: false, scale, oneShot: true);
    }

    private bool CanPlay(string what)
    {
        if (IsDestroyed) return false;
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{what} on the audio source of \"{ScenePath.Of(GameObject)}\": a disabled or inactive source plays nothing");
        return false;
    }

    private void StopMain()
    {
        if (_mainVoice == 0) return;
        int voice = _mainVoice;
        _mainVoice = 0;
        _paused = false;
        Audio.StopVoice(voice);
    }

    private void Changed()
    {
        if (HasGameObject && !IsDestroyed) Audio.SourceChanged(this);
    }

    internal void MainVoiceFinished(int voiceId)
    {
        if (_mainVoice != voiceId) return;
        _mainVoice = 0;
        _paused = false;
    }

    internal override void EngineEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    internal override void EngineDisable() => StopMain();

    internal override void EngineDestroy() => Audio.StopAllOf(this);

    internal override void OnCloned()
    {
        base.OnCloned();
        _mainVoice = 0;
        _paused = false;
    }
}
