/*
 * Times RenderFrame.Build on a world full of sprites and prints the median time, the bytes
 * allocated per frame and the quad count. Run does the whole job twice, first with still sprites
 * and then with every fourth one moved before each build. The random seed is the same and walking
 * draws no numbers from it, so both rounds start from the same layout.
 */
using System.Diagnostics;
using System.Numerics;
using Isola.Engine;

namespace Isola.Bench;

/// <summary>
/// The frame build alone, without a window: 20,000 sprites in view, still or a quarter of them
/// walking, and the bytes it allocates. Run: <c>dotnet run -c Release --project bench -- spriteframe</c>.
/// </summary>
public sealed class SpriteFrameBench : IBenchRunner
{
    public string Name => "spriteframe";
    public string Description => "frame build of 20,000 sprites in view without a window: still, and a quarter walking";

    public int Run(string[] args)
    {
        foreach (bool walking in new[] { false, true })
        {
            var world = new World(seed: 5);
            world.Screen.Width = 1280; world.Screen.Height = 720;
            var camera = new GameObject(world, "Camera").AddBehaviour<Camera>();
            camera.zoom = 8;
            camera.Center = new Vector2(40, 22.5f);
            var atlas = new Texture("atlas", 256, 256);
            var sprites = new Sprite[256];
            for (int i = 0; i < sprites.Length; i++) sprites[i] = new Sprite($"s{i}", atlas, i % 16 * 16, i / 16 * 16, 16, 16, 0.5f, 0f, 8f);
            var rng = new System.Random(11);
            var walkers = new List<GameObject>();
            for (int i = 0; i < 20_000; i++)
            {
                var o = new GameObject(world, "unit") { LocalPosition = new Vector3(1 + rng.NextSingle() * 78, rng.NextSingle() * 43, 0) };
                var r = o.AddBehaviour<SpriteRenderer>();
                r.sprite = sprites[rng.Next(sprites.Length)];
                // A sprite higher up gets a lower order: y 2.5 gives -250 and y 10 gives -1000.
                r.sortingOrder = -(int)MathF.Ceiling(o.LocalPosition.Y * 100);
                if (walking && i % 4 == 0) walkers.Add(o);
            }
            var frame = new RenderFrame();
            var times = new List<double>();
            long bytes = 0;
            var sw = new Stopwatch();
            for (int f = 0; f < 400; f++)
            {
                foreach (var o in walkers)
                {
                    // A walker goes 0.02 to the right per frame and climbs 0.3 over 20 frames,
                    // then comes back down over the next 20.
                    var p = o.LocalPosition + new Vector3(0.02f, (f % 40 < 20 ? 1 : -1) * 0.015f, 0);
                    o.LocalPosition = p;
                    // The order is derived from y, so it has to be set again after each move.
                    o.GetBehaviour<SpriteRenderer>()!.sortingOrder = -(int)MathF.Ceiling(p.Y * 100);
                }
                // The counter covers this thread only, and both reads fall outside the timed span.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                frame.Build(world, camera);
                double ms = sw.Elapsed.TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The first 100 builds are warm-up, so 300 count towards both the time and the
                // bytes.
                if (f >= 100) { times.Add(ms); bytes += allocated; }
            }
            // The median below is read by position, at index 150 of 300, which needs sorted times.
            times.Sort();
            Console.WriteLine($"frame build, 20,000 sprites in view{(walking ? ", 5,000 walking" : ", all still")}: {times[times.Count / 2],6:F3} ms median, {bytes / times.Count} bytes a frame, {frame.WorldQuads.Count} quads");
        }
        return 0;
    }
}
