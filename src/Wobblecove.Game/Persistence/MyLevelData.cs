namespace Wobblecove.Game.Persistence;

/// <summary>
/// What a play scene remembers between visits. Entry i of the per-object arrays belongs to whatever object
/// stands at position i of the saver's list, so a file fits only the lists that wrote it. The field names
/// and their order are the file's layout: <see cref="LevelDataLayout.Members"/> lists them, and a test
/// holds that table to these fields.
/// </summary>
[Serializable]
public class MyLevelData
{
    public float[] arrayOfPositionsX;
    public float[] arrayOfPositionsY;

    /// <summary>Written for completeness; restoring puts every object at Z 0.</summary>
    public float[] arrayOfPositionsZ;

    public int[] arrayOfBaseSortingOrder;
    public string?[] arrayOfSortingLayerName;

    /// <summary>Always null entries; kept so that the file keeps its shape.</summary>
    public string?[] arrayOfCurrentAnimationClipName;

    public bool[] arrayOfIsAllowToDrag;
    public bool[] arrayOfActiveStatus;
    public int[] arrayOfGeneratorObjectUsed;
    public serializationInfo[] arrayOfStructure;
    public float CameraX;

    public MyLevelData(int size, int allObjectSize, int generatorSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ArgumentOutOfRangeException.ThrowIfNegative(allObjectSize);
        ArgumentOutOfRangeException.ThrowIfNegative(generatorSize);
        arrayOfPositionsX = new float[size];
        arrayOfPositionsY = new float[size];
        arrayOfPositionsZ = new float[size];
        arrayOfBaseSortingOrder = new int[size];
        arrayOfSortingLayerName = new string?[size];
        arrayOfCurrentAnimationClipName = new string?[size];
        arrayOfIsAllowToDrag = new bool[size];
        arrayOfActiveStatus = new bool[size];
        arrayOfGeneratorObjectUsed = new int[generatorSize];
        arrayOfStructure = new serializationInfo[allObjectSize];
        CameraX = 0f;
    }
}

/// <summary>
/// The parent link of one transform of the all-objects list, as positions in that list: where the transform
/// first occurs, and where its parent first occurs (-1 for none, or for a parent the list does not hold).
/// </summary>
[Serializable]
public struct serializationInfo
{
    public int childIndex;
    public int parentIndex;

    public serializationInfo(int childIndex, int parentIndex)
    {
        this.childIndex = childIndex;
        this.parentIndex = parentIndex;
    }
}
