namespace Isola.Engine;

/// <summary>
/// Loads a content folder into an asset library, each kind after what it refers to: art (sprites),
/// sounds and music, fonts, animator controllers, then templates. A broken file stops the load with a
/// <see cref="ContentException"/> that names the file and the field.
/// </summary>
public static class ContentLoader
{
    /// <param name="cache">Where generated art and sounds are kept between launches; none makes them every time.</param>
    public static AssetLibrary LoadAll(string contentDir, BehaviourTypes types, AssetLibrary? into = null, ContentCache? cache = null)
    {
        if (!Directory.Exists(contentDir)) throw new ContentException(contentDir, "", "the content folder is missing");
        var assets = into ?? new AssetLibrary();
        string Sub(string name) => Path.Combine(contentDir, name);

        // The art is made (or read from the cache) beside the sounds: neither refers to the other.
        var art = new AssetLibrary();
        var drawing = Directory.Exists(Sub("art")) ? Task.Run(() => ArtPipeline.LoadDirectory(Sub("art"), art, cache)) : null;
        ContentException? soundProblem = null;
        try
        {
            if (Directory.Exists(Sub("sounds"))) AudioContent.LoadSounds(Sub("sounds"), assets, cache);
            if (Directory.Exists(Sub("music"))) AudioContent.LoadMusic(Sub("music"), assets, cache);
        }
        catch (ContentException e) { soundProblem = e; }
        // A broken recipe of each kind: the art's is reported, as when the art loaded first.
        drawing?.GetAwaiter().GetResult();
        if (soundProblem != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(soundProblem);
        assets.AddAll(art);
        var font = Path.Combine(Sub("fonts"), "pixel.json");
        if (File.Exists(font)) PixelFont.Load(font, assets);
        if (Directory.Exists(Sub("animators"))) AnimatorController.LoadDirectory(Sub("animators"), assets);
        if (Directory.Exists(Sub("templates"))) TemplateLoader.LoadDirectory(Sub("templates"), assets, types);
        return assets;
    }

    /// <summary>The content folder next to the executable, or the nearest one above it (a source checkout).</summary>
    public static string? FindContentDir(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "templates")) || Directory.Exists(Path.Combine(candidate, "art"))) return candidate;
        }
        return null;
    }
}
