/*
 * Builds the world in which the building tests play: it wraps a PopulationWorld, levels its
 * ground, fills its stores and hands the buildings controller a set of small templates written as
 * JSON here. The string helpers compose that JSON, the constructor parses it, and the fields keep
 * the resulting templates for the tests. Spawn, Place and Finished then take a template one stage
 * further each, and each calls the one before it. The controllers and templates share one private
 * asset library, so the controllers are added before the templates that name them.
 */
using System.Globalization;
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Population;

namespace Isola.Game.Tests.Buildings;

/// <summary>
/// A population world on an island of plain ground (cells can be painted), with plenty to pay
/// with, no village yet, and building and group templates whose construction and upgrade clips
/// take the duration of their cost entry.
/// </summary>
sealed class BuildingWorld : IDisposable
{
    /// <summary>
    /// Owns the world, the host and the controllers; the properties below only reach into it, so
    /// nothing is held twice.
    /// </summary>
    public readonly PopulationWorld P;
    public World World => P.World;
    public HeadlessHost Host => P.Host;
    public BuildingsController B => P.R.Buildings;
    public ResourcesController Ledger => P.R.Ledger;
    public UnitsController Units => P.Units;
    public UiController Ui => UiController.instance!;

    public readonly Template House, Inn, Mill, Fire, Tower, Plot, Field, Fence, FenceV, FarmGroup, Shepherd, Hen;

    /// <summary>
    /// The construction and upgrade events sit at time 1 of their clips, and buildSpeed scales the
    /// playback: at a speed of 0.25 the event comes after 4 seconds. The default of 0 keeps a clip
    /// still until the game sets a speed. The age layers follow the base layer in order, so WoodAge
    /// is layer 1 and ModernAge layer 4, which the tests rely on.
    /// </summary>
    const string SiteController = """
    {
      "name": "TestSite",
      "parameters": { "build": "bool", "upgrade": "bool", "buildSpeed": { "type": "float", "default": 0 } },
      "clips": {
        "Build": { "events": [ { "time": 1, "name": "BuildCompleteEvent", "argument": "Build" } ] },
        "Upgrade": { "events": [ { "time": 1, "name": "UpgradeCompleteEvent" } ] }
      },
      "layers": [
        { "name": "Base", "entry": "Idle",
          "states": { "Idle": { }, "Build": { "clip": "Build", "speedParameter": "buildSpeed", "loop": false },
                      "Upgrade": { "clip": "Upgrade", "speedParameter": "buildSpeed", "loop": false } },
          "transitions": [
            { "from": "Idle", "to": "Build", "conditions": [ { "parameter": "build" } ] },
            { "from": "Build", "to": "Idle", "conditions": [ { "parameter": "build", "mode": "false" } ] },
            { "from": "Idle", "to": "Upgrade", "conditions": [ { "parameter": "upgrade" } ] },
            { "from": "Upgrade", "to": "Idle", "exitTime": 1 } ] },
        { "name": "WoodAge", "states": { "Look": { } } },
        { "name": "RockAge", "states": { "Look": { } } },
        { "name": "MetalAge", "states": { "Look": { } } },
        { "name": "ModernAge", "states": { "Look": { } } }
      ]
    }
    """;

    /// <summary>
    /// JSON needs a point as decimal mark. Under a culture with commas, 1.25 would become "1,25"
    /// and read as two numbers inside a size array.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Repeats one entry four times, one per age, so the cost and the duration in a test do not
    /// depend on the age reached. The defaults make it free and 4 seconds long.
    /// </summary>
    static string Props(int v = 0, int w = 0, int r = 0, int m = 0, float duration = 4)
    {
        // With two dollar signs, single braces are plain JSON and only double ones insert a value.
        var p = $$"""{ "villagers": {{v}}, "wood": {{w}}, "rock": {{r}}, "metal": {{m}}, "duration": {{F(duration)}} }""";
        return $"\"props\": [ {p}, {p}, {p}, {p} ]";
    }

    /// <summary>
    /// The fields are pasted in after a comma, so they must not be empty or end with a comma
    /// themselves. In the last entry "behaviour" names the class, leaving "type" for the building's
    /// own type. The area is raised by half its height, so the object's position lies at the middle
    /// of its lower edge: 1.25 high gives an offset of 0.625.
    /// </summary>
    static string BuildingJson(string name, string type, string fields, float w = 2, float h = 1.25f, string children = "", string behaviour = "Building")
        => $$"""
        { "name": "{{name}}", "tag": "Building", "layer": "Buildings",
          "behaviours": [
            { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestSite" }, { "type": "AudioSource", "playOnAwake": false },
            { "type": "BoxArea", "size": [{{F(w)}}, {{F(h)}}], "offset": [0, {{F(h / 2)}}] }, { "type": "CollisionsDetector" },
            { "behaviour": "{{behaviour}}", "type": "{{type}}", {{fields}} } ],
          "children": [ {{children}} ] }
        """;

