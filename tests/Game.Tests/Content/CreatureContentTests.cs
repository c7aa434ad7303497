/*
 * Checks four wild creatures at three levels: the frames drawn by the art recipes, the animator
 * controllers that play them, and the finished templates with their sounds. The Kinds table holds
 * what is expected of each creature, and most tests run once per kind, building sprite names with
 * Frame and measuring the drawn ink with Box. The recipes, the atlas with its controllers and the
 * whole content folder are each loaded once and shared, so a test must not change what it takes
 * from them. One test also plays a controller step by step in a headless world and listens to its
 * events.
 */
using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The wild snow creatures as shipped: their sprites, animator controllers, sounds and templates.</summary>
public class CreatureContentTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so this path has to come before
    /// ArtDir, and ArtDir before Book.
    /// </summary>
    static readonly string ContentDir =
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}");
    static readonly string ArtDir = Path.Combine(ContentDir, "art");
    static readonly string[] Facings = { "side", "down", "up" };

    /// <summary>Every creature: its template and controller name, its canvas, and its own sounds.</summary>
    static readonly (string kind, string name, int w, int h, string[] voice, string[] hit, string death)[] Kinds =
    {
        ("wolf", "Wolf", 26, 18, new[] { "wolf_howl", "wolf_growl" }, new[] { "wolf_bite" }, "wolf_death"),
        ("raptor", "Raptor", 26, 22, new[] { "raptor_screech" }, new[] { "raptor_bite" }, "raptor_death"),
        ("mammoth", "Mammoth", 40, 32, new[] { "mammoth_trumpet" }, new[] { "mammoth_stomp" }, "mammoth_death"),
        ("bear", "Bear", 30, 22, new[] { "bear_roar" }, new[] { "bear_swipe" }, "bear_death"),
    };

    public static TheoryData<string> KindNames => new(Kinds.Select(k => k.kind));
    /// <summary>
    /// Four sounds for the wolf and three for each other kind make 13 cases.
    /// </summary>
    public static TheoryData<string> SoundNames => new(Kinds.SelectMany(k => k.voice.Concat(k.hit).Append(k.death)));
    static (string kind, string name, int w, int h, string[] voice, string[] hit, string death) KindOf(string kind) => Kinds.Single(k => k.kind == kind);

    static readonly ArtBook Book = ArtBook.LoadDirectory(ArtDir);
    /// <summary>
    /// Built on first use, then shared. The sprites go into the library before the controllers,
    /// because a clip that names a missing sprite is refused on loading.
    /// </summary>
    static readonly Lazy<(AssetLibrary assets, ArtAtlas atlas)> Art = new(() =>
    {
        var assets = new AssetLibrary();
        var atlas = ArtPipeline.LoadDirectory(ArtDir, assets);
        AnimatorController.LoadDirectory(Path.Combine(ContentDir, "animators"), assets);
        return (assets, atlas);
    });
    // The whole folder, as the game loads it: templates resolve their sprites, controllers, sounds and blood by name.
    static readonly Lazy<AssetLibrary> Everything = new(() => ContentLoader.LoadAll(ContentDir, IsolaGame.Types));

    /// <summary>
    /// Three facings of 2 + 4 + 4 + 2 frames, and one death of 4 frames drawn from the side alone,
    /// make 40 frames per creature.
    /// </summary>
    static IEnumerable<(string facing, string anim, int frames)> Anims() =>
        Facings.SelectMany(f => new[] { (f, "idle", 2), (f, "walk", 4), (f, "attack", 4), (f, "swim", 2) })
            .Append(("side", "die", 4));

    /// <summary>
    /// Gives for example "wolf_snow_side_idle_0". The four underscores matter: the frame test
    /// counts them to tell frames from other sprites of the same creature.
    /// </summary>
    static string Frame(string kind, string facing, string anim, int i) => $"{kind}_snow_{facing}_{anim}_{i}";

    /// <summary>
    /// Finds the rows and columns that hold opaque pixels, both ends included, with y growing
    /// downwards. The scan goes row by row from the top, so the first hit fixes top and the latest
    /// one is bottom. Ink on rows 3 to 16 gives bottom - top = 13 but covers 14 rows. A picture
    /// with no ink returns -1 for top, bottom and right, and int.MaxValue for left.
    /// </summary>
    static (int top, int bottom, int left, int right) Box(ArtImage img)
    {
        int top = -1, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (ArtImage.Opaque(img[x, y]))
                {
                    if (top < 0) top = y;
                    bottom = y; left = Math.Min(left, x); right = Math.Max(right, x);
                }
        return (top, bottom, left, right);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_frame_exists_on_one_canvas_with_the_feet_on_the_pivot(string kind)
    {
        var (_, _, w, h, _, _, _) = KindOf(kind);
        var (assets, atlas) = Art.Value;
        var expected = Anims().SelectMany(a => Enumerable.Range(0, a.frames).Select(i => Frame(kind, a.facing, a.anim, i))).ToList();
        foreach (var name in expected)
        {
            // A sprite's pivot is a fraction of its canvas. 2f / h puts it two pixels above the
            // lower edge, so for the wolf, 18 high, rows 16 and 17 lie below it and the feet must
            // end on row 16.
            var s = assets.Get<Sprite>(name);
            Assert.True(s != null, $"no sprite '{name}'");
            // One canvas and one pivot for every frame, or the creature would jump when its frame changes.
            Assert.Equal((w, h, 0.5f, 2f / h, 8f), (s.Width, s.Height, s.PivotX, s.PivotY, s.PixelsPerUnit));
        }
        // Comparing both sorted lists also catches a frame that is drawn but not expected, which
        // the loop above cannot see. Ordinal order keeps the result independent of the machine's
        // culture.
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal),
            atlas.Sprites.Select(s => s.Name).Where(n => n.StartsWith(kind + "_", StringComparison.Ordinal) && n.Count(c => c == '_') == 4).OrderBy(n => n, StringComparer.Ordinal));

        // Standing, walking or fighting, some foot is on the ground: the ink under the feet is the row
        // just below the pivot, so the creature neither floats nor sinks into the ground.
        foreach (var (facing, anim, frames) in Anims().Where(a => a.anim is "idle" or "walk" or "attack"))
            for (int i = 0; i < frames; i++)
                Assert.True(Box(Book.Render(Frame(kind, facing, anim, i))).bottom == h - 2, $"{Frame(kind, facing, anim, i)} does not stand on the pivot row");
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_frame_moves_on_the_swimmer_is_sunk_and_the_dead_lie_flat(string kind)
    {
        // Neighbouring frames are compared by hash, starting at 1 because frame 0 has none before
        // it. The last frame is not compared with the first.
        foreach (var (facing, anim, frames) in Anims())
            for (int i = 1; i < frames; i++)
                Assert.True(Book.Render(Frame(kind, facing, anim, i)).Hash() != Book.Render(Frame(kind, facing, anim, i - 1)).Hash(),
                    $"{Frame(kind, facing, anim, i)} is the same picture as the frame before");

        foreach (var facing in Facings)
        {
            var stand = Box(Book.Render(Frame(kind, facing, "idle", 0)));
            var swim = Box(Book.Render(Frame(kind, facing, "swim", 0)));
            // Rows count downwards, so a larger top means lower in the picture: the swimmer's head
            // must drop by two rows or more, and less of the body may show than when standing.
            Assert.True(swim.top >= stand.top + 2 && swim.bottom - swim.top < stand.bottom - stand.top,
                $"{kind} {facing}: the swimmer is not sunk (rows {swim.top}-{swim.bottom} against {stand.top}-{stand.bottom} standing)");
        }
        var up = Box(Book.Render(Frame(kind, "side", "idle", 0)));
        // Frame 3 is the last of the death. The height test is "under 60 percent" in whole
        // numbers: a standing span of 15 allows a dead span of 8 (40 < 45) but not 9 (45 < 45
        // fails).
        var dead = Box(Book.Render(Frame(kind, "side", "die", 3)));
        // Lying on its side a creature is about as tall as its body is deep.
        Assert.True(5 * (dead.bottom - dead.top) < 3 * (up.bottom - up.top), $"{kind}: the dead body is {dead.bottom - dead.top + 1} rows tall against {up.bottom - up.top + 1} standing");
        // The body may end one row higher than the standing feet, but no more, or it would seem to
        // hover.
        Assert.True(dead.bottom >= up.bottom - 1, $"{kind}: the dead body lies at row {dead.bottom}, above the ground at {up.bottom}");
    }

    [Fact]
    public void The_mammoth_towers_over_the_bear_and_the_bear_over_the_wolf()
    {
        // Last minus first is one less than the true count. That is the same for all creatures, so
        // the comparisons hold.
        int Tall(string kind) { var b = Box(Book.Render(Frame(kind, "side", "idle", 0))); return b.bottom - b.top; }
        int Long(string kind) { var b = Box(Book.Render(Frame(kind, "side", "idle", 0))); return b.right - b.left; }
        Assert.True(Tall("mammoth") > Tall("bear") && Tall("bear") > Tall("wolf"), $"heights {Tall("mammoth")}, {Tall("bear")}, {Tall("wolf")}");
        Assert.True(Long("mammoth") > Long("bear") && Long("bear") > Long("wolf"), $"lengths {Long("mammoth")}, {Long("bear")}, {Long("wolf")}");
        // The raptor stands up on two legs: taller than the wolf though no longer.
        Assert.True(Tall("raptor") > Tall("wolf"));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_wild_creature_never_shows_the_village_colours(string kind)
    {
        var palette = Book.GetPalette("isola")!;
        // A name the palette lacks throws, so a renamed colour cannot quietly shrink the set and
        // let the test pass with less to look for.
        var team = new[] { "tunic0", "tunic1", "tunic2", "water1", "water2", "water3" }
            .Select(n => palette.TryGetColor(n, out var c) ? c : throw new InvalidOperationException(n)).ToHashSet();
        // The ripple round a swimmer is water, so the swim frames are left out.
        foreach (var (facing, anim, frames) in Anims().Where(a => a.anim != "swim"))
            for (int i = 0; i < frames; i++)
                Assert.Equal(0, Book.Render(Frame(kind, facing, anim, i)).Pixels.Count(team.Contains));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_controller_has_the_game_parameters_its_two_layers_and_its_events(string kind)
    {
        var c = Art.Value.assets.Get<AnimatorController>(KindOf(kind).name);
        Assert.NotNull(c); // loading refuses a clip that names a missing sprite, so every frame it shows exists

        var types = c.Parameters.ToDictionary(p => p.Name, p => p.Type);
        Assert.Equal(AnimatorParameterType.Bool, types["walk"]);
        Assert.Equal(AnimatorParameterType.Bool, types["attack"]);
        Assert.Equal(AnimatorParameterType.Trigger, types["die"]);
        Assert.Equal(AnimatorParameterType.Int, types["direction"]);
        Assert.Equal(new[] { "Base", "Swim" }, c.Layers.Select(l => l.Name));
        // The swim layer starts without weight, so the base layer is what shows until something
        // raises it, as the playing test below does.
        Assert.Equal(0f, c.Layers[1].DefaultWeight);
        // Nine names from Idle_Side to Attack_Up, then Die. Both layers must have these ten in
        // this same order.
        var states = new[] { "Idle", "Walk", "Attack" }.SelectMany(s => new[] { "Side", "Down", "Up" }.Select(f => $"{s}_{f}")).Append("Die");
        Assert.All(c.Layers, l => Assert.Equal(states, l.States.Select(s => s.Name)));

        var basic = c.Layers[0].States.ToDictionary(s => s.Name);
        foreach (var f in new[] { "Side", "Down", "Up" })
        {
            var attack = basic["Attack_" + f];
            Assert.True(attack.Loop);
            // A single Hit per loop is what ties one blow to one swing; a second event in the clip
            // would strike twice.
            Assert.Equal("Hit", Assert.Single(attack.Clip.Events).Name);
            Assert.InRange(attack.Clip.Length, 0.6f, 1.4f);
        }
        var die = basic["Die"];
        Assert.False(die.Loop);
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, die.Clip.Events.Select(e => e.Name));
        // FadeOut sits exactly at the end of the clip, after the last frame has had its full time.
        Assert.Equal(die.Clip.Length, die.Clip.Events[1].Time);
        // The swim layer only splashes: a second Hit or FadeOut from it would double the base's.
        Assert.All(c.Layers[1].States, s => Assert.All(s.Clip.Events, e => Assert.Equal("PlaySplash", e.Name)));
        // A swimmer must splash in its nine living states; for Die a splash is allowed but not
        // required.
        Assert.All(c.Layers[1].States.Where(s => s.Name != "Die"), s => Assert.Contains(s.Clip.Events, e => e.Name == "PlaySplash"));
    }

    /// <summary>
    /// Stands in the place of the game's own unit and writes down the animation events in the order
    /// they arrive. Nothing here calls its methods directly: they are reached through the event
    /// names in the clips, so each method name must match its event.
    /// </summary>
    sealed class Ear : Behaviour
    {
        public readonly List<string> heard = new();
        void Hit() => heard.Add("Hit");
        void SpawnBlood() => heard.Add("SpawnBlood");
        void FadeOut() => heard.Add("FadeOut");
        void PlaySplash() => heard.Add("PlaySplash");
    }

    /// <summary>
    /// Plays one long scene on a single object, and later parts rely on the parameters and layer
    /// weights left by earlier ones, so the order of the steps matters. One host step is 1/60 of a
    /// second.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_creature_fights_the_way_it_faces_strikes_once_a_cycle_and_stays_dead(string kind)
    {
        var host = new HeadlessHost(new World(seed: 1), 1f / 60f);
        var obj = new GameObject(host.World, kind);
        var renderer = obj.AddBehaviour<SpriteRenderer>();
        var ear = obj.AddBehaviour<Ear>();
        var animator = obj.AddBehaviour<Animator>();
        // The controller is set before the first step, so that step already shows the resting
        // frame asserted below.
        animator.controller = Art.Value.assets.Get<AnimatorController>(KindOf(kind).name);
        host.Step();
        Assert.Equal(Frame(kind, "side", "idle", 0), renderer.sprite?.Name);

        animator.SetBool("walk", true);
        // In this scene direction 1 leads to the Side states, 2 to Down and 3 to Up. Walk and
        // attack are both on here, and attack has to win.
        animator.SetInteger("direction", 2);
        animator.SetBool("attack", true);
        host.Step();
        Assert.True(animator.IsInState(0, "Attack_Down"));
        Assert.Equal(Frame(kind, "down", "attack", 0), renderer.sprite?.Name);

        // The blow lands as the lunge (the snap, rake, stamp) is drawn, not on the wind-up before it.
        int steps = 0;
        // Waits two seconds at most, so a clip without a Hit fails the test instead of hanging it.
        // The count is kept, because the next wait is measured from it.
        for (; ear.heard.Count == 0 && steps < 120; steps++) host.Step();
        Assert.Equal(Frame(kind, "down", "attack", 1), renderer.sprite?.Name);

        float cycle = animator.controller!.Layers[0].States.Single(s => s.Name == "Attack_Down").Clip.Length;
        // Runs on to just before the end of the first swing. With a clip of 0.8 s (48 steps) and a
        // Hit heard after 12, this takes 48 - 3 - 12 = 33 more steps, so the turn comes late in
        // the cycle, when its blow has already landed.
        host.Step((int)Math.Round(cycle * 60) - 3 - steps);
        animator.SetInteger("direction", 3);
        host.Step();
        Assert.True(animator.IsInState(0, "Attack_Up"));
        Assert.StartsWith($"{kind}_snow_up_attack_", renderer.sprite?.Name);
        // Two more cycles add one Hit each to the first, so three in all. A turn that struck again
        // at once, or lost a blow, would change that count.
        host.Step((int)Math.Round(cycle * 60 * 2) + 1);
        Assert.Equal(Enumerable.Repeat("Hit", 3), ear.heard);

        animator.SetInteger("direction", 1);
        animator.SetBool("attack", false);
        // Walk was never switched off, so dropping the attack falls back to walking and not to
        // idle.
        host.Step();
        Assert.True(animator.IsInState(0, "Walk_Side"));

        // On water the swim layer takes over, and keeps the stroke even while it fights.
        animator.SetLayerWeight(animator.GetLayerIndex("Swim"), 1);
        // The base layer may go into its attack here, but with the swim layer at full weight the
        // swim frames must be what the renderer shows.
        animator.SetBool("attack", true);
        host.Step(30);
        Assert.StartsWith($"{kind}_snow_side_swim_", renderer.sprite?.Name);
        Assert.Contains("PlaySplash", ear.heard);
        animator.SetLayerWeight(animator.GetLayerIndex("Swim"), 0);

        // Drops the earlier Hits and splashes, so the list checked below holds just what comes
        // from dying. The swim layer was turned off first, or it would cover the death frames.
        ear.heard.Clear();
        // Walk and attack are both still on, so the trigger has to win over them.
        animator.SetTrigger("die");
        for (int i = 0; i < 600 && !ear.heard.Contains("SpawnBlood"); i++) host.Step();
        Assert.Equal(Frame(kind, "side", "die", 3), renderer.sprite?.Name); // the blood comes as the body lies down
        host.Step(120);
        Assert.True(animator.IsInState(0, "Die"));
        // Splashes are left out, as it is the two death events, once each and in this order, that
        // count. Two seconds more would show a clip that starts over.
        Assert.Equal(new[] { "SpawnBlood", "FadeOut" }, ear.heard.Where(e => e != "PlaySplash"));
        Assert.Equal(Frame(kind, "side", "die", 3), renderer.sprite?.Name);
        // A dead creature asked to walk must stay down: no way may lead out of Die.
        animator.SetBool("walk", true);
        host.Step(60);
        Assert.True(animator.IsInState(0, "Die"));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_template_makes_a_wild_melee_creature_of_the_computer_with_its_own_look_and_voice(string kind)
    {
        // One name ties everything together: the template, its controller and the member of
        // Unit.Type are all looked up by it, and Enum.Parse throws if the type has no such member.
        var (_, name, _, _, voice, hit, death) = KindOf(kind);
        var t = Everything.Value.Get<Template>(name);
        Assert.True(t != null, $"no template '{name}'");
        var u = t.Prototype<MeleeUnit>();
        Assert.NotNull(u);
        Assert.Equal((Enum.Parse<Unit.Type>(name), Unit.Variant.Snow, Owner.CPU, false), (u.type, u.variant, u.owner, u.upgradable));
        Assert.Contains(u.type, Unit.creatureTypes);
        Assert.Equal(name, t.Prototype<Animator>()?.controller?.Name);
        Assert.Equal(Frame(kind, "side", "idle", 0), t.Prototype<SpriteRenderer>()?.sprite?.Name);
        Assert.NotNull(t.Prototype<CombatCollisionsDetector>());
        Assert.Equal(voice, u.voiceSounds.Select(c => c.Name));
        Assert.Equal(hit, u.hitSounds.Select(c => c.Name));
        Assert.Equal(new[] { death }, u.deathSounds.Select(c => c.Name));
        Assert.Equal(new[] { "Blood_1", "Blood_2", "Blood_3" }, u.bloodTemplates.Select(b => b.Name));
        Assert.True(u.health > 0 && u.power > 0 && u.precision is > 0 and <= 1 && u.range >= 1 && u.walkSpeed > 0);

        // The footprint sits on the ground under the body: no wider than the creature seen from the
        // side, not so small that it slips between others, and no deeper than it is wide.
        var box = t.Prototype<BoxArea>()!;
        var side = Box(Book.Render(Frame(kind, "side", "idle", 0)));
        // Turns pixels into world units at 8 pixels per unit; the + 1 is there because Box
        // includes both ends. Ink from column 2 to 23 is 22 pixels or 2.75 units, which allows a
        // footprint from about 0.96 to 2.48 wide.
        float length = (side.right - side.left + 1) / 8f;
        Assert.InRange(box.size.X, 0.35f * length, 0.9f * length);
        Assert.True(box.size.Y <= box.size.X && box.size.Y > 0);
        // An offset of half the depth, to three decimals, makes the footprint start at the
        // creature's ground line instead of lying across it.
        Assert.Equal(box.size.Y / 2, box.offset.Y, 3);
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Each_creature_sound_is_short_loud_enough_unclipped_and_silent_at_its_ends(string name)
    {
        var clip = Everything.Value.Get<AudioClip>(name);
        Assert.True(clip != null, $"no sound '{name}'");
        // Mixes the channels to one value per frame. Samples are stored frame by frame with the
        // channels side by side, and dividing by 32767 brings 16-bit values to about -1 to 1.
        var s = new float[clip.FrameCount];
        for (int i = 0; i < s.Length; i++)
        {
            float sum = 0;
            for (int ch = 0; ch < clip.Channels; ch++) sum += clip.Samples[i * clip.Channels + ch];
            s[i] = sum / clip.Channels / 32767f;
        }
        Assert.InRange(clip.Length, 0.05, 2.0);
        // The lower bound checked next also stops a silent clip, for which the two tests relative
        // to the peak would mean nothing.
        float peak = s.Max(Math.Abs);
        // The synthesiser scales a mix that would clip down to 0.99: a peak at the top means the recipe is too hot.
        Assert.True(peak is >= 0.2f and <= 0.98f, $"{name} peaks at {peak:0.000}");
        // A sound that begins away from zero is heard as a click, so the first two frames must
        // stay under a tenth of the peak.
        Assert.True(s.Take(2).Max(Math.Abs) < 0.1f * peak, $"{name} starts with a click");
        // The last half millisecond, 22 frames at 44100 Hz, must have died away to under a
        // hundredth of the peak.
        Assert.True(s.TakeLast(clip.SampleRate / 2000).Max(Math.Abs) < 0.01f * peak, $"{name} is cut off while still sounding");
    }
}
