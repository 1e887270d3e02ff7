using System.Numerics;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>
/// Many texts in one texture (labels on 3D objects that share one material and so one draw call): each text
/// sized and drawn as <see cref="Texture.FromText"/> would draw it alone, packed in rows, a renderer showing it
/// through its <see cref="MeshRenderer.TextureRect"/>. The texture is rasterised by the window's backend like
/// a text texture. Main thread only.
/// </summary>
public sealed class TextAtlas
{
    /// <summary>A text's place: the part of the texture (offset and scale, 0..1, top-left origin) and its size in pixels.</summary>
    public readonly record struct Entry(Vector4 Rect, int Width, int Height);

    private const int c_Gap = 2;
    private readonly Dictionary<(string, TextStyle, Color4), Entry> _entries;

    private TextAtlas(Texture texture, Dictionary<(string, TextStyle, Color4), Entry> entries)
    {
        Texture = texture;
        _entries = entries;
    }

    public Texture Texture { get; }

    public int Count => _entries.Count;

    public bool TryGet(string text, TextStyle style, Color4 color, out Entry entry) => _entries.TryGetValue((text, style, color), out entry);

    /// <summary>The distinct texts packed in rows no wider than <paramref name="maxWidth"/> pixels, over a clear background.</summary>
    public static TextAtlas Build(IEnumerable<(string Text, TextStyle Style, Color4 Color)> texts, int padding = 4, int maxWidth = 4096)
    {
        var places = new Dictionary<(string, TextStyle, Color4), (int X, int Y, int W, int H)>();
        var parts = new List<Texture.TextPart>();
        int x = 0, y = 0, row = 0, width = 1;
        foreach (var (text, style, color) in texts)
        {
            if (string.IsNullOrEmpty(text) || places.ContainsKey((text, style, color))) continue;
            var layout = TextLayout.Create(text, style);
            var w = Math.Max(1, (int)MathF.Ceiling(layout.Size.X) + padding * 2);
            var h = Math.Max(1, (int)MathF.Ceiling(layout.Size.Y) + padding * 2);
            if (w > maxWidth) throw new ArgumentException($"the text \"{text}\" is wider than the atlas");
            if (x > 0 && x + w > maxWidth) { x = 0; y += row + c_Gap; row = 0; }
            places[(text, style, color)] = (x, y, w, h);
            parts.Add(new Texture.TextPart(layout, x, y, w, h, padding, color));
            width = Math.Max(width, x + w);
            row = Math.Max(row, h);
            x += w + c_Gap;
        }
        var height = Math.Max(1, y + row);
        var entries = new Dictionary<(string, TextStyle, Color4), Entry>(places.Count);
        foreach (var (key, p) in places)
            entries[key] = new Entry(new Vector4((float)p.X / width, (float)p.Y / height, (float)p.W / width, (float)p.H / height), p.W, p.H);
        return new TextAtlas(Texture.FromTexts(width, height, parts, Color4.Clear), entries);
    }
}
