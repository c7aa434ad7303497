using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game;

/// <summary>
/// The player's worker: strolls around the village, walks to a work spot beside its target and
/// plays the work animation there while the target counts the blows; walks to tapped points,
/// into buildings for good (employment), and home to take a new age's look.
/// </summary>
public class Villager : Unit
{
    public enum Gender { M = 0, F = 1 }

    public Gender gender;
    /// <summary>The building this villager is constructing, upgrading or sowing.</summary>
    public Building? building;
    public AudioClip[] hitMetalSounds = Array.Empty<AudioClip>();

    protected override void Start()
    {
        base.Start();
        FadeSightLight(true);
    }

    public Action? GetEmployAction() => actions.Find(a => a.IsEmploy());
    public bool IsEmployed() => GetEmployAction() != null;
    public bool HasBuilding() => building != null;

    static string AnimatorBool(Action.Type type) => type.ToString().ToLowerInvariant();

    public override void StartAction()
    {
        base.StartAction();
        var head = GetAction();
        if (head == null) return;
        switch (head.type)
        {
            case Action.Type.Chop or Action.Type.Mine or Action.Type.Harvest or Action.Type.Mow or Action.Type.Sow
                or Action.Type.Build or Action.Type.UpgradeBuilding:
                WorkOn(head);
                break;
            case Action.Type.Move:
                destination = head.position; stuck = false;
                if (Same(Position2, head.position))
                {
                    UnitsController.instance?.RemoveAction(head);
                    actions.Remove(head);
                    strollStepsCount = 0;
                }
                break;
            case Action.Type.UpgradeUnit:
                destination = head.position; stuck = false;
                if (Same(Position2, head.position)) Upgrade();
                break;
            case Action.Type.Employ:
                destination = head.position; stuck = false;
                if (Same(Position2, head.position)) Employ();
                break;
        }
    }

    void WorkOn(Action head)
    {
        if (!hasObject)
        {
            float x = Position2.X < head.position.X ? head.position.X - range : head.position.X + range;
            destination = new Vector2(x, head.position.Y);
            hasObject = true;
            stuck = false;
        }
        if (stuck || destination is not { } spot || !Same(Position2, spot)) return;
        if (head.HasUsable() && head.targetObject?.GetBehaviour<Usable>() is { } target)
        {
            stuck = true;
            Bind(target);
            StartAction(head.type);
        }
        else if (head.HasBuilding() && head.targetObject?.GetBehaviour<Building>() is { } site)
        {
            stuck = true;
            Bind(site);
            StartBuild(site.type switch
            {
                Building.Type.WheatField => Action.Type.Sow,
                Building.Type.Mine or Building.Type.Quarry => Action.Type.Mine,
                _ => Action.Type.Build,
            });
        }
    }

    public void Bind(Building newBuilding)
    {
        building = newBuilding;
        newBuilding.Bind(this);
    }

    /// <summary>Plays the work of a site (an upgrade is always built) and starts the site's own animation.</summary>
    public void StartBuild(Action.Type actionType)
    {
        var kind = GetAction()?.type == Action.Type.UpgradeBuilding ? Action.Type.Build : actionType;
        animator?.SetBool(AnimatorBool(kind), true);
        building?.StartBuild();
    }

    /// <summary>Switches the work animation of a task on.</summary>
    public void StartAction(Action.Type type) => animator?.SetBool(AnimatorBool(type), true);

    /// <summary>Called by the work animation at every blow.</summary>
    public void Hit()
    {
        if (usable != null)
        {
            usable.Hit(true);
            return;
        }
        if (building == null) return;
        bool upgrading = GetAction()?.type == Action.Type.UpgradeBuilding;
        switch (building.type)
        {
            case Building.Type.WheatField when !upgrading: break; // sowing is quiet
            case Building.Type.Mine or Building.Type.Quarry when !upgrading: PlayHitMetalSound(); break;
            default: PlayHitSound(); break;
        }
    }

    public void PlayHitMetalSound()
    {
        if (hitMetalSounds.Length > 0) PlaySound(hitMetalSounds[Rand.Range(0, hitMetalSounds.Length)], check: false);
    }

    /// <summary>Called by the target when the task is done.</summary>
    public override void CompleteAction(Action.Type type)
    {
        animator?.SetBool(AnimatorBool(type), false);
        if (type == Action.Type.Mow && usable is WheatField && GetAction() is { } head)
        {
            // Mowed wheat is sown at once by the same villager.
            head.type = Action.Type.Sow;
            animator?.SetBool(AnimatorBool(Action.Type.Sow), true);
            return;
        }
        CompleteAction();
    }

    public void Employ()
    {
        var units = UnitsController.instance;
        units?.RemoveUnit(this);
        if (GetAction() is { } head) units?.RemoveAction(head);
        Destroy(GameObject);
    }

    public override void Unbind()
    {
        base.Unbind();
        building = null;
    }

    public override Vector2 GetStrollDestination()
    {
        var result = base.GetStrollDestination();
        if (strollStepsCount != 0) return result;
        var buildings = BuildingsController.instance;
        var home = buildings?.GetRefugePosition() ?? result;
        if (buildings?.RefugesExists() ?? false) currentRefugePosition = home;
        return home;
    }

    public override void Die()
    {
        if (dead) return;
        // The site keeps its progress and its task goes back to the queue for the next builder.
        building?.StopBuild();
        if (GetEmployAction() is { } employ)
        {
            UnitsController.instance?.RemoveAction(employ);
            actions.Remove(employ);
        }
        base.Die();
    }

    /// <summary>Makes a saved villager again, with an empty task list.</summary>
    public static Villager? Instantiate(World world, Template template, VillagerData data)
    {
        if (data.position is not { Length: >= 2 } p) return null;
        var v = world.Instantiate(template, new Vector3(p[0], p[1], 0)).GetBehaviour<Villager>();
        if (v != null) UnitsController.instance?.AddUnit(v);
        return v;
    }
}
