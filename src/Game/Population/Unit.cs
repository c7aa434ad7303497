/*
 * Drives one creature frame by frame: Update reads the terrain, turns the unit, moves it, then
 * lets Idle or StartAction decide what comes next. These steps meet through two fields: a
 * destination is walked to while stuck is false, and stuck true holds the unit still. A free unit
 * loops between a walk and a rest timed by StrollDelay; a busy one works on the head of actions,
 * with overrides of StartAction supplying the destination. Damage and Starve end in Die, after
 * which the death animation calls SpawnBlood and FadeOut, and the fade destroys the object.
 */
using System.Collections;
using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

public enum Owner { Player = 0, CPU = 1 }

/// <summary>
/// What every walking, swimming or flying creature shares: straight-line movement at a speed set
/// by the terrain under it, four facings, a task list whose head is the current task, a stroll cycle
/// when idle, health, death with blood and a fade-out, sounds, and the look of its age.
/// </summary>
public class Unit : Behaviour, IUsableWorker
{
    public enum Type { Villager = 0, Shepherd, Pilot, Lancer, Archer, AxeWarrior, Swordsman, ArmoredSwordsman, Knight, ArmoredKnight, Soldier, Tank, Helicopter, Hen, Wolf, Raptor, Mammoth, Bear }
    public enum Variant { Variant1 = 0, Variant2, Snow, Barbarian, Enemy }
    /// <summary>
    /// The numbers are passed to the animator as its "direction" integer, so they must match the
    /// animation controller.
    /// </summary>
    public enum Direction { L = 0, R = 1, D = 2, U = 3 }

    public static readonly Type[] creatureTypes = { Type.Hen, Type.Wolf, Type.Raptor, Type.Mammoth, Type.Bear };
    public static readonly Type[] vehicleTypes = { Type.Tank, Type.Helicopter };
    public const string swimAnimationLayer = "Swim";
    public const string horzAnimationLayer = "Horz";
    public static float fadeDuration = 1f;
    public const int animationLayersCount = 8;
    /// <summary>
    /// Squared distance, so two points count as the same when less than about 0.00001 apart.
    /// Arrival tests can be this strict because Move lands exactly on the destination.
    /// </summary>
    const float SamePointSq = 1e-10f;

    public Owner owner;
    public Type type;
    public Variant variant;
    public List<SpriteRenderer> renderers = new();
    public Animator? animator;
    public AudioSource? audioSource;
    public CollisionsDetector? collisionsDetector;
    public Age.Type age;
    /// <summary>The lit circle in the fog: on the unit's object or any child of it (a template carries it as a child).</summary>
    public SightLight? sightLight;
    /// <summary>
    /// When false, Start does not set the age, and only the "Swim" layer is switched instead of the
    /// layers named after ages.
    /// </summary>
    public bool upgradable = true;
    public bool flying;
    public float walkSpeed = 3;
    public float swimSpeed = 1.5f;
    public float climbSpeed = 1.5f;
    /// <summary>
    /// Overwritten by DetectTerrain on each live, unpaused frame; a lasting change belongs in
    /// walkSpeed, swimSpeed or climbSpeed.
    /// </summary>
    public float speed;
    public Vector2? destination;
    public List<Action> actions = new();
    public bool hasObject;
    public Usable? usable;
    /// <summary>
    /// True while the unit stands still. It starts true, so a new free unit rests until strollTimer
    /// runs out before its first stroll.
    /// </summary>
    public bool stuck = true;
    public Direction direction = Direction.L;
    public float eatRate = 1;
    public float strollDelay = 4;
    public int strollSteps = 3;
    /// <summary>
    /// Place in the stroll cycle, from 0 to strollSteps. Setting it to strollSteps makes the next
    /// stroll number 0, which a farm unit uses to head home.
    /// </summary>
    public int strollStepsCount;
    public float strollTimer;
    public float sight = 5;
    public float range = 1;
    public float strollDistance = 5;
    public float health = 1;
    public float power;
    public float precision;
    public Vector2? currentRefugePosition;
    public ParticleSystem? spawnSmoke;
    public ParticleSystem? splash;
    public ParticleSystem? blood;
    public Template[] bloodTemplates = Array.Empty<Template>();
    public AudioClip[] voiceSounds = Array.Empty<AudioClip>();
    public AudioClip[] deathSounds = Array.Empty<AudioClip>();
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public Action? lastAction;
    /// <summary>The mount of a rider, among the unit's children.</summary>
    public Horse? horse;

