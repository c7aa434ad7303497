/*
 * Tests sound in the game: volumes on their way from slider to mixer, label and file, the shared
 * effect sounds, and the music playlists. Most controller tests run a MenuWorld, which brings up
 * the menu and can go on to the game screen, and they check that the same AudioController serves
 * both. The others build a bare world, make it current for the length of the test and step a
 * headless host so that sound time passes. The last test loads the shipped content and measures
 * the real music.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;
using Isola.Game.Tests.Ui;

namespace Isola.Game.Tests.Audio;

public class AudioControllerTests
{
    /// <summary>
    /// The mixer value is 20 x log10(volume): half is -6.02 and a tenth is -20. Zero has no finite
    /// logarithm, so it is pinned to -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void A_volume_reaches_the_mixer_in_decibels_and_is_written_at_once(float volume, float db)
    {
        using var m = new MenuWorld();
        m.Audio.SetMusicVolume(volume);
        m.Audio.SetSfxVolume(volume);
        Assert.True(m.Audio.audioMixer.GetFloat("MusicVolume", out var music));
        Assert.True(m.Audio.audioMixer.GetFloat("SfxVolume", out var sfx));
        Assert.Equal(db, music, 3);
        Assert.Equal(db, sfx, 3);
        // Read back without a step in between, so the setters themselves must have written the
        // file.
        var stored = m.Game.LoadAudioData()!;
        Assert.Equal((volume, volume), (stored.musicVolume, stored.sfxVolume));
    }

    [Fact]
    public void A_first_run_uses_half_music_and_full_effects_and_writes_the_audio_file()
    {
        using var m = new MenuWorld();
        var stored = m.Game.LoadAudioData();
        // Starting up must already have written the defaults, as nothing here has touched a
        // slider.
        Assert.NotNull(stored);
        Assert.Equal((0.5f, 1f), (stored!.musicVolume, stored.sfxVolume));
        Assert.Equal(0.5f, m.Menu.musicVolumeSlidebar!.Value);
        Assert.Equal(1f, m.Menu.sfxVolumeSlidebar!.Value);
        Assert.Equal("Music: 50%", m.Menu.musicVolumeLabel!.text);
        Assert.Equal("Effects: 100%", m.Menu.sfxVolumeLabel!.text);
    }

    /// <summary>
    /// Rounded down, 0.756 shows 75 and not 76. The 0.29 row guards the arithmetic: as a float it
    /// is slightly below 0.29, so cutting off its exact product with 100 would show 28.
    /// </summary>
    [Theory]
    [InlineData(0.756f, "Music: 75%")]
    [InlineData(0.29f, "Music: 29%")]
    [InlineData(1f, "Music: 100%")]
    [InlineData(0f, "Music: 0%")]
    public void A_volume_label_shows_whole_percent_rounded_down(float value, string text)
        => Assert.Equal(text, AudioController.VolumeText("Music", value));

    [Fact]
    public void The_volume_set_in_the_menu_holds_on_the_game_screen()
    {
        using var m = new MenuWorld();
        m.Menu.musicVolumeSlidebar!.Value = 0.3f; // dragged by the player
        Assert.Equal("Music: 30%", m.Menu.musicVolumeLabel!.text);
        m.Menu.NewGame();
        m.WaitForGame();
        // Fetched only after WaitForGame, when the game screen's own controller is there.
        var ui = UiController.instance!;
        Assert.Same(m.Audio, AudioController.instance); // one controller across the scenes
        Assert.Equal(0.3f, m.Audio.musicVolume);
        Assert.Equal(0.3f, ui.musicVolumeSlidebar!.Value);
        Assert.Equal("Music: 30%", ui.musicVolumeLabel!.text);
        Assert.True(m.Audio.audioMixer.GetFloat("MusicVolume", out var db));
        // About -10.458 dB: the change of scene must leave the mixer as the menu set it.
        Assert.Equal(20 * MathF.Log10(0.3f), db, 3);

        ui.sfxVolumeSlidebar!.Value = 0.4f; // and the pause panel's slider writes the file too
        Assert.Equal(0.4f, m.Game.LoadAudioData()!.sfxVolume);
        Assert.Single(m.World.FindBehaviours<AudioController>());
    }

    [Theory]
    [InlineData(MessageType.StarvingDefeat, "defeat")]
    [InlineData(MessageType.MassacreDefeat, "defeat")]
    [InlineData(MessageType.Victory, "victory")]
    public void The_end_of_a_game_is_heard_through_the_shared_sounds(MessageType end, string sound)
    {
        using var m = new MenuWorld();
        m.Menu.NewGame();
        m.WaitForGame();
        var ui = UiController.instance!;
        while (ui.shownMessage != null) ui.HideMessagePanel();
        // Sounds from the start of the game and the closed messages have to end first, because the
        // check below wants the end sound to be the only one playing. RunUntil gives up at its
        // limit and the test fails there.
        Assert.True(m.Host.RunUntil(() => !m.Playing.Any(), 2));
        ui.ShowMessagePanel(end);
        Assert.Equal(new[] { sound }, m.Playing);
    }

    [Fact]
    public void A_damaged_volume_in_the_file_keeps_the_default()
    {
        using var m = new MenuWorld();
        // NaN is not a number and 7 is above the range of 0 to 1. Both must be refused when the
        // file is read at the next launch, each giving way to its own default.
        SaveFiles.WriteRecord(m.Game.audioStorageFile, new AudioData { musicVolume = float.NaN, sfxVolume = 7f });
        m.Launch();
        Assert.Equal(0.5f, m.Audio.musicVolume);
        Assert.Equal(1f, m.Audio.sfxVolume);
    }

    [Fact]
    public void With_two_sources_a_third_shared_sound_is_dropped_until_one_is_free()
    {
        var world = new World(1);
        var host = new HeadlessHost(world);
        using var scope = world.MakeCurrent();
        var o = new GameObject(world, "Audio");
        // Neither source may start by itself, or fewer than two would be free below.
        o.AddBehaviour<AudioSource>().playOnAwake = false;
        o.AddBehaviour<AudioSource>().playOnAwake = false;
        var audio = o.AddBehaviour<AudioController>();
        var clip = new AudioClip("blip", new short[4410]); // a tenth of a second
        // Both sounds share one clip, so what limits them is the number of sources and not the
        // clip.
        audio.buttonSound = audio.scrollSound = clip;
        host.Step();
        Assert.Equal(2, audio.audioSources.Length);

        Assert.True(audio.PlayButtonSound());
        Assert.True(audio.PlayScrollSound());
        // The sound is refused, not queued: both sources are busy and no time has passed. Running
        // on for 0.2 s, twice the clip's length, frees them.
        Assert.False(audio.PlayButtonSound());
        host.RunFor(0.2);
        Assert.True(audio.PlayButtonSound());
    }
}

public class MusicTests
{
    /// <summary>
    /// Silence of the given length; the playlist tests only need names and durations.
    /// </summary>
    static AudioClip Clip(string name, double seconds) => new(name, new short[(int)(seconds * AudioClip.StandardSampleRate)]);

    [Fact]
    public void One_piece_loops_and_several_take_turns_with_quiet_between_them()
    {
        var world = new World(4);
        var host = new HeadlessHost(world);
        using var scope = world.MakeCurrent();
        var menu = new GameObject(world, "MenuMusic");
        var menuSource = menu.AddBehaviour<AudioSource>();
        menu.AddBehaviour<MusicPlaylist>().clips = new[] { Clip("menu", 1) };
        var game = new GameObject(world, "GameMusic");
        var source = game.AddBehaviour<AudioSource>();
        var playlist = game.AddBehaviour<MusicPlaylist>();
        playlist.clips = new[] { Clip("a", 1), Clip("b", 1), Clip("c", 1) };
        // Equal bounds fix the random pause at half a second, which makes the count of pieces
        // predictable.
        playlist.minPause = playlist.maxPause = 0.5f;
        host.Step();
        Assert.Equal(AudioGroup.Music, source.group);

        var order = new List<string> { source.clip!.Name };
        for (int i = 0; i < host.FramesFor(30); i++)
        {
            host.Step();
            // Checked on every step, so the single piece must loop without any gap.
            Assert.True(menuSource.IsPlaying);
            // Adds a name only when it differs from the last, so one piece gives one entry however
            // many steps it lasts.
            if (source.IsPlaying && source.clip!.Name != order[^1]) order.Add(source.clip.Name);
        }
        Assert.Equal("menu", menuSource.clip!.Name);
        // 30 s at 1.5 s a turn makes 20 turns; the range leaves room for whole frames and the
        // piece cut off at the end.
        Assert.InRange(order.Count, 15, 21); // 1 s a piece and half a second between
        Assert.All(order.Zip(order.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(3, order.Distinct().Count());
    }

    [Fact]
    public void The_shipped_music_is_loud_enough_never_clips_and_gives_the_game_several_pieces()
    {
        var assets = IsolaGame.LoadContent(ContentLoader.FindContentDir()!);
        var world = new World(1) { Assets = assets };
        using var scope = world.MakeCurrent();
        // Instantiates the named template and searches inactive children as well, so a playlist is
        // found even on an object that starts switched off.
        MusicPlaylist Playlist(string template) => world.Instantiate(assets.Get<Template>(template)!, Vector3.Zero).GetBehaviourInChildren<MusicPlaylist>(includeInactive: true)!;
        var menu = Playlist("Menu");
        var game = Playlist("GameMusic");
        Assert.Single(menu.clips);
        Assert.True(game.clips.Length >= 3);
        Assert.True(game.clips.Sum(c => c.Length) > 90);
        Assert.DoesNotContain(menu.clips[0], game.clips);
        foreach (var clip in menu.clips.Concat(game.clips))
        {
            var (rms, peak, clipped) = clip.Loudness();
            Assert.True(clipped == 0, $"{clip.Name}: {clipped} samples at full scale");
            // The upper bounds keep a margin below full scale, the lower ones catch a piece that
            // is too quiet beside the others.
            Assert.InRange(peak, -12, -0.5);
            Assert.InRange(rms, -24, -10);
            Assert.True(clip.SeamlessLoop);
        }
    }
}
