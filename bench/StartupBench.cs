using System.Diagnostics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>Where the content load of a launch goes, in one fresh process.</summary>
public sealed class ContentLoadBench : IBenchRunner
{
    public string Name => "content";
    public string Description => "the content load of one launch, phase by phase";

    public int Run(string[] args)
    {
        var dir = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        var cache = args.Length == 2 && args[0] == "--cache-dir" ? new ContentCache(args[1]) : null;
        var assets = new AssetLibrary();
        var sw = Stopwatch.StartNew();
        void Phase(string name, System.Action a) { sw.Restart(); a(); Console.WriteLine($"{name,-12} {sw.Elapsed.TotalMilliseconds,8:F1} ms"); }
        Phase("texts", () => InterfaceTexts.Load(dir, assets));
        Phase("art", () => ArtPipeline.LoadDirectory(Path.Combine(dir, "art"), assets, cache));
        Phase("sounds", () => AudioContent.LoadSounds(Path.Combine(dir, "sounds"), assets, cache));
        Phase("music", () => AudioContent.LoadMusic(Path.Combine(dir, "music"), assets, cache));
        Phase("font", () => PixelFont.Load(Path.Combine(dir, "fonts", "pixel.json"), assets));
        Phase("animators", () => AnimatorController.LoadDirectory(Path.Combine(dir, "animators"), assets));
        Phase("templates", () => TemplateLoader.LoadDirectory(Path.Combine(dir, "templates"), assets, IsolaGame.Types));
        Phase("messages", () => MessageTexts.Load(dir, assets));
        return 0;
    }
}

/// <summary>
/// Process start to the first menu frame of the real executable in a window (run under xvfb-run
/// where there is no display), with a cold content cache and then a warm one. The first frame is
/// the moment the game has presented it (the game's own startup trace says when); the time until a
/// screenshot of it lands on disk, which adds reading the frame back and encoding it, is shown
/// beside it.
/// </summary>
public sealed class StartupBench : IBenchRunner
{
    public string Name => "startup";
    public string Description => "process start to the first menu frame, cold and warm content cache (build src/Desktop in Release first; needs a display or xvfb-run; --warm N launches, default 7)";

    public int Run(string[] args)
    {
        var exe = FindExecutable();
        if (exe == null) { Console.Error.WriteLine("startup bench: build the game first: dotnet build src/Desktop -c Release"); return 1; }
        int warmRuns = args.Length == 2 && args[0] == "--warm" && int.TryParse(args[1], out int n) && n > 0 ? n : 7;
        var dir = Directory.CreateTempSubdirectory("isola-startup-");
        try
        {
            string cache = Path.Combine(dir.FullName, "cache");
            var cold = Launch(exe, dir.FullName, cache, screenshot: false);
            if (cold == null) return 1;
            var warm = new List<(double presented, double? shot)>();
            for (int i = 0; i < warmRuns; i++)
            {
                var r = Launch(exe, dir.FullName, cache, screenshot: false);
                if (r == null) return 1;
                warm.Add(r.Value);
            }
            var shot = Launch(exe, dir.FullName, cache, screenshot: true);
            if (shot == null) return 1;
            Console.WriteLine($"cold cache: first frame presented {cold.Value.presented,6:F0} ms");
            Console.WriteLine($"warm cache, each launch: {string.Join(" ", warm.Select(w => w.presented.ToString("F0")))} ms");
            var sorted = warm.Select(w => w.presented).Order().ToList();
            double median = sorted[sorted.Count / 2];
            Console.WriteLine($"warm cache, --frames 1 --screenshot: screenshot on disk {shot.Value.shot,6:F0} ms");
            Console.WriteLine($"load average {LoadAverage()}");
            Console.WriteLine($"process start to the first menu frame: cold cache {cold.Value.presented,6:F0} ms, warm cache {median,6:F0} ms median of {warm.Count}, best {sorted[0]:F0}, worst {sorted[^1]:F0} (goal warm <= 500 ms: {(median <= 500 ? "met" : "MISSED")})");
            return 0;
        }
        finally { dir.Delete(true); }
    }

    static string LoadAverage()
    {
        try { return File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown"; }
        catch (IOException) { return "unknown"; }
    }

    static string? FindExecutable()
    {
        string name = OperatingSystem.IsWindows() ? "Isola.exe" : "Isola";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", "Release", "net10.0", name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Milliseconds from the launch to the first frame presented, and to the screenshot on disk when one was asked for.</summary>
    static (double presented, double? shot)? Launch(string exe, string root, string cache, bool screenshot)
    {
        string shot = Path.Combine(root, "first.png");
        File.Delete(shot);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["ISOLA_STARTUP_TRACE"] = "1";
        // Two frames: the window runs one update before its first drawn frame, and a one-frame run
        // closes before presenting anything (its screenshot is drawn off screen as it closes; that
        // run is the one the screenshot figure comes from, as in earlier reports).
        var argv = new List<string> { "--frames", screenshot ? "1" : "2", "--data-dir", Path.Combine(root, "data"), "--cache-dir", cache };
        if (screenshot) argv.AddRange(new[] { "--screenshot", shot });
        foreach (var a in argv) psi.ArgumentList.Add(a);
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        output.Wait();
        long? presented = null;
        foreach (var line in err.Split('\n'))
        {
            int at = line.LastIndexOf("; at ", StringComparison.Ordinal);
            if (line.Contains("first frame presented", StringComparison.Ordinal) && at > 0 && long.TryParse(line.AsSpan(at + 5).TrimEnd("\r)"), out long ticks)) presented = ticks;
        }
        if (p.ExitCode != 0 || (presented == null && !screenshot) || (screenshot && !File.Exists(shot)))
        {
            Console.Error.WriteLine($"startup bench: the game exited with {p.ExitCode}{(presented == null ? " without presenting a frame" : "")}: {err.Trim()}");
            return null;
        }
        double frame = presented == null ? double.NaN : (new DateTime(presented.Value, DateTimeKind.Utc) - started).TotalMilliseconds;
        return (frame, screenshot ? (File.GetLastWriteTimeUtc(shot) - started).TotalMilliseconds : null);
    }
}
