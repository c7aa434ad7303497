using System.Numerics;

namespace Isola.Engine;

/// <summary>Building objects from templates and copying live object trees.</summary>
public static class Instantiation
{
    /// <summary>
    /// Sets a new object's transform: the root lands at the world position with the rotation added
    /// to its own; every other object keeps its local pose.
    /// </summary>
    internal static void Place(GameObject o, bool isRoot, Vector3 scale, Vector3 euler, Vector3 localPosition, Vector3 position, float rotation, GameObject? parent)
    {
        if (scale != Vector3.One) o.LocalScale = scale;
        if (isRoot)
        {
            euler.Z += rotation - (parent?.WorldRotation ?? 0f);
            if (euler != Vector3.Zero) o.LocalEulerAngles = euler;
            o.WorldPosition = position;
        }
        else
        {
            if (euler != Vector3.Zero) o.LocalEulerAngles = euler;
            o.LocalPosition = localPosition;
        }
    }

    /// <summary>
    /// Builds the template's tree. The root's world position is <paramref name="position"/> (kept
    /// under <paramref name="parent"/>) and its world rotation is the template root's own plus
    /// <paramref name="rotation"/> degrees. Every field is bound before any Awake of the tree runs;
    /// references inside the tree point into this copy.
    /// </summary>
    public static GameObject Instantiate(this World world, Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Build(world, position, rotation, parent);
    }

    /// <summary>
    /// Copies a live object tree: names, tags, layers, activity, transforms, enabled flags and each
    /// behaviour's public fields. References into the original tree point at the copies. The root
    /// keeps the original's own rotation and scale, turned by <paramref name="rotation"/>, at
    /// world position <paramref name="position"/>. Non-public state starts as a new behaviour's does.
    /// </summary>
    public static GameObject Clone(this World world, GameObject original, Vector3 position, float rotation = 0f, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(world, original, position, rotation, parent);
    }
}

public abstract partial class Behaviour
{
    /// <summary>Builds a template in the current world (the one whose frame or set-up is running).</summary>
    public static GameObject Instantiate(Template template, Vector3 position, float rotation = 0f, GameObject? parent = null)
        => CurrentWorld().Instantiate(template, position, rotation, parent);

    /// <summary>Copies a live object tree into the current world; see <see cref="Instantiation.Clone"/>.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f, GameObject? parent = null)
        => CurrentWorld().Clone(original, position, rotation, parent);

    static World CurrentWorld() => World.Current ?? throw new InvalidOperationException("no current world: instantiate from a frame, from set-up inside world.MakeCurrent(), or call world.Instantiate");
}
