/*
 * Checks the island's art in two groups. Ground tiles are named from the region, variant and edge
 * lists, then tested for opaque palette colours, for edges that blend into the region below, and
 * for variants that stay alike. Trees, boulders and bushes are tested for size and footing, and
 * ripe bushes are compared pixel by pixel with their green form. All tests but the first work on
 * one shared recipe book alone; the first also builds sprites to see their pivots.
 */
using Isola.Engine;
using Isola.Game.Island;

namespace Isola.Game.Tests.Content;

/// <summary>The island's ground, trees, rocks and bushes as the shipped art recipes draw them.</summary>
public class IslandArtTests
{
    // From the highest down; each region's edges are drawn over the plain tile of the next.
    static readonly string[] Regions = { "snow", "mountain", "forest", "plain", "beach", "shallow", "deep" };
    static readonly string[] Variants = { "0", "0_b", "0_c" };

    static readonly string ArtDir = Path.Combine(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}"), "art");
    static readonly ArtBook Book = ArtBook.LoadDirectory(ArtDir);

    /// <summary>
    /// Tile0 is the plain tile, named through Variants instead, so it is left out here.
    /// </summary>
    static IEnumerable<EdgeTile> Edges => Enum.GetValues<EdgeTile>().Where(e => e != EdgeTile.Tile0);

    /// <summary>
    /// Deep water is the lowest region, with nothing below for an edge to show, so it has its three
    /// variants and no edge tiles.
    /// </summary>
    static IEnumerable<string> TileNames =>
        Regions.SelectMany(r => Variants.Select(v => $"tile_{r}_{v}")
            .Concat(r == "deep" ? Enumerable.Empty<string>() : Edges.Select(e => $"tile_{r}_{e}")));

    [Fact]
    public void Every_ground_tile_is_an_opaque_8_by_8_cell_of_palette_colours_pinned_at_its_corner()
    {
        var assets = new AssetLibrary();
        ArtPipeline.LoadDirectory(ArtDir, assets);
        var palette = Book.GetPalette("isola")!;
        // A name without a colour adds 0 to the set. That cannot let a clear pixel pass, as the
        // check below also asks for full alpha.
        var colours = palette.ColorNames.Select(n => palette.TryGetColor(n, out var c) ? c : 0).ToHashSet();

        var names = TileNames.ToList();
        // 21 plain tiles and 60 edges, 81 in all. The fixed count fails when a region, variant or
        // edge is added or lost, so the loop cannot shrink unnoticed.
        Assert.Equal(7 * 3 + 6 * 10, names.Count);
        foreach (var name in names)
        {
            var sprite = assets.Get<Sprite>(name);
            Assert.True(sprite != null, $"no sprite '{name}'");
            // Ground tiles are placed by their corner, so the pivot is (0, 0) and not the bottom
            // middle used for things that stand.
            Assert.Equal((8, 8, 0f, 0f), (sprite.Width, sprite.Height, sprite.PivotX, sprite.PivotY));
            // A hole would show the clear colour through the map; a blend would leave the palette.
            var img = Book.Render(name);
            for (int i = 0; i < img.Pixels.Length; i++)
                Assert.True(colours.Contains(img.Pixels[i]) && img.Pixels[i] >> 24 == 255,
                    $"{name} pixel ({i % 8}, {i / 8}) is #{img.Pixels[i]:x8}, not an opaque palette colour");
        }
    }

    [Fact]
    public void Edge_tiles_keep_their_region_inside_and_show_the_region_below_at_a_rounded_corner()
    {
        // Stops before the last region, because each step also needs the one after it.
        for (int r = 0; r < Regions.Length - 1; r++)
        {
            var own = Book.Render($"tile_{Regions[r]}_0");
            var below = Book.Render($"tile_{Regions[r + 1]}_0");
            foreach (var edge in Edges)
            {
                var name = $"tile_{Regions[r]}_{edge}";
                var img = Book.Render(name);
                // The middle lines up with the plain tiles of its own region around it.
                for (int y = 2; y <= 3; y++)
                    for (int x = 3; x <= 4; x++)
                        Assert.True(img[x, y] == own[x, y], $"{name} ({x}, {y}) is not the {Regions[r]} tile's pixel");
                // Guards against an edge tile that is a mere copy of the plain one, which would
                // pass the check of the middle.
                Assert.NotEqual(own.Pixels, img.Pixels);

                var s = edge.ToString();
                // Picks the corner from the letters in the edge's name, y growing downwards: N
                // with W is the top left, N without W the top right, W without N the bottom left,
                // and a name with neither the bottom right. S alone is tested first and gets no
                // corner, or it would fall through to that last case.
                var corner = s == "S" ? ((int, int)?)null
                    : s.Contains('N') && s.Contains('W') ? (0, 0) : s.Contains('N') ? (7, 0)
                    : s.Contains('W') ? (0, 7) : (7, 7);
                // The pattern does not match null, so S skips this check.
                if (corner is (int cx, int cy))
                    Assert.True(img[cx, cy] == below[cx, cy], $"{name} corner ({cx}, {cy}) does not show the {Regions[r + 1]} tile under it");
            }
        }
    }

