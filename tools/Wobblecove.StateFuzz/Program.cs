/*
 * Runs a fuzzing session over the state file reader from the command line and turns its result
 * into an exit code. Main parses the options, picks one read delegate, and proves it on the
 * unmutated seeds before any mutant is made. The same delegate then serves FuzzRun.Run and, inside
 * Print, the timed second reading of the slow mutants. Mutants are passed around by index only:
 * Print makes them again from the Mutator, so it must get the one the run used.
 */
using System.Globalization;
using Wobblecove.Game.Persistence;

namespace Wobblecove.StateFuzz;

/// <summary>
/// Mutates real scene state files and reads each mutant from memory with the game's reader. Every mutant
/// must read as a record or be refused with an <see cref="InvalidDataException"/>; anything else is a
/// failure, printed with its seed and changes. The run also holds every read to a budget: at most
/// <see cref="AllocationBudget"/> bytes allocated and <see cref="TimeBudget"/> taken (timed alone).
/// </summary>
internal static class Program
{
    /// <summary>
    /// 16 × 1,048,576 = 16,777,216 bytes for a single read; a read of exactly that many still
    /// passes.
    /// </summary>
    public const long AllocationBudget = 16L << 20;
    /// <summary>
    /// Inclusive too, and compared with the best of three reads made alone, not with the time seen
    /// under load.
    /// </summary>
    public static readonly TimeSpan TimeBudget = TimeSpan.FromMilliseconds(100);

    private const string Usage =
        """
        usage:
          StateFuzz [--count N] [--seed S] [--threads T] [--differential]
              N mutants (default 1000000) from run seed S (default 1), read on T threads (default: one a core).
              Exit 0 when every read gave a record or an InvalidDataException within the budget, 1 otherwise.
              --differential reads each mutant with the strict reader and with the general decoder, and
              fails on any that the strict one takes while the general one refuses it or reads it otherwise.
        """;

