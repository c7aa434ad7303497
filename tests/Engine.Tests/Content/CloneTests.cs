/*
 * Checks that cloning a live object tree gives an independent copy whose references still make
 * sense. Build makes one tree by hand and returns its originals, and the tests compare the clone
 * with them by reference and by value. A reference into the cloned tree must lead to the matching
 * copy, while one leading out of it, or to an asset or template, must stay as it was. The last
 * test repeats this for a tree that itself came from a template.
 */
using System.Numerics;
using Isola.Engine;

namespace Isola.Engine.Tests.Content;

public class CloneTests
{
    /// <summary>
    /// Keeps the original objects at hand, so a test can tell a copy from its original with Same
    /// and NotSame.
    /// </summary>
    sealed record Built(World World, GameObject Outside, GameObject Root, GameObject Hit, GameObject Tip, Grove Grove, Emission Shared);

    /// <summary>A live tree made by hand: root (Grove) → Hit (Hitbox, disabled Seeder) → Tip (inactive).</summary>
    static Built Build()
    {
        var world = new HeadlessHost(new World(seed: 1)).World;
        var outside = new GameObject(world, "outside");
        var root = new GameObject(world, "root") { Tag = "Tree", Layer = "Obstacles", LocalRotation = 10, LocalScale = new Vector3(2, 2, 1) };
        var hit = new GameObject(world, "Hit", root) { LocalPosition = new Vector3(0, 1, 0) };
        var tip = new GameObject(world, "Tip", hit);
        tip.SetActive(false);
        var hitbox = hit.AddBehaviour<Hitbox>();
        hitbox.size = new Vector2(4, 5);
        hit.AddBehaviour<Seeder>().Enabled = false;
        var shared = new Emission { rate = 2 };
        // Holds each kind of field the clone treats differently: references inside the tree and
        // one outside it, plain values, an asset, a delegate, collections, a struct with a list in
        // it, and one Emission listed twice.
        var g = new Grove
        {
            wood = 9, shape = Shape.Cone, sprite = new Sprite("s", new Texture("t", 1, 1), 0, 0, 1, 1),
            hitArea = hitbox, body = outside, anyOnBody = hitbox,
            points = { root, tip, outside },
            stages = new[] { 1, 2, 3 }, drops = { 4 },
            span = new Span { min = 3, max = 4, marks = new List<int> { 5 } },
            emission = new Emission { rate = 6, bursts = { 7 } },
            extra = { shared, shared },
            callback = () => { },
        };
        root.AddBehaviour(g);
        return new Built(world, outside, root, hit, tip, g, shared);
    }

    [Fact]
    public void A_clone_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        var b = Build();
        var copy = b.World.Clone(b.Root, new Vector3(5, 6, 0), rotation: 20);

        Assert.Equal(("root", "Tree", "Obstacles"), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(5, 6, 0), copy.WorldPosition);
        // The rotation argument is added to the root's own: 10 + 20 = 30. The scale below is
        // carried over unchanged.
        Assert.Equal(30f, copy.WorldRotation, 3);
        Assert.Equal(new Vector3(2, 2, 1), copy.LocalScale);
        var hit = copy.FindChild("Hit")!;
        var tip = copy.FindChild("Hit/Tip")!;
        Assert.NotSame(b.Hit, hit);
        Assert.Equal(new Vector3(0, 1, 0), hit.LocalPosition);
        Assert.False(tip.ActiveSelf);
        Assert.False(hit.GetBehaviour<Seeder>()!.Enabled);
        Assert.Equal(new Vector2(4, 5), hit.GetBehaviour<Hitbox>()!.size);

        var g = copy.GetBehaviour<Grove>()!;
        Assert.Same(hit.GetBehaviour<Hitbox>(), g.hitArea);
        Assert.Same(g.hitArea, g.anyOnBody);
        Assert.Same(b.Outside, g.body); // outside the copied tree: kept
        // Compares in order: root and Tip are swapped for their copies, while the outside object
        // keeps its place in the list.
        Assert.Equal(new[] { copy, tip, b.Outside }, g.points);
        Assert.Equal((9, Shape.Cone), (g.wood, g.shape));
        Assert.Same(b.Grove.sprite, g.sprite);
        Assert.Same(b.Grove.callback, g.callback);

