using System.Diagnostics;
using Isola.Engine;
using Isola.Game;

namespace Isola.Bench;

/// <summary>Where the content load of a launch goes, in one fresh process.</summary>
public sealed class ContentLoadBench : IBenchRunner
{
    public string Name => "content";
    public string Description => "the content load of one launch, phase by phase";

    public int Run(string[] args)
    {
        var dir = ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException("no content folder found");
        var assets = new AssetLibrary();
        var sw = Stopwatch.StartNew();
        void Phase(string name, System.Action a) { sw.Restart(); a(); Console.WriteLine($"{name,-12} {sw.Elapsed.TotalMilliseconds,8:F1} ms"); }
        Phase("texts", () => InterfaceTexts.Load(dir, assets));
        ArtBook book = null!;
        Phase("art parse", () => book = ArtBook.LoadDirectory(Path.Combine(dir, "art")));
        Phase("art render", () => ArtPipeline.Build(book, assets));
        Phase("sounds", () => AudioContent.LoadSounds(Path.Combine(dir, "sounds"), assets));
        Phase("music", () => AudioContent.LoadMusic(Path.Combine(dir, "music"), assets));
        Phase("font", () => PixelFont.Load(Path.Combine(dir, "fonts", "pixel.json"), assets));
        Phase("animators", () => AnimatorController.LoadDirectory(Path.Combine(dir, "animators"), assets));
        Phase("templates", () => TemplateLoader.LoadDirectory(Path.Combine(dir, "templates"), assets, IsolaGame.Types));
        Phase("messages", () => MessageTexts.Load(dir, assets));
        return 0;
    }
}
