using System.Collections;
using System.Runtime.CompilerServices;

namespace Isola.Engine;

/// <summary>What a stepped routine waits for. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal abstract bool Ready(World w, double startedScaled, double startedReal);
}

/// <summary>Waits scaled seconds: it stands still while the clock's time scale is zero.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override bool Ready(World w, double s, double r) => w.Clock.Time - s >= Seconds - 1e-6;
}

/// <summary>Waits real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override bool Ready(World w, double s, double r) => w.Clock.UnscaledTime - r >= Seconds - 1e-6;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool Ready(World w, double s, double r) => condition();
}

public sealed class Routine
{
    internal readonly Behaviour? owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal Wait? waiting;
    internal double waitScaled, waitReal;
    internal long resumeFrame;

    internal Routine(Behaviour? owner, IEnumerator steps) { this.owner = owner; stack.Push(steps); }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>
/// Runs stepped routines after the frame's Update step, and continuations of <see cref="Delay"/>
/// awaits on the frame thread.
/// </summary>
public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();
    readonly List<(double due, Action resume)> delayed = new();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        if (owner.IsDestroyed || !(owner.gameObject?.ActiveInHierarchy ?? false))
            throw new InvalidOperationException($"cannot start a routine on inactive {owner.GetType().Name} of '{owner.GameObject.Name}'");
        var r = new Routine(owner, steps);
        (owner.routines ??= new()).Add(r);
        // The first step runs at once, as a call would.
        if (Advance(r)) running.Add(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.owner?.routines?.Remove(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.routines == null) return;
        foreach (var r in owner.routines.ToArray()) Stop(r);
    }

    /// <summary>Runs <paramref name="resume"/> on the frame thread once <paramref name="realSeconds"/> have passed.</summary>
    public void After(float realSeconds, Action resume) => delayed.Add((world.Clock.UnscaledTime + realSeconds - 1e-6, resume));

    internal void Resume()
    {
        if (delayed.Count > 0)
        {
            var now = world.Clock.UnscaledTime;
            var due = new List<Action>();
            for (int i = 0; i < delayed.Count; i++)
                if (delayed[i].due <= now) { due.Add(delayed[i].resume); delayed.RemoveAt(i); i--; }
            foreach (var a in due) a();
        }
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.resumeFrame > world.Clock.Frame) continue;
            if (r.waiting != null && !r.waiting.Ready(world, r.waitScaled, r.waitReal)) continue;
            if (!Advance(r)) Stop(r);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Runs the routine to its next wait; false when it has finished.</summary>
    bool Advance(Routine r)
    {
        while (r.stack.Count > 0)
        {
            if (!r.IsRunning) return false;
            var top = r.stack.Peek();
            if (!top.MoveNext()) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.waiting = null; r.resumeFrame = world.Clock.Frame + 1; return true;
                case IEnumerator nested:
                    r.stack.Push(nested); continue;
                case Wait w:
                    r.waiting = w; r.waitScaled = world.Clock.Time; r.waitReal = world.Clock.UnscaledTime; r.resumeFrame = 0;
                    if (w.Ready(world, r.waitScaled, r.waitReal)) { r.resumeFrame = world.Clock.Frame + 1; }
                    return true;
                default:
                    throw new InvalidOperationException($"a routine yielded {top.Current.GetType().Name}; yield null, a Wait or an IEnumerator");
            }
        }
        return false;
    }
}

/// <summary>
/// Real-time delays for async code: <c>await Delay.RealSeconds(0.2f)</c> resumes on the frame
/// thread, during the routine step of the frame in which the time has passed.
/// </summary>
public static class Delay
{
    public static DelayAwaitable RealSeconds(float seconds) => new(World.Current ?? throw new InvalidOperationException("no current world"), seconds);
}

public readonly struct DelayAwaitable(World world, float seconds)
{
    public Awaiter GetAwaiter() => new(world, seconds);

    public readonly struct Awaiter(World world, float seconds) : INotifyCompletion
    {
        public bool IsCompleted => seconds <= 0;
        public void OnCompleted(Action continuation)
        {
            var w = world;
            w.Routines.After(seconds, () => { using (w.MakeCurrent()) continuation(); });
        }
        public void GetResult() { }
    }
}
