/*
 * Runs audio sources in a headless world and reads the outcome from NullAudioOutput, which records
 * voices instead of sounding them. Rig builds a fresh world per test, adds sources and finds the
 * voice behind one. Time moves by stepping the host, and a beep lasts six steps, so tests step
 * five to stay inside it and seven to be past it. Volume changes on a source are checked after a
 * step, while mixer levels are checked at once.
 */
namespace Isola.Engine.Tests.Audio;

public class AudioSourceTests
{
    // A tenth of a second: six frames at 60 per second.
    static readonly AudioClip Beep = new("beep", new short[4410]);
    /// <summary>
    /// The array holds both channels, so 88200 samples are 44100 frames: one second, ten times the
    /// beep.
    /// </summary>
    static readonly AudioClip Tune = new("tune", new short[44100 * 2], channels: 2, seamlessLoop: true);

    sealed class Rig
    {
        public readonly HeadlessHost Host = new(new World(seed: 3));
        public AudioMixer Mixer => AudioMixer.For(Host.World);
        public NullAudioOutput Output => (NullAudioOutput)Mixer.Output;

        /// <summary>
        /// The order matters: a source can start playing the moment it is added, so setup has to
        /// run before that for volume, clip or mute to count. For the same reason an inactive
        /// object is switched off before it receives the source.
        /// </summary>
        public AudioSource Add(Action<AudioSource>? setup = null, bool active = true)
        {
            var src = new AudioSource { clip = Beep };
            setup?.Invoke(src);
            var o = new GameObject(Host.World, "speaker");
            if (!active) o.SetActive(false);
            o.AddBehaviour(src);
            return src;
        }

        /// <summary>
        /// Finds the voice of the main clip, not of one-shots. The lookup fails for a source whose
        /// main clip has no live voice, such as a muted one.
        /// </summary>
        public NullAudioOutput.Voice VoiceOf(AudioSource s) => Output.Playing[s.Voice];
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-40f, 0.01f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Decibels_map_to_linear_gain_and_back(float db, float gain)
    {
        // Twenty decibels are a factor of ten, so -20 gives 0.1 and -6.0206 gives 0.5. At the
        // floor the gain is 0, which has no finite decibel value; it comes back as SilentDb, so
        // -120 returns as the floor.
        Assert.Equal(gain, AudioMixer.DbToGain(db), 3);
        Assert.Equal(Math.Max(db, AudioMixer.SilentDb), AudioMixer.GainToDb(gain), 2);
    }

    [Fact]
    public void The_mixer_exposes_music_and_effect_volumes_clamped_to_the_silent_floor()
    {
        // The output gets a clock fixed at 0, since no voice has to run out here.
        var m = new AudioMixer(new NullAudioOutput(() => 0));
        Assert.True(m.GetFloat("MusicVolume", out var music));
        Assert.True(m.GetFloat("SfxVolume", out var sfx));
        Assert.Equal((0f, 0f), (music, sfx));
        // A level below the floor is accepted and clamped, so the call returns true. An unknown
        // name or NaN is refused with false instead.
        Assert.True(m.SetFloat("MusicVolume", -200));
        Assert.True(m.GetFloat("MusicVolume", out music));
        Assert.Equal(-80f, music);
        Assert.Equal(0f, m.GroupGain(AudioGroup.Music));
        Assert.Equal(1f, m.GroupGain(AudioGroup.Effects));
        Assert.False(m.SetFloat("MasterVolume", -3));
        Assert.False(m.GetFloat("MasterVolume", out _));
        Assert.False(m.SetFloat("SfxVolume", float.NaN));
    }

