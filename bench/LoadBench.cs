/*
 * Times the start of a game from the click on new game or continue until the island is ready,
 * first in windows and then headless. LoadBench.Run finds or makes a save and calls
 * WindowRun.Launch for each mode and window size. Launch starts this same program again with
 * "--one", which leads through Run to RunChild; the child plays the click, times the presented
 * frames and prints a result line for Launch to parse. Measure then steps the same two starts
 * without a window, and MeasureSave times saving the continued game.
 */
using System.Diagnostics;
using System.Globalization;
using Isola.Engine;
using Isola.Engine.MonoGame;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// Click to the first island frame. In a real window (xvfb-run where there is no display), each
/// run a process of its own: the time from the frame that delivers the release of the new game or
/// continue button to the moment the first frame of the ready island is on screen, the menu frames
/// drawn in between with the loading bar's value, and a check that no drawn frame showed the game
/// scene before it was ready. Then the same headless, frame by frame. The continue is of the
/// autopilot's late-game save (made once, or taken from <c>--save DIR</c>).
/// </summary>
public sealed class LoadBench : IBenchRunner
{
    public string Name => "load";
    public string Description => "click to the first island frame in a window and headless, new game and continue of the autopilot's late-game save (--runs N, --minutes N, --save DIR, --shots DIR; needs a display or xvfb-run)";

