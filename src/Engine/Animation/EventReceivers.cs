using System.Linq.Expressions;
using System.Reflection;

namespace Isola.Engine;

/// <summary>Finds the method an animation event calls on a behaviour type and compiles the call once.</summary>
internal static class EventReceivers
{
    const BindingFlags Methods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The call for <paramref name="name"/> on <paramref name="type"/>, or null when it has no such
    /// method. With an argument a one-parameter method that accepts it wins over a parameterless one;
    /// without one the parameterless method wins and a one-parameter method gets its default.
    /// </summary>
    public static Action<Behaviour>? Resolve(Type type, string name, object? argument)
    {
        MethodInfo? bare = null, matching = null, other = null;
        object? matchingValue = null;
        var seen = new HashSet<MethodInfo>();
        // Engine base methods (Destroy, StartRoutine, …) are not events.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Methods))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                if (!seen.Add(m.GetBaseDefinition())) continue; // an override already found lower down
                var ps = m.GetParameters();
                if (ps.Length == 0) { bare ??= m; continue; }
                if (ps.Length != 1 || ps[0].ParameterType.IsByRef || !Supported(ps[0].ParameterType)) continue;
                if (matching == null && argument != null && TryConvert(argument, ps[0].ParameterType, out var v)) { matching = m; matchingValue = v; }
                other ??= m;
            }
        }

        if (argument != null)
        {
            if (matching != null) return Compile(matching, matchingValue);
            return bare != null ? Compile(bare, null) : null;
        }
        if (bare != null) return Compile(bare, null);
        if (other != null) return Compile(other, DefaultFor(other.GetParameters()[0]));
        return null;
    }

    static bool Supported(Type p) => p == typeof(string) || p == typeof(int) || p == typeof(float) || p == typeof(double) || p.IsEnum;

    static bool TryConvert(object argument, Type target, out object? value)
    {
        value = null;
        switch (argument)
        {
            case string s when target == typeof(string): value = s; return true;
            case string s when target.IsEnum:
                // By member name only: a number in a string is not an enum name.
                if (Array.IndexOf(Enum.GetNames(target), s) < 0) return false;
                value = Enum.Parse(target, s);
                return true;
            case int i when target == typeof(int): value = i; return true;
            case int i when target == typeof(float): value = (float)i; return true;
            case int i when target == typeof(double): value = (double)i; return true;
            case float f when target == typeof(float): value = f; return true;
            case float f when target == typeof(double): value = (double)f; return true;
            default: return false;
        }
    }

    static object? DefaultFor(ParameterInfo p)
    {
        if (p.HasDefaultValue && p.DefaultValue != null) return p.DefaultValue;
        if (p.ParameterType == typeof(string)) return "";
        return Activator.CreateInstance(p.ParameterType);
    }

    static Action<Behaviour> Compile(MethodInfo m, object? value)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var self = Expression.Convert(b, m.DeclaringType!);
        Expression call = m.GetParameters().Length == 0
            ? Expression.Call(self, m)
            : Expression.Call(self, m, Expression.Constant(value, m.GetParameters()[0].ParameterType));
        return Expression.Lambda<Action<Behaviour>>(Expression.Block(typeof(void), call), b).Compile();
    }
}

/// <summary>Behaviour types by short class name for field tracks (also abstract bases, which templates cannot name); assemblies loaded later are picked up on a miss.</summary>
internal static class TrackOwnerTypes
{
    static readonly object gate = new();
    static Dictionary<string, List<Type>>? byName;
    static int assemblyCount;

    /// <summary>The type, or null with <paramref name="problem"/> saying why.</summary>
    public static Type? Find(string name, out string problem)
    {
        lock (gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (byName == null || (!byName.ContainsKey(name) && assemblies.Length != assemblyCount)) Index(assemblies);
            if (!byName!.TryGetValue(name, out var found))
            {
                problem = $"no behaviour type named '{name}'";
                return null;
            }
            if (found.Count > 1)
            {
                problem = $"the behaviour name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
                return null;
            }
            problem = "";
            return found[0];
        }
    }

    static void Index(Assembly[] assemblies)
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var engine = typeof(Behaviour).Assembly;
        string? engineName = engine.GetName().Name;
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            // Behaviours live in the engine and in what builds on it; listing the types of the
            // runtime's own assemblies was most of a launch's animator load.
            if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t == null || !t.IsSubclassOf(typeof(Behaviour)) || t.IsGenericTypeDefinition) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        byName = map;
        assemblyCount = assemblies.Length;
    }
}
