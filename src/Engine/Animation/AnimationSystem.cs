namespace Isola.Engine;

/// <summary>Advances every enabled animator once a frame, after the routines.</summary>
public sealed partial class AnimationSystem
{
    readonly World world;
    internal AnimationSystem(World world) { this.world = world; }
    internal void Step(float deltaTime, float unscaledDeltaTime) { }
}