    public bool dead { get; private set; }

    /// <summary>A combat unit still being recruited (not yet in the army).</summary>
    public virtual bool InRecruitment => false;

    public Vector2 Position2 { get { var p = GameObject.WorldPosition; return new(p.X, p.Y); } }

    Vector3 IUsableWorker.Position => GameObject.WorldPosition;

    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < SamePointSq;

    // ----- lifecycle -----

    protected override void Awake()
    {
        animator ??= GetBehaviour<Animator>();
        audioSource ??= GetBehaviour<AudioSource>();
        sightLight ??= GetBehaviourInChildren<SightLight>(includeInactive: true);
    }

    /// <summary>
    /// An upgradable unit takes the current age here, replacing any age set earlier. The random
    /// timer keeps units made together from setting off at the same moment.
    /// </summary>
    protected override void Start()
    {
        collisionsDetector ??= GetBehaviour<CollisionsDetector>();
        horse ??= GetBehaviourInChildren<Horse>(includeInactive: true);
        renderers = GameObject.GetBehavioursInChildren<SpriteRenderer>(includeInactive: true);
        depth = new DepthOrder(GameObject);
        if (UnitsController.instance?.unitsContainer is { } c && GameObject.Parent != c) GameObject.SetParent(c);
        if (owner == Owner.Player) SetSightLight();
        if (upgradable) age = CurrentAge();
        strollTimer = Rand.Range(0f, strollDelay);
        PlaySpawnSmoke();
        Move();
    }

    /// <summary>
    /// While research is running the next age already counts: age number 1 in research gives 2. The
    /// result is capped at SpaceRace, and without a UiController it is WoodAge.
    /// </summary>
    static Age.Type CurrentAge()
    {
        var ui = UiController.instance;
        if (ui == null) return Age.Type.WoodAge;
        int a = (int)ui.age + (ui.inResearch ? 1 : 0);
        return (Age.Type)Math.Min(a, (int)Age.Type.SpaceRace);
    }

    /// <summary>
    /// The animator is switched before the early return so that a pause freezes it, while a dead
    /// unit's animator still runs and can play the death. Terrain comes before Move because it sets
    /// the speed; Idle and StartAction come after it, so they see an arrival in the same frame.
    /// </summary>
    protected override void Update()
    {
        bool paused = UiController.instance?.paused ?? false;
        if (animator != null) animator.Enabled = !paused;
        depth?.Apply(DepthY, mobile: true);
        if (paused || dead) return;
        DetectTerrain();
        Flip();
        Move();
        if (IsFree()) Idle(); else StartAction();
    }

    DepthOrder? depth;

    /// <summary>The height on the island the unit is drawn by: where it stands, unless it sits on something.</summary>
    protected virtual float DepthY => GameObject.WorldPosition.Y;

    // ----- queries -----

    public bool IsFree() => actions.Count == 0;
    public Action? GetAction() => actions.Count > 0 ? actions[0] : null;
    /// <summary>
    /// Any contact with plain, mountain or road cancels swimming, so a unit touching both water and
    /// shore walks. Without a detector it is neither swimming nor climbing.
    /// </summary>
    public bool IsSwimming() => collisionsDetector != null && collisionsDetector.Check(Tile.Type.Water)
        && !collisionsDetector.Check(Tile.Type.Plain) && !collisionsDetector.Check(Tile.Type.Mountain) && !collisionsDetector.Check(Tile.Type.Road);
    public bool IsClimbing() => collisionsDetector != null && collisionsDetector.Check(Tile.Type.Mountain);
    public bool IsRefugee() => currentRefugePosition is { } r && Same(Position2, r);
    public bool IsHorz() => direction is Direction.L or Direction.R;
    public bool HasUsable() => usable != null;
    public bool IsCreature() => creatureTypes.Contains(type);
    public bool IsVehicle() => vehicleTypes.Contains(type);
    public bool HasSightLight() => sightLight != null;
    public bool HasHorse() => horse != null;

    // ----- movement -----

