/*
 * Tests text from the font file to the screen: line breaking, measured height, alignment, glyph
 * scaling, layout reuse, and the errors that a bad font file raises. The expected positions and
 * sizes are worked out from the game's real pixel font, so editing its glyphs can change them.
 * Many tests use a 640x360 window, where one reference pixel is one window pixel, and read results
 * from the quads of a built frame. The font tests also read glyphs back out of the atlas texture
 * and compare them with drawings made of '#' and '.'.
 */
using System.Numerics;
using Isola.Engine;
using static Isola.Engine.Tests.Ui.UiFixture;

namespace Isola.Engine.Tests.Ui;

public class TextTests
{
    // In the game's font 'a' is 4 pixels wide and a space 3, each followed by 1 pixel of spacing:
    // "aa" is 9 pixels of ink and "aa aa" 23.
    [Theory]
    [InlineData("aa aa", 0, "aa aa", "23")]
    [InlineData("aa aa", 23, "aa aa", "23")]
    [InlineData("aa aa", 22, "aa|aa", "9,9")]
    [InlineData("aa aa aa", 23, "aa aa|aa", "23,9")]
    [InlineData("aaaaaa", 12, "aa|aa|aa", "9,9,9")]     // a word longer than the line breaks inside
    [InlineData("aa aaaaaa", 12, "aa|aa|aa|aa", "9,9,9,9")]
    [InlineData("aa  aa", 10, "aa |aa", "9,9")]        // trailing spaces add no width
    [InlineData("aa\n\naa", 0, "aa||aa", "9,0,9")]
    [InlineData("a", 1, "a", "4")]                      // a line always takes one character
    [InlineData("", 10, "", "")]
    public void Lines_break_after_the_last_space_that_fits(string text, int maxWidth, string lines, string widths)
    {
        var got = new List<TextLine>();
        // A maxWidth of 0 means no limit, so only newlines break. The limit is inclusive: "aa aa"
        // is 9 + 1 + 3 + 1 + 9 = 23 wide, stays whole at 23 and breaks at 22. The space at the
        // break belongs to neither line.
        int n = Font.BreakLines(text, maxWidth, got, out int widest);
        Assert.Equal(lines, string.Join('|', got.Select(l => text[l.Start..l.End])));
        Assert.Equal(widths, string.Join(',', got.Select(l => l.Width)));
        Assert.Equal(got.Count, n);
        // Empty text gives no lines at all, and Max would throw on an empty list, hence the
        // separate case.
        Assert.Equal(got.Count == 0 ? 0 : got.Max(l => l.Width), widest);
    }

    /// <summary>
    /// Height is lines x 24 + (lines - 1) x 2, as the extra row is scaled like the font: two lines
    /// give 50 and three give 76. "aa aa" is 23 x 2 = 46 wide, so it fits 46 and wraps at 44.
    /// </summary>
    [Theory]
    // 12-row lines at font scale 2 with 1 extra row between them
    [InlineData("aa aa", 46, true, 1, 24)]
    [InlineData("aa aa", 44, true, 2, 50)]
    [InlineData("aa aa aa", 20, true, 3, 76)]
    [InlineData("aa aa aa", 20, false, 1, 24)]
    [InlineData("", 100, true, 0, 0)]
    public void Preferred_height_counts_the_lines_the_text_wraps_into_and_drawing_agrees(string text, float width, bool wrap, int lines, float height)
    {
        var f = new UiFixture(640, 360); // canvas scale 1, so reference and window pixels agree
        // The box is only 10 high, less than one line, and still each line must be drawn.
        var r = Box(f.Root, "Label", Vector2.Zero, new(width, 10));
        var t = r.GameObject.AddBehaviour<UiText>();
        t.text = text; t.fontScale = 2; t.lineSpacing = 1; t.wrap = wrap;

        Assert.Equal(height, t.PreferredHeight(width));
        f.Draw();
        Assert.Equal(lines, t.DrawnLineCount);
    }

