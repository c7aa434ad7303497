/*
 * Tests scene switching: singleton slots across scenes, background loads spread over frames, and
 * the flag that tells a window not to draw. A scene builder either does its work at once and
 * returns null, or yields a progress number after each step so that the engine can spread the
 * steps. Scenes.Load called between frames switches at once, whereas LoadInBackground advances
 * while host.Step runs. Controller and Keeper register themselves in Awake, so who holds a slot
 * depends on which object wakes first.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Core;

class Controller : Behaviour
{
    public bool registered;
    protected internal override void Awake() => registered = World.Singletons.TryRegister(this);
}

class Keeper : Behaviour
{
    protected internal override void Awake()
    {
        // A second Keeper finds the slot taken and removes its whole object, while the first
        // outlives scene changes; that leaves one Keeper however often its scene loads.
        if (!World.Singletons.TryRegister(this)) Destroy(GameObject);
        else GameObject.MarkSurvivesSceneChange();
    }
}

public class SceneTests
{
    static World MakeWorld(List<string> built)
    {
        var world = new World(seed: 1);
        world.Scenes.Register(0, "Menu", w =>
        {
            built.Add("menu");
            new GameObject("menu-controller").AddBehaviour<Controller>();
            new GameObject("keeper").AddBehaviour<Keeper>();
            return null;
        });
        world.Scenes.Register(1, "Game", Game);
        return world;

        // Each new piece tries to register, so piece0 gets the slot if it is free and the other
        // four are refused. Progress runs from 0.2 to 1 in steps of 0.2.
        IEnumerable<float> Game(World w)
        {
            for (int i = 0; i < 5; i++)
            {
                new GameObject("piece" + i).AddBehaviour<Controller>();
                yield return (i + 1) / 5f;
            }
            built.Add("game");
        }
    }

    [Fact]
    public void First_registration_wins_and_the_slot_clears_when_its_scene_ends()
    {
        var built = new List<string>();
        var world = MakeWorld(built);
        var host = new HeadlessHost(world);
        world.Scenes.Load(0);
        var first = world.Singletons.Get<Controller>();
        Assert.NotNull(first);
        Assert.True(first!.registered);
        var second = new GameObject("late").AddBehaviour<Controller>();
        Assert.False(second.registered);
        Assert.Same(first, world.Singletons.Get<Controller>());

        var keeper = world.Singletons.Get<Keeper>();
        world.Scenes.Load(1);
        host.Step();
        // Leaving the menu destroys its Controller and empties the slot, which piece0 then takes;
        // the Keeper survives along with its slot.
        Assert.True(first.IsDestroyed);
        Assert.Same(keeper, world.Singletons.Get<Keeper>());
        Assert.False(keeper!.IsDestroyed);
        var now = world.Singletons.Get<Controller>();
        Assert.NotNull(now);
        Assert.Equal("piece0", now!.Name);

        world.Scenes.Load(0); // the menu again: its keeper copy destroys itself
        Assert.Same(keeper, world.Singletons.Get<Keeper>());
        Assert.Single(world.FindBehaviours<Keeper>());
    }

    [Fact]
    public void A_background_load_reports_progress_up_to_0_9_and_keeps_new_objects_asleep_until_it_switches()
    {
        var built = new List<string>();
        var world = MakeWorld(built);
        var host = new HeadlessHost(world);
        world.Scenes.Load(0);
        var menuController = world.Singletons.Get<Controller>()!;

        var load = world.Scenes.LoadInBackground(1);
        var seen = new List<float>();
        // The cap of 20 frames turns a load that never finishes into a failed assert instead of a
        // hang.
        while (!load.IsDone && seen.Count < 20)
        {
            host.Step();
            seen.Add(load.Progress);
            if (!load.IsDone)
            {
                Assert.False(menuController.IsDestroyed);
                Assert.All(world.FindBehaviours<Controller>(includeInactive: true).Where(c => c.Name.StartsWith("piece")), c => Assert.False(c.registered));
            }
        }
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        // The final entry is the 1 recorded once the load was done, so it is left out here.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen);
        // The last step reports 0.9; the switch comes in the next frame, with no idle frame between.
        Assert.Equal(0.9f, seen[^2]);
        Assert.Single(seen, p => p == 0.9f);
        Assert.True(menuController.IsDestroyed);
        Assert.Equal("piece0", world.Singletons.Get<Controller>()!.Name);
        Assert.Equal(1, world.Scenes.Active!.Index);
    }

    /// <summary>
    /// Both cases run the same five steps: with a zero budget they take five frames, with an hour's
    /// budget just one.
    /// </summary>
    [Theory]
    [InlineData(0, 5)] // headless: one step a frame
    [InlineData(3_600_000, 1)] // a budget no step comes near: the whole build in the first frame
    public void A_background_loads_steps_fill_the_frames_budget(int budgetMs, int framesBuilding)
    {
        var world = new World(1);
        var host = new HeadlessHost(world);
        world.Scenes.Register(0, "menu", w => { new GameObject("menu"); return null; });
        int stepsRun = 0;
        IEnumerable<float> Steps(World w)
        {
            for (int i = 1; i <= 5; i++) { new GameObject("piece" + i); stepsRun++; yield return i / 5f; }
        }
        world.Scenes.Register(1, "game", Steps);
        world.Scenes.Load(0);
        world.Scenes.BackgroundStepBudget = TimeSpan.FromMilliseconds(budgetMs);
        var load = world.Scenes.LoadInBackground(1);
        var perFrame = new List<int>();
        while (!load.IsDone && perFrame.Count < 20)
        {
            int before = stepsRun;
            host.Step();
            // Counts the steps run in this one frame. A frame that does nothing but switch adds 0,
            // which is why the check below counts entries above 0.
            perFrame.Add(stepsRun - before);
        }
        Assert.True(load.IsDone);
        Assert.Equal(5, stepsRun);
        Assert.Equal(framesBuilding, perFrame.Count(n => n > 0));
        // Order matters as well as presence: the pieces must be listed as their steps made them,
        // whichever budget applied.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "piece" + i), world.Objects.Where(o => o.Name.StartsWith("piece")).Select(o => o.Name));
    }

    class Starter : Behaviour
    {
        /// <summary>
        /// Static, so one list serves the Starters that a scene builder creates without handing
        /// them a log; it outlives a scene and has to be cleared before use.
        /// </summary>
        public static readonly List<string> log = new();
        protected internal override void Start() => log.Add("start " + Name);
    }

    [Fact]
    public void The_frame_that_ends_in_a_switch_is_marked_not_to_draw_and_every_frame_to_draw_has_the_scene_started()
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        world.Scenes.Register(0, "Menu", w => { new GameObject("menu"); return null; });
        world.Scenes.Register(1, "Game", Game);
        static IEnumerable<float> Game(World w)
        {
            new GameObject("island").AddBehaviour<Starter>();
            yield return 0.5f;
            new GameObject("screen").AddBehaviour<Starter>();
            yield return 1f;
        }
        world.Scenes.Load(0);
        Assert.False(world.Scenes.SwitchedThisFrame); // set up between frames: the first frame draws it
        Starter.log.Clear();
        var load = world.Scenes.LoadInBackground(1);
        Assert.Equal(0f, load.Progress); // nothing is built outside a frame
        int skipped = 0;
        // Goes on until the load is done and both Starters have started, with ten frames as the
        // limit.
        for (int frame = 0; frame < 10 && !(load.IsDone && Starter.log.Count == 2); frame++)
        {
            host.Step();
            // The switch frame is not meant to be drawn, so it is counted and left unchecked: the
            // new scene may be active there before its objects have started.
            if (world.Scenes.SwitchedThisFrame) { skipped++; continue; }
            // A frame a window draws: the old scene, or the new one started.
            if (world.Scenes.Active!.Index == 1) Assert.Equal(new[] { "start island", "start screen" }, Starter.log);
            else Assert.Empty(Starter.log);
        }
        Assert.Equal(1, skipped);
        Assert.Equal(2, Starter.log.Count);
        Assert.Null(world.FindObject("menu"));

        world.Scenes.Load(0); // between frames: at once, and drawn
        Assert.False(world.Scenes.SwitchedThisFrame);
    }
}
