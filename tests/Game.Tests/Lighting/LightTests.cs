/*
 * Exercises the fading, switching and ordering of lights, and the way launch options choose the
 * lighting switches, in a headless world. LightWorld sets up a DebugController and a
 * LightsController that supplies the fade time, then makes lights on request. A test starts a
 * fade, runs the host to let simulated time pass, and reads the Light2D behind the light. Objects
 * are created and fades started with the world made current. LightingModeTests runs no frames and
 * reads the switches straight after the DebugController is added.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Lighting;

/// <summary>A bare world with the development switches and a lights controller for the fade time.</summary>
sealed class LightWorld
{
    public readonly World World = new(seed: 1);
    public readonly HeadlessHost Host;
    public readonly DebugController Debug;

    public LightWorld(float fadeDuration = 1, bool fog = true)
    {
        Host = new HeadlessHost(World);
        using var scope = World.MakeCurrent();
        var o = new GameObject(World, "Controllers");
        Debug = o.AddBehaviour<DebugController>();
        Debug.locked = false;
        Debug.fogOfWar = fog;
        o.AddBehaviour<LightsController>().fadeDuration = fadeDuration;
    }

    public Light Make(float maxIntensity = 1, int order = 3, bool active = true)
    {
        using var scope = World.MakeCurrent();
        var o = new GameObject(World, "Light");
        o.SetActive(active);
        // The Light2D goes on ahead of the Light and starts at intensity 0, so any brightness a
        // test reads later was put there by the Light.
        var l2 = o.AddBehaviour<Light2D>();
        l2.lightOrder = order;
        l2.intensity = 0;
        var light = o.AddBehaviour<Light>();
        light.maxIntensity = maxIntensity;
        return light;
    }

    public SightLight MakeSight(float maxIntensity = 1)
    {
        var light = Make(maxIntensity);
        using var scope = World.MakeCurrent();
        return light.GameObject.AddBehaviour<SightLight>();
    }
}

public class LightTests
{
    [Fact]
    public void A_fade_on_climbs_at_one_per_fade_time_and_holds_exactly_its_maximum_at_its_own_order()
    {
        var w = new LightWorld(fadeDuration: 1);
        var light = w.Make(maxIntensity: 1, order: 3);
        var l = light.Light2D!;
        // Hide first moves the light off order 3, so the check for 3 below cannot pass merely
        // because the order was left alone.
        using (w.World.MakeCurrent()) { light.Hide(); light.Fade(true); }
        Assert.True(l.Enabled);
        Assert.Equal(3, l.lightOrder); // a fade on brings back the light's own order
        w.Host.RunFor(0.5);
        // With a fade time of 1 s, half a second gives 0.5, and the band allows for whole frames.
        // The exact check after 1.1 s needs the climb to stop at the maximum instead of
        // overshooting it.
        Assert.InRange(l.intensity, 0.45f, 0.55f);
        w.Host.RunFor(0.6);
        Assert.Equal(1f, l.intensity);
        w.Host.RunFor(1);
        Assert.Equal(1f, l.intensity);
    }

    [Fact]
    public void A_fade_off_from_half_over_a_two_second_fade_time_ends_after_a_second_disabled_at_order_minus_one()
    {
        var w = new LightWorld(fadeDuration: 2);
        var light = w.Make(maxIntensity: 0.5f);
        var l = light.Light2D!;
        // The rate depends on the fade time and not on the maximum: 1 / 2 s = 0.5 a second. From
        // 0.5 the light is near 0.05 after 0.9 s and is out by 1.1 s.
        using (w.World.MakeCurrent()) { light.Turn(true); light.Fade(false); }
        Assert.Equal(-1, l.lightOrder);
        w.Host.RunFor(0.9);
        Assert.True(l.Enabled);
        Assert.InRange(l.intensity, 0.01f, 0.1f);
        w.Host.RunFor(0.2);
        Assert.False(l.Enabled);
        Assert.Equal(0f, l.intensity);
        Assert.Equal(-1, l.lightOrder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_fade_asked_for_last_wins_over_one_still_running(bool last)
    {
        var w = new LightWorld();
        var light = w.Make();
        // Turn puts the light at the opposite end first, so the last fade has the whole range to
        // cross. The 1.5 s that follow outlast its 1 s.
        using (w.World.MakeCurrent()) { light.Turn(!last); light.Fade(!last); w.Host.Step(10); light.Fade(last); }
        w.Host.RunFor(1.5);
        Assert.Equal(last, light.IsLit);
        Assert.Equal(last ? 1f : 0f, light.Light2D!.intensity);
    }

    [Fact]
    public void A_light_on_a_switched_off_object_ends_its_fade_at_once()
    {
        var w = new LightWorld();
        var light = w.Make(maxIntensity: 0.7f, active: false);
        // No frame runs between this call and the check, so the fade has to finish inside the call
        // itself.
        using (w.World.MakeCurrent()) light.Fade(true);
        Assert.Equal((true, 0.7f), (light.Light2D!.Enabled, light.Light2D.intensity));
        using (w.World.MakeCurrent()) light.Fade(false);
        Assert.Equal((false, 0f, -1), (light.Light2D.Enabled, light.Light2D.intensity, light.Light2D.lightOrder));
    }

    [Fact]
    public void Turn_switches_at_once_and_leaves_the_order_while_hide_puts_the_light_behind_all_others()
    {
        var w = new LightWorld();
        var light = w.Make(maxIntensity: 0.8f, order: 4);
        var l = light.Light2D!;
        light.Hide();
        Assert.Equal(LightsController.hiddenLightOrder, l.lightOrder);
        light.Turn(true);
        // The -999 is the hidden order that Hide set, not the 4 the light was made with, which
        // shows that Turn leaves the order alone.
        Assert.Equal((true, 0.8f, -999), (l.Enabled, l.intensity, l.lightOrder));
        light.Turn(false);
        Assert.Equal((false, 0f), (l.Enabled, l.intensity));
    }

    [Fact]
    public void A_sight_light_has_half_its_reach_at_full_strength()
    {
        var w = new LightWorld();
        var sight = w.MakeSight();
        sight.SetRadius(6);
        Assert.Equal((6f, 3f), (sight.Light!.Light2D!.outerRadius, sight.Light.Light2D.innerRadius));
        Assert.Equal(6f, sight.GetRadius());
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_sight_light_switches_at_once_without_fog_and_fades_with_it(bool fog, float intensityAtOnce)
    {
        var w = new LightWorld(fog: fog);
        var sight = w.MakeSight();
        // The light is enabled at once either way. Without fog it is already at 1, while with fog
        // it is still at 0 and needs frames to climb, so only the first reading differs.
        using (w.World.MakeCurrent()) sight.Fade(true);
        Assert.True(sight.Light!.Light2D!.Enabled);
        Assert.Equal(intensityAtOnce, sight.Light.Light2D.intensity);
        w.Host.RunFor(1.1);
        Assert.Equal(1f, sight.Light.Light2D.intensity);
    }
}

public class LightingModeTests
{
    /// <summary>
    /// A null mode leaves the preset picked by dev, while a given mode decides both switches.
    /// Village together with dev expects fog, which the Dev preset turns off, so that case fails if
    /// the preset wins.
    /// </summary>
    [Theory]
    [InlineData(false, null, true, true)]
    [InlineData(true, null, false, true)] // the Dev preset leaves the village light on, where it counts for nothing
    [InlineData(true, DebugController.LightingMode.Buildings, true, false)]
    [InlineData(false, DebugController.LightingMode.None, false, false)]
    [InlineData(true, DebugController.LightingMode.Village, true, true)]
    public void A_lighting_mode_asked_for_at_launch_overrides_the_preset(bool dev, DebugController.LightingMode? mode, bool fog, bool mobileLight)
    {
        var world = new World(seed: 1);
        using var scope = world.MakeCurrent();
        // The options are registered before the DebugController is added, because no frame runs
        // between adding it and reading its switches.
        world.Services.Set(new GameOptions(Path.GetTempPath(), "", dev, 1) { Lighting = mode });
        var debug = new GameObject(world, "Debug").AddBehaviour<DebugController>();
        Assert.Equal((fog, mobileLight), (debug.fogOfWar, debug.mobileLight));
    }
}
