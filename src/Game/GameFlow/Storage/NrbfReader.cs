using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Isola.Game.GameFlow.Storage;

/// <summary>What reading a save file gave: a value, nothing stored, or a damaged file.</summary>
public readonly record struct ReadResult<T>(T? Value, bool Missing, string? Problem) where T : class
{
    public bool IsDamaged => Problem != null;
    public static ReadResult<T> Ok(T value) => new(value, false, null);
    public static ReadResult<T> Absent => new(null, true, null);
    public static ReadResult<T> Damaged(string problem) => new(null, false, problem);
}

/// <summary>
/// Reads save files with the safe MS-NRBF decoder: records are decoded into plain records of
/// the expected type only, and every size is checked before anything is allocated.
/// </summary>
public static class NrbfReader
{
    public const int MaxListLength = 1_000_000;
    public const int MaxMapSide = 4096;
    public const int MaxPointLength = 16;

    public static ReadResult<T> ReadRecord<T>(Stream stream) where T : class, new()
        => Guard(stream, root => (T)Record(root, typeof(T)));

    public static ReadResult<List<T>> ReadList<T>(Stream stream) where T : class, new()
        => Guard(stream, root => (List<T>)List(root, typeof(T)));

    /// <summary>The same for a record type known only at run time (one of <see cref="RecordSchema.Find"/>).</summary>
    public static ReadResult<object> ReadRecord(Stream stream, Type type) => Guard(stream, root => Record(root, type));

    /// <summary>A list of a record type known only at run time; the value is a <c>List&lt;type&gt;</c>.</summary>
    public static ReadResult<object> ReadList(Stream stream, Type type) => Guard(stream, root => List(root, type));

    /// <summary>
    /// What a stream holds at its root, named as a save manifest names it: a record type,
    /// <c>List&lt;record type&gt;</c> or <c>float[,]</c>; a reason when it is none of them.
    /// </summary>
    public static ReadResult<string> DescribeRoot(Stream stream) => Guard(stream, root => root switch
    {
        ArrayRecord { Rank: 2 } => MapRoot,
        ClassRecord c when IsList(c) => $"List<{c.TypeName.GetGenericArguments()[0].FullName}>",
        ClassRecord c => c.TypeName.FullName,
        _ => throw Bad("the root is no record, list or map"),
    });

    public const string MapRoot = "float[,]";

    static bool IsList(ClassRecord c) => c.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal);

    static object Record(SerializationRecord root, Type type)
        => root is ClassRecord c ? ToRecord(c, type) : throw Bad($"the root is not a {type.Name}");

    static object List(SerializationRecord root, Type type)
    {
        if (root is not ClassRecord list || !IsList(list)) throw Bad($"the root is not a list of {type.Name}");
        int size = list.GetInt32("_size");
        // Each item names its type; an empty list has only its own element type to tell it apart.
        var element = list.TypeName.GetGenericArguments() is { Length: 1 } args ? args[0].FullName : null;
        if (size == 0 && element != RecordSchema.For(type).TypeName) throw Bad($"a list of {element} where a list of {type.Name} belongs");
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
            throw Bad("the list holds no record array");
        if (size < 0 || size > items.Length || items.Length > MaxListLength)
            throw Bad($"the list claims {size} of {items.Length} items");
        var result = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(type), size)!;
        var records = items.GetArray(allowNulls: true);
        for (int i = 0; i < size; i++)
        {
            if (records[i] is not ClassRecord r) throw Bad($"item {i} is not a {type.Name}");
            result.Add(ToRecord(r, type));
        }
        return result;
    }

    public static ReadResult<float[,]> ReadMap(Stream stream)
        => Guard(stream, root =>
        {
            if (root is not ArrayRecord a || a.Rank != 2) throw Bad("the root is not a two-dimensional array");
            var lengths = a.Lengths;
            if (lengths[0] <= 0 || lengths[1] <= 0 || lengths[0] > MaxMapSide || lengths[1] > MaxMapSide)
                throw Bad($"a map of {lengths[0]} x {lengths[1]} is out of range");
            return (float[,])a.GetArray(typeof(float[,]), allowNulls: false);
        });

    static ReadResult<TOut> Guard<TOut>(Stream stream, Func<SerializationRecord, TOut> read) where TOut : class
    {
        try
        {
            var root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
            return ReadResult<TOut>.Ok(read(root));
        }
        // Exactly what the decoder and the record accessors throw on a damaged or foreign stream.
        catch (Exception e) when (e is SerializationException or IOException or NotSupportedException or DecoderFallbackException
                                      or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException)
        {
            return ReadResult<TOut>.Damaged(e.Message);
        }
    }

    static SerializationException Bad(string what) => new(what);

    static object ToRecord(ClassRecord c, Type type)
    {
        var schema = RecordSchema.For(type);
        if (c.TypeName.FullName != schema.TypeName) throw Bad($"found {c.TypeName.FullName} where {schema.TypeName} belongs");
        var record = Activator.CreateInstance(type)!;
        foreach (var m in schema.Members)
        {
            if (m.Optional && !c.HasMember(m.Name)) continue;
            object? value = m.Kind switch
            {
                MemberKind.Int32 => c.GetInt32(m.Name),
                MemberKind.Boolean => c.GetBoolean(m.Name),
                MemberKind.Single => c.GetSingle(m.Name),
                MemberKind.String => c.GetString(m.Name),
                MemberKind.FloatArray => ReadPoint(c, m.Name),
                MemberKind.NullableInt32 => c.GetRawValue(m.Name) switch
                {
                    null => null,
                    int i => i,
                    var other => throw Bad($"{m.Name} holds {other.GetType().Name}, not an optional int"),
                },
                _ => throw new NotSupportedException(m.Kind.ToString()),
            };
            m.Field.SetValue(record, value);
        }
        return record;
    }

    static float[]? ReadPoint(ClassRecord c, string name)
    {
        var rec = c.GetArrayRecord(name);
        if (rec == null) return null;
        if (rec is not SZArrayRecord<float> floats) throw Bad($"{name} is not an array of floats");
        if (floats.Length > MaxPointLength) throw Bad($"{name} holds {floats.Length} values");
        return floats.GetArray();
    }
}
