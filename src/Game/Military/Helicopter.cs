using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A helicopter: a shooter in the air with two guns facing up or down and one sideways, that never
/// pauses between strolls. It is recruited on a heliport platform, where it waits for its pilot to
/// walk over and climb in; the end of its take-off makes it part of the army. Destroyed, it falls
/// and blows up.
/// </summary>
public class Helicopter : RangedUnit
{
    public new const int animationLayersCount = 3;
    public const string takeOffParameter = "takeOff";

    public AnimatorController? flyingAnimator;
    public AudioSource? loopedAudioSource;
    public List<Gun> guns = new();
    public Gun? gunHorz, gunDL, gunDR, gunUL, gunUR;
    public Explosion? explosion;
    public ParticleSystem? takeOffSmoke;
    public GameObject? flyingObject;
    public Pilot? pilot;
    public bool onPlatform;

    protected override void Awake()
    {
        base.Awake();
        SetAudioSource();
        if (UiController.instance?.loading ?? false) onPlatform = true;
    }

    protected override void Start()
    {
        base.Start();
        pilot ??= GetBehaviourInChildren<Pilot>(includeInactive: true);
        if (pilot != null) pilot.vehicle = this;
        // A helicopter that comes into the game already in the army is already in the air.
        if (owner == Owner.Player && !inRecruiting && flyingAnimator != null && animator != null) animator.Controller = flyingAnimator;
        SetGun();
    }

    protected override void Update()
    {
        base.Update();
        SetAudioSource();
        SetGun();
    }

    /// <summary>On the heliport's pad it is drawn with the heliport, just in front of it.</summary>
    protected override float DepthY =>
        inRecruiting && usable?.GetBehaviourInParent<Building>() is { } pad ? pad.GameObject.WorldPosition.Y - 0.02f : base.DepthY;

    /// <summary>The rotor is heard where the helicopter is; silent while it waits hidden at the heliport.</summary>
    public void SetAudioSource()
    {
        if (loopedAudioSource == null) return;
        InputController.PlaceSound(loopedAudioSource, Position2);
        loopedAudioSource.Enabled = !(UiController.instance?.paused ?? false);
        loopedAudioSource.mute = owner == Owner.Player && !onPlatform;
    }

    public override void SetGun()
    {
        foreach (var g in All())
        {
            if (g == null) continue;
            g.power = power;
            g.precision = precision;
        }
        guns.Clear();
        switch (direction)
        {
            case Direction.D: Add(gunDL); Add(gunDR); break;
            case Direction.U: Add(gunUL); Add(gunUR); break;
            default: Add(gunHorz); break;
        }
        foreach (var g in All())
            if (g != null && g.GameObject.ActiveSelf != guns.Contains(g)) g.GameObject.SetActive(guns.Contains(g));
        gun = guns.Count > 0 ? guns[0] : gun;
    }

    void Add(Gun? g) { if (g != null) guns.Add(g); }

    // The five guns in one array, made once: the per-frame steps walk it.
    Gun?[]? allGuns;
    Gun?[] All() => allGuns ??= new[] { gunHorz, gunDL, gunDR, gunUL, gunUR };

    /// <summary>Called by the attack animation: sideways the one gun fires; up or down, 1 the right gun and −1 the left one.</summary>
    public void Fire(int gunIndex)
    {
        if (!HasTarget() || guns.Count == 0) return;
        PlayHitSound();
        if (IsHorz())
        {
            float sx = GameObject.LocalScale.X;
            guns[0].Fire(target!, new Vector2(-sx, -sx), null);
        }
        else
        {
            if (gunIndex is not (1 or -1)) return;
            var g = gunIndex == 1 ? guns[Math.Min(1, guns.Count - 1)] : guns[0];
            var s = guns[0].GameObject.LocalScale;
            g.Fire(target!, new Vector2(s.X, s.Y), null);
        }
        AnnounceFirstCombat();
    }

    public override void Fire() => Fire(0);

