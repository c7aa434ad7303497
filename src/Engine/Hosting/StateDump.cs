using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Isola.Engine;

/// <summary>
/// A JSON snapshot of the running game, for scripted runs and bug reports. Subsystems add named
/// sections; each is captured when the dump is taken, next to the frame, time, seed and scene.
/// Lives in <see cref="World.Services"/>: get it with <see cref="Of"/>.
/// </summary>
public sealed class StateDump
{
    static readonly string[] Reserved = ["frame", "time", "seed", "scene"];

    // Field names as content writes them; named floats so a NaN in a section does not lose the dump.
    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        MaxDepth = 64,
        Converters = { new JsonStringEnumConverter() },
    };

    readonly World world;
    readonly List<(string name, Func<object?> capture)> sections = new();

    public StateDump(World world) { this.world = world; }

    /// <summary>The world's dump registry, created on first use.</summary>
    public static StateDump Of(World world)
    {
        var dump = world.Services.Get<StateDump>();
        if (dump == null) { dump = new StateDump(world); world.Services.Set(dump); }
        return dump;
    }

    public IEnumerable<string> Sections => sections.Select(s => s.name);

    /// <summary>Adds a section; <paramref name="capture"/> runs each time a dump is taken.</summary>
    public void Add(string section, Func<object?> capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        if (string.IsNullOrWhiteSpace(section)) throw new ArgumentException("a dump section needs a name", nameof(section));
        if (Reserved.Contains(section)) throw new ArgumentException($"\"{section}\" is written by the dump itself", nameof(section));
        if (sections.Any(s => s.name == section)) throw new ArgumentException($"the dump already has a section \"{section}\"", nameof(section));
        sections.Add((section, capture));
    }

    public bool Remove(string section) => sections.RemoveAll(s => s.name == section) > 0;

    /// <summary>The snapshot as a JSON tree.</summary>
    public JsonObject Capture()
    {
        var root = new JsonObject
        {
            ["frame"] = world.FrameCount,
            ["time"] = world.Clock.Time,
            ["seed"] = world.Random.Seed,
            ["scene"] = world.Scenes.Active?.Name,
        };
        foreach (var (name, capture) in sections)
        {
            JsonNode? node;
            try
            {
                var value = capture();
                node = value == null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), Json);
            }
            catch (Exception e)
            {
                // One broken section must not cost the whole snapshot; the failure is in plain view.
                node = new JsonObject { ["captureError"] = $"{e.GetType().Name}: {e.Message}" };
            }
            root[name] = node;
        }
        return root;
    }

    public string CaptureText() => Capture().ToJsonString(Json);

    /// <summary>Writes the snapshot to a temporary file beside <paramref name="path"/> and renames it into place,
    /// so a reader never sees half a dump.</summary>
    public void Write(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllText(temp, CaptureText() + "\n");
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
