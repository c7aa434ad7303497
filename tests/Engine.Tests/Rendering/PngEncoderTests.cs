/*
 * Checks the PNG encoder and the screenshot service by reading their output back with a small
 * decoder that shares no code with the encoder. Decode walks the chunks, checks each CRC with Crc,
 * inflates the joined IDAT data and undoes the row filters. The tests then compare the resulting
 * pixels with the ones handed in, packed with red in the low byte and alpha in the high byte.
 * Because both sides of that comparison use the same packing, a change to the pixel layout has to
 * be made in Decode and in the expected values together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Isola.Engine.MonoGame;

namespace Isola.Engine.Tests.Rendering;

/// <summary>Reads our PNGs back with an independent decoder written from the format's rules.</summary>
public class PngEncoderTests
{
    internal sealed record Decoded(int Width, int Height, int ColorType, uint[] Pixels, List<string> Chunks);

    /// <summary>
    /// Understands only 8-bit, non-interlaced images of colour type 2 (RGB) or 6 (RGBA), and fails
    /// through an assert or exception on a broken file instead of returning partial data.
    /// </summary>
    internal static Decoded Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers the four type bytes and the data but not the length field, so it
            // starts at pos + 4 and spans len + 4 bytes.
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Bit depth here and interlace method below are pinned because the unpacking
                // assumes one byte per channel and rows stored in plain order.
                Assert.Equal(8, data[8]);
                colorType = data[9];
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            // Length, type and CRC take 12 bytes around the data, so an empty IEND chunk moves on
            // by exactly 12 and ends the loop.
            pos += 12 + len;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        var raw = new MemoryStream();
        // Writing left the position at the end, and without the rewind the inflater would find no
        // input.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row carries one filter byte ahead of its pixels: 37 x 23 with alpha must inflate to
        // 23 * (148 + 1) = 3427 bytes.
        Assert.Equal(height * (stride + 1), bytes.Length);
        // The row above the first one counts as all zeros, which lets the filters treat row 0 like
        // the rest.
        var prev = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int f = bytes[y * (stride + 1)];
            var row = bytes.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left.
                // The row is decoded in place, so a is already restored when it is read; pixels in
                // the first column use 0 for a and c.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                // The cast wraps modulo 256, as the filters require: a stored 200 with a
                // prediction of 100 gives 44.
                row[i] = (byte)(row[i] + pred);
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                // RGB files hold no alpha, so it is filled in as 255.
                pixels[y * width + x] = row[o] | (uint)row[o + 1] << 8 | (uint)row[o + 2] << 16 | (bpp == 4 ? (uint)row[o + 3] << 24 : 0xFF000000u);
            }
            prev = row;
        }
        return new Decoded(width, height, colorType, pixels, chunks);

        static int Paeth(int a, int b, int c)
        {
            // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10,
            // b = 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    // Bitwise CRC-32, kept apart from the encoder's table version.
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // Negating the low bit gives all ones or zero, so the polynomial is mixed in only when
            // the bit shifted out was set.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value
    [InlineData("IEND", 0xAE426082u)]      // every PNG ends with these bytes
    [InlineData("", 0u)]
    public void Crc_matches_known_values(string text, uint expected) => Assert.Equal(expected, PngEncoder.Crc32(Encoding.ASCII.GetBytes(text)));

    public static TheoryData<string, int, int, bool> Images => new()
    {
        { "gradient", 37, 23, true },
        { "gradient", 64, 40, false },
        { "flat", 16, 16, false },
        { "noise", 9, 31, true },
        { "single", 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Images_round_trip_through_an_independent_decoder(string kind, int w, int h, bool alpha)
    {
        // The fixed seed makes the noise the same on each run, so a failure can be repeated.
        // "single" has no case of its own below and takes a random pixel too.
        var rng = new System.Random(7);
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = kind switch
                {
                    "gradient" => (uint)(x * 255 / Math.Max(1, w - 1)) | (uint)(y * 255 / Math.Max(1, h - 1)) << 8 | (uint)((x + y) & 255) << 16 | (uint)(255 - x) << 24,
                    "flat" => 0xFF336699u,
                    _ => (uint)rng.NextInt64(0, 1L << 32),
                };
        var ms = new MemoryStream();
        PngEncoder.Encode(ms, w, h, px, alpha);
        var d = Decode(ms.ToArray());
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, d.Chunks);
        Assert.Equal((w, h, alpha ? 6 : 2), (d.Width, d.Height, d.ColorType));
        // Without alpha the encoder drops the top byte and Decode puts 255 there, so the expected
        // pixels are made opaque as well.
        var expected = alpha ? px : px.Select(p => p | 0xFF000000u).ToArray();
        Assert.Equal(expected, d.Pixels);
    }

    [Fact]
    public void Flat_art_compresses_far_below_its_raw_size()
    {
        var px = new uint[320 * 180];
        // i / 320 is the row, and dividing by 20 gives bands 20 rows high in two alternating
        // colours.
        for (int i = 0; i < px.Length; i++) px[i] = (i / 320 / 20 % 2 == 0) ? 0xFF204060u : 0xFF80C0E0u;
        var ms = new MemoryStream();
        PngEncoder.Encode(ms, 320, 180, px, false);
        // The raw RGB data is 172,800 bytes, so the file may take at most 3,456, headers included.
        Assert.InRange(ms.Length, 1, 320 * 180 * 3 / 50);
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(Stream.Null, 0, 5, new uint[5], false));
        // A 4 x 4 image needs 16 pixels and gets 15. Assert.Throws wants the exact type, so the
        // more specific exception of the line above would fail here.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(Stream.Null, 4, 4, new uint[15], false));
    }

    [Fact]
    public void Screenshots_are_written_and_an_unwritable_path_is_reported_not_thrown()
    {
        var dir = Directory.CreateTempSubdirectory("isola-shot-");
        try
        {
            var service = new ScreenshotService();
            var results = new List<(string Path, string? Problem)>();
            service.Finished += (p, e) => results.Add((p, e));
            // The "sub" folder does not exist yet, so the service has to create it before writing.
            var good = Path.Combine(dir.FullName, "sub", "a.png");
            var blocker = Path.Combine(dir.FullName, "file");
            File.WriteAllText(blocker, "not a folder");
            // A path that runs through an ordinary file can't be created, which gives a write
            // failure that does not depend on permissions.
            var bad = Path.Combine(blocker, "b.png");
            service.RequestScreenshot(good);
            service.RequestScreenshot(bad);
            service.RequestScreenshot(good); // asked twice, written once
            Assert.True(service.HasPending);

            service.WritePending(2, 1, new uint[] { 0xFF0000FFu, 0x8000FF00u });

            Assert.False(service.HasPending);
            // Three requests give two results, in the order they were first asked for, which is
            // why the indexes below are fixed.
            Assert.Equal(2, results.Count);
            Assert.Null(results[0].Problem);
            var d = Decode(File.ReadAllBytes(good));
            Assert.Equal(new uint[] { 0xFF0000FFu, 0xFF00FF00u }, d.Pixels); // what the window shows: opaque
            Assert.Contains(bad, results[1].Problem);
            Assert.Equal(results[1].Problem, service.LastError);
            // A blank path is the caller's mistake and throws at the request, unlike a failed
            // write, which is reported through Finished and LastError.
            Assert.Throws<ArgumentException>(() => service.RequestScreenshot(" "));
        }
        finally { dir.Delete(true); }
    }
}