    public override void Flip(Vector2 point)
    {
        base.Flip(point);
        var s = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(direction == Direction.R ? -1 : 1, 1, s.Z);
    }

    public override void SetAnimationLayer() => VehicleLayers.Set(this, animationLayersCount, swimming: false);

    public override void DetectTerrain()
    {
        speed = walkSpeed;
        SetAnimationLayer();
    }

    /// <summary>No pauses in the air: a reached stroll point makes way for the next at once, unless it is fighting.</summary>
    public override void StrollDelay()
    {
        if (dead || target != null) return;
        stuck = false;
        if (destination is { } d && Same(Position2, d)) destination = null;
    }

    protected override void StartRecruitAction(Action head)
    {
        if (usable != null) return;
        onPlatform = true;
        if (head.targetObject?.GetBehaviour<Usable>() is { } platform) Bind(platform);
        if (pilot == null) return;
        pilot.heliportPosition = head.position;
        pilot.GameObject.WorldPosition = new Vector3(head.position, pilot.GameObject.WorldPosition.Z);
        pilot.PrepareReachVehicle();
        pilot.GameObject.SetActive(true);
    }

    public override void Die()
    {
        if (dead) return;
        base.Die();
        animator?.SetBool(Tank.deadParameter, true);
    }

    public void TakeOff()
    {
        animator?.SetBool(takeOffParameter, true);
        takeOffSmoke?.Play();
    }

    /// <summary>Called at the end of the take-off animation.</summary>
    public void CompleteTakeOff()
    {
        animator?.SetBool(takeOffParameter, false);
        takeOffSmoke?.Stop();
        CompleteRecruit();
    }

    /// <summary>Called by the death animation once the body has come down.</summary>
    public void Explode()
    {
        PlayDeathSound();
        if (explosion == null) return;
        if (flyingObject != null)
        {
            var o = flyingObject.LocalPosition;
            var p = explosion.GameObject.LocalPosition;
            explosion.GameObject.LocalPosition = new Vector3(p.X + o.X, p.Y + o.Y, p.Z);
        }
        // Drawn in front of the falling body, which is drawn by the ground under it.
        explosion.Play(flyingObject?.GetBehaviour<SpriteRenderer>() ?? (renderers.Count > 0 ? renderers[0] : null));
    }
}

/// <summary>
/// The crew of a vehicle: it appears at the heliport, walks to its helicopter and climbs in, which
/// starts the take-off. It is no part of the population, nobody fights it and it never dies.
/// </summary>
public class Pilot : Unit
{
    public CombatUnit? vehicle;
    public Vector2 heliportPosition;

    protected override void Start()
    {
        var parent = GameObject.Parent;
        base.Start();
        // It rides with its vehicle, not among the units.
        if (parent != null && GameObject.Parent != parent) GameObject.SetParent(parent);
        vehicle ??= GetBehaviourInParent<CombatUnit>();
    }

    /// <summary>
    /// Crossing the heliport to his machine he is drawn in front of both: the pad is on the building
    /// and the helicopter, wider than the way he walks, would hide him all the way.
    /// </summary>
    protected override float DepthY => vehicle is Helicopter { inRecruiting: true } ? heliportPosition.Y - 0.1f : base.DepthY;

    public void PrepareReachVehicle()
    {
        if (vehicle == null) return;
        AddAction(new Action(Action.Type.ReachVehicle, vehicle.Position2, 0, null));
    }

    public override void StartAction()
    {
        base.StartAction();
        if (GetAction() is not { } head) return;
        destination = head.position;
        stuck = false;
        if (head.type == Action.Type.ReachVehicle && Same(Position2, head.position)) CompleteAction();
    }

    public override void CompleteAction()
    {
        destination = null;
        stuck = false;
        strollStepsCount = strollSteps;
        if (actions.Count > 0) actions.RemoveAt(0);
        GameObject.SetActive(false);
        if (vehicle is Helicopter h) h.TakeOff();
        else vehicle?.CompleteRecruit();
    }

    public override void Die() { }
}
