using System.Numerics;

namespace Isola.Engine;

public enum ParticleShapeKind
{
    /// <summary>From the object's position, in every direction of the screen plane.</summary>
    Point,
    /// <summary>From inside a circle (or on its edge), outwards from the centre.</summary>
    Circle,
    /// <summary>From a line across the axis, within <see cref="ParticleShape.angle"/> of the axis.</summary>
    Cone,
    /// <summary>From inside a box, along the axis.</summary>
    Box,
}

public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (smoke trails, wakes).</summary>
    World,
    /// <summary>Particles move, turn and scale with the emitter (a fire on a moving cart).</summary>
    Local,
}

public enum GradientMode
{
    /// <summary>Colours blend between keys.</summary>
    Blend,
    /// <summary>Each key's colour holds until the next key: keeps a pixel-art palette exact.</summary>
    Fixed,
}

/// <summary>What a system does to its object once it has stopped and its last particle is gone.</summary>
public enum ParticleStopAction
{
    None,
    Disable,
    /// <summary>Destroys the object: for one-shot effects spawned from a template.</summary>
    Destroy,
}

/// <summary>
/// Where particles start and which way they go. The axis is +y (up the screen) at zero
/// rotation. <see cref="rotation"/> is in degrees, applied x, then y, then z, in 3D; the result
/// is flattened onto the screen, so z turns the shape in the screen plane and x or y tip it
/// towards the viewer (a cone tipped by 90 degrees about x sprays along a line).
/// </summary>
public sealed class ParticleShape
{
    public ParticleShapeKind kind = ParticleShapeKind.Cone;
    /// <summary>Circle radius; for a cone, half the width of the line particles leave from.</summary>
    public float radius;
    /// <summary>Cone: largest angle from the axis, in degrees.</summary>
    public float angle = 25f;
    /// <summary>Box: width and height in world units.</summary>
    public Vector2 boxSize = new(1f, 1f);
    public Vector3 rotation;
    /// <summary>Circle: emit from the rim only (rings, splashes).</summary>
    public bool edgeOnly;
    /// <summary>Any shape: ignore the shape's direction and pick one at random.</summary>
    public bool randomDirection;
}

public struct ParticleBurst
{
    /// <summary>Seconds into each cycle of the system's duration.</summary>
    public float time;
    public int count;
    /// <summary>Upper end of a random count; at or below <see cref="count"/> the count is fixed.</summary>
    public int countMax;
}

public struct ColorKey
{
    /// <summary>Fraction of the particle's life, 0 to 1.</summary>
    public float time;
    public Color color;

    public ColorKey(float time, Color color) { this.time = time; this.color = color; }
}

public struct CurveKey
{
    /// <summary>Fraction of the particle's life, 0 to 1.</summary>
    public float time;
    public float value;

    public CurveKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>One live particle. Positions are in world units, in the system's simulation space.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age, Lifetime;
    public float Size;
    public float Rotation;
    public Color Color;
}

/// <summary>Evaluation of the over-lifetime keys; keys are expected in rising time order.</summary>
internal static class ParticleCurves
{
    public static Color Evaluate(ColorKey[]? keys, GradientMode mode, float t)
    {
        if (keys == null || keys.Length == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t >= keys[i].time) continue;
            var a = keys[i - 1];
            if (mode == GradientMode.Fixed) return a.color;
            float span = keys[i].time - a.time;
            return span <= 0 ? keys[i].color : Color.Lerp(a.color, keys[i].color, (t - a.time) / span);
        }
        return keys[^1].color;
    }

    public static float Evaluate(CurveKey[]? keys, float t)
    {
        if (keys == null || keys.Length == 0) return 1f;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t >= keys[i].time) continue;
            var a = keys[i - 1];
            float span = keys[i].time - a.time;
            return span <= 0 ? keys[i].value : a.value + (keys[i].value - a.value) * (t - a.time) / span;
        }
        return keys[^1].value;
    }
}
