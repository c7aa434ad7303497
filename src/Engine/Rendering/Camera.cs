using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Orthographic 2D camera. <see cref="zoom"/> is the number of reference pixels per world unit;
/// the reference resolution is scaled to the window by a whole factor so art pixels stay square
/// and crisp. Screen coordinates are window pixels with the origin at the lower left, y up.
/// </summary>
public class Camera : Behaviour
{
    public int zoom = 8;
    public int referenceWidth = 640;
    public int referenceHeight = 360;
    public Color backgroundColor = new(0.1f, 0.16f, 0.3f, 1f);

    public int ScreenWidth => World.Screen.Width;
    public int ScreenHeight => World.Screen.Height;

    public static Camera? Main => World.Current?.Services.Get<Camera>();

    protected internal override void Awake()
    {
        if (World.Services.Get<Camera>() is not { IsDestroyed: false }) World.Services.Set(this);
    }

    protected internal override void OnDestroy()
    {
        if (World.Services.Get<Camera>() == this) World.Services.Remove<Camera>();
    }

    /// <summary>Whole number of window pixels per reference pixel (at least 1).</summary>
    public int PixelScale => Math.Max(1, Math.Min(ScreenWidth / Math.Max(1, referenceWidth), ScreenHeight / Math.Max(1, referenceHeight)));

    /// <summary>Window pixels per world unit.</summary>
    public float ScreenPixelsPerUnit => Math.Max(1, zoom) * PixelScale;

    public Vector2 Center
    {
        get { var p = GameObject.WorldPosition; return new Vector2(p.X, p.Y); }
        set => GameObject.WorldPosition = new Vector3(value, GameObject.WorldPosition.Z);
    }

    /// <summary>Half the visible world extent.</summary>
    public Vector2 HalfExtent => new(ScreenWidth / 2f / ScreenPixelsPerUnit, ScreenHeight / 2f / ScreenPixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = ScreenPixelsPerUnit;
        return Center + new Vector2((screen.X - ScreenWidth / 2f) / ppu, (screen.Y - ScreenHeight / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = ScreenPixelsPerUnit;
        return new Vector2((world.X - Center.X) * ppu + ScreenWidth / 2f, (world.Y - Center.Y) * ppu + ScreenHeight / 2f);
    }

    public (Vector2 min, Vector2 max) VisibleBounds()
    {
        var h = HalfExtent;
        return (Center - h, Center + h);
    }
}
