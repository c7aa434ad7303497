/*
 * Builds the two float grids an island can be shaped from, both indexed [x, y]. GenerateNoiseMap
 * sums octaves of Perlin.Noise per cell while tracking the lowest and highest sums, then rescales
 * the grid through InverseLerp in a second pass, since the range is known only once the first has
 * ended. GenerateFalloffMap needs no seed: it depends only on a cell's distance from the centre,
 * shaped by Evaluate.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Island;

/// <summary>Octave noise height maps, normalised to [0, 1].</summary>
public static class Noise
{
    public static float[,] GenerateNoiseMap(int mapWidth, int mapHeight, int seed, float scale, int octaves, float persistance, float lacunarity, Vector2 offset)
    {
        var noiseMap = new float[mapWidth, mapHeight];
        octaves = Math.Max(0, octaves);
        var prng = new SeededRandom(seed);
        var octaveOffsets = new Vector2[octaves];
        for (int i = 0; i < octaves; i++)
        {
            // X is drawn before Y, octave by octave, so this order is part of what a seed means:
            // swapping the draws changes the island.
            float ox = prng.Range(-100000, 100000) + offset.X;
            float oy = prng.Range(-100000, 100000) + offset.Y;
            octaveOffsets[i] = new Vector2(ox, oy);
        }
        if (scale <= 0) scale = 0.0001f;

        float max = float.MinValue, min = float.MaxValue;
        float halfWidth = mapWidth * 0.5f, halfHeight = mapHeight * 0.5f;
        for (int y = 0; y < mapHeight; y++)
        {
            float by = (y - halfHeight) / scale;
            for (int x = 0; x < mapWidth; x++)
            {
                float bx = (x - halfWidth) / scale;
                float amplitude = 1, frequency = 1, height = 0;
                for (int i = 0; i < octaves; i++)
                {
                    // The offset is added after scaling and is not multiplied by frequency, so it
                    // counts in noise units, not cells.
                    float sx = octaveOffsets[i].X + bx * frequency;
                    float sy = octaveOffsets[i].Y + by * frequency;
                    height += (Perlin.Noise(sx, sy) * 2 - 1) * amplitude;
                    amplitude *= persistance;
                    frequency *= lacunarity;
                }
                // A value that raises the maximum is not compared with the minimum.
                if (height > max) max = height;
                else if (height < min) min = height;
                noiseMap[x, y] = height;
            }
        }

        for (int y = 0; y < mapHeight; y++)
            for (int x = 0; x < mapWidth; x++)
                noiseMap[x, y] = InverseLerp(min, max, noiseMap[x, y]);
        return noiseMap;
    }

    static float InverseLerp(float a, float b, float v)
    {
        // A flat map, as with zero octaves, would otherwise divide zero by zero.
        if (a == b) return 0;
        float t = (v - a) / (b - a);
        return t < 0 ? 0 : t > 1 ? 1 : t;
    }
}

/// <summary>The island mask: 0 in the middle, rising to 1 at the border.</summary>
public static class FalloffGenerator
{
    public static float[,] GenerateFalloffMap(int width, int height)
    {
        var map = new float[width, height];
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                float a = i / (float)width * 2 - 1;
                float b = j / (float)height * 2 - 1;
                // Taking the larger axis distance makes the contours rectangular, not round.
                map[i, j] = Evaluate(MathF.Max(MathF.Abs(a), MathF.Abs(b)));
            }
        return map;
    }

    /// <summary>
    /// Keeps the middle low and climbs steeply near the edge: 0 gives 0, 0.5 gives 0.5 / 5.5, about
    /// 0.09, and 1 gives 1.
    /// </summary>
    public static float Evaluate(float value) => value / ((10 - value * 10) + value);
}
