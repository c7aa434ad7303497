namespace Isola.Engine;

/// <summary>
/// A sprite's pixels while it is being made (0xAABBGGRR, row 0 at the top, 0 = clear), and the
/// finished result before it goes into an atlas page.
/// </summary>
public sealed class ArtImage
{
    public ArtImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image must have a positive size (got {width} x {height})");
        Width = width; Height = height;
        Pixels = new uint[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }

    /// <summary>Pivot in pixels from the lower left (feet by default).</summary>
    public float PivotX { get; set; }
    public float PivotY { get; set; }
    public float PixelsPerUnit { get; set; } = 8f;

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    /// <summary>Clear outside the image, so edge tests need no bounds checks.</summary>
    public uint At(int x, int y) => InBounds(x, y) ? Pixels[y * Width + x] : 0u;

    public static bool Opaque(uint p) => (p >> 24) >= 128;

    public ArtImage Clone()
    {
        var c = new ArtImage(Width, Height) { PivotX = PivotX, PivotY = PivotY, PixelsPerUnit = PixelsPerUnit };
        Pixels.CopyTo(c.Pixels, 0);
        return c;
    }

    public void Mirror(bool x, bool y)
    {
        if (!x && !y) return;
        var copy = (uint[])Pixels.Clone();
        for (int py = 0; py < Height; py++)
            for (int px = 0; px < Width; px++)
                Pixels[py * Width + px] = copy[(y ? Height - 1 - py : py) * Width + (x ? Width - 1 - px : px)];
    }

    /// <summary>
    /// Draws <paramref name="src"/> with its top left at (<paramref name="dx"/>, <paramref name="dy"/>):
    /// opaque pixels replace, translucent ones blend over, clear ones leave the pixel alone. With
    /// <paramref name="clip"/> only pixels that already hold something are drawn on.
    /// </summary>
    public void Draw(ArtImage src, int dx, int dy, bool clip = false)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + dy;
            if ((uint)ty >= (uint)Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + dx;
                if ((uint)tx >= (uint)Width) continue;
                uint s = src.Pixels[y * src.Width + x];
                if ((s >> 24) == 0) continue;
                ref uint d = ref Pixels[ty * Width + tx];
                if (clip && (d >> 24) == 0) continue;
                d = Over(s, d);
            }
        }
    }

    /// <summary>Straight-alpha "source over destination".</summary>
    public static uint Over(uint s, uint d)
    {
        uint sa = s >> 24;
        if (sa == 255 || (d >> 24) == 0) return s;
        uint da = d >> 24;
        // out alpha = sa + da (1 - sa), in 0..255 units
        uint oa = sa + da * (255 - sa) / 255;
        if (oa == 0) return 0;
        uint Ch(int shift)
        {
            uint sc = (s >> shift) & 255, dc = (d >> shift) & 255;
            return (sc * sa + dc * da * (255 - sa) / 255 + oa / 2) / oa;
        }
        return Ch(0) | (Ch(8) << 8) | (Ch(16) << 16) | (oa << 24);
    }

    /// <summary>Replaces every pixel found in <paramref name="map"/>.</summary>
    public void Recolor(IReadOnlyDictionary<uint, uint> map)
    {
        if (map.Count == 0) return;
        for (int i = 0; i < Pixels.Length; i++)
            if (map.TryGetValue(Pixels[i], out var to)) Pixels[i] = to;
    }

    /// <summary>
    /// Light from the upper left: a pixel whose upper or left neighbour is clear steps one shade
    /// lighter on its ramp, one whose lower or right neighbour is clear one shade darker.
    /// </summary>
    public void ShadeEdges(Palette palette)
    {
        var src = (uint[])Pixels.Clone();
        bool Clear(int x, int y) => !InBounds(x, y) || !Opaque(src[y * Width + x]);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                uint p = src[y * Width + x];
                if (!Opaque(p)) continue;
                bool lit = Clear(x - 1, y) || Clear(x, y - 1);
                bool dark = Clear(x + 1, y) || Clear(x, y + 1);
                if (lit == dark) continue;
                Pixels[y * Width + x] = palette.Shift(p, lit ? 1 : -1);
            }
    }

    /// <summary>
    /// A one-pixel outline on the clear pixels that touch the shape (four neighbours). Selective:
    /// above and left of the shape, where the light falls, the line takes the darkest shade of the
    /// pixel it borders instead of <paramref name="ink"/>.
    /// </summary>
    public void Outline(uint ink, Palette palette, bool selective)
    {
        var src = (uint[])Pixels.Clone();
        uint Src(int x, int y) => InBounds(x, y) ? src[y * Width + x] : 0u;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (Opaque(src[y * Width + x])) continue;
                uint below = Src(x, y + 1), right = Src(x + 1, y), above = Src(x, y - 1), left = Src(x - 1, y);
                if (!Opaque(below) && !Opaque(right) && !Opaque(above) && !Opaque(left)) continue;
                uint c = ink;
                if (selective && !Opaque(above) && !Opaque(left))
                {
                    uint n = Opaque(below) ? below : right;
                    c = palette.Darkest(n) ?? ink;
                }
                Pixels[y * Width + x] = c;
            }
    }

    /// <summary>FNV-1a over the size and pixels: equal images, equal hashes.</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) { for (int i = 0; i < 4; i++) { h ^= (v >> (i * 8)) & 255; h *= 1099511628211UL; } }
        Mix((uint)Width); Mix((uint)Height);
        foreach (var p in Pixels) Mix(p);
        return h;
    }
}
