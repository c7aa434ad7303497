using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A trigger area: an axis-aligned box or a circle at its object's world position plus
/// <see cref="offset"/>, both scaled by the object's world scale (rotation is ignored).
/// It takes part while it is enabled on an active object.
/// <para>Shape changes: <see cref="BoxArea.SetSize"/>, <see cref="CircleArea.SetRadius"/> and
/// <see cref="SetOffset"/> take effect at once, queries included. Plain writes to the fields are
/// also picked up, at the next trigger step, except on static areas, whose fields are not
/// watched.</para>
/// </summary>
public abstract partial class TriggerArea : Behaviour
{
    /// <summary>Centre relative to the object, in the object's (scaled) units.</summary>
    public Vector2 offset;

    /// <summary>
    /// A promise that the area rarely changes (buildings, resources): its fields are not watched
    /// for plain writes and it does not follow tile grid cells, so while it stays put the trigger
    /// step does not visit it at all. Moving it still works. Switching this off on an enabled area
    /// takes effect when it is next moved, edited through a Set call or enabled; switching it on,
    /// at the next trigger step.
    /// </summary>
    public bool isStatic;

    /// <summary>Whether the area reports the tile grid cells it covers to <see cref="ITileGridListener"/>s on its object.</summary>
    public bool trackCells = true;

    private protected TriggerArea() { }

    // ----- bookkeeping owned by PhysicsWorld -----

    internal int slot = -1;             // index in the world's list; -1 while not registered
    internal int watchSlot = -1;        // index in the list of areas watched for field writes
    internal bool queuedSync, queuedRecheck;
    internal AreaShape shape;           // world shape as of the last sync
    internal Vector2 seenOffset;
    internal bool seenStatic, seenTrackCells;
    internal int ix0, iy0, ix1, iy1;    // index cells it is filed under
    internal int indexLayer;            // the layer whose index it is filed in
    internal bool inBigList;
    internal int seenMark, pairMark;    // scratch marks for de-duplicating candidates
    internal readonly List<TriggerArea> touching = new();
    internal CellTrack[]? cellTracks;   // per tile grid slot: the cells listeners were told about

    internal bool IsRegistered => slot >= 0;

    /// <summary>The areas this one overlaps, as of the last trigger step.</summary>
    public IReadOnlyList<TriggerArea> Touching => touching;

    /// <summary>World bounds from the current transform and fields.</summary>
    public void GetWorldBounds(out Vector2 min, out Vector2 max)
    {
        var s = ComputeShape();
        min = new Vector2(s.MinX, s.MinY);
        max = new Vector2(s.MaxX, s.MaxY);
    }

    /// <summary>Whether the point lies in the area (current transform and fields; boxes include their min edges, not their max edges).</summary>
    public bool ContainsPoint(Vector2 point) => ComputeShape().Contains(point.X, point.Y);

    public void SetOffset(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentOutOfRangeException(nameof(value), $"{Describe()}: offset must be finite, got {value}");
        offset = value;
        ShapeEdited();
    }

    private protected void ShapeEdited()
    {
        RememberFields();
        if (IsRegistered) GameObject.World.Physics.QueueSync(this);
    }

