namespace Isola.Game.Island;

/// <summary>Which tile of a region a cell shows, from the sides that border lower terrain.</summary>
public enum EdgeTile { Tile0, SW, SE, NW, NE, S, WNS, ENS, SWE, NWE, NSWE }

/// <summary>Classification of height values into regions, and the edge-tile table.</summary>
public static class Terrain
{
    /// <summary>
    /// The region of a value: scanning from the lowest region (last) up, the first whose height
    /// is at least the value. -1 when none qualifies.
    /// </summary>
    public static int Classify(float value, IReadOnlyList<float> regionHeights)
    {
        for (int t = regionHeights.Count - 1; t >= 0; t--)
            if (value <= regionHeights[t]) return t;
        return -1;
    }

    /// <summary>The first row of the edge table that applies, given which neighbours are lower.</summary>
    public static EdgeTile PickEdge(bool w, bool e, bool s, bool n)
    {
        if (w && e && s && n) return EdgeTile.NSWE;
        if (w && s && n) return EdgeTile.WNS;
        if (e && s && n) return EdgeTile.ENS;
        if (w && e && s) return EdgeTile.SWE;
        if (w && e && n) return EdgeTile.NWE;
        if (w && s) return EdgeTile.SW;
        if (e && s) return EdgeTile.SE;
        if (w && n) return EdgeTile.NW;
        if (e && n) return EdgeTile.NE;
        if (s) return EdgeTile.S;
        return EdgeTile.Tile0;
    }
}
