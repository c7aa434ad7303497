namespace Isola.Engine;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum UiAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Glyph placements of one text at one size, kept until the text, the font, the scale, the
/// width or the alignment changes, so static text costs a copy of its quads per frame and nothing else.
/// </summary>
internal sealed class TextLayout
{
    internal struct Placed
    {
        public int SrcX, SrcY, SrcW, SrcH;
        /// <summary>Window pixels right of the block's left edge and down from its top.</summary>
        public int X, Y, W, H;
    }

    readonly List<Placed> glyphs = new();
    readonly List<TextLine> lines = new();
    string? text;
    PixelFont? font;
    int scale, wrapWidth, boxWidth, align, lineSpacing;

    public IReadOnlyList<Placed> Glyphs => glyphs;
    public int LineCount => lines.Count;
    /// <summary>Block size in window pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>How many times the placements were worked out (the cache's own check).</summary>
    public int Builds { get; private set; }

    /// <param name="wrapWidth">Font pixels per line, 0 for no wrapping.</param>
    /// <param name="boxWidth">Window pixels the lines are aligned in.</param>
    /// <param name="align">0 left, 1 centre, 2 right.</param>
    public void Update(string text, PixelFont font, int scale, int wrapWidth, int boxWidth, int align, int lineSpacing)
    {
        if (font == this.font && scale == this.scale && wrapWidth == this.wrapWidth && boxWidth == this.boxWidth
            && align == this.align && lineSpacing == this.lineSpacing && (ReferenceEquals(text, this.text) || text == this.text))
            return;
        this.text = text; this.font = font; this.scale = scale; this.wrapWidth = wrapWidth;
        this.boxWidth = boxWidth; this.align = align; this.lineSpacing = lineSpacing;
        Builds++;

        glyphs.Clear();
        int n = font.BreakLines(text, wrapWidth, lines, out int widest);
        Width = widest * scale;
        Height = font.BlockHeight(n, lineSpacing) * scale;
        int step = (font.LineHeight + lineSpacing) * scale;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int lineW = line.Width * scale;
            int x0 = align switch { 1 => (boxWidth - lineW) / 2, 2 => boxWidth - lineW, _ => 0 };
            int pen = 0;
            for (int i = line.Start; i < line.End; i++)
            {
                char c = text[i];
                if (c == '\r') continue;
                var g = font.GlyphOf(c);
                if (g.InkHeight > 0)
                    glyphs.Add(new Placed
                    {
                        SrcX = g.SrcX, SrcY = g.SrcY, SrcW = g.Width, SrcH = g.InkHeight,
                        X = x0 + pen * scale, Y = li * step + g.InkTop * scale, W = g.Width * scale, H = g.InkHeight * scale,
                    });
                pen += g.Advance;
            }
        }
    }

    /// <summary>Adds the glyph quads with the block's top-left corner at (<paramref name="left"/>, <paramref name="top"/>).</summary>
    public void Emit(UiDrawList draw, float left, float top, Color color, Color shadow, bool withShadow)
    {
        var atlas = font!.Atlas;
        if (withShadow)
            for (int i = 0; i < glyphs.Count; i++)
            {
                var p = glyphs[i];
                draw.Add(atlas, p.SrcX, p.SrcY, p.SrcW, p.SrcH, new ScreenRect(left + p.X + scale, top - p.Y - p.H - scale, p.W, p.H), shadow);
            }
        for (int i = 0; i < glyphs.Count; i++)
        {
            var p = glyphs[i];
            draw.Add(atlas, p.SrcX, p.SrcY, p.SrcW, p.SrcH, new ScreenRect(left + p.X, top - p.Y - p.H, p.W, p.H), color);
        }
    }
}
