/*
 * Checks how rectangles are packed into atlas pages and how the repository's own art comes out of
 * that process. The packer tests use seeded random sizes, so a failing case can be repeated, and
 * compare the slots pair by pair. The art test loads the same folder twice into separate libraries
 * and once as a plain ArtBook, then compares page hashes, library entries and single pixels across
 * the three.
 */
namespace Isola.Engine.Tests.Art;

public class AtlasTests
{
    [Theory]
    [InlineData(1, 40, 256, 1)]
    [InlineData(2, 300, 256, 1)]   // several pages
    [InlineData(3, 120, 128, 2)]
    [InlineData(4, 60, 64, 0)]
    public void Packed_rectangles_keep_their_padding_to_each_other_and_to_the_page_edge(int seed, int count, int page, int padding)
    {
        var rng = new SeededRandom(seed);
        // Sides are kept to about a third of the page, so no rectangle is refused for its size,
        // even with padding on both sides.
        var sizes = Enumerable.Range(0, count).Select(_ => (rng.Range(1, page / 3), rng.Range(1, page / 3))).ToArray();
        var slots = AtlasPacker.Pack(sizes, page, padding);

        // Packing the same sizes again must give the same slots; the check below also relies on
        // slot i belonging to size i.
        Assert.Equal(slots, AtlasPacker.Pack(sizes, page, padding));
        for (int i = 0; i < slots.Length; i++)
        {
            var a = slots[i];
            Assert.Equal(sizes[i], (a.Width, a.Height));
            Assert.True(a.X >= padding && a.Y >= padding && a.X + a.Width + padding <= page && a.Y + a.Height + padding <= page, $"slot {i} {a} leaves the page");
            for (int j = i + 1; j < slots.Length; j++)
            {
                var b = slots[j];
                if (a.Page != b.Page) continue;
                // Two rectangles are far enough apart when one axis alone has a gap of at least
                // the padding. The gap is shared, not doubled: with padding 2, a right edge at 10
                // allows a neighbour at 12.
                bool apart = a.X + a.Width + padding <= b.X || b.X + b.Width + padding <= a.X
                          || a.Y + a.Height + padding <= b.Y || b.Y + b.Height + padding <= a.Y;
                Assert.True(apart, $"slots {i} {a} and {j} {b} are closer than {padding} px");
            }
        }
        // Pages count from 0, so this shows that the large case really spilled onto a second page.
        if (count == 300) Assert.True(slots.Max(s => s.Page) >= 1);
    }

    [Fact]
    public void A_rectangle_larger_than_a_page_is_refused()
    {
        // Padding counts on both sides: 63 + 2 = 65 exceeds the page of 64, while 62 + 2 = 64
        // fills it exactly.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(new[] { (10, 10), (63, 5) }, 64, 1));
        Assert.Single(AtlasPacker.Pack(new[] { (62, 62) }, 64, 1));
    }

    [Fact]
    public void The_shipped_art_loads_into_atlas_pages_the_same_way_every_time()
    {
        var assets = new AssetLibrary();
        var atlas = ArtPipeline.LoadDirectory(ShippedContent.Dir("art"), assets);
        var again = ArtPipeline.LoadDirectory(ShippedContent.Dir("art"), new AssetLibrary());
        var book = ArtBook.LoadDirectory(ShippedContent.Dir("art"));

        foreach (var name in new[] { "grass", "water", "tree_oak", "tree_pine", "boulder", "bush", "villager", "particle_soft", "ui_panel", "ui_button" })
            Assert.NotNull(assets.Get<Sprite>(name));
        Assert.Equal(atlas.Pages.Select(p => Hash(p.Pixels)), again.Pages.Select(p => Hash(p.Pixels)));

        foreach (var s in atlas.Sprites)
        {
            // Identity matters here: the library must hand out the very objects the atlas holds,
            // not equal copies.
            Assert.Same(s, assets.Get<Sprite>(s.Name));
            Assert.Same(s.Texture, assets.Get<Texture>(s.Texture.Name));
            Assert.Equal(8f, s.PixelsPerUnit);
            // The page holds exactly the rendered pixels at the sprite's rectangle.
            var img = book.Render(s.Name);
            Assert.Equal((img.Width, img.Height), (s.Width, s.Height));
            for (int y = 0; y < s.Height; y++)
                for (int x = 0; x < s.Width; x++)
                    Assert.Equal(img[x, y], s.Texture.Pixels[(s.Y + y) * s.Texture.Width + s.X + x]);
        }
        // Things that stand on the ground have their pivot at the feet; tiles at their corner.
        foreach (var name in new[] { "tree_oak", "tree_pine", "boulder", "bush", "villager" })
            Assert.Equal((0.5f, 0f), (assets.Get<Sprite>(name)!.PivotX, assets.Get<Sprite>(name)!.PivotY), new Tolerance());
        Assert.Equal((0f, 0f), (assets.Get<Sprite>("grass")!.PivotX, assets.Get<Sprite>("grass")!.PivotY));
    }

    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        // Odd widths put the middle inside a pixel: within half a pixel of centre counts.
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= 0.06f && a.Item2 == b.Item2;
        /// <summary>
        /// Equal pairs must share a hash code, and under a tolerance slightly different pairs count
        /// as equal, so a constant keeps that rule.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    /// <summary>
    /// Folds in one whole pixel per step, in the manner of FNV-1a, so the order of pixels matters
    /// as well as their values. The multiplication is meant to wrap around.
    /// </summary>
    static ulong Hash(uint[] pixels)
    {
        ulong h = 14695981039346656037UL;
        foreach (var p in pixels) { h ^= p; h *= 1099511628211UL; }
        return h;
    }
}
