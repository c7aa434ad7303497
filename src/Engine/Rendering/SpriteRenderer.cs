using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Draws a sprite at its object's position. A higher sorting order draws over a lower one; equal
/// orders keep the order in which the renderers were created. A negative x scale mirrors it.
/// </summary>
public class SpriteRenderer : Behaviour
{
    static long nextSerial;
    internal readonly long serial = Interlocked.Increment(ref nextSerial);

    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    /// <summary>Drawn without the light map (interface-like world markers).</summary>
    public bool unlit;

    /// <summary>Creation order, the tie-break between equal sorting orders.</summary>
    public long Serial => serial;

    protected internal override void OnEnable() => World.Sprites.Add(this);
    protected internal override void OnDisable() => World.Sprites.Remove(this);

    /// <summary>World-space bounds of the drawn sprite (unrotated), for culling.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (sprite == null) return false;
        var p = GameObject.WorldPosition;
        var s = GameObject.WorldScale;
        float w = sprite.WorldWidth * MathF.Abs(s.X), h = sprite.WorldHeight * MathF.Abs(s.Y);
        float px = sprite.PivotX, py = sprite.PivotY;
        if (s.X < 0) px = 1 - px;
        if (s.Y < 0) py = 1 - py;
        min = new Vector2(p.X - w * px, p.Y - h * py);
        max = min + new Vector2(w, h);
        return true;
    }
}

/// <summary>The enabled sprite renderers of a world, for the backend to draw.</summary>
public sealed class SpriteRegistry
{
    readonly HashSet<SpriteRenderer> set = new();
    public void Add(SpriteRenderer r) => set.Add(r);
    public void Remove(SpriteRenderer r) => set.Remove(r);
    public int Count => set.Count;
    public IEnumerable<SpriteRenderer> All => set;
}
