using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The drawing order of a world object and everything drawn under it: farther up the island
/// draws behind, moving things a step over what stands on the same line, and each sprite or
/// emitter keeps the offset its template gave it.
/// </summary>
public sealed class DepthOrder
{
    readonly SpriteRenderer[] sprites;
    readonly int[] spriteOffsets;
    readonly ParticleSystem[] emitters;
    readonly int[] emitterOffsets;
    int applied = int.MinValue;

    public DepthOrder(GameObject root)
    {
        sprites = root.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true).Where(r => Owns(root, r.GameObject)).ToArray();
        spriteOffsets = Array.ConvertAll(sprites, s => s.sortingOrder);
        emitters = root.GetBehavioursInChildren<ParticleSystem>(includeInactive: true).Where(e => Owns(root, e.GameObject)).ToArray();
        emitterOffsets = Array.ConvertAll(emitters, e => e.sortingOrder);
    }

    /// <summary>
    /// Whether the root orders this object: not when the object or one between them keeps its own
    /// order (a unit riding along, like a pilot, or an effect with its own sorter, like a wreck's blast).
    /// </summary>
    static bool Owns(GameObject root, GameObject o)
    {
        for (var at = o; at != null && at != root; at = at.Parent)
            if (at.GetBehaviour<Unit>() != null || at.GetBehaviour<SortingOrder>() != null) return false;
        return true;
    }

    public static int For(float y, bool mobile) => -(int)MathF.Ceiling(100 * y) + (mobile ? 1 : 0);

    public void Apply(float y, bool mobile)
    {
        int order = For(y, mobile);
        if (order == applied) return;
        applied = order;
        for (int i = 0; i < sprites.Length; i++) if (!sprites[i].IsDestroyed) sprites[i].sortingOrder = order + spriteOffsets[i];
        for (int i = 0; i < emitters.Length; i++) if (!emitters[i].IsDestroyed) emitters[i].sortingOrder = order + emitterOffsets[i];
    }
}
