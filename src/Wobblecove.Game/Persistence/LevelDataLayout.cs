using System.Formats.Nrbf;

namespace Wobblecove.Game.Persistence;

/// <summary>
/// The members of <see cref="MyLevelData"/> as the state file holds them: the one table that the class
/// record's member names and types, the encoder's member values and objects, and the reader are all made
/// from. The order of <see cref="Members"/> is the file's member order, and the platform's serializer takes
/// it from the order in which the fields are declared; a test holds the two together.
/// </summary>
internal static class LevelDataLayout
{
    public const string ClassName = nameof(MyLevelData);
    public const string LinkClassName = nameof(serializationInfo);

    public static readonly LevelDataMember[] Members =
    [
        new PrimitiveArrayMember<float>(nameof(MyLevelData.arrayOfPositionsX), r => r.arrayOfPositionsX, (r, v) => r.arrayOfPositionsX = v),
        new PrimitiveArrayMember<float>(nameof(MyLevelData.arrayOfPositionsY), r => r.arrayOfPositionsY, (r, v) => r.arrayOfPositionsY = v),
        new PrimitiveArrayMember<float>(nameof(MyLevelData.arrayOfPositionsZ), r => r.arrayOfPositionsZ, (r, v) => r.arrayOfPositionsZ = v),
        new PrimitiveArrayMember<int>(nameof(MyLevelData.arrayOfBaseSortingOrder), r => r.arrayOfBaseSortingOrder, (r, v) => r.arrayOfBaseSortingOrder = v),
        new StringArrayMember(nameof(MyLevelData.arrayOfSortingLayerName), r => r.arrayOfSortingLayerName, (r, v) => r.arrayOfSortingLayerName = v),
        new StringArrayMember(nameof(MyLevelData.arrayOfCurrentAnimationClipName), r => r.arrayOfCurrentAnimationClipName, (r, v) => r.arrayOfCurrentAnimationClipName = v),
        new PrimitiveArrayMember<bool>(nameof(MyLevelData.arrayOfIsAllowToDrag), r => r.arrayOfIsAllowToDrag, (r, v) => r.arrayOfIsAllowToDrag = v),
        new PrimitiveArrayMember<bool>(nameof(MyLevelData.arrayOfActiveStatus), r => r.arrayOfActiveStatus, (r, v) => r.arrayOfActiveStatus = v),
        new PrimitiveArrayMember<int>(nameof(MyLevelData.arrayOfGeneratorObjectUsed), r => r.arrayOfGeneratorObjectUsed, (r, v) => r.arrayOfGeneratorObjectUsed = v),
        new LinkArrayMember(nameof(MyLevelData.arrayOfStructure), r => r.arrayOfStructure, (r, v) => r.arrayOfStructure = v),
        new PrimitiveMember<float>(nameof(MyLevelData.CameraX), r => r.CameraX, (r, v) => r.CameraX = v),
    ];

    /// <summary>The members of <see cref="serializationInfo"/>, each entry of <c>arrayOfStructure</c>, in the order of its fields.</summary>
    public static readonly LinkField[] LinkFields =
    [
        new(nameof(serializationInfo.childIndex), l => l.childIndex, (ref l, v) => l.childIndex = v),
        new(nameof(serializationInfo.parentIndex), l => l.parentIndex, (ref l, v) => l.parentIndex = v),
    ];
}

/// <summary>One member of <see cref="MyLevelData"/>: its name and type in the class record, how it is written and how it is read back.</summary>
internal abstract class LevelDataMember(string name, MemberType type) : IClassMember
{
    public string Name { get; } = name;

    public MemberType Type { get; } = type;

    /// <summary>
    /// An array is an object of its own: the class record holds a reference to it, and the array follows
    /// the class record. A primitive is held in the class record itself.
    /// </summary>
    public bool IsObject => Type.Binary != BinaryType.Primitive;

    /// <summary>The value as the class record holds it; for a member that is not an <see cref="IsObject">object</see>.</summary>
    public virtual void WriteValue(ref NrbfWriter writer, MyLevelData record) =>
        throw new InvalidOperationException($"{Name} is written as an object of its own.");

