using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Told which tile grid cells the trigger areas of its object cover. Implemented by behaviours;
/// every behaviour of the object that implements it hears every area of the object that tracks cells.
/// Cell notifications come in the trigger step, exits before enters, with the value the cell had
/// when it was entered (for an exit) or has now (for an enter), so counts kept per value balance.
/// </summary>
public interface ITileGridListener
{
    void OnCellEnter(TileGrid grid, int x, int y, int value);
    void OnCellExit(TileGrid grid, int x, int y, int value);
}

/// <summary>A cell found by a point query.</summary>
public readonly record struct TileCell(TileGrid Grid, int X, int Y, int Value);

/// <summary>
/// A width × height map of square cells, one <c>int</c> per cell in a single array, acting as a
/// field of box trigger areas on one layer without an object per cell. Cell (x, y) covers
/// [origin + (x, y) · cellSize, origin + (x + 1, y + 1) · cellSize). Made by
/// <see cref="PhysicsWorld.AddTileGrid"/>.
/// </summary>
public sealed class TileGrid
{
    readonly PhysicsWorld physics;
    readonly int[] values;
    readonly float inverseCell;
    int layer;

    // Cells changed since the last trigger step, with the value listeners were told about.
    internal readonly Dictionary<int, int> pendingOld = new();
    internal readonly List<int> pendingOrder = new();
    internal readonly List<TriggerArea> trackers = new();
    internal int slot;
    internal bool removed;

