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

        // The art (made or read from the cache) and then the animators, which refer to its sprites,
        // load on another thread beside the sounds, music and font: neither side refers to the other.
        var art = new AssetLibrary();
        ContentException? artProblem = null, animatorProblem = null, soundProblem = null;
        var drawing = Task.Run(() =>
        {
            try { if (Directory.Exists(Sub("art"))) ArtPipeline.LoadDirectory(Sub("art"), art, cache); StartupTrace.Mark("art"); }
            catch (ContentException e) { artProblem = e; return; }
            try { if (Directory.Exists(Sub("animators"))) AnimatorController.LoadDirectory(Sub("animators"), art); StartupTrace.Mark("animators"); }
            catch (ContentException e) { animatorProblem = e; }
        });
        try
        {
            if (Directory.Exists(Sub("sounds"))) AudioContent.LoadSounds(Sub("sounds"), assets, cache);
            StartupTrace.Mark("sounds");
            if (Directory.Exists(Sub("music"))) AudioContent.LoadMusic(Sub("music"), assets, cache);
            StartupTrace.Mark("music");
            var font = Path.Combine(Sub("fonts"), "pixel.json");
            if (File.Exists(font)) PixelFont.Load(font, assets);
            StartupTrace.Mark("font");
        }
        catch (ContentException e) { soundProblem = e; }
        drawing.GetAwaiter().GetResult();
        // Several broken files: the one an orderly load would have met first is reported.
        if ((artProblem ?? soundProblem ?? animatorProblem) is { } problem) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(problem);
        assets.AddAll(art);
        if (Directory.Exists(Sub("templates"))) TemplateLoader.LoadDirectory(Sub("templates"), assets, types);
        StartupTrace.Mark("templates");
        return assets;
    }

    /// <summary>What one parse gave: its value or the exception it threw, rethrown by <see cref="Get"/>.</summary>
    internal readonly struct Parsed<T>
    {
        readonly T value;
        readonly System.Runtime.ExceptionServices.ExceptionDispatchInfo? problem;
        public Parsed(T value) { this.value = value; problem = null; }
        public Parsed(Exception e) { value = default!; problem = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        public T Get() { problem?.Throw(); return value; }
    }

    /// <summary>
    /// Runs <paramref name="parse"/> for 0 … count − 1 on the thread pool, the largest
    /// <paramref name="sizes"/> first and one at a time, so the one big file does not start last
    /// and keep the rest waiting. Nothing is thrown here: the caller takes the results in order,
    /// so a load reports the same first problem as one done file after file.
    /// </summary>
    internal static Parsed<T>[] ParseEach<T>(int count, Func<int, T> parse, IReadOnlyList<long>? sizes = null)
    {
        var results = new Parsed<T>[count];
        var order = Enumerable.Range(0, count).ToArray();
        if (sizes != null) Array.Sort(order, (a, b) => sizes[b].CompareTo(sizes[a]));
        var work = System.Collections.Concurrent.Partitioner.Create(order, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(work, i =>
        {
            try { results[i] = new Parsed<T>(parse(i)); }
            catch (Exception e) { results[i] = new Parsed<T>(e); }
        });
        return results;
    }

    /// <summary>Each file's length, 0 when it cannot be asked (the read reports that).</summary>
    internal static long[] SizesOf(IReadOnlyList<string> files)
    {
        var sizes = new long[files.Count];
        for (int i = 0; i < sizes.Length; i++)
        {
            try { sizes[i] = new FileInfo(files[i]).Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return sizes;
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
