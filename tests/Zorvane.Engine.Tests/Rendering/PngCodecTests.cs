/*
 * Tests the PNG codec both against itself and against files assembled by hand. The round trip uses
 * the codec's own encoder; EncodeWithFilter writes a small RGBA PNG in which all rows use a chosen
 * filter, so decoding is checked for filters independently of what that encoder picks. Damaged
 * input must come back as false with a message, not as an exception. Pattern supplies the pixels
 * for all of these.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests.Rendering;

public class PngCodecTests
{
    /// <summary>
    /// Each channel varies differently: red per pixel, green per row, blue downwards, alpha in a
    /// cycle of five. Swapped channels or shifted rows therefore show up. The largest use here has
    /// 35 pixels, so no cast wraps.
    /// </summary>
    private static Color32[] Pattern(int w, int h) =>
        Enumerable.Range(0, w * h).Select(i => new Color32((byte)(i * 7), (byte)(i / w * 40), (byte)(255 - i), (byte)(i % 5 * 60))).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Encoded_images_decode_to_the_same_pixels(bool withAlpha)
    {
        var pixels = Pattern(7, 5);

        var png = PngCodec.Encode(pixels, 7, 5, withAlpha);

        Assert.True(PngCodec.TryDecode(png, out var back, out var w, out var h, out var problem), problem);
        Assert.Equal((7, 5), (w, h));
        // Without alpha the file cannot carry it, so the expected pixels are rebuilt from the
        // three colours with the constructor's default alpha.
        var expected = withAlpha ? pixels : pixels.Select(p => new Color32(p.R, p.G, p.B)).ToArray();
        Assert.Equal(expected, back);
    }

    [Theory]
    [InlineData(1)] // sub
    [InlineData(2)] // up
    [InlineData(3)] // average
    [InlineData(4)] // paeth
    public void Rows_written_with_any_filter_decode(byte filter)
    {
        var pixels = Pattern(6, 4);
        var png = EncodeWithFilter(pixels, 6, 4, filter);

        Assert.True(PngCodec.TryDecode(png, out var back, out _, out _, out var problem), problem);
        Assert.Equal(pixels, back);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_refused_without_throwing(byte[] data)
    {
        Assert.False(PngCodec.TryDecode(data, out _, out _, out _, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_header_claiming_an_enormous_image_is_refused_on_the_header()
    {
        var png = PngCodec.Encode(Pattern(4, 4), 4, 4);
        // The signature takes 8 bytes and the chunk's length and type another 8, so width starts
        // at 16 and height at 20. 60,000 squared is 3.6 billion, more than an int can hold, so the
        // size check must not multiply in 32 bits.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60_000);

        Assert.False(PngCodec.TryDecode(png, out _, out _, out _, out var problem));

        Assert.Contains("larger than", problem); // refused on the header, not after inflating

    }

    /// <summary>
    /// The first cut, at 40 bytes, ends inside the chunk after the 33 bytes of signature and IHDR.
    /// The second removes the 12-byte IEND and 8 bytes of the chunk before it. Filter 9 does not
    /// exist in PNG.
    /// </summary>
    public static TheoryData<byte[]> Damaged()
    {
        var good = PngCodec.Encode(Pattern(4, 4), 4, 4);
        var wrongFilter = EncodeWithFilter(Pattern(4, 4), 4, 4, 9);
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1_000_000); // width in IHDR
        return new TheoryData<byte[]>
        {
            Array.Empty<byte>(),
            "GIF89a not a png"u8.ToArray(),
            good[..40],
            good[..(good.Length - 20)],
            wrongFilter,
            huge,
        };
    }

    private static byte[] EncodeWithFilter(Color32[] px, int w, int h, byte filter)
    {
        var stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        // The row above the first one counts as all zeros.
        var prev = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var row = px.Skip(y * w).Take(w).SelectMany(p => new[] { p.R, p.G, p.B, p.A }).ToArray();
            raw[y * (stride + 1)] = filter;
            for (var i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel, four bytes back for RGBA.
                // They are taken from the unfiltered rows, because the decoder has restored those
                // bytes by the time it needs them.
                int a = i >= 4 ? row[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256: 10 - 20 is stored as 246, and the decoder's 246
                // + 20 wraps back to 10. The extra 1 skips the row's filter byte.
                raw[y * (stride + 1) + 1 + i] = (byte)(row[i] - predictor);
            }
            prev = row;
        }
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6, RGBA; the three bytes after these stay 0 for standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var z = new MemoryStream();
        // The stream must be disposed before ToArray, since that writes the last block and
        // checksum. Passing true keeps the memory stream open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true))
            zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to left, then above, and must be broken in this order to match the decoder. For
        // a = 10, b = 30, c = 20, p is 20, so c is closest and is returned.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // The decoder does not check chunk CRCs, so the test writes zeros there.
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        // The length counts the body alone, not the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        s.Write(new byte[4]);
    }
}
