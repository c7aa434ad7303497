/*
 * Pins down when the engine calls each lifecycle method, and how object lookups and transforms
 * behave. Probe writes label.step to a list that the probes of a test share, so one list shows the
 * order across objects. Many tests build objects, clear the log to drop the set-up entries, step a
 * HeadlessHost and compare. Objects made without a world argument join the World created just
 * before them, so the World has to come first.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared log.</summary>
class Probe : Behaviour
{
    public List<string> log = new();
    public string label = "";
    /// <summary>
    /// Invoked inside the engine's own call, after the step is logged, so a test can act in the
    /// middle of a frame.
    /// </summary>
    public Action<Probe>? onUpdate, onAwake;

    void Log(string step) => log.Add($"{label}.{step}");
    protected internal override void Awake() { Log("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void OnDisable() => Log("OnDisable");
    protected internal override void Start() => Log("Start");
    protected internal override void Update() { Log("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDestroy() => Log("OnDestroy");
    public void Sleep() => Rest();
    public void Wake() => Stir();
}

public class LifecycleTests
{
    static (HeadlessHost host, List<string> log) Setup() => (new HeadlessHost(new World(seed: 1)), new List<string>());

    static Probe AddProbe(GameObject o, List<string> log, string label)
    {
        // The log and label are set before AddBehaviour because Awake can run inside that call;
        // set afterwards, the first entries would go to the probe's own list under an empty label.
        var p = new Probe { log = log, label = label };
        o.AddBehaviour(p);
        return p;
    }

    [Fact]
    public void Steps_run_in_the_documented_order_and_start_comes_once_before_the_first_update()
    {
        var (host, log) = Setup();
        var a = AddProbe(new GameObject("a"), log, "a");
        var b = AddProbe(new GameObject("b"), log, "b");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        log.Clear();

        host.Step(2);

        // Steps go phase by phase, not object by object: both Updates finish before the first
        // LateUpdate.
        Assert.Equal(new[]
        {
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        }, log);
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_in_the_next_frame_and_destruction_waits_for_the_end_of_the_frame()
    {
        var (host, log) = Setup();
        var spawner = AddProbe(new GameObject("spawner"), log, "s");
        log.Clear();
        Probe? child = null;
        spawner.onUpdate = p =>
        {
            if (child != null) return;
            child = AddProbe(new GameObject("child"), log, "c");
            Behaviour.Destroy(p.GameObject);
            Assert.False(p.GameObject.IsDestroyed); // still there for the rest of the frame
        };
        host.Step();
        Assert.True(spawner.IsDestroyed);
        // The child wakes and is enabled within the spawner's Update, yet gets no Start or
        // LateUpdate this frame. The spawner still runs LateUpdate, and its destruction follows at
        // the end.
        Assert.Equal(new[] { "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate", "s.OnDisable", "s.OnDestroy" }, log);
        log.Clear();

        host.Step();
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, log);
    }

    [Fact]
    public void Inactive_objects_get_no_steps_and_awake_waits_for_the_first_activation()
    {
        var (host, log) = Setup();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // Created under an inactive parent, so it is inactive in the hierarchy although it was not
        // switched off itself.
        var child = new GameObject("child", parent);
        var p = AddProbe(child, log, "c");
        host.Step(3);
        Assert.Empty(log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, log);

        log.Clear();
        // Disabling brings OnDisable and nothing else: the step after it adds no Update.
        p.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "c.OnDisable" }, log);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_frees_their_update_slots()
    {
        var (host, log) = Setup();
        var root = new GameObject("root");
        // ToList matters: Select is lazy, and without it the probes would not exist until
        // something enumerated kids.
        var kids = Enumerable.Range(0, 300).Select(i => AddProbe(new GameObject("k" + i, root), log, "k")).ToList();
        host.Step();
        Behaviour.Destroy(root); // outside a frame: at once
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.DoesNotContain(root, host.World.Objects);
        log.Clear();
        host.Step();
        Assert.Empty(log);
        Assert.Equal(0, host.World.BehaviourCount);
    }

    [Fact]
    public void Lookups_find_behaviours_on_children_including_inactive_ones_and_on_parents()
    {
        _ = new World(seed: 1);
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        mid.SetActive(false);
        var probe = leaf.AddBehaviour<Probe>();

        // The leaf is active itself but sits under the inactive mid, so the default search passes
        // over it.
        Assert.Null(root.GetBehaviourInChildren<Probe>());
        Assert.Same(probe, root.GetBehaviourInChildren<Probe>(includeInactive: true));
        var top = root.AddBehaviour<Probe>();
        // The parent search starts at the object itself: leaf finds its own probe, and mid, having
        // none, gets the root's.
        Assert.Same(probe, leaf.GetBehaviourInParent<Probe>());
        Assert.Same(top, mid.GetBehaviourInParent<Probe>());
        Assert.Equal(2, root.GetBehavioursInChildren<Probe>(includeInactive: true).Count);
        Assert.Same(leaf, root.FindChild("mid/leaf"));
    }

    [Fact]
    public void World_positions_follow_parents_through_scale_and_rotation()
    {
        _ = new World(seed: 1);
        var parent = new GameObject("p") { LocalPosition = new(10, 5, 0), LocalScale = new(2, 2, 1), LocalRotation = 90 };
        var child = new GameObject("c", parent) { LocalPosition = new(1, 0, 0) };
        var w = child.WorldPosition;
        Assert.Equal(10f, w.X, 4);
        // The child's x of 1 is scaled to 2, turned by 90 degrees to (0, 2), then moved by (10,
        // 5), which gives (10, 7).
        Assert.Equal(7f, w.Y, 4);

        child.WorldPosition = new(0, 0, 0);
        Assert.Equal(0f, child.WorldPosition.X, 4);
        Assert.Equal(0f, child.WorldPosition.Y, 4);

        int stamp = child.TransformStamp;
        // Just the parent is written to, but the child's stamp must change too, as its world
        // position depends on the parent.
        parent.LocalPosition = new(0, 0, 0);
        Assert.NotEqual(stamp, child.TransformStamp);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Object_ids_are_unique()
    {
        _ = new World(seed: 1);
        var ids = Enumerable.Range(0, 1000).Select(i => new GameObject("o").Id).ToHashSet();
        Assert.Equal(1000, ids.Count);
    }

    [Fact]
    public void Awake_batch_holds_awake_until_the_whole_tree_is_built()
    {
        var world = new World(seed: 1);
        var log = new List<string>();
        world.BeginAwakeBatch();
        var root = new GameObject("root");
        var a = AddProbe(root, log, "a");
        var child = new GameObject("child", root);
        Probe? seen = null;
        // Can be set after AddProbe because the batch holds a's Awake back. When it runs, child
        // already has b's probe, so seen is filled; the comparison holds because the search meets
        // a, on the root, first.
        a.onAwake = p => seen = p.GameObject.GetBehaviourInChildren<Probe>() == p ? child.GetBehaviour<Probe>() : null;
        AddProbe(child, log, "b");
        Assert.Empty(log);
        world.EndAwakeBatch();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_resting_behaviour_gets_no_steps_until_it_is_stirred_and_is_destroyed_as_ever()
    {
        var (host, log) = Setup();
        var a = AddProbe(new GameObject("a"), log, "a");
        var b = AddProbe(new GameObject("b"), log, "b");
        host.Step();
        log.Clear();
        a.Sleep();
        a.Sleep(); // twice is once
        host.Step(3);
        Assert.DoesNotContain(log, l => l.StartsWith("a."));
        Assert.Equal(3, log.Count(l => l == "b.Update"));
        log.Clear();
        a.Wake();
        a.Wake();
        host.Step();
        // Stirring puts a back behind b in the update order, so it no longer goes first as it did
        // when created.
        Assert.Equal(new[] { "b.Update", "a.Update", "b.LateUpdate", "a.LateUpdate" }, log);
        log.Clear();
        b.Sleep();
        host.World.Destroy(b.GameObject);
        host.Step();
        Assert.Contains("b.OnDestroy", log);
        Assert.DoesNotContain("b.Update", log);
        b.Wake(); // stirring a destroyed behaviour brings nothing back
        host.Step();
        // Looks just at the entries after b.OnDestroy, since b may log OnDisable before it.
        Assert.DoesNotContain(log.Skip(log.IndexOf("b.OnDestroy") + 1), l => l.StartsWith("b."));
    }

    [Fact]
    public void Writing_the_transform_it_already_has_moves_nothing()
    {
        var o = new GameObject(new World(1), "o");
        o.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        int stamp = o.TransformStamp;
        o.LocalPosition = new System.Numerics.Vector3(1, 2, 0);
        // Scale one, rotation zero and zero angles are what a new object starts with, so these
        // writes count as no change.
        o.LocalScale = System.Numerics.Vector3.One;
        o.LocalRotation = 0;
        o.LocalEulerAngles = System.Numerics.Vector3.Zero;
        Assert.Equal(stamp, o.TransformStamp);
        o.LocalScale = new System.Numerics.Vector3(-1, 1, 1);
        Assert.NotEqual(stamp, o.TransformStamp);
    }
}
