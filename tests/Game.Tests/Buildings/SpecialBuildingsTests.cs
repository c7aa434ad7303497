/*
 * Tests the buildings that do more than stand: light points, large houses, recruiters, barracks
 * and heliports, first on small hand-written templates and then on the shipped ones. SpecialWorld
 * parses the hand-written templates and spawns from them; a test takes a building through preview,
 * PrepareBuild and BuildCompleteEvent, in that order, or queues Recruit tasks and steps the host
 * to see them handed out. The tests of shipped content do without SpecialWorld: they load the
 * content folder once, share it, and put templates into a bare World through Make. PrepareBuild,
 * BuildCompleteEvent and CompleteUpgrade are called with the world made current.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Buildings;

/// <summary>A unit waiting to be recruited: free until it is given something else to do.</summary>
sealed class TestRecruit : Unit
{
    public bool recruiting = true;
    public override bool InRecruitment => recruiting;
}

/// <summary>The building world with a light point, a large house, recruiters and a shuttle laid out as their templates are.</summary>
sealed class SpecialWorld : IDisposable
{
    public readonly BuildingWorld W = new();
    public World World => W.World;
    public HeadlessHost Host => W.Host;
    public UiController Ui => W.Ui;
    public readonly Template Light, LargeHouse, Stable, Barrack, Heliport, Shuttle;

    /// <summary>
    /// Setting takeOff leads from Idle into a clip of 2 seconds that raises the child named Rocket
    /// from 0 to 20 and does not repeat. StopTakeOffSmoke comes a quarter of the way in and
    /// DestroyShuttle at the very end. The track finds its object by name, so the name must stay
    /// that of the child in the Shuttle template.
    /// </summary>
    const string LaunchController = """
    {
      "name": "TestLaunch",
      "parameters": { "takeOff": "bool" },
      "clips": { "Launch": { "length": 2,
        "tracks": [ { "target": "Rocket", "property": "position.y", "keys": [[0, 0], [2, 20]] } ],
        "events": [ { "time": 0.5, "name": "StopTakeOffSmoke" }, { "time": 2, "name": "DestroyShuttle" } ] } },
      "layers": [ { "name": "Base", "entry": "Idle", "states": { "Idle": { }, "Launch": { "clip": "Launch", "loop": false } },
        "transitions": [ { "from": "Idle", "to": "Launch", "conditions": [ { "parameter": "takeOff" } ] } ] } ]
    }
    """;

    /// <summary>
    /// A JSON member without outer braces or a trailing comma, so a template that puts something
    /// after it adds the comma itself. It has four equal rows, one per age.
    /// </summary>
    const string Props = """
        "props": [ { "wood": 2, "duration": 2 }, { "wood": 2, "duration": 2 }, { "wood": 2, "duration": 2 }, { "wood": 2, "duration": 2 } ]
        """;

    /// <summary>
    /// Gives the members that follow a template's name, without the outer braces. Half the height
    /// as offset puts the bottom edge of the area at the object's own y: a height of 1.5 spans 0 to
    /// 1.5. The animator goes between two list entries, so a caller that passes one must end it
    /// with a comma; left empty, it leaves the list valid.
    /// </summary>
    static string Body(float w, float h, string behaviour, string children, string animator = "") => $$"""
          "tag": "Building", "layer": "Buildings",
          "behaviours": [ { "type": "SpriteRenderer" }, {{animator}} { "type": "AudioSource", "playOnAwake": false },
            { "type": "BoxArea", "size": [{{w}}, {{h}}], "offset": [0, {{h / 2}}] }, { "type": "CollisionsDetector" }, {{behaviour}} ],
          "children": [ {{children}} ]
        """;

    /// <summary>
    /// Silent until something plays it, so a test that finds it emitting knows the building started
    /// it.
    /// </summary>
    const string Emitter = """{ "type": "ParticleSystem", "playOnAwake": false, "looping": true }""";

    public SpecialWorld()
    {
        using var scope = World.MakeCurrent();
        var assets = new AssetLibrary();
        assets.Add("TestLaunch", AnimatorController.Parse(LaunchController, "launch.json", assets));
        Template T(string json) => Template.Parse(json, "special.json", assets, IsolaGame.Types);
        // The references are paths through the children, so Flame/Fire is the child Fire of the
        // child Flame. The light under Glow is given no reference: LightPoint has to find it by
        // itself to fill fireLight. Both lamp lights start at an intensity of 0.
        Light = T($$"""
            { "name": "Light", {{Body(1, 0.75f, $$"""
              { "behaviour": "LightPoint", "type": "LightPoint", "refuge": true, "sight": 8, "tileTypes": ["Plain", "Mountain"], {{Props}},
                "flame": { "ref": "Flame" }, "fire": { "ref": "Flame/Fire" }, "smoke": { "ref": "Flame/Smoke" },
                "lampLight": { "ref": "Lamp" }, "lampLightShape": { "ref": "Lamp/Shape" },
                "translations": [ { "language": "EN", "name": "Campfire" } ],
                "lampTranslations": [ { "language": "EN", "name": "Street lamp" } ] }
              """, $$"""
              { "name": "Flame", "position": [0, 0.1], "children": [
                { "name": "Fire", "behaviours": [ {{Emitter}} ] }, { "name": "Smoke", "behaviours": [ {{Emitter}} ] },
                { "name": "Glow", "behaviours": [ { "type": "Light2D" }, { "type": "Light" } ] } ] },
              { "name": "Lamp", "position": [0, 2], "behaviours": [ { "type": "Light2D", "intensity": 0 }, { "type": "Light" } ],
                "children": [ { "name": "Shape", "behaviours": [ { "type": "Light2D", "intensity": 0 }, { "type": "Light" } ] } ] }
              """)}} }
            """);
        LargeHouse = T($$"""
            { "name": "LargeHouse", {{Body(3, 1.5f, $$"""
              { "behaviour": "LargeHouse", "type": "LargeHouse", "refuge": true, {{Props}}, "smoke": { "ref": "Chimney" } }
              """, $$"""{ "name": "Chimney", "position": [1, 2.5], "behaviours": [ {{Emitter}} ] }""")}} }
            """);
        Stable = T($$"""
            { "name": "Stable", {{Body(3, 1.5f, $$"""
              { "behaviour": "Recruiter", "type": "Stable", "recruiterType": "Stable", {{Props}}, "handle": { "ref": "Handle" } }
              """, """{ "name": "Handle", "tag": "RecruiterHandle", "behaviours": [ { "type": "BoxArea", "size": [3, 1.5] } ] }""")}} }
            """);
        // With the dummies at x = -2 and 2 and a reach of 0.5, recruits coming from outside are
        // sent to x = -2.5 and 2.5.
        Barrack = T($$"""
            { "name": "Barrack", {{Body(3, 1.5f, $$"""
              { "behaviour": "Barrack", "type": "Barrack", "recruiterType": "Barrack", {{Props}},
                "dummies": [ { "ref": "Dummy1" }, { "ref": "Dummy2" } ] }
              """, """
              { "name": "Dummy1", "position": [-2, 0], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Dummy" } ] },
              { "name": "Dummy2", "position": [2, 0], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Dummy" } ] }
              """)}} }
            """);
        Heliport = T($$"""
            { "name": "Heliport", {{Body(3, 2, $$"""
              { "behaviour": "Heliport", "type": "Heliport", "recruiterType": "Heliport", {{Props}}, "platform": { "ref": "Platform" } }
              """, """{ "name": "Platform", "position": [0, 1], "behaviours": [ { "type": "Usable" } ] }""")}} }
            """);
        // The Animator is passed with its trailing comma, as Body needs. FireL and FireR, and the
        // looping sound, sit on or under Rocket, so they move with it during the launch.
        Shuttle = T($$"""
            { "name": "Shuttle", {{Body(2.5f, 1.5f, $$"""
              { "behaviour": "Shuttle", "type": "Shuttle", "upgradable": false, {{Props}}, "shuttle": { "ref": "Rocket" },
                "rocketFireL": { "ref": "Rocket/FireL" }, "rocketFireR": { "ref": "Rocket/FireR" }, "takeOffSmoke": { "ref": "Smoke" },
                "loopedAudioSource": { "ref": "Rocket" } }
              """, $$"""
              { "name": "Rocket", "position": [0, 0.5], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "AudioSource", "playOnAwake": false, "loop": true } ],
                "children": [ { "name": "FireL", "behaviours": [ {{Emitter}} ] }, { "name": "FireR", "behaviours": [ {{Emitter}} ] } ] },
              { "name": "Smoke", "behaviours": [ {{Emitter}} ] }
              """, """{ "type": "Animator", "controller": "TestLaunch" },""")}} }
            """);
    }

    public T Spawn<T>(Template t, Vector2 at) where T : Behaviour => W.Spawn<T>(t, at);

    public TestRecruit Recruit(Vector2 at)
    {
        using var scope = World.MakeCurrent();
        // The batch stays open until range is set, so the unit does not wake with a reach it was
        // not given. The tests count on that 0.5 in the positions they expect.
        World.BeginAwakeBatch();
        var o = new GameObject(World, "Recruit") { LocalPosition = new Vector3(at, 0) };
        var u = o.AddBehaviour<TestRecruit>();
        u.range = 0.5f;
        World.EndAwakeBatch();
        return u;
    }

    public void Dispose() => W.Dispose();
}

public class SpecialBuildingsTests
{
    [Fact]
    public void A_light_point_burns_at_its_ages_height_then_becomes_a_lamp_named_as_one_once_the_game_is_modern()
    {
        using var s = new SpecialWorld();
        // The light takes the game's age when placed, so it starts in the rock age and two
        // upgrades bring it to the modern one.
        s.Ui.age = Age.Type.RockAge;
        var light = s.Spawn<LightPoint>(s.Light, new(0, 0));
        s.Host.Step();
        Assert.False(light.fireLight!.IsLit); // a preview lights nothing up
        using (s.World.MakeCurrent()) light.PrepareBuild();
        Assert.False(light.fire!.IsEmitting);
        Assert.False(light.fireRenderer!.Enabled); // no flame on a construction site
        using (s.World.MakeCurrent()) light.BuildCompleteEvent(Action.Type.Build);

        Assert.Equal(0.3f, light.flame!.LocalPosition.Y, 4);
        Assert.True(light.fire.IsEmitting && light.smoke!.IsEmitting && light.fireRenderer.Enabled);
        Assert.True(light.fireLight.IsLit);
        Assert.False(light.lampLight!.IsLit);

        // CompleteUpgrade raises the age of this light alone; the game's stays where it is. Flame
        // and lamp follow the light's own age: the flame sits at 0.3 in the rock age and 1.6 in
        // the metal age, then gives way to the lamp.
        using (s.World.MakeCurrent()) light.CompleteUpgrade();
        Assert.Equal(Age.Type.MetalAge, light.age);
        Assert.Equal(1.6f, light.flame.LocalPosition.Y, 4);
        using (s.World.MakeCurrent()) light.CompleteUpgrade();
        Assert.Equal(Age.Type.ModernAge, light.age);
        Assert.False(light.fire.IsEmitting || light.smoke.IsEmitting);
        Assert.False(light.fireLight.IsLit);
        Assert.True(light.lampLight.IsLit && light.lampLightShape!.IsLit);

        using (s.World.MakeCurrent())
        {
            Assert.Equal("Campfire", light.GetName()); // the game is still in the rock age
            // The name follows the age of the game and not that of the light, which has been
            // modern since the last upgrade.
            s.Ui.age = Age.Type.ModernAge;
            Assert.Equal("Street lamp", light.GetName());
        }
    }

    /// <summary>
    /// Spawned at (3, 2) in the wood age, the preview goes to (3, 3) and must stay there: adding
    /// the shift again in each frame would take it to (3, 6) after three more. A position set from
    /// outside, such as (-4, 5), is shifted anew to (-4, 6). In the metal age the shift is 0.
    /// </summary>
    [Theory]
    [InlineData(Age.Type.WoodAge, 1)]
    [InlineData(Age.Type.RockAge, 1)]
    [InlineData(Age.Type.MetalAge, 0)]
    public void A_light_point_preview_stands_above_the_pointer_in_the_early_ages_and_stays_where_it_is_placed(Age.Type age, float shift)
    {
        using var s = new SpecialWorld();
        s.Ui.age = age;
        var light = s.Spawn<LightPoint>(s.Light, new(3, 2));
        s.Host.Step();
        Assert.Equal(new Vector3(3, 2 + shift, 0), light.GameObject.LocalPosition);
        s.Host.Step(3); // nobody moved it: it does not climb
        Assert.Equal(new Vector3(3, 2 + shift, 0), light.GameObject.LocalPosition);
        light.GameObject.LocalPosition = new Vector3(-4, 5, 0); // the pointer moved
        s.Host.Step();
        Assert.Equal(new Vector3(-4, 5 + shift, 0), light.GameObject.LocalPosition);

        // From here the place is final: what was shown in the preview, shift included, is where
        // the building stands.
        using (s.World.MakeCurrent()) light.PrepareBuild();
        s.Host.Step(3);
        Assert.Equal(new Vector3(-4, 5 + shift, 0), light.GameObject.LocalPosition);
    }

    [Theory]
    [InlineData(Age.Type.WoodAge, false)]
    [InlineData(Age.Type.RockAge, true)]
    [InlineData(Age.Type.MetalAge, true)]
    [InlineData(Age.Type.ModernAge, false)]
    public void A_large_house_smokes_only_in_the_ages_of_its_hearth(Age.Type age, bool smokes)
    {
        using var s = new SpecialWorld();
        s.W.Village(new(0, 0));
        s.Ui.age = age;
        var house = s.Spawn<LargeHouse>(s.LargeHouse, new(0, 3));
        s.Host.Step();
        using (s.World.MakeCurrent()) house.PrepareBuild();
        Assert.False(house.smoke!.IsEmitting); // never over a construction site
        using (s.World.MakeCurrent()) house.BuildCompleteEvent(Action.Type.Build);
        Assert.Equal(smokes, house.smoke.IsEmitting);
        // In the metal age the emitter is moved up from the template's 2.5 to 3.75; the other ages
        // leave it.
        Assert.Equal(age == Age.Type.MetalAge ? 3.75f : 2.5f, house.smoke.GameObject.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_recruiter_holds_back_every_task_while_the_first_ones_unit_is_busy_and_hands_one_a_frame()
    {
        using var s = new SpecialWorld();
        var stable = s.Spawn<Recruiter>(s.Stable, new(0, 0));
        var busy = s.Recruit(new(-5, 0));
        var idle = s.Recruit(new(5, 0));
        // A pending Move is what makes this unit busy; clearing its actions later sets it free.
        busy.AddAction(new Action(Action.Type.Move, new(-6, 0), null));
        var first = new Action(Action.Type.Recruit, new(0, 0), busy.GameObject);
        var second = new Action(Action.Type.Recruit, new(0, 0), idle.GameObject);
        stable.AddAction(first);
        stable.AddAction(second);
        s.Host.Step(3);
        Assert.False(first.active || second.active);
        Assert.Empty(idle.actions); // free, but its task waits behind the first

        busy.actions.Clear();
        s.Host.Step();
        Assert.True(first.active);
        Assert.False(second.active); // one task a frame
        Assert.Equal(new Vector2(-0.5f, 0), first.position); // moved by the unit's reach towards it
        Assert.Same(first, busy.GetAction());
        s.Host.Step();
        Assert.Same(second, idle.GetAction());
        Assert.Equal(new Vector2(0.5f, 0), second.position);
        Assert.True(stable.HasActions());
    }

    [Fact]
    public void A_barrack_sends_each_recruit_beside_a_free_dummy_and_none_while_every_dummy_is_taken()
    {
        using var s = new SpecialWorld();
        var barrack = s.Spawn<Barrack>(s.Barrack, new(0, 0));
        var units = new[] { s.Recruit(new(-6, 0)), s.Recruit(new(6, 0)), s.Recruit(new(0, -3)) };
        var tasks = units.Select(u => new Action(Action.Type.Recruit, Vector2.Zero, u.GameObject)).ToArray();
        foreach (var t in tasks) barrack.AddAction(t);
        s.Host.Step(2);
        Assert.True(tasks[0].active && tasks[1].active);
        Assert.Same(barrack.dummies[0].GameObject, tasks[0].targetObject);
        Assert.Equal(new Vector2(-2.5f, 0), tasks[0].position); // the unit is left of the dummy
        // A dummy is bound when its task is handed out, so the next task can't be given the same
        // one.
        Assert.Same(units[1], barrack.dummies[1].unit);
        Assert.Equal(new Vector2(2.5f, 0), tasks[1].position); // right of it

        s.Host.Step(5);
        Assert.False(tasks[2].active); // both dummies are taken: the third waits
        // Freeing the second dummy is enough: the next frame gives it to the waiting task.
        barrack.dummies[1].Unbind();
        s.Host.Step();
        Assert.True(tasks[2].active);
        Assert.Same(barrack.dummies[1].GameObject, tasks[2].targetObject);
    }

    [Fact]
    public void A_recruiter_shows_its_handle_only_once_finished()
    {
        using var s = new SpecialWorld();
        s.W.Village(new(0, 0));
        var stable = s.Spawn<Recruiter>(s.Stable, new(3, 0));
        s.Host.Step();
        Assert.False(stable.handle!.ActiveSelf);
        using (s.World.MakeCurrent()) stable.PrepareBuild();
        Assert.False(stable.handle.ActiveSelf);
        using (s.World.MakeCurrent()) stable.BuildCompleteEvent(Action.Type.Build);
        Assert.True(stable.handle.ActiveSelf);
    }

    [Fact]
    public void A_heliport_lands_one_helicopter_at_a_time_on_its_platform()
    {
        using var s = new SpecialWorld();
        var heliport = s.Spawn<Heliport>(s.Heliport, new(4, 0));
        var a = s.Recruit(new(0, 0));
        var b = s.Recruit(new(0, 0));
        // Hidden before its task is queued, to show that the heliport itself brings the unit up
        // when its turn comes.
        b.GameObject.SetActive(false);
        var ta = new Action(Action.Type.Recruit, Vector2.Zero, a.GameObject);
        var tb = new Action(Action.Type.Recruit, Vector2.Zero, b.GameObject);
        heliport.AddAction(ta);
        heliport.AddAction(tb);
        s.Host.Step();
        Assert.True(ta.active);
        Assert.Same(heliport.platform!.GameObject, ta.targetObject);
        // This is the heliport's own position; the platform, though it is the target object, lies
        // 1 higher at (4, 1).
        Assert.Equal(new Vector2(4, 0), ta.position);
        s.Host.Step(3);
        Assert.False(tb.active);
        Assert.False(b.GameObject.ActiveSelf); // the next one shows only when its turn comes
        heliport.platform.Unbind();
        s.Host.Step();
        Assert.True(b.GameObject.ActiveSelf && tb.active);
    }

    // ----- the shipped templates -----

    static readonly Lazy<AssetLibrary> Content = new(() => IsolaGame.LoadContent(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}")));

    /// <summary>
    /// The letters stand for villagers, wood, rock and metal, joined in that order by the test
    /// below, so villagers and wood give VW and never WV. Of the sixteen combinations, R, WM, WRM
    /// and no cost at all are not in the list and fail the test.
    /// </summary>
    static readonly string[] Allowed = { "V", "W", "M", "VW", "VR", "WR", "VM", "RM", "VWR", "VWM", "VRM", "VWRM" };

    /// <summary>
    /// Takes the template from the shared content and puts an instance at the origin of the given
    /// world. An unknown name throws with the name in the message, instead of a null reference
    /// later.
    /// </summary>
    static GameObject Make(World world, string template)
    {
        using var scope = world.MakeCurrent();
        var t = Content.Value.Get<Template>(template) ?? throw new KeyNotFoundException($"no template '{template}'");
        return world.Instantiate(t, Vector3.Zero);
    }

    [Theory]
    [InlineData("LightPoint", Building.Type.LightPoint)]
    [InlineData("LargeHouse", Building.Type.LargeHouse)]
    [InlineData("Barrack", Building.Type.Barrack)]
    [InlineData("Stable", Building.Type.Stable)]
    [InlineData("Hangar", Building.Type.Hangar)]
    [InlineData("Heliport", Building.Type.Heliport)]
    [InlineData("Shuttle", Building.Type.Shuttle)]
    [InlineData("FarmGroup", Building.Type.Farm)]
    public void A_shipped_template_costs_a_row_the_panel_has_in_every_age_and_speaks_both_languages(string name, Building.Type type)
    {
        var world = new World(seed: 3) { Assets = Content.Value };
        var root = Make(world, name);
        // The group is looked for first: FarmGroup has a Group on its root, the others a Building,
        // and both are Buildable.
        var buildable = (Buildable?)root.GetBehaviour<Group>() ?? root.GetBehaviour<Building>()!;
        Assert.Equal(type, buildable is Group g ? g.type : ((Building)buildable).type);
        Assert.Equal(4, buildable.props.Length);
        foreach (var p in buildable.props)
        {
            var initials = (p.villagers > 0 ? "V" : "") + (p.wood > 0 ? "W" : "") + (p.rock > 0 ? "R" : "") + (p.metal > 0 ? "M" : "");
            Assert.Contains(initials, Allowed);
            Assert.True(p.duration > 0);
        }
        var texts = buildable.translations.Concat(buildable is LightPoint lp ? lp.lampTranslations : Array.Empty<Buildable.TranslationGroup>());
        // Two languages make 2 texts; a light point has a second set for its lamp, so 4.
        Assert.Equal(buildable is LightPoint ? 4 : 2, texts.Count());
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.name) || string.IsNullOrWhiteSpace(t.description)));
    }

    [Fact]
    public void The_shipped_special_buildings_find_their_parts()
    {
        var world = new World(seed: 3) { Assets = Content.Value };
        var light = Make(world, "LightPoint").GetBehaviour<LightPoint>()!;
        Assert.NotNull(light.fire);
        Assert.NotNull(light.smoke);
        Assert.Same(light.flame!.FindChild("Glow")!.GetBehaviour<Light>(), light.fireLight);
        Assert.False(light.lampLight!.IsLit); // the lamp waits for the modern age

        Assert.NotNull(Make(world, "LargeHouse").GetBehaviour<LargeHouse>()!.smoke);
        var barrack = Make(world, "Barrack").GetBehaviour<Barrack>()!;
        // The pattern also turns down an empty slot, so both references must have been found and
        // both dummies be free.
        Assert.Equal(2, barrack.dummies.Count(d => d is Dummy { free: true }));
        Assert.False(barrack.handle!.ActiveSelf);
        Assert.Equal(CollisionsDetector.recruiterHandlesTag, barrack.handle.Tag);
        Assert.NotNull(Make(world, "Heliport").GetBehaviour<Heliport>()!.platform);
        var shuttle = Make(world, "Shuttle").GetBehaviour<Shuttle>()!;
        Assert.All(new[] { shuttle.rocketFireL, shuttle.shuttleFireL, shuttle.shuttleFireR, shuttle.rocketFireR, shuttle.takeOffSmoke }, Assert.NotNull);
        Assert.True(shuttle.loopedAudioSource is { loop: true, clip: not null });
        Assert.Same(shuttle.shuttle, shuttle.loopedAudioSource!.GameObject); // the sound goes with the rocket
        // The launch depends on events that the animation raises by name, so both names must be
        // present in the shipped controller.
        Assert.Contains("DestroyShuttle", shuttle.animator!.Controller!.EventNames);
        Assert.Contains("StopTakeOffSmoke", shuttle.animator.Controller.EventNames);

        var bar = Make(world, "ResearchBar").GetBehaviour<ResearchBar>()!;
        Assert.NotNull(bar.label);
        Assert.Contains("ResearchCompleteEvent", bar.animator!.Controller!.EventNames);
    }

    [Fact]
    public void The_farm_group_is_a_ring_of_the_area_tools_pieces_with_its_shepherd_waiting_inside()
    {
        var world = new World(seed: 3) { Assets = Content.Value };
        var farm = Make(world, "FarmGroup").GetBehaviour<Farm>()!;
        // The four corners belong to two sides each, so the count is 2 * (5 + 4) - 4 = 14.
        Assert.Equal(14, farm.buildings.Length); // the border of five by four
        var pieces = new[] { Content.Value.Get<Template>("Farm_H")!.Prototype<Building>()!, Content.Value.Get<Template>("Farm_V")!.Prototype<Building>()! };
        foreach (var part in farm.buildings)
        {
            Assert.True(part.groupPart && part.type == Building.Type.Farm);
            // A part of the group may be either piece, but must agree with one of them in price,
            // sight and upgrading alike, so that a farm placed whole is the same as one drawn with
            // the area tool.
            Assert.Contains(pieces, p => p.props.SequenceEqual(part.props) && p.sight == part.sight && p.upgradable == part.upgradable);
            Assert.Same(part.GameObject.FindChild("SpawnSmoke"), part.spawnSmoke!.GameObject); // its own smoke, not the group's
        }
        // The shepherd starts inactive, and a search without this flag would pass over it.
        var shepherd = farm.GameObject.GetBehaviourInChildren<FarmUnit>(includeInactive: true)!;
        Assert.Equal(Unit.Type.Shepherd, shepherd.type);
        Assert.False(shepherd.GameObject.ActiveSelf);
        var animal = Assert.Single(farm.farmCreatureTemplates).Prototype<FarmUnit>()!;
        Assert.Equal(Unit.Type.Hen, animal.type);
        Assert.False(animal.upgradable);
    }
}
