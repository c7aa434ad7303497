/*
 * Builds the demo scene from the art, font and effect templates on disk, then either steps it
 * without a window and prints what a frame would hold, or runs it in a window and judges the
 * captured frame. The assets have to be in world.Assets before ShowcaseScene.Build looks its
 * sprites up. The exit code carries the result: 0 for success, 1 for content that fails to load, 2
 * for a bad argument, 3 for a missing or blank screenshot.
 */
using Isola.Engine;
using Isola.Engine.MonoGame;
using Isola.Showcase;

// Usage: Isola.Showcase [--frames N] [--screenshot FILE] [--headless]
long? frames = null; string? shot = null; bool headless = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, unreadable or non-positive count fails the guard, so the option itself falls
        // to default and exits with 2.
        case "--frames" when i + 1 < args.Length && long.TryParse(args[i + 1], out var n) && n > 0: frames = n; i++; break;
        case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
        case "--headless": headless = true; break;
        default: Console.Error.WriteLine($"showcase: unknown argument '{args[i]}'"); return 2;
    }
}

var contentDir = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
var world = new World(seed: 7);
using var scope = world.MakeCurrent();
try
{
    // Only what an engine scene can use: the art, the font and the effect templates.
    var assets = new AssetLibrary();
    ArtPipeline.LoadDirectory(Path.Combine(contentDir, "art"), assets);
    PixelFont.Load(Path.Combine(contentDir, "fonts", "pixel.json"), assets);
    TemplateLoader.LoadDirectory(Path.Combine(contentDir, "templates", "effects"), assets, new BehaviourTypes().Register(typeof(Behaviour).Assembly));
    world.Assets = assets;
}
catch (ContentException e) { Console.Error.WriteLine(e.Message); return 1; }
ShowcaseScene.Build(world);

if (headless)
{
    new HeadlessHost(world).Step((int)(frames ?? 60));
    var frame = new RenderFrame();
    frame.Build(world, Camera.Main);
    Console.WriteLine($"world quads {frame.WorldQuads.Count}, lights {frame.Lights.Count}, screen quads {frame.ScreenQuads.Count}");
    return 0;
}

using var host = new WindowHost(world, new WindowOptions { MaxFrames = frames, ScreenshotPath = shot, Title = "Isola showcase" });
ScreenshotService? shots = null;
// The service is fetched only once the host reports ready. If that yields no ScreenshotService,
// shots stays null and the check after Run ends in Fail.
host.Ready += _ => shots = world.Services.Get<IScreenshotService>() as ScreenshotService;
host.Run();
if (shot == null) return 0;
if (shots?.LastCapture is not { } capture) return Fail("no screenshot was taken");
if (ShotCheck.IsBlank(capture.Pixels, out var why)) return Fail(why);
Console.WriteLine($"showcase: screenshot {shot}: {why}");
return 0;

static int Fail(string why) { Console.Error.WriteLine($"showcase: screenshot looks blank: {why}"); return 3; }
