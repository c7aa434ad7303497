/*
 * Copies a live tree in two passes. Clone first creates each object with its behaviours and
 * records original and copy in an identity map, then has each behaviour's TypePlan copy the fields
 * through that map. CopyValue and TypePlan call each other to go down through lists, arrays,
 * structs and data objects; the map they share keeps aliases together and ends cycles. A TypePlan
 * is worked out on the first use of a type and kept in a static dictionary, so later copies skip
 * the analysis.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Isola.Engine;

/// <summary>
/// Copies a live object tree: names, tags, layers, activity, transforms, and each behaviour's public
/// fields. References to objects and behaviours of the original tree are pointed at their copies;
/// references outside it are kept. Arrays, lists and plain data objects are copied (aliasing kept),
/// so the copy never shares them with the original. A class with any non-public state (an asset, a
/// record, a dictionary) cannot be copied faithfully field by field, so it is shared.
/// </summary>
static class ObjectCloner
{
    public static GameObject Clone(World world, GameObject original, Vector3 position, float rotation, GameObject? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"'{original.Name}' is destroyed and cannot be copied");
        // The tree is listed before anything is created, so a copy placed under a parent inside
        // the original tree is not itself picked up and copied.
        var originals = new List<GameObject>();
        Collect(original, originals);
        // Keys compare by identity: two separate data objects stay two in the copy, even where
        // their class overrides Equals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour from, Behaviour to, TypePlan plan)>();
        GameObject? root = null;

        world.BeginAwakeBatch();
        try
        {
            foreach (var o in originals)
            {
                // Collect lists a parent before its children, so the map already holds the copy of
                // o.Parent; only the root takes the caller's parent.
                var copy = new GameObject(world, o.Name, o == original ? parent : (GameObject)map[o.Parent!]);
                map[o] = copy;
                // Kept from the first object on, so the catch block can destroy a half-built tree.
                root ??= copy;
                if (!o.ActiveSelf) copy.SetActive(false);
                if (o.Tag != "Untagged") copy.Tag = o.Tag;
                // The index is reused only within the same world; another world may number its
                // layers differently, so the layer is looked up there.
                if (o.LayerIndex != 0) copy.LayerIndex = o.World == world ? o.LayerIndex : world.Layers.IndexOf(o.Layer);
                Instantiation.Place(copy, o == original, o.LocalScale, o.LocalEulerAngles, o.LocalPosition, position, rotation, parent);
                foreach (var b in o.behaviours)
                {
                    if (b.destroyed) continue;
                    var plan = TypePlan.For(b.GetType());
                    if (plan.BehaviourFactory == null)
                        throw new InvalidOperationException($"{b.GetType().FullName} on '{o.PathFrom(original.Parent)}' has no public parameterless constructor, so it cannot be copied");
                    var nb = plan.BehaviourFactory();
                    nb.enabledSelf = b.enabledSelf;
                    copy.AddBehaviour(nb);
                    map[b] = nb;
                    // Fields wait until every behaviour is in the map. Copied here, a field on the
                    // root that refers to a behaviour of a child would find no entry and go on
                    // pointing at the original.
                    pairs.Add((b, nb, plan));
                }
            }
            foreach (var (from, to, plan) in pairs) plan.CopyFields(from, to, map);
        }
        catch
        {
            // Runs before the finally block, so the partial tree is destroyed while the batch is
            // still open; root is null if the first object could not be created.
            if (root != null) world.Destroy(root);
            throw;
        }
        finally { world.EndAwakeBatch(); }
        return root!;
    }

    /// <summary>
    /// Lists parents first, depth first; a destroyed object is left out together with everything
    /// below it.
    /// </summary>
    static void Collect(GameObject o, List<GameObject> into)
    {
        if (o.IsDestroyed) return;
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>Copies a field value into the copy's world of references.</summary>
    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case GameObject or Behaviour: return map.TryGetValue(v, out var mapped) ? mapped : v;
        }
        var type = v.GetType();
        if (type.IsValueType)
        {
            var plan = TypePlan.For(type);
            // v is a box that already carries the plain fields, so a struct without deep fields
            // needs no work.
            if (!plan.HasDeepFields) return v;
            plan.CopyDeepFields(v, v, map); // a fresh box from the getter: change it in place
            return v;
        }
        // Each copy below enters the map before its contents are copied. A second reference
        // therefore gets the same copy, and a list that contains itself stops here instead of
        // recursing forever.
        if (map.TryGetValue(v, out var done)) return done;
        if (v is Array a)
        {
            if (a.Rank != 1) return v;
            var et = type.GetElementType()!;
            var copy = ElementOps.For(et).EmptyArray(a.Length);
            map[v] = copy;
            if (!TypePlan.IsDeep(et)) Array.Copy(a, copy, a.Length);
            else
            {
                IList src = a, dst = copy;
                for (int i = 0; i < a.Length; i++) dst[i] = CopyValue(src[i], map);
            }
            return copy;
        }
        // Matches List<T> exactly. A class derived from it falls through and, because of the
        // private fields it inherits, is shared.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var ops = ElementOps.For(et);
            if (!TypePlan.IsDeep(et)) { var shallow = ops.CopyList(v); map[v] = shallow; return shallow; }
            var src = (IList)v;
            var copy = ops.EmptyList(src.Count);
            map[v] = copy;
            foreach (var item in src) ops.Add(copy, CopyValue(item, map));
            return copy;
        }
        var data = TypePlan.For(type);
        if (!data.IsPlainData) return v;
        var fresh = data.Factory!();
        map[v] = fresh;
        data.CopyFields(v, fresh, map);
        return fresh;
    }

    /// <summary>How to copy one type's public fields; built once per type.</summary>
    sealed class TypePlan
    {
        static readonly ConcurrentDictionary<Type, TypePlan> plans = new();
        static readonly ConcurrentDictionary<Type, bool> deep = new();
        static readonly HashSet<Type> classifying = new();
        static readonly ConcurrentDictionary<Type, bool> plainData = new();

        public static TypePlan For(Type t) => plans.GetOrAdd(t, static t => new TypePlan(t));

        public readonly Func<Behaviour>? BehaviourFactory;
        public readonly Func<object>? Factory;
        /// <summary>A class whose whole state is its public, writable fields: copying them copies it.</summary>
        public readonly bool IsPlainData;
        readonly Action<object, object>? copyPlain;
        readonly (Func<object, object?> get, Action<object, object?> set)[] deepFields;

        public bool HasDeepFields => deepFields.Length > 0;

        TypePlan(Type t)
        {
            if (typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                BehaviourFactory = Accessors.BehaviourFactory(t);
            else if (!typeof(Behaviour).IsAssignableFrom(t))
            {
                Factory = Accessors.Factory(t);
                IsPlainData = IsPlainDataType(t);
            }

            var fields = Accessors.PublicFields(t).Values.Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken).ToArray();
            deepFields = fields.Where(f => IsDeep(f.FieldType)).Select(f => (Accessors.Getter(f), Accessors.Setter(f))).ToArray();
            var plain = fields.Where(f => !IsDeep(f.FieldType)).ToArray();
            // A compiled copy would unbox a struct into a local and assign to that, leaving the
            // target box unchanged, so structs get none.
            if (!t.IsValueType && plain.Length > 0) copyPlain = CompileCopy(t, plain);
        }

        /// <summary>Copies every public field from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public void CopyFields(object from, object to, Dictionary<object, object> map)
        {
            copyPlain?.Invoke(from, to);
            CopyDeepFields(from, to, map);
        }

        public void CopyDeepFields(object from, object to, Dictionary<object, object> map)
        {
            foreach (var (get, set) in deepFields) set(to, CopyValue(get(from), map));
        }

        /// <summary>One compiled assignment per plain field: <c>to.f = from.f</c>.</summary>
        static Action<object, object> CompileCopy(Type t, FieldInfo[] fields)
        {
            var from = Expression.Parameter(typeof(object), "from");
            var to = Expression.Parameter(typeof(object), "to");
            var src = Expression.Variable(t, "src");
            var dst = Expression.Variable(t, "dst");
            var body = new List<Expression> { Expression.Assign(src, Expression.Convert(from, t)), Expression.Assign(dst, Expression.Convert(to, t)) };
            foreach (var f in fields) body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
            return Expression.Lambda<Action<object, object>>(Expression.Block(new[] { src, dst }, body), from, to).Compile();
        }

        /// <summary>Whether a value of this static type may hold something that must be remapped or copied.</summary>
        public static bool IsDeep(Type t)
        {
            // The first lookup avoids the lock once a type is known; the second, inside it,
            // catches a type classified by another thread during the wait. The lock is re-entrant,
            // so Classify can call back into IsDeep.
            if (deep.TryGetValue(t, out var known)) return known;
            lock (classifying)
            {
                if (deep.TryGetValue(t, out known)) return known;
                // Only a type reached again through itself lands here, and that adds nothing new.
                if (!classifying.Add(t)) return false;
                try { return deep[t] = Classify(t); }
                finally { classifying.Remove(t); }
            }
        }

        static bool Classify(Type t)
        {
            if (Nullable.GetUnderlyingType(t) is { } u) return IsDeep(u);
            if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Template)) return false;
            if (typeof(Delegate).IsAssignableFrom(t)) return false;
            if (t == typeof(GameObject) || typeof(Behaviour).IsAssignableFrom(t)) return true;
            // Deep whatever the elements are, since the array itself must be duplicated: for an
            // int[] field IsDeep(int[]) is true and sends it to CopyValue, where IsDeep(int) is
            // false and picks the bulk copy.
            if (t.IsArray) return true;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return true;
            if (t.IsValueType)
                return Accessors.PublicFields(t).Values.Any(f => !f.IsInitOnly && IsDeep(f.FieldType));
            if (t == typeof(object) || t.IsInterface || t.IsAbstract || !t.IsSealed) return true; // the value's own type decides
            // Only a sealed class gets here, so the declared type is also the value's type: plain
            // data is copied, and another such class is shared by assignment.
            return IsPlainDataType(t);
        }

        static bool IsPlainDataType(Type t) => plainData.GetOrAdd(t, static t =>
            t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null
            && t != typeof(string) && t != typeof(GameObject) && t != typeof(Template)
            && !typeof(Behaviour).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
            && AllStateIsPublicFields(t));

        static bool AllStateIsPublicFields(Type t)
        {
            // Base classes are walked one by one because GetFields on a derived type does not
            // return the private fields of its bases. An auto-property has a private backing
            // field, so a class with one is shared; a class with no fields passes.
            for (var b = t; b != null && b != typeof(object); b = b.BaseType)
                foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsPublic || f.IsInitOnly) return false;
            return true;
        }
    }
}