        // Awake of the copy ran once every field was copied.
        Assert.Equal(9, g.woodInAwake);
        // The Grove sits on the root and the Hitbox on its child, so the child's fields had to be
        // filled before the root's Awake ran.
        Assert.Equal(new Vector2(4, 5), g.hitSizeInAwake);
    }

    [Fact]
    public void A_clone_has_its_own_arrays_lists_and_data_objects_with_aliasing_kept()
    {
        var b = Build();
        var g = b.World.Clone(b.Root, Vector3.Zero).GetBehaviour<Grove>()!;

        Assert.NotSame(b.Grove.points, g.points);
        Assert.NotSame(b.Grove.stages, g.stages);
        Assert.NotSame(b.Grove.drops, g.drops);
        Assert.NotSame(b.Grove.emission, g.emission);
        Assert.NotSame(b.Grove.emission.bursts, g.emission.bursts);
        Assert.NotSame(b.Grove.span.marks, g.span.marks);
        Assert.NotSame(b.Shared, g.extra[0]);
        Assert.Same(g.extra[0], g.extra[1]); // one object twice in the original: one copy twice
        // Tells filled copies from new empty ones, which would pass the NotSame checks as well.
        Assert.Equal((6f, 7f, 3f, 4f, 5, 2f), (g.emission.rate, g.emission.bursts.Single(), g.span.min, g.span.max, g.span.marks!.Single(), g.extra[0].rate));

        // Changes the originals after cloning. Any array, list or object still shared would show
        // 99 in the copy.
        b.Grove.stages[0] = 99;
        b.Grove.drops.Add(99);
        b.Shared.rate = 99;
        Assert.Equal(new[] { 1, 2, 3 }, g.stages);
        Assert.Equal(new[] { 4 }, g.drops);
        Assert.Equal(2f, g.extra[1].rate);
    }

    [Fact]
    public void Cloning_a_branch_keeps_references_to_the_rest_of_the_original_and_works_from_the_static_helper()
    {
        var b = Build();
        var parent = new GameObject(b.World, "holder") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = 90 };
        GameObject copy;
        // The static helper takes no world argument, so a world has to be current while it runs.
        using (b.World.MakeCurrent()) copy = Behaviour.Instantiate(b.Hit, new Vector3(3, 3, 0), parent: parent);

        Assert.Same(parent, copy.Parent);
        // Position and rotation are given in world terms, though the parent sits at (1, 0) turned
        // by 90 degrees. Converting to local values and back rounds, hence the tolerant comparer.
        Assert.Equal(new Vector3(3, 3, 0), copy.WorldPosition, new Vector3Near());
        Assert.Equal(0f, copy.WorldRotation, 3); // Hit's own rotation (0) kept in the world, whatever the parent's
        Assert.NotNull(copy.FindChild("Tip"));
        Assert.Single(b.Root.GetBehaviours<Grove>()); // the branch's owner was not copied
    }

    [Fact]
    public void Cloning_a_template_instance_points_its_references_at_the_new_copy_not_the_instance()
    {
        var (assets, types) = Fixtures.Library();
        var grove = Fixtures.LoadGrove(assets, types)[0];
        var world = new HeadlessHost(new World(seed: 1)).World;
        // The source of the clone is an instance, not the template, so its references already
        // point at live objects that must be swapped again.
        var first = world.Instantiate(grove, Vector3.Zero);

        var second = world.Clone(first, new Vector3(1, 0, 0));

        var g = second.GetBehaviour<Grove>()!;
        Assert.Same(second.FindChild("Hit")!.GetBehaviour<Hitbox>(), g.hitArea);
        Assert.Same(second.FindChild("Body"), g.body);
        // The root and a nested child both have to come from the second tree. Leftovers from the
        // first would have the same names but fail here.
        Assert.Equal(new[] { second, second.FindChild("Body/Tip")! }, g.points);
        Assert.Same(grove, g.seeds[1]); // templates are shared
    }
}
