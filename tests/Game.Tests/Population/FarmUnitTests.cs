/*
 * Checks the life of a unit tied to a farm: walking there, strolling around it, leaving for an
 * upgrade, and dying on the way. Tasks are given to the unit itself through its Prepare methods,
 * called with the world made current, and the host is then stepped until the unit is free. The
 * strolls turn on strollStepsCount: once it equals strollSteps, the next stroll leads back to the
 * farm and the count starts again from 0.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Population;

public class FarmUnitTests
{
    static readonly Vector2 Farm = new(8, 4);

    /// <summary>
    /// The fields are set before the awake batch ends. The tests lean on two of them: strollSteps
    /// of 3 sets the length of a round, and range of 1 equals the distance accepted as near the
    /// farm.
    /// </summary>
    static FarmUnit Shepherd(PopulationWorld w, Vector2 at)
    {
        using var scope = w.World.MakeCurrent();
        w.World.BeginAwakeBatch();
        var o = new GameObject(w.World, "Shepherd") { LocalPosition = new Vector3(at, 0) };
        var u = o.AddBehaviour<FarmUnit>();
        u.type = Unit.Type.Shepherd;
        u.walkSpeed = 4;
        u.strollSteps = 3;
        u.strollDelay = 1;
        u.strollDistance = 6;
        u.range = 1;
        w.World.EndAwakeBatch();
        return u;
    }

    /// <summary>Runs until the unit picks a new stroll and returns where it is heading.</summary>
    static Vector2 NextStroll(PopulationWorld w, FarmUnit u)
    {
        var before = u.destination;
        // A null destination, as between strolls, does not count. A stroll already under way is
        // skipped, since its destination equals the one noted before.
        Assert.True(w.Host.RunUntil(() => u.destination is { } d && d != before, 20), "no new stroll");
        return u.destination!.Value;
    }

    [Fact]
    public void A_farm_unit_walks_to_its_farm_on_its_own_then_strolls_its_steps_and_comes_back_near_the_farm()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var u = Shepherd(w, new(0, 0));
        using (w.World.MakeCurrent()) u.PrepareReachFarm(Farm);
        Assert.Equal(Farm, u.farmPosition);
        Assert.Equal(Action.Type.ReachFarm, u.GetAction()!.type);
        Assert.DoesNotContain(u.GetAction(), w.Units.actions); // the unit's own task, not the village's

        // The way from (0, 0) to (8, 4) is about 8.9 units, some 2.2 seconds at a walkSpeed of 4.
        Assert.True(w.Host.RunUntil(() => u.IsFree(), 5));
        Assert.True(Vector2.Distance(u.Position2, Farm) < 1e-3f);
        Assert.Equal(u.strollSteps, u.strollStepsCount); // the next stroll leads home

        var home = NextStroll(w, u);
        Assert.True(Vector2.Distance(home, Farm) <= 1, "the first stroll returns near the farm");
        // The homecoming reset the count to 0, so three more strolls fill it to 3 and the fourth
        // leads home again.
        for (int i = 0; i < 3; i++) NextStroll(w, u);
        Assert.Equal(3, u.strollStepsCount);
        var back = NextStroll(w, u);
        Assert.Equal(0, u.strollStepsCount);
        Assert.True(Vector2.Distance(back, Farm) <= 1, "after its steps it comes back near the farm");
    }

    [Fact]
    public void A_shepherd_sent_to_upgrade_takes_the_new_look_at_the_village_and_then_goes_back_to_its_farm()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var u = Shepherd(w, Farm);
        // The unit already stands on its farm, so one frame finishes this task while still
        // recording farmPosition for later.
        using (w.World.MakeCurrent()) u.PrepareReachFarm(Farm);
        w.Host.Step();
        Assert.True(u.IsFree());
        var ui = UiController.instance!;
        // Research under way in the rock age leads to the metal age, and that coming age is the
        // look the unit takes below.
        ui.age = Age.Type.RockAge;
        ui.inResearch = true;
        using (w.World.MakeCurrent()) u.PrepareUpgrade();
        // Read now because the task is gone once the unit is free.
        var home = u.GetAction()!.position;
        Assert.True(Vector2.Distance(home, Vector2.Zero) <= Building.campfireDistance + 1e-3f); // the village's home point

        Assert.True(w.Host.RunUntil(() => u.IsFree(), 10));
        Assert.Equal(Age.Type.MetalAge, u.age);
        Assert.True(Vector2.Distance(u.Position2, home) < 1e-3f);
        Assert.True(Vector2.Distance(NextStroll(w, u), Farm) <= 1);
    }

    [Fact]
    public void A_farm_unit_that_dies_on_its_way_drops_its_task()
    {
        using var w = new PopulationWorld(startingVillagers: 0);
        var u = Shepherd(w, new(0, 0));
        using (w.World.MakeCurrent()) u.PrepareReachFarm(Farm);
        w.Host.Step(10);
        using (w.World.MakeCurrent()) u.Die();
        Assert.True(u.dead);
        Assert.Empty(u.actions);
        // Compared exactly after two more seconds: a dead unit that kept its task or destination
        // would have moved.
        var at = u.Position2;
        w.Host.RunFor(2);
        Assert.Equal(at, u.Position2);
    }
}
