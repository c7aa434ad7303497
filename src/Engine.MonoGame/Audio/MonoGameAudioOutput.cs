using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Sound through MonoGame (OpenAL): each clip becomes one <see cref="SoundEffect"/> the first
/// time it plays, and its voices are <see cref="SoundEffectInstance"/>s taken from a per-clip
/// pool. A machine without a sound device gets a silent output instead, never a crash: the
/// reason is printed once on stderr and voices then only keep time.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    const int PoolPerClip = 8;
    static int warned;

    readonly Dictionary<AudioClip, Effect> effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly NullAudioOutput silent;
    readonly List<int> finished = new();
    bool failed, disposed;
    int next;

    sealed class Effect(SoundEffect sound)
    {
        public readonly SoundEffect Sound = sound;
        public readonly Stack<SoundEffectInstance> Free = new();
    }

    /// <summary>A device voice, or (after the device failed) a voice of the silent output.</summary>
    readonly record struct Voice(SoundEffectInstance? Instance, Effect? Owner, int SilentId);

    MonoGameAudioOutput(Func<double> clock) { silent = new NullAudioOutput(clock); }

    /// <summary>
    /// The device output, or a silent <see cref="NullAudioOutput"/> when there is no usable
    /// device. <paramref name="clock"/> times silent voices (real seconds when null).
    /// </summary>
    public static IAudioOutput Create(Func<double>? clock = null)
    {
        clock ??= RealClock();
        try
        {
            SoundEffect.Initialize();
            // Some drivers only fail when the first sound is made, so make one now.
            using var probe = new SoundEffect(new byte[4], AudioClip.StandardSampleRate, AudioChannels.Mono);
            using var inst = probe.CreateInstance();
            inst.Volume = 0;
        }
        catch (Exception e)
        {
            WarnSilent(e);
            return new NullAudioOutput(clock);
        }
        return new MonoGameAudioOutput(clock);
    }

    static Func<double> RealClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>True once the device failed and this output went silent.</summary>
    public bool IsSilent => failed;

    static void WarnSilent(Exception e)
    {
        if (Interlocked.Exchange(ref warned, 1) != 0) return;
        var reason = e.Message.Length > 0 ? $"{e.GetType().Name}: {e.Message}" : e.GetType().Name;
        Console.Error.WriteLine($"Isola: no audio device, running silent ({reason})");
    }

    void GoSilent(Exception e)
    {
        WarnSilent(e);
        failed = true;
        foreach (var v in voices.Values) TryDispose(v.Instance);
        voices.Clear();
        foreach (var fx in effects.Values) { while (fx.Free.Count > 0) TryDispose(fx.Free.Pop()); TryDispose(fx.Sound); }
        effects.Clear();
    }

    public int Play(AudioClip clip, float gain, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(disposed, this);
        gain = Clamp01(gain); pan = ClampPan(pan);
        int id = ++next;
        if (failed)
        {
            voices[id] = new Voice(null, null, silent.Play(clip, gain, pan, loop));
            return id;
        }
        SoundEffectInstance? inst = null;
        try
        {
            Recycle();
            if (!effects.TryGetValue(clip, out var fx))
            {
                var channels = clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono;
                fx = new Effect(new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, channels));
                effects.Add(clip, fx);
            }
            inst = fx.Free.Count > 0 ? fx.Free.Pop() : fx.Sound.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = gain;
            inst.Pan = pan;
            inst.Play();
            voices[id] = new Voice(inst, fx, 0);
            return id;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped, the device is fine.
            TryDispose(inst);
            return 0;
        }
        catch (Exception e)
        {
            TryDispose(inst);
            GoSilent(e);
            voices[id] = new Voice(null, null, silent.Play(clip, gain, pan, loop));
            return id;
        }
    }

    public void SetGainPan(int voice, float gain, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Instance == null) { silent.SetGainPan(v.SilentId, Clamp01(gain), ClampPan(pan)); return; }
        try { v.Instance.Volume = Clamp01(gain); v.Instance.Pan = ClampPan(pan); }
        catch (Exception e) when (e is not OutOfMemoryException) { GoSilent(e); }
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        if (v.Instance == null) { silent.Stop(v.SilentId); return; }
        try { v.Instance.Stop(); Release(v); }
        catch (Exception e) when (e is not OutOfMemoryException) { GoSilent(e); }
    }

    public bool IsPlaying(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return false;
        if (v.Instance == null)
        {
            if (silent.IsPlaying(v.SilentId)) return true;
            voices.Remove(voice);
            return false;
        }
        bool on;
        try { on = v.Instance.State != SoundState.Stopped; }
        catch (Exception e) when (e is not OutOfMemoryException) { GoSilent(e); return false; }
        if (!on) { voices.Remove(voice); Release(v); }
        return on;
    }

    /// <summary>Voices started and not yet known to be over.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Puts instances of voices that ended on their own back in their pools.</summary>
    void Recycle()
    {
        finished.Clear();
        foreach (var (id, v) in voices)
            if (v.Instance != null && v.Instance.State == SoundState.Stopped) finished.Add(id);
        foreach (var id in finished) { Release(voices[id]); voices.Remove(id); }
    }

    static void Release(Voice v)
    {
        if (v.Instance == null || v.Owner == null) return;
        if (v.Owner.Free.Count < PoolPerClip) v.Owner.Free.Push(v.Instance);
        else v.Instance.Dispose();
    }

    static float Clamp01(float g) => float.IsNaN(g) ? 0f : Math.Clamp(g, 0f, 1f);
    static float ClampPan(float p) => float.IsNaN(p) ? 0f : Math.Clamp(p, -1f, 1f);

    static void TryDispose(IDisposable? d)
    {
        try { d?.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException) { /* the device is going away anyway */ }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values) TryDispose(v.Instance);
        voices.Clear();
        foreach (var fx in effects.Values) { while (fx.Free.Count > 0) TryDispose(fx.Free.Pop()); TryDispose(fx.Sound); }
        effects.Clear();
    }
}
