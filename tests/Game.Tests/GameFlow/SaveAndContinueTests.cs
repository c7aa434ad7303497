/*
 * Plays the game through its interface on a headless host to check that a saved game comes back
 * the same, or is refused without being touched. The first test builds a small village, notes its
 * state through the helper methods, saves and exits, continues, and compares. The second puts a
 * map of another size among the saved files and expects the menu to stay and report it. Scene
 * changes need host steps to happen, and scene controllers are fetched again through instance
 * afterwards.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.GameFlow;

public class SaveAndContinueTests
{
    /// <summary>
    /// A null controller fails these checks instead of throwing, so this can be polled while the
    /// scene is still being set up.
    /// </summary>
    static bool Loaded() => Map.instance?.TileGrid != null && UiController.instance is { loading: false };

    /// <summary>
    /// A tuple compares by value, so figures taken before the save can be set against those of the
    /// controller found after it.
    /// </summary>
    static (int, int, int, int, int, int, int, int, int, int) Ledger(ResourcesController r)
        => (r.villagers, r.maxVillagers, r.food, r.maxFood, r.wood, r.maxWood, r.rock, r.maxRock, r.metal, r.maxMetal);

    /// <summary>
    /// Each building or site becomes one line of text, compared in list order. Parts of a group are
    /// left out because the group's own line counts them; a group site also tells how many parts
    /// are done.
    /// </summary>
    static List<string> Buildings(BuildingsController b) =>
        b.buildings.Where(x => !x.groupPart).Select(x => $"done {x.type} {x.Position2} {x.complete}")
            .Concat(b.buildingsInBuild.Where(x => !x.groupPart).Select(x => $"site {x.type} {x.Position2}"))
            .Concat(b.groups.Select(g => $"group {g.type} {g.Position2} of {g.buildings.Length}"))
            .Concat(b.groupsInBuild.Select(g => $"group site {g.type} {g.Position2} of {g.buildings.Length} ({g.buildings.Count(p => p.complete)} done)"))
            .ToList();

    /// <summary>The gathering tasks by kind and target: what the save keeps of the queue.</summary>
    static List<(Action.Type, int?, int)> Tasks(UnitsController u) =>
        u.actions.Where(a => a.type is >= Action.Type.Chop and <= Action.Type.Sow)
            .Select(a => (a.type, a.targetObject?.GetBehaviour<Usable>()?.id, a.priority)).OrderBy(t => t.Item2).ToList();

    [Fact]
    public void A_new_game_saved_and_exited_comes_back_whole_with_continue()
    {
        using var s = new GameScreen(seed: 21, newGame: false);
        var (world, host) = (s.World, s.Host);
        using var scope = world.MakeCurrent();
        var menu = MenuController.instance!;
        Assert.False(menu.continueBtn!.ActiveSelf);

        menu.NewGame();
        Assert.True(host.RunUntil(Loaded, 10));
        var map = Map.instance!;
        var tiles = map.TileGrid!.Values.ToArray();
        s.DismissMessages();

        // A village at work: the campfire built, a house and a wheat field going up, trees being felled.
        s.Click("BuildModeButton");
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);
        Assert.True(host.RunUntil(() => BuildingsController.instance!.buildings.Count > 0, 60), "the campfire was not built");
        host.Step();
        Assert.Equal(MessageType.BuildSmallHouse, s.Ui.shownMessage);
        s.DismissMessages();
        // Pressed only when build mode is not already on, because the mode may have changed since
        // the campfire was placed.
        if (s.Ui.mode != Mode.Build) s.Click("BuildModeButton");
        s.Ledger.SumWood(60);
        s.DragOut("Btn_SmallHouse", spot + new Vector2(3, 0.5f));
        s.Click("Area_WheatField");
        // The drag runs between opposite corners and marks out a field 3 wide and 1.5 high.
        s.Host.Drag(s.Screen(spot + new Vector2(-3.5f, 2.5f)), s.Screen(spot + new Vector2(-0.5f, 4)));
        host.Step();
        var b = BuildingsController.instance!;
        Assert.Single(b.buildingsInBuild, x => x.type == Building.Type.SmallHouse);
        Assert.Single(b.groupsInBuild);
        var units = UnitsController.instance!;
        // Squared distance gives the same order as distance. ToList settles the two trees before
        // the loop starts to act on them.
        foreach (var tree in map.trees.OrderBy(t => Vector2.DistanceSquared(t.Position2(), spot)).Take(2).ToList())
        {
            tree.Use(); // what a tap in work mode does
            units.AddAction(new Action(Action.Type.Chop, tree.Position2(), 0, tree.GameObject));
        }
        host.RunFor(2);
        s.Ui.age = Age.Type.RockAge;

        // No host step runs between here and the save, so nothing can move or be paid for in
        // between.
        var trees = map.trees.Select(t => (t.id, t.Position)).ToList();
        var ledger = Ledger(s.Ledger);
        var buildings = Buildings(b);
        var tasks = Tasks(units);
        Assert.Equal(2, tasks.Count);
        var lastMessage = s.Ui.lastMessage;

        s.Ui.SaveAndExit();
        host.Step(2);
        Assert.Equal(IsolaGame.MenuScene, world.Scenes.Active!.Index);
        Assert.True(MenuController.instance!.continueBtn!.ActiveSelf);

        MenuController.instance.Continue();
        Assert.True(host.RunUntil(Loaded, 10));
        // Matching tiles alone would not tell a stored map from one generated alike.
        Assert.True(Map.instance!.StoredMapUsed);
        Assert.Equal(tiles, Map.instance.TileGrid!.Values.ToArray());
        Assert.Equal(trees, Map.instance.trees.Select(t => (t.id, t.Position)).ToList());
        Assert.Equal(Age.Type.RockAge, s.Ui.age);
        Assert.Equal(ledger, Ledger(s.Ledger));
        Assert.Equal(buildings, Buildings(BuildingsController.instance!));
        units = UnitsController.instance!;
        Assert.Equal(tasks, Tasks(units));
        // The task must bring back its hold on the tree, or the tree would count as free while a
        // villager is due to fell it.
        Assert.All(units.actions.Where(a => a.type == Action.Type.Chop), a => Assert.False(a.targetObject!.GetBehaviour<Tree>()!.free));

        // The last message is shown again and holds the game; once it is dismissed, the work goes on.
        Assert.Equal((MessageType)lastMessage, s.Ui.shownMessage);
        Assert.True(s.Ui.paused);
        host.RunFor(1);
        Assert.All(units.actions, a => Assert.False(a.active)); // nobody works under the message
        Assert.All(units.villagers, v => Assert.Null(v.GetAction()));
        s.DismissMessages();
        Assert.True(host.RunUntil(() => units.villagers.All(v => v.GetAction() is { active: true } a && units.actions.Contains(a)), 10),
            "the villagers did not take their tasks again");
        // If two villagers shared a task, there would normally be fewer active tasks than
        // villagers.
        Assert.Equal(units.villagers.Count, units.actions.Count(a => a.active));
    }

    [Fact]
    public void A_saved_game_made_for_an_island_of_another_size_is_reported_and_left_as_it_is()
    {
        using var s = new GameScreen(seed: 8);
        var game = GameController.instance!;
        using (s.World.MakeCurrent())
        {
            s.Click("BuildModeButton");
            s.DragOut("Btn_LightPoint", s.Ground());
            s.Ui.SaveAndExit();
        }
        s.Host.Step(2);
        var map = Map.instance;
        // The map is replaced only once the menu is up, so what the menu found when it opened no
        // longer holds.
        SaveFiles.WriteMap(game.mapStorageFile, new float[64, 48]);
        var files = game.SavedGameFiles.Where(File.Exists).ToDictionary(f => f, File.ReadAllBytes);
        // The campfire was saved before it could be finished, so the snapshot includes the file of
        // unfinished buildings.
        Assert.Contains(game.buildingsInBuildStorageFile, files.Keys);

        // The set is checked again as continue is pressed: the game scene never starts on it.
        using (s.World.MakeCurrent()) MenuController.instance!.Continue();
        // Five steps give a wrongly started scene change time to show.
        s.Host.Step(5);
        Assert.False(s.World.Scenes.IsLoading);
        Assert.Equal(IsolaGame.MenuScene, s.World.Scenes.Active!.Index);
        Assert.Contains("map.dat", game.savedGameProblem);
        Assert.False(game.CanContinue());
        var menu = MenuController.instance!;
        Assert.False(menu.continueBtn!.ActiveSelf);
        Assert.True(menu.problemText!.GameObject.ActiveSelf);
        Assert.DoesNotContain(s.World.FindBehaviours<Building>(), x => !x.GameObject.IsDestroyed);
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key))); // nothing written over
    }
}

static class PositionOf
{
    /// <summary>
    /// Trees get their flat position here, by dropping Z; the buildings and groups above use a
    /// Position2 property of their own.
    /// </summary>
    public static Vector2 Position2(this Behaviour b) => new(b.GameObject.WorldPosition.X, b.GameObject.WorldPosition.Y);
}
