namespace Isola.Engine;

/// <summary>Frame time: scaled seconds drive the game, unscaled seconds drive real-time waits and fades.</summary>
public sealed class Clock
{
    /// <summary>Longest frame the game is allowed to see; a stall (window drag, breakpoint) is not a time jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, summed in double so long games keep their precision.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public long Frame { get; private set; }

    internal void Advance(float unscaled)
    {
        if (!(unscaled >= 0)) unscaled = 0; // NaN and negatives from a bad clock
        unscaled = MathF.Min(unscaled, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        Frame++;
    }
}

/// <summary>The current world's clock, for behaviour code.</summary>
public static class Time
{
    static Clock C => (World.Current ?? throw new InvalidOperationException("no current world")).Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static double Now => C.Time;
    public static double UnscaledNow => C.UnscaledTime;
    public static long Frame => C.Frame;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}
