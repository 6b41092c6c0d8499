namespace Wobblecove.Game.Persistence;

/// <summary>
/// Writes a <see cref="MyLevelData"/> as one MS-NRBF stream, record for record as the platform's
/// object-graph serializer lays it out: header, library, the class record with the members of
/// <see cref="LevelDataLayout.Members"/> and the values of those held inline, each array that the class
/// record refers to in member order, message end. Object ids follow that serializer's single counter
/// (root 1, library 2, the arrays in member order, then each string and each struct as it is written).
/// </summary>
public static class LevelDataEncoder
{
    /// <summary>The library name written by default; the reader takes any.</summary>
    public const string LibraryName = "Wobblecove.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The whole stream for <paramref name="record"/>. A null array is written as an empty one.</summary>
    public static byte[] Encode(MyLevelData record, string libraryName = LibraryName)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        // Written twice by the same code: once to measure the stream, once into a buffer of that size.
        var measure = NrbfWriter.Measuring();
        Write(ref measure, record, libraryName);
        if (measure.Position > Array.MaxLength) throw new ArgumentException("The state record is too large to be written.", nameof(record));
        var buffer = new byte[measure.Position];
        var writer = NrbfWriter.Into(buffer);
        Write(ref writer, record, libraryName);
        if (writer.Position != buffer.Length) throw new InvalidOperationException("The state record changed while it was being written.");
        return buffer;
    }

    private static void Write(ref NrbfWriter writer, MyLevelData record, string libraryName)
    {
        var ids = new ObjectIds();
        int rootId = ids.Next();
        writer.SerializedStreamHeader(rootId, headerId: -1, majorVersion: 1, minorVersion: 0);
        int libraryId = ids.Next();
        writer.BinaryLibrary(libraryId, libraryName);

        var members = LevelDataLayout.Members;
        writer.ClassWithMembersAndTypes<LevelDataMember>(rootId, LevelDataLayout.ClassName, members, libraryId);
        // The member values: a reference to each array, which takes the next id; a primitive as it is.
        Span<int> objectIds = stackalloc int[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            if (!members[i].IsObject)
            {
                members[i].WriteValue(ref writer, record);
                continue;
            }
            objectIds[i] = ids.Next();
            writer.MemberReference(objectIds[i]);
        }
        // Then the arrays referred to, in the same order.
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i].IsObject) members[i].WriteObject(ref writer, record, objectIds[i], ref ids, libraryId);
        }
        writer.MessageEnd();
    }
}
