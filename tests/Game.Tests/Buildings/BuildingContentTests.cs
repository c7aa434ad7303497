/*
 * Checks the game's real content: the cost entries, translations and animators of the building
 * templates, the road tiles of the game screen, and the wheat field group. The content is loaded
 * once, on first use, and shared by the tests through Content. Template checks read prototypes
 * without a world. The others create a Stage, a fresh world with its own host, put an object into
 * it, drive it through its construction calls while the host advances time, and compare the name
 * of the sprite it then shows.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Buildings;

/// <summary>The shipped building templates and their animators, loaded with the game's content.</summary>
public class BuildingContentTests
{
    /// <summary>
    /// Lazy, so the folder is searched and read when the first test asks for it, and a missing
    /// folder fails that test with a message naming where the search began.
    /// </summary>
    static readonly Lazy<AssetLibrary> Content = new(() => IsolaGame.LoadContent(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}")));

    /// <summary>
    /// The combinations of costs an entry may have, with letters in the fixed order V, W, R, M. An
    /// entry that costs nothing gives an empty string, which is not listed and so fails.
    /// </summary>
    static readonly string[] Allowed = { "V", "W", "M", "VW", "VR", "WR", "VM", "RM", "VWR", "VWM", "VRM", "VWRM" };

    static Template TemplateOf(string name) => Content.Value.Get<Template>(name) ?? throw new KeyNotFoundException($"no template '{name}'");

    [Theory]
    [InlineData("SmallHouse", "Building_SmallHouse")]
    [InlineData("Mine", "Building_Mine")]
    [InlineData("Sawmill", "Building_Sawmill")]
    [InlineData("Quarry", "Building_Quarry")]
    [InlineData("Windmill", "Building_Windmill")]
    [InlineData("Turret", "Building_Turret")]
    [InlineData("WheatField", "Building_WheatField")]
    [InlineData("Farm_H", "Building_Farm_H")]
    [InlineData("Farm_V", "Building_Farm_V")]
    [InlineData("WheatFieldGroup", null)]
    public void Every_template_has_four_payable_entries_both_languages_and_an_animator_the_code_drives(string name, string? controller)
    {
        // The group is tried first and the plain building second. The cast to Buildable gives both
        // sides of the ?? a common type.
        var buildable = (Buildable?)TemplateOf(name).Prototype<Group>() ?? TemplateOf(name).Prototype<Building>()!;
        Assert.Equal(4, buildable.props.Length);
        foreach (var p in buildable.props)
        {
            // Appends a letter for each cost above zero, in the same order as Allowed: 2 villagers
            // and 20 wood give "VW", whatever the amounts.
            var initials = (p.villagers > 0 ? "V" : "") + (p.wood > 0 ? "W" : "") + (p.rock > 0 ? "R" : "") + (p.metal > 0 ? "M" : "");
            Assert.Contains(initials, Allowed);
            Assert.True(p.duration > 0, $"{name}: {p.age} lasts no time");
        }
        // Sorting makes the order of the translations in the template irrelevant, while the
        // comparison still demands exactly one of each language.
        Assert.Equal(new[] { Language.EN, Language.IT }, buildable.translations.Select(t => t.language).OrderByDescending(l => l));
        Assert.All(buildable.translations, t => Assert.False(string.IsNullOrWhiteSpace(t.name) || string.IsNullOrWhiteSpace(t.description)));
        if (controller == null) return;
        var c = Content.Value.Get<AnimatorController>(controller)!;
        foreach (var (parameter, type) in new[] { ("build", AnimatorParameterType.Bool), ("upgrade", AnimatorParameterType.Bool), ("buildSpeed", AnimatorParameterType.Float) })
            Assert.Equal(type, c.Parameters[c.GetParameterIndex(parameter)].Type);
        Assert.Contains("BuildCompleteEvent", c.EventNames);
        var building = (Building)buildable;
        // The remaining checks concern upgrades, so a building that cannot be upgraded needs
        // neither the event nor the age layers.
        if (!building.upgradable) return;
        Assert.Contains("UpgradeCompleteEvent", c.EventNames);
        // The index must be above 0, not just valid: layer 0 is the base layer, and the ages have
        // to lie on top of it.
        foreach (var age in new[] { "WoodAge", "RockAge", "MetalAge", "ModernAge" }) Assert.True(c.GetLayerIndex(age) > 0, $"{controller} has no {age} layer");
    }

    sealed class Stage
    {
        public readonly World World = new(seed: 3) { Assets = Content.Value };
        public readonly HeadlessHost Host;
        public Stage() { Host = new HeadlessHost(World); }

        public Building Make(string name)
        {
            using var scope = World.MakeCurrent();
            var b = World.Instantiate(TemplateOf(name), Vector3.Zero).GetBehaviour<Building>()!;
            // One step lets the new building run a frame, so that a test can read its sprite as
            // soon as Make returns.
            Host.Step();
            return b;
        }

        public string? Sprite(Building b) => b.GetBehaviour<SpriteRenderer>()!.sprite?.Name;
    }

    [Fact]
    public void A_house_shows_its_site_while_built_its_age_once_done_and_the_scaffold_only_while_upgraded()
    {
        var s = new Stage();
        var house = s.Make("SmallHouse");
        var scaffold = house.GameObject.FindChild("Scaffold")!;
        Assert.Equal("building_SmallHouse_WoodAge", s.Sprite(house)); // the phantom previews the finished look
        using var scope = s.World.MakeCurrent();
        house.PrepareBuild();
        s.Host.Step(2);
        Assert.Equal("building_SmallHouse_Build", s.Sprite(house));
        house.StartBuild();
        // The two runs bracket the duration: 14.5 seconds are too few, 15.5 are enough.
        s.Host.RunFor(14.5);
        Assert.False(house.complete);
        s.Host.RunFor(1);
        Assert.True(house.complete); // fifteen seconds in the wood age
        s.Host.Step();
        Assert.Equal("building_SmallHouse_WoodAge", s.Sprite(house));
        Assert.False(scaffold.ActiveSelf);

        house.PrepareUpgrade();
        house.StartBuild();
        s.Host.Step(2);
        Assert.True(scaffold.ActiveSelf);
        // RunUntil gives false if the condition is not met within the limit in seconds, so this
        // also fails on an upgrade that never ends.
        Assert.True(s.Host.RunUntil(() => !house.inUpgrading, 16));
        Assert.Equal(Age.Type.RockAge, house.age);
        // The next upgrade starts in the very frame the first one ends, and plays in full too.
        house.PrepareUpgrade();
        house.StartBuild();
        Assert.True(s.Host.RunUntil(() => !house.inUpgrading, 17));
        s.Host.Step(2);
        Assert.Equal(Age.Type.MetalAge, house.age);
        Assert.Equal("building_SmallHouse_MetalAge", s.Sprite(house));
        Assert.False(scaffold.ActiveSelf);
    }

    [Fact]
    public void The_game_screen_has_a_road_tile_of_every_shape_with_a_picture_for_every_age_and_ground()
    {
        var screen = TemplateOf("GameScreen").Prototype<BuildingsController>()!;
        var s = new Stage();
        foreach (var shape in Enum.GetValues<Road.RoadType>())
        {
            // Fails both when a shape has no tile and when two tiles claim the same shape.
            var t = Assert.Single(screen.roadTemplates, t => t.Prototype<Road>()!.roadType == shape);
            var road = (Road)s.Make(t.Name);
            var a = road.animator!;
            // One base layer plus the counted ones.
            Assert.Equal(Road.animationLayersCount + 1, a.LayerCount);
            foreach (var age in new[] { "WoodAge", "RockAge", "MetalAge", "ModernAge" })
                foreach (var ground in new[] { "", "Swim", "Climb" })
                {
                    // Weights set for the previous picture would linger, so every layer above the
                    // base is cleared before one is raised. RockAge on Swim raises the layer
                    // "RockAgeSwim" and expects a sprite ending in the same name.
                    for (int i = 1; i < a.LayerCount; i++) a.SetLayerWeight(i, 0);
                    a.SetLayerWeight(a.GetLayerIndex(age + ground), 1);
                    road.TurnAnimator(true);
                    s.Host.Step();
                    Assert.Equal($"road_{shape}_{age}{ground}", s.Sprite(road));
                }
        }
    }

    [Fact]
    public void A_wheat_plot_shows_ploughed_earth_while_sown_then_its_wheat_grows()
    {
        var s = new Stage();
        var plot = s.Make("WheatField");
        var field = plot.GetWheatField()!;
        Assert.True(plot.groupPart);
        using var scope = s.World.MakeCurrent();
        plot.PrepareBuild();
        s.Host.Step();
        Assert.False(field.GameObject.ActiveSelf);
        Assert.Equal("building_WheatField_Build", s.Sprite(plot));
        plot.StartBuild();
        Assert.True(s.Host.RunUntil(() => plot.complete, 7));
        s.Host.Step();
        // The finished plot draws nothing itself; the wheat object, hidden while sowing, takes
        // over the picture.
        Assert.Null(s.Sprite(plot));
        Assert.True(field.GameObject.ActiveInHierarchy);
        Assert.True(field.GetBehaviour<Animator>()!.GetFloat("growthSpeed") > 0);
    }

    [Fact]
    public void The_wheat_field_group_holds_six_plots_on_plain_ground()
    {
        var s = new Stage();
        using var scope = s.World.MakeCurrent();
        var group = s.World.Instantiate(TemplateOf("WheatFieldGroup"), Vector3.Zero).GetBehaviour<Group>()!;
        s.Host.Step();
        Assert.Equal(6, group.buildings.Length);
        Assert.All(group.buildings, p => Assert.Same(group, p.group));
        Assert.Equal(new[] { Tile.Type.Plain }, group.tileTypes);
        Assert.Equal(Building.Type.WheatField, group.type);
    }
}
