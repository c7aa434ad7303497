/*
 * Turns the argument list into a DesktopOptions record, or throws a UsageException that DesktopApp
 * prints as one line and answers with its bad-usage exit code. Parse walks the list once: it
 * checks each name against Known, refuses repeats, and lets the switch read and check the value
 * through Value, which moves the shared index past it. Rules that involve several options wait
 * until the loop is over, so the order of the options does not matter. A new option needs an entry
 * in Known, a case in the switch and a line in Usage.
 */
using System.Globalization;

namespace Isola.Desktop;

/// <summary>What the command line asked for. Null means "not given".</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// When null, DesktopApp falls back to the platform's data folder, and reports a usage error if
    /// the user has none.
    /// </summary>
    public string? DataDir { get; init; }
    public string? CacheDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// At least 1 when set. Parse also fills it in for a headless --list-ui run that has no other
    /// end.
    /// </summary>
    public long? Frames { get; init; }
    public int? Seed { get; init; }
    public string? ScriptPath { get; init; }
    public string? DumpPath { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Dev { get; init; }
    /// <summary>
    /// Holds NoiseMap, ColorMap or FalloffMap in exactly that spelling, because DesktopApp turns it
    /// into a Map.DrawMode with a case-sensitive Enum.Parse.
    /// </summary>
    public string? MapPreview { get; init; }
    /// <summary>A lighting mode of the development settings: village, buildings or none.</summary>
    public string? Lighting { get; init; }
    /// <summary>The window's size in pixels, when given.</summary>
    public (int Width, int Height)? Size { get; init; }
    /// <summary>
    /// When true, the other properties hold only what stood before --help, and the checks across
    /// options have not run.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Window frame cap: frames a second, or null for unlimited.</summary>
    public int? Fps { get; init; } = 60;
    /// <summary>
    /// Tells a typed "--fps 60" from the default 60, which Fps alone cannot show. DesktopApp passes
    /// it on as FrameCapGiven.
    /// </summary>
    public bool FpsGiven { get; init; }
    /// <summary>The view scrolls when the pointer rests at the window's edge.</summary>
    public bool EdgeScroll { get; init; }
    /// <summary>Print the interface elements on screen when the run ends.</summary>
    public bool ListUi { get; init; }
}

/// <summary>A command line that cannot be run; the message is one line naming the bad part.</summary>
internal sealed class UsageException(string message) : Exception(message);

