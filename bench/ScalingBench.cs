/*
 * Runs two comparisons one after the other and prints their figures. For the trigger step, Movers
 * builds a world of bouncing boxes with or without still areas, and Triggers times a frame of each
 * world in every round. For the layout, one game world is set up per object count and kept until
 * the end, and each is made current before its interface is timed. Both reduce their samples with
 * Median, and a missed goal is only printed: the exit code stays 0.
 */
using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// Costs that must follow what moves and what is on screen, not how much the world holds, each
/// measured side by side in one run: the trigger step with 2,000 moving boxes among 60,000 still
/// areas against the same boxes alone, and one layout pass of the game screen with 0, 10,000 and
/// 100,000 objects on the island.
/// </summary>
public sealed class ScalingBench : IBenchRunner
{
    public string Name => "scaling";
    public string Description => "trigger step among 60,000 still areas vs none; game screen layout with 0, 10,000, 100,000 world objects";

    public int Run(string[] args)
    {
        Triggers();
        Layout();
        return 0;
    }

    // ----- trigger step -----

    sealed class Movers
    {
        public readonly World World = new(seed: 1);
        readonly GameObject[] units;
        readonly Vector2[] positions, velocities;
        const float Size = 256, Step = 1f / 60f;

        /// <summary>
        /// With met false the Resources and Units layers are cut off from each other, so the still
        /// areas can cost time only by being in the world. They are kept from meeting one another
        /// in both cases.
        /// </summary>
        public Movers(int still, bool met)
        {
            var rng = new System.Random(2024);
            World.Physics.SetLayerCollision("Resources", "Resources", false);
            if (!met) World.Physics.SetLayerCollision("Resources", "Units", false);
            for (int i = 0; i < still; i++)
            {
                // Trees, boulders and bushes: static areas that never move.
                var o = new GameObject(World, "tree") { Layer = "Resources", LocalPosition = new Vector3(rng.NextSingle() * Size, rng.NextSingle() * Size, 0) };
                o.AddBehaviour(new BoxArea { size = new Vector2(0.8f, 0.8f), isStatic = true });
            }
            units = new GameObject[2000];
            positions = new Vector2[units.Length];
            velocities = new Vector2[units.Length];
            for (int i = 0; i < units.Length; i++)
            {
                positions[i] = new Vector2(rng.NextSingle() * Size, rng.NextSingle() * Size);
                float a = rng.NextSingle() * MathF.Tau, speed = 1 + rng.NextSingle() * 3;
                velocities[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
                units[i] = new GameObject(World, "unit") { Layer = "Units", LocalPosition = new Vector3(positions[i], 0) };
                units[i].AddBehaviour(new BoxArea { size = new Vector2(0.8f, 0.8f) });
            }
            // These steps keep the first ones after the objects are created out of the timed
            // frames.
            World.Step(Step);
            World.Step(Step);
        }

        public void Frame()
        {
            // The boxes move before the step, so the step works on this frame's positions. The
            // move is part of the timed frame in both worlds.
            Bouncers.Move(positions, velocities, units, units.Length, Step, Size);
            World.Step(Step);
        }
    }

    static void Triggers()
    {
        Triggers(met: false);
        Triggers(met: true);
    }

    static void Triggers(bool met)
    {
        var alone = new Movers(0, met);
        var among = new Movers(60_000, met);
        var a = new List<double>();
        var b = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < 900; f++)
        {
            // Taking turns, so both see the same machine.
            sw.Restart(); alone.Frame(); double ta = sw.Elapsed.TotalMilliseconds;
            sw.Restart(); among.Frame(); double tb = sw.Elapsed.TotalMilliseconds;
            // The first 100 rounds are warm-up and are dropped, which leaves 800 samples for each
            // world.
            if (f >= 100) { a.Add(ta); b.Add(tb); }
        }
        // Medians of 0.50 ms alone and 0.55 ms among give 1.10, within the goal of 1.20. The goal
        // is judged only when met is false.
        double ratio = Median(b) / Median(a);
        Console.WriteLine(met
            ? "still areas on a layer the boxes meet (each box overlaps a tree or two at any time: real enters and exits):"
            : "still areas on a layer the boxes do not meet (scenery, tap handles):");
        Console.WriteLine($"  trigger step, 2,000 moving boxes alone:            {Median(a),7:F3} ms a frame");
        Console.WriteLine($"  trigger step, the same among 60,000 still areas:   {Median(b),7:F3} ms a frame");
        Console.WriteLine(met
            ? $"  among / alone: {ratio:F2} (the overlaps' own work; no goal)"
            : $"  among / alone: {ratio:F2} (goal <= 1.20: {(ratio <= 1.2 ? "met" : "MISSED")})");
    }

    // ----- interface layout -----

