namespace Isola.Engine;

/// <summary>An item that remembers its index in one <see cref="SlotList{T}"/> (-1 when in none).</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// A list with O(1) add and remove: removal moves the last item into the hole, so the order is
/// not kept. For registries that switch items on and off by the hundred.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    readonly List<T> items = new();

    public int Count => items.Count;
    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= items.Count || items[i] != item) return;
        int last = items.Count - 1;
        if (i != last) { items[i] = items[last]; items[i].Slot = i; }
        items.RemoveAt(last);
        item.Slot = -1;
    }
}

/// <summary>One render source per world, kept among the world's services.</summary>
internal static class WorldRenderSource
{
    public static T For<T>(World world) where T : class, IRenderSource, new()
    {
        var s = world.Services.Get<T>();
        if (s != null) return s;
        s = new T();
        world.Services.Set(s);
        world.RenderSources.Add(s);
        return s;
    }
}
