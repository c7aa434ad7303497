/*
 * Feeds a one-building template, written as JSON in memory, to the template loader and checks its
 * rule for costs and durations: below zero is refused with an error that names the file and the
 * field, zero itself is accepted.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

public class CostContentTests
{
    /// <summary>
    /// With $$ just the doubled braces are filled in; the JSON's own single braces stay text.
    /// </summary>
    static Template Load(string props) => TemplateLoader.Load(
        new[] { ("House.json", $$"""{ "name": "House", "behaviours": [ { "type": "Buildable", "props": [ {{props}} ] } ] }""") },
        new AssetLibrary(), IsolaGame.Types)[0];

    [Theory]
    [InlineData("villagers", "-1")]
    [InlineData("wood", "-5")]
    [InlineData("metal", "-2")]
    [InlineData("duration", "-0.5")]
    public void A_negative_cost_or_duration_is_refused_with_its_file_and_field(string field, string value)
    {
        // The bad value sits in the second entry, so the path has to carry index 1.
        var e = Assert.Throws<ContentException>(() => Load($$"""{ "age": "WoodAge", "wood": 1 }, { "age": "RockAge", "{{field}}": {{value}} }"""));
        Assert.Equal("House.json", e.File);
        Assert.EndsWith($"props[1].{field}", e.FieldPath);
        Assert.Contains("negative", e.Problem);
    }

    [Fact]
    public void Free_and_instant_is_allowed()
    {
        var b = Load("""{ "villagers": 0, "wood": 0, "duration": 0 }""").Prototype<Buildable>()!;
        Assert.Equal(0, b.props[0].duration);
    }
}
