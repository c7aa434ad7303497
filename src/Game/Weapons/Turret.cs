using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// The village's watch tower: once placed it picks one of the enemies it senses at random and,
/// while that enemy stays within <see cref="range"/>, runs its attack animation, whose shots fire
/// an arrow (early ages) or the two guns (modern age, the gun turned to the target). It stands down
/// while its upgrade is being built and once the game is lost.
/// </summary>
public class Turret : Building, ISensingTurret
{
    public const string attackParameter = "attack";
    /// <summary>The archer stands higher on the metal age tower.</summary>
    public const float metalAgeArrowGunY = 2.35f;

    public CombatCollisionsDetector? combatCollisionsDetector;
    public float range = 7;
    public float arrowPower = 1;
    public float arrowPrecision = 0.5f;
    public float bulletPower = 1;
    public float bulletPrecision = 0.5f;
    public GameObject? turretGun;
    public Gun? arrowGun;
    public Gun? bulletGunL, bulletGunR;
    public AudioClip[] arrowHitSounds = Array.Empty<AudioClip>();
    public AudioClip[] gunHitSounds = Array.Empty<AudioClip>();
    public Unit? target;
    public List<Unit> viableEnemies = new();

    float ISensingTurret.Range => range;

    static bool Lost => UiController.instance?.gameDefeat ?? false;

    protected override void Awake()
    {
        // The guns' flashes first, so the building's depth order, taken now, draws them with the tower.
        foreach (var g in GameObject.GetBehavioursInChildren<Gun>(includeInactive: true)) g.BuildFlash();
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        combatCollisionsDetector ??= GetBehaviour<CombatCollisionsDetector>();
        SetGun();
        Aim();
    }

    protected override void Update()
    {
        base.Update();
        if (UiController.instance?.paused ?? false) return;
        CombatCheck();
        Aim();
    }

    public override void CompleteBuild()
    {
        base.CompleteBuild();
        SetGun();
    }

    public override void CompleteUpgrade()
    {
        base.CompleteUpgrade();
        SetGun();
    }

    public void SetGun()
    {
        if (arrowGun != null)
        {
            arrowGun.power = arrowPower;
            arrowGun.precision = arrowPrecision;
            if (age == Age.Type.MetalAge)
            {
                var p = arrowGun.GameObject.LocalPosition;
                arrowGun.GameObject.LocalPosition = new Vector3(p.X, metalAgeArrowGunY, p.Z);
            }
        }
        foreach (var g in new[] { bulletGunL, bulletGunR })
        {
            if (g == null) continue;
            g.power = bulletPower;
            g.precision = bulletPrecision;
        }
    }

    public bool HasTarget() => target is { dead: false, IsAttached: true, IsDestroyed: false };
    public bool IsAttacking() => animator?.GetBool(attackParameter) ?? false;
    public void SetAttack(bool state) => animator?.SetBool(attackParameter, state);

    /// <summary>Stands down: no target, no shooting.</summary>
    public void Peace()
    {
        target = null;
        SetAttack(false);
    }

    public void CombatCheck()
    {
        if (phantom || (inUpgrading && (animator?.GetBool("upgrade") ?? false)) || Lost) { Peace(); return; }
        if (target != null && (!target.IsAttached || target.IsDestroyed)) target = null;
        if (target == null)
        {
            target = GetEnemy();
            if (target == null) { SetAttack(false); return; }
        }
        if (target.dead || Vector2.Distance(Position2, target.Position2) > range) { Peace(); return; }
        if (!IsAttacking()) SetAttack(true);
    }

    /// <summary>One of the sensed enemies, alive and not a recruit, at random; none when there is none.</summary>
    public Unit? GetEnemy()
    {
        viableEnemies.Clear();
        if (combatCollisionsDetector != null)
            foreach (var u in combatCollisionsDetector.enemies)
                if (u is { dead: false, IsAttached: true } && !u.InRecruitment) viableEnemies.Add(u);
        return viableEnemies.Count > 0 ? viableEnemies[Rand.Range(0, viableEnemies.Count)] : null;
    }

    /// <summary>In the modern age the gun on top turns to the point bullets aim at.</summary>
    public void Aim()
    {
        if (age != Age.Type.ModernAge || !HasTarget() || Lost || turretGun == null) return;
        var p = turretGun.WorldPosition;
        var v = target!.Position2 + Bullet.groundHeight - new Vector2(p.X, p.Y);
        float a = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        turretGun.LocalRotation = a + 90 - (turretGun.Parent?.WorldRotation ?? 0);
    }

    /// <summary>Called by the attack animation: 1 the right gun, −1 the left one, anything else the bow.</summary>
    public void Fire(int gunIndex)
    {
        if (!HasTarget() || Lost) return;
        PlayHitSound();
        var inFrontOf = target!.Position2.Y <= Position2.Y ? GetBehaviourInChildren<SpriteRenderer>() : null;
        var gun = gunIndex == 1 ? bulletGunR : gunIndex == -1 ? bulletGunL : arrowGun;
        gun?.Fire(target, inFrontOf);
    }

    public void PlayHitSound()
    {
        var sounds = age == Age.Type.ModernAge ? gunHitSounds : arrowHitSounds;
        if (sounds.Length > 0) PlaySound(sounds[Rand.Range(0, sounds.Length)]);
    }
}