    public int Run(string[] args)
    {
        // Has to come before the option loop, which would reject the child's positional arguments
        // as unknown.
        if (args.Length > 0 && args[0] == "--one") return WindowRun.RunChild(args[1..]);
        double minutes = 60;
        int runs = 5;
        string? save = null, shots = null;
        bool window = true;
        for (int i = 0; i < args.Length; i++)
        {
            // A value that parses but is out of range falls through to the last branch: "--minutes
            // 0" reports '0' as unknown and returns 2.
            if (args[i] == "--minutes" && i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0) minutes = m;
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) && r > 0) runs = r;
            else if (args[i] == "--save" && i + 1 < args.Length) save = args[++i];
            else if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--headless") window = false;
            else { Console.Error.WriteLine($"load bench: unknown argument '{args[i]}' (use --runs N, --minutes N, --save DIR, --shots DIR, --headless)"); return 2; }
        }
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        // A given folder without a version file is not an error: it is filled with a new save
        // below, and a later run can reuse it.
        if (save == null || !File.Exists(Path.Combine(save, "data", "version.dat")))
        {
            var sw = Stopwatch.StartNew();
            var made = SaveTools.MakeSavedGame(content, seed: 3, minutes);
            // With --save the made game is copied there and its own folder deleted. Without it the
            // made folder itself becomes the save and is left in place, its path printed below.
            if (save != null) { SaveTools.CopyFolder(Path.Combine(made, "data"), Path.Combine(save, "data")); SaveTools.DeleteFolder(made); }
            else save = made;
            Console.WriteLine($"late-game save ({minutes:0} game minutes of the autopilot) made in {sw.Elapsed.TotalSeconds:F0} s: {save}");
        }
        int failed = 0;
        if (window)
        {
            foreach (var size in new[] { "1280x720", "1920x1080" })
                foreach (bool continued in new[] { false, true })
                {
                    var times = new List<double>();
                    string? detail = null;
                    for (int run = 0; run < runs; run++)
                    {
                        var (ms, line) = WindowRun.Launch(save, continued, size, null);
                        // One failed run ends this mode and size and makes the exit code 1. Times
                        // gathered before it are still reported.
                        if (double.IsNaN(ms)) { Console.Error.WriteLine($"load bench: {line}"); failed++; break; }
                        times.Add(ms);
                        detail ??= line;
                    }
                    if (times.Count == 0) continue;
                    times.Sort();
                    // The middle of the sorted times: the third smallest of 5 runs, or the upper
                    // of the two middle ones for an even count.
                    double median = times[times.Count / 2];
                    Console.WriteLine($"{(continued ? "continue" : "new game"),-8} {size,-9}: click to first island frame median {median,4:F0} ms (min {times[0]:F0}, max {times[^1]:F0}, {times.Count} runs; goal <= 250 ms: {(median <= 250 ? "met" : "MISSED")})");
                    Console.WriteLine($"    first run: {detail}");
                }
            // Screenshots get runs of their own, so the timed runs request none. A failure here
            // appears only in the printed line and leaves the exit code alone.
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                foreach (var size in new[] { "1280x720", "1920x1080" })
                    foreach (bool continued in new[] { false, true })
                    {
                        var (_, line) = WindowRun.Launch(save, continued, size, shots);
                        Console.WriteLine($"shots {(continued ? "continue" : "new game")} {size}: {line}");
                    }
            }
        }
        Console.WriteLine("headless, frame by frame (fixed step; the bar's value as the menu set it in that frame):");
        foreach (bool continued in new[] { false, true })
        {
            // Each start has a fresh folder, and continue works on a copy of the save.
            var dir = Directory.CreateTempSubdirectory("isola-load-").FullName;
            try
            {
                if (continued) SaveTools.CopyFolder(Path.Combine(save, "data"), Path.Combine(dir, "data"));
                Measure(content, dir, continued);
            }
            finally { SaveTools.DeleteFolder(dir); }
        }
        return failed == 0 ? 0 : 1;
    }

    static void Measure(string content, string dir, bool continued)
    {
        var world = new World(11);
        using var scope = world.MakeCurrent();
        var host = new HeadlessHost(world);
        IsolaGame.Install(world, new GameOptions(dir, content, false, 11));
        // These frames run before the clock starts, so the menu's own start is not counted.
        host.Step(3);
        var menu = MenuController.instance!;
        // Started before the menu call, so work done inside that call is in the total although no
        // frame line shows it.
        var sw = Stopwatch.StartNew();
        if (continued) menu.Continue(); else menu.NewGame();
        var lines = new List<string>();
        int frames = 0;
        // The island counts as ready when the UI has stopped loading and the map has its tile
        // grid. The cap of 600 frames ends the loop if that never happens, and the totals are
        // printed all the same.
        while (!(UiController.instance is { loading: false } && Map.instance?.TileGrid != null) && frames < 600)
        {
            var t = sw.Elapsed.TotalMilliseconds;
            host.Step();
            frames++;
            var dt = sw.Elapsed.TotalMilliseconds - t;
            // The instance may still refer to a destroyed menu, so that is checked too; without a
            // live menu the column shows "-".
            string bar = MenuController.instance is { } m && !m.IsDestroyed ? $"{m.loadingBar?.slider?.Value:0.00} {m.loadingLabel}" : "-";
            lines.Add($"  frame {frames,3}: {dt,7:F1} ms  {bar}");
        }
        // The lines are kept until the total has been read, so writing them to the console is not
        // timed.
        Console.WriteLine($"{(continued ? "continue" : "new game")}: {sw.Elapsed.TotalMilliseconds:F0} ms, {frames} frames, {world.Objects.Count} objects ({Map.instance?.trees.Count} trees, {Map.instance?.boulders.Count} boulders, {Map.instance?.bushes.Count} bushes)");
        foreach (var l in lines) Console.WriteLine(l);
        if (continued) MeasureSave(world, host);
    }

    /// <summary>The save of the continued late game, as save and exit commits it (in its frame, on this disk).</summary>
    static void MeasureSave(World world, HeadlessHost host)
    {
        var game = GameController.instance!;
        var times = new List<double>();
        // Ten frames run between saves, outside the timing. The first failed save prints its error
        // and ends the measurement without a median.
        for (int i = 0; i < 7; i++)
        {
            host.Step(10);
            var sw = Stopwatch.StartNew();
            if (!game.SaveData()) { Console.WriteLine("the save failed: " + game.lastSaveError?.Message); return; }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // Counts the files directly in the storage folder, not those in subfolders.
        long bytes = Directory.GetFiles(game.storageFolder).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"late-game save on disk: median {times[times.Count / 2]:F1} ms of {times.Count} (min {times[0]:F1}, max {times[^1]:F1}; {bytes / 1024} KiB; goal <= 50 ms: {(times[times.Count / 2] <= 50 ? "met" : "MISSED")})");
    }
}

