/*
 * Checks that SeededRandom repeats its sequence for a given seed and keeps its draws inside their
 * bounds. The seeds are fixed, so a failing run fails the same way again.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Same_seed_same_sequence_and_bounds_hold()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.NextUInt(), b.NextUInt());

        var r = new SeededRandom(7);
        var ints = new HashSet<int>();
        float lo = 1, hi = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // The upper bound is exclusive for integers: Range(-2, 3) gives the five values -2 to
            // 2. Equal bounds, tested below, return that bound.
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            ints.Add(v);
            float f = r.Value;
            lo = MathF.Min(lo, f); hi = MathF.Max(hi, f);
            Assert.True(r.InsideUnitCircle().LengthSquared() <= 1.0001f);
        }
        Assert.Equal(5, ints.Count);
        Assert.True(lo < 0.001f && hi > 0.999f);
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Float_draws_reach_both_bounds()
    {
        Assert.Equal(0f, SeededRandom.UnitFloat(0));
        Assert.Equal(1f, SeededRandom.UnitFloat(uint.MaxValue));
        Assert.True(SeededRandom.UnitFloat(uint.MaxValue - 256) < 1f);
    }
}