    public void Move()
    {
        StrollDelay();
        if (destination is not { } to) return;
        // Written even when stuck: Idle leaves the reached destination in place, so the next frame
        // gets here and turns the walk animation off.
        animator?.SetBool("walk", !stuck);
        if (stuck) return;
        var p = GameObject.WorldPosition;
        var here = new Vector2(p.X, p.Y);
        float step = speed * World.Clock.DeltaTime;
        var delta = to - here;
        float d = delta.Length();
        // The last step is cut to land exactly on the target, which keeps it from overshooting and
        // oscillating. It also covers a distance of 0, which would otherwise divide by zero. With
        // a step of 0.5, a target 0.3 away is reached at once and one 2 away is approached by 0.5.
        var next = d <= step ? to : here + delta / d * step;
        GameObject.WorldPosition = new Vector3(next, p.Z);
    }

    public virtual void DetectTerrain()
    {
        speed = walkSpeed;
        if (IsSwimming()) speed = swimSpeed;
        if (IsClimbing()) speed = climbSpeed;
        SetAnimationLayer();
    }

    public virtual void SetAnimationLayer()
    {
        if (animator == null) return;
        bool swimming = IsSwimming();
        if (!upgradable)
        {
            int swim = animator.GetLayerIndex(swimAnimationLayer);
            if (swim >= 0) animator.SetLayerWeight(swim, swimming ? 1 : 0);
            return;
        }
        // Layer 0 is the base and is left alone. The age layers are cleared first so that just one
        // of them shows; if the lookup below finds none, the base look remains.
        for (int i = 1; i <= animationLayersCount && i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0);
        int layer = AgeLayer(swimming);
        if (layer > 0) animator.SetLayerWeight(layer, 1);
    }

    // The age's layer indices, looked up once per age: building the name every frame for every
    // unit was most of what the population allocated.
    AnimatorController? layersOf;
    Age.Type layersAge;
    string? layersSwimName;
    int dryLayer, swimLayer;

    int AgeLayer(bool swimming)
    {
        var c = animator!.Controller;
        // The name is null before the first call, which forces a lookup even if the controller and
        // age equal their defaults. For WoodAge the names are "WoodAge" and "WoodAgeSwim".
        if (c != layersOf || age != layersAge || !ReferenceEquals(swimAnimationLayer, layersSwimName))
        {
            layersOf = c; layersAge = age; layersSwimName = swimAnimationLayer;
            string name = age.ToString();
            dryLayer = animator.GetLayerIndex(name);
            swimLayer = animator.GetLayerIndex(name + swimAnimationLayer);
        }
        return swimming ? swimLayer : dryLayer;
    }

    public virtual void Flip()
    {
        if (destination is not { } to) return;
        var point = to;
        // With a task on an object the unit faces the object, not the spot it walks to, so it
        // looks at its work even when the spot is beside or past it.
        if (GetAction() is { targetObject: { IsDestroyed: false } target } a && a.HasTargetObject())
        {
            var tp = target.WorldPosition;
            point = new Vector2(tp.X, tp.Y);
        }
        Flip(point);
    }

    public virtual void Flip(Vector2 point)
    {
        var p = Position2;
        if (dead || p == point) return;
        float dx = MathF.Abs(p.X - point.X), dy = MathF.Abs(p.Y - point.Y);
        // The larger distance picks the facing, and a tie goes sideways. From (0, 0) to (3, 2)
        // gives R; to (1, -4) gives D.
        direction = dx >= dy ? (p.X <= point.X ? Direction.R : Direction.L) : (p.Y > point.Y ? Direction.D : Direction.U);
        animator?.SetInteger("direction", (int)direction);
        var s = GameObject.LocalScale;
        // Mirroring depends on the side alone, even when the facing is up or down: scale X is -1
        // for a point to the right and 1 for one to the left. A point straight above or below
        // keeps the last mirroring. X and Y scale are reset to size 1 here.
        if (p.X < point.X) GameObject.LocalScale = new Vector3(-1, 1, s.Z);
        else if (p.X > point.X) GameObject.LocalScale = new Vector3(1, 1, s.Z);
    }

    public void Freeze() { destination = null; stuck = true; }

    // ----- tasks and strolls -----

    public void AddAction(Action action) => actions.Add(action);
    public void RemoveAction(Action action) => actions.Remove(action);

