using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// The interface of one world: lays out every canvas, turns it into screen quads, finds what is
/// under the pointer and routes presses, drags and the wheel to the controls. One per world,
/// made by <see cref="For"/> (a canvas does it when it is enabled).
/// </summary>
public sealed partial class UiSystem : IRenderSource, IUiLocator
{
    readonly struct Hit(UiGraphic graphic, ScreenRect visible)
    {
        public readonly UiGraphic Graphic = graphic;
        public readonly ScreenRect Visible = visible;
    }

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Hit> hits = new();
    readonly UiDrawList draw = new();
    long pass;

    // The look-up a pass may carry out on the way (an element by name for scripted clicks).
    string? findName;
    bool found;
    ScreenRect foundRect;

    UiSystem(World world) { this.world = world; }

    /// <summary>The world's interface, made and registered (render source, element locator) on first use.</summary>
    public static UiSystem For(World world)
    {
        var s = world.Services.Get<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(world);
        world.Services.Set(s);
        world.Services.Set<IUiLocator>(s);
        world.RenderSources.Add(s);
        return s;
    }

    public static UiSystem? Get(World world) => world.Services.Get<UiSystem>();

    /// <summary>The interface scale the player chose for pixel-perfect canvases: 0 picks the largest that fits; otherwise at most that.</summary>
    public int ScaleChoice { get; set; }

    public World World => world;

