using System.Diagnostics;
using Isola.Engine;
using Isola.Game;
using Isola.Game.GameFlow.Storage;

namespace Isola.Bench;

/// <summary>
/// Damages the files of a real saved game one at a time (bit and byte changes, truncation, junk,
/// swaps with another file of the set, replacement by one) and launches and continues the game on
/// each in-process, as a player's next start would. Prints a table by file kind: damaged and
/// reported, loaded and equal (to the undamaged game), loaded and different, crashed, hung, files
/// lost (a saved file deleted or changed by the game instead of kept). Exit code 1 when any crash,
/// hang or loss happened, or a saved-game file loaded different without a word; the two settings
/// files may fall back to their defaults without one.
/// Run: <c>dotnet run -c Release --project bench -- save-fuzz [--count N per file kind] [--seed S] [--minutes M] [--jobs J]</c>;
/// the minutes are the game time the autopilot plays before saving, the jobs the trials run at once.
/// </summary>
public sealed class SaveFuzzBench : IBenchRunner
{
    public string Name => "save-fuzz";
    public string Description => "damages each file of a real saved game N times and continues it in-process (--count N, --seed S, --minutes M, --jobs J)";

    static readonly string[] Columns = { "damaged+reported", "loaded equal", "loaded different", "crashed", "hung", "files lost" };
    const int Damaged = 0, Equal = 1, Different = 2, Crashed = 3, Hung = 4, Lost = 5;
    static readonly string[] Settings = { "language.dat", "audio.dat", "settings.json" };
    const int TrialSeed = 5;
    const double TrialTimeoutSeconds = 30;

    enum Mutation { BitFlip, ByteChange, Truncate, Junk, Swap, Replace }

