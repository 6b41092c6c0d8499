using Wobblecove.Game.Persistence;
using Wobblecove.Testing;

namespace Wobblecove.Game.Tests.Persistence;

/// <summary>Records to write and read back, and a field-by-field comparison of two of them.</summary>
internal static class StateRecords
{
    /// <summary>One listed object, two transforms (the second under the first), one generator.</summary>
    public static MyLevelData Small() => SampleLevelData.Small(generators: 1);

    /// <summary>A scene's worth: <paramref name="size"/> listed objects with varied values and layers.</summary>
    public static MyLevelData Scene(int size, int allObjects, int generators, int seed = 1) => SampleLevelData.Scene(size, allObjects, generators, seed);

    public static void AssertSame(MyLevelData expected, MyLevelData actual)
    {
        Assert.Equal(Bits(expected.arrayOfPositionsX), Bits(actual.arrayOfPositionsX));
        Assert.Equal(Bits(expected.arrayOfPositionsY), Bits(actual.arrayOfPositionsY));
        Assert.Equal(Bits(expected.arrayOfPositionsZ), Bits(actual.arrayOfPositionsZ));
        Assert.Equal(expected.arrayOfBaseSortingOrder, actual.arrayOfBaseSortingOrder);
        Assert.Equal(expected.arrayOfSortingLayerName, actual.arrayOfSortingLayerName);
        Assert.Equal(expected.arrayOfCurrentAnimationClipName, actual.arrayOfCurrentAnimationClipName);
        Assert.Equal(expected.arrayOfIsAllowToDrag, actual.arrayOfIsAllowToDrag);
        Assert.Equal(expected.arrayOfActiveStatus, actual.arrayOfActiveStatus);
        Assert.Equal(expected.arrayOfGeneratorObjectUsed, actual.arrayOfGeneratorObjectUsed);
        Assert.Equal(expected.arrayOfStructure, actual.arrayOfStructure);
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.CameraX), BitConverter.SingleToInt32Bits(actual.CameraX));
    }

    // Floats compared as bits, so that NaN and -0 count as kept only when kept exactly.
    private static int[] Bits(float[] values) => Array.ConvertAll(values, BitConverter.SingleToInt32Bits);
}

/// <summary>A folder of its own for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("wobblecove-state-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
