using System.Numerics;
using Isola.Engine;
using Isola.Game;

/// <summary>
/// A skirmish on open ground: a dozen of each of the player's fighters, in ranks on the left, with
/// watch towers, tanks and helicopters among them, sent against as many of the
/// barbarians' axe warriors coming from the right.
/// </summary>
static class SkirmishScene
{
    public static readonly string[] playerKinds = { "Lancer", "Archer", "Swordsman", "ArmoredSwordsman", "Knight", "ArmoredKnight", "Soldier" };
    const int perKind = 12;
    /// <summary>The machines: fewer of them, behind the ranks; they come in only from the modern age.</summary>
    public static readonly (string kind, int count)[] vehicles = { ("Tank", 4), ("Helicopter", 3) };
    public const int turrets = 3;
    const string enemyKind = "AxeWarrior";

    public static string Stage(World world, Age.Type age, int zoom)
    {
        Site.SkipMessages();
        var map = Map.instance!;
        var centre = Site.FindOpenGround(map, new Vector2(15, 9));
        Site.Clear(map, centre, new Vector2(24, 14));
        UiController.instance!.age = age;
        var units = UnitsController.instance!;
        units.firstWaveSize = -1; // no victory message pausing the fight when the first few fall
        ResourcesController.instance!.SumMaxVillagers(playerKinds.Length * perKind + vehicles.Sum(v => v.count) * 2);
        // Nobody of the village is about: the fighters are all there is, and nobody is born or starves meanwhile.
        DebugController.instance!.births = false;
        // Nor does a message about the first slain pause the fight.
        DebugController.instance.messagePanel = false;
        int n = 0;
        Site.AsRestore(() =>
        {
            for (int k = 0; k < playerKinds.Length; k++)
                for (int i = 0; i < perKind; i++)
                {
                    var at = centre + new Vector2(-11 - 1.6f * (i % 3) - (k % 2) * 0.8f, -9 + k * 2.6f + (i / 3) * 0.6f);
                    var u = world.Instantiate(Template(world, playerKinds[k]), new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
                    u.recruit!.PrepareRecruit(null);
                    u.CompleteRecruit();
                    n++;
                }
            if (age >= Age.Type.ModernAge)
                for (int k = 0; k < vehicles.Length; k++)
                    for (int i = 0; i < vehicles[k].count; i++)
                    {
                        var at = centre + new Vector2(-7 - 2f * (i % 2), -9 + k * 10 + i * 2.4f);
                        var u = world.Instantiate(Template(world, vehicles[k].kind), new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
                        u.recruit!.PrepareRecruit(null);
                        u.CompleteRecruit();
                        n++;
                    }
            for (int i = 0; i < turrets; i++) Site.Finished(world, Building.Type.Turret, centre + new Vector2(-4, -8 + i * 7));
        });
        var enemy = Template(world, enemyKind);
        for (int i = 0; i < n; i++)
        {
            var at = centre + new Vector2(9 + 1.2f * (i % 6), -9 + (i / 6) * 1.3f);
            var e = units.AddEnemyUnit(enemy, at)!;
            e.GameObject.WorldPosition = new Vector3(at, 0);
        }
        // In combat mode idle fighters stroll where they stand instead of heading home.
        UiController.instance!.SetMode("Combat");
        units.Combat(centre + new Vector2(2, 0));
        Site.Frame(centre, zoom);
        return $"skirmish of {n} against {n} at {centre}";
    }

    static Template Template(World world, string name) =>
        world.Assets.Get<Template>(name) ?? throw new ContentException("content/templates/units/army", name, "no such unit template");
}
