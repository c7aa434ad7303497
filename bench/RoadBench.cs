using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// Laying one road across the full island with the shipped road tiles: a recruiter finished at
/// one shore, the only refuge at the other, 255 tiles in one call, and the frame after it, which
/// takes the new tiles into the physics; then what a village's worth of finished tiles adds to
/// every frame. Run: <c>dotnet run -c Release --project bench -- roads</c>. Goal: the lay under 2 ms.
/// </summary>
public sealed class RoadBench : IBenchRunner
{
    public string Name => "roads";
    public string Description => "laying a road of 255 tiles across the full island, and the frame after (goal: the lay under 2 ms)";

    public int Run(string[] args)
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        IsolaGame.LoadContent(content);
        var dir = Path.Combine(Path.GetTempPath(), "isola-bench-roads-" + Guid.NewGuid().ToString("N"));
        try
        {
            var world = GameScene.Start(content, dir);
            using var scope = world.MakeCurrent();
            var b = BuildingsController.instance!;
            var units = UnitsController.instance!;
            var host = new HeadlessHost(world);
            // The node: a refuge at the west shore.
            var refuge = new GameObject(world, "Refuge") { LocalPosition = new Vector3(-126, 0, 0) }.AddBehaviour<Building>();
            refuge.refuge = true;
            b.refuges.Add(refuge);
            var from = new Vector2(127, 0);

            var lay = new List<double>();
            var frame = new List<double>();
            int tiles = 0;
            long allocated = 0;
            for (int run = 0; run < 160; run++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                b.PrepareRoad(from);
                double laid = sw.Elapsed.TotalMilliseconds;
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                sw.Restart();
                host.Step();
                double after = sw.Elapsed.TotalMilliseconds;
                tiles = b.roadsInBuild.Count;
                if (run >= 60) { lay.Add(laid); frame.Add(after); } // the first runs pay for compiling and warming up
                // Back to no road for the next run.
                foreach (var r in b.roadsInBuild.ToArray()) Behaviour.Destroy(r.GameObject.Parent ?? r.GameObject);
                b.roadsInBuild.Clear();
                b.squares.Clear();
                units.actions.Clear();
                host.Step();
            }
            // A village's worth of finished roads: what they cost every frame once built.
            double Frames(int n) { var sw = Stopwatch.StartNew(); host.Step(n); return sw.Elapsed.TotalMilliseconds / n; }
            host.Step(30);
            double bare = Frames(300);
            for (int row = 0; row < 4; row++) b.PrepareRoad(new Vector2(127, row * 3 + 3));
            foreach (var r in b.roadsInBuild.ToArray()) r.CompleteBuild();
            units.actions.Clear();
            host.Step(30);
            double withRoads = Frames(300);
            Console.WriteLine($"{b.roads.Count} finished tiles: {withRoads - bare:F3} ms a frame more than none ({bare:F3} -> {withRoads:F3})");
            lay.Sort();
            frame.Sort();
            // The least is the cost on a quiet machine; the median and the most show how busy it was.
            Console.WriteLine($"{tiles} tiles: lay {lay[0]:F3} ms least, {lay[lay.Count / 2]:F3} median, {lay[^1]:F3} most, {allocated / 1024} KB; "
                + $"the frame after: {frame[0]:F3} least, {frame[frame.Count / 2]:F3} median");
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
