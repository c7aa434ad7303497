namespace Isola.Engine;

/// <summary>
/// Where sound goes: the backend's device, or nowhere. Voices are numbered from 1; 0 means "no
/// voice" (the output could not start one) and every call accepts it and does nothing.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> at linear <paramref name="gain"/> (0 … 1) and <paramref name="pan"/> (−1 … 1); returns its voice or 0.</summary>
    int Play(AudioClip clip, float gain, float pan, bool loop);

    void SetGainPan(int voice, float gain, float pan);

    void Stop(int voice);

    /// <summary>False once a voice has ended, been stopped or never started.</summary>
    bool IsPlaying(int voice);
}

/// <summary>
/// The output of the headless host and of a machine with no sound device: nothing is heard, but
/// a voice plays for exactly its clip's length on the given clock (a looped one until stopped),
/// so game code and tests see the same playing state a device would give.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    readonly Func<double> now;
    readonly Dictionary<int, Voice> voices = new();
    int next;

    /// <param name="clock">Seconds, e.g. a world's scaled time; read on every call.</param>
    public NullAudioOutput(Func<double> clock) { now = clock ?? throw new ArgumentNullException(nameof(clock)); }

    public sealed class Voice
    {
        internal Voice(AudioClip clip, float gain, float pan, bool loop, double start) { Clip = clip; Gain = gain; Pan = pan; Loop = loop; Start = start; }
        public AudioClip Clip { get; }
        public float Gain { get; internal set; }
        public float Pan { get; internal set; }
        public bool Loop { get; }
        public double Start { get; }
    }

    public int Play(AudioClip clip, float gain, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Prune();
        int id = ++next;
        voices[id] = new Voice(clip, gain, pan, loop, now());
        return id;
    }

    public void SetGainPan(int voice, float gain, float pan)
    {
        if (voices.TryGetValue(voice, out var v) && Alive(v)) { v.Gain = gain; v.Pan = pan; }
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        if (Alive(v)) return true;
        voices.Remove(voice);
        return false;
    }

    bool Alive(Voice v) => v.Loop || now() - v.Start < v.Clip.Length;

    void Prune()
    {
        List<int>? dead = null;
        foreach (var (id, v) in voices) if (!Alive(v)) (dead ??= new()).Add(id);
        if (dead != null) foreach (var id in dead) voices.Remove(id);
    }

    /// <summary>The voices still playing, by number (for tests and diagnostics).</summary>
    public IReadOnlyDictionary<int, Voice> Playing
    {
        get { Prune(); return voices; }
    }
}
