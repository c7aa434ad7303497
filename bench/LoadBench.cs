using System.Diagnostics;
using System.Globalization;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// Click to the first island frame, headless: every frame from the press of new game or continue
/// to the first frame of the ready game scene, timed, with the loading bar's value and text.
/// </summary>
public sealed class LoadBench : IBenchRunner
{
    public string Name => "load";
    public string Description => "new game and continue of the autopilot's late-game save: frames and time from the click to the island (--minutes N, --save DIR)";

    public int Run(string[] args)
    {
        double minutes = 60;
        string? save = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
            else if (args[i] == "--save" && i + 1 < args.Length) save = args[++i];
            else { Console.Error.WriteLine($"load bench: unknown argument '{args[i]}' (use --minutes N, --save DIR)"); return 2; }
        }
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        if (save == null || !Directory.Exists(Path.Combine(save, "data")))
        {
            var sw = Stopwatch.StartNew();
            var made = SaveTools.MakeSavedGame(content, seed: 3, minutes);
            if (save != null) { SaveTools.CopyFolder(Path.Combine(made, "data"), Path.Combine(save, "data")); SaveTools.DeleteFolder(made); }
            else save = made;
            Console.WriteLine($"late-game save made in {sw.Elapsed.TotalSeconds:F0} s: {save}");
        }
        foreach (bool continued in new[] { false, true, false, true })
        {
            var dir = Directory.CreateTempSubdirectory("isola-load-").FullName;
            try
            {
                if (continued) SaveTools.CopyFolder(Path.Combine(save, "data"), Path.Combine(dir, "data"));
                Measure(content, dir, continued);
            }
            finally { SaveTools.DeleteFolder(dir); }
        }
        return 0;
    }

    static void Measure(string content, string dir, bool continued)
    {
        var world = new World(11);
        using var scope = world.MakeCurrent();
        var host = new HeadlessHost(world);
        IsolaGame.Install(world, new GameOptions(dir, content, false, 11));
        host.Step(3);
        var menu = MenuController.instance!;
        var sw = Stopwatch.StartNew();
        if (continued) menu.Continue(); else menu.NewGame();
        var lines = new List<string>();
        int frames = 0;
        while (!(UiController.instance is { loading: false } && Map.instance?.TileGrid != null) && frames < 600)
        {
            var t = sw.Elapsed.TotalMilliseconds;
            host.Step();
            frames++;
            var dt = sw.Elapsed.TotalMilliseconds - t;
            string bar = MenuController.instance is { } m && !m.IsDestroyed ? $"{m.loadingBar?.slider?.Value:0.00} {m.loadingLabel}" : "-";
            lines.Add($"  frame {frames,3}: {dt,7:F1} ms  {bar}");
        }
        Console.WriteLine($"{(continued ? "continue" : "new game")}: {sw.Elapsed.TotalMilliseconds:F0} ms, {frames} frames, {world.Objects.Count} objects, {Map.instance?.trees.Count} trees, {Map.instance?.boulders.Count} boulders, {Map.instance?.bushes.Count} bushes, seed {Map.instance?.seed}");
        foreach (var l in lines.Where(l => !l.Contains("  0.0 ms"))) Console.WriteLine(l);
    }
}
