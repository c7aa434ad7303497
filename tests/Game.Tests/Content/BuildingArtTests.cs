/*
 * Loads the shipped art recipes once into a shared book and checks the drawn picture of the
 * buildings listed here. A theory row gives a building, its canvas size in pixels and, if wanted,
 * the looks to try; the test makes a sprite name from each look, renders it and checks its size,
 * its pivot and that it touches the ground. The upgrade scaffold leaves that path early, as it is
 * an overlay with a rule of its own.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>Every building look the game asks for, as the shipped art recipes draw it.</summary>
public class BuildingArtTests
{
    /// <summary>
    /// Must stay above Book: static fields are initialised in the order they are written, and Book
    /// reads this path.
    /// </summary>
    static readonly string ArtDir = Path.Combine(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}"), "art");
    static readonly ArtBook Book = ArtBook.LoadDirectory(ArtDir);

    // Each age, the construction site and the upgrade scaffold.
    static readonly string[] AllLooks = { "WoodAge", "RockAge", "MetalAge", "ModernAge", "Build", "Scaffold" };

    [Theory]
    [InlineData("LightPoint", 12, 16)]
    [InlineData("SmallHouse", 16, 18)]
    [InlineData("LargeHouse", 24, 32)]
    [InlineData("Barrack", 24, 20)]
    [InlineData("WheatField", 8, 8, "Build")]
    [InlineData("Mine", 16, 16)]
    [InlineData("Farm_H", 8, 8)]
    [InlineData("Farm_V", 8, 8)]
    [InlineData("Sawmill", 24, 18)]
    [InlineData("Quarry", 16, 14)]
    [InlineData("Windmill", 16, 32)]
    [InlineData("Stable", 24, 18)]
    [InlineData("Turret", 12, 24)]
    [InlineData("Hangar", 32, 20)]
    [InlineData("Heliport", 24, 16)]
    [InlineData("Shuttle", 20, 40)]
    [InlineData("Shuttle", 10, 36, "rocket")]
    public void Every_look_of_a_building_has_its_canvas_and_stands_on_the_ground_line(string type, int width, int height, params string[] looks)
    {
        // A row without looks leaves the params array empty and gets all six; WheatField is tried
        // as "Build" alone.
        foreach (var look in looks.Length > 0 ? looks : AllLooks)
        {
            var name = $"building_{type}_{look}";
            Assert.True(Book.SpriteNames.Contains(name), $"no sprite '{name}'");
            var img = Book.Render(name);
            Assert.True((img.Width, img.Height) == (width, height), $"{name} is {img.Width} x {img.Height}, not {width} x {height}");
            // The pivot is in pixels counted up from the bottom, so a 24 x 32 house needs (12, 0),
            // while the rows of img[x, y] count down and height - 1 is the lowest.
            Assert.True((img.PivotX, img.PivotY) == (width / 2f, 0f), $"{name} pivots at ({img.PivotX}, {img.PivotY}), not its bottom centre");
            if (look == "Scaffold")
            {
                // An overlay: the look under it must show through.
                Assert.True(img.Pixels.Count(p => p >> 24 == 0) > img.Pixels.Length / 2, $"{name} hides most of the building under it");
                continue;
            }
            // Standing on its ground line, not floating above the pivot.
            Assert.True(Enumerable.Range(0, width).Any(x => ArtImage.Opaque(img[x, height - 1]) || ArtImage.Opaque(img[x, height - 2])),
                $"{name} has nothing on its bottom rows");
        }
    }
}
