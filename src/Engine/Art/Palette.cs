namespace Isola.Engine;

/// <summary>
/// Named colours (0xAABBGGRR) and ramps: a ramp lists colour names from darkest to lightest, so
/// shading can step a pixel one shade up or down without leaving the palette.
/// </summary>
public sealed class Palette
{
    readonly Dictionary<string, uint> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> ramps = new(StringComparer.Ordinal);
    // colour value → (ramp values, index), for stepping a finished pixel along its ramp
    readonly Dictionary<uint, (uint[] ramp, int index)> shadeOf = new();

    public Palette(string name) { Name = name; }

    public string Name { get; }

    public IEnumerable<string> ColorNames => colors.Keys;
    public IEnumerable<string> RampNames => ramps.Keys;

    public void AddColor(string name, uint rgba)
    {
        if (!colors.TryAdd(name, rgba)) throw new ArgumentException($"palette '{Name}' already has a colour '{name}'");
    }

    /// <summary>Adds a ramp of existing colour names, darkest first.</summary>
    public void AddRamp(string name, IReadOnlyList<string> colorNames)
    {
        if (colorNames.Count < 2) throw new ArgumentException($"ramp '{name}' needs at least two colours");
        var values = new uint[colorNames.Count];
        for (int i = 0; i < values.Length; i++)
            if (!colors.TryGetValue(colorNames[i], out values[i])) throw new ArgumentException($"ramp '{name}' names no colour of palette '{Name}': '{colorNames[i]}'");
        if (!ramps.TryAdd(name, colorNames.ToArray())) throw new ArgumentException($"palette '{Name}' already has a ramp '{name}'");
        // The first ramp a colour appears in decides how it shades.
        for (int i = 0; i < values.Length; i++) shadeOf.TryAdd(values[i], (values, i));
    }

    public bool TryGetColor(string name, out uint rgba) => colors.TryGetValue(name, out rgba);

    public bool TryGetRamp(string name, out IReadOnlyList<string> colorNames)
    {
        if (ramps.TryGetValue(name, out var r)) { colorNames = r; return true; }
        colorNames = System.Array.Empty<string>();
        return false;
    }

    public uint[] RampValues(string name)
    {
        var r = ramps[name];
        var values = new uint[r.Length];
        for (int i = 0; i < r.Length; i++) values[i] = colors[r[i]];
        return values;
    }

    /// <summary>The colour <paramref name="steps"/> shades lighter (negative: darker) on its ramp, clamped at the ends; unchanged if it is on no ramp.</summary>
    public uint Shift(uint rgba, int steps)
    {
        if (!shadeOf.TryGetValue(rgba, out var s)) return rgba;
        return s.ramp[Math.Clamp(s.index + steps, 0, s.ramp.Length - 1)];
    }

    /// <summary>The darkest shade of the colour's ramp, or null when it is on none.</summary>
    public uint? Darkest(uint rgba) => shadeOf.TryGetValue(rgba, out var s) ? s.ramp[0] : null;
}
