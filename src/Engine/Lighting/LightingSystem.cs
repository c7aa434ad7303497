using System.Numerics;

namespace Isola.Engine;

/// <summary>
/// The enabled lights of one world, and the render source that turns them into the frame's
/// light map inputs. Made on first use and kept in the world's services. Adding and removing a
/// light is O(1) and a frame allocates nothing once the buffers have grown, because the game
/// switches lights by the hundred and recolours them every frame.
/// </summary>
public sealed class LightingSystem : IRenderSource
{
    readonly SlotList<Light2D> lights = new();
    Entry[] scratch = new Entry[16];

    /// <summary>The world's lighting system, made and registered as a render source on first call.</summary>
    public static LightingSystem For(World world)
        => WorldRenderSource.For<LightingSystem>(world);

    /// <summary>Lights currently enabled on active objects, of either kind.</summary>
    public int Count => lights.Count;

    internal void Add(Light2D light) => lights.Add(light);

    internal void Remove(Light2D light) => lights.Remove(light);

    public void Collect(RenderFrame frame)
    {
        bool anyGlobal = false;
        float r = 0, g = 0, b = 0;
        int n = 0;
        bool cull = frame.Camera != null;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.kind == LightKind.Global)
            {
                // Several global lights add up, as they would in the light map.
                anyGlobal = true;
                float k = Finite(l.intensity);
                r += l.color.R * k; g += l.color.G * k; b += l.color.B * k;
                continue;
            }
            float intensity = Finite(l.intensity);
            if (intensity <= 0) continue; // lights nothing
            var o = l.GameObject;
            var s = o.WorldScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            float outer = Finite(l.outerRadius) * scale;
            if (outer <= 0) continue;
            float inner = Math.Clamp(Finite(l.innerRadius) * scale, 0, outer);
            var p3 = o.WorldPosition;
            var p = new Vector2(p3.X, p3.Y);
            if (cull && !frame.IsVisible(p - new Vector2(outer), p + new Vector2(outer))) continue;
            if (n == scratch.Length) Array.Resize(ref scratch, n * 2);
            scratch[n++] = new Entry(l.lightOrder, l.serial, new LightDraw
            {
                Position = p, Color = l.color, Intensity = intensity,
                InnerRadius = inner, OuterRadius = outer, Order = l.lightOrder,
            });
        }
        if (anyGlobal)
        {
            frame.LightingEnabled = true;
            frame.GlobalLight = new Color(r, g, b, 1f);
        }
        // Null comparer on an IComparable struct sorts without allocating.
        Array.Sort(scratch, 0, n);
        for (int i = 0; i < n; i++) frame.Lights.Add(scratch[i].Draw);
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    readonly struct Entry(int order, long serial, LightDraw draw) : IComparable<Entry>
    {
        readonly int order = order;
        readonly long serial = serial;
        public readonly LightDraw Draw = draw;

        public int CompareTo(Entry other) => order != other.order ? order.CompareTo(other.order) : serial.CompareTo(other.serial);
    }
}
