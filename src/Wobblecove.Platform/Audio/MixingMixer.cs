namespace Wobblecove.Platform;

/// <summary>
/// Mixes every voice that is on into interleaved stereo at <see cref="OutputRate"/>: the host calls
/// <see cref="Render"/> on the main thread each frame and hands the buffer to the audio device.
/// <para>
/// Clips are resampled by linear interpolation for their own rate and the voice's pitch (a negative
/// pitch plays backwards, from the end when it starts so). Volume changes, pauses and stops ramp over a
/// few milliseconds so that nothing clicks. A mono clip sounds on both sides; a clip with two or more
/// channels gives its first to the left and its second to the right. The engine decides when a voice
/// ends: a voice that is not looping and has run out of samples is silent until it is stopped. A limiter
/// after the master volume keeps many loud voices together from clipping.
/// </para>
/// Not thread-safe: start, change and render voices from one thread.
/// </summary>
public sealed class MixingMixer : IAudioMixer
{
    public const int DefaultOutputRate = 44_100;

    /// <summary>How long a change of volume (a pause, a stop, a new master volume) takes to arrive.</summary>
    public const float RampSeconds = 0.005f;

    /// <summary>The limiter keeps every output sample within this level.</summary>
    public const float LimiterCeiling = 0.9f;

    /// <summary>After pulling the level down the limiter holds it this long (longer than a cycle of the lowest bass)...</summary>
    private const float LimiterHoldSeconds = 0.03f;

    /// <summary>...then lets it back up by this many decibels a second.</summary>
    private const float LimiterReleaseDecibelsPerSecond = 30f;

    private readonly List<Voice> _voices = [];
    private readonly int _rampFrames;
    private readonly int _limiterHoldFrames;
    private readonly float _limiterRelease;
    private int _limiterHold;
    private float _masterTarget = 1f;
    private float _master = 1f;
    private float _limiterGain = 1f;

    public MixingMixer(int outputRate = DefaultOutputRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(outputRate, 384_000);
        OutputRate = outputRate;
        _rampFrames = Math.Max(1, (int)MathF.Round(RampSeconds * outputRate));
        _limiterHoldFrames = (int)(LimiterHoldSeconds * outputRate);
        _limiterRelease = MathF.Pow(10f, LimiterReleaseDecibelsPerSecond / 20f / outputRate);
    }

    /// <summary>Frames per second of the rendered output.</summary>
    public int OutputRate { get; }

