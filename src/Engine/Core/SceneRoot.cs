namespace Isola.Engine;

/// <summary>
/// Lifts its object out of its parent to the root of the scene as it wakes, keeping its place in
/// the world. A template can then keep world containers beside the interface that refers to them
/// without hanging them under a canvas, whose layout would otherwise walk every object in them.
/// </summary>
public sealed class SceneRoot : Behaviour
{
    protected internal override void Awake()
    {
        if (GameObject.Parent != null) GameObject.SetParent(null, keepWorldPosition: true);
    }
}
