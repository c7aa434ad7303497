using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A particle emitter for fire, smoke, dust, wakes, muzzle flashes, explosions and blood.
/// Particles are structs in an array sized once from <see cref="maxParticles"/>; a frame
/// allocates nothing. The simulation runs in Update on scaled time (a paused game freezes its
/// effects), and the live particles are drawn as world quads culled to the view.
/// <para>Ranges: a field <c>x</c> with a partner <c>xMax</c> picks at random between the two when
/// <c>xMax</c> is larger, and uses <c>x</c> alone otherwise, so content can write just
/// <c>"startSize": 0.5</c>.</para>
/// <para>Each system draws from its own random stream, seeded from the world's random source
/// when it wakes, so a fixed world seed replays the same effects without effects shifting the
/// game's own draws.</para>
/// </summary>
public class ParticleSystem : Behaviour, IRenderSource, ISlotted
{
    /// <summary>Largest particle count a system accepts; keeps the draw serials unique.</summary>
    public const int MaxCapacity = 1 << 20;

    // Particle quads sort after every sprite of the same order, a system's particles together,
    // oldest first so the newest draw on top and the order holds from frame to frame.
    const long SerialBase = 1L << 52;
    static long nextSerial;
    // Prewarm simulates in steps of this length.
    const float PrewarmStep = 1f / 30f;
    // Longest loop count handled within one frame, so a tiny duration cannot spin.
    const int MaxCyclesPerFrame = 8;

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool prewarm;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 1f, startLifetimeMax;
    /// <summary>World units per second along the shape's direction.</summary>
    public float startSpeed = 1f, startSpeedMax;
    /// <summary>Width in world units (8 art pixels per unit); scaled by the object's scale.</summary>
    public float startSize = 0.25f, startSizeMax;
    public Color startColor = Color.White;
    /// <summary>A second colour a particle starts with instead, with <see cref="startColor2Chance"/> (0 to 1).</summary>
    public Color startColor2 = Color.White;
    public float startColor2Chance;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float startRotation, startRotationMax;

    /// <summary>World units per second squared, in the simulation space.</summary>
    public Vector2 gravity;
    /// <summary>Fraction of speed lost per second, applied smoothly (exponential).</summary>
    public float drag;

    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public bool emissionEnabled = true;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    public int maxParticles = 100;
    public ParticleShape shape = new();
    public ParticleSpace simulationSpace = ParticleSpace.World;

    /// <summary>Multiplies the start colour over the particle's life; keys in rising time order.</summary>
    public ColorKey[] colorOverLifetime = Array.Empty<ColorKey>();
    public GradientMode colorMode = GradientMode.Blend;
    /// <summary>Multiplies the start size over the particle's life; keys in rising time order.</summary>
    public CurveKey[] sizeOverLifetime = Array.Empty<CurveKey>();

    /// <summary>Drawn for every particle; a soft round dot (<see cref="ParticleDot"/>) when none is set.</summary>
    public Sprite? sprite;
    public int sortingOrder;
    /// <summary>Largest drawn particle, in world units.</summary>
    public float maxParticleSize = 4f;
    /// <summary>Drawn sizes snap to whole multiples of this, at least one (an art pixel at 8 per unit), so
    /// particles stay crisp squares as they grow and shrink; 0 draws sizes as they are.</summary>
    public float pixelSize = 0.125f;
    /// <summary>Drawn without the light map: flames and flashes that glow in the dark.</summary>
    public bool unlit;
    public ParticleStopAction stopAction = ParticleStopAction.None;

    readonly long systemSerial = Interlocked.Increment(ref nextSerial);
    internal int slot = -1;
    int ISlotted.Slot { get => slot; set => slot = value; }
    ParticleRegistry? registry;
    SeededRandom? random;
    Particle[] particles = Array.Empty<Particle>();
    int alive;
    bool playing, emitting;
    float cycleTime, emitCarry;
    Vector2 lastEmitPosition;
    bool hasLastEmitPosition;

    // ----- what the game calls -----

    /// <summary>Playing: emitting, or stopped with particles still alive.</summary>
    public bool IsPlaying => playing && (emitting || alive > 0);

    /// <summary>In an emission cycle (even when <see cref="EmissionEnabled"/> is off).</summary>
    public bool IsEmitting => playing && emitting;

    /// <summary>Off: no new particles, but the system keeps playing and its cycle keeps time.</summary>
    public bool EmissionEnabled { get => emissionEnabled; set => emissionEnabled = value; }

    public int ParticleCount => alive;

    /// <summary>Sets a fixed start size (no range).</summary>
    public float StartSize { get => startSize; set { startSize = value; startSizeMax = value; } }

    /// <summary>Sets one start colour (no second colour).</summary>
    public Color StartColor { get => startColor; set { startColor = value; startColor2 = value; } }

