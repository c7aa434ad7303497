/*
 * Checks two pure lookups as tables of cases: the region a height value falls into, and the edge
 * tile chosen from four neighbour flags.
 */
using Isola.Game.Island;

namespace Isola.Game.Tests.Island;

public class TerrainTests
{
    /// <summary>
    /// Classify returns an index into this array, so the order matters.
    /// </summary>
    static readonly float[] Heights = { 1f, 0.8f, 0.5f, 0.3f }; // highest first, the sea last

    /// <summary>
    /// A height includes its own value: 0.3 is still region 3, while 0.31 passes it and lands in
    /// region 2, whose height is 0.5. A value above the top height gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 3)]
    [InlineData(0.3f, 3)]
    [InlineData(0.31f, 2)]
    [InlineData(0.8f, 1)]
    [InlineData(1f, 0)]
    [InlineData(1.01f, -1)]
    public void Cells_take_the_lowest_region_whose_height_reaches_them(float value, int region)
        => Assert.Equal(region, Terrain.Classify(value, Heights));

    /// <summary>
    /// The flags come as west, east, south, north. North counts only beside another matching flag:
    /// alone it gives the plain tile, and with south alone it changes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, EdgeTile.NSWE)]
    [InlineData(true, false, true, true, EdgeTile.WNS)]
    [InlineData(false, true, true, true, EdgeTile.ENS)]
    [InlineData(true, true, true, false, EdgeTile.SWE)]
    [InlineData(true, true, false, true, EdgeTile.NWE)]
    [InlineData(true, false, true, false, EdgeTile.SW)]
    [InlineData(false, true, true, false, EdgeTile.SE)]
    [InlineData(true, false, false, true, EdgeTile.NW)]
    [InlineData(false, true, false, true, EdgeTile.NE)]
    [InlineData(false, false, true, true, EdgeTile.S)] // south and north only: the south edge
    [InlineData(false, false, true, false, EdgeTile.S)]
    [InlineData(true, true, false, false, EdgeTile.Tile0)] // west and east only: plain
    [InlineData(false, false, false, true, EdgeTile.Tile0)]
    [InlineData(false, false, false, false, EdgeTile.Tile0)]
    public void The_edge_table_takes_its_first_matching_row(bool w, bool e, bool s, bool n, EdgeTile tile)
        => Assert.Equal(tile, Terrain.PickEdge(w, e, s, n));
}
