/*
 * Plays the shipped content to check when the island is lit and which sounds mark the day. The
 * first test goes through the real screens, from a new island over its first campfire to a saved
 * and continued village. The second builds a single light object with an Animator, an AudioSource
 * and a Day, and runs it through one shortened day. Both advance time only through the headless
 * host, so each frame can be inspected.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.Lighting;

/// <summary>The shipped game scene: its lights, its day and its sounds as a player meets them.</summary>
public class DayAndNightGameTests
{
    /// <summary>
    /// Read through the static instance each time, so after a continue it means the new scene's
    /// light.
    /// </summary>
    static Light2D Static => LightsController.instance!.staticLight!.Light2D!;
    /// <summary>
    /// A light faded to zero can still be active, so both conditions are needed.
    /// </summary>
    static bool Daylight => Static.IsActiveAndEnabled && Static.intensity > 0;

    [Fact]
    public void A_new_island_is_in_daylight_the_first_campfire_brings_the_fog_and_a_continued_village_is_dark_from_its_first_frame()
    {
        using var s = new GameScreen();
        var lights = LightsController.instance!;
        s.Host.RunFor(1); // the daylight fades in over the new island
        Assert.True(Daylight);
        Assert.Equal(LightKind.Global, Static.kind);
        Assert.Equal(1f, Static.intensity);

        s.Click("BuildModeButton");
        var spot = s.Ground();
        s.DragOut("Btn_LightPoint", spot);
        var fire = Assert.Single(s.World.FindBehaviours<LightPoint>());
        // The day stands still while the campfire is only placed; finishing it sets the clock
        // going.
        Assert.Equal(0f, lights.staticLightAnimator!.GetFloat("daySpeed"));
        Assert.True(s.Host.RunUntil(() => fire.complete, 60)); // a villager builds it
        Assert.Equal(MessageType.BuildSmallHouse, s.Ui.shownMessage); // the first building asks for a house
        // The speed is a share of the day per second, so a whole day takes dayDuration seconds.
        Assert.Equal(1f / lights.dayDuration, lights.staticLightAnimator.GetFloat("daySpeed"), 6);
        s.DismissMessages();
        // Leaves time for the daylight to fade out before the darkness is checked.
        s.Host.RunFor(2.5);
        Assert.False(Daylight);
        Assert.True(lights.fogLight!.IsActiveAndEnabled);
        var village = lights.mobileLight!.Light2D!;
        Assert.Equal(fire.Position2, new Vector2(village.GameObject.WorldPosition.X, village.GameObject.WorldPosition.Y));
        Assert.Equal(fire.sight, village.outerRadius);
        // The starting villagers walk in their own light, as wide as they see.
        var walkers = UnitsController.instance!.villagers;
        Assert.NotEmpty(walkers);
        Assert.All(walkers, v => Assert.True(v.sightLight!.Light!.IsLit && v.sightLight.GetRadius() == v.sight));

        // Calls made from outside a step need the world made current first.
        using (s.World.MakeCurrent()) s.Ui.SaveAndExit();
        s.Host.Step(2);
        using (s.World.MakeCurrent()) MenuController.instance!.Continue();
        // Gathers over all sampled frames, so a single flash of daylight fails the test even if it
        // is dark again at the end.
        bool everLit = false;
        Assert.True(s.Host.RunUntil(() =>
        {
            // Frames behind the loading bar are left out, and the null check keeps Daylight from
            // reading a light that is not there yet.
            if (LightsController.instance is { staticLight: not null } && UiController.instance is { loading: false }) everLit |= Daylight;
            return BuildingsController.instance is { buildings.Count: > 0 } && UiController.instance is { loading: false };
        }, 20));
        // Watches another 120 frames, in case a daylight fade starts only after loading has ended.
        for (int i = 0; i < 120; i++) { s.Host.Step(); everLit |= Daylight; }
        Assert.False(everLit);
    }

    [Fact]
    public void The_day_calls_its_sounds_at_their_hours_birds_and_cicadas_in_daylight_wolves_at_night_the_rooster_at_dawn()
    {
        var content = IsolaGame.LoadContent(ContentLoader.FindContentDir()!);
        var world = new World(seed: 2) { Assets = content };
        var host = new HeadlessHost(world);
        Day day;
        Animator animator;
        Light2D light;
        using (world.MakeCurrent())
        {
            var o = new GameObject(world, "StaticLight");
            // Kept inactive while it is put together, so the controller and the clips are in place
            // when activation starts the behaviours.
            o.SetActive(false);
            light = o.AddBehaviour<Light2D>();
            light.kind = LightKind.Global;
            animator = o.AddBehaviour<Animator>();
            animator.controller = content.Get<AnimatorController>("DayNight");
            var source = o.AddBehaviour<AudioSource>();
            source.playOnAwake = false;
            day = o.AddBehaviour<Day>();
            day.birdsSound = content.Get<AudioClip>("birds");
            day.cicadasSound = content.Get<AudioClip>("cicadas");
            day.wolvesSound = content.Get<AudioClip>("wolves");
            day.roosterSound = content.Get<AudioClip>("rooster");
            o.SetActive(true);
        }
        // No step has run yet, so the audio source and its volume must be ready from activation
        // alone.
        Assert.Equal(0.3f, day.audioSource!.volume);
        host.Step();
        Assert.Null(day.audioSource.clip); // the day has not begun

        const float length = 20;
        // At 1/20 of a day per second, the loop below covers one full day.
        animator.SetFloat("daySpeed", 1 / length);
        var heard = new List<(string clip, float brightness)>();
        for (int i = 0; i < host.FramesFor(length); i++)
        {
            host.Step();
            // A clip stays set over many frames, so it is noted only when it differs from the last
            // one, together with the light's mean colour at that moment.
            if (day.audioSource.clip is { } c && (heard.Count == 0 || heard[^1].clip != c.Name))
            {
                Assert.True(day.audioSource.IsPlaying);
                heard.Add((c.Name, (light.color.R + light.color.G + light.color.B) / 3));
            }
        }
        // Compares the whole sequence, so a missing, repeated or misplaced sound fails.
        Assert.Equal(new[] { "birds", "cicadas", "wolves", "rooster" }, heard.Select(h => h.clip));
        Assert.All(heard.Take(2), h => Assert.True(h.brightness > 0.9f, $"{h.clip} at {h.brightness}"));
        Assert.True(heard[2].brightness < 0.5f, $"wolves at {heard[2].brightness}");
        // Night is dark, yet not so dark that the village could not be read in it.
        Assert.InRange(heard[2].brightness, 0.25f, 0.5f);
    }
}
