using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Where interface elements put their quads: in the canvas's sorting order, in hierarchy order,
/// cropped to the clip rectangle of the scroll area they sit in.
/// </summary>
public sealed class UiDrawList
{
    const float Eps = 1e-3f;

    internal RenderFrame? frame;
    internal int sortingOrder;
    internal long serial;
    internal bool clipping;
    internal ScreenRect clip;

    /// <summary>Window pixels per reference pixel of the canvas being drawn.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Quads added since the frame's interface started; a test and a profiler read it.</summary>
    public int QuadCount { get; private set; }

    internal void Begin(RenderFrame f) { frame = f; serial = 0; QuadCount = 0; clipping = false; }

    /// <summary>Quads of an earlier pass that the frame took again.</summary>
    internal void AddCounted(int quads) => QuadCount += quads;

    /// <summary>
    /// Adds the texture rectangle (left, top, width, height in texels) stretched over
    /// <paramref name="dest"/>. Clipping keeps whole texels, so pixel art is never smeared; a
    /// source one texel wide or tall (a stretched edge) is cropped exactly instead.
    /// </summary>
    public void Add(Texture texture, int srcX, int srcY, int srcW, int srcH, ScreenRect dest, Color color)
    {
        if (frame == null || srcW <= 0 || srcH <= 0 || dest.IsEmpty || color.A <= 0) return;
        if (clipping)
        {
            float x0 = MathF.Max(dest.X, clip.X), x1 = MathF.Min(dest.Right, clip.Right);
            float y0 = MathF.Max(dest.Y, clip.Y), y1 = MathF.Min(dest.Top, clip.Top);
            if (x0 >= x1 - Eps || y0 >= y1 - Eps) return;
            if (x0 > dest.X + Eps || x1 < dest.Right - Eps)
            {
                if (srcW == 1) dest = dest with { X = x0, Width = x1 - x0 };
                else
                {
                    float t = dest.Width / srcW;
                    int first = (int)MathF.Ceiling((x0 - dest.X) / t - Eps);
                    int last = (int)MathF.Floor((x1 - dest.X) / t + Eps);
                    if (last <= first) return;
                    dest = dest with { X = dest.X + first * t, Width = (last - first) * t };
                    srcX += first; srcW = last - first;
                }
            }
            if (y0 > dest.Y + Eps || y1 < dest.Top - Eps)
            {
                if (srcH == 1) dest = dest with { Y = y0, Height = y1 - y0 };
                else
                {
                    // Texture rows run top down, the screen bottom up.
                    float t = dest.Height / srcH;
                    int cutBottom = (int)MathF.Ceiling((y0 - dest.Y) / t - Eps);
                    int cutTop = (int)MathF.Ceiling((dest.Top - y1) / t - Eps);
                    int keep = srcH - cutBottom - cutTop;
                    if (keep <= 0) return;
                    dest = dest with { Y = dest.Y + cutBottom * t, Height = keep * t };
                    srcY += cutTop; srcH = keep;
                }
            }
        }
        frame.ScreenQuads.Add(new Quad
        {
            Texture = texture, SrcX = srcX, SrcY = srcY, SrcW = srcW, SrcH = srcH,
            Position = new Vector2(dest.X, dest.Y), Size = new Vector2(dest.Width, dest.Height),
            Pivot = Vector2.Zero, Color = color, SortingOrder = sortingOrder, Serial = serial++,
        });
        QuadCount++;
    }

    /// <summary>A flat rectangle of colour.</summary>
    public void AddSolid(ScreenRect dest, Color color) => Add(UiTextures.White, 0, 0, 1, 1, dest, color);
}

/// <summary>Textures the toolkit makes itself.</summary>
public static class UiTextures
{
    /// <summary>One opaque white texel: tinted, it draws any flat colour.</summary>
    public static readonly Texture White = new("ui:white", 1, 1, new[] { 0xFFFFFFFFu });
}
