namespace Isola.Engine;

/// <summary>
/// Text in the pixel font, wrapped to its rectangle's width and placed by <see cref="alignment"/>.
/// Glyphs are drawn at a whole number of window pixels per font pixel
/// (<see cref="fontScale"/> times the canvas scale, rounded), so they never blur.
/// </summary>
public class UiText : UiGraphic
{
    public string text = "";
    /// <summary>Null takes the font named "pixel" from the world's assets.</summary>
    public PixelFont? font;
    public UiAlignment alignment = UiAlignment.UpperLeft;
    public bool wrap = true;
    /// <summary>Font pixels per reference pixel; whole numbers only.</summary>
    public int fontScale = 1;
    /// <summary>Extra font pixels between lines (negative packs them closer).</summary>
    public int lineSpacing;
    /// <summary>Draws each glyph a second time, one font pixel down and right, behind itself.</summary>
    public bool shadow;
    public Color shadowColor = new(0, 0, 0, 0.6f);

    readonly TextLayout layout = new();

    public UiText() { raycastTarget = false; }

    /// <summary>The font in use; a missing default font is a set-up mistake and says so.</summary>
    public PixelFont Font => font ?? World.Assets.Get<PixelFont>(PixelFont.DefaultName)
        ?? throw new InvalidOperationException($"UiText on '{GameObject.PathFrom(null)}' has no font and no PixelFont named '{PixelFont.DefaultName}' is loaded (PixelFont.Load at start-up)");

    int FontScale => Math.Max(1, fontScale);

    /// <summary>Window pixels per font pixel at a canvas scale.</summary>
    public int PixelScaleFor(float canvasScale) => Math.Max(1, (int)MathF.Round(FontScale * canvasScale, MidpointRounding.AwayFromZero));

    /// <summary>Height in reference pixels the text needs when wrapped to <paramref name="width"/> reference pixels.</summary>
    public float PreferredHeight(float width)
    {
        var f = Font;
        int wrapPx = wrap ? Math.Max(1, (int)MathF.Floor(width / FontScale + 1e-4f)) : 0;
        int n = f.BreakLines(text ?? "", wrapPx, null, out _);
        return f.BlockHeight(n, lineSpacing) * FontScale;
    }

    /// <summary>Width in reference pixels of the widest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            Font.BreakLines(text ?? "", 0, null, out int widest);
            return widest * FontScale;
        }
    }

    /// <summary>Lines drawn the last frame (after wrapping).</summary>
    public int DrawnLineCount => layout.LineCount;

    internal int LayoutBuilds => layout.Builds;

    protected internal override void Draw(UiDrawList draw, ScreenRect rect)
    {
        var s = text ?? "";
        if (s.Length == 0) return;
        int px = PixelScaleFor(draw.Scale);
        int boxW = Math.Max(0, (int)MathF.Floor(rect.Width + 1e-3f));
        int wrapFont = wrap ? Math.Max(1, boxW / px) : 0;
        int a = (int)alignment;
        layout.Update(s, Font, px, wrapFont, boxW, a % 3, lineSpacing);
        float left = MathF.Round(rect.X);
        float top = (a / 3) switch
        {
            1 => rect.Top - MathF.Floor((rect.Height - layout.Height) / 2f),
            2 => rect.Y + layout.Height,
            _ => rect.Top,
        };
        // The shadow fades with the text.
        var shade = shadowColor * Tint;
        layout.Emit(draw, left, MathF.Round(top), DrawColor, shade with { A = shade.A * color.A }, shadow);
    }
}