    /// <summary>Enabled canvases in draw order after the latest pass.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Quads the interface added to the last frame it drew.</summary>
    public int LastQuadCount => draw.QuadCount;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) { canvases.Add(c); Invalidate(); } }
    internal void RemoveCanvas(Canvas c) { if (canvases.Remove(c)) Invalidate(); }

    // ----- change detection -----

    // What the last pass read; a pass runs again only when any of it differs.
    readonly UiLayoutTape tape = new();
    // Bumped by every change seen; the hits and the quads kept are those of an epoch.
    long epoch, hitsEpoch = -1, quadsEpoch = -1;
    bool forced = true;
    readonly List<Quad> keptQuads = new();

    /// <summary>Full layout passes run so far (a test and the bench read it).</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>Values the change check compares each frame (the bench shows it).</summary>
    public int WatchedValues => tape.Values;

    /// <summary>
    /// Lays out afresh at the next pass whatever the change check finds. Nothing in the engine or
    /// the game needs it (every input of the layout is compared); it is there for a bench to time
    /// the full pass and for a graphic whose drawing depends on more than its own fields.
    /// </summary>
    public void Invalidate() => forced = true;

    // ----- drawing -----

    public void Collect(RenderFrame frame)
    {
        draw.Begin(frame);
        Pass(draw, frame);
        draw.frame = null;
        // What was drawn is what the pointer meets in the next frame: its routing needs no pass of its own.
        drawnHits.Clear();
        drawnHits.AddRange(hits);
        drawnFrame = world.Clock.Frame;
        drawnWindow = (world.Screen.Width, world.Screen.Height);
        CollectLabels(frame);
    }

    readonly List<Hit> drawnHits = new();
    long drawnFrame = -1;
    (int, int) drawnWindow;

    /// <summary>
    /// The raycast targets under the point as the last frame drew them, when that frame was the
    /// one before this and the window kept its size; otherwise laid out afresh (headless, the first frame).
    /// </summary>
    void RaycastAsDrawn(Vector2 screen, List<UiGraphic> results)
    {
        if (drawnFrame != world.Clock.Frame - 1 || drawnWindow != (world.Screen.Width, world.Screen.Height))
        {
            RaycastAll(screen, results);
            return;
        }
        results.Clear();
        for (int i = drawnHits.Count - 1; i >= 0; i--)
        {
            var h = drawnHits[i];
            if (h.Graphic.IsActiveAndEnabled && h.Visible.Contains(screen)) results.Add(h.Graphic);
        }
    }

    // ----- raycasts -----

    /// <summary>The raycast targets under <paramref name="screen"/>, topmost first (laid out afresh).</summary>
    public List<UiGraphic> RaycastAll(Vector2 screen)
    {
        var list = new List<UiGraphic>();
        RaycastAll(screen, list);
        return list;
    }

    /// <summary>As <see cref="RaycastAll(Vector2)"/>, into a list the caller keeps.</summary>
    public void RaycastAll(Vector2 screen, List<UiGraphic> results)
    {
        results.Clear();
        Pass(null);
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Visible.Contains(screen)) results.Add(hits[i].Graphic);
    }

    /// <summary>True when a raycast target of an active canvas covers <paramref name="screen"/>.</summary>
    public bool IsOverUi(Vector2 screen)
    {
        Pass(null);
        for (int i = hits.Count - 1; i >= 0; i--)
            if (hits[i].Visible.Contains(screen)) return true;
        return false;
    }

    // ----- scripted clicks -----

    /// <summary>Centre of the visible part of the topmost active interface object named <paramref name="name"/>.</summary>
    public bool TryFindElementCenter(string name, out Vector2 screen)
    {
        findName = name; found = false;
        try { Pass(null); }
        finally { findName = null; }
        screen = found ? foundRect.Center : default;
        return found;
    }

    public IReadOnlyList<(string Name, Vector2 Center)> ListElements()
    {
        Pass(null);
        var window = UiLayout.Window(world);
        var names = new List<string>();
        var seen = new HashSet<string>();
        foreach (var h in hits)
        {
            if (h.Visible.Intersect(window).IsEmpty) continue;
            var name = h.Graphic.GameObject.Name;
            if (!string.IsNullOrEmpty(name) && seen.Add(name)) names.Add(name);
        }
        var list = new List<(string, Vector2)>(names.Count);
        foreach (var name in names)
            if (TryFindElementCenter(name, out var at)) list.Add((name, at));
        return list;
    }

    // ----- the layout pass -----

    /// <summary>
    /// Lays out every active canvas top-down, collecting raycast targets and, when drawing, quads;
    /// when nothing the last pass read has changed, its targets and quads are used again.
    /// </summary>
    void Pass(UiDrawList? into, RenderFrame? frame = null)
    {
        if (forced || tape.Changed()) { epoch++; forced = false; }
        bool needed = findName != null || (into == null ? hitsEpoch != epoch : quadsEpoch != epoch);
        if (!needed)
        {
            if (frame != null) { frame.ScreenQuads.AddRange(keptQuads); draw.AddCounted(keptQuads.Count); }
            return;
        }
        int firstQuad = frame?.ScreenQuads.Count ?? 0;
        LayoutPasses++;
        pass++;
        hits.Clear();
        canvases.RemoveAll(static c => c.IsDestroyed);
        SortCanvases();
        tape.Begin();
        tape.Window(world);
        var window = UiLayout.Window(world);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            tape.Canvas(c);
            if (!c.IsActiveAndEnabled) continue;
            var walk = new Walk { Scale = c.Scale, Snap = c.pixelPerfect, Draw = into };
            if (into != null) { into.sortingOrder = c.sortingOrder; into.Scale = walk.Scale; into.clipping = false; }
            Visit(c.GameObject, window, true, ref walk);
        }
        hitsEpoch = epoch;
        if (frame != null)
        {
            keptQuads.Clear();
            for (int i = firstQuad; i < frame.ScreenQuads.Count; i++) keptQuads.Add(frame.ScreenQuads[i]);
            quadsEpoch = epoch;
        }
    }

    // Insertion sort: a handful of canvases, nearly always in order already, and no comparer delegate per frame.
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }

        static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.serial < b.serial;
    }

    struct Walk
    {
        public float Scale;
        public bool Snap;
        public UiDrawList? Draw;
        public bool Clipping;
        public ScreenRect Clip;
    }

    void Visit(GameObject o, ScreenRect parentRect, bool isRoot, ref Walk w)
    {
        tape.Object(o);
        var bs = o.Behaviours;
        UiRect? rect = null;
        for (int i = 0; i < bs.Count; i++) if (bs[i] is UiRect r && !r.IsDestroyed) { rect = r; break; }
        if (rect != null) tape.Rect(rect);
        if (!isRoot && rect is { collapsed: true, IsActiveAndEnabled: true }) return;
        var box = isRoot || rect == null ? parentRect : UiLayout.Resolve(rect, parentRect, w.Scale, w.Snap);

        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b is not IUiLayoutDriver d || !b.IsActiveAndEnabled) continue;
            d.BeforeLayout();
            tape.Driver(d);
            if (b is UiScrollArea { clip: true } area && area.Viewport is { } vp) vp.scrollClipPass = pass;
        }

        for (int i = 0; i < bs.Count; i++)
        {
            if (bs[i] is not UiGraphic g || !g.IsActiveAndEnabled) continue;
            tape.Graphic(g);
            if (w.Draw != null)
            {
                w.Draw.clipping = w.Clipping; w.Draw.clip = w.Clip;
                g.Draw(w.Draw, box);
            }
            if (g.raycastTarget)
            {
                var visible = w.Clipping ? box.Intersect(w.Clip) : box;
                if (!visible.IsEmpty) hits.Add(new Hit(g, visible));
            }
        }

        if (findName != null && o.Name == findName)
        {
            var visible = w.Clipping ? box.Intersect(w.Clip) : box;
            // A match scrolled out of sight cannot be clicked; an earlier visible one stays.
            if (!w.Clipping || !visible.IsEmpty) { found = true; foundRect = visible; }
        }

        var children = o.Children;
        if (children.Count == 0) return;
        bool saveClipping = w.Clipping;
        var saveClip = w.Clip;
        if (rect != null && !isRoot && (rect.clipChildren || rect.scrollClipPass == pass))
        {
            w.Clip = w.Clipping ? w.Clip.Intersect(box) : box;
            w.Clipping = true;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed || UiLayout.CanvasOn(c) != null) continue; // a nested canvas is its own root
            Visit(c, box, false, ref w);
        }
        w.Clipping = saveClipping;
        w.Clip = saveClip;
    }
}
