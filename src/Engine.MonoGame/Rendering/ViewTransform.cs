using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Maps world units (or screen pixels, origin lower left) to window positions (origin top left,
/// continuous: pixel column x spans x..x+1). It is exactly the camera's own mapping, flipped, so
/// a click converted by the camera lands where the renderer drew.
/// </summary>
public readonly struct ViewTransform
{
    public ViewTransform(float scale, float originX, float originY, int width, int height)
    {
        Scale = scale; OriginX = originX; OriginY = originY; Width = width; Height = height;
    }

    /// <summary>Window pixels per unit.</summary>
    public float Scale { get; }
    /// <summary>Window position of the point (0, 0).</summary>
    public float OriginX { get; }
    public float OriginY { get; }
    public int Width { get; }
    public int Height { get; }

    public Vector2 ToWindow(Vector2 p) => new(OriginX + p.X * Scale, OriginY - p.Y * Scale);

    /// <summary>The camera's view into a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static ViewTransform ForCamera(Camera camera, int width, int height)
    {
        float ppu = camera.ScreenPixelsPerUnit;
        var c = camera.Center;
        return new ViewTransform(ppu, width / 2f - c.X * ppu, height / 2f + c.Y * ppu, width, height);
    }

    /// <summary>
    /// First pixel column at or right of a left edge, and the end of a span: the column whose centre
    /// lies in [edge, ...). Rounding this way, not MathF.Round (halves to even), keeps every sprite
    /// of a size the same width wherever it stands, and a pixel is drawn exactly when its centre,
    /// converted back by the camera, falls inside the quad.
    /// </summary>
    public static int SnapX(float v) => (int)MathF.Ceiling(v - 0.5f);

    /// <summary>Rows count downwards, and a world span is closed at its bottom: the row whose centre lies in (edge, ...].</summary>
    public static int SnapY(float v) => (int)MathF.Floor(v + 0.5f);

    /// <summary>Screen quads: one unit is one pixel, y flipped.</summary>
    public static ViewTransform ForScreen(int width, int height) => new(1f, 0f, height, width, height);
}

/// <summary>Where and how one quad lands in the window, ready for <see cref="SpriteBatch"/>.</summary>
public struct QuadPlacement
{
    /// <summary>Unrotated quads use <see cref="Destination"/>; rotated ones position, origin and scale.</summary>
    public bool Rotated;
    public XnaRect Destination;
    public XnaVector2 Position, Origin, Scale;
    /// <summary>Clockwise radians on screen, as SpriteBatch wants them.</summary>
    public float Rotation;
    public SpriteEffects Effects;
    public XnaRect Source;

    /// <summary>
    /// Places <paramref name="q"/>; false when it is empty or entirely outside the window. Edges of
    /// unrotated quads snap to whole pixels each on its own, so neighbours share edges exactly and
    /// pixel art stays crisp; rotated quads snap their pivot.
    /// </summary>
    public static bool TryPlace(in Quad q, in ViewTransform view, out QuadPlacement p)
    {
        p = default;
        if (q.SrcW <= 0 || q.SrcH <= 0 || q.Size.X == 0 || q.Size.Y == 0) return false;
        bool flipX = q.Size.X < 0, flipY = q.Size.Y < 0;
        float w = MathF.Abs(q.Size.X) * view.Scale, h = MathF.Abs(q.Size.Y) * view.Scale;
        // Mirroring happens about the pivot, so a mirrored quad extends the other way from it.
        float px = flipX ? 1 - q.Pivot.X : q.Pivot.X;
        float py = flipY ? 1 - q.Pivot.Y : q.Pivot.Y;
        var pivot = view.ToWindow(q.Position);
        p.Source = new XnaRect(q.SrcX, q.SrcY, q.SrcW, q.SrcH);
        p.Effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);

        if (q.Rotation == 0)
        {
            float left = pivot.X - px * w, top = pivot.Y - (1 - py) * h;
            int l = ViewTransform.SnapX(left), r = ViewTransform.SnapX(left + w);
            int t = ViewTransform.SnapY(top), b = ViewTransform.SnapY(top + h);
            if (r <= l || b <= t) return false;
            if (r <= 0 || l >= view.Width || b <= 0 || t >= view.Height) return false;
            p.Destination = new XnaRect(l, t, r - l, b - t);
            return true;
        }

        float radius = MathF.Sqrt(w * w + h * h);
        if (pivot.X + radius <= 0 || pivot.X - radius >= view.Width || pivot.Y + radius <= 0 || pivot.Y - radius >= view.Height) return false;
        p.Rotated = true;
        p.Position = new XnaVector2(ViewTransform.SnapX(pivot.X), ViewTransform.SnapY(pivot.Y));
        p.Origin = new XnaVector2(px * q.SrcW, (1 - py) * q.SrcH);
        p.Scale = new XnaVector2(w / q.SrcW, h / q.SrcH);
        p.Rotation = -q.Rotation;
        return true;
    }
}
