/*
 * Checks how strokes on trees, boulders, bushes and wheat fields become resources, markers and a
 * completed action. ResourceWorld prepares the game around the island fixture, and its Make builds
 * an object whose fields are set before it wakes. A test binds a Worker to the object, calls Hit
 * once per stroke, and then reads the worker's completed list, the ledger and the object's state.
 * Where removal from the island matters, the test first adds the object to the Map list itself.
 * Markers are counted only after the host has stepped.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Island;

namespace Isola.Game.Tests.NaturalResources;

/// <summary>
/// Keeps completed actions in order, duplicates included, so a test can tell that an action ended
/// exactly once and not merely that it ended.
/// </summary>
sealed class Worker(Vector3 at) : IUsableWorker
{
    public Vector3 Position { get; } = at;
    public List<Action.Type> completed = new();
    public void CompleteAction(Action.Type type) => completed.Add(type);
}

/// <summary>An island world with a ledger, a buildings registry, a camera and a marker template.</summary>
sealed class ResourceWorld : IDisposable
{
    public readonly IslandFixture F = new(environments: false);
    public World World => F.World;
    public ResourcesController Ledger = null!;
    public BuildingsController Buildings = null!;

    /// <summary>
    /// Grow takes its speed from growthSpeed, which is 0 by default, so the clip stands still until
    /// that parameter is set; its event at 1 s reports GrowthComplete. The state parameter starts
    /// at 3, outside the stages 0 to 2 used by the boulder test, so a 0 read there must have been
    /// written by the boulder.
    /// </summary>
    const string GrowthController = """
    {
      "name": "TestGrowth",
      "parameters": { "growthSpeed": { "type": "float", "default": 0 }, "hit": "trigger", "state": { "type": "int", "default": 3 }, "destroy": "trigger" },
      "clips": { "grow": { "events": [ { "time": 1, "name": "GrowthComplete" } ] } },
      "layers": [
        { "name": "Base", "entry": "Grow",
          "states": { "Grow": { "clip": "grow", "speedParameter": "growthSpeed", "loop": false }, "Grown": { } },
          "transitions": [ { "from": "Grow", "to": "Grown", "exitTime": 1 } ] },
        { "name": "Harvestable", "states": { "Ripe": { } } }
      ]
    }
    """;

    public ResourceWorld()
    {
        F.StartGame();
        // This scope ends with the constructor, which is why Make has to make the world current
        // again for itself.
        using var scope = World.MakeCurrent();
        var screen = new GameObject(World, "Screen");
        Ledger = screen.AddBehaviour<ResourcesController>();
        Buildings = screen.AddBehaviour<BuildingsController>();
        new GameObject(World, "Cam").AddBehaviour<Camera>();
        var markerJson = """{ "name": "Marker", "behaviours": [ { "type": "UiRect" }, { "type": "ResourceWidget" } ], "children": [ { "name": "Text", "behaviours": [ { "type": "UiText" } ] } ] }""";
        var assets = new AssetLibrary();
        // The template is assigned before Ledger.Load runs. It carries the ResourceWidget that
        // Markers counts.
        Ledger.widgetTemplate = Template.Parse(markerJson, "marker.json", assets, IsolaGame.Types);
        Controller = AnimatorController.Parse(GrowthController, "growth.json", assets);
        Ledger.Load();
    }

    public AnimatorController Controller { get; }

    /// <summary>Builds an object with its fields set before it wakes.</summary>
    public T Make<T>(Vector2 at, Action<T> set, bool animated = false) where T : Usable, new()
    {
        using var scope = World.MakeCurrent();
        // Waking is held back until the batch ends, so set runs first and the object wakes with
        // its final amounts, duration or variant instead of the defaults.
        World.BeginAwakeBatch();
        var o = new GameObject(World, typeof(T).Name) { LocalPosition = new Vector3(at, 0) };
        o.AddBehaviour<SpriteRenderer>();
        if (animated) o.AddBehaviour<Animator>().controller = Controller;
        var u = o.AddBehaviour<T>();
        set(u);
        World.EndAwakeBatch();
        return u;
    }

    /// <summary>
    /// Inactive widgets count too, so a marker that exists but is hidden cannot slip past a check
    /// for zero.
    /// </summary>
    public int Markers => World.FindBehaviours<ResourceWidget>(includeInactive: true).Count;

    public void Dispose() => F.Dispose();
}

public class ResourceObjectTests
{
    /// <summary>
    /// Each sawmill adds half of the base amount: 10 wood becomes 15 with one and 20 with two. The
    /// number of strokes stays at 10 in all cases.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 15)]
    [InlineData(2, 20)]
    public void A_tree_falls_after_its_wood_amount_of_strokes_and_pays_more_with_sawmills(int sawmills, int wood)
    {
        using var w = new ResourceWorld();
        w.Buildings.sawmillsCount = sawmills;
        // Raises the store's limit so that the largest payout, 20, fits; a full store would cut
        // the payment and hide the bonus.
        w.Ledger.SumMaxWood(100);
        var tree = w.Make<Tree>(new(2, 0), t => t.woodAmount = 10);
        Map.instance!.trees.Add(tree);
        var worker = new Worker(new(0, 0, 0));
        tree.Use();
        tree.Bind(worker);
        int before = w.Ledger.wood;
        // Nine strokes are one short of the amount, so nothing may be completed yet; the tenth
        // fells the tree, pays and resets hitCount.
        for (int i = 0; i < 9; i++) tree.Hit(feedback: i % 2 == 0); // hits without feedback count too
        Assert.Empty(worker.completed);
        tree.Hit(true);
        Assert.Equal(new[] { Action.Type.Chop }, worker.completed);
        Assert.Equal(before + wood, w.Ledger.wood);
        Assert.Equal(0, tree.hitCount);
        Assert.DoesNotContain(tree, Map.instance.trees);
        Assert.False(tree.IsDestroyed);
        Assert.False(tree.free); // it stays in its fallen look and cannot be tapped again
        w.F.Host.Step();
        Assert.Equal(1, w.Markers);
    }

    [Fact]
    public void A_tree_felled_into_a_full_store_pays_nothing_and_shows_no_marker()
    {
        using var w = new ResourceWorld();
        // The store stops at maxWood however much is added, so no room is left for the tree's 3
        // wood. The tree must still fall and leave the map.
        w.Ledger.SumWood(1000);
        var tree = w.Make<Tree>(new(0, 0), t => t.woodAmount = 3);
        Map.instance!.trees.Add(tree);
        var worker = new Worker(new(5, 0, 0));
        tree.Bind(worker);
        for (int i = 0; i < 3; i++) tree.Hit(true);
        w.F.Host.Step();
        Assert.Equal(w.Ledger.maxWood, w.Ledger.wood);
        Assert.Equal(0, w.Markers);
        Assert.DoesNotContain(tree, Map.instance.trees);
    }

    [Theory]
    [InlineData(false, 6, 0)]
    [InlineData(true, 6, 12)]
    public void A_boulder_needs_its_larger_amount_of_strokes_and_gives_metal_only_with_a_mine(bool mine, int rock, int metal)
    {
        using var w = new ResourceWorld();
        w.Buildings.quarriesCount = 1;
        w.Buildings.minesCount = mine ? 1 : 0;
        // The larger of 4 and 8 sets the strokes, so 8 are needed even without a mine, when the
        // metal pays nothing. One quarry lifts the rock from 4 to 6, and one mine gives 12 metal
        // for 8.
        var b = w.Make<Boulder>(new(1, 1), x => { x.rockAmount = 4; x.metalAmount = 8; x.statesCount = 3; }, animated: true);
        Map.instance!.boulders.Add(b);
        var worker = new Worker(new(0, 0, 0));
        b.Bind(worker);
        var animator = b.GetBehaviour<Animator>()!;
        var stages = new List<int>();
        for (int i = 0; i < 7; i++) { b.Hit(false); stages.Add(animator.GetInteger("state")); }
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2 }, stages); // 8 strokes over 3 stages: past 8*1/3 = 2 stage 1, past 8*2/3 = 5 stage 2
        Assert.Empty(worker.completed);
        b.Hit(false);
        Assert.Equal(new[] { Action.Type.Mine }, worker.completed);
        // Both amounts are in the ledger right after the last stroke, before the host runs; only
        // the metal's marker is delayed.
        Assert.Equal((rock, metal), (w.Ledger.rock, w.Ledger.metal));
        w.F.Host.Step();
        Assert.Equal(1, w.Markers);
        w.F.Host.RunFor(0.35); // the metal marker comes 0.3 s after the rock one
        Assert.Equal(mine ? 2 : 1, w.Markers);
        w.F.Host.RunFor(1.0);
        Assert.True(b.IsDestroyed); // faded away
    }

    /// <summary>
    /// The values 5 and 6 sit on either side of the boundary, while 0 and 11 are the ends of the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    public void Snow_boulders_are_the_variants_six_to_eleven(int variant, bool snow)
    {
        using var w = new ResourceWorld();
        Assert.Equal(snow, w.Make<Boulder>(Vector2.Zero, b => b.variant = (Boulder.Variant)variant).IsSnow());
    }

    [Fact]
    public void A_bush_ripens_on_its_growth_clip_and_stands_still_while_paused()
    {
        using var w = new ResourceWorld();
        // growthChance is static and would carry over into other tests, so its value is kept here
        // and put back in the finally block even when an assertion fails.
        var chance = Bush.growthChance;
        Bush.growthChance = -1; // never starts ripe
        try
        {
            var bush = w.Make<Bush>(Vector2.Zero, b => b.growthDuration = 1, animated: true); // random growth from [1, 1]
            // Two paused seconds are twice the growth duration, yet the bush must stay unripe.
            // After that 0.9 s falls short of the 1 s clip and 1.1 s passes it.
            UiController.instance!.paused = true;
            w.F.Host.RunFor(2);
            Assert.False(bush.harvestable);
            UiController.instance.paused = false;
            w.F.Host.RunFor(0.9);
            Assert.False(bush.harvestable);
            w.F.Host.RunFor(0.2);
            Assert.True(bush.harvestable);
            var animator = bush.GetBehaviour<Animator>()!;
            Assert.Equal(1, animator.GetLayerWeight(animator.GetLayerIndex("Harvestable")));
        }
        finally { Bush.growthChance = chance; }
    }

    [Fact]
    public void Harvesting_a_ripe_bush_into_a_full_store_yields_nothing_but_it_grows_again_and_mowing_one_removes_it()
    {
        using var w = new ResourceWorld();
        w.Ledger.SumFood(1000);
        var ripe = w.Make<Bush>(Vector2.Zero, b => b.foodAmount = 5, animated: true);
        // Called directly, as the clip's event would do, to ripen the bush without running any
        // time.
        ripe.GrowthComplete();
        Map.instance!.bushes.Add(ripe);
        var picker = new Worker(default);
        ripe.Bind(picker);
        for (int i = 0; i < 5; i++) ripe.Hit(true);
        // The same strokes end in Harvest on a ripe bush and in Mow on an unripe one. Harvesting
        // frees the bush and keeps it on the map to grow again; mowing takes it off and pays no
        // food.
        Assert.Equal(new[] { Action.Type.Harvest }, picker.completed);
        Assert.False(ripe.harvestable);
        Assert.True(ripe.free);
        Assert.Contains(ripe, Map.instance.bushes);
        w.F.Host.Step();
        Assert.Equal(0, w.Markers);

        var unripe = w.Make<Bush>(new(3, 0), b => b.foodAmount = 2, animated: true);
        // A new bush may start ripe by chance, so its growth is reset to make sure that the
        // strokes mow it.
        unripe.ResetGrowth();
        Map.instance.bushes.Add(unripe);
        int food = w.Ledger.food;
        var mower = new Worker(default);
        unripe.Bind(mower);
        unripe.Hit(false); unripe.Hit(false);
        Assert.Equal(new[] { Action.Type.Mow }, mower.completed);
        Assert.DoesNotContain(unripe, Map.instance.bushes);
        Assert.Equal(food, w.Ledger.food);
        w.F.Host.RunFor(1);
        Assert.True(unripe.IsDestroyed);
    }

    /// <summary>
    /// Each windmill adds a fifth of the base: 10 food becomes 12 with one and 10 + 3 * 2 = 16 with
    /// three.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 12)]
    [InlineData(3, 16)]
    public void A_ripe_wheat_field_pays_more_with_windmills_and_stays_bound_for_sowing(int windmills, int food)
    {
        using var w = new ResourceWorld();
        w.Buildings.windmillsCount = windmills;
        // Empties the store, so that the food read later is the payout itself and there is room
        // for it.
        w.Ledger.SumFood(-w.Ledger.food);
        var field = w.Make<WheatField>(Vector2.Zero, f => f.foodAmount = 10, animated: true);
        field.GrowthComplete();
        var v = new Worker(default);
        field.Bind(v);
        for (int i = 0; i < 10; i++) field.Hit(true);
        Assert.Equal(food, w.Ledger.food);
        Assert.False(field.free);
        Assert.False(field.harvestable);
        // The second ten strokes sow under the same binding, with no new Bind between. Only when
        // sowing is complete does the field become free, and the worker has then received Mow and
        // Sow, in that order.
        for (int i = 0; i < 10; i++) field.Hit(false);
        Assert.Equal(new[] { Action.Type.Mow, Action.Type.Sow }, v.completed);
        Assert.True(field.free);
    }
}
