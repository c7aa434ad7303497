namespace Isola.Engine;

/// <summary>Advances every enabled animator once a frame, after the routines.</summary>
public sealed partial class AnimationSystem
{
    readonly World world;
    // Removal leaves a hole, filled at the end of the step, so events that switch animators
    // off or on mid-step never make the loop skip or repeat one.
    readonly List<Animator?> animators = new();
    int holes;

    internal AnimationSystem(World world) { this.world = world; }

    /// <summary>Enabled animators on active objects.</summary>
    public int Count => animators.Count - holes;

    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        int count = animators.Count; // enabled during the step: from the next frame
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            a.Advance(a.unscaledTime ? unscaledDeltaTime : deltaTime);
        }
        if (holes > 0) Compact();
    }

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = animators.Count;
        animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0 || i >= animators.Count || animators[i] != a) return;
        animators[i] = null;
        a.systemSlot = -1;
        holes++;
        // Outside a frame (set-up, teardown) holes are filled in batches.
        if (!world.InFrame && holes > 32 && holes > animators.Count / 4) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < animators.Count; r++)
        {
            var a = animators[r];
            if (a == null) continue;
            animators[w] = a;
            a.systemSlot = w++;
        }
        animators.RemoveRange(w, animators.Count - w);
        holes = 0;
    }
}
