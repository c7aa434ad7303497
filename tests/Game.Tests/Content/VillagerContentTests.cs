/*
 * Checks the villagers' frames as pictures, their two controllers as data, and then both at work
 * in a headless world. Frame names are built in one place from gender, age, facing, animation and
 * number, and the tests go through the tables of genders, ages and animations to reach them. The
 * base layer draws the wood age and carries the work and death events; the age layers repeat its
 * states with other pictures and are turned on by weight. Ear records the events in the order they
 * are heard.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The villagers' sprites and their two animator controllers, as shipped.</summary>
public class VillagerContentTests
{
    static readonly string ContentDir =
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below ContentDir and
    /// above Book, which loads from it.
    /// </summary>
    static readonly string ArtDir = Path.Combine(ContentDir, "art");

    static readonly string[] Genders = { "m", "f" };
    static readonly string[] Ages = { "wood", "rock", "metal", "modern" };
    /// <summary>
    /// The frame counts add up to 34, a number the frame test uses in its own sum. Dying has 4
    /// frames, so its last is number 3, which other tests name directly.
    /// </summary>
    static readonly (string anim, int frames)[] SideAnims =
    {
        ("idle", 2), ("walk", 4), ("swim", 2), ("chop", 4), ("mine", 4), ("harvest", 3), ("mow", 4), ("sow", 3), ("build", 4), ("die", 4),
    };
    static readonly string[] Works = { "chop", "mine", "harvest", "mow", "sow", "build" };
    /// <summary>
    /// In the order the controllers must list them, since the comparison is by sequence.
    /// </summary>
    static readonly string[] AgeLayers = { "WoodAge", "WoodAgeSwim", "RockAge", "RockAgeSwim", "MetalAge", "MetalAgeSwim", "ModernAge", "ModernAgeSwim" };

    static readonly ArtBook Book = ArtBook.LoadDirectory(ArtDir);

    /// <summary>Every frame of one look: side has every animation, down and up walk, stand and swim.</summary>
    static IEnumerable<(string facing, string anim, int frames)> Anims() =>
        SideAnims.Select(a => ("side", a.anim, a.frames))
            .Concat(new[] { "down", "up" }.SelectMany(f => new[] { (f, "idle", 2), (f, "walk", 4), (f, "swim", 2) }));

    /// <summary>
    /// For example villager_m_wood_side_idle_0. The search for stray frames recognises a frame by
    /// the five underscores this pattern gives, so no part may hold one of its own.
    /// </summary>
    static string Frame(string g, string age, string facing, string anim, int i) => $"villager_{g}_{age}_{facing}_{anim}_{i}";

    /// <summary>
    /// Builds a new library on each call, with the art in before the controllers that are loaded
    /// against it.
    /// </summary>
    static AssetLibrary LoadAll()
    {
        var assets = new AssetLibrary();
        ArtPipeline.LoadDirectory(ArtDir, assets);
        AnimatorController.LoadDirectory(Path.Combine(ContentDir, "animators"), assets);
        return assets;
    }

    [Fact]
    public void Every_villager_frame_exists_on_one_canvas_pinned_at_the_feet()
    {
        var assets = new AssetLibrary();
        var atlas = ArtPipeline.LoadDirectory(ArtDir, assets);
        var expected = Genders.SelectMany(g => Ages.SelectMany(age =>
            Anims().SelectMany(a => Enumerable.Range(0, a.frames).Select(i => Frame(g, age, a.facing, a.anim, i))))).ToList();
        // Two genders, four ages, and 34 side frames plus 8 each for down and up: 2 * 4 * 50 =
        // 400. This catches a slip in the tables above, which would otherwise shrink the expected
        // list unnoticed.
        Assert.Equal(2 * 4 * (34 + 2 * 8), expected.Count);

        foreach (var name in expected)
        {
            var s = assets.Get<Sprite>(name);
            Assert.True(s != null, $"no sprite '{name}'");
            // One canvas and one pivot for every frame, or a villager would jump when its frame changes.
            Assert.Equal((18, 18, 9.5f / 18, 2f / 18, 8f), (s.Width, s.Height, s.PivotX, s.PivotY, s.PixelsPerUnit));
        }
        // Nothing stray under the villager prefix (a misspelt frame would hide behind a correct one).
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal),
            atlas.Sprites.Select(s => s.Name).Where(n => n.StartsWith("villager_", StringComparison.Ordinal) && n.Count(c => c == '_') == 5).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void The_eight_looks_differ_and_every_frame_moves_on_from_the_one_before()
    {
        var looks = Genders.SelectMany(g => Ages.Select(age => (g, age))).ToList();
        foreach (var (facing, anim, frames) in Anims())
        {
            // The eight looks are compared in the same pose, by the hash of the rendered picture.
            // Within a look, a frame is compared with the one just before it, so frames 0 and 2 of
            // a walk may be alike.
            var first = looks.Select(l => Book.Render(Frame(l.g, l.age, facing, anim, 0)).Hash()).ToList();
            Assert.True(first.Distinct().Count() == looks.Count, $"two looks draw the same {facing} {anim} frame");
            foreach (var (g, age) in looks)
                for (int i = 1; i < frames; i++)
                    Assert.True(Book.Render(Frame(g, age, facing, anim, i)).Hash() != Book.Render(Frame(g, age, facing, anim, i - 1)).Hash(),
                        $"{Frame(g, age, facing, anim, i)} is the same picture as the frame before");
        }
    }

    [Fact]
    public void A_swimmer_shows_only_head_and_shoulders_and_the_dead_lie_flat()
    {
        foreach (var g in Genders)
            foreach (var age in Ages)
            {
                var stand = Book.Render(Frame(g, age, "side", "idle", 0));
                var swim = Book.Render(Frame(g, age, "side", "swim", 0));
                var lying = Book.Render(Frame(g, age, "side", "die", 3));
                var (standTop, standBottom) = Rows(stand);
                var (swimTop, _) = Rows(swim);
                // Rows count from the top, so a sunken head has a larger number: standing at row
                // 2, the swimmer must start at row 6 or lower.
                Assert.True(swimTop >= standTop + 4, $"{g} {age}: the swimmer's head is not sunk ({swimTop} vs standing {standTop})");
                var (lyingTop, lyingBottom) = Rows(lying);
                // The differences are one less than the heights. A standing figure on rows 2 to 15
                // differs by 13, so the lying one may differ by 6 at most, which is 7 rows.
                Assert.True(2 * (lyingBottom - lyingTop) < standBottom - standTop,
                    $"{g} {age}: the last dying frame is {lyingBottom - lyingTop + 1} rows tall against {standBottom - standTop + 1} standing: not lying down");
            }
    }

    /// <summary>First and last rows holding an opaque pixel.</summary>
    static (int top, int bottom) Rows(ArtImage img)
    {
        // The scan runs downwards, so top is set once and bottom moves on with each row that has a
        // solid pixel. A blank picture gives -1 for both.
        int top = -1, bottom = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (ArtImage.Opaque(img[x, y])) { if (top < 0) top = y; bottom = y; }
        return (top, bottom);
    }

    [Theory]
    [InlineData("Villager_M")]
    [InlineData("Villager_F")]
    public void A_controller_has_the_game_parameters_the_eight_age_layers_and_its_events(string name)
    {
        var c = LoadAll().Get<AnimatorController>(name);
        Assert.NotNull(c);

        // ToDictionary throws on a repeated key, so a parameter declared twice fails here as well.
        var types = c.Parameters.ToDictionary(p => p.Name, p => p.Type);
        Assert.Equal(AnimatorParameterType.Bool, types["walk"]);
        Assert.Equal(AnimatorParameterType.Trigger, types["die"]);
        Assert.Equal(AnimatorParameterType.Int, types["direction"]);
        foreach (var w in Works) Assert.Equal(AnimatorParameterType.Bool, types[w]);

        Assert.Equal(AgeLayers, c.Layers.Skip(1).Select(l => l.Name));
        Assert.All(c.Layers.Skip(1), l => Assert.Equal(0f, l.DefaultWeight));
        // Each layer mirrors the base: the same states, so switching ages never loses the place.
        var baseStates = c.Layers[0].States.Select(s => s.Name).ToList();
        Assert.All(c.Layers.Skip(1), l => Assert.Equal(baseStates, l.States.Select(s => s.Name)));

        var basic = c.Layers[0].States.ToDictionary(s => s.Name);
        foreach (var w in Works)
        {
            // A work's state is its parameter with a capital first letter: chop sets off Chop.
            var state = basic[char.ToUpperInvariant(w[0]) + w[1..]];
            Assert.True(state.Loop);
            // The clip loops and holds a single Hit, so a worker strikes once a cycle.
            Assert.Equal(new[] { "Hit" }, state.Clip.Events.Select(e => e.Name));
        }
        var die = basic["Die"];
        Assert.False(die.Loop);
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, die.Clip.Events.Select(e => e.Name));
        // FadeOut lies on the clip's very end, so the body is not faded before the fall has
        // played.
        Assert.Equal(die.Clip.Length, die.Clip.Events[1].Time);
        Assert.Contains("PlaySplash", c.EventNames);
        // Events only on the base and the swim clips: an age layer must not fire a second Hit.
        foreach (var l in c.Layers.Skip(1))
            foreach (var s in l.States)
                Assert.All(s.Clip.Events, e => Assert.Equal("PlaySplash", e.Name));
    }

    /// <summary>
    /// Animation events call these methods by name, so the spelling must match the events. A list
    /// and not counters, because the tests check the order too.
    /// </summary>
    sealed class Ear : Behaviour
    {
        public readonly List<string> heard = new();
        void Hit() => heard.Add("Hit");
        void SpawnBlood() => heard.Add("SpawnBlood");
        void FadeOut() => heard.Add("FadeOut");
        void PlaySplash() => heard.Add("PlaySplash");
    }

    static (HeadlessHost host, Animator animator, SpriteRenderer renderer, Ear ear) Villager(string controller)
    {
        var assets = LoadAll();
        // At 60 steps a second the step counts in the tests are times: 9 steps are 0.15 seconds,
        // 90 are 1.5.
        var host = new HeadlessHost(new World(seed: 1), 1f / 60f);
        var obj = new GameObject(host.World, "villager");
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        var ear = obj.AddBehaviour<Ear>();
        var animator = obj.AddBehaviour<Animator>();
        // No step is taken here, unlike a ready-made start, so that a caller can raise a layer's
        // weight before the first sprite is drawn.
        animator.controller = assets.Get<AnimatorController>(controller);
        return (host, animator, renderer, ear);
    }

    [Theory]
    [InlineData("Villager_M", "m", "RockAge", "rock")]
    [InlineData("Villager_F", "f", "ModernAge", "modern")]
    [InlineData("Villager_M", "m", "", "wood")]
    public void The_age_layer_draws_its_look_through_walking_turning_and_work(string controller, string g, string layer, string age)
    {
        var (host, animator, renderer, ear) = Villager(controller);
        // An empty layer name leaves all the age layers at weight 0, and the base then shows the
        // wood age.
        if (layer.Length > 0) animator.SetLayerWeight(animator.GetLayerIndex(layer), 1);
        host.Step();
        Assert.Equal(Frame(g, age, "side", "idle", 0), renderer.sprite?.Name);

        animator.SetBool("walk", true);
        host.Step(9); // past the first eighth of a second: the second walk frame
        Assert.Equal(Frame(g, age, "side", "walk", 1), renderer.sprite?.Name);

        // Direction 2 faces down and 3, further on, faces up. Turning starts the walk again at
        // frame 0.
        animator.SetInteger("direction", 2);
        host.Step();
        Assert.Equal(Frame(g, age, "down", "walk", 0), renderer.sprite?.Name);

        // Work beats walking and is drawn from the side; one blow, one Hit.
        animator.SetBool("mine", true);
        host.Step(50);
        Assert.True(animator.IsInState(0, "Mine"));
        Assert.StartsWith($"villager_{g}_{age}_side_mine_", renderer.sprite?.Name);
        Assert.Equal(new[] { "Hit" }, ear.heard);

        animator.SetBool("walk", false);
        animator.SetBool("mine", false);
        animator.SetInteger("direction", 3);
        host.Step();
        Assert.Equal(Frame(g, age, "up", "idle", 0), renderer.sprite?.Name);
    }

    [Fact]
    public void A_swimming_villager_shows_the_stroke_and_splashes_and_a_dying_one_bleeds_then_fades()
    {
        var (host, animator, renderer, ear) = Villager("Villager_F");
        animator.SetLayerWeight(animator.GetLayerIndex("MetalAgeSwim"), 1);
        animator.SetBool("walk", true);
        host.Step(2);
        Assert.Equal(Frame("f", "metal", "side", "swim", 0), renderer.sprite?.Name);
        Assert.Contains("PlaySplash", ear.heard);

        // A swimmer cannot work: the base plays the work, the swim layer keeps the stroke.
        animator.SetBool("chop", true);
        host.Step(30);
        Assert.True(animator.IsInState(0, "Chop"));
        Assert.StartsWith("villager_f_metal_side_swim_", renderer.sprite?.Name);

        // With the swim layer off, the base shows again, which is why the dying frame is the wood
        // one and not metal. The list is cleared so that earlier splashes and blows do not count.
        animator.SetLayerWeight(animator.GetLayerIndex("MetalAgeSwim"), 0);
        ear.heard.Clear();
        animator.SetTrigger("die");
        // The chop and walk flags are still set, yet dying must win: a further blow would put a
        // Hit in the list.
        host.Step(90);
        Assert.True(animator.IsInState(0, "Die"));
        Assert.Equal(Frame("f", "wood", "side", "die", 3), renderer.sprite?.Name);
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, ear.heard);

        animator.SetBool("chop", false);
        animator.SetBool("walk", true);
        host.Step(60);
        Assert.True(animator.IsInState(0, "Die")); // no way out
    }
}
