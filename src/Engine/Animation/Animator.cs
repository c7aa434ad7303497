namespace Isola.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the state machines follow the named
/// parameters, the current state of every layer keys sprites, transforms, colours and fields,
/// and clip events call methods on the object's behaviours.
/// <para>Each frame, per layer from the base upward: one transition at most (first "any"
/// transitions, then those of the current state, in content order), then time advances. Then
/// the pose is written: a continuous value blends toward each higher layer by its weight, a
/// stepped one (sprite, active, bool, int) takes the highest layer with weight above 0 that keys
/// it; a property no layer keys this frame is left alone. Events fire last, from the base layer
/// and layers with weight above 0.</para>
/// <para>Unknown parameter, layer or state names are ignored (setters do nothing, getters give
/// the default), so game code never crashes on a content mismatch.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Set by templates by name; changing it at run time is the same as setting <see cref="Controller"/>.</summary>
    public AnimatorController? controller;
    /// <summary>Run on real time, for interface animations that must move while the game is paused.</summary>
    public bool unscaledTime;
    /// <summary>Multiplies the passing time; 0 holds every state where it is while transitions still switch poses.</summary>
    public float speed = 1;

    /// <summary>A loop fires the events of at most this many passes in one frame: a guard against absurd speeds.</summary>
    const int MaxPassesPerFrame = 64;
    /// <summary>Float steps summed over a clip land a hair short of its end; closer than this counts as there.</summary>
    const double Snap = 1e-6;

    internal int systemSlot = -1;

    AnimatorController? bound;
    int[] ints = [];
    float[] floats = [];
    LayerRun[] layers = [];
    PropertyBinding?[] bindings = [];
    float[] values = [], rest = [];
    object?[] refs = [];
    int[] written = [];
    int stamp;
    bool targetsBound;
    /// <summary>Bumped by Play, Rebind and controller swaps: events of a frame stop when it changes under them.</summary>
    int version;

    struct LayerRun
    {
        public int State;
        /// <summary>Normalized: 0 at the start, 1 at the end of the first pass, 2.5 halfway through the third.</summary>
        public double Time;
        /// <summary>Just entered: an event at the very start fires on the first step forward.</summary>
        public bool Fresh;
        public float Weight;
        // This frame's stretch of time, for events.
        public bool HasRange, FromInclusive;
        public int RangeState;
        public double From, To;
    }

    /// <summary>Swapping resets the parameters to the new controller's defaults and rebinds.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            if (Adopt() && gameObject != null) Rebind();
        }
    }

    protected internal override void OnEnable() => World.Animation.Add(this);
    protected internal override void OnDisable() => World.Animation.Remove(this);

    // ----- parameters -----

    /// <summary>For hot paths: set by index instead of by name. -1 if there is no such parameter.</summary>
    public int GetParameterIndex(string name)
    {
        Adopt();
        return bound?.GetParameterIndex(name) ?? -1;
    }

    public void SetBool(string name, bool value) => SetBool(GetParameterIndex(name), value);
    public void SetBool(int index, bool value) { if (Is(index, AnimatorParameterType.Bool)) ints[index] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = GetParameterIndex(name); return Is(i, AnimatorParameterType.Bool) && ints[i] != 0; }

    public void SetInteger(string name, int value) => SetInteger(GetParameterIndex(name), value);
    public void SetInteger(int index, int value) { if (Is(index, AnimatorParameterType.Int)) ints[index] = value; }
    public int GetInteger(string name) { int i = GetParameterIndex(name); return Is(i, AnimatorParameterType.Int) ? ints[i] : 0; }

    public void SetFloat(string name, float value) => SetFloat(GetParameterIndex(name), value);
    public void SetFloat(int index, float value) { if (Is(index, AnimatorParameterType.Float)) floats[index] = value; }
    public float GetFloat(string name) { int i = GetParameterIndex(name); return Is(i, AnimatorParameterType.Float) ? floats[i] : 0f; }

    /// <summary>Stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(GetParameterIndex(name));
    public void SetTrigger(int index) { if (Is(index, AnimatorParameterType.Trigger)) ints[index] = 1; }
    public void ResetTrigger(string name) { int i = GetParameterIndex(name); if (Is(i, AnimatorParameterType.Trigger)) ints[i] = 0; }

    bool Is(int index, AnimatorParameterType type) => bound != null && (uint)index < (uint)ints.Length && bound.parameterArray[index].Type == type;

    // ----- layers and states -----

    public int LayerCount { get { Adopt(); return layers.Length; } }

    public int GetLayerIndex(string name)
    {
        Adopt();
        return bound?.GetLayerIndex(name) ?? -1;
    }

    /// <summary>Clamped to 0..1. The base layer always plays at weight 1, so index 0 is ignored.</summary>
    public void SetLayerWeight(int index, float weight)
    {
        Adopt();
        if (index <= 0 || index >= layers.Length) return;
        layers[index].Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int index)
    {
        Adopt();
        if ((uint)index >= (uint)layers.Length) return 0f;
        return index == 0 ? 1f : layers[index].Weight;
    }

    public string? GetCurrentStateName(int layer)
    {
        Adopt();
        return (uint)layer < (uint)layers.Length ? bound!.layerArray[layer].stateArray[layers[layer].State].Name : null;
    }

    public bool IsInState(int layer, string stateName) => GetCurrentStateName(layer) == stateName;

    /// <summary>0 at the state's start, 1 at its end; a looping state goes on counting its passes (2.5 = halfway through the third).</summary>
    public float GetNormalizedTime(int layer)
    {
        Adopt();
        return (uint)layer < (uint)layers.Length ? (float)layers[layer].Time : 0f;
    }

    /// <summary>Jumps to the state at time 0; false when the layer or the state does not exist.</summary>
    public bool Play(string stateName, int layer = 0)
    {
        Adopt();
        if (bound == null || (uint)layer >= (uint)layers.Length) return false;
        int s = bound.layerArray[layer].StateIndex(stateName);
        if (s < 0) return false;
        Enter(ref layers[layer], s);
        version++;
        return true;
    }

    /// <summary>
    /// Finds the animated objects again and restarts every layer from its entry state at time 0,
    /// with triggers cleared; parameter values and layer weights are kept. Writes the start pose at once.
    /// </summary>
    public void Rebind()
    {
        Adopt();
        var c = bound;
        version++;
        if (c == null) return;
        for (int i = 0; i < layers.Length; i++) Enter(ref layers[i], c.layerArray[i].Entry);
        for (int p = 0; p < ints.Length; p++)
            if (c.parameterArray[p].Type == AnimatorParameterType.Trigger) ints[p] = 0;
        if (gameObject == null) return;
        BindTargets();
        WritePose();
    }

    static void Enter(ref LayerRun run, int state)
    {
        run.State = state;
        run.Time = 0;
        run.Fresh = true;
        run.HasRange = false;
    }

    /// <summary>Sizes everything for <see cref="controller"/> when it changed; true if it did.</summary>
    bool Adopt()
    {
        if (bound == controller) return false;
        bound = controller;
        version++;
        targetsBound = false;
        var c = bound;
        if (c == null)
        {
            ints = []; floats = []; layers = []; bindings = []; values = []; rest = []; refs = []; written = [];
            return true;
        }
        int n = c.parameterArray.Length;
        ints = new int[n];
        floats = new float[n];
        for (int p = 0; p < n; p++)
        {
            ints[p] = c.parameterArray[p].DefaultInt;
            floats[p] = c.parameterArray[p].DefaultFloat;
        }
        layers = new LayerRun[c.layerArray.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            Enter(ref layers[i], c.layerArray[i].Entry);
            layers[i].Weight = c.layerArray[i].DefaultWeight;
        }
        int props = c.propertyArray.Length;
        bindings = new PropertyBinding?[props];
        refs = new object?[props];
        written = new int[props];
        values = new float[c.ValueWidth];
        rest = new float[c.ValueWidth];
        stamp = 0;
        return true;
    }

    void BindTargets()
    {
        var c = bound!;
        var self = GameObject;
        for (int i = 0; i < c.propertyArray.Length; i++)
        {
            var p = c.propertyArray[i];
            var target = p.Path.Length == 0 ? self : self.FindChild(p.Path);
            var next = target == null ? null : PropertyBinding.Create(p, target);
            var old = bindings[i];
            bindings[i] = next;
            // The value before any animation is what a lightly weighted layer blends from; keep
            // the first one seen, not one the animator itself wrote.
            if (next != null && (old == null || !ReferenceEquals(old.Target, next.Target)))
            {
                object? ignored = null;
                next.Read(rest.AsSpan(c.propertyOffsets[i], p.Width), ref ignored);
            }
        }
        targetsBound = true;
    }

    // ----- the frame -----

    readonly List<int> usedTriggers = new(4);

    internal void Advance(float deltaTime)
    {
        if (bound != controller) Adopt(); // the field was set directly
        var c = bound;
        if (c == null) return;
        if (!targetsBound) BindTargets();
        int ver = version;
        deltaTime *= Math.Max(0, speed);
        for (int i = 0; i < layers.Length; i++) StepLayer(c, i, deltaTime);
        // A trigger is used up once every layer has had its chance at it, so the age layers of a
        // unit follow the base layer into the same state.
        foreach (int t in usedTriggers) ints[t] = 0;
        usedTriggers.Clear();
        WritePose();
        FireEvents(c, ver);
    }

    void StepLayer(AnimatorController c, int index, float deltaTime)
    {
        ref var run = ref layers[index];
        run.HasRange = false;
        var layer = c.layerArray[index];
        TakeTransition(layer, ref run);

        var state = layer.stateArray[run.State];
        float speed = state.Speed;
        if (state.SpeedParameter >= 0) speed *= floats[state.SpeedParameter];
        double delta = (double)deltaTime * speed / state.Clip.Length;
        if (delta == 0 || !double.IsFinite(delta)) return; // stands still, fires nothing

        double from = run.Time, to = from + delta;
        if (delta > 0) { double up = Math.Ceiling(to); if (up - to < Snap) to = up; }
        else { double down = Math.Floor(to); if (to - down < Snap) to = down; }
        if (!state.Loop) to = Math.Clamp(to, 0.0, 1.0);
        if (to == from) return;

        if ((index == 0 || run.Weight > 0) && state.Clip.events.Length > 0)
        {
            run.HasRange = true;
            run.RangeState = run.State;
            run.From = from;
            run.To = to;
            run.FromInclusive = run.Fresh;
        }
        run.Time = to;
        run.Fresh = false;
    }

    void TakeTransition(AnimatorLayer layer, ref LayerRun run)
    {
        AnimatorTransition? take = null;
        foreach (var t in layer.any)
        {
            if (t.To == run.State && !t.Restart) continue;
            if (t.Holds(run.Time, ints, floats)) { take = t; break; }
        }
        if (take == null)
            foreach (var t in layer.stateArray[run.State].transitions)
                if (t.Holds(run.Time, ints, floats)) { take = t; break; }
        if (take == null) return;
        foreach (var cond in take.conditions)
            if (cond.Mode == ConditionMode.Set) usedTriggers.Add(cond.Parameter);
        Enter(ref run, take.To);
    }

    void WritePose()
    {
        var c = bound!;
        if (++stamp == int.MaxValue) { Array.Clear(written); stamp = 1; }
        Span<float> scratch = stackalloc float[4];
        for (int li = 0; li < layers.Length; li++)
        {
            float w = li == 0 ? 1f : layers[li].Weight;
            if (!(w > 0)) continue;
            var state = c.layerArray[li].stateArray[layers[li].State];
            var clip = state.Clip;
            if (clip.tracks.Length == 0) continue;
            double t = layers[li].Time;
            t = state.Loop ? t - Math.Floor(t) : Math.Clamp(t, 0.0, 1.0);
            float seconds = (float)(t * clip.Length);
            foreach (var track in clip.tracks)
            {
                int p = track.Property;
                if (bindings[p] == null) continue;
                var slot = values.AsSpan(c.propertyOffsets[p], track.Width);
                if (track.Stepped || w >= 1)
                {
                    track.Evaluate(seconds, slot, out refs[p]);
                    written[p] = stamp;
                    continue;
                }
                if (written[p] != stamp)
                {
                    rest.AsSpan(c.propertyOffsets[p], track.Width).CopyTo(slot);
                    written[p] = stamp;
                }
                var v = scratch[..track.Width];
                track.Evaluate(seconds, v, out _);
                for (int k = 0; k < v.Length; k++) slot[k] += (v[k] - slot[k]) * w;
            }
        }
        for (int p = 0; p < bindings.Length; p++)
        {
            if (written[p] != stamp) continue;
            var b = bindings[p];
            if (b == null || !b.Alive) continue;
            b.Write(values.AsSpan(c.propertyOffsets[p], c.propertyArray[p].Width), refs[p]);
        }
    }

    void FireEvents(AnimatorController c, int ver)
    {
        for (int li = 0; li < layers.Length; li++)
        {
            if (!layers[li].HasRange) continue;
            var run = layers[li]; // a copy: a receiver may swap the controller and the arrays
            layers[li].HasRange = false;
            var state = c.layerArray[li].stateArray[run.RangeState];
            if (!FireRange(state, run.From, run.To, run.FromInclusive, ver)) return;
        }
    }

    /// <summary>Fires the events met going from <paramref name="from"/> to <paramref name="to"/>, in time order; false once the animator changed under them.</summary>
    bool FireRange(AnimatorState state, double from, double to, bool inclusive, int ver)
    {
        var events = state.Clip.events;
        if (to > from)
        {
            long k0 = state.Loop ? (long)Math.Floor(from) : 0, k1 = state.Loop ? (long)Math.Floor(to) : 0;
            k0 = Math.Max(k0, k1 - (MaxPassesPerFrame - 1));
            for (long k = k0; k <= k1; k++)
                for (int i = 0; i < events.Length; i++)
                {
                    double x = k + events[i].Position;
                    if (x > to) break;
                    if (x < from || (x == from && !inclusive)) continue;
                    if (!Dispatch(events[i], ver)) return false;
                }
        }
        else
        {
            long k0 = state.Loop ? (long)Math.Floor(from) : 0, k1 = state.Loop ? (long)Math.Floor(to) : 0;
            k1 = Math.Max(k1, k0 - (MaxPassesPerFrame - 1));
            for (long k = k0; k >= k1; k--)
                for (int i = events.Length - 1; i >= 0; i--)
                {
                    double x = k + events[i].Position;
                    if (x < to) break;
                    if (x > from || (x == from && !inclusive)) continue;
                    if (!Dispatch(events[i], ver)) return false;
                }
        }
        return true;
    }

    bool Dispatch(AnimationEvent e, int ver)
    {
        var list = GameObject.behaviours;
        int count = list.Count; // behaviours added by a receiver hear from the next event on
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (b.destroyed) continue;
            var call = e.ReceiverFor(b.GetType());
            if (call == null) continue;
            call(b);
            if (version != ver || !IsActiveAndEnabled) return false;
        }
        return true;
    }
}
