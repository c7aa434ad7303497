using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// One frame of a battle on the full island: N of the player's fighters (swordsmen and archers)
/// against N axe warriors a few units apart, on a front as long as the hosts are large, for N = 50 to 400, so the cost per
/// unit shows whether it stays linear. Run: <c>dotnet run -c Release --project bench -- battle</c>.
/// Goal: 200 against 200 within 3 ms.
/// </summary>
public sealed class BattleBench : IBenchRunner
{
    public string Name => "battle";
    public string Description => "battle frame with 50-400 fighters a side (goal: 200 against 200 within 3 ms, linear)";

    public int Run(string[] args)
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        IsolaGame.LoadContent(content);
        FrameCost(content, 50); // warm-up: the first run pays for compiling
        double? last = null;
        foreach (int n in new[] { 50, 100, 200, 400 })
        {
            var (ms, alive) = FrameCost(content, n);
            var ratio = last is { } l ? $", {ms / l,4:F2}× the half" : "";
            Console.WriteLine($"{n,4} against {n,4}: {ms,7:F3} ms a frame, {ms * 1000 / (2 * n),6:F2} µs a fighter{ratio} ({alive} still standing after the run)");
            last = ms;
        }
        return 0;
    }

    static (double ms, int alive) FrameCost(string content, int perSide)
    {
        var dir = Path.Combine(Path.GetTempPath(), "isola-bench-battle-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (world, host) = Stage(dir, content, perSide);
            using var scope = world.MakeCurrent();
            var units = UnitsController.instance!;
            const int frames = 600;
            var sw = Stopwatch.StartNew();
            host.Step(frames);
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            return (ms, units.combatUnits.Count + units.cpuCombatUnits.Count);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The battle of <paramref name="perSide"/> against as many, run for two seconds so it is under way.</summary>
    public static (World world, HeadlessHost host) Stage(string dir, string content, int perSide)
    {
        var world = GameScene.Start(content, dir);
        using var scope = world.MakeCurrent();
        DebugController.instance!.births = false;
        var ui = UiController.instance!;
        ResourcesController.instance!.SumMaxVillagers(perSide);
        var units = UnitsController.instance!;
        units.firstWaveSize = -1; // no message pausing the fight
        var swordsman = world.Assets.Get<Template>("Swordsman")!;
        var archer = world.Assets.Get<Template>("Archer")!;
        var axe = world.Assets.Get<Template>("AxeWarrior")!;
        var rng = new SeededRandom(4);
        // Two hosts facing each other a few units apart on a front that grows with their size (40 units
        // for 200 a side), so the crowd is as dense at every size: twice the fighters, twice the work.
        float half = perSide / 10f;
        ui.loading = true;
        for (int i = 0; i < perSide; i++)
        {
            var at = new Vector2(rng.Range(-12f, -2f), rng.Range(-half, half));
            var u = world.Instantiate(i % 3 == 0 ? archer : swordsman, new Vector3(at, 0)).GetBehaviour<CombatUnit>()!;
            u.recruit!.PrepareRecruit(null);
            u.CompleteRecruit();
            u.health *= 20; // long enough a fight to measure
        }
        ui.loading = false;
        for (int i = 0; i < perSide; i++)
        {
            var at = new Vector2(rng.Range(2f, 12f), rng.Range(-half, half));
            var e = units.AddEnemyUnit(axe, at)!;
            e.GameObject.WorldPosition = new Vector3(at, 0);
            e.health *= 20;
        }
        units.Combat(Vector2.Zero);
        var host = new HeadlessHost(world);
        host.Step(120);
        return (world, host);
    }
}
