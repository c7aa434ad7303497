/*
 * Helpers for checking triggers and tile cells. Make puts an object with a trigger area and a
 * Recorder into a world; as the world runs, the Recorder logs each notification and keeps the set
 * of areas and cells it is currently in. Geometry works out the same overlaps by plain arithmetic,
 * so its answers can be held against what the Recorder has gathered.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Physics;

/// <summary>
/// Logs trigger and cell notifications and fails the test on any that do not balance: an enter
/// for something already inside, an exit for something never entered or with another value.
/// </summary>
class Recorder : Behaviour, ITileGridListener
{
    public readonly List<string> log = new();
    public readonly HashSet<TriggerArea> inside = new();
    /// <summary>
    /// Holds the value each cell had on entry, so that the exit can be checked against it.
    /// </summary>
    public readonly Dictionary<(int x, int y), int> cells = new();
    public Action<TriggerArea>? onEnter;
    public int cellEnters, cellExits;

    protected internal override void OnTriggerEnter(TriggerArea other)
    {
        log.Add($"enter {other.Name}");
        Assert.True(inside.Add(other), $"{Name} entered {other.Name} twice");
        // Called after the bookkeeping, so the callback already finds the other area in inside.
        onEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(TriggerArea other)
    {
        log.Add($"exit {other.Name}");
        Assert.True(inside.Remove(other), $"{Name} left {other.Name} without entering it");
    }

    public void OnCellEnter(TileGrid grid, int x, int y, int value)
    {
        cellEnters++;
        log.Add($"cell+ {x},{y}={value}");
        Assert.True(cells.TryAdd((x, y), value), $"{Name} entered cell {x},{y} twice");
    }

    public void OnCellExit(TileGrid grid, int x, int y, int value)
    {
        cellExits++;
        log.Add($"cell- {x},{y}={value}");
        Assert.True(cells.Remove((x, y), out int had), $"{Name} left cell {x},{y} without entering it");
        // An exit has to report the value seen on entry, even if the cell's content has changed in
        // between.
        Assert.True(had == value, $"{Name} left cell {x},{y} with value {value} but entered it with {had}");
    }

    /// <summary>
    /// Empties the log only. The areas, cells and counters stay, because what is still inside must
    /// be able to leave later without failing the balance check.
    /// </summary>
    public void Clear() => log.Clear();
}

static class Make
{
    public static HeadlessHost Host() => new(new World(seed: 7));

    /// <summary>
    /// Layer, size and the static flag are set before the area is attached. Without a size the box
    /// is 1 × 1.
    /// </summary>
    public static (GameObject obj, BoxArea area, Recorder rec) Box(World w, string name, Vector2 at, Vector2? size = null, bool isStatic = false, string? layer = null)
    {
        var o = new GameObject(w, name) { LocalPosition = new Vector3(at, 0) };
        if (layer != null) o.Layer = layer;
        var a = new BoxArea { size = size ?? Vector2.One, isStatic = isStatic };
        o.AddBehaviour(a);
        var r = new Recorder();
        o.AddBehaviour(r);
        return (o, a, r);
    }

    public static (GameObject obj, CircleArea area, Recorder rec) Circle(World w, string name, Vector2 at, float radius, bool isStatic = false, string? layer = null)
    {
        var o = new GameObject(w, name) { LocalPosition = new Vector3(at, 0) };
        if (layer != null) o.Layer = layer;
        var a = new CircleArea { radius = radius, isStatic = isStatic };
        o.AddBehaviour(a);
        var r = new Recorder();
        o.AddBehaviour(r);
        return (o, a, r);
    }

    /// <summary>
    /// Sets the local position, which equals the world position only for an object without a
    /// transformed parent. It also resets z to 0.
    /// </summary>
    public static void MoveTo(this GameObject o, float x, float y) => o.LocalPosition = new Vector3(x, y, 0);
}

/// <summary>Overlap worked out on its own from the public fields, to check the engine against.</summary>
static class Geometry
{
    /// <summary>
    /// Both kinds carry their bounds. The centre and radius count only for circles and are 0 for
    /// boxes.
    /// </summary>
    public readonly record struct Shape(bool Circle, float MinX, float MinY, float MaxX, float MaxY, float Cx, float Cy, float R);

    public static Shape Of(TriggerArea a)
    {
        var o = a.GameObject;
        var p = new Vector2(o.WorldPosition.X, o.WorldPosition.Y);
        var s = o.WorldScale;
        // The offset keeps the sign of the scale, so mirroring moves the area to the other side,
        // while sizes use absolute values: radius 1 at scale (-3, 2) becomes 3. Rotation is not
        // applied.
        var c = p + a.offset * s;
        if (a is CircleArea ca)
        {
            float r = ca.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            return new Shape(true, c.X - r, c.Y - r, c.X + r, c.Y + r, c.X, c.Y, r);
        }
        var half = ((BoxArea)a).size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) / 2;
        return new Shape(false, c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y, 0, 0, 0);
    }

    /// <summary>Circle against the half-open box: strictly closer than the radius.</summary>
    public static bool CircleBox(Shape c, float minX, float minY, float maxX, float maxY)
    {
        if (!(c.MinX < maxX && minX < c.MaxX && c.MinY < maxY && minY < c.MaxY)) return false;
        // The nearest point of the box to the centre. A centre inside the box is its own nearest
        // point, at distance 0.
        float nx = Math.Clamp(c.Cx, minX, maxX), ny = Math.Clamp(c.Cy, minY, maxY);
        return (nx - c.Cx) * (nx - c.Cx) + (ny - c.Cy) * (ny - c.Cy) < c.R * c.R;
    }

    /// <summary>
    /// Touching is not overlapping, for all pairs of shapes: circles with radii 1 and 2 whose
    /// centres are 3 apart compare 9 &lt; 9 and miss.
    /// </summary>
    public static bool Overlap(Shape a, Shape b)
    {
        if (a.Circle && b.Circle)
            return (a.Cx - b.Cx) * (a.Cx - b.Cx) + (a.Cy - b.Cy) * (a.Cy - b.Cy) < (a.R + b.R) * (a.R + b.R);
        if (a.Circle) return CircleBox(a, b.MinX, b.MinY, b.MaxX, b.MaxY);
        if (b.Circle) return CircleBox(b, a.MinX, a.MinY, a.MaxX, a.MaxY);
        return a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;
    }

    /// <summary>Cells of a grid at the origin with unit cells that the shape overlaps.</summary>
    public static IEnumerable<(int x, int y)> Cells(Shape s, int width, int height)
    {
        // Tests every cell, with cell x covering x up to but not including x + 1. A box from 1 to
        // 2 therefore hits column 1 alone, not 0 or 2.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool hit = s.Circle
                    ? CircleBox(s, x, y, x + 1, y + 1)
                    : s.MinX < x + 1 && x < s.MaxX && s.MinY < y + 1 && y < s.MaxY;
                if (hit) yield return (x, y);
            }
    }
}
