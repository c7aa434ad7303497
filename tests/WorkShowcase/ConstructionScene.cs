using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>
/// A large house going up beside the campfire: placed and paid as the player does it, its
/// construction task taken by the nearest villager, whose work runs the site's animation and smoke.
/// </summary>
static class ConstructionScene
{
    static readonly Vector2 ground = new(9, 6);

    public static string Stage(World world, Age.Type age, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        var centre = Site.FindOpenGround(map, ground);
        Site.Clear(map, centre, ground + new Vector2(2, 3));
        UiController.instance!.age = age;
        Site.AsRestore(() => Site.Finished(world, Building.Type.LightPoint, centre + new Vector2(-4, 0)));
        // Framed first: the cost markers stand where the camera showed the site when it was paid.
        Site.Frame(centre, zoom);

        // The phantom the player drags from the button (paid for: it shows white, not red) for a
        // moment, then lets go where it fits.
        var house = world.Instantiate(Site.BuildingTemplate(Building.Type.LargeHouse), new Vector3(centre + new Vector2(2, 0), 0)).GetBehaviour<Building>()
            ?? throw new ContentException("content/templates/buildings/LargeHouse.json", "behaviours", "no Building behaviour");
        var cost = house.GetProp();
        var ledger = ResourcesController.instance!;
        ledger.SumWood(cost.wood); ledger.SumRock(cost.rock); ledger.SumMetal(cost.metal);
        for (int i = 0; i < 10; i++) world.Step(1 / 60f);
        BuildingsController.instance!.PrepareBuild(house);

        // The campfire's two: one takes the construction task, the other strolls.
        var units = UnitsController.instance!;
        for (int i = 0; i < 2; i++) units.AddVillager();
        return $"large house in build in {age} at {centre}";
    }
}
