/*
 * Turns script text into a list of typed commands that ScriptRunner later plays in order. Load
 * reads the file and hands its text to Parse, which strips comments, skips blank lines and passes
 * what is left to ParseLine, where the first word selects the record to build. Parsing stops at
 * the first bad line with a ScriptException. Syntax, numbers and key names are checked here;
 * whether an element or a camera exists comes out only when the command runs.
 */
using System.Globalization;
using System.Numerics;
using Isola.Engine;

namespace Isola.Desktop.Scripting;

/// <summary>One script line that does something; <see cref="Line"/> is 1-based.</summary>
internal abstract record ScriptCommand(int Line, string Text);

internal sealed record WaitCommand(int Line, string Text, double Seconds) : ScriptCommand(Line, Text);
internal sealed record KeyCommand(int Line, string Text, Key Key) : ScriptCommand(Line, Text);
internal sealed record ClickUiCommand(int Line, string Text, string Element) : ScriptCommand(Line, Text);
/// <summary>
/// The point stays in world coordinates until the command runs, so the camera's position at that
/// moment decides where the tap lands.
/// </summary>
internal sealed record TapWorldCommand(int Line, string Text, Vector2 Point) : ScriptCommand(Line, Text);
internal sealed record DragUiToWorldCommand(int Line, string Text, string Element, Vector2 Point) : ScriptCommand(Line, Text);
/// <summary>
/// Leaves the left button held after its one frame, so the moves that follow act as a drag until a
/// release.
/// </summary>
internal sealed record PressUiCommand(int Line, string Text, string Element) : ScriptCommand(Line, Text);
internal sealed record PressWorldCommand(int Line, string Text, Vector2 Point) : ScriptCommand(Line, Text);
internal sealed record MoveWorldCommand(int Line, string Text, Vector2 Point) : ScriptCommand(Line, Text);
internal sealed record ReleaseCommand(int Line, string Text) : ScriptCommand(Line, Text);
internal sealed record DumpCommand(int Line, string Text, string Path) : ScriptCommand(Line, Text);
internal sealed record ScreenshotCommand(int Line, string Text, string Path) : ScriptCommand(Line, Text);
internal sealed record QuitCommand(int Line, string Text) : ScriptCommand(Line, Text);

/// <summary>A script line that cannot be parsed or run. The message is one line: file, line, the line's text, the problem.</summary>
internal sealed class ScriptException(string file, int line, string text, string problem)
    : Exception($"{file}:{line}: \"{text}\": {problem}")
{
    public string File { get; } = file;
    public int LineNumber { get; } = line;
    public string Problem { get; } = problem;
}

/// <summary>A whole script, parsed before the run so a typo on the last line fails at once.</summary>
internal sealed class Script
{
    public Script(string file, IReadOnlyList<ScriptCommand> commands) { File = file; Commands = commands; }

    public string File { get; }
    public IReadOnlyList<ScriptCommand> Commands { get; }

    public static Script Load(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"--script {path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>
    /// None is left out, so "key None" is rejected as unknown. Two enum names sharing one value
    /// would yield the same string twice and make ToDictionary throw.
    /// </summary>
    static readonly Dictionary<string, Key> KeyNames = Enum.GetValues<Key>()
        .Where(k => k != Key.None)
        .ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    public static Script Parse(string text, string file)
    {
        var commands = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // The comment goes first and Trim second, so "quit # done" ends as "quit" and a line
            // holding only a comment comes out empty.
            string line = StripComment(lines[n].TrimEnd('\r')).Trim();
            if (line.Length == 0) continue;
            // Skipped lines still count, so n + 1 matches the line number an editor shows.
            commands.Add(ParseLine(line, n + 1, file));
        }
        return new Script(file, commands);
    }

    // A comment is a whole line starting with '#', or a '#' after a space.
    static string StripComment(string line)
    {
        if (line.TrimStart().StartsWith('#')) return "";
        // A '#' inside a word survives: "dump a#1.txt" keeps its name, while "dump a #1.txt" is
        // cut to "dump a".
        for (int i = 1; i < line.Length; i++)
            if (line[i] == '#' && char.IsWhiteSpace(line[i - 1])) return line[..i];
        return line;
    }

    static ScriptCommand ParseLine(string line, int n, string file)
    {
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string verb = words[0];
        // The line arrives trimmed and not empty, so it starts with the verb and the slice is
        // exact. Unlike words, rest keeps runs of spaces inside a file name.
        string rest = line[verb.Length..].Trim();
        ScriptException Bad(string problem) => new(file, n, line, problem);

        void Arity(int count, string usage)
        {
            // Has to run before an argument is read from words, since this check keeps those
            // indexes in range.
            if (words.Length - 1 != count) throw Bad($"expected \"{usage}\"");
        }

        float Number(string word, string what)
        {
            // Invariant culture reads "0.5" the same whatever the machine's locale. IsFinite also
            // turns away NaN and numbers too large for a float, such as 1e39, which parse as
            // infinity.
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Bad($"{what} \"{word}\" is not a number");
            return v;
        }

        switch (verb.ToLowerInvariant())
        {
            case "wait":
            {
                Arity(1, "wait SECONDS");
                float s = Number(words[1], "SECONDS");
                // Zero is allowed: the runner's wait loop then holds no frame and the next command
                // starts in the same one.
                if (s < 0) throw Bad($"SECONDS {words[1]} is negative");
                return new WaitCommand(n, line, s);
            }
            case "key":
            {
                Arity(1, "key NAME");
                if (!KeyNames.TryGetValue(words[1], out var key)) throw Bad($"\"{words[1]}\" is not a key name (e.g. Space, Escape, A, D1, F5, Left)");
                return new KeyCommand(n, line, key);
            }
            case "click-ui":
                Arity(1, "click-ui ELEMENT-NAME");
                return new ClickUiCommand(n, line, words[1]);
            case "tap-world":
                Arity(2, "tap-world X Y");
                return new TapWorldCommand(n, line, new Vector2(Number(words[1], "X"), Number(words[2], "Y")));
            case "drag-ui-to-world":
                Arity(3, "drag-ui-to-world ELEMENT-NAME X Y");
                return new DragUiToWorldCommand(n, line, words[1], new Vector2(Number(words[2], "X"), Number(words[3], "Y")));
            case "press-ui":
                Arity(1, "press-ui ELEMENT-NAME");
                return new PressUiCommand(n, line, words[1]);
            case "press-world":
                Arity(2, "press-world X Y");
                return new PressWorldCommand(n, line, new Vector2(Number(words[1], "X"), Number(words[2], "Y")));
            case "move-world":
                Arity(2, "move-world X Y");
                return new MoveWorldCommand(n, line, new Vector2(Number(words[1], "X"), Number(words[2], "Y")));
            case "release":
                Arity(0, "release");
                return new ReleaseCommand(n, line);
            // File names may hold spaces: the rest of the line is the name.
            case "dump":
                if (rest.Length == 0) throw Bad("expected \"dump FILE\"");
                return new DumpCommand(n, line, rest);
            case "screenshot":
                if (rest.Length == 0) throw Bad("expected \"screenshot FILE\"");
                return new ScreenshotCommand(n, line, rest);
            case "quit":
                Arity(0, "quit");
                return new QuitCommand(n, line);
            // A new command needs a case above, its name in this message and a branch in
            // ScriptRunner.Run, which otherwise fails when the line is played.
            default:
                throw Bad($"unknown command \"{verb}\" (wait, key, click-ui, tap-world, drag-ui-to-world, press-ui, press-world, move-world, release, dump, screenshot, quit)");
        }
    }
}
