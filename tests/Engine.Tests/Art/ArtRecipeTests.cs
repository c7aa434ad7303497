/*
 * Feeds small JSON recipes to ArtBook and compares the rendered sprites with pixel pictures
 * written as text. Book joins a shared palette file to the test's own recipe, Render produces the
 * image, and AssertPixels turns its colours back into letters through Key. Where exact pixels
 * would be too brittle, as with blobs and noise, the tests compare averages, hashes or sample
 * values instead. The last tests cover failures: a sprite too large for its page and a table of
 * broken recipes must name the file and the field at fault.
 */
namespace Isola.Engine.Tests.Art;

public class ArtRecipeTests
{
    // Three-shade ramps make the expected pixels easy to write down.
    const string PaletteFile = """
        {
          "palettes": {
            "p": {
              "colors": {
                "ink": "#000000", "blue": "#0000ff", "half": "#ffffff80",
                "r0": "#400000", "r1": "#800000", "r2": "#c00000",
                "g0": "#004000", "g1": "#008000", "g2": "#00c000",
                "s0": "#101010", "s1": "#202020"
              },
              "ramps": { "red": ["r0", "r1", "r2"], "green": ["g0", "g1", "g2"], "short": ["s0", "s1"] }
            }
          },
          "parts": { "ell": { "legend": { "a": "r1", "b": "blue" }, "rows": [ "a..", "a..", "aab" ] } }
        }
        """;

    /// <summary>
    /// The recipe is given the path art/test.json, which the failure tests expect to see in errors.
    /// Many recipes here name no palette and still find the colours of "p" and the part "ell" from
    /// the shared file.
    /// </summary>
    static ArtBook Book(string json) => ArtBook.Parse(new[] { ("art/palette.json", PaletteFile), ("art/test.json", json) });

    /// <summary>
    /// Asserting inside the helper makes a mistyped colour fail by itself instead of turning up
    /// later as a wrong pixel.
    /// </summary>
    static uint C(string hex) { Assert.True(ArtBook.TryParseHex(hex, out var c)); return c; }

    /// <summary>
    /// Maps a letter to a packed colour; the digits are the steps of the red ramp from dark to
    /// light, and 0 is an empty pixel. A colour missing here shows up as '?' in a failed
    /// comparison.
    /// </summary>
    static readonly Dictionary<char, uint> Key = new()
    {
        ['.'] = 0, ['K'] = C("#000000"), ['B'] = C("#0000ff"),
        ['0'] = C("#400000"), ['1'] = C("#800000"), ['2'] = C("#c00000"),
        ['G'] = C("#008000"),
    };

    /// <summary>
    /// Rows run from the top down, one character a pixel. Sizes are checked first, so the loop
    /// reads inside the image and a wrong size is reported as such.
    /// </summary>
    static void AssertPixels(ArtImage img, params string[] rows)
    {
        Assert.Equal(rows.Length, img.Height);
        for (int y = 0; y < rows.Length; y++)
        {
            Assert.Equal(rows[y].Length, img.Width);
            // Looks the letter up by value, so two letters must not share a colour: the first
            // would win and the expected row could never match. The default pair carries '?',
            // which no expected row uses.
            var actual = new string(Enumerable.Range(0, img.Width).Select(x => Key.FirstOrDefault(k => k.Value == img[x, y], new('?', 0)).Key).ToArray());
            Assert.True(rows[y] == actual, $"row {y}: expected {rows[y]}, got {actual}");
        }
    }

    [Fact]
    public void Layers_compose_parts_with_offsets_mirroring_and_recolouring()
    {
        // The mirrored part reads "..a", "..a", "baa" and lands at column 2, row 1. Its empty
        // pixels must not erase what lies below, which is why the B at column 2 of row 2 survives.
        // The ramp recolour swaps shade for shade, so r1 becomes g1 while blue, which is in
        // neither ramp, stays.
        var book = Book("""
            { "palette": "p", "sprites": { "s": { "size": [5, 4], "layers": [
                { "part": "ell" },
                { "part": "ell", "offset": [2, 1], "mirror": "x", "recolor": { "red": "green" } } ] } } }
            """);
        // The second layer's blue pixel leaves the first layer's blue alone; its red became green.
        AssertPixels(book.Render("s"),
            "1....",
            "1...G",
            "11B.G",
            "..BGG");
    }

    [Fact]
    public void A_variant_takes_the_base_recipe_and_changes_only_what_it_names()
    {
        // Inheritance runs over two steps: "green" takes the mirror from "flipped", which takes
        // size, pivot and layers from "base". Its recolour names single colours, where the layer
        // test above names whole ramps.
        var book = Book("""
            { "sprites": {
                "base": { "size": [3, 3], "pivot": [0, 0], "layers": [ { "part": "ell" } ] },
                "flipped": { "from": "base", "mirror": "x" },
                "green": { "from": "flipped", "recolor": { "r1": "g1" } } } }
            """);
        AssertPixels(book.Render("flipped"), "..1", "..1", "B11");
        // The pivot is counted in pixels here: 0 on a sprite 3 wide mirrors to 3 - 0 = 3, while
        // the vertical value stays 0.
        var green = book.Render("green");
        AssertPixels(green, "..G", "..G", "BGG");
        // Mirroring moves the pivot with the picture.
        Assert.Equal((3f, 0f), (green.PivotX, green.PivotY));
    }

