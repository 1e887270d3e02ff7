using Platform.Rendering;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>What a screenshot shows, checked where it matters: a label's text as ink inside its box.</summary>
public static class ScreenCheck
{
    /// <summary>Pixels of a PNG as RGBA bytes, once every screenshot asked for so far is written.</summary>
    public static unsafe (int W, int H, byte[] Rgba) ReadPng(string path)
    {
        Platform.Loop.WindowHost.WaitForScreenshots();
        Assert.True(File.Exists(path), path);
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            return (img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The share of a label's text box drawn in the label's colour (nearer it than the box's background,
    /// the commonest colour of the box's top and bottom rows). A drawn line of text gives about 0.05 to 0.3;
    /// a missing or blank label 0.
    /// </summary>
    public static float InkShare((int W, int H, byte[] Rgba) img, Label label, WidgetFrame frame)
    {
        var (w, h, px) = img;
        var layout = label.Layout;
        var origin = label.TextOrigin(frame);
        var box = new RectF(origin.X, origin.Y - layout.Size.Y * frame.Scale.X, layout.Size.X * frame.Scale.X, layout.Size.Y * frame.Scale.Y);
        var r = Letterbox.CanvasToTarget(box);
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y), x1 = Math.Min(w, (int)r.Right), y1 = Math.Min(h, (int)r.Top);
        if (x1 <= x0 || y1 <= y0) return 0;
        float Dist(int i, Color4 c) => MathF.Abs(px[i] / 255f - c.R) + MathF.Abs(px[i + 1] / 255f - c.G) + MathF.Abs(px[i + 2] / 255f - c.B);
        var edge = new Dictionary<int, int>();
        for (var x = x0; x < x1; x++)
            foreach (var y in new[] { y0, y1 - 1 })
            {
                var i = (y * w + x) * 4;
                var key = px[i] << 16 | px[i + 1] << 8 | px[i + 2];
                edge[key] = edge.GetValueOrDefault(key) + 1;
            }
        var bgKey = edge.MaxBy(kv => kv.Value).Key;
        var bg = Color4.FromBytes((byte)(bgKey >> 16), (byte)(bgKey >> 8), (byte)bgKey);
        int ink = 0, total = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                total++;
                var i = (y * w + x) * 4;
                var dt = Dist(i, label.Color);
                if (dt < 0.3f && dt < Dist(i, bg)) ink++;
            }
        return (float)ink / total;
    }

    /// <summary>Every fully shown label called <paramref name="name"/> on screen has its text drawn; how many were checked.</summary>
    public static int AssertLabelsInked(string path, string name = "title")
    {
        var img = ReadPng(path);
        Assert.Equal((1920, 1080), (img.W, img.H));
        var n = 0;
        foreach (var e in UiTree.Collect())
        {
            if (e.Widget is not Label label || label.Name != name || label.Text.Length == 0 || e.Frame.Alpha < 0.99f) continue;
            var share = InkShare(img, label, e.Frame);
            Assert.True(share > 0.008f, $"{Path.GetFileName(path)}: '{label.Text}' is not drawn ({share:P1} of its box)");
            n++;
        }
        Assert.True(n > 0, $"{Path.GetFileName(path)}: no label '{name}' shown");
        return n;
    }
}