    /// <summary>Turns the emission shape: the game points a wake against the unit's facing.</summary>
    public void SetShapeRotation(Vector3 eulerDegrees) => (shape ??= new ParticleShape()).rotation = eulerDegrees;

    /// <summary>Starts a new cycle; live particles are kept. Does nothing while already emitting.</summary>
    public void Play()
    {
        Stir();
        if (playing && emitting) return;
        bool fresh = !playing;
        playing = true;
        emitting = true;
        cycleTime = 0;
        emitCarry = 0;
        hasLastEmitPosition = false;
        if (fresh && prewarm && looping)
        {
            float total = SafeDuration;
            for (float t = 0; t < total; t += PrewarmStep) Simulate(MathF.Min(PrewarmStep, total - t));
            cycleTime = 0;
        }
    }

    /// <summary>Stops emitting; live particles finish their lives, then <see cref="IsPlaying"/> turns false.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (up to the free room), playing or not; they live out their lives either way.</summary>
    public void Emit(int count)
    {
        Stir();
        EnsureCapacity();
        var e = EmitterFrame();
        for (int i = 0; i < count && alive < particles.Length; i++) Spawn(e, e.Position);
    }

    // ----- lifecycle -----

    protected internal override void Awake()
    {
        random = new SeededRandom(unchecked((int)World.Random.NextUInt()));
        EnsureCapacity();
    }

    protected internal override void OnEnable()
    {
        (registry = ParticleRegistry.For(World)).Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        registry?.Remove(this);
        // A hidden effect does not resume with stale particles.
        alive = 0;
        playing = emitting = false;
    }

    protected internal override void Update()
    {
        if (!playing && alive == 0) { Rest(); return; } // spent: no step until it plays or emits again
        float dt = World.Clock.DeltaTime;
        if (dt > 0) Simulate(dt);
        if (!playing || emitting || alive > 0) return;
        playing = false;
        switch (stopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    // ----- simulation -----

    float SafeDuration => duration > 0.01f ? duration : 0.01f;

    void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 0, MaxCapacity);
        if (particles.Length == cap) return;
        Array.Resize(ref particles, cap);
        if (alive > cap) alive = cap;
    }

    void Simulate(float dt)
    {
        EnsureCapacity();
        Age(dt);
        if (emitting) EmitOver(dt);
    }

    void Age(float dt)
    {
        float keep = drag > 0 ? MathF.Exp(-drag * dt) : 1f;
        var g = gravity * dt;
        int w = 0;
        for (int r = 0; r < alive; r++)
        {
            ref var p = ref particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            if (w != r) particles[w] = p;
            w++;
        }
        alive = w;
    }

    void EmitOver(float dt)
    {
        float total = SafeDuration;
        float start = cycleTime, remaining = dt, emittedTime = 0;
        var e = EmitterFrame();
        for (int cycles = 0; ; cycles++)
        {
            float end = start + remaining;
            if (end < total)
            {
                FireBursts(e, start, end);
                emittedTime += remaining;
                cycleTime = end;
                break;
            }
            FireBursts(e, start, total);
            emittedTime += total - start;
            remaining -= total - start;
            if (!looping) { cycleTime = total; emitting = false; break; }
            start = 0;
            if (cycles == MaxCyclesPerFrame) { cycleTime = 0; break; }
        }

        if (emissionEnabled && emissionRate > 0)
        {
            emitCarry += emissionRate * emittedTime;
            // The small allowance keeps float sums such as 60 × (10 / 60) from landing just under a whole count.
            int n = (int)MathF.Floor(emitCarry + 1e-4f);
            emitCarry = MathF.Max(0, emitCarry - n);
            // Spread this frame's particles along the path the emitter moved, so a moving wake is a line, not clumps.
            var from = hasLastEmitPosition && simulationSpace == ParticleSpace.World ? lastEmitPosition : e.Position;
            for (int i = 0; i < n && alive < particles.Length; i++)
                Spawn(e, Vector2.Lerp(from, e.Position, (i + 1) / (float)n));
        }
        lastEmitPosition = e.Position;
        hasLastEmitPosition = true;
    }

    void FireBursts(in Emitter e, float from, float to)
    {
        if (!emissionEnabled || bursts == null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            if (burst.time < from || burst.time >= to) continue;
            int count = burst.countMax > burst.count ? Rng.Range(burst.count, burst.countMax + 1) : burst.count;
            for (int i = 0; i < count && alive < particles.Length; i++) Spawn(e, e.Position);
        }
    }

    SeededRandom Rng => random ??= new SeededRandom(unchecked((int)World.Random.NextUInt()));

    float Pick(float min, float max) => max > min ? Rng.Range(min, max) : min;

