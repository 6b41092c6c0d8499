namespace Wobblecove.Testing;

/// <summary>
/// What a piece of work allocates on the test's thread, for the checks that a steady frame allocates nothing
/// and that a refusal stays cheap. One file, linked into every test project that measures.
/// </summary>
internal static class Allocations
{
    /// <summary>
    /// Calls before measuring: past the runtime's call counting and re-compiling, whose stubs can allocate on
    /// the calling thread the first few hundred calls; what is left to count is the work's own.
    /// </summary>
    public const int DefaultWarmup = 500;

    public const int DefaultMeasured = 100;

    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="warmup"/> times, then <paramref name="measured"/> times
    /// counting the bytes allocated on this thread.
    /// </summary>
    /// <returns>The bytes allocated per measured call: above zero if any call allocated anything at all.</returns>
    public static double PerCall(Action step, int warmup = DefaultWarmup, int measured = DefaultMeasured)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentOutOfRangeException.ThrowIfNegative(warmup);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(measured);
        for (int i = 0; i < warmup; i++) step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++) step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (double)allocated / measured;
    }
}