    /// <summary>The object the class record refers to as <paramref name="objectId"/>; for a member that is an <see cref="IsObject">object</see>. A null array is written as an empty one.</summary>
    public virtual void WriteObject(ref NrbfWriter writer, MyLevelData record, int objectId, ref ObjectIds ids, int libraryId) =>
        throw new InvalidOperationException($"{Name} is written inside the class record.");

    /// <summary>Takes the member from the decoded class record into <paramref name="record"/>.</summary>
    /// <exception cref="InvalidDataException">The member is missing or is not what it should be.</exception>
    public abstract void Read(ClassRecord owner, MyLevelData record);
}

internal sealed class PrimitiveMember<T>(string name, Func<MyLevelData, T> get, Action<MyLevelData, T> set)
    : LevelDataMember(name, MemberType.PrimitiveOf(Primitives.TypeOf<T>())) where T : unmanaged
{
    public override void WriteValue(ref NrbfWriter writer, MyLevelData record) => writer.Primitive(get(record));

    public override void Read(ClassRecord owner, MyLevelData record) => set(record, SceneStateFile.ReadPrimitive<T>(owner, Name));
}

internal sealed class PrimitiveArrayMember<T>(string name, Func<MyLevelData, T[]?> get, Action<MyLevelData, T[]> set)
    : LevelDataMember(name, MemberType.PrimitiveArrayOf(Primitives.TypeOf<T>())) where T : unmanaged
{
    public override void WriteObject(ref NrbfWriter writer, MyLevelData record, int objectId, ref ObjectIds ids, int libraryId) =>
        writer.ArraySinglePrimitive<T>(objectId, get(record));

    public override void Read(ClassRecord owner, MyLevelData record) => set(record, SceneStateFile.ReadPrimitiveArray<T>(owner, Name));
}

internal sealed class StringArrayMember(string name, Func<MyLevelData, string?[]?> get, Action<MyLevelData, string?[]> set)
    : LevelDataMember(name, MemberType.StringArray)
{
    public override void WriteObject(ref NrbfWriter writer, MyLevelData record, int objectId, ref ObjectIds ids, int libraryId) =>
        writer.ArraySingleString(objectId, get(record), ref ids);

    public override void Read(ClassRecord owner, MyLevelData record) => set(record, SceneStateFile.ReadStringArray(owner, Name));
}

/// <summary>
/// The parent links: an array of <see cref="serializationInfo"/> structs, declared in the class record as a
/// class named for the array. Each struct is a value inside the array with the negated next id; the first
/// carries the class record of <see cref="serializationInfo"/>, the others refer to it.
/// </summary>
internal sealed class LinkArrayMember(string name, Func<MyLevelData, serializationInfo[]?> get, Action<MyLevelData, serializationInfo[]> set)
    : LevelDataMember(name, MemberType.ClassOf(LevelDataLayout.LinkClassName + "[]"))
{
    public override void WriteObject(ref NrbfWriter writer, MyLevelData record, int objectId, ref ObjectIds ids, int libraryId)
    {
        ReadOnlySpan<serializationInfo> links = get(record);
        writer.BinaryArray(objectId, links.Length, MemberType.ClassOf(LevelDataLayout.LinkClassName), libraryId);
        int metadataId = 0;
        for (int k = 0; k < links.Length; k++)
        {
            int id = -ids.Next();
            if (k == 0)
            {
                writer.ClassWithMembersAndTypes<LinkField>(id, LevelDataLayout.LinkClassName, LevelDataLayout.LinkFields, libraryId);
                metadataId = id;
            }
            else
            {
                writer.ClassWithId(id, metadataId);
            }
            foreach (var field in LevelDataLayout.LinkFields) writer.Primitive(field.Get(links[k]));
        }
    }

    public override void Read(ClassRecord owner, MyLevelData record) => set(record, SceneStateFile.ReadLinkArray(owner, Name));
}

internal delegate void LinkSetter(ref serializationInfo link, int value);

/// <summary>One 32-bit integer field of <see cref="serializationInfo"/>.</summary>
internal sealed class LinkField(string name, Func<serializationInfo, int> get, LinkSetter set) : IClassMember
{
    public string Name { get; } = name;

    public MemberType Type => MemberType.PrimitiveOf(PrimitiveType.Int32);

    public Func<serializationInfo, int> Get { get; } = get;

    public LinkSetter Set { get; } = set;
}
