/*
 * Checks the shipped art and animator controllers of the world's objects, first as data and then
 * in motion. The data tests look up names built from the lists of trees, boulders and bushes in
 * one library, loaded on first use and shared. The falling-tree test renders from the art folder
 * itself, since it needs pixels. The tests in motion call Run, which puts a controller on a fresh
 * object in a headless world and takes one step; they then set parameters, step on, and read the
 * sprite and the events counted by Ear.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>
/// The looks and animator controllers of trees, boulders, bushes and the wheat field, the resource
/// icons, blood stains and tap marker, as the shipped content makes them.
/// </summary>
public class ObjectContentTests
{
    static readonly string ContentDir = ContentLoader.FindContentDir()
        ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");

    /// <summary>
    /// Base names: sprites add a suffix (tree_1_1_hit) and controllers a prefix (Tree_tree_1_1), so
    /// a name added here is asked for by the sprite, controller and falling tests at once.
    /// </summary>
    static readonly string[] Trees = { "tree_big1", "tree_big2", "tree_big3", "tree_1_1", "tree_1_2", "tree_1_3", "tree_2_1", "tree_2_2", "tree_2_3", "tree_3_1", "tree_3_2", "tree_3_3" };
    static readonly string[] Boulders = { "boulder_1_1", "boulder_1_2", "boulder_1_3", "boulder_2_1", "boulder_2_2", "boulder_2_3",
        "boulder_snow_1_1", "boulder_snow_1_2", "boulder_snow_1_3", "boulder_snow_2_1", "boulder_snow_2_2", "boulder_snow_2_3" };
    static readonly string[] Bushes = { "bush_1", "bush_2", "bush_3" };

    /// <summary>
    /// The art goes in before the controllers, which are loaded against the same library. The
    /// returned list is kept too, because it holds just what came from animators/objects, which the
    /// name test compares as a whole. Lazy remembers a load that throws, so later users fail with
    /// the same exception.
    /// </summary>
    static readonly Lazy<(AssetLibrary assets, List<AnimatorController> controllers)> Loaded = new(() =>
    {
        var assets = new AssetLibrary();
        ArtPipeline.LoadDirectory(Path.Combine(ContentDir, "art"), assets);
        var controllers = AnimatorController.LoadDirectory(Path.Combine(ContentDir, "animators", "objects"), assets);
        return (assets, controllers);
    });

    static AssetLibrary Assets => Loaded.Value.assets;

    static AnimatorController Controller(string name) =>
        Assets.Get<AnimatorController>(name) ?? throw new KeyNotFoundException($"no animator controller '{name}'");

    static Sprite SpriteOf(string name) => Assets.Get<Sprite>(name) ?? throw new KeyNotFoundException($"no sprite '{name}'");

    /// <summary>
    /// One case per kind, with the names multiplied out: 12 trees by 7 suffixes make 84 sprites,
    /// from tree_big1_hit to tree_3_3_fall_r_2.
    /// </summary>
    public static TheoryData<string, string[]> Looks() => new()
    {
        { "tree", Trees.SelectMany(t => new[] { "_hit", "_fallen_l", "_fallen_r", "_fall_l_1", "_fall_l_2", "_fall_r_1", "_fall_r_2" }.Select(s => t + s)).ToArray() },
        { "boulder", Boulders.SelectMany(b => new[] { "_stage_0", "_stage_1", "_stage_2", "_hit", "_stage_0_hit", "_stage_1_hit", "_stage_2_hit" }.Select(s => b + s)).ToArray() },
        { "field", new[] { "wheat_0", "wheat_1", "wheat_2", "wheat_3", "wheat_ripe", "wheat_mowed" } },
        { "icon", new[] { "icon_villager", "icon_food", "icon_wood", "icon_rock", "icon_metal" } },
        { "marker", new[] { "blood_1", "blood_2", "blood_3", "tap_marker" } },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_look_is_drawn(string kind, string[] names)
    {
        // Collected before asserting, so one failure names all the sprites a kind lacks.
        var missing = names.Where(n => Assets.Get<Sprite>(n) == null).ToList();
        Assert.True(missing.Count == 0, $"{kind}: no sprite {string.Join(", ", missing)}");
    }

    [Fact]
    public void Every_object_controller_loads_under_its_name()
    {
        // 12 trees, 12 boulders, 3 bushes and the field make 28 names. Both sides are sorted
        // ordinally, so load order is free, but a missing, extra or doubled controller fails.
        var expected = Trees.Select(t => "Tree_" + t).Concat(Boulders.Select(b => "Boulder_" + b)).Concat(Bushes.Select(b => "Bush_" + b)).Append("WheatField");
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), Loaded.Value.controllers.Select(c => c.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Controllers_have_the_parameters_layers_and_events_the_game_sets_and_hears()
    {
        static void Has(AnimatorController c, string name, AnimatorParameterType type)
        {
            // The index is checked before it is used, so an absent parameter fails by name and not
            // as an index out of range.
            int i = c.GetParameterIndex(name);
            Assert.True(i >= 0, $"{c.Name} has no parameter '{name}'");
            Assert.Equal(type, c.Parameters[i].Type);
        }
        foreach (var t in Trees)
        {
            var c = Controller("Tree_" + t);
            foreach (var p in new[] { "hit", "destroyL", "destroyR" }) Has(c, p, AnimatorParameterType.Trigger);
        }
        foreach (var b in Boulders)
        {
            var c = Controller("Boulder_" + b);
            Has(c, "state", AnimatorParameterType.Int);
            // Stages run from 0 to 2, so the default 3 stands for the boulder still whole;
            // otherwise a new one would appear already chipped.
            Assert.Equal(3, c.Parameters[c.GetParameterIndex("state")].DefaultInt);
            Has(c, "hit", AnimatorParameterType.Trigger);
            Has(c, "destroy", AnimatorParameterType.Trigger);
            Assert.Contains("FadeOut", c.EventNames);
        }
        foreach (var c in Bushes.Select(b => Controller("Bush_" + b)).Append(Controller("WheatField")))
        {
            Has(c, "growthSpeed", AnimatorParameterType.Float);
            Assert.Equal(0f, c.Parameters[c.GetParameterIndex("growthSpeed")].DefaultFloat);
            // Pins the layer to index 1, which the next line relies on. Its weight and the growth
            // speed both start at 0, so nothing grows or looks ripe until the game says so.
            Assert.Equal(1, c.GetLayerIndex("Harvestable"));
            Assert.Equal(0f, c.Layers[1].DefaultWeight);
            Assert.Contains("GrowthComplete", c.EventNames);
        }
        Has(Controller("WheatField"), "mowed", AnimatorParameterType.Bool);
    }

    [Theory]
    [InlineData("_fall_r_1")]
    [InlineData("_fall_r_2")]
    [InlineData("_fallen_r")]
    [InlineData("_fall_l_1")]
    [InlineData("_fall_l_2")]
    [InlineData("_fallen_l")]
    public void A_falling_tree_keeps_its_stump_on_the_standing_trees_feet(string frame)
    {
        var book = ArtBook.LoadDirectory(Path.Combine(ContentDir, "art"));
        foreach (var t in Trees)
        {
            var img = book.Render(t + frame);
            // The pivot is measured up from the bottom edge while rows count down from the top:
            // with a height of 20 and a pivot at 2, the ground row is 20 - 2 - 1 = 17. Rows 15 to
            // 17 are then looked at, and two of the three must be solid.
            int x = (int)MathF.Floor(img.PivotX), groundRow = img.Height - (int)MathF.Round(img.PivotY) - 1;
            // The stump: solid pixels just above the feet, whichever way the tree went.
            Assert.True(Enumerable.Range(groundRow - 2, 3).Count(y => img.InBounds(x, y) && ArtImage.Opaque(img[x, y])) >= 2,
                $"{t}{frame}: nothing stands on the pivot ({img.PivotX}, {img.PivotY})");
            if (frame.StartsWith("_fallen"))
                Assert.True(img.Width > img.Height, $"{t}{frame} is {img.Width} x {img.Height}, not lying down");
            // Fallen to the right, the tree lies right of its stump; to the left, left of it.
            int right = 0, left = 0;
            // Columns within 2 pixels of the pivot belong to the stump and count for neither side.
            // The fallen side needs more than twice the pixels of the other: 30 against 14 passes,
            // 30 against 15 does not.
            for (int y = 0; y < img.Height; y++)
                for (int px = 0; px < img.Width; px++)
                    if (ArtImage.Opaque(img[px, y])) { if (px > img.PivotX + 2) right++; else if (px < img.PivotX - 2) left++; }
            Assert.True(frame.Contains("_r") ? right > 2 * left : left > 2 * right, $"{t}{frame} leans the wrong way ({left} px left, {right} px right)");
        }
    }

    // ----- the controllers at work -----

    static (HeadlessHost host, SpriteRenderer renderer, Animator animator, Ear ear) Run(string controller)
    {
        // Each run gets its own world with a fixed seed, so runs repeat and share no state. The
        // closing step lets the animator show its first sprite, which callers assert straight
        // away.
        var host = new HeadlessHost(new World(seed: 1));
        var obj = new GameObject(host.World, "thing");
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        var ear = obj.AddBehaviour<Ear>();
        var animator = obj.AddBehaviour<Animator>();
        animator.controller = Controller(controller);
        host.Step();
        return (host, renderer, animator, ear);
    }

    /// <summary>
    /// Stands in for the game's own behaviours on the animated object. The methods have no caller
    /// here: animation events reach them by name, so they must be spelt as the events are or the
    /// counters stay at 0.
    /// </summary>
    class Ear : Behaviour
    {
        public int grown, faded;
        void GrowthComplete() => grown++;
        void FadeOut() => faded++;
    }

    [Theory]
    [InlineData("destroyL", "_fallen_l")]
    [InlineData("destroyR", "_fallen_r")]
    public void A_hit_tree_shakes_and_stands_again_and_a_felled_one_stays_down(string trigger, string lying)
    {
        var (host, renderer, animator, _) = Run("Tree_tree_1_1");
        Assert.Equal("tree_1_1", renderer.sprite?.Name);
        animator.SetTrigger("hit");
        host.Step();
        Assert.Equal("tree_1_1_hit", renderer.sprite?.Name);
        host.RunFor(0.3);
        Assert.Equal("tree_1_1", renderer.sprite?.Name);

        animator.SetTrigger(trigger);
        host.Step();
        // The first falling frame is derived from the lying one: "_fallen_l" becomes "_fall_l" and
        // then "tree_1_1_fall_l_1".
        Assert.Equal("tree_1_1" + lying.Replace("fallen", "fall") + "_1", renderer.sprite?.Name);
        host.RunFor(1);
        Assert.Equal("tree_1_1" + lying, renderer.sprite?.Name);
        // The same trigger that shook the standing tree must now leave the picture alone, even a
        // full second later.
        animator.SetTrigger("hit");
        host.RunFor(1);
        Assert.Equal("tree_1_1" + lying, renderer.sprite?.Name);
    }

    [Fact]
    public void A_boulder_shows_its_stage_is_chipped_in_it_and_crumbles_away()
    {
        var (host, renderer, animator, ear) = Run("Boulder_boulder_2_2");
        Assert.Equal("boulder_2_2", renderer.sprite?.Name);
        // The order goes down, skips a stage and comes back up, so a stage must be reachable from
        // others than its neighbour. It ends on 1, which the hit below builds on.
        foreach (var stage in new[] { 2, 0, 1 })
        {
            animator.SetInteger("state", stage);
            host.Step();
            Assert.Equal($"boulder_2_2_stage_{stage}", renderer.sprite?.Name);
        }
        animator.SetTrigger("hit");
        host.Step(2);
        Assert.Equal("boulder_2_2_stage_1_hit", renderer.sprite?.Name);
        host.RunFor(0.3);
        Assert.Equal("boulder_2_2_stage_1", renderer.sprite?.Name);
        animator.SetInteger("state", 3);
        host.Step();
        Assert.Equal("boulder_2_2", renderer.sprite?.Name);

        // The state is 3 here, so the stage 0 picture comes from the crumbling itself. Half a
        // second in, the boulder is about half transparent and FadeOut has not fired; by 1.5
        // seconds it is invisible and the event has fired once.
        animator.SetTrigger("destroy");
        host.RunFor(0.5);
        Assert.Equal("boulder_2_2_stage_0", renderer.sprite?.Name);
        Assert.InRange(renderer.color.A, 0.3f, 0.7f);
        Assert.Equal(0, ear.faded);
        host.RunFor(1);
        Assert.Equal(0f, renderer.color.A, 3);
        Assert.Equal(1, ear.faded);
    }

    [Fact]
    public void A_bush_waits_for_its_growth_speed_grows_once_and_shows_berries_on_the_harvestable_layer()
    {
        var (host, renderer, animator, ear) = Run("Bush_bush_2");
        host.RunFor(3);
        Assert.Equal(0, ear.grown); // speed 0: no growing until the game says how fast
        // At speed 2 the event must fall between 0.4 and 0.6 seconds, which is 0.8 to 1.2 seconds
        // of growth at speed 1. The two seconds after that show that growth does not loop.
        animator.SetFloat("growthSpeed", 2);
        host.RunFor(0.4);
        Assert.Equal(0, ear.grown);
        host.RunFor(0.2);
        Assert.Equal(1, ear.grown);
        host.RunFor(2);
        Assert.Equal(1, ear.grown);
        Assert.Equal("bush_2", renderer.sprite?.Name);

        animator.SetLayerWeight(animator.GetLayerIndex("Harvestable"), 1);
        host.Step();
        Assert.Equal("bush_2_ripe", renderer.sprite?.Name);
        // The shake turns the object and leaves the sprite to the harvestable layer. It must end
        // at exactly 0, with no tolerance, and coming back from it must not replay the growth, or
        // grown would reach 2.
        animator.SetTrigger("hit");
        host.Step(3);
        Assert.NotEqual(0f, renderer.GameObject.LocalRotation);
        Assert.Equal("bush_2_ripe", renderer.sprite?.Name);
        host.RunFor(0.5);
        Assert.Equal(0f, renderer.GameObject.LocalRotation);
        Assert.Equal(1, ear.grown);
    }

    [Fact]
    public void A_wheat_field_steps_through_its_growth_ripens_and_shows_stubble_while_mowed()
    {
        var (host, renderer, animator, ear) = Run("WheatField");
        Assert.Equal("wheat_0", renderer.sprite?.Name);
        animator.SetFloat("growthSpeed", 1);
        var seen = new List<string>();
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            // Notes a name only when it changes, so 70 steps shrink to the order of pictures. A
            // field that fell back to an earlier picture would add a fifth entry and fail.
            if (renderer.sprite?.Name is { } n && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
        }
        Assert.Equal(new[] { "wheat_0", "wheat_1", "wheat_2", "wheat_3" }, seen);
        Assert.Equal(1, ear.grown);

        int harvestable = animator.GetLayerIndex("Harvestable");
        animator.SetLayerWeight(harvestable, 1);
        host.Step();
        Assert.Equal("wheat_ripe", renderer.sprite?.Name);
        animator.SetBool("mowed", true);
        host.Step();
        Assert.Equal("wheat_mowed", renderer.sprite?.Name);
        // With the layer off the base shows through, so the stubble has to be drawn there as well
        // as on the harvestable layer.
        animator.SetLayerWeight(harvestable, 0);
        host.Step();
        Assert.Equal("wheat_mowed", renderer.sprite?.Name);

        // Sown again: it grows from bare earth.
        animator.SetBool("mowed", false);
        host.Step();
        Assert.Equal("wheat_0", renderer.sprite?.Name);
        // The growth speed is still 1 from above, so clearing mowed is enough to start a second
        // growth, and the count goes from 1 to 2.
        host.RunFor(1.1);
        Assert.Equal(2, ear.grown);
    }
}