    /// <summary>
    /// A 1 by 1 part of a group with a wheat object as its child. The plot runs the construction
    /// clips, the child the growth controller.
    /// </summary>
    static string PlotJson(string name, float x, float y) => $$"""
        { "name": "{{name}}", "tag": "Building", "layer": "Buildings", "position": [{{F(x)}}, {{F(y)}}],
          "behaviours": [
            { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestSite" }, { "type": "AudioSource", "playOnAwake": false },
            { "type": "BoxArea", "size": [1, 1], "offset": [0, 0.5] }, { "type": "CollisionsDetector" },
            { "behaviour": "Building", "type": "WheatField", "groupPart": true, "upgradable": false, "sight": 6, {{Props(w: 1, duration: 2)}} } ],
          "children": [ { "name": "Wheat", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestGrowth" },
            { "type": "WheatField", "growthDuration": 30 } ] } ] }
        """;

    static string UnitJson(string name, string type) => $$"""
        { "name": "{{name}}", "tag": "Unit", "layer": "Mobile", "behaviours": [ { "type": "SpriteRenderer" },
          { "type": "BoxArea", "size": [0.5, 0.5] }, { "type": "CollisionsDetector" }, { "behaviour": "FarmUnit", "type": "{{type}}" } ] }
        """;

    /// <summary>
    /// Separate from World.Assets, so a test can add controllers and templates of its own next to
    /// the ones below.
    /// </summary>
    readonly AssetLibrary assets = new();

    /// <summary>An animator controller a test's own templates can name.</summary>
    public void AddController(string name, string json) => assets.Add(name, AnimatorController.Parse(json, name + ".json", assets));

    /// <summary>A template of the test's own, seeing this world's test controllers and templates.</summary>
    public Template Parse(string json, string file) => Template.Parse(json, file, assets, IsolaGame.Types);

    /// <summary>A building template on the test site controller with a footprint of w × h.</summary>
    public Template ParseBuilding(string name, string type, string fields, float w = 2, float h = 1.25f, string children = "", string behaviour = "Building")
        => Parse(BuildingJson(name, type, fields, w, h, children, behaviour), name + ".json");

