namespace Isola.Engine;

/// <summary>A loaded scene: the objects built for it belong to it and go when it ends.</summary>
public sealed class Scene
{
    internal Scene(int index, string name) { Index = index; Name = name; }
    public int Index { get; }
    public string Name { get; }
    /// <summary>False while a background load is still building it: its objects are inactive.</summary>
    public bool IsActivated { get; internal set; }
    public bool IsUnloaded { get; internal set; }
}

/// <summary>Builds a scene's objects; may yield progress values in [0, 1] to spread a background load over frames.</summary>
public delegate IEnumerable<float>? SceneBuilder(World world);

public sealed class SceneLoad
{
    internal IEnumerator<float>? steps;
    internal Scene? scene;
    internal bool built;
    /// <summary>0 to 0.9 while the scene builds, 1 once it is the active scene.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public int SceneIndex { get; internal init; }
}

/// <summary>
/// Scene 0 (menu), scene 1 (game), and any others the game registers. A change happens at the
/// end of the frame: the old scene's objects are destroyed (except those that survive scene
/// changes), then the new scene is built and activated.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<int, (string name, SceneBuilder build)> builders = new();
    SceneLoad? pending;
    Scene? building;

    internal SceneManager(World world) { this.world = world; }

    public Scene? Active { get; private set; }

    internal Scene? SceneForNewObjects => building ?? Active;

    public void Register(int index, string name, SceneBuilder build) => builders[index] = (name, build);

    public bool IsLoading => pending != null;

    /// <summary>
    /// How long a frame may spend on a background load's steps (zero: one step a frame). A window
    /// sets it so the steps fill what its frames leave over, and a load takes fewer frames; the
    /// headless host keeps one a frame, so scripted runs step the same way every time.
    /// </summary>
    public TimeSpan BackgroundStepBudget { get; set; }

    /// <summary>Loads at the end of this frame (at once when called between frames).</summary>
    public SceneLoad Load(int index) => Request(index, background: false);

    /// <summary>
    /// Builds the scene a step a frame, from the end of the frame it is asked in, reporting
    /// progress; in the frame after the last step the old scene is unloaded and the new one wakes.
    /// </summary>
    public SceneLoad LoadInBackground(int index) => Request(index, background: true);

    SceneLoad Request(int index, bool background)
    {
        if (!builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index} is registered");
        if (pending != null) return pending; // one change at a time
        var load = new SceneLoad { SceneIndex = index };
        if (background) { load.scene = new Scene(index, builders[index].name); }
        pending = load;
        // Between frames a change is made at once; a background load waits for its first frame.
        if (!world.InFrame && !background) { EndOfFrame(); world.FlushDestroyed(); }
        return load;
    }

    internal void EndOfFrame()
    {
        var load = pending;
        if (load == null) return;
        if (load.scene == null)
        {
            // At once: unload, build, activate.
            Unload();
            var scene = new Scene(load.SceneIndex, builders[load.SceneIndex].name);
            Active = scene;
            RunBuilderToEnd(scene, load);
            Activate(scene, load);
            return;
        }
        if (!load.built)
        {
            var scene = load.scene;
            building = scene;
            try
            {
                load.steps ??= (builders[load.SceneIndex].build(world) ?? Array.Empty<float>()).GetEnumerator();
                long start = System.Diagnostics.Stopwatch.GetTimestamp(), before = start;
                while (load.steps.MoveNext())
                {
                    load.Progress = Math.Clamp(load.steps.Current, 0f, 1f) * 0.9f;
                    // Another step only when one more like the last still fits the frame's budget.
                    long now = System.Diagnostics.Stopwatch.GetTimestamp();
                    var spent = System.Diagnostics.Stopwatch.GetElapsedTime(start, now);
                    var last = System.Diagnostics.Stopwatch.GetElapsedTime(before, now);
                    if (spent + last > BackgroundStepBudget) return;
                    before = now;
                }
            }
            finally { building = null; }
            load.built = true;
            load.Progress = 0.9f;
            // The builder has nothing left: the switch happens in this frame, not one later.
        }
        Unload();
        Active = load.scene;
        Activate(load.scene, load);
    }

    void RunBuilderToEnd(Scene scene, SceneLoad load)
    {
        building = scene;
        try
        {
            var steps = builders[load.SceneIndex].build(world);
            if (steps != null) foreach (var _ in steps) { }
        }
        finally { building = null; }
    }

    /// <summary>
    /// A scene took over at the end of the last frame: its behaviours have woken but not yet
    /// started or run a frame, so a window does not draw that frame and keeps the last one on
    /// screen (a half-made game screen is never shown). False again once the next frame starts.
    /// </summary>
    public bool SwitchedThisFrame { get; private set; }

    internal void BeginFrame() => SwitchedThisFrame = false;

    void Activate(Scene scene, SceneLoad load)
    {
        pending = null;
        SwitchedThisFrame = world.InFrame;
        scene.IsActivated = true;
        world.BeginAwakeBatch();
        try
        {
            // Creation order, so the scene's first controller registers first.
            foreach (var o in world.Objects.Where(o => o.scene == scene && o.Parent == null).OrderBy(o => o.Id).ToArray())
                o.RefreshActive();
        }
        finally { world.EndAwakeBatch(); }
        load.Progress = 1f;
        load.IsDone = true;
    }

    void Unload()
    {
        var old = Active;
        if (old == null) return;
        foreach (var o in world.Objects.ToArray())
            if (o.Parent == null && !o.SurvivesSceneChange && o.scene == old) world.Destroy(o);
        world.FlushDestroyed();
        old.IsUnloaded = true;
    }
}
