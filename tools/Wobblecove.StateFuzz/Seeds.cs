using Wobblecove.Game.Persistence;
using Wobblecove.Testing;

namespace Wobblecove.StateFuzz;

/// <summary>Real state files, made by the game's writer: the shapes a scene writes, small and large.</summary>
internal static class Seeds
{
    public static IReadOnlyList<Seed> All() =>
    [
        new("small", LevelDataEncoder.Encode(Small(generators: 1))),
        new("small, no generators", LevelDataEncoder.Encode(Small(generators: 0))),
        new("empty", LevelDataEncoder.Encode(new MyLevelData(0, 0, 0))),
        new("20 objects", LevelDataEncoder.Encode(SampleLevelData.Scene(20, 20, 2, seed: 3))),
        new("300 objects", LevelDataEncoder.Encode(SampleLevelData.Scene(300, 310, 6, seed: 1))),
        new("300 objects, no generators", LevelDataEncoder.Encode(SampleLevelData.Scene(300, 300, 0, seed: 2))),
    ];

    /// <summary>One listed object, two transforms (the second under the first).</summary>
    private static MyLevelData Small(int generators)
    {
        var record = new MyLevelData(1, 2, generators);
        record.arrayOfPositionsX[0] = 1.5f;
        record.arrayOfPositionsY[0] = -2f;
        record.arrayOfPositionsZ[0] = 0.25f;
        record.arrayOfBaseSortingOrder[0] = 7;
        record.arrayOfSortingLayerName[0] = "Default";
        record.arrayOfIsAllowToDrag[0] = true;
        if (generators > 0) record.arrayOfGeneratorObjectUsed[0] = 3;
        record.arrayOfStructure[0] = new serializationInfo(0, -1);
        record.arrayOfStructure[1] = new serializationInfo(1, 0);
        record.CameraX = 4f;
        return record;
    }
}