    internal AreaShape ComputeShape()
    {
        var o = GameObject;
        var p = o.WorldPosition;
        var s = o.WorldScale;
        var centre = new Vector2(p.X, p.Y) + offset * s;
        return MakeShape(centre, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    private protected abstract AreaShape MakeShape(Vector2 centre, Vector2 absScale);

    /// <summary>Whether a plain field write changed the shape since it was last taken.</summary>
    internal abstract bool FieldsChanged();

    internal abstract void RememberFields();

    /// <summary>Null when the fields make a usable shape, else what is wrong with them.</summary>
    internal abstract string? FieldProblem();

    internal string Describe()
    {
        string where = gameObject == null ? "(unattached)" : $"'{gameObject.PathFrom(null)}'";
        return $"{GetType().Name} on {where}";
    }

    internal void CheckFields()
    {
        string? problem = !float.IsFinite(offset.X) || !float.IsFinite(offset.Y) ? $"offset must be finite, got {offset}" : FieldProblem();
        if (problem != null) throw new InvalidOperationException($"{Describe()}: {problem}");
    }

    protected internal sealed override void OnEnable() => GameObject.World.Physics.Register(this);
    protected internal sealed override void OnDisable() => GameObject.World.Physics.Unregister(this);
}

/// <summary>An axis-aligned box trigger area.</summary>
public sealed class BoxArea : TriggerArea
{
    /// <summary>Full width and height before scaling.</summary>
    public Vector2 size = Vector2.One;

    Vector2 seenSize;

    public void SetSize(Vector2 value)
    {
        if (!(value.X >= 0) || !(value.Y >= 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentOutOfRangeException(nameof(value), $"{Describe()}: size must be finite and not negative, got {value}");
        size = value;
        ShapeEdited();
    }

    private protected override AreaShape MakeShape(Vector2 centre, Vector2 absScale)
    {
        var half = size * absScale * 0.5f;
        return AreaShape.Box(centre - half, centre + half);
    }

    internal override bool FieldsChanged() => size != seenSize || offset != seenOffset;
    internal override void RememberFields() { seenSize = size; seenOffset = offset; }

    internal override string? FieldProblem()
        => !(size.X >= 0) || !(size.Y >= 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)
            ? $"size must be finite and not negative, got {size}" : null;
}

/// <summary>A circular trigger area; under a non-uniform scale the larger factor sets the radius.</summary>
public sealed class CircleArea : TriggerArea
{
    public float radius = 0.5f;

    float seenRadius;

    public void SetRadius(float value)
    {
        if (!(value >= 0) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), $"{Describe()}: radius must be finite and not negative, got {value}");
        radius = value;
        ShapeEdited();
    }

    private protected override AreaShape MakeShape(Vector2 centre, Vector2 absScale)
        => AreaShape.Disc(centre, radius * MathF.Max(absScale.X, absScale.Y));

    internal override bool FieldsChanged() => radius != seenRadius || offset != seenOffset;
    internal override void RememberFields() { seenRadius = radius; seenOffset = offset; }

    internal override string? FieldProblem()
        => !(radius >= 0) || !float.IsFinite(radius) ? $"radius must be finite and not negative, got {radius}" : null;
}

/// <summary>
/// A world-space shape with its bounds. Boxes are half-open ([min, max)), so areas laid edge to
/// edge, like tile cells, do not overlap; discs overlap only what comes strictly closer than the radius.
/// </summary>
internal readonly struct AreaShape
{
    public readonly float MinX, MinY, MaxX, MaxY;
    public readonly bool IsCircle;
    public readonly float Cx, Cy, R;

    AreaShape(float minX, float minY, float maxX, float maxY, bool circle, float cx, float cy, float r)
    {
        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY; IsCircle = circle; Cx = cx; Cy = cy; R = r;
    }

    public static AreaShape Box(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X, max.Y, false, 0, 0, 0);

    public static AreaShape Disc(Vector2 c, float r) => new(c.X - r, c.Y - r, c.X + r, c.Y + r, true, c.X, c.Y, r);

    public bool Contains(float x, float y)
    {
        if (!IsCircle) return x >= MinX && x < MaxX && y >= MinY && y < MaxY;
        float dx = x - Cx, dy = y - Cy;
        return dx * dx + dy * dy <= R * R;
    }

    /// <summary>Whether this shape overlaps the half-open box [minX, maxX) × [minY, maxY).</summary>
    public bool OverlapsBox(float minX, float minY, float maxX, float maxY)
    {
        if (!(MinX < maxX && minX < MaxX && MinY < maxY && minY < MaxY)) return false;
        if (!IsCircle) return true;
        float dx = Cx < minX ? minX - Cx : Cx > maxX ? Cx - maxX : 0;
        float dy = Cy < minY ? minY - Cy : Cy > maxY ? Cy - maxY : 0;
        return dx * dx + dy * dy < R * R;
    }

    public bool Overlaps(in AreaShape o)
    {
        if (!IsCircle) return o.OverlapsBox(MinX, MinY, MaxX, MaxY);
        if (!o.IsCircle) return OverlapsBox(o.MinX, o.MinY, o.MaxX, o.MaxY);
        float dx = Cx - o.Cx, dy = Cy - o.Cy, rr = R + o.R;
        return dx * dx + dy * dy < rr * rr;
    }
}
