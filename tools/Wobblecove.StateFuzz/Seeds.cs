using Wobblecove.Game.Persistence;
using Wobblecove.Testing;

namespace Wobblecove.StateFuzz;

/// <summary>Real state files, made by the game's writer: the shapes a scene writes, small and large.</summary>
internal static class Seeds
{
    public static IReadOnlyList<Seed> All() =>
    [
        new("small", LevelDataEncoder.Encode(SampleLevelData.Small(generators: 1))),
        new("small, no generators", LevelDataEncoder.Encode(SampleLevelData.Small(generators: 0))),
        new("empty", LevelDataEncoder.Encode(new MyLevelData(0, 0, 0))),
        new("20 objects", LevelDataEncoder.Encode(SampleLevelData.Scene(20, 20, 2, seed: 3))),
        new("300 objects", LevelDataEncoder.Encode(SampleLevelData.Scene(300, 310, 6, seed: 1))),
        new("300 objects, no generators", LevelDataEncoder.Encode(SampleLevelData.Scene(300, 300, 0, seed: 2))),
    ];
}
