using Isola.Engine;

namespace Isola.Game.Tests.Content;

/// <summary>The villagers' work, voice and nature sounds as the shipped recipes make them.</summary>
public class SoundContentTests
{
    static readonly string SoundDir = Path.Combine(
        ContentLoader.FindContentDir() ?? throw new DirectoryNotFoundException($"no content folder above {AppContext.BaseDirectory}"), "sounds");

    // Rendered once for all the cases: the whole folder, so a clash with another clip's name fails here too.
    static readonly Lazy<AssetLibrary> Loaded = new(() =>
    {
        var assets = new AssetLibrary();
        AudioContent.LoadSounds(SoundDir, assets);
        return assets;
    });

    /// <summary>Sounds the game asks for by name, grouped into families of variants played at random.</summary>
    static readonly string[][] Families =
    {
        new[] { "chop_1", "chop_2", "chop_3" },
        new[] { "mine_1", "mine_2" },
        new[] { "mine_metal_1", "mine_metal_2" },
        new[] { "harvest_1", "harvest_2" },
        new[] { "mow_1", "mow_2" },
        new[] { "sow_1" },
        new[] { "build_1", "build_2" },
        new[] { "tree_fall" },
        new[] { "rock_crumble" },
        new[] { "bush_hit", "tree_hit" },
        new[] { "voice_m_1", "voice_m_2", "voice_m_3" },
        new[] { "voice_f_1", "voice_f_2", "voice_f_3" },
        new[] { "hurt_m", "hurt_f" },
        new[] { "death_m", "death_f" },
        new[] { "hit_1", "hit_2" },
        new[] { "splash_1", "splash_2" },
        new[] { "spear_hit_1", "spear_hit_2" },
        new[] { "sword_hit_1", "sword_hit_2" },
        new[] { "axe_hit_1", "axe_hit_2" },
        new[] { "bow_shot_1", "bow_shot_2" },
        new[] { "rifle_shot_1", "rifle_shot_2" },
        new[] { "horse_voice_1", "horse_voice_2" },
        new[] { "horse_hit", "horse_death" },
        new[] { "barbarian_voice_1", "barbarian_voice_2" },
        new[] { "war_horn" },
        new[] { "cannon_shot" },
        new[] { "gun_burst" },
        new[] { "blast_1", "blast_2" },
    };

    public static TheoryData<string> Names => new(Families.SelectMany(f => f));
    public static TheoryData<string[]> VariedFamilies => new(Families.Where(f => f.Length > 1));

    static AudioClip Clip(string name) => Loaded.Value.Get<AudioClip>(name) ?? throw new Xunit.Sdk.XunitException($"no sound '{name}' under {SoundDir}");