    [Fact]
    public void Outline_rings_the_shape_on_four_sides_and_selective_takes_the_ramp_on_the_lit_side()
    {
        // A single pixel at (2, 2) makes the four-sided rule visible: its four neighbours are
        // inked and the diagonal ones stay empty. In the selective form the neighbours above and
        // to the left take r0, the darkest shade of the pixel's own ramp, while right and below
        // keep the ink.
        var book = Book("""
            { "sprites": {
                "plain": { "size": [5, 5], "layers": [ { "generate": "rect", "at": [2, 2], "size": [1, 1], "color": "r1" } ], "outline": "ink" },
                "selective": { "from": "plain", "outline": { "color": "ink", "selective": true } } } }
            """);
        AssertPixels(book.Render("plain"), ".....", "..K..", ".K1K.", "..K..", ".....");
        AssertPixels(book.Render("selective"), ".....", "..0..", ".01K.", "..K..", ".....");
    }

    [Fact]
    public void Edge_shading_lights_the_upper_left_and_darkens_the_lower_right()
    {
        // The square starts in the middle shade, so a step either way stays inside the ramp. An
        // empty neighbour above or to the left raises a pixel to 2, one below or to the right
        // lowers it to 0, and the centre, with none, stays at 1.
        var book = Book("""
            { "sprites": { "s": { "size": [5, 5], "shade": true, "layers": [ { "generate": "rect", "at": [1, 1], "size": [3, 3], "color": "r1" } ] } } }
            """);
        // Corners lit on one side and dark on the other keep their shade.
        AssertPixels(book.Render("s"), ".....", ".221.", ".210.", ".100.", ".....");
    }

    [Fact]
    public void A_blob_is_lit_from_the_upper_left()
    {
        // Dither is off so that the means depend on the lighting alone, not on a scatter of
        // neighbouring shades.
        var book = Book("""
            { "sprites": { "s": { "size": [24, 24], "layers": [
                { "generate": "blob", "ramp": "red", "radius": [10, 10], "lobes": 5, "roughness": 0.2, "dither": 0, "seed": 3 } ] } } }
            """);
        var img = book.Render("s");
        // Turns colours into ramp positions that can be averaged. A pixel outside the red ramp has
        // no entry, so the lookup throws and the test fails.
        var shade = new Dictionary<uint, int> { [Key['0']] = 0, [Key['1']] = 1, [Key['2']] = 2 };
        // Averages the shade over a 12 by 12 quarter of the 24 by 24 image, skipping empty pixels.
        // The NotEmpty check comes first because Average throws on an empty list.
        double Mean(int x0, int y0)
        {
            var values = new List<int>();
            for (int y = y0; y < y0 + 12; y++)
                for (int x = x0; x < x0 + 12; x++)
                    if (img[x, y] != 0) values.Add(shade[img[x, y]]);
            Assert.NotEmpty(values);
            return values.Average();
        }
        Assert.True(Mean(0, 0) > Mean(12, 12) + 0.5, $"upper left {Mean(0, 0):0.00}, lower right {Mean(12, 12):0.00}");
    }

    [Fact]
    public void Noise_repeats_across_its_area_and_variants_share_its_edge()
    {
        // The area is 3 by 2 cells, so moving a point by 3 across and 2 down must give the same
        // value. Five decimals leave room for float rounding in the shifted coordinates.
        for (float u = 0; u < 3; u += 0.37f)
            Assert.Equal(ArtNoise.Periodic(u, 0.6f, 3, 2, seed: 5, edgeSeed: 1), ArtNoise.Periodic(u + 3, 0.6f + 2, 3, 2, seed: 5, edgeSeed: 1), 5);
        // On the edge line only the edge seed counts, so a variant meets the original there.
        for (float v = 0; v < 2; v += 0.29f)
            Assert.Equal(ArtNoise.Periodic(0, v, 3, 2, seed: 5, edgeSeed: 1), ArtNoise.Periodic(0, v, 3, 2, seed: 99, edgeSeed: 1), 5);
        // Guards against noise that ignores its main seed altogether, which would pass the edge
        // check above just as well.
        Assert.NotEqual(ArtNoise.Periodic(1.5f, 1.5f, 3, 2, 5, 1), ArtNoise.Periodic(1.5f, 1.5f, 3, 2, 99, 1));
    }

