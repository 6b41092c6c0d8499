namespace Wobblecove.Platform;

internal enum Wave { Sine, Square, Triangle, Saw, Noise }

internal enum SweepCurve { Exponential, Linear }

/// <summary>
/// A value that may glide: from one value to another over <see cref="Time"/> seconds (0: over the whole
/// sound), then holds. A steady value has From == To.
/// </summary>
internal readonly record struct Sweep(double From, double To, SweepCurve Curve, double Time)
{
    public static Sweep Steady(double value) => new(value, value, SweepCurve.Linear, 0);

    public bool IsSteady => From == To;
}

/// <summary>Times in seconds; <see cref="Sustain"/> is a level from 0 to 1.</summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    public static readonly Envelope Default = new(0.002, 0, 1, 0.01);
}

/// <summary>A slow wobble: rate in Hz; depth in semitones (vibrato) or as a share of the level (tremolo).</summary>
internal readonly record struct Wobble(double Rate, double Depth);

/// <summary>What makes a sound: the wave and everything that shapes it. Layers and instruments share it.</summary>
internal sealed class Tone
{
    public Wave Wave = Wave.Sine;
    public double Duty = 0.5;
    public double Volume = 1;
    public Envelope Envelope = Envelope.Default;

    /// <summary>The tone's own pitch; none for noise and for instruments that take the pitch of each note.</summary>
    public Sweep? Frequency;

    public Wobble? Vibrato;
    public Wobble? Tremolo;
    public Sweep? LowPass;
    public Sweep? HighPass;
    public uint? Seed;
}

/// <summary>One sound in the rendering: a tone from a start sample for a number of seconds.</summary>
internal readonly record struct VoiceJob(
    Tone Tone,
    long StartSample,
    double Gate,
    double Length,
    double Frequency,
    double Volume,
    uint Seed,
    bool Drone);

/// <summary>A recipe read and checked, ready to render.</summary>
internal sealed class Recipe
{
    public required string Source { get; init; }
    public int SampleRate { get; init; } = SoundRecipes.DefaultSampleRate;
    public double Level { get; init; } = 0.8;
    public bool Loop { get; init; }

    /// <summary>Samples of the finished clip; for a loop, one round of it.</summary>
    public long LengthSamples { get; init; }

    public required List<VoiceJob> Voices { get; init; }
}
