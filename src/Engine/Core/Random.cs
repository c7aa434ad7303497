using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A small, fast generator with a fixed algorithm (xoshiro128**), so a seed gives the same
/// island and the same game on every machine and every .NET version.
/// </summary>
public class SeededRandom
{
    uint s0, s1, s2, s3;

    public SeededRandom(int seed)
    {
        // splitmix32 spreads the seed over the state; an all-zero state is impossible.
        uint x = unchecked((uint)seed);
        s0 = Mix(ref x); s1 = Mix(ref x); s2 = Mix(ref x); s3 = Mix(ref x);
    }

    static uint Mix(ref uint x)
    {
        unchecked
        {
            uint z = x += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    public uint NextUInt()
    {
        unchecked
        {
            uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            uint t = s1 << 9;
            s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 11);
            return result;
        }
    }

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift, unbiased enough for game use at these spans.
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [min, max], both bounds reachable.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform value in [0, 1], both bounds included.</summary>
    public float Value => UnitFloat(NextUInt());

    /// <summary>The top 24 bits spread over [0, 1] so that both ends are reachable.</summary>
    internal static float UnitFloat(uint bits) => (bits >> 8) / 16777215f;

    /// <summary>Uniform double in [0, 1).</summary>
    public double NextDouble() => (NextUInt() >> 5) * (1.0 / 134217728.0) + 0; // 27 bits is plenty for noise offsets

    /// <summary>A uniform point of the unit disc.</summary>
    public Vector2 InsideUnitCircle()
    {
        float r = MathF.Sqrt(Value);
        float a = Value * MathF.Tau;
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }

    public T Pick<T>(IReadOnlyList<T> list) => list[Range(0, list.Count)];
}

/// <summary>The engine-wide uniform random source; tests and --seed set its seed.</summary>
public sealed class UniformRandom : SeededRandom
{
    public UniformRandom(int seed) : base(seed) { Seed = seed; }
    public int Seed { get; }
}

/// <summary>The current world's random source, for behaviour code.</summary>
public static class Rand
{
    static UniformRandom R => (World.Current ?? throw new InvalidOperationException("no current world")).Random;
    public static int Range(int min, int max) => R.Range(min, max);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static Vector2 InsideUnitCircle => R.InsideUnitCircle();
    public static T Pick<T>(IReadOnlyList<T> list) => R.Pick(list);
}
