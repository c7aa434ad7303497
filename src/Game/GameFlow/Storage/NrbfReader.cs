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
        => Guard(stream, root => root is ClassRecord c ? ToRecord<T>(c) : throw Bad($"the root is not a {typeof(T).Name}"));

    public static ReadResult<List<T>> ReadList<T>(Stream stream) where T : class, new()
        => Guard(stream, root =>
        {
            if (root is not ClassRecord list || !list.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal))
                throw Bad($"the root is not a list of {typeof(T).Name}");
            int size = list.GetInt32("_size");
            if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
                throw Bad("the list holds no record array");
            if (size < 0 || size > items.Length || items.Length > MaxListLength)
                throw Bad($"the list claims {size} of {items.Length} items");
            var result = new List<T>(size);
            var records = items.GetArray(allowNulls: true);
            for (int i = 0; i < size; i++)
            {
                if (records[i] is not ClassRecord r) throw Bad($"item {i} is not a {typeof(T).Name}");
                result.Add(ToRecord<T>(r));
            }
            return result;
        });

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
                                      or InvalidOperationException or KeyNotFoundException)
        {
            return ReadResult<TOut>.Damaged(e.Message);
        }
    }

    static SerializationException Bad(string what) => new(what);

    static T ToRecord<T>(ClassRecord c) where T : class, new()
    {
        var schema = RecordSchema.For<T>();
        if (c.TypeName.FullName != schema.TypeName) throw Bad($"found {c.TypeName.FullName} where {schema.TypeName} belongs");
        var record = new T();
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
