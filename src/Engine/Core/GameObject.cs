using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a physics layer, an active flag, a local transform
/// relative to its parent, and the behaviours attached to it.
/// </summary>
public sealed class GameObject
{
    static int nextId;

    readonly List<GameObject> children = new();
    internal readonly List<Behaviour> behaviours = new(2);
    GameObject? parent;
    Vector3 localPosition;
    Vector3 localEuler;
    Vector3 localScale = Vector3.One;
    bool activeSelf = true;
    bool activeInHierarchy;
    int layer;

    /// <summary>Bumped on every change of this object's own transform or of any parent's.</summary>
    internal int transformStamp;
    /// <summary>Enabled trigger areas on this object; while non-zero, moves are reported to the physics world.</summary>
    internal int triggerAreas;
    /// <summary>Enabled sprite renderers on this object; while non-zero, moves are reported to the world's sprites.</summary>
    internal int spriteRenderers;
    internal Scene? scene;
    internal bool destroyRequested;

    public World World { get; }

    /// <summary>Unique within the run; never reused.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Set once the end of the frame has removed the object; references to it then count as gone.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; private set; }

    public Scene? Scene => scene;

    public GameObject(string name, GameObject? parent = null) : this(World.Current ?? throw new InvalidOperationException("no current world"), name, parent) { }

    public GameObject(World world, string name, GameObject? parent = null)
    {
        World = world;
        Name = name;
        scene = world.Scenes.SceneForNewObjects;
        if (parent != null) SetParent(parent, false);
        else activeInHierarchy = activeSelf && (scene == null || scene.IsActivated);
        world.Objects.Add(this);
    }

    // ----- hierarchy -----

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;

    public void SetParent(GameObject? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'");
        var world = WorldPosition;
        parent?.children.Remove(this);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            scene = newParent.scene;
            SurvivesSceneChange = newParent.SurvivesSceneChange;
        }
        if (keepWorldPosition) WorldPosition = world; else TouchTransform();
        RefreshActive();
    }

    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in current.children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Path of names from <paramref name="root"/> (excluded) down to this object.</summary>
    public string PathFrom(GameObject? root)
    {
        var parts = new List<string>();
        for (var p = this; p != null && p != root; p = p.parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ----- activity -----

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = activeSelf && !IsDestroyed && (parent?.activeInHierarchy ?? (scene == null || scene.IsActivated));
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        World.OnActiveChanged(this, now);
        foreach (var c in children.ToArray()) c.RefreshActive();
    }

    public void MarkSurvivesSceneChange()
    {
        if (parent != null) throw new InvalidOperationException($"'{Name}': only a root object can survive scene changes");
        foreach (var o in SelfAndDescendants()) { o.SurvivesSceneChange = true; o.scene = null; }
    }

    // ----- layer -----

    public int LayerIndex { get => layer; set { layer = value; World.Physics.OnLayerChanged(this); } }
    public string Layer { get => World.Layers.NameOf(layer); set => LayerIndex = World.Layers.IndexOf(value); }

    // ----- transform -----

    // Writing the value a transform already holds moves nothing: no stamp, no physics or sprite notice
    // (units and animations write their pose every frame, mostly unchanged).
    public Vector3 LocalPosition { get => localPosition; set { if (localPosition == value) return; localPosition = value; TouchTransform(); } }

    /// <summary>Rotation about z in degrees; the one rotation 2D objects use.</summary>
    public float LocalRotation { get => localEuler.Z; set { if (localEuler.Z == value) return; localEuler.Z = value; TouchTransform(); } }

    /// <summary>Full Euler angles in degrees; x and y only matter to particle shapes.</summary>
    public Vector3 LocalEulerAngles { get => localEuler; set { if (localEuler == value) return; localEuler = value; TouchTransform(); } }

    public Vector3 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; TouchTransform(); } }

    public float WorldRotation => parent == null ? localEuler.Z : parent.WorldRotation + localEuler.Z;

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return parent == null ? s : s * parent.WorldScale;
        }
    }

    public Vector3 WorldPosition
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>Local point of this object to world space (scale, then rotation about z, then translation).</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var o = this;
        var p = local;
        while (o != null)
        {
            p = o.LocalToParent(p);
            o = o.parent;
        }
        return p;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        float r = -localEuler.Z * (MathF.PI / 180f);
        if (r != 0)
        {
            float c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return new Vector3(localScale.X == 0 ? 0 : p.X / localScale.X, localScale.Y == 0 ? 0 : p.Y / localScale.Y, p.Z);
    }

    Vector3 LocalToParent(Vector3 p)
    {
        p = new Vector3(p.X * localScale.X, p.Y * localScale.Y, p.Z);
        if (localEuler.Z != 0)
        {
            float r = localEuler.Z * (MathF.PI / 180f);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            p = new Vector3(p.X * c - p.Y * s, p.X * s + p.Y * c, p.Z);
        }
        return p + localPosition;
    }

    void TouchTransform()
    {
        transformStamp++;
        if (triggerAreas > 0) World.Physics.OnTransformChanged(this);
        if (spriteRenderers > 0) World.Sprites.OnMoved(this);
        foreach (var c in children) c.TouchTransform();
    }

    /// <summary>Changes whenever the world transform of this object may have changed.</summary>
    public int TransformStamp => transformStamp;

    // ----- behaviours -----

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Behaviour b)
    {
        if (b.gameObject != null) throw new InvalidOperationException($"behaviour {b.GetType().Name} is already attached");
        b.gameObject = this;
        behaviours.Add(b);
        World.OnBehaviourAdded(b);
        return b;
    }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public Behaviour? GetBehaviour(Type type)
    {
        foreach (var b in behaviours) if (type.IsInstanceOfType(b) && !b.IsDestroyed) return b;
        return null;
    }

    public List<T> GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object, then depth first through the children.</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !(scene != null && !scene.IsActivated && activeSelf)) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in children)
        {
            if (!includeInactive && !c.activeSelf) continue;
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeSelf) return;
            foreach (var b in o.behaviours) if (b is T t && !b.IsDestroyed) into.Add(t);
            foreach (var c in o.children) Collect(c, into, inactive);
        }
    }

    /// <summary>First match on this object, then up through the parents.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var found = o.GetBehaviour<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => $"{Name}#{Id}";
}