    /// <summary>
    /// Returns 2 for bad arguments, 1 for a seed the strict reader leaves or a failed run, and 0
    /// for a pass or for help. An exception from reading a seed is not caught here and ends the
    /// program.
    /// </summary>
    public static int Main(string[] args)
    {
        long count = 1_000_000;
        ulong runSeed = 1;
        int threads = Environment.ProcessorCount;
        bool differential = false;
        try
        {
            // The cases that take a value step i past it themselves. An option that comes last
            // without its value fails its guard and ends in default as unexpected.
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--count" when i + 1 < args.Length:
                        // NumberStyles.None takes digits alone, so "-5" or "1,000" is a
                        // FormatException and a number too large an OverflowException; both end in
                        // exit code 2. Zero is accepted and gives an empty run.
                        count = long.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--seed" when i + 1 < args.Length:
                        runSeed = ulong.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--threads" when i + 1 < args.Length:
                        threads = int.Parse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture);
                        // Checked here so that 0 ends with the usage text; FuzzRun.Run would throw
                        // an ArgumentOutOfRangeException, which the catch below does not take.
                        if (threads < 1) throw new FormatException("--threads wants at least 1");
                        break;
                    case "--differential":
                        differential = true;
                        break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default:
                        throw new FormatException($"unexpected \"{args[i]}\"");
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            Console.Error.WriteLine($"error: {ex.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var seeds = Seeds.All();
        var both = differential ? new Differential(seeds) : null;
        // Differential.Read throws a DisagreementException when the readers differ; as that is no
        // InvalidDataException, FuzzRun counts it as a failure, not a refusal.
        var read = both is null ? Reader() : both.Read;
        foreach (var seed in seeds)
        {
            // In differential mode a seed the strict reader declines still reads without
            // complaint, since Read then returns the general record; hence the separate check.
            read(seed.Bytes);
            // Every seed is our writer's own, so the strict reader must take each.
            if (both is not null && StrictStateReader.TryRead(seed.Bytes) is null)
            {
                Console.Error.WriteLine($"error: the strict reader does not take the seed \"{seed.Name}\"");
                return 1;
            }
        }
        var mutator = new Mutator(seeds, runSeed);
        Console.WriteLine($"{count} mutants of {seeds.Count} seeds ({string.Join(", ", seeds.Select(s => $"{s.Name}: {s.Bytes.Length} bytes"))}), run seed {runSeed}, {threads} threads{(both is null ? "" : ", strict reader against the general decoder")}");

        var report = FuzzRun.Run(mutator, seeds, read, count, threads);
        // Must come before Print, which reads slow mutants again through the same delegate and
        // would count them twice.
        if (both is not null) Console.WriteLine($"the strict reader took {both.StrictlyRead} mutants and left the rest to the general decoder");
        return Print(report, mutator, read, Console.Out);
    }

    /// <summary>The reader of a state file's bytes, the one behind reading a file by its path.</summary>
    private static Func<byte[], object?> Reader() => bytes => SceneStateFile.Decode(bytes);

    internal static int Print(FuzzReport report, Mutator mutator, Func<byte[], object?> read, TextWriter output)
    {
        var ci = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(ci, $"read {report.Count} mutants in {report.Elapsed.TotalSeconds:F1} s ({report.MutantsPerSecond:F0} a second): {report.Decoded} decoded, {report.Refused} refused, {report.FailureCount} failures"));
        foreach (var failure in report.Failures)
        {
            output.WriteLine($"FAILURE {mutator.Describe(failure.Index)}");
            output.WriteLine($"  {failure.Error.GetType().FullName}: {failure.Error.Message}");
            output.WriteLine($"  bytes: {Convert.ToHexString(mutator.Make(failure.Index, mutator.NewScratch(), out _))}");
            output.WriteLine($"  {failure.Error.StackTrace?.Replace("\n", "\n  ", StringComparison.Ordinal)}");
        }
        // The list stops at FuzzRun.FailuresKept, so 57 failures print 20 in full and "37 more".
        if (report.FailureCount > report.Failures.Count) output.WriteLine($"... and {report.FailureCount - report.Failures.Count} more failures");

        bool withinAllocation = report.LargestAllocation <= AllocationBudget;
        output.WriteLine(string.Create(ci, $"largest allocation: {report.LargestAllocation} bytes ({report.LargestAllocation / 1048576.0:F2} MB) for a {report.LargestAllocationSize}-byte mutant, budget {AllocationBudget / 1048576} MB{(withinAllocation ? "" : " EXCEEDED")}"));
        if (report.LargestAllocationIndex >= 0) output.WriteLine($"  {mutator.Describe(report.LargestAllocationIndex)}");

        // Under load a read's time also holds the collections and the other threads and processes that
        // stopped it; the budget is held to the slow reads read again alone.
        output.WriteLine(string.Create(ci, $"slowest read under load: {report.Slowest.TotalMilliseconds:F3} ms for a {report.SlowestSize}-byte mutant; mean read {report.MeanRead.TotalMicroseconds:F1} us; {report.SlowReads.Count} reads of {FuzzRun.SlowRead.TotalMilliseconds:F0} ms or more"));
        if (report.SlowestIndex >= 0) output.WriteLine($"  {mutator.Describe(report.SlowestIndex)}");
        // The run's slowest read is included even if it stayed under SlowRead. An empty run gives
        // index -1 and zero time, which is within the budget.
        var alone = FuzzRun.SlowestAlone(mutator, read, report);
        bool withinTime = alone.Time <= TimeBudget;
        output.WriteLine(string.Create(ci, $"slowest read alone: {alone.Time.TotalMilliseconds:F3} ms for a {alone.Size}-byte mutant (the slow reads read again, best of 3), budget {TimeBudget.TotalMilliseconds:F0} ms{(withinTime ? "" : " EXCEEDED")}"));
        if (alone.Index >= 0) output.WriteLine($"  {mutator.Describe(alone.Index)}");
        bool passed = report.FailureCount == 0 && withinAllocation && withinTime;
        output.WriteLine(passed ? "passed" : "FAILED");
        return passed ? 0 : 1;
    }
}
