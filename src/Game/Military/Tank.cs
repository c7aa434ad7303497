using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A tank: a shooter with one gun per facing, the shown one turned to its target, that drives on
/// land and through water with a wake, never backs off, rumbles while it moves and blows up when
/// destroyed, hurting those around it.
/// </summary>
public class Tank : RangedUnit
{
    public new const int animationLayersCount = 6;
    /// <summary>Set with the death trigger: the look layers turn to the wreck.</summary>
    public const string deadParameter = "dead";

    public AudioSource? loopedAudioSource;
    public Gun? gunHorz, gunD, gunU;
    public float defaultGunHorzRotation, defaultGunDRotation, defaultGunURotation;
    public Explosion? explosion;
    public ParticleSystem? splash2;

    protected override void Awake()
    {
        base.Awake();
        SetAudioSource();
    }

    // The three guns in one array, made once: the per-frame steps walk it.
    Gun?[] allGuns = Array.Empty<Gun?>();

    protected override void Start()
    {
        allGuns = new[] { gunHorz, gunD, gunU };
        if (gunHorz != null) defaultGunHorzRotation = gunHorz.GameObject.LocalRotation;
        if (gunD != null) defaultGunDRotation = gunD.GameObject.LocalRotation;
        if (gunU != null) defaultGunURotation = gunU.GameObject.LocalRotation;
        base.Start();
        SetGun();
        SetGun();
        Aim();
    }

    protected override void Update()
    {
        base.Update();
        SetAudioSource();
        SetGun();
        Aim();
    }

    /// <summary>The engine is heard where the tank is, and only while it drives.</summary>
    public void SetAudioSource()
    {
        if (loopedAudioSource == null) return;
        InputController.PlaceSound(loopedAudioSource, Position2);
        loopedAudioSource.Enabled = !(UiController.instance?.paused ?? false);
        loopedAudioSource.mute = inRecruiting || stuck;
    }

    public override void SetGun()
    {
        if (!HasTarget() || dead)
        {
            ResetGuns();
            if (dead)
            {
                Show(gunHorz);
                gun = gunHorz;
                return;
            }
        }
        foreach (var g in allGuns)
        {
            if (g == null) continue;
            g.power = power;
            g.precision = precision;
        }
        // Without a target the gun of the facing still shows, at rest.
        var shown = direction switch { Direction.D => gunD, Direction.U => gunU, _ => gunHorz };
        Show(shown);
        gun = shown;
    }

    void Show(Gun? only)
    {
        foreach (var g in allGuns)
            if (g != null && g.GameObject.ActiveSelf != (g == only)) g.GameObject.SetActive(g == only);
    }

    public void ResetGuns()
    {
        if (gunHorz != null) gunHorz.GameObject.LocalRotation = defaultGunHorzRotation;
        if (gunD != null) gunD.GameObject.LocalRotation = defaultGunDRotation;
        if (gunU != null) gunU.GameObject.LocalRotation = defaultGunURotation;
    }

    /// <summary>The shown gun points at where bullets aim on the target.</summary>
    public void Aim()
    {
        if (!HasTarget() || dead || gun == null) return;
        var p = gun.GameObject.WorldPosition;
        var v = target!.Position2 + Bullet.groundHeight - new Vector2(p.X, p.Y);
        float angle = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        gun.GameObject.LocalRotation = direction == Direction.R ? angle : angle + 180;
    }

    /// <summary>The tank's own blast, drawn in front of its wreck.</summary>
    public void Explode() => explosion?.Play(renderers.Count > 0 ? renderers[0] : null);

    /// <summary>Called by the attack animation.</summary>
    public override void Fire()
    {
        if (!HasTarget() || gun == null) return;
        PlayHitSound();
        float sx = GameObject.LocalScale.X;
        var gs = gun.GameObject.LocalScale;
        var flash = IsHorz() ? new Vector2(-sx, -sx) : new Vector2(gs.X, gs.Y);
        gun.Fire(target!, flash, null);
        AnnounceFirstCombat();
    }

    public override void Flip(Vector2 point)
    {
        base.Flip(point);
        var s = GameObject.LocalScale;
        GameObject.LocalScale = new Vector3(direction == Direction.R ? -1 : 1, 1, s.Z);
    }

    public override void SetAnimationLayer() => VehicleLayers.Set(this, animationLayersCount, IsSwimming());

    public override void DetectTerrain()
    {
        base.DetectTerrain();
        bool vertical = !IsHorz();
        for (int i = 0; i < 2; i++)
        {
            var w = i == 0 ? splash : splash2;
            if (w == null) continue;
            var lp = w.GameObject.LocalPosition;
            w.GameObject.LocalPosition = new Vector3(lp.X, direction == Direction.D ? 1 : 0, lp.Z);
            w.SetShapeRotation(GameObject.LocalScale.X >= 0 ? Vector3.Zero : new Vector3(0, -180, 0));
        }
        if (splash2 != null) splash2.EmissionEnabled = vertical;
        if (!IsSwimming() || stuck)
        {
            splash?.Stop();
            splash2?.Stop();
            return;
        }
        if (IsRefugee()) return;
        if (splash is { IsEmitting: false }) splash.Play();
        if (vertical && splash2 is { IsEmitting: false }) splash2.Play();
    }

    public override void Die()
    {
        if (dead) return;
        base.Die();
        animator?.SetBool(deadParameter, true);
        Explode();
    }
}

/// <summary>The look of a vehicle: its age, then "Swim" for a tank in water, then "Horz" or the facing (D, U).</summary>
public static class VehicleLayers
{
    public static string Name(Unit u, bool swimming) =>
        u.age.ToString() + (swimming ? Unit.swimAnimationLayer : "") + (u.IsHorz() ? Unit.horzAnimationLayer : u.direction.ToString());

    public static void Set(Unit u, int count, bool swimming)
    {
        var animator = u.animator;
        if (animator == null) return;
        for (int i = 1; i <= count && i < animator.LayerCount; i++) animator.SetLayerWeight(i, 0);
        int layer = animator.GetLayerIndex(Name(u, swimming));
        if (layer > 0) animator.SetLayerWeight(layer, 1);
    }
}
