using System.Globalization;
using System.Security.Cryptography;
using Isola.Engine;
using Isola.Game;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Buildings;

namespace Isola.Bench;

/// <summary>What the save tools share: a real saved game to work on, folder copies and the result table.</summary>
static class SaveTools
{
    /// <summary>
    /// A real saved game: a new island played by the autopilot for some game minutes (a village
    /// with buildings, villagers and tasks), saved as the game saves, with both settings files.
    /// Returns the storage root that holds its "data" folder.
    /// </summary>
    public static string MakeSavedGame(string contentDir, int seed, double minutes)
    {
        var root = Directory.CreateTempSubdirectory("isola-savedgame-").FullName;
        using var pilot = new Autopilot(seed, PlaythroughBench.DefaultStep);
        pilot.Start(contentDir);
        pilot.PlayUntil(() => pilot.GameMinutes >= minutes, minutes + 1);
        using (pilot.World.MakeCurrent())
        {
            var game = GameController.instance!;
            if (!game.SaveData()) throw new InvalidOperationException("the game could not be saved: " + game.lastSaveError?.Message);
            game.SaveVolume(0.6f, 0.8f);
            CopyFolder(game.storageFolder, Path.Combine(root, "data"));
        }
        return root;
    }

    public static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            if (Path.GetFileName(f) != DataFolderLock.FileName) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }

    public static void DeleteFolder(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Each file of a folder (not its subfolders) with the SHA-256 of its bytes.</summary>
    public static Dictionary<string, string> Hashes(string folder) => Directory.GetFiles(folder)
        .Where(p => Path.GetFileName(p) != DataFolderLock.FileName)
        .ToDictionary(p => Path.GetFileName(p), p => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))));

    /// <summary>The table of outcomes by file kind, with a total row.</summary>
    public static void PrintTable(TextWriter o, string[] columns, SortedDictionary<string, int[]> rows)
    {
        int first = Math.Max(12, rows.Keys.Select(k => k.Length).DefaultIfEmpty(0).Max() + 2);
        var widths = columns.Select(c => Math.Max(8, c.Length + 2)).ToArray();
        o.Write("file kind".PadRight(first));
        for (int i = 0; i < columns.Length; i++) o.Write(columns[i].PadLeft(widths[i]));
        o.WriteLine();
        var total = new int[columns.Length];
        foreach (var (kind, counts) in rows)
        {
            o.Write(kind.PadRight(first));
            for (int i = 0; i < columns.Length; i++) { o.Write(counts[i].ToString(CultureInfo.InvariantCulture).PadLeft(widths[i])); total[i] += counts[i]; }
            o.WriteLine();
        }
        o.Write("total".PadRight(first));
        for (int i = 0; i < columns.Length; i++) o.Write(total[i].ToString(CultureInfo.InvariantCulture).PadLeft(widths[i]));
        o.WriteLine();
    }

    public static bool TryInt(string[] args, ref int i, out int value)
    {
        value = 0;
        return i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= 0;
    }
}
