/*
 * Converts between Color32 pixel arrays and PNG bytes in memory. Encoding lays the pixels out as
 * unfiltered scanlines, compresses them with zlib and wraps the result in three chunks, each with
 * its checksum. Decoding goes the other way: it walks the chunks collecting header, palette and
 * compressed data, checks the header before allocating anything sized by it, inflates, then undoes
 * the row filters from the top row down and expands each sample to 8 bits. Failures inside the
 * decoder surface either as a false result or as exceptions that the public entry point turns into
 * one. The only shared state is two static tables, which are not written to after initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zorvane.Engine;

/// <summary>Reads and writes PNG images (8-bit RGBA in memory, rows from the top down).</summary>
public static class PngCodec
{
    /// <summary>The most pixels a decoded image may have (4096 × 4096), so a hostile header cannot claim gigabytes.</summary>
    public const long MaxPixels = 4096L * 4096L;

    /// <summary>
    /// The eight fixed bytes that start a PNG; the encoder writes them and the decoder refuses data
    /// without them.
    /// </summary>
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Encodes width × height pixels given row by row from the top. With <paramref name="withAlpha"/>
    /// false the file is RGB and alpha is dropped.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, bool withAlpha = true)
    {
        // The product is taken as long so that large sizes cannot wrap to a small number and pass.
        // A span with more pixels than needed is accepted and the surplus ignored.
        if (width <= 0 || height <= 0 || (long)width * height > pixels.Length)
            throw new ArgumentException($"{pixels.Length} pixels cannot fill {width} × {height}.");
        var channels = withAlpha ? 4 : 3;
        var stride = width * channels;
        // Every row carries one leading filter byte: 2 × 2 pixels with alpha give a stride of 8
        // and a buffer of (8 + 1) × 2 = 18 bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var o = y * (stride + 1);
            raw[o++] = 0; // filter: none
            var row = pixels.Slice(y * width, width);
            foreach (var p in row)
            {
                raw[o++] = p.R;
                raw[o++] = p.G;
                raw[o++] = p.B;
                if (withAlpha)
                    raw[o++] = p.A;
            }
        }

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Eight bits per sample, then colour type 6 (RGBA) or 2 (RGB). The three zeros that follow
        // select the standard compression and filter methods and no interlacing.
        ihdr[8] = 8;
        ihdr[9] = (byte)(withAlpha ? 6 : 2);
        ihdr[10] = 0;
        ihdr[11] = 0;
        ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before the buffer is measured, because disposal
            // writes the last compressed block and the zlib checksum. leaveOpen keeps the memory
            // stream usable for reading its length afterwards.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
                zs.Write(raw);
            // GetBuffer exposes the whole backing array, which can be longer than what was
            // written, hence the cut to Length.
            WriteChunk(ms, "IDAT", z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Decodes a PNG (grey, grey+alpha, RGB, RGBA or palette; 1 to 16 bits; not interlaced) into RGBA
    /// rows from the top. Returns false with a reason for anything else or a damaged file.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Color32[] pixels, out int width, out int height, out string problem)
    {
        // Preset so that an early failure returns no pixels and a zero size. A failure after the
        // header was read leaves width and height at the header's values, so callers should go by
        // the return value.
        pixels = [];
        width = height = 0;
        try
        {
            return Decode(data, ref pixels, ref width, ref height, out problem);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException or EndOfStreamException)
        {
            problem = "damaged image data: " + e.Message;
            return false;
        }
    }

    private static bool Decode(ReadOnlySpan<byte> data, ref Color32[] pixels, ref int width, ref int height, out string problem)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            problem = "not a PNG image";
            return false;
        }
        var pos = 8;
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[] palette = [];
        byte[] paletteAlpha = [];
        // The compressed data may be split over several IDAT chunks that form a single zlib
        // stream, so the bodies are joined here before inflating.
        using var idat = new MemoryStream();
        var sawHeader = false;
        // Twelve bytes is the smallest chunk: length, type and checksum at four bytes each, with
        // an empty body. The walk ends at IEND or when fewer bytes remain, and unknown chunk types
        // are passed over.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // 12L makes the sum long, so a length near the int limit cannot wrap and slip past the
            // check.
            if (length < 0 || pos + 12L + length > data.Length)
            {
                problem = "chunk runs past the end of the file";
                return false;
            }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    problem = "short header";
                    return false;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
                palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
                paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8))
                idat.Write(body);
            else if (type.SequenceEqual("IEND"u8))
                break;
        }
        if (!sawHeader || width <= 0 || height <= 0)
        {
            problem = "missing or unusable image size";
            return false;
        }
        // Besides limiting memory, this keeps the int arithmetic below in range: at most
        // 16,777,216 pixels in a row × 64 bits is 1,073,741,824.
        if ((long)width * height > MaxPixels)
        {
            problem = $"{width} × {height} is larger than the {MaxPixels} pixels an image may have";
            return false;
        }
        if (interlace != 0)
        {
            problem = "interlaced images are not supported";
            return false;
        }
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // Only grey and palette images may pack several pixels into a byte; the multi-channel
        // types need 8 or 16 bits, and palette indices stop at 8.
        if (channels == 0 || bitDepth is not (1 or 2 or 4 or 8 or 16) || (colorType is 2 or 4 or 6 && bitDepth < 8) || (colorType == 3 && bitDepth > 8))
        {
            problem = $"unsupported colour type {colorType} with {bitDepth} bits";
            return false;
        }
        var bitsPerPixel = channels * bitDepth;
        // The filters work on whole bytes, so the distance to the pixel on the left is at least 1,
        // even for 1-bit images.
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // Rows are padded to a full byte: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        var stride = (width * bitsPerPixel + 7) / 8;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // A single Read may return less than asked, so it repeats until all rows are in; zero
            // bytes means the stream ended too soon.
            while (read < raw.Length)
            {
                var n = zs.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    problem = "image data ends early";
                    return false;
                }
                read += n;
            }
        }

        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so prev holds the unfiltered row above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var o = y * (stride + 1);
            var filter = raw[o];
            Array.Copy(raw, o + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = ReadPixel(cur, x, colorType, bitDepth, palette, paletteAlpha);
            (prev, cur) = (cur, prev);
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Restores one row in place. It must run left to right, since a is read from bytes of cur
    /// already restored. Sums wrap at 256: 200 + 100 gives 44.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and this order must match the PNG standard or rows decode
        // wrongly. With a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c
        // wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 ReadPixel(byte[] row, int x, int colorType, int depth, byte[] palette, byte[] trns)
    {
        byte Sample(int index)
        {
            if (depth == 8)
                return row[index];
            // Samples are stored high byte first, so this keeps the upper 8 bits.
            if (depth == 16)
                return row[index * 2];
            var perByte = 8 / depth;
            // The leftmost pixel sits in the highest bits. At depth 2, index 5 is in byte 1,
            // shifted right by 8 - 2 × 2 = 4 and masked with 3.
            var v = (row[index / perByte] >> (8 - depth * (index % perByte + 1))) & ((1 << depth) - 1);
            // Palette indices stay as they are, while grey levels stretch to 0..255: a 2-bit 2
            // becomes 2 × 255 / 3 = 170.
            return colorType == 3 ? (byte)v : (byte)(v * 255 / ((1 << depth) - 1));
        }
        switch (colorType)
        {
            case 0:
                {
                    var g = Sample(x);
                    return new Color32(g, g, g);
                }
            case 2:
                return new Color32(Sample(x * 3), Sample(x * 3 + 1), Sample(x * 3 + 2));
            case 3:
                {
                    var i = Sample(x);
                    if (i * 3 + 2 >= palette.Length)
                        throw new InvalidDataException("palette index outside the palette");
                    // The alpha list may be shorter than the palette; entries beyond its end are
                    // opaque.
                    var alpha = i < trns.Length ? trns[i] : (byte)255;
                    return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], alpha);
                }
            case 4:
                {
                    var g = Sample(x * 2);
                    return new Color32(g, g, g, Sample(x * 2 + 1));
                }
            default:
                return new Color32(Sample(x * 4), Sample(x * 4 + 1), Sample(x * 4 + 2), Sample(x * 4 + 3));
        }
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        // The checksum covers type and body but not the length, so the first result is fed into
        // the second call. The inversion at the start and end belongs to the CRC-32 that PNG uses.
        var crc = Crc(Crc(0xFFFFFFFFu, head[4..]), body) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Precomputes the eight single-bit steps for each byte value, so that the checksum needs one
    /// lookup per byte.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
