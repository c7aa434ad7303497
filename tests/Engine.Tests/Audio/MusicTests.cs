/*
 * Renders small JSON songs into clips and checks length, loudness and error messages. Song places
 * the given tracks beside two fixed instruments, and Peak measures the loudest sample in a stretch
 * of time, so notes can be checked by when they sound. A step lasts 60 / 120 = 0.5 seconds, from
 * which the times in the tests follow. Broken songs must fail with the file and field at fault,
 * and the repository's own music must render the same way twice.
 */
using Isola.Engine.Tests.Art;

namespace Isola.Engine.Tests.Audio;

public class MusicTests
{
    const int Rate = AudioClip.StandardSampleRate;

    // Half-second steps; "tone" rings 0.4 s after its gate closes, "tick" is a 20 ms click whatever the note length.
    static AudioClip Song(string tracks) => MusicRecipe.Parse($$"""
        {
          "tempo": 120, "stepsPerBeat": 1,
          "instruments": {
            "tone": { "root": "A4", "gate": 0.5, "voices": [ { "frequency": 440, "attack": 0.001, "release": 0.4 } ] },
            "tick": { "pitched": false, "gated": false, "voices": [ { "wave": "noise", "frequency": 8000, "attack": 0, "duration": 0.02, "release": 0 } ] }
          },
          "tracks": [ {{tracks}} ]
        }
        """, "music/t.json", "t").Render();

