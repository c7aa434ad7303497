/*
 * Builds a small village on top of the resource world and checks how villagers receive tasks,
 * work, are born, eat, move over terrain and survive a save. PopulationWorld adds a
 * UnitsController and a campfire, then runs one frame so that the population starts. Tasks added
 * to the controller's shared list are handed to villagers when the host steps, so a test queues
 * first, steps, then looks at each villager's own actions. Most tests start with no villagers and
 * add their own, which keeps places and numbers known.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.NaturalResources;

namespace Isola.Game.Tests.Population;

/// <summary>The resource world plus a population: villager templates whose chop and mine clips land a blow twice a second.</summary>
sealed class PopulationWorld : IDisposable
{
    /// <summary>
    /// Owns the world and the host; disposing this object disposes only R.
    /// </summary>
    public readonly ResourceWorld R = new();
    public World World => R.World;
    public HeadlessHost Host => R.F.Host;
    public UnitsController Units = null!;
    public GameObject Campfire = null!;

    /// <summary>
    /// Only chop and mine drive the states; walk, die and direction are declared, but no transition
    /// reads them. Both kinds of work share one clip, and changing from one to the other passes
    /// through Idle.
    /// </summary>
    const string WorkController = """
    {
      "name": "TestVillager",
      "parameters": { "walk": "bool", "chop": "bool", "mine": "bool", "die": "trigger", "direction": "int" },
      "clips": { "work": { "events": [ { "time": 0.25, "name": "Hit" }, { "time": 0.75, "name": "Hit" } ] } },
      "layers": [ { "name": "Base", "states": { "Idle": { }, "Chop": { "clip": "work" }, "Mine": { "clip": "work" } },
        "transitions": [
          { "from": "Idle", "to": "Chop", "conditions": [ { "parameter": "chop" } ] },
          { "from": "Idle", "to": "Mine", "conditions": [ { "parameter": "mine" } ] },
          { "from": "Chop", "to": "Idle", "conditions": [ { "parameter": "chop", "mode": "false" } ] },
          { "from": "Mine", "to": "Idle", "conditions": [ { "parameter": "mine", "mode": "false" } ] } ] } ]
    }
    """;

    public PopulationWorld(int startingVillagers = 2)
    {
        using var scope = World.MakeCurrent();
        var assets = new AssetLibrary();
        assets.Add("TestVillager", AnimatorController.Parse(WorkController, "villager.json", assets));
        // In this raw string only doubled braces are filled in, so the single ones remain JSON.
        // The three speeds are the numbers that the terrain test expects.
        Template Villager(string gender) => Template.Parse($$"""
            { "name": "Villager{{gender}}", "tag": "Unit", "layer": "Mobile", "behaviours": [
              { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestVillager" },
              { "type": "BoxArea", "size": [0.5, 0.5] }, { "type": "CollisionsDetector" },
              { "type": "Villager", "gender": "{{gender}}", "walkSpeed": 3, "swimSpeed": 1.5, "climbSpeed": 1 } ] }
            """, $"villager{gender}.json", assets, IsolaGame.Types);
        var screen = R.Ledger.GameObject;
        Units = screen.AddBehaviour<UnitsController>();
        Units.villagerTemplates = new[] { Villager("M"), Villager("F") };
        // The templates, this count and the campfire have to be set before the step below, which
        // starts the population.
        R.Ledger.startingVillagers = startingVillagers;
        Campfire = new GameObject(World, "Campfire") { LocalPosition = new Vector3(0, 0, 0) };
        R.Buildings.campfire = Campfire;
        Host.Step(); // the population manager starts
    }

    public void Dispose() => R.Dispose();
}

public class VillagerTests
{
    [Fact]
    public void A_queued_chop_goes_to_the_nearest_free_villager_who_fells_the_tree_and_heads_home()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var near = w.Units.AddVillager()!;
        var far = w.Units.AddVillager()!;
        near.GameObject.WorldPosition = new Vector3(3, 0, 0);
        far.GameObject.WorldPosition = new Vector3(-8, 0, 0);
        // Makes room in the store so that the tree's 4 wood can be credited in full.
        w.R.Ledger.SumMaxWood(100);
        var tree = w.R.Make<Tree>(new(6, 0), t => t.woodAmount = 4);
        Map.instance!.trees.Add(tree);
        int wood = w.R.Ledger.wood;

        tree.Use();
        w.Units.AddAction(new Action(Action.Type.Chop, new(6, 0), tree.GameObject));
        // One frame hands the task out. The near villager is 3 units from the tree, the other 14.
        w.Host.Step();
        Assert.Single(near.actions);
        Assert.Empty(far.actions);

        Assert.True(w.Host.RunUntil(() => near.usable == tree, 5));
        Assert.Equal(5f, near.Position2.X, 3); // the work spot beside the tree, on the villager's side
        Assert.Equal(-1, near.GameObject.LocalScale.X); // facing the tree on its right
        Assert.True(w.Host.RunUntil(() => !Map.instance.trees.Contains(tree), 5));
        Assert.Equal(wood + 4, w.R.Ledger.wood);
        Assert.Empty(near.actions);
        Assert.Empty(w.Units.actions);
        Assert.Equal(near.strollSteps, near.strollStepsCount); // the next stroll is the home one
        w.Host.RunFor(0.5);
        Assert.Equal(1, w.R.Markers);
    }

    [Fact]
    public void A_second_villager_is_of_the_other_gender_and_births_come_every_thirty_seconds_without_houses()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        w.R.Ledger.SumMaxVillagers(10);
        w.R.Ledger.SumFood(50);
        w.Units.AddVillager();
        // Checked at 29.9 and 30.1 seconds, on either side of the birth due at 30.
        w.Host.RunFor(29.9);
        Assert.Single(w.Units.villagers);
        w.Host.RunFor(0.2);
        Assert.Equal(2, w.Units.villagers.Count);
        Assert.Equal(Villager.Gender.F, w.Units.villagers[1].gender);
    }

    [Fact]
    public void The_village_eats_on_its_clock_and_starves_one_villager_per_missed_meal()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        // With births off, hunger alone can change the number of villagers.
        DebugController.instance!.births = false;
        w.Units.AddVillager(); w.Units.AddVillager();
        Assert.Equal(2, w.Units.eatRate); // one meal every 30 s
        // SumFood adds a difference, so this leaves exactly 1 food whatever the village started
        // with.
        w.R.Ledger.SumFood(1 - w.R.Ledger.food);
        // The first meal uses the last food and nobody dies yet.
        w.Host.RunFor(30.05);
        Assert.Equal(0, w.R.Ledger.food);
        Assert.Equal(2, w.Units.villagers.Count);
        // The second meal finds nothing: one villager dies, and the food stays at 0 instead of
        // going negative.
        w.Host.RunFor(30.05);
        Assert.Single(w.Units.villagers);
        Assert.Equal(0, w.R.Ledger.food);
    }

    [Fact]
    public void Priorities_pick_the_first_highest_task_and_employ_goes_to_a_busy_villager_too()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var v = w.Units.AddVillager()!;
        var low = new Action(Action.Type.Move, new(1, 0), 0, null);
        var high1 = new Action(Action.Type.Move, new(2, 0), 1, null);
        var high2 = new Action(Action.Type.Move, new(3, 0), 1, null);
        // All three are queued before the step so that they compete. The higher priority beats the
        // earlier low one, and between equals the first queued wins.
        w.Units.AddAction(low); w.Units.AddAction(high1); w.Units.AddAction(high2);
        w.Host.Step();
        Assert.Same(high1, v.GetAction());
        w.Units.PrepareEmploy(new(-4, 0));
        w.Host.Step();
        Assert.True(v.IsEmployed()); // handed to it although it is busy
        // The employ task joins the move it already had; it does not replace it.
        Assert.Equal(2, v.actions.Count);
    }

    [Fact]
    public void A_villager_swims_and_climbs_at_the_speeds_of_the_tiles_under_it()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var map = Map.instance!;
        // Returns the middle of the first cell whose eight neighbours lie in the same region, so a
        // villager moving for a frame or two stays on that terrain. Starting two cells in from the
        // border keeps the neighbours on the map.
        Vector2 CellOf(string region)
        {
            for (int y = 2; y < map.mapHeight - 2; y++)
                for (int x = 2; x < map.mapWidth - 2; x++)
                {
                    var c = map.GetPosition(x, y) + new Vector2(0.5f, 0.5f);
                    bool all = true;
                    for (int dx = -1; dx <= 1 && all; dx++) for (int dy = -1; dy <= 1 && all; dy++) all = map.RegionAt(c + new Vector2(dx, dy)) == region;
                    if (all) return c;
                }
            // An island without the region fails the test loudly, where skipping it would leave a
            // speed unchecked.
            throw new InvalidOperationException($"no {region} in this island");
        }
        var v = w.Units.AddVillager()!;
        foreach (var (region, speed) in new[] { ("Sea", 1.5f), ("Mountain", 1f), ("Forest", 3f) })
        {
            v.GameObject.WorldPosition = new Vector3(CellOf(region), 0);
            w.Host.Step(2);
            Assert.Equal(speed, v.speed);
        }
    }
}

public class PopulationSaveTests
{
    [Fact]
    public void Villagers_and_their_shared_tasks_come_back_and_a_task_whose_target_is_gone_is_dropped()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var m = w.Units.AddVillager()!;
        var f = w.Units.AddVillager()!;
        m.GameObject.WorldPosition = new Vector3(2, 1, 0);
        var tree = w.R.Make<Tree>(new(5, 5), t => t.woodAmount = 50);
        Map.instance!.trees.Add(tree);
        tree.Use();
        w.Units.AddAction(new Action(Action.Type.Chop, new(5, 5), tree.GameObject));
        w.Units.PrepareEmploy(new(0, -3));
        w.Units.villagersToEmploy = 1;
        w.Units.AddAction(new Action(Action.Type.Move, new(1, 1), null)); // not saved
        var game = GameController.instance!;
        Assert.True(w.Units.Save(game));

        // The saved chop points at a tree id that the next island does not have.
        var gone = Isola.Game.GameFlow.Storage.SaveFiles.ReadList<Isola.Game.GameFlow.Storage.ActionData>(game.actionsStorageFile).Value!;
        // The file keeps the order of queueing, and the move task is absent from it.
        Assert.Equal(new[] { (int)Action.Type.Chop, (int)Action.Type.Employ }, gone.Select(a => a.type));
        Assert.Equal(tree.id, gone[0].targetObject);
        Assert.Null(gone[1].targetObject);

        using var scope = w.World.MakeCurrent();
        // Kept aside because the controller that holds them is about to be destroyed.
        var templates = w.Units.villagerTemplates;
        // Iterates over a copy, since destroying a villager may change the list being walked.
        foreach (var v in w.Units.villagers.ToList()) Behaviour.Destroy(v.GameObject);
        w.Units.Destroy(w.Units);
        // Lets the destruction take effect before a new controller takes the old one's place.
        w.Host.Step();
        var fresh = new GameObject(w.World, "Restored").AddBehaviour<UnitsController>();
        fresh.villagerTemplates = templates;
        Assert.Same(fresh, UnitsController.instance);
        Map.instance.trees.Clear(); // the tree is not there any more
        fresh.Load();
        Assert.Equal(2, fresh.villagers.Count);
        Assert.Equal(new[] { Villager.Gender.M, Villager.Gender.F }, fresh.villagers.Select(v => v.gender));
        // No frame runs between placing and saving, nor after loading, so the villager cannot have
        // strolled away from x = 2.
        Assert.Equal(2f, fresh.villagers[0].Position2.X, 4);
        var task = Assert.Single(fresh.actions); // the chop on a missing tree was dropped, the employ kept
        Assert.Equal(Action.Type.Employ, task.type);
        // The restored task waits in the shared list, not yet handed to anyone.
        Assert.False(task.active);
        Assert.Equal(1, fresh.villagersToEmploy);
    }
}
