/*
 * Parses font bytes just far enough to map a codepoint to a glyph and tell how far that glyph
 * moves the pen. The constructor walks the table directory once, keeps the vertical metrics and
 * the offsets later lookups need, and throws when a required table or character map is absent.
 * AdvanceUnits goes through GlyphIndex, which searches the chosen map with Format12 or Format4.
 * Both cache their results under locks, and glyph 0 stands for a missing character throughout.
 */
using System.Buffers.Binary;

namespace Platform.Rendering.Text;

/// <summary>
/// The metrics of a TrueType/OpenType file read from its tables (cmap, hhea, hmtx), with no
/// rasteriser and no GPU, so that layout is the same with and without a window. Sizes follow the
/// rasteriser's convention: a font of size s has (ascender − descender) = s pixels.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Held by reference, not copied: lookups keep reading it after construction, so its bytes must
    /// not change.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    private readonly int _numberOfHMetrics;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<int, int> _advance = new();

    public TrueTypeFont(string path, byte[] data)
    {
        Path = path;
        _data = data;
        var offset = 0;
        if (U32(0) == 0x74746366) offset = (int)U32(12); // 'ttcf' collection: first face
        var numTables = U16(offset + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = offset + 12 + i * 16;
            var tag = U32(rec);
            // Table offsets count from the start of the data, even within a collection, so the
            // face offset is not added.
            var at = (int)U32(rec + 8);
            switch (tag)
            {
                case 0x68656164: head = at; break; // head
                case 0x68686561: hhea = at; break; // hhea
                case 0x686d7478: hmtx = at; break; // hmtx
                case 0x636d6170: cmap = at; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{path}: not a TrueType font (tables missing)");
        UnitsPerEm = U16(head + 18);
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
            // Subtable offsets are relative to the cmap table, unlike those in the table
            // directory.
            var sub = cmap + (int)U32(cmap + 4 + i * 8 + 4);
            var format = U16(sub);
            var unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            // The first format 12 subtable wins wherever it stands in the list; format 4 is taken
            // only while nothing is chosen.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException($"{path}: no Unicode character map");
        _cmapOffset = best;
        _cmapFormat = bestFormat;
    }

    public string Path { get; }
    public byte[] Data => _data;
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Pixels per font unit at a font size (the rasteriser's pixel-height scale).</summary>
    public float ScaleForSize(float size) => size / (Ascender - Descender);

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

    public int GlyphIndex(int codepoint)
    {
        lock (_glyphIndex)
        {
            if (_glyphIndex.TryGetValue(codepoint, out var g)) return g;
            g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
            // Misses are cached too, as 0, so an absent character is searched for only once.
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

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
}
