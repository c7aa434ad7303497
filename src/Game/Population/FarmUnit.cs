using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// A unit that belongs to a farm: the shepherd and the farm animal. Both walk from the village to
/// their farm, then stroll about and come back to it now and then. Their tasks are their own,
/// never in the population's queue.
/// </summary>
public class FarmUnit : Unit
{
    /// <summary>The farm's centre, where the unit goes and comes back to.</summary>
    public Vector2 farmPosition;

    protected override void Start()
    {
        base.Start();
        FadeSightLight(true);
    }

    /// <summary>Sends the unit to its farm.</summary>
    public void PrepareReachFarm(Vector2 position)
    {
        farmPosition = position;
        AddAction(new Action(Action.Type.ReachFarm, position, 0, null));
    }

    public override void StartAction()
    {
        base.StartAction();
        if (GetAction() is not { } head) return;
        destination = head.position;
        stuck = false;
        if (!Same(Position2, head.position)) return;
        switch (head.type)
        {
            case Action.Type.UpgradeUnit: Upgrade(); break;
            case Action.Type.ReachFarm: CompleteAction(); break;
        }
    }

    /// <summary>Done: the next stroll is the one back to the farm.</summary>
    public override void CompleteAction()
    {
        destination = null;
        stuck = false;
        strollStepsCount = strollSteps;
        if (actions.Count > 0) actions.RemoveAt(0);
    }

    /// <summary>Strolls like any unit, except that the stroll home leads to a spot within <see cref="Unit.range"/> of the farm.</summary>
    public override Vector2 GetStrollDestination()
    {
        var result = base.GetStrollDestination();
        return strollStepsCount == 0 ? farmPosition + Rand.InsideUnitCircle * range : result;
    }

    public override void Die()
    {
        if (dead) return;
        if (!IsFree()) CompleteAction();
        base.Die();
    }
}
