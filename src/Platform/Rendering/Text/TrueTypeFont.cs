using System.Buffers.Binary;

namespace Platform.Rendering.Text;

/// <summary>
/// The metrics of a TrueType/OpenType face read from its tables (cmap, hhea, hmtx), with no
/// rasteriser and no GPU, so that layout is the same with and without a window. Sizes follow the
/// rasteriser's convention: a font of size s has (ascender − descender) = s pixels. A face of a
/// collection (.ttc) is copied out into a file of its own (<see cref="Data"/>), which the rasteriser
/// and the shaper read as a single font; outlines may be TrueType (glyf) or CFF.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    private readonly int _numberOfHMetrics;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<int, int> _advance = new();
    private Dictionary<int, int>? _codepointOfGlyph;
    private ReadOnlyMemory<byte>? _rasterData;
    private TextShaper? _shaper;

    public TrueTypeFont(string path, byte[] data, int faceIndex = 0)
        : this(path, data, faceIndex, single: false)
    {
    }

    /// <summary>The face of a font file, mapped rather than read (see <see cref="FontBytes"/>).</summary>
    public static TrueTypeFont Open(string path, int faceIndex = 0, string? cacheFolder = null) => new(path, FontBytes.Open(path, faceIndex, cacheFolder), faceIndex, single: true);

    private TrueTypeFont(string path, ReadOnlyMemory<byte> data, int faceIndex, bool single)
    {
        Path = path;
        FaceIndex = faceIndex;
        _data = data;
        if (!single && data.Length >= 16 && U32(0) == 0x74746366) // 'ttcf' collection
        {
            var faces = (int)U32(8);
            if (faceIndex < 0 || faceIndex >= faces) throw new InvalidDataException($"{path}: no face {faceIndex} in a collection of {faces}");
            _data = ExtractFace(data.Span, (int)U32(12 + 4 * faceIndex));
        }
        else if (!single && faceIndex != 0) throw new InvalidDataException($"{path}: not a collection, no face {faceIndex}");
        var offset = 0;
        var numTables = U16(offset + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        var outlines = false;
        for (var i = 0; i < numTables; i++)
        {
            var rec = offset + 12 + i * 16;
            var tag = U32(rec);
            var at = (int)U32(rec + 8);
            switch (tag)
            {
                case 0x68656164: head = at; break; // head
                case 0x68686561: hhea = at; break; // hhea
                case 0x686d7478: hmtx = at; break; // hmtx
                case 0x6d617870: maxp = at; break; // maxp
                case 0x636d6170: cmap = at; break; // cmap
                case 0x676c7966 or 0x43464620: outlines = true; break; // glyf, 'CFF '
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || !outlines) throw new InvalidDataException($"{path}: not a TrueType font (tables missing)");
        UnitsPerEm = U16(head + 18);
        GlyphCount = maxp >= 0 ? U16(maxp + 4) : 0;
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        _hmtxOffset = hmtx;

        // best Unicode subtable: format 12 (full repertoire) over format 4 (BMP)
        var n = U16(cmap + 2);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            var platform = U16(cmap + 4 + i * 8);
            var encoding = U16(cmap + 4 + i * 8 + 2);
            var sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            var format = U16(sub);
            var unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map");
        _cmapOffset = best;
        _cmapFormat = bestFormat;
    }

    public string Path { get; }
    /// <summary>Place of the face in its collection (0 for a single font file).</summary>
    public int FaceIndex { get; }
    /// <summary>The face as a single font file (a collection's face copied out), mapped or in memory.</summary>
    public ReadOnlyMemory<byte> Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>
    /// How much larger than the font size the rasteriser's pixel height is: 1, or for a CJK face whose
    /// line is much taller than its em (Noto CJK: 1.44 em) that ratio, so that its characters are as
    /// large as the Kai face's (whose em is its line).
    /// </summary>
    public float SizeFactor { get; internal set; } = 1;

    /// <summary>Pixels per font unit at a font size.</summary>
    public float ScaleForSize(float size) => size * SizeFactor / (Ascender - Descender);

    /// <summary>The pixel height to rasterise at for a font size.</summary>
    public int RasterSize(int size) => SizeFactor == 1 ? size : Math.Max(1, (int)MathF.Round(size * SizeFactor));

    /// <summary>
    /// With ascender 800, descender -200 and size 20 the scale is 0.02, giving 16 pixels.
    /// </summary>
    public float AscentPixels(float size) => Ascender * ScaleForSize(size);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width in font units of the glyph for the codepoint (0 when missing).</summary>
    public int AdvanceUnits(int codepoint)
    {
        // Takes the _glyphIndex lock inside this one; GlyphIndex must never call back here, or the
        // two could deadlock.
        lock (_advance)
        {
            if (_advance.TryGetValue(codepoint, out var a)) return a;
            var g = GlyphIndex(codepoint);
            // Glyphs past the last full record share its advance: with 3 records, glyph 10 reads
            // record 2, at byte 8.
            var i = Math.Min(g, _numberOfHMetrics - 1);
            a = g == 0 ? 0 : U16(_hmtxOffset + i * 4);
            _advance[codepoint] = a;
            return a;
        }
    }

    /// <summary>Number of glyphs of the face (maxp).</summary>
    public int GlyphCount { get; }

    /// <summary>The HarfBuzz shaper of this face, made on first use.</summary>
    internal TextShaper Shaper
    {
        get
        {
            lock (_advance) return _shaper ??= new TextShaper(this);
        }
    }

    /// <summary>
    /// A character whose own glyph (through the character map) is <paramref name="glyph"/>, or −1: the
    /// rasteriser draws characters, so a shaped glyph is drawn as the character that maps to it.
    /// </summary>
    public int CodepointOfGlyph(int glyph)
    {
        lock (_glyphIndex) return CharacterMap().TryGetValue(glyph, out var c) ? c : -1;
    }

    /// <summary>Where the rasteriser finds glyphs no character maps to: the character code <see cref="GlyphCodeBase"/> + glyph.</summary>
    public const int GlyphCodeBase = 0xF0000;

    /// <summary>A code of <see cref="GlyphCode"/> (in the plane-15 private use area, which no text of the kiosk uses).</summary>
    public static bool IsGlyphCode(int codepoint) => codepoint is >= GlyphCodeBase and < GlyphCodeBase + 0x10000;

    /// <summary>
    /// The character code the rasteriser draws a glyph by when no character maps to it (a mark's variant for
    /// capitals that shaping chose): <see cref="GlyphCodeBase"/> + glyph, mapped in <see cref="RasterData"/>.
    /// </summary>
    public int GlyphCode(int glyph)
    {
        lock (_glyphIndex)
        {
            _rasterData ??= WithGlyphCodes();
            return GlyphCodeBase + glyph;
        }
    }

    /// <summary>The bytes the rasteriser reads: <see cref="Data"/>, with the glyph codes added once one was asked for.</summary>
    public ReadOnlyMemory<byte> RasterData
    {
        get
        {
            lock (_glyphIndex) return _rasterData ?? _data;
        }
    }

    /// <summary>Glyph to its first character, over the whole character map (made once).</summary>
    private Dictionary<int, int> CharacterMap()
    {
        if (_codepointOfGlyph is not null) return _codepointOfGlyph;
        var map = new Dictionary<int, int>();
        if (_cmapFormat == 12)
        {
            var groups = (int)U32(_cmapOffset + 12);
            for (var i = 0; i < groups; i++)
            {
                var at = _cmapOffset + 16 + i * 12;
                var start = (int)U32(at);
                var end = (int)Math.Min(U32(at + 4), 0x10FFFF);
                var first = (int)U32(at + 8);
                for (var cp = start; cp <= end; cp++)
                    if (first + cp - start != 0) map.TryAdd(first + cp - start, cp);
            }
        }
        else
        {
            for (var cp = 0; cp <= 0xFFFF; cp++)
                if (Format4(cp) is var g && g != 0) map.TryAdd(g, cp);
        }
        return _codepointOfGlyph = map;
    }

    /// <summary>The face with a character map of its characters and of every glyph at <see cref="GlyphCodeBase"/> + glyph (format 12), appended as its new cmap table.</summary>
    private byte[] WithGlyphCodes()
    {
        var pairs = new List<(int Cp, int Glyph)>();
        if (_cmapFormat == 12)
        {
            var groups = (int)U32(_cmapOffset + 12);
            for (var i = 0; i < groups; i++)
            {
                var at = _cmapOffset + 16 + i * 12;
                var start = (int)U32(at);
                var end = (int)Math.Min(U32(at + 4), GlyphCodeBase - 1);
                for (var cp = start; cp <= end; cp++) pairs.Add((cp, (int)U32(at + 8) + cp - start));
            }
        }
        else
        {
            for (var cp = 0; cp <= 0xFFFF; cp++)
                if (Format4(cp) is var g && g != 0) pairs.Add((cp, g));
        }
        var runs = new List<(int Start, int End, int Glyph)>();
        foreach (var (cp, g) in pairs)
        {
            if (runs.Count > 0 && runs[^1].End == cp - 1 && runs[^1].Glyph + cp - runs[^1].Start == g) runs[^1] = (runs[^1].Start, cp, runs[^1].Glyph);
            else runs.Add((cp, cp, g));
        }
        runs.Add((GlyphCodeBase, GlyphCodeBase + Math.Max(0, GlyphCount - 1), 0));
        var cmap = new byte[4 + 8 + 16 + runs.Count * 12];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1); // one subtable
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3); // Windows
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 10); // full Unicode
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(12), 12); // format 12
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(16), (uint)(cmap.Length - 12));
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(24), (uint)runs.Count);
        for (var i = 0; i < runs.Count; i++)
        {
            var at = 28 + i * 12;
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(at), (uint)runs[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(at + 4), (uint)runs[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(at + 8), (uint)runs[i].Glyph);
        }
        var tableAt = (_data.Length + 3) & ~3;
        var result = new byte[tableAt + cmap.Length];
        _data.Span.CopyTo(result);
        Array.Copy(cmap, 0, result, tableAt, cmap.Length);
        var numTables = U16(4);
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            if (U32(rec) != 0x636d6170) continue;
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 8), (uint)tableAt);
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(rec + 12), (uint)cmap.Length);
        }
        return result;
    }

    public int GlyphIndex(int codepoint)
    {
        lock (_glyphIndex)
        {
            if (_glyphIndex.TryGetValue(codepoint, out var g)) return g;
            if (IsGlyphCode(codepoint)) g = codepoint - GlyphCodeBase < GlyphCount ? codepoint - GlyphCodeBase : 0;
            else g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
            _glyphIndex[codepoint] = g;
            return g;
        }
    }

    private int Format12(int cp)
    {
        var groups = (int)U32(_cmapOffset + 12);
        int lo = 0, hi = groups - 1;
        // Binary search, which relies on the groups being sorted by codepoint and not overlapping.
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = _cmapOffset + 16 + mid * 12;
            var start = U32(g);
            var end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (uint)cp - start);
        }
        return 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        var segX2 = U16(_cmapOffset + 6);
        var ends = _cmapOffset + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var i = 0; i < segX2 / 2; i++)
        {
            var end = U16(ends + i * 2);
            if (cp > end) continue;
            var start = U16(starts + i * 2);
            // Segments are sorted by end code, so the first one ending at or after cp is the only
            // candidate; starting above cp means a gap.
            if (cp < start) return 0;
            var delta = S16(deltas + i * 2);
            var rangeOffset = U16(ranges + i * 2);
            // The mask wraps the sum to 16 bits: cp 65 with delta -36 gives glyph 29.
            if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
            // The range offset counts from its own position in the array: i = 1, offset 6 and cp
            // two past start read at ranges + 12.
            var at = ranges + i * 2 + rangeOffset + (cp - start) * 2;
            var g = U16(at);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>A collection's face as a font file of its own: its table directory and the tables it names, packed.</summary>
    internal static byte[] ExtractFace(ReadOnlySpan<byte> ttc, int offset)
    {
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.Slice(offset + 4, 2));
        var header = 12 + numTables * 16;
        var face = new byte[FaceSize(ttc, offset)];
        ttc.Slice(offset, header).CopyTo(face);
        var at = header;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.Slice(offset + rec + 8, 4));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.Slice(offset + rec + 12, 4));
            if (from < 0 || length < 0 || from + length > ttc.Length) throw new InvalidDataException("a table of the collection lies outside the file");
            ttc.Slice(from, length).CopyTo(face.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(rec + 8, 4), (uint)at);
            at += (length + 3) & ~3;
        }
        return face;
    }

    /// <summary>A collection's face as a font file of its own, written table by table (no copy of the whole face in memory).</summary>
    internal static void WriteFace(ReadOnlySpan<byte> ttc, int offset, Stream output)
    {
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.Slice(offset + 4, 2));
        var header = new byte[12 + numTables * 16];
        ttc.Slice(offset, header.Length).CopyTo(header);
        var at = header.Length;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 12, 4));
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8, 4), (uint)at);
            at += (length + 3) & ~3;
        }
        output.Write(header);
        Span<byte> pad = stackalloc byte[3];
        pad.Clear();
        for (var i = 0; i < numTables; i++)
        {
            var rec = offset + 12 + i * 16;
            var from = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.Slice(rec + 8, 4));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.Slice(rec + 12, 4));
            if (from < 0 || length < 0 || from + length > ttc.Length) throw new InvalidDataException("a table of the collection lies outside the file");
            output.Write(ttc.Slice(from, length));
            output.Write(pad[..(((length + 3) & ~3) - length)]);
        }
    }

    /// <summary>The bytes of a collection's face at <paramref name="offset"/> copied out: its table directory and its tables, each padded to four bytes.</summary>
    internal static int FaceSize(ReadOnlySpan<byte> ttc, int offset)
    {
        if (offset < 0 || offset + 12 > ttc.Length) throw new InvalidDataException("a face of the collection lies outside the file");
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.Slice(offset + 4, 2));
        var total = 12 + numTables * 16;
        if (offset + total > ttc.Length) throw new InvalidDataException("a face of the collection lies outside the file");
        for (var i = 0; i < numTables; i++)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.Slice(offset + 12 + i * 16 + 12, 4));
            total += (length + 3) & ~3;
        }
        return total;
    }

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(at, 4));
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span.Slice(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span.Slice(at, 2));
}
