using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// Every fighter: the player's soldiers and riders, the computer's warriors and the wild animals.
/// Each frame it picks an enemy among those it senses, follows it, attacks it within reach and
/// stands a moment when it gets away. Blows land from the attack animation (<see cref="Hit"/>).
/// Until a recruit joins the army it neither fights nor strolls.
/// </summary>
public class CombatUnit : Unit
{
    /// <summary>The pause after a target gets away, and a shooter's delay before it backs off.</summary>
    public static float escapeDuration = 0.7f;
    public const string attackParameter = "attack";

    public CombatCollisionsDetector? combatCollisionsDetector;
    public bool inRecruiting = true;
    public Vector2? regroupPosition;
    public Recruit? recruit;
    public Unit? target;
    public bool targetReached;
    public bool followTarget = true;
    public bool frozen;
    public float freezeTimer;
    public List<Unit> viableEnemies = new();

    public override bool InRecruitment => inRecruiting;

    protected override void Awake()
    {
        base.Awake();
        recruit = GetBehaviour<Recruit>();
        inRecruiting = recruit != null;
    }

    protected override void Start()
    {
        base.Start();
        combatCollisionsDetector ??= GetBehaviour<CombatCollisionsDetector>();
        // A fighter takes the age the village has reached, not the one being researched.
        if (upgradable) age = UiController.instance?.age ?? Age.Type.WoodAge;
    }

    protected override void Update()
    {
        // A dead or paused fighter does not choose, follow or strike.
        if (!dead && !(UiController.instance?.paused ?? false)) CombatCheck();
        base.Update();
    }

    // ----- fighting -----

    public virtual void CombatCheck() { }

    public bool HasTarget() => target is { dead: false, IsAttached: true, GameObject.IsDestroyed: false };

    public bool IsAttacking() => animator?.GetBool(attackParameter) ?? false;

    public void SetAttack(bool state)
    {
        targetReached = state;
        stuck = state;
        animator?.SetBool(attackParameter, state);
    }

    public void TargetEscaped()
    {
        frozen = true;
        freezeTimer = escapeDuration;
        SetAttack(false);
        Freeze();
    }

    public void StunCountdown()
    {
        if (freezeTimer > 0) freezeTimer -= World.Clock.DeltaTime;
        if (freezeTimer > 0) return;
        stuck = false;
        followTarget = true;
        frozen = false;
        freezeTimer = 0;
    }

    /// <summary>One of the sensed enemies that can be fought, chosen at random; none while a recruit.</summary>
    public Unit? GetEnemy()
    {
        if (inRecruiting || combatCollisionsDetector == null) return null;
        viableEnemies.Clear();
        foreach (var u in combatCollisionsDetector.enemies)
            if (u is { dead: false, IsAttached: true } && !u.InRecruitment) viableEnemies.Add(u);
        return viableEnemies.Count > 0 ? viableEnemies[Rand.Range(0, viableEnemies.Count)] : null;
    }

    /// <summary>Steps shared by both kinds of fighter: a target chosen, or the attack stopped. False when the check ends here.</summary>
    protected bool AcquireTarget()
    {
        if (target != null && (!target.IsAttached || target.GameObject.IsDestroyed)) target = null;
        if (target == null) target = GetEnemy();
        if (target == null)
        {
            targetReached = false;
            if (inRecruiting) return false;
            if (IsAttacking()) SetAttack(false);
            else animator?.SetBool(attackParameter, false);
            return false;
        }
        if (target.dead)
        {
            destination = null;
            target = null;
            followTarget = true;
            SetAttack(false);
            OnTargetDied();
            return false;
        }
        return true;
    }

    protected virtual void OnTargetDied() { }

    protected float TargetDistance() => Vector2.Distance(Position2, target!.Position2);

    /// <summary>Out of reach: a target that got away freezes the unit, otherwise it is followed.</summary>
    protected void OutOfReach()
    {
        if (targetReached) TargetEscaped();
        else if (followTarget)
        {
            destination = target!.Position2;
            SetAttack(false);
        }
    }

    /// <summary>Called by a close-combat attack animation at each blow.</summary>
    public void Hit()
    {
        PlayHitSound();
        if (HasTarget())
        {
            if (Rand.Value < precision) target!.Damage(power, Position2);
            AnnounceFirstCombat();
        }
        else usable?.Hit(true);
    }

    /// <summary>The computer's first blow once the player has a barrack is announced, once a game.</summary>
    protected void AnnounceFirstCombat()
    {
        if (owner != Owner.CPU || UiController.instance is not { firstCombat: false } ui) return;
        if ((BuildingsController.instance?.barracksCount ?? 0) < 1) return;
        ui.firstCombat = true;
        bool army = (UnitsController.instance?.combatUnits.Count ?? 0) > 0;
        ui.ShowMessagePanel(army ? MessageType.FirstCombat : MessageType.FirstCombatWithoutArmy);
    }