    /// <summary>The emitter's placement, worked out once per batch of particles.</summary>
    readonly struct Emitter
    {
        public readonly Matrix4x4 Shape;
        public readonly Vector2 Position;
        public readonly float Cos, Sin, Scale;
        public readonly Vector2 ScaleXY;
        public readonly bool World;

        public Emitter(Matrix4x4 shape, Vector2 position, float rotationDegrees, Vector2 scale, bool world)
        {
            Shape = shape; Position = position; ScaleXY = scale; World = world;
            float r = rotationDegrees * (MathF.PI / 180f);
            Cos = MathF.Cos(r); Sin = MathF.Sin(r);
            Scale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }

        public Vector2 Turn(Vector2 v) => new(v.X * Cos - v.Y * Sin, v.X * Sin + v.Y * Cos);
    }

    Emitter EmitterFrame()
    {
        var o = GameObject;
        const float Deg = MathF.PI / 180f;
        var sr = shape?.rotation ?? Vector3.Zero;
        var tilt = o.LocalEulerAngles;
        // Shape rotation x, y, z, then the object's own x/y tilt, all in 3D; the object's z turn comes after flattening.
        var m = Matrix4x4.CreateRotationX(sr.X * Deg) * Matrix4x4.CreateRotationY(sr.Y * Deg) * Matrix4x4.CreateRotationZ(sr.Z * Deg)
              * Matrix4x4.CreateRotationX(tilt.X * Deg) * Matrix4x4.CreateRotationY(tilt.Y * Deg);
        var p = o.WorldPosition;
        return new Emitter(m, new Vector2(p.X, p.Y), o.WorldRotation, o.WorldScale, simulationSpace == ParticleSpace.World);
    }

    void Spawn(in Emitter e, Vector2 origin)
    {
        var rng = Rng;
        var s = shape ?? new ParticleShape();
        Vector3 offset = Vector3.Zero, dir;
        switch (s.kind)
        {
            case ParticleShapeKind.Circle:
            {
                Vector2 q;
                if (s.edgeOnly) { float a = rng.Value * MathF.Tau; q = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s.radius; }
                else q = rng.InsideUnitCircle() * s.radius;
                offset = new Vector3(q, 0);
                float len = q.Length();
                dir = len > 1e-5f ? new Vector3(q / len, 0) : RandomPlaneDirection(rng);
                break;
            }
            case ParticleShapeKind.Cone:
            {
                offset = new Vector3(rng.Range(-s.radius, s.radius), 0, 0);
                float a = rng.Range(-s.angle, s.angle) * (MathF.PI / 180f);
                dir = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
                break;
            }
            case ParticleShapeKind.Box:
                offset = new Vector3((rng.Value - 0.5f) * s.boxSize.X, (rng.Value - 0.5f) * s.boxSize.Y, 0);
                dir = Vector3.UnitY;
                break;
            default:
                dir = RandomPlaneDirection(rng);
                break;
        }
        if (s.randomDirection) dir = RandomPlaneDirection(rng);
        var off3 = Vector3.Transform(offset, e.Shape);
        var dir3 = Vector3.Transform(dir, e.Shape);
        var off = new Vector2(off3.X, off3.Y);
        var velocity = new Vector2(dir3.X, dir3.Y) * Pick(startSpeed, startSpeedMax);
        float size = Pick(startSize, startSizeMax);
        Vector2 position;
        if (e.World)
        {
            position = origin + e.Turn(off * e.ScaleXY);
            velocity = e.Turn(velocity);
            size *= e.Scale;
        }
        else position = off; // local: the object's scale and turn apply when drawn

        particles[alive++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Age = 0,
            Lifetime = MathF.Max(1e-3f, Pick(startLifetime, startLifetimeMax)),
            Size = size,
            Rotation = Pick(startRotation, startRotationMax),
            Color = startColor2Chance > 0 && rng.Value < startColor2Chance ? startColor2 : startColor,
        };
    }

    static Vector3 RandomPlaneDirection(SeededRandom rng)
    {
        float a = rng.Value * MathF.Tau;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
    }

    /// <summary>The live particles, oldest first.</summary>
    internal ReadOnlySpan<Particle> LiveParticles => particles.AsSpan(0, alive);

    // ----- drawing -----

