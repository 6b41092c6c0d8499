using System.Reflection;
using GameLevelData = Wobblecove.Game.Persistence.MyLevelData;

// The old serializer writes a type's own name, namespace included, and has no say over the names of
// member types, so the mirrors of the record live outside any namespace under the game's exact names.
// Whoever uses them beside the game's own types takes this assembly under an alias, so that these names
// in the global namespace do not hide the game's.
#pragma warning disable IDE0161, CA1050

/// <summary>
/// The record as the game that wrote the first state files declared it, for the platform's old
/// serializer: the same fields in the same order. It is the witness that our encoder's table is held to,
/// so it is written out here rather than made from that table.
/// </summary>
[Serializable]
public sealed class MyLevelData
{
    public float[] arrayOfPositionsX = [];
    public float[] arrayOfPositionsY = [];
    public float[] arrayOfPositionsZ = [];
    public int[] arrayOfBaseSortingOrder = [];
    public string?[] arrayOfSortingLayerName = [];
    public string?[] arrayOfCurrentAnimationClipName = [];
    public bool[] arrayOfIsAllowToDrag = [];
    public bool[] arrayOfActiveStatus = [];
    public int[] arrayOfGeneratorObjectUsed = [];
    public serializationInfo[] arrayOfStructure = [];
    public float CameraX;

    /// <summary>
    /// A mirror of <paramref name="record"/>, field by field under the same names; a null array stays an
    /// empty one, as our encoder writes it. Each string becomes a copy of its own, as the engine hands out
    /// layer names: the serializer writes one string object met twice as a reference to its first copy,
    /// which our encoder never does.
    /// </summary>
    public static MyLevelData From(GameLevelData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return (MyLevelData)Copy(record, typeof(MyLevelData));
    }

    private static object Copy(object source, Type mirrorType)
    {
        // A struct is filled boxed and unboxed by the caller.
        var mirror = Activator.CreateInstance(mirrorType)!;
        foreach (var field in mirrorType.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var from = source.GetType().GetField(field.Name)
                ?? throw new ArgumentException($"The game's {source.GetType().Name} has no field {field.Name}.", nameof(source));
            var value = from.GetValue(source);
            if (value is null) continue;
            field.SetValue(mirror, value switch
            {
                string?[] texts => Array.ConvertAll(texts, Fresh),
                Array items when field.FieldType.GetElementType() is { IsValueType: true, IsPrimitive: false } itemType => CopyItems(items, itemType),
                _ => value,
            });
        }
        return mirror;
    }

    private static Array CopyItems(Array items, Type mirrorType)
    {
        var copy = Array.CreateInstance(mirrorType, items.Length);
        for (int i = 0; i < items.Length; i++) copy.SetValue(Copy(items.GetValue(i)!, mirrorType), i);
        return copy;
    }

    // new string("") gives back the one empty string, so the copy is made by hand; the empty string stays
    // shared, as it is in the engine.
    private static string? Fresh(string? text) => text is null or "" ? text : string.Create(text.Length, text, (span, source) => source.AsSpan().CopyTo(span));
}

[Serializable]
public struct serializationInfo
{
    public int childIndex;
    public int parentIndex;
}
