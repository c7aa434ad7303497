using System.Collections;
using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// Code attached to a scene object. Override only the steps you need: the world calls a step
/// only for behaviour types that override it.
/// <para>Order within a frame (see <see cref="World.Step"/>): Start of new behaviours, Update,
/// stepped routines and delayed continuations, animators (and their events), trigger
/// notifications, LateUpdate, then destruction and scene changes.</para>
/// </summary>
public abstract partial class Behaviour
{
    internal GameObject? gameObject;
    internal bool awoken, started, destroyed, enabledSelf = true, enabledCalled, resting;
    internal int updateSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public World World => GameObject.World;
    /// <summary>False for a template's detached prototype, which has no object.</summary>
    public bool IsAttached => gameObject != null;

    /// <summary>A disabled behaviour gets no per-frame steps; its routines still run.</summary>
    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabledSelf && !destroyed && gameObject != null && gameObject.ActiveInHierarchy;

    public bool IsDestroyed => destroyed || (gameObject?.IsDestroyed ?? false);

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public Vector3 Position { get => GameObject.WorldPosition; set => GameObject.WorldPosition = value; }

    /// <summary>
    /// Takes the behaviour out of the per-frame steps until <see cref="Stir"/>: for one that has
    /// nothing to do (a silent sound, a spent effect), so a frame does not touch it at all.
    /// </summary>
    protected void Rest() { if (gameObject != null) gameObject.World.Rest(this); }

    /// <summary>Puts a resting behaviour back in its per-frame steps (from the next step list run).</summary>
    protected void Stir() { if (gameObject != null) gameObject.World.Stir(this); }

    // ----- lifecycle, overridden by subclasses -----

    /// <summary>When created: once, when the object is first active, after a template's fields are bound.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Before the first frame: once, just before the first Update.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After all other per-frame work of the frame.</summary>
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter(TriggerArea other) { }
    protected internal virtual void OnTriggerExit(TriggerArea other) { }
    protected internal virtual void OnDestroy() { }

    // ----- helpers -----

    public T? GetBehaviour<T>() where T : class => GameObject.GetBehaviour<T>();
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetBehaviourInChildren<T>(includeInactive);
    public T? GetBehaviourInParent<T>() where T : class => GameObject.GetBehaviourInParent<T>();

    /// <summary>Starts a stepped routine; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    public static void Destroy(GameObject? obj) { obj?.World.Destroy(obj); }

    public void Destroy(Behaviour b) => World.DestroyBehaviour(b);

    public static bool Alive(Behaviour? b) => b != null && !b.IsDestroyed;
    public static bool Alive(GameObject? o) => o != null && !o.IsDestroyed;
}
