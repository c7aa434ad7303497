namespace Isola.Engine;

/// <summary>
/// The enabled particle systems of one world, collected into the frame as one render source.
/// Kept apart from <see cref="World.RenderSources"/> so that effects coming and going by the
/// hundred cost O(1) each instead of a list search.
/// </summary>
public sealed class ParticleRegistry : IRenderSource
{
    readonly List<ParticleSystem> systems = new();

    public static ParticleRegistry For(World world)
    {
        var r = world.Services.Get<ParticleRegistry>();
        if (r != null) return r;
        r = new ParticleRegistry();
        world.Services.Set(r);
        world.RenderSources.Add(r);
        return r;
    }

    public int Count => systems.Count;

    internal void Add(ParticleSystem s)
    {
        if (s.slot >= 0) return;
        s.slot = systems.Count;
        systems.Add(s);
    }

    internal void Remove(ParticleSystem s)
    {
        int i = s.slot;
        if (i < 0 || i >= systems.Count || systems[i] != s) return;
        int last = systems.Count - 1;
        if (i != last) { systems[i] = systems[last]; systems[i].slot = i; }
        systems.RemoveAt(last);
        s.slot = -1;
    }

    public void Collect(RenderFrame frame)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].Collect(frame);
    }
}
