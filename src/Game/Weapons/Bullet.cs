using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A bullet or an arrow in flight: at a constant speed towards its target, aimed anew every frame
/// as the target moves; on arrival it hurts the target with the shooter's precision, or sets off
/// its explosion, which hurts by distance. At a training dummy it only shows a hit.
/// </summary>
public class Bullet : Behaviour
{
    /// <summary>The aiming point above a unit's feet.</summary>
    public static readonly Vector2 groundHeight = new(0, 0.4f);
    /// <summary>Added for a target in the air.</summary>
    public static readonly Vector2 flyingHeight = new(0, 4);

    public float speed = 1;
    public SpriteRenderer? renderer;
    public Vector2 destination;
    public SortingOrder? sortingOrder;
    public Vector2 height = groundHeight;
    public Unit? target;
    public Usable? dummy;
    public float power;
    public float precision;
    public Template? explosionTemplate;

    protected override void Awake() => sortingOrder ??= GetBehaviour<SortingOrder>();

    protected override void Start()
    {
        renderer ??= GetBehaviourInChildren<SpriteRenderer>(includeInactive: true);
        if (UnitsController.instance?.bulletsContainer is { IsDestroyed: false } c && GameObject.Parent != c) GameObject.SetParent(c);
        // Aimed and turned at once, but it flies only from this frame's own step, so it keeps its speed.
        Move(fly: false);
    }

    protected override void Update()
    {
        if (UiController.instance?.paused ?? false) return;
        if (!Move()) return;
        DetectHit();
    }

    public bool HasTarget() => target is { dead: false, IsAttached: true, IsDestroyed: false };
    public bool HasDummy() => dummy is { IsAttached: true, IsDestroyed: false };

    Vector2 Position2 { get { var p = GameObject.WorldPosition; return new(p.X, p.Y); } }

    /// <summary>One frame of flight; false when the bullet had nothing left to fly at and is gone.</summary>
    public bool Move(bool fly = true)
    {
        bool living = HasTarget();
        if (!living && !HasDummy())
        {
            Destroy(GameObject);
            return false;
        }
        if (living)
        {
            height = target is Helicopter ? groundHeight + flyingHeight : groundHeight;
            destination = target!.Position2 + height;
        }
        else
        {
            var p = dummy!.GameObject.WorldPosition;
            destination = new Vector2(p.X, p.Y) + height;
        }
        Rotate();
        if (!fly) return true;
        var here = Position2;
        float step = speed * World.Clock.DeltaTime;
        var delta = destination - here;
        float d = delta.Length();
        var next = d <= step ? destination : here + delta / d * step;
        GameObject.WorldPosition = new Vector3(next, GameObject.WorldPosition.Z);
        return true;
    }

    public void DetectHit()
    {
        if (Unit.Same(Position2, destination)) Hit();
    }

    /// <summary>Points the drawn projectile from where it is to where it flies.</summary>
    public void Rotate()
    {
        if (renderer == null) return;
        var v = destination - Position2;
        if (v == Vector2.Zero) return;
        float angle = MathF.Atan2(v.Y, v.X) * 180 / MathF.PI;
        var o = renderer.GameObject;
        o.LocalRotation = angle - (o.Parent?.WorldRotation ?? 0);
    }

    public void Hit()
    {
        if (explosionTemplate != null) SpawnExplosion();
        else if (HasTarget() && Rand.Value < precision) target!.Damage(power, Position2);
        if (HasDummy()) dummy!.Hit(true);
        Destroy(GameObject);
    }

    public Explosion? SpawnExplosion()
    {
        var made = World.Instantiate(explosionTemplate!, GameObject.WorldPosition);
        var explosion = made.GetBehaviour<Explosion>();
        if (explosion == null) return null;
        explosion.power = power;
        SpriteRenderer? over = HasTarget() ? target!.renderers.FirstOrDefault()
            : HasDummy() ? dummy!.renderer ?? dummy.GetBehaviour<SpriteRenderer>() : null;
        explosion.Play(over);
        return explosion;
    }
}
