/*
 * Checks how a CombatCollisionsDetector fills its enemies list in its two ways of sensing. Without
 * a CircleArea it scans by distance; with one it follows units as they enter and leave the circle.
 * The tests place units by setting WorldPosition, step the host so that sensing runs, then read
 * the list.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Population;

public class SensingTests
{
    /// <summary>
    /// The circle flag picks the way of sensing. Owner, sight and flying are set before the awake
    /// batch ends, together with the areas the detector needs.
    /// </summary>
    static Unit MakeUnit(World w, Vector2 at, Owner owner, float sight, bool circle, bool flying = false)
    {
        w.BeginAwakeBatch();
        var o = new GameObject(w, owner + "Unit") { Tag = "Unit", LocalPosition = new Vector3(at, 0) };
        o.AddBehaviour<BoxArea>().size = new Vector2(0.5f, 0.5f);
        if (circle) o.AddBehaviour<CircleArea>();
        o.AddBehaviour<CombatCollisionsDetector>();
        var u = o.AddBehaviour<Unit>();
        u.owner = owner; u.sight = sight; u.flying = flying; u.upgradable = false;
        w.EndAwakeBatch();
        return u;
    }

    [Fact]
    public void Scanning_by_distance_lists_player_units_within_sight()
    {
        using var p = new PopulationWorld(startingVillagers: 0);
        var near = p.Units.AddVillager()!;
        var far = p.Units.AddVillager()!;
        // The two stand just either side of a sight of 5. The far villager's box, 0.5 wide, would
        // reach in to 4.95, so leaving it out shows that the distance is taken to its position and
        // not to its edge.
        near.GameObject.WorldPosition = new Vector3(4.9f, 0, 0);
        far.GameObject.WorldPosition = new Vector3(-5.2f, 0, 0);
        var raider = MakeUnit(p.World, Vector2.Zero, Owner.CPU, sight: 5, circle: false);
        p.Host.Step(2);
        var seen = raider.GetBehaviour<CombatCollisionsDetector>()!.enemies;
        Assert.Equal(new Unit[] { near }, seen);
    }

    [Fact]
    public void A_sight_circle_senses_enemies_entering_and_leaving_but_never_a_flyer_from_the_ground()
    {
        using var p = new PopulationWorld(startingVillagers: 0);
        var guard = MakeUnit(p.World, Vector2.Zero, Owner.Player, sight: 3, circle: true);
        var walker = MakeUnit(p.World, new(10, 0), Owner.CPU, sight: 1, circle: false);
        var flyer = MakeUnit(p.World, new(1, 1), Owner.CPU, sight: 1, circle: false, flying: true);
        var friend = MakeUnit(p.World, new(-1, 0), Owner.Player, sight: 1, circle: false);
        p.Host.Step(2);
        var d = guard.GetBehaviour<CombatCollisionsDetector>()!;
        // The flyer, about 1.4 away, and the friend, 1 away, are both inside the circle of 3, so
        // an empty list already shows that neither is sensed.
        Assert.Empty(d.enemies);
        walker.GameObject.WorldPosition = new Vector3(2, 0, 0);
        p.Host.Step();
        // The exact match matters: the walker is listed while the flyer and the friend, equally in
        // reach, are not.
        Assert.Equal(new[] { walker }, d.enemies);
        walker.GameObject.WorldPosition = new Vector3(8, 0, 0);
        p.Host.Step();
        Assert.Empty(d.enemies);
        Assert.DoesNotContain(flyer, d.enemies);
        Assert.DoesNotContain(friend, d.enemies);
    }
}
