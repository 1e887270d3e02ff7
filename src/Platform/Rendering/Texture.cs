using System.Buffers.Binary;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>
/// An image to draw: from a file, from a pixel array (RGBA, top row first) or from a text.
/// The backend uploads it on first use and again after <see cref="Apply"/>; headless, only the
/// size matters. Main thread only.
/// </summary>
public sealed class Texture
{
    private byte[]? _pixels;

    private Texture(int width, int height) { Width = width; Height = height; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The file it was loaded from, when it came from one.</summary>
    public string? FilePath { get; private init; }
    /// <summary>The text drawn into it, for text textures.</summary>
    public TextLayout? Text { get; private set; }
    public Color4 TextColor { get; private set; } = Color4.White;
    public Color4 TextBackground { get; private set; } = Color4.Clear;
    /// <summary>Grows on every change; the backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) or nearest-pixel sampling.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Set when released; the backend drops its copy.</summary>
    public bool Released { get; private set; }
    /// <summary>RGBA pixels (pixel and text textures once rasterised); null for file textures.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;
    internal byte[]? PixelArray => _pixels;

    public static Texture FromPixels(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"need {width}x{height}x4 bytes, got {rgba.Length}");
        return new Texture(width, height) { _pixels = (byte[])rgba.Clone() };
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> s_generated = new();

    /// <summary>
    /// A texture whose pixels a procedure makes: the procedure runs once per key in the process and each
    /// call gets a texture of its own from those pixels (scenes built again, in tests above all, do not
    /// paint the same wood grain again). The key must name everything the pixels depend on.
    /// </summary>
    public static Texture FromGenerated(string key, int width, int height, Func<byte[]> make) =>
        FromPixels(width, height, s_generated.GetOrAdd(key, _ => make()));

    public static Texture Solid(int width, int height, Color4 color)
    {
        var t = new Texture(width, height) { _pixels = new byte[width * height * 4] };
        t.Fill(color);
        return t;
    }

    /// <summary>A texture from an image file; the size is read from the file header (PNG), the pixels by the backend.</summary>
    public static Texture FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("texture file missing", path);
        var (w, h) = ReadPngSize(path);
        return new Texture(w, h) { FilePath = Path.GetFullPath(path) };
    }

    /// <summary>A texture showing a text (labels on 3D objects), sized to the text plus a margin.</summary>
    public static Texture FromText(string text, TextStyle style, Color4 color, Color4 background, int padding = 4)
    {
        var layout = TextLayout.Create(text, style);
        var w = Math.Max(1, (int)MathF.Ceiling(layout.Size.X) + padding * 2);
        var h = Math.Max(1, (int)MathF.Ceiling(layout.Size.Y) + padding * 2);
        var t = new Texture(w, h) { Text = layout, TextColor = color, TextBackground = background, TextPadding = padding };
        return t;
    }

    public int TextPadding { get; private init; }

    /// <summary>One text of a texture of many (<see cref="FromTexts"/>): its layout, where its box lies in the texture (pixels, top-left), its ink.</summary>
    public readonly record struct TextPart(TextLayout Layout, int X, int Y, int Width, int Height, int Padding, Color4 Color);

    /// <summary>The texts of a texture of many, for <see cref="FromTexts"/> textures; null otherwise.</summary>
    public IReadOnlyList<TextPart>? TextParts { get; private init; }

    /// <summary>True for a text texture (one text or many) whose pixels are not made yet: the backend rasterises them.</summary>
    internal bool TextPending => (Text is not null || TextParts is not null) && _pixels is null;

    /// <summary>
    /// A texture of many texts over a background (labels that share one material, see <see cref="TextAtlas"/>): rasterised,
    /// like a text texture, by the window's backend when first needed or asked for ahead; headless nothing is rasterised.
    /// </summary>
    public static Texture FromTexts(int width, int height, IReadOnlyList<TextPart> parts, Color4 background) =>
        new(width, height) { TextParts = [.. parts], TextBackground = background };

    /// <summary>What makes the pixels of a text texture, taken now (its text may change meanwhile), to run on any thread.</summary>
    internal Func<byte[]> TextRasterizer()
    {
        int w = Width, h = Height, pad = TextPadding;
        Color4 color = TextColor, background = TextBackground;
        if (TextParts is { } parts) return () => GlyphRasterizer.RenderPartsToPixels(parts, w, h, background);
        var layout = Text ?? throw new InvalidOperationException("not a text texture");
        return () => GlyphRasterizer.RenderToPixels(layout, w, h, pad, color, background);
    }

    /// <summary>Replaces the text of a text texture (resized to fit).</summary>
    public void SetText(string text)
    {
        if (Text is null) throw new InvalidOperationException("not a text texture");
        if (text == Text.Text) return;
        Text = TextLayout.Create(text, Text.Style);
        Width = Math.Max(1, (int)MathF.Ceiling(Text.Size.X) + TextPadding * 2);
        Height = Math.Max(1, (int)MathF.Ceiling(Text.Size.Y) + TextPadding * 2);
        _pixels = null;
        Version++;
    }

    internal void SetRasterizedText(byte[] rgba) => _pixels = rgba;

    public void SetPixel(int x, int y, Color4 c)
    {
        var p = _pixels ?? throw new InvalidOperationException("the texture has no pixel array");
        var i = (y * Width + x) * 4;
        p[i] = Color4.ToByte(c.R);
        p[i + 1] = Color4.ToByte(c.G);
        p[i + 2] = Color4.ToByte(c.B);
        p[i + 3] = Color4.ToByte(c.A);
    }

    public Color4 GetPixel(int x, int y)
    {
        var p = _pixels ?? throw new InvalidOperationException("the texture has no pixel array");
        var i = (y * Width + x) * 4;
        return Color4.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void Fill(Color4 c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed: the backend uploads them before the next draw.</summary>
    public void Apply() => Version++;

    public void Release() => Released = true;

    private static (int, int) ReadPngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using var f = File.OpenRead(path);
        if (f.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
            return ((int)BinaryPrimitives.ReadUInt32BigEndian(head[16..]), (int)BinaryPrimitives.ReadUInt32BigEndian(head[20..]));
        return (0, 0); // other formats: the backend learns the size when it loads the file
    }

    internal void SetSize(int w, int h)
    {
        Width = w;
        Height = h;
    }
}
