/*
 * Plays out fights, strolls, fight orders, hunger and defeat with the units of MilitaryWorld. Each
 * test makes the world current for its whole length, puts player units in place with Joined and
 * computer units with Enemy or Dummy, then runs the host until a state is reached or a time has
 * passed. The distances are chosen against the ranges, sights and speeds given in the templates,
 * so a change to those numbers can alter what a test proves.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Military;

public class CombatTests
{
    /// <summary>An enemy that stands where it is put and does no harm.</summary>
    static CombatUnit Dummy(MilitaryWorld w, Template t, Vector2 at)
    {
        var e = w.Enemy(t, at);
        // Speed 0 keeps the distance to the other unit fixed by the test alone, and power 0 lets a
        // fight run on without wearing the other side down.
        e.walkSpeed = 0;
        e.power = 0;
        return e;
    }

    [Fact]
    public void A_swordsman_whose_target_steps_out_of_reach_stands_for_the_escape_time_then_follows()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var swordsman = w.Joined(w.Swordsman, new(0, 0));
        // 0.8 lies inside the swordsman's range of 1, so it can strike without walking first.
        var enemy = Dummy(w, w.AxeWarrior, new(0.8f, 0));
        Assert.True(w.Host.RunUntil(() => swordsman.IsAttacking(), 1));
        Assert.Same(enemy, swordsman.target);

        // 4 units is out of its range of 1 but within its sight of 6, so the enemy stays visible
        // while it cannot be struck.
        enemy.GameObject.WorldPosition = new Vector3(4, 0, 0);
        w.Host.Step();
        Assert.True(swordsman.frozen);
        var at = swordsman.Position2;
        // The two waits bracket the escape time: the swordsman still stands after 0.65 s and is on
        // its way by 0.85 s.
        w.Host.RunFor(0.65);
        Assert.Equal(at, swordsman.Position2);
        w.Host.RunFor(0.2);
        Assert.False(swordsman.frozen);
        Assert.True(swordsman.Position2.X > at.X); // walking after it
        Assert.True(w.Host.RunUntil(() => swordsman.IsAttacking(), 2));
    }

    [Fact]
    public void An_archer_in_a_warriors_reach_shoots_on_for_the_escape_time_then_backs_off_within_its_range_and_resumes()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var archer = (RangedUnit)w.Joined(w.Archer, new(0, 0));
        archer.health = 100;
        var warrior = Dummy(w, w.AxeWarrior, new(0.8f, 0));
        // The extra health keeps the warrior alive under the arrows, so it is still there when the
        // archer has backed off and shoots again.
        warrior.health = 1000;
        Assert.True(w.Host.RunUntil(() => archer.escaping, 1));
        var start = archer.Position2;
        w.Host.RunFor(0.65);
        Assert.True(archer.IsAttacking());
        Assert.Equal(start, archer.Position2);
        Assert.True(w.Host.RunUntil(() => archer.escaped, 0.2));
        Assert.False(archer.IsAttacking());
        var spot = archer.destination!.Value;
        // The small margin allows for rounding when the chosen spot lies right at the edge of the
        // range.
        Assert.InRange(Vector2.Distance(spot, start), 0, archer.range + 1e-4f);
        Assert.True(w.Host.RunUntil(() => archer.IsAttacking() && !archer.escaping, 6));
        Assert.True(warrior.health < 1000); // the arrows landed
    }

    [Fact]
    public void A_fighter_striking_its_target_stands_however_long_the_fight_lasts()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var swordsman = w.Joined(w.Swordsman, new(0, 0));
        swordsman.strollDelay = 0.2f; // its idle clock would have it walk off many times over
        var enemy = Dummy(w, w.AxeWarrior, new(0.8f, 0));
        enemy.health = 100000;
        Assert.True(w.Host.RunUntil(() => swordsman.IsAttacking(), 1));
        // Three seconds in steps of a tenth cover some fifteen stroll delays of 0.2 s, and a check
        // at each step catches even a short walk.
        for (int i = 0; i < 30; i++)
        {
            w.Host.RunFor(0.1);
            Assert.True(swordsman.stuck, $"walking while it strikes, {i / 10f:0.0} s in");
            Assert.True(swordsman.IsAttacking());
        }
    }

    [Fact]
    public void An_archer_never_backs_off_from_another_archer()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var archer = (RangedUnit)w.Joined(w.Archer, new(0, 0));
        // The distance is the same 0.8 at which an axe warrior makes the archer back off, so only
        // the kind of enemy differs. The 3 s that follow are well past the escape time.
        var other = Dummy(w, w.EnemyArcher, new(0.8f, 0));
        other.health = 1000;
        w.Host.RunFor(3);
        Assert.False(archer.escaping);
        Assert.True(archer.IsAttacking());
        Assert.Equal(Vector2.Zero, archer.Position2);
    }

    [Fact]
    public void Fighters_kill_each_other_and_the_survivor_is_free_to_stroll_again()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var swordsman = w.Joined(w.Swordsman, new(0, 0));
        // Both sides have power 1 and the axe warrior has 4 health, so 10 lets the swordsman
        // outlast it. The check for less than 10 afterwards shows that the enemy struck back.
        swordsman.health = 10;
        var enemy = w.Enemy(w.AxeWarrior, new(3, 0));
        Assert.True(w.Host.RunUntil(() => enemy.dead, 10));
        Assert.Equal(1, w.Units.enemiesSlain);
        Assert.Empty(w.Units.cpuCombatUnits);
        Assert.True(swordsman.health < 10);
        w.Host.RunFor(0.5);
        Assert.Null(swordsman.target);
        Assert.False(swordsman.IsAttacking());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_computers_first_blow_once_a_barrack_stands_is_announced_once_a_game(bool army)
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        // The panel is switched on because the test reads which message is shown.
        DebugController.instance!.messagePanel = true;
        w.B.Village(new(0, -8));
        var villager = w.Units.AddVillager()!;
        villager.GameObject.WorldPosition = new Vector3(10, 10, 0);
        // With 1000 health against an enemy of power 0, the villager stays alive to be struck both
        // before and after the barrack stands.
        villager.health = 1000;
        var enemy = w.Enemy(w.AxeWarrior, new(10.5f, 10));
        enemy.power = 0;
        w.Host.RunFor(3);
        Assert.False(w.Ui.firstCombat); // no barrack yet
        w.Recruiter(w.Barrack, new(0, 0));
        // Clears whatever message the new building may have raised, so the one read below belongs
        // to the blow.
        w.Ui.HideMessagePanel();
        // The soldier only has to exist for the army case. Far away and with speed 0, it stays out
        // of the fight.
        if (army) { var s = w.Joined(w.Swordsman, new(-20, -20)); s.walkSpeed = 0; }
        w.Host.RunFor(2);
        Assert.True(w.Ui.firstCombat);
        Assert.Equal(army ? MessageType.FirstCombat : MessageType.FirstCombatWithoutArmy, w.Ui.shownMessage);
        w.Ui.HideMessagePanel();
        w.Host.RunFor(3);
        Assert.Null(w.Ui.shownMessage);
    }

    [Fact]
    public void A_fight_order_sends_only_the_free_fighters_each_to_its_own_point_within_its_reach()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var busy = w.Joined(w.Swordsman, new(0, 0));
        Dummy(w, w.AxeWarrior, new(0.5f, 0)).health = 1000;
        // Both stand far beyond their sight of the enemy at the origin, which leaves them free
        // when the order comes.
        var a = w.Joined(w.Archer, new(-30, -30));
        var b = w.Joined(w.Swordsman, new(-30, 30));
        w.Host.RunFor(0.5);
        Assert.True(busy.HasTarget());
        var point = new Vector2(20, 20);
        w.Units.Combat(point);
        // A fighter without a destination counts as being at the origin here, which is not the
        // ordered point either.
        Assert.NotEqual(point, busy.destination ?? Vector2.Zero);
        Assert.InRange(Vector2.Distance(a.destination!.Value, point), 0, a.range);
        Assert.InRange(Vector2.Distance(b.destination!.Value, point), 0, b.range);
        Assert.NotEqual(a.destination, b.destination);
        // From (-30, 30) to (20, 20) is about 51 units, some 17 s at speed 3, so the limit of 20 s
        // leaves only a little to spare.
        Assert.True(w.Host.RunUntil(() => Unit.Same(b.Position2, b.destination ?? Vector2.Zero), 20));
    }

    [Fact]
    public void Idle_soldiers_stroll_back_to_a_recruiter_of_their_kind_on_their_home_stroll_but_not_in_combat_mode()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = w.Recruiter(w.Barrack, new(10, 0));
        var soldier = w.Joined(w.Swordsman, new(-10, 0));
        soldier.strollStepsCount = soldier.strollSteps; // the next stroll is the home stroll
        Assert.Equal(barrack.GetRefugePosition(), soldier.GetStrollDestination());
        Assert.Equal(barrack.GetRefugePosition(), soldier.currentRefugePosition);

        w.Ui.SetMode("Combat");
        // The counter is set to the same value as before, so the mode is the one thing that
        // differs from the home stroll above.
        soldier.strollStepsCount = soldier.strollSteps;
        Assert.NotEqual(barrack.GetRefugePosition(), soldier.GetStrollDestination());
    }

    [Fact]
    public void A_computer_warrior_without_a_home_roams_to_the_nearest_of_the_players_units()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var near = w.Units.AddVillager()!;
        near.GameObject.WorldPosition = new Vector3(6, 0, 0);
        w.Joined(w.Swordsman, new(-15, 0));
        var enemy = w.Enemy(w.AxeWarrior, new(0, 20));
        // From (0, 20) the villager is about 20.9 units away and the swordsman 25. Asking five
        // times shows the choice is neither random nor altered by repeated strolls.
        for (int i = 0; i < 5; i++) Assert.Equal(near.Position2, enemy.GetStrollDestination());
        enemy.regroupPosition = new Vector2(0, 20);
        enemy.strollStepsCount = enemy.strollSteps;
        Assert.Equal(new Vector2(0, 20), enemy.GetStrollDestination());
    }

    [Fact]
    public void The_last_unit_dying_ends_the_game_unless_a_recruit_is_queued_and_births_stop()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        DebugController.instance!.messagePanel = true;
        w.B.Village(new(0, -8));
        var barrack = (Barrack)w.Recruiter(w.Barrack, new(0, 0));
        w.Ui.HideMessagePanel();
        // The barrack has a single dummy, and marking it taken leaves none free for the recruit
        // queued below.
        barrack.dummies[0].free = false;
        var villager = w.Units.AddVillager()!;
        var recruit = w.Queue(w.Swordsman, barrack);
        // The order matters: with the villager gone the queued recruit alone holds off defeat, and
        // its own death then brings it. The minute that follows gives births time to happen if
        // they had not stopped.
        villager.Die();
        Assert.False(w.Ui.gameDefeat); // a recruit is about to join
        recruit.Die();
        Assert.True(w.Ui.gameDefeat);
        Assert.Equal(MessageType.MassacreDefeat, w.Ui.shownMessage);
        w.Ui.HideMessagePanel();
        w.Host.RunFor(60);
        Assert.Empty(w.Units.villagers);
    }

    [Fact]
    public void A_soldier_starves_first_and_gives_its_seat_back()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        w.Units.AddVillager();
        var soldier = w.Joined(w.Swordsman, new(3, 3));
        // Read after the soldier has joined, so the one seat more after its death is the seat it
        // took up.
        int seats = w.B.Ledger.maxVillagers;
        w.Units.Starve();
        Assert.True(soldier.dead);
        Assert.Empty(w.Units.combatUnits);
        Assert.Equal(seats + 1, w.B.Ledger.maxVillagers);
        Assert.Single(w.Units.villagers);
    }
}
