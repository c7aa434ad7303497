using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Trigger areas, their spatial index, tile grids and overlap notifications.
/// <para>Once a frame (after animators, before LateUpdate) the areas that moved, were resized,
/// switched layer or were enabled are re-checked against their neighbours and the tile grids;
/// pairs where neither side changed keep their state. Notifications go to every behaviour of
/// both objects, once per change: exits first, then enters. Disabled behaviours hear them too,
/// so counts they keep stay balanced; destroyed ones do not. A disabled or destroyed area sends
/// its exits in the next trigger step. Two areas on the same object never pair; a behaviour on
/// an object with two areas hears an other area once for each of them.</para>
/// <para>Queries (<see cref="OverlapPointAll(Vector2, int)"/>, <see cref="OverlapArea"/>,
/// <see cref="IsTouching"/>) see transforms as they are now, and fields as of the last
/// trigger step or Set call.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    readonly List<TriggerArea> areas = new();
    // Areas whose fields are watched for plain writes: the non-static ones. Static areas are never
    // visited by the step unless they move or are edited, so still scenery costs nothing a frame.
    readonly List<TriggerArea> watched = new();
    readonly List<TriggerArea> syncQueue = new();
    readonly List<TriggerArea> recheckQueue = new();
    // One index per layer, so an area is never even looked at by a query for layers it is not on:
    // thousands of still trees and handles cost a walking unit nothing on layers it does not meet.
    readonly SpatialHash?[] indexes = new SpatialHash?[32];
    float indexCellSize = 4f;
    readonly uint[] collides = new uint[32];
    readonly List<TileGrid?> grids = new();

    // Notifications waiting for delivery, in order: exits of areas that went away, cell value
    // changes (exit and enter together), then the step's exits and, last, its enters.
    readonly List<TriggerEvent> queue = new();
    readonly List<TriggerEvent> stepExits = new(), stepEnters = new();
    readonly List<TriggerArea> scratch = new();
    readonly List<Behaviour> recipients = new();
    int mark;
    bool recheckAll, delivering;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        Array.Fill(collides, uint.MaxValue);
    }

    /// <summary>Enabled areas.</summary>
    public int AreaCount => areas.Count;

    /// <summary>
    /// Cell size of the spatial index in world units: about the size of a typical area.
    /// Changing it rebuilds the index.
    /// </summary>
    public float IndexCellSize
    {
        get => indexCellSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"index cell size must be positive, got {value}");
            indexCellSize = value;
            foreach (var i in indexes) { if (i == null) continue; i.CellSize = value; i.Clear(); }
            foreach (var a in areas) indexes[a.indexLayer]!.Insert(a);
        }
    }

    // ----- layers -----

    /// <summary>Whether areas on the two layers count as overlapping. By default every layer meets every layer.</summary>
    public void SetLayerCollision(string a, string b, bool collide)
        => SetLayerCollision(world.Layers.IndexOf(a), world.Layers.IndexOf(b), collide);

    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), $"layer indices must be 0–31, got {a} and {b}");
        if (GetLayerCollision(a, b) == collide) return;
        if (collide) { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        else { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
        RecheckAll();
    }

    public bool GetLayerCollision(string a, string b)
        => world.Layers.TryGetIndex(a, out int ia) && world.Layers.TryGetIndex(b, out int ib) ? GetLayerCollision(ia, ib) : true;

    public bool GetLayerCollision(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    internal string LayerName(int i) => world.Layers.NameOf(i);
    internal int LayerIndexFor(string name) => world.Layers.IndexOf(name);

    internal void OnLayerChanged(GameObject o)
    {
        if (o.triggerAreas == 0) return;
        // Filed under its new layer at the next sync (every query syncs first), then re-checked.
        foreach (var b in o.behaviours) if (b is TriggerArea { IsRegistered: true } a) QueueSync(a);
    }

    SpatialHash IndexOf(int layer) => indexes[layer & 31] ??= new SpatialHash(indexCellSize);

    /// <summary>Candidates on the layers of <paramref name="mask"/> whose bounds meet the box, each once.</summary>
    void Query(float minX, float minY, float maxX, float maxY, uint mask, int mark, List<TriggerArea> into)
    {
        for (uint m = mask; m != 0; m &= m - 1)
        {
            var i = indexes[System.Numerics.BitOperations.TrailingZeroCount(m)];
            if (i == null) continue;
            if (i.Query(minX, minY, maxX, maxY, mark, into, areas)) return; // the box was too large: every area was scanned
        }
    }

    // ----- tile grids -----

    /// <summary>Adds a grid of <paramref name="width"/> × <paramref name="height"/> cells, all 0, with its lower left corner at <paramref name="origin"/>.</summary>
    public TileGrid AddTileGrid(Vector2 origin, int width, int height, string layer = "Default", float cellSize = 1f)
    {
        int slot = grids.IndexOf(null);
        if (slot < 0) { slot = grids.Count; grids.Add(null); }
        var g = new TileGrid(this, slot, origin, width, height, cellSize, world.Layers.IndexOf(layer));
        grids[slot] = g;
        RecheckAll();
        return g;
    }

    /// <summary>Removes a grid; the areas on it hear their cell exits in the next trigger step.</summary>
    public void RemoveTileGrid(TileGrid grid)
    {
        if (grid.removed || grid.slot >= grids.Count || grids[grid.slot] != grid) return;
        foreach (var a in grid.trackers.ToArray()) LeaveCells(a, grid, queue);
        grid.pendingOld.Clear();
        grid.pendingOrder.Clear();
        grid.removed = true;
        grids[grid.slot] = null;
    }

    public IEnumerable<TileGrid> TileGrids
    {
        get { foreach (var g in grids) if (g != null) yield return g; }
    }

    // ----- registration, called by the areas -----

    internal void Register(TriggerArea a)
    {
        if (a.IsRegistered) return;
        a.CheckFields();
        a.RememberFields();
        a.seenStatic = a.isStatic;
        a.seenTrackCells = a.trackCells;
        a.seenMark = a.pairMark = 0;
        a.slot = areas.Count;
        areas.Add(a);
        if (!a.isStatic) Watch(a);
        a.GameObject.triggerAreas++;
        a.shape = a.ComputeShape();
        a.indexLayer = a.gameObject!.LayerIndex & 31;
        IndexOf(a.indexLayer).Insert(a);
        QueueRecheck(a);
    }

    internal void Unregister(TriggerArea a)
    {
        if (!a.IsRegistered) return;
        indexes[a.indexLayer]!.Remove(a);
        int last = areas.Count - 1;
        var moved = areas[last];
        areas[a.slot] = moved;
        moved.slot = a.slot;
        areas.RemoveAt(last);
        a.slot = -1;
        Unwatch(a);
        a.GameObject.triggerAreas--;

        foreach (var other in a.touching)
        {
            RemoveFrom(other.touching, a);
            queue.Add(TriggerEvent.Pair(false, a, other));
        }
        a.touching.Clear();

        if (a.cellTracks != null)
            for (int g = 0; g < a.cellTracks.Length; g++)
                if (a.cellTracks[g].tracking && g < grids.Count && grids[g] is { } grid) LeaveCells(a, grid, queue);
    }

    /// <summary>The object's transform changed: its areas re-check in the next step (and sync before any query).</summary>
    internal void OnTransformChanged(GameObject o)
    {
        foreach (var b in o.behaviours)
            if (b is TriggerArea { IsRegistered: true, queuedSync: false } a) { a.queuedSync = true; syncQueue.Add(a); }
    }

    internal void QueueSync(TriggerArea a)
    {
        if (a.queuedSync || !a.IsRegistered) return;
        a.queuedSync = true;
        syncQueue.Add(a);
    }

    void QueueRecheck(TriggerArea a)
    {
        if (a.queuedRecheck) return;
        a.queuedRecheck = true;
        recheckQueue.Add(a);
    }

    internal void RecheckAll() => recheckAll = true;

    void Watch(TriggerArea a)
    {
        if (a.watchSlot >= 0) return;
        a.watchSlot = watched.Count;
        watched.Add(a);
    }

    void Unwatch(TriggerArea a)
    {
        if (a.watchSlot < 0) return;
        int last = watched.Count - 1;
        var moved = watched[last];
        watched[a.watchSlot] = moved;
        moved.watchSlot = a.watchSlot;
        watched.RemoveAt(last);
        a.watchSlot = -1;
    }

    /// <summary>Picks up writes to <see cref="TriggerArea.isStatic"/> and <see cref="TriggerArea.trackCells"/>.</summary>
    void NoticeFlags(TriggerArea a)
    {
        if (a.isStatic == a.seenStatic && a.trackCells == a.seenTrackCells) return;
        a.seenStatic = a.isStatic;
        a.seenTrackCells = a.trackCells;
        if (a.isStatic) Unwatch(a);
        else
        {
            // Its fields went unwatched while static: what they hold now is the shape to follow.
            a.CheckFields();
            a.RememberFields();
            Watch(a);
            QueueSync(a);
        }
        QueueRecheck(a);
    }

    /// <summary>Brings the shapes and the index up to date with transforms changed since the last sync.</summary>
    void Sync()
    {
        for (int i = 0; i < syncQueue.Count; i++)
        {
            var a = syncQueue[i];
            a.queuedSync = false;
            if (!a.IsRegistered) continue;
            NoticeFlags(a); // a static area switched off is seen when it moves or is edited
            a.shape = a.ComputeShape();
            int layer = a.gameObject!.LayerIndex & 31;
            if (layer != a.indexLayer)
            {
                indexes[a.indexLayer]!.Remove(a);
                a.indexLayer = layer;
                IndexOf(layer).Insert(a);
            }
            else indexes[layer]!.Update(a);
            QueueRecheck(a);
        }
        syncQueue.Clear();
    }

    // ----- the trigger step -----

    internal void Step()
    {
        if (delivering) throw new InvalidOperationException("the trigger step cannot run from inside a trigger notification");
        // Plain field writes; static areas promise not to make any. Backwards: an area that has
        // just become static leaves the list by a swap with the last.
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var a = watched[i];
            NoticeFlags(a);
            if (a.isStatic || !a.FieldsChanged()) continue;
            a.CheckFields();
            a.RememberFields();
            QueueSync(a);
        }
        Sync();
        if (recheckAll)
        {
            recheckAll = false;
            foreach (var a in areas) QueueRecheck(a);
        }

        foreach (var g in grids) if (g != null && g.pendingOrder.Count > 0) AnnounceChangedCells(g);

        for (int i = 0; i < recheckQueue.Count; i++)
        {
            var a = recheckQueue[i];
            a.queuedRecheck = false;
            if (!a.IsRegistered) continue;
            RecheckPairs(a);
            RecheckCells(a);
        }
        recheckQueue.Clear();

        queue.AddRange(stepExits);
        queue.AddRange(stepEnters);
        stepExits.Clear();
        stepEnters.Clear();
        Deliver();
    }

    int NextMark()
    {
        if (++mark == int.MaxValue)
        {
            foreach (var a in areas) a.seenMark = a.pairMark = 0;
            mark = 1;
        }
        return mark;
    }

    void RecheckPairs(TriggerArea a)
    {
        int m = NextMark();
        ref readonly var s = ref a.shape;
        scratch.Clear();
        var owner = a.gameObject;
        uint mask = collides[owner!.LayerIndex & 31];
        Query(s.MinX, s.MinY, s.MaxX, s.MaxY, mask, m, scratch);
        int kept = 0;
        for (int i = 0; i < scratch.Count; i++)
        {
            var b = scratch[i];
            if (b == a || b.gameObject == owner || (mask & (1u << (b.gameObject!.LayerIndex & 31))) == 0 || !s.Overlaps(b.shape)) continue;
            b.pairMark = m;
            scratch[kept++] = b;
        }
        scratch.RemoveRange(kept, scratch.Count - kept);

        var touching = a.touching;
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            var b = touching[i];
            if (b.pairMark == m) { b.pairMark = 0; continue; } // still touching
            touching[i] = touching[^1];
            touching.RemoveAt(touching.Count - 1);
            RemoveFrom(b.touching, a);
            stepExits.Add(TriggerEvent.Pair(false, a, b));
        }
        foreach (var b in scratch)
        {
            if (b.pairMark != m) continue;
            b.pairMark = 0;
            touching.Add(b);
            b.touching.Add(a);
            stepEnters.Add(TriggerEvent.Pair(true, a, b));
        }
    }

    static void RemoveFrom(List<TriggerArea> list, TriggerArea a)
    {
        int i = list.IndexOf(a);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    // ----- cells -----

    static bool HasCellListener(GameObject o)
    {
        foreach (var b in o.behaviours) if (b is ITileGridListener && !b.IsDestroyed) return true;
        return false;
    }

    ref CellTrack TrackOf(TriggerArea a, int slot)
    {
        if (a.cellTracks == null || a.cellTracks.Length <= slot)
        {
            var old = a.cellTracks;
            a.cellTracks = new CellTrack[Math.Max(grids.Count, slot + 1)];
            old?.CopyTo(a.cellTracks, 0);
            for (int i = old?.Length ?? 0; i < a.cellTracks.Length; i++) a.cellTracks[i].cells = CellShape.Empty;
        }
        return ref a.cellTracks[slot];
    }

    /// <summary>
    /// Moves the cells the area's listeners know about to what it covers now. The known cells
    /// stay empty while nobody on the object listens, so a listener never hears an exit without its enter.
    /// </summary>
    void RecheckCells(TriggerArea a)
    {
        if (grids.Count == 0) return;
        var owner = a.gameObject!;
        bool follow = !a.isStatic && a.trackCells && HasCellListener(owner);
        for (int slot = 0; slot < grids.Count; slot++)
        {
            var g = grids[slot];
            if (g == null) continue;
            bool wanted = follow && GetLayerCollision(owner.LayerIndex, g.LayerIndex);
            if (!wanted && (a.cellTracks == null || a.cellTracks.Length <= slot || !a.cellTracks[slot].tracking)) continue;
            ref var t = ref TrackOf(a, slot);
            var next = wanted ? g.ShapeOf(a.shape) : CellShape.Empty;
            var before = t.cells;
            if (next.SameBoxAs(before)) continue;
            Difference(a, g, before, next, enter: false, stepExits);
            Difference(a, g, next, before, enter: true, stepEnters);
            t.cells = next;
            SetTracking(a, g, ref t, !next.IsEmpty);
        }
    }

    static void SetTracking(TriggerArea a, TileGrid g, ref CellTrack t, bool on)
    {
        if (t.tracking == on) return;
        var list = g.trackers;
        if (on)
        {
            t.trackerIndex = list.Count;
            list.Add(a);
        }
        else
        {
            var last = list[^1];
            list[t.trackerIndex] = last;
            last.cellTracks![g.slot].trackerIndex = t.trackerIndex;
            list.RemoveAt(list.Count - 1);
        }
        t.tracking = on;
    }

    /// <summary>Cells of <paramref name="from"/> that are not in <paramref name="minus"/>, as notifications with the cells' current values.</summary>
    static void Difference(TriggerArea a, TileGrid g, in CellShape from, in CellShape minus, bool enter, List<TriggerEvent> into)
    {
        for (int y = from.Y0; y <= from.Y1; y++)
        {
            if (!from.Row(y, out int x0, out int x1)) continue;
            int row = y * g.Width;
            if (!minus.Row(y, out int m0, out int m1))
            {
                for (int x = x0; x <= x1; x++) into.Add(TriggerEvent.Cell(enter, a, g, x, y, g.ValueAt(row + x)));
                continue;
            }
            for (int x = x0; x <= Math.Min(x1, m0 - 1); x++) into.Add(TriggerEvent.Cell(enter, a, g, x, y, g.ValueAt(row + x)));
            for (int x = Math.Max(x0, m1 + 1); x <= x1; x++) into.Add(TriggerEvent.Cell(enter, a, g, x, y, g.ValueAt(row + x)));
        }
    }

    /// <summary>Exits for every cell the area's listeners know about on the grid, with the values they heard.</summary>
    static void LeaveCells(TriggerArea a, TileGrid g, List<TriggerEvent> into)
    {
        ref var t = ref a.cellTracks![g.slot];
        var s = t.cells;
        for (int y = s.Y0; y <= s.Y1; y++)
        {
            if (!s.Row(y, out int x0, out int x1)) continue;
            for (int x = x0; x <= x1; x++) into.Add(TriggerEvent.Cell(false, a, g, x, y, g.AnnouncedValue(y * g.Width + x)));
        }
        t.cells = CellShape.Empty;
        SetTracking(a, g, ref t, false);
    }

    /// <summary>
    /// Cells whose value changed since the last step: exit with the old value, enter with the new,
    /// for the areas covering them. Each pair goes out together, ahead of the step's exits and
    /// enters, so a cell that changes as an area leaves it is left with the value just announced.
    /// </summary>
    void AnnounceChangedCells(TileGrid g)
    {
        var trackers = g.trackers;
        if (trackers.Count > 0)
        {
            if (g.pendingOrder.Count <= 8)
            {
                foreach (int i in g.pendingOrder)
                {
                    int old = g.pendingOld[i], now = g.ValueAt(i);
                    if (old == now) continue;
                    int x = i % g.Width, y = i / g.Width;
                    foreach (var a in trackers)
                    {
                        if (!a.cellTracks![g.slot].cells.Contains(x, y)) continue;
                        queue.Add(TriggerEvent.Cell(false, a, g, x, y, old));
                        queue.Add(TriggerEvent.Cell(true, a, g, x, y, now));
                    }
                }
            }
            else
            {
                // Many changes: walk each tracker's cells instead of each change's trackers.
                foreach (var a in trackers)
                {
                    var s = a.cellTracks![g.slot].cells;
                    for (int y = s.Y0; y <= s.Y1; y++)
                    {
                        if (!s.Row(y, out int x0, out int x1)) continue;
                        for (int x = x0; x <= x1; x++)
                        {
                            int i = y * g.Width + x;
                            if (!g.pendingOld.TryGetValue(i, out int old)) continue;
                            int now = g.ValueAt(i);
                            if (old == now) continue;
                            queue.Add(TriggerEvent.Cell(false, a, g, x, y, old));
                            queue.Add(TriggerEvent.Cell(true, a, g, x, y, now));
                        }
                    }
                }
            }
        }
        g.pendingOld.Clear();
        g.pendingOrder.Clear();
    }

    // ----- delivery -----

    void Deliver()
    {
        delivering = true;
        int i = 0;
        try
        {
            // Callbacks may disable areas, which appends exits: they go out in this same loop.
            for (; i < queue.Count; i++) Dispatch(queue[i]);
        }
        finally
        {
            queue.RemoveRange(0, Math.Min(i + 1, queue.Count));
            delivering = false;
            recipients.Clear();
        }
    }

    void Dispatch(in TriggerEvent e)
    {
        if (e.Grid == null)
        {
            Send(e.A.gameObject!, e.B!, e.Enter);
            Send(e.B!.gameObject!, e.A, e.Enter);
            return;
        }
        recipients.Clear();
        recipients.AddRange(e.A.gameObject!.behaviours);
        foreach (var b in recipients)
        {
            if (b.IsDestroyed || b is not ITileGridListener l) continue;
            if (e.Enter) l.OnCellEnter(e.Grid, e.X, e.Y, e.Value);
            else l.OnCellExit(e.Grid, e.X, e.Y, e.Value);
        }
    }

    void Send(GameObject to, TriggerArea other, bool enter)
    {
        // A snapshot: callbacks may add or destroy behaviours on the object.
        recipients.Clear();
        recipients.AddRange(to.behaviours);
        foreach (var b in recipients)
        {
            if (b.IsDestroyed) continue;
            if (enter) b.OnTriggerEnter(other);
            else b.OnTriggerExit(other);
        }
    }

    // ----- queries -----

    /// <summary>Whether the two areas overlap now: both enabled, on different objects, on layers that meet.</summary>
    public bool IsTouching(TriggerArea a, TriggerArea b)
    {
        Sync();
        if (!a.IsRegistered || !b.IsRegistered || a.gameObject == b.gameObject) return false;
        return GetLayerCollision(a.gameObject!.LayerIndex, b.gameObject!.LayerIndex) && a.shape.Overlaps(b.shape);
    }

    /// <summary>Every enabled area on the named layer containing the point; none for a layer nobody has made.</summary>
    public List<TriggerArea> OverlapPointAll(Vector2 point, string layerName)
    {
        var found = new List<TriggerArea>();
        if (world.Layers.TryGetIndex(layerName, out int layer)) OverlapPointAll(point, 1 << layer, found);
        return found;
    }

    /// <summary>Every enabled area on a layer of <paramref name="layerMask"/> containing the point.</summary>
    public List<TriggerArea> OverlapPointAll(Vector2 point, int layerMask)
    {
        var found = new List<TriggerArea>();
        OverlapPointAll(point, layerMask, found);
        return found;
    }

    /// <summary>Adds to <paramref name="results"/> (without clearing it) the matching areas; returns how many were added.</summary>
    public int OverlapPointAll(Vector2 point, int layerMask, List<TriggerArea> results)
    {
        Sync();
        int before = results.Count;
        scratch.Clear();
        Query(point.X, point.Y, point.X, point.Y, (uint)layerMask, NextMark(), scratch);
        foreach (var a in scratch)
            if (OnMask(a, layerMask) && a.shape.Contains(point.X, point.Y)) results.Add(a);
        scratch.Clear();
        return results.Count - before;
    }

    /// <summary>Every enabled area on a layer of <paramref name="layerMask"/> overlapping the box [min, max).</summary>
    public List<TriggerArea> OverlapArea(Vector2 min, Vector2 max, int layerMask)
    {
        var found = new List<TriggerArea>();
        OverlapArea(min, max, layerMask, found);
        return found;
    }

    public int OverlapArea(Vector2 min, Vector2 max, int layerMask, List<TriggerArea> results)
    {
        Sync();
        int before = results.Count;
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        scratch.Clear();
        Query(lo.X, lo.Y, hi.X, hi.Y, (uint)layerMask, NextMark(), scratch);
        foreach (var a in scratch)
            if (OnMask(a, layerMask) && a.shape.OverlapsBox(lo.X, lo.Y, hi.X, hi.Y)) results.Add(a);
        scratch.Clear();
        return results.Count - before;
    }

    static bool OnMask(TriggerArea a, int mask) => (mask & (1 << (a.gameObject!.LayerIndex & 31))) != 0;

    /// <summary>Adds the tile grid cells containing the point, on grids whose layer is in the mask; returns how many.</summary>
    public int OverlapPointCells(Vector2 point, int layerMask, List<TileCell> results)
    {
        int n = 0;
        foreach (var g in grids)
        {
            if (g == null || (layerMask & (1 << g.LayerIndex)) == 0 || !g.TryGetCell(point, out int x, out int y, out int v)) continue;
            results.Add(new TileCell(g, x, y, v));
            n++;
        }
        return n;
    }

    /// <summary>The first tile grid cell on the named layer containing the point.</summary>
    public bool TryGetCell(Vector2 point, string layerName, out TileCell cell)
    {
        cell = default;
        if (!world.Layers.TryGetIndex(layerName, out int layer)) return false;
        foreach (var g in grids)
        {
            if (g == null || g.LayerIndex != layer || !g.TryGetCell(point, out int x, out int y, out int v)) continue;
            cell = new TileCell(g, x, y, v);
            return true;
        }
        return false;
    }
}

/// <summary>One pending notification: a pair of areas (Grid null) or an area and a cell.</summary>
internal readonly struct TriggerEvent
{
    public readonly TriggerArea A;
    public readonly TriggerArea? B;
    public readonly TileGrid? Grid;
    public readonly int X, Y, Value;
    public readonly bool Enter;

    TriggerEvent(bool enter, TriggerArea a, TriggerArea? b, TileGrid? grid, int x, int y, int value)
    {
        Enter = enter; A = a; B = b; Grid = grid; X = x; Y = y; Value = value;
    }

    public static TriggerEvent Pair(bool enter, TriggerArea a, TriggerArea b) => new(enter, a, b, null, 0, 0, 0);
    public static TriggerEvent Cell(bool enter, TriggerArea a, TileGrid g, int x, int y, int value) => new(enter, a, null, g, x, y, value);
}
