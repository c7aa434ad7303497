using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Isola.Engine;

/// <summary>
/// Compiled field getters, setters and constructors, made once per field or type and shared by
/// every template and clone, so building an instance does no reflection look-ups.
/// </summary>
static class Accessors
{
    static readonly ConcurrentDictionary<FieldInfo, Action<object, object?>> setters = new();
    static readonly ConcurrentDictionary<FieldInfo, Func<object, object?>> getters = new();
    static readonly ConcurrentDictionary<Type, Func<object>?> factories = new();
    static readonly ConcurrentDictionary<Type, Func<Behaviour>> behaviourFactories = new();
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> fieldTables = new();

    /// <summary>Sets the field on a boxed or referenced owner; a boxed struct is changed in place.</summary>
    public static Action<object, object?> Setter(FieldInfo field) => setters.GetOrAdd(field, static f =>
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsStatic) throw new ArgumentException($"{f.DeclaringType?.Name}.{f.Name} cannot be assigned");
        return new Tiered<Action<object, object?>>(f, MakeSetter).Set;
    });

    public static Func<object, object?> Getter(FieldInfo field) => getters.GetOrAdd(field, static f => new Tiered<Func<object, object?>>(f, MakeGetter).Get);

    /// <summary>A boxed new instance (default for structs); null when a class has no public parameterless constructor.</summary>
    public static Func<object>? Factory(Type type) => factories.GetOrAdd(type, MakeFactory);

    /// <summary>A new behaviour of a registered class (public, parameterless constructor).</summary>
    public static Func<Behaviour> BehaviourFactory(Type type) => behaviourFactories.GetOrAdd(type, static t =>
    {
        if (t.IsAbstract || !typeof(Behaviour).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{t.FullName} has no public parameterless constructor");
        // The runtime caches what it needs per type, which costs far less at start-up than compiling.
        return () => (Behaviour)Activator.CreateInstance(t)!;
    });

    /// <summary>
    /// Reflection for a field's first uses, a compiled accessor once it proves busy: compiling every
    /// field of every template was a large part of a launch, and most are set a handful of times.
    /// </summary>
    sealed class Tiered<TDelegate>(FieldInfo field, Func<FieldInfo, TDelegate> compile) where TDelegate : Delegate
    {
        const int UsesBeforeCompiling = 64;
        TDelegate? compiled;
        int uses;

        TDelegate? Compiled()
        {
            if (compiled != null) return compiled;
            if (Interlocked.Increment(ref uses) < UsesBeforeCompiling) return null;
            return compiled = compile(field);
        }

        public void Set(object target, object? value)
        {
            if (Compiled() is Action<object, object?> set) set(target, value);
            else field.SetValue(target, value);
        }

        public object? Get(object target) => Compiled() is Func<object, object?> get ? get(target) : field.GetValue(target);
    }

    /// <summary>Public instance fields by name; a field hidden with <c>new</c> gives way to the most derived one.</summary>
    public static IReadOnlyDictionary<string, FieldInfo> PublicFields(Type type) => fieldTables.GetOrAdd(type, MakeFieldTable);

    static Expression Owner(ParameterExpression target, FieldInfo field)
    {
        var owner = field.DeclaringType!;
        // Unbox yields the box's own storage, so assignments change the boxed value.
        return owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
    }

    static Action<object, object?> MakeSetter(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsStatic) throw new ArgumentException($"{field.DeclaringType?.Name}.{field.Name} cannot be assigned");
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var body = Expression.Assign(Expression.Field(Owner(target, field), field), Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }

    static Func<object, object?> MakeGetter(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var body = Expression.Convert(Expression.Field(Owner(target, field), field), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, target).Compile();
    }

    static Func<object>? MakeFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null) return null;
        return () => Activator.CreateInstance(type)!;
    }

    static IReadOnlyDictionary<string, FieldInfo> MakeFieldTable(Type type)
    {
        var table = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (table.TryGetValue(f.Name, out var other) && Depth(other.DeclaringType!) >= Depth(f.DeclaringType!)) continue;
            table[f.Name] = f;
        }
        return table;

        static int Depth(Type t) { int d = 0; for (var b = t.BaseType; b != null; b = b.BaseType) d++; return d; }
    }

    /// <summary>Short readable type names for messages: float, List&lt;Sprite&gt;, Vector3.</summary>
    public static string Describe(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Describe(u) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
        }
        if (t.IsEnum) return t.Name;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Byte => "byte",
            TypeCode.SByte => "sbyte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.String => "string",
            _ => t.Name,
        };
    }
}
