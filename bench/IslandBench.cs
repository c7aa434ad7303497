using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;
using Isola.Game.Island;

namespace Isola.Bench;

/// <summary>
/// The cost of making a new island, step by step, in one run: the noise map against a bare loop
/// over the same noise samples, the falloff, the tiles, the vegetation, and the whole new game
/// from the click to the first frame. Run: <c>dotnet run -c Release --project bench -- island</c>.
/// </summary>
public sealed class IslandBench : IBenchRunner
{
    public string Name => "island";
    public string Description => "new island: noise, falloff, tiles, vegetation, whole new game (goal: under 300 ms)";

    const int Size = 256, Octaves = 4, Runs = 7;

    public int Run(string[] args)
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        IsolaGame.LoadContent(content); // once, as the game does at launch

        double noise = Median(() => Noise.GenerateNoiseMap(Size, Size, 12345, 45, Octaves, 0.5f, 2, new Vector2(10, 20)));
        double bare = Median(BareNoiseLoop);
        double falloff = Median(() => FalloffGenerator.GenerateFalloffMap(Size, Size));
        double tiles = Median(() => NewIsland(content, environments: false));
        double withVegetation = Median(() => NewIsland(content, environments: true));
        double whole = Median(() => WholeNewGame(content));

        Console.WriteLine($"noise map {Size}x{Size}x{Octaves}:     {noise,8:F1} ms");
        Console.WriteLine($"bare loop, same samples:      {bare,8:F1} ms   (ratio {noise / bare:F2}, goal <= 1.5)");
        Console.WriteLine($"falloff map:                  {falloff,8:F1} ms");
        Console.WriteLine($"classification and tiles:     {tiles,8:F1} ms   (the map's steps, no vegetation)");
        Console.WriteLine($"vegetation:                   {withVegetation - tiles,8:F1} ms   (the map's steps with vegetation: {withVegetation:F1} ms)");
        Console.WriteLine($"whole new island:             {whole,8:F1} ms   (click to first frame; goal < 300)");
        return 0;
    }

    static double Median(System.Action run)
    {
        run(); // warm-up
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Runs / 2];
    }

    static float sink;

    /// <summary>The same noise samples in the same order with nothing else: the floor for the noise map.</summary>
    static void BareNoiseLoop()
    {
        float sum = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float freq = 1;
                for (int o = 0; o < Octaves; o++) { sum += Perlin.Noise(1000.5f + (x - 128) / 45f * freq, -777.25f + (y - 128) / 45f * freq); freq *= 2; }
            }
        sink = sum;
    }

    static void NewIsland(string content, bool environments)
    {
        var (world, dir) = NewWorld(content, dev: false);
        try
        {
            using var scope = world.MakeCurrent();
            // The island's steps behind the loading bar, on a map of the running scene (so its
            // trees wake as they are placed, as the game scene's do when it takes over).
            var map = world.Instantiate(world.Assets.Get<Template>("Map")!, Vector3.Zero).GetBehaviour<Map>()!;
            foreach (var _ in map.Prepare()) { }
            if (environments) foreach (var _ in map.Populate(true)) { }
        }
        finally { Directory.Delete(dir, true); }
    }

    static void WholeNewGame(string content)
    {
        var (world, dir) = NewWorld(content, dev: false);
        try
        {
            using var scope = world.MakeCurrent();
            GameController.instance?.ClearStorage();
            world.Scenes.Load(IsolaGame.GameScene);
            world.Step(1 / 60f);
        }
        finally { Directory.Delete(dir, true); }
    }

    static (World, string) NewWorld(string content, bool dev)
    {
        var dir = Path.Combine(Path.GetTempPath(), "isola-bench-" + Guid.NewGuid().ToString("N"));
        var world = new World(seed: 5);
        using var scope = world.MakeCurrent();
        IsolaGame.Install(world, new GameOptions(dir, content, dev, 5));
        world.Step(1 / 60f);
        return (world, dir);
    }
}
