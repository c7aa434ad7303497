/*
 * Covers tanks and helicopters: how they aim, show their guns, blow up, get recruited and move
 * over land, water and air. JoinedTank and MilitaryWorld's own helpers bring a vehicle into the
 * army, after which the tests place enemies or set a destination and step the host. The age is set
 * to modern before a vehicle is made, and a villager is kept far off so that a death does not end
 * the game. Most checks read the vehicle's public state, such as its direction, guns, target and
 * animator layers, a step or two after the event that changes it.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Military;
using static Isola.Game.Tests.Weapons.BulletTests;

namespace Isola.Game.Tests.Weapons;

public class VehicleTests
{
    static Tank JoinedTank(MilitaryWorld w, Vector2 at)
    {
        w.Ui.age = Age.Type.ModernAge;
        w.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(-30, -30, 0); // a death does not end the game
        return (Tank)w.Joined(w.Tank, at);
    }

    [Fact]
    public void A_tank_never_backs_off_from_a_warrior_in_reach()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var tank = JoinedTank(w, Vector2.Zero);
        // Without power the tank cannot kill the warrior, so it stays within reach for the whole 3
        // seconds.
        tank.power = 0;
        Target(w, w.AxeWarrior, new(0.8f, 0));
        w.Host.RunFor(3);
        Assert.True(tank.IsAttacking());
        Assert.False(tank.escaping);
        // Compared exactly: even a small step back would show.
        Assert.Equal(Vector2.Zero, tank.Position2);
    }

    /// <summary>
    /// The longer axis decides the facing: (4, 0.5) is mostly sideways and gives R, (0, -4) gives
    /// D.
    /// </summary>
    [Theory]
    [InlineData(0f, -4f, Unit.Direction.D)]
    [InlineData(0f, 4f, Unit.Direction.U)]
    [InlineData(4f, 0.5f, Unit.Direction.R)]
    [InlineData(-4f, 0.5f, Unit.Direction.L)]
    public void A_tank_shows_the_gun_of_its_facing_turned_to_the_target_and_rests_it_once_the_target_is_gone(float x, float y, Unit.Direction facing)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var tank = JoinedTank(w, Vector2.Zero);
        tank.power = 0;
        // The world's plain tank is given a looped source here, because the mute check further
        // down needs one.
        tank.loopedAudioSource = tank.audioSource;
        var enemy = Target(w, w.AxeWarrior, new(x, y));
        Assert.True(w.Host.RunUntil(() => tank.IsAttacking(), 1));
        w.Host.Step();
        Assert.Equal(facing, tank.direction);
        // Left and right share the horizontal gun, so the default arm serves both.
        var shown = facing switch { Unit.Direction.D => tank.gunD, Unit.Direction.U => tank.gunU, _ => tank.gunHorz };
        Assert.Same(shown, tank.gun);
        // Exactly one of the three guns may be active. A second one left on would be drawn over
        // the tank.
        foreach (var g in new[] { tank.gunHorz!, tank.gunD!, tank.gunU! }) Assert.Equal(g == shown, g.GameObject.ActiveSelf);
        var p = shown!.GameObject.WorldPosition;
        float angle = MathF.Atan2(y + 0.4f - p.Y, x - p.X) * 180 / MathF.PI;
        // Facing right, the gun takes the plain angle, otherwise 180 is added. For a target
        // straight below, -90 + 180 = 90, which is also the rest turn for D. Straight above gives
        // 90 + 180 = 270, the same heading as the rest turn of -90.
        Assert.Equal(facing == Unit.Direction.R ? angle : angle + 180, shown.GameObject.LocalRotation, 2);
        Assert.True(tank.loopedAudioSource!.mute); // it stands to shoot

        float rest = facing switch { Unit.Direction.D => 90, Unit.Direction.U => -90, _ => 0 };
        enemy.Die();
        // Two steps give the tank time to notice that its target is dead and to put the gun back.
        w.Host.Step(2);
        Assert.Equal(rest, shown.GameObject.LocalRotation);
    }

    [Theory]
    [InlineData(Unit.Direction.R, 1f, 1f)]
    [InlineData(Unit.Direction.L, -1f, -1f)]
    public void A_tank_mirrors_its_muzzle_flash_to_its_side(Unit.Direction facing, float fx, float fy)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var tank = JoinedTank(w, Vector2.Zero);
        var flash = new GameObject(w.World, "Flash", tank.gunHorz!.GameObject).AddBehaviour<ParticleSystem>();
        // Kept from starting by itself, so that emission seen at the end comes from a shot.
        flash.playOnAwake = false;
        tank.gunHorz.flash = flash;
        var enemy = Target(w, w.AxeWarrior, new(facing == Unit.Direction.R ? 4 : -4, 0));
        Assert.True(w.Host.RunUntil(() => tank.IsAttacking(), 1));
        w.Host.Step();
        tank.Fire();
        // Facing left flips both x and y to -1, while z stays 1.
        Assert.Equal(new Vector3(fx, fy, 1), flash.GameObject.LocalScale);
        Assert.True(flash.IsEmitting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_vehicle_blows_up_and_hurts_those_around_it(bool helicopter)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.Ui.age = Age.Type.ModernAge;
        w.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(-30, -30, 0);
        var vehicle = helicopter ? w.Joined(w.Helicopter, Vector2.Zero) : w.Joined(w.Tank, Vector2.Zero);
        // Held in place so that the distances to the two warriors still fit when the blast goes
        // off.
        vehicle.walkSpeed = 0;
        // The helicopter's wreck bursts at its body's height, 4 above its ground point.
        var near = Target(w, w.AxeWarrior, helicopter ? new(0, 2.5f) : new(1.5f, 0));
        var far = Target(w, w.AxeWarrior, new(12, 0));
        w.Host.Step();
        vehicle.Damage(1000, new Vector2(5, 0));
        Assert.True(vehicle.dead);
        w.Host.RunFor(1);
        // At 1.5 from the centre with radius 5 the loss is 10 * (1 - 0.3) = 7, which leaves 993.
        // The other warrior, 12 away, is out of reach.
        Assert.Equal(1000 - 10 * (1 - 1.5f / 5), near.health, 3);
        Assert.Equal(1000, far.health);
        // Its own blast is drawn in front of the wreck.
        var blast = helicopter ? ((Helicopter)vehicle).explosion! : ((Tank)vehicle).explosion!;
        // The helicopter's wreck is the sprite of its flying body, the tank's is the first of its
        // renderers.
        var wreck = helicopter ? ((Helicopter)vehicle).flyingObject!.GetBehaviour<SpriteRenderer>() : vehicle.renderers[0];
        Assert.Same(wreck, blast.sortingOrder!.inFrontOf);
    }

    [Fact]
    public void A_helicopter_joins_only_once_its_pilot_has_climbed_in_and_its_take_off_has_ended()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.Ui.age = Age.Type.ModernAge;
        var heliport = (Heliport)w.Recruiter(w.Heliport, new(0, 0));
        // Goes through the heliport's queue, unlike Joined, so the stages of recruiting can be
        // watched one after another.
        var helicopter = (Helicopter)w.Queue(w.Helicopter, heliport);
        // While it waits, the helicopter is switched off, and its engine must not be heard. The
        // plain one may have no looped source at all, hence the null test.
        Assert.False(helicopter.GameObject.ActiveSelf);
        Assert.True(helicopter.loopedAudioSource == null || helicopter.loopedAudioSource.mute);

        Assert.True(w.Host.RunUntil(() => helicopter.onPlatform, 0.5));
        var pilot = helicopter.pilot!;
        Assert.True(pilot.GameObject.ActiveSelf);
        Assert.Equal(heliport.Position2, pilot.heliportPosition);
        Assert.Same(helicopter.GameObject, pilot.GameObject.Parent);
        // Crossing the heliport he is drawn in front of it and of his helicopter, by his own order.
        w.Host.Step(2);
        int pilotOrder = pilot.GetBehaviour<SpriteRenderer>()!.sortingOrder, heliportOrder = heliport.GetBehaviour<SpriteRenderer>()!.sortingOrder;
        Assert.InRange(pilotOrder - heliportOrder, 1, 20);
        // The pilot is a child of the helicopter, so his own renderer is left out before the rest
        // are compared with his order.
        Assert.True(helicopter.renderers.Where(r => r.GameObject != pilot.GameObject).All(r => r.sortingOrder < pilotOrder));
        Assert.True(helicopter.inRecruiting);
        // The platform stays taken from here until the take-off has ended, which keeps a second
        // helicopter from using it.
        Assert.False(heliport.platform!.free);

        Assert.True(w.Host.RunUntil(() => !pilot.GameObject.ActiveSelf, 2));
        // Boarding sets the take-off parameter, and joining clears it again. Between the two the
        // helicopter must not yet be in the army's list.
        Assert.True(helicopter.animator!.GetBool(Helicopter.takeOffParameter));
        Assert.True(helicopter.inRecruiting); // in, but not yet up
        Assert.DoesNotContain(helicopter, w.Units.combatUnits);

        Assert.True(w.Host.RunUntil(() => !helicopter.inRecruiting, 1.5));
        Assert.False(helicopter.animator.GetBool(Helicopter.takeOffParameter));
        Assert.Contains(helicopter, w.Units.combatUnits);
        Assert.True(heliport.platform.free);
        // Neither the building nor the unit may keep a leftover action, or the queue would still
        // hold finished work.
        Assert.Empty(heliport.actions);
        Assert.Empty(helicopter.actions);
    }

    [Fact]
    public void A_helicopter_flies_on_from_stroll_to_stroll_without_a_pause_and_fires_only_the_guns_of_its_facing()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.Ui.age = Age.Type.ModernAge;
        w.Units.AddVillager()!.GameObject.WorldPosition = new Vector3(-30, -30, 0);
        var helicopter = (Helicopter)w.Joined(w.Helicopter, Vector2.Zero);
        // Its destination is where it already is, so it arrives at once and has to choose the next
        // stroll. A new one must be there two steps later, without a pause.
        helicopter.destination = helicopter.Position2;
        w.Host.Step(2);
        Assert.NotNull(helicopter.destination);
        Assert.NotEqual(Vector2.Zero, helicopter.destination!.Value);
        Assert.False(helicopter.stuck);

        // Facing up, a shot names its gun; an unnamed one fires nothing.
        var enemy = Target(w, w.EnemyHelicopter, helicopter.Position2 + new Vector2(0, 3));
        Assert.True(w.Host.RunUntil(() => helicopter.IsAttacking(), 1));
        w.Host.Step();
        Assert.Equal(Unit.Direction.U, helicopter.direction);
        Assert.Equal(new[] { helicopter.gunUL, helicopter.gunUR }, helicopter.guns);
        // Counts the bullets present in the world. No step is taken between the counts, so nothing
        // but the direct Fire calls can change the number.
        int Bullets() => w.World.FindBehaviours<Bullet>().Count;
        int before = Bullets();
        // The number names one gun of the pair by its sign: 0 names neither and fires nothing,
        // while 1 and -1 together add two bullets.
        helicopter.Fire(0);
        Assert.Equal(before, Bullets());
        helicopter.Fire(1);
        helicopter.Fire(-1);
        Assert.Equal(before + 2, Bullets());
        Assert.Same(enemy, helicopter.target);
    }

    [Fact]
    public void A_tank_drives_into_the_water_slower_afloat_with_its_wakes_and_out_again()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        // The water reaches from x 4 to 14, so the tank starts on land at 0, heads for the middle
        // at 9 and later leaves on the far side towards 20.
        w.B.Paint(new Vector2(4, -6), new Vector2(14, 6), Tile.Type.Water);
        var tank = JoinedTank(w, Vector2.Zero);
        tank.destination = new Vector2(9, 0);
        // Cleared so that the tank sets out for the destination given here.
        tank.stuck = false;
        Assert.True(w.Host.RunUntil(() => tank.IsSwimming(), 5));
        // The speed, wakes and animator layers are read two steps after the change to water, when
        // they have had time to follow it.
        w.Host.Step(2);
        Assert.Equal(tank.swimSpeed, tank.speed);
        Assert.True(tank.splash!.IsEmitting);
        Assert.False(tank.splash2!.EmissionEnabled); // sideways only the first wake shows
        var animator = tank.animator!;
        Assert.Equal(1, animator.GetLayerWeight(animator.GetLayerIndex("ModernAgeSwimHorz")));
        // The land layer has to drop to 0 as the swimming layer rises to 1, otherwise the two
        // animations would mix.
        Assert.Equal(0, animator.GetLayerWeight(animator.GetLayerIndex("ModernAgeHorz")));

        tank.destination = new Vector2(20, 0);
        // Not swimming alone would not do, since that also holds on the near shore. Passing x 15
        // shows that the tank has crossed.
        Assert.True(w.Host.RunUntil(() => !tank.IsSwimming() && tank.Position2.X > 15, 15));
        w.Host.Step(2);
        Assert.Equal(tank.walkSpeed, tank.speed);
        Assert.False(tank.splash.IsEmitting);
        Assert.Equal(1, animator.GetLayerWeight(animator.GetLayerIndex("ModernAgeHorz")));
    }
}
