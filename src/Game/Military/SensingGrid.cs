using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The units of one side by square cell, rebuilt at most once a frame when first asked, so a
/// fighter looking for enemies within its sight visits only the cells around it instead of
/// every unit of the other side.
/// </summary>
public sealed class SensingGrid
{
    public float cellSize = 8;
    readonly Dictionary<long, List<Unit>> cells = new();
    readonly List<List<Unit>> filled = new();
    long builtFrame = -1;

    static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    int Cell(float v) => (int)MathF.Floor(v / cellSize);

    public bool IsBuiltFor(long frame) => builtFrame == frame;

    public void Begin(long frame)
    {
        foreach (var list in filled) list.Clear();
        filled.Clear();
        builtFrame = frame;
    }

    public void Add(Unit u)
    {
        var p = u.Position2;
        long key = Key(Cell(p.X), Cell(p.Y));
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<Unit>();
        if (list.Count == 0) filled.Add(list);
        list.Add(u);
    }

    /// <summary>Appends to <paramref name="found"/> every unit within <paramref name="radius"/> of the point that passes <paramref name="accept"/>.</summary>
    public void Near(Vector2 point, float radius, List<Unit> found, Func<Unit, bool> accept)
    {
        float r2 = radius * radius;
        int x0 = Cell(point.X - radius), x1 = Cell(point.X + radius), y0 = Cell(point.Y - radius), y1 = Cell(point.Y + radius);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                if (!cells.TryGetValue(Key(x, y), out var list)) continue;
                foreach (var u in list)
                    if (Vector2.DistanceSquared(u.Position2, point) <= r2 && accept(u)) found.Add(u);
            }
    }
}
