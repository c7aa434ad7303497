/*
 * Follows the static light, the village light and the sight lights through the day, the first
 * building, nightfall and a restored game. LightsWorld adds a LightsController to the building
 * world, hands it its lights and animator, and only then calls Load and runs a frame. Tests place
 * finished buildings, let time pass and read the colours, positions and radii that result. The
 * fog, mobileLight and messages switches are set before the controller exists, and load: false
 * leaves the call to Load to the test.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Buildings;

namespace Isola.Game.Tests.Lighting;

/// <summary>
/// The building world with a lights controller: a static light whose colour runs from white at
/// the start of the day to black at its middle, a village light and the fog's own faint light.
/// </summary>
sealed class LightsWorld : IDisposable
{
    public readonly BuildingWorld W = new();
    public World World => W.World;
    public HeadlessHost Host => W.Host;
    public readonly LightsController Lights;
    public readonly Light Static, Village;
    public readonly Light2D Fog;
    public DebugController Debug => DebugController.instance!;

    /// <summary>
    /// The clip plays at daySpeed, whose default of 0 holds it on the first, white key until the
    /// parameter is raised. At 1/300 a cycle takes 300 s: after 60 s it stands at 0.2, two fifths
    /// of the way to black, so each channel is about 0.6.
    /// </summary>
    const string Day = """
    { "name": "TestDay", "parameters": { "daySpeed": { "type": "float", "default": 0 } },
      "clips": { "Cycle": { "tracks": [ { "property": "field", "behaviour": "Light2D", "field": "color",
        "keys": [[0, "#ffffff"], [0.5, "#000000"], [1, "#ffffff"]] } ] } },
      "layers": [ { "name": "Base", "states": { "Day": { "clip": "Cycle", "speedParameter": "daySpeed" } } } ] }
    """;

    public LightsWorld(bool fog = true, bool mobileLight = true, bool messages = false, bool load = true)
    {
        using var scope = World.MakeCurrent();
        Debug.fogOfWar = fog;
        Debug.mobileLight = mobileLight;
        Debug.messagePanel = messages;
        var holder = new GameObject(World, "Lights");
        var s = new GameObject(World, "Static", holder);
        var g = s.AddBehaviour<Light2D>();
        g.kind = LightKind.Global;
        // The static light starts dark, so the daylight a test sees was brought up by the
        // controller.
        g.intensity = 0;
        Static = s.AddBehaviour<Light>();
        var animator = s.AddBehaviour<Animator>();
        animator.controller = AnimatorController.Parse(Day, "day.json", new AssetLibrary());
        var v = new GameObject(World, "Village", holder);
        var vl = v.AddBehaviour<Light2D>();
        // A radius of 0 marks a village light that has not been placed yet. The test without fog
        // relies on it to show that the light was left untouched.
        vl.outerRadius = vl.innerRadius = 0;
        Village = v.AddBehaviour<Light>();
        Fog = new GameObject(World, "Fog", holder).AddBehaviour<Light2D>();
        Fog.kind = LightKind.Global;
        Lights = holder.AddBehaviour<LightsController>();
        // The references are filled in before Load and before the first frame, so the controller
        // has its lights when either comes.
        Lights.staticLight = Static;
        Lights.mobileLight = Village;
        Lights.fogLight = Fog;
        Lights.staticLightAnimator = animator;
        // A test of a restored game passes load: false, because it needs its buildings standing
        // before Load runs.
        if (load) Lights.Load();
        Host.Step();
        const string sight = """{ "name": "Sight", "behaviours": [ { "type": "Light2D", "intensity": 0 }, { "type": "Light" }, { "type": "SightLight" } ] }""";
        // The house's copy of the sight light is made inactive by text replacement, while the
        // walker's stays active. The replacement needs the exact spacing of the JSON above: if
        // that text is reformatted nothing matches, and the house's copy stays active without any
        // error.
        LitHouse = W.ParseBuilding("LitHouse", "SmallHouse", $"\"sightLight\": {{ \"ref\": \"Sight\" }}, \"props\": [{{}}, {{}}, {{}}, {{}}]", children: sight.Replace("\"name\": \"Sight\",", "\"name\": \"Sight\", \"active\": false,"));
        var walker = W.Parse($$"""
            { "name": "Walker", "tag": "Unit", "layer": "Mobile", "behaviours": [ { "type": "SpriteRenderer" },
              { "type": "BoxArea", "size": [0.5, 0.5] }, { "type": "CollisionsDetector" }, { "type": "Villager", "gender": "M" } ],
              "children": [ {{sight}} ] }
            """, "walker.json");
        // Both entries are the same walker, so whichever one is picked, the new villager carries a
        // sight light.
        W.Units.villagerTemplates = new[] { walker, walker };
    }

    /// <summary>A house with a sight light of its own.</summary>
    public readonly Template LitHouse;

    public Light2D StaticLight => Static.Light2D!;
    public Light2D VillageLight => Village.Light2D!;
    public Vector2 VillageAt { get { var p = Village.GameObject.WorldPosition; return new(p.X, p.Y); } }

    public Building House(Vector2 at) => W.Finished(W.House, at);

    public Villager Walker()
    {
        using var scope = World.MakeCurrent();
        var v = W.Units.AddVillager()!;
        Host.Step();
        return v;
    }

    /// <summary>
    /// Both halves count: a disabled light may keep an intensity, and an enabled one may stand at
    /// 0.
    /// </summary>
    public bool Daylight => StaticLight.IsActiveAndEnabled && StaticLight.intensity > 0;

    public void Dispose() => W.Dispose();
}

public class LightsControllerTests
{
    [Fact]
    public void Before_the_first_building_the_island_is_lit_and_the_day_waits_then_the_first_building_starts_it_at_one_over_its_length()
    {
        using var w = new LightsWorld();
        w.Host.RunFor(1.2);
        Assert.True(w.StaticLight.Enabled);
        Assert.Equal(1f, w.StaticLight.intensity);
        Assert.Equal(0f, w.Lights.staticLightAnimator!.GetFloat("daySpeed"));
        w.Host.RunFor(5);
        Assert.Equal(Color.White, w.Static.GetColor()); // no time passes before the village

        w.House(new(0, 0));
        // The speed is compared to six decimals, 0.003333. It stays 0 until this first building,
        // which is why the five seconds before it left the colour white.
        Assert.Equal(1f / 300, w.Lights.staticLightAnimator.GetFloat("daySpeed"), 6);
        w.Host.RunFor(30);
        Assert.InRange(w.Static.GetColor().R, 0.7f, 0.9f); // a tenth of the day on, a fifth of the way to black
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unpaused_frames_hand_the_hour_to_the_lit_areas_and_pausing_freezes_it(bool mobileLight)
    {
        using var w = new LightsWorld(mobileLight: mobileLight);
        var house = w.W.Finished(w.LitHouse, new(0, 0));
        var walker = w.Walker();
        // 60 s is far enough into the day for the colour to differ clearly from white, which keeps
        // the comparisons below from passing on a light that was never given the hour.
        w.Host.RunFor(60);
        var hour = w.Static.GetColor();
        Assert.NotEqual(Color.White, hour);
        var lit = new List<Light2D> { walker.sightLight!.Light!.Light2D! };
        lit.Add(mobileLight ? w.VillageLight : house.sightLight!.Light!.Light2D!);
        // The tolerance of 0.01 lets a lit area lag the static light slightly. The colour moves by
        // 2 / 300 a second, so the 10 s after the pause shift it by about 0.067, well past the
        // tolerance.
        Assert.All(lit, l => Assert.True(Near(hour, l.color, 0.01f)));
        Assert.Equal(mobileLight, !house.sightLight!.Light!.IsLit); // the village light stands in for the buildings' own

        w.W.Ui.paused = true;
        w.Host.RunFor(30);
        Assert.Equal(hour, w.Static.GetColor());
        Assert.All(lit, l => Assert.True(Near(hour, l.color, 0.01f)));
        w.W.Ui.paused = false;
        w.Host.RunFor(10);
        Assert.All(lit, l => Assert.False(Near(hour, l.color, 0.01f)));
    }

    /// <summary>
    /// Compares red, green and blue each on its own and leaves alpha out.
    /// </summary>
    static bool Near(Color a, Color b, float d) => MathF.Abs(a.R - b.R) <= d && MathF.Abs(a.G - b.G) <= d && MathF.Abs(a.B - b.B) <= d;

    [Fact]
    public void A_second_building_ten_units_east_moves_the_village_light_halfway_and_grows_it_over_both()
    {
        using var w = new LightsWorld();
        var first = w.House(new(0, 0));
        Assert.Equal(Vector2.Zero, w.VillageAt); // one building: straight onto it
        w.Host.RunFor(1.1);
        Assert.Equal(first.sight, w.VillageLight.outerRadius);

        w.House(new(10, 0));
        // The light heads for the midpoint (5, 0) and for a radius of half the distance plus the
        // sight, over about a second. Half a second in, both have gone some 2.5 units.
        w.Host.RunFor(0.5);
        Assert.InRange(w.VillageAt.X, 2, 3);
        Assert.InRange(w.VillageLight.outerRadius, first.sight + 2, first.sight + 3);
        w.Host.RunFor(0.6);
        Assert.Equal(new Vector2(5, 0), w.VillageAt);
        Assert.Equal(5 + first.sight, w.VillageLight.outerRadius);
        Assert.Equal(first.sight, w.VillageLight.innerRadius); // five less
    }

    [Fact]
    public void Dismissing_the_first_buildings_message_under_fog_lets_the_night_fall_after_a_wait()
    {
        using var w = new LightsWorld(messages: true);
        w.Host.RunFor(1.2);
        w.W.Finished(w.W.Tower, new(3, 4)); // not a house, whose own message would come next
        Assert.Equal(MessageType.BuildSmallHouse, w.W.Ui.shownMessage);
        w.Host.RunFor(3);
        Assert.True(w.Daylight); // the message holds the daylight

        // Closing the panel is what releases the night; the 3 s above show that time alone does
        // not. At 1.05 s the light is still nearly full, and 1.1 s more take it out.
        using (w.World.MakeCurrent()) w.W.Ui.HideMessagePanel();
        w.Host.RunFor(1.05);
        Assert.Equal((true, LightsController.hiddenLightOrder), (w.StaticLight.Enabled, w.StaticLight.lightOrder));
        Assert.InRange(w.StaticLight.intensity, 0.9f, 1f); // the fade starts from full whatever the maximum
        w.Host.RunFor(1.1);
        Assert.False(w.Daylight);
        Assert.False(w.StaticLight.Enabled);
        Assert.True(w.Fog.IsActiveAndEnabled);
        Assert.Equal(new Vector2(3, 4), w.VillageAt);
    }

    [Fact]
    public void Without_the_message_panel_the_first_building_brings_the_night_by_itself()
    {
        using var w = new LightsWorld(messages: false);
        w.Host.RunFor(1.2);
        w.House(new(0, 0));
        // With no panel to wait for, the same wait and fade run from the building itself, and 2.2
        // s cover both.
        w.Host.RunFor(2.2);
        Assert.False(w.Daylight);
    }

    [Fact]
    public void Without_fog_dismissing_the_message_changes_nothing_the_static_light_stays_behind_all_others()
    {
        using var w = new LightsWorld(fog: false, messages: true);
        w.Host.RunFor(1.2);
        Assert.Equal(LightsController.hiddenLightOrder, w.StaticLight.lightOrder);
        w.W.Finished(w.W.Tower, new(3, 4));
        Assert.Equal(MessageType.BuildSmallHouse, w.W.Ui.shownMessage);
        using (w.World.MakeCurrent()) w.W.Ui.HideMessagePanel();
        w.Host.RunFor(3);
        Assert.True(w.Daylight);
        Assert.Equal((1f, LightsController.hiddenLightOrder), (w.StaticLight.intensity, w.StaticLight.lightOrder));
        // The tower stands at (3, 4), so a village light still at the origin with radius 0 shows
        // that it was never moved or grown.
        Assert.Equal((Vector2.Zero, 0f), (w.VillageAt, w.VillageLight.outerRadius));
        Assert.False(w.Fog.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restored_village_under_fog_never_shows_daylight_and_without_fog_is_lit(bool fog)
    {
        using var w = new LightsWorld(fog: fog, load: false);
        // As the restore does it: the buildings first, then the lights.
        using (w.World.MakeCurrent()) w.W.Ui.loading = true;
        w.House(new(0, 0));
        w.House(new(4, 0));
        // Load runs while loading is still set, with the buildings already there, and the flag
        // drops before any frame runs.
        using (w.World.MakeCurrent()) { w.Lights.Load(); w.W.Ui.loading = false; }
        bool everLit = w.Daylight;
        // Daylight is sampled before the first step and after each one, so a flash of a single
        // frame is caught that a check at the end would miss.
        for (int i = 0; i < 240; i++) { w.Host.Step(); everLit |= w.Daylight; }
        Assert.Equal(!fog, everLit);
        Assert.Equal(!fog, w.Daylight);
        if (fog) Assert.Equal(new Vector2(2, 0), w.VillageAt);
    }
}