    /// <summary>
    /// Update calls this each frame while there is a task, so the voice is tied to a change of
    /// head, compared by reference. The base sets no destination; overrides do that.
    /// </summary>
    public virtual void StartAction()
    {
        var head = GetAction();
        if (head != lastAction)
        {
            PlayVoiceSound();
            lastAction = head;
        }
    }

    public virtual void Idle()
    {
        if (stuck) return;
        if (destination is { } d)
        {
            // Arrival starts the rest. The destination stays set until StrollDelay clears it, and
            // only then does the branch below choose a new one.
            if (Same(Position2, d)) stuck = true;
            return;
        }
        PlayVoiceSound();
        destination = GetStrollDestination();
    }

    public virtual Vector2 GetStrollDestination()
    {
        // With strollSteps at 3 the count runs 1, 2, 3, 0 and round again. Step 1 of a unit that
        // does not fly is turned downwards, by making its Y offset negative.
        strollStepsCount = strollStepsCount + 1 > strollSteps ? 0 : strollStepsCount + 1;
        var offset = Rand.InsideUnitCircle * strollDistance;
        if (strollStepsCount == 1 && !flying) offset.Y = -MathF.Abs(offset.Y);
        return Position2 + offset;
    }

    public virtual void StrollDelay()
    {
        if (dead) return;
        // Time counts only while the unit is free and resting. At strollDelay the unit is released
        // with no destination, which makes Idle choose one.
        if (IsFree() && stuck) strollTimer += World.Clock.DeltaTime;
        if (strollTimer >= strollDelay)
        {
            strollTimer = 0;
            stuck = false;
            destination = null;
        }
    }

    public virtual void CompleteAction()
    {
        Unbind();
        // The head is taken off the controller's list before it leaves this unit's own, since
        // afterwards it could no longer be read from here.
        if (GetAction() is { } head) UnitsController.instance?.RemoveAction(head);
        destination = null;
        stuck = false;
        strollStepsCount = strollSteps;
        if (actions.Count > 0) actions.RemoveAt(0);
    }

    /// <summary>Told by the object worked on that the job is done.</summary>
    public virtual void CompleteAction(Action.Type type) => CompleteAction();

    public void Bind(Usable newUsable)
    {
        usable = newUsable;
        newUsable.free = false;
        newUsable.unit = this;
    }

    public virtual void Unbind()
    {
        hasObject = false;
        // Only the unit's side of the link is cleared; the usable's free and unit fields are not
        // touched here.
        usable = null;
    }

    // ----- health -----

    public void Damage(float power, Vector2 sourcePosition)
    {
        PlayBlood();
        health -= power;
        if (health <= 0)
        {
            // The turn must come before Die, because Flip ignores a dead unit.
            Flip(sourcePosition);
            Die();
        }
    }

    /// <summary>
    /// Health is left as it was, so a unit that starves with health above 0 leaves no stain in
    /// SpawnBlood.
    /// </summary>
    public void Starve() => Die();

    public virtual void Die()
    {
        if (dead) return;
        PlayDeathSound();
        UnitsController.instance?.RemoveUnit(this);
        destination = null;
        dead = true;
        stuck = true;
        Unbind();
        // Tasks are shared by reference with other lists, so clearing the flag shows there that
        // nobody is working on them.
        foreach (var a in actions) a.active = false;
        // A unit standing at its refuge spot is removed at once, without the death animation, its
        // stain or the fade.
        if (IsRefugee()) Destroy(GameObject);
        else animator?.SetTrigger("die");
        // Runs last, when this unit has already been taken out of the controller and marked dead.
        UnitsController.instance?.EndGameCheck();
    }

    // ----- ages -----

    public void Upgrade()
    {
        // Ends the task as CompleteAction does, but without unbinding or telling the controller.
        strollStepsCount = strollSteps;
        destination = null;
        stuck = false;
        age = CurrentAge();
        if (actions.Count > 0) actions.RemoveAt(0);
    }

    public virtual void PrepareUpgrade()
    {
        // Without a controller or a refuge the task is placed where the unit stands. It joins the
        // end of the list, so earlier tasks are done first.
        var home = BuildingsController.instance?.GetRefugePosition() ?? Position2;
        AddAction(new Action(Action.Type.UpgradeUnit, home, null));
    }

