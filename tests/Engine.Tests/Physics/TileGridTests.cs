/*
 * Checks how trigger areas follow the cells of a tile grid: which cells they cover, and which cell
 * enter and exit calls their listeners receive. Setup builds a host with a patterned grid, Make
 * adds areas with a Recorder, and host.Step is the point at which moves and edits turn into calls.
 * The Recorder keeps a log plus a map from each cell it is in to the value it was told on entry,
 * and the tests compare these with fixed lists or with cells worked out by Geometry. The last test
 * runs both sides through random changes with a fixed seed.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Physics;

public class TileGridTests
{
    /// <summary>
    /// Fills the grid with (x + y) % 3, so a cell's value can be worked out from its indices, for
    /// example cell (3, 3) holds 0. The host has not been stepped yet, so areas added by a test get
    /// their first cell calls in that test's first step.
    /// </summary>
    static (HeadlessHost host, TileGrid grid) Setup(int width = 16, int height = 16, string layer = "Terrain")
    {
        var host = Make.Host();
        var grid = host.World.Physics.AddTileGrid(Vector2.Zero, width, height, layer);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                grid.SetValue(x, y, (x + y) % 3);
        return (host, grid);
    }

    static HashSet<(int, int)> Keys(Recorder r) => r.cells.Keys.ToHashSet();

    [Fact]
    public void An_area_walking_across_cells_enters_and_leaves_each_one_once()
    {
        var (host, grid) = Setup();
        var (unit, _, rec) = Make.Box(host.World, "unit", new Vector2(0.5f, 2.5f));
        host.Step();
        // The box spans exactly x 0 to 1 and y 2 to 3. Shared edges do not count as cover, so one
        // cell is entered, with value (0 + 2) % 3 = 2.
        Assert.Equal(new[] { "cell+ 0,2=2" }, rec.log);

        // A unit box walks right a quarter cell a frame: it covers one cell on centres, two in between.
        var seen = new List<(float x, int enters, int exits)>();
        for (int i = 1; i <= 8; i++)
        {
            // Zeroed before the step, so the counts stored below belong to this frame alone.
            rec.cellEnters = rec.cellExits = 0;
            unit.MoveTo(0.5f + i * 0.25f, 2.5f);
            host.Step();
            seen.Add((0.5f + i * 0.25f, rec.cellEnters, rec.cellExits));
            // Comparing the full set too catches a wrong cell that the two counters would miss.
            var expected = Geometry.Cells(Geometry.Of(unit.GetBehaviour<BoxArea>()!), 16, 16).ToHashSet();
            Assert.Equal(expected, Keys(rec));
        }
        // At 0.75 the box spans 0.25 to 1.25 and enters column 1; at 1.5 it spans 1 to 2 and
        // leaves column 0. The second half repeats this one column further on.
        Assert.Equal(new[]
        {
            (0.75f, 1, 0), (1.0f, 0, 0), (1.25f, 0, 0), (1.5f, 0, 1),
            (1.75f, 1, 0), (2.0f, 0, 0), (2.25f, 0, 0), (2.5f, 0, 1),
        }, seen);
        Assert.Equal(grid[2, 2], rec.cells[(2, 2)]);

        // Off the grid: every cell left, with the values it was entered with.
        unit.MoveTo(-5, 2.5f);
        host.Step();
        Assert.Empty(rec.cells);
    }

    [Fact]
    public void A_circle_covers_only_the_cells_its_disc_overlaps()
    {
        var (host, grid) = Setup();
        // The sides of cell (5, 5) are 0.5 from the centre, so a radius of 0.6 reaches just past
        // them.
        var (_, circle, rec) = Make.Circle(host.World, "unit", new Vector2(5.5f, 5.5f), 0.6f);
        host.Step();
        // The centre cell and its four side neighbours; the corner cells are 0.707 away.
        Assert.Equal(new HashSet<(int, int)> { (5, 5), (4, 5), (6, 5), (5, 4), (5, 6) }, Keys(rec));

        Span<int> counts = stackalloc int[3];
        grid.CountValues(circle, counts);
        // Cells (4, 5) and (5, 4) hold 0, (5, 5) holds 1, and (6, 5) and (5, 6) hold 2.
        Assert.Equal(new[] { 2, 1, 2 }, counts.ToArray());    // values are (x + y) % 3
        Assert.Equal(2, grid.Count(circle, 2));
        // The box from 4 to 7 covers columns and rows 4, 5 and 6 but not 7. The values are only 0,
        // 1 or 2, so the three counts must add up to 3 x 3 = 9.
        Assert.Equal(9, grid.Count(new Vector2(4, 4), new Vector2(7, 7), 0) + grid.Count(new Vector2(4, 4), new Vector2(7, 7), 1) + grid.Count(new Vector2(4, 4), new Vector2(7, 7), 2));
    }

    [Fact]
    public void SetValue_sends_exit_with_the_old_value_and_enter_with_the_new_to_the_areas_on_that_cell()
    {
        var (host, grid) = Setup();
        var (_, _, on) = Make.Box(host.World, "on", new Vector2(3.5f, 3.5f));
        // Spans 2 to 4 on both axes, so cell (3, 3) is one of its four. It also overlaps "on",
        // which puts area calls in the logs as well; CellLog filters those out.
        var (_, _, wide) = Make.Box(host.World, "wide", new Vector2(3, 3), new Vector2(2, 2));
        var (_, _, off) = Make.Box(host.World, "off", new Vector2(8.5f, 8.5f));
        host.Step();
        on.Clear(); wide.Clear(); off.Clear();

        static string[] CellLog(Recorder r) => r.log.Where(l => l.StartsWith("cell")).ToArray();
        grid.SetValue(3, 3, 7);
        host.Step();
        Assert.Equal(new[] { "cell- 3,3=0", "cell+ 3,3=7" }, CellLog(on));
        Assert.Equal(new[] { "cell- 3,3=0", "cell+ 3,3=7" }, CellLog(wide));
        Assert.Empty(off.log);

        // Changed and changed back within a frame: nothing happened.
        grid.SetValue(3, 3, 1);
        grid.SetValue(3, 3, 7);
        host.Step();
        Assert.Equal(2, CellLog(on).Length);

        // Changed, then the area leaves before the step: it leaves with the value it knew.
        grid.SetValue(3, 3, 9);
        on.GetBehaviour<BoxArea>()!.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "cell- 3,3=0", "cell+ 3,3=7", "cell- 3,3=7" }, CellLog(on));
        Assert.Equal(new[] { "cell- 3,3=7", "cell+ 3,3=9" }, CellLog(wide)[^2..]);
    }

    [Fact]
    public void Static_areas_areas_on_other_layers_and_objects_without_listeners_follow_no_cells()
    {
        var (host, grid) = Setup();
        var w = host.World;
        // Set before the first step, so the bird's layer never meets the grid's while the bird is
        // on it.
        w.Physics.SetLayerCollision("Units", "Terrain", false);
        var (_, _, building) = Make.Box(w, "building", new Vector2(2, 2), new Vector2(2, 2), isStatic: true);
        var (flyer, _, bird) = Make.Box(w, "bird", new Vector2(6.5f, 6.5f), layer: "Units");
        // Has an area but no behaviour to hear cell calls.
        var mute = new GameObject(w, "mute") { LocalPosition = new Vector3(9.5f, 9.5f, 0) };
        mute.AddBehaviour<BoxArea>();
        host.Step();
        // These edits fall under the building and the bird, so an area followed by mistake would
        // show up in a log.
        grid.SetValue(2, 2, 5);
        grid.SetValue(6, 6, 5);
        host.Step();
        Assert.Empty(building.log);
        Assert.Empty(bird.log);
        Assert.Equal(5, grid[6, 6]);

        // The same area, once its layer meets the grid's, does follow cells.
        flyer.Layer = "Default";
        host.Step();
        Assert.Equal(new[] { "cell+ 6,6=5" }, bird.log);

        // A listener added later hears the cells from the area's next change.
        var ear = mute.AddBehaviour<Recorder>();
        mute.MoveTo(9.5f, 10.5f);
        host.Step();
        Assert.Equal(new[] { "cell+ 9,10=1" }, ear.log);
    }

    [Fact]
    public void Removing_a_grid_sends_the_exits_and_adding_one_sends_the_enters()
    {
        var (host, grid) = Setup();
        var (_, _, rec) = Make.Box(host.World, "unit", new Vector2(2, 2.5f), new Vector2(2, 1));
        host.Step();
        Assert.Equal(new HashSet<(int, int)> { (1, 2), (2, 2) }, Keys(rec));

        host.World.Physics.RemoveTileGrid(grid);
        host.Step();
        Assert.Empty(rec.cells);

        // With its origin at (1, 1), this grid sees the same box as x 0 to 2 and y 1 to 2, hence
        // cells (0, 1) and (1, 1).
        var second = host.World.Physics.AddTileGrid(new Vector2(1, 1), 4, 4);
        host.Step();
        Assert.Equal(new HashSet<(int, int)> { (0, 1), (1, 1) }, Keys(rec));
        Assert.Equal(new[] { second }, host.World.Physics.TileGrids);
    }

    [Fact]
    public void Cells_and_values_match_a_brute_force_check_through_random_walks_and_edits()
    {
        // The sides differ, so mixing up width and height would show.
        const int W = 14, H = 11;
        var (host, grid) = Setup(W, H);
        var w = host.World;
        var rng = new System.Random(99);
        var units = new List<(TriggerArea area, Recorder rec)>();
        for (int i = 0; i < 24; i++)
        {
            // Start points reach two units beyond the grid on each side, so areas partly or wholly
            // off it are tried too.
            var at = new Vector2(rng.NextSingle() * (W + 4) - 2, rng.NextSingle() * (H + 4) - 2);
            if (i % 2 == 0) { var (_, a, r) = Make.Circle(w, $"c{i}", at, 0.2f + rng.NextSingle() * 2.5f); units.Add((a, r)); }
            else { var (_, a, r) = Make.Box(w, $"b{i}", at, new Vector2(0.1f + rng.NextSingle() * 3, 0.1f + rng.NextSingle() * 3)); units.Add((a, r)); }
        }

        for (int frame = 0; frame < 200; frame++)
        {
            foreach (var (area, _) in units)
            {
                // Half the rolls move the object by up to 0.75 on each axis, three in a hundred
                // toggle the area, and three more resize it if it is a circle. The rest leave it
                // alone.
                int roll = rng.Next(100);
                var o = area.GameObject;
                if (roll < 50) o.LocalPosition += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 1.5f;
                else if (roll < 53) area.Enabled = !area.Enabled;
                else if (roll < 56 && area is CircleArea c) c.radius = 0.2f + rng.NextSingle() * 2.5f;
            }
            int edits = frame % 10 == 0 ? 40 : rng.Next(4); // now and then many at once
            // Edits may hit one cell twice or write the value it already has; neither may upset
            // the records.
            for (int e = 0; e < edits; e++) grid.SetValue(rng.Next(W), rng.Next(H), rng.Next(5));
            host.Step();

            foreach (var (area, rec) in units)
            {
                // Built afresh from the shape and the grid as they are now, so an enter, exit or
                // value missed in an earlier frame shows as a difference here.
                var expected = area.Enabled
                    ? Geometry.Cells(Geometry.Of(area), W, H).ToDictionary(c => c, c => grid[c.x, c.y])
                    : new Dictionary<(int x, int y), int>();
                // Sorted by cell, since the two dictionaries need not list their entries in the
                // same order.
                Assert.Equal(expected.OrderBy(p => p.Key), rec.cells.OrderBy(p => p.Key));
            }
        }
    }
}