    public int Run(string[] args)
    {
        int count = 200, seed = 1, minutes = 6, jobs = Math.Max(1, Environment.ProcessorCount / 2);
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--count" => SaveTools.TryInt(args, ref i, out count),
                "--seed" => SaveTools.TryInt(args, ref i, out seed),
                "--minutes" => SaveTools.TryInt(args, ref i, out minutes),
                "--jobs" => SaveTools.TryInt(args, ref i, out jobs) && jobs > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"save-fuzz: unknown or bad argument '{args[i]}' (use --count N, --seed S, --minutes M, --jobs J)");
                return 2;
            }
        }
        var content = ContentLoader.FindContentDir();
        if (content == null) { Console.Error.WriteLine("save-fuzz: no content folder found"); return 1; }

        var wall = Stopwatch.StartNew();
        // The game says what it finds on stderr; here the table says it.
        var stderr = Console.Error;
        Console.SetError(TextWriter.Null);
        var golden = SaveTools.MakeSavedGame(content, seed, minutes);
        var work = Directory.CreateTempSubdirectory("isola-fuzz-").FullName;
        try
        {
            var goldenData = Path.Combine(golden, "data");
            var kinds = Directory.GetFiles(goldenData).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
            Console.WriteLine($"save-fuzz: a saved game of {minutes} game minutes (seed {seed}), {kinds.Length} files; {count} mutations each");

            // The undamaged game, continued twice: what every other continue is compared with.
            var baseline = Trial(content, goldenData, work, null);
            var again = Trial(content, goldenData, work, null);
            if (baseline.outcome != Equal || again.signature != baseline.signature)
            {
                var differ = (baseline.signature ?? "").Split(';').Except((again.signature ?? "").Split(';')).Select(e => e.Split('=')[0]);
                stderr.WriteLine($"save-fuzz: the undamaged game does not continue the same way twice ({baseline.note ?? again.note ?? "different: " + string.Join(", ", differ)})");
                return 1;
            }

            var rows = new SortedDictionary<string, int[]>(StringComparer.Ordinal);
            foreach (var kind in kinds) rows[kind] = new int[Columns.Length];
            var notes = new List<string>();
            // Each mutation has its own random source, so a run is the same however the jobs interleave.
            var trials = kinds.SelectMany((kind, k) => Enumerable.Range(0, count).Select(n => (kind, k, n))).ToArray();
            Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = jobs }, t =>
            {
                var mutation = (Mutation)(t.n % 6);
                var rng = new Random(HashCode.Combine(seed, t.k, t.n));
                var (outcome, signature, note) = Trial(content, goldenData, work, dir => Mutate(dir, t.kind, kinds, mutation, rng));
                if (outcome == Equal && signature != baseline.signature) outcome = Different;
                lock (rows)
                {
                    rows[t.kind][outcome]++;
                    bool bad = outcome is Crashed or Hung or Lost || (outcome == Different && !Settings.Contains(t.kind));
                    if (bad && notes.Count < 20) notes.Add($"{t.kind} ({mutation}, #{t.n}): {Columns[outcome]}{(note != null ? ": " + note : "")}");
                }
            });
            SaveTools.PrintTable(Console.Out, Columns, rows);
            foreach (var n in notes) Console.WriteLine("  " + n);
            Console.WriteLine($"{count * kinds.Length} mutations in {wall.Elapsed.TotalSeconds:0} s");
            bool failed = rows.Any(r => r.Value[Crashed] + r.Value[Hung] + r.Value[Lost] > 0 || (!Settings.Contains(r.Key) && r.Value[Different] > 0));
            Console.WriteLine(failed ? "save-fuzz: FAILED" : "save-fuzz: every damaged saved game was reported and kept");
            return failed ? 1 : 0;
        }
        finally
        {
            Console.SetError(stderr);
            SaveTools.DeleteFolder(golden);
            SaveTools.DeleteFolder(work);
        }
    }

    static void Mutate(string dir, string kind, string[] kinds, Mutation mutation, Random rng)
    {
        var path = Path.Combine(dir, kind);
        var bytes = File.ReadAllBytes(path);
        string Other() { string o; do o = kinds[rng.Next(kinds.Length)]; while (o == kind && kinds.Length > 1); return Path.Combine(dir, o); }
        switch (mutation)
        {
            case Mutation.BitFlip:
                for (int k = rng.Next(1, 4); k > 0 && bytes.Length > 0; k--) bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8));
                break;
            case Mutation.ByteChange:
                for (int k = rng.Next(1, 5); k > 0 && bytes.Length > 0; k--) { int at = rng.Next(bytes.Length); bytes[at] = (byte)(bytes[at] + rng.Next(1, 256)); }
                break;
            case Mutation.Truncate:
                bytes = bytes[..rng.Next(Math.Max(1, bytes.Length))];
                break;
            case Mutation.Junk:
                var junk = new byte[rng.Next(1, 65)];
                rng.NextBytes(junk);
                if (rng.Next(2) == 0 || bytes.Length == 0) bytes = [.. bytes, .. junk];
                else { int at = rng.Next(bytes.Length); for (int k = 0; k < junk.Length && at + k < bytes.Length; k++) bytes[at + k] = junk[k]; }
                break;
            case Mutation.Swap:
                var other = Other();
                var theirs = File.ReadAllBytes(other);
                File.WriteAllBytes(other, bytes);
                bytes = theirs;
                break;
            case Mutation.Replace:
                bytes = File.ReadAllBytes(Other());
                break;
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>One launch and continue on a copy of the saved game, on a thread of its own so a hang is seen.</summary>
    static (int outcome, string? signature, string? note) Trial(string content, string goldenData, string work, Action<string>? mutate)
    {
        var root = Path.Combine(work, "trial-" + Environment.CurrentManagedThreadId);
        SaveTools.DeleteFolder(root);
        var data = Path.Combine(root, "data");
        SaveTools.CopyFolder(goldenData, data);
        mutate?.Invoke(data);
        var before = SaveTools.Hashes(data);

        (int, string?, string?) result = (Crashed, null, "did not finish");
        var thread = new Thread(() =>
        {
            try { result = Continue(content, root, data, before); }
            catch (Exception e) { result = (Crashed, null, $"{e.GetType().Name}: {e.Message}"); }
        }, 64 * 1024 * 1024) { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(TrialTimeoutSeconds))) return (Hung, null, $"no answer in {TrialTimeoutSeconds} s");
        return result;
    }

    static (int, string?, string?) Continue(string content, string root, string data, Dictionary<string, string> before)
    {
        var world = new World(TrialSeed);
        var host = new HeadlessHost(world);
        using var scope = world.MakeCurrent();
        IsolaGame.Install(world, new GameOptions(root, content, false, TrialSeed));
        host.Step();
        var game = GameController.instance!;
        if (!game.CanContinue())
        {
            // Not offered: every file must still be where it was, or in the set-aside folder.
            if (game.savedGameProblem == null && game.setAsideFolder == null) return (Lost, null, "not offered and not reported");
            var kept = game.setAsideFolder != null ? Merge(SaveTools.Hashes(data), SaveTools.Hashes(game.setAsideFolder)) : SaveTools.Hashes(data);
            // The settings may be written again with their defaults; the saved game's files may not.
            if (before.Any(kv => !Settings.Contains(kv.Key) && (!kept.TryGetValue(kv.Key, out var h) || h != kv.Value)))
                return (Lost, null, "a file was changed or removed at launch");
            if (game.savedGameProblem == null) return (Damaged, null, null); // another version: set aside
            // A new game keeps the damaged one aside.
            game.ClearStorage();
            if (game.setAsideFolder == null) return (Lost, null, "a new game did not keep the damaged game aside");
            var aside = SaveTools.Hashes(game.setAsideFolder);
            foreach (var (name, hash) in before)
            {
                if (Settings.Contains(name)) continue;
                if (!aside.TryGetValue(name, out var h) || h != hash) return (Lost, null, $"{name} was not kept aside");
            }
            return (Damaged, null, null);
        }
        MenuController.instance!.Continue();
        if (!host.RunUntil(() => Map.instance?.TileGrid != null && UiController.instance is { loading: false }, 20))
            return (Hung, null, "the continue did not finish loading");
        return (Equal, Signature(game), null);
    }

    static Dictionary<string, string> Merge(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        var m = new Dictionary<string, string>(a);
        foreach (var (k, v) in b) m.TryAdd(k, v);
        return m;
    }

    /// <summary>The continued game as saving it again writes it, and the settings in effect.</summary>
    static string Signature(GameController game)
    {
        if (!game.SaveData()) throw new InvalidOperationException("the continued game could not be saved again");
        var hashes = SaveTools.Hashes(game.storageFolder);
        // A road's parentId is the identity of an object of this run: only which segments share one counts.
        if (SaveFiles.ReadList<RoadData>(game.roadsStorageFile).Value is { } roads)
        {
            var order = new Dictionary<int, int>();
            hashes["roads.dat"] = string.Join("|", roads.Select(r =>
                $"{r.roadType},{(order.TryGetValue(r.parentId, out var k) ? k : order[r.parentId] = order.Count)},{r.position[0]},{r.position[1]},{r.inBuild}"));
            hashes.Remove(SaveManifest.FileName); // it holds the roads file's checksum
        }
        var audio = game.LoadAudioData();
        return string.Join(";", hashes.Where(kv => !Settings.Contains(kv.Key) && kv.Key != "why.txt").OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value))
               + $";language={game.language};audio={audio?.musicVolume},{audio?.sfxVolume}";
    }
}
