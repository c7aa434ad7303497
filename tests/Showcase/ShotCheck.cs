namespace Isola.Showcase;

/// <summary>Tells a drawn frame from a blank one: a real scene has many colours and no colour covering it all.</summary>
public static class ShotCheck
{
    public static bool IsBlank(uint[] pixels, out string why)
    {
        var counts = new Dictionary<uint, int>();
        foreach (var p in pixels) counts[p | 0xFF000000u] = counts.GetValueOrDefault(p | 0xFF000000u) + 1;
        int top = counts.Values.Max();
        why = $"{counts.Count} colours, the commonest covers {100.0 * top / pixels.Length:F1}%";
        return counts.Count < 32 || top > pixels.Length * 0.9;
    }
}
