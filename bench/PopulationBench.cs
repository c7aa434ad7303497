using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;
using Action = Isola.Game.Action;

namespace Isola.Bench;

/// <summary>
/// One frame of the population over the full island: villagers strolling, a third of them sent to
/// fell trees, for 125 to 4,000 villagers, so the cost per unit shows whether it stays linear.
/// Run: <c>dotnet run -c Release --project bench -- population</c>. Goal: 500 villagers under 2 ms.
/// </summary>
public sealed class PopulationBench : IBenchRunner
{
    public string Name => "population";
    public string Description => "population frame with 125-4,000 villagers strolling and working (goal: 500 under 2 ms, within 1.3x of linear per doubling from 250)";

    public int Run(string[] args)
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        IsolaGame.LoadContent(content);
        FrameCost(content, 125); // warm-up: the first run pays for compiling
        double previous = 0;
        double worst = 0;
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 125, 250, 500, 1000, 2000, 4000 };
        // The sizes take turns, and each keeps its best round: a burst of other work on the machine
        // then lands in one round of one size instead of deciding a ratio.
        var best = counts.ToDictionary(n => n, _ => (ms: double.MaxValue, bytes: 0L, collections: 0));
        for (int round = 0; round < Rounds; round++)
            foreach (int n in counts)
            {
                double ms = FrameCost(content, n);
                if (ms < best[n].ms) best[n] = (ms, LastBytesPerFrame, LastCollections);
            }
        foreach (int n in counts)
        {
            var (ms, bytes, collections) = best[n];
            string growth = previous > 0 ? $", {ms / previous,4:F2}x the half" : "";
            if (previous > 0 && n > 250) worst = Math.Max(worst, ms / previous);
            Console.WriteLine($"{n,5} villagers: {ms,7:F3} ms a frame, {ms * 1000 / n,6:F2} µs a villager{growth}; {bytes} bytes a frame, {collections} collections (best of {Rounds} rounds)");
            previous = ms;
        }
        Console.WriteLine(ThreadClock.IsProcessorTime ? "(processor time of the game's thread)" : "(wall time: no thread clock here)");
        Console.WriteLine($"worst growth per doubling from 250 to 4,000: {worst:F2}x (goal <= 1.3 x 2 = 2.6x: {(worst <= 2.6 ? "met" : "MISSED")})");
        return 0;
    }

    const int Rounds = 5;

    static long LastBytesPerFrame;
    static int LastCollections;

    static double FrameCost(string content, int villagers)
    {
        var dir = Path.Combine(Path.GetTempPath(), "isola-bench-pop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = GameScene.Start(content, dir);
            using var scope = world.MakeCurrent();
            DebugController.instance!.births = false;
            var map = Map.instance!;
            BuildingsController.instance!.campfire = new GameObject(world, "Campfire");
            ResourcesController.instance!.SumMaxVillagers(villagers);
            var units = UnitsController.instance!;
            var rng = new SeededRandom(4);
            for (int i = 0; i < villagers; i++)
            {
                var v = units.AddVillager()!;
                v.GameObject.WorldPosition = new Vector3(rng.Range(-90f, 90f), rng.Range(-90f, 90f), 0);
            }
            for (int i = 0; i < villagers / 3 && i < map.trees.Count; i++)
            {
                var t = map.trees[i * 7 % map.trees.Count];
                if (!t.free) continue;
                t.Use();
                var p = t.GameObject.WorldPosition;
                units.AddAction(new Action(Action.Type.Chop, new Vector2(p.X, p.Y), t.GameObject));
            }
            var host = new HeadlessHost(world);
            host.Step(120);
            const int frames = 600;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int collections = GC.CollectionCount(0);
            // The thread's processor time: other work on a shared machine does not stretch it.
            double start = ThreadClock.NowMs();
            host.Step(frames);
            double ms = (ThreadClock.NowMs() - start) / frames;
            LastBytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            LastCollections = GC.CollectionCount(0) - collections;
            return ms;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
