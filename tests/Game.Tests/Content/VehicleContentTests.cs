/*
 * Compares the shipped vehicle controllers with what the game's code asks of them. The expected
 * layer names come from VehicleLayers.Name through a probe unit, so a change to the naming there
 * must be matched in the content. Layer 0 is the base, which carries the events; the layers after
 * it are looks. The controllers come from one library, loaded on first use and shared by the
 * tests.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The shipped vehicles' animators: the look layers the game names, and the events it answers.</summary>
public class VehicleContentTests
{
    static readonly string ContentDir =
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");

    static readonly Lazy<AssetLibrary> Loaded = new(() =>
    {
        var assets = new AssetLibrary();
        ArtPipeline.LoadDirectory(Path.Combine(ContentDir, "art"), assets);
        AnimatorController.LoadDirectory(Path.Combine(ContentDir, "animators"), assets);
        return assets;
    });

    static AnimatorController Controller(string name) => Loaded.Value.Get<AnimatorController>(name) ?? throw new Xunit.Sdk.XunitException($"no controller {name}");

    /// <summary>
    /// Reads the base layer alone, in the clip's own event order. Single throws if the state is
    /// missing or appears twice.
    /// </summary>
    static IEnumerable<(string name, object? argument)> Events(AnimatorController c, string state) =>
        c.Layers[0].States.Single(s => s.Name == state).Clip.Events.Select(e => (e.Name, e.Argument));

    /// <summary>The layer names the game turns on, facing each way (swimming too, for a tank).</summary>
    static string[] LookLayers(bool tank)
    {
        // The order matters, because the caller compares sequences: L, D, U on land, then the same
        // three swimming. That gives 6 names for a tank and 3 for a helicopter.
        var names = new List<string>();
        var probe = new Unit { age = Age.Type.ModernAge };
        foreach (bool swim in tank ? new[] { false, true } : new[] { false })
            foreach (var d in new[] { Unit.Direction.L, Unit.Direction.D, Unit.Direction.U })
            {
                probe.direction = d;
                names.Add(VehicleLayers.Name(probe, swim));
            }
        return names.ToArray();
    }

    [Theory]
    [InlineData("Tank")]
    [InlineData("Helicopter")]
    [InlineData("HelicopterFlying")]
    public void A_vehicle_controller_has_a_look_layer_for_every_facing_the_game_turns_on_and_the_wreck_in_each(string name)
    {
        var c = Controller(name);
        bool tank = name == "Tank";
        Assert.Equal(LookLayers(tank), c.Layers.Skip(1).Select(l => l.Name));
        // Ties the game's own layer counts to the content; the base is not part of them, hence the
        // minus 1.
        Assert.Equal(tank ? Tank.animationLayersCount : Helicopter.animationLayersCount, c.Layers.Count - 1);
        Assert.All(c.Layers.Skip(1), l => Assert.Contains(l.States, s => s.Name == "Wreck"));
        foreach (var p in new[] { "walk", "attack", "dead" }) Assert.Equal(AnimatorParameterType.Bool, c.Parameters.Single(x => x.Name == p).Type);
        Assert.Equal(AnimatorParameterType.Trigger, c.Parameters.Single(x => x.Name == "die").Type);
        // Events only on the base: a look layer must not fire a second shot.
        Assert.All(c.Layers.Skip(1), l => Assert.All(l.States, s => Assert.Empty(s.Clip.Events)));
    }

    [Fact]
    public void The_tank_fires_once_a_cycle_and_its_death_only_fades_for_the_game_sets_off_its_blast()
    {
        var c = Controller("Tank");
        Assert.Equal(new[] { ("Fire", (object?)null) }, Events(c, "Attack"));
        Assert.Equal(new[] { "FadeOut" }, Events(c, "Die").Select(e => e.name));
    }

    [Theory]
    [InlineData("Helicopter")]
    [InlineData("HelicopterFlying")]
    public void The_helicopter_fires_both_guns_in_turn_takes_off_into_the_army_and_explodes_before_it_fades(string name)
    {
        var c = Controller(name);
        // Entry is an index into the states. The two helicopter controllers are held to the same
        // checks apart from this starting state.
        Assert.Equal(name == "Helicopter" ? "Landed" : "Fly", c.Layers[0].States[c.Layers[0].Entry].Name);
        // The event's argument tells the guns apart: 1 first, then -1, in one attack cycle.
        Assert.Equal(new[] { ("Fire", (object?)1), ("Fire", (object?)(-1)) }, Events(c, "Attack"));
        var takeOff = c.Layers[0].States.Single(s => s.Name == "TakeOff").Clip;
        Assert.Equal(new[] { "CompleteTakeOff" }, takeOff.Events.Select(e => e.Name));
        // The event sits on the clip's very end, so the take-off is not reported complete before
        // it has played out.
        Assert.Equal(takeOff.Length, takeOff.Events[0].Time);
        Assert.Equal(new[] { "Explode", "FadeOut" }, Events(c, "Die").Select(e => e.name));
    }
}