    /// <summary>
    /// The rectangle runs from (100, 50) to (300, 300), and y grows upwards. At the top the cell
    /// fills 288 to 300, and the two rows under the baseline put the ink at 290. In the middle the
    /// cell starts at 50 + (250 - 12) / 2 = 169, so the ink is at 171; at the bottom it is at 52.
    /// Centred, x would be 197.5 and lands on 197.
    /// </summary>
    [Theory]
    // 'H' is 5 wide with ink in cell rows 3..9; the cell is 12 rows with the baseline after row 10.
    [InlineData(UiAlignment.UpperLeft, 100, 290)]
    [InlineData(UiAlignment.UpperRight, 295, 290)]
    [InlineData(UiAlignment.MiddleCenter, 197, 171)]
    [InlineData(UiAlignment.LowerCenter, 197, 52)]
    public void Alignment_places_the_text_block_in_its_rectangle(UiAlignment alignment, float x, float y)
    {
        var f = new UiFixture(640, 360);
        var r = Box(f.Root, "Label", new(100, 50), new(200, 250));
        var t = r.GameObject.AddBehaviour<UiText>();
        t.text = "H"; t.alignment = alignment;
        var q = f.Draw().ScreenQuads.Single();
        Assert.Equal(new Vector2(x, y), q.Position);
        Assert.Equal(new Vector2(5, 7), q.Size);
    }

    [Fact]
    public void Glyphs_scale_by_whole_numbers_only_so_a_fractional_canvas_stays_sharp()
    {
        var f = new UiFixture(1600, 900);
        // Both axes give the same 2.5, 1600 / 640 and 900 / 360.
        f.Canvas.pixelPerfect = false; f.Canvas.match = 0; // canvas scale 2.5
        var t = Box(f.Root, "Label", Vector2.Zero, new(100, 20)).GameObject.AddBehaviour<UiText>();
        t.text = "H";
        var q = f.Draw().ScreenQuads.Single();
        // The half has to go up. MathF.Round with its default of rounding to even would turn 2.5
        // into 2 and give 10x14.
        Assert.Equal(new Vector2(15, 21), q.Size); // 2.5 rounds to 3 window pixels per font pixel
        Assert.Equal(MathF.Round(q.Position.X), q.Position.X);
        Assert.Equal(MathF.Round(q.Position.Y), q.Position.Y);
    }

    [Fact]
    public void Static_text_keeps_its_layout_until_the_text_or_the_width_changes()
    {
        var f = new UiFixture();
        var r = Box(f.Root, "Label", Vector2.Zero, new(200, 20));
        var t = r.GameObject.AddBehaviour<UiText>();
        t.text = "Legno 12";
        // Steps as well as draws, so neither an update nor a frame may rebuild the layout.
        for (int i = 0; i < 5; i++) { f.Host.Step(); f.Draw(); }
        Assert.Equal(1, t.LayoutBuilds);

        t.text = "Legno " + 13; // a new string, so a new layout
        f.Draw(); f.Draw();
        Assert.Equal(2, t.LayoutBuilds);
        // Only the width changes here, and that alone must cause a rebuild, because line breaks
        // depend on it.
        r.sizeDelta = new(150, 20);
        f.Draw();
        Assert.Equal(3, t.LayoutBuilds);
        r.anchoredPosition = new(40, 40); // moving does not lay the glyphs out again
        f.Draw();
        Assert.Equal(3, t.LayoutBuilds);
    }
}

public class PixelFontTests
{
    /// <summary>
    /// 95 printable ASCII characters and 21 others, 116 in all, with none listed twice.
    /// </summary>
    const string Required =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~"
        + "àèéìòùÀÈÉÌÒÙ’“”–—…€°×";

    [Fact]
    public void The_game_font_loads_as_pixel_with_every_character_our_texts_use()
    {
        var lib = new AssetLibrary();
        var font = PixelFont.Load(FontPath, lib);
        Assert.Same(font, lib.Get<PixelFont>("pixel"));
        Assert.Equal(7, font.CapHeight);
        // Together with the check for missing ones this makes the two sets equal: a glyph added to
        // the font must be added to Required as well.
        Assert.Equal(Required.Length, font.GlyphCount);
        var missing = Required.Where(c => !font.HasGlyph(c)).ToArray();
        Assert.True(missing.Length == 0, "missing glyphs: " + new string(missing));
        Assert.False(font.TryFindMissing("L’isola è “bella” – 12 € × 3°…", out _));
    }

    [Fact]
    public void A_missing_character_is_reported_and_drawn_as_a_box_of_cap_height()
    {
        Assert.False(Font.HasGlyph('ß'));
        Assert.True(Font.TryFindMissing("Straße", out var c));
        Assert.Equal('ß', c);

        var f = new UiFixture(640, 360);
        var t = Box(f.Root, "Label", new(0, 0), new(100, 20)).GameObject.AddBehaviour<UiText>();
        t.text = "ß";
        var q = f.Draw().ScreenQuads.Single();
        Assert.Equal(new Vector2(5, 7), q.Size);
        // The box is hollow and 7 rows high, the font's CapHeight, and it is stored in the atlas
        // like a real glyph.
        Assert.Equal(Rows("#####", "#...#", "#...#", "#...#", "#...#", "#...#", "#####"), AtlasRows(q));
    }

