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

    /// <summary>
    /// Sets <see cref="sprite"/> and tells the world's sprite grid. A plain write does as well for
    /// sprites reaching less than <see cref="SpriteRegistry.GridReach"/> from their pivot (all of
    /// the game's); a larger one written plainly on a renderer that stays still off screen is
    /// only found once the renderer moves or comes near the view.
    /// </summary>
    public void SetSprite(Sprite? value)
    {
        sprite = value;
        if (registered) World.Sprites.OnSpriteChanged(this);
    }

    // ----- bookkeeping owned by SpriteRegistry -----

    internal bool registered, queuedMove;
    internal SpriteRegistry.Cell? cell;  // null while in the list of large sprites (or unregistered)
    internal int cellSlot = -1;          // index in the cell or in the list of large sprites
    internal long cellKey;               // the cell's key while in one
    internal int slot = -1;              // its row in the registry's per-renderer arrays while registered
    // Geometry as of the transform stamp and sprite it was worked out for.
    internal int geometryStamp = int.MinValue;
    internal Sprite? geometrySprite;
    internal Vector2 position, size, boundsMin, boundsMax;
    internal float rotation;

    protected internal override void OnEnable() => World.Sprites.Add(this);
    protected internal override void OnDisable() => World.Sprites.Remove(this);

    /// <summary>World-space bounds of the drawn sprite (unrotated), for culling.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (sprite == null) return false;
        var p = GameObject.WorldPosition;
        Bounds(sprite, new Vector2(p.X, p.Y), GameObject.WorldScale, out min, out max);
        return true;
    }

    static void Bounds(Sprite sprite, Vector2 p, Vector2 s, out Vector2 min, out Vector2 max)
    {
        float w = sprite.WorldWidth * MathF.Abs(s.X), h = sprite.WorldHeight * MathF.Abs(s.Y);
        float px = sprite.PivotX, py = sprite.PivotY;
        if (s.X < 0) px = 1 - px;
        if (s.Y < 0) py = 1 - py;
        min = new Vector2(p.X - w * px, p.Y - h * py);
        max = min + new Vector2(w, h);
    }

    /// <summary>Works the drawn geometry out again when the transform or the sprite changed since.</summary>
    internal void RefreshGeometry()
    {
        var o = GameObject;
        if (geometryStamp == o.transformStamp && ReferenceEquals(geometrySprite, sprite)) return;
        geometryStamp = o.transformStamp;
        geometrySprite = sprite;
        var p = o.WorldPosition;
        var s = o.WorldScale;
        position = new Vector2(p.X, p.Y);
        rotation = o.WorldRotation * (MathF.PI / 180f);
        if (sprite == null) { size = boundsMin = boundsMax = position; return; }
        size = new Vector2(sprite.WorldWidth * s.X, sprite.WorldHeight * s.Y);
        Bounds(sprite, position, s, out boundsMin, out boundsMax);
    }

    /// <summary>How far the drawn sprite reaches from its pivot, as of the last geometry refresh.</summary>
    internal float Reach => geometrySprite == null ? 0 : MathF.Max(
        MathF.Max(position.X - boundsMin.X, boundsMax.X - position.X),
        MathF.Max(position.Y - boundsMin.Y, boundsMax.Y - position.Y));
}
