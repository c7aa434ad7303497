namespace Isola.Engine;

/// <summary>
/// Something an interface element draws: fills its rectangle (the object's <see cref="UiRect"/>,
/// or the parent's when the object has none). A raycast target also catches the pointer.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Catches the pointer: blocks the world under it and routes presses to the nearest control above it.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into <see cref="color"/>: a button's hover and press tints.</summary>
    public Color Tint { get; internal set; } = Color.White;

    public ScreenRect GetScreenRect() => UiLayout.ScreenRectOf(GameObject);

    protected Color DrawColor => color * Tint;

    /// <summary>Adds this frame's quads for the element filling <paramref name="rect"/>.</summary>
    protected internal abstract void Draw(UiDrawList draw, ScreenRect rect);
}

/// <summary>Nine-slice borders in sprite texels.</summary>
public struct UiBorder
{
    public int left, right, top, bottom;
    public UiBorder(int all) { left = right = top = bottom = all; }
    public UiBorder(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>
/// A sprite stretched over the rectangle, a flat colour when there is no sprite, or with
/// <see cref="sliced"/> a nine-slice panel: the corners keep their size (one texel per canvas
/// pixel), the edges stretch along one axis and the middle along both.
/// </summary>
public class UiImage : UiGraphic
{
    public Sprite? sprite;
    public bool sliced;
    public UiBorder border;

    protected internal override void Draw(UiDrawList draw, ScreenRect rect)
    {
        var c = DrawColor;
        if (sprite == null) { draw.AddSolid(rect, c); return; }
        var s = sprite;
        if (!sliced) { draw.Add(s.Texture, s.X, s.Y, s.Width, s.Height, rect, c); return; }

        int bl = Math.Clamp(border.left, 0, s.Width), br = Math.Clamp(border.right, 0, s.Width - bl);
        int bt = Math.Clamp(border.top, 0, s.Height), bb = Math.Clamp(border.bottom, 0, s.Height - bt);
        float k = draw.Scale;
        float l = bl * k, r = br * k, t = bt * k, b = bb * k;
        // A rectangle smaller than its borders shrinks them in proportion rather than overlapping.
        if (l + r > rect.Width && l + r > 0) { float f = rect.Width / (l + r); l *= f; r *= f; }
        if (t + b > rect.Height && t + b > 0) { float f = rect.Height / (t + b); t *= f; b *= f; }

        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> dyTop = stackalloc float[] { rect.Top, rect.Top - t, rect.Y + b, rect.Y };
        Span<int> sx = stackalloc int[] { s.X, s.X + bl, s.X + s.Width - br, s.X + s.Width };
        Span<int> sy = stackalloc int[] { s.Y, s.Y + bt, s.Y + s.Height - bb, s.Y + s.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var dest = new ScreenRect(dx[col], dyTop[row + 1], dx[col + 1] - dx[col], dyTop[row] - dyTop[row + 1]);
                draw.Add(s.Texture, sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row], dest, c);
            }
    }
}
