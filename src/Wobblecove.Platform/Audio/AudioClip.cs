namespace Wobblecove.Platform;

/// <summary>
/// A sound: a name and a length in seconds, and once the host has rendered it, its samples (mono, or
/// interleaved channels). Headless runs need only the name and the length: the engine times every
/// voice by the length, so a window and a test agree on when a sound ends.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
    }

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, 0f) => SetSamples(samples, sampleRate, channels);

    public string Name { get; }

    /// <summary>Seconds of playback at pitch 1.</summary>
    public float Length { get; private set; }

    public float[]? Samples { get; private set; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; } = 1;

    /// <summary>Gives the clip its rendered samples; the length becomes theirs.</summary>
    public void SetSamples(float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} interleaved channels", nameof(samples));
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Length = (float)((double)(samples.Length / channels) / sampleRate);
    }

    public override string ToString() => Name;
}