    /// <summary>
    /// Takes seconds and scans both channels, which alternate in the array: frame f is at 2f and 2f
    /// + 1. The end is exclusive and must lie within the clip. Casting to int before Abs matters,
    /// since the absolute value of the lowest short does not fit in a short and would throw.
    /// </summary>
    static int Peak(AudioClip c, double from, double to)
    {
        int peak = 0;
        for (long f = (long)(from * Rate); f < (long)(to * Rate); f++)
            peak = Math.Max(peak, Math.Max(Math.Abs((int)c.Samples[f * 2]), Math.Abs((int)c.Samples[f * 2 + 1])));
        return peak;
    }

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("c-1", 0)]
    [InlineData("G9", 127)]
    [InlineData("H4", -1)]
    [InlineData("C", -1)]
    [InlineData("C#", -1)]
    [InlineData("A10", -1)]
    public void Note_names_map_to_midi_numbers(string token, int midi) => Assert.Equal(midi, MusicRecipe.ParseNote(token));

    [Fact]
    public void A_loop_is_exactly_its_steps_long_and_a_note_ringing_past_the_end_comes_round_to_the_start()
    {
        // The note starts at 1.5 s, its gate closes at 1.75 s and the release runs to 2.15 s, so
        // 0.15 s of it wraps round to the start of the 2 s loop.
        var clip = Song("""{ "instrument": "tone", "notes": ". . . A4" }""");
        Assert.True(clip.SeamlessLoop);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(4 * Rate / 2, clip.FrameCount);
        // The first step is a rest, yet the last note's release is heard there, so the loop has no seam.
        Assert.True(Peak(clip, 0, 0.2) > 2000);
        Assert.Equal(0, Peak(clip, 0.45, 1.45));
        int last = clip.FrameCount - 1;
        // The last and first frames may differ by less than 5% of full scale, about 1638; a larger
        // jump would be heard as a click at each repeat.
        Assert.True(Math.Abs(clip.Samples[last * 2] - clip.Samples[0]) < 0.05 * 32767);
    }

    [Theory]
    [InlineData("A4 . . .", 0.8, false)]   // gate 0.25 s + release 0.4 s: gone by 0.8 s
    [InlineData("A4 - . .", 0.8, true)]    // held a second step: the gate stays open to 0.5 s
    [InlineData("A4 - - -", 1.2, true)]    // a four-step gate closes at 1 s and rings out to 1.4 s
    [InlineData(". A4 . .", 0.2, false)]
    public void A_note_sounds_for_as_long_as_it_is_held(string notes, double at, bool sounding)
    {
        var clip = Song($$"""{ "instrument": "tone", "notes": "{{notes}}" }""");
        // A window of 0.02 s holds almost nine cycles of 440 Hz, so the peak meets a crest and
        // cannot mistake a zero crossing for silence.
        Assert.Equal(sounding, Peak(clip, at, at + 0.02) > 500);
    }

    [Fact]
    public void A_shorter_track_repeats_to_fill_the_loop()
    {
        // The silent first track exists to set the length: its two strings join into 8 steps, and
        // the bars count for nothing. The tick track has 4 steps, so it runs twice and clicks at 0
        // s and 2 s, with silence between.
        var clip = Song("""
            { "instrument": "tone", "volume": 0, "notes": ["A4 . | . .", ". . | . ."] },
            { "instrument": "tick", "notes": "x . . ." }
            """);
        Assert.Equal(8 * Rate / 2, clip.FrameCount);
        Assert.True(Peak(clip, 0, 0.02) > 1000);
        Assert.True(Peak(clip, 2, 2.02) > 1000);
        Assert.Equal(0, Peak(clip, 0.5, 1.9));
        Assert.Equal(0, Peak(clip, 2.5, 3.9));
    }

    [Fact]
    public void The_shipped_theme_is_a_deterministic_stereo_loop()
    {
        var a = AudioContent.LoadMusic(ShippedContent.Dir("music"), new AssetLibrary());
        var b = AudioContent.LoadMusic(ShippedContent.Dir("music"), new AssetLibrary());
        Assert.NotEmpty(a);
        Assert.Equal(a.Select(c => c.Hash()), b.Select(c => c.Hash()));
        // Single also fails if the name is missing or used twice.
        var theme = a.Single(c => c.Name == "island_theme");
        Assert.True(theme.SeamlessLoop);
        Assert.Equal(2, theme.Channels);
        Assert.InRange(theme.Length, 8, 60);
    }

    /// <summary>
    /// Each row holds the tracks, the field to blame and part of the message. Tokens count from 1,
    /// while list positions in paths count from 0. The text is spliced in as it stands, so one row
    /// can carry two tracks; there the 3-step track is blamed, because the longer one sets the loop
    /// of 4.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSongs => new()
    {
        { """{ "instrument": "flute", "notes": "A4" }""", "tracks[0].instrument", "no instrument named 'flute'" },
        { """{ "instrument": "tone", "notes": "A4 H4" }""", "tracks[0].notes", "token 2: 'H4' is not a note" },
        { """{ "instrument": "tone", "notes": "- A4" }""", "tracks[0].notes", "'-' holds a note" },
        { """{ "instrument": "tone", "notes": "A4 . . ." }, { "instrument": "tick", "notes": "x . ." }""", "tracks[1].notes", "3 steps do not divide the loop of 4" },
        { """{ "instrument": "tone", "notes": ["A4", 5] }""", "tracks[0].notes[1]", "must be a string of notes" },
        { """{ "instrument": "tone", "notes": "| |" }""", "tracks[0].notes", "has no steps" },
        { """{ "instrument": "tone", "notes": "A4", "pitch": 2 }""", "tracks[0].pitch", "unknown field" },
    };

    [Theory, MemberData(nameof(BrokenSongs))]
    public void A_broken_song_names_its_file_and_field(string tracks, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Song(tracks));
        Assert.Equal("music/t.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void A_bad_instrument_root_names_the_instrument()
    {
        // No Render call follows, so the bad root has to be caught while parsing.
        var e = Assert.Throws<ContentException>(() => MusicRecipe.Parse("""
            { "tempo": 100, "instruments": { "a": { "root": "Q4", "voices": [ { "frequency": 440 } ] } }, "tracks": [ { "instrument": "a", "notes": "x" } ] }
            """, "music/r.json", "r"));
        Assert.Equal(("music/r.json", "instruments.a.root"), (e.File, e.FieldPath));
    }
}
