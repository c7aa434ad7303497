using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// The enabled sprite renderers of a world, filed in a grid of cells by where their pivot is, so
/// that a frame looks only at the cells around the camera's view however big the world is. The
/// renderers a frame draws are kept in draw order for the next one, which walks that order once,
/// fixing the few that moved in it, and merges in those that came into view.
/// <para>A renderer that stays in view is read once a frame, in draw order; the cells only look up
/// whether each of theirs is already drawn, in an array of the registry's own, and read the
/// others. Moves are reported by the objects, so a still sprite costs nothing until it is in view.
/// A sprite reaching farther than <see cref="GridReach"/> from its pivot is kept in a list every
/// frame looks at. Animations and <see cref="SpriteRenderer.SetSprite"/> report a swapped sprite; a
/// plain write of such a large sprite on a renderer that is neither moved nor near the view moves
/// it to that list as soon as either happens.</para>
/// </summary>
public sealed class SpriteRegistry
{
    /// <summary>Side of a grid cell in world units.</summary>
    public const float CellSize = 8f;
    /// <summary>How far a sprite in the grid may reach from its pivot; a view is widened by this.</summary>
    public const float GridReach = CellSize;

    internal sealed class Cell
    {
        public SpriteRenderer[] Items = new SpriteRenderer[8];
        public int[] Slots = new int[8]; // the items' slots, so a frame can skip those it drew without reading them
        public int Count;
    }

    readonly Dictionary<long, Cell> cells = new();
    readonly List<SpriteRenderer> large = new();
    readonly List<SpriteRenderer> moved = new();
    Entry[] order = new Entry[64], newcomers = new Entry[64];
    int orderCount, newcomerCount, frame, listedFrame;

    // By renderer slot: the last build that drew it. Slots are reused; a new holder starts at -1.
    int[] slotFrame = new int[64];
    int[] freeSlots = new int[16];
    int freeCount, slotCount;

    public int Count { get; private set; }

    /// <summary>Every enabled renderer, in no particular order (for tools and tests; a frame never walks them all).</summary>
    public IEnumerable<SpriteRenderer> All
    {
        get
        {
            foreach (var c in cells.Values)
                for (int i = 0; i < c.Count; i++) yield return c.Items[i];
            foreach (var r in large) yield return r;
        }
    }

    public void Add(SpriteRenderer r)
    {
        if (r.registered) return;
        r.registered = true;
        r.GameObject.spriteRenderers++;
        Count++;
        int slot = freeCount > 0 ? freeSlots[--freeCount] : slotCount++;
        if (slot >= slotFrame.Length) Array.Resize(ref slotFrame, slotFrame.Length * 2);
        slotFrame[slot] = -1;
        r.slot = slot;
        File(r);
    }

    public void Remove(SpriteRenderer r)
    {
        if (!r.registered) return;
        Unfile(r);
        r.registered = false;
        if (freeCount == freeSlots.Length) Array.Resize(ref freeSlots, freeCount * 2);
        freeSlots[freeCount++] = r.slot;
        r.slot = -1;
        r.GameObject.spriteRenderers--;
        Count--;
    }