    [Fact]
    public void Generators_draw_the_same_pixels_for_the_same_recipe_and_other_pixels_for_another_seed()
    {
        const string json = """
            { "sprites": {
                "ground": { "size": [16, 16], "layers": [ { "generate": "noise", "ramp": "green", "cells": [2, 2], "seed": 4,
                             "speckles": [ { "color": "blue", "shadow": "g0", "density": 0.1 } ] } ] },
                "ground_b": { "from": "ground", "seed": 1 },
                "bush": { "size": [16, 16], "layers": [ { "generate": "blob", "ramp": "red", "radius": [6, 5], "lobes": 4, "seed": 2,
                           "speckles": [ { "color": "blue", "density": 0.1 } ] } ], "outline": "ink" },
                "dot": { "size": [8, 8], "layers": [ { "generate": "radial", "radius": 4, "color": "half" } ] } } }
            """;
        // Two books are parsed from the same text, so equal hashes cannot come from an image
        // cached in one of them.
        var a = Book(json);
        var b = Book(json);
        foreach (var name in a.SpriteNames) Assert.Equal(a.Render(name).Hash(), b.Render(name).Hash());
        Assert.NotEqual(a.Render("ground").Hash(), a.Render("ground_b").Hash());
        // The dot's alpha steps down from the middle and multiplies the colour's own alpha.
        var dot = a.Render("dot");
        // Alpha sits in the top byte. "half" has alpha 0x80, so full strength near the middle
        // leaves 0x80; the corner pixel lies outside the radius of 4 and is empty. In the
        // comparison below, the shifts bind tighter than the greater-than sign.
        Assert.Equal(0x80u, dot[4, 4] >> 24);
        Assert.True(dot[4, 4] >> 24 > dot[1, 4] >> 24);
        Assert.Equal(0u, dot[0, 0]);
    }

    [Fact]
    public void A_sprite_too_big_for_an_atlas_page_names_the_size_it_got_from_its_recipe()
    {
        var book = Book("""
            { "sprites": { "big": { "size": [40, 8], "layers": [ { "part": "ell" } ] }, "big_b": { "from": "big", "seed": 2 } } }
            """);
        // Both sprites are 40 wide and exceed the page of 32, but "big_b" declares no size of its
        // own. The error must point to the field an author can edit, sprites.big.size. On a page
        // of 64 both fit.
        var e = Assert.Throws<ContentException>(() => ArtPipeline.Build(book, new AssetLibrary(), pageSize: 32));
        Assert.Equal(("art/test.json", "sprites.big.size"), (e.File, e.FieldPath));
        Assert.Equal(2, ArtPipeline.Build(book, new AssetLibrary(), pageSize: 64).Sprites.Count);
    }

    /// <summary>
    /// Each row holds a recipe, the path of the field to blame and a fragment of the message. List
    /// positions in paths count from 0: a size of [4, 0] is blamed on size[1], and a short second
    /// row on rows[1].
    /// </summary>
    public static TheoryData<string, string, string> BrokenRecipes => new()
    {
        { """{ "parts": { "x": { "legend": { "a": "nope" }, "rows": ["a"] } } }""", "parts.x.legend.a", "no colour 'nope' in palette 'p'" },
        { """{ "parts": { "x": { "legend": { "a": "r1" }, "rows": ["aa", "a"] } } }""", "parts.x.rows[1]", "rows[0] is 2" },
        { """{ "parts": { "x": { "legend": { "a": "r1" }, "rows": ["ab"] } } }""", "parts.x.rows[0]", "'b' is not in the legend" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "part": "ghost" } ] } } }""", "sprites.s.layers[0].part", "no part named 'ghost'" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "generate": "rect", "color": "pink" } ] } } }""", "sprites.s.layers[0].color", "no colour 'pink'" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "generate": "rect", "color": "r1", "ditter": 1 } ] } } }""", "sprites.s.layers[0].ditter", "unknown field" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "generate": "spiral" } ] } } }""", "sprites.s.layers[0].generate", "unknown generator 'spiral'" },
        { """{ "sprites": { "s": { "layers": [ { "part": "ell" } ] } } }""", "sprites.s.size", "is required" },
        { """{ "sprites": { "a": { "from": "b" }, "b": { "from": "a", "size": [2, 2], "layers": [] } } }""", "sprites.a.from", "made from itself" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "part": "ell" } ], "recolor": { "red": "short" } } } }""", "sprites.s.recolor.red", "has 3 shades but 'short' has 2" },
        { """{ "sprites": { "s": { "size": [4, 4], "layers": [ { "sprite": "s" } ] } } }""", "sprites.s.layers[0].sprite", "would contain itself" },
        { """{ "palettes": { "q": { "colors": { "x": "#12" } } } }""", "palettes.q.colors.x", "is not a colour" },
        { """{ "palettes": { "q": { "colors": { "x": "#123456" }, "ramps": { "r": ["x", "y"] } } } }""", "palettes.q.ramps.r[1]", "no colour 'y'" },
        { """{ "sprites": { "s": { "size": [4, 0], "layers": [] } } }""", "sprites.s.size[1]", "out of range" },
    };

    [Theory, MemberData(nameof(BrokenRecipes))]
    public void A_broken_recipe_names_its_file_and_field(string json, string field, string problem)
    {
        // Parsing and rendering share the lambda, so a fault may surface in either step. Rendering
        // all the sprites also reaches those that no other sprite refers to.
        var e = Assert.Throws<ContentException>(() =>
        {
            var book = Book(json);
            foreach (var name in book.SpriteNames) book.Render(name);
        });
        Assert.Equal("art/test.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }
}
