using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>
/// A finished village in one age, on the plain by the forest: the light point in the middle,
/// houses of both sizes, fields, a farm, the workshops, a barrack and a watchtower, and in the
/// modern age the hangar, the heliport and the shuttle; villagers stroll among them.
/// </summary>
static class VillageScene
{
    /// <summary>Grass under the buildings' feet, and the room kept clear of the island's own trees so none stands in a building.</summary>
    static readonly Vector2 ground = new(15, 7), cleared = new(17, 10);

    /// <summary>Feet positions from the centre: a back row of houses and workshops, the fire's row, a front row.</summary>
    static readonly (Building.Type type, float x, float y)[] layout =
    {
        (Building.Type.Sawmill, -12.5f, 6), (Building.Type.LargeHouse, -7.5f, 6), (Building.Type.SmallHouse, -3, 6.5f),
        (Building.Type.Windmill, 1, 6.5f), (Building.Type.LargeHouse, 5.5f, 6), (Building.Type.SmallHouse, 10, 6.5f),
        (Building.Type.Mine, 13.5f, 6),
        (Building.Type.SmallHouse, -7, 1.5f), (Building.Type.LightPoint, 0, 1.5f), (Building.Type.Barrack, 7, 1.5f),
        (Building.Type.Turret, 12.5f, 1.5f),
        (Building.Type.Quarry, -6, -4.5f),
    };
    static readonly (Building.Type type, float x, float y)[] modernLayout =
    {
        (Building.Type.Hangar, 1, -5.5f), (Building.Type.Heliport, 6.5f, -5.5f), (Building.Type.Shuttle, 12, -6),
    };
    static readonly (Building.Type type, float x, float y)[] groups =
    {
        (Building.Type.WheatField, -12, 1), (Building.Type.Farm, -11.5f, -6.5f),
    };
    /// <summary>Before the modern age, fields where the hangar, heliport and shuttle will stand.</summary>
    static readonly (Building.Type type, float x, float y)[] earlyGroups =
    {
        (Building.Type.WheatField, 3, -6), (Building.Type.WheatField, 7, -6), (Building.Type.WheatField, 11, -6),
    };
    const int strollers = 8;

    public static string Stage(World world, Age.Type age, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        var centre = Site.FindOpenGround(map, ground);
        Site.Clear(map, centre, cleared);
        // The age comes first: an upgradable building takes the village's age when it is made.
        UiController.instance!.age = age;
        bool modern = age == Age.Type.ModernAge;
        var buildings = modern ? layout.Concat(modernLayout) : layout;
        var fields = modern ? groups : groups.Concat(earlyGroups);
        Site.AsRestore(() =>
        {
            foreach (var (type, x, y) in buildings) Site.Finished(world, type, centre + new Vector2(x, y));
            foreach (var (type, x, y) in fields) Site.FinishedGroup(world, type, centre + new Vector2(x, y));
        });
        // Ripe wheat reads as a field from afar; a fresh one is bare ground.
        foreach (var field in BuildingsController.instance!.wheatFields) field.GrowthComplete();
        var units = UnitsController.instance!;
        for (int i = 0; i < strollers; i++) units.AddVillager();
        Site.Frame(centre + new Vector2(0, 1.5f), zoom);
        return $"village in {age} at {centre}";
    }
}
