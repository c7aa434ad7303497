/*
 * Builds a complete PNG stream from a pixel array: signature, then IHDR, a single IDAT and IEND.
 * Encode checks the sizes and writes these parts in order; Save wraps it with a file. Compress
 * filters and deflates the whole image in memory first, because WriteChunk must put a chunk's
 * length ahead of its data. The CRC table is the state these methods share, filled at type
 * initialisation and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Isola.Engine.MonoGame;

/// <summary>
/// Writes 8-bit RGB or RGBA PNG files from 0xAABBGGRR pixels, row 0 at the top. Each row gets
/// the filter (none, sub or up) that leaves the smallest residue, which keeps flat pixel art small.
/// </summary>
public static class PngEncoder
{
    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] CrcTable = MakeCrcTable();

    public static void Encode(Stream output, int width, int height, ReadOnlySpan<uint> pixels, bool withAlpha)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size must be positive (got {width} x {height})");
        // The cast keeps the product from wrapping: 65536 x 65536 is 0 as an int and would let any
        // array through. Pixels beyond the image are ignored.
        if (pixels.Length < (long)width * height) throw new ArgumentException($"{pixels.Length} pixels for a {width} x {height} image", nameof(pixels));

        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;                        // bits per channel
        ihdr[9] = (byte)(withAlpha ? 6 : 2); // colour type: RGBA or RGB
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0; // deflate, adaptive filters, no interlace
        WriteChunk(output, "IHDR", ihdr);

        WriteChunk(output, "IDAT", Compress(width, height, pixels, withAlpha ? 4 : 3));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
    }

    public static void Save(string path, int width, int height, ReadOnlySpan<uint> pixels, bool withAlpha)
    {
        // Resolving the full path first gives a bare file name its directory too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Encode(file, width, height, pixels, withAlpha);
    }

    static byte[] Compress(int width, int height, ReadOnlySpan<uint> pixels, int bpp)
    {
        int stride = width * bpp;
        // Starts as zeros, which is what PNG takes as the row above the first.
        var prev = new byte[stride];
        var row = new byte[stride];
        var sub = new byte[stride];
        var up = new byte[stride];
        using var packed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this scope must close
        // before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                var src = pixels.Slice(y * width, width);
                for (int x = 0, o = 0; x < width; x++, o += bpp)
                {
                    uint p = src[x];
                    row[o] = (byte)p; row[o + 1] = (byte)(p >> 8); row[o + 2] = (byte)(p >> 16);
                    if (bpp == 4) row[o + 3] = (byte)(p >> 24);
                }
                long costNone = 0, costSub = 0, costUp = 0;
                for (int i = 0; i < stride; i++)
                {
                    // The same channel of the pixel to the left, unfiltered; the first pixel has
                    // none and counts as 0.
                    byte left = i >= bpp ? row[i - bpp] : (byte)0;
                    sub[i] = (byte)(row[i] - left);
                    up[i] = (byte)(row[i] - prev[i]);
                    // Bytes are weighed as signed, so a wrapped difference of 255 costs 1.
                    // Widening to int first lets -128 become 128 instead of throwing.
                    costNone += Math.Abs((int)(sbyte)row[i]);
                    costSub += Math.Abs((int)(sbyte)sub[i]);
                    costUp += Math.Abs((int)(sbyte)up[i]);
                }
                byte filter; byte[] data;
                // Ties go to up, then sub. For ten RGB pixels of 200, none costs 30 x 56 = 1680
                // and sub 3 x 56 = 168, so the first row takes sub; an identical row below costs
                // up 0.
                if (costUp <= costSub && costUp <= costNone && y > 0) { filter = 2; data = up; }
                else if (costSub <= costNone) { filter = 1; data = sub; }
                else { filter = 0; data = row; }
                z.WriteByte(filter);
                z.Write(data, 0, stride);
                (prev, row) = (row, prev);
            }
        }
        return packed.ToArray();
    }

    static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        output.Write(head);
        output.Write(data);
        // The checksum covers type and data but not the length. The running value passes through
        // both calls and is inverted only at the end.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        output.Write(tail);
    }

    /// <summary>The PNG/zlib CRC-32 of <paramref name="data"/>.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => Crc32(data, 0xFFFFFFFFu) ^ 0xFFFFFFFFu;

    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per entry let Crc32 take a whole byte per lookup. For n = 128, seven
            // shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