    [Fact]
    public void Tile_variants_differ_but_keep_the_look_of_their_region()
    {
        foreach (var r in Regions)
        {
            var imgs = Variants.Select(v => Book.Render($"tile_{r}_{v}")).ToArray();
            // Three different hashes mean that no two of the variants are the same picture.
            Assert.Equal(3, imgs.Select(i => i.Hash()).Distinct().Count());
            // A tile has 64 pixels, so the 56 asked for below leave at most 8 in shades the plain
            // tile does not use.
            var baseColours = imgs[0].Pixels.ToHashSet();
            // Most of each variant's pixels are shades the plain tile uses too.
            foreach (var img in imgs.Skip(1))
                Assert.True(img.Pixels.Count(baseColours.Contains) >= 56, $"a {r} variant strays from the {r} tile's colours");
        }
    }

    /// <summary>
    /// The numbers are the smallest and largest width, then height, in pixels. Name and look are
    /// simply joined, so the prefix carries its own underscore where one is needed: "tree_big"
    /// gives tree_big1, "tree_1_" gives tree_1_1.
    /// </summary>
    [Theory]
    [InlineData("tree_big", new[] { "1", "2", "3" }, 16, 20, 24, 28)]
    [InlineData("tree_1_", new[] { "1", "2", "3" }, 12, 16, 18, 22)]
    [InlineData("tree_2_", new[] { "1", "2", "3" }, 10, 14, 20, 24)]
    [InlineData("tree_3_", new[] { "1", "2", "3" }, 10, 14, 18, 22)]
    [InlineData("boulder_", new[] { "1_1", "1_2", "1_3", "2_1", "2_2", "2_3", "snow_1_1", "snow_1_2", "snow_1_3", "snow_2_1", "snow_2_2", "snow_2_3" }, 8, 14, 7, 12)]
    [InlineData("bush_", new[] { "1", "2", "3", "1_ripe", "2_ripe", "3_ripe" }, 8, 10, 8, 10)]
    public void Things_on_the_ground_have_their_size_and_stand_on_their_feet(string prefix, string[] looks, int minW, int maxW, int minH, int maxH)
    {
        foreach (var look in looks)
        {
            var name = prefix + look;
            Assert.Contains(name, Book.SpriteNames);
            var img = Book.Render(name);
            Assert.True(img.Width >= minW && img.Width <= maxW && img.Height >= minH && img.Height <= maxH, $"{name} is {img.Width} x {img.Height}");
            // A rendered image has its pivot in pixels, so a width of 16 needs (8, 0). The check
            // after it looks at the middle column in the lowest four rows.
            Assert.Equal((img.Width / 2f, 0f), (img.PivotX, img.PivotY));
            // Something stands in the bottom middle: the feet are where the pivot puts them.
            Assert.Contains(Enumerable.Range(img.Height - 4, 4), y => ArtImage.Opaque(img[img.Width / 2, y]));
        }
    }

    [Theory]
    [InlineData("bush_1")]
    [InlineData("bush_2")]
    [InlineData("bush_3")]
    public void A_ripe_bush_is_its_green_self_with_berries_on_the_leaves(string bush)
    {
        var palette = Book.GetPalette("isola")!;
        // Throws on an unknown name, so a renamed colour shows up as a missing key and not as a
        // puzzling mismatch.
        uint C(string n) => palette.TryGetColor(n, out var c) ? c : throw new KeyNotFoundException(n);
        var berries = new[] { C("berry0"), C("berry1") };
        // Berries may cover leaf shades or the ink outline. Any other green pixel, a clear one
        // included, counts as off the bush.
        var leaves = palette.RampValues("leaf").Append(C("ink")).ToHashSet();

        var green = Book.Render(bush);
        var ripe = Book.Render(bush + "_ripe");
        Assert.Equal((green.Width, green.Height), (ripe.Width, ripe.Height));
        // Counts the pixels that differ: too few and ripeness is hard to see, too many and the
        // berries hide the bush.
        int changed = 0;
        for (int i = 0; i < green.Pixels.Length; i++)
        {
            if (green.Pixels[i] == ripe.Pixels[i]) continue;
            changed++;
            Assert.Contains(ripe.Pixels[i], berries);
            Assert.True(leaves.Contains(green.Pixels[i]), $"{bush}_ripe puts a berry off the bush at ({i % green.Width}, {i / green.Width})");
        }
        Assert.InRange(changed, 6, 16);
        // The green bush must hold no berry colour at all, or it would look partly ripe.
        Assert.DoesNotContain(green.Pixels, berries.Contains);
    }
}
