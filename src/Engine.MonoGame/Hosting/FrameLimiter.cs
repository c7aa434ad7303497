using System.Diagnostics;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Holds the frame loop to a number of frames a second by sleeping off what is left of each
/// frame, so a window idles instead of spinning a core. Also measures the real time between
/// frames, which is what the world steps by.
/// </summary>
public sealed class FrameLimiter
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    long period; // stopwatch ticks a frame; 0 means no cap
    long next, last;

    public FrameLimiter(int? framesPerSecond)
    {
        Cap = framesPerSecond;
        next = last = clock.ElapsedTicks;
    }

    /// <summary>Frames a second at most, or null for none.</summary>
    public int? Cap
    {
        get => cap;
        set
        {
            if (value is <= 0) throw new ArgumentOutOfRangeException(nameof(value), "a frame cap must be positive");
            period = value is int fps ? Stopwatch.Frequency / fps : 0;
            cap = value;
        }
    }

    int? cap;

    /// <summary>Seconds between the last two calls of <see cref="Wait"/>.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Counts from now: what came before (opening the window, installing the game) is no frame's time.</summary>
    public void Restart() => next = last = clock.ElapsedTicks;

    /// <summary>Sleeps until the next frame is due (at once when uncapped or late).</summary>
    public void Wait()
    {
        long now = clock.ElapsedTicks;
        if (period > 0)
        {
            next += period;
            // Late by more than a frame (a stall, a resize): start counting again instead of racing to catch up.
            if (next < now - period) next = now;
            long ahead = next - now;
            // Sleep whole milliseconds and yield off the fraction left.
            long ms = ahead * 1000 / Stopwatch.Frequency;
            if (ms > 0) Thread.Sleep((int)ms);
            while (clock.ElapsedTicks < next) Thread.Yield();
            now = clock.ElapsedTicks;
        }
        Elapsed = (now - last) / (double)Stopwatch.Frequency;
        last = now;
    }
}
