using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// What a shooter fires with. For now a shot lands the moment it is fired, with the shooter's
/// precision; flying bullets and arrows with their muzzle flash replace this with the weapons.
/// </summary>
public class Gun : Behaviour
{
    public float power;
    public float precision;

    /// <summary>A shot at an enemy; <paramref name="flashLocalScale"/> mirrors the flash to the facing.</summary>
    public void Fire(Unit target, Vector2 flashLocalScale, GameObject? inFrontOf)
    {
        if (target.dead) return;
        if (Rand.Value < precision)
        {
            var p = GameObject.WorldPosition;
            target.Damage(power, new Vector2(p.X, p.Y));
        }
    }

    /// <summary>A practice shot at a training dummy.</summary>
    public void Fire(Usable dummy, Vector2 flashLocalScale) => dummy.Hit(true);
}
