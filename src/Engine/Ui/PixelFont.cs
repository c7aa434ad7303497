using System.Text.Json;

namespace Isola.Engine;

/// <summary>One line of broken text: characters [Start, End) and its ink width in font pixels.</summary>
public readonly record struct TextLine(int Start, int End, int Width);

/// <summary>
/// The game's bitmap font, read from a content file of glyphs drawn as rows of '#' and '.',
/// packed into one atlas texture. Measured in font pixels and drawn at whole-number scales only.
/// A character the font lacks draws as a hollow box; <see cref="HasGlyph"/> tells which.
/// </summary>
public sealed class PixelFont
{
    public const string DefaultName = "pixel";
    const int AtlasWidth = 256;

    internal readonly record struct Glyph(int SrcX, int SrcY, int Width, int InkTop, int InkHeight, int Advance);

    readonly Glyph?[] low = new Glyph?[256];
    readonly Dictionary<char, Glyph> high = new();
    readonly Glyph box;

    public string Name { get; }
    /// <summary>Rows of every glyph cell; one line of text is this tall.</summary>
    public int LineHeight { get; }
    /// <summary>Rows from the top of the cell to the baseline.</summary>
    public int Baseline { get; }
    public int CapHeight { get; }
    /// <summary>Clear columns after each glyph.</summary>
    public int Spacing { get; }
    public Texture Atlas { get; }
    public int GlyphCount { get; }

    PixelFont(string name, int height, int baseline, int capHeight, int spacing, List<(char c, string[] rows)> glyphs)
    {
        Name = name; LineHeight = height; Baseline = baseline; CapHeight = capHeight; Spacing = spacing;
        GlyphCount = glyphs.Count;

        // The stand-in for missing characters: a hollow box of cap height standing on the baseline.
        int boxW = Math.Max(3, capHeight * 5 / 7), boxH = Math.Max(3, capHeight);
        var boxRows = new string[boxH];
        for (int y = 0; y < boxH; y++)
            boxRows[y] = y == 0 || y == boxH - 1 ? new string('#', boxW) : "#" + new string('.', boxW - 2) + "#";

        // Shelf packing: glyphs left to right, a new shelf when the row is full; only ink rows are kept.
        var placed = new List<(int x, int y, string[] rows, int inkTop, int inkH)>(glyphs.Count + 1);
        int cx = 0, cy = 0, shelf = 0;
        (int x, int y) Place(int w, int h)
        {
            if (cx + w > AtlasWidth) { cx = 0; cy += shelf + 1; shelf = 0; }
            var at = (cx, cy);
            cx += w + 1; shelf = Math.Max(shelf, h);
            return at;
        }
        var entries = new List<(char c, Glyph g)>(glyphs.Count);
        foreach (var (c, rows) in glyphs)
        {
            int w = rows[0].Length, top = -1, bottom = -1;
            for (int y = 0; y < rows.Length; y++)
                if (rows[y].Contains('#')) { if (top < 0) top = y; bottom = y; }
            int inkH = top < 0 ? 0 : bottom - top + 1;
            var (x, y0) = inkH == 0 ? (0, 0) : Place(w, inkH);
            if (inkH > 0) placed.Add((x, y0, rows, top, inkH));
            entries.Add((c, new Glyph(x, y0, w, Math.Max(top, 0), inkH, w + spacing)));
        }
        var (bx, by) = Place(boxW, boxH);
        placed.Add((bx, by, boxRows, 0, boxH));
        box = new Glyph(bx, by, boxW, baseline - boxH, boxH, boxW + spacing);

        var pixels = new uint[AtlasWidth * (cy + shelf + 1)];
        foreach (var (x, y, rows, inkTop, inkH) in placed)
            for (int r = 0; r < inkH; r++)
            {
                var line = rows[inkTop + r];
                for (int i = 0; i < line.Length; i++)
                    if (line[i] == '#') pixels[(y + r) * AtlasWidth + x + i] = 0xFFFFFFFFu;
            }
        Atlas = new Texture("font:" + name, AtlasWidth, cy + shelf + 1, pixels);

        foreach (var (c, g) in entries)
            if (c < low.Length) low[c] = g; else high[c] = g;
    }

