using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>
/// The machines being recruited in the modern age: a hangar with a tank just joined beside it and a
/// heliport whose helicopter waits on the pad while its pilot walks over; `--settle` picks the moment
/// (about 0.3 s: the pilot on his way; 1.5 s: the take-off; 4 s: in the air).
/// </summary>
static class MachinesScene
{
    public static string Stage(World world, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        var centre = Site.FindOpenGround(map, new Vector2(9, 6));
        Site.Clear(map, centre, new Vector2(11, 8));
        UiController.instance!.age = Age.Type.ModernAge;
        DebugController.instance!.births = false;
        UnitsController.instance!.firstWaveSize = -1;
        ResourcesController.instance!.SumMaxVillagers(10);
        Recruiter? hangar = null, heliport = null;
        Site.AsRestore(() =>
        {
            Site.Finished(world, Building.Type.LightPoint, centre + new Vector2(0, 3));
            hangar = (Recruiter)Site.Finished(world, Building.Type.Hangar, centre + new Vector2(-5, -1));
            heliport = (Recruiter)Site.Finished(world, Building.Type.Heliport, centre + new Vector2(4, -1));
        });
        for (int i = 0; i < 3; i++) UnitsController.instance!.AddVillager();
        var tank = world.Instantiate(world.Assets.Get<Template>("Tank")!, new Vector3(centre, 0)).GetBehaviour<CombatUnit>()!;
        var helicopter = world.Instantiate(world.Assets.Get<Template>("Helicopter")!, new Vector3(centre, 0)).GetBehaviour<CombatUnit>()!;
        // Queued as a drop on their recruiters queues them, but nobody has to walk in to crew them.
        Site.AsRestore(() =>
        {
            tank.recruit!.PrepareRecruit(hangar);
            helicopter.recruit!.PrepareRecruit(heliport);
        });
        Site.Frame(centre, zoom);
        return $"a tank and a helicopter recruited at {centre}";
    }
}