    [Fact]
    public void Glyph_rows_reach_the_atlas_as_drawn_in_the_file()
    {
        var f = new UiFixture(640, 360);
        var t = Box(f.Root, "Label", new(0, 0), new(100, 20)).GameObject.AddBehaviour<UiText>();
        t.text = "4g";
        var q = f.Draw().ScreenQuads;
        Assert.Equal(Rows("...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."), AtlasRows(q[0]));
        Assert.Equal(Rows(".###", "#..#", "#..#", "#..#", ".###", "...#", "###."), AtlasRows(q[1]));
        // Position is the lower edge of the ink and the scale is 1, so two font rows are two
        // window pixels.
        Assert.Equal(q[0].Position.Y - 2, q[1].Position.Y); // 'g' hangs two rows below the baseline
    }

    static string Rows(params string[] rows) => string.Join('\n', rows);

    /// <summary>
    /// Reads the quad's source rectangle out of the atlas, top row first as in the font file. A
    /// pixel is found at row x texture width + column, and counts as ink when its top byte, the
    /// alpha, is not zero.
    /// </summary>
    static string AtlasRows(Quad q)
    {
        var lines = new List<string>();
        for (int y = 0; y < q.SrcH; y++)
            lines.Add(new string(Enumerable.Range(0, q.SrcW)
                .Select(x => q.Texture.Pixels[(q.SrcY + y) * q.Texture.Width + q.SrcX + x] >> 24 != 0 ? '#' : '.').ToArray()));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// A valid header for a font of three rows. The rows below add one mistake to it, or replace it
    /// to break the header itself.
    /// </summary>
    const string Ok = "\"height\": 3, \"baseline\": 3";

    /// <summary>
    /// Some rows also have empty glyphs, yet the header problem is the one expected, so the header
    /// is checked before the glyphs. A baseline of 3 is allowed in a 3-row cell and 4 is not. Text
    /// that is not JSON has no field to name, so its path is empty.
    /// </summary>
    [Theory]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"A\": [\"#\"] } }", "glyphs[\"A\"]", "has 1 rows; every glyph has 3")]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"A\": [\"#.\", \"#\", \"##\"] } }", "glyphs[\"A\"][1]", "is 1 wide")]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"A\": [\"#x\", \"##\", \"##\"] } }", "glyphs[\"A\"][0]", "'x' is not")]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"AB\": [\"#\", \"#\", \"#\"] } }", "glyphs[\"AB\"]", "exactly one character")]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"A\": [\"#\", \"#\", \"#\"], \"A\": [\"#\", \"#\", \"#\"] } }", "glyphs[\"A\"]", "drawn twice")]
    [InlineData("{ " + Ok + ", \"glyphs\": { \"A\": \"###\" } }", "glyphs[\"A\"]", "array of rows")]
    [InlineData("{ " + Ok + ", \"glyphs\": {} }", "glyphs", "no glyphs")]
    [InlineData("{ " + Ok + ", \"colour\": 1, \"glyphs\": {} }", "colour", "unknown field")]
    [InlineData("{ \"baseline\": 3, \"glyphs\": {} }", "height", "missing")]
    [InlineData("{ \"height\": \"tall\", \"baseline\": 3, \"glyphs\": {} }", "height", "whole number")]
    [InlineData("{ \"height\": 3, \"baseline\": 4, \"glyphs\": {} }", "baseline", "below the 3-row cell")]
    [InlineData("{ " + Ok + ", \"capHeight\": 5, \"glyphs\": {} }", "capHeight", "taller than")]
    [InlineData("{ " + Ok + ", \"glyphs\": ", "", "not valid JSON")]
    public void A_broken_font_file_names_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => PixelFont.Parse(json, "fonts/broken.json"));
        Assert.Equal("fonts/broken.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_missing_font_file_or_a_second_font_of_the_same_name_is_a_content_error()
    {
        // A library of its own, since loading the font twice into the one the fixtures share would
        // fail there.
        var lib = new AssetLibrary();
        var missing = Assert.Throws<ContentException>(() => PixelFont.Load("/nonexistent/fonts/pixel.json", lib));
        Assert.Equal("/nonexistent/fonts/pixel.json", missing.File);

        PixelFont.Load(FontPath, lib);
        // The first font already holds the name "pixel" in this library, so the clash is reported
        // against the "name" field.
        var twice = Assert.Throws<ContentException>(() => PixelFont.Load(FontPath, lib));
        Assert.Equal("name", twice.FieldPath);
    }
}
