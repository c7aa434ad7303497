namespace Isola.Engine;

/// <summary>
/// Pixels made by the game at start-up (no image files). Row 0 is the top row; each pixel is
/// 0xAABBGGRR. The backend uploads it once and keeps its handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, uint[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must have a positive size");
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new uint[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException($"texture '{name}': {Pixels.Length} pixels for {width}x{height}");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }

    /// <summary>Bumped by whoever changes <see cref="Pixels"/> so the backend uploads again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public object? BackendHandle { get; set; }
    public int UploadedVersion { get; set; } = -1;
}

/// <summary>A rectangle of a texture (an atlas page), with its pivot and its pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height, float pivotX = 0.5f, float pivotY = 0f, float pixelsPerUnit = 8f)
    {
        Name = name; Texture = texture; X = x; Y = y; Width = width; Height = height;
        PivotX = pivotX; PivotY = pivotY; PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Left and top of the rectangle in the texture, in pixels.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pivot as a fraction of the size, from the lower left (0.5, 0 = bottom centre).</summary>
    public float PivotX { get; }
    public float PivotY { get; }
    public float PixelsPerUnit { get; }

    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => Name;
}