    /// <summary>Adds the live particles to the frame; the world's <see cref="ParticleRegistry"/> calls it for every enabled system.</summary>
    public void Collect(RenderFrame frame)
    {
        if (alive == 0) return;
        var spr = sprite ?? ParticleDot.Sprite;
        var o = GameObject;
        var p3 = o.WorldPosition;
        var e = new Emitter(Matrix4x4.Identity, new Vector2(p3.X, p3.Y), o.WorldRotation, o.WorldScale, simulationSpace == ParticleSpace.World);
        bool local = !e.World;
        float localTurn = local ? o.WorldRotation : 0f;
        float aspect = spr.Height / (float)spr.Width;
        float reach = 0.75f * MathF.Max(1f, aspect); // half diagonal of a turned quad, a little generous
        bool cull = frame.Camera != null;
        var viewMin = frame.ViewMin;
        var viewMax = frame.ViewMax;
        float maxSize = maxParticleSize > 0 ? maxParticleSize : 0;
        float step = pixelSize > 0 && float.IsFinite(pixelSize) ? pixelSize : 0;
        long serial = SerialBase + (systemSerial << 20);
        const float Deg = MathF.PI / 180f;

        for (int i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * ParticleCurves.Evaluate(sizeOverLifetime, t);
            if (local) size *= e.Scale;
            if (!(size > 0)) continue;
            if (step > 0) size = MathF.Max(step, MathF.Round(size / step) * step);
            if (size > maxSize) size = maxSize;
            var pos = local ? e.Position + e.Turn(p.Position * e.ScaleXY) : p.Position;
            if (cull)
            {
                float h = size * reach;
                if (pos.X + h < viewMin.X || pos.X - h > viewMax.X || pos.Y + h < viewMin.Y || pos.Y - h > viewMax.Y) continue;
            }
            var color = p.Color * ParticleCurves.Evaluate(colorOverLifetime, colorMode, t);
            if (color.A <= 0) continue;
            frame.WorldQuads.Add(new Quad
            {
                Texture = spr.Texture, SrcX = spr.X, SrcY = spr.Y, SrcW = spr.Width, SrcH = spr.Height,
                Position = pos, Size = new Vector2(size, size * aspect), Pivot = new Vector2(0.5f, 0.5f),
                Rotation = (p.Rotation + localTurn) * Deg, Color = color,
                SortingOrder = sortingOrder, Serial = serial + i, Unlit = unlit,
            });
        }
    }

    // ----- checking content -----

    /// <summary>Settings that cannot work, each naming its field; empty when all is well.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        void Check(bool ok, string field, string rule) { if (!ok) problems.Add($"{field}: {rule}"); }
        Check(duration > 0, nameof(duration), $"must be above 0 (is {duration})");
        Check(startLifetime > 0, nameof(startLifetime), $"must be above 0 (is {startLifetime})");
        Check(float.IsFinite(startSpeed) && float.IsFinite(startSpeedMax), nameof(startSpeed), "must be a finite number");
        Check(startSize >= 0, nameof(startSize), $"must be 0 or more (is {startSize})");
        Check(startColor2Chance is >= 0 and <= 1, nameof(startColor2Chance), $"must be between 0 and 1 (is {startColor2Chance})");
        Check(drag >= 0, nameof(drag), $"must be 0 or more (is {drag})");
        Check(emissionRate >= 0, nameof(emissionRate), $"must be 0 or more (is {emissionRate})");
        Check(maxParticles is >= 0 and <= MaxCapacity, nameof(maxParticles), $"must be between 0 and {MaxCapacity} (is {maxParticles})");
        Check(maxParticleSize > 0, nameof(maxParticleSize), $"must be above 0 (is {maxParticleSize})");
        Check(pixelSize >= 0, nameof(pixelSize), $"must be 0 or more (is {pixelSize})");
        if (shape == null) problems.Add("shape: is missing");
        else
        {
            Check(shape.radius >= 0, "shape.radius", $"must be 0 or more (is {shape.radius})");
            Check(shape.angle is >= 0 and <= 180, "shape.angle", $"must be between 0 and 180 degrees (is {shape.angle})");
            Check(shape.boxSize.X >= 0 && shape.boxSize.Y >= 0, "shape.boxSize", "must not be negative");
        }
        if (bursts != null)
            for (int i = 0; i < bursts.Length; i++)
            {
                Check(bursts[i].count >= 0, $"bursts[{i}].count", $"must be 0 or more (is {bursts[i].count})");
                Check(bursts[i].time >= 0 && bursts[i].time < duration, $"bursts[{i}].time", $"must be within the duration 0 to {duration} (is {bursts[i].time})");
            }
        CheckKeys(colorOverLifetime?.Select(k => k.time), nameof(colorOverLifetime));
        CheckKeys(sizeOverLifetime?.Select(k => k.time), nameof(sizeOverLifetime));
        return problems;

        void CheckKeys(IEnumerable<float>? times, string field)
        {
            if (times == null) return;
            float last = float.NegativeInfinity;
            int i = 0;
            foreach (var t in times)
            {
                Check(t is >= 0 and <= 1, $"{field}[{i}].time", $"must be between 0 and 1 (is {t})");
                Check(t >= last, $"{field}[{i}].time", "keys must be in rising time order");
                last = t; i++;
            }
        }
    }
}