internal static class CommandLine
{
    public const string Usage = """
        Usage: Isola [options]

          --data-dir DIR     root of the storage folder (saves, settings)
          --cache-dir DIR    where generated art and sounds are kept between launches
          --headless         no window: step the game at 1/60 s as fast as possible
          --frames N         quit after N frames; in a window, N drawn frames, and a script
                             still running carries on to its end first
          --fps N            window frame cap: 30, 60 (default, with vsync), 120, 144 or unlimited;
                             over the one in the settings, for this run
          --edge-scroll      scroll the view when the pointer rests at the window's edge (also a
                             setting)
          --seed N           seed of the game's random source (default: from the clock)
          --script FILE      drive the game with a script of input commands
          --dump FILE        write a JSON snapshot of the game state when the run ends
          --screenshot FILE  write a PNG of the window when the run ends (window only)
          --size WxH         open the window at W by H pixels (default 1280x720)
          --dev              developer aids
          --list-ui          when the run ends, print the interface elements on screen (name,
                             then the centre in window pixels from the top left)
          --map-preview MODE show the island's NoiseMap, ColorMap or FalloffMap (tuning)
          --lighting MODE    village (one light over the settlement), buildings (each lights
                             itself) or none (no fog of war); default: village, none with --dev
          --help             show this text

        A headless run needs --frames, --script or --list-ui (alone, it stops after a second); it ends at the frame limit, at the end of
        the script, or when the game quits.

        Script commands, one a line (# starts a comment):
          wait SECONDS                   let time pass
          key NAME                       press a key in one frame, release it in the next
          click-ui ELEMENT               click the centre of an interface element
          tap-world X Y                  click the screen point over world point X Y
          drag-ui-to-world ELEMENT X Y   press on an element, move to world point X Y, release
          press-ui ELEMENT               press (and hold) on an interface element
          press-world X Y                press (and hold) over world point X Y
          move-world X Y                 move the pointer to world point X Y, holding what is held
          release                        let the held button go
          dump FILE                      write a JSON snapshot of the game state
          screenshot FILE                write a PNG of the window (window only)
          quit                           end the run
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Tested before Known, which lists neither spelling. It returns at once, so "--help
            // --bogus" shows the help, while "--bogus --help" fails on the first argument.
            if (a is "--help" or "-h") return o with { Help = true };
            // Past this check the switch needs no default case. A name listed in Known but missing
            // from the switch would be accepted and do nothing.
            if (!Known.Contains(a)) throw new UsageException($"unknown argument \"{a}\" (see --help)");
            if (!seen.Add(a)) throw new UsageException($"{a} is given twice");

            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--list-ui": o = o with { ListUi = true }; break;
                case "--edge-scroll": o = o with { EdgeScroll = true }; break;
                case "--fps":
                {
                    string v = Value(args, ref i, "30, 60, 120, 144 or unlimited");
                    // Null is the value for unlimited, so FpsGiven has to be set here too. The
                    // break leaves the switch, not the loop.
                    if (v == "unlimited") { o = o with { Fps = null, FpsGiven = true }; break; }
                    // NumberStyles.None takes digits only, so "+60" and "60 " are refused; 90
                    // parses but is refused because it is not in FrameCaps.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || Array.IndexOf(FrameCaps, fps) < 0)
                        throw new UsageException($"--fps: \"{v}\" is not 30, 60, 120, 144 or unlimited");
                    o = o with { Fps = fps, FpsGiven = true };
                    break;
                }
                case "--data-dir": o = o with { DataDir = Value(args, ref i, "a folder") }; break;
                case "--cache-dir": o = o with { CacheDir = Value(args, ref i, "a folder") }; break;
                case "--script": o = o with { ScriptPath = Value(args, ref i, "a file name") }; break;
                case "--dump": o = o with { DumpPath = Value(args, ref i, "a file name") }; break;
                case "--screenshot": o = o with { ScreenshotPath = Value(args, ref i, "a file name") }; break;
                case "--map-preview":
                {
                    string v = Value(args, ref i, "NoiseMap, ColorMap or FalloffMap");
                    if (v is not ("NoiseMap" or "ColorMap" or "FalloffMap"))
                        throw new UsageException($"--map-preview: \"{v}\" is not NoiseMap, ColorMap or FalloffMap");
                    o = o with { MapPreview = v };
                    break;
                }
                case "--lighting":
                {
                    string v = Value(args, ref i, "village, buildings or none");
                    if (v is not ("village" or "buildings" or "none"))
                        throw new UsageException($"--lighting: \"{v}\" is not village, buildings or none");
                    o = o with { Lighting = v };
                    break;
                }
                case "--frames":
                {
                    string v = Value(args, ref i, "a number of frames");
                    // Digits only: "-5" and a number too large for a long both fail here, as not a
                    // whole number. Zero parses and is caught by the next check.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                        throw new UsageException($"--frames: \"{v}\" is not a whole number");
                    if (n < 1) throw new UsageException($"--frames: {n} is not at least 1");
                    o = o with { Frames = n };
                    break;
                }
                case "--size":
                {
                    string v = Value(args, ref i, "a size such as 1920x1080");
                    // Either case of the letter separates the numbers. "1920x" gives two parts
                    // with the second empty, which fails to parse, and "1x2x3" gives three, which
                    // fails the length test.
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                        throw new UsageException($"--size: \"{v}\" is not WIDTHxHEIGHT, such as 1920x1080");
                    // Both limits are inclusive and apply to each side separately: 320x180 and
                    // 7680x4320 pass, 319x1080 does not.
                    if (w < 320 || h < 180 || w > 7680 || h > 4320)
                        throw new UsageException($"--size: {w}x{h} is outside 320x180 to 7680x4320");
                    o = o with { Size = (w, h) };
                    break;
                }
                case "--seed":
                {
                    string v = Value(args, ref i, "a number");
                    // A sign is allowed here, unlike in the other numbers. "--seed -5" works
                    // because Value refuses only a next argument that starts with two dashes.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                        throw new UsageException($"--seed: \"{v}\" is not a whole number from {int.MinValue} to {int.MaxValue}");
                    o = o with { Seed = s };
                    break;
                }
            }
        }

        // Without a window, the run needs a frame limit or a script to bring it to an end. This
        // can only be judged once all arguments are read, since --frames may come after
        // --headless.
        if (o.Headless && o.Frames == null && o.ScriptPath == null)
        {
            if (!o.ListUi) throw new UsageException("--headless needs --frames or --script, or the run would never end");
            // Sets 60 frames, which at the headless step of 1/60 s is one second of game time.
            o = o with { Frames = ListUiFrames };
        }
        if (o.Headless && o.ScreenshotPath != null)
            throw new UsageException("--screenshot needs a window and cannot be used with --headless");
        return o;
    }

    /// <summary>A headless --list-ui with nothing else to do runs a second, so the first screen has come up.</summary>
    public const long ListUiFrames = 60;

    /// <summary>
    /// The values --fps accepts besides "unlimited". The help text and the error messages spell
    /// them out separately, so a change here has to be made there too.
    /// </summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144];

    /// <summary>
    /// Names are compared exactly, case included, so "--Dev" is unknown.
    /// </summary>
    static readonly HashSet<string> Known = ["--data-dir", "--cache-dir", "--headless", "--frames", "--seed", "--script", "--dump", "--screenshot", "--dev", "--map-preview", "--size", "--lighting", "--list-ui", "--fps", "--edge-scroll"];

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it, so the loop's own i++ goes on
    /// to the next option. With "--seed 7 --dev", i goes from 0 to 1 here and the loop continues at
    /// 2. The text in what completes the error message.
    /// </summary>
    static string Value(IReadOnlyList<string> args, ref int i, string what)
    {
        // Read before i moves, so that the messages below name the option and not its value.
        string name = args[i];
        // "--dump --headless" is a forgotten file name, not a file called "--headless".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{name} needs {what}");
        string v = args[++i];
        // Trimming serves only this test for blank text; the value is returned with its spaces
        // kept.
        if (v.Trim().Length == 0) throw new UsageException($"{name} needs {what}, not an empty string");
        return v;
    }
}
