using System.Diagnostics;
using System.Globalization;
using Isola.Engine;
using Isola.Game.Tests.Buildings;

namespace Isola.Bench;

/// <summary>
/// A long game: the defending autopilot plays with the enemies on for hours of game time without
/// launching the shuttle. Every game minute it checks the rules a game must never break; every
/// half hour it saves, exits, continues and compares the game field by field; every hour it notes
/// the managed memory after a full collection.
/// Run: <c>dotnet run -c Release --project bench -- soak [--hours H] [--seed N] [--step seconds]</c>.
/// Exit code 1 on an exception, a broken rule, a save that did not come back as it was, or a lost village.
/// </summary>
public sealed class SoakBench : IBenchRunner
{
    public string Name => "soak";
    public string Description => "a long defended game with rule checks each minute, save-and-continue each half hour (--hours H, --seed N, --step s)";

    public int Run(string[] args)
    {
        double hours = 4; int seed = 1; float step = PlaythroughBench.DefaultStep;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hours" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0: hours = h; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s): seed = s; i++; break;
                case "--step" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= 1f / 3f: step = f; i++; break;
                default:
                    Console.Error.WriteLine($"soak: unknown or bad argument '{args[i]}' (use --hours H, --seed N, --step seconds up to 0.333)");
                    return 2;
            }
        }
        var content = ContentLoader.FindContentDir();
        if (content == null) { Console.Error.WriteLine("soak: no content folder found above " + AppContext.BaseDirectory); return 1; }
        var wall = Stopwatch.StartNew();
        using var pilot = new Autopilot(seed, step, log: null, enemies: true) { HoldLaunch = true };
        int checks = 0, breaks = 0, saves = 0, badSaves = 0, exceptions = 0;
        var memory = new List<(double hour, long bytes)>();
        double nextCheck = 1, nextSave = 30, nextHour = 60, end = hours * 60;
        string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        bool Goal()
        {
            if (pilot.GameMinutes >= nextCheck)
            {
                nextCheck += 1;
                checks++;
                foreach (var b in pilot.Invariants()) { breaks++; Console.WriteLine($"[{F(pilot.GameMinutes)} min] broken: {b}"); }
            }
            if (pilot.GameMinutes >= nextSave)
            {
                nextSave += 30;
                saves++;
                if (pilot.SaveAndContinue() is { } diff) { badSaves++; Console.WriteLine($"[{F(pilot.GameMinutes)} min] save and continue differs: {diff}"); }
                else Console.WriteLine($"[{F(pilot.GameMinutes)} min] saved and continued: the same game; waiting for {pilot.Waiting}");
            }
            if (pilot.GameMinutes >= nextHour)
            {
                nextHour += 60;
                long bytes = GC.GetTotalMemory(forceFullCollection: true);
                memory.Add((pilot.GameMinutes / 60, bytes));
                Console.WriteLine($"[{F(pilot.GameMinutes)} min] managed memory {bytes / 1048576.0:0.0} MiB, {pilot.World.BehaviourCount} behaviours, {pilot.World.Sprites.Count} sprites, {pilot.World.Physics.AreaCount} areas; {pilot.LedgerLine()}; waiting for {pilot.Waiting}");
            }
            return pilot.GameMinutes >= end;
        }
        bool reached = false;
        try
        {
            pilot.Start(content);
            reached = pilot.PlayUntil(Goal, end + 5, patienceMinutes: end + 5);
        }
        catch (Exception e) when (e is not ContentException)
        {
            exceptions++;
            Console.WriteLine($"[{F(pilot.GameMinutes)} min] exception: {e}");
        }
        catch (ContentException e) { Console.Error.WriteLine("soak: " + e.Message); return 1; }
        foreach (var line in pilot.Summary()) Console.WriteLine(line);
        string growth = "n/a";
        if (memory.Count >= 2)
        {
            long first = memory[0].bytes, peak = memory.Skip(1).Max(m => m.bytes);
            growth = $"{100.0 * (peak - first) / first:+0.0;-0.0}% from hour 1 to the highest later hour";
        }
        Console.WriteLine($"soak: seed {seed}, {F(pilot.GameMinutes)} game minutes ({(reached ? "played out" : "stopped: " + pilot.Waiting)}), {F(wall.Elapsed.TotalSeconds)} s of wall time; "
            + $"{exceptions} exceptions, {checks} checks with {breaks} broken rules, {saves} saves with {badSaves} that differed; memory {growth}");
        return exceptions + breaks + badSaves == 0 && reached ? 0 : 1;
    }
}
