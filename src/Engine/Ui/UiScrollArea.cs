using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Shows a <see cref="content"/> rectangle larger than its <see cref="viewport"/>, moved by the
/// wheel, by dragging (also when the drag starts on a button inside) and by scrollbars; the
/// content is kept from leaving a gap at either end, and everything under the viewport is cropped
/// to it. <see cref="NormalizedPosition"/> is 0 at the left and the top, 1 at the right and the bottom.
/// </summary>
public class UiScrollArea : Behaviour, IUiDragTarget, IUiScrollTarget, IUiLayoutDriver
{
    public UiRect? content;
    /// <summary>Null uses the scroll area's own rectangle.</summary>
    public UiRect? viewport;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Reference pixels one wheel notch moves the content.</summary>
    public float wheelStep = 24f;
    public bool clip = true;
    public UiScrollbar? horizontalScrollbar;
    public UiScrollbar? verticalScrollbar;
    /// <summary>A scrollbar whose content fits the viewport is switched off until it does not.</summary>
    public bool hideFittingScrollbars;

    UiScrollbar? boundH, boundV;
    Action<float>? onH, onV;

    internal UiRect? Viewport => viewport ?? GetBehaviour<UiRect>();

    protected internal override void Awake()
    {
        onH = v => SetAxis(v, horizontalAxis: true);
        onV = v => SetAxis(v, horizontalAxis: false);
    }

    protected internal override void OnEnable() => BindBars();

    protected internal override void OnDisable()
    {
        if (boundH != null) boundH.onValueChanged -= onH;
        if (boundV != null) boundV.onValueChanged -= onV;
        boundH = boundV = null;
    }

    void BindBars()
    {
        if (boundH != horizontalScrollbar)
        {
            if (boundH != null) boundH.onValueChanged -= onH;
            boundH = horizontalScrollbar;
            if (boundH != null) boundH.onValueChanged += onH;
        }
        if (boundV != verticalScrollbar)
        {
            if (boundV != null) boundV.onValueChanged -= onV;
            boundV = verticalScrollbar;
            if (boundV != null) boundV.onValueChanged += onV;
        }
    }

    bool TryRects(out ScreenRect vp, out ScreenRect c)
    {
        vp = c = default;
        var v = Viewport;
        if (content == null || v == null) return false;
        vp = v.GetScreenRect();
        c = content.GetScreenRect();
        return true;
    }

    float Scale => UiLayout.ScaleOf(GameObject);

    /// <summary>0..1 along each axis: 0 shows the left and top of the content, 1 its right and bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryRects(out var vp, out var c)) return Vector2.Zero;
            float x = c.Width > vp.Width ? (vp.X - c.X) / (c.Width - vp.Width) : 0;
            float y = c.Height > vp.Height ? (c.Top - vp.Top) / (c.Height - vp.Height) : 0;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            if (horizontal) SetAxis(value.X, horizontalAxis: true);
            if (vertical) SetAxis(value.Y, horizontalAxis: false);
        }
    }

    void SetAxis(float n, bool horizontalAxis)
    {
        if (!TryRects(out var vp, out var c)) return;
        n = Math.Clamp(n, 0, 1);
        var shift = horizontalAxis
            ? new Vector2(vp.X - n * MathF.Max(0, c.Width - vp.Width) - c.X, 0)
            : new Vector2(0, vp.Top + n * MathF.Max(0, c.Height - vp.Height) - c.Top);
        content!.anchoredPosition += shift / Scale;
        Clamp();
    }

    /// <summary>Moves the content back so it covers the viewport (or starts at its top-left when smaller).</summary>
    public void Clamp()
    {
        if (!TryRects(out var vp, out var c)) return;
        var shift = Vector2.Zero;
        if (horizontal)
        {
            float x = c.Width <= vp.Width ? vp.X : Math.Clamp(c.X, vp.Right - c.Width, vp.X);
            shift.X = x - c.X;
        }
        if (vertical)
        {
            float top = c.Height <= vp.Height ? vp.Top : Math.Clamp(c.Top, vp.Top, vp.Y + c.Height);
            shift.Y = top - c.Top;
        }
        if (shift != Vector2.Zero) content!.anchoredPosition += shift / Scale;
    }

    void Move(Vector2 windowPixels)
    {
        if (content == null) return;
        var d = new Vector2(horizontal ? windowPixels.X : 0, vertical ? windowPixels.Y : 0);
        if (d == Vector2.Zero) return;
        content.anchoredPosition += d / Scale;
        Clamp();
    }

    void IUiLayoutDriver.BeforeLayout()
    {
        BindBars();
        Clamp();
        if (horizontalScrollbar == null && verticalScrollbar == null) return;
        if (!TryRects(out var vp, out var c)) return;
        var n = NormalizedPosition;
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.handleSize = c.Width > 0 ? MathF.Min(1, vp.Width / c.Width) : 1;
            horizontalScrollbar.SetValueWithoutNotify(n.X);
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.handleSize = c.Height > 0 ? MathF.Min(1, vp.Height / c.Height) : 1;
            verticalScrollbar.SetValueWithoutNotify(n.Y);
        }
        if (hideFittingScrollbars)
        {
            horizontalScrollbar?.GameObject.SetActive(horizontalScrollbar.handleSize < 0.999f);
            verticalScrollbar?.GameObject.SetActive(verticalScrollbar.handleSize < 0.999f);
        }
    }

    bool IUiScrollTarget.OnScroll(float notches)
    {
        if (content == null || !(vertical || horizontal)) return false;
        // Away from the player shows what is above (or, scrolling sideways only, what is to the left).
        float step = notches * wheelStep * Scale;
        Move(vertical ? new Vector2(0, -step) : new Vector2(step, 0));
        return true;
    }

    void IUiDragTarget.OnBeginDrag(Vector2 screen) { }
    void IUiDragTarget.OnDrag(Vector2 screen, Vector2 delta) => Move(delta);
    void IUiDragTarget.OnEndDrag(Vector2 screen) { }
}
