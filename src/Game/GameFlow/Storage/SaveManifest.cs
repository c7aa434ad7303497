using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Isola.Game.GameFlow.Storage;

/// <summary>One file of a saved game as it was committed.</summary>
public sealed class ManifestEntry
{
    public string name { get; set; } = "";
    public long size { get; set; }
    public string sha256 { get; set; } = "";
    /// <summary>What the file holds: a record type name, <c>List&lt;record type&gt;</c>, or <c>float[,]</c>.</summary>
    public string root { get; set; } = "";
}

/// <summary>
/// The list of files that make up one saved game, with their sizes and checksums: written beside
/// them as the last step of a save, it is what tells a whole saved game from a mixed or damaged one.
/// </summary>
public sealed class SaveManifest
{
    public const string FileName = "manifest.json";
    public const string Format = "Isola saved game";
    const int MaxBytes = 64 * 1024;
    const int MaxFiles = 256;

    public string format { get; set; } = Format;
    public int version { get; set; }
    public List<ManifestEntry> files { get; set; } = new();

    static readonly JsonSerializerOptions options = new() { WriteIndented = true, MaxDepth = 8, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    public ManifestEntry? Find(string name) => files.Find(f => f.name == name);

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, options);

    /// <summary>Reads a manifest; a damaged or foreign one gives the reason instead.</summary>
    public static (SaveManifest? manifest, string? problem) Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, "is missing");
            if (info.Length > MaxBytes) return (null, $"is {info.Length} bytes, too large for a manifest");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, "cannot be read: " + e.Message); }
        SaveManifest? m;
        try { m = JsonSerializer.Deserialize<SaveManifest>(bytes, options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { return (null, "is not a manifest: " + e.Message); }
        if (m == null || m.format != Format || m.files == null) return (null, "is not a manifest");
        if (m.files.Count > MaxFiles) return (null, $"lists {m.files.Count} files");
        var names = new HashSet<string>();
        foreach (var f in m.files)
        {
            if (f == null || !IsPlainName(f.name) || f.name == FileName) return (null, "lists a file that cannot belong to a saved game");
            if (!names.Add(f.name)) return (null, $"lists {f.name} twice");
            if (f.size < 0 || f.sha256 is not { Length: 64 } || !f.sha256.All(Uri.IsHexDigit) || string.IsNullOrEmpty(f.root))
                return (null, $"has a damaged entry for {f.name}");
        }
        return (m, null);
    }

    /// <summary>A bare file name: no folder, no way out of the save folder.</summary>
    public static bool IsPlainName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= 64
        && name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && name != "." && name != ".." && !name.StartsWith('.');

    public static (long size, string sha256) Measure(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var hash = SHA256.HashData(f);
        return (f.Length, Convert.ToHexStringLower(hash));
    }
}
