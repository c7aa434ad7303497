/*
 * Checks the JSON state dump on a bare world, without the desktop program. Sections are registered
 * by name with a function that StateDump calls only while writing, next to entries of its own such
 * as frame, time, seed and scene. The tests cover how values are written, what happens when a
 * section throws, and which names are refused.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Isola.Engine;

namespace Isola.Game.Tests.Desktop;

public class StateDumpTests
{
    enum Mood { Calm, Angry }

    /// <summary>
    /// Holds one field for each kind of value that needs care in JSON: an enum, written by name; a
    /// vector, written as x and y; and NaN, which JSON numbers cannot express and which is written
    /// as a string.
    /// </summary>
    sealed class Villager
    {
        public string name = "Ada";
        public Mood mood = Mood.Angry;
        public Vector2 home = new(1.5f, -2f);
        public float hunger = float.NaN; // not yet known
    }

    [Fact]
    public void Sections_are_captured_when_the_dump_is_taken_and_a_broken_one_does_not_lose_the_rest()
    {
        var world = new World(seed: 77);
        var host = new HeadlessHost(world);
        var dump = StateDump.Of(world);
        // There is one dump per world, so separate parts of a game can add sections to it without
        // passing it around.
        Assert.Same(dump, StateDump.Of(world));
        int wood = 3;
        dump.Add("villager", () => new Villager());
        dump.Add("broken", () => throw new InvalidOperationException("no island yet"));
        dump.Add("stock", () => new Dictionary<string, int> { ["Wood"] = wood });
        host.Step(4);
        // The value changes after registration and after the last frame. Finding 9 in the file,
        // not 3, proves that the section is read during Write.
        wood = 9;

        // The random name keeps parallel runs apart and lets the search for leftovers below match
        // only this dump's temporary file.
        var path = Path.Combine(Path.GetTempPath(), $"isola-dump-{Guid.NewGuid():N}.json");
        try
        {
            dump.Write(path);
            var d = JsonNode.Parse(File.ReadAllText(path))!;
            Assert.Equal(4, (long)d["frame"]!);
            Assert.Equal(4 / 60.0, (double)d["time"]!, 5);
            Assert.Equal(77, (int)d["seed"]!);
            Assert.Null(d["scene"]);
            Assert.Equal("""{"name":"Ada","mood":"Angry","home":{"x":1.5,"y":-2},"hunger":"NaN"}""", d["villager"]!.ToJsonString());
            // The exception text takes the place of the failed section's data, and "stock", added
            // after it, is still written.
            Assert.Contains("no island yet", (string?)d["broken"]!["captureError"]);
            Assert.Equal(9, (int)d["stock"]!["Wood"]!);
            // Only the dump itself is left in the folder: the temporary file was renamed, not copied.
            Assert.Empty(Directory.GetFiles(Path.GetTempPath(), $".{Path.GetFileName(path)}.*"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// "frame" and "seed" belong to the dump itself, "stock" is taken by the line before the
    /// attempt, and the last name is only white space.
    /// </summary>
    [Theory]
    [InlineData("frame")]
    [InlineData("seed")]
    [InlineData("stock")]
    [InlineData(" ")]
    public void A_section_name_that_is_taken_or_blank_is_refused(string name)
    {
        var dump = StateDump.Of(new World(seed: 1));
        dump.Add("stock", () => 1);
        var e = Assert.Throws<ArgumentException>(() => dump.Add(name, () => 2));
        Assert.Equal("section", e.ParamName);
    }
}
