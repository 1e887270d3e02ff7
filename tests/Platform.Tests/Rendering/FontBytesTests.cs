/*
 * Checks how a font face gets from disk into a `TrueTypeFont`: a face inside a collection goes
 * through a copy in a cache folder, a single font file is mapped where it lies, and memory is the
 * fallback when the cache can't be used. Expected bytes come from reading the file whole, so both
 * routes are compared with the same source. The constructor and `Dispose` reset the process-wide
 * platform state around each test.
 */
using Platform.Rendering.Text;

namespace Platform.Tests.Rendering;

/// <summary>Font files mapped instead of read, and the faces of collections copied out once into the font cache.</summary>
[Collection(PlatformState.Collection)]
public sealed class FontBytesTests : IDisposable
{
    /// <summary>
    /// Names a path without creating it, so a test can see whether `Open` made the folder, or can
    /// put a file in its place.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "font-cache-" + Guid.NewGuid().ToString("N"));

    public FontBytesTests() => PlatformContext.Reset();

    public void Dispose()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
        PlatformContext.Reset();
    }

    /// <summary>
    /// Takes the face at `HangulIndex`; a negative index means none was found. A machine without
    /// such a font fails here, with the known faces listed, instead of later with an index error.
    /// </summary>
    private static FontFace CollectionFace()
    {
        var hangul = FontLibrary.HangulIndex;
        Assert.True(hangul >= 0 && FontLibrary.IsCollectionFace(hangul), "no Korean face of a collection in " + string.Join(", ", FontLibrary.Faces));
        return FontLibrary.Faces[hangul];
    }

    [Fact]
    public void A_face_of_a_collection_is_copied_into_the_cache_once_and_mapped_with_the_same_bytes()
    {
        var face = CollectionFace();
        var inMemory = new TrueTypeFont(face.File, File.ReadAllBytes(face.File), face.Index);

        var mapped = TrueTypeFont.Open(face.File, face.Index, _cache);
        Assert.True(FontBytes.IsMapped(mapped.Data));
        Assert.True(mapped.Data.Span.SequenceEqual(inMemory.Data.Span));
        var kept = Assert.Single(Directory.GetFiles(_cache));
        Assert.Equal(mapped.Data.Length, new FileInfo(kept).Length);
        Assert.Equal((inMemory.GlyphIndex('한'), inMemory.AdvanceUnits('한')), (mapped.GlyphIndex('한'), mapped.AdvanceUnits('한')));

        // the next start maps the copy it finds
        var written = File.GetLastWriteTimeUtc(kept);
        var again = TrueTypeFont.Open(face.File, face.Index, _cache);
        Assert.True(again.Data.Span.SequenceEqual(inMemory.Data.Span));
        Assert.Equal(written, File.GetLastWriteTimeUtc(kept));
        Assert.Equal([kept], Directory.GetFiles(_cache));
    }

    [Fact]
    public void A_copy_cut_short_in_the_cache_is_written_again()
    {
        var face = CollectionFace();
        var inMemory = new TrueTypeFont(face.File, File.ReadAllBytes(face.File), face.Index);
        Directory.CreateDirectory(_cache);
        _ = TrueTypeFont.Open(face.File, face.Index, _cache);
        var kept = Assert.Single(Directory.GetFiles(_cache));
        // The first `Open` serves to learn the file name the cache uses. Deleting before writing
        // makes a new file under that name, rather than shortening one that the first font may
        // still have mapped.
        File.Delete(kept);
        File.WriteAllBytes(kept, new byte[100]); // as a start cut off while copying would leave it

        var again = TrueTypeFont.Open(face.File, face.Index, _cache);
        Assert.Equal(inMemory.Data.Length, new FileInfo(kept).Length);
        Assert.True(again.Data.Span.SequenceEqual(inMemory.Data.Span));
        Assert.Equal([kept], Directory.GetFiles(_cache));
    }

    [Fact]
    public void Without_a_writable_cache_a_face_of_a_collection_is_kept_in_memory()
    {
        var face = CollectionFace();
        // A plain file at this path keeps the folder from being created. The test deletes it
        // itself, because `Dispose` looks for a directory.
        File.WriteAllText(_cache, "a file where the folder would be");
        try
        {
            var font = TrueTypeFont.Open(face.File, face.Index, _cache);
            Assert.False(FontBytes.IsMapped(font.Data));
            Assert.True(font.HasGlyph('한'));
        }
        finally
        {
            File.Delete(_cache);
        }
    }

    [Fact]
    public void A_single_font_file_is_mapped_and_still_reads_after_its_pages_are_given_back()
    {
        var file = FontLibrary.Faces.First(f => !f.File.EndsWith(".ttc", StringComparison.Ordinal)).File;
        var font = TrueTypeFont.Open(file, 0, _cache);
        Assert.True(FontBytes.IsMapped(font.Data));
        Assert.False(Directory.Exists(_cache)); // nothing to copy out
        // Read before the release so that the same font object has to give equal values
        // afterwards.
        var before = (font.GlyphIndex('籤'), font.AdvanceUnits('籤'));
        FontBytes.ReleaseResident(font.Data);
        Assert.Equal(before, (font.GlyphIndex('籤'), font.AdvanceUnits('籤')));
        Assert.True(font.Data.Span.SequenceEqual(File.ReadAllBytes(file)));
    }
}
