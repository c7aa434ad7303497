/*
 * Checks when clip events fire, in what order and on which behaviours, by stepping a headless
 * world with a fixed frame time. Setup builds the world from a controller and puts an EventLog on
 * the animator's own object; a test then steps the host and compares the heard list with the
 * events whose times have been passed. As the frame time is fixed, a frame count stands for a
 * known point in the clip: 60 frames of 1/60 s play one second.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

public class AnimatorEventTests
{
    static (HeadlessHost host, Animator animator, EventLog log) Setup(AnimatorController c, float step = 1f / 60f)
    {
        var (host, obj, animator) = Anim.World(c, step);
        var log = obj.AddBehaviour<EventLog>();
        return (host, animator, log);
    }

    /// <summary>
    /// After 59 frames the clip stands at 59/60, short of the event at 1. The 60th frame reaches
    /// the end, and 120 more add nothing because the time is held at exactly 1.
    /// </summary>
    [Fact]
    public void An_event_at_the_end_of_a_non_looping_clip_fires_once_when_the_end_is_reached()
    {
        var (host, animator, log) = Setup(Anim.OneClip("'events': [ { 'time': 1, 'name': 'Done' } ]", loop: false));

        host.Step(59);
        Assert.Empty(log.heard);
        host.Step();
        Assert.Equal(new[] { "Done" }, log.heard);
        host.Step(120);
        Assert.Single(log.heard);
        Assert.Equal(1f, animator.GetNormalizedTime(0));
    }

    [Fact]
    public void A_looping_clip_fires_its_events_on_every_pass_including_the_start()
    {
        var (host, _, log) = Setup(Anim.OneClip("'events': [ { 'time': 0, 'name': 'A' }, { 'time': 0.25, 'name': 'B' } ]", loop: true));

        host.Step(1);
        Assert.Equal(new[] { "A" }, log.heard);
        host.Step(150); // 2.5 s in: passes start at 0, 1 and 2
        Assert.Equal(new[] { "A", "B", "A", "B", "A", "B" }, log.heard);
    }

    [Fact]
    public void One_long_frame_over_several_passes_fires_every_pass_in_time_order()
    {
        // 0.3 s frames over a 0.1 s loop: three passes a frame.
        var (host, _, log) = Setup(Anim.OneClip("'length': 0.1, 'events': [ { 'time': 0.02, 'name': 'A' }, { 'time': 0.07, 'name': 'B' } ]", loop: true), step: 0.3f);

        // The events fall at 0.02, 0.07, 0.12, 0.17, 0.22 and 0.27 s. None lies on a pass
        // boundary, so rounding of 0.3 against three times 0.1 cannot change the list.
        host.Step();

        Assert.Equal(new[] { "A", "B", "A", "B", "A", "B" }, log.heard);
    }

    [Fact]
    public void At_speed_zero_a_state_stands_at_its_start_and_fires_nothing_until_it_moves()
    {
        var c = Anim.OneClip("'events': [ { 'time': 0, 'name': 'A' }, { 'time': 0.5, 'name': 'B' } ]", loop: false, speedParameter: "Speed");
        var (host, animator, log) = Setup(c);
        animator.SetFloat("Speed", 0);

        // Standing at time 0 is not enough to fire the event there: the state has to move. At
        // speed 1 the first frame covers 0 to 1/60 s, which takes in A but not B at 0.5.
        host.Step(120);
        Assert.Empty(log.heard);
        Assert.Equal(0f, animator.GetNormalizedTime(0));

        animator.SetFloat("Speed", 1);
        host.Step();
        Assert.Equal(new[] { "A" }, log.heard);
    }

    [Theory]
    [InlineData(0.5f, 60)]
    [InlineData(2.5f, 60)]
    [InlineData(7f, 60)]
    [InlineData(1f, 50)] // 0.02 s is a hair under in float: fifty of them fall just short of 1
    [InlineData(3f, 50)]
    public void A_one_second_clip_at_speed_one_over_duration_ends_after_that_duration(float duration, int fps)
    {
        var c = Anim.OneClip("'events': [ { 'time': 1, 'name': 'Done' } ]", loop: false, speedParameter: "Work");
        var (host, animator, log) = Setup(c, step: 1f / fps);
        animator.SetFloat("Work", 1f / duration);
        int frames = (int)MathF.Round(duration * fps);

        host.Step(frames - 1);
        Assert.Empty(log.heard);
        // The window is half a frame either side of (frames - 1) / frames: 0.5 s at 60 fps is 30
        // frames, so 29 played must lie between 0.95 and 0.983.
        Assert.InRange(animator.GetNormalizedTime(0), (frames - 1.5f) / frames, (frames - 0.5f) / frames);
        // This frame must land on exactly 1 although the summed steps may round to slightly less,
        // so the end has to be met with a small tolerance.
        host.Step();
        Assert.Equal(new[] { "Done" }, log.heard);
        Assert.Equal(1f, animator.GetNormalizedTime(0));
    }

    [Fact]
    public void A_negative_speed_plays_backwards_and_meets_events_on_the_way_back()
    {
        var c = Anim.Controller("""
            { 'parameters': { 'Speed': { 'type': 'float', 'default': 1 } },
              'clips': { 'C': { 'events': [ { 'time': 0.25, 'name': 'A' }, { 'time': 0.75, 'name': 'B' } ] } },
              'layers': [ { 'states': { 'S': { 'clip': 'C', 'loop': false, 'speedParameter': 'Speed' } } } ] }
            """);
        var (host, animator, log) = Setup(c);
        host.Step(60);
        Assert.Equal(new[] { "A", "B" }, log.heard);

        animator.SetFloat("Speed", -1);
        host.Step(60);

        Assert.Equal(new[] { "A", "B", "B", "A" }, log.heard);
        Assert.Equal(0f, animator.GetNormalizedTime(0));
    }

    [Fact]
    public void Events_reach_every_behaviour_with_a_matching_method_and_convert_the_argument()
    {
        var c = Anim.OneClip("""
            'events': [
              { 'time': 0.1, 'name': 'Hit', 'argument': 3 },
              { 'time': 0.2, 'name': 'Say', 'argument': 'hello' },
              { 'time': 0.3, 'name': 'Scale', 'argument': 0.5 },
              { 'time': 0.4, 'name': 'Gather', 'argument': 'Stone' },
              { 'time': 0.5, 'name': 'Gather', 'argument': 'Gold' },
              { 'time': 0.6, 'name': 'Say' },
              { 'time': 0.7, 'name': 'NobodyListens', 'argument': 1 },
              { 'time': 0.8, 'name': 'Done', 'argument': 'ignored' } ]
            """, loop: false);
        var (host, animator, log) = Setup(c);
        var other = animator.GameObject.AddBehaviour<OtherEar>();

        host.Step(60);

        // "Gold" names no Haul member, so Gather(Haul) does not take it; an absent argument gives the parameter's default.
        Assert.Equal(new[] { "Hit 3", "Say hello", "Scale 0.5", "Gather Stone", "Say ", "Done" }, log.heard);
        // The same Hit event reads "Hit 3" in one receiver and plain "Hit" in the other, and the
        // missing argument of Say gives each its own default.
        Assert.Equal(new[] { "Hit", "Say hello", "Say ?" }, other.heard);
        // Names come out sorted and without repeats: Gather is used by two events but listed once,
        // and NobodyListens is included though neither receiver hears it.
        Assert.Equal(new[] { "Done", "Gather", "Hit", "NobodyListens", "Say", "Scale" }, c.EventNames);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void Events_of_a_higher_layer_fire_only_while_its_weight_is_above_zero(float weight, bool fires)
    {
        var c = Anim.Controller("""
            { 'clips': { 'Idle': { }, 'Ping': { 'events': [ { 'time': 0.5, 'name': 'A' } ] } },
              'layers': [ { 'states': { 'Idle': { 'clip': 'Idle' } } },
                          { 'name': 'Over', 'states': { 'P': { 'clip': 'Ping' } } } ] }
            """);
        var (host, animator, log) = Setup(c);
        animator.SetLayerWeight(1, weight);

        host.Step(60);

        Assert.Equal(fires ? new[] { "A" } : Array.Empty<string>(), log.heard);
        Assert.Equal(1f, animator.GetNormalizedTime(1), 3); // the layer runs either way
    }

    /// <summary>
    /// Switches its own animator off from inside the A event, while that frame's events are still
    /// being delivered. Delivery finds both methods by name although they are private.
    /// </summary>
    class Stopper : Behaviour
    {
        public List<string> heard = new();
        void A() { heard.Add("A"); GetBehaviour<Animator>()!.Enabled = false; }
        void B() => heard.Add("B");
    }

    [Fact]
    public void A_receiver_that_disables_the_animator_stops_the_rest_of_the_frames_events()
    {
        // One 0.3 s frame covers both events of the 0.5 s clip.
        var (host, obj, animator) = Anim.World(Anim.OneClip("'length': 0.5, 'events': [ { 'time': 0.1, 'name': 'A' }, { 'time': 0.2, 'name': 'B' } ]", loop: true), step: 0.3f);
        var stopper = obj.AddBehaviour<Stopper>();

        // Without the stop, four frames would cover 1.2 s and hear A at 0.1, 0.6 and 1.1 s. A
        // single A shows that the rest of the first frame and the later frames are both silent.
        host.Step(4);

        Assert.Equal(new[] { "A" }, stopper.heard);
        Assert.False(animator.Enabled);
    }
}
