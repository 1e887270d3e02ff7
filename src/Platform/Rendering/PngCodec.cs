/*
 * Converts between RGBA pixels and PNG bytes, all in memory. Encode compresses the rows into a
 * single IDAT chunk and has Chunk frame it, with IHDR before and IEND after, adding lengths and
 * checksums. Decode walks the chunks, joins and inflates the IDAT data, undoes each row's filter
 * and expands the pixels to four bytes. Encode throws when the buffer does not match the size,
 * while Decode answers null for images it does not support.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Rendering;

/// <summary>
/// PNG images in memory: writes 8-bit RGBA, reads the non-interlaced 8-bit kinds (grey, grey with
/// alpha, RGB, RGBA, palette). Enough for the textures the project draws and packs; anything else
/// is refused with null.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>An RGBA image (top row first) as PNG bytes; <paramref name="level"/> trades size for time (screenshots: fastest).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, CompressionLevel level = CompressionLevel.Optimal)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"need {width}x{height}x4 bytes, got {rgba.Length}");
        using var raw = new MemoryStream();
        // The inner block disposes the compressor before raw is read, because only then are the
        // last compressed bytes and the zlib checksum written; leaveOpen keeps raw usable
        // afterwards.
        using (var z = new ZLibStream(raw, level, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, here 0 for unfiltered, so a 2x2 image is 2
                // * (1 + 8) = 18 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        using var png = new MemoryStream();
        png.Write(s_signature);
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;   // bit depth
        ihdr[9] = 6;   // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, so an empty IEND still
    /// takes 12 bytes; type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The CRC covers type and data but not the length. It starts with all bits set, runs on
        // from one span to the next, and is inverted once at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc);
        s.Write(sum);
    }

    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>
    /// Precomputes the effect of eight single-bit steps for each byte value, so Crc can take a byte
    /// at a time. For 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Leaves the starting value and final inversion to the caller, which is what lets calls be
    /// chained.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The image as RGBA (top row first), or null for bytes that are not a PNG this reader knows.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(s_signature)) return null;
        int w = 0, h = 0, depth = 0, kind = -1;
        byte[]? palette = null, paletteAlpha = null;
        // A PNG may split one zlib stream over several IDAT chunks, so their data is joined here
        // before inflating.
        using var idat = new MemoryStream();
        var p = 8;
        while (p + 12 <= png.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png[p..]);
            if (len < 0 || p + 12 + len > png.Length) return null;
            var type = png.Slice(p + 4, 4);
            var data = png.Slice(p + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len < 13) return null;
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                kind = data[9];
                if (data[12] != 0) return null;   // interlaced
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            p += 12 + len;
        }
        // Bytes per pixel for each PNG colour type; a palette pixel is one index byte, and 0 marks
        // an unknown type or a missing IHDR.
        var channels = kind switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        // The product is taken as long so it cannot wrap. The limit of 67,108,864 pixels, such as
        // 8192x8192, keeps the RGBA size at 268,435,456 bytes or less, within an int.
        if (w <= 0 || h <= 0 || depth != 8 || channels == 0 || (long)w * h > 64L * 1024 * 1024) return null;
        if (kind == 3 && palette is null) return null;
        var stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        try
        {
            // Writing left the position at the end, where the decompressor would find nothing.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var read = 0;
            // One Read may return fewer bytes than asked for, so it repeats until all rows are
            // filled; 0 before that means the data ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }
        var cur = new byte[stride];
        // Starts as zeros because filters treat the row above the first as zero; the two buffers
        // swap after each row.
        var prev = new byte[stride];
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // and to the left; missing neighbours count as 0. a comes from bytes already
                // restored, so the loop must run left to right. Sums wrap at 256: 250 + 10 gives
                // 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => cur[i],
                };
            }
            if (filter > 4) return null;
            for (var x = 0; x < w; x++)
            {
                var o = (y * w + x) * 4;
                var s = x * channels;
                switch (kind)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; rgba[o + 3] = cur[s + 1]; break;
                    case 2: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = 255; break;
                    case 6: rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; rgba[o + 3] = cur[s + 3]; break;
                    case 3:
                        var idx = cur[s];
                        // Entries are three bytes each, so index 5 needs a palette of at least 18
                        // bytes.
                        if (idx * 3 + 2 >= palette!.Length) return null;
                        rgba[o] = palette[idx * 3]; rgba[o + 1] = palette[idx * 3 + 1]; rgba[o + 2] = palette[idx * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        rgba[o + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                        break;
                }
            }
            (cur, prev) = (prev, cur);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b, an order the format
    /// fixes. For 10, 20 and 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
