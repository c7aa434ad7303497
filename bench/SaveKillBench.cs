using System.Diagnostics;
using Isola.Engine;
using Isola.Game;
using Isola.Game.GameFlow.Storage;

namespace Isola.Bench;

/// <summary>
/// Kills the real game process at random moments of a save and exit, then starts it again and
/// continues, as a power cut or a crash would leave a player. Each run continues a real saved game
/// (the old one), plays a few seconds and saves (the new one); the kill lands somewhere between the
/// first file written and the last moved in. Prints a table by what the save was doing when it was
/// killed: wholly old, wholly new, mixed, damaged and reported, crashed and hung next starts,
/// files lost, temporary files left after the next start. Exit code 1 when any result is not
/// wholly old or wholly new, or the next start left temporary files or did not continue.
/// Run: <c>dotnet run -c Release --project bench -- save-kill [--count N] [--seed S] [--minutes M] [--jobs J] [--game path/Isola.dll]</c>.
/// </summary>
public sealed class SaveKillBench : IBenchRunner
{
    public string Name => "save-kill";
    public string Description => "kills the game N times during a save and exit and checks what the next start continues (--count N, --seed S, --jobs J, --game dll)";

    static readonly string[] Columns = { "wholly old", "wholly new", "mixed", "damaged", "crashed", "hung", "files lost", "temp left" };
    const int Old = 0, New = 1, Mixed = 2, Damaged = 3, Crashed = 4, Hung = 5, Lost = 6, TempLeft = 7;

    const string SaveScript = """
        wait 0.5
        click-ui ContinueButton
        wait 6
        key Enter
        wait 0.3
        key Enter
        wait 20
        key P
        wait 0.3
        click-ui SaveAndExitButton
        wait 1
        quit
        """;

    const string ContinueScript = """
        wait 0.5
        click-ui ContinueButton
        wait 6
        dump {0}
        quit
        """;

