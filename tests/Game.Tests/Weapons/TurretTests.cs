/*
 * Tests how a turret picks, keeps and drops its target and what its guns do in each age. Tower
 * builds a finished one at the origin, Target from BulletTests places enemies around it, and the
 * host is stepped until the turret reacts. The turret finds its enemies by itself as time runs, so
 * the tests steer it through positions, health and the shared game state, and read the result from
 * its target and the enemies' health.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Military;
using static Isola.Game.Tests.Weapons.BulletTests;

namespace Isola.Game.Tests.Weapons;

public class TurretTests
{
    /// <summary>
    /// The age is set before the turret is built, so it stands in the right form from the start.
    /// </summary>
    static Turret Tower(MilitaryWorld w, Age.Type age = Age.Type.WoodAge)
    {
        w.Ui.age = age;
        w.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(-30, -30, 0); // somebody to defend, so a death does not end the game
        return (Turret)w.B.Finished(w.Turret, Vector2.Zero);
    }

    [Fact]
    public void A_turret_shoots_a_sensed_enemy_while_it_is_within_range_and_picks_again_once_it_is_not()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var turret = Tower(w);
        // Exactly 7 away is still in range. The move to 7.01 below is just outside, which pins the
        // limit between the two.
        var enemy = Target(w, w.AxeWarrior, new(7, 0));
        Assert.True(w.Host.RunUntil(() => turret.IsAttacking(), 0.5));
        Assert.Same(enemy, turret.target);
        Assert.True(w.Host.RunUntil(() => enemy.health < 1000, 2));

        enemy.GameObject.WorldPosition = new Vector3(7.01f, 0, 0);
        w.Host.Step();
        Assert.Null(turret.target);
        Assert.False(turret.IsAttacking());
        // Health is read after the target has been dropped, so the two seconds that follow must
        // bring no further loss.
        var health = enemy.health;
        w.Host.RunFor(2);
        Assert.Equal(health, enemy.health);
    }

    [Fact]
    public void A_turret_keeps_its_random_pick_of_two_enemies_until_it_dies_then_takes_the_other()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var turret = Tower(w);
        // Three health each lets the first die after a few shots, well within the 8 seconds
        // allowed at about one point a second.
        var a = Target(w, w.AxeWarrior, new(3, 0), health: 3);
        var b = Target(w, w.AxeWarrior, new(-3, 0), health: 3);
        w.Host.Step(2);
        var first = turret.target;
        Assert.True(first == a || first == b);
        var second = first == a ? b : a;
        Assert.True(w.Host.RunUntil(() => first!.dead, 8));
        // The second enemy must be untouched when the first dies, which shows that the turret did
        // not switch between them.
        Assert.Equal(3, second.health);
        Assert.True(w.Host.RunUntil(() => turret.target == second, 0.5));
    }

    [Theory]
    [InlineData(Age.Type.WoodAge, 1f)]
    [InlineData(Age.Type.MetalAge, 1f)]
    [InlineData(Age.Type.ModernAge, 4f)]
    public void Early_towers_shoot_arrows_and_the_modern_one_both_guns_with_their_own_power(Age.Type age, float lossPerSecond)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var turret = Tower(w, age);
        Assert.Equal(age == Age.Type.MetalAge ? 2.35f : 2f, turret.arrowGun!.GameObject.LocalPosition.Y);
        var enemy = Target(w, w.AxeWarrior, new(0, -5));
        w.Host.RunFor(4.1);
        // In 4.1 seconds between three and four rounds' worth may land, depending on aiming and
        // flight. At 4 a second that is a loss of 12 to 16, at 1 a second 3 to 4.
        Assert.InRange(1000 - enemy.health, 3 * lossPerSecond, 4 * lossPerSecond);
        if (age == Age.Type.ModernAge)
        {
            // The gun on top turns to the enemy's aiming point, 90 degrees off its resting line.
            var p = turret.turretGun!.WorldPosition;
            // The aiming point lies 0.4 above the enemy's feet. For a point straight below, Atan2
            // gives -90, and adding 90 makes 0, so the unturned gun points down.
            float towards = MathF.Atan2(-5 + 0.4f - p.Y, 0 - p.X) * 180 / MathF.PI;
            Assert.Equal(towards + 90, turret.turretGun.LocalRotation, 2);
        }
        else Assert.Equal(0, turret.turretGun!.LocalRotation);
    }

    [Fact]
    public void A_turret_stands_down_while_its_upgrade_is_built_and_for_good_once_the_game_is_lost()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var turret = Tower(w);
        var enemy = Target(w, w.AxeWarrior, new(2, 0));
        Assert.True(w.Host.RunUntil(() => turret.IsAttacking(), 0.5));

        // The flag and the animator's parameter are changed together, both here and when the
        // upgrade ends, to keep the turret's state and its animation in step.
        turret.inUpgrading = true;
        turret.animator!.SetBool("upgrade", true);
        w.Host.Step();
        Assert.False(turret.IsAttacking());
        Assert.Null(turret.target);
        turret.inUpgrading = false;
        turret.animator.SetBool("upgrade", false);
        Assert.True(w.Host.RunUntil(() => turret.IsAttacking(), 0.5));

        w.Ui.gameDefeat = true;
        w.Host.Step();
        Assert.False(turret.IsAttacking());
        var health = enemy.health;
        w.Host.RunFor(3);
        Assert.Equal(health, enemy.health);
    }

    [Fact]
    public void A_turret_never_fires_at_a_helicopter()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var turret = Tower(w);
        // At distance 2 it is well inside the range of 7, so only its being a helicopter can
        // explain the missing target.
        Target(w, w.EnemyHelicopter, new(2, 0));
        w.Host.RunFor(1);
        Assert.Null(turret.target);
    }
}
