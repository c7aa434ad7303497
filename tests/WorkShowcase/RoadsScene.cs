using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>
/// A village on both sides of a stretch of water, its refuges and recruiters finished one after
/// another as a player would, so the game lays its roads between them; the first road crosses the
/// water on a bridge. The roads are shown finished.
/// </summary>
static class RoadsScene
{
    /// <summary>
    /// Feet positions from the crossing, in the order they are finished: the campfire (a refuge
    /// too) and the first house join across the water, the rest join the nearest of what stands.
    /// </summary>
    static readonly (Building.Type type, float x, float y)[] layout =
    {
        (Building.Type.LightPoint, -9, 0), (Building.Type.SmallHouse, 9, 6),
        (Building.Type.Barrack, -14, 6), (Building.Type.LargeHouse, -8, 10),
        (Building.Type.Stable, 15, 0), (Building.Type.LargeHouse, 14, 11),
        (Building.Type.SmallHouse, -15, -5), (Building.Type.SmallHouse, 7, -6),
    };
    static readonly (Building.Type type, float x, float y)[] modernLayout =
    {
        (Building.Type.Hangar, -3, 14), (Building.Type.Heliport, 20, 6),
    };
    static readonly (Building.Type type, float x, float y)[] others =
    {
        (Building.Type.Windmill, 19, -5), (Building.Type.Sawmill, -20, 1),
    };
    const int strollers = 8;

    static bool Land(string? region) => region is "Plain" or "Forest" or "Beach";
    static bool Water(string? region) => region is "Shallow sea" or "Deep sea";

    /// <summary>Land under every building, and water across the first road's row: the spot nearest the island's centre.</summary>
    static Vector2? FindCrossing(Map map, IEnumerable<(Building.Type type, float x, float y)> spots)
    {
        Vector2? best = null;
        float bestD = float.MaxValue;
        for (int y = -map.mapHeight / 2 + 16; y < map.mapHeight / 2 - 16; y++)
            for (int x = -map.mapWidth / 2 + 24; x < map.mapWidth / 2 - 24; x++)
            {
                var c = new Vector2(x + 0.5f, y + 0.5f);
                if (c.LengthSquared() >= bestD) continue;
                // A channel: two to six cells of water across each row near the crossing.
                bool ok = true;
                for (int dy = -2; dy <= 2 && ok; dy++)
                {
                    int water = 0;
                    for (int dx = -5; dx <= 5; dx++) if (Water(map.RegionAt(c + new Vector2(dx, dy)))) water++;
                    ok = water is >= 2 and <= 6;
                }
                foreach (var (_, sx, sy) in spots)
                    for (int fy = 0; fy <= 2 && ok; fy++)
                        for (int fx = -2; fx <= 2 && ok; fx++)
                            ok = Land(map.RegionAt(c + new Vector2(sx + fx, sy + fy)));
                if (!ok) continue;
                best = c;
                bestD = c.LengthSquared();
            }
        return best;
    }

    public static string Stage(World world, Age.Type age, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        UiController.instance!.age = age;
        bool modern = age == Age.Type.ModernAge;
        var roadsFrom = modern ? layout.Concat(modernLayout).ToArray() : layout;
        var spots = roadsFrom.Concat(others).ToArray();
        var centre = FindCrossing(map, spots) ?? FindCrossing(map, roadsFrom.Take(2)) ?? Vector2.Zero;
        Site.Clear(map, centre, new Vector2(24, 16));

        var b = BuildingsController.instance!;
        Site.AsRestore(() => { foreach (var (type, x, y) in others) Site.Finished(world, type, centre + new Vector2(x, y)); });
        int placed = 0;
        foreach (var (type, x, y) in roadsFrom)
        {
            // Finished in silence, then joined as a finished building is in play.
            Building building = null!;
            Site.AsRestore(() => building = Site.Finished(world, type, centre + new Vector2(x, y)));
            if (placed++ > 0) b.PrepareRoad(building.Position2);
        }
        foreach (var road in b.roadsInBuild.ToArray()) road.CompleteBuild();
        UnitsController.instance!.actions.Clear();
        var units = UnitsController.instance;
        for (int i = 0; i < strollers; i++) units.AddVillager();
        Site.Frame(centre + new Vector2(0, 3), zoom);
        return $"roads in {age} at {centre}: {b.roads.Count} tiles";
    }
}