    public int Run(string[] args)
    {
        int count = 20, seed = 1, minutes = 4, jobs = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 3));
        string? gameDll = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--count" => SaveTools.TryInt(args, ref i, out count),
                "--seed" => SaveTools.TryInt(args, ref i, out seed),
                "--minutes" => SaveTools.TryInt(args, ref i, out minutes),
                "--jobs" => SaveTools.TryInt(args, ref i, out jobs) && jobs > 0,
                "--game" when i + 1 < args.Length => (gameDll = args[++i]) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"save-kill: unknown or bad argument '{args[i]}' (use --count N, --seed S, --minutes M, --jobs J, --game dll)");
                return 2;
            }
        }
        var content = ContentLoader.FindContentDir();
        gameDll ??= FindGame();
        if (content == null || gameDll == null || !File.Exists(gameDll))
        {
            Console.Error.WriteLine("save-kill: no content folder or no built game (build src/Desktop in Release, or give --game path/Isola.dll)");
            return 1;
        }

        var wall = Stopwatch.StartNew();
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        var old = SaveTools.MakeSavedGame(content, seed, minutes);
        Console.SetError(stderr);
        var work = Directory.CreateTempSubdirectory("isola-kill-").FullName;
        try
        {
            var script = Path.Combine(work, "save.txt");
            File.WriteAllText(script, SaveScript);
            var oldSet = GameFiles(Path.Combine(old, "data"));

            // The new game, saved whole twice: the save must come out the same both times to be told from a mix.
            var (newSet, saveSeconds) = Calibrate(gameDll, old, work, script);
            var (again, againSeconds) = Calibrate(gameDll, old, work, script);
            saveSeconds = Math.Min(saveSeconds, againSeconds);
            if (newSet == null || again == null || !Same(newSet, again) || Same(newSet, oldSet))
            {
                Console.Error.WriteLine("save-kill: the game does not save the continued game the same way twice, or saves nothing new");
                return 1;
            }
            Console.WriteLine($"save-kill: old and new saved games differ in {newSet.Count(kv => !oldSet.TryGetValue(kv.Key, out var h) || h != kv.Value)} of {newSet.Count} files; a save takes about {saveSeconds * 1000:0.0} ms; {count} kills");

            var rows = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
            var notes = new List<string>();
            var rng = new Random(seed);
            var delays = Enumerable.Range(0, count).Select(_ => rng.NextDouble() * saveSeconds * 1.1).ToArray();
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
            {
                var (phase, outcomes, note) = KillOnce(gameDll, old, Path.Combine(work, "k" + k), script, delays[k], oldSet, newSet);
                lock (rows)
                {
                    if (!rows.TryGetValue(phase, out var counts)) rows[phase] = counts = new int[Columns.Length];
                    foreach (var o in outcomes) counts[o]++;
                    if (note != null && notes.Count < 20) notes.Add($"kill {k} ({phase}): {note}");
                }
            });
            SaveTools.PrintTable(Console.Out, Columns, rows);
            foreach (var n in notes) Console.WriteLine("  " + n);
            Console.WriteLine($"{count} kills in {wall.Elapsed.TotalSeconds:0} s");
            bool failed = rows.Values.Any(c => c[Mixed] + c[Damaged] + c[Crashed] + c[Hung] + c[Lost] + c[TempLeft] > 0);
            Console.WriteLine(failed ? "save-kill: FAILED" : "save-kill: every kill continued as wholly the old or wholly the new game");
            return failed ? 1 : 0;
        }
        finally
        {
            SaveTools.DeleteFolder(old);
            SaveTools.DeleteFolder(work);
        }
    }

    static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Isola.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    /// <summary>The saved game's files: everything in the data folder but the settings, the lock and the set-aside folder.</summary>
    static Dictionary<string, string> GameFiles(string data) => SaveTools.Hashes(data)
        .Where(kv => kv.Key is not ("language.dat" or "audio.dat" or "settings.json") && !kv.Key.StartsWith('.'))
        .ToDictionary();

    static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var h) && h == kv.Value);

    static Process Start(string gameDll, string root, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(gameDll);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(root);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>A save that is not killed: the new set, and how long the save took from its first staged file to its end.</summary>
    static (Dictionary<string, string>? set, double seconds) Calibrate(string gameDll, string old, string work, string script)
    {
        var root = Path.Combine(work, "calibrate");
        SaveTools.DeleteFolder(root);
        SaveTools.CopyFolder(Path.Combine(old, "data"), Path.Combine(root, "data"));
        using var p = Start(gameDll, root, "--seed", "4", "--script", script);
        var staging = Path.Combine(root, "data", SaveSet.StagingFolder);
        var commit = Path.Combine(root, "data", SaveSet.CommitFolder);
        var clock = Stopwatch.StartNew();
        double start = -1, end = -1;
        while (!p.HasExited && clock.Elapsed.TotalSeconds < 60)
        {
            bool busy = Directory.Exists(staging) || Directory.Exists(commit);
            if (busy && start < 0) start = clock.Elapsed.TotalSeconds;
            if (!busy && start >= 0) { end = clock.Elapsed.TotalSeconds; break; }
        }
        p.WaitForExit(60_000);
        if (!p.HasExited) { p.Kill(true); return (null, 0); }
        if (p.ExitCode != 0) return (null, 0);
        double seconds = start >= 0 && end > start ? end - start : 0.02;
        return (GameFiles(Path.Combine(root, "data")), Math.Max(seconds, 0.002));
    }

    static (string phase, List<int> outcomes, string? note) KillOnce(string gameDll, string old, string root, string script, double delay,
        Dictionary<string, string> oldSet, Dictionary<string, string> newSet)
    {
        var outcomes = new List<int>();
        SaveTools.DeleteFolder(root);
        var data = Path.Combine(root, "data");
        SaveTools.CopyFolder(Path.Combine(old, "data"), data);
        var staging = Path.Combine(data, SaveSet.StagingFolder);
        var commit = Path.Combine(data, SaveSet.CommitFolder);

        using (var p = Start(gameDll, root, "--seed", "4", "--script", script))
        {
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && !Directory.Exists(staging) && !Directory.Exists(commit) && clock.Elapsed.TotalSeconds < 60) { }
            var at = Stopwatch.StartNew();
            while (at.Elapsed.TotalSeconds < delay && !p.HasExited) { }
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        string phase = Phase(staging, commit);

        // The next start: recovery, then a continue of whatever it finds.
        var dump = Path.Combine(root, "state.json");
        var contScript = Path.Combine(root, "continue.txt");
        File.WriteAllText(contScript, ContinueScript.Replace("{0}", dump));
        string? note = null;
        using (var next = Start(gameDll, root, "--seed", "6", "--script", contScript))
        {
            if (!next.WaitForExit(60_000)) { next.Kill(true); outcomes.Add(Hung); return (phase, outcomes, "the next start did not finish"); }
            if (next.ExitCode != 0) { outcomes.Add(Crashed); note = $"the next start ended with {next.ExitCode}"; }
        }
        if (Directory.Exists(staging) || Directory.Exists(commit) || Directory.GetFiles(data, "*.tmp").Length > 0)
            outcomes.Add(TempLeft);

        var now = GameFiles(data);
        bool isOld = Same(now, oldSet), isNew = Same(now, newSet);
        if (isOld) outcomes.Add(Old);
        else if (isNew) outcomes.Add(New);
        else
        {
            var status = SavedGameCheck.Run(new SaveSet(data, Array.Empty<string>()), 1, null);
            outcomes.Add(status.State == SavedGameState.Damaged ? Damaged : Mixed);
            note ??= "files: " + string.Join(", ", now.Keys.Where(n => (!oldSet.TryGetValue(n, out var o) || o != now[n]) && (!newSet.TryGetValue(n, out var w) || w != now[n])));
        }
        var expected = isNew ? newSet : oldSet;
        if (expected.Keys.Any(n => !now.ContainsKey(n))) outcomes.Add(Lost);
        // The continue must have opened the game it found.
        if (!File.Exists(dump) || !File.ReadAllText(dump).Contains("\"scene\": \"Game\"", StringComparison.Ordinal))
        {
            outcomes.Add(Crashed);
            note ??= "the next start did not continue";
        }
        SaveTools.DeleteFolder(root);
        return (phase, outcomes, note);
    }

    /// <summary>What the save was doing when it was killed, from what it left behind.</summary>
    static string Phase(string staging, string commit)
    {
        if (Directory.Exists(commit)) return "moving files in";
        if (!Directory.Exists(staging)) return "before or after";
        var last = new DirectoryInfo(staging).GetFiles().OrderBy(f => f.LastWriteTimeUtc).LastOrDefault();
        return last == null ? "staging (empty)" : "staging " + last.Name.Replace(".tmp", "");
    }
}
