using System.Diagnostics;

namespace Wobblecove.StateFuzz;

/// <summary>A read that ended in anything but a record or an <see cref="InvalidDataException"/>.</summary>
internal sealed record Failure(long Index, Exception Error);

/// <summary>The outcome of a run, summed over its threads.</summary>
internal sealed class FuzzReport
{
    public long Count { get; set; }
    public long Decoded { get; set; }
    public long Refused { get; set; }
    public long FailureCount { get; set; }

    /// <summary>The first failures found, in no particular order; <see cref="FailureCount"/> counts them all.</summary>
    public List<Failure> Failures { get; } = [];

    public long LargestAllocation { get; set; }
    public long LargestAllocationIndex { get; set; } = -1;
    public int LargestAllocationSize { get; set; }
    public long SlowestTicks { get; set; }
    public long SlowestIndex { get; set; } = -1;
    public int SlowestSize { get; set; }
    public long TotalReadTicks { get; set; }

    /// <summary>
    /// The mutants whose read took <see cref="FuzzRun.SlowRead"/> or longer under load, to be read again alone:
    /// the machine's other work only lengthens a read, so none that takes that long alone is missing here.
    /// </summary>
    public List<long> SlowReads { get; } = [];
    public TimeSpan Elapsed { get; set; }

    public TimeSpan Slowest => Stopwatch.GetElapsedTime(0, SlowestTicks);
    public double MutantsPerSecond => Count / Elapsed.TotalSeconds;
    public TimeSpan MeanRead => Count == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(0, TotalReadTicks / Count);

    public void Add(FuzzReport part)
    {
        Count += part.Count;
        Decoded += part.Decoded;
        Refused += part.Refused;
        FailureCount += part.FailureCount;
        Failures.AddRange(part.Failures.Take(FuzzRun.FailuresKept - Failures.Count));
        TotalReadTicks += part.TotalReadTicks;
        SlowReads.AddRange(part.SlowReads);
        if (part.LargestAllocation > LargestAllocation)
        {
            LargestAllocation = part.LargestAllocation;
            LargestAllocationIndex = part.LargestAllocationIndex;
            LargestAllocationSize = part.LargestAllocationSize;
        }
        if (part.SlowestTicks > SlowestTicks)
        {
            SlowestTicks = part.SlowestTicks;
            SlowestIndex = part.SlowestIndex;
            SlowestSize = part.SlowestSize;
        }
    }
}

/// <summary>
/// Feeds mutants to a reader from memory, one thread per core, and sorts each read: a record, a refusal
/// (<see cref="InvalidDataException"/>) or a failure (anything else). Each read's allocation is the
/// thread's allocated bytes after it less before, and its time is taken around it alone; making the
/// mutant is outside both.
/// </summary>
internal static class FuzzRun
{
    public const int FailuresKept = 20;

    public static readonly TimeSpan SlowRead = TimeSpan.FromMilliseconds(1);

    // Reads of each seed on each thread before counting starts, so the first reads' compiling is no read's time.
    private const int WarmupReads = 50;

    public static FuzzReport Run(Mutator mutator, IReadOnlyList<Seed> seeds, Func<byte[], object?> read, long count, int threads)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        var parts = new FuzzReport[threads];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            Warm(seeds, read);
            // Interleaved, so that every thread gets mutants of every kind.
            parts[t] = Part(mutator, read, first: t, step: threads, count);
        });
        clock.Stop();
        var report = new FuzzReport { Elapsed = clock.Elapsed };
        foreach (var part in parts) report.Add(part);
        return report;
    }

    private static void Warm(IReadOnlyList<Seed> seeds, Func<byte[], object?> read)
    {
        for (int k = 0; k < WarmupReads; k++)
        {
            foreach (var seed in seeds)
            {
                try
                {
                    read(seed.Bytes);
                }
                catch (Exception)
                {
                    // A seed that does not read is the caller's to report; warming only runs the code.
                }
            }
        }
    }

    private static FuzzReport Part(Mutator mutator, Func<byte[], object?> read, long first, int step, long count)
    {
        var part = new FuzzReport();
        long slowTicks = (long)(SlowRead.TotalSeconds * Stopwatch.Frequency);
        var scratch = mutator.NewScratch();
        for (long i = first; i < count; i += step)
        {
            var bytes = mutator.Make(i, scratch, out _);
            Exception? failure = null;
            bool decoded = false;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            try
            {
                read(bytes);
                decoded = true;
            }
            catch (InvalidDataException)
            {
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            long ticks = Stopwatch.GetTimestamp() - started;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

            part.Count++;
            part.TotalReadTicks += ticks;
            if (failure is not null)
            {
                part.FailureCount++;
                if (part.Failures.Count < FailuresKept) part.Failures.Add(new Failure(i, failure));
            }
            else if (decoded)
            {
                part.Decoded++;
            }
            else
            {
                part.Refused++;
            }
            if (allocated > part.LargestAllocation)
            {
                part.LargestAllocation = allocated;
                part.LargestAllocationIndex = i;
                part.LargestAllocationSize = bytes.Length;
            }
            if (ticks >= slowTicks) part.SlowReads.Add(i);
            if (ticks > part.SlowestTicks)
            {
                part.SlowestTicks = ticks;
                part.SlowestIndex = i;
                part.SlowestSize = bytes.Length;
            }
        }
        return part;
    }

    /// <summary>
    /// Each of the run's slow reads (and its slowest) read again on this thread alone, best of three: the
    /// slowest of them, its mutant and that mutant's size. A read that was slow only because a collection
    /// or another process stopped its thread comes out fast here; one that is slow by itself stays slow.
    /// </summary>
    public static (long Index, int Size, TimeSpan Time) SlowestAlone(Mutator mutator, Func<byte[], object?> read, FuzzReport report)
    {
        var scratch = mutator.NewScratch();
        (long Index, int Size, TimeSpan Time) slowest = (-1, 0, TimeSpan.Zero);
        foreach (long index in report.SlowReads.Append(report.SlowestIndex).Where(i => i >= 0).Distinct())
        {
            var bytes = mutator.Make(index, scratch, out _);
            var time = TimeAlone(read, bytes, times: 3);
            if (time > slowest.Time) slowest = (index, bytes.Length, time);
        }
        return slowest;
    }

    /// <summary>The best of <paramref name="times"/> reads of <paramref name="bytes"/> on this thread alone, for a slow read seen under load.</summary>
    public static TimeSpan TimeAlone(Func<byte[], object?> read, byte[] bytes, int times = 5)
    {
        long best = long.MaxValue;
        for (int k = 0; k < times; k++)
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                read(bytes);
            }
            catch (Exception)
            {
                // Only the time is wanted here; the run has already sorted this read.
            }
            best = Math.Min(best, Stopwatch.GetTimestamp() - started);
        }
        return Stopwatch.GetElapsedTime(0, best);
    }
}
