/*
 * Encodes one record, a list of records or a float map into a stream that NrbfReader can decode.
 * Each static entry point makes a private writer, emits the header, then the library record if
 * classes follow, then the root object, and closes with the end marker. Field order and kinds come
 * from RecordSchema, so writer and reader agree on the layout. The writer's state is the id
 * counter, the types already described and the float arrays still waiting, so one instance serves
 * one stream. Nothing is sought or patched afterwards, which makes the order of calls the file
 * layout.
 */
using System.Text;

namespace Isola.Game.GameFlow.Storage;

/// <summary>
/// Writes save files as MS-NRBF streams, in the shapes the .NET object serializer gives them:
/// a record is a class record with its members in order, a list is a <c>List`1</c> with
/// <c>_items</c>, <c>_size</c> and <c>_version</c>, the height map a rectangular float array.
/// Only the records of <see cref="RecordSchema"/> can be written, so nothing here can describe
/// an arbitrary type.
/// </summary>
public sealed class NrbfWriter
{
    // Record type bytes of the format.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberPrimitiveTyped = 8, MemberReference = 9, ObjectNull = 10,
        MessageEnd = 11, BinaryLibrary = 12, ArraySinglePrimitive = 15;

    // Member type bytes.
    const byte BtPrimitive = 0, BtString = 1, BtSystemClass = 3, BtClass = 4, BtPrimitiveArray = 7;

    // Primitive type bytes.
    const byte PtBoolean = 1, PtInt32 = 8, PtSingle = 11;

    const string NullableInt32Name = "System.Nullable`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    /// <summary>
    /// NewId skips this value, so no object can collide with the library that class records point
    /// to.
    /// </summary>
    const int LibraryId = 2;

    readonly BinaryWriter w;
    /// <summary>
    /// Float arrays met while writing members; each id is already referenced in the stream, so the
    /// queue must be emptied before End.
    /// </summary>
    readonly Queue<(int id, float[] values)> deferredArrays = new();
    /// <summary>
    /// Maps a type to the object id of its first record, the one that carries the member names and
    /// types.
    /// </summary>
    readonly Dictionary<Type, int> metadataIds = new();
    int nextId;

