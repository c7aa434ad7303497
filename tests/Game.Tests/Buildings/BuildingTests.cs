/*
 * Tests the rules of placing, building, upgrading, registering and grouping buildings, on the
 * small templates of BuildingWorld instead of the game's own. Each test makes its own world,
 * usually founds a village with a finished light point, and then puts buildings down with Spawn (a
 * phantom), Place (under construction) or Finished. From there it either lets the host run while
 * villagers do the work, or calls BuildCompleteEvent itself to finish at once without waiting. The
 * results are read from the buildings controller, the units' list of actions and the resource
 * ledger. Direct calls into the game are made while the test's world is current.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Game.Tests.Buildings;

/// <summary>
/// Covers the verdict on a phantom and what putting down the first light point sets off.
/// </summary>
public class PlacementTests
{
    /// <summary>
    /// The message is null for a valid spot, but also for a wrong kind of ground, which is refused
    /// without one.
    /// </summary>
    [Theory]
    [InlineData("a fourth house with two finished and one under construction", false, TranslationType.NotValidHouse)]
    [InlineData("a fourth house once a farm stands", true, null)]
    [InlineData("a tower across plain and mountain, both allowed", false, null)]
    [InlineData("a house on the mountain", false, null)]
    [InlineData("a house within sight of a finished building", true, null)]
    [InlineData("a house near a building under construction only", false, TranslationType.TooFarAway)]
    [InlineData("a light point far from everything before the village exists", true, null)]
    public void A_phantom_may_be_put_down_only_where_the_rules_allow(string situation, bool valid, TranslationType? message)
    {
        using var w = new BuildingWorld();
        Building candidate;
        switch (situation)
        {
            // Three houses stand before the candidate, and the one under construction counts too.
            // The two cases differ only by SumFarms(1), which raises the farm count without
            // building a farm.
            case "a fourth house with two finished and one under construction":
            case "a fourth house once a farm stands":
                w.Village(new(0, 0));
                w.Finished(w.House, new(3, 0));
                w.Finished(w.House, new(-3, 0));
                w.Place(w.House, new(0, 3));
                if (situation.Contains("farm")) w.B.SumFarms(1);
                candidate = w.Spawn<Building>(w.House, new(0, -3));
                break;
            case "a tower across plain and mountain, both allowed":
                // The mountain begins at x = 0, and the tower is 1.25 wide around x = 0, so its
                // footprint touches both grounds. Each is in its tileTypes, yet the mix is
                // refused.
                w.Paint(new(0, -20), new(20, 20), Tile.Type.Mountain);
                candidate = w.Spawn<Building>(w.Tower, new(0, 0));
                break;
            case "a house on the mountain":
                // The whole neighbourhood is mountain, so there is no mixed ground here: the
                // house's template simply does not list mountain.
                w.Paint(new(-20, -20), new(20, 20), Tile.Type.Mountain);
                candidate = w.Spawn<Building>(w.House, new(0.5f, 0));
                break;
            case "a house within sight of a finished building":
                w.Village(new(0, 0));
                // The centre is 9 away from a light point whose sight is 8, but the house is 2
                // wide, so its near edge lies at x = 8.
                candidate = w.Spawn<Building>(w.House, new(9, 0));
                break;
            case "a house near a building under construction only":
                w.Village(new(0, 0));
                // The candidate is 6 from this unfinished house and 15 from the finished light
                // point. An unfinished building does not extend the area where one may build,
                // hence TooFarAway.
                w.Place(w.House, new(9, 0));
                candidate = w.Spawn<Building>(w.House, new(15, 0));
                break;
            default:
                // No village is founded here, so the distance rule has nothing to measure from and
                // must not block the first light point.
                candidate = w.Spawn<Building>(w.Fire, new(12, 12));
                break;
        }
        w.Host.Step(); // the footprint senses the ground under it
        using var scope = w.World.MakeCurrent();
        Assert.Equal(valid, candidate.IsValid());
        Assert.Equal(message, candidate.GetErrorMessage());
    }

    [Fact]
    public void The_first_light_point_founds_the_village_and_brings_the_villagers_while_still_unfinished()
    {
        using var w = new BuildingWorld(startingVillagers: 2);
        var fire = w.Place(w.Fire, new(10, 10));
        // PrepareBuild alone founds the village; nobody has worked on the light point yet. It
        // therefore counts as the campfire while it is still missing from the list of finished
        // buildings.
        Assert.True(w.B.VillageExists());
        Assert.Same(fire.GameObject, w.B.campfire);
        Assert.False(fire.complete);
        Assert.Empty(w.B.buildings);
        Assert.Equal(2, w.Units.villagers.Count);
        Assert.All(w.Units.villagers, v => Assert.InRange(Vector2.Distance(v.Position2, fire.Position2), 0, Building.campfireDistance));
        // The villagers who arrive find the campfire's own construction waiting as a task.
        Assert.Contains(w.Units.actions, a => a.type == Action.Type.Build && a.targetObject == fire.GameObject);

        var second = w.Place(w.Fire, new(12, 10)); // a second light point founds nothing
        Assert.Same(fire.GameObject, w.B.campfire);
        Assert.Equal(2, w.Units.villagers.Count);
        Assert.Equal(2, w.B.buildingsInBuild.Count);
        Assert.False(second.complete);
    }
}

public class ConstructionTests
{
    [Fact]
    public void When_the_builder_dies_the_next_villager_carries_on_from_where_the_work_stood()
    {
        using var w = new BuildingWorld();
        w.Village(new(0, 0));
        var first = w.Units.AddVillager()!;
        var second = w.Units.AddVillager()!;
        // The first villager starts 2 from the house and the second 14, so the first takes the job
        // and the second needs a while to walk over.
        first.GameObject.WorldPosition = new Vector3(4, 0, 0);
        second.GameObject.WorldPosition = new Vector3(-8, 0, 0);
        var house = w.Place(w.House, new(6, 0)); // four seconds of work

        Assert.True(w.Host.RunUntil(() => first.building == house, 3));
        Assert.Same(first, house.villager);
        w.Host.RunFor(2);
        // Progress is the position of the construction clip, from 0 to 1. Two of four seconds give
        // about 0.5, with slack for the frames around the start.
        float progress = house.animator!.GetNormalizedTime(0);
        Assert.InRange(progress, 0.4f, 0.6f);

        using (w.World.MakeCurrent()) first.Die();
        w.Host.RunFor(0.5);
        // Half a second is too short for the second villager to arrive, so the house must be
        // without a builder and its clip at rest.
        Assert.Null(house.villager);
        Assert.Equal(progress, house.animator.GetNormalizedTime(0), 3); // stands still, nothing lost

        Assert.True(w.Host.RunUntil(() => second.building == house, 10));
        int frames = 0;
        // The condition is evaluated as the host advances, so counting its calls measures the time
        // the second villager needs. About 2 seconds are expected; a restart from zero would take
        // 4 and leave the range below.
        Assert.True(w.Host.RunUntil(() => { frames++; return house.complete; }, 4));
        Assert.InRange(frames * w.Host.FixedStep, 1.5, 2.6); // the other half of the four seconds
        // Completion must clear up everywhere: the task, the villager's link to the house and the
        // list of buildings under construction.
        Assert.Empty(w.Units.actions);
        Assert.Null(second.building);
        Assert.Contains(house, w.B.buildings);
        Assert.DoesNotContain(house, w.B.buildingsInBuild);
    }

    /// <summary>
    /// Follows one house from WoodAge to MetalAge. The research makes the target one age more than
    /// the current RockAge, so two separate upgrades are needed.
    /// </summary>
    [Fact]
    public void A_building_finished_during_a_research_catches_up_one_age_per_upgrade()
    {
        using var w = new BuildingWorld();
        w.Village(new(0, 0));
        w.Ui.age = Age.Type.WoodAge;
        var house = w.Place(w.House, new(4, 0));
        Assert.Equal(Age.Type.WoodAge, house.age);
        w.Ui.age = Age.Type.RockAge;
        w.Ui.inResearch = true; // heading for the metal age: two ages ahead of the house

        // Finishes the house without a builder. Being behind the village, it goes straight on to
        // an upgrade, with a task of priority -1.
        using (w.World.MakeCurrent()) house.BuildCompleteEvent(Action.Type.Build);
        Assert.True(house.inUpgrading);
        var task = Assert.Single(w.Units.actions);
        Assert.Equal((Action.Type.UpgradeBuilding, -1), (task.type, task.priority));

        var v = w.Units.AddVillager()!;
        v.GameObject.WorldPosition = new Vector3(2, 0, 0);
        // An upgrade takes the 4 seconds of the cost entry, so 8 leave time for the walk.
        Assert.True(w.Host.RunUntil(() => house.age == Age.Type.RockAge, 8));
        Assert.True(house.inUpgrading); // the next upgrade is queued as the first ends
        Assert.True(w.Host.RunUntil(() => house.age == Age.Type.MetalAge && !house.inUpgrading, 8));
        w.Host.RunFor(5);
        Assert.Equal(Age.Type.MetalAge, house.age); // the village's age is as far as it goes
        Assert.Empty(w.Units.actions);
        // Layers 1 to 4 are WoodAge, RockAge, MetalAge and ModernAge. Only the third may have
        // weight, so the look of the earlier ages is gone.
        Assert.Equal(new[] { 0f, 0f, 1f, 0f }, Enumerable.Range(1, 4).Select(i => house.animator!.GetLayerWeight(i)));
    }

    /// <summary>
    /// The shade is the red channel of the dust's start colour. The template's white gives 1, which
    /// stays as it is on plain and on water.
    /// </summary>
    [Theory]
    [InlineData(Tile.Type.Plain, true, 1f)]
    [InlineData(Tile.Type.Mountain, true, 0.44f)]
    [InlineData(Tile.Type.Water, false, 1f)]
    public void Build_dust_rises_while_building_except_on_water_and_is_grey_on_mountains(Tile.Type ground, bool dust, float shade)
    {
        using var w = new BuildingWorld();
        w.Paint(new(-20, -20), new(20, 20), ground);
        // Place does not ask IsValid first, so the tower can stand on water although its template
        // lists only plain and mountain.
        var tower = w.Place(w.Tower, new(0.5f, 0));
        w.Host.Step();
        using var scope = w.World.MakeCurrent();
        tower.StartBuild();
        Assert.Equal(dust, tower.buildSmoke!.IsEmitting);
        Assert.Equal(shade, tower.buildSmoke.startColor.R, 3);
        tower.StopBuild();
        Assert.False(tower.buildSmoke.IsEmitting);
    }

    /// <summary>
    /// Inn and Mill both cost two villagers. They differ in that the inn is itself a refuge, which
    /// decides where the villagers are sent.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_building_that_took_two_villagers_calls_exactly_two_of_them_in(bool refuge)
    {
        using var w = new BuildingWorld();
        w.Village(new(0, 0));
        // The only refuge besides the inn, and so the one possible home when the mill is finished.
        var house = w.Finished(w.House, new(-5, 0));
        var b = w.Place(refuge ? w.Inn : w.Mill, new(5, 0));
        // The debt of villagers is noted on placing; the Employ tasks come only on completion.
        Assert.Equal(2, w.Units.villagersToEmploy);
        using (w.World.MakeCurrent()) b.BuildCompleteEvent(Action.Type.Build);
        var employs = w.Units.actions.Where(a => a.type == Action.Type.Employ).ToList();
        Assert.Equal(2, employs.Count);
        // A refuge calls its villagers to itself; any other building to a refuge of the village.
        var home = (refuge ? b : house).Position2 + new Vector2(0, Building.refugesPadding);
        Assert.All(employs, e => Assert.Equal(home, e.position));
    }
}

public class RegistryTests
{
    /// <summary>
    /// The raises belong to the building types that the templates carry: SmallHouse for House,
    /// LargeHouse for Inn, Windmill for Mill.
    /// </summary>
    [Theory]
    [InlineData("House", ResourceType.Villager, 5)]
    [InlineData("Inn", ResourceType.Villager, 10)]
    [InlineData("Mill", ResourceType.Food, 100)]
    public void A_finished_building_raises_its_cap_once(string template, ResourceType cap, int raise)
    {
        using var w = new BuildingWorld();
        w.Village(new(0, 0));
        var b = w.Place(template switch { "House" => w.House, "Inn" => w.Inn, _ => w.Mill }, new(4, 0));
        // A local function, not a variable, so that each call reads the ledger anew, before and
        // after completion.
        int Cap() => cap == ResourceType.Villager ? w.Ledger.maxVillagers : w.Ledger.maxFood;
        int before = Cap();
        using var scope = w.World.MakeCurrent();
        b.BuildCompleteEvent(Action.Type.Build);
        b.BuildCompleteEvent(Action.Type.Build); // a stray second end of the clip changes nothing
        Assert.Equal(before + raise, Cap());
        Assert.Single(w.B.buildings, x => x == b);
    }

    [Fact]
    public void Recruiters_are_found_by_kind_nearest_first_and_the_earlier_on_a_tie()
    {
        using var w = new BuildingWorld();
        w.Village(new(0, 0));
        // A test template whose behaviour is Recruiter instead of Building. Its four empty cost
        // entries make it free.
        var hall = w.ParseBuilding("Hall", "Barrack", "\"recruiterType\": \"Barrack\", \"props\": [{}, {}, {}, {}]", 3, 1.5f, behaviour: "Recruiter");
        var west = w.Finished(hall, new(-6, 0));
        var east = w.Finished(hall, new(6, 0));
        // Lies exactly as far from both halls: each is 6 away in x and 3 in y. The tie goes to the
        // west hall, which was finished first.
        var point = new Vector2(0, 3);
        Assert.Equal(new[] { west, east }, w.B.recruiters);
        Assert.Same(west, w.B.GetCloserRecruiter(point, Recruiter.Type.Barrack));
        // From (5, 0) the east hall is 1 away and the west hall 11, so distance outweighs the
        // order of completion.
        Assert.Same(east, w.B.GetCloserRecruiter(new(5, 0), Recruiter.Type.Barrack));
        Assert.Null(w.B.GetCloserRecruiter(point, Recruiter.Type.Stable));
        // No stable: its units gather by a barrack.
        var gather = w.B.GetRecruiterPosition(Recruiter.Type.Stable);
        // Either barrack is accepted; the position only has to be one of theirs, shifted up by the
        // padding.
        Assert.Contains(gather, new[] { west, east }.Select(r => r.Position2 + new Vector2(0, Building.refugesPadding)));
    }

    [Fact]
    public void A_sight_light_shows_nothing_until_the_building_is_finished_then_fades_in()
    {
        using var w = new BuildingWorld();
        DebugController.instance!.fogOfWar = true;
        DebugController.instance.mobileLight = false;
        // The sightLight reference names the child object passed as the last argument, so the two
        // names must stay the same.
        var lamp = w.ParseBuilding("Lamp", "SmallHouse", "\"sight\": 7, \"sightLight\": { \"ref\": \"Sight\" }, \"props\": [{}, {}, {}, {}]", 2, 1.25f,
            """{ "name": "Sight", "behaviours": [ { "type": "Light2D" }, { "type": "Light", "maxIntensity": 0.8 }, { "type": "SightLight" } ] }""");
        var b = w.Place(lamp, new(0, 0));
        w.Host.Step();
        var light = b.sightLight!.Light!.Light2D!;
        Assert.False(light.GameObject.ActiveSelf);
        // The sight of 7 becomes the outer radius and half of it the inner one, already set while
        // the light is still off.
        Assert.Equal((7f, 3.5f), (light.outerRadius, light.innerRadius));
        using (w.World.MakeCurrent()) b.BuildCompleteEvent(Action.Type.Build);
        Assert.True(light.GameObject.ActiveSelf);
        w.Host.RunFor(0.5);
        // Half a second in, the light must be part of the way to its maxIntensity of 0.8. A second
        // later it must have reached it and stopped there.
        Assert.InRange(light.intensity, 0.2f, 0.6f);
        w.Host.RunFor(1);
        Assert.Equal(0.8f, light.intensity, 3);
    }
}

public class GroupTests
{
    /// <summary>
    /// The orders end with parts 3, 0 and 1, so completion cannot depend on one particular part
    /// being last.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 1, 2, 0 })]
    [InlineData(new[] { 2, 3, 0, 1 })]
    public void A_group_is_finished_when_its_last_part_is_whatever_the_order(int[] order)
    {
        using var w = new BuildingWorld();
        w.Village(new(0, -4));
        int wood = w.Ledger.wood;
        var field = w.Spawn<Group>(w.Field, new(0, 0));
        w.Host.Step();
        using var scope = w.World.MakeCurrent();
        Assert.True(field.IsValid());
        w.B.PrepareBuild(field);
        // The group's entry costs 4 wood. Each of the four plots has an entry of 1 wood as well,
        // so charging the parts too would take 8.
        Assert.Equal(wood - 4, w.Ledger.wood); // the group pays once; its parts pay nothing
        Assert.Equal(4, w.Units.actions.Count(a => a.type == Action.Type.Build));
        for (int k = 0; k < order.Length; k++)
        {
            // Checked before each part is finished, so the group must still be under construction
            // after three of its four parts.
            Assert.Contains(field, w.B.groupsInBuild);
            Assert.DoesNotContain(field, w.B.groups);
            field.buildings[order[k]].BuildCompleteEvent(Action.Type.Sow);
        }
        Assert.DoesNotContain(field, w.B.groupsInBuild);
        Assert.Contains(field, w.B.groups);
        // The group counts as one wheat field, while the list holds its four plots singly.
        Assert.Equal(1, w.B.wheatFieldsCount);
        Assert.Equal(4, w.B.wheatFields.Count);
        Assert.All(w.B.wheatFields, f => Assert.True(f.GameObject.ActiveInHierarchy));
    }

    /// <summary>
    /// The drag runs once to the upper right and once to the lower left. The verticals are the
    /// cells that get the upright piece, as column,row counted from the first corner in the
    /// direction of the drag.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 2.5f, "3,0 3,1 3,2 0,1")]
    [InlineData(-3.5f, -2.5f, "0,0 0,1 0,2 3,1")]
    public void A_drawn_farm_of_four_by_three_fences_only_its_border_and_brings_its_animals(float dx, float dy, string verticals)
    {
        using var w = new BuildingWorld();
        w.Village(new(0, -10));
        var first = new Vector2(2, 2);
        // With pieces of 1 by 1, a drag of 3.5 by 2.5 covers columns 0 to 3 and rows 0 to 2.
        var farm = Assert.IsType<Farm>(Group.Draw(w.World, w.Fence, w.FenceV, 1, 1, first, first + new Vector2(dx, dy)));
        float sx = MathF.Sign(dx), sy = MathF.Sign(dy);
        var cells = farm.buildings.Select(b =>
        {
            // Dividing by the signs folds both directions onto the same indices: for the leftward
            // drag a piece at x = -1 gives (-1 - 2) / -1 = 3.
            var d = (b.Position2 - first) / new Vector2(sx, sy);
            return ((int)MathF.Round(d.X), (int)MathF.Round(d.Y), vertical: b.GameObject.Name.StartsWith("FenceV"));
        }).ToList();
        // The first and last column and row: 12 cells less the 2 inside leave 10.
        var border = from j in Enumerable.Range(0, 3) from i in Enumerable.Range(0, 4) where i is 0 or 3 || j is 0 or 2 select (i, j);
        Assert.Equal(border.OrderBy(c => c), cells.Select(c => (c.Item1, c.Item2)).OrderBy(c => c));
        var expectedVertical = verticals.Split(' ').Select(s => s.Split(',')).Select(p => (int.Parse(p[0]), int.Parse(p[1])));
        // In the world both drags give the same fence: the right side is upright over its full
        // height, the left side only between its corners. The leftward drag has its right side in
        // column 0, so its list is mirrored.
        Assert.Equal(expectedVertical.OrderBy(c => c), cells.Where(c => c.vertical).Select(c => (c.Item1, c.Item2)).OrderBy(c => c));

        Assert.Equal(Building.Type.Farm, farm.type);
        Assert.Equal(new Vector2(dx, dy) / 2, farm.localPosition);
        // Ten pieces at 2 wood make 20. Each piece also asks for a villager, but the farm charges
        // just one.
        Assert.Equal((1, 20), (farm.props[1].villagers, farm.props[1].wood)); // the shepherd once, the fence per piece
        Assert.All(farm.buildings, b => Assert.Same(farm, b.group));

        w.Host.Step();
        using var scope = w.World.MakeCurrent();
        farm.PrepareBuild(true);
        // Read before the last piece is finished, as that is when the shepherd arrives and raises
        // it.
        float eatRate = w.Units.eatRate;
        foreach (var piece in farm.buildings) piece.BuildCompleteEvent(Action.Type.Build);
        Assert.Equal(1, w.B.farmsCount);
        Assert.Single(w.Units.actions, a => a.type == Action.Type.Employ); // one villager for the whole farm
        var centre = first + new Vector2(dx, dy) / 2;
        var farmUnits = w.World.FindBehaviours<FarmUnit>();
        var shepherd = Assert.Single(farmUnits, u => u.type == Unit.Type.Shepherd);
        var hen = Assert.Single(farmUnits, u => u.type == Unit.Type.Hen);
        Assert.Equal(eatRate + shepherd.eatRate, w.Units.eatRate); // the shepherd joins the population, the animal does not
        foreach (var u in new[] { shepherd, hen })
        {
            // Both newcomers must have one task and no more: to walk to the middle of the farm.
            var reach = Assert.Single(u.actions);
            Assert.Equal((Action.Type.ReachFarm, centre), (reach.type, reach.position));
        }
    }
}
