/*
 * Checks the icons and frames of the game screen in two ways. The size test looks at the finished
 * sprites in an asset library, with one case per name from the Icons and Frames tables. The
 * outline test renders the icons from the recipe book and walks over their pixels. Both sources
 * are read from the same art folder, once, on first use; a new sprite is covered when its name is
 * added to a table.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The game screen's icons and frames as the shipped art recipes draw them.</summary>
public class InterfaceArtTests
{
    static readonly string ArtDir = Path.Combine(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}"), "art");

    /// <summary>
    /// The book gives raw pixels and the library gives sprites as the game looks them up, so both
    /// are kept.
    /// </summary>
    static readonly Lazy<(ArtBook book, AssetLibrary assets)> Loaded = new(() =>
    {
        var assets = new AssetLibrary();
        ArtPipeline.LoadDirectory(ArtDir, assets);
        return (ArtBook.LoadDirectory(ArtDir), assets);
    });

    static readonly string[] Icons =
    {
        "icon_mode_work", "icon_mode_build", "icon_mode_recruit", "icon_mode_combat", "icon_mode_ages",
        "icon_pause", "icon_play", "icon_center", "icon_close", "icon_lock",
        "icon_build_LightPoint", "icon_build_SmallHouse", "icon_build_LargeHouse", "icon_build_Barrack", "icon_build_WheatField",
        "icon_build_Mine", "icon_build_Farm", "icon_build_Sawmill", "icon_build_Quarry", "icon_build_Windmill",
        "icon_build_Stable", "icon_build_Turret", "icon_build_Hangar", "icon_build_Heliport", "icon_build_Shuttle",
        "icon_age_WoodAge", "icon_age_RockAge", "icon_age_MetalAge", "icon_age_ModernAge", "icon_age_SpaceRace", "icon_age_done",
    };

    static readonly (string name, int w, int h)[] Frames =
    {
        ("ui_slot", 20, 20), ("ui_slot_active", 20, 20), ("ui_slot_hover", 20, 20), ("ui_button_active", 24, 12),
        ("ui_tooltip", 12, 12), ("ui_error", 16, 16), ("ui_bar_frame", 16, 8), ("ui_bar_fill", 8, 4),
        ("ui_scroll_track", 6, 12), ("ui_scroll_thumb", 6, 8), ("ui_strip", 16, 16),
    };

    /// <summary>
    /// Icons share one size, 14 x 14, while frames bring their own: 31 icons and 11 frames make 42
    /// cases.
    /// </summary>
    public static TheoryData<string, int, int> Sizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var icon in Icons) data.Add(icon, 14, 14);
        foreach (var (name, w, h) in Frames) data.Add(name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_interface_sprite_is_drawn_at_its_size_pinned_at_its_middle(string name, int width, int height)
    {
        var sprite = Loaded.Value.assets.Get<Sprite>(name);
        Assert.True(sprite != null, $"no sprite '{name}'");
        // Sprite pivots are fractions of the canvas, so 0.5 is the middle at any size.
        Assert.Equal((width, height, 0.5f, 0.5f), (sprite.Width, sprite.Height, sprite.PivotX, sprite.PivotY));
    }

    [Fact]
    public void Every_icon_is_closed_by_an_ink_line()
    {
        var book = Loaded.Value.book;
        // The ink colour is taken from the palette by name, so changing its shade there does not
        // break the test.
        Assert.True(book.GetPalette("isola")!.TryGetColor("ink", out var ink));
        foreach (var name in Icons)
        {
            // Any opaque pixel that meets a clear one or the canvas edge is the outline: a shape
            // drawn into the margin loses its line there, as the outline has no room beyond it.
            var img = book.Render(name);
            // Neighbours of a border pixel lie off the canvas, at -1 or 14. They are read through
            // At, where outside counts as clear, while the indexer gets coordinates inside the
            // picture.
            bool Clear(int x, int y) => !ArtImage.Opaque(img.At(x, y));
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    if (!ArtImage.Opaque(img[x, y])) continue;
                    // Just the four straight neighbours count. A pixel that touches a clear one by
                    // its corner alone may keep its own colour, so outlines can step diagonally.
                    if (Clear(x - 1, y) || Clear(x + 1, y) || Clear(x, y - 1) || Clear(x, y + 1))
                        Assert.True(img[x, y] == ink, $"{name} ({x}, {y}) is on the edge of the icon but not ink");
                }
            // Without this an empty icon, or a solid blot of ink, would pass the loop above.
            Assert.Contains(img.Pixels, p => ArtImage.Opaque(p) && p != ink);
        }
    }
}
