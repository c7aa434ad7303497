/*
 * Pins down the number sources behind the island's shape: the seeded noise map, the Perlin
 * function and the falloff. The checks call static functions directly and need no world. Exact
 * equality is used where a result must repeat, and a tolerance where it is only computed closely.
 */
using System.Numerics;
using Isola.Game.Island;

namespace Isola.Game.Tests.Island;

public class NoiseTests
{
    [Fact]
    public void Noise_maps_are_normalised_to_the_full_range_and_repeat_for_a_seed()
    {
        var a = Noise.GenerateNoiseMap(64, 48, 1234, 45, 4, 0.5f, 2f, new Vector2(10, -20));
        Assert.Equal(a, Noise.GenerateNoiseMap(64, 48, 1234, 45, 4, 0.5f, 2f, new Vector2(10, -20)));
        var values = a.Cast<float>().ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // The highest cell is scaled to exactly 1, so no tolerance is needed.
        Assert.Equal(1f, values.Max());
        // Out of 64 x 48 = 3072 cells, this rules out a flat or coarsely stepped map.
        Assert.True(values.Distinct().Count() > 100);
        // Only the seed differs, by one.
        Assert.NotEqual(a, Noise.GenerateNoiseMap(64, 48, 1235, 45, 4, 0.5f, 2f, new Vector2(10, -20)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_scale_of_zero_or_less_samples_at_the_smallest_scale(float scale)
    {
        var offset = new Vector2(0.3f, 0.7f);
        var map = Noise.GenerateNoiseMap(16, 16, 9, scale, 3, 0.5f, 2f, offset);
        // Zero and -3 must both give the very map that a scale of 0.0001 gives.
        Assert.Equal(Noise.GenerateNoiseMap(16, 16, 9, 0.0001f, 3, 0.5f, 2f, offset), map);
        Assert.All(map.Cast<float>(), v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Odd_sizes_and_octave_counts_follow_the_normalisation_rule()
    {
        // One cell: it only ever raises the maximum, the minimum stays at the top of the float range.
        Assert.Equal(1f, Noise.GenerateNoiseMap(1, 1, 7, 45, 4, 0.5f, 2, Vector2.Zero)[0, 0]);
        // No octaves: every height is 0.
        Assert.All(Noise.GenerateNoiseMap(5, 5, 7, 45, 0, 0.5f, 2, Vector2.Zero).Cast<float>(), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Perlin_noise_is_in_range_and_one_half_on_the_lattice()
    {
        Assert.Equal(0.5f, Perlin.Noise(3, -7), 5);
        // A fixed seed makes the 20000 points, spread from -1000 to 1000 on both axes, the same on
        // each run.
        var r = new Random(3);
        for (int i = 0; i < 20000; i++)
        {
            float v = Perlin.Noise((float)(r.NextDouble() * 2000 - 1000), (float)(r.NextDouble() * 2000 - 1000));
            Assert.InRange(v, 0f, 1f);
        }
        // Continuous: neighbouring samples differ little.
        Assert.True(MathF.Abs(Perlin.Noise(10.5f, 3.25f) - Perlin.Noise(10.501f, 3.25f)) < 0.01f);
    }

    [Fact]
    public void Falloff_is_zero_in_the_middle_and_one_at_the_corner()
    {
        Assert.Equal(0f, FalloffGenerator.Evaluate(0));
        Assert.Equal(1f, FalloffGenerator.Evaluate(1));
        // The expected values fit v / (v + 10 (1 - v)): 0.5 / 5.5 = 0.0909 and 0.9 / 1.9 = 0.4737.
        Assert.Equal(0.0909f, FalloffGenerator.Evaluate(0.5f), 3);
        Assert.Equal(0.4737f, FalloffGenerator.Evaluate(0.9f), 3);
        var f = FalloffGenerator.GenerateFalloffMap(256, 128);
        Assert.Equal(1f, f[0, 0]);
        Assert.Equal(0f, f[128, 64]);
        // Both points lie on the middle line; the one nearer the edge must have the greater
        // falloff.
        Assert.True(f[10, 64] > f[60, 64]);
    }
}
