using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>The opponent at work: a wave of its age reaching the village, and a snow herd out on its snowfield.</summary>
static class OpponentScenes
{
    /// <summary>The village of the age with a few of its fighters, and that age's last wave coming out of the forest east of it.</summary>
    public static string Wave(World world, Age.Type age, int zoom)
    {
        var staged = VillageScene.Stage(world, age, zoom);
        // The first blow's message would pause the scene.
        DebugController.instance!.messagePanel = false;
        var cpu = CpuController.instance ?? throw new ContentException("content/templates/game/GameScreen.json", "CpuController", "the game screen has no opponent");
        var units = UnitsController.instance!;
        var centre = Camera.Main!.Center;
        var list = cpu.GetAgeWaves();
        if (list.Length == 0) throw new ContentException("content/templates/game/GameScreen.json", "CpuController", $"no waves for {age}");
        ResourcesController.instance!.SumMaxVillagers(8);
        var rows = UiController.instance!.unitsBtns;
        var offered = rows[Math.Clamp((int)age, 0, rows.Length - 1)].entries.Select(e => e.buildable).OfType<Template>().ToList();
        Site.AsRestore(() =>
        {
            for (int i = 0; i < 6 && offered.Count > 0; i++)
            {
                var at = centre + new Vector2(4 + (i % 3) * 1.4f, -2.5f - (i / 3) * 1.2f);
                var u = world.Instantiate(offered[i % offered.Count], new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
                u.recruit!.PrepareRecruit(null);
                u.CompleteRecruit();
            }
        });
        foreach (var t in list[^1].units)
        {
            var e = units.AddEnemyUnit(t, centre + new Vector2(19, -1))!;
            e.walkSpeed = Math.Max(e.walkSpeed, 3);
        }
        UiController.instance!.SetMode("Combat");
        units.Combat(centre + new Vector2(14, -1));
        Site.Frame(centre + new Vector2(8, 0), zoom);
        return $"{staged}, its last wave of {list[^1].units.Length} coming";
    }

    /// <summary>The first herd that has bears or a mammoth in it, come out of the island's snow.</summary>
    public static string Herd(World world, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        var cpu = CpuController.instance ?? throw new ContentException("content/templates/game/GameScreen.json", "CpuController", "the game screen has no opponent");
        if (!map.HasSnow()) return "an island without snow: no herd";
        var herd = cpu.snowHerds.LastOrDefault() ?? throw new ContentException("content/templates/game/GameScreen.json", "CpuController.snowHerds", "no herds");
        var units = UnitsController.instance!;
        var spot = map.GetSnowPosition();
        foreach (var wave in cpu.snowHerds.Skip(cpu.snowHerds.Length - 2))
            foreach (var t in wave.units) units.AddEnemyUnit(t, spot, spot);
        Site.Frame(spot, zoom);
        return $"a herd on the snow at {spot}";
    }
}
