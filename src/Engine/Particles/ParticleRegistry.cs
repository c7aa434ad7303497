namespace Isola.Engine;

/// <summary>
/// The enabled particle systems of one world, collected into the frame as one render source.
/// Kept apart from <see cref="World.RenderSources"/> so that effects coming and going by the
/// hundred cost O(1) each instead of a list search.
/// </summary>
public sealed class ParticleRegistry : IRenderSource
{
    readonly SlotList<ParticleSystem> systems = new();

    public static ParticleRegistry For(World world)
        => WorldRenderSource.For<ParticleRegistry>(world);

    public int Count => systems.Count;

    internal void Add(ParticleSystem s) => systems.Add(s);

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    public void Collect(RenderFrame frame)
    {
        for (int i = 0; i < systems.Count; i++) systems[i].Collect(frame);
    }
}
