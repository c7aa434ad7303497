/*
 * Checks the synthesiser by measuring what it renders instead of comparing stored samples. The
 * voice tests pass a SynthVoice to Render, then read pitch with Frequency and level with Peak over
 * windows given in seconds. The later tests go up a layer: a recipe parsed from JSON, the shipped
 * sounds folder, and the errors raised for broken recipes. Windows are picked from the voice's own
 * timings, so changing a duration or an attack means moving the windows that depend on it.
 */
using Isola.Engine.Tests.Art;

namespace Isola.Engine.Tests.Audio;

public class SynthTests
{
    const int Rate = AudioClip.StandardSampleRate;

    /// <summary>
    /// The buffer starts as zeroes and is cut to whole samples, so whatever the voice does not
    /// reach stays at 0. The envelope test relies on that for its silent tail.
    /// </summary>
    static float[] Render(SynthVoice v, double seconds)
    {
        var mix = new float[(int)(seconds * Rate)];
        Synth.Mix(v, mix, 1, Rate, 0);
        return mix;
    }

    /// <summary>Rising zero crossings per second between two times.</summary>
    static double Frequency(float[] s, double from, double to)
    {
        // Counts the gaps between crossings, not the crossings: the first one only sets the start.
        // Crossings at samples 100, 200 and 300 give count 2 over 200 samples, so one cycle per
        // 100 samples.
        int a = (int)(from * Rate), b = (int)(to * Rate);
        int first = -1, last = -1, count = 0;
        // Starts one past the window's beginning because each step also reads the sample before
        // it.
        for (int i = a + 1; i < b; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        // No crossing or a single one leaves count at 0. Returning 0 then also avoids dividing by
        // a zero span.
        return count == 0 ? 0 : count / ((last - first) / (double)Rate);
    }

    static float Peak(float[] s, double from, double to)
    {
        // An empty window gives 0. The window should cover at least half a cycle, or the result
        // shows where the wave happens to be and not its level.
        float p = 0;
        for (int i = (int)(from * Rate); i < (int)(to * Rate); i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    [Fact]
    public void The_envelope_ramps_up_decays_to_its_sustain_and_releases_to_silence()
    {
        // Attack runs to 0.1 s, decay to 0.2 s, sustain to 0.3 s where Duration ends, and release
        // to 0.4 s. At 1000 Hz a 5 ms window holds five cycles, so its peak follows the envelope
        // closely.
        var s = Render(new SynthVoice { Frequency = 1000, Attack = 0.1f, Decay = 0.1f, Sustain = 0.5f, Duration = 0.3f, Release = 0.1f }, 0.5);

        float previous = 0;
        for (double t = 0; t < 0.095; t += 0.01)
        {
            // The last window ends at 0.095 s, still inside the attack, so each peak must be
            // strictly above the one before.
            float p = Peak(s, t, t + 0.005);
            Assert.True(p > previous, $"attack not rising at {t:0.00} s");
            previous = p;
        }
        Assert.InRange(Peak(s, 0.095, 0.105), 0.95f, 1.0f);
        // The level falls from 1 to 0.5 over 0.1 s, so half way it is 0.75. The release below
        // falls from 0.5 to 0, which gives 0.25 at its middle.
        Assert.InRange(Peak(s, 0.15, 0.155), 0.70f, 0.80f);   // half way down the decay
        Assert.InRange(Peak(s, 0.22, 0.29), 0.48f, 0.52f);    // sustain
        Assert.InRange(Peak(s, 0.35, 0.355), 0.22f, 0.28f);   // half way through the release
        // Starts 1 ms after the release ends and demands exact zero, not merely a quiet signal.
        Assert.Equal(0f, Peak(s, 0.401, 0.5));
    }

    [Theory]
    [InlineData(SlideCurve.Linear, 500)]
    [InlineData(SlideCurve.Exponential, 400)]
    [InlineData(SlideCurve.EaseIn, 282.8)]
    [InlineData(SlideCurve.EaseOut, 565.7)]
    public void A_pitch_slide_follows_its_curve_and_ends_on_the_end_frequency(SlideCurve curve, double atHalfway)
    {
        // The expected values at 0.1 s, half of SlideTime: linear is (200 + 800) / 2 = 500,
        // exponential is 200 * 4^0.5 = 400. The eased curves match a quarter and three quarters of
        // the way on the exponential scale: 200 * 4^0.25 = 282.8 and 200 * 4^0.75 = 565.7.
        var s = Render(new SynthVoice { Frequency = 200, FrequencyEnd = 800, Slide = curve, SlideTime = 0.2f, Duration = 0.4f, Release = 0 }, 0.4);
        // The pitch is still moving and 10 ms holds only a few cycles, so 4% is allowed. After the
        // slide a steady 0.14 s window permits 0.5%.
        Assert.InRange(Frequency(s, 0.095, 0.105), atHalfway * 0.96, atHalfway * 1.04);
        Assert.InRange(Frequency(s, 0.25, 0.39), 800 * 0.995, 800 * 1.005);
    }

    [Fact]
    public void Vibrato_swings_the_pitch_by_its_depth_either_side()
    {
        var s = Render(new SynthVoice { Frequency = 1000, VibratoRate = 4, VibratoDepth = 1, Duration = 1, Release = 0 }, 1);
        // Forty windows, 25 ms apart and 10 ms long, cover the second. Each holds about ten
        // cycles, short enough to catch the pitch near its extremes.
        var f = Enumerable.Range(0, 40).Select(i => Frequency(s, i * 0.025, i * 0.025 + 0.01)).ToArray();
        // A depth of 1 means one semitone up and one down, so highest over lowest is 2^(2/12),
        // about 1.122.
        Assert.InRange(f.Max() / f.Min(), Math.Pow(2, 2 / 12.0) * 0.97, Math.Pow(2, 2 / 12.0) * 1.03);
    }

    [Theory]
    [InlineData(Waveform.Sine, 0.5f)]
    [InlineData(Waveform.Triangle, 0.5f)]
    [InlineData(Waveform.Saw, 0.5f)]
    [InlineData(Waveform.Square, 0.5f)]
    [InlineData(Waveform.Square, 0.2f)]
    public void Waveforms_sound_at_their_frequency_without_a_dc_offset(Waveform wave, float duty)
    {
        var s = Render(new SynthVoice { Wave = wave, Duty = duty, Frequency = 441, Attack = 0, Duration = 0.5f, Release = 0 }, 0.5);
        Assert.InRange(Frequency(s, 0.05, 0.45), 441 * 0.99, 441 * 1.01);
        // The 0.2 duty square is the hard case: a plain pulse between -1 and 1 would average 0.6
        // away from zero. Merely shifting it would peak at 1.6, which the next check refuses.
        Assert.InRange(s.Average(), -0.01, 0.01);
        Assert.InRange(s.Max(Math.Abs), 0.9f, 1.2f);
    }

    [Fact]
    public void Filters_take_out_what_they_should()
    {
        static double Roughness(float[] s, double from, double to)
        {
            // Sums squared steps between neighbouring samples, so fast movement weighs most. The
            // sum is not divided by the window's length, so only windows of equal length can be
            // compared.
            double sum = 0;
            for (int i = (int)(from * Rate) + 1; i < (int)(to * Rate); i++) sum += (s[i] - s[i - 1]) * (s[i] - s[i - 1]);
            return Math.Sqrt(sum);
        }
        static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

        var raw = Render(new SynthVoice { Wave = Waveform.Noise, Frequency = 20000, Duration = 0.3f, Release = 0 }, 0.3);
        var low = Render(new SynthVoice { Wave = Waveform.Noise, Frequency = 20000, Duration = 0.3f, Release = 0, Lowpass = 500 }, 0.3);
        Assert.True(Roughness(low, 0, 0.3) < 0.2 * Roughness(raw, 0, 0.3));

        var hum = Render(new SynthVoice { Frequency = 100, Duration = 0.3f, Release = 0 }, 0.3);
        var cut = Render(new SynthVoice { Frequency = 100, Duration = 0.3f, Release = 0, Highpass = 3000 }, 0.3);
        Assert.True(Rms(cut) < 0.05 * Rms(hum));

        // The cutoff falls from 8000 to 300 during the sound, so the first 50 ms must be much
        // rougher than the last 50 ms.
        var sweep = Render(new SynthVoice { Wave = Waveform.Noise, Frequency = 20000, Duration = 0.3f, Release = 0, Lowpass = 8000, LowpassEnd = 300 }, 0.3);
        Assert.True(Roughness(sweep, 0, 0.05) > 4 * Roughness(sweep, 0.25, 0.3));
    }

    [Fact]
    public void Voices_layer_and_a_mix_that_would_clip_is_scaled_down_whole()
    {
        // Levels over time: 1 until 0.1 s, then 1 + 2 = 3 until 0.15 s, then 1 until 0.2 s. The
        // two delayed voices share a frequency and a start, so they add in step.
        var recipe = SoundRecipe.Parse("""
            { "volume": 1, "voices": [
                { "frequency": 300, "duration": 0.1, "release": 0, "attack": 0 },
                { "frequency": 300, "duration": 0.1, "release": 0, "attack": 0, "delay": 0.1 },
                { "frequency": 300, "duration": 0.05, "release": 0, "attack": 0, "delay": 0.1, "volume": 2 } ] }
            """, "sounds/t.json", "t");
        var clip = recipe.Render();
        Assert.Equal((int)Math.Ceiling(0.2 * Rate), clip.FrameCount);
        // Treats one sample as one frame, which holds for a single channel. The cast to int
        // matters because Math.Abs throws on the lowest 16-bit value.
        double Peak(double from, double to) => clip.Samples.Skip((int)(from * Rate)).Take((int)((to - from) * Rate)).Max(x => Math.Abs((int)x));
        // Where the layers stack to three times the level, the clip peaks just under full scale; alone a voice is a third of that.
        Assert.InRange(Peak(0.1, 0.15), 32000, 32767);
        // A third is 0.333. Had the loud part been clipped alone, the quiet part would stay near
        // full scale and the ratio would be close to 1.
        Assert.InRange(Peak(0.0, 0.1) / Peak(0.1, 0.15), 0.32, 0.35);
        Assert.InRange(Peak(0.15, 0.2) / Peak(0.1, 0.15), 0.32, 0.35);
    }

    [Fact]
    public void The_shipped_sounds_render_the_same_samples_every_time()
    {
        var a = new AssetLibrary();
        var first = AudioContent.LoadSounds(ShippedContent.Dir("sounds"), a);
        // The second load gets its own library, so it cannot meet the clips of the first.
        var second = AudioContent.LoadSounds(ShippedContent.Dir("sounds"), new AssetLibrary());
        Assert.Equal(first.Select(c => c.Hash()), second.Select(c => c.Hash()));
        foreach (var name in new[] { "click", "chop", "rock_hit", "splash" })
        {
            var clip = a.Get<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.Equal(AudioClip.StandardSampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.02, 1.0);
            Assert.True(clip.Samples.Max(x => Math.Abs((int)x)) > 3000, $"{name} is nearly silent");
        }
    }

    /// <summary>
    /// Each row holds a recipe with one mistake, the exact field path expected, and a piece of the
    /// message. A misspelt key is reported under the spelling used in the file.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSounds => new()
    {
        { """{ "voices": [ { "wave": "sqare", "frequency": 440 } ] }""", "voices[0].wave", "unknown value 'sqare'" },
        { """{ "voices": [ { "frequency": 30000 } ] }""", "voices[0].frequency", "out of range" },
        { """{ "voices": [ { "frequency": 440, "atack": 0.1 } ] }""", "voices[0].atack", "unknown field" },
        { """{ "voices": [ { "frequency": 440, "sustain": 1.5 } ] }""", "voices[0].sustain", "out of range" },
        { """{ "voices": [ { "frequency": 440, "duration": 0, "release": 0 } ] }""", "voices[0].duration", "makes no sound" },
        { """{ "voices": [ { "frequency": 440, "lowpassEnd": 100 } ] }""", "voices[0].lowpassEnd", "needs \"lowpass\"" },
        { """{ "voices": [] }""", "voices", "at least one voice" },
        { """{ "voices": [ { "frequency": "high" } ] }""", "voices[0].frequency", "must be a number" },
        { """{ "voices": [ { "frequency": 440 } ], "channels": 3 }""", "channels", "out of range" },
    };

    [Theory, MemberData(nameof(BrokenSounds))]
    public void A_broken_sound_recipe_names_its_file_and_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => SoundRecipe.Parse(json, "sounds/bad.json", "bad"));
        Assert.Equal("sounds/bad.json", e.File);
        Assert.Equal(field, e.FieldPath);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Loading_a_folder_reports_the_broken_file_and_refuses_two_clips_of_one_name()
    {
        var dir = Directory.CreateTempSubdirectory("isola-sounds-");
        try
        {
            var sounds = Directory.CreateDirectory(Path.Combine(dir.FullName, "sounds"));
            // Without a "name" the clip is called after its file, so this one is "a" and clashes
            // with the explicit name in b.json.
            File.WriteAllText(Path.Combine(sounds.FullName, "a.json"), """{ "voices": [ { "frequency": 440 } ] }""");
            File.WriteAllText(Path.Combine(sounds.FullName, "b.json"), """{ "name": "a", "voices": [ { "frequency": 220 } ] }""");
            var dup = Assert.Throws<ContentException>(() => AudioContent.LoadSounds(sounds.FullName, new AssetLibrary()));
            Assert.Equal(("sounds/b.json", "name"), (dup.File, dup.FieldPath));

            // This b.json has no "name", so the clash is gone and the negative volume is the one
            // mistake left. The parser has to get past the trailing comma and the comment to
            // report it.
            File.WriteAllText(Path.Combine(sounds.FullName, "b.json"), """
                { "voices": [ { "frequency": 220, } ], // trailing commas and comments are fine
                  "volume": -1 }
                """);
            var bad = Assert.Throws<ContentException>(() => AudioContent.LoadSounds(sounds.FullName, new AssetLibrary()));
            Assert.Equal(("sounds/b.json", "volume"), (bad.File, bad.FieldPath));
        }
        finally { dir.Delete(true); }
    }
}
