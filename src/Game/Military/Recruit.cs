using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>
/// What makes a fighter placeable: dragged from the recruit row as an enlarged phantom, dropped on
/// the handle of a recruiter of its kind, paid, queued there, and trained (at a barrack's dummy for
/// the current age's <c>duration</c>) or joined at once.
/// </summary>
public class Recruit : Buildable
{
    public Animator? animator;
    public CollisionsDetector? collisionsDetector;
    public CombatUnit? combatUnit;
    public Recruiter? recruiter;
    public Recruiter.Type recruiterType;
    public float recruitingTimer;
    /// <summary>This unit's task in the recruiter's queue, so a death before it is called still takes it out.</summary>
    public Action? action;

    protected override void Awake()
    {
        base.Awake();
        collisionsDetector ??= GetBehaviour<CollisionsDetector>();
        combatUnit ??= GetBehaviour<CombatUnit>();
    }

    protected override void Start()
    {
        animator ??= GetBehaviour<Animator>();
        base.Start();
    }

    protected override void Update()
    {
        base.Update();
        if (combatUnit == null) return;
        if (!combatUnit.IsVehicle()) Enlarge(phantom);
        Train();
    }

    /// <summary>Training counts unpaused time while the recruit strikes its dummy.</summary>
    void Train()
    {
        if (phantom || !combatUnit!.inRecruiting || combatUnit.dead || UiController.instance?.paused == true) return;
        if (!(animator?.GetBool(CombatUnit.attackParameter) ?? false)) return;
        recruitingTimer += World.Clock.DeltaTime;
        if (recruitingTimer < GetProp().duration) return;
        combatUnit.SetAttack(false);
        combatUnit.CompleteRecruit();
    }

    public override bool IsValid() => base.IsValid() && (collisionsDetector?.Check(recruiterType) ?? false);

    public void PrepareRecruit(Recruiter? newRecruiter)
    {
        phantom = false;
        Enlarge(false);
        SetColor(Color.White);
        recruiter = newRecruiter;
        SubtractResources();
        var units = UnitsController.instance;
        if (combatUnit != null && units != null && !units.combatUnitsInRecruiting.Contains(combatUnit)) units.combatUnitsInRecruiting.Add(combatUnit);
        if (newRecruiter == null || combatUnit == null) return;
        combatUnit.Freeze();
        if (newRecruiter is Heliport { platform: { } platform } && combatUnit.type == Unit.Type.Helicopter)
        {
            GameObject.WorldPosition = platform.GameObject.WorldPosition;
            GameObject.SetActive(false);
        }
        else GameObject.WorldPosition = new Vector3(newRecruiter.GetRefugePosition(), 0);
        if (!(UiController.instance?.loading ?? false))
        {
            combatUnit.PlaySpawnSmoke();
            if (units != null) for (int i = 0; i < GetProp().villagers; i++) units.PrepareEmploy(newRecruiter.Position2);
        }
        action = new Action(Action.Type.Recruit, combatUnit.Position2, 0, GameObject);
        newRecruiter.AddAction(action);
    }

    /// <summary>The animator's "attack" on: the recruit trains at its dummy.</summary>
    public void StartRecruit()
    {
        recruitingTimer = 0;
        animator?.SetBool(CombatUnit.attackParameter, true);
    }

    /// <summary>The unit is out of recruitment (joined or dead): off the list and its task out of the queue.</summary>
    public void CompleteRecruit(Action? finished)
    {
        phantom = false;
        if (combatUnit != null) UnitsController.instance?.combatUnitsInRecruiting.Remove(combatUnit);
        if (recruiter != null)
        {
            if (finished != null) recruiter.RemoveAction(finished);
            if (action != null) recruiter.RemoveAction(action);
        }
        action = null;
    }
}
