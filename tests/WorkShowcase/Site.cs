using System.Numerics;
using Isola.Engine;
using Isola.Game;
using Isola.Game.GameFlow.Storage;

/// <summary>What every scene needs: a stretch of plain, cleared ground, and buildings restored or placed as the game does it.</summary>
static class Site
{
    const string templatesFile = "content/templates/game/GameScreen.json";

    /// <summary>The welcome and the tutorial would pause the game over the scene.</summary>
    public static void SkipMessages()
    {
        var ui = UiController.instance!;
        while (ui.shownMessage != null) ui.HideMessagePanel();
    }

    /// <summary>The spot nearest the island's centre (on a 2-unit grid) whose rectangle of half size <paramref name="half"/> is all plain.</summary>
    public static Vector2 FindPlain(Map map, Vector2 half)
    {
        for (int r = 0; r < map.mapWidth / 2; r++)
            for (int dy = -r; dy <= r; dy++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dy) != r) continue; // the inside was tried at a smaller r
                    var c = new Vector2(dx * 2, dy * 2);
                    if (Count(map, c, half, "Plain") == Area(half)) return c;
                }
        return Vector2.Zero;
    }

    /// <summary>
    /// Grass wide enough for a village: a rectangle all plain or forest (both are buildable), as
    /// much of it open plain as the island has; the nearest the centre among equals. The island's
    /// plains are small, so a village reaches into the forest round it, like a player's does.
    /// </summary>
    public static Vector2 FindOpenGround(Map map, Vector2 half)
    {
        var best = Vector2.Zero;
        int bestPlain = -1;
        float bestDistance = float.MaxValue;
        for (int y = -map.mapHeight / 2; y < map.mapHeight / 2; y += 2)
            for (int x = -map.mapWidth / 2; x < map.mapWidth / 2; x += 2)
            {
                var c = new Vector2(x, y);
                if (Count(map, c, half, "Plain") is var plain && plain < bestPlain) continue;
                if (plain + Count(map, c, half, "Forest") != Area(half)) continue;
                float d = c.LengthSquared();
                if (plain == bestPlain && d >= bestDistance) continue;
                (best, bestPlain, bestDistance) = (c, plain, d);
            }
        if (bestPlain < 0) Console.Error.WriteLine($"work showcase: no grass {2 * half.X + 1} x {2 * half.Y + 1} units wide on this island; the scene stands at its centre");
        return best;
    }

    static int Area(Vector2 half) => (2 * (int)half.X + 1) * (2 * (int)half.Y + 1);

    static int Count(Map map, Vector2 c, Vector2 half, string region)
    {
        int n = 0;
        for (float y = -half.Y; y <= half.Y; y++)
            for (float x = -half.X; x <= half.X; x++)
                if (map.RegionAt(c + new Vector2(x, y)) == region) n++;
        return n;
    }

    /// <summary>Takes the island's own trees, bushes and boulders off the rectangle, as settlers would have cleared it.</summary>
    public static void Clear(Map map, Vector2 c, Vector2 half)
    {
        bool Inside(Behaviour b)
        {
            var p = b.GameObject.WorldPosition;
            return MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Y - c.Y) <= half.Y;
        }
        foreach (var t in map.trees.FindAll(Inside)) { map.trees.Remove(t); Behaviour.Destroy(t.GameObject); }
        foreach (var b in map.bushes.FindAll(Inside)) { map.bushes.Remove(b); Behaviour.Destroy(b.GameObject); }
        foreach (var b in map.boulders.FindAll(Inside)) { map.boulders.Remove(b); Behaviour.Destroy(b.GameObject); }
    }

    public static Template BuildingTemplate(Building.Type type) =>
        BuildingsController.instance!.GetBuildingTemplate(type)
        ?? throw new ContentException(templatesFile, "BuildingsController.buildingTemplates", $"no template of type {type}");

    /// <summary>A finished building, made again the way a saved game restores it.</summary>
    public static Building Finished(World world, Building.Type type, Vector2 at) =>
        Building.Instantiate(world, BuildingTemplate(type), Record(type, at), inBuild: false)
        ?? throw new ContentException(templatesFile, "BuildingsController.buildingTemplates", $"the {type} template holds no Building");

    /// <summary>A finished group (wheat field, farm), restored like a saved one.</summary>
    public static Group FinishedGroup(World world, Building.Type type, Vector2 at)
    {
        var template = BuildingsController.instance!.GetGroupTemplate(type)
            ?? throw new ContentException(templatesFile, "BuildingsController.groupTemplates", $"no template of type {type}");
        return Group.Instantiate(world, template, new GroupData { type = (int)type, position = new[] { at.X, at.Y } }, inBuild: false)
            ?? throw new ContentException(templatesFile, "BuildingsController.groupTemplates", $"the {type} template holds no Group");
    }

    static BuildingData Record(Building.Type type, Vector2 at) => new() { type = (int)type, complete = true, position = new[] { at.X, at.Y } };

    /// <summary>Restores as a saved game does: no sounds, no tutorial, nobody walks off to work in what was already built.</summary>
    public static void AsRestore(System.Action restore)
    {
        var ui = UiController.instance!;
        ui.loading = true;
        try { restore(); }
        finally { ui.loading = false; }
    }

    public static void Frame(Vector2 centre, int zoom)
    {
        var cam = Camera.Main!;
        cam.zoom = zoom;
        cam.Center = centre;
    }

    /// <summary>What dismissing the first building's message does: the static light fades and the village light takes the settlement.</summary>
    public static void Nightfall()
    {
        if (LightsController.instance is not { } lights || BuildingsController.instance is not { buildings.Count: > 0 }) return;
        lights.FadeStaticLight(false);
        lights.SetMobileLight();
    }

    /// <summary>Runs the day on to a fraction of it in one frame (0 morning, about 0.5 dusk, 0.7 deep night).</summary>
    public static void SetHour(World world, float hour)
    {
        if (LightsController.instance?.staticLightAnimator is not { } day) return;
        float speed = day.GetFloat(LightsController.daySpeedParameter);
        float now = day.GetNormalizedTime(0) % 1;
        float step = 1 / 60f;
        day.SetFloat(LightsController.daySpeedParameter, ((hour - now + 1) % 1) / step);
        world.Step(step);
        day.SetFloat(LightsController.daySpeedParameter, speed);
    }

    /// <summary>Villagers out beyond the village, each walking in its own circle of sight.</summary>
    public static void SendScouts(int count)
    {
        if (count <= 0 || UnitsController.instance is not { } units || BuildingsController.instance is not { buildings.Count: > 0 } b) return;
        var c = b.GetCenter();
        // Past the village light's edge, into the fog.
        float reach = Vector2.Distance(c, b.GetFartherBuilding(c)!.Position2) + b.buildings[0].sight + 4;
        ResourcesController.instance?.SumMaxVillagers(count);
        for (int i = 0; i < count; i++)
        {
            if (units.AddVillager() is not { } v) break;
            float a = MathF.PI * 2 * (i + 0.5f) / count;
            v.GameObject.WorldPosition = new Vector3(c + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.6f) * reach, 0);
        }
    }
}
