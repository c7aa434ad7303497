/*
 * Checks 2D lighting from the outside: a test adds lights to a seeded world, lets the host run one
 * step, builds a render frame through the main camera and reads the base light level and the list
 * of light draws. Add and Frame carry that path, and the host is the state they share. The
 * allocation test builds only its first frame this way, then drives the lighting system directly
 * so that nothing else is measured.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Lighting;

public class LightingTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so lights and the camera never
    /// carry over from one case to the next.
    /// </summary>
    readonly HeadlessHost host = new(new World(seed: 1));
    World W => host.World;

    public LightingTests()
    {
        // 1280 × 720 at zoom 8, pixel scale 2: the view spans ±40 × ±22.5 units around the origin.
        new GameObject(W, "camera").AddBehaviour<Camera>();
    }

    /// <summary>
    /// The light's fields are set before AddBehaviour, so it is fully configured when it is
    /// attached. The position is local to the parent, and a null color means white.
    /// </summary>
    Light2D Add(LightKind kind, Vector3 position, Color? color = null, float intensity = 1, float inner = 1, float outer = 3, int order = 0, GameObject? parent = null)
    {
        var o = new GameObject(W, $"light{W.Objects.Count}", parent) { LocalPosition = position };
        var l = new Light2D { kind = kind, color = color ?? Color.White, intensity = intensity, innerRadius = inner, outerRadius = outer, lightOrder = order };
        o.AddBehaviour(l);
        return l;
    }

    /// <summary>
    /// Each call moves the world on by one step before building, so it shows the changes made since
    /// the last call. It needs the camera from the constructor.
    /// </summary>
    RenderFrame Frame()
    {
        host.Step();
        var f = new RenderFrame();
        f.Build(W, Camera.Main);
        return f;
    }

    [Fact]
    public void Global_lights_set_the_base_level_and_point_lights_become_light_draws_in_light_order()
    {
        // Global lights add up as color × intensity: red 0.2 × 0.5 + 0.1 = 0.2, green 0.4 × 0.5 +
        // 0.1 = 0.3, blue 0.8 × 0.5 + 0.1 = 0.5. Alpha is expected to stay 1.
        Add(LightKind.Global, default, new Color(0.2f, 0.4f, 0.8f), intensity: 0.5f);
        Add(LightKind.Global, default, new Color(0.1f, 0.1f, 0.1f), intensity: 1f);
        Add(LightKind.Point, new Vector3(3, 2, 0), new Color(1, 0.5f, 0), intensity: 2, inner: 1, outer: 4, order: 5);
        // Added last but with the lowest order, so it has to come out first; a list in order of
        // creation would fail.
        Add(LightKind.Point, new Vector3(-6, 1, 0), Color.White, intensity: 1, inner: 0.5f, outer: 2, order: -1);

        var f = Frame();

        Assert.True(f.LightingEnabled);
        AssertColor(new Color(0.2f, 0.3f, 0.5f, 1f), f.GlobalLight);
        Assert.Equal(2, f.Lights.Count);
        var first = f.Lights[0];
        Assert.Equal((new Vector2(-6, 1), -1, 0.5f, 2f, 1f), (first.Position, first.Order, first.InnerRadius, first.OuterRadius, first.Intensity));
        var second = f.Lights[1];
        Assert.Equal((new Vector2(3, 2), 5, 1f, 4f, 2f), (second.Position, second.Order, second.InnerRadius, second.OuterRadius, second.Intensity));
        // Color and intensity travel separately: the draw keeps (1, 0.5, 0) beside intensity 2,
        // not their product.
        AssertColor(new Color(1, 0.5f, 0), second.Color);
    }

    [Fact]
    public void Without_an_active_global_light_the_light_map_is_off_but_point_lights_are_still_listed()
    {
        var global = Add(LightKind.Global, default, new Color(0.1f, 0.1f, 0.2f));
        Add(LightKind.Point, new Vector3(1, 1, 0));
        global.Enabled = false;

        var f = Frame();

        Assert.False(f.LightingEnabled);
        // With no global light to sum, the base level falls back to white rather than black.
        Assert.Equal(Color.White, f.GlobalLight);
        Assert.Single(f.Lights);
    }

    public enum Switch { DisableLight, DeactivateObject, DeactivateParent, DestroyObject, LightOffScreen }

    [Theory]
    [InlineData(Switch.DisableLight)]
    [InlineData(Switch.DeactivateObject)]
    [InlineData(Switch.DeactivateParent)]
    [InlineData(Switch.DestroyObject)]
    [InlineData(Switch.LightOffScreen)]
    public void Lights_that_are_off_or_unseen_are_left_out_and_come_back_when_switched_on(Switch how)
    {
        var parent = new GameObject(W, "parent");
        var light = Add(LightKind.Point, new Vector3(2, 2, 0), parent: parent);
        // This light is never touched. It shows that switching the other one off leaves its
        // neighbours in the list.
        var keep = Add(LightKind.Point, new Vector3(-2, -2, 0));
        Assert.Equal(2, Frame().Lights.Count);

        // Toggle switches the light off while this expression is evaluated; only the way back is
        // kept in undo. In the off-screen case undo moves the light to x = 42, where its radius of
        // 3 reaches back to 39, inside the edge at 40.
        Action undo = how switch
        {
            Switch.DisableLight => Toggle(() => light.Enabled = false, () => light.Enabled = true),
            Switch.DeactivateObject => Toggle(() => light.GameObject.SetActive(false), () => light.GameObject.SetActive(true)),
            Switch.DeactivateParent => Toggle(() => parent.SetActive(false), () => parent.SetActive(true)),
            Switch.DestroyObject => Toggle(() => Behaviour.Destroy(light.GameObject), () => { }),
            // The view ends 40 units right; a 3-unit light at 50 cannot reach it.
            Switch.LightOffScreen => Toggle(() => light.GameObject.LocalPosition = new Vector3(50, 0, 0), () => light.GameObject.LocalPosition = new Vector3(42, 0, 0)), // centre unseen, glow reaches in
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };

        var f = Frame();
        Assert.Equal(new Vector2(-2, -2), Assert.Single(f.Lights).Position);

        undo();
        // A destroyed object has no way back, so its undo does nothing and only the untouched
        // light remains.
        Assert.Equal(how == Switch.DestroyObject ? 1 : 2, Frame().Lights.Count);
        Assert.Contains(Frame().Lights, d => d.Position == new Vector2(-2, -2));
    }

    /// <summary>
    /// Runs the first action at once and returns the second unrun.
    /// </summary>
    static Action Toggle(Action off, Action on) { off(); return on; }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(2f, 2f, 1f, 2f)]
    [InlineData(3f, 1f, 1f, 3f)]    // the larger axis sets the radius
    [InlineData(-2f, 1f, 1f, 2f)]   // a mirrored light is not a smaller one
    [InlineData(2f, 2f, 1.5f, 3f)]  // the parent's scale counts too
    public void Radii_follow_the_world_scale(float sx, float sy, float parentScale, float expected)
    {
        var parent = new GameObject(W, "parent") { LocalScale = new Vector3(parentScale, parentScale, 1) };
        var l = Add(LightKind.Point, default, inner: 1, outer: 2, parent: parent);
        // The scale is set after the light is attached, so the radii have to come from the current
        // transform. Both are multiplied by the larger absolute axis and the parent's scale: 2 ×
        // 1.5 = 3 turns radii 1 and 2 into 3 and 6.
        l.GameObject.LocalScale = new Vector3(sx, sy, 1);

        var d = Assert.Single(Frame().Lights);

        Assert.Equal(1f * expected, d.InnerRadius, 4);
        Assert.Equal(2f * expected, d.OuterRadius, 4);
    }

    [Fact]
    public void Switching_many_lights_keeps_exactly_the_enabled_ones_and_colour_changes_show_in_the_next_frame()
    {
        var lights = new List<Light2D>();
        // x runs from -20 to 19 and y from 0 to 2, so each light has its own position inside the
        // view and can be recognised by it.
        for (int i = 0; i < 120; i++) lights.Add(Add(LightKind.Point, new Vector3(i % 40 - 20, i / 40, 0), order: i % 3));
        for (int i = 0; i < lights.Count; i += 3) lights[i].Enabled = false;
        // The first pass turns off 40 lights, multiples of 3, and this one turns 20 of them back
        // on, multiples of 6, leaving 100 enabled.
        for (int i = 0; i < lights.Count; i += 6) lights[i].Enabled = true;
        foreach (var l in lights) l.color = new Color(0.25f, 0.5f, 0.75f);

        var f = Frame();

        // Both sides are sorted by position because the frame lists lights by light order; the
        // next check covers that order.
        var expected = lights.Where((_, i) => i % 3 != 0 || i % 6 == 0).Select(l => l.GameObject.WorldPosition).Select(p => new Vector2(p.X, p.Y)).OrderBy(p => p.X).ThenBy(p => p.Y);
        Assert.Equal(expected, f.Lights.Select(d => d.Position).OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.Equal(f.Lights.Select(d => d.Order).Order(), f.Lights.Select(d => d.Order));
        Assert.All(f.Lights, d => AssertColor(new Color(0.25f, 0.5f, 0.75f), d.Color));
        Assert.Equal(lights.Count(l => l.Enabled), LightingSystem.For(W).Count);
    }

    [Fact]
    public void Switching_and_recolouring_hundreds_of_lights_allocates_nothing_per_frame()
    {
        Add(LightKind.Global, default);
        var lights = new List<Light2D>();
        for (int i = 0; i < 300; i++) lights.Add(Add(LightKind.Point, new Vector3(i % 60 - 30, i / 60, 0), order: i % 4));
        var frame = Frame();
        var day = new Color(0.9f, 0.8f, 0.7f);

        // Flips the even lights when n is even and the odd ones when n is odd. Four calls in a row
        // switch each light off and on again, so runs of 4 or 20 calls end with all 300 enabled.
        void OneFrame(int n)
        {
            for (int i = n % 2; i < lights.Count; i += 2) lights[i].Enabled = !lights[i].Enabled;
            foreach (var l in lights) l.color = day;
            // The same frame is reused because creating one here would itself count as an
            // allocation.
            frame.Lights.Clear();
            LightingSystem.For(W).Collect(frame);
        }

        for (int n = 0; n < 4; n++) OneFrame(n); // buffers grow to size
        Assert.Equal(0, Allocations.Steady(() => { for (int n = 0; n < 20; n++) OneFrame(n); }));
        // Guards against a pass that allocates nothing only because nothing was collected.
        Assert.NotEmpty(frame.Lights);
    }

    /// <summary>
    /// Compares to four decimals, since sums such as 0.4 × 0.5 + 0.1 carry float rounding.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
