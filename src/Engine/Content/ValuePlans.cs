using System.Collections.Concurrent;

namespace Isola.Engine;

/// <summary>The objects and behaviours of the instance being built, in template order; empty for a detached prototype.</summary>
readonly struct BuildScope(GameObject[]? objects, Behaviour[]? behaviours)
{
    public readonly GameObject[]? Objects = objects;
    public readonly Behaviour[]? Behaviours = behaviours;
}

/// <summary>
/// A content value converted at load, ready to become a field value for one instance.
/// Immutable values are shared; arrays, lists and nested objects are made anew for each instance.
/// </summary>
abstract class ValuePlan
{
    public abstract object? Create(in BuildScope scope);

    /// <summary>For a field that already holds what the class's constructor put there.</summary>
    public virtual object? Merge(object? current, in BuildScope scope) => Create(scope);

    /// <summary>True when the value can be shared between instances as it is.</summary>
    public virtual bool IsShared => false;
}

sealed class ConstPlan(object? value) : ValuePlan
{
    public static readonly ConstPlan Null = new(null);
    public readonly object? Value = value;
    public override object? Create(in BuildScope scope) => Value;
    public override bool IsShared => true;
}

sealed class ObjectRefPlan(int node) : ValuePlan
{
    public override object? Create(in BuildScope scope) => scope.Objects?[node];
}

sealed class BehaviourRefPlan(int index) : ValuePlan
{
    public override object? Create(in BuildScope scope) => scope.Behaviours?[index];
}

/// <summary>A template named by content; filled in once every template of the load is known.</summary>
sealed class TemplateRefPlan(string name, string path) : ValuePlan
{
    public readonly string Name = name;
    public readonly string Path = path;
    public Template? Resolved;
    public override object? Create(in BuildScope scope) => Resolved;
    public override bool IsShared => true;
}

sealed class ArrayPlan : ValuePlan
{
    readonly ElementOps ops;
    readonly ValuePlan[] items;
    readonly Array? prototype; // all items shared: copy this instead of building item by item

    public ArrayPlan(Type elementType, ValuePlan[] items)
    {
        ops = ElementOps.For(elementType);
        this.items = items;
        if (items.All(i => i is ConstPlan)) prototype = ops.NewArray(items, default);
    }

    public override object? Create(in BuildScope scope) => prototype != null ? prototype.Clone() : ops.NewArray(items, scope);
}

sealed class ListPlan : ValuePlan
{
    readonly ElementOps ops;
    readonly ValuePlan[] items;
    readonly Array? prototype;

    public ListPlan(Type elementType, ValuePlan[] items)
    {
        ops = ElementOps.For(elementType);
        this.items = items;
        if (items.All(i => i is ConstPlan)) prototype = ops.NewArray(items, default);
    }

    public override object? Create(in BuildScope scope) => prototype != null ? ops.ListFrom(prototype) : ops.NewList(items, scope);
}

/// <summary>A field of a behaviour or of a nested object, and the value content gives it.</summary>
readonly struct FieldBinding(Action<object, object?> set, Func<object, object?>? get, ValuePlan plan)
{
    readonly Action<object, object?> set = set;
    readonly Func<object, object?>? get = get;
    readonly ValuePlan plan = plan;

    public void Apply(object target, in BuildScope scope)
    {
        if (get != null) set(target, plan.Merge(get(target), scope));
        else set(target, plan.Create(scope));
    }
}

/// <summary>
/// A plain class or struct given as a JSON object. Set as a field it fills the value the owner's
/// constructor made (keys left out keep their defaults); as a list item it starts from a new value.
/// </summary>
sealed class NestedPlan(Func<object> factory, FieldBinding[] fields) : ValuePlan
{
    public override object? Create(in BuildScope scope) => Fill(factory(), scope);

    // A struct arrives here as a fresh box from the getter, so filling it in place is safe.
    public override object? Merge(object? current, in BuildScope scope) => Fill(current ?? factory(), scope);

    object Fill(object target, in BuildScope scope)
    {
        foreach (var f in fields) f.Apply(target, scope);
        return target;
    }
}

/// <summary>Typed array and list building for one element type, without per-item reflection.</summary>
abstract class ElementOps
{
    static readonly ConcurrentDictionary<Type, ElementOps> cache = new();

    public static ElementOps For(Type elementType) =>
        cache.GetOrAdd(elementType, static t => (ElementOps)Activator.CreateInstance(typeof(ElementOps<>).MakeGenericType(t))!);

    public abstract Array NewArray(ValuePlan[] items, in BuildScope scope);
    public abstract object NewList(ValuePlan[] items, in BuildScope scope);
    public abstract object ListFrom(Array items);
    public abstract Array EmptyArray(int length);
    public abstract object EmptyList(int capacity);
    public abstract void Add(object list, object? item);
    public abstract object CopyList(object list);
}

sealed class ElementOps<T> : ElementOps
{
    public override Array NewArray(ValuePlan[] items, in BuildScope scope)
    {
        var a = new T[items.Length];
        for (int i = 0; i < a.Length; i++) a[i] = (T)items[i].Create(scope)!;
        return a;
    }

    public override object NewList(ValuePlan[] items, in BuildScope scope)
    {
        var l = new List<T>(items.Length);
        foreach (var item in items) l.Add((T)item.Create(scope)!);
        return l;
    }

    public override object ListFrom(Array items) => new List<T>((T[])items);
    public override Array EmptyArray(int length) => new T[length];
    public override object EmptyList(int capacity) => new List<T>(capacity);
    public override void Add(object list, object? item) => ((List<T>)list).Add((T)item!);
    public override object CopyList(object list) => new List<T>((List<T>)list);
}
