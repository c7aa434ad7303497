namespace Isola.Engine;

/// <summary>Trigger areas, their spatial index and overlap notifications.</summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) { this.world = world; }

    internal void Step() { }
    internal void OnLayerChanged(GameObject o) { }
}

/// <summary>Base of box and circle trigger areas.</summary>
public abstract partial class TriggerArea : Behaviour
{
}
