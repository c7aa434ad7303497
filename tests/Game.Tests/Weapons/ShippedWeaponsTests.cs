/*
 * Plays the shipped content in the full game scene, from recruiting and building through shooting,
 * bursting, dying, saving and dragging out of the recruit row. GameScreen supplies the scene, its
 * host and the clicks, and the world has to be made current before the controllers' static
 * instances are used. The helpers put finished buildings, joined fighters and passive enemies in
 * place, after which the tests poll with RunUntil under a time limit in place of counting frames.
 * One test needs no scene and walks through the loaded templates.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.Weapons;

/// <summary>The shipped shooters, towers and machines in the game scene, with their own art, animators and sounds.</summary>
public class ShippedWeaponsTests
{
    /// <summary>
    /// Takes the same road as a building read from a save: the data says complete and the loading
    /// flag is up while it is instantiated. The flag is shared by the whole scene, so the finally
    /// block lowers it even when instantiation throws.
    /// </summary>
    static Building Finished(GameScreen s, Building.Type type, Vector2 at)
    {
        var template = BuildingsController.instance!.GetBuildingTemplate(type)!;
        var data = new BuildingData { type = (int)type, complete = true, position = new[] { at.X, at.Y } };
        UiController.instance!.loading = true;
        try { return Building.Instantiate(s.World, template, data, inBuild: false)!; }
        finally { UiController.instance!.loading = false; }
    }

    /// <summary>
    /// Recruits without a building by passing null, then completes the recruiting at once, so the
    /// unit is in the army when this returns.
    /// </summary>
    static CombatUnit Joined(GameScreen s, string name, Vector2 at)
    {
        var u = s.World.Instantiate(s.World.Assets.Get<Template>(name)!, new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
        u.recruit!.PrepareRecruit(null);
        u.CompleteRecruit();
        return u;
    }

    /// <summary>
    /// An enemy that stands still and does no harm, so distances stay as placed and the shooter
    /// survives. Its large health lets a test read a hit as any value below 1000.
    /// </summary>
    static CombatUnit Enemy(Vector2 at, float health = 1000)
    {
        var units = UnitsController.instance!;
        var e = units.AddEnemyUnit(units.GetCombatUnitTemplate(Unit.Type.AxeWarrior, Unit.Variant.Barbarian)!, at)!;
        // Sets the position again after the controller has added the unit, so that the tests'
        // offsets hold from exactly this point.
        e.GameObject.WorldPosition = new Vector3(at, 0);
        e.walkSpeed = 0;
        e.power = 0;
        e.health = health;
        return e;
    }

    [Theory]
    [InlineData("Archer", Age.Type.WoodAge, "weapon_arrow")]
    [InlineData("Soldier", Age.Type.ModernAge, "weapon_bullet")]
    public void Archers_shoot_arrows_and_soldiers_bullets_that_land(string kind, Age.Type age, string projectile)
    {
        using var s = new GameScreen();
        using var scope = s.World.MakeCurrent();
        s.Ui.age = age;
        var at = s.Ground();
        var shooter = Joined(s, kind, at);
        shooter.walkSpeed = 0;
        var enemy = Enemy(at + new Vector2(4, 0));
        var seen = new HashSet<string>();
        // The names are gathered on each poll while the projectile is in flight, since the bullet
        // may be gone once the hit is registered. The wait ends at the first loss of health or
        // fails after 10 seconds.
        Assert.True(s.Host.RunUntil(() =>
        {
            // A bullet that has started flies under the bullets' container.
            foreach (var b in s.World.FindBehaviours<Bullet>())
                if (b.renderer?.sprite?.Name is { } n) seen.Add(b.GameObject.Parent == UnitsController.instance!.bulletsContainer ? n : "astray " + n);
            return enemy.health < 1000;
        }, 10));
        // The set must hold exactly one name. A second projectile kind, or an \"astray\" entry for
        // a bullet outside the container, breaks the equality.
        Assert.Equal(new[] { projectile }, seen);

    }

    [Fact]
    public void A_modern_tower_fires_its_twin_guns_turned_to_the_enemy()
    {
        using var s = new GameScreen();
        using var scope = s.World.MakeCurrent();
        s.Ui.age = Age.Type.ModernAge;
        var at = s.Ground();
        var turret = (Turret)Finished(s, Building.Type.Turret, at);
        // Placed off to the side and lower, so the gun has to leave its resting turn of 0 to aim.
        var enemy = Enemy(at + new Vector2(5, -2));
        Assert.True(s.Host.RunUntil(() => enemy.health < 1000, 10));
        Assert.True(turret.turretGun!.ActiveInHierarchy);
        Assert.NotEqual(0, turret.turretGun.LocalRotation);
        // The guns' flashes are drawn with the tower, just over it, wherever it stands.
        int tower = turret.GetBehaviour<SpriteRenderer>()!.sortingOrder;
        // A flash must sort above the tower but by no more than 10, or it could cover things
        // standing well in front of it.
        foreach (var gun in new[] { turret.bulletGunL!, turret.bulletGunR! })
            Assert.InRange(gun.flash!.sortingOrder - tower, 1, 10);
    }

    [Fact]
    public void A_tank_joins_at_its_hangar_at_once_and_its_shells_burst_among_the_enemy()
    {
        using var s = new GameScreen();
        using var scope = s.World.MakeCurrent();
        s.Ui.age = Age.Type.ModernAge;
        // Room for more people is made first, because the tank goes through the recruiter here and
        // not through the shortcut in Joined.
        ResourcesController.instance!.SumMaxVillagers(10);
        var at = s.Ground();
        var hangar = (Recruiter)Finished(s, Building.Type.Hangar, at);
        var tank = (Tank)s.World.Instantiate(s.World.Assets.Get<Template>("Tank")!, new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
        s.Host.Step();
        tank.recruit!.PrepareRecruit(hangar);
        Assert.True(s.Host.RunUntil(() => !tank.inRecruiting, 1));
        Assert.Contains(tank, UnitsController.instance!.combatUnits);

        tank.walkSpeed = 0;
        var target = Enemy(tank.Position2 + new Vector2(6, 0));
        // Stands 1.2 away from the other enemy, near enough to be caught by a burst on it. Both
        // have to lose health, which a single direct hit would not do.
        var near = Enemy(tank.Position2 + new Vector2(6, 1.2f));
        bool burst = false;
        // The burst flag latches with |=, so an explosion seen on one poll still counts if the
        // health drops on a later one. It is evaluated before the && and so is updated on each
        // poll.
        Assert.True(s.Host.RunUntil(() => (burst |= s.World.FindBehaviours<Explosion>().Any(e => e.active)) && near.health < 1000, 10));
        Assert.True(target.health < 1000);
        Assert.True(tank.loopedAudioSource!.mute); // standing to shoot
    }

    [Fact]
    public void A_helicopter_waits_for_its_pilot_takes_off_from_the_heliport_and_joins_in_the_air()
    {
        using var s = new GameScreen();
        using var scope = s.World.MakeCurrent();
        s.Ui.age = Age.Type.ModernAge;
        ResourcesController.instance!.SumMaxVillagers(10);
        var at = s.Ground();
        var heliport = (Heliport)Finished(s, Building.Type.Heliport, at);
        var helicopter = (Helicopter)s.World.Instantiate(s.World.Assets.Get<Template>("Helicopter")!, new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
        s.Host.Step();
        helicopter.recruit!.PrepareRecruit(heliport);
        Assert.True(s.Host.RunUntil(() => helicopter.pilot is { GameObject.ActiveSelf: true }, 1));
        // While the pilot is on his way, the body still rests on the ground at height 0.
        Assert.Equal(0, helicopter.flyingObject!.LocalPosition.Y, 2);
        Assert.True(s.Host.RunUntil(() => !helicopter.pilot!.GameObject.ActiveSelf, 5));
        // The pilot's disappearance marks only his boarding. The helicopter counts as recruited
        // after its take-off, when its body hangs 4 above its ground point.
        Assert.True(helicopter.inRecruiting);
        Assert.True(s.Host.RunUntil(() => !helicopter.inRecruiting, 4));
        Assert.Equal(4, helicopter.flyingObject.LocalPosition.Y, 1);
        Assert.Contains(helicopter, UnitsController.instance!.combatUnits);
        // The platform has to be released again, or the next helicopter would find it taken.
        Assert.True(heliport.platform!.free);
        Assert.False(helicopter.loopedAudioSource!.mute);

        // Shot down, it comes down, bursts and is gone.
        helicopter.Damage(1000, helicopter.Position2);
        s.DismissMessages(); // the first fighter to join may be announced
        Assert.True(s.Host.RunUntil(() => helicopter.explosion is { active: true }, 2));
        // The explosion must begin near the ground, not at the flying height of 4, so the fall
        // comes before the burst.
        Assert.True(helicopter.flyingObject.LocalPosition.Y < 1);
        Assert.True(s.Host.RunUntil(() => helicopter.IsDestroyed, 5));
    }

    [Fact]
    public void A_fallen_fighter_leaves_a_stain_that_spreads_into_view_lies_a_while_and_fades_away()
    {
        using var s = new GameScreen();
        using var scope = s.World.MakeCurrent();
        UnitsController.instance!.AddVillager(); // somebody left, so the death does not end the game
        var soldier = Joined(s, "Swordsman", s.Ground());
        s.DismissMessages();
        soldier.Damage(1000, soldier.Position2 + Vector2.UnitX);
        Blood? stain = null;
        // The stain appears some time after the death, so it is caught by polling and kept for the
        // checks on its growth.
        Assert.True(s.Host.RunUntil(() => (stain = s.World.FindBehaviours<Blood>().FirstOrDefault()) != null, 3));
        s.Host.Step();
        Assert.Same(UnitsController.instance!.bloodContainer, stain!.GameObject.Parent);
        // Caught early, the stain is at most half grown. After another half second it has reached
        // full size.
        Assert.InRange(stain.GameObject.LocalScale.X, 0, 0.5f);
        s.Host.RunFor(0.5);
        Assert.Equal(1, stain.GameObject.LocalScale.X, 3);
        // With the half second before, this makes about 30 seconds of lying in view. The stain
        // must still be there, and then vanish within 3 more, fade included.
        s.Host.RunFor(29);
        Assert.False(stain.IsDestroyed);
        Assert.True(s.Host.RunUntil(() => stain.IsDestroyed, 3));
    }

    [Fact]
    public void Every_shipped_shooter_and_tower_gun_has_something_to_fire()
    {
        var assets = IsolaGame.LoadContent(ContentLoader.FindContentDir()!);
        var world = new World(seed: 1) { Assets = assets };
        using var scope = world.MakeCurrent();
        var shooters = new List<string>();
        foreach (var t in assets.Names<Template>().Select(n => assets.Get<Template>(n)!))
        {
            // Looks at the template's prototype before instantiating, so templates that are
            // neither ranged units nor turrets are passed over cheaply.
            if (t.Prototype<RangedUnit>() == null && t.Prototype<Turret>() == null) continue;
            var o = world.Instantiate(t, Vector3.Zero);
            // Inactive children are included because a unit may carry guns that are switched off
            // until it faces their way.
            var guns = o.GetBehavioursInChildren<Gun>(includeInactive: true);
            Assert.True(guns.Count > 0, $"{t.Name} has no gun");
            Assert.All(guns, g => Assert.True(g.bulletTemplate?.Prototype<Bullet>() != null, $"{t.Name}/{g.GameObject.Name} fires no bullet"));
            shooters.Add(t.Name);
        }
        // Guards against a loop that passes because the filter matched nothing: these three names
        // must have been checked.
        Assert.Contains("Archer", shooters);
        Assert.Contains("Tank", shooters);
        Assert.Contains("Turret", shooters);
    }

    [Fact]
    public void A_saved_tank_and_flying_helicopter_come_back_in_the_army_the_helicopter_already_in_the_air()
    {
        using var s = new GameScreen();
        // The scope covers only the part before the exit. The host then steps on its own, and the
        // world is made current anew for the menu and again for the final checks.
        using (s.World.MakeCurrent())
        {
            s.Ui.age = Age.Type.ModernAge;
            UnitsController.instance!.AddVillager();
            var at = s.Ground();
            Joined(s, "Tank", at);
            Joined(s, "Helicopter", at + new Vector2(3, 0));
            s.Host.Step();
            s.DismissMessages();
            s.Ui.SaveAndExit();
        }
        s.Host.Step(2);
        using (s.World.MakeCurrent()) MenuController.instance!.Continue();
        // Waits for both conditions, since the units alone could be counted while loading is still
        // going on.
        Assert.True(s.Host.RunUntil(() => UnitsController.instance is { combatUnits.Count: 2 } && UiController.instance is { loading: false }, 20));
        s.DismissMessages();
        s.Host.RunFor(0.5);
        using var scope = s.World.MakeCurrent();
        var units = UnitsController.instance!.combatUnits;
        Assert.Single(units.OfType<Tank>());
        var helicopter = Assert.Single(units.OfType<Helicopter>());
        // These checks tell a helicopter restored in flight from one that would start on the
        // ground again: flying controller, platform stage passed, engine audible, body up.
        Assert.Equal("HelicopterFlying", helicopter.animator!.Controller!.Name);
        Assert.True(helicopter.onPlatform);
        Assert.False(helicopter.loopedAudioSource!.mute);
        // With zero decimals the height is compared as a whole number, so small departures from 4
        // pass.
        Assert.Equal(4, helicopter.flyingObject!.LocalPosition.Y, 0);
    }

    [Theory]
    [InlineData("Tank", Building.Type.Hangar)]
    [InlineData("Helicopter", Building.Type.Heliport)]
    public void A_machine_dragged_from_the_modern_recruit_row_onto_its_recruiter_is_paid_queued_and_joins(string kind, Building.Type recruiterType)
    {
        using var s = new GameScreen();
        Recruiter recruiter;
        using (s.World.MakeCurrent())
        {
            s.Ui.age = Age.Type.ModernAge;
            var ledger = ResourcesController.instance!;
            ledger.SumMaxVillagers(10);
            for (int i = 0; i < 4; i++) UnitsController.instance!.AddVillager();
            // The maximum is raised before the stock for rock and metal alike, so that there is
            // room for the 500 of each.
            ledger.SumMaxRock(500); ledger.SumRock(500);
            ledger.SumMaxMetal(500); ledger.SumMetal(500);
            recruiter = (Recruiter)Finished(s, recruiterType, s.Ground());
        }
        s.Host.Step();
        s.DismissMessages();
        s.Click("RecruitModeButton");
        // The handle's position and the metal are read before the drag, the first as the place to
        // drop, the second to show that a price was paid.
        var handle = recruiter.handle!.WorldPosition;
        var metal = s.Ledger.metal;
        s.DragOut("Btn_" + kind, new Vector2(handle.X, handle.Y + 0.5f));
        s.DismissMessages();
        using var scope = s.World.MakeCurrent();
        // Inactive objects are searched too, because a queued machine can be switched off while it
        // waits its turn. Single also catches a drag that creates two.
        var unit = Assert.Single(s.World.FindBehaviours<CombatUnit>(includeInactive: true), u => u.type.ToString() == kind);
        Assert.Same(recruiter, unit.recruit!.recruiter);
        Assert.True(s.Ledger.metal < metal);
        // Messages are dismissed on each poll, so one that comes up during the wait cannot hold up
        // the recruiting.
        Assert.True(s.Host.RunUntil(() => { s.DismissMessages(); return !unit.inRecruiting; }, 10));
        Assert.Contains(unit, UnitsController.instance!.combatUnits);
    }
}
