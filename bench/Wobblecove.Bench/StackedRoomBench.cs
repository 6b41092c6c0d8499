using BenchmarkDotNet.Attributes;
using Wobblecove.Platform;

namespace Wobblecove.Bench;

/// <summary>
/// The playroom stacked on itself: once, three times and ten times its objects laid in one place, so that
/// every copy's colliders overlap every other's. Nothing in the playroom listens to triggers, so one logic
/// step should cost about as many times more as there are copies, not the square of it: the ten-fold
/// stack is wanted at most 10.5 times the single room.
/// </summary>
[MemoryDiagnoser]
public class StackedRoomBench
{
    [Params(1, 3, 10)]
    public int Copies { get; set; }

    private Engine _engine = null!;
    private string _dataDir = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _dataDir = Directory.CreateTempSubdirectory("wobblecove-stack-bench-").FullName;
        _engine = ShipRooms.OpenBaseline(_dataDir);
        ShipRooms.Stack(_engine, Copies);
        for (int i = 0; i < 180; i++) _engine.Step();
        Console.WriteLine($"// {Copies} x the playroom: {_engine.Physics.ColliderCount} colliders");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>One logic frame: input, physics, behaviours, animation, tweens.</summary>
    [Benchmark]
    public void LogicStep() => _engine.Step();

    /// <summary>One physics step's trigger search and callbacks on their own (a frame holds none, one or two).</summary>
    [Benchmark]
    public void TriggerStep() => _engine.Physics.Triggers.FixedStep();
}
