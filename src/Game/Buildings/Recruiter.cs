using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A building that trains recruits (stable, hangar; the barrack and the heliport below). Each
/// recruit's task waits in <see cref="actions"/> until its unit is free; one task is handed out a
/// frame, in list order, and a waiting first task holds back the ones after it.
/// </summary>
public class Recruiter : Building, IRecruiterHandle
{
    public new enum Type { Barrack = 0, Stable = 1, Hangar = 2, Heliport = 3 }

    public Type recruiterType;
    /// <summary>Where the player drops recruits; there only once the building is finished.</summary>
    public GameObject? handle;
    public List<Action> actions = new();

    int IRecruiterHandle.RecruiterType => (int)recruiterType;

    protected override void Awake()
    {
        base.Awake();
        handle?.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        Recruit();
    }

    public override void CompleteBuild()
    {
        base.CompleteBuild();
        handle?.SetActive(true);
    }

    public void AddAction(Action action) => actions.Add(action);

    public void RemoveAction(Action action) => actions.Remove(action);

    public bool HasActions() => actions.Count > 0;

    /// <summary>Hands the first waiting task to its unit, its spot moved beside the building by the unit's reach.</summary>
    public virtual void Recruit()
    {
        if (NextRecruit() is not { } next) return;
        var (action, unit) = next;
        float x = action.position.X > unit.Position2.X ? action.position.X - unit.range : action.position.X + unit.range;
        action.position = new Vector2(x, action.position.Y);
        HandOver(action, unit);
    }

    /// <summary>The first task not yet handed out, if its unit is still a recruit and free now.</summary>
    protected (Action action, Unit unit)? NextRecruit()
    {
        var action = actions.Find(a => !a.active);
        if (action == null) return null;
        var unit = UnitOf(action);
        if (unit == null || !unit.InRecruitment || !unit.IsFree()) return null;
        return (action, unit);
    }

    protected static Unit? UnitOf(Action action) => action.targetObject is { IsDestroyed: false } o ? o.GetBehaviour<Unit>() : null;

    protected static void HandOver(Action action, Unit unit)
    {
        action.active = true;
        unit.AddAction(action);
    }
}

/// <summary>The barrack: recruits train at its dummies, one recruit to a dummy.</summary>
public class Barrack : Recruiter
{
    public Usable[] dummies = Array.Empty<Usable>();

    public override void Recruit()
    {
        var dummy = Array.Find(dummies, d => d != null && d.free);
        if (dummy == null || NextRecruit() is not { } next) return;
        var (action, unit) = next;
        dummy.Bind(unit);
        var p = dummy.GameObject.WorldPosition;
        action.targetObject = dummy.GameObject;
        action.position = new Vector2(unit.Position2.X < p.X ? p.X - unit.range : p.X + unit.range, p.Y);
        HandOver(action, unit);
    }
}

/// <summary>The heliport: one helicopter at a time takes its landing platform.</summary>
public class Heliport : Recruiter
{
    public Usable? platform;

    public override void Recruit()
    {
        if (platform == null || !platform.free) return;
        var action = actions.Find(a => !a.active);
        if (action == null) return;
        // The helicopter of the task whose turn it is comes into the scene.
        if (action.targetObject is { IsDestroyed: false } o) o.SetActive(true);
        if (NextRecruit() is not { } next) return;
        var (ready, unit) = next;
        platform.Bind(unit);
        ready.targetObject = platform.GameObject;
        ready.position = Position2;
        HandOver(ready, unit);
    }
}
