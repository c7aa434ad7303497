/*
 * Tests the clock, and the routines and delays that wait on it. Waiter's methods log a name and
 * Time.Frame when their wait ends, so a test can say in which frame that was. HeadlessHost gives
 * its frames a fixed length, which turns waits in seconds into exact frame numbers.
 */
using System.Collections;
using Isola.Engine;

namespace Isola.Engine.Tests.Core;

class Waiter : Behaviour
{
    public readonly List<(string what, long frame)> log = new();

    public IEnumerator Scaled(float s) { yield return new WaitSeconds(s); log.Add(("scaled", Time.Frame)); }
    public IEnumerator Real(float s) { yield return new WaitRealSeconds(s); log.Add(("real", Time.Frame)); }
    public IEnumerator Frames(int n) { for (int i = 0; i < n; i++) yield return null; log.Add(("frames", Time.Frame)); }
    public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); log.Add(("until", Time.Frame)); }
    public IEnumerator Outer() { log.Add(("outer-start", Time.Frame)); yield return Frames(2); log.Add(("outer-end", Time.Frame)); }

    public async void Delayed(float s) { await Delay.RealSeconds(s); log.Add(("delay", Time.Frame)); }
}

public class TimeTests
{
    [Fact]
    public void Scaled_waits_stand_still_when_time_is_stopped_and_real_waits_go_on()
    {
        // At 0.1 a frame, a real wait of 0.5 ends in frame 5, while scaled time stays at 0.
        var host = new HeadlessHost(new World(seed: 1), fixedStep: 0.1f);
        var w = new GameObject("w").AddBehaviour<Waiter>();
        host.World.Clock.TimeScale = 0;
        w.StartRoutine(w.Scaled(0.5f));
        w.StartRoutine(w.Real(0.5f));
        w.Delayed(0.5f);
        host.Step(10);
        Assert.Equal(new[] { "real", "delay" }, w.log.Select(l => l.what).OrderByDescending(x => x));
        Assert.All(w.log, l => Assert.Equal(5, l.frame));

        host.World.Clock.TimeScale = 2;
        host.Step(3);
        // Scaled time reaches 0.2, 0.4 and 0.6 in frames 11 to 13, so 0.5 is first passed in frame
        // 13.
        Assert.Contains(w.log, l => l.what == "scaled" && l.frame == 13);
        Assert.Equal(0.6, host.World.Clock.Time, 4); // nothing while stopped, then 3 frames at 0.2
    }

    [Fact]
    public void Next_frame_waits_nested_routines_and_conditions()
    {
        var host = new HeadlessHost(new World(seed: 1));
        var w = new GameObject("w").AddBehaviour<Waiter>();
        bool flag = false;
        host.Step(); // frame 1 done
        w.StartRoutine(w.Outer());
        w.StartRoutine(w.Until(() => flag));
        host.Step(4);
        flag = true;
        host.Step(1);
        // A routine runs to its first yield at once, hence outer-start in frame 1. Frames(2) ends
        // in frame 3 and Outer goes on in that same frame; the flag, set after frame 5, is seen in
        // frame 6.
        Assert.Equal(new[] { ("outer-start", 1L), ("frames", 3L), ("outer-end", 3L), ("until", 6L) }, w.log.ToArray());
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var host = new HeadlessHost(new World(seed: 1));
        var o = new GameObject("w");
        var w = o.AddBehaviour<Waiter>();
        w.StartRoutine(w.Frames(5));
        host.Step(2);
        o.SetActive(false);
        // Ten frames are more than the routine still needed, so an empty log shows that it
        // stopped.
        host.Step(10);
        o.SetActive(true);
        var r = w.StartRoutine(w.Frames(3));
        Behaviour.Destroy(o);
        host.Step(10);
        Assert.Empty(w.log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_stalled_frame_is_clamped_and_bad_clock_values_are_ignored()
    {
        var world = new World(seed: 1);
        world.Step(5f);
        Assert.Equal(world.Clock.MaximumDeltaTime, world.Clock.DeltaTime);
        world.Step(float.NaN);
        world.Step(-1);
        Assert.Equal(0, world.Clock.DeltaTime);
        // The NaN and negative steps add nothing, so the total is still the one clamped frame.
        Assert.Equal(world.Clock.MaximumDeltaTime, (float)world.Clock.UnscaledTime, 5);
    }

    [Fact]
    public void Run_for_steps_whole_frames()
    {
        var host = new HeadlessHost(new World(seed: 1));
        host.RunFor(1.0);
        Assert.Equal(60, host.World.FrameCount);
        // Going from frame 60 to 90 takes half a second at 60 frames a second, within the limit of
        // 1.0.
        Assert.True(host.RunUntil(() => host.World.FrameCount >= 90, 1.0));
        Assert.False(host.RunUntil(() => false, 0.5));
    }
}
