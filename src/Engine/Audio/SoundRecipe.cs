namespace Isola.Engine;

/// <summary>
/// A sound effect recipe from <c>content/sounds/**/*.json</c>: one or more voices layered.
/// <code>
/// {
///   "name": "chop",            // defaults to the file name
///   "volume": 0.9, "channels": 1,
///   "voices": [
///     { "wave": "noise", "frequency": 3000, "frequencyEnd": 600, "attack": 0.001, "duration": 0.03, "release": 0.08, "lowpass": 5000 },
///     { "wave": "triangle", "frequency": 180, "frequencyEnd": 90, "duration": 0.05, "release": 0.1, "volume": 0.6 }
///   ]
/// }
/// </code>
/// Voice fields: wave (sine, square, saw, triangle, noise), duty, frequency, frequencyEnd, slide
/// (linear, exponential, easeIn, easeOut), slideTime, vibratoRate, vibratoDepth (semitones),
/// vibratoDelay, noise (mix 0…1), attack, decay, sustain (level), release, duration (gate),
/// delay, volume, lowpass, lowpassEnd, highpass, resonance, pan, seed.
/// </summary>
public sealed class SoundRecipe
{
    public required string Name { get; init; }
    public float Volume { get; init; } = 1f;
    public int Channels { get; init; } = 1;
    public int SampleRate { get; init; } = AudioClip.StandardSampleRate;
    public required IReadOnlyList<SynthVoice> Voices { get; init; }

    /// <summary>Seconds until the last voice has faded out.</summary>
    public double Length => Voices.Count == 0 ? 0 : Voices.Max(v => (double)v.Length);

    public AudioClip Render()
    {
        // Lengths are sums of float seconds; a hair over a whole frame is not another frame.
        long frames = Math.Max(1, (long)Math.Ceiling(Length * SampleRate - 1e-3));
        var mix = new float[frames * Channels];
        foreach (var v in Voices) Synth.Mix(v, mix, Channels, SampleRate, 0, gain: Volume);
        return new AudioClip(Name, Synth.ToPcm(mix), SampleRate, Channels);
    }

    public static SoundRecipe Parse(string json, string file, string defaultName)
    {
        using var doc = ContentJson.Parse(json, file);
        var o = new RecipeObject(doc.RootElement, file, "");
        var name = o.String("name") ?? defaultName;
        if (name.Length == 0) throw o.Error("name", "must not be empty");
        var channels = o.Int("channels", 1, 1, 2);
        var volume = o.Float("volume", 1, 0, 4);
        var voices = ReadVoices(o, "voices", AudioClip.StandardSampleRate);
        o.Finish();
        return new SoundRecipe { Name = name, Volume = volume, Channels = channels, Voices = voices };
    }

    internal static List<SynthVoice> ReadVoices(RecipeObject o, string key, int sampleRate)
    {
        var items = o.Array(key);
        if (items.Count == 0) throw o.Error(key, "is required: at least one voice");
        var list = new List<SynthVoice>();
        foreach (var (item, path) in items)
        {
            var vo = new RecipeObject(item, o.File, path);
            list.Add(ReadVoice(vo, sampleRate));
            vo.Finish();
        }
        return list;
    }

    internal static SynthVoice ReadVoice(RecipeObject o, int sampleRate)
    {
        float top = sampleRate * 0.45f;
        var v = new SynthVoice
        {
            Wave = o.Choice("wave", Waveform.Sine, ("sine", Waveform.Sine), ("square", Waveform.Square), ("saw", Waveform.Saw), ("triangle", Waveform.Triangle), ("noise", Waveform.Noise)),
            Duty = o.Float("duty", 0.5f, 0.01f, 0.99f),
            Frequency = o.RequireFloat("frequency", 1, top),
            FrequencyEnd = o.Has("frequencyEnd") ? o.Float("frequencyEnd", 0, 1, top) : null,
            Slide = o.Choice("slide", SlideCurve.Exponential, ("linear", SlideCurve.Linear), ("exponential", SlideCurve.Exponential), ("easeIn", SlideCurve.EaseIn), ("easeOut", SlideCurve.EaseOut)),
            SlideTime = o.Has("slideTime") ? o.Float("slideTime", 0, 0, 600) : null,
            VibratoRate = o.Float("vibratoRate", 0, 0, 100),
            VibratoDepth = o.Float("vibratoDepth", 0, 0, 24),
            VibratoDelay = o.Float("vibratoDelay", 0, 0, 600),
            Noise = o.Float("noise", 0, 0, 1),
            Attack = o.Float("attack", 0.005f, 0, 600),
            Decay = o.Float("decay", 0, 0, 600),
            Sustain = o.Float("sustain", 1, 0, 1),
            Release = o.Float("release", 0.05f, 0, 600),
            Duration = o.Float("duration", 0.2f, 0, 600),
            Delay = o.Float("delay", 0, 0, 600),
            Volume = o.Float("volume", 1, 0, 4),
            Lowpass = o.Float("lowpass", 0, 0, top),
            LowpassEnd = o.Has("lowpassEnd") ? o.Float("lowpassEnd", 0, 10, top) : null,
            Highpass = o.Float("highpass", 0, 0, top),
            Resonance = o.Float("resonance", 0.707f, 0.1f, 20),
            Pan = o.Float("pan", 0, -1, 1),
            Seed = o.Int("seed", 0),
        };
        if (v.LowpassEnd != null && v.Lowpass <= 0) throw o.Error("lowpassEnd", "needs \"lowpass\", the cut-off it sweeps from");
        if (v.Duration + v.Release <= 0) throw o.Error("duration", "a voice with no duration and no release makes no sound");
        return v;
    }
}

