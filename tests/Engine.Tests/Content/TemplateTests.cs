/*
 * Checks that templates loaded from JSON turn into correct, independent object trees. Most tests
 * call Setup, which loads the Grove fixture into a new library and pairs it with a new World; they
 * then instantiate the template and compare the copy with the JSON text, or read Prototype without
 * building. The tests on mutual naming and on the behaviour key pass their own small JSON to
 * TemplateLoader. Expected values are tied to GroveJson and StumpJson, so a change there has to be
 * matched here.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Content;

public class TemplateTests
{
    static (World world, Template grove, AssetLibrary assets) Setup()
    {
        var (assets, types) = Fixtures.Library();
        var loaded = Fixtures.LoadGrove(assets, types);
        // Index 0 is the Grove; the Stump stays reachable through the library by its name.
        return (new HeadlessHost(new World(seed: 1)).World, loaded[0], assets);
    }

    [Fact]
    public void Content_values_are_bound_and_the_tree_is_built_as_written()
    {
        var (world, grove, assets) = Setup();
        // A moved and turned parent tells world from local placement: if the position were taken
        // as local, the root would not land on (3, 4, 0).
        var parent = new GameObject(world, "parent") { LocalPosition = new Vector3(10, 0, 0), LocalRotation = 90 };

        var root = world.Instantiate(grove, new Vector3(3, 4, 0), rotation: 15, parent: parent);

        Assert.Same(parent, root.Parent);
        Assert.Equal(new Vector3(3, 4, 0), root.WorldPosition, new Vector3Near());
        // The 15 passed in adds to the template's own 30, giving 45; the parent's 90 is not added,
        // so the argument counts in world terms.
        Assert.Equal(45f, root.WorldRotation, 3);
        Assert.Equal(("Grove", "Tree", "Obstacles"), (root.Name, root.Tag, root.Layer));
        var hit = root.FindChild("Hit")!;
        var body = root.FindChild("Body")!;
        var tip = root.FindChild("Body/Tip")!;
        Assert.Equal(new Vector3(0, 1, 0), hit.LocalPosition);
        // A two-number array leaves the third at its default: scale [2, 2] gets z 1, while
        // position [0, 1] above gets z 0.
        Assert.Equal(new Vector3(2, 2, 1), body.LocalScale);
        Assert.Equal(new Vector3(0, 4, 1), tip.LocalPosition);
        Assert.False(tip.ActiveSelf);
        Assert.Equal(new[] { "Hit", "Body" }, root.Children.Select(c => c.Name));

        var g = root.GetBehaviour<Grove>()!;
        Assert.Equal((12, 0.5f, true, "oak"), (g.wood, g.growth, g.evergreen, g.label));
        Assert.Equal((Shape.Box, Sides.Left | Sides.Top), (g.shape, g.sides));
        // The last pair of #ff000080 is alpha: hex 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        Assert.Equal(new Vector3(1, 2, 0), g.offset);
        Assert.Same(assets.Get<Sprite>("leaf"), g.sprite);
        Assert.Same(assets.Get<Template>("Stump"), g.stump);
        Assert.Equal(new[] { "Stump", "Grove" }, g.seeds.Select(s => s.Name));
        Assert.Equal(4, g.optional);
        Assert.Equal(new[] { 3, 4, 5 }, g.stages);
        Assert.Equal(0.25f, g.span.min);
        Assert.Equal(2f, g.span.max);          // left out: keeps the class's default
        Assert.Equal(10f, g.emission.rate);    // likewise inside a nested object
        Assert.Equal(new[] { 1f, 2f }, g.emission.bursts);
        Assert.Equal(3f, g.extra.Single().rate);
        Assert.Same(assets.Get<Sprite>("bark"), body.GetBehaviour<SpriteRenderer>()!.sprite);
        Assert.Equal(3, body.GetBehaviour<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(new Vector2(2, 3), hit.GetBehaviour<Hitbox>()!.size);
    }

    [Fact]
    public void References_inside_the_tree_point_into_each_copy()
    {
        var (world, grove, _) = Setup();
        var a = world.Instantiate(grove, Vector3.Zero);
        var b = world.Instantiate(grove, new Vector3(5, 0, 0));

        foreach (var root in new[] { a, b })
        {
            var g = root.GetBehaviour<Grove>()!;
            var body = root.FindChild("Body")!;
            Assert.Same(root.FindChild("Hit")!.GetBehaviour<Hitbox>(), g.hitArea);
            Assert.Same(body, g.body);
            Assert.Same(body.GetBehaviour<SpriteRenderer>(), g.anyOnBody);
            // An empty ref names the object that holds the Grove, here the root, and Body/Tip is a
            // path down from it. Tip is inactive and must still be found.
            Assert.Equal(new[] { root, root.FindChild("Body/Tip")! }, g.points);
        }
        Assert.NotSame(a.GetBehaviour<Grove>()!.hitArea, b.GetBehaviour<Grove>()!.hitArea);
    }

    [Fact]
    public void Arrays_lists_and_nested_objects_are_never_shared_between_instances()
    {
        var (world, grove, _) = Setup();
        var a = world.Instantiate(grove, Vector3.Zero).GetBehaviour<Grove>()!;
        // These writes touch arrays, lists and nested objects on the first copy, so anything
        // shared with the template would leak a 99 or an empty list into the second copy.
        a.stages[0] = 99;
        a.drops.Add(99);
        a.emission.bursts.Add(99);
        a.emission.rate = 99;
        a.extra[0].rate = 99;
        a.points.Clear();
        a.seeds.Clear();

        var b = world.Instantiate(grove, Vector3.Zero).GetBehaviour<Grove>()!;
        Assert.Equal(new[] { 3, 4, 5 }, b.stages);
        Assert.Equal(new[] { 7, 8 }, b.drops);
        Assert.Equal(new[] { 1f, 2f }, b.emission.bursts);
        Assert.Equal(10f, b.emission.rate);
        Assert.Equal(3f, b.extra[0].rate);
        Assert.Equal(2, b.points.Count);
        Assert.Equal(2, b.seeds.Count);
        Assert.NotSame(a.stages, b.stages);
        Assert.NotSame(a.emission, b.emission);
    }

    [Fact]
    public void Awake_runs_after_the_whole_tree_is_bound_and_can_find_its_children()
    {
        var (world, grove, _) = Setup();
        var root = world.Instantiate(grove, Vector3.Zero);
        var g = root.GetBehaviour<Grove>()!;

        Assert.Equal(12, g.woodInAwake);
        // The Hitbox is created and bound after the Grove: its content size must already be there.
        Assert.Equal(new Vector2(2, 3), g.hitSizeInAwake);
        Assert.Same(root.FindChild("Hit")!.GetBehaviour<Hitbox>(), g.siblingInAwake);
    }

    [Fact]
    public void Templates_may_name_themselves_and_each_other_and_a_template_can_spawn_itself_mid_frame()
    {
        var (assets, types) = Fixtures.Library();
        var loaded = TemplateLoader.Load(new[]
        {
            ("seed.json", """{ "behaviours": [{ "type": "Seeder", "next": "seed", "generationsLeft": 3 }] }"""),
        }, assets, types);
        var seed = loaded[0];
        Assert.Equal("seed", seed.Name); // no "name": the file's name
        // The loader has to resolve a name to the very template being read, or next could not be
        // the same object.
        Assert.Same(seed, seed.Prototype<Seeder>()!.next);

        // Stump names Grove before Grove is read; Grove names Stump back.
        var pair = TemplateLoader.Load(new[] { ("s.json", Fixtures.StumpJson), ("g.json", Fixtures.GroveJson) },
            new AssetLibrary().With(assets.Get<Sprite>("leaf")!, assets.Get<Sprite>("bark")!), types);
        var (stumpFirst, groveSecond) = (pair[0], pair[1]);
        Assert.Same(groveSecond, stumpFirst.Prototype<Grove>()!.seeds.Single());
        Assert.Same(stumpFirst, groveSecond.Prototype<Grove>()!.stump);

        var host = new HeadlessHost(new World(seed: 1));
        host.World.Instantiate(seed, Vector3.Zero);
        // Three frames spawn one copy each and the last copy has no generations left, so five
        // steps also prove that the chain stops, at positions 0, 1, 2, 3.
        host.Step(5);
        var xs = host.World.FindBehaviours<Seeder>().Select(s => s.Position.X).OrderBy(x => x);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, xs);
    }

    [Fact]
    public void A_behaviour_key_names_the_class_so_a_field_called_type_can_be_set()
    {
        var (assets, types) = Fixtures.Library();
        var t = TemplateLoader.Load(new[] { ("k.json", """{ "behaviours": [{ "behaviour": "Kinded", "type": "Large", "size": 3 }] }""") }, assets, types)[0];
        var k = t.Prototype<Kinded>()!;
        Assert.Equal((Kinded.Kind.Large, 3), (k.type, k.size));
        // Huge is no member of Kind, so loading must fail, and the message must name the field
        // concerned.
        var e = Assert.Throws<ContentException>(() => TemplateLoader.Load(new[] { ("k.json", """{ "behaviours": [{ "behaviour": "Kinded", "type": "Huge" }] }""") }, assets, types));
        Assert.Contains("type", e.Message);
    }

    [Fact]
    public void Prototype_reads_content_values_without_building_and_leaves_tree_references_empty()
    {
        var (_, grove, _) = Setup();
        var p = grove.Prototype<Grove>()!;
        Assert.Equal(12, p.wood);
        Assert.Null(p.hitArea);
        // Prototype searches below the root too: the Hitbox sits on the Hit child.
        Assert.Equal(new Vector2(2, 3), grove.Prototype<Hitbox>()!.size);
        Assert.Null(grove.Prototype<Seeder>());
        // The objects are Grove, Hit, Body and Tip; the behaviours are Grove, Hitbox and
        // SpriteRenderer.
        Assert.Equal((4, 3), (grove.ObjectCount, grove.BehaviourCount));
    }
}

static class LibraryExtensions
{
    public static AssetLibrary With(this AssetLibrary lib, params Sprite[] sprites)
    {
        foreach (var s in sprites) lib.Add(s.Name, s);
        return lib;
    }
}

sealed class Vector3Near : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Equals works by distance, so two vectors that count as equal may differ in their bits; one
    /// constant hash keeps them from hashing apart.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