    public override void Flip()
    {
        base.Flip();
        if (FacesTarget() && HasTarget()) Flip(target!.Position2);
    }

    protected virtual bool FacesTarget() => true;

    // ----- orders and strolls -----

    /// <summary>The player's order to fight at a point.</summary>
    public void SetCombatDestination(Vector2 newDestination)
    {
        PlayVoiceSound();
        destination = newDestination;
        stuck = false;
        strollStepsCount = 0;
    }

    /// <summary>A fighter at its target stands its ground: its stroll clock would have it walk (and sound its engine) while it strikes.</summary>
    public override void StrollDelay()
    {
        if (targetReached && HasTarget()) return;
        base.StrollDelay();
    }

    public override void Idle()
    {
        if (inRecruiting || HasTarget()) return;
        base.Idle();
    }

    public override Vector2 GetStrollDestination()
    {
        var d = base.GetStrollDestination();
        if (owner == Owner.CPU && regroupPosition == null)
            return UnitsController.instance?.GetCloserUnit(Position2)?.Position2 ?? d;
        if (strollStepsCount != 0) return d;
        if (owner == Owner.CPU) return regroupPosition!.Value;
        if (UiController.instance?.mode == Mode.Combat || recruit == null) return d;
        if (BuildingsController.instance is { } buildings)
        {
            d = buildings.GetRecruiterPosition(recruit.recruiterType);
            if (buildings.RecruitersExists() || buildings.RefugesExists()) currentRefugePosition = d;
        }
        return d;
    }

    public override void StartAction()
    {
        base.StartAction();
        if (GetAction() is not { } head) return;
        switch (head.type)
        {
            case Action.Type.UpgradeUnit:
                if (HasTarget()) return;
                destination = head.position;
                stuck = false;
                if (Same(Position2, head.position)) Upgrade();
                break;
            case Action.Type.Recruit:
                StartRecruitAction(head);
                break;
        }
    }

    protected virtual void StartRecruitAction(Action head)
    {
        switch (recruit?.recruiterType)
        {
            case Recruiter.Type.Barrack:
                if (!hasObject)
                {
                    destination = head.position;
                    hasObject = true;
                    stuck = false;
                }
                if (usable != null || destination is not { } spot || !Same(Position2, spot)) return;
                stuck = true;
                if (head.targetObject?.GetBehaviour<Usable>() is { } dummy) Bind(dummy);
                recruit.StartRecruit();
                break;
            case Recruiter.Type.Stable or Recruiter.Type.Hangar:
                CompleteRecruit();
                strollStepsCount = 0;
                break;
        }
    }

    // ----- recruitment -----

    public bool IsRecruitable() => recruit != null;

    public override bool IsPhantom() => recruit is { phantom: true };

    public void PrepareRecruit(Recruiter? recruiter) => recruit?.PrepareRecruit(recruiter);

    /// <summary>The recruit joins the army: its dummy or platform is freed and it is counted.</summary>
    public void CompleteRecruit()
    {
        inRecruiting = false;
        usable?.Unbind();
        UnitsController.instance?.AddUnit(this);
        recruit?.CompleteRecruit(GetAction());
        if (!(UiController.instance?.loading ?? false))
        {
            if (GetAction() is { type: Action.Type.Recruit }) CompleteAction();
            else Unbind();
            if (UpgradeNeeded()) PrepareUpgrade();
        }
        FadeSightLight(true);
    }

    public bool UpgradeNeeded() => upgradable && age < (UiController.instance?.GetVirtualAge() ?? age);

    public override void PrepareUpgrade()
    {
        var kind = recruit?.recruiterType ?? Recruiter.Type.Barrack;
        var buildings = BuildingsController.instance;
        var at = buildings?.GetCloserRecruiter(Position2, kind)?.GetRefugePosition()
            ?? buildings?.GetRecruiterPosition(kind) ?? Position2;
        AddAction(new Action(Action.Type.UpgradeUnit, at, null));
    }

    public override void Die()
    {
        if (dead) return;
        if (inRecruiting)
        {
            // A recruit that dies gives its dummy or platform back, so the queue behind it moves on.
            if (GetAction()?.targetObject?.GetBehaviour<Usable>() is { } held && ReferenceEquals(held.unit, this)) held.Unbind();
            recruit?.CompleteRecruit(GetAction());
        }
        base.Die();
    }

    // ----- restore -----

