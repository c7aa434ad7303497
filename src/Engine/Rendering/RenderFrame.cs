using System.Numerics;
using System.Runtime.InteropServices;

namespace Isola.Engine;

/// <summary>
/// One textured quad. World quads are in world units and pass through the camera and the light
/// map; screen quads are in window pixels (origin lower left) and are drawn unlit on top.
/// </summary>
public struct Quad
{
    public Texture Texture;
    /// <summary>Source rectangle in texture pixels (left, top, width, height).</summary>
    public int SrcX, SrcY, SrcW, SrcH;
    /// <summary>Where the pivot lands.</summary>
    public Vector2 Position;
    /// <summary>Drawn size; a negative component mirrors on that axis.</summary>
    public Vector2 Size;
    /// <summary>Pivot as a fraction of the quad from its lower left.</summary>
    public Vector2 Pivot;
    /// <summary>Counter-clockwise, radians, about the pivot.</summary>
    public float Rotation;
    public Color Color;
    public int SortingOrder;
    /// <summary>Tie-break for equal sorting orders: lower draws first.</summary>
    public long Serial;
    /// <summary>A world quad the light map leaves alone (drawn after it, in its own order).</summary>
    public bool Unlit;

    public static Quad FromSprite(Sprite s, Vector2 position, Vector2 scale, float rotationDegrees, Color color, int order, long serial) => new()
    {
        Texture = s.Texture, SrcX = s.X, SrcY = s.Y, SrcW = s.Width, SrcH = s.Height,
        Position = position, Size = new Vector2(s.WorldWidth * scale.X, s.WorldHeight * scale.Y),
        Pivot = new Vector2(s.PivotX, s.PivotY), Rotation = rotationDegrees * (MathF.PI / 180f),
        Color = color, SortingOrder = order, Serial = serial,
    };
}

/// <summary>A point light as the backend composites it into the light map.</summary>
public struct LightDraw
{
    public Vector2 Position;
    public Color Color;
    public float Intensity;
    public float InnerRadius, OuterRadius;
    public int Order;
}

/// <summary>Something that adds quads or lights to a frame (tile chunks, particles, interface).</summary>
public interface IRenderSource
{
    void Collect(RenderFrame frame);
}

/// <summary>
/// What the backend draws for a frame: the world (sorted), the light map, then the screen layer.
/// Built by <see cref="RenderFrame.Build"/> from the world's sprite renderers and render sources.
/// </summary>
public sealed class RenderFrame
{
    public readonly List<Quad> WorldQuads = new();
    public readonly List<Quad> ScreenQuads = new();
    public readonly List<LightDraw> Lights = new();

    public Camera? Camera { get; private set; }
    public Vector2 ViewMin { get; private set; }
    public Vector2 ViewMax { get; private set; }
    public Color Background { get; set; }

    /// <summary>When false the world is drawn at full brightness and no light map is made.</summary>
    public bool LightingEnabled { get; set; }
    /// <summary>The light every world pixel gets before point lights add theirs.</summary>
    public Color GlobalLight { get; set; } = Color.White;

    public static readonly IComparer<Quad> DrawOrder = Comparer<Quad>.Create(static (a, b) => Compare(a, b));

    static int Compare(in Quad a, in Quad b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial);

    readonly struct ByDrawOrder : IComparer<Quad>
    {
        public int Compare(Quad a, Quad b) => RenderFrame.Compare(a, b);
    }

    readonly List<Quad> sourceQuads = new();

    public bool IsVisible(Vector2 min, Vector2 max) =>
        max.X >= ViewMin.X && min.X <= ViewMax.X && max.Y >= ViewMin.Y && min.Y <= ViewMax.Y;

    /// <summary>
    /// Fills the frame for <paramref name="camera"/>: the sprites in view (through the world's
    /// sprite grid, already in order), then each render source; the world quads end up in draw order.
    /// </summary>
    public void Build(World world, Camera? camera)
    {
        WorldQuads.Clear(); ScreenQuads.Clear(); Lights.Clear();
        LightingEnabled = false; GlobalLight = Color.White;
        Camera = camera;
        if (camera != null)
        {
            var (min, max) = camera.VisibleBounds();
            ViewMin = min; ViewMax = max; Background = camera.backgroundColor;
            world.Sprites.CollectVisible(min, max, WorldQuads);
        }
        int sprites = WorldQuads.Count;
        foreach (var s in world.RenderSources) s.Collect(this);
        CollectionsMarshal.AsSpan(ScreenQuads).Sort(new ByDrawOrder());
        if (WorldQuads.Count == sprites) return;

        // The sources' few quads (tiles, particles) are sorted on their own and merged in from the back.
        sourceQuads.Clear();
        for (int k = sprites; k < WorldQuads.Count; k++) sourceQuads.Add(WorldQuads[k]);
        var b = CollectionsMarshal.AsSpan(sourceQuads);
        b.Sort(new ByDrawOrder());
        var all = CollectionsMarshal.AsSpan(WorldQuads);
        int i = sprites - 1, j = b.Length - 1, w = all.Length - 1;
        while (j >= 0)
        {
            // Ties go to the sprites first, as the sprites were first in the frame.
            if (i >= 0 && Compare(all[i], b[j]) > 0) all[w--] = all[i--];
            else all[w--] = b[j--];
        }
    }
}
