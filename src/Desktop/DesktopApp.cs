using Isola.Desktop.Scripting;
using Isola.Engine;
using Isola.Game;
using Isola.Game.GameFlow.Storage;

namespace Isola.Desktop;

/// <summary>
/// One run of the executable: reads the command line and the script, builds the world, runs it
/// headless or in the window, writes the final dump. Returns the process exit code.
/// </summary>
internal static class DesktopApp
{
    public const int Ok = 0;
    public const int Failed = 1;
    /// <summary>Bad command line or script: nothing was wrong with the game.</summary>
    public const int BadUsage = 2;

    /// <param name="afterInstall">Runs once the game is in the world, before the first frame (tests add probes here).</param>
    /// <param name="window">The window to use; the MonoGame window when null.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr,
        Action<World>? afterInstall = null, IWindowRunner? window = null)
    {
        DesktopOptions options;
        Script? script = null;
        string dataDir;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { stdout.WriteLine(CommandLine.Usage); return Ok; }
            // The real window opens while the content loads on another thread, started as early
            // as the command line allows; the game is installed once both are done, before the
            // first frame, and a broken file is reported the same way. Headless runs (and the
            // tests' windows) install first.
            if (!options.Headless && window == null) LoadContentInBackground(ContentDir, options.CacheDir ?? Platform.CacheFolder());
            if (options.ScriptPath != null) script = Script.Load(options.ScriptPath);
            if (options.DumpPath != null) RequireFolderOf(options.DumpPath, "--dump");
            if (options.ScreenshotPath != null) RequireFolderOf(options.ScreenshotPath, "--screenshot");
            dataDir = PrepareDataDir(options.DataDir);
        }
        catch (UsageException e) { return Fail(stderr, e.Message, BadUsage); }
        catch (ScriptException e) { return Fail(stderr, e.Message, BadUsage); }
        catch (DataDirException e) { return Fail(stderr, e.Message, Failed); }

        // One copy of the game per save folder, held until the run ends.
        using var folderLock = DataFolderLock.TryAcquire(Path.Combine(dataDir, "data"), out var lockProblem);
        if (folderLock == null) return Fail(stderr, $"--data-dir {dataDir}: {lockProblem}", Failed);

        var world = new World(options.Seed);
        using var scope = world.MakeCurrent();
        StateDump.Of(world);
        var gameOptions = new GameOptions(dataDir, ContentDir, options.Dev, world.Random.Seed)
        {
            MapPreview = options.MapPreview is { } mode ? Enum.Parse<Map.DrawMode>(mode) : null,
            Lighting = options.Lighting is { } lighting ? Enum.Parse<DebugController.LightingMode>(lighting, ignoreCase: true) : null,
            EdgeScroll = options.EdgeScroll,
            FrameCapGiven = options.FpsGiven,
            CacheDir = options.CacheDir ?? Platform.CacheFolder(),
        };
        void Install()
        {
            IsolaGame.Install(world, gameOptions);
            StartupTrace.Mark("installed");
            afterInstall?.Invoke(world);
            if (options.Dev) stdout.WriteLine($"isola: seed {world.Random.Seed}, data in {dataDir}");
        }
        bool realWindow = !options.Headless && window == null;
        // The real sound output when there is a window (headless runs keep the silent one), opened
        // beside the window and handed to the world just before the game is installed.
        Task<IAudioOutput>? audio = realWindow ? Task.Run(() => Isola.Engine.MonoGame.MonoGameAudioOutput.Create()) : null;
        void InstallInWindow()
        {
            world.Services.Set(new AudioMixer(audio!.GetAwaiter().GetResult()));
            Install();
        }
        if (!realWindow)
        {
            try { Install(); }
            catch (ContentException e) { return Fail(stderr, e.Message, Failed); }
        }

        using var runner = script == null ? null : new ScriptRunner(world, script);
        try
        {
            if (options.Headless) RunHeadless(world, options.Frames, runner, options.Size);
            else (window ?? new MonoGameWindow()).Run(world, new WindowRequest(options.Frames, options.ScreenshotPath, options.Size)
            {
                FrameCap = options.Fps,
                // Real time runs at the display's pace: a frame limit waits for the script, so its shots are not lost.
                HoldFrameLimit = runner == null ? null : () => !runner.Finished,
                Prepare = realWindow ? InstallInWindow : null,
            });
        }
        catch (WindowException e) { return Fail(stderr, e.Message, Failed); }
        catch (ContentException e) { return Fail(stderr, e.Message, Failed); }

        // The final dump is written even after a failed script line: it shows where the run stopped.
        if (options.DumpPath != null)
        {
            try { StateDump.Of(world).Write(options.DumpPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, $"--dump {options.DumpPath}: cannot be written: {e.Message}", Failed);
            }
        }
        if (options.ListUi) ListUi(world, stdout);
        if (runner?.Error is string error) return Fail(stderr, error, BadUsage);
        return Ok;
    }

    static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    const long NoCollectionRoom = 240L << 20;

    /// <summary>The install waits for this load (or meets its broken file) before the first frame.</summary>
    static void LoadContentInBackground(string contentDir, string? cacheDir)
    {
        StartupTrace.Mark("content: loading in the background");
        _ = Task.Run(() =>
        {
            // The load makes about 150 MB of short-lived garbage on many threads at once; a
            // collection stops them all, and there were half a dozen. None runs until it is done
            // (a machine that cannot spare the room just loads with collections).
            bool quiet = false;
            try { quiet = GC.TryStartNoGCRegion(NoCollectionRoom); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException) { }
            try { IsolaGame.LoadContent(contentDir, cacheDir); }
            catch (ContentException) { }
            finally
            {
                if (quiet && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
                {
                    try { GC.EndNoGCRegion(); }
                    catch (InvalidOperationException) { } // the room ran out and a collection ended it
                }
            }
        });
    }

    /// <summary>One line per element: its name, then its centre in window pixels from the top left.</summary>
    static void ListUi(World world, TextWriter stdout)
    {
        using var scope = world.MakeCurrent();
        if (world.Services.Get<IUiLocator>() is not { } ui) { stdout.WriteLine("# no interface on this screen"); return; }
        int height = world.Screen.Height;
        foreach (var (name, at) in ui.ListElements())
            stdout.WriteLine(FormattableString.Invariant($"{name}\t{(int)MathF.Floor(at.X)}\t{height - 1 - (int)MathF.Floor(at.Y)}"));
    }

    /// <summary>Fixed 1/60 s steps, as fast as the CPU allows, until quit, the frame limit or the end of the script.</summary>
    internal static void RunHeadless(World world, long? frames, ScriptRunner? runner, (int Width, int Height)? size = null)
    {
        var host = size is { } s ? new HeadlessHost(world, screenWidth: s.Width, screenHeight: s.Height) : new HeadlessHost(world);
        while (!world.QuitRequested)
        {
            // Headless frames are exact: the limit is the run's length, script or not.
            if (frames is long limit && world.FrameCount >= limit) break;
            if (runner is { Finished: true }) break;
            host.Step();
        }
    }

    static int Fail(TextWriter stderr, string message, int code)
    {
        // One line, whatever the message held.
        stderr.WriteLine("isola: " + message.ReplaceLineEndings(" "));
        return code;
    }

    static void RequireFolderOf(string file, string option)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {file}: not a usable file name: {e.Message}");
        }
        if (Directory.Exists(full)) throw new UsageException($"{option} {file}: is a folder, not a file");
        var dir = Path.GetDirectoryName(full);
        if (dir != null && !Directory.Exists(dir)) throw new UsageException($"{option} {file}: the folder {dir} does not exist");
    }

    /// <summary>
    /// The storage folder and its "data" folder, made when missing and tried with a write, so a
    /// folder the game cannot use is said at once and not found out by the first save.
    /// </summary>
    static string PrepareDataDir(string? given)
    {
        string dir = given ?? DefaultDataDir();
        try { dir = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--data-dir {dir}: not a usable folder name: {e.Message}");
        }
        var data = Path.Combine(dir, "data");
        if (File.Exists(dir)) throw new DataDirException($"--data-dir {dir}: is a file, not a folder");
        if (File.Exists(data)) throw new DataDirException($"--data-dir {dir}: {data} is a file; the game keeps its saves in a folder of that name (move the file away)");
        try
        {
            Directory.CreateDirectory(data);
            var probe = Path.Combine(data, $".write-test-{Environment.ProcessId}");
            File.WriteAllBytes(probe, new byte[] { 1 });
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirException($"--data-dir {dir}: the game cannot write its saves there: {e.Message}");
        }
        return dir;
    }

    /// <summary>The storage folder cannot be used: the game cannot run (exit code 1).</summary>
    sealed class DataDirException(string message) : Exception(message);

    static string DefaultDataDir()
    {
        return Platform.PersistentDataFolder() ?? throw new UsageException("no --data-dir given and this user has no application data folder");
    }
}
