using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>Text drawn into memory by the same fonts and rasteriser as the window (for printing, without a window).</summary>
public static class TextPicture
{
    /// <summary>
    /// The coverage of a layout's glyphs, one byte a pixel (0 empty, 255 full), in a picture of
    /// <paramref name="width"/> by <paramref name="height"/> pixels with the layout's top left at the origin.
    /// </summary>
    public static byte[] coverage(TextLayout layout, int width, int height)
    {
        var rgba = GlyphRasterizer.RenderToPixels(layout, width, height, 0, Color4.White, Color4.Clear);
        var a = new byte[width * height];
        for (var i = 0; i < a.Length; i++) a[i] = rgba[i * 4 + 3];
        return a;
    }
}