    public void SetAge(Age.Type newAge) => age = newAge;

    // ----- light -----

    bool Fog => DebugController.instance?.fogOfWar ?? false;

    public void SetSightLight()
    {
        if (sightLight == null || !Fog) return;
        sightLight.SetRadius(sight);
    }

    public void FadeSightLight(bool state)
    {
        if (sightLight == null || !Fog) return;
        sightLight.Fade(state);
    }

    public void SetLightColor(Color color)
    {
        if (sightLight == null || !Fog) return;
        sightLight.SetColor(color);
    }

    // ----- effects and sounds -----

    public void PlaySpawnSmoke() { if (spawnSmoke != null && !IsRefugee() && !IsPhantom()) spawnSmoke.Play(); }

    /// <summary>Still following the pointer, not yet on the island (a recruit being dragged).</summary>
    public virtual bool IsPhantom() => false;
    public void PlayBlood() { if (blood != null && !IsRefugee()) blood.Play(); }

    /// <summary>Called by the swimming animation.</summary>
    public void PlaySplash()
    {
        if (splash == null || IsRefugee()) return;
        splash.SetShapeRotation(GameObject.LocalScale.X >= 0 ? Vector3.Zero : new Vector3(0, -180, 0));
        splash.Play();
    }

    /// <summary>Called by the death animation: a stain behind or in front of the body.</summary>
    public virtual void SpawnBlood()
    {
        if (bloodTemplates.Length == 0 || health > 0) return;
        float k = IsCreature() ? 1.5f : HasHorse() ? 3.5f : 2.0f;
        var t = bloodTemplates[Rand.Range(0, bloodTemplates.Length)];
        var p = GameObject.WorldPosition;
        // Scale X carries the mirroring set by Flip, so the stain lies on the side away from the
        // facing. A creature at X 10 gets it at 11.5 when turned left and 8.5 when turned right.
        var stain = World.Instantiate(t, new Vector3(p.X + k * GameObject.LocalScale.X, p.Y, 0));
        if (UnitsController.instance?.bloodContainer is { } c) stain.SetParent(c);
        horse?.SpawnBlood();
    }

    // A rider's horse answers each of its sounds; a unit with no voice or death sound keeps the horse quiet too.
    public void PlayVoiceSound()
    {
        if (voiceSounds.Length == 0) return;
        PlaySound(voiceSounds[Rand.Range(0, voiceSounds.Length)], check: true);
        horse?.PlayVoiceSound();
    }

    public void PlayDeathSound()
    {
        if (deathSounds.Length == 0) return;
        PlaySound(deathSounds[Rand.Range(0, deathSounds.Length)], check: false);
        horse?.PlayDeathSound();
    }

    public void PlayHitSound()
    {
        if (hitSounds.Length > 0) PlaySound(hitSounds[Rand.Range(0, hitSounds.Length)], check: false);
        horse?.PlayHitSound();
    }

    public void PlaySound(AudioClip clip, bool check)
    {
        // With check set, a clip that is still playing wins and the new one is dropped; without
        // it, the new clip replaces the old.
        if (audioSource == null || (check && audioSource.IsPlaying)) return;
        audioSource.clip = clip;
        InputController.PlaceSound(audioSource, Position2);
        audioSource.Play();
    }

    /// <summary>Called at the end of the death animation.</summary>
    public void FadeOut() => StartRoutine(Fading());

    IEnumerator Fading()
    {
        // Alpha falls from 1 to 0 in fadeDuration seconds, and the floor avoids dividing by zero.
        // With a duration of 1 and frames of 0.25 s it shows 1, 0.75, 0.5, 0.25 and 0, then the
        // object is destroyed.
        float multiplier = 1 / Math.Max(fadeDuration, 1e-3f), alpha = 1;
        FadeSightLight(false);
        while (true)
        {
            var faded = new Color(1, 1, 1, alpha);
            foreach (var r in renderers) if (!r.IsDestroyed) r.color = faded;
            horse?.SetDeadKnightColor(faded);
            yield return null;
            alpha -= World.Clock.DeltaTime * multiplier;
            if (alpha < 0) { Destroy(GameObject); yield break; }
        }
    }
}
