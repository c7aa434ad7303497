/*
 * Checks a bullet from the shot to its end: how it aims, flies, hurts, bursts and vanishes. GunAt
 * and Target put a gun without a holder and an enemy that neither walks nor does harm into a
 * MilitaryWorld. A test fires, sometimes sets the bullet's speed, and runs the host until the
 * bullet is destroyed, which marks its arrival or the loss of its target. Damage is read as the
 * drop from the target's 1000 health, and positions follow from speed times time.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Military;

namespace Isola.Game.Tests.Weapons;

public class BulletTests
{
    /// <summary>A gun on its own, with nobody holding it.</summary>
    internal static Gun GunAt(MilitaryWorld w, Vector2 at, Template bullet, float power = 1, float precision = 1)
    {
        using var scope = w.World.MakeCurrent();
        var o = new GameObject(w.World, "TestGun") { WorldPosition = new Vector3(at, 0) };
        var g = o.AddBehaviour<Gun>();
        g.bulletTemplate = bullet;
        g.power = power;
        g.precision = precision;
        return g;
    }

    /// <summary>An enemy that stands where it is put, does no harm and takes a lot.</summary>
    internal static CombatUnit Target(MilitaryWorld w, Template t, Vector2 at, float health = 1000)
    {
        var e = w.Enemy(t, at);
        // The speed and power are zeroed so that the target's place and the damage it takes depend
        // on the test alone.
        e.walkSpeed = 0;
        e.power = 0;
        e.health = health;
        return e;
    }

    [Fact]
    public void A_bullet_aims_anew_every_frame_and_lands_where_the_target_has_gone()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, w.AxeWarrior, new(6, 0));
        var bullet = GunAt(w, Vector2.Zero, w.Arrow, power: 2).Fire(target, Vector2.One, null)!;
        // At speed 3 the bullet covers about 1.5 of the 6 units in the half second below, so it is
        // still in the air when the target is moved.
        bullet.speed = 3;
        w.Host.RunFor(0.5);
        Assert.Equal(new Vector2(6, 0.4f), bullet.destination);
        target.GameObject.WorldPosition = new Vector3(6, 5, 0);
        w.Host.Step();
        Assert.Equal(new Vector2(6, 5.4f), bullet.destination);
        var pointing = bullet.renderer!.GameObject.WorldRotation;
        var from = bullet.GameObject.WorldPosition;
        // The angle is worked out from the bullet's place after the step and turned from radians
        // to degrees. It is compared to one decimal, as the bullet moved within that same frame.
        Assert.Equal(MathF.Atan2(5.4f - from.Y, 6 - from.X) * 180 / MathF.PI, pointing, 1);
        Assert.True(w.Host.RunUntil(() => bullet.IsDestroyed, 5));
        Assert.Equal(998, target.health);
    }

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 200, 200)]
    [InlineData(0.5f, 70, 130)]
    public void Of_the_bullets_that_arrive_the_share_set_by_the_precision_hurts(float precision, int fewest, int most)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        // The aim point is 0.4 above the feet, so this puts it at (0.05, 0), right beside the gun,
        // and the 200 bullets arrive almost at once.
        var target = Target(w, w.AxeWarrior, new(0.05f, -0.4f));
        var gun = GunAt(w, Vector2.Zero, w.Arrow, power: 1, precision);
        var bullets = Enumerable.Range(0, 200).Select(_ => gun.Fire(target, Vector2.One, null)!).ToList();
        Assert.True(w.Host.RunUntil(() => bullets.All(b => b.IsDestroyed), 1));
        // A hit costs 1 health, so the loss is the number of hits. Precision 0 and 1 must give
        // exactly none and all 200, while 0.5 should give about 100 and gets 30 either way for
        // chance.
        Assert.InRange(1000 - target.health, fewest, most);
    }

    [Fact]
    public void A_bullet_keeps_its_speed_and_stays_where_it_is_while_the_game_is_paused()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, w.AxeWarrior, new(3, 0));
        // The gun stands at 0.4, the height aimed at, so the flight is level. At speed 1 the
        // bullet's X then equals the seconds flown.
        var bullet = GunAt(w, new(0, 0.4f), w.Arrow).Fire(target, Vector2.One, null)!;
        bullet.speed = 1;
        w.Host.RunFor(1.5);
        Assert.Equal(1.5f, bullet.GameObject.WorldPosition.X, 2);
        w.Ui.paused = true;
        w.Host.RunFor(2);
        Assert.Equal(1.5f, bullet.GameObject.WorldPosition.X, 2);
        w.Ui.paused = false;
        // The 2 paused seconds don't count: 1.5 + 1.4 = 2.9 is still short of the target at 3, and
        // another 0.15 makes 3.05, past it.
        w.Host.RunFor(1.4);
        Assert.False(bullet.IsDestroyed);
        w.Host.RunFor(0.15);
        Assert.True(bullet.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 4.4f)]
    [InlineData(false, 0.4f)]
    public void A_bullet_aims_at_the_flying_height_of_a_helicopter_and_above_the_feet_of_anyone_else(bool helicopter, float height)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, helicopter ? w.EnemyHelicopter : w.AxeWarrior, new(10, 2));
        var bullet = GunAt(w, Vector2.Zero, w.Arrow).Fire(target, Vector2.One, null)!;
        w.Host.Step();
        // The aim point is the target's position plus the height: 2 + 4.4 = 6.4 for the
        // helicopter, 2 + 0.4 = 2.4 for the warrior.
        Assert.Equal(new Vector2(10, 2 + height), bullet.destination);
        Assert.Equal(new Vector2(0, height), bullet.height);
    }

    [Fact]
    public void A_bullet_whose_target_dies_on_the_way_vanishes()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, w.AxeWarrior, new(20, 0));
        var bullet = GunAt(w, Vector2.Zero, w.Shell).Fire(target, Vector2.One, null)!;
        w.Host.Step();
        target.Die();
        w.Host.Step(2);
        Assert.True(bullet.IsDestroyed);
        // A shell is used because its arrival would leave an explosion. None may appear when the
        // target is lost on the way.
        Assert.Empty(w.World.FindBehaviours<Explosion>());
    }

    [Fact]
    public void A_shell_sets_off_its_blast_with_its_power_however_poor_the_aim()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, w.AxeWarrior, new(4, 0));
        var bystander = Target(w, w.AxeWarrior, new(4, 2));
        var bullet = GunAt(w, Vector2.Zero, w.Shell, power: 10, precision: 0).Fire(target, Vector2.One, null)!;
        Assert.True(w.Host.RunUntil(() => bullet.IsDestroyed, 2));
        w.Host.Step(2);
        // The blast goes off where the shell arrived, 0.4 above the target's feet.
        Assert.Equal(1000 - 10 * (1 - 0.4f / 5), target.health, 3);
        // Damage falls off evenly to nothing at a distance of 5. The bystander's feet are 2 - 0.4
        // = 1.6 from the blast, so it loses 10 * 0.68 = 6.8, and the target at 0.4 loses 9.2.
        Assert.Equal(1000 - 10 * (1 - 1.6f / 5), bystander.health, 3);
        var blast = Assert.Single(w.World.FindBehaviours<Explosion>());
        Assert.Same(target.renderers[0], blast.sortingOrder!.inFrontOf);
    }

    /// <summary>
    /// Stands in for a practice target by counting calls to Hit, so a test can tell one hit from
    /// several.
    /// </summary>
    sealed class CountingDummy : Usable
    {
        public int hits;
        public override void Hit(bool feedback) => hits++;
    }

    [Fact]
    public void A_practice_shot_flies_to_the_dummy_and_only_shows_a_hit()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var dummy = new GameObject(w.World, "Dummy") { WorldPosition = new Vector3(5, 0, 0) }.AddBehaviour<CountingDummy>();
        // This shot goes at a Usable instead of a combat unit. It aims 0.4 above the position just
        // the same, and its arrival must call Hit once.
        var bullet = GunAt(w, Vector2.Zero, w.Arrow).Fire(dummy, Vector2.One)!;
        w.Host.Step();
        Assert.Equal(new Vector2(5, 0.4f), bullet.destination);
        Assert.True(w.Host.RunUntil(() => bullet.IsDestroyed, 2));
        Assert.Equal(1, dummy.hits);
    }
}
