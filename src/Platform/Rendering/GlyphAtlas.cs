using System.Runtime.InteropServices;
using Platform.Rendering.Text;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>One rasterised character: coverage bitmap and its offset from the pen (x) and the baseline (y, down).</summary>
internal readonly record struct GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int BaselineOffsetY, byte[] Coverage);

/// <summary>Rasterises characters from the shared font bytes (CPU only: works without a window).</summary>
internal static class GlyphRasterizer
{
    public static long GlyphsRasterized;

    /// <summary>Below this many characters one thread rasterises; above, the work is split over the cores.</summary>
    private const int ParallelFrom = 48;

    public static List<GlyphBitmap> Rasterize(int fontIndex, IReadOnlyList<int> codepoints, int pixelSize)
    {
        var result = RasterizeAll(fontIndex, codepoints, pixelSize);
        // the outlines read are not needed again once rasterised: the mapped face's pages go back to the page cache
        if (FontLibrary.FontAt(fontIndex) is { } font) FontBytes.ReleaseResident(font.Data);
        return result;
    }

    private static List<GlyphBitmap> RasterizeAll(int fontIndex, IReadOnlyList<int> codepoints, int pixelSize)
    {
        if (codepoints.Count < ParallelFrom) return RasterizeChunk(fontIndex, codepoints.ToArray(), pixelSize);
        // each call has its own font state, so chunks can be rasterised side by side
        var chunks = Math.Clamp(Environment.ProcessorCount, 1, 8);
        var size = (codepoints.Count + chunks - 1) / chunks;
        var all = codepoints.ToArray();
        var parts = new List<GlyphBitmap>[chunks];
        Parallel.For(0, chunks, c =>
        {
            var from = c * size;
            var n = Math.Max(0, Math.Min(size, all.Length - from));
            parts[c] = n == 0 ? [] : RasterizeChunk(fontIndex, all.AsSpan(from, n).ToArray(), pixelSize);
        });
        var result = new List<GlyphBitmap>(all.Length);
        foreach (var p in parts) result.AddRange(p);
        return result;
    }

