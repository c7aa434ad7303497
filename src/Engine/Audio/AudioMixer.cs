namespace Isola.Engine;

/// <summary>The mixer group a source plays through.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// The world's mixer: the music and effects groups and their volumes, exposed as the float
/// parameters "MusicVolume" and "SfxVolume" in decibels (0 dB = as recorded, −80 dB = silent).
/// Every <see cref="AudioSource"/> plays through it into its <see cref="IAudioOutput"/>.
/// </summary>
public sealed class AudioMixer
{
    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;

    readonly float[] groupDb = new float[2];
    readonly HashSet<AudioSource> sources = new();

    public AudioMixer(IAudioOutput output) { Output = output ?? throw new ArgumentNullException(nameof(output)); }

    public IAudioOutput Output { get; }

    /// <summary>
    /// The mixer in <paramref name="world"/>'s services; a world without one gets a mixer on a
    /// <see cref="NullAudioOutput"/> timed by its scaled clock (the headless host's case).
    /// </summary>
    public static AudioMixer For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var m = world.Services.Get<AudioMixer>();
        if (m != null) return m;
        var clock = world.Clock;
        m = new AudioMixer(new NullAudioOutput(() => clock.Time));
        world.Services.Set(m);
        return m;
    }

    /// <summary>Linear gain of a level in decibels: 10^(dB/20), and exactly 0 at or below −80 dB.</summary>
    public static float DbToGain(float db) => !(db > SilentDb) ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels of a linear gain, −80 for silence.</summary>
    public static float GainToDb(float gain) => !(gain > 0) ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));

    /// <summary>Sets an exposed parameter, clamped to [−80, 20] dB; false (and nothing changes) for an unknown name or NaN.</summary>
    public bool SetFloat(string name, float db)
    {
        int g = Index(name);
        if (g < 0 || float.IsNaN(db)) return false;
        db = Math.Clamp(db, SilentDb, MaxDb);
        if (groupDb[g] == db) return true;
        groupDb[g] = db;
        foreach (var s in sources.ToArray()) s.Refresh();
        return true;
    }

    public bool GetFloat(string name, out float db)
    {
        int g = Index(name);
        db = g < 0 ? 0 : groupDb[g];
        return g >= 0;
    }

    static int Index(string name) => name switch
    {
        MusicVolume => (int)AudioGroup.Music,
        SfxVolume => (int)AudioGroup.Effects,
        _ => -1,
    };

    public float GroupGain(AudioGroup group) => DbToGain(groupDb[(int)group]);

    internal void Register(AudioSource s) => sources.Add(s);
    internal void Unregister(AudioSource s) => sources.Remove(s);

    /// <summary>Sources with something playing.</summary>
    public int ActiveSources => sources.Count;
}
