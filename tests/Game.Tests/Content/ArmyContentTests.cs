/*
 * Tests the shipped army content on three levels: the drawn frames, the animator controllers, and
 * both together in a stepped world. The `Kinds` table drives most theories: a test receives a
 * kind's name, looks up its row with `KindOf` and builds sprite names with `Frame`. Pixel checks
 * render through `Book`, while sprite and controller checks read the lazily built `Loaded`
 * library. The behaviour tests call `Unit` for a fresh headless host, set animator parameters,
 * step, then read the renderer's sprite and the events noted by `Ear`. The static fields are
 * shared by the test cases and initialise in textual order, so a field must stay below those it
 * reads.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The army's sprites, recruit icons and animator controllers, as shipped.</summary>
public class ArmyContentTests
{
    /// <summary>
    /// Throws during static initialisation when no content folder is found, so the tests here all
    /// fail with that message instead of passing over nothing.
    /// </summary>
    static readonly string ContentDir =
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");
    static readonly string ArtDir = Path.Combine(ContentDir, "art");

    /// <summary>
    /// Order matters: the fight test takes the last look and raises the "ModernAge" layer for it,
    /// so "modern" has to stay at the end. `Kinds` reads this array while initialising and must
    /// therefore stay below it.
    /// </summary>
    static readonly string[] Ages = { "wood", "rock", "metal", "modern" };
    /// <summary>
    /// Compared as a sequence with a controller's layers after the base, so this is the required
    /// layer order as well as the list of names.
    /// </summary>
    static readonly string[] AgeLayers = { "WoodAge", "RockAge", "MetalAge", "ModernAge", "WoodAgeSwim", "RockAgeSwim", "MetalAgeSwim", "ModernAgeSwim" };
    /// <summary>
    /// Lower case as used in sprite names; the controller test capitalises the first letter to get
    /// state names, so "side" becomes "Idle_Side".
    /// </summary>
    static readonly string[] Facings = { "side", "down", "up" };
    const string DeadKnight = "Horse/DeadKnight";

    /// <summary>Every kind: its controller, looks, the event its attack calls, and whether it rides.</summary>
    static readonly (string kind, string controller, string[] looks, string strike, bool rider)[] Kinds =
    {
        ("lancer", "Lancer", Ages, "Hit", false),
        ("archer", "Archer", Ages, "Fire", false),
        ("swordsman", "Swordsman", Ages, "Hit", false),
        ("armoredswordsman", "ArmoredSwordsman", Ages, "Hit", false),
        ("soldier", "Soldier", Ages, "Fire", false),
        ("knight", "Knight", Ages, "Hit", true),
        ("armoredknight", "ArmoredKnight", Ages, "Hit", true),
        ("axewarrior", "AxeWarrior", new[] { "barbarian" }, "Hit", false),
        ("barbarianlancer", "BarbarianLancer", new[] { "barbarian" }, "Hit", false),
        ("barbarianarcher", "BarbarianArcher", new[] { "barbarian" }, "Fire", false),
        ("enemyswordsman", "EnemySwordsman", new[] { "enemy" }, "Hit", false),
        ("enemyarmoredswordsman", "EnemyArmoredSwordsman", new[] { "enemy" }, "Hit", false),
        ("enemyknight", "EnemyKnight", new[] { "enemy" }, "Hit", true),
        ("enemysoldier", "EnemySoldier", new[] { "enemy" }, "Fire", false),
    };

    /// <summary>The opponent's kinds; of them only the axe warrior has a recruit icon (it shows in the unit counters).</summary>
    static readonly string[] Foes = { "axewarrior", "barbarianlancer", "barbarianarcher", "enemyswordsman", "enemyarmoredswordsman", "enemyknight", "enemysoldier" };
    static bool Foe(string kind) => Foes.Contains(kind);
    public static TheoryData<string> FoeNames => new(Foes);

    /// <summary>
    /// Only the name is passed to a theory, which keeps the argument a plain string that the runner
    /// can show per case. The row itself is fetched again with `KindOf`.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Select(k => k.kind));
    /// <summary>
    /// `Single` throws on an unknown name and also on a duplicate row, so the kind names in the
    /// table must stay unique.
    /// </summary>
    static (string kind, string controller, string[] looks, string strike, bool rider) KindOf(string kind) => Kinds.Single(k => k.kind == kind);

    /// <summary>
    /// Read once for the class and used to render frames by name, which gives the tests pixels to
    /// count and compare. Needs `ArtDir` to be set already.
    /// </summary>
    static readonly ArtBook Book = ArtBook.LoadDirectory(ArtDir);
    /// <summary>
    /// Built on first use and then shared. A failed load is remembered by `Lazy`, so each test that
    /// asks for the value reports the same exception.
    /// </summary>
    static readonly Lazy<(AssetLibrary assets, ArtAtlas atlas)> Loaded = new(() =>
    {
        var assets = new AssetLibrary();
        var atlas = ArtPipeline.LoadDirectory(ArtDir, assets);
        // Must come after the art: the controllers' clips name sprites, and those have to be in
        // `assets` by the time the clips are loaded.
        AnimatorController.LoadDirectory(Path.Combine(ContentDir, "animators"), assets);
        return (assets, atlas);
    });

    /// <summary>Every animated frame of one look: walk, stand, attack and swim each way, dying from the side.</summary>
    static IEnumerable<(string facing, string anim, int frames)> Anims() =>
        Facings.SelectMany(f => new[] { (f, "idle", 2), (f, "walk", 4), (f, "attack", 4), (f, "swim", 2) })
            .Append(("side", "die", 4));

    /// <summary>
    /// The single place that spells a frame name, for example "knight_rock_side_walk_2". With no
    /// underscore inside a kind or look the name holds exactly four, which the stray-sprite check
    /// counts on.
    /// </summary>
    static string Frame(string kind, string look, string facing, string anim, int i) => $"{kind}_{look}_{facing}_{anim}_{i}";

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_frame_of_a_kind_exists_on_one_canvas_pinned_at_the_feet(string kind)
    {
        var (_, _, looks, _, rider) = KindOf(kind);
        var (assets, atlas) = Loaded.Value;
        // One look has 12 frames per facing (2 + 4 + 4 + 2), so 36 for three facings, plus 4 dying
        // frames: 40. A kind with four ages therefore expects 160 names.
        var expected = looks.SelectMany(look => Anims().SelectMany(a => Enumerable.Range(0, a.frames).Select(i => Frame(kind, look, a.facing, a.anim, i)))).ToList();
        // Width, height, pivot and pixels per unit. The pivot is a fraction of the canvas, written
        // as a pixel position over the size: 15 of 30 across and 2 of 24 for riders, 10.5 of 20
        // and 2 of 20 on foot. The comparison below is exact, so changing a canvas means changing
        // the pivot's divisor too.
        var canvas = rider ? (30, 24, 15f / 30, 2f / 24, 8f) : (20, 20, 10.5f / 20, 2f / 20, 8f);
        foreach (var name in expected)
        {
            var s = assets.Get<Sprite>(name);
            Assert.True(s != null, $"no sprite '{name}'");
            // One canvas and one pivot for every frame, or the unit would jump when its frame changes.
            Assert.Equal(canvas, (s.Width, s.Height, s.PivotX, s.PivotY, s.PixelsPerUnit));
        }
        // Nothing stray under the kind's prefix (a misspelt frame would hide behind a correct one).
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal),
            atlas.Sprites.Select(s => s.Name).Where(n => n.StartsWith(kind + "_", StringComparison.Ordinal) && n.Count(c => c == '_') == 4).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void The_looks_differ_and_every_frame_moves_on_from_the_one_before(string kind)
    {
        var looks = KindOf(kind).looks;
        foreach (var (facing, anim, frames) in Anims())
        {
            // Takes the first frame of each look and compares hashes. A kind with one look passes
            // this part trivially; with four ages all four hashes must differ, in each facing and
            // animation.
            var first = looks.Select(l => Book.Render(Frame(kind, l, facing, anim, 0)).Hash()).ToList();
            Assert.True(first.Distinct().Count() == looks.Length, $"two {kind} looks draw the same {facing} {anim} frame");
            foreach (var look in looks)
                for (int i = 1; i < frames; i++)
                    Assert.True(Book.Render(Frame(kind, look, facing, anim, i)).Hash() != Book.Render(Frame(kind, look, facing, anim, i - 1)).Hash(),
                        $"{Frame(kind, look, facing, anim, i)} is the same picture as the frame before");
        }
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_swimmer_is_sunk_to_the_shoulders_and_the_dead_lie_flat(string kind)
    {
        foreach (var look in KindOf(kind).looks)
        {
            var (standTop, standBottom) = Rows(Book.Render(Frame(kind, look, "side", "idle", 0)));
            var (swimTop, _) = Rows(Book.Render(Frame(kind, look, "side", "swim", 0)));
            // Rows count downwards from the top, so a larger top row means a lower head: a figure
            // standing from row 3 must swim from row 7 or below.
            Assert.True(swimTop >= standTop + 4, $"{kind} {look}: the swimmer is not sunk ({swimTop} vs standing {standTop})");
            var (lyingTop, lyingBottom) = Rows(Book.Render(Frame(kind, look, "side", "die", 3)));
            // Compares row spans, which are one less than the heights in the message. A figure
            // standing on rows 2 to 17 spans 15, so the body may span at most 7 (2 * 7 = 14), that
            // is 8 rows.
            Assert.True(2 * (lyingBottom - lyingTop) < standBottom - standTop,
                $"{kind} {look}: the last dying frame is {lyingBottom - lyingTop + 1} rows tall against {standBottom - standTop + 1} standing");
        }
    }

    /// <summary>First and last rows holding an opaque pixel.</summary>
    static (int top, int bottom) Rows(ArtImage img)
    {
        // The -1 marks "nothing found yet" and is what both values keep for a fully transparent
        // image. As rows are scanned downwards, `top` is set once and `bottom` is overwritten
        // until the last opaque row.
        int top = -1, bottom = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (ArtImage.Opaque(img[x, y])) { if (top < 0) top = y; bottom = y; }
        return (top, bottom);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_controller_has_the_game_parameters_its_layers_and_its_events(string kind)
    {
        var (_, name, looks, strike, rider) = KindOf(kind);
        var (assets, _) = Loaded.Value;
        // Loading refuses a clip that names a missing sprite, so this also checks every frame the controller shows.
        var c = assets.Get<AnimatorController>(name);
        Assert.NotNull(c);

        // The lookups below throw if a parameter is missing, and building the dictionary throws if
        // two share a name, so both cases fail the test before any type is compared.
        var types = c.Parameters.ToDictionary(p => p.Name, p => p.Type);
        Assert.Equal(AnimatorParameterType.Bool, types["walk"]);
        Assert.Equal(AnimatorParameterType.Bool, types["attack"]);
        Assert.Equal(AnimatorParameterType.Trigger, types["die"]);
        Assert.Equal(AnimatorParameterType.Int, types["direction"]);

        // The kinds with ages need the eight age layers in order; a kind with one look is drawn by
        // the base and needs only "Swim" on top.
        Assert.Equal(looks.Length > 1 ? AgeLayers : new[] { "Swim" }, c.Layers.Skip(1).Select(l => l.Name));
        // The extra layers start without weight, so it takes a `SetLayerWeight` call, as in the
        // tests below, to bring an age or the swim stroke into view.
        Assert.All(c.Layers.Skip(1), l => Assert.Equal(0f, l.DefaultWeight));
        // Three actions by three facings plus "Die" gives ten names, such as "Attack_Down". Dying
        // has no facing because it is drawn from the side only.
        var states = Facings.SelectMany(_ => new[] { "Idle", "Walk", "Attack" }, (f, s) => $"{s}_{char.ToUpperInvariant(f[0])}{f[1..]}").Append("Die").ToHashSet();
        // Each layer mirrors the base: the same states, so switching ages never loses the place.
        Assert.Equal(states, c.Layers[0].States.Select(s => s.Name).ToHashSet());
        // Stricter than the set comparison above: the layers must list the states in the same
        // order as the base, not merely hold the same names.
        Assert.All(c.Layers.Skip(1), l => Assert.Equal(c.Layers[0].States.Select(s => s.Name), l.States.Select(s => s.Name)));

        var basic = c.Layers[0].States.ToDictionary(s => s.Name);
        foreach (var f in new[] { "Side", "Down", "Up" })
        {
            var attack = basic["Attack_" + f];
            Assert.True(attack.Loop);
            // Exactly one event per attack clip, named as in the kind's row. A second one would
            // land two blows in one cycle.
            Assert.Equal(new[] { strike }, attack.Clip.Events.Select(e => e.Name));
            // Clip length over speed is the real time of one cycle: a 1.2 second clip at speed 1.5
            // lasts 0.8 seconds and just passes. Riders may take up to 1.4 seconds.
            Assert.InRange(attack.Clip.Length / attack.Speed, 0.8f, rider ? 1.4f : 1.2f);
        }
        var die = basic["Die"];
        Assert.False(die.Loop);
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, die.Clip.Events.Select(e => e.Name));
        // The fade must sit at the very end of the clip, so the whole fall is seen first. Index 1
        // is "FadeOut" because the line above has just checked the order.
        Assert.Equal(die.Clip.Length, die.Clip.Events[1].Time);
        Assert.Contains("PlaySplash", c.EventNames);
        // Events only on the base and the swim clips: an age layer must not fire a second blow.
        foreach (var l in c.Layers.Skip(1))
            foreach (var s in l.States)
                Assert.All(s.Clip.Events, e => Assert.Equal("PlaySplash", e.Name));
    }

    /// <summary>
    /// Records the clip events that reach the unit. The handlers are matched by name, so each
    /// method must be spelt like its event; an event added to a clip needs a method here before a
    /// test can hear it.
    /// </summary>
    sealed class Ear : Behaviour
    {
        public readonly List<string> heard = new();
        void Hit() => heard.Add("Hit");
        void Fire() => heard.Add("Fire");
        void SpawnBlood() => heard.Add("SpawnBlood");
        void FadeOut() => heard.Add("FadeOut");
        void PlaySplash() => heard.Add("PlaySplash");
    }

    static (HeadlessHost host, Animator animator, SpriteRenderer renderer, Ear ear, GameObject? fallen) Unit(string controller, bool rider)
    {
        var (assets, _) = Loaded.Value;
        // A fixed seed and a step of 1/60 second make the runs repeatable: `Step(60)` is one
        // second of animation.
        var host = new HeadlessHost(new World(seed: 1), 1f / 60f);
        var obj = new GameObject(host.World, "unit");
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        GameObject? fallen = null;
        if (rider)
        {
            // Riders get the chain unit, "Horse", "DeadKnight", with a renderer on the last. The
            // names and nesting matter, since the rider's clips switch that object on and off. For
            // units on foot `fallen` stays null.
            var horse = new GameObject(host.World, "Horse", obj);
            fallen = new GameObject(host.World, "DeadKnight", horse);
            fallen.AddBehaviour<SpriteRenderer>();
        }
        var ear = obj.AddBehaviour<Ear>();
        var animator = obj.AddBehaviour<Animator>();
        animator.controller = assets.Get<AnimatorController>(controller);
        return (host, animator, renderer, ear, fallen);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_unit_fights_the_way_it_faces_and_strikes_once_a_cycle(string kind)
    {
        var (_, name, looks, strike, rider) = KindOf(kind);
        // The last look is "modern" for kinds with ages, matching the layer raised below; for the
        // others it is their only look, which the base shows without any layer.
        var look = looks[^1];
        var (host, animator, renderer, ear, _) = Unit(name, rider);
        if (looks.Length > 1) animator.SetLayerWeight(animator.GetLayerIndex("ModernAge"), 1);
        host.Step();
        Assert.Equal(Frame(kind, look, "side", "idle", 0), renderer.sprite?.Name);

        // Attack beats walking, facing the way the unit looks when the fight starts.
        animator.SetBool("walk", true);
        // Direction codes as the tests here show them: 1 is side, 2 is down, 3 is up. A fresh
        // unit, with no direction set, faces the side.
        animator.SetInteger("direction", 2);
        animator.SetBool("attack", true);
        host.Step();
        Assert.True(animator.IsInState(0, "Attack_Down"));
        Assert.Equal(Frame(kind, look, "down", "attack", 0), renderer.sprite?.Name);

        // Three cycles, three blows, whatever the way it turns meanwhile.
        float cycle = animator.controller!.Layers[0].States.Single(s => s.Name == "Attack_Down").Clip.Length;
        // One step of the attack has already run. For a clip of 1 second this adds 58, the turn
        // adds 1 and the last run 121: 181 steps, three cycles of 60 and one to spare. The turn
        // thus falls at the end of the first cycle, where a lost or doubled blow would change the
        // count.
        host.Step((int)Math.Round(cycle * 60) - 2);
        animator.SetInteger("direction", 3);
        host.Step();
        Assert.True(animator.IsInState(0, "Attack_Up"));
        // Only the prefix is checked, since the frame number depends on how far the cycle has run.
        Assert.StartsWith($"{kind}_{look}_up_attack_", renderer.sprite?.Name);
        host.Step((int)Math.Round(cycle * 60 * 2) + 1);
        Assert.Equal(Enumerable.Repeat(strike, 3), ear.heard);

        // Attack off: back to walking the current way.
        animator.SetInteger("direction", 1);
        animator.SetBool("attack", false);
        host.Step();
        Assert.True(animator.IsInState(0, "Walk_Side"));
        Assert.StartsWith($"{kind}_{look}_side_walk_", renderer.sprite?.Name);

        // Drops the three blows so that the list below holds the dying events alone. In the 90
        // steps, 1.5 seconds, each must come exactly once, as the clip does not loop.
        ear.heard.Clear();
        animator.SetTrigger("die");
        host.Step(90);
        Assert.True(animator.IsInState(0, "Die"));
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, ear.heard);
        animator.SetBool("attack", true);
        host.Step(60);
        Assert.True(animator.IsInState(0, "Die")); // no way out
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_swimmer_shows_the_stroke_and_splashes_even_when_fighting(string kind)
    {
        var (_, name, looks, _, rider) = KindOf(kind);
        // Only the swim layer is raised, not the age layer beside it, so the "metal" frames prove
        // that this layer picks both the look and the stroke by itself.
        var (look, layer) = looks.Length > 1 ? ("metal", "MetalAgeSwim") : (looks[0], "Swim");
        var (host, animator, renderer, ear, _) = Unit(name, rider);
        animator.SetLayerWeight(animator.GetLayerIndex(layer), 1);
        animator.SetBool("walk", true);
        host.Step(2);
        Assert.Equal(Frame(kind, look, "side", "swim", 0), renderer.sprite?.Name);
        // Heard after just two steps, so the splash has to sit at the start of the swim clip.
        Assert.Contains("PlaySplash", ear.heard);

        animator.SetInteger("direction", 3);
        animator.SetBool("attack", true);
        host.Step(30);
        // Layer 0 is in the attack state while the sprite comes from the swim layer: the base
        // keeps the unit's logic and the raised layer only covers its picture.
        Assert.True(animator.IsInState(0, "Attack_Up"));
        Assert.StartsWith($"{kind}_{look}_up_swim_", renderer.sprite?.Name);
    }

    [Theory]
    [InlineData("Knight", "knight", "rock", "RockAge")]
    [InlineData("ArmoredKnight", "armoredknight", "rock", "RockAge")]
    [InlineData("EnemyKnight", "enemyknight", "enemy", "Base")]
    public void A_rider_lies_beside_his_horse_only_once_it_has_fallen(string controller, string kind, string look, string layer)
    {
        var (host, animator, renderer, _, fallen) = Unit(controller, rider: true);
        var fallenRenderer = fallen!.GetBehaviour<SpriteRenderer>()!;
        // The enemy knight has no age layers, so its own look is checked on "Base" itself; the
        // other two are checked through an age layer.
        animator.SetLayerWeight(animator.GetLayerIndex(layer), 1);
        // Covers standing, walking, attacking and both at once, over all direction values from 0
        // to 3, because the hiding has to work in whichever state the unit is in.
        foreach (var (walk, attack, direction) in new[] { (false, false, 0), (true, false, 2), (false, true, 3), (true, true, 1) })
        {
            fallen.SetActive(true); // whatever the game did, a living rider's stand-in is hidden again
            animator.SetBool("walk", walk);
            animator.SetBool("attack", attack);
            animator.SetInteger("direction", direction);
            host.Step(10);
            Assert.False(fallen.ActiveSelf, $"the fallen rider shows while walk={walk} attack={attack} direction={direction}");
        }

        animator.SetTrigger("die");
        // Puts the drawing layer straight into "Die", so the picture checked below does not depend
        // on that layer's own transition. For the enemy knight this is the base layer, which the
        // trigger addresses too.
        animator.Play("Die", animator.GetLayerIndex(layer));
        host.Step(12); // past the first frames: the horse is still going down
        Assert.False(fallen.ActiveSelf);
        // Brings the total to 72 steps, 1.2 seconds. By then the clip must have reached its last
        // frame, number 3, and shown the rider on the ground.
        host.Step(60);
        Assert.True(fallen.ActiveSelf);
        Assert.Equal($"{kind}_{look}_fallen", fallenRenderer.sprite?.Name);
        Assert.Equal($"{kind}_{look}_side_die_3", renderer.sprite?.Name);
        // The horse lies lower than it stood, and the rider is no longer drawn on it.
        var (standTop, _) = Rows(Book.Render($"{kind}_{look}_side_idle_0"));
        var (lyingTop, _) = Rows(Book.Render($"{kind}_{look}_side_die_3"));
        Assert.True(lyingTop >= standTop + 8, $"{kind}: the dead horse's top row {lyingTop} against {standTop} alive");
    }

    /// <summary>
    /// Our seven kinds and the axe warrior. It yields controller names because the icons are named
    /// after those, as in "icon_recruit_ArmoredKnight".
    /// </summary>
    public static TheoryData<string> Controllers => new(Kinds.Where(k => !Foe(k.kind) || k.kind == "axewarrior").Select(k => k.controller));

    /// <summary>Pixels of the village's colours (the blue tunics, the teal trims) in an image.</summary>
    static int TeamPixels(ArtImage img) => Pixels(img, "tunic0", "tunic1", "tunic2", "water1", "water2", "water3");

    static int Pixels(ArtImage img, params string[] colours)
    {
        var palette = Book.GetPalette("isola")!;
        // An unknown colour name throws instead of being skipped. Otherwise a renamed palette
        // entry would count as zero pixels and let the "none of the village colours" checks pass
        // unnoticed.
        var set = colours.Select(n => palette.TryGetColor(n, out var c) ? c : throw new InvalidOperationException(n)).ToHashSet();
        return img.Pixels.Count(set.Contains);
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void A_recruit_icon_is_drawn_closed_by_ink_in_the_colours_of_its_side(string controller)
    {
        var name = $"icon_recruit_{controller}";
        var sprite = Loaded.Value.assets.Get<Sprite>(name);
        Assert.True(sprite != null, $"no sprite '{name}'");
        Assert.Equal((14, 14, 0.5f, 0.5f), (sprite.Width, sprite.Height, sprite.PivotX, sprite.PivotY));

        Assert.True(Book.GetPalette("isola")!.TryGetColor("ink", out var ink));
        var img = Book.Render(name);
        // Uses `At` and not the indexer because the neighbours of rim pixels lie outside the
        // image, such as x = -1 or x = 14.
        bool Clear(int x, int y) => !ArtImage.Opaque(img.At(x, y));
        // A pixel is on the edge when one of its four direct neighbours is transparent; a gap that
        // touches only diagonally does not count.
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (ArtImage.Opaque(img[x, y]) && (Clear(x - 1, y) || Clear(x + 1, y) || Clear(x, y - 1) || Clear(x, y + 1)))
                    Assert.True(img[x, y] == ink, $"{name} ({x}, {y}) is on the edge of the icon but not ink");

        // Friend or foe at a glance: ours carry the village blue and teal, the barbarian none of it.
        if (controller == "AxeWarrior") Assert.Equal(0, TeamPixels(img));
        else Assert.True(TeamPixels(img) >= 6, $"{name} shows only {TeamPixels(img)} pixels of the village colours");
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_look_of_ours_wears_the_village_colours_and_the_barbarian_does_not(string kind)
    {
        foreach (var look in KindOf(kind).looks)
            foreach (var facing in Facings)
            {
                // One walking frame per facing is enough of a sample for our side, which needs at
                // least 8 pixels. Foes are searched frame by frame in the next test.
                int n = TeamPixels(Book.Render(Frame(kind, look, facing, "walk", 0)));
                if (Foe(kind)) Assert.Equal(0, n);
                else Assert.True(n >= 8, $"{Frame(kind, look, facing, "walk", 0)} shows only {n} pixels of the village colours");
            }
    }

    /// <summary>
    /// The opponent never shows a thread of the village's blue or teal, in any frame (a leaked garment colour on a
    /// sleeve or a rider's leg would make a foe look like one of ours), and shows its reds from every side.
    /// </summary>
    [Theory]
    [MemberData(nameof(FoeNames))]
    public void An_opponent_wears_its_reds_and_none_of_the_village_colours_in_any_frame(string kind)
    {
        var (_, _, looks, _, rider) = KindOf(kind);
        foreach (var look in looks)
        {
            // Swimmers float in the sea's own blue ripple, so they are left out.
            var frames = Anims().Where(a => a.anim != "swim")
                .SelectMany(a => Enumerable.Range(0, a.frames).Select(i => Frame(kind, look, a.facing, a.anim, i)));
            // The fallen rider is a separate sprite outside `Anims`, so it has to be added by hand
            // to be searched as well.
            if (rider) frames = frames.Append($"{kind}_{look}_fallen");
            foreach (var name in frames)
                Assert.True(TeamPixels(Book.Render(name)) == 0, $"{name} shows {TeamPixels(Book.Render(name))} pixels of the village colours");
            foreach (var facing in Facings)
            {
                var name = Frame(kind, look, facing, "walk", 0);
                int reds = Pixels(Book.Render(name), "cloth0", "cloth1", "cloth2", "berry0", "berry1", "autumn1", "autumn2");
                Assert.True(reds >= 6, $"{name} shows only {reds} pixels of the opponent's reds");
            }
        }
    }

    /// <summary>
    /// Kept apart from `Loaded`, so the sound checks do not have to build the atlas or load the
    /// controllers.
    /// </summary>
    static readonly Lazy<AssetLibrary> Sounds = new(() =>
    {
        var assets = new AssetLibrary();
        AudioContent.LoadSounds(Path.Combine(ContentDir, "sounds"), assets);
        return assets;
    });

    /// <summary>Blows, shots and cries come fast in a battle: each is over well before the next.</summary>
    [Theory]
    [InlineData("spear_hit_1", 0.6)]
    [InlineData("spear_hit_2", 0.6)]
    [InlineData("sword_hit_1", 0.6)]
    [InlineData("sword_hit_2", 0.6)]
    [InlineData("axe_hit_1", 0.6)]
    [InlineData("axe_hit_2", 0.6)]
    [InlineData("bow_shot_1", 0.6)]
    [InlineData("bow_shot_2", 0.6)]
    [InlineData("rifle_shot_1", 0.6)]
    [InlineData("rifle_shot_2", 0.6)]
    [InlineData("horse_hit", 0.6)]
    [InlineData("barbarian_voice_1", 0.6)]
    [InlineData("barbarian_voice_2", 0.6)]
    [InlineData("horse_voice_1", 1.0)]
    [InlineData("horse_voice_2", 1.0)]
    [InlineData("horse_death", 1.5)]
    [InlineData("war_horn", 1.6)]
    public void A_battle_sound_is_short(string name, double longest)
    {
        var clip = Sounds.Value.Get<AudioClip>(name);
        Assert.True(clip != null, $"no sound '{name}'");
        // Both bounds are inclusive and in seconds. The lower one catches a clip that loaded but
        // holds next to nothing.
        Assert.InRange(clip.Length, 0.1, longest);
    }
}
