using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Platform.Rendering.Text;

/// <summary>One glyph of a shaped run, in font units: the glyph, the run's character it starts at, its advance and its offset from the pen (y up).</summary>
internal readonly record struct ShapedGlyph(int Glyph, int Cluster, int Advance, int OffsetX, int OffsetY);

/// <summary>
/// HarfBuzz shaping of one face (kerning, mark positioning, composition of a letter and its marks), at
/// the face's own units so that positions scale to any size. HarfBuzz reads the face's own bytes (mapped,
/// see <see cref="FontBytes"/>; pinned when in memory) for the life of the process (faces are never unloaded), not a copy. Thread-safe: the
/// HarfBuzz font is not changed after it is made, and every call shapes into a buffer of its own.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a face's shaper lives as long as the process, like the face")]
internal sealed class TextShaper
{
    private readonly Font _font;

    public unsafe TextShaper(TrueTypeFont face)
    {
        var bytes = face.Data;
        var pin = bytes.Pin();
        var blob = new Blob((IntPtr)pin.Pointer, bytes.Length, MemoryMode.ReadOnly, pin.Dispose);
        var hbFace = new Face(blob, 0);
        _font = new Font(hbFace);
        _font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
    }

    /// <summary>Shapes a left-to-right run of characters (its script and language guessed from them).</summary>
    public ShapedGlyph[] Shape(ReadOnlySpan<int> codepoints, string? language = null)
    {
        using var buffer = new HbBuffer();
        buffer.AddCodepoints(codepoints);
        buffer.ClusterLevel = ClusterLevel.MonotoneGraphemes;
        buffer.GuessSegmentProperties();
        buffer.Direction = Direction.LeftToRight;
        if (language is not null) buffer.Language = new Language(language);
        _font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var result = new ShapedGlyph[infos.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
        return result;
    }
}
