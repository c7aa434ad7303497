namespace Isola.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>How a pitch slide moves from its start to its end frequency.</summary>
public enum SlideCurve
{
    /// <summary>Even steps in hertz.</summary>
    Linear,
    /// <summary>Even steps in pitch (each second the same number of semitones).</summary>
    Exponential,
    /// <summary>Slow at first, fast at the end (in pitch).</summary>
    EaseIn,
    /// <summary>Fast at first, settling on the end pitch.</summary>
    EaseOut,
}

/// <summary>
/// One oscillator of a sound: waveform, pitch with slide and vibrato, an ADSR envelope, a noise
/// mix and simple filters. Times are seconds, frequencies hertz. The voice sounds for
/// <see cref="Delay"/> + <see cref="Duration"/> + <see cref="Release"/> seconds.
/// </summary>
public sealed class SynthVoice
{
    public Waveform Wave = Waveform.Sine;
    /// <summary>Square waves: the fraction of each cycle that is high.</summary>
    public float Duty = 0.5f;
    public float Frequency = 440f;
    /// <summary>Where the slide ends; equal to <see cref="Frequency"/> for no slide.</summary>
    public float? FrequencyEnd;
    public SlideCurve Slide = SlideCurve.Exponential;
    /// <summary>Seconds the slide takes; null for the whole voice.</summary>
    public float? SlideTime;

    public float VibratoRate;
    /// <summary>Semitones either side.</summary>
    public float VibratoDepth;
    public float VibratoDelay;

    /// <summary>0 = pure tone … 1 = white noise.</summary>
    public float Noise;

    public float Attack = 0.005f;
    public float Decay;
    /// <summary>Level held after the decay, 0 … 1.</summary>
    public float Sustain = 1f;
    /// <summary>Seconds from the end of the gate (attack, decay, sustain) to silence.</summary>
    public float Release = 0.05f;
    /// <summary>Gate length: attack, decay and sustain together, in seconds.</summary>
    public float Duration = 0.2f;
    /// <summary>Seconds of silence before the voice starts.</summary>
    public float Delay;

    public float Volume = 1f;
    /// <summary>Low-pass cut-off in hertz (0 = off), sweeping to <see cref="LowpassEnd"/> over the voice.</summary>
    public float Lowpass;
    public float? LowpassEnd;
    /// <summary>High-pass cut-off in hertz (0 = off).</summary>
    public float Highpass;
    /// <summary>Filter Q; 0.707 is flat, higher rings at the cut-off.</summary>
    public float Resonance = 0.707f;
    /// <summary>Stereo position −1 … 1 when the clip is stereo.</summary>
    public float Pan;
    /// <summary>Seed of the noise, so a noisy voice sounds the same every time.</summary>
    public int Seed;

    public float Length => Delay + Duration + Release;

    public SynthVoice Clone() => (SynthVoice)MemberwiseClone();

    /// <summary>Envelope level at <paramref name="t"/> seconds into the voice (after its delay) for a gate of <paramref name="gate"/> seconds.</summary>
    public float EnvelopeAt(double t, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t);
        if (Release <= 0) return 0;
        double r = (t - gate) / Release;
        return r >= 1 ? 0 : (float)(Held(gate) * (1 - r));
    }

    float Held(double t)
    {
        if (t < Attack) return (float)(t / Attack);
        t -= Attack;
        if (t < Decay) return (float)(1 - (1 - Sustain) * (t / Decay));
        return Sustain;
    }

    /// <summary>Frequency (before vibrato) at <paramref name="t"/> seconds into a voice that sounds for <paramref name="length"/> seconds.</summary>
    public float FrequencyAt(double t, double length)
    {
        float end = FrequencyEnd ?? Frequency;
        if (end == Frequency) return Frequency;
        double span = SlideTime ?? length;
        double u = span <= 0 ? 1 : Math.Clamp(t / span, 0, 1);
        switch (Slide)
        {
            case SlideCurve.Linear: return (float)(Frequency + (end - Frequency) * u);
            case SlideCurve.EaseIn: u *= u; break;
            case SlideCurve.EaseOut: u = 1 - (1 - u) * (1 - u); break;
        }
        return (float)(Frequency * Math.Pow(end / Frequency, u));
    }
}
