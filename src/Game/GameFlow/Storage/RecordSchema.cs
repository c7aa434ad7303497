using System.Reflection;

namespace Isola.Game.GameFlow.Storage;

/// <summary>The member kinds a save record may hold.</summary>
public enum MemberKind { Int32, Boolean, Single, String, FloatArray, NullableInt32 }

public sealed record MemberSchema(string Name, MemberKind Kind, FieldInfo Field)
{
    /// <summary>A member older files may lack; it then reads as its default.</summary>
    public bool Optional { get; } = Field.IsDefined(typeof(System.Runtime.Serialization.OptionalFieldAttribute));
}

/// <summary>
/// The stored shape of a record class: its public fields in declaration order, which is the
/// member order in the file. Built once per type.
/// </summary>
public sealed class RecordSchema
{
    static readonly Dictionary<Type, RecordSchema> cache = new();

    public const string LibraryName = "Isola.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    RecordSchema(Type type)
    {
        Type = type;
        TypeName = type.FullName!;
        var members = new List<MemberSchema>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken))
        {
            var kind = f.FieldType switch
            {
                var t when t == typeof(int) => MemberKind.Int32,
                var t when t == typeof(bool) => MemberKind.Boolean,
                var t when t == typeof(float) => MemberKind.Single,
                var t when t == typeof(string) => MemberKind.String,
                var t when t == typeof(float[]) => MemberKind.FloatArray,
                var t when t == typeof(int?) => MemberKind.NullableInt32,
                var t => throw new NotSupportedException($"{type.Name}.{f.Name}: a save record cannot hold {t.Name}"),
            };
            members.Add(new MemberSchema(f.Name, kind, f));
        }
        Members = members;
    }

    public Type Type { get; }
    public string TypeName { get; }
    public IReadOnlyList<MemberSchema> Members { get; }

    public static RecordSchema For(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var s)) cache[type] = s = new RecordSchema(type);
            return s;
        }
    }

    public static RecordSchema For<T>() => For(typeof(T));

    static readonly Dictionary<string, Type> recordTypes = typeof(RecordSchema).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(RecordSchema).Namespace && t.IsSealed && t.IsClass && t.Name.EndsWith("Data", StringComparison.Ordinal)
                    && t.IsDefined(typeof(SerializableAttribute), false))
        .ToDictionary(t => t.FullName!);

    /// <summary>
    /// The save record class of this stored name, or null: names read from a file only ever pick
    /// one of our own plain record classes.
    /// </summary>
    public static Type? Find(string typeName) => recordTypes.GetValueOrDefault(typeName);
}
