using System.Reflection;

namespace Isola.Engine;

/// <summary>
/// One running game: the objects, the clock, the frame loop and the engine's systems.
/// <para>A frame (<see cref="Step"/>) runs, in this order:</para>
/// <list type="number">
/// <item>the clock advances (scaled and unscaled elapsed seconds);</item>
/// <item>Start of every behaviour that became active and enabled since the last frame (creation order);</item>
/// <item>Update of every active, enabled behaviour (creation order);</item>
/// <item>stepped routines and delayed continuations that are due;</item>
/// <item>animators advance and fire their events;</item>
/// <item>trigger areas that moved, resized or switched are re-checked: exits, then enters;</item>
/// <item>LateUpdate (the camera clamp lives here);</item>
/// <item>objects destroyed during the frame are removed (OnDisable, OnDestroy);</item>
/// <item>a requested scene change is carried out (a frame that ends in one is not drawn);</item>
/// <item>the frame's pressed/released input edges are cleared.</item>
/// </list>
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;

    /// <summary>The world whose frame or set-up is running on this thread.</summary>
    public static World? Current => current;

    readonly List<Behaviour?> updates = new();
    readonly List<Behaviour?> lateUpdates = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> awakeBatch = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Behaviour> behaviourDestroyQueue = new();
    int awakeBatchDepth;
    int deadSlots;

    public Clock Clock { get; } = new();
    public RoutineRunner Routines { get; }
    public UniformRandom Random { get; }
    public LayerTable Layers { get; } = new();
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public SceneManager Scenes { get; }
    public SingletonRegistry Singletons { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>Window size in pixels, kept up to date by the backend or the headless host.</summary>
    public ScreenSize Screen { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public SpriteRegistry Sprites { get; } = new();
    public List<IRenderSource> RenderSources { get; } = new();
    public AssetLibrary Assets { get; set; } = new();
    public HashSet<GameObject> Objects { get; } = new();

    public long FrameCount { get; private set; }

    /// <summary>Raised at the start of every frame, before the clock: scripted input is applied here.</summary>
    public event Action<World>? FrameStarting;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Raised by the window host when the window closes, before anything is torn down: last chance to keep the player's work.</summary>
    public event Action<World>? Closing;

    public void RaiseClosing()
    {
        using var scope = MakeCurrent();
        Closing?.Invoke(this);
    }

    /// <summary>True while a frame's steps run (false during set-up between frames).</summary>
    public bool InFrame { get; private set; }

    public World(int? seed = null)
    {
        Random = new UniformRandom(seed ?? Environment.TickCount);
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>Makes this the thread's current world until the returned scope ends.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        readonly World? previous;
        internal CurrentScope(World w) { previous = current; current = w; }
        public void Dispose() => current = previous;
    }

    // ----- the frame -----

    public void Step(float unscaledDeltaTime)
    {
        using var scope = MakeCurrent();
        InFrame = true;
        try
        {
            Scenes.BeginFrame();
            FrameStarting?.Invoke(this);
            Clock.Advance(unscaledDeltaTime);
            RunStarts();
            RunList(updates, static b => b.Update());
            Routines.Resume();
            Animation.Step(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            Physics.Step();
            RunList(lateUpdates, static b => b.LateUpdate());
            FlushDestroyed();
            Scenes.EndOfFrame();
            FlushDestroyed();
            Sprites.FileMoved();
            Input.EndFrame();
            FrameCount++;
        }
        finally { InFrame = false; }
    }

    void RunStarts()
    {
        // Starts may create behaviours that also start this frame.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || b.destroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.started = true;
            b.Start();
        }
        startQueue.RemoveAll(static b => b.started || b.destroyed);
    }

    void RunList(List<Behaviour?> list, Action<Behaviour> step)
    {
        int count = list.Count; // added during the loop run from the next frame
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.started || !b.enabledSelf || !b.gameObject!.ActiveInHierarchy) continue;
            step(b);
        }
    }

    // ----- behaviour bookkeeping -----

    internal void OnBehaviourAdded(Behaviour b)
    {
        var flags = BehaviourSteps.Of(b.GetType());
        if ((flags & BehaviourSteps.Steps.Update) != 0) { b.updateSlot = updates.Count; updates.Add(b); }
        if ((flags & BehaviourSteps.Steps.LateUpdate) != 0) { b.lateSlot = lateUpdates.Count; lateUpdates.Add(b); }
        if (b.gameObject!.ActiveInHierarchy) Activate(b);
    }

    internal void OnActiveChanged(GameObject o, bool active)
    {
        foreach (var b in o.behaviours.ToArray())
        {
            if (b.destroyed) continue;
            if (active) Activate(b);
            else Deactivate(b);
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.destroyed || b.gameObject == null || !b.gameObject.ActiveInHierarchy || !b.awoken) return;
        if (b.enabledSelf) Enable(b); else if (b.enabledCalled) { b.enabledCalled = false; b.OnDisable(); }
    }

    void Activate(Behaviour b)
    {
        if (!b.awoken)
        {
            if (awakeBatchDepth > 0) { awakeBatch.Add(b); return; }
            b.awoken = true;
            using (MakeCurrent()) b.Awake();
            if (b.destroyed || !b.gameObject!.ActiveInHierarchy) return;
        }
        if (b.enabledSelf) Enable(b);
    }

    void Enable(Behaviour b)
    {
        if (b.enabledCalled) return;
        b.enabledCalled = true;
        b.OnEnable();
        if (!b.started) startQueue.Add(b);
    }

    void Deactivate(Behaviour b)
    {
        Routines.StopAll(b);
        if (b.enabledCalled) { b.enabledCalled = false; b.OnDisable(); }
    }

    /// <summary>Holds Awake back until the outermost batch ends, so a whole template tree is bound first.</summary>
    public void BeginAwakeBatch() => awakeBatchDepth++;

    public void EndAwakeBatch()
    {
        if (--awakeBatchDepth > 0) return;
        // Awake may itself instantiate; drain until quiet.
        while (awakeBatch.Count > 0)
        {
            var batch = awakeBatch.ToArray();
            awakeBatch.Clear();
            foreach (var b in batch)
                if (!b.awoken && !b.destroyed && b.gameObject!.ActiveInHierarchy) Activate(b);
        }
    }

    // ----- destruction -----

    /// <summary>Marks the object and its children for removal at the end of the frame (at once outside a frame).</summary>
    public void Destroy(GameObject o)
    {
        if (o.destroyRequested || o.IsDestroyed) return;
        o.destroyRequested = true;
        destroyQueue.Add(o);
        if (!InFrame) FlushDestroyed();
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        behaviourDestroyQueue.Add(b);
        if (!InFrame) FlushDestroyed();
    }

    /// <summary>Removes what was destroyed; called at the end of every frame.</summary>
    public void FlushDestroyed()
    {
        while (destroyQueue.Count > 0 || behaviourDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) RemoveTree(o);
            var bs = behaviourDestroyQueue.ToArray();
            behaviourDestroyQueue.Clear();
            foreach (var b in bs) RemoveBehaviour(b);
        }
        if (deadSlots > 256 && deadSlots > updates.Count / 4) Compact();
    }

    void RemoveTree(GameObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Children.ToArray()) RemoveTree(c);
        foreach (var b in o.behaviours.ToArray()) RemoveBehaviour(b);
        o.IsDestroyed = true;
        o.RefreshActive();
        if (o.Parent is { IsDestroyed: false } p) o.SetParent(null, false);
        Objects.Remove(o);
    }

    void RemoveBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        Routines.StopAll(b);
        if (b.enabledCalled) { b.enabledCalled = false; b.OnDisable(); }
        if (b.awoken) b.OnDestroy();
        b.destroyed = true;
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; deadSlots++; }
        if (b.lateSlot >= 0) { lateUpdates[b.lateSlot] = null; b.lateSlot = -1; deadSlots++; }
        b.gameObject!.behaviours.Remove(b);
    }

    internal void Rest(Behaviour b)
    {
        if (b.resting || b.destroyed) return;
        b.resting = true;
        if (b.updateSlot >= 0) { updates[b.updateSlot] = null; b.updateSlot = -1; deadSlots++; }
        if (b.lateSlot >= 0) { lateUpdates[b.lateSlot] = null; b.lateSlot = -1; deadSlots++; }
    }

    internal void Stir(Behaviour b)
    {
        if (!b.resting || b.destroyed) return;
        b.resting = false;
        var flags = BehaviourSteps.Of(b.GetType());
        if ((flags & BehaviourSteps.Steps.Update) != 0) { b.updateSlot = updates.Count; updates.Add(b); }
        if ((flags & BehaviourSteps.Steps.LateUpdate) != 0) { b.lateSlot = lateUpdates.Count; lateUpdates.Add(b); }
    }

    void Compact()
    {
        CompactList(updates, static (b, i) => b.updateSlot = i);
        CompactList(lateUpdates, static (b, i) => b.lateSlot = i);
        deadSlots = 0;

        static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
        {
            int w = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var b = list[r];
                if (b == null) continue;
                list[w] = b; setSlot(b, w); w++;
            }
            list.RemoveRange(w, list.Count - w);
        }
    }

    // ----- queries -----

    public GameObject? FindObject(string name)
    {
        foreach (var o in Objects) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Objects)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var b in o.behaviours) if (b is T t && !b.destroyed) list.Add(t);
        }
        return list;
    }

    public int BehaviourCount => updates.Count - deadSlots;
}

public sealed class ScreenSize
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

/// <summary>Which lifecycle steps a behaviour type overrides; looked up once per type.</summary>
static class BehaviourSteps
{
    [Flags]
    public enum Steps { None = 0, Update = 1, LateUpdate = 2 }

    static readonly Dictionary<Type, Steps> cache = new();

    public static Steps Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var s)) return s;
            s = Steps.None;
            if (Overrides(t, nameof(Behaviour.Update))) s |= Steps.Update;
            if (Overrides(t, nameof(Behaviour.LateUpdate))) s |= Steps.LateUpdate;
            cache[t] = s;
            return s;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