    /// <summary>Brings a saved fighter back from its template.</summary>
    public static CombatUnit? Instantiate(World world, Template template, CombatUnitData data)
    {
        if (data.position is not { Length: >= 2 } p) return null;
        var position = new Vector2(p[0], p[1]);
        var proto = template.Prototype<CombatUnit>();
        if (proto == null) return null;
        if (proto.owner == Owner.CPU)
        {
            Vector2? regroup = data.regroupPosition is { Length: >= 2 } g ? new Vector2(g[0], g[1]) : null;
            return UnitsController.instance?.AddEnemyUnit(template, position, regroup);
        }
        var unit = world.Instantiate(template, new Vector3(position, 0)).GetBehaviour<CombatUnit>();
        if (unit == null) return null;
        if (data.currentRefugePosition is { Length: >= 2 } r) unit.currentRefugePosition = new Vector2(r[0], r[1]);
        if (unit.recruit == null) return unit;
        unit.inRecruiting = data.inRecruiting;
        if (!data.inRecruiting)
        {
            unit.recruit.PrepareRecruit(null);
            unit.CompleteRecruit();
            return unit;
        }
        var recruiter = BuildingsController.instance?.GetCloserRecruiter(position, unit.recruit.recruiterType);
        if (recruiter != null) unit.recruit.PrepareRecruit(recruiter);
        return unit;
    }

    public CombatUnitData ToData() => new()
    {
        type = (int)type, variant = (int)variant, inRecruiting = inRecruiting,
        regroupPosition = regroupPosition is { } g ? new[] { g.X, g.Y } : null,
        currentRefugePosition = currentRefugePosition is { } r ? new[] { r.X, r.Y } : null,
        position = new[] { Position2.X, Position2.Y },
    };
}

/// <summary>A close-combat fighter: it walks up to its target and strikes within reach.</summary>
public class MeleeUnit : CombatUnit
{
    public override void CombatCheck()
    {
        if (frozen) { StunCountdown(); return; }
        if (!AcquireTarget()) return;
        if (TargetDistance() > range) { OutOfReach(); return; }
        if (IsAttacking())
        {
            if (destination is not { } d || !Same(Position2, d)) { followTarget = true; return; }
            SetAttack(true);
        }
        else
        {
            followTarget = false;
            SetAttack(true);
        }
    }
}

/// <summary>
/// A shooter: it fires from its range and, when a close-combat attacker gets within that
/// attacker's reach, fights on a moment, then backs off to a random point within its own range.
/// </summary>
public class RangedUnit : CombatUnit
{
    public Gun? gun;
    public bool escaping;
    public bool escaped;
    public float escapeTimer;

    protected override void Start()
    {
        base.Start();
        gun ??= GetBehaviourInChildren<Gun>(includeInactive: true);
        SetGun();
    }

    public virtual void SetGun()
    {
        if (gun == null) return;
        gun.power = power;
        gun.precision = precision;
    }

    protected override bool FacesTarget() => !escaping;

    protected override void OnTargetDied()
    {
        escaping = escaped = false;
        escapeTimer = 0;
    }

    bool Reached => destination is { } d && Same(Position2, d);

    void EndEscape()
    {
        escapeTimer = 0;
        escaping = escaped = false;
    }

    public override void CombatCheck()
    {
        if (frozen) { StunCountdown(); return; }
        if (escaping)
        {
            if (escapeTimer > 0) escapeTimer -= World.Clock.DeltaTime;
            if (escapeTimer <= 0 && !escaped)
            {
                escaped = true;
                SetAttack(false);
                destination = Position2 + Rand.InsideUnitCircle * range;
            }
        }
        if (!AcquireTarget()) return;
        float d = TargetDistance();
        if (d > range)
        {
            if (escaping && Reached)
            {
                EndEscape();
                followTarget = true;
            }
            OutOfReach();
            return;
        }
        if (escaping)
        {
            if (!Reached) return; // still backing off
            EndEscape();
            SetAttack(true);
            return;
        }
        if (!IsAttacking()) { SetAttack(true); return; }
        // Shooters stand against shooters, and a tank never backs off.
        if (target is RangedUnit || this is Tank || d > target!.range) return;
        if (target is CombatUnit) Escape();
        else followTarget = true;
    }

    public void Escape()
    {
        escaping = true;
        followTarget = false;
        escapeTimer = escapeDuration;
        destination = null;
    }

    /// <summary>Called by animations that end a back-off.</summary>
    public void EscapeComplete()
    {
        escaping = escaped = false;
        escapeTimer = 0;
    }

    /// <summary>Called by the attack animation at each shot.</summary>
    public virtual void Fire()
    {
        bool living = HasTarget();
        if (!living && usable == null) return;
        PlayHitSound();
        if (gun == null) return;
        var s = GameObject.LocalScale;
        var flash = new Vector2(-s.X, s.Y);
        if (living)
        {
            gun.Fire(target!, flash, null);
            AnnounceFirstCombat();
        }
        else gun.Fire(usable!, flash);
    }
}