    private static unsafe List<GlyphBitmap> RasterizeChunk(int fontIndex, int[] cps, int pixelSize)
    {
        var result = new List<GlyphBitmap>(cps.Length);
        var font = FontLibrary.FontAt(fontIndex);
        if (font is null || cps.Length == 0) return result;
        // the rasteriser adds the ascent, truncated, to each offset; take it back off to get the baseline offset
        var rasterPx = font.RasterSize(pixelSize);
        var ascentPx = (int)(font.Ascender * (rasterPx / (float)(font.Ascender - font.Descender)));
        var bytes = font.RasterData;
        using var pin = bytes.Pin();
        var data = (byte*)pin.Pointer;
        fixed (int* cpPtr = cps)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, rasterPx, cpPtr, cps.Length, FontType.Default);
            if (glyphs == null) return result;
            try
            {
                for (var i = 0; i < cps.Length; i++)
                {
                    var g = glyphs[i];
                    var w = g.Image.Width;
                    var h = g.Image.Height;
                    var cov = new byte[Math.Max(0, w * h)];
                    if (g.Image.Data != null && cov.Length > 0)
                        Marshal.Copy((IntPtr)g.Image.Data, cov, 0, cov.Length);
                    result.Add(new GlyphBitmap(cps[i], w, h, g.OffsetX, g.OffsetY - ascentPx, cov));
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
        Interlocked.Add(ref GlyphsRasterized, cps.Length);
        return result;
    }

    /// <summary>Draws a layout into an RGBA buffer (text textures for 3D objects).</summary>
    public static byte[] RenderToPixels(TextLayout layout, int width, int height, int padding, Color4 color, Color4 background)
    {
        var rgba = Filled(width, height, background);
        RenderInto(rgba, width, height, layout, 0, 0, width, height, padding, color);
        return rgba;
    }

    /// <summary>Draws many layouts into one RGBA buffer, each into its own box, as each would be drawn alone.</summary>
    public static byte[] RenderPartsToPixels(IReadOnlyList<Texture.TextPart> parts, int width, int height, Color4 background)
    {
        var rgba = Filled(width, height, background);
        foreach (var p in parts) RenderInto(rgba, width, height, p.Layout, p.X, p.Y, p.Width, p.Height, p.Padding, p.Color);
        return rgba;
    }

    private static byte[] Filled(int width, int height, Color4 background)
    {
        var rgba = new byte[width * height * 4];
        byte br = Color4.ToByte(background.R), bg = Color4.ToByte(background.G), bb = Color4.ToByte(background.B), ba = Color4.ToByte(background.A);
        for (var i = 0; i < rgba.Length; i += 4) { rgba[i] = br; rgba[i + 1] = bg; rgba[i + 2] = bb; rgba[i + 3] = ba; }
        return rgba;
    }

    /// <summary>A layout drawn into the box (left, top, boxWidth, boxHeight) of an RGBA buffer, clipped to the box.</summary>
    private static void RenderInto(byte[] rgba, int stride, int rows, TextLayout layout, int left, int top, int boxWidth, int boxHeight, int padding, Color4 color)
    {
        var width = Math.Min(boxWidth, stride - left);
        var height = Math.Min(boxHeight, rows - top);
        var px = Math.Max(1, (int)MathF.Round(layout.Style.FontSize));
        var primary = FontLibrary.Primary;
        var baseline = primary is null ? px * 0.8f : primary.AscentPixels(px);
        var bitmaps = new Dictionary<(int, int), GlyphBitmap>();
        foreach (var group in layout.Glyphs.GroupBy(g => g.FontIndex))
            foreach (var b in Rasterize(group.Key, group.Select(g => g.Codepoint).Distinct().ToList(), px))
                bitmaps[(group.Key, b.Codepoint)] = b;
        float cr = color.R, cg = color.G, cb = color.B, ca = color.A;
        foreach (var g in layout.Glyphs)
        {
            if (!bitmaps.TryGetValue((g.FontIndex, g.Codepoint), out var b)) continue;
            var x0 = padding + (int)MathF.Round(g.X) + b.OffsetX;
            var y0 = padding + (int)MathF.Round(g.Y + baseline) + b.BaselineOffsetY;
            for (var y = 0; y < b.Height; y++)
            {
                var ty = y0 + y;
                if (ty < 0 || ty >= height) continue;
                for (var x = 0; x < b.Width; x++)
                {
                    var tx = x0 + x;
                    if (tx < 0 || tx >= width) continue;
                    var a = b.Coverage[y * b.Width + x] / 255f * ca;
                    if (a <= 0) continue;
                    var i = ((top + ty) * stride + left + tx) * 4;
                    var da = rgba[i + 3] / 255f;
                    var oa = a + da * (1 - a);
                    rgba[i] = Mix(cr, rgba[i], a, da, oa);
                    rgba[i + 1] = Mix(cg, rgba[i + 1], a, da, oa);
                    rgba[i + 2] = Mix(cb, rgba[i + 2], a, da, oa);
                    rgba[i + 3] = Color4.ToByte(oa);
                }
            }
        }
    }

    private static byte Mix(float src, byte dst, float a, float da, float oa) =>
        oa <= 0 ? (byte)0 : Color4.ToByte((src * a + dst / 255f * da * (1 - a)) / oa);
}

/// <summary>
/// The on-demand glyph cache of the window: characters are rasterised the first time they are
/// drawn at a pixel size and packed into atlas pages (1024², grey + alpha: 2 MB each in the GL driver)
/// that are added one by one as characters come. Each character is uploaded into its place on its own;
/// no copy of a page's texels is kept on this side. Nothing is rasterised again while it stays cached.
/// Main (GL) thread only.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Gap = 1;

