using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// The size of an interface element in reference pixels, whatever its anchors: widgets that fit an
/// area to its text need the real size, not the <see cref="UiRect.sizeDelta"/> added to the anchored span.
/// </summary>
public static class UiRectSize
{
    /// <summary>Reference pixels the anchors span inside the parent's rectangle (zero for point anchors).</summary>
    public static Vector2 AnchorSpan(this UiRect r)
    {
        var o = r.GameObject;
        var parent = UiLayout.CanvasOn(o) != null || o.Parent == null ? UiLayout.Window(o.World) : UiLayout.ScreenRectOf(o.Parent);
        return parent.Size * (r.anchorMax - r.anchorMin) / r.CanvasScale;
    }

    /// <summary>Width and height in reference pixels, as the layout resolves them (before pixel snapping).</summary>
    public static Vector2 GetSize(this UiRect r) => Vector2.Max(Vector2.Zero, r.AnchorSpan() + r.sizeDelta);

    /// <summary>Sets <see cref="UiRect.sizeDelta"/> so the element is <paramref name="size"/> reference pixels in its current parent.</summary>
    public static void SetSize(this UiRect r, Vector2 size) => r.sizeDelta = size - r.AnchorSpan();
}
