using System.Text.Json;

namespace Isola.Game;

/// <summary>
/// The desktop settings kept in their own file beside the saves: window or fullscreen and the
/// interface scale (0 picks the largest that fits). A new game never removes them.
/// </summary>
public sealed class GameSettings
{
    public const int MaxInterfaceScale = 4;

    public bool fullscreen;
    public int interfaceScale;

    /// <summary>The stored settings; missing gives the defaults, and a damaged file the defaults with the reason.</summary>
    public static (GameSettings settings, string? problem) Load(string path)
    {
        if (!File.Exists(path)) return (new GameSettings(), null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (new GameSettings(), "not an object of settings");
            var s = new GameSettings();
            if (root.TryGetProperty("fullscreen", out var f))
            {
                if (f.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return (new GameSettings(), "fullscreen is not true or false");
                s.fullscreen = f.GetBoolean();
            }
            if (root.TryGetProperty("interfaceScale", out var k))
            {
                if (!k.TryGetInt32(out var scale) || scale < 0 || scale > MaxInterfaceScale)
                    return (new GameSettings(), $"interfaceScale is not a whole number from 0 to {MaxInterfaceScale}");
                s.interfaceScale = scale;
            }
            return (s, null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (new GameSettings(), e.Message);
        }
    }

    /// <summary>Written beside its final name and moved into place, so a crash never leaves half a file.</summary>
    public void Save(string path)
    {
        var json = JsonSerializer.Serialize(new { fullscreen, interfaceScale }, new JsonSerializerOptions { WriteIndented = true });
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
    }
}