    /// <summary>The object (or a parent) moved: its renderers are filed again before the next frame is built.</summary>
    internal void OnMoved(GameObject o)
    {
        var bs = o.behaviours;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] is SpriteRenderer { registered: true, queuedMove: false } r) { r.queuedMove = true; moved.Add(r); }
    }

    /// <summary>
    /// Files again what moved since the last call. The world does it at the end of every frame, so
    /// the queue never outlives its renderers (a scene that is gone, a run that draws nothing).
    /// </summary>
    public void FileMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var r = moved[i];
            r.queuedMove = false;
            if (r.registered) Refile(r);
        }
        moved.Clear();
    }

    internal void OnSpriteChanged(SpriteRenderer r)
    {
        if (r.registered && !r.queuedMove) { r.queuedMove = true; moved.Add(r); }
    }

    static long KeyOf(Vector2 p)
    {
        // Clamped so wild coordinates cannot overflow the cell arithmetic.
        long x = (long)Math.Clamp(MathF.Floor(p.X / CellSize), -(1 << 28), 1 << 28);
        long y = (long)Math.Clamp(MathF.Floor(p.Y / CellSize), -(1 << 28), 1 << 28);
        return (x << 32) ^ (y & 0xFFFFFFFFL);
    }

    static int CellIndex(float v) => (int)Math.Clamp(MathF.Floor(v / CellSize), -(1 << 28), 1 << 28);

    void File(SpriteRenderer r)
    {
        r.RefreshGeometry();
        if (!(r.Reach <= GridReach) || !float.IsFinite(r.position.X) || !float.IsFinite(r.position.Y))
        {
            r.cell = null;
            r.cellSlot = large.Count;
            large.Add(r);
            return;
        }
        long key = KeyOf(r.position);
        r.cellKey = key;
        if (!cells.TryGetValue(key, out var c)) cells[key] = c = new Cell();
        if (c.Count == c.Items.Length)
        {
            Array.Resize(ref c.Items, c.Count * 2);
            Array.Resize(ref c.Slots, c.Count * 2);
        }
        r.cell = c;
        r.cellSlot = c.Count;
        c.Slots[c.Count] = r.slot;
        c.Items[c.Count++] = r;
    }

    void Unfile(SpriteRenderer r)
    {
        if (r.cell is { } c)
        {
            var last = c.Items[--c.Count];
            c.Items[r.cellSlot] = last;
            c.Slots[r.cellSlot] = last.slot;
            last.cellSlot = r.cellSlot;
            c.Items[c.Count] = null!;
        }
        else
        {
            var last = large[^1];
            large[r.cellSlot] = last;
            last.cellSlot = r.cellSlot;
            large.RemoveAt(large.Count - 1);
        }
        r.cell = null;
        r.cellSlot = -1;
    }

    /// <summary>Files a renderer again if its pivot left its cell or its reach changed class.</summary>
    void Refile(SpriteRenderer r)
    {
        r.RefreshGeometry();
        bool fits = r.Reach <= GridReach && float.IsFinite(r.position.X) && float.IsFinite(r.position.Y);
        if (fits && r.cell != null && KeyOf(r.position) == r.cellKey) return;
        if (!fits && r.cell == null) return;
        Unfile(r);
        File(r);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with a quad for every renderer whose sprite meets the box
    /// [min, max], in draw order (sorting order, then creation order). Allocates nothing once
    /// its buffers have grown to the size of the view.
    /// </summary>
    public void CollectVisible(Vector2 min, Vector2 max, List<Quad> into)
    {
        FileMoved();

        frame++;
        int start = into.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(into, start + orderCount);
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..];

        // Last frame's order, less what left the view, with the new sorting orders: nearly
        // sorted, so an insertion sort as it is compacted in place, the quads moving along.
        var kept = order.AsSpan(0, orderCount);
        int n = 0;
        long budget = 4L * orderCount + 64;
        bool sorted = true;
        for (int i = 0; i < kept.Length; i++)
        {
            if ((i & (TouchBlock - 1)) == 0) Touch(kept[i..Math.Min(kept.Length, i + TouchBlock)]);
            var r = kept[i].R;
            kept[i].R = null!;
            // Gone since, or gone and back (then it is new to the cells below).
            if (!r.registered || slotFrame[r.slot] != listedFrame || !Visible(r, min, max)) continue;
            slotFrame[r.slot] = frame;
            var e = new Entry(r);
            int j = n - 1;
            if (sorted)
                while (j >= 0 && Before(e, kept[j]))
                {
                    kept[j + 1] = kept[j];
                    quads[j + 1] = quads[j];
                    j--;
                    if (--budget < 0) { sorted = false; break; }
                }
            kept[j + 1] = e;
            if (sorted) Write(ref quads[j + 1], r);
            n++;
        }
        kept = kept[..n];
        if (!sorted)
        {
            kept.Sort(new ByDrawOrder());
            for (int i = 0; i < n; i++) Write(ref quads[i], kept[i].R);
        }

        // What came into view: the renderers of the cells around it that this frame has not drawn
        // and the last did not either (those it drew were just seen, in view or not).
        newcomerCount = 0;
        float qx0 = min.X - GridReach, qy0 = min.Y - GridReach, qx1 = max.X + GridReach, qy1 = max.Y + GridReach;
        int cx0 = CellIndex(qx0), cy0 = CellIndex(qy0), cx1 = CellIndex(qx1), cy1 = CellIndex(qy1);
        if ((long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1) > cells.Count)
        {
            foreach (var c in cells.Values) Consider(c, min, max);
        }
        else
        {
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    if (cells.TryGetValue(((long)cx << 32) ^ (cy & 0xFFFFFFFFL), out var c)) Consider(c, min, max);
        }
        for (int i = 0; i < large.Count; i++)
        {
            var r = large[i];
            if (!Seen(slotFrame[r.slot])) Consider(r, min, max);
        }

        // Merge the newcomers in from the back, in place.
        var fresh = newcomers.AsSpan(0, newcomerCount);
        fresh.Sort(new ByDrawOrder());
        int total = n + fresh.Length;
        if (order.Length < total) Array.Resize(ref order, Math.Max(total, order.Length * 2));
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(into, start + total);
        if (fresh.Length > 0)
        {
            quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(into)[start..];
            var all = order.AsSpan(0, total);
            int a = n - 1, w = total - 1;
            for (int b = fresh.Length - 1; b >= 0; w--)
            {
                if (a >= 0 && Before(fresh[b], all[a]))
                {
                    all[w] = all[a];
                    quads[w] = quads[a--];
                }
                else
                {
                    var r = fresh[b].R;
                    fresh[b--].R = null!;
                    all[w] = new Entry(r);
                    slotFrame[r.slot] = frame;
                    Write(ref quads[w], r);
                }
            }
        }
        orderCount = total;
        listedFrame = frame;
    }

    const int TouchBlock = 64;
    int touchSink;

    /// <summary>
    /// Reads the renderers of a block in a loop of nothing but loads, one from each part of the
    /// object that the frame reads. In the window the drawing between two frames evicts the
    /// renderers from the caches, and the loop that uses them waits for them one at a time; this
    /// loop lets the processor fetch a block of them at once (3 ms against 1.7 for 20,000 in view).
    /// </summary>
    void Touch(ReadOnlySpan<Entry> block)
    {
        int sink = 0;
        foreach (var e in block)
        {
            var r = e.R;
            sink += r.slot + r.sortingOrder + (int)r.boundsMax.Y + (r.unlit ? 1 : 0);
        }
        touchSink = sink;
    }

    /// <summary>Drawn by this frame already, or by the last and so looked at already.</summary>
    bool Seen(int drawnIn) => drawnIn == frame || (drawnIn == listedFrame && listedFrame != 0);

    void Consider(Cell c, Vector2 min, Vector2 max)
    {
        var items = c.Items;
        var slots = c.Slots;
        var drawn = slotFrame;
        for (int i = 0; i < c.Count; i++)
            if (!Seen(drawn[slots[i]])) Consider(items[i], min, max);
    }

    void Consider(SpriteRenderer r, Vector2 min, Vector2 max)
    {
        if (!Visible(r, min, max)) return;
        if (newcomerCount == newcomers.Length) Array.Resize(ref newcomers, newcomerCount * 2);
        newcomers[newcomerCount++] = new Entry(r);
    }

    bool Visible(SpriteRenderer r, Vector2 min, Vector2 max)
    {
        var sprite = r.sprite;
        if (sprite == null) return false;
        // Moves refresh the geometry as they are filed again; only a swapped sprite is left to see.
        if (!ReferenceEquals(sprite, r.geometrySprite))
        {
            r.RefreshGeometry();
            // A sprite swapped for a larger one is filed again next frame; it is found this frame anyway.
            if (r.cell != null && !(r.Reach <= GridReach) && !r.queuedMove) { r.queuedMove = true; moved.Add(r); }
        }
        // Written so that bounds that are not numbers are never in view.
        return r.boundsMax.X >= min.X && r.boundsMin.X <= max.X && r.boundsMax.Y >= min.Y && r.boundsMin.Y <= max.Y;
    }

    static void Write(ref Quad q, SpriteRenderer r)
    {
        var sp = r.geometrySprite!;
        q.Texture = sp.Texture; q.SrcX = sp.X; q.SrcY = sp.Y; q.SrcW = sp.Width; q.SrcH = sp.Height;
        q.Position = r.position; q.Size = r.size; q.Pivot = new Vector2(sp.PivotX, sp.PivotY); q.Rotation = r.rotation;
        q.Color = r.color; q.SortingOrder = r.sortingOrder; q.Serial = r.serial; q.Unlit = r.unlit;
    }

    static bool Before(in Entry a, in Entry b) => a.Order != b.Order ? a.Order < b.Order : a.Serial < b.Serial;

    readonly struct ByDrawOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Serial.CompareTo(b.Serial);
    }

    /// <summary>A renderer with its draw-order key as of this frame, so sorting never reads the renderer.</summary>
    struct Entry(SpriteRenderer r)
    {
        public SpriteRenderer R = r;
        public int Order = r.sortingOrder;
        public long Serial = r.serial;
    }
}
