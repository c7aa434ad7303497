using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The drawing order of a small effect that is not a unit or a building (bullets, explosions, a
/// sprite pinned to another): by its height on the island each unpaused frame, or pinned just in
/// front of or just behind another sprite. Other sprites and emitters under the object keep the
/// offsets their template gave them from the sorted one.
/// </summary>
public class SortingOrder : Behaviour
{
    public const string mobileLayer = "Mobile";

    public SpriteRenderer? renderer;
    public ParticleSystem? particleRenderer;
    public SpriteRenderer? inFrontOf;
    public SpriteRenderer? behindOf;
    public bool bullet;

    SpriteRenderer[] otherSprites = Array.Empty<SpriteRenderer>();
    int[] spriteOffsets = Array.Empty<int>();
    ParticleSystem[] otherEmitters = Array.Empty<ParticleSystem>();
    int[] emitterOffsets = Array.Empty<int>();
    int baseOffset;

    protected override void Start()
    {
        BulletCheck();
        // The offsets of the rest are taken from the first sorted thing's template order.
        baseOffset = renderer?.sortingOrder ?? particleRenderer?.sortingOrder ?? 0;
        var sprites = GameObject.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true);
        sprites.Remove(renderer!);
        otherSprites = sprites.ToArray();
        spriteOffsets = Array.ConvertAll(otherSprites, s => s.sortingOrder - baseOffset);
        var emitters = GameObject.GetBehavioursInChildren<ParticleSystem>(includeInactive: true);
        emitters.Remove(particleRenderer!);
        otherEmitters = emitters.ToArray();
        emitterOffsets = Array.ConvertAll(otherEmitters, e => e.sortingOrder - baseOffset);
        Sort();
    }

    protected override void LateUpdate()
    {
        // After everything moved this frame, so a pin follows the sprite it is pinned to.
        if (!(UiController.instance?.paused ?? false)) Sort();
    }

    public void BulletCheck() => bullet = GetBehaviour<Bullet>() != null;

    /// <summary>The order by height: one world unit spans a hundred orders, lower draws over higher, moving things a step over still ones.</summary>
    public int HeightOrder()
    {
        float y = GameObject.WorldPosition.Y;
        if (bullet) y -= Bullet.groundHeight.Y;
        int order = -(int)MathF.Ceiling(100 * y);
        if (GameObject.Layer == mobileLayer) order += 1;
        return order;
    }

    int Order() => inFrontOf is { IsDestroyed: false } f ? f.sortingOrder + 1
        : behindOf is { IsDestroyed: false } b ? b.sortingOrder - 1
        : HeightOrder();

    public void Sort()
    {
        int order = Order();
        if (renderer != null) renderer.sortingOrder = order;
        if (particleRenderer != null) particleRenderer.sortingOrder = order;
        for (int i = 0; i < otherSprites.Length; i++) if (!otherSprites[i].IsDestroyed) otherSprites[i].sortingOrder = order + spriteOffsets[i];
        for (int i = 0; i < otherEmitters.Length; i++) if (!otherEmitters[i].IsDestroyed) otherEmitters[i].sortingOrder = order + emitterOffsets[i];
    }
}