/// <summary>One measured start of a game in a real window, in a process of its own.</summary>
static class WindowRun
{
    /// <summary>Runs one measurement in a child process; the time in ms (NaN when it failed) and its line.</summary>
    public static (double ms, string line) Launch(string save, bool continued, string size, string? shots)
    {
        var dir = Directory.CreateTempSubdirectory("isola-loadwin-").FullName;
        try
        {
            if (continued) SaveTools.CopyFolder(Path.Combine(save, "data"), Path.Combine(dir, "data"));
            // Starts the program that is running now. If that is the dotnet host, the path of this
            // assembly has to be the first argument.
            var exe = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(LoadBench).Assembly.Location);
            // RunChild reads what follows "--one" by position, so the order must match there; "-"
            // means no screenshots.
            foreach (var a in new[] { "load", "--one", dir, continued ? "continue" : "new", size, shots ?? "-" }) psi.ArgumentList.Add(a);
            // Selects OpenAL Soft's null output, so the child needs no sound device.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            // Both streams are read while the child runs. A child that filled a pipe nobody was
            // emptying would block and never exit.
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            // Kills the child's whole process tree, so no window is left behind.
            if (!p.WaitForExit(60_000)) { p.Kill(true); return (double.NaN, "the window run did not finish in a minute"); }
            string err = errTask.Result;
            string output = outTask.Result.Trim();
            // Other output is ignored: only the last line starting with "result " counts.
            var last = output.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || last == null) return (double.NaN, $"the window run failed ({p.ExitCode}): {err.Trim()} {output}");
            // At most three parts, so the text keeps its spaces: "result 212.4 212 ms (...)" gives
            // 212.4 and "212 ms (...)".
            var parts = last.Split(' ', 3);
            return (double.Parse(parts[1], CultureInfo.InvariantCulture), parts[2]);
        }
        finally { SaveTools.DeleteFolder(dir); }
    }

    /// <summary>The child: opens the window on the menu, clicks, and times until the island is on screen.</summary>
    public static int RunChild(string[] args)
    {
        string dir = args[0];
        bool continued = args[1] == "continue";
        var sizeParts = args[2].Split('x');
        int width = int.Parse(sizeParts[0], CultureInfo.InvariantCulture), height = int.Parse(sizeParts[1], CultureInfo.InvariantCulture);
        string? shots = args[3] == "-" ? null : args[3];
        var content = ContentLoader.FindContentDir()!;
        var world = new World(11);
        using var scope = world.MakeCurrent();
        string button = continued ? "ContinueButton" : "NewGameButton";
        var clock = Stopwatch.StartNew();
        double clickAt = double.NaN, islandAt = double.NaN;
        int menuFrames = 0, frame = 0, shot = 0;
        bool halfDrawn = false, released = false, done = false;
        double halfDrawnAt = double.NaN;
        (int g0, int g1, int g2, TimeSpan pause) gcAtClick = default;
        var bar = new List<string>();
        var gaps = new List<double>();
        var work = new List<double>();
        double lastPresent = 0;
        string? problem = null;

        bool Ready() => UiController.instance is { loading: false } && Map.instance?.TileGrid != null;
        double frameStart = 0;
        world.FrameStarting += w =>
        {
            frame++;
            frameStart = clock.Elapsed.TotalMilliseconds;
            // The count includes the frames before the click. At the cap of 60 frames a second,
            // 400 frames take nearly seven seconds.
            if (frame > 400 && !done) { problem = "no island after 400 frames"; w.Quit(); return; }
            // The button is pressed in frame 30 and released in frame 31, so the menu sees two
            // separate states.
            if (frame is not (30 or 31)) return;
            // The window feeds the real pointer every frame: the click is put over it in both frames.
            if (!UiSystem.For(w).TryFindElementCenter(button, out var at)) { problem = $"no {button} on the menu"; w.Quit(); return; }
            w.Input.SetMousePosition(at);
            if (frame == 30) w.Input.SetMouseButton(MouseButton.Left, true);
            else
            {
                w.Input.SetMouseButton(MouseButton.Left, false);
                released = true;
                // Timing starts at the release, not at the press a frame earlier.
                clickAt = clock.Elapsed.TotalMilliseconds;
                // A snapshot of the collector's counters, subtracted at the end so the result
                // shows only what happened after the click.
                gcAtClick = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
            }
        };
        var options = new WindowOptions
        {
            Width = width, Height = height, FrameCap = 60,
            Presented = () =>
            {
                if (!released || done) return;
                // The first gap runs from the click, later ones from the previous present: a click
                // at 500 with presents at 520 and 545 gives 20 and 25.
                gaps.Add(clock.Elapsed.TotalMilliseconds - (gaps.Count == 0 ? clickAt : lastPresent));
                // Counted from the start of this frame, so time that passed between the last
                // present and that start is left out.
                work.Add(clock.Elapsed.TotalMilliseconds - frameStart);
                lastPresent = clock.Elapsed.TotalMilliseconds;
                using var s = world.MakeCurrent();
                bool game = world.Scenes.Active?.Index == IsolaGame.GameScene;
                // Only the first such frame is noted. The run goes on, so that the error can also
                // say when the island was ready.
                if (game && !Ready() && !halfDrawn) { halfDrawn = true; halfDrawnAt = clock.Elapsed.TotalMilliseconds; }
                if (game && Ready())
                {
                    // Taken before the screenshot is requested, so the request cannot lengthen the
                    // result.
                    islandAt = clock.Elapsed.TotalMilliseconds;
                    done = true;
                    if (shots != null) Shot(world, shots, continued, args[2], "island", ref shot);
                    world.Quit();
                    return;
                }
                if (MenuController.instance is { started: true } menu)
                {
                    menuFrames++;
                    bar.Add(string.Create(CultureInfo.InvariantCulture, $"{menu.loadingBar?.slider?.Value ?? 0:0.00}"));
                    if (shots != null) Shot(world, shots, continued, args[2], $"bar{menuFrames}", ref shot);
                }
            },
        };
        using var host = new WindowHost(world, options);
        host.Ready += _ => IsolaGame.Install(world, new GameOptions(dir, content, false, 11));
        host.Run();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        if (double.IsNaN(islandAt)) { Console.Error.WriteLine("the island never came on screen"); return 1; }
        double ms = islandAt - clickAt;
        // Exits with 1 and prints no result line, so Launch returns NaN for this run.
        if (halfDrawn)
        {
            // Reported, not timed as a success: the player saw a half-made game screen.
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"a frame of the game scene was drawn before it was ready: {halfDrawnAt - clickAt:F0} ms after the click, the island {ms:F0} ms after it"));
            return 1;
        }
        // Launch parses the first number, so it is written with the invariant culture; the rounded
        // one after it begins the readable part.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {ms:F1} {ms:F0} ms ({GC.CollectionCount(0) - gcAtClick.g0}/{GC.CollectionCount(1) - gcAtClick.g1}/{GC.CollectionCount(2) - gcAtClick.g2} collections, {(GC.GetTotalPauseDuration() - gcAtClick.pause).TotalMilliseconds:F0} ms paused), {menuFrames} loading frames drawn (bar {string.Join(" ", bar)}; frames on screen after {string.Join(" + ", gaps.Select(g => g.ToString("F0", CultureInfo.InvariantCulture)))} ms, of which step and draw {string.Join(" + ", work.Select(g => g.ToString("F0", CultureInfo.InvariantCulture)))} ms), {world.Objects.Count} objects, no half-drawn frame"));
        return 0;
    }

    /// <summary>
    /// The counter is shared across calls and put before the label, so the names sort in the order
    /// taken, as in "new-1280x720-03-bar3.png". Without a screenshot service nothing is requested.
    /// </summary>
    static void Shot(World world, string folder, bool continued, string size, string what, ref int n)
    {
        n++;
        world.Services.Get<IScreenshotService>()?.RequestScreenshot(Path.Combine(folder, $"{(continued ? "continue" : "new")}-{size}-{n:00}-{what}.png"));
    }
}
