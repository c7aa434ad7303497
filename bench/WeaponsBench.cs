using System.Diagnostics;
using System.Numerics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>
/// What flying bullets and explosions add to a frame of the battle bench's 200 against 200: the
/// same battle twice, once as it is and once with 300 bullets kept in flight across the field and
/// 20 explosions kept going off among the fighters (new ones fired as the old land, which is part
/// of the cost). The bullets never hurt and the blasts have no power, so the battle runs the same.
/// Run: <c>dotnet run -c Release --project bench -- weapons</c>. Goal: at most 1 ms added.
/// </summary>
public sealed class WeaponsBench : IBenchRunner
{
    public string Name => "weapons";
    public string Description => "300 bullets in flight and 20 explosions over the 200-a-side battle (goal: at most 1 ms added to its frame)";

    const int perSide = 200, bullets = 300, explosions = 20, frames = 600;

    public int Run(string[] args)
    {
        var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        IsolaGame.LoadContent(content);
        // Warm-up of both kinds (the first runs pay for compiling), then both in turn, three times
        // each, keeping the fastest of each: what is left is the work, not the machine's moods.
        FrameCost(content, weapons: false, frames: 120);
        FrameCost(content, weapons: true, frames: 120);
        double battle = double.MaxValue, armed = double.MaxValue;
        int flying = 0, blasts = 0;
        for (int round = 0; round < 3; round++)
        {
            battle = Math.Min(battle, FrameCost(content, weapons: false, frames).ms);
            var run = FrameCost(content, weapons: true, frames);
            armed = Math.Min(armed, run.ms);
            (flying, blasts) = (run.flying, run.blasts);
        }
        Console.WriteLine($"battle of {perSide} a side: {battle,7:F3} ms a frame");
        Console.WriteLine($"  with {flying} bullets in flight and {blasts} explosions: {armed,7:F3} ms a frame, {armed - battle,6:F3} ms added (goal 1 ms)");
        return 0;
    }

    static (double ms, int flying, int blasts) FrameCost(string content, bool weapons, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "isola-bench-weapons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (world, host) = BattleBench.Stage(dir, content, perSide);
            using var scope = world.MakeCurrent();
            var units = UnitsController.instance!;
            var bulletTemplate = world.Assets.Get<Template>("Bullet")!;
            var blastTemplate = world.Assets.Get<Template>("ShellBlast")!;
            var rng = new SeededRandom(11);
            // A row of guns far to the left of the field: their bullets cross it in about two seconds.
            var guns = new Gun[10];
            for (int i = 0; i < guns.Length; i++)
            {
                var o = new GameObject(world, "BenchGun") { WorldPosition = new Vector3(-40, -20 + 4 * i, 0) };
                guns[i] = o.AddBehaviour<Gun>();
                guns[i].bulletTemplate = bulletTemplate;
                guns[i].precision = 0;
            }
            var inFlight = new List<Bullet>();
            var going = new List<Explosion>();
            int seen = 0, seenBlasts = 0;
            void TopUp()
            {
                inFlight.RemoveAll(b => b.IsDestroyed);
                going.RemoveAll(e => e.IsDestroyed);
                var enemies = units.cpuCombatUnits;
                while (inFlight.Count < bullets && enemies.Count > 0)
                    inFlight.Add(guns[rng.Range(0, guns.Length)].Fire(enemies[rng.Range(0, enemies.Count)], Vector2.One, null)!);
                while (going.Count < explosions)
                {
                    var at = new Vector3(rng.Range(-12f, 12f), rng.Range(-20f, 20f), 0);
                    var e = world.Instantiate(blastTemplate, at).GetBehaviour<Explosion>()!;
                    e.power = 0;
                    e.Play(null);
                    going.Add(e);
                }
            }
            if (weapons) { TopUp(); host.Step(); }
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++)
            {
                if (weapons) TopUp();
                host.Step();
                if (f % 30 != 0) continue;
                seen += inFlight.Count(b => !b.IsDestroyed);
                seenBlasts += going.Count(e => !e.IsDestroyed);
            }
            double ms = sw.Elapsed.TotalMilliseconds / frames;
            int samples = (frames + 29) / 30;
            return (ms, seen / samples, seenBlasts / samples);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