    /// <summary>Scales everything, kept in 0 to 1; a change ramps in like any other.</summary>
    public float MasterVolume
    {
        get => _masterTarget;
        set => _masterTarget = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices that are on (paused ones included), not counting stopped ones still fading out.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (_voices[i].InUse && !_voices[i].Stopping) n++;
            }
            return n;
        }
    }

    /// <summary>Voices still being rendered, those fading out after a stop included.</summary>
    public int SoundingVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Count; i++)
            {
                if (_voices[i].InUse) n++;
            }
            return n;
        }
    }

    public bool IsVoiceActive(int voiceId) => Find(voiceId) is not null;

    public void StartVoice(in AudioVoice voice)
    {
        var clip = voice.Clip ?? throw new ArgumentException("a voice needs a clip", nameof(voice));
        var v = FindAny(voice.VoiceId) ?? FreeSlot();
        v.InUse = true;
        v.Id = voice.VoiceId;
        // A clip still being made joins in as soon as its samples are there.
        v.Waiting = clip.TryGetReadySamples(out var ready) ? null : clip;
        v.StartPosition = Math.Max(0, (double)voice.StartPosition);
        v.Loop = voice.Loop;
        v.Pitch = CleanPitch(voice.Pitch);
        v.Volume = CleanVolume(voice.Volume);
        v.Paused = false;
        v.Stopping = false;
        Take(v, clip, ready);
        // A voice taken over part way through comes in with a ramp; one from its start has its own fade-in.
        if (voice.StartPosition > 0)
        {
            v.Gain = 0;
            v.Retarget(_rampFrames);
        }
        else
        {
            v.Gain = v.Volume;
            v.RampLeft = 0;
        }
    }

    /// <summary>Gives a voice its clip's samples and puts it at its start.</summary>
    private void Take(Voice v, AudioClip clip, float[]? samples)
    {
        v.Samples = samples is { Length: > 0 } ? samples : null;
        v.Channels = clip.Channels;
        v.Frames = v.Samples is null ? 0 : v.Samples.Length / clip.Channels;
        v.RateRatio = v.Samples is null ? 1 : (double)clip.SampleRate / OutputRate;
        double start = v.StartPosition * clip.SampleRate;
        if (v.Frames > 0)
        {
            if (v.Loop) start %= v.Frames;
            if (v.Pitch < 0) start = Math.Max(0, v.Frames - 1 - start);
        }
        v.Position = start;
    }

    public void StopVoice(int voiceId, VoiceEnd reason)
    {
        var v = Find(voiceId);
        if (v is null) return;
        v.Stopping = true;
        v.Retarget(_rampFrames);
    }

    public void SetVoiceVolume(int voiceId, float volume)
    {
        var v = Find(voiceId);
        if (v is null) return;
        v.Volume = CleanVolume(volume);
        v.Retarget(_rampFrames);
    }

    public void SetVoicePitch(int voiceId, float pitch)
    {
        var v = Find(voiceId);
        if (v is null) return;
        v.Pitch = CleanPitch(pitch);
    }

    public void PauseVoice(int voiceId)
    {
        var v = Find(voiceId);
        if (v is null || v.Paused) return;
        v.Paused = true;
        v.Retarget(_rampFrames);
    }

    public void ResumeVoice(int voiceId)
    {
        var v = Find(voiceId);
        if (v is null || !v.Paused) return;
        v.Paused = false;
        v.Retarget(_rampFrames);
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames into <paramref name="stereo"/> (left, right, left, ...).</summary>
    public void Render(Span<float> stereo)
    {
        if ((stereo.Length & 1) != 0) throw new ArgumentException("a stereo buffer holds pairs of samples (left, right)", nameof(stereo));
        stereo.Clear();
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.InUse) continue;
            if (v.Waiting is { } clip && clip.TryGetReadySamples(out var ready))
            {
                v.Waiting = null;
                Take(v, clip, ready);
            }
            MixVoice(v, stereo);
        }
        Finish(stereo);
    }

    private static void MixVoice(Voice v, Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        var samples = v.Samples;
        int length = v.Frames;
        int channels = v.Channels;
        double step = v.RateRatio * v.Pitch;
        double pos = v.Position;
        float gain = v.Gain;
        for (int f = 0; f < frames; f++)
        {
            if (v.RampLeft > 0)
            {
                gain += v.RampStep;
                if (--v.RampLeft == 0) gain = v.Target;
            }
            else if (gain == 0f && (v.Stopping || v.Paused))
            {
                break; // faded out: a stopped voice is done, a paused one holds its place
            }
            if (samples is null) continue;

            if (pos >= 0 && pos < length)
            {
                int i = (int)pos;
                float frac = (float)(pos - i);
                int j = i + 1;
                if (j >= length) j = v.Loop ? 0 : -1;
                float left, right;
                if (channels == 1)
                {
                    float a = samples[i];
                    float b = j >= 0 ? samples[j] : 0f;
                    left = right = a + (b - a) * frac;
                }
                else
                {
                    int ia = i * channels, ib = j * channels;
                    float al = samples[ia], ar = samples[ia + 1];
                    float bl = j >= 0 ? samples[ib] : 0f, br = j >= 0 ? samples[ib + 1] : 0f;
                    left = al + (bl - al) * frac;
                    right = ar + (br - ar) * frac;
                }
                stereo[2 * f] += left * gain;
                stereo[2 * f + 1] += right * gain;
            }

            pos += step;
            if (v.Loop && (pos >= length || pos < 0)) pos -= Math.Floor(pos / length) * length;
        }
        v.Position = pos;
        v.Gain = gain;
        if (v.Stopping && gain == 0f && v.RampLeft == 0)
        {
            v.InUse = false;
            v.Samples = null;
            v.Waiting = null;
        }
    }

    /// <summary>
    /// Master volume, then the limiter: it pulls the level down at once when a peak would pass the
    /// ceiling, holds it there, and lets it back slowly, so that a loud moment is turned down rather
    /// than cut off.
    /// </summary>
    private void Finish(Span<float> stereo)
    {
        float masterStep = 1f / _rampFrames;
        for (int f = 0; f < stereo.Length; f += 2)
        {
            float diff = _masterTarget - _master;
            _master = Math.Abs(diff) <= masterStep ? _masterTarget : _master + MathF.CopySign(masterStep, diff);
            float l = stereo[f] * _master, r = stereo[f + 1] * _master;
            if (_limiterHold > 0) _limiterHold--;
            else if (_limiterGain < 1f) _limiterGain = MathF.Min(1f, _limiterGain * _limiterRelease);
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak * _limiterGain > LimiterCeiling)
            {
                _limiterGain = LimiterCeiling / peak;
                _limiterHold = _limiterHoldFrames;
            }
            stereo[f] = l * _limiterGain;
            stereo[f + 1] = r * _limiterGain;
        }
    }

    private Voice? Find(int voiceId)
    {
        var v = FindAny(voiceId);
        return v is { Stopping: false } ? v : null;
    }

    private Voice? FindAny(int voiceId)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.InUse && v.Id == voiceId) return v;
        }
        return null;
    }

    private Voice FreeSlot()
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (!_voices[i].InUse) return _voices[i];
        }
        var v = new Voice();
        _voices.Add(v);
        return v;
    }

    private static float CleanVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static double CleanPitch(float pitch) => float.IsNaN(pitch) ? 1.0 : Math.Clamp(pitch, -16f, 16f);

    private sealed class Voice
    {
        public bool InUse;
        public int Id;
        public float[]? Samples;
        public AudioClip? Waiting;
        public double StartPosition;
        public int Channels = 1;
        public int Frames;
        public double RateRatio = 1;
        public double Position;
        public double Pitch = 1;
        public bool Loop;
        public bool Paused;
        public bool Stopping;
        public float Volume;
        public float Gain;
        public float Target;
        public float RampStep;
        public int RampLeft;

        /// <summary>Sets off a ramp from the present gain to what the voice should now sound at.</summary>
        public void Retarget(int rampFrames)
        {
            Target = Paused || Stopping ? 0f : Volume;
            RampStep = (Target - Gain) / rampFrames;
            RampLeft = rampFrames;
        }
    }
}
