/*
 * Checks Allocations.PerCall from both sides: one object made in a single measured call must show
 * as a fraction of a byte per call, and work that allocates nothing must read exactly zero.
 */
namespace Wobblecove.Platform.Tests;

/// <summary>The shared measure every zero-allocation check leans on.</summary>
public sealed class AllocationsTests
{
    /// <summary>
    /// A static field lets the object escape, so the JIT cannot drop the allocation.
    /// </summary>
    private static object? s_kept;

    [Fact]
    public void One_small_allocation_in_many_calls_still_counts()
    {
        int calls = 0;
        double perCall = Allocations.PerCall(() => { if (++calls == 600) s_kept = new object(); }, warmup: 500, measured: 100);

        Assert.Equal(600, calls);
        Assert.True(perCall > 0, "an object made in one call of a hundred went uncounted");
        Assert.True(perCall < 1, $"{perCall} bytes per call for one object in a hundred calls");
        s_kept = null;
    }

    [Fact]
    public void Work_that_allocates_nothing_measures_zero()
    {
        int sum = 0;
        Assert.Equal(0, Allocations.PerCall(() => sum++));
        Assert.Equal(Allocations.DefaultWarmup + Allocations.DefaultMeasured, sum);
    }
}
