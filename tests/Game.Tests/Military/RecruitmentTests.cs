/*
 * Runs military units through a simulated host and checks recruiting, training, death, saving,
 * upgrading and the look of a fallen rider. A test builds its own MilitaryWorld, makes its World
 * current, and places recruiters and units in it. Queue enters a unit in combatUnitsInRecruiting
 * and adds an action to its recruiter; later host steps call the unit, train it where that
 * applies, and move it to combatUnits. The assertions read those lists, the action queues and the
 * ledger between steps, so the order and length of the Step, RunFor and RunUntil calls are part of
 * what is tested.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.Military;

public class RecruitmentTests
{
    /// <summary>
    /// Both halves are needed: inRecruiting is already true while a recruit waits in the queue, and
    /// the attack flag tells that it has reached the dummy and begun.
    /// </summary>
    static bool Training(CombatUnit u) => u.animator!.GetBool("attack") && u.inRecruiting;

    [Fact]
    public void One_dummy_trains_queued_recruits_one_after_the_other_and_two_dummies_call_the_second_at_once()
    {
        using var w = new MilitaryWorld();
        // Declared after the world so that it is disposed first: using declarations unwind in
        // reverse order, and the scope must end before its world goes.
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = w.Recruiter(w.Barrack, new(0, 0));
        var first = w.Queue(w.Swordsman, barrack);
        var second = w.Queue(w.Swordsman, barrack);
        Assert.Equal(2, barrack.actions.Count);
        // The comparison is by order as well as content, so it also pins that recruits stand in
        // the order they were queued.
        Assert.Equal(new[] { first, second }, w.Units.combatUnitsInRecruiting);

        Assert.True(w.Host.RunUntil(() => Training(first), 3));
        // RunUntil returns as the first starts its 3 s of training, so one second later it is
        // still at the dummy and the second must not have been called.
        w.Host.RunFor(1);
        Assert.Empty(second.actions); // the only dummy is taken
        Assert.True(w.Host.RunUntil(() => !first.inRecruiting, 4));
        Assert.Contains(first, w.Units.combatUnits);
        Assert.True(w.Host.RunUntil(() => Training(second), 3));
        Assert.True(w.Host.RunUntil(() => !second.inRecruiting, 4));
        Assert.Empty(barrack.actions);
        Assert.Empty(w.Units.combatUnitsInRecruiting);
        Assert.True(((Barrack)barrack).dummies[0].free);

        // The first barrack's queue is empty by now, so its recruits cannot disturb the step
        // counts below.
        var two = w.Recruiter(w.Barrack2, new(10, 0));
        var a = w.Queue(w.Swordsman, two);
        var b = w.Queue(w.Swordsman, two);
        // A step calls no more than one recruit from this queue: after the first step only a has a
        // task, after the next b has one too.
        w.Host.Step();
        Assert.Single(a.actions);
        Assert.Empty(b.actions);
        w.Host.Step(); // the first holds its dummy: the second is called
        Assert.Single(b.actions);
        // Different targets show that the two recruits were given separate dummies, not the same
        // one twice.
        Assert.NotSame(a.actions[0].targetObject, b.actions[0].targetObject);
    }

    [Fact]
    public void A_knight_at_a_stable_joins_the_frame_it_is_called_and_its_villager_walks_in()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var stable = w.Recruiter(w.Stable, new(0, 0));
        // Read after the stable stands and before the knight is queued, so the differences below
        // come from queueing alone: one villager seat, 5 wood and one pending employment.
        int seats = w.B.Ledger.maxVillagers, wood = w.B.Ledger.wood;
        var knight = w.Queue(w.Knight, stable);
        Assert.Equal(seats - 1, w.B.Ledger.maxVillagers);
        Assert.Equal(wood - 5, w.B.Ledger.wood);
        Assert.Equal(1, w.Units.villagersToEmploy);
        Assert.Contains(w.Units.actions, a => a.type == Action.Type.Employ);
        Assert.True(knight.inRecruiting);

        // One step is enough because a knight has no training at a dummy: being called already
        // ends its recruiting and clears both its own and the stable's actions.
        w.Host.Step();
        Assert.False(knight.inRecruiting);
        Assert.Contains(knight, w.Units.combatUnits);
        Assert.Empty(stable.actions);
        Assert.Empty(knight.actions);
    }

    [Fact]
    public void Training_counts_only_unpaused_time_at_the_dummy_for_the_age_duration()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = w.Recruiter(w.Barrack, new(0, 0));
        var unit = w.Queue(w.Swordsman, barrack);
        Assert.True(w.Host.RunUntil(() => Training(unit), 3));
        w.Host.RunFor(1);
        // Ten paused seconds are more than three times the training duration, so a timer that kept
        // counting would have let the unit join. It must still read about 1, with the margin
        // covering frame rounding.
        w.Ui.paused = true;
        w.Host.RunFor(10);
        Assert.True(unit.inRecruiting);
        Assert.InRange(unit.recruit!.recruitingTimer, 0.95f, 1.05f);
        w.Ui.paused = false;
        // The two runs bracket the end of training: 1 + 1.9 = 2.9 s is just short of 3, and
        // another 0.2 s makes 3.1.
        w.Host.RunFor(1.9);
        Assert.True(unit.inRecruiting);
        w.Host.RunFor(0.2);
        Assert.False(unit.inRecruiting); // 3 s of the entry's duration, the pause left out
        Assert.False(unit.animator!.GetBool("attack"));
    }

    [Fact]
    public void A_recruit_neither_picks_enemies_nor_strolls_nor_is_picked()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = (Barrack)w.Recruiter(w.Barrack, new(0, 0));
        barrack.dummies[0].free = false; // the dummy is busy: the recruit waits
        var recruit = w.Queue(w.Swordsman, barrack);
        var at = recruit.Position2;
        // With no walking speed the enemy stays half a unit from the waiting recruit for all 6 s,
        // so the missing targets cannot be put down to either of them having moved off.
        var enemy = w.Enemy(w.AxeWarrior, at + new Vector2(0.5f, 0));
        enemy.walkSpeed = 0;
        w.Host.RunFor(6);
        Assert.Null(recruit.target);
        Assert.Null(enemy.target);
        // Exact equality, without tolerance, because a waiting recruit must not move at all.
        Assert.Equal(at, recruit.Position2);
        Assert.False(recruit.IsAttacking());
    }

    [Fact]
    public void A_drop_away_from_a_recruiter_of_its_kind_is_refused_and_without_one_the_unit_goes_unpaid()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        w.Recruiter(w.Barrack, new(0, 0));
        w.Units.AddVillager(); // a recruit takes a villager
        // Spawned directly instead of through Queue, so nothing is paid or queued yet. Two lie
        // about half a unit from the barrack and the third far off at (12, 12), which separates a
        // wrong kind of recruiter from no recruiter nearby.
        var onBarrack = w.B.Spawn<CombatUnit>(w.Swordsman, new(0, 0.5f));
        var knightOnBarrack = w.B.Spawn<CombatUnit>(w.Knight, new(0.2f, 0.5f));
        var away = w.B.Spawn<CombatUnit>(w.Swordsman, new(12, 12));
        w.Host.Step(2);
        Assert.True(onBarrack.recruit!.IsValid());
        Assert.False(knightOnBarrack.recruit!.IsValid()); // a stable's recruit
        Assert.False(away.recruit!.IsValid());

        int wood = w.B.Ledger.wood;
        // Preparing a recruit that is not valid removes the unit: it is destroyed, costs no wood
        // and does not enter the recruiting list.
        w.Units.PrepareRecruit(knightOnBarrack.recruit);
        w.Host.Step();
        Assert.True(knightOnBarrack.GameObject.IsDestroyed);
        Assert.Equal(wood, w.B.Ledger.wood);
        Assert.Empty(w.Units.combatUnitsInRecruiting);
    }

    [Fact]
    public void A_recruit_killed_in_the_queue_leaves_it_frees_its_dummy_and_the_next_is_called()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = (Barrack)w.Recruiter(w.Barrack, new(0, 0));
        var first = w.Queue(w.Swordsman, barrack);
        var waiting = w.Queue(w.Swordsman, barrack);
        var third = w.Queue(w.Swordsman, barrack);
        // After two steps the first recruit holds the only dummy and the others have not been
        // called, which gives one victim of each sort.
        w.Host.Step(2);
        waiting.Die(); // killed before it was called
        // No step runs between Die and these checks, so the death itself must take the entry out
        // of the queue: 3 becomes 2, then 1. The dummy must likewise be free at once.
        Assert.Equal(2, barrack.actions.Count);
        first.Die(); // killed on its way to the dummy
        Assert.Single(barrack.actions);
        Assert.True(barrack.dummies[0].free);
        Assert.True(w.Host.RunUntil(() => !third.inRecruiting, 6));
        // Comparing the whole list also proves that neither dead recruit was added to the army.
        Assert.Equal(new[] { third }, w.Units.combatUnits);
    }

    [Fact]
    public void Joined_queued_and_training_units_come_back_once_each_and_queues_are_rebuilt_without_new_workers()
    {
        using var w = new MilitaryWorld();
        var game = GameController.instance!;
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = w.Recruiter(w.Barrack, new(0, 0));
        var stable = w.Recruiter(w.Stable, new(20, 0));
        var joined = w.Joined(w.Swordsman, new(5, 5));
        var training = w.Queue(w.Archer, barrack);
        var queued = w.Queue(w.Swordsman, barrack);
        var enemy = w.Enemy(w.AxeWarrior, new(-20, 20));
        enemy.regroupPosition = new Vector2(-20, 20);
        Assert.True(w.Host.RunUntil(() => Training(training), 3));
        // Queueing left employment requests behind. They are cleared here so that an Employ action
        // found after loading could only have been added by Load.
        w.Units.actions.Clear();
        w.Units.villagersToEmploy = 0;

        Assert.True(w.Units.Save(game));
        // Joined units of both sides share one file, the player's before the enemy's, while
        // recruits go to a second file in queue order: the archer was queued first.
        var saved = SaveFiles.ReadList<CombatUnitData>(game.combatUnitsStorageFile).Value!;
        Assert.Equal(new[] { (int)Unit.Type.Swordsman, (int)Unit.Type.AxeWarrior }, saved.Select(r => r.type));
        Assert.Equal(new float[] { -20, 20 }, saved[1].regroupPosition);
        var inRecruiting = SaveFiles.ReadList<CombatUnitData>(game.combatUnitsInRecruitingStorageFile).Value!;
        Assert.Equal(new[] { (int)Unit.Type.Archer, (int)Unit.Type.Swordsman }, inRecruiting.Select(r => r.type));
        Assert.All(inRecruiting, r => Assert.True(r.inRecruiting));

        // Empties the scene by hand before loading: units, the barrack's queue, its dummy and the
        // three lists. Anything left over would be counted beside the loaded units and break the
        // single-item checks.
        foreach (var u in new[] { joined, training, queued, enemy }) Behaviour.Destroy(u.GameObject);
        barrack.actions.Clear();
        ((Barrack)barrack).dummies[0].Unbind();
        w.Units.combatUnits.Clear(); w.Units.cpuCombatUnits.Clear(); w.Units.combatUnitsInRecruiting.Clear();
        w.Host.Step();

        w.Ui.loading = true;
        w.Units.Load();
        w.Ui.loading = false;
        var army = Assert.Single(w.Units.combatUnits);
        Assert.Equal(new Vector2(5, 5), army.Position2);
        Assert.False(army.inRecruiting);
        Assert.Equal(Unit.Type.AxeWarrior, Assert.Single(w.Units.cpuCombatUnits).type);
        Assert.Equal(new Vector2(-20, 20), w.Units.cpuCombatUnits[0].regroupPosition);
        Assert.Equal(new[] { Unit.Type.Archer, Unit.Type.Swordsman }, w.Units.combatUnitsInRecruiting.Select(u => u.type));
        // Both recruits must return to the barrack's queue and none to the stable, so a loaded
        // recruit is matched with a recruiter of its own kind.
        Assert.Equal(2, barrack.actions.Count);
        Assert.Empty(stable.actions);
        Assert.DoesNotContain(w.Units.actions, a => a.type == Action.Type.Employ);
        // Three is the one unit that had joined plus the two recruits, who train in turn at the
        // single dummy; this shows that the rebuilt queue really works.
        Assert.True(w.Host.RunUntil(() => w.Units.combatUnits.Count == 3, 12));
        Assert.Empty(barrack.actions);
    }

    [Fact]
    public void A_heliport_hands_its_platform_to_one_helicopter_at_a_time_and_brings_it_into_the_scene()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var heliport = (Heliport)w.Recruiter(w.Heliport, new(0, 0));
        var first = w.Queue(w.Pilotless, heliport);
        var second = w.Queue(w.Pilotless, heliport);
        Assert.False(first.GameObject.ActiveSelf); // waits off the map until called
        Assert.Equal(heliport.platform!.GameObject.WorldPosition, first.GameObject.WorldPosition);
        w.Host.Step();
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(heliport.platform.free);
        Assert.Same(heliport.platform.GameObject, Assert.Single(first.actions).targetObject);
        // The task targets the platform object but takes its position from the heliport itself, so
        // the two are checked separately.
        Assert.Equal(heliport.Position2, first.actions[0].position);
        // The first helicopter still holds the platform through these ten steps, so the second
        // must stay inactive and without a task.
        w.Host.Step(10);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Empty(second.actions);
    }

    [Fact]
    public void A_joined_fighter_walks_to_its_recruiter_for_a_new_age_and_takes_its_look()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        w.B.Village(new(0, -8));
        var barrack = w.Recruiter(w.Barrack, new(10, 0));
        var soldier = w.Joined(w.Swordsman, new(-5, 0));
        Assert.Equal(Age.Type.WoodAge, soldier.age);
        // With inResearch set, this WoodAge soldier needs an upgrade. Upgrade only hands it a task
        // to walk to the barrack's refuge position; the new age is checked once that task is done.
        w.Ui.inResearch = true;
        Assert.True(soldier.UpgradeNeeded());
        w.Units.Upgrade();
        var task = Assert.Single(soldier.actions);
        Assert.Equal(Action.Type.UpgradeUnit, task.type);
        Assert.Equal(barrack.GetRefugePosition(), task.position);
        Assert.True(w.Host.RunUntil(() => soldier.actions.Count == 0, 10));
        Assert.Equal(Age.Type.RockAge, soldier.age);
        // Guards against a repeat: a unit that has taken the new age must not be sent again.
        Assert.False(soldier.UpgradeNeeded());
    }

    [Fact]
    public void A_fallen_rider_leaves_its_own_stain_and_the_horses_and_the_fallen_rider_fades_with_it()
    {
        using var w = new MilitaryWorld();
        using var scope = w.World.MakeCurrent();
        var knight = w.Joined(w.Knight, new(0, 0));
        w.Host.Step();
        Assert.True(knight.HasHorse());
        knight.Damage(100, new Vector2(-5, 0));
        // Searches the world afresh on each call, which lets RunUntil poll it while stains appear.
        // The later ToList fixes the result for the position checks.
        IEnumerable<Vector3> Stains() => w.World.FindBehaviours<SpriteRenderer>().Where(r => r.GameObject.Name.StartsWith("Stain")).Select(r => r.GameObject.WorldPosition);
        Assert.True(w.Host.RunUntil(() => Stains().Count() == 2, 1));
        // Sorting by X makes the result independent of creation order: the horse's stain lies at 0
        // and the rider's at 3.5, away from the blow that came from x = -5.
        var stains = Stains().OrderBy(p => p.X).ToList();
        Assert.Equal(new Vector3(0, -0.5f, 0), stains[0]); // the horse's, under it
        Assert.Equal(3.5f, stains[1].X, 3); // the rider's, thrown clear (it faces the blow, mirrored)
        var fallen = knight.horse!.deadKnight!;
        // Waits until the fade is well under way, since two fully opaque colours could match even
        // if the rider did not fade with its horse.
        Assert.True(w.Host.RunUntil(() => fallen.color.A < 0.6f, 2));
        Assert.Equal(knight.renderers[0].color, fallen.color);
    }
}
