using System.Text.Json;

namespace Isola.Game;

/// <summary>
/// The desktop settings kept in their own file beside the saves: window or fullscreen, the
/// interface scale (0 picks the largest that fits), the frame cap and edge scrolling. A new game
/// never removes them.
/// </summary>
public sealed class GameSettings
{
    public const int MaxInterfaceScale = 4;

    public bool fullscreen;
    public int interfaceScale;
    /// <summary>Drawn frames a second at most in the window: 30, 60, 120 or 144, or 0 for no cap.</summary>
    public int frameCap = 60;
    /// <summary>The view scrolls while the pointer rests at the window's edge.</summary>
    public bool edgeScroll;

    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>The cap as the window takes it: null for none.</summary>
    public int? FrameCapOrNone => frameCap > 0 ? frameCap : null;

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
            if (root.TryGetProperty("frameCap", out var c))
            {
                if (!c.TryGetInt32(out var cap) || Array.IndexOf(FrameCaps, cap) < 0) return (new GameSettings(), "frameCap is not 30, 60, 120, 144 or 0 (no cap)");
                s.frameCap = cap;
            }
            if (root.TryGetProperty("edgeScroll", out var e))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return (new GameSettings(), "edgeScroll is not true or false");
                s.edgeScroll = e.GetBoolean();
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
        var json = JsonSerializer.Serialize(new { fullscreen, interfaceScale, frameCap, edgeScroll }, new JsonSerializerOptions { WriteIndented = true });
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
    }
}
