using System.Numerics;
using Isola.Engine;

namespace Isola.Game;

/// <summary>One task: where to go, what to do there and on which object. Shared by reference between lists.</summary>
public sealed class Action
{
    public enum Type { Build = 0, Recruit = 1, Chop = 2, Mine = 3, Harvest = 4, Mow = 5, Sow = 6, Employ = 7, ReachFarm = 8, ReachVehicle = 9, UpgradeBuilding = 10, UpgradeUnit = 11, Move = 12 }

    public Type type;
    public Vector2 position;
    public GameObject? targetObject;
    public bool active;
    public int priority;

    public Action(Type type, Vector2 position, GameObject? targetObject) : this(type, position, 0, targetObject) { }

    public Action(Type type, Vector2 position, int priority, GameObject? targetObject)
    {
        this.type = type; this.position = position; this.priority = priority; this.targetObject = targetObject;
    }

    public bool HasTargetObject() => type is Type.Build or Type.Chop or Type.Mine or Type.Harvest or Type.Mow or Type.Sow or Type.UpgradeBuilding;
    public bool HasUsable() => type is Type.Chop or Type.Mine or Type.Harvest or Type.Mow or Type.Sow;
    public bool HasBuilding() => type is Type.Build or Type.UpgradeBuilding;
    public bool IsEmploy() => type == Type.Employ;

    public override string ToString() => $"{type} at ({position.X:0.##}, {position.Y:0.##}){(targetObject != null ? " on " + targetObject.Name : "")}";
}

/// <summary>Who works on a usable object and is told when the job on it is done (villagers, recruits).</summary>
public interface IUsableWorker
{
    Vector3 Position { get; }
    void CompleteAction(Action.Type type);
}
