/*
 * Checks what an animator writes to transforms, sprites and behaviour fields. A test builds a
 * controller from JSON, adds the objects and components that its tracks target, steps the host and
 * compares the written values with ones worked out by hand. Targets have to exist before the first
 * step, because the animator looks them up when it binds and not again on later frames. The cases
 * cover blending between layers, the kinds of track half way through a clip, and properties that
 * the playing state does not key.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// Each track has a single key at 0, so its value is constant over time. The three layers give
    /// Body x 0, 10 or 20 and sprite a, b or c, and only Swim keys y.
    /// </summary>
    const string Layered = """
        { 'clips': {
            'Stand': { 'tracks': [ { 'target': 'Body', 'property': 'position.x', 'keys': [ [0, 0] ] },
                                   { 'target': 'Body', 'property': 'sprite', 'keys': [ [0, 'a'] ] } ] },
            'Swim':  { 'tracks': [ { 'target': 'Body', 'property': 'position.x', 'keys': [ [0, 10] ] },
                                   { 'target': 'Body', 'property': 'position.y', 'keys': [ [0, 4] ] },
                                   { 'target': 'Body', 'property': 'sprite', 'keys': [ [0, 'b'] ] } ] },
            'Old':   { 'tracks': [ { 'target': 'Body', 'property': 'position.x', 'keys': [ [0, 20] ] },
                                   { 'target': 'Body', 'property': 'sprite', 'keys': [ [0, 'c'] ] } ] } },
          'layers': [
            { 'states': { 'Stand': { 'clip': 'Stand' } } },
            { 'name': 'Swim', 'states': { 'Swim': { 'clip': 'Swim' } } },
            { 'name': 'WoodAge', 'states': { 'Old': { 'clip': 'Old' } } } ] }
        """;

    /// <summary>
    /// Blending goes upwards from the base layer. With weights 1 and 0.5, x goes from 0 to 10 and
    /// then to 10 + 0.5 * (20 - 10) = 15. With 0.25 and 0, y is 2 + 0.25 * (4 - 2) = 2.5, as no
    /// lower layer keys it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, "a")]      // higher layers off: base only, y untouched
    [InlineData(0.25f, 0f, 2.5f, 2.5f, "b")] // blend from the base (x) or the unanimated value (y)
    [InlineData(1f, 0f, 10f, 4f, "b")]     // full weight overrides
    [InlineData(1f, 0.5f, 15f, 4f, "c")]   // each layer blends on the result of those below
    [InlineData(0f, 0.5f, 10f, 2f, "c")]   // stepped: the highest layer above zero wins
    public void Layers_blend_continuous_values_by_weight_and_the_top_weighted_layer_sets_stepped_ones(
        float swim, float age, float x, float y, string sprite)
    {
        var (host, obj, animator) = Anim.World(Anim.Controller(Layered));
        // The starting x of 5 does not show in the results, since the base layer keys x at full
        // weight; the starting y of 2 is what Swim blends from.
        var body = new GameObject(host.World, "Body", obj) { LocalPosition = new Vector3(5, 2, 0) };
        var renderer = body.AddBehaviour<SpriteRenderer>();
        animator.SetLayerWeight(animator.GetLayerIndex("Swim"), swim);
        animator.SetLayerWeight(animator.GetLayerIndex("WoodAge"), age);

        // Three frames show that the blend does not build up. Blending from the last written y at
        // weight 0.25 would give 2.5, 2.875 and then about 3.16.
        host.Step(3);

        Assert.Equal(x, body.LocalPosition.X, 4);
        Assert.Equal(y, body.LocalPosition.Y, 4);
        Assert.Equal(sprite, renderer.sprite?.Name);
    }

    [Fact]
    public void Every_property_kind_is_keyed_linearly_or_stepped_as_its_type_asks()
    {
        var c = Anim.Controller("""
            { 'clips': { 'All': { 'tracks': [
                { 'property': 'position', 'keys': [ [0, [0, 0, 0]], [1, [2, 4, 6]] ] },
                { 'target': 'Body', 'property': 'scale', 'keys': [ [0, [1, 1]], [1, [3, 5]] ] },
                { 'target': 'Body', 'property': 'rotation', 'keys': [ [0, 0], [1, 90] ] },
                { 'target': 'Body', 'property': 'color', 'keys': [ [0, '#000000'], [1, '#ffffff'] ] },
                { 'target': 'Body', 'property': 'sprite', 'keys': [ [0, 'a'], [0.4, 'b'], [0.8, 'c'] ] },
                { 'target': 'Body/Shadow', 'property': 'alpha', 'keys': [ [0, 1], [1, 0] ] },
                { 'target': 'Flag', 'property': 'active', 'keys': [ [0, true], [0.4, false] ] },
                { 'target': 'Ghost', 'property': 'rotation', 'keys': [ [0, 30] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'level', 'keys': [ [0, 0], [1, 1] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'count', 'keys': [ [0, 0], [0.4, 7], [0.6, 9] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'lit', 'keys': [ [0, false], [0.4, true] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'offset', 'keys': [ [0, [0, 0]], [1, [2, -2]] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'drift', 'keys': [ [0, [0, 0, 0]], [1, [1, 2, 3]] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'tint', 'keys': [ [0, [0, 0, 0, 0]], [1, [1, 1, 1, 1]] ] },
                { 'property': 'field', 'behaviour': 'AnimGauge', 'field': 'icon', 'keys': [ [0, 'd'] ] } ] } },
              'layers': [ { 'states': { 'S': { 'clip': 'All', 'loop': false } } } ] }
            """);
        var (host, obj, _) = Anim.World(c);
        var gauge = obj.AddBehaviour<AnimGauge>();
        var body = new GameObject(host.World, "Body", obj);
        var bodyRenderer = body.AddBehaviour<SpriteRenderer>();
        var shadow = new GameObject(host.World, "Shadow", body).AddBehaviour<SpriteRenderer>();
        shadow.color = Color.Red;
        // No Ghost object is made: its track must be skipped without stopping the others.
        var flag = new GameObject(host.World, "Flag", obj);

        host.Step(30); // half way

        AssertNear(new Vector3(1, 2, 3), obj.LocalPosition);
        // The scale keys have two numbers and leave z alone, so 1 is its starting value.
        AssertNear(new Vector3(2, 3, 1), body.LocalScale);
        Assert.Equal(45f, body.LocalRotation, 2);
        AssertNear(new Color(0.5f, 0.5f, 0.5f, 1), bodyRenderer.color);
        // Stepped tracks hold the latest key already reached: 0.5 lies between b at 0.4 and c at
        // 0.8. The int field count gives 7 in the same way, with no value between its keys.
        Assert.Equal("b", bodyRenderer.sprite?.Name);
        // Only alpha is keyed here, so the red set before the first frame stays.
        AssertNear(new Color(1, 0, 0, 0.5f), shadow.color);
        Assert.False(flag.ActiveSelf);
        Assert.Equal(0.5f, gauge.level, 2);
        Assert.Equal(7, gauge.count);
        Assert.True(gauge.lit);
        Assert.Equal(1f, gauge.offset.X, 2);
        Assert.Equal(-1f, gauge.offset.Y, 2);
        AssertNear(new Vector3(0.5f, 1, 1.5f), gauge.drift);
        AssertNear(new Color(0.5f, 0.5f, 0.5f, 0.5f), gauge.tint);
        Assert.Equal("d", gauge.icon?.Name);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The four channel differences are summed, so 0.03 is the limit for the whole colour and not
    /// for one channel.
    /// </summary>
    static void AssertNear(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A) < 0.03f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// Stand has no clip, so the sprite that game code sets stays, even though Fall keys the same
    /// property. The b set after five frames must not be put back to a; once Fall plays, its key
    /// replaces b within one frame.
    /// </summary>
    [Fact]
    public void Properties_no_state_keys_are_left_to_game_code()
    {
        var (host, obj, animator) = Anim.World(Anim.Controller("""
            { 'parameters': { 'Falling': 'bool' },
              'clips': { 'Fall': { 'tracks': [ { 'property': 'sprite', 'keys': [ [0, 'c'] ] } ] } },
              'layers': [ { 'states': { 'Stand': { }, 'Fall': { 'clip': 'Fall' } },
                            'transitions': [ { 'from': 'Stand', 'to': 'Fall', 'conditions': [ { 'parameter': 'Falling' } ] } ] } ] }
            """));
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        var sprites = Anim.Sprites();
        renderer.sprite = sprites.Get<Sprite>("a");
        host.Step(5);
        renderer.sprite = sprites.Get<Sprite>("b"); // the tree grows: code picks the look
        host.Step(5);
        Assert.Equal("b", renderer.sprite?.Name);

        animator.SetBool("Falling", true);
        host.Step();
        Assert.Equal("c", renderer.sprite?.Name);
    }
}
