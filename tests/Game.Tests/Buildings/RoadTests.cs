/*
 * Checks how finished refuges and recruiters get joined by road tiles, and what becomes of those
 * tiles afterwards: building, saving, looks, upgrades and collisions. RoadWorld puts road
 * templates and a Stable recruiter into a BuildingWorld; a test then finishes buildings in it,
 * which makes the controller lay tiles into roadsInBuild, and often reads the result as strings
 * such as "H 9 0". A tile moves to roads when its build completes, and FinishAllRoads does that
 * for a whole layout at once. The order in which buildings are finished matters, since a new road
 * joins a node that is already registered.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.Buildings;

/// <summary>The building world with road tiles (one template per shape, on a controller with the twelve look layers) and a recruiter.</summary>
sealed class RoadWorld : IDisposable
{
    public readonly BuildingWorld W = new();
    public World World => W.World;
    public BuildingsController B => W.B;
    public readonly Template Stable;

    /// <summary>
    /// Four ages times three grounds make twelve names, in the order WoodAge, WoodAgeSwim,
    /// WoodAgeClimb, RockAge and so on. They serve both as the layer names of the controller and as
    /// the keys Shown looks up, so the two can't drift apart.
    /// </summary>
    public static readonly string[] Looks = new[] { "WoodAge", "RockAge", "MetalAge", "ModernAge" }
        .SelectMany(a => new[] { a, a + "Swim", a + "Climb" }).ToArray();

    public RoadWorld()
    {
        // Each look becomes a layer with a single state. The Base layer written before them is not
        // in Looks, so Shown never reports it.
        var layers = string.Join(", ", Looks.Select(l => $$"""{ "name": "{{l}}", "states": { "Look": { } } }"""));
        W.AddController("TestRoad", $$"""{ "name": "TestRoad", "layers": [ { "name": "Base", "states": { "Idle": { } } }, {{layers}} ] }""");
        W.Parse("""{ "name": "TestRoadSmoke", "behaviours": [ { "type": "ParticleSystem", "playOnAwake": false } ] }""", "smoke.json");
        var roads = new List<Template>();
        foreach (var shape in Enum.GetValues<Road.RoadType>())
        {
            // A Square is placed half a unit below its row, as in "Square 6 -0.5", so its area is
            // lifted by 0.5 to be centred on the row at y = 0.
            string lift = shape == Road.RoadType.Square ? "0.5" : "0";
            // Double braces are filled in and single ones are JSON. The four props are one per
            // age, each with a duration of 2 seconds, which the timed tests outlast with 2.1.
            var t = W.Parse($$"""
                { "name": "Road_{{shape}}", "tag": "Road", "layer": "Buildings",
                  "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestRoad" }, { "type": "BoxArea", "size": [1, 1], "offset": [0, {{lift}}] },
                    { "behaviour": "Road", "type": "Road", "roadType": "{{shape}}", "sight": 0, "buildSmokeTemplate": "TestRoadSmoke",
                      "props": [ { "duration": 2 }, { "duration": 2 }, { "duration": 2 }, { "duration": 2 } ] } ] }
                """, $"road_{shape}.json");
            roads.Add(t);
        }
        B.roadTemplates = roads.ToArray();
        Stable = W.ParseBuilding("Stable", "Stable", """ "recruiterType": "Stable", "props": [ { "duration": 4 }, { "duration": 4 }, { "duration": 4 }, { "duration": 4 } ] """, 3, 1.5f, behaviour: "Recruiter");
        B.buildingTemplates = B.buildingTemplates.Append(Stable).ToArray();
    }

    /// <summary>The tiles laid so far, unfinished and finished, as "shape x y".</summary>
    public List<string> Tiles() => B.roads.Concat(B.roadsInBuild).Select(Describe).ToList();

    /// <summary>The look layers the tile shows.</summary>
    public static string[] Shown(Road r) => Looks.Where(l => r.animator!.GetLayerWeight(r.animator.GetLayerIndex(l)) > 0).ToArray();

    /// <summary>
    /// The invariant culture keeps the decimal point, so -0.5 reads the same on every machine and
    /// matches the expected strings.
    /// </summary>
    public static string Describe(Road r) => FormattableString.Invariant($"{r.roadType} {r.Position2.X} {r.Position2.Y}");

    public void FinishAllRoads()
    {
        using var scope = World.MakeCurrent();
        // Completing a tile takes it out of roadsInBuild, so the loop runs over a copy.
        foreach (var r in B.roadsInBuild.ToArray()) r.CompleteBuild();
        W.Units.actions.Clear();
    }

    public void Dispose() => W.Dispose();
}

public class RoadTests
{
    /// <summary>
    /// Keeps the order of the given values, because the expected lists are compared in laying
    /// order: Row("H", 0, 9, 8) gives "H 9 0" and then "H 8 0".
    /// </summary>
    static string[] Row(string shape, float y, params float[] xs) => xs.Select(x => FormattableString.Invariant($"{shape} {x} {y}")).ToArray();
    static string[] Column(string shape, float x, params float[] ys) => ys.Select(y => FormattableString.Invariant($"{shape} {x} {y}")).ToArray();

    /// <summary>
    /// Each case is the refuge's x, with the refuge at y = 5 and the recruiter at (10, 0), and the
    /// tiles in laying order from the recruiter on. At x = 0 the road has 17 tiles: a corner, ten
    /// along the row, five in the column and the junction. At x = 8 it has 12.
    /// </summary>
    public static TheoryData<float, string[]> Shapes => new()
    {
        // Far apart: an L along the bottom, then up to the refuge.
        { 0, new[] { "NW 10 0" }.Concat(Row("H", 0, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0)).Concat(Column("V", 0, 5, 4, 3, 2, 1)).Append("Square 0 -0.5").ToArray() },
        // Close horizontally: an S that steps aside before coming down.
        { 8, new[] { "NW 10 0" }.Concat(Row("H", 0, 9, 8, 7)).Append("NW 8 5").Append("H 7 5").Append("SE 6 5")
            .Concat(Column("V", 6, 4, 3, 2, 1)).Append("Square 6 -0.5").ToArray() },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_finished_recruiter_is_joined_to_the_refuge_by_an_L_or_an_S(float refugeX, string[] expected)
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(refugeX, 5));
        Assert.Empty(w.Tiles()); // the village's first refuge has nothing to join

        w.W.Finished(w.Stable, new(10, 0));

        Assert.Equal(expected, w.Tiles());
        Assert.Empty(w.B.roads);
        Assert.Equal(expected.Length, w.W.Units.actions.Count(a => a.type == Action.Type.Build && a.priority == -1));
        // Tiles of one road share a parent object, and its id in parentId is what lets a restore
        // group them again.
        var holder = Assert.Single(w.B.roadsInBuild.Select(r => r.GameObject.Parent).Distinct());
        Assert.Equal("Road", holder!.Name);
        Assert.All(w.B.roadsInBuild, r => Assert.Equal(holder.Id, r.parentId));
        // Corners and junctions are also listed in squares, in laying order; these are nodes that
        // a later road may join.
        Assert.Equal(w.B.roadsInBuild.Where(r => r.IsCorner() || r.IsSquare()), w.B.squares);
    }

    [Fact]
    public void Only_refuges_and_recruiters_lay_roads_and_nothing_is_paid_for_them()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(0, 5));
        w.W.Finished(w.W.Mill, new(8, 0));
        Assert.Empty(w.Tiles());

        // Read after the first house and the mill are paid for, so the difference below is the
        // second house alone.
        int wood = w.W.Ledger.wood;
        w.W.Finished(w.W.House, new(-8, 0));
        Assert.NotEmpty(w.Tiles());
        Assert.Equal(wood - 10, w.W.Ledger.wood); // the house's own price, not a road's
    }

    [Fact]
    public void A_road_joins_the_nearest_node_even_a_junction_of_an_earlier_road()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(8, 5));
        w.W.Finished(w.Stable, new(10, 0)); // the S above: its corner at (6, 5) is nearer to (0, 5) than the refuge
        var first = w.Tiles();

        // From (0, 5) the corner is 6 away, the refuge 8, the junction at (6, -0.5) about 8.1 and
        // the recruiter about 11.2, so the corner wins.
        w.W.Finished(w.W.House, new(0, 5));

        // Along the row to the corner, the corner's own spot included (another shape), then a junction.
        var expected = Row("H", 5, 6, 5, 4, 3, 2, 1, 0).Append("Square 0 4.5");
        Assert.Equal(first.Concat(expected), w.Tiles());
    }

    [Fact]
    public void On_equal_distance_the_node_registered_first_is_joined()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        // Both recruiters are 10 away from (0, 8), being 6 across and 8 down, so only the order of
        // finishing can decide. A search that let an equal distance replace the best so far would
        // return the right one.
        var left = w.W.Finished(w.Stable, new(-6, 0));
        w.W.Finished(w.Stable, new(6, 0));
        Assert.Same(left, w.B.GetCloserNode(new(0, 8)));
    }

    [Fact]
    public void A_road_laid_again_along_finished_tiles_adds_only_its_new_tiles()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(8, 5));
        w.W.Finished(w.Stable, new(10, 0));
        w.FinishAllRoads();
        int finished = w.B.roads.Count;

        // The nearest node from the recruiter is now the junction at (6, -0.5): the row to it is mostly there.
        w.B.PrepareRoad(new(10, 0));

        Assert.Equal(finished, w.B.roads.Count);
        // The H tiles at x = 9, 8 and 7 exist and are skipped. The spot (10, 0) already has a
        // tile, but it is a corner, and a different shape does not count as the same tile.
        Assert.Equal(new[] { "H 6 0", "H 10 0", "Square 10 -0.5" }, w.B.roadsInBuild.Select(RoadWorld.Describe));
    }

    [Fact]
    public void A_tile_is_built_in_its_duration_of_real_time_paused_or_without_its_builder_and_is_entered_once()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(0, 5));
        w.W.Finished(w.Stable, new(10, 0));
        var tile = w.B.roadsInBuild[0];
        Assert.False(tile.renderer!.Enabled); // nothing to see until it is done

        var builder = w.W.Units.AddVillager()!;
        builder.Bind(tile);
        tile.StartBuild();
        var dust = tile.buildSmoke!; // made for the work only
        Assert.True(dust.IsEmitting);
        w.W.Ui.paused = true;
        // Of the 2 seconds, 1 passes while the game is paused and the builder lives, the rest
        // after the builder has died: 1 + 1.1 = 2.1.
        w.W.Host.RunFor(1);
        builder.Die(); // the timer goes on
        w.W.Host.RunFor(1.1);

        Assert.True(tile.complete);
        Assert.True(tile.renderer.Enabled);
        Assert.False(dust.IsEmitting);
        w.W.Host.RunFor(1.1);
        Assert.True(dust.IsDestroyed); // settled and gone: finished tiles carry no emitter
        Assert.Contains(tile, w.B.roads);
        Assert.DoesNotContain(tile, w.B.roadsInBuild);

        // A second builder comes to the finished tile: it is let go, and the tile is not entered again.
        w.W.Ui.paused = false;
        var late = w.W.Units.AddVillager()!;
        var task = new Action(Action.Type.Build, tile.Position2, -1, tile.GameObject);
        // The task is given before the binding, so that the late builder has something to be
        // released from.
        late.AddAction(task);
        late.Bind(tile);
        // Both calls come to a tile that is already complete: they must not add it to roads a
        // second time, and the builder must lose the task and leave the tile free.
        tile.StartBuild();
        tile.CompleteBuild();
        Assert.Single(w.B.roads, r => r == tile);
        Assert.DoesNotContain(task, late.actions);
        Assert.True(tile.IsFree());
    }

    [Fact]
    public void Finished_and_unfinished_tiles_are_saved_together_and_the_unfinished_are_built_on_after_a_restore()
    {
        using var w = new RoadWorld();
        var game = GameController.instance!;
        using var scope = w.World.MakeCurrent();
        w.W.Finished(w.W.House, new(0, 5));
        w.W.Finished(w.Stable, new(10, 0));
        w.FinishAllRoads();
        w.W.Finished(w.W.House, new(-8, 12)); // a second road, left unfinished
        var finished = w.B.roads.Select(RoadWorld.Describe).ToList();
        var unfinished = w.B.roadsInBuild.Select(RoadWorld.Describe).ToList();
        Assert.NotEmpty(unfinished);

        Assert.True(w.B.Save(game));
        var saved = SaveFiles.ReadList<RoadData>(game.roadsStorageFile).Value!;
        Assert.Equal(finished.Count + unfinished.Count, saved.Count);
        // Finished tiles are written first and the others after them, and inBuild is what tells
        // them apart.
        Assert.Equal(Enumerable.Repeat(false, finished.Count).Concat(Enumerable.Repeat(true, unfinished.Count)), saved.Select(r => r.inBuild));
        Assert.Equal(2, saved.Select(r => r.parentId).Distinct().Count());

        // A new game scene.
        var templates = (w.B.buildingTemplates, w.B.roadTemplates);
        foreach (var r in w.B.roads.Concat(w.B.roadsInBuild).ToArray()) Behaviour.Destroy(r.GameObject);
        foreach (var b in w.B.buildings.ToArray()) Behaviour.Destroy(b.GameObject);
        w.B.Destroy(w.B);
        w.W.Units.actions.Clear();
        w.W.Host.Step();
        var fresh = new GameObject(w.World, "Restored").AddBehaviour<BuildingsController>();
        (fresh.buildingTemplates, fresh.roadTemplates) = templates;
        // Up only for the load. Restored refuges and recruiters must not lay roads as newly
        // finished ones do, which the tile count at the end checks.
        w.W.Ui.loading = true;
        fresh.Load();
        w.W.Ui.loading = false;

        Assert.Equal(finished, fresh.roads.Select(RoadWorld.Describe));
        Assert.Equal(unfinished, fresh.roadsInBuild.Select(RoadWorld.Describe));
        Assert.All(fresh.roads, r => Assert.True(r.complete && r.renderer!.Enabled));
        Assert.All(fresh.roadsInBuild, r => Assert.False(r.complete));
        Assert.Equal(unfinished.Count, w.W.Units.actions.Count(a => a.type == Action.Type.Build && a.targetObject?.GetBehaviour<Road>() != null));
        // Tiles saved together share a holder again, and restored junctions are not joined by new roads.
        Assert.Equal(2, fresh.roads.Concat(fresh.roadsInBuild).Select(r => r.GameObject.Parent).Distinct().Count());
        Assert.All(fresh.roads.Concat(fresh.roadsInBuild), r => Assert.Equal(r.GameObject.Parent!.Id, r.parentId));
        Assert.Empty(fresh.squares);
        Assert.Equal(3, fresh.refuges.Count + fresh.recruiters.Count);
        Assert.Equal(finished.Count + unfinished.Count, fresh.roads.Count + fresh.roadsInBuild.Count); // the restore laid no road of its own
    }

    [Theory]
    [InlineData(Tile.Type.Water, "WoodAgeSwim", "RockAgeSwim")]
    [InlineData(Tile.Type.Mountain, "WoodAgeClimb", "RockAgeClimb")]
    [InlineData(Tile.Type.Plain, "WoodAge", "RockAge")]
    public void A_tile_takes_the_look_of_its_ground_and_of_each_new_age(Tile.Type ground, string look, string nextLook)
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Ui.age = Age.Type.WoodAge;
        // The painted area reaches y = 3, so the row at y = 0 takes the ground's look while the
        // top of the column at y = 5 stays on plain ground.
        w.W.Paint(new(-3, -3), new(12, 3), ground); // under the bottom row of the road
        w.W.Finished(w.W.House, new(0, 5));
        w.W.Finished(w.Stable, new(10, 0));
        w.FinishAllRoads();
        w.W.Host.Step();
        var tile = w.B.roads.First(r => r.roadType == Road.RoadType.H);
        Assert.Equal(new[] { look }, RoadWorld.Shown(tile));
        var top = w.B.roads.First(r => r.roadType == Road.RoadType.V && r.Position2.Y == 5); // on plain ground by the refuge
        Assert.Equal(new[] { "WoodAge" }, RoadWorld.Shown(top));

        // A research: every finished tile is upgraded by a villager, one age up.
        w.W.Ui.inResearch = true;
        w.B.Upgrade();
        Assert.True(tile.inUpgrading);
        Assert.Contains(w.W.Units.actions, t => t.type == Action.Type.UpgradeBuilding && t.targetObject == tile.GameObject);
        tile.StartBuild();
        w.W.Host.RunFor(2.1);
        Assert.False(tile.inUpgrading);
        Assert.Equal(Age.Type.RockAge, tile.age);
        Assert.Equal(new[] { nextLook }, RoadWorld.Shown(tile));
    }

    [Fact]
    public void Units_walk_a_bridge_at_walking_speed_and_no_building_may_stand_on_a_road()
    {
        using var w = new RoadWorld();
        using var scope = w.World.MakeCurrent();
        w.W.Paint(new(-3, -3), new(12, 3), Tile.Type.Water);
        w.W.Finished(w.W.House, new(0, 5));
        w.W.Finished(w.Stable, new(10, 0));
        w.FinishAllRoads();

        var v = w.W.Units.AddVillager()!;
        v.GameObject.WorldPosition = new Vector3(4.5f, 0, 0); // on the bridge
        w.W.Host.Step(2);
        Assert.False(v.IsSwimming());
        Assert.Equal(v.walkSpeed, v.speed);
        // At y = -2 the unit is still over the painted water but clear of the tile, which reaches
        // from -0.5 to 0.5.
        v.GameObject.WorldPosition = new Vector3(4.5f, -2, 0); // in the sea beside it
        w.W.Host.Step(2);
        Assert.True(v.IsSwimming());

        var beside = w.W.Spawn<Building>(w.W.House, new(3, 3)); // clear of the column at x = 0
        var onRoad = w.W.Spawn<Building>(w.W.House, new(0.3f, 2.5f));
        w.W.Host.Step(2);
        Assert.True(onRoad.collisionsDetector!.Check(Tile.Type.Road));
        Assert.True(onRoad.collisionsDetector.obstacles > 0);
        Assert.False(onRoad.IsValid());
        Assert.False(beside.collisionsDetector!.Check(Tile.Type.Road));
        Assert.True(beside.IsValid());

        // A sensor that recounts every frame counts the road tile once, however many frames pass.
        var post = w.W.Parse("""{ "name": "Post", "behaviours": [ { "type": "BoxArea", "size": [0.5, 0.5] }, { "type": "StaticCollisionsDetector" } ] }""", "post.json");
        // The sensor spans 5.75 to 6.25 and the tile 5.5 to 6.5, so it touches one tile and no
        // neighbour.
        var sensor = w.W.Spawn<StaticCollisionsDetector>(post, new(6, 0));
        w.W.Host.Step(5);
        Assert.Equal(1, sensor.tileTypes[(int)Tile.Type.Road]);
        Assert.Equal(1, sensor.obstacles);
    }
}