    public readonly record struct Entry(int Page, Rectangle Source, int OffsetX, int BaselineOffsetY);

    private sealed class Page
    {
        public Texture2D Texture;
        public int ShelfX = 4 + Gap, ShelfY = 0, ShelfHeight = 4 + Gap;
    }

    private readonly List<Page> _pages = [];
    private readonly Dictionary<(int Font, int Cp, int Px), Entry> _entries = new();

    public int PageCount => _pages.Count;
    public int Count => _entries.Count;

    public Texture2D PageTexture(int i) => _pages[i].Texture;

    /// <summary>A 2x2 opaque white patch inside page 0 (shapes draw from it, so they batch with text).</summary>
    public Rectangle WhitePatch => new(1, 1, 2, 2);

    public GlyphAtlas() => AddPage();

    public bool TryGet(int font, int cp, int px, out Entry e) => _entries.TryGetValue((font, cp, px), out e);

    private readonly Dictionary<int, Entry> _corners = new();

    /// <summary>An anti-aliased quarter disc of radius r pixels (the top-left corner of a rounded rectangle).</summary>
    public Entry Corner(int r)
    {
        if (_corners.TryGetValue(r, out var e)) return e;
        Rlgl.DrawRenderBatchActive();
        // one extra row and column of full coverage on the inner sides, so that filtering at the
        // edge where a corner meets the bands samples no foreign texel (no seam)
        var n = r + 1;
        var (page, x, y) = Allocate(n, n);
        var ga = new byte[n * n * 2];
        for (var py = 0; py < n; py++)
            for (var px = 0; px < n; px++)
            {
                var dx = r - (px + 0.5f);
                var dy = r - (py + 0.5f);
                var cov = px >= r || py >= r ? 1 : Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                ga[(py * n + px) * 2] = 255;
                ga[(py * n + px) * 2 + 1] = (byte)MathF.Round(cov * 255);
            }
        Upload(page, x, y, n, n, ga);
        e = new Entry(page, new Rectangle(x, y, r, r), 0, 0);
        _corners[r] = e;
        return e;
    }

    /// <summary>Rasterises and packs every character of the list not yet cached at that size.</summary>
    public void Ensure(int font, List<int> codepoints, int px)
    {
        var missing = new List<int>();
        foreach (var cp in codepoints)
            if (!_entries.ContainsKey((font, cp, px)) && !missing.Contains(cp)) missing.Add(cp);
        if (missing.Count == 0) return;
        // a character no font has would come out as a box: leave it blank and say so once
        for (var i = missing.Count - 1; i >= 0; i--)
        {
            if (FontLibrary.IsCovered(missing[i])) continue;
            Platform.Log.Log.Warn($"no font has U+{missing[i]:X4}; it is left blank");
            _entries[(font, missing[i], px)] = new Entry(0, default, 0, 0);
            missing.RemoveAt(i);
        }
        if (missing.Count == 0) return;
        Rlgl.DrawRenderBatchActive(); // quads already queued sample the pages as they are now
        byte[] ga = [];
        foreach (var b in GlyphRasterizer.Rasterize(font, missing, px))
        {
            var (page, x, y) = Allocate(b.Width, b.Height);
            if (b.Width > 0 && b.Height > 0)
            {
                var n = b.Width * b.Height;
                if (ga.Length < n * 2) ga = new byte[n * 2];
                for (var i = 0; i < n; i++)
                {
                    ga[i * 2] = 255;
                    ga[i * 2 + 1] = b.Coverage[i];
                }
                Upload(page, x, y, b.Width, b.Height, ga);
            }
            _entries[(font, b.Codepoint, px)] = new Entry(page, new Rectangle(x, y, b.Width, b.Height), b.OffsetX, b.BaselineOffsetY);
        }
    }

    private readonly Queue<(int Font, int Cp, int Px)> _wanted = new();
    private readonly HashSet<(int Font, int Cp, int Px)> _queued = [];
    private readonly List<int> _batch = [];

