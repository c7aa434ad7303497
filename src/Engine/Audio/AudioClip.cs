namespace Isola.Engine;

/// <summary>
/// A sound made by the synthesiser at start-up: 16-bit PCM, interleaved when stereo. Registered
/// in the <see cref="AssetLibrary"/> by name, so content names it as a string.
/// </summary>
public sealed class AudioClip
{
    public const int StandardSampleRate = 44100;

    public AudioClip(string name, short[] samples, int sampleRate = StandardSampleRate, int channels = 1, bool seamlessLoop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels (1 or 2)");
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"clip '{name}': sample rate {sampleRate}");
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}': {samples.Length} samples is not a whole number of {channels}-channel frames", nameof(samples));
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels; SeamlessLoop = seamlessLoop;
    }

    public string Name { get; }
    /// <summary>Interleaved (left, right) when stereo.</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Made so its end runs into its start without a click (music loops).</summary>
    public bool SeamlessLoop { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public double Length => FrameCount / (double)SampleRate;

    /// <summary>Little-endian 16-bit bytes, the layout sound APIs take.</summary>
    public byte[] ToPcmBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        if (BitConverter.IsLittleEndian)
        {
            // The samples already lie in memory as the bytes wanted: one copy (a music track is megabytes).
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(Samples.AsSpan()).CopyTo(bytes);
            return bytes;
        }
        for (int i = 0; i < Samples.Length; i++)
        {
            bytes[2 * i] = (byte)Samples[i];
            bytes[2 * i + 1] = (byte)(Samples[i] >> 8);
        }
        return bytes;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public void WriteWav(Stream to)
    {
        var data = ToPcmBytes();
        using var w = new BinaryWriter(to, System.Text.Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
    }

    /// <summary>Loudness of the whole clip: RMS and peak in dB of full scale, and the samples at full scale (clipped).</summary>
    public (double rmsDb, double peakDb, int clipped) Loudness()
    {
        double sum = 0; int peak = 0, clipped = 0;
        foreach (var s in Samples)
        {
            int a = Math.Abs((int)s);
            sum += (double)s * s;
            if (a > peak) peak = a;
            if (a >= short.MaxValue) clipped++;
        }
        double rms = Samples.Length == 0 ? 0 : Math.Sqrt(sum / Samples.Length) / short.MaxValue;
        static double Db(double x) => x > 0 ? 20 * Math.Log10(x) : double.NegativeInfinity;
        return (Db(rms), Db(peak / (double)short.MaxValue), clipped);
    }

    /// <summary>FNV-1a over the format and samples: equal clips, equal hashes.</summary>
    public ulong Hash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (uint)(v >> (i * 8)) & 255; h *= 1099511628211UL; } }
        Mix(SampleRate); Mix(Channels);
        foreach (var s in Samples) Mix(s);
        return h;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch)";
}
