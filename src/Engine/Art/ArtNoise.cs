namespace Isola.Engine;

/// <summary>
/// Integer-hash value noise and ordered dithering for the art generators. Everything is integer
/// hashing and plain float arithmetic, so a seed draws the same pixels on every machine.
/// </summary>
internal static class ArtNoise
{
    /// <summary>A lattice value in [0, 1] for cell (x, y) of <paramref name="seed"/>.</summary>
    public static float Lattice(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15; h *= 0x2C1B3C6Du;
            h ^= h >> 12; h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h >> 8) / 16777215f;
        }
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    static int Wrap(int i, int period) { int m = i % period; return m < 0 ? m + period : m; }

    /// <summary>
    /// Value noise that repeats every <paramref name="cellsX"/> × <paramref name="cellsY"/> lattice
    /// cells; (u, v) are in cells. Tiles drawn with it join without seams. The lattice points on
    /// the area's edge take <paramref name="edgeSeed"/>: tiles that share it and differ only in
    /// <paramref name="seed"/> still join each other without seams.
    /// </summary>
    public static float Periodic(float u, float v, int cellsX, int cellsY, int seed, int edgeSeed)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = Smooth(u - x0), fy = Smooth(v - y0);
        int ax = Wrap(x0, cellsX), bx = Wrap(x0 + 1, cellsX), ay = Wrap(y0, cellsY), by = Wrap(y0 + 1, cellsY);
        float L(int x, int y) => Lattice(x, y, x == 0 || y == 0 ? edgeSeed : seed);
        float a = L(ax, ay), b = L(bx, ay), c = L(ax, by), d = L(bx, by);
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Octaves of <see cref="Periodic"/>, each with twice the cells and half the weight; in [0, 1].</summary>
    public static float Fractal(float fu, float fv, int cellsX, int cellsY, int octaves, int seed, int edgeSeed)
    {
        float sum = 0, weight = 0, amp = 1;
        for (int o = 0; o < octaves; o++)
        {
            int cx = cellsX << o, cy = cellsY << o;
            sum += amp * Periodic(fu * cx, fv * cy, cx, cy, seed + o * 1013, edgeSeed + o * 1013);
            weight += amp;
            amp *= 0.5f;
        }
        return sum / weight;
    }

    /// <summary>Periodic noise around a circle (angle in radians), for ragged blob edges; in [0, 1].</summary>
    public static float Around(float angle, int samples, int seed)
    {
        float u = angle / MathF.Tau * samples;
        return Periodic(u, 0.5f, samples, 1, seed, seed);
    }

    static readonly int[] bayer4 = { 0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5 };

    /// <summary>The 4 × 4 ordered-dither threshold of a pixel, centred on zero (−0.47 … 0.47).</summary>
    public static float Bayer(int x, int y) => (bayer4[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f - 0.5f;

    /// <summary>
    /// Picks one of <paramref name="count"/> shades for a tone in [0, 1]; with dither the pixels
    /// near a band edge alternate in the Bayer pattern instead of making a hard step.
    /// </summary>
    public static int Quantise(float tone, int count, float dither, int x, int y)
    {
        float v = tone * count + dither * Bayer(x, y);
        return Math.Clamp((int)MathF.Floor(v), 0, count - 1);
    }
}
