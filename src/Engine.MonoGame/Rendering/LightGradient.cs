namespace Isola.Engine.MonoGame;

/// <summary>
/// The shape of a point light: full strength inside the inner radius, falling linearly to
/// nothing at the outer radius. Made once as a set of textures, one per inner/outer ratio step,
/// because the built-in effects cannot shape a gradient per light.
/// </summary>
public static class LightGradient
{
    /// <summary>Inner/outer ratios come in steps of 1/<see cref="RatioSteps"/>.</summary>
    public const int RatioSteps = 16;
    public const int TextureSize = 128;

    /// <summary>Light strength in [0, 1] at <paramref name="distance"/> from the light's centre.</summary>
    public static float Falloff(float distance, float inner, float outer)
    {
        if (distance <= inner) return 1f;
        if (distance >= outer) return 0f;
        return (outer - distance) / (outer - inner);
    }

    /// <summary>Which of the textures fits a light best.</summary>
    public static int RatioIndex(float inner, float outer)
    {
        if (!(outer > 0)) return RatioSteps;
        float ratio = Math.Clamp(inner / outer, 0f, 1f);
        return (int)MathF.Round(ratio * RatioSteps);
    }

    /// <summary>
    /// Pixels (0xAABBGGRR, white scaled by strength in every channel) of a
    /// <see cref="TextureSize"/>-square gradient whose edge is the outer radius.
    /// </summary>
    public static uint[] Pixels(int ratioIndex, int size = TextureSize)
    {
        float inner = Math.Clamp(ratioIndex, 0, RatioSteps) / (float)RatioSteps;
        var px = new uint[size * size];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
                float v = Falloff(MathF.Sqrt(dx * dx + dy * dy), inner, 1f);
                uint b = (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
                px[y * size + x] = b | (b << 8) | (b << 16) | (b << 24);
            }
        return px;
    }
}
