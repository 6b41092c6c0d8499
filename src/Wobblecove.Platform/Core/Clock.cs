namespace Wobblecove.Platform;

/// <summary>The engine's time: frame times scaled and unscaled, their sums, the time scale and the fixed step.</summary>
public sealed class Clock
{
    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }

    internal double ElapsedPrecise { get; private set; }
    internal double UnscaledElapsedPrecise { get; private set; }

    public float Elapsed => (float)ElapsedPrecise;
    public float UnscaledElapsed => (float)UnscaledElapsedPrecise;

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        ElapsedPrecise += DeltaTime;
        UnscaledElapsedPrecise += UnscaledDeltaTime;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>The running engine's clock, for behaviours.</summary>
public static class Time
{
    private static Clock C => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Clock;

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float Elapsed => C.Elapsed;
    public static float UnscaledElapsed => C.UnscaledElapsed;
    public static int FrameCount => C.FrameCount;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
