using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// What a shooter fires with: a muzzle flash at the gun and a bullet (or arrow) that flies to the
/// target and lands there with the gun's power and precision.
/// </summary>
public class Gun : Behaviour
{
    public Template? bulletTemplate;
    public float power;
    public float precision;
    /// <summary>The first emitter on the gun or under it; played at each shot.</summary>
    public ParticleSystem? flash;
    /// <summary>A flash effect built under the gun when it has no emitter of its own.</summary>
    public Template? flashTemplate;
    /// <summary>Where the barrel points in the gun's own frame (sprites face left at rest).</summary>
    public Vector2 muzzleDirection = new(-1, 0);
    /// <summary>The barrel's end in the gun's own frame: where the flash shows and bullets leave.</summary>
    public Vector2 muzzleOffset;

    ParticleSystem[] flashParts = Array.Empty<ParticleSystem>();

    protected override void Awake() => BuildFlash();

    /// <summary>
    /// Builds the flash from <see cref="flashTemplate"/> under the gun, once, unless the gun has an
    /// emitter of its own. A gun does it when created, before its shooter's first frame, so the
    /// shooter's depth order takes the flash in; a building, which takes its depth order when it is
    /// created, asks its guns first (a gun on an object not yet shown is created later).
    /// </summary>
    public void BuildFlash()
    {
        if (flashTemplate == null || GetBehaviourInChildren<ParticleSystem>(includeInactive: true) != null) return;
        var made = World.Instantiate(flashTemplate, GameObject.WorldPosition, 0, GameObject);
        made.LocalPosition = new Vector3(muzzleOffset, 0);
        made.LocalRotation = 0;
        foreach (var p in made.GetBehavioursInChildren<ParticleSystem>(includeInactive: true))
        {
            // The template's effect removes itself when done; this one stays for the next shot.
            p.stopAction = ParticleStopAction.None;
            p.playOnAwake = false;
            p.Stop();
            p.Clear();
        }
    }

    protected override void Start()
    {
        flash ??= GetBehaviourInChildren<ParticleSystem>(includeInactive: true);
        flashParts = flash == null ? Array.Empty<ParticleSystem>() : flash.GameObject.GetBehavioursInChildren<ParticleSystem>(includeInactive: true).ToArray();
    }

    /// <summary>A shot at an enemy; <paramref name="flashLocalScale"/> mirrors the flash to the facing, and the bullet is drawn in front of <paramref name="inFrontOf"/> when given.</summary>
    public Bullet? Fire(Unit target, Vector2 flashLocalScale, SpriteRenderer? inFrontOf)
    {
        var bullet = Shoot(flashLocalScale);
        if (bullet == null) return null;
        bullet.target = target;
        if (bullet.sortingOrder != null) bullet.sortingOrder.inFrontOf = inFrontOf;
        return bullet;
    }

    /// <summary>A shot with the flash as the gun's own scale (turrets).</summary>
    public Bullet? Fire(Unit target, SpriteRenderer? inFrontOf)
    {
        var s = GameObject.LocalScale;
        return Fire(target, new Vector2(s.X, s.Y), inFrontOf);
    }

    /// <summary>A practice shot at a training dummy.</summary>
    public Bullet? Fire(Usable dummy, Vector2 flashLocalScale)
    {
        var bullet = Shoot(flashLocalScale);
        if (bullet != null) bullet.dummy = dummy;
        return bullet;
    }

    Bullet? Shoot(Vector2 flashLocalScale)
    {
        if (flash != null && !flash.IsDestroyed)
        {
            var s = flash.GameObject.LocalScale;
            flash.GameObject.LocalScale = new Vector3(flashLocalScale.X, flashLocalScale.Y, s.Z);
            // Emitters turn with the gun but are not mirrored by it: the spray is pointed down the barrel as drawn.
            var dir = muzzleDirection;
            if (GameObject.WorldScale.X < 0) dir.X = -dir.X;
            if (GameObject.WorldScale.Y < 0) dir.Y = -dir.Y;
            float spray = MathF.Atan2(dir.Y, dir.X) * 180 / MathF.PI - 90;
            foreach (var p in flashParts)
            {
                if (p.IsDestroyed) continue;
                p.SetShapeRotation(new Vector3(0, 0, spray));
                p.Stop();
                p.Play();
            }
        }
        if (bulletTemplate == null) return null;
        var from = GameObject.TransformPoint(new Vector3(muzzleOffset, 0));
        var bullet = World.Instantiate(bulletTemplate, from).GetBehaviour<Bullet>();
        if (bullet == null) return null;
        bullet.power = power;
        bullet.precision = precision;
        return bullet;
    }
}