    public bool HasGlyph(char c) => c < low.Length ? low[c].HasValue : high.ContainsKey(c);

    /// <summary>The first character of <paramref name="text"/> the font cannot draw (line breaks are fine).</summary>
    public bool TryFindMissing(string text, out char missing)
    {
        foreach (var c in text)
            if (c is not ('\n' or '\r') && !HasGlyph(c)) { missing = c; return true; }
        missing = default;
        return false;
    }

    internal Glyph GlyphOf(char c)
    {
        if (c < low.Length) return low[c] ?? box;
        return high.TryGetValue(c, out var g) ? g : box;
    }

    /// <summary>Ink width of one line in font pixels (no wrapping; stops at a line break).</summary>
    public int MeasureWidth(ReadOnlySpan<char> text)
    {
        int pen = 0, right = 0;
        foreach (var c in text)
        {
            if (c == '\n') break;
            if (c == '\r') continue;
            var g = GlyphOf(c);
            if (c != ' ') right = pen + g.Width;
            pen += g.Advance;
        }
        return right;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines at most <paramref name="maxWidth"/> font pixels
    /// wide (0 or less: at line breaks only). Lines break after the last space that fits, or
    /// inside a word too long for a line; a line always takes at least one character.
    /// Returns the number of lines (0 for empty text).
    /// </summary>
    public int BreakLines(string text, int maxWidth, List<TextLine>? into, out int widest)
    {
        into?.Clear();
        widest = 0;
        if (text.Length == 0) return 0;
        int wide = 0, count = 0, start = 0, pen = 0, right = 0, lastSpace = -1, rightAtSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { Emit(start, i, right); start = i + 1; pen = right = 0; lastSpace = -1; continue; }
            if (c == '\r') continue;
            var g = GlyphOf(c);
            if (c == ' ') { lastSpace = i; rightAtSpace = right; pen += g.Advance; continue; }
            int r = pen + g.Width;
            while (maxWidth > 0 && r > maxWidth && i > start)
            {
                if (lastSpace >= start) { Emit(start, lastSpace, rightAtSpace); start = lastSpace + 1; }
                else { Emit(start, i, right); start = i; }
                // What follows the break moves down; measure it again on its new line.
                pen = right = 0; lastSpace = -1;
                for (int k = start; k < i; k++)
                {
                    char ck = text[k];
                    if (ck == '\r') continue;
                    var gk = GlyphOf(ck);
                    if (ck == ' ') { lastSpace = k; rightAtSpace = right; }
                    else right = pen + gk.Width;
                    pen += gk.Advance;
                }
                r = pen + g.Width;
            }
            right = r; pen += g.Advance;
        }
        Emit(start, text.Length, right);
        widest = wide;
        return count;

        void Emit(int s, int e, int w)
        {
            count++;
            if (w > wide) wide = w;
            into?.Add(new TextLine(s, e, w));
        }
    }

    /// <summary>Height in font pixels of <paramref name="lines"/> lines with <paramref name="lineSpacing"/> extra rows between them.</summary>
    public int BlockHeight(int lines, int lineSpacing) => lines <= 0 ? 0 : Math.Max(0, lines * LineHeight + (lines - 1) * lineSpacing);

    // ----- loading -----

    /// <summary>Reads the font file, builds its atlas and registers it in <paramref name="library"/> by its name.</summary>
    public static PixelFont Load(string path, AssetLibrary library)
    {
        using var doc = ContentJson.Load(path);
        var font = FromJson(doc.RootElement, path, Path.GetFileNameWithoutExtension(path));
        if (library.Get<PixelFont>(font.Name) != null) throw new ContentException(path, "name", $"a font named '{font.Name}' is already loaded");
        library.Add(font.Name, font);
        return font;
    }