    NrbfWriter(Stream stream) { w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true); }

    /// <summary>
    /// The schema comes from T, not from the runtime type, so fields added by a subclass are not
    /// stored.
    /// </summary>
    public static void WriteRecord<T>(Stream stream, T record) where T : class
    {
        var nw = new NrbfWriter(stream);
        nw.Header();
        nw.Library();
        nw.ClassRecord(RecordSchema.For<T>(), record);
        nw.FlushDeferred();
        nw.End();
    }

    public static void WriteList<T>(Stream stream, IReadOnlyList<T> items) where T : class
    {
        var nw = new NrbfWriter(stream);
        nw.Header();
        nw.Library();
        nw.ListRecord(RecordSchema.For<T>(), items);
        nw.End();
    }

    /// <summary>
    /// No library record is needed, as a float array names no class. Side lengths are not checked
    /// here, but NrbfReader.ReadMap accepts only 1 to 4096 for each.
    /// </summary>
    public static void WriteMap(Stream stream, float[,] map)
    {
        var nw = new NrbfWriter(stream);
        nw.Header();
        var id = nw.NewId();
        nw.w.Write(BinaryArray);
        nw.w.Write(id);
        nw.w.Write((byte)2); // rectangular
        nw.w.Write(2);
        nw.w.Write(map.GetLength(0));
        nw.w.Write(map.GetLength(1));
        nw.w.Write(BtPrimitive);
        nw.w.Write(PtSingle);
        // Row-major, the last index fastest: the order of the array in memory.
        foreach (var v in map) nw.w.Write(v);
        nw.End();
    }

    // Objects and libraries share one id space; the root is always 1.
    int NewId()
    {
        // Successive calls give 1, 3, 4 and so on: the second would be 2, the library's id, and is
        // stepped over.
        if (++nextId == LibraryId) ++nextId;
        return nextId;
    }

    void Header()
    {
        w.Write(SerializedStreamHeader);
        // Holds only while the root takes its id before anything else calls NewId.
        w.Write(1);  // root id: the first object written
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    void Library()
    {
        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(RecordSchema.LibraryName);
    }

    void End()
    {
        w.Write(MessageEnd);
        // The stream stays open and belongs to the caller.
        w.Flush();
    }

    void ClassRecord(RecordSchema schema, object record)
    {
        int id = NewId();
        if (metadataIds.TryGetValue(schema.Type, out var metadataId))
        {
            // A repeated type costs 9 bytes before its values: the record byte, its own id and the
            // id of the record that described the type.
            w.Write(ClassWithId);
            w.Write(id);
            w.Write(metadataId);
        }
        else
        {
            metadataIds[schema.Type] = id;
            w.Write(ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(schema.TypeName);
            w.Write(schema.Members.Count);
            foreach (var m in schema.Members) w.Write(m.Name);
            // All the type bytes come first, then the extra details in the same member order. An
            // int followed by a string gives BtPrimitive, BtString, then PtInt32 alone, because a
            // string has no extra detail.
            foreach (var m in schema.Members)
                w.Write(m.Kind switch
                {
                    MemberKind.String => BtString,
                    MemberKind.FloatArray => BtPrimitiveArray,
                    MemberKind.NullableInt32 => BtSystemClass,
                    _ => BtPrimitive,
                });
            foreach (var m in schema.Members)
            {
                switch (m.Kind)
                {
                    case MemberKind.Int32: w.Write(PtInt32); break;
                    case MemberKind.Boolean: w.Write(PtBoolean); break;
                    case MemberKind.Single: w.Write(PtSingle); break;
                    case MemberKind.FloatArray: w.Write(PtSingle); break;
                    case MemberKind.NullableInt32: w.Write(NullableInt32Name); break;
                }
            }
            w.Write(LibraryId);
        }
        // Int, bool and float values are written bare, without name or tag, so only schema order
        // tells a reader which member they belong to.
        foreach (var m in schema.Members)
        {
            var value = m.Field.GetValue(record);
            switch (m.Kind)
            {
                case MemberKind.Int32: w.Write((int)value!); break;
                case MemberKind.Boolean: w.Write((bool)value!); break;
                case MemberKind.Single: w.Write((float)value!); break;
                case MemberKind.String:
                    if (value is string s) { w.Write(BinaryObjectString); w.Write(NewId()); w.Write(s); }
                    else w.Write(ObjectNull);
                    break;
                case MemberKind.FloatArray:
                    if (value is float[] a)
                    {
                        // The id is reserved now and only a reference is written; FlushDeferred
                        // writes the array under the same id once the records are done.
                        int aid = NewId();
                        w.Write(MemberReference); w.Write(aid);
                        deferredArrays.Enqueue((aid, a));
                    }
                    else w.Write(ObjectNull);
                    break;
                case MemberKind.NullableInt32:
                    // Reflection boxes an int? as a plain int or as null, so this test separates
                    // the two cases.
                    if (value is int i) { w.Write(MemberPrimitiveTyped); w.Write(PtInt32); w.Write(i); }
                    else w.Write(ObjectNull);
                    break;
            }
        }
    }

    void ListRecordCore(RecordSchema element, System.Collections.IList items)
    {
        int listId = NewId();
        // Taken before any item is written, because the reference to the array precedes it; in a
        // root list the ids are 1 and 3.
        int itemsId = NewId();
        w.Write(SystemClassWithMembersAndTypes);
        w.Write(listId);
        w.Write($"System.Collections.Generic.List`1[[{element.TypeName}, {RecordSchema.LibraryName}]]");
        w.Write(3);
        w.Write("_items"); w.Write("_size"); w.Write("_version");
        w.Write(BtClass); w.Write(BtPrimitive); w.Write(BtPrimitive);
        w.Write(element.TypeName + "[]"); w.Write(LibraryId);
        w.Write(PtInt32);
        w.Write(PtInt32);
        w.Write(MemberReference); w.Write(itemsId);
        // The array below has exactly this length, with no spare capacity, so the reader's check
        // of size against array length holds.
        w.Write(items.Count);
        w.Write(0);

        w.Write(BinaryArray);
        w.Write(itemsId);
        w.Write((byte)0); // single dimension
        w.Write(1);
        w.Write(items.Count);
        w.Write(BtClass);
        w.Write(element.TypeName); w.Write(LibraryId);
        foreach (var item in items)
        {
            // A null keeps its slot so the count stays right, though NrbfReader.ReadList reports a
            // list with a null item as damaged.
            if (item == null) w.Write(ObjectNull);
            else ClassRecord(element, item);
        }
        FlushDeferred();
    }

    /// <summary>
    /// Arrays and List&lt;T&gt; already implement IList and pass through uncopied; other
    /// collections are copied first.
    /// </summary>
    void ListRecord<T>(RecordSchema element, IReadOnlyList<T> items) where T : class => ListRecordCore(element, items as System.Collections.IList ?? items.ToList());

    void FlushDeferred()
    {
        // First in, first out, so arrays follow in the order their references were written. An
        // empty array is stored with length 0, distinct from a null member.
        while (deferredArrays.Count > 0)
        {
            var (id, values) = deferredArrays.Dequeue();
            w.Write(ArraySinglePrimitive);
            w.Write(id);
            w.Write(values.Length);
            w.Write(PtSingle);
            foreach (var v in values) w.Write(v);
        }
    }
}