    internal TileGrid(PhysicsWorld physics, int slot, Vector2 origin, int width, int height, float cellSize, int layer)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a tile grid needs a positive size, got {width} × {height}");
        if ((long)width * height > 1 << 26) throw new ArgumentOutOfRangeException(nameof(width), $"a tile grid of {width} × {height} cells is too large");
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), $"cell size must be positive, got {cellSize}");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) throw new ArgumentOutOfRangeException(nameof(origin), $"origin must be finite, got {origin}");
        this.physics = physics;
        this.slot = slot;
        Origin = origin;
        Width = width;
        Height = height;
        CellSize = cellSize;
        inverseCell = 1f / cellSize;
        this.layer = layer;
        values = new int[width * height];
    }

    public Vector2 Origin { get; }
    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }

    public int LayerIndex
    {
        get => layer;
        set
        {
            if (value < 0 || value >= 32) throw new ArgumentOutOfRangeException(nameof(value), $"layer index must be 0–31, got {value}");
            if (layer == value) return;
            layer = value;
            physics.RecheckAll();
        }
    }

    public string Layer { get => physics.LayerName(layer); set => LayerIndex = physics.LayerIndexFor(value); }

    /// <summary>All cells, row by row from y = 0.</summary>
    public ReadOnlySpan<int> Values => values;

    public int this[int x, int y] => GetValue(x, y);

    public int GetValue(int x, int y)
    {
        CheckCell(x, y);
        return values[y * Width + x];
    }

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>
    /// Changes a cell. Areas covering it hear exit (old value) and enter (new value) in the next
    /// trigger step; a cell set back to its old value within the same frame sends nothing.
    /// </summary>
    public void SetValue(int x, int y, int value)
    {
        CheckCell(x, y);
        SetAt(y * Width + x, value);
    }

    /// <summary>Sets every cell from <paramref name="source"/> (row by row), with the same notifications as <see cref="SetValue"/>.</summary>
    public void SetValues(ReadOnlySpan<int> source)
    {
        if (source.Length != values.Length)
            throw new ArgumentException($"a {Width} × {Height} grid takes {values.Length} values, got {source.Length}", nameof(source));
        if (trackers.Count == 0 || removed) { source.CopyTo(values); return; }
        for (int i = 0; i < source.Length; i++) SetAt(i, source[i]);
    }

    void SetAt(int i, int value)
    {
        int old = values[i];
        if (old == value) return;
        if (trackers.Count > 0 && !removed && pendingOld.TryAdd(i, old)) pendingOrder.Add(i);
        values[i] = value;
    }

    /// <summary>The value the cell's listeners last heard about.</summary>
    internal int AnnouncedValue(int i) => pendingOld.Count != 0 && pendingOld.TryGetValue(i, out var old) ? old : values[i];

    internal int ValueAt(int i) => values[i];

    void CheckCell(int x, int y)
    {
        if (!InBounds(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {Width} × {Height} grid");
    }

    // ----- points and cells -----

    /// <summary>The cell containing a world point.</summary>
    public bool TryGetCell(Vector2 point, out int x, out int y)
    {
        float fx = MathF.Floor((point.X - Origin.X) * inverseCell), fy = MathF.Floor((point.Y - Origin.Y) * inverseCell);
        bool inside = fx >= 0 && fx < Width && fy >= 0 && fy < Height; // false for NaN
        x = inside ? (int)fx : -1;
        y = inside ? (int)fy : -1;
        return inside;
    }

    /// <summary>The cell containing a world point, and its value.</summary>
    public bool TryGetCell(Vector2 point, out int x, out int y, out int value)
    {
        bool inside = TryGetCell(point, out x, out y);
        value = inside ? values[y * Width + x] : 0;
        return inside;
    }

    public Vector2 CellMin(int x, int y) => Origin + new Vector2(x, y) * CellSize;
    public Vector2 CellCenter(int x, int y) => Origin + new Vector2(x + 0.5f, y + 0.5f) * CellSize;

    // ----- counting under a footprint: arithmetic over the covered cells, no scan of the grid -----

    /// <summary>Cells with <paramref name="value"/> overlapped by the world box [min, max).</summary>
    public int Count(Vector2 min, Vector2 max, int value)
        => Count(ShapeOf(AreaShape.Box(min, max)), value);

    /// <summary>Cells with <paramref name="value"/> under the area's current shape (a circle covers only the cells it overlaps).</summary>
    public int Count(TriggerArea area, int value) => Count(ShapeOf(area.ComputeShape()), value);

    /// <summary>
    /// Adds to <c>counts[v]</c> the number of cells with value v under the area's current shape;
    /// values outside the span are skipped.
    /// </summary>
    public void CountValues(TriggerArea area, Span<int> counts)
    {
        var s = ShapeOf(area.ComputeShape());
        for (int y = s.Y0; y <= s.Y1; y++)
        {
            if (!s.Row(y, out int x0, out int x1)) continue;
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
            {
                int v = values[row + x];
                if ((uint)v < (uint)counts.Length) counts[v]++;
            }
        }
    }

    int Count(in CellShape s, int value)
    {
        int n = 0;
        for (int y = s.Y0; y <= s.Y1; y++)
        {
            if (!s.Row(y, out int x0, out int x1)) continue;
            int row = y * Width;
            for (int x = x0; x <= x1; x++) if (values[row + x] == value) n++;
        }
        return n;
    }

    /// <summary>The cells a world shape overlaps, clipped to the grid.</summary>
    internal CellShape ShapeOf(in AreaShape a)
    {
        if (!a.IsCircle)
        {
            float lx0 = (a.MinX - Origin.X) * inverseCell, lx1 = (a.MaxX - Origin.X) * inverseCell;
            float ly0 = (a.MinY - Origin.Y) * inverseCell, ly1 = (a.MaxY - Origin.Y) * inverseCell;
            if (!(lx1 > lx0) || !(ly1 > ly0)) return CellShape.Empty; // empty or NaN
            return CellShape.Box(Clip(MathF.Floor(lx0), Width), Clip(MathF.Ceiling(lx1) - 1, Width),
                                 Clip(MathF.Floor(ly0), Height), Clip(MathF.Ceiling(ly1) - 1, Height), Width, Height);
        }
        float cx = (a.Cx - Origin.X) * inverseCell, cy = (a.Cy - Origin.Y) * inverseCell, r = a.R * inverseCell;
        if (!(r > 0) || !float.IsFinite(cx) || !float.IsFinite(cy) || !float.IsFinite(r)) return CellShape.Empty;
        return CellShape.Disc(cx, cy, r, Clip(MathF.Floor(cy - r), Height), Clip(MathF.Ceiling(cy + r) - 1, Height), Width, Height);
    }

    // Clamps to [-1, size] so the float-to-int cast is safe; the shape then clips to the grid.
    static int Clip(float v, int size) => v < -1 ? -1 : v > size ? size : (int)v;
}

/// <summary>
/// The cells of one grid a shape covers: rows y0..y1, each row a run of cells. Boxes have one run
/// for every row; a disc's run narrows away from its centre. Everything is clipped to the grid.
/// </summary>
internal readonly struct CellShape
{
    public readonly int Y0, Y1, X0, X1;
    public readonly bool IsDisc;
    readonly float cx, cy, r;
    readonly int width;

    CellShape(int x0, int x1, int y0, int y1, bool disc, float cx, float cy, float r, int width)
    {
        X0 = x0; X1 = x1; Y0 = y0; Y1 = y1; IsDisc = disc; this.cx = cx; this.cy = cy; this.r = r; this.width = width;
    }

    public static readonly CellShape Empty = new(0, -1, 0, -1, false, 0, 0, 0, 0);

    public static CellShape Box(int x0, int x1, int y0, int y1, int width, int height)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width - 1); y1 = Math.Min(y1, height - 1);
        if (x0 > x1 || y0 > y1) return Empty;
        return new CellShape(x0, x1, y0, y1, false, 0, 0, 0, width);
    }

    public static CellShape Disc(float cx, float cy, float r, int y0, int y1, int width, int height)
    {
        y0 = Math.Max(y0, 0); y1 = Math.Min(y1, height - 1);
        if (y0 > y1) return Empty;
        return new CellShape(0, width - 1, y0, y1, true, cx, cy, r, width);
    }

    public bool IsEmpty => Y1 < Y0;

    /// <summary>The run of cells in row <paramref name="y"/>; false when the row has none.</summary>
    public bool Row(int y, out int x0, out int x1)
    {
        if (y < Y0 || y > Y1) { x0 = 0; x1 = -1; return false; }
        if (!IsDisc) { x0 = X0; x1 = X1; return true; }
        // Distance from the centre to the row's band [y, y + 1), then the chord at that distance.
        float dy = y > cy ? y - cy : cy > y + 1 ? cy - (y + 1) : 0;
        float rest = r * r - dy * dy;
        if (!(rest > 0)) { x0 = 0; x1 = -1; return false; }
        float half = MathF.Sqrt(rest);
        x0 = Math.Max(0, (int)Math.Clamp(MathF.Floor(cx - half), -1, width));
        x1 = Math.Min(width - 1, (int)Math.Clamp(MathF.Ceiling(cx + half) - 1, -1, width));
        return x0 <= x1;
    }

    public bool Contains(int x, int y) => Row(y, out int x0, out int x1) && x >= x0 && x <= x1;

    /// <summary>Same cells for sure (boxes only; discs are compared cell by cell).</summary>
    public bool SameBoxAs(in CellShape o) => !IsDisc && !o.IsDisc && X0 == o.X0 && X1 == o.X1 && Y0 == o.Y0 && Y1 == o.Y1;
}

/// <summary>Per area and grid: the cells its listeners were told about, and its place in the grid's tracker list.</summary>
internal struct CellTrack
{
    public CellShape cells;
    public int trackerIndex;
    public bool tracking;
}
