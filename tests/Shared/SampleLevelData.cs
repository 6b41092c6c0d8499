using Wobblecove.Game.Persistence;

namespace Wobblecove.Testing;

/// <summary>
/// Scene records with varied values for writing and reading back. One file, linked into the tests of the
/// state file and into the fuzz tool that mutates such files, so that both read the same kinds of record.
/// </summary>
internal static class SampleLevelData
{
    /// <summary>One listed object, two transforms (the second under the first), and a generator if asked for.</summary>
    public static MyLevelData Small(int generators = 1)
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

    /// <summary>A scene's worth: <paramref name="size"/> listed objects with varied values and layers.</summary>
    public static MyLevelData Scene(int size, int allObjects, int generators, int seed = 1)
    {
        var random = new Random(seed);
        string[] layers = ["Default", "Character_Layer", "Drag_Layer", "Ground"];
        var record = new MyLevelData(size, allObjects, generators);
        for (int i = 0; i < size; i++)
        {
            record.arrayOfPositionsX[i] = (float)(random.NextDouble() * 60 - 30);
            record.arrayOfPositionsY[i] = (float)(random.NextDouble() * 10 - 5);
            record.arrayOfPositionsZ[i] = i % 7 == 0 ? -1f : 0f;
            record.arrayOfBaseSortingOrder[i] = random.Next(-50, 500);
            // Every few entries stays null, so runs of one and of several nulls both occur.
            record.arrayOfSortingLayerName[i] = i % 5 == 3 || i % 11 < 3 ? null : layers[random.Next(layers.Length)];
            record.arrayOfIsAllowToDrag[i] = random.Next(2) == 0;
            record.arrayOfActiveStatus[i] = random.Next(4) != 0;
        }
        for (int j = 0; j < generators; j++) record.arrayOfGeneratorObjectUsed[j] = random.Next(0, 12);
        for (int k = 0; k < allObjects; k++) record.arrayOfStructure[k] = new serializationInfo(k, k == 0 ? -1 : random.Next(-1, k));
        record.CameraX = (float)(random.NextDouble() * 12 - 6);
        return record;
    }
}
