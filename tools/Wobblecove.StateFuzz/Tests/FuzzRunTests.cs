namespace Wobblecove.StateFuzz.Tests;

/// <summary>The harness sorts reads rightly and fails the run on anything outside the contract.</summary>
public class FuzzRunTests
{
    private const int Count = 200;

    // Two small seeds of distinct shape, so that splices and copies have something to work with.
    private static readonly Seed[] TwoSeeds =
    [
        new("one", [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x0B]),
        new("two", [.. Enumerable.Range(0, 64).Select(b => (byte)b)]),
    ];

    private static readonly byte[] Big = new byte[20 << 20];

    /// <summary>Each stub reader, whether the run passes, and a part of the report that says why.</summary>
    private static readonly (string Name, Func<byte[], object?> Read, bool Passes, string Says)[] Cases =
    [
        ("reads every mutant", bytes => bytes.Length, true, $"{Count} decoded, 0 refused, 0 failures"),
        ("refuses every mutant as invalid data", _ => throw new InvalidDataException("no"), true, $"0 decoded, {Count} refused, 0 failures"),
        ("throws something else", _ => throw new InvalidOperationException("stub"), false, "System.InvalidOperationException: stub"),
        ("throws something else for one shape only",
            bytes => bytes.Length > 40 ? throw new ArgumentOutOfRangeException(nameof(bytes), "long one") : null, false, "long one"),
        ("allocates more than the budget", _ => Big.Clone(), false, "budget 16 MB EXCEEDED"),
    ];

    public static TheoryData<string> Readers() => [.. Cases.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(Readers))]
    public void A_run_passes_only_a_reader_that_decodes_or_refuses_within_budget(string name)
    {
        var (_, read, passes, says) = Cases.Single(c => c.Name == name);
        var mutator = new Mutator(TwoSeeds, runSeed: 7);
        var output = new StringWriter();

        var report = FuzzRun.Run(mutator, TwoSeeds, read, Count, threads: 2);
        int exit = Program.Print(report, mutator, read, output);

        Assert.Equal(Count, report.Count);
        Assert.Equal(report.Count, report.Decoded + report.Refused + report.FailureCount);
        Assert.True(passes == (exit == 0), output.ToString());
        Assert.Contains(says, output.ToString(), StringComparison.Ordinal);
        // A failure is printed with what it takes to make it again: its number, its seed and its changes.
        var failureLines = output.ToString().Split('\n').Where(line => line.StartsWith("FAILURE", StringComparison.Ordinal)).ToList();
        Assert.Equal(Math.Min(report.FailureCount, FuzzRun.FailuresKept), failureLines.Count);
        Assert.All(failureLines, line => Assert.Matches("""^FAILURE mutant \d+ of seed "(one|two)" \(\d+ bytes\):( [^;]+;)+$""", line));
    }

    [Fact]
    public void A_read_slow_by_itself_fails_the_run_and_one_slowed_once_does_not()
    {
        // The first read of the marked mutant is slow under load in both runs; only the first reader
        // stays slow when it is read again alone.
        var mutator = new Mutator(TwoSeeds, runSeed: 7);
        var marked = mutator.Make(5, mutator.NewScratch(), out _);
        int reads = 0;
        object? Slow(byte[] bytes, bool always)
        {
            if (bytes.AsSpan().SequenceEqual(marked) && (always || Interlocked.Increment(ref reads) == 1)) Thread.Sleep(150);
            return null;
        }

        Assert.Equal(1, Program.Print(FuzzRun.Run(mutator, TwoSeeds, b => Slow(b, always: true), 10, threads: 1), mutator, b => Slow(b, always: true), TextWriter.Null));
        Assert.Equal(0, Program.Print(FuzzRun.Run(mutator, TwoSeeds, b => Slow(b, always: false), 10, threads: 1), mutator, b => Slow(b, always: false), TextWriter.Null));
    }

    [Fact]
    public void A_mutant_is_the_same_whichever_thread_makes_it_and_whatever_was_made_before()
    {
        var mutator = new Mutator(TwoSeeds, runSeed: 11);
        var first = mutator.Make(42, mutator.NewScratch(), out int seed);
        var scratch = mutator.NewScratch();
        for (int i = 0; i < 100; i++) mutator.Make(i, scratch, out _);

        Assert.Equal(first, mutator.Make(42, scratch, out int again));
        Assert.Equal(seed, again);
        Assert.NotEqual(first, new Mutator(TwoSeeds, runSeed: 12).Make(42, scratch, out _));
    }
}
