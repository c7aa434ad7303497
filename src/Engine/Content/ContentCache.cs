using System.Security.Cryptography;
using System.Text;

namespace Isola.Engine;

/// <summary>
/// Generated content (atlas pages, rendered sounds) kept between launches in a folder of the
/// user's cache. Every entry is a file holding a checksum of what it holds and the key of what it
/// was made from: a recipe hash and the generator's version. An entry that is missing, damaged,
/// made by another build or from other recipes is simply not found, and the caller makes the
/// content again and writes it back. A cache that cannot be written costs the time, nothing more.
/// </summary>
public sealed class ContentCache
{
    const uint Magic = 0x43534F49; // "IOSC" read little-endian
    const int FormatVersion = 1;
    /// <summary>Larger entries are not trusted to be ours.</summary>
    const int MaxPayload = 512 << 20;

    public ContentCache(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Problems met while writing (full disk, no rights), for a developer's eyes; reading never reports.</summary>
    public List<string> WriteProblems { get; } = new();

    /// <summary>
    /// The generator's part of every key: this build of the engine (so a changed generator never
    /// meets pictures drawn by an older one) and the caller's own version of its output.
    /// </summary>
    public static byte[] GeneratorKey(string what, int version)
    {
        var mvid = typeof(ContentCache).Assembly.ManifestModule.ModuleVersionId;
        return SHA256.HashData(Encoding.UTF8.GetBytes($"{what}|{version}|{FormatVersion}|{mvid}"));
    }

    /// <summary>A key over the generator key and each (name, text) input, in the order given.</summary>
    public static byte[] KeyOf(byte[] generator, IEnumerable<(string name, string text)> inputs)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData(generator);
        foreach (var (name, text) in inputs)
        {
            // Lengths first, so no two different inputs run together into the same bytes.
            var n = Encoding.UTF8.GetBytes(name);
            var t = Encoding.UTF8.GetBytes(text);
            h.AppendData(BitConverter.GetBytes(n.Length));
            h.AppendData(n);
            h.AppendData(BitConverter.GetBytes(t.Length));
            h.AppendData(t);
        }
        return h.GetHashAndReset();
    }

    string PathOf(string entry)
    {
        foreach (char c in entry)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) throw new ArgumentException($"cache entry names are letters, digits, '-' and '_': '{entry}'", nameof(entry));
        return Path.Combine(Folder, entry + ".bin");
    }

    /// <summary>The payload stored under <paramref name="entry"/> for exactly this key, or null.</summary>
    public byte[]? TryRead(string entry, byte[] key)
    {
        try
        {
            var path = PathOf(entry);
            if (!File.Exists(path)) return null;
            // Read in three parts, the payload straight into its own array: entries run to tens
            // of megabytes and every copy of them showed in the launch time.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            // magic, format, key (32), length, payload, checksum (32)
            const int head = 4 + 4 + 32 + 4;
            long size = f.Length;
            if (size < head + 32) return null;
            Span<byte> header = stackalloc byte[head];
            f.ReadExactly(header);
            if (BitConverter.ToUInt32(header[..4]) != Magic || BitConverter.ToInt32(header[4..8]) != FormatVersion) return null;
            if (!header[8..40].SequenceEqual(key)) return null;
            int length = BitConverter.ToInt32(header[40..44]);
            if (length < 0 || length > MaxPayload || size != head + length + 32) return null;
            var payload = new byte[length];
            f.ReadExactly(payload);
            Span<byte> sum = stackalloc byte[32];
            f.ReadExactly(sum);
            if (!SHA256.HashData(payload).AsSpan().SequenceEqual(sum)) return null;
            return payload;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Stores the payload; written beside its final name and renamed into place, so a reader never sees half of it.</summary>
    public bool Write(string entry, byte[] key, ReadOnlySpan<byte> payload)
    {
        if (key.Length != 32) throw new ArgumentException("keys are SHA-256 hashes", nameof(key));
        string path = PathOf(entry), temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> word = stackalloc byte[4];
                BitConverter.TryWriteBytes(word, Magic); f.Write(word);
                BitConverter.TryWriteBytes(word, FormatVersion); f.Write(word);
                f.Write(key);
                BitConverter.TryWriteBytes(word, payload.Length); f.Write(word);
                f.Write(payload);
                f.Write(SHA256.HashData(payload));
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (WriteProblems) WriteProblems.Add($"{path}: {e.Message}");
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
