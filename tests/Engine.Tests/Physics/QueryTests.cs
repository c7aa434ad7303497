/*
 * Checks the physics world's point, box and cell queries against hand-placed areas and one tile
 * grid. The tests build a fresh host through Make, place boxes and circles or a grid at
 * coordinates chosen near edges and corners, then compare what a query returns with the expected
 * names, counts or cells. Names are sorted before comparison, so the tests do not depend on result
 * order. Only the first test steps the host; the others query straight after set-up, so queries
 * must not need a step first.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_point_query_on_a_named_layer_finds_every_enabled_area_there_containing_the_point_as_it_is_now()
    {
        var host = Make.Host();
        var w = host.World;
        Make.Box(w, "unit", new Vector2(0, 0), layer: "Units");
        // The point (0.1, 0.1) is 0.32 from this centre, inside the 0.5 radius.
        Make.Circle(w, "aura", new Vector2(0.4f, 0), 0.5f, layer: "Units");
        Make.Box(w, "tree", new Vector2(0, 0));                                 // other layer
        var (_, off, _) = Make.Box(w, "off", new Vector2(0, 0), layer: "Units");
        off.Enabled = false;
        var (walker, _, _) = Make.Box(w, "walker", new Vector2(9, 9), layer: "Units");
        Make.Box(w, "far", new Vector2(3, 0), layer: "Units");
        host.Step();

        // No step follows this move, so the query has to use the walker's current place: its box
        // now spans -0.3 to 0.7 in x.
        walker.MoveTo(0.2f, 0.1f); // moved since the last step: queries still see it
        var names = w.Physics.OverlapPointAll(new Vector2(0.1f, 0.1f), "Units").Select(a => a.Name).Order();
        Assert.Equal(new[] { "aura", "unit", "walker" }, names);

        Assert.Empty(w.Physics.OverlapPointAll(new Vector2(0.1f, 0.1f), "Nobody"));
        Assert.False(w.Layers.TryGetIndex("Nobody", out _)); // a query does not invent layers

        // The wider mask adds only "tree" to the three found before; "off" is disabled and "far"
        // begins at x 2.5.
        int both = w.Layers.Mask("Units", "Default");
        Assert.Equal(4, w.Physics.OverlapPointAll(new Vector2(0.1f, 0.1f), both).Count);
    }

    [Theory]
    [InlineData(-0.5f, -0.5f, true)]   // min corner belongs to the box
    [InlineData(0.5f, 0f, false)]      // max edge belongs to the neighbour
    [InlineData(0.49f, 0.49f, true)]
    public void Boxes_contain_their_min_edges_but_not_their_max_edges(float x, float y, bool inside)
    {
        var host = Make.Host();
        Make.Box(host.World, "box", Vector2.Zero);
        Assert.Equal(inside, host.World.Physics.OverlapPointAll(new Vector2(x, y), "Default").Count == 1);
    }

    [Fact]
    public void An_area_query_honours_the_mask_and_the_true_shape()
    {
        var host = Make.Host();
        var w = host.World;
        Make.Box(w, "inside", new Vector2(1, 1), layer: "Units");
        // Bounds start at 2.8, below the box's corner at 3, yet that corner is 0.85 from the
        // centre and the radius is 0.8.
        Make.Circle(w, "corner", new Vector2(3.6f, 3.6f), 0.8f, layer: "Units"); // bounds meet the box, the disc does not
        Make.Circle(w, "edge", new Vector2(3.5f, 1), 0.8f, layer: "Units");
        Make.Box(w, "ground", new Vector2(1, 1), layer: "Ground");
        var found = w.Physics.OverlapArea(new Vector2(0, 0), new Vector2(3, 3), w.Layers.Mask("Units"));
        Assert.Equal(new[] { "edge", "inside" }, found.Select(a => a.Name).Order());
        // corners given the wrong way round still make the same box
        Assert.Equal(2, w.Physics.OverlapArea(new Vector2(3, 3), new Vector2(0, 0), w.Layers.Mask("Units")).Count);
    }

    [Fact]
    public void Point_queries_on_a_grid_layer_report_the_cell_and_its_value()
    {
        var host = Make.Host();
        var w = host.World;
        // Cells are one unit wide, so a cell index is the floor of world position minus origin: x
        // 2.5 gives 12 and y 3.0 gives 13.
        var grid = w.Physics.AddTileGrid(new Vector2(-10, -10), 20, 20, "Terrain");
        grid.SetValue(12, 13, 4);

        Assert.True(grid.TryGetCell(new Vector2(2.5f, 3.0f), out int x, out int y, out int v));
        Assert.Equal((12, 13, 4), (x, y, v));
        Assert.True(w.Physics.TryGetCell(new Vector2(2.99f, 3.99f), "Terrain", out var cell));
        Assert.Equal(new TileCell(grid, 12, 13, 4), cell);
        Assert.False(w.Physics.TryGetCell(new Vector2(2.5f, 3.5f), "Default", out _));
        // World x 10 would be column 20, while valid columns run from 0 to 19.
        Assert.False(grid.TryGetCell(new Vector2(10f, 0), out _, out _, out _));   // just past the right edge
        // NaN has no cell, so the lookup must return false and not turn it into some index.
        Assert.False(grid.TryGetCell(new Vector2(float.NaN, 0), out _, out _));

        var cells = new List<TileCell>();
        Assert.Equal(1, w.Physics.OverlapPointCells(new Vector2(-10, -10), w.Layers.Mask("Terrain"), cells));
        // A cell that was never set reads as 0 and is still reported, and the grid's own minimum
        // corner belongs to cell (0, 0).
        Assert.Equal(new TileCell(grid, 0, 0, 0), cells[0]);
        Assert.Equal(0, w.Physics.OverlapPointCells(new Vector2(-10, -10), w.Layers.Mask("Default"), cells));
    }
}