    /// <summary>Characters asked for ahead (<see cref="Want"/>) and not yet made ready.</summary>
    public int PendingCount => _wanted.Count;

    /// <summary>Characters rasterised per step of <see cref="FillPending"/> (a step is not cut short by the budget): fewer at large sizes.</summary>
    public static int FillBatch(int px) => px >= 96 ? 1 : px >= 48 ? 2 : 4;

    /// <summary>Asks for a character to be made ready ahead of its first drawing, by <see cref="FillPending"/>.</summary>
    public void Want(int font, int cp, int px)
    {
        var key = (font, cp, px);
        if (_entries.ContainsKey(key) || !_queued.Add(key)) return;
        _wanted.Enqueue(key);
    }

    /// <summary>
    /// Rasterises and packs characters asked for ahead, a few at a time in the order asked, until the queue
    /// is empty or <paramref name="budget"/> is spent; what is left waits for the next call. Returns how
    /// many were made ready.
    /// </summary>
    public int FillPending(TimeSpan budget)
    {
        if (_wanted.Count == 0) return 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var done = 0;
        var last = TimeSpan.Zero;
        // a step starts only when one as long as the last still fits in the budget
        while (_wanted.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started) + last <= budget)
        {
            var stepStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            // a batch of one font and size, skipping what was drawn (and so made ready) in the meantime
            _batch.Clear();
            var (font, _, px) = _wanted.Peek();
            var batch = FillBatch(px);
            while (_batch.Count < batch && _wanted.TryPeek(out var next) && next.Font == font && next.Px == px)
            {
                _wanted.Dequeue();
                _queued.Remove(next);
                if (!_entries.ContainsKey(next)) _batch.Add(next.Cp);
            }
            if (_batch.Count == 0) continue;
            Ensure(font, _batch, px);
            done += _batch.Count;
            last = System.Diagnostics.Stopwatch.GetElapsedTime(stepStarted);
        }
        return done;
    }

    /// <summary>Uploads a rectangle of texels (grey, alpha; rows of <paramref name="w"/>) into its place on a page.</summary>
    private unsafe void Upload(int page, int x, int y, int w, int h, byte[] ga)
    {
        fixed (byte* b = ga)
            Raylib.UpdateTextureRec(_pages[page].Texture, new Rectangle(x, y, w, h), b);
    }

    private (int Page, int X, int Y) Allocate(int w, int h)
    {
        if (w <= 0 || h <= 0) return (0, 0, 0);
        if (w + Gap > PageSize || h + Gap > PageSize) throw new InvalidOperationException($"glyph of {w}x{h} larger than an atlas page");
        var p = _pages[^1];
        if (p.ShelfX + w + Gap > PageSize)
        {
            p.ShelfY += p.ShelfHeight;
            p.ShelfX = 0;
            p.ShelfHeight = 0;
        }
        if (p.ShelfY + h + Gap > PageSize)
        {
            p = AddPage();
            p.ShelfX = 0;
            p.ShelfY = 0;
            p.ShelfHeight = 0;
        }
        var at = (_pages.Count - 1, p.ShelfX, p.ShelfY);
        p.ShelfX += w + Gap;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h + Gap);
        return at;
    }

    private unsafe Page AddPage()
    {
        // cleared texels (the gaps between glyphs are sampled by the filtering), from memory given back at once
        var size = (nuint)PageSize * PageSize * 2;
        var bytes = (byte*)NativeMemory.AllocZeroed(size);
        Texture2D tex;
        try
        {
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 4; x++) { bytes[(y * PageSize + x) * 2] = 255; bytes[(y * PageSize + x) * 2 + 1] = 255; }
            var img = new Image { Data = bytes, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            NativeMemory.Free(bytes);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new Page { Texture = tex };
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
        _entries.Clear();
        _wanted.Clear();
        _queued.Clear();
    }
}
