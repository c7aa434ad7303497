/*
 * Checks explosions, blood stains and draw order in a small simulated world, by stepping its host
 * and reading health, scale, colour and sorting numbers. Each test builds a MilitaryWorld, keeps
 * it current until the test ends, places its objects with the helpers here or with those of
 * BulletTests, and then lets time run. The expected losses rest on a blast radius of 5 with damage
 * falling off in a straight line from the centre.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Military;
using static Isola.Game.Tests.Weapons.BulletTests;

namespace Isola.Game.Tests.Weapons;

public class EffectTests
{
    /// <summary>
    /// Creates the blast without setting it off. The caller must call Play, and the power set here
    /// has to be in place before that.
    /// </summary>
    static Explosion Blast(MilitaryWorld w, Vector2 at, float power)
    {
        using var scope = w.World.MakeCurrent();
        var e = w.World.Instantiate(w.Blast, new Vector3(at, 0)).GetBehaviour<Explosion>()!;
        e.power = power;
        return e;
    }

    /// <summary>
    /// The loss is 10 * (1 - distance / 5) and stops at zero: 2.5 gives 10 * 0.5 = 5, 5 gives 0,
    /// and 6 would give -2 without that floor.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2.5f, 5f)]
    [InlineData(5f, 0f)]
    [InlineData(6f, 0f)]
    public void An_explosion_hurts_less_the_farther_a_unit_stands_and_not_at_all_from_its_radius_on(float distance, float loss)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var unit = Target(w, w.AxeWarrior, new(distance, 0));
        w.Host.Step();
        Blast(w, Vector2.Zero, 10).Play(null);
        w.Host.RunFor(1);
        Assert.Equal(1000 - loss, unit.health, 3);
    }

    [Fact]
    public void An_explosion_hurts_each_unit_on_the_ground_once_and_spares_the_air_the_dead_and_late_comers()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var near = Target(w, w.AxeWarrior, new(1, 0));
        // One unit from the centre, like the first warrior, so it would lose 8 as well if flying
        // units were not spared.
        var helicopter = Target(w, w.EnemyHelicopter, new(0, 1));
        var dead = Target(w, w.AxeWarrior, new(-1, 0), health: 1);
        var late = Target(w, w.AxeWarrior, new(20, 0));
        // Die leaves the health at 1, so a later change to it could come only from the blast.
        dead.Die();
        w.Host.Step();
        var blast = Blast(w, Vector2.Zero, 10);
        blast.Play(null);
        w.Host.RunFor(0.3);
        Assert.Equal(1000 - 8, near.health, 3); // once, though it stood in the blast for many frames
        Assert.Equal(1000, helicopter.health);
        Assert.Equal(1, dead.health);
        // This close a hit would cost 9, so the unchanged health below shows that a unit arriving
        // after the blast's start is left alone.
        late.GameObject.WorldPosition = new Vector3(0.5f, 0, 0);
        w.Host.RunFor(0.5);
        Assert.Equal(1000, late.health);
        Assert.Equal(1000 - 8, near.health, 3);
        w.Host.RunFor(3);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void An_explosion_that_has_not_gone_off_hurts_nobody()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var unit = Target(w, w.AxeWarrior, new(0.5f, 0));
        Blast(w, Vector2.Zero, 10);
        w.Host.RunFor(1);
        Assert.Equal(1000, unit.health);
    }

    [Fact]
    public void A_blood_stain_starts_unseen_at_a_random_turn_and_is_gone_a_second_after_its_fade_starts()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var t = w.B.Parse("""{ "name": "GrowingStain", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Blood" } ] }""", "growingstain.json");
        // Four stains are compared because a single random turn proves nothing and two might
        // happen to match.
        var stains = Enumerable.Range(0, 4).Select(_ => w.World.Instantiate(t, Vector3.Zero).GetBehaviour<Blood>()!).ToList();
        w.Host.Step();
        var stain = stains[0];
        Assert.Equal(Vector3.Zero with { Z = 1 }, stain.GameObject.LocalScale);
        Assert.True(stains.Select(s => s.GameObject.LocalRotation).Distinct().Count() > 1);
        stain.FadeOut();
        // Half a second into the fade the alpha should be near 0.5. The next 0.55 brings the total
        // to 1.05 seconds, just past the end.
        w.Host.RunFor(0.5);
        Assert.InRange(stain.renderer!.color.A, 0.4f, 0.6f);
        w.Host.RunFor(0.55);
        Assert.True(stain.IsDestroyed);
    }

    static SortingOrder Sorted(MilitaryWorld w, Vector2 at, bool mobile)
    {
        var o = new GameObject(w.World, "Sorted") { WorldPosition = new Vector3(at, 0) };
        if (mobile) o.Layer = SortingOrder.mobileLayer;
        var r = o.AddBehaviour<SpriteRenderer>();
        var s = o.AddBehaviour<SortingOrder>();
        s.renderer = r;
        return s;
    }

    /// <summary>
    /// The order is y * -100 rounded down, plus 1 on the mobile layer: 1.234 gives -123.4 and so
    /// -124, while 2 gives -200 when still and -199 when mobile.
    /// </summary>
    [Theory]
    [InlineData(1.234f, false, -124)]
    [InlineData(-0.5f, false, 50)]
    [InlineData(2f, true, -199)]
    [InlineData(2f, false, -200)]
    public void Lower_on_the_island_draws_over_higher_and_a_moving_thing_over_a_still_one(float y, bool mobile, int order)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var s = Sorted(w, new(3, y), mobile);
        w.Host.Step();
        Assert.Equal(order, s.renderer!.sortingOrder);
    }

    [Fact]
    public void A_bullet_sorts_by_the_ground_under_it_and_a_pinned_effect_follows_its_sprite_except_while_paused()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var target = Target(w, w.AxeWarrior, new(40, 1.5f)); // aimed level
        // The gun's height of 1.9 is the target's 1.5 plus the 0.4 of its aiming point, so the
        // shot flies level. Sorting by the ground at 1.5 gives -150, where the bullet's own height
        // would give -190.
        var bullet = GunAt(w, new(0, 1.9f), w.Arrow).Fire(target, Vector2.One, null)!;
        bullet.speed = 0.001f;
        w.Host.Step();
        Assert.Equal(-150, bullet.renderer!.sortingOrder);

        // From its own height of 10 it would get -1000, so the 38 below can come only from the
        // other sprite's 37 plus 1.
        var pin = Sorted(w, new(0, 10), mobile: false);
        var other = new GameObject(w.World, "Body").AddBehaviour<SpriteRenderer>();
        other.sortingOrder = 37;
        pin.inFrontOf = other;
        w.Host.Step();
        Assert.Equal(38, pin.renderer!.sortingOrder);
        other.sortingOrder = 50;
        w.Ui.paused = true;
        w.Host.Step();
        Assert.Equal(38, pin.renderer.sortingOrder);
        w.Ui.paused = false;
        w.Host.Step();
        Assert.Equal(51, pin.renderer.sortingOrder);
    }
}
