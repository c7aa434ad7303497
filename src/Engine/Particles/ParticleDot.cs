namespace Isola.Engine;

/// <summary>
/// The sprite particles use when content names none: an 8 × 8 round dot, opaque in the middle
/// and stepping down to clear in three alpha levels, so small particles still read as pixels.
/// Made once per process, in code.
/// </summary>
public static class ParticleDot
{
    const int Size = 8;
    static readonly Lazy<Sprite> sprite = new(Make);

    public static Sprite Sprite => sprite.Value;

    static Sprite Make()
    {
        var pixels = new uint[Size * Size];
        float c = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (Size / 2f);
                float a = d < 0.55f ? 1f : d < 0.8f ? 0.75f : d < 1.0f ? 0.35f : 0f;
                pixels[y * Size + x] = new Color(1, 1, 1, a).ToRgba32();
            }
        var texture = new Texture("particle_dot", Size, Size, pixels);
        return new Sprite("particle_dot", texture, 0, 0, Size, Size, 0.5f, 0.5f, Size);
    }
}
