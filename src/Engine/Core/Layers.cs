namespace Isola.Engine;

/// <summary>Physics layers by name; index 0 is "Default". At most 32, so a set of layers fits a mask.</summary>
public sealed class LayerTable
{
    readonly List<string> names = new() { "Default" };

    public int IndexOf(string name)
    {
        int i = names.IndexOf(name);
        if (i >= 0) return i;
        if (names.Count == 32) throw new InvalidOperationException($"too many physics layers; cannot add '{name}'");
        names.Add(name);
        return names.Count - 1;
    }

    public bool TryGetIndex(string name, out int index) { index = names.IndexOf(name); return index >= 0; }

    public string NameOf(int index) => index >= 0 && index < names.Count ? names[index] : "Default";

    public int Mask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames) m |= 1 << IndexOf(n);
        return m;
    }

    public IReadOnlyList<string> Names => names;
}
