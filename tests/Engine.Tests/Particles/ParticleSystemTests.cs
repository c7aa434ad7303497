/*
 * Covers the particle system from emission to drawn quads. Make builds a world holding one
 * configured system; tests then advance it with host steps, or place particles directly with Emit,
 * and read LiveParticles, ParticleCount or the quads that Collect writes into a frame. Steps last
 * 1/60 s unless a test passes another length, and the expected counts are worked out from that.
 * Random choices come from the world's seed, so results repeat.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A system bound like a template would bind it: fields first, then attached (Awake, OnEnable).</summary>
    static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem> setup, int seed = 1, float step = 1f / 60f)
    {
        var host = new HeadlessHost(new World(seed), step);
        // These defaults emit nothing by themselves, and particles outlive most tests, so a count
        // changes only through what setup asks for. Setup runs after them and can override each
        // one, and before attaching, so start-up behaviour such as prewarm sees the final values.
        var ps = new ParticleSystem { startLifetime = 10, emissionRate = 0, duration = 100 };
        setup(ps);
        new GameObject(host.World, "fx").AddBehaviour(ps);
        return (host, ps);
    }

    /// <summary>
    /// The expected count is rate × frames / 60, rounded down: 1 × 59 / 60 gives 0 and 0.5 × 180 /
    /// 60 = 1.5 gives 1. The longest run is 3 s against a life of 10 s, so the live count equals
    /// the number emitted.
    /// </summary>
    [Theory]
    [InlineData(30f, 30, 15)]
    [InlineData(10f, 60, 10)]
    [InlineData(7f, 60, 7)]
    [InlineData(60f, 1, 1)]
    [InlineData(1f, 59, 0)]
    [InlineData(0.5f, 180, 1)]
    public void Emission_rate_gives_the_count_of_whole_particles_due(float rate, int frames, int expected)
    {
        var (host, ps) = Make(p => p.emissionRate = rate);
        host.Step(frames);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time_and_a_one_shot_system_ends()
    {
        var bursts = new[] { new ParticleBurst { time = 0, count = 5 }, new ParticleBurst { time = 0.5f, count = 3 } };
        var (loop, looping) = Make(p => { p.duration = 1; p.bursts = bursts; });
        var (once, oneShot) = Make(p => { p.duration = 1; p.looping = false; p.bursts = bursts; });

        // The frame numbers count from the start and must ascend, since only the difference to the
        // previous one is stepped.
        int[] Counts(HeadlessHost h, ParticleSystem p, params int[] atFrames)
        {
            var counts = new List<int>();
            int done = 0;
            foreach (var f in atFrames) { h.Step(f - done); done = f; counts.Add(p.ParticleCount); }
            return counts.ToArray();
        }

        // Frame 1 has the burst of 5, frame 40 (0.67 s) is past the burst of 3, and frames 70 and
        // 100 see both again in the second cycle: 8 + 5 = 13, then 16. The one-shot system stays
        // at 8 after its only cycle.
        Assert.Equal(new[] { 5, 5, 8, 13, 16 }, Counts(loop, looping, 1, 20, 40, 70, 100));
        Assert.Equal(new[] { 5, 5, 8, 8, 8 }, Counts(once, oneShot, 1, 20, 40, 70, 100));
        Assert.True(looping.IsEmitting);
        Assert.False(oneShot.IsEmitting);
        Assert.True(oneShot.IsPlaying); // its particles still live
    }

    [Fact]
    public void Bursts_on_frame_boundaries_fire_exactly_once_per_cycle()
    {
        // Quarter-second frames hit 0, 0.5 and the cycle end exactly.
        var (host, ps) = Make(p =>
        {
            p.duration = 1;
            p.bursts = new[] { new ParticleBurst { time = 0, count = 1 }, new ParticleBurst { time = 0.5f, count = 10 } };
        }, step: 0.25f);
        var counts = new List<int>();
        for (int i = 0; i < 8; i++) { host.Step(); counts.Add(ps.ParticleCount); }
        // Each moment belongs to one frame only. The burst at 0.5 shows in the third frame and the
        // new cycle in the fifth; if two neighbouring frames both claimed 0.5, the count would
        // reach 21 instead of 11.
        Assert.Equal(new[] { 1, 1, 11, 11, 12, 12, 22, 22 }, counts);
    }

    [Fact]
    public void A_burst_with_a_count_range_stays_within_it_and_varies()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            // A new seed per round is what varies the count, as each world fires its burst just
            // once.
            var (host, ps) = Make(p => p.bursts = new[] { new ParticleBurst { time = 0, count = 2, countMax = 6 } }, seed);
            host.Step();
            Assert.InRange(ps.ParticleCount, 2, 6);
            seen.Add(ps.ParticleCount);
        }
        Assert.True(seen.Count >= 3, $"counts seen: {string.Join(", ", seen)}");
    }

    [Fact]
    public void Stop_ends_emission_and_live_particles_finish_their_lives_before_playing_ends()
    {
        // The life of 0.5 s matters below: the youngest particle must be gone within the 0.6 s
        // allowed after Stop.
        var (host, ps) = Make(p => { p.emissionRate = 20; p.startLifetime = 0.5f; p.stopAction = ParticleStopAction.Destroy; });
        host.Step(30);
        int live = ps.ParticleCount;
        Assert.True(live > 0);

        ps.Stop();
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        host.Step();
        // The count may drop in this step because the oldest particles are reaching the end of
        // their lives, so equality would be too strict.
        Assert.True(ps.ParticleCount <= live, "no particle is emitted after Stop");
        Assert.True(ps.ParticleCount > 0, "live particles are not removed by Stop");

        Assert.True(host.RunUntil(() => !ps.IsPlaying, 0.6));
        Assert.Equal(0, ps.ParticleCount);
        // The object's removal is checked one step after playing ends, so it need not happen in
        // the same frame.
        host.Step();
        Assert.True(ps.GameObject.IsDestroyed, "a finished system with stopAction Destroy removes its object");
    }

    [Fact]
    public void Play_after_stop_resumes_emission_clear_removes_particles_and_a_paused_clock_freezes_the_system()
    {
        // At 60 a second one particle is due per frame, so counts can be read as the number of
        // emitting frames.
        var (host, ps) = Make(p => p.emissionRate = 60);
        host.Step(10);
        ps.Stop();
        host.Step(10);
        Assert.Equal(10, ps.ParticleCount);

        ps.Play();
        host.Step(10);
        Assert.Equal(20, ps.ParticleCount);

        host.World.Clock.TimeScale = 0;
        // ToArray takes a copy; without it the later comparison could be against the same storage.
        var before = ps.LiveParticles.ToArray();
        host.Step(10);
        Assert.Equal(before, ps.LiveParticles.ToArray());

        // Clear removes particles but not the wish to emit, so the system still plays. Stop then
        // ends playing at once, because no live particle is left to wait for.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Stop();
        Assert.False(ps.IsPlaying);

        // Particles emitted by hand into a stopped system still move and die.
        host.World.Clock.TimeScale = 1;
        // Set before Emit so that the four new particles die within the half second run below.
        ps.startLifetime = 0.5f;
        ps.Emit(4);
        var start = ps.LiveParticles[0].Position;
        host.Step();
        Assert.NotEqual(start, ps.LiveParticles[0].Position);
        host.RunFor(0.5);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1000f, 0, 25)]
    [InlineData(0f, 100, 25)]
    [InlineData(1000f, 100, 25)]
    public void Max_particles_caps_the_live_count_from_rate_and_bursts(float rate, int burst, int max)
    {
        var (host, ps) = Make(p =>
        {
            p.emissionRate = rate; p.maxParticles = max;
            p.bursts = new[] { new ParticleBurst { time = 0, count = burst } };
        });
        host.Step(60);
        Assert.Equal(max, ps.ParticleCount);

        var frame = new RenderFrame();
        ps.Collect(frame);
        // The frame was not built from a camera, so no view culls the quads and there is one for
        // each live particle.
        Assert.Equal(max, frame.WorldQuads.Count);
    }

    /// <summary>
    /// An unturned cone points up, (0, 1). Turning z by 90 degrees gives (-1, 0), and the object's
    /// turn is added to that, so 45 + 45 gives the same. Tipping about x keeps only the cosine of
    /// the y part: 60 degrees leaves 0.5 and 90 leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, -1f, 0f)]   // z turns the shape counter-clockwise
    [InlineData(0f, 180f, 0f, 0f, -1f)]
    [InlineData(0f, 45f, 45f, -1f, 0f)]  // the object's own turn adds to the shape's
    [InlineData(0f, 0f, -90f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f)]    // tipped about x the cone points at the viewer: flat, no screen motion
    [InlineData(60f, 0f, 0f, 0f, 0.5f)]
    public void Shape_rotation_turns_the_emitted_direction(float shapeX, float shapeZ, float objectTurn, float dx, float dy)
    {
        // Angle 0 removes the spread, so all particles share one direction, and speed 2 shows that
        // tipping shortens the velocity while a turn in the plane does not.
        var (host, ps) = Make(p => { p.shape = new ParticleShape { kind = ParticleShapeKind.Cone, angle = 0 }; p.startSpeed = 2; });
        ps.GameObject.LocalRotation = objectTurn;
        ps.SetShapeRotation(new Vector3(shapeX, 0, shapeZ));
        ps.Emit(3);

        Assert.All(ps.LiveParticles.ToArray(), p =>
        {
            Assert.Equal(2 * dx, p.Velocity.X, 3);
            Assert.Equal(2 * dy, p.Velocity.Y, 3);
        });
    }

    [Fact]
    public void A_wide_cone_spreads_within_its_angle_and_a_circle_sends_particles_outwards_from_its_rim()
    {
        // The angle is measured to each side of the axis, so 30 allows directions from -30 to 30.
        // The cap is raised to let all 400 particles exist.
        var (_, cone) = Make(p => { p.shape = new ParticleShape { kind = ParticleShapeKind.Cone, angle = 30 }; p.maxParticles = 400; });
        cone.Emit(400);
        // Measures the turn from straight up, counter-clockwise positive: (0, 1) gives 0 and (-1,
        // 0) gives 90.
        var angles = cone.LiveParticles.ToArray().Select(p => MathF.Atan2(-p.Velocity.X, p.Velocity.Y) * 180 / MathF.PI).ToArray();
        Assert.All(angles, a => Assert.InRange(a, -30.01f, 30.01f));
        Assert.True(angles.Min() < -20 && angles.Max() > 20, "the spread uses the whole angle");

        var (_, ring) = Make(p => { p.shape = new ParticleShape { kind = ParticleShapeKind.Circle, radius = 2, edgeOnly = true }; p.maxParticles = 50; });
        ring.Emit(50);
        Assert.All(ring.LiveParticles.ToArray(), p =>
        {
            Assert.Equal(2f, p.Position.Length(), 3);
            // A dot product of 1 between unit vectors means the velocity points straight out from
            // the centre; -1 would be straight in.
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(p.Position), Vector2.Normalize(p.Velocity)), 3);
        });
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_does_not()
    {
        // Builds a fresh world per call, so two runs have only the seed in common. The ranges for
        // life, speed and size give the random draws something to change, and 90 steps are long
        // enough for particles to die as well as appear.
        static Particle[] Run(int seed)
        {
            var (host, ps) = Make(p =>
            {
                p.emissionRate = 40; p.startLifetime = 0.5f; p.startLifetimeMax = 1.5f; p.startSpeed = 1; p.startSpeedMax = 3;
                p.startSize = 0.1f; p.startSizeMax = 0.4f; p.gravity = new Vector2(0, -2); p.drag = 0.5f;
                p.shape = new ParticleShape { kind = ParticleShapeKind.Circle, radius = 1 };
            }, seed);
            host.Step(90);
            return ps.LiveParticles.ToArray();
        }

        var a = Run(7);
        Assert.NotEmpty(a);
        // Arrays are compared element by element, so the order of the particles has to repeat too.
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_turn_and_scale_with_it()
    {
        // Emits at x = 1, then moves, turns and scales the object without a step in between, so
        // the result shows only how drawing treats the two spaces.
        Quad[] Draw(ParticleSpace space)
        {
            // A box of size zero places the particle exactly on the emitter.
            var (host, ps) = Make(p => { p.simulationSpace = space; p.startSpeed = 0; p.startSize = 0.5f; p.shape = new ParticleShape { kind = ParticleShapeKind.Box, boxSize = new Vector2(0, 0) }; });
            ps.GameObject.LocalPosition = new Vector3(1, 0, 0);
            ps.Emit(1);
            ps.GameObject.LocalPosition = new Vector3(6, 0, 0);
            ps.GameObject.LocalRotation = 90;
            ps.GameObject.LocalScale = new Vector3(2, 2, 1);
            var frame = new RenderFrame();
            ps.Collect(frame);
            return frame.WorldQuads.ToArray();
        }

        var world = Assert.Single(Draw(ParticleSpace.World));
        Assert.Equal(new Vector2(1, 0), world.Position);
        Assert.Equal(0.5f, world.Size.X, 4);
        Assert.Equal(0f, world.Rotation, 4);

        // The local particle takes on the object's whole transform: position 6, size 0.5 × 2 = 1,
        // and the 90 degree turn, which the quad holds in radians as π/2.
        var local = Assert.Single(Draw(ParticleSpace.Local));
        Assert.Equal(new Vector2(6, 0), local.Position);
        Assert.Equal(1f, local.Size.X, 4);
        Assert.Equal(MathF.PI / 2, local.Rotation, 4);
    }

    [Fact]
    public void Moving_emitters_spread_a_frames_particles_along_their_path()
    {
        // 600 a second at 60 steps a second makes 10 particles per step.
        var (host, ps) = Make(p => { p.emissionRate = 600; p.startSpeed = 0; p.shape = new ParticleShape { kind = ParticleShapeKind.Point }; });
        host.Step(); // 10 particles at the start point
        ps.GameObject.LocalPosition = new Vector3(10, 0, 0);
        host.Step();

        // Skipping the first frame's ten relies on live particles being listed in the order they
        // were emitted, with none dying in between.
        var xs = ps.LiveParticles.ToArray().Skip(10).Select(p => p.Position.X).ToArray();
        Assert.Equal(10, xs.Length);
        // The move from 0 to 10 is shared out evenly among ten particles, so they land at 1, 2 and
        // so on, the last one at the emitter's new position.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (float)i), xs);
    }

    [Fact]
    public void Drawn_quads_follow_the_lifetime_curves_and_clamps_and_are_culled_to_the_view()
    {
        var (host, ps) = Make(p =>
        {
            p.startLifetime = 1; p.startSpeed = 0; p.startSize = 1; p.maxParticleSize = 0.75f;
            p.startColor = new Color(1, 0.5f, 1, 1);
            p.colorOverLifetime = new[] { new ColorKey(0, Color.White), new ColorKey(1, new Color(0, 0, 0, 0)) };
            p.sizeOverLifetime = new[] { new CurveKey(0, 1), new CurveKey(1, 0.5f) };
            p.shape = new ParticleShape { kind = ParticleShapeKind.Point };
            p.sortingOrder = 40;
        });
        var camera = new GameObject(host.World, "camera").AddBehaviour<Camera>();
        ps.Emit(1);
        ps.GameObject.LocalPosition = new Vector3(100, 0, 0); // world space: the particle stays at the origin
        ps.Emit(1);                                          // this one is far outside the view
        host.Step(30);                                       // half their lives

        var frame = new RenderFrame();
        frame.Build(host.World, camera);
        var q = Assert.Single(frame.WorldQuads);
        // Halfway between white and transparent black each channel is 0.5. That multiplies the
        // start color, so green becomes 0.5 × 0.5 = 0.25.
        Assert.Equal(0.5f, q.Color.R, 2);
        Assert.Equal(0.25f, q.Color.G, 2);
        Assert.Equal(0.5f, q.Color.A, 2);
        Assert.Equal(0.75f, q.Size.X, 4);                   // 1 × 0.75 from the curve, which the clamp allows
        Assert.Equal(40, q.SortingOrder);
        Assert.Same(ParticleDot.Sprite.Texture, q.Texture);

        // Mode and clamp are changed without a step, so they have to take effect when quads are
        // built rather than being stored in the particle.
        ps.colorMode = GradientMode.Fixed;
        ps.maxParticleSize = 0.5f;
        // Building into the same frame must replace its quads; if they were appended, Single would
        // find two.
        frame.Build(host.World, camera);
        q = Assert.Single(frame.WorldQuads);
        Assert.Equal(0.5f, q.Color.G, 2);                   // the first key holds until the next one
        Assert.Equal(0.5f, q.Size.X, 4);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full_and_a_reactivated_object_starts_afresh()
    {
        var (host, ps) = Make(p => { p.prewarm = true; p.duration = 1; p.emissionRate = 20; p.startLifetime = 2; });
        // Read before any step, so the filling happens on attach. One cycle of 1 s at 20 a second
        // gives 20 particles, none old enough to die; 19 allows for rounding.
        Assert.InRange(ps.ParticleCount, 19, 20);

        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        ps.prewarm = false;
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        host.Step(3);
        // Three frames at 20 a second make exactly one particle due, so neither old particles nor
        // a leftover fraction may survive the restart.
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void Start_setters_fix_the_value_and_emission_can_be_switched_off_while_playing()
    {
        var (host, ps) = Make(p => { p.startSize = 0.1f; p.startSizeMax = 0.9f; p.startColor2 = Color.Red; p.startColor2Chance = 0.5f; p.emissionRate = 60; });
        // Setup left a size range and a second color at even odds. Setting one value has to switch
        // off both, or some of the 20 particles would differ.
        ps.StartSize = 0.3f;
        ps.StartColor = Color.Green;
        host.Step(20);
        Assert.All(ps.LiveParticles.ToArray(), p => Assert.Equal((0.3f, Color.Green), (p.Size, p.Color)));

        // Unlike Stop, this only holds back new particles: the system still counts as emitting.
        ps.EmissionEnabled = false;
        host.Step(20);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Simulating_and_drawing_a_busy_system_allocates_nothing_per_frame()
    {
        var (host, ps) = Make(p =>
        {
            // About 280 particles a second, counting the bursts, live for 0.5 to 1 s, which keeps
            // the system at or near its cap of 150 while births and deaths go on.
            p.emissionRate = 200; p.startLifetime = 0.5f; p.startLifetimeMax = 1; p.maxParticles = 150; p.drag = 1; p.gravity = new Vector2(0, 1);
            p.bursts = new[] { new ParticleBurst { time = 0, count = 20 } }; p.duration = 0.25f;
            p.colorOverLifetime = new[] { new ColorKey(0, Color.White), new ColorKey(1, Color.Clear) };
            p.sizeOverLifetime = new[] { new CurveKey(0, 1), new CurveKey(1, 2) };
            p.shape = new ParticleShape { kind = ParticleShapeKind.Cone, angle = 30, radius = 0.5f };
        });
        host.Step();
        var frame = new RenderFrame();

        // Calls Update and Collect directly, so the measurement leaves out the rest of a host
        // step. Moving and turning the emitter each time keeps those paths in it.
        void OneFrame(int n)
        {
            ps.GameObject.LocalPosition = new Vector3(n * 0.1f, 0, 0);
            ps.SetShapeRotation(new Vector3(0, 0, n * 10));
            ps.Update();
            frame.WorldQuads.Clear();
            ps.Collect(frame);
        }

        for (int n = 0; n < 60; n++) OneFrame(n); // the quad list grows to size
        Assert.Equal(0, Allocations.Steady(() => { for (int n = 0; n < 60; n++) OneFrame(n); }));
        Assert.Equal(ps.ParticleCount, frame.WorldQuads.Count);
    }

    [Theory]
    [InlineData("duration", "duration")]
    [InlineData("lifetime", "startLifetime")]
    [InlineData("max", "maxParticles")]
    [InlineData("chance", "startColor2Chance")]
    [InlineData("angle", "shape.angle")]
    [InlineData("burst", "bursts[1].time")]
    [InlineData("keys", "sizeOverLifetime[1].time")]
    public void Settings_that_cannot_work_are_reported_by_field(string fault, string field)
    {
        var ps = new ParticleSystem { bursts = new[] { new ParticleBurst { time = 0, count = 1 }, new ParticleBurst { time = 0.5f, count = 1 } }, duration = 1 };
        // The starting settings must be valid, so that the single problem found later can only
        // come from the fault put in below.
        Assert.Empty(ps.Validate());
        switch (fault)
        {
            // The bursts go too, because a burst at 0.5 would lie outside a cycle of length 0 and
            // add a second problem, which Single rejects.
            case "duration": ps.duration = 0; ps.bursts = Array.Empty<ParticleBurst>(); break;
            case "lifetime": ps.startLifetime = -1; break;
            case "max": ps.maxParticles = -5; break;
            case "chance": ps.startColor2Chance = 2; break;
            case "angle": ps.shape.angle = 270; break;
            case "burst": ps.bursts[1].time = 3; break;
            case "keys": ps.sizeOverLifetime = new[] { new CurveKey(0.5f, 1), new CurveKey(0.2f, 1) }; break;
        }
        var problem = Assert.Single(ps.Validate());
        // The colon makes the match exact: startLifetime: does not accept a message about
        // startLifetimeMax.
        Assert.StartsWith(field + ":", problem);
    }

    [Fact]
    public void A_spent_system_rests_and_plays_again_when_asked()
    {
        var (host, ps) = Make(p => { p.looping = false; p.duration = 0.1f; p.startLifetime = 0.2f; p.bursts = new[] { new ParticleBurst { time = 0, count = 4 } }; });
        // Everything is over after at most about 0.3 s, the cycle plus one life, well inside this
        // second.
        host.Step(60);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        // Play on a finished system begins a new cycle, so the burst at time 0 fires again.
        ps.Play();
        host.Step();
        Assert.Equal(4, ps.ParticleCount);
        host.Step(60); // they live out their lives again
        Assert.Equal(0, ps.ParticleCount);
        // Emit adds its particles at once, without a step. They still have to age and die although
        // the system had come to rest.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        host.Step(60);
        Assert.Equal(0, ps.ParticleCount);
    }
}
