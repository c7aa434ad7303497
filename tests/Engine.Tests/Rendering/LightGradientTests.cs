using Isola.Engine.MonoGame;

namespace Isola.Engine.Tests.Rendering;

public class LightGradientTests
{
    [Theory]
    [InlineData(0f, 2f, 6f, 1f)]
    [InlineData(2f, 2f, 6f, 1f)]
    [InlineData(4f, 2f, 6f, 0.5f)]
    [InlineData(5f, 2f, 6f, 0.25f)]
    [InlineData(6f, 2f, 6f, 0f)]
    [InlineData(9f, 2f, 6f, 0f)]
    [InlineData(3f, 3f, 3f, 1f)] // a hard-edged light
    public void Falloff_is_full_inside_and_fades_to_nothing_at_the_outer_radius(float d, float inner, float outer, float expected) =>
        Assert.Equal(expected, LightGradient.Falloff(d, inner, outer), 5);

    [Theory]
    [InlineData(0f, 5f, 0)]
    [InlineData(2f, 6f, 5)]   // a third: nearest sixteenth is 5/16
    [InlineData(6f, 6f, 16)]
    [InlineData(9f, 6f, 16)]  // inner past outer: a hard edge
    [InlineData(1f, 0f, 16)]
    public void Lights_pick_the_gradient_nearest_their_radius_ratio(float inner, float outer, int index) =>
        Assert.Equal(index, LightGradient.RatioIndex(inner, outer));

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(15)]
    public void Gradient_textures_are_white_at_the_centre_dark_at_the_rim_and_never_brighten_outwards(int ratio)
    {
        int n = LightGradient.TextureSize;
        var px = LightGradient.Pixels(ratio);
        uint Level(int x, int y) => px[y * n + x] & 0xFF;
        Assert.InRange(Level(n / 2, n / 2), 250u, 255u);
        Assert.Equal(0u, Level(0, 0));
        Assert.InRange(Level(n / 2, 0), 0u, 40u); // the rim pixel's centre sits just inside the outer radius
        for (int x = n / 2 + 1; x < n; x++) Assert.True(Level(x, n / 2) <= Level(x - 1, n / 2), $"brighter at {x}");
        // Full strength out to the inner radius.
        int innerPx = (int)(ratio / (float)LightGradient.RatioSteps * n / 2) - 1;
        if (innerPx > 0) Assert.Equal(255u, Level(n / 2 + innerPx, n / 2));
        // Every channel carries the strength, so a tint scales it evenly.
        var p = px[(n / 2) * n + n / 2 + n / 4];
        Assert.Equal(p & 0xFF, (p >> 8) & 0xFF);
        Assert.Equal(p & 0xFF, (p >> 16) & 0xFF);
    }
}
