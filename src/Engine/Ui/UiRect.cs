using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Where an interface element sits inside its parent's rectangle. The anchors are fractions of
/// the parent (min = lower left corner, max = upper right); <see cref="sizeDelta"/> is added to the
/// anchored span and <see cref="anchoredPosition"/> moves the <see cref="pivot"/> away from its
/// anchor point, both in reference pixels. The interface compares these public fields every frame
/// and lays out again when any of them changed, so an animator can slide or resize a panel by
/// writing them.
/// </summary>
public class UiRect : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;
    /// <summary>Added to <see cref="anchoredPosition"/>; slides move this so the authored place stays put.</summary>
    public Vector2 animatedOffset;
    /// <summary>Crops everything below this rectangle to it (scroll areas switch it on for their viewport).</summary>
    public bool clipChildren;
    /// <summary>Out of sight (a slid-away panel): neither it nor its children are drawn or hit.</summary>
    public bool collapsed;

    /// <summary>Set by a scroll area for the layout pass it clips in.</summary>
    internal long scrollClipPass = -1;

    /// <summary>The rectangle in window pixels, worked out now from the fields of this object and its parents.</summary>
    public ScreenRect GetScreenRect() => UiLayout.ScreenRectOf(GameObject);

    /// <summary>Window pixels per reference pixel of the canvas this element is on.</summary>
    public float CanvasScale => UiLayout.ScaleOf(GameObject);

    /// <summary>Anchors to the parent's edges with no margin: fills it.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }
}

/// <summary>Rectangle arithmetic shared by the layout pass and single look-ups.</summary>
internal static class UiLayout
{
    public static ScreenRect Window(World w) => new(0, 0, w.Screen.Width, w.Screen.Height);

    public static ScreenRect Resolve(UiRect r, ScreenRect parent, float scale, bool snap)
    {
        var pmin = parent.Min;
        var psize = parent.Size;
        var amin = pmin + r.anchorMin * psize;
        var amax = pmin + r.anchorMax * psize;
        var size = amax - amin + r.sizeDelta * scale;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = amin + (amax - amin) * r.pivot + (r.anchoredPosition + r.animatedOffset) * scale;
        var min = pivotPoint - size * r.pivot;
        var max = min + size;
        if (snap)
        {
            // Both edges land on whole pixels, so rectangles that share an edge stay flush.
            min = new Vector2(MathF.Floor(min.X + 0.5f), MathF.Floor(min.Y + 0.5f));
            max = new Vector2(MathF.Floor(max.X + 0.5f), MathF.Floor(max.Y + 0.5f));
        }
        return ScreenRect.FromMinMax(min, max);
    }

    public static Canvas? CanvasOn(GameObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++) if (bs[i] is Canvas c && !c.IsDestroyed) return c;
        return null;
    }

    public static UiRect? RectOn(GameObject o)
    {
        var bs = o.Behaviours;
        for (int i = 0; i < bs.Count; i++) if (bs[i] is UiRect r && !r.IsDestroyed) return r;
        return null;
    }

    /// <summary>The canvas an object is laid out under, or null outside any canvas.</summary>
    public static Canvas? CanvasOf(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = CanvasOn(p);
            if (c != null) return c;
        }
        return null;
    }

    public static float ScaleOf(GameObject o) => CanvasOf(o)?.Scale ?? 1f;

    /// <summary>Walks up to the canvas (outside one, the window at scale 1 is the root).</summary>
    public static ScreenRect ScreenRectOf(GameObject o)
    {
        return Resolve(o, out _, out _);

        static ScreenRect Resolve(GameObject o, out float scale, out bool snap)
        {
            var canvas = CanvasOn(o);
            if (canvas != null) { scale = canvas.Scale; snap = canvas.pixelPerfect; return Window(o.World); }
            if (o.Parent == null)
            {
                scale = 1; snap = false;
                var own = RectOn(o);
                return own == null ? Window(o.World) : UiLayout.Resolve(own, Window(o.World), 1, false);
            }
            var parent = Resolve(o.Parent, out scale, out snap);
            var r = RectOn(o);
            return r == null ? parent : UiLayout.Resolve(r, parent, scale, snap);
        }
    }
}
