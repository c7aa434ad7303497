/*
 * Moves a batch of positions by one step, turning movers back at the sides of a square from 0 to
 * size, and writes each result to its game object.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Bench;

/// <summary>Boxes walking straight across a square and bouncing off its sides: the benches' movers.</summary>
static class Bouncers
{
    public static void Move(Vector2[] positions, Vector2[] velocities, GameObject[] objects, int count, float step, float size)
    {
        for (int i = 0; i < count; i++)
        {
            var p = positions[i] + velocities[i] * step;
            var v = velocities[i];
            // With size 100, an x of 101 at speed 3 becomes 100 at speed -3.
            if (p.X < 0 || p.X > size) { v.X = -v.X; p.X = Math.Clamp(p.X, 0, size); }
            if (p.Y < 0 || p.Y > size) { v.Y = -v.Y; p.Y = Math.Clamp(p.Y, 0, size); }
            positions[i] = p;
            velocities[i] = v;
            objects[i].LocalPosition = new Vector3(p, 0);
        }
    }
}
