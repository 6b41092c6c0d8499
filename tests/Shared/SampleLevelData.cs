using Wobblecove.Game.Persistence;

namespace Wobblecove.Testing;

/// <summary>
/// Scene records with varied values for writing and reading back. One file, linked into the tests of the
/// state file and into the fuzz tool that mutates such files, so that both read the same kinds of record.
/// </summary>
internal static class SampleLevelData
{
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
