namespace Isola.Engine;

/// <summary>Where a packed rectangle went: its page and its top left there.</summary>
public readonly record struct AtlasSlot(int Page, int X, int Y, int Width, int Height);

/// <summary>
/// Shelf packing: the rectangles, tallest first, fill rows left to right; a row that is full
/// opens the next below it, a page that is full opens the next page. Every rectangle keeps
/// <c>padding</c> clear pixels to its neighbours and to the page edge, so sampling at a sprite's
/// border never picks up the one beside it.
/// </summary>
public static class AtlasPacker
{
    /// <summary>Slots in the order of <paramref name="sizes"/>; the same sizes always pack the same way.</summary>
    public static AtlasSlot[] Pack(IReadOnlyList<(int width, int height)> sizes, int pageSize, int padding = 1)
    {
        if (pageSize <= 0) throw new ArgumentOutOfRangeException(nameof(pageSize), $"page size must be positive (got {pageSize})");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), $"padding must not be negative (got {padding})");
        int room = pageSize - 2 * padding;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) throw new ArgumentException($"rectangle {i} has no area ({w} x {h})", nameof(sizes));
            if (w > room || h > room) throw new ArgumentException($"rectangle {i} ({w} x {h}) does not fit a {pageSize} page with {padding} px padding", nameof(sizes));
        }

        var orderBy = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].height).ThenByDescending(i => sizes[i].width).ThenBy(i => i)
            .ToArray();
        var slots = new AtlasSlot[sizes.Count];
        int page = 0, x = padding, y = padding, shelf = 0;
        foreach (var i in orderBy)
        {
            var (w, h) = sizes[i];
            if (x + w + padding > pageSize) { y += shelf + padding; x = padding; shelf = 0; }
            if (y + h + padding > pageSize) { page++; x = padding; y = padding; shelf = 0; }
            slots[i] = new AtlasSlot(page, x, y, w, h);
            x += w + padding;
            shelf = Math.Max(shelf, h);
        }
        return slots;
    }
}
