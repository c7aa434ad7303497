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
/// when its screenshot lands on disk (a one-frame run writes it right after drawing it).
/// </summary>
public sealed class StartupBench : IBenchRunner
{
    public string Name => "startup";
    public string Description => "process start to the first menu frame, cold and warm content cache (build src/Desktop in Release first; needs a display or xvfb-run)";

    public int Run(string[] args)
    {
        var exe = FindExecutable();
        if (exe == null) { Console.Error.WriteLine("startup bench: build the game first: dotnet build src/Desktop -c Release"); return 1; }
        var dir = Directory.CreateTempSubdirectory("isola-startup-");
        try
        {
            string cache = Path.Combine(dir.FullName, "cache");
            double cold = Launch(exe, dir.FullName, cache);
            if (double.IsNaN(cold)) return 1;
            var warm = new List<double>();
            for (int i = 0; i < 5; i++) warm.Add(Launch(exe, dir.FullName, cache));
            warm.Sort();
            double median = warm[warm.Count / 2];
            Console.WriteLine($"process start to the first menu frame: cold cache {cold,6:F0} ms, warm cache {median,6:F0} ms median of {warm.Count} (goal warm <= 500 ms: {(median <= 500 ? "met" : "MISSED")})");
            return 0;
        }
        finally { dir.Delete(true); }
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

    static double Launch(string exe, string root, string cache)
    {
        string shot = Path.Combine(root, "first.png");
        File.Delete(shot);
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(root, "data"), "--cache-dir", cache }) psi.ArgumentList.Add(a);
        var started = DateTime.UtcNow;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(shot))
        {
            Console.Error.WriteLine($"startup bench: the game exited with {p.ExitCode}: {err.Trim()}");
            return double.NaN;
        }
        return (File.GetLastWriteTimeUtc(shot) - started).TotalMilliseconds;
    }
}
