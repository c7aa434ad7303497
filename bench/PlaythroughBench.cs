using System.Diagnostics;
using System.Globalization;
using Isola.Engine;
using Isola.Game.Tests.Buildings;

namespace Isola.Bench;

/// <summary>
/// A whole game played headless from a new island to the shuttle's launch by the autopilot, with
/// the tutorial off and no shortcuts (the enemies on unless <c>--enemies off</c>; <c>--no-army</c> never recruits and builds no tower): a line per milestone, a summary of the
/// village, then the game minutes the win took. Exit code 1 when the run got stuck, with what it
/// was waiting for.
/// Run: <c>dotnet run -c Release --project bench -- playthrough [--seed N] [--step seconds] [--content folder] [--enemies on|off] [--no-army]</c>;
/// a copy of the content folder with other numbers tries a tuning without touching the game's own.
/// The default step of a twentieth of a second plays the same game as the window's sixtieth
/// (the milestones agree within half a minute) in a third of the frames.
/// </summary>
public sealed class PlaythroughBench : IBenchRunner
{
    public const float DefaultStep = 1f / 20f;

    public string Name => "playthrough";
    public string Description => "plays a new game to the victory headless: milestones and the game minutes of the win (--seed N, --step s, --content dir, --enemies on|off, --no-army)";

    public int Run(string[] args)
    {
        int seed = 1;
        float step = DefaultStep;
        string? content = null;
        bool enemies = true, army = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
                    seed = s; i++; break;
                case "--step" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f > 0 && f <= 1f / 3f:
                    step = f; i++; break;
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    if (!Directory.Exists(content))
                    {
                        Console.Error.WriteLine($"playthrough: no content folder at '{content}'");
                        return 2;
                    }
                    break;
                case "--enemies" when i + 1 < args.Length && args[i + 1] is "on" or "off":
                    enemies = args[++i] == "on"; break;
                case "--no-army":
                    army = false; break;
                default:
                    Console.Error.WriteLine($"playthrough: unknown or bad argument '{args[i]}' (use --seed N, --step seconds up to 0.333, --content folder, --enemies on|off, --no-army)");
                    return 2;
            }
        }
        content ??= ContentLoader.FindContentDir();
        if (content == null)
        {
            Console.Error.WriteLine("playthrough: no content folder found above " + AppContext.BaseDirectory);
            return 1;
        }
        var wall = Stopwatch.StartNew();
        using var pilot = new Autopilot(seed, step, Console.Out, enemies, defend: army);
        bool won;
        try
        {
            pilot.Start(content);
            won = pilot.PlayToVictory();
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("playthrough: " + e.Message);
            return 1;
        }
        wall.Stop();
        string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
        var run = $"seed {seed}, step {F(step, "0.####")} s, enemies {(enemies ? "on" : "off")}{(army ? "" : ", no army")}, {F(wall.Elapsed.TotalSeconds, "0.0")} s of wall time";
        if (!won)
        {
            foreach (var line in pilot.Summary()) Console.WriteLine(line);
            Console.WriteLine($"stuck after {F(pilot.GameMinutes, "0.0")} game minutes, waiting for {pilot.Waiting} ({run})");
            return 1;
        }
        foreach (var line in pilot.Summary()) Console.WriteLine(line);
        Console.WriteLine($"victory in {F(pilot.GameMinutes, "0.0")} game minutes ({run})");
        return 0;
    }
}
