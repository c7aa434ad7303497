/*
 * Stages one scene of the running game, lets it settle without a window, then either steps on and
 * prints the state or shows it in a window. The order matters: the game is installed, its storage
 * cleared, the game scene loaded and stepped once, and only then is a scene staged, because the
 * staging code uses the controllers' static instances without null checks. Game data goes to a
 * temporary folder named after the process, which is deleted before a normal exit. The exit code
 * is 0 for success, 1 for a content or window error and 2 for a bad argument.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Engine.MonoGame;
using Isola.Game;
using Action = Isola.Game.Action;

// Usage: Isola.WorkShowcase [--scene work|village|construction|skirmish|machines|island|roads] [--age WoodAge|RockAge|MetalAge|ModernAge]
//                           [--frames N] [--screenshot FILE] [--zoom Z] [--headless] [--settle SECONDS (skirmish, machines)]
//                           [--lighting village|buildings|none] [--hour H] [--scouts N] [--size WxH]
long frames = 240; string? shot = null; int zoom = 8; bool headless = false; double skirmishSettle = 6;
string scene = "work"; var age = Age.Type.WoodAge;
DebugController.LightingMode? lighting = null; float? hour = null; int scouts = 0; int width = 1280, height = 720;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
        case "--zoom" when i + 1 < args.Length && int.TryParse(args[i + 1], out var z): zoom = z; i++; break;
        case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
        case "--headless": headless = true; break;
        // Parsed with the invariant culture, so 1.5 reads the same whatever the machine's locale.
        case "--settle" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var st) && st >= 0: skirmishSettle = st; i++; break;
        // A new scene needs its name both here and in the switch that stages it: a name missing
        // here is refused, while one missing there stages the work scene.
        case "--scene" when i + 1 < args.Length && args[i + 1] is "work" or "village" or "construction" or "skirmish" or "machines" or "wave" or "herd" or "island" or "roads": scene = args[++i]; break;
        case "--lighting" when i + 1 < args.Length && Enum.TryParse<DebugController.LightingMode>(args[i + 1], true, out var l): lighting = l; i++; break;
        // The value is a fraction from 0 up to, but not including, 1: 0.5 is accepted, while 12
        // fails the guard and exits with 2.
        case "--hour" when i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var h) && h >= 0 && h < 1: hour = h; i++; break;
        // The split has to give exactly two parts, as 800x600 does. TryParse writes straight into
        // width and height, but a failed parse falls to default and exits, so a half-read size is
        // not used.
        case "--size" when i + 1 < args.Length && args[i + 1].Split('x') is [var sw, var sh] && int.TryParse(sw, out width) && int.TryParse(sh, out height): i++; break;
        case "--scouts" when i + 1 < args.Length && int.TryParse(args[i + 1], out var sc) && sc >= 0: scouts = sc; i++; break;
        // Enum.TryParse also accepts bare numbers, even ones with no member behind them, so
        // IsDefined is needed to refuse those. The last test refuses ages beyond ModernAge.
        case "--age" when i + 1 < args.Length && Enum.TryParse<Age.Type>(args[i + 1], out var a) && Enum.IsDefined(a) && a <= Age.Type.ModernAge:
            age = a; i++; break;
        default: Console.Error.WriteLine($"work showcase: unknown or incomplete argument '{args[i]}' (scenes: work, village, construction, skirmish, machines, island, roads; ages: WoodAge, RockAge, MetalAge, ModernAge)"); return 2;
    }
}

var content = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
var data = Path.Combine(Path.GetTempPath(), "isola-work-showcase-" + Environment.ProcessId);
var world = new World(seed: 3);
using var scope = world.MakeCurrent();
string staged;
try
{
    IsolaGame.Install(world, new GameOptions(data, content, Dev: false, Seed: 3) { Lighting = lighting });
    GameController.instance!.ClearStorage();
    world.Scenes.Load(IsolaGame.GameScene);
    world.Step(1 / 60f);
    // The chosen scene returns a description that ends up in the headless report or the window
    // title. The machines, herd, island and work scenes take no age, so --age does not change how
    // they are staged.
    staged = scene switch
    {
        "village" => VillageScene.Stage(world, age, zoom),
        "construction" => ConstructionScene.Stage(world, age, zoom),
        "skirmish" => SkirmishScene.Stage(world, age, zoom),
        "machines" => MachinesScene.Stage(world, zoom),
        "wave" => OpponentScenes.Wave(world, age, zoom),
        "herd" => OpponentScenes.Herd(world, zoom),
        "island" => IslandScene.Stage(zoom),
        "roads" => RoadsScene.Stage(world, age, zoom),
        _ => WorkScene.Stage(world, zoom),
    };
    // Asked for an hour or a lighting mode: the scene as after the first building's message, the
    // daylight gone and the fog of war fallen. Otherwise the daylight of a new island stays.
    if (scene != "island" && (hour != null || lighting != null || scouts > 0)) Site.Nightfall();
    // The hour and the scouts are applied to the island scene too, although it skips Nightfall.
    if (hour is { } at) Site.SetHour(world, at);
    Site.SendScouts(scouts);
}
catch (ContentException e) { Console.Error.WriteLine(e.Message); return 1; }

// The staged scenes settle first (villagers spread out, the farm's animals reach it, the builder
// gets to work), so the shot does not hang on how fast the window's frames come.
var settle = new HeadlessHost(world);
// Only skirmish and machines use the --settle value. The work and island scenes get 0 and so are
// seen from their start.
settle.RunFor(scene switch { "village" or "roads" => 10, "construction" => 4, "skirmish" or "machines" => skirmishSettle, "wave" => 3, "herd" => 2, _ => 0 });

if (headless)
{
    // These steps come on top of the settling time, since the same host carries on with the same
    // world.
    settle.Step((int)frames);
    var b = BuildingsController.instance!;
    Console.WriteLine($"{staged}: buildings {b.buildings.Count} finished, {b.buildingsInBuild.Count} in build; roads {b.roads.Count} finished, {b.roadsInBuild.Count} in build; "
        + $"villagers {UnitsController.instance!.villagers.Count}, queue {UnitsController.instance.actions.Count}, wood {ResourcesController.instance!.wood}; "
        + $"army {UnitsController.instance.combatUnits.Count}, enemies {UnitsController.instance.cpuCombatUnits.Count}, slain {UnitsController.instance.enemiesSlain}");
    // The remainder by 1 keeps only the position within the current cycle, so a normalized time of
    // 2.25 prints as 0.250. A missing light or animator prints as an empty value.
    if (LightsController.instance is { } lc)
        Console.WriteLine($"lights: day at {lc.staticLightAnimator?.GetNormalizedTime(0) % 1:0.000}, colour {lc.staticLight?.GetColor().ToHex()}, "
            + $"static {(lc.staticLight?.IsLit ?? false ? "on" : "off")}, village light r {lc.mobileLight?.GetRadius():0.0} {lc.mobileLight?.GetColor().ToHex()}, paused {UiController.instance?.paused}, fog {(lc.fogLight?.IsActiveAndEnabled ?? false ? "on" : "off")}");
}
else
{
    // The host is disposed when this block ends, before the data folder is deleted below.
    using var host = new WindowHost(world, new WindowOptions { MaxFrames = frames, ScreenshotPath = shot, Title = "Isola: " + staged, Width = width, Height = height });
    try { host.Run(); }
    catch (InvalidOperationException e) { Console.Error.WriteLine($"work showcase: {e.Message} (try --headless, or run under xvfb-run)"); return 1; }
}
// A folder that can't be removed because of an IOException is left behind and does not change the
// exit code.
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

static class IslandScene
{
    /// <summary>A new island before the first campfire: the whole of it in daylight.</summary>
    public static string Stage(int zoom)
    {
        Site.SkipMessages();
        Site.Frame(Vector2.Zero, zoom);
        return "the island before settling";
    }
}

static class WorkScene
{
    /// <summary>A clearing on the plain with a campfire, trees, boulders and bushes, and villagers sent to each.</summary>
    public static string Stage(World world, int zoom)
    {
        var map = Map.instance!;
        Site.SkipMessages();
        // The offsets below are relative to this centre and reach 7 across and 4.5 up or down,
        // within the (9, 6) asked for here.
        var centre = Site.FindPlain(map, new Vector2(9, 6));
        var a = world.Assets;
        T Put<T>(string template, Vector2 at) where T : Behaviour =>
            world.Instantiate(a.Get<Template>(template)!, new Vector3(centre + at, 0)).GetBehaviour<T>()!;

        // The campfire is a bare object with a name and a position, assigned by hand because no
        // building is placed or finished in this scene.
        var fire = new GameObject(world, "Campfire") { LocalPosition = new Vector3(centre, 0) };
        BuildingsController.instance!.campfire = fire;
        var units = UnitsController.instance!;
        // Each entry pairs a target with an action that suits it and a priority. The villager
        // count follows the length of this array.
        var jobs = new (Usable target, Action.Type type, int priority)[]
        {
            (Put<Tree>("Tree_Big1", new(-6, 3)), Action.Type.Chop, 0),
            (Put<Tree>("Tree_Variant2_1", new(6, 3.5f)), Action.Type.Chop, 0),
            (Put<Boulder>("Boulder_Variant2_1", new(-6, -2.5f)), Action.Type.Mine, 0),
            (Put<Boulder>("Boulder_Variant1_2", new(7, -2)), Action.Type.Mine, 0),
            (Put<Bush>("Bush_Variant1", new(-1.5f, -4)), Action.Type.Harvest, 1),
            (Put<Bush>("Bush_Variant3", new(2.5f, 4.5f)), Action.Type.Mow, 0),
        };
        // The targets are instantiated directly, so they are entered in the map's lists by hand.
        // The bush to harvest is brought to full growth, while the one to mow has its growth
        // reset.
        foreach (var (t, type, _) in jobs)
        {
            if (t is Tree tree) map.trees.Add(tree);
            if (t is Boulder b) map.boulders.Add(b);
            if (t is Bush bush) { map.bushes.Add(bush); if (type == Action.Type.Harvest) bush.GrowthComplete(); else bush.ResetGrowth(); }
        }
        // The limit is raised before villagers are added. Six jobs make seven villagers, within
        // the ten extra places; a longer job list may need a larger raise.
        ResourcesController.instance!.SumMaxVillagers(10);
        for (int i = 0; i < jobs.Length + 1; i++) units.AddVillager();
        // A second pass, so that actions are queued only after the targets are registered, the
        // bushes prepared and the villagers added.
        foreach (var (t, type, priority) in jobs)
        {
            t.Use();
            var p = t.GameObject.WorldPosition;
            units.AddAction(new Action(type, new Vector2(p.X, p.Y), priority, t.GameObject));
        }
        Site.Frame(centre, zoom);
        return "villagers at work";
    }
}
