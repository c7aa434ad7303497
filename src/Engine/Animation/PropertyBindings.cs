/*
 * Moves the values of animated properties between live scene objects and flat spans of float
 * channels, with a separate object slot for sprites. PropertyBinding.Create picks a binding by the
 * property's kind: the transform, active and renderer bindings touch their target directly, while
 * a behaviour field goes through a FieldAccess. A FieldAccess belongs to a field and not to an
 * object, so it is cached for the whole process and is handed the behaviour on each call, whereas
 * a binding holds on to its one target. The field getter and setter are compiled from expression
 * trees, each on the first call that needs it.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Isola.Engine;

/// <summary>
/// Compiled read and write of one public field of a behaviour type, as float channels (or a
/// sprite reference). Compiled once per field on first use; no reflection while animating.
/// </summary>
internal abstract class FieldAccess(Type owner, FieldInfo field, int width, bool stepped)
{
    /// <summary>The behaviour type named in content; the target object's behaviour of this type is animated.</summary>
    public readonly Type Owner = owner;
    public readonly string Name = field.Name;
    /// <summary>
    /// Number of float channels: 1 for float, int and bool, 2 and 3 for the vectors, 4 for a
    /// colour. A sprite also counts as 1, although its value travels in the reference and not in a
    /// channel.
    /// </summary>
    public readonly int Width = width;
    /// <summary>
    /// True for int, bool and sprite fields, whose values have no meaningful in-between. It is only
    /// carried here; Read and Write do not act on it.
    /// </summary>
    public readonly bool Stepped = stepped;
    public readonly Type FieldType = field.FieldType;

    /// <summary>
    /// Numeric fields fill the first Width entries and leave the reference as it was; a sprite
    /// field does the opposite. The span must hold at least Width floats, or indexing it throws.
    /// </summary>
    public abstract void Read(Behaviour b, Span<float> into, ref object? reference);
    public abstract void Write(Behaviour b, ReadOnlySpan<float> from, object? reference);

    /// <summary>
    /// Keyed by owner as well as field because the accessor stores its Owner: a field inherited by
    /// two behaviour types needs one accessor for each. A null result is cached too, so an
    /// unsupported field is examined once and not on every request.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, FieldInfo), FieldAccess?> made = new();

    /// <summary>null when the field's type cannot be animated. Made once per field and owner, shared by every controller.</summary>
    public static FieldAccess? Create(Type owner, FieldInfo f) => made.GetOrAdd((owner, f), static k => Make(k.Item1, k.Item2));

    /// <summary>
    /// Types are compared exactly, so a double or an enum field gives null. A new field type needs
    /// a line here and a class below that maps it to channels.
    /// </summary>
    static FieldAccess? Make(Type owner, FieldInfo f)
    {
        var t = f.FieldType;
        if (t == typeof(float)) return new FloatField(owner, f);
        if (t == typeof(int)) return new IntField(owner, f);
        if (t == typeof(bool)) return new BoolField(owner, f);
        if (t == typeof(Vector2)) return new Vector2Field(owner, f);
        if (t == typeof(Vector3)) return new Vector3Field(owner, f);
        if (t == typeof(Color)) return new ColorField(owner, f);
        if (t == typeof(Sprite)) return new SpriteField(owner, f);
        return null;
    }

    /// <summary>
    /// Builds b =&gt; ((DeclaringType)b).field. The cast goes to the type that declares the field,
    /// which may be a base of Owner, and it throws when the behaviour is not of that type.
    /// </summary>
    protected static Func<Behaviour, T> Getter<T>(FieldInfo f)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        return Expression.Lambda<Func<Behaviour, T>>(Expression.Field(Expression.Convert(b, f.DeclaringType!), f), b).Compile();
    }

    /// <summary>
    /// Same cast as in Getter, with an assignment as the body; the value of the assignment is
    /// dropped because the delegate returns nothing.
    /// </summary>
    protected static Action<Behaviour, T> Setter<T>(FieldInfo f)
    {
        var b = Expression.Parameter(typeof(Behaviour), "b");
        var v = Expression.Parameter(typeof(T), "v");
        var field = Expression.Field(Expression.Convert(b, f.DeclaringType!), f);
        return Expression.Lambda<Action<Behaviour, T>>(Expression.Assign(field, v), b, v).Compile();
    }

    /// <summary>
    /// The compiled accessors are made on first use: a launch reads every controller, while a
    /// frame animates only a few of their fields, and compiling them all was most of the load.
    /// </summary>
    abstract class Typed<T>(Type o, FieldInfo f, int width, bool stepped) : FieldAccess(o, f, width, stepped)
    {
        readonly FieldInfo info = f;
        /// <summary>
        /// Both stay null until Get or Set is first called, so a field that is only written never
        /// has its getter compiled.
        /// </summary>
        Func<Behaviour, T>? get;
        Action<Behaviour, T>? set;
        protected T Get(Behaviour b) => (get ??= Getter<T>(info))(b);
        protected void Set(Behaviour b, T value) => (set ??= Setter<T>(info))(b, value);
    }

    sealed class FloatField(Type o, FieldInfo f) : Typed<float>(o, f, 1, false)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) => into[0] = Get(b);
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, from[0]);
    }

    sealed class IntField(Type o, FieldInfo f) : Typed<int>(o, f, 1, true)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) => into[0] = Get(b);
        /// <summary>
        /// MathF.Round sends halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4. A plain
        /// cast would cut 2.9 down to 2.
        /// </summary>
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, (int)MathF.Round(from[0]));
    }

    sealed class BoolField(Type o, FieldInfo f) : Typed<bool>(o, f, 1, true)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) => into[0] = Get(b) ? 1 : 0;
        /// <summary>
        /// Read gives exactly 0 or 1, so any threshold between them survives a round trip; here 0.5
        /// itself already counts as true.
        /// </summary>
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, from[0] >= 0.5f);
    }

    sealed class Vector2Field(Type o, FieldInfo f) : Typed<Vector2>(o, f, 2, false)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) { var v = Get(b); into[0] = v.X; into[1] = v.Y; }
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, new Vector2(from[0], from[1]));
    }

    sealed class Vector3Field(Type o, FieldInfo f) : Typed<Vector3>(o, f, 3, false)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) { var v = Get(b); into[0] = v.X; into[1] = v.Y; into[2] = v.Z; }
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, new Vector3(from[0], from[1], from[2]));
    }

    sealed class ColorField(Type o, FieldInfo f) : Typed<Color>(o, f, 4, false)
    {
        public override void Read(Behaviour b, Span<float> into, ref object? r) { var c = Get(b); into[0] = c.R; into[1] = c.G; into[2] = c.B; into[3] = c.A; }
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r) => Set(b, new Color(from[0], from[1], from[2], from[3]));
    }

    sealed class SpriteField(Type o, FieldInfo f) : Typed<Sprite?>(o, f, 1, true)
    {
        /// <summary>
        /// The channel span is left untouched, so a caller must not take anything from it for a
        /// sprite.
        /// </summary>
        public override void Read(Behaviour b, Span<float> into, ref object? r) => r = Get(b);
        public override void Write(Behaviour b, ReadOnlySpan<float> from, object? r)
        {
            // A null reference, or an object that is not a Sprite, clears the field.
            var sprite = r as Sprite;
            // A renderer's sprite swapped by an animation is reported, so the sprite grid sees a
            // larger look even while the renderer stands still off screen.
            if (b is SpriteRenderer sr) { if (!ReferenceEquals(sr.sprite, sprite)) sr.SetSprite(sprite); return; }
            // Reached only for behaviours that are not a SpriteRenderer; a renderer has returned
            // above, through SetSprite or with nothing to change.
            Set(b, sprite);
        }
    }
}

/// <summary>One animated property bound to a live object of one animator's hierarchy.</summary>
internal abstract class PropertyBinding
{
    /// <summary>The object or behaviour written; compared on rebind to keep rest values.</summary>
    public abstract object Target { get; }
    /// <summary>
    /// False once the target is destroyed. Read and Write do not test it themselves, so that is
    /// left to the caller.
    /// </summary>
    public abstract bool Alive { get; }
    public abstract void Read(Span<float> into, ref object? reference);
    public abstract void Write(ReadOnlySpan<float> from, object? reference);

    /// <summary>The binding for <paramref name="p"/> on <paramref name="target"/>, null when the target lacks what it animates.</summary>
    public static PropertyBinding? Create(AnimatedProperty p, GameObject target)
    {
        // The transform and active kinds exist on every object and cannot fail here, while the
        // others need a behaviour on the target and give null without it.
        switch (p.Kind)
        {
            case PropertyKind.Position:
            case PropertyKind.Scale:
            case PropertyKind.Rotation:
                return new TransformBinding(target, p.Kind, p.First, p.Width);
            case PropertyKind.Active:
                return new ActiveBinding(target);
            case PropertyKind.Sprite:
            case PropertyKind.Color:
            case PropertyKind.Alpha:
                var r = target.GetBehaviour<SpriteRenderer>();
                return r == null ? null : new RendererBinding(r, p.Kind);
            default:
                // Every kind not listed above is taken to be a behaviour field, so p.Field must be
                // set for it; a new PropertyKind without its own case would end up here.
                var b = target.GetBehaviour(p.Field!.Owner);
                return b == null ? null : new FieldBinding(b, p.Field);
        }
    }

    /// <summary>
    /// Covers the components first to first + width - 1 of the position or scale. With first 1 and
    /// width 1, channel 0 is the Y component alone. Rotation is a single number and ignores both.
    /// </summary>
    sealed class TransformBinding(GameObject o, PropertyKind kind, int first, int width) : PropertyBinding
    {
        public override object Target => o;
        public override bool Alive => !o.IsDestroyed;

        public override void Read(Span<float> into, ref object? reference)
        {
            if (kind == PropertyKind.Rotation) { into[0] = o.LocalRotation; return; }
            var v = kind == PropertyKind.Position ? o.LocalPosition : o.LocalScale;
            for (int c = 0; c < width; c++) into[c] = v[first + c];
        }

        public override void Write(ReadOnlySpan<float> from, object? reference)
        {
            // The transform's setters ignore a value it already holds, so a still pose moves nothing.
            if (kind == PropertyKind.Rotation) { o.LocalRotation = from[0]; return; }
            // Starts from the current value so that components outside the animated range keep
            // theirs: animating only Y must not reset X. The changed value then has to be assigned
            // back through the property to take effect.
            var next = kind == PropertyKind.Position ? o.LocalPosition : o.LocalScale;
            for (int c = 0; c < width; c++) next[first + c] = from[c];
            if (kind == PropertyKind.Position) o.LocalPosition = next; else o.LocalScale = next;
        }
    }

    sealed class ActiveBinding(GameObject o) : PropertyBinding
    {
        public override object Target => o;
        public override bool Alive => !o.IsDestroyed;
        public override void Read(Span<float> into, ref object? reference) => into[0] = o.ActiveSelf ? 1 : 0;
        /// <summary>
        /// Uses the same 0.5 threshold as BoolField, so 0.4 switches the object off and 0.5
        /// switches it on.
        /// </summary>
        public override void Write(ReadOnlySpan<float> from, object? reference) => o.SetActive(from[0] >= 0.5f);
    }

    sealed class RendererBinding(SpriteRenderer r, PropertyKind kind) : PropertyBinding
    {
        public override object Target => r;
        public override bool Alive => !r.IsDestroyed;

        public override void Read(Span<float> into, ref object? reference)
        {
            switch (kind)
            {
                case PropertyKind.Sprite: reference = r.sprite; break;
                case PropertyKind.Alpha: into[0] = r.color.A; break;
                default: into[0] = r.color.R; into[1] = r.color.G; into[2] = r.color.B; into[3] = r.color.A; break;
            }
        }

        public override void Write(ReadOnlySpan<float> from, object? reference)
        {
            switch (kind)
            {
                case PropertyKind.Sprite: r.sprite = reference as Sprite; break;
                // Replaces only the alpha and keeps the red, green and blue the renderer has at
                // this moment, so alpha can be animated while something else sets the tint.
                case PropertyKind.Alpha: r.color = r.color with { A = from[0] }; break;
                default: r.color = new Color(from[0], from[1], from[2], from[3]); break;
            }
        }
    }

    /// <summary>
    /// Joins a shared accessor to one behaviour; the accessor keeps no per-object state, so many
    /// bindings can use the same one.
    /// </summary>
    sealed class FieldBinding(Behaviour b, FieldAccess access) : PropertyBinding
    {
        public override object Target => b;
        public override bool Alive => !b.IsDestroyed;
        public override void Read(Span<float> into, ref object? reference) => access.Read(b, into, ref reference);
        public override void Write(ReadOnlySpan<float> from, object? reference) => access.Write(b, from, reference);
    }
}
