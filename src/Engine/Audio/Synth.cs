namespace Isola.Engine;

/// <summary>
/// Renders <see cref="SynthVoice"/>s into a float mix and the mix into 16-bit PCM. Oscillators
/// run on a phase accumulator; square and saw edges are smoothed (PolyBLEP) so high notes do
/// not turn to hiss. The noise comes from <see cref="SeededRandom"/>, so a recipe always gives
/// the same samples.
/// </summary>
public static class Synth
{
    /// <summary>
    /// Adds <paramref name="v"/> into <paramref name="mix"/> (interleaved, <paramref name="channels"/>)
    /// from frame <paramref name="startFrame"/>, clipped at the end of the buffer.
    /// </summary>
    /// <param name="pitchScale">Multiplies every frequency of the voice (a note's pitch).</param>
    /// <param name="gate">Gate length in seconds in place of the voice's own duration (a note's length).</param>
    /// <param name="pan">Added to the voice's own pan when the mix is stereo.</param>
    /// <param name="seedShift">Added to the voice's noise seed (each note of a drum track differs a little).</param>
    public static void Mix(SynthVoice v, float[] mix, int channels, int sampleRate, long startFrame,
        float pitchScale = 1f, double? gate = null, float gain = 1f, float pan = 0f, int seedShift = 0)
    {
        double g = gate ?? v.Duration;
        double length = g + v.Release;
        long first = startFrame + (long)Math.Round(v.Delay * sampleRate);
        long frames = (long)Math.Ceiling(length * sampleRate - 1e-3);
        long bufferFrames = mix.Length / channels;
        if (first >= bufferFrames || frames <= 0) return;
        frames = Math.Min(frames, bufferFrames - first);

        var rng = new SeededRandom(unchecked(v.Seed * 7919 + seedShift));
        float hold = rng.Range(-1f, 1f);
        double phase = 0;
        float nyquist = sampleRate * 0.45f;
        var lowpass = v.Lowpass > 0 ? new Biquad() : null;
        var highpass = v.Highpass > 0 ? new Biquad() : null;
        highpass?.Set(false, Math.Min(v.Highpass, nyquist), v.Resonance, sampleRate);
        float lpStart = Math.Min(v.Lowpass, nyquist), lpEnd = Math.Min(v.LowpassEnd ?? v.Lowpass, nyquist);
        bool sweeping = lowpass != null && lpEnd != lpStart;
        if (lowpass != null) lowpass.Set(true, lpStart, v.Resonance, sampleRate);

        float left = 1, right = 1;
        if (channels == 2)
        {
            // Equal power: the centre is −3 dB on each side, a hard pan is full on one.
            double a = (Math.Clamp(v.Pan + pan, -1f, 1f) + 1) * Math.PI / 4;
            left = (float)Math.Cos(a); right = (float)Math.Sin(a);
        }
        float level = gain * v.Volume;
        bool vibrato = v.VibratoDepth > 0 && v.VibratoRate > 0;

        for (long i = 0; i < frames; i++)
        {
            double t = i / (double)sampleRate;
            if (sweeping && (i & 31) == 0)
                lowpass!.Set(true, (float)(lpStart * Math.Pow(lpEnd / lpStart, Math.Min(t / length, 1))), v.Resonance, sampleRate);

            double f = v.FrequencyAt(t, length) * pitchScale;
            if (vibrato && t >= v.VibratoDelay)
                f *= Math.Pow(2, v.VibratoDepth / 12 * Math.Sin(2 * Math.PI * v.VibratoRate * (t - v.VibratoDelay)));
            double dp = Math.Min(f / sampleRate, 0.5);

            float s;
            switch (v.Wave)
            {
                case Waveform.Sine: s = (float)Math.Sin(2 * Math.PI * phase); break;
                case Waveform.Square:
                    // Less the wave's mean, so a narrow pulse does not push the speaker off centre, and
                    // scaled so its taller side still peaks at 1.
                    s = ((phase < v.Duty ? 1f : -1f) + (float)(Blep(phase, dp) - Blep((phase + 1 - v.Duty) % 1, dp)) - (2 * v.Duty - 1))
                        / (2 * Math.Max(v.Duty, 1 - v.Duty));
                    break;
                case Waveform.Saw: s = (float)(2 * phase - 1 - Blep(phase, dp)); break;
                case Waveform.Triangle: s = (float)(1 - 4 * Math.Abs(phase - 0.5)); break;
                default:
                    // Sample and hold: a new random value every half cycle, so the "pitch" of noise is its colour.
                    if (Math.Floor((phase + dp) * 2) != Math.Floor(phase * 2)) hold = rng.Range(-1f, 1f);
                    s = hold;
                    break;
            }
            phase += dp;
            if (phase >= 1) phase -= Math.Floor(phase);
            if (v.Noise > 0) s += (rng.Range(-1f, 1f) - s) * v.Noise;
            if (lowpass != null) s = lowpass.Run(s);
            if (highpass != null) s = highpass.Run(s);

            float o = s * v.EnvelopeAt(t, g) * level;
            long at = (first + i) * channels;
            if (channels == 1) mix[at] += o;
            else { mix[at] += o * left; mix[at + 1] += o * right; }
        }
    }

    /// <summary>The PolyBLEP correction of a unit step at phase 0, for a phase step of <paramref name="dt"/>.</summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>The mix as 16-bit samples; a mix that would clip is scaled down as a whole instead.</summary>
    public static short[] ToPcm(float[] mix)
    {
        float peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        float k = peak > 0.99f ? 0.99f / peak : 1f;
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * k * 32767f), -32767, 32767);
        return pcm;
    }

    /// <summary>A second-order filter (the usual audio-cookbook low- and high-pass).</summary>
    sealed class Biquad
    {
        float b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public void Set(bool low, float cutoff, float q, int sampleRate)
        {
            double w = 2 * Math.PI * Math.Max(cutoff, 1) / sampleRate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * Math.Max(q, 0.1f));
            double a0 = 1 + alpha;
            double n0 = low ? (1 - cos) / 2 : (1 + cos) / 2;
            double n1 = low ? 1 - cos : -(1 + cos);
            b0 = (float)(n0 / a0); b1 = (float)(n1 / a0); b2 = (float)(n0 / a0);
            a1 = (float)(-2 * cos / a0); a2 = (float)((1 - alpha) / a0);
        }

        public float Run(float x)
        {
            float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