    public BuildingWorld(int startingVillagers = 0)
    {
        P = new PopulationWorld(startingVillagers);
        using var scope = World.MakeCurrent();
        B.campfire = null; // no village until a light point is placed
        var grid = Map.instance!.TileGrid!;
        // A new array is all zeros, so this relies on the value of plain ground being 0.
        grid.SetValues(new int[grid.Width * grid.Height]); // all plain
        Ledger.SumMaxVillagers(40);
        // Each cap is raised before the stock is added, so that the full 1000 has room.
        Ledger.SumMaxWood(1000); Ledger.SumWood(1000);
        Ledger.SumMaxRock(1000); Ledger.SumRock(1000);
        Ledger.SumMaxMetal(1000); Ledger.SumMetal(1000);

        assets.Add("TestSite", AnimatorController.Parse(SiteController, "site.json", assets));
        // The growth animator is taken over from the population world instead of being written
        // again here.
        assets.Add("TestGrowth", P.R.Controller);
        Template T(string json, string file) => Parse(json, file);
        House = T(BuildingJson("House", "SmallHouse", $"\"refuge\": true, {Props(w: 10, duration: 4)}"), "house.json");
        Inn = T(BuildingJson("Inn", "LargeHouse", $"\"refuge\": true, {Props(v: 2, w: 20, duration: 3)}", 3, 1.5f), "inn.json");
        Mill = T(BuildingJson("Mill", "Windmill", Props(v: 2, w: 20, duration: 3)), "mill.json");
        // The tests use this one to found villages. Its sight of 8 sets how far from the village
        // one may build, so the distances in the placement tests depend on it.
        Fire = T(BuildingJson("Fire", "LightPoint", $"\"upgradable\": false, \"age\": \"MetalAge\", \"sight\": 8, \"tileTypes\": [\"Plain\", \"Mountain\"], {Props(w: 2, duration: 2)}", 1, 0.75f), "fire.json");
        // The buildSmoke reference finds the child "Dust" by name. Its white start colour is the
        // basis for the shades the dust test expects.
        Tower = T(BuildingJson("Tower", "Turret", $"\"tileTypes\": [\"Plain\", \"Mountain\"], \"buildSmoke\": {{ \"ref\": \"Dust\" }}, {Props(w: 5, duration: 2)}", 1.25f, 1.25f,
            """{ "name": "Dust", "behaviours": [ { "type": "ParticleSystem", "playOnAwake": false, "startColor": "#ffffff" } ] }"""), "tower.json");
        Plot = T(PlotJson("Plot", 0, 0), "plot.json");
        // Four plots at x = -0.5 and 0.5 and y = 0 and 1 fill the group's 2 by 2 area exactly. The
        // group has a cost entry of its own, besides those of the plots.
        Field = T($$"""
            { "name": "Field", "tag": "Building", "layer": "Buildings",
              "behaviours": [ { "type": "AudioSource", "playOnAwake": false }, { "type": "BoxArea", "size": [2, 2], "offset": [0, 1] },
                { "type": "CollisionsDetector" }, { "behaviour": "Group", "type": "WheatField", "localPosition": [0, 1], {{Props(w: 4)}} } ],
              "children": [ {{PlotJson("P0", -0.5f, 0)}}, {{PlotJson("P1", 0.5f, 0)}}, {{PlotJson("P2", -0.5f, 1)}}, {{PlotJson("P3", 0.5f, 1)}} ] }
            """, "field.json");
        Fence = T(BuildingJson("Fence", "Farm", $"\"groupPart\": true, \"sight\": 6, {Props(v: 1, w: 2, duration: 2)}", 1, 1), "fence.json");
        // Same as Fence but for the name, by which the tests tell upright pieces from level ones.
        FenceV = T(BuildingJson("FenceV", "Farm", $"\"groupPart\": true, \"sight\": 6, {Props(v: 1, w: 2, duration: 2)}", 1, 1), "fencev.json");
        Hen = T(UnitJson("Hen", "Hen"), "hen.json");
        Shepherd = T(UnitJson("Shepherd", "Shepherd"), "shepherd.json");
        // The shepherd goes into the world's own library under its name; the hen is named by the
        // farm template below.
        World.Assets.Add("Shepherd", Shepherd);
        FarmGroup = T("""
            { "name": "FarmGroup", "behaviours": [ { "type": "AudioSource", "playOnAwake": false }, { "type": "BoxArea", "size": [1, 1] },
              { "type": "CollisionsDetector" }, { "behaviour": "Farm", "type": "Farm", "farmCreatureTemplates": ["Hen"] } ] }
            """, "farmgroup.json");
        B.buildingTemplates = new[] { House, Inn, Mill, Fire, Tower };
        B.groupTemplates = new[] { Field, FarmGroup };
        // Ties the farm type to its two fence pieces, the level and the upright one.
        B.areaTemplates = new[] { new BuildingsController.AreaTemplate { type = Building.Type.Farm, horizontalPiece = Fence, verticalPiece = FenceV } };
    }

    /// <summary>Paints a rectangle of cells (world corners) with one kind of ground.</summary>
    public void Paint(Vector2 min, Vector2 max, Tile.Type type)
    {
        // The lower bounds are included and the upper ones are not, so two rectangles that share
        // an edge never paint the same cell. Cells outside keep their ground.
        var map = Map.instance!;
        var grid = map.TileGrid!;
        for (int y = 0; y < grid.Height; y++)
            for (int x = 0; x < grid.Width; x++)
            {
                var c = map.GetPosition(x, y);
                if (c.X >= min.X && c.X < max.X && c.Y >= min.Y && c.Y < max.Y) grid.SetValue(x, y, (int)type);
            }
    }

    public T Spawn<T>(Template t, Vector2 at) where T : Behaviour
    {
        // Makes a phantom only: nothing is paid or registered, and no step is run. A test that
        // asks about the ground must step the host first.
        using var scope = World.MakeCurrent();
        return World.Instantiate(t, new Vector3(at, 0)).GetBehaviour<T>()!;
    }

    /// <summary>Put down as a release would.</summary>
    public Building Place(Template t, Vector2 at)
    {
        // Goes straight to PrepareBuild without asking IsValid, so a test may put a building where
        // a player could not.
        var b = Spawn<Building>(t, at);
        using var scope = World.MakeCurrent();
        b.PrepareBuild();
        return b;
    }

    /// <summary>Placed and finished at once, as the end of its construction clip would.</summary>
    public Building Finished(Template t, Vector2 at)
    {
        // Calls the event directly, so no villager is needed and no time passes.
        var b = Place(t, at);
        using var scope = World.MakeCurrent();
        b.BuildCompleteEvent(Action.Type.Build);
        return b;
    }

    /// <summary>A village: its campfire, finished (in this world it is no refuge, so refuges are only the houses).</summary>
    public Building Village(Vector2 at) => Finished(Fire, at);

    /// <summary>
    /// The wrapped world is the one thing to release, so tests hold this object in a using
    /// declaration.
    /// </summary>
    public void Dispose() => P.Dispose();
}