/// <summary>Loads the sound and music folders into clips, registered in the <see cref="AssetLibrary"/> by name.</summary>
public static class AudioContent
{
    /// <summary>Bumped when the synthesiser changes what a recipe sounds like.</summary>
    public const int GeneratorVersion = 1;

    /// <summary>Every sound recipe under <paramref name="dir"/> (<c>content/sounds</c>).</summary>
    public static IReadOnlyList<AudioClip> LoadSounds(string dir, AssetLibrary assets, ContentCache? cache = null) =>
        Load(dir, assets, "sound", cache, static (json, file, name) => SoundRecipe.Parse(json, file, name).Render());

    /// <summary>Every music loop under <paramref name="dir"/> (<c>content/music</c>).</summary>
    public static IReadOnlyList<AudioClip> LoadMusic(string dir, AssetLibrary assets, ContentCache? cache = null) =>
        Load(dir, assets, "music", cache, static (json, file, name) => MusicRecipe.Parse(json, file, name).Render());

    static IReadOnlyList<AudioClip> Load(string dir, AssetLibrary assets, string what, ContentCache? cache, Func<string, string, string, AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (!Directory.Exists(dir)) throw new ContentException(dir, "", $"the {what} folder does not exist");
        var root = Path.GetDirectoryName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)) ?? dir;
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => (path: f, shown: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.shown, StringComparer.Ordinal)
            .ToArray();
        var texts = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            try { texts[i] = File.ReadAllText(files[i].path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(files[i].shown, "", $"cannot be read: {e.Message}"); }
        }
        // Each clip is kept under a key of its own recipe, so one changed recipe renders one clip.
        var generator = ContentCache.GeneratorKey(what, GeneratorVersion);
        var keys = new byte[files.Length][];
        for (int i = 0; i < files.Length; i++) keys[i] = ContentCache.KeyOf(generator, [(files[i].shown, texts[i])]);
        var listKey = ContentCache.KeyOf(generator, []);
        var stored = cache?.TryRead(what, listKey) is { } payload ? DecodeClips(payload) : null;

        // Rendering is the slow part and each clip is independent of the others.
        var clips = new AudioClip[files.Length];
        int made = 0;
        try
        {
            Parallel.For(0, files.Length, i =>
            {
                string name = Path.GetFileNameWithoutExtension(files[i].path);
                if (stored != null && stored.TryGetValue(Convert.ToHexString(keys[i]), out var kept)) { clips[i] = kept; return; }
                clips[i] = make(texts[i], files[i].shown, name);
                Interlocked.Increment(ref made);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Any(x => x is ContentException))
        {
            // Report the first broken file in path order, the same one every run.
            throw e.InnerExceptions.OfType<ContentException>().OrderBy(x => x.File, StringComparer.Ordinal).First();
        }
        if (cache != null && (made > 0 || stored == null || stored.Count != clips.Length))
            cache.Write(what, listKey, EncodeClips(keys, clips));
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < clips.Length; i++)
        {
            if (seen.TryGetValue(clips[i].Name, out var other) || assets.Get<AudioClip>(clips[i].Name) != null)
                throw new ContentException(files[i].shown, "name", $"another clip is already named '{clips[i].Name}'{(other != null ? $" (in {other})" : "")}");
            seen[clips[i].Name] = files[i].shown;
            assets.Add(clips[i].Name, clips[i]);
        }
        return clips;
    }

    static byte[] EncodeClips(byte[][] keys, AudioClip[] clips)
    {
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(clips.Length);
            for (int i = 0; i < clips.Length; i++)
            {
                var c = clips[i];
                w.Write(keys[i]);
                w.Write(c.Name); w.Write(c.SampleRate); w.Write(c.Channels); w.Write(c.SeamlessLoop);
                w.Write(c.Samples.Length);
                w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan()));
            }
        }
        return m.ToArray();
    }

    /// <summary>The clips of a cache entry by the hex of their keys, or null when anything in it does not add up.</summary>
    static Dictionary<string, AudioClip>? DecodeClips(byte[] payload)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload, writable: false), System.Text.Encoding.UTF8);
            int count = r.ReadInt32();
            if (count < 0 || count > 1 << 16) return null;
            var clips = new Dictionary<string, AudioClip>(count);
            for (int i = 0; i < count; i++)
            {
                var key = r.ReadBytes(32);
                if (key.Length != 32) return null;
                string name = r.ReadString();
                int rate = r.ReadInt32(), channels = r.ReadInt32();
                bool loop = r.ReadBoolean();
                int n = r.ReadInt32();
                if (n <= 0 || n > payload.Length / 2) return null;
                if (r.BaseStream.Length - r.BaseStream.Position < n * 2L) return null;
                var samples = new short[n];
                r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
                // The clip checks its own rate, channels and length.
                clips[Convert.ToHexString(key)] = new AudioClip(name, samples, rate, channels, loop);
            }
            return r.BaseStream.Position == payload.Length ? clips : null;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException) { return null; }
    }
}