    static void Layout()
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        var sizes = new[] { 0, 10_000, 100_000 };
        var dirs = new List<string>();
        var screens = new List<(int objects, World world, UiSystem ui, UiText label, UiRect moved)>();
        try
        {
            foreach (int n in sizes)
            {
                // The name is unique to each world and is listed before anything is installed, so
                // the finally block reaches the folder even if the set-up throws.
                var dir = Path.Combine(Path.GetTempPath(), "isola-bench-layout-" + Guid.NewGuid().ToString("N"));
                dirs.Add(dir);
                var world = new World(seed: 9);
                world.Screen.Width = 1920; world.Screen.Height = 1080;
                // The static instance members read below belong to the game being set up, so its
                // world has to be current until this loop pass ends.
                using var scope = world.MakeCurrent();
                IsolaGame.Install(world, new GameOptions(dir, content, false, 9));
                GameController.instance!.ClearStorage();
                world.Scenes.Load(IsolaGame.GameScene);
                world.Step(1 / 60f);
                var container = UnitsController.instance!.unitsContainer!;
                var sprite = world.Assets.Get<Sprite>("villager");
                for (int i = 0; i < n; i++)
                {
                    // Fills a grid of 200 by 200 places row by row: index 10,000 lands at (-100,
                    // -50). After 40,000 objects the grid starts over, so 100,000 objects put two
                    // or three on each place.
                    var o = new GameObject(world, "thing", container) { LocalPosition = new Vector3(i % 200 - 100, i / 200 % 200 - 100, 0) };
                    o.AddBehaviour<SpriteRenderer>().sprite = sprite;
                }
                world.Step(1 / 60f);
                var label = UiController.instance!.GameObject.GetBehavioursInChildren<UiText>().First(t => t.IsActiveAndEnabled);
                screens.Add((n, world, UiSystem.For(world), label, label.GameObject.GetBehaviour<UiRect>()!));
            }

            // The interface of a drawn frame (layout and its quads) four ways: laid out afresh each
            // time (as every frame was), with nothing changed (the change check alone), with one
            // label's text changed and with that label moved. The sizes take turns and each figure
            // is the best median of three turns, after a warm-up: on a shared machine a burst of
            // other work (or a collection of what came before) lands in one turn, not in one size.
            var frame = new RenderFrame();
            var sw = new Stopwatch();
            int k = 0;
            // Gives the median, in microseconds, of the last 1,000 of 1,500 passes. The change is
            // made before the watch starts, so only the work it causes inside Collect is counted.
            // The caller must have made this interface's world current.
            double Time(UiSystem ui, System.Action change)
            {
                var samples = new List<double>();
                for (int i = 0; i < 1500; i++)
                {
                    change();
                    frame.ScreenQuads.Clear();
                    sw.Restart();
                    ui.Collect(frame);
                    if (i >= 500) samples.Add(sw.Elapsed.TotalMilliseconds * 1000);
                }
                return Median(samples);
            }
            // Each entry takes a screen and returns the change to make before every pass. The
            // order fixes the columns of best printed below, and the layout check looks for the
            // name "still". The counter k flips the value on each call, so the text differs every
            // time; a timing makes 1,500 calls, an even number, so the label ends where it began.
            var kinds = new (string name, Func<(int objects, World world, UiSystem ui, UiText label, UiRect moved), System.Action> change)[]
            {
                ("full", s => s.ui.Invalidate),
                ("still", _ => () => { }),
                ("text", s => () => s.label.text = (k++ & 1) == 0 ? "1234" : "1235"),
                ("moved", s => () => s.moved.anchoredPosition = s.moved.anchoredPosition with { X = s.moved.anchoredPosition.X + ((k++ & 1) == 0 ? 1 : -1) }),
            };
            var best = new double[screens.Count, kinds.Length];
            for (int i = 0; i < screens.Count; i++) for (int j = 0; j < kinds.Length; j++) best[i, j] = double.MaxValue;
            var warm = Stopwatch.StartNew();
            // The clock is read only between full rounds over the screens, so the warm-up lasts at
            // least 1.5 seconds and finishes its round. Its medians are thrown away.
            while (warm.ElapsedMilliseconds < 1500)
                foreach (var s in screens) { using var scope = s.world.MakeCurrent(); Time(s.ui, s.ui.Invalidate); Time(s.ui, () => { }); }
            for (int turn = 0; turn < 3; turn++)
                for (int j = 0; j < kinds.Length; j++)
                    for (int i = 0; i < screens.Count; i++)
                    {
                        var s = screens[i];
                        using var scope = s.world.MakeCurrent();
                        // Every timing ends with a Collect after its last change, so the "still"
                        // kind starts with no change outstanding and this count must not move
                        // during its passes. If it does, the exception ends the bench once the
                        // folders are deleted.
                        long passes = s.ui.LayoutPasses;
                        best[i, j] = Math.Min(best[i, j], Time(s.ui, kinds[j].change(s)));
                        if (kinds[j].name == "still" && s.ui.LayoutPasses != passes) throw new InvalidOperationException("a still interface was laid out again");
                    }

            for (int i = 0; i < screens.Count; i++)
                Console.WriteLine($"game screen layout pass with {screens[i].objects,7:N0} objects on the island: {best[i, 0],8:F1} µs");
            for (int i = 0; i < screens.Count; i++)
                Console.WriteLine($"game screen, {screens[i].objects,7:N0} objects: full pass {best[i, 0],7:F1} µs | nothing changed {best[i, 1],6:F1} µs ({screens[i].ui.WatchedValues} values compared) | one label's text changed {best[i, 2],7:F1} µs | that label moved {best[i, 3],7:F1} µs");
            // Compares the slowest and fastest full pass, whichever size each belongs to: 100, 105
            // and 110 µs give 1.10, which is met.
            double spread = Enumerable.Range(0, screens.Count).Max(i => best[i, 0]) / Enumerable.Range(0, screens.Count).Min(i => best[i, 0]);
            Console.WriteLine($"  slowest / fastest: {spread:F2} (goal: independent of the world, within 1.20: {(spread <= 1.2 ? "met" : "MISSED")})");
        }
        finally
        {
            // A folder that was never created raises an IOException too, and is skipped so that
            // the others are still removed.
            foreach (var dir in dirs) { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
    }

    static double Median(List<double> v)
    {
        // Sorts a copy, so the caller's list keeps its order. An even count takes the mean of the
        // two middle values: 1, 2, 3, 10 gives 2.5. The list must not be empty, as the index would
        // then be -1.
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