    static float[] Mono(AudioClip c)
    {
        var s = new float[c.FrameCount];
        for (int i = 0; i < s.Length; i++)
        {
            float sum = 0;
            for (int ch = 0; ch < c.Channels; ch++) sum += c.Samples[i * c.Channels + ch];
            s[i] = sum / c.Channels / 32767f;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_short_loud_enough_unclipped_and_starts_and_ends_in_silence(string name)
    {
        var clip = Clip(name);
        var s = Mono(clip);

        Assert.InRange(clip.Length, 0.05, 2.0);
        // The synthesiser scales a mix that would clip down to 0.99, so a peak at the top means the recipe is too hot.
        float peak = s.Max(Math.Abs);
        Assert.True(peak is >= 0.2f and <= 0.98f, $"{name} peaks at {peak:0.000} of full scale");

        // An envelope that does not start or end at zero clicks: a jump from silence on the first
        // samples (a hit's attack takes a few dozen), or a tail cut off while still sounding.
        float head = s.Take(2).Max(Math.Abs), tail = s.TakeLast(clip.SampleRate / 2000).Max(Math.Abs);
        Assert.True(head < 0.1f * peak, $"{name} starts at {head:0.000}, a click");
        Assert.True(tail < 0.01f * peak, $"{name} ends at {tail:0.000}, a click");

        // A sound pushed off centre thumps the speaker when it starts and stops.
        double mean = s.Average(x => (double)x), rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(Math.Abs(mean) < 0.05 * rms, $"{name} has a DC offset of {mean:0.0000} (RMS {rms:0.000})");
    }

    [Theory]
    [MemberData(nameof(VariedFamilies))]
    public void Variants_in_a_family_sound_different_from_each_other(string[] family)
    {
        var clips = family.Select(Clip).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
            {
                Assert.NotEqual(clips[a].Hash(), clips[b].Hash());
                // Not just a different noise seed: the waveforms themselves must not line up.
                double r = Correlation(Mono(clips[a]), Mono(clips[b]));
                Assert.True(r < 0.9, $"{clips[a].Name} and {clips[b].Name} are near copies (correlation {r:0.00})");
            }
    }

    [Fact]
    public void Every_mans_voice_is_pitched_below_every_womans()
    {
        string[] men = { "voice_m_1", "voice_m_2", "voice_m_3", "hurt_m", "death_m" };
        string[] women = { "voice_f_1", "voice_f_2", "voice_f_3", "hurt_f", "death_f" };
        var low = men.ToDictionary(n => n, n => Pitch(Clip(n)));
        var high = women.ToDictionary(n => n, n => Pitch(Clip(n)));

        foreach (var (n, f) in low.Concat(high)) Assert.True(f is > 60 and < 1000, $"{n}: no clear voice pitch ({f:0} Hz)");
        var deepestWoman = high.MinBy(p => p.Value);
        var highestMan = low.MaxBy(p => p.Value);
        Assert.True(highestMan.Value < deepestWoman.Value,
            $"{highestMan.Key} ({highestMan.Value:0} Hz) is not below {deepestWoman.Key} ({deepestWoman.Value:0} Hz)");
    }

    /// <summary>Pearson correlation over the length of the shorter signal.</summary>
    static double Correlation(float[] x, float[] y)
    {
        int n = Math.Min(x.Length, y.Length);
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
        for (int i = 0; i < n; i++)
        {
            sx += x[i]; sy += y[i]; sxx += x[i] * x[i]; syy += y[i] * y[i]; sxy += x[i] * y[i];
        }
        double cov = sxy - sx * sy / n, vx = sxx - sx * sx / n, vy = syy - sy * sy / n;
        return vx <= 0 || vy <= 0 ? 0 : cov / Math.Sqrt(vx * vy);
    }

    /// <summary>
    /// The fundamental in the loudest 40 ms of the clip, from the strongest autocorrelation peak
    /// between 60 Hz and 1 kHz (the range of a voice, cartoon or not).
    /// </summary>
    static double Pitch(AudioClip clip)
    {
        var s = Mono(clip);
        int rate = clip.SampleRate, window = rate / 25, hop = window / 4;
        int minLag = rate / 1000, maxLag = rate / 60;
        int start = 0;
        double best = -1;
        for (int i = 0; i + window + maxLag + 1 <= s.Length; i += hop)
        {
            double e = 0;
            for (int j = i; j < i + window; j++) e += s[j] * s[j];
            if (e > best) { best = e; start = i; }
        }
        if (best < 0) return 0;
        int n = window;
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int j = start; j < start + n; j++)
            {
                xy += s[j] * s[j + lag]; xx += s[j] * s[j]; yy += s[j + lag] * s[j + lag];
            }
            r[lag] = xx <= 0 || yy <= 0 ? 0 : xy / Math.Sqrt(xx * yy);
        }
        // The shortest period that repeats nearly as well as the best, so an octave below is not taken for the pitch.
        double top = r.Max();
        int bestLag = 0;
        for (int lag = minLag + 1; lag <= maxLag && bestLag == 0; lag++)
            if (r[lag] >= 0.85 * top && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) bestLag = lag;
        return bestLag == 0 ? 0 : rate / (double)bestLag;
    }
}