    [Fact]
    public void A_source_plays_on_awake_at_its_volume_and_pan_and_stops_when_the_clip_ends()
    {
        var rig = new Rig();
        var src = rig.Add(s => { s.volume = 0.5f; s.pan = -0.25f; });
        Assert.True(src.IsPlaying);
        var v = rig.VoiceOf(src);
        Assert.Same(Beep, v.Clip);
        Assert.Equal((0.5f, -0.25f, false), (v.Gain, v.Pan, v.Loop));

        // Five of the beep's six frames leave it playing; seven are past its end, and the finished
        // voice must also be gone from the output.
        rig.Host.Step(5);
        Assert.True(src.IsPlaying);
        rig.Host.Step(2);
        Assert.False(src.IsPlaying);
        Assert.Empty(rig.Output.Playing);
    }

    [Fact]
    public void The_null_output_keeps_scaled_time_so_a_paused_game_holds_its_sounds()
    {
        var rig = new Rig();
        var src = rig.Add();
        // Sixty frames at scale 0 would outlast the beep ten times over if the output counted real
        // frames. Back at scale 1, the usual seven steps end it, so no time was added or lost in
        // the pause.
        rig.Host.World.Clock.TimeScale = 0;
        rig.Host.Step(60);
        Assert.True(src.IsPlaying);
        rig.Host.World.Clock.TimeScale = 1;
        rig.Host.Step(7);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_looped_source_plays_on_past_its_clip_until_stopped()
    {
        var rig = new Rig();
        var src = rig.Add(s => { s.clip = Tune; s.loop = true; s.group = AudioGroup.Music; });
        rig.Host.RunFor(5);
        Assert.True(src.IsPlaying);
        Assert.True(rig.VoiceOf(src).Loop);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Empty(rig.Output.Playing);
    }

    public static TheoryData<string> WaysToSilence => new() { "disable", "deactivate", "destroy", "stop" };

    [Theory, MemberData(nameof(WaysToSilence))]
    public void Disabling_deactivating_destroying_or_stopping_ends_every_voice_of_a_source(string how)
    {
        var rig = new Rig();
        var src = rig.Add(s => { s.clip = Tune; s.loop = true; });
        // Adds a second voice beside the looped main clip, so a way of silencing that forgets
        // one-shots fails the empty check.
        src.PlayOneShot(Beep, 0.5f);
        Assert.Equal(2, rig.Output.Playing.Count);

        switch (how)
        {
            case "disable": src.Enabled = false; break;
            case "deactivate": src.GameObject.SetActive(false); break;
            case "destroy": Behaviour.Destroy(src.GameObject); break;
            default: src.Stop(); break;
        }
        // All four ways get one frame before the check, so none of them has to take effect within
        // the call itself.
        rig.Host.Step();
        Assert.Empty(rig.Output.Playing);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_starts_nothing()
    {
        var rig = new Rig();
        var src = rig.Add(active: false);
        src.Play();
        src.PlayOneShot(Beep);
        Assert.Empty(rig.Output.Playing);
        Assert.False(src.IsPlaying);

        // The second case disables the source rather than its object. Without playOnAwake off, the
        // beep would already have started while being added.
        var off = rig.Add(s => s.playOnAwake = false);
        off.Enabled = false;
        off.Play();
        Assert.Empty(rig.Output.Playing);
    }

    [Fact]
    public void A_muted_source_makes_no_voice_but_keeps_time_and_a_looped_one_comes_back_when_unmuted()
    {
        var rig = new Rig();
        // IsPlaying follows the clip's time, not the voice: a muted beep counts as playing for its
        // six frames and is over after seven, though the output never held it.
        var once = rig.Add(s => s.mute = true);
        once.PlayOneShot(Beep);
        Assert.Empty(rig.Output.Playing);
        Assert.True(once.IsPlaying);
        rig.Host.Step(7);
        Assert.False(once.IsPlaying);

        var music = rig.Add(s => { s.clip = Tune; s.loop = true; s.mute = true; });
        rig.Host.Step(3);
        Assert.Empty(rig.Output.Playing);
        Assert.True(music.IsPlaying);
        // Muting drops the voice and unmuting makes a new one, both at the next step; the loop
        // itself counts as playing throughout.
        music.mute = false;
        rig.Host.Step();
        Assert.Same(Tune, rig.VoiceOf(music).Clip);
        music.mute = true;
        rig.Host.Step();
        Assert.Empty(rig.Output.Playing);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Volume_pan_and_the_group_level_reach_the_voice()
    {
        var rig = new Rig();
        var music = rig.Add(s => { s.clip = Tune; s.loop = true; s.group = AudioGroup.Music; s.volume = 0.8f; });
        var sfx = rig.Add(s => { s.clip = Tune; s.loop = true; });

        // The mixer applies a level change at once, to its own group only.
        Assert.True(rig.Mixer.SetFloat(AudioMixer.MusicVolume, -6.0206f));
        // Gain is the source's volume times its group's gain: 0.8 * 0.5 = 0.4. The effects source
        // keeps 1, since the music level is not its own.
        Assert.Equal(0.4f, rig.VoiceOf(music).Gain, 3);
        Assert.Equal(1f, rig.VoiceOf(sfx).Gain, 3);

        // The game's own changes land at the end of the frame, clamped to what an output takes.
        sfx.volume = 0.25f; sfx.pan = -3f;
        // The volume is clamped before the group gain applies: 7 becomes 1, then 1 * 0.5 = 0.5.
        // Clamping the product instead would give 1.
        music.volume = 7f;
        rig.Host.Step();
        Assert.Equal((0.25f, -1f), (rig.VoiceOf(sfx).Gain, rig.VoiceOf(sfx).Pan));
        Assert.Equal(0.5f, rig.VoiceOf(music).Gain, 3);

        rig.Mixer.SetFloat(AudioMixer.SfxVolume, AudioMixer.SilentDb);
        Assert.Equal(0f, rig.VoiceOf(sfx).Gain);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_end_on_their_own()
    {
        var rig = new Rig();
        var src = rig.Add(s => { s.clip = Tune; s.loop = true; s.volume = 0.5f; });
        src.PlayOneShot(Beep, 0.5f);
        src.PlayOneShot(Beep);
        Assert.Equal(2, src.OneShotCount);
        // A one-shot's gain is its own scale times the source's volume: 0.5 * 0.5 = 0.25 and 1 *
        // 0.5 = 0.5, next to the main clip's 0.5. Sorting keeps the check free of voice order.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.5f }, rig.Output.Playing.Values.Select(v => v.Gain).Order());
        rig.Host.Step(7);
        Assert.Equal(0, src.OneShotCount);
        Assert.True(src.IsPlaying);
        Assert.Single(rig.Output.Playing);
    }

    [Fact]
    public void Play_restarts_the_clip_from_the_top()
    {
        var rig = new Rig();
        var src = rig.Add();
        rig.Host.Step(4);
        int first = src.Voice;
        src.Play();
        // A new voice number with a single voice left shows that the old one was ended, not
        // overlaid. Nine steps in all exceed the beep's six, so it can still play only if it began
        // again.
        Assert.NotEqual(first, src.Voice);
        Assert.Single(rig.Output.Playing);
        rig.Host.Step(5);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void A_source_fallen_silent_follows_its_volume_again_once_it_plays()
    {
        var rig = new Rig();
        var src = rig.Add();
        rig.Host.Step(30); // the beep is long over
        Assert.False(src.IsPlaying);
        // The volume changes while the source is silent, then again while a one-shot sounds; the
        // voice must follow the second change although the main clip has ended.
        src.volume = 0.8f;
        src.PlayOneShot(Beep);
        rig.Host.Step();
        src.volume = 0.25f;
        rig.Host.Step();
        var shot = Assert.Single(rig.Output.Playing.Values);
        Assert.Equal(0.25f, shot.Gain, 3);
        rig.Host.Step(30);
        src.loop = true;
        src.Play();
        // Muting after Play removes a voice that already exists, and the voice made on unmuting
        // must still carry the loop flag.
        src.mute = true;
        rig.Host.Step();
        Assert.Empty(rig.Output.Playing);
        src.mute = false;
        rig.Host.Step();
        Assert.True(rig.VoiceOf(src).Loop);
    }
}
