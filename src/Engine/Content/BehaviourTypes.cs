using System.Reflection;

namespace Isola.Engine;

/// <summary>
/// The behaviour classes content may name, by short class name. Short names must be unique:
/// content says "Tree", not a namespace, so two classes called Tree are refused at registration.
/// </summary>
public sealed class BehaviourTypes
{
    readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>Every public, non-abstract behaviour class of the assembly that has a public parameterless constructor.</summary>
    public BehaviourTypes Register(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            if (IsUsable(t)) Add(t);
        return this;
    }

    public BehaviourTypes Register<T>() where T : Behaviour, new() => Register(typeof(T));

    public BehaviourTypes Register(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a behaviour");
        if (!IsUsable(type)) throw new ArgumentException($"{type.FullName} cannot be made from content: it must be public, not abstract, and have a public parameterless constructor");
        Add(type);
        return this;
    }

    void Add(Type type)
    {
        if (byName.TryGetValue(type.Name, out var held))
        {
            if (held == type) return;
            throw new InvalidOperationException($"two behaviour classes are named '{type.Name}': {held.FullName} and {type.FullName}; content names behaviours by short name, so rename one");
        }
        byName.Add(type.Name, type);
    }

    static bool IsUsable(Type t) =>
        typeof(Behaviour).IsAssignableFrom(t) && t.IsVisible && !t.IsAbstract && !t.ContainsGenericParameters
        && t.GetConstructor(Type.EmptyTypes) != null;

    public bool TryGet(string name, out Type type) => byName.TryGetValue(name, out type!);

    public Type? Find(string name) => byName.GetValueOrDefault(name);

    public IEnumerable<string> Names => byName.Keys;

    public int Count => byName.Count;
}
