namespace Isola.Engine;

/// <summary>
/// Uniform grid over the plane, hashed into a fixed table of buckets, so an unbounded world
/// costs no more memory than a small one. Cells that share a bucket are told apart by the bounds
/// test every query makes anyway. Areas too large for the grid sit in one list every query sees.
/// </summary>
internal sealed class SpatialHash
{
    const int BucketBits = 12;
    const int BucketMask = (1 << BucketBits) - 1;
    const int MaxCellsPerArea = 64;
    const int CellLimit = 1 << 24; // keeps wild coordinates from overflowing the cell arithmetic

    readonly TriggerArea[]?[] items = new TriggerArea[]?[1 << BucketBits];
    readonly int[] counts = new int[1 << BucketBits];
    readonly List<TriggerArea> big = new();
    float inverseCell;

    public SpatialHash(float cellSize) { CellSize = cellSize; }

    public float CellSize
    {
        get => 1f / inverseCell;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"index cell size must be positive, got {value}");
            inverseCell = 1f / value;
        }
    }

    int Cell(float v)
    {
        float f = MathF.Floor(v * inverseCell);
        if (!(f > -CellLimit)) return -CellLimit; // NaN lands here too
        if (f > CellLimit) return CellLimit;
        return (int)f;
    }

    static int Hash(int cx, int cy) => (int)(((uint)cx * 0x9E3779B1u ^ (uint)cy * 0x85EBCA77u) >> (32 - BucketBits)) & BucketMask;

    public void Insert(TriggerArea a)
    {
        ref readonly var s = ref a.shape;
        int x0 = Cell(s.MinX), y0 = Cell(s.MinY), x1 = Cell(s.MaxX), y1 = Cell(s.MaxY);
        a.ix0 = x0; a.iy0 = y0; a.ix1 = x1; a.iy1 = y1;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerArea)
        {
            a.inBigList = true;
            big.Add(a);
            return;
        }
        a.inBigList = false;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                Add(Hash(x, y), a);
    }

    public void Remove(TriggerArea a)
    {
        if (a.inBigList)
        {
            big.Remove(a);
            a.inBigList = false;
            return;
        }
        for (int y = a.iy0; y <= a.iy1; y++)
            for (int x = a.ix0; x <= a.ix1; x++)
                RemoveOne(Hash(x, y), a);
    }

    /// <summary>Re-files the area after its shape changed; nothing to do while it stays in the same cells.</summary>
    public void Update(TriggerArea a)
    {
        ref readonly var s = ref a.shape;
        if (!a.inBigList && Cell(s.MinX) == a.ix0 && Cell(s.MinY) == a.iy0 && Cell(s.MaxX) == a.ix1 && Cell(s.MaxY) == a.iy1) return;
        Remove(a);
        Insert(a);
    }

    void Add(int bucket, TriggerArea a)
    {
        var list = items[bucket];
        int n = counts[bucket];
        if (list == null) items[bucket] = list = new TriggerArea[4];
        else if (n == list.Length) { Array.Resize(ref list, n * 2); items[bucket] = list; }
        list[n] = a;
        counts[bucket] = n + 1;
    }

    void RemoveOne(int bucket, TriggerArea a)
    {
        var list = items[bucket]!;
        int n = counts[bucket];
        for (int i = 0; i < n; i++)
        {
            if (list[i] != a) continue;
            list[i] = list[n - 1];
            list[n - 1] = null!;
            counts[bucket] = n - 1;
            return;
        }
        throw new InvalidOperationException($"{a.Describe()} is missing from the spatial index");
    }

    /// <summary>
    /// Adds every indexed area whose bounds meet the closed box [min, max] to <paramref name="into"/>,
    /// each once (by <paramref name="mark"/>). When the box covers more cells than there are buckets,
    /// <paramref name="all"/> is scanned instead (which may hold areas of other indexes too) and
    /// true is returned.
    /// </summary>
    public bool Query(float minX, float minY, float maxX, float maxY, int mark, List<TriggerArea> into, List<TriggerArea> all)
    {
        int x0 = Cell(minX), y0 = Cell(minY), x1 = Cell(maxX), y1 = Cell(maxY);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > counts.Length)
        {
            foreach (var a in all) Consider(a, minX, minY, maxX, maxY, mark, into);
            return true;
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Hash(x, y);
                int n = counts[b];
                if (n == 0) continue;
                var list = items[b]!;
                for (int i = 0; i < n; i++) Consider(list[i], minX, minY, maxX, maxY, mark, into);
            }
        foreach (var a in big) Consider(a, minX, minY, maxX, maxY, mark, into);
        return false;
    }

    static void Consider(TriggerArea a, float minX, float minY, float maxX, float maxY, int mark, List<TriggerArea> into)
    {
        if (a.seenMark == mark) return;
        a.seenMark = mark;
        ref readonly var s = ref a.shape;
        if (s.MinX <= maxX && minX <= s.MaxX && s.MinY <= maxY && minY <= s.MaxY) into.Add(a);
    }

    /// <summary>Drops every area, for a rebuild at a new cell size.</summary>
    public void Clear()
    {
        Array.Clear(counts);
        foreach (var list in items) if (list != null) Array.Clear(list);
        foreach (var a in big) a.inBigList = false;
        big.Clear();
    }
}