    /// <summary>Builds a font from the text of a font file; <paramref name="file"/> names it in errors.</summary>
    public static PixelFont Parse(string json, string file)
    {
        using var doc = ContentJson.Parse(json, file);
        return FromJson(doc.RootElement, file, Path.GetFileNameWithoutExtension(file));
    }

    static PixelFont FromJson(JsonElement root, string file, string defaultName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a font file must hold one object");
        string name = defaultName;
        int? height = null, baseline = null, capHeight = null;
        int spacing = 1;
        JsonElement? glyphs = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw new ContentException(file, "name", "must be a non-empty string");
                    name = p.Value.GetString()!;
                    break;
                case "height": height = Int(p, 1, 64); break;
                case "baseline": baseline = Int(p, 1, 64); break;
                case "capHeight": capHeight = Int(p, 1, 64); break;
                case "spacing": spacing = Int(p, 0, 16); break;
                case "glyphs":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, "glyphs", "must be an object of character: rows");
                    glyphs = p.Value;
                    break;
                default: throw new ContentException(file, p.Name, "unknown field (known: name, height, baseline, capHeight, spacing, glyphs)");
            }
        }
        if (height == null) throw new ContentException(file, "height", "is missing");
        if (baseline == null) throw new ContentException(file, "baseline", "is missing");
        if (glyphs == null) throw new ContentException(file, "glyphs", "is missing");
        if (baseline > height) throw new ContentException(file, "baseline", $"{baseline} is below the {height}-row cell");
        int cap = capHeight ?? baseline.Value;
        if (cap > baseline) throw new ContentException(file, "capHeight", $"{cap} is taller than the {baseline} rows above the baseline");

        var list = new List<(char, string[])>();
        var seen = new HashSet<char>();
        foreach (var p in glyphs.Value.EnumerateObject())
        {
            string at = "glyphs[\"" + p.Name.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"]";
            if (p.Name.Length != 1) throw new ContentException(file, at, "the key must be exactly one character");
            char c = p.Name[0];
            if (c < ' ' || char.IsSurrogate(c)) throw new ContentException(file, at, "only printable characters can have glyphs");
            if (!seen.Add(c)) throw new ContentException(file, at, "this character is drawn twice");
            if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, at, "must be an array of rows such as \".##.\"");
            var rows = new string[p.Value.GetArrayLength()];
            if (rows.Length != height) throw new ContentException(file, at, $"has {rows.Length} rows; every glyph has {height}");
            int i = 0;
            foreach (var row in p.Value.EnumerateArray())
            {
                string rowAt = $"{at}[{i}]";
                if (row.ValueKind != JsonValueKind.String) throw new ContentException(file, rowAt, "a row must be a string of '#' and '.'");
                var s = row.GetString()!;
                if (s.Length == 0) throw new ContentException(file, rowAt, "a row cannot be empty");
                foreach (var ch in s)
                    if (ch is not ('#' or '.')) throw new ContentException(file, rowAt, $"'{ch}' is not '#' (ink) or '.' (clear)");
                if (i > 0 && s.Length != rows[0].Length) throw new ContentException(file, rowAt, $"is {s.Length} wide; the glyph's first row is {rows[0].Length}");
                rows[i++] = s;
            }
            list.Add((c, rows));
        }
        if (list.Count == 0) throw new ContentException(file, "glyphs", "the font has no glyphs");
        return new PixelFont(name, height.Value, baseline.Value, cap, spacing, list);

        int Int(JsonProperty p, int min, int max)
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                throw new ContentException(file, p.Name, "must be a whole number");
            if (v < min || v > max) throw new ContentException(file, p.Name, $"{v} is outside {min}..{max}");
            return v;
        }
    }
}
