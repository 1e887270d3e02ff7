/*
 * Loads small scenes in a real window, saves a frame as a PNG and judges the picture by its
 * pixels. The work of a test runs inside window.Run: it resets the framework, loads a scene, lets
 * Shoot settle and save a frame, then maps canvas or world points to pixels through Letterbox and
 * reads four bytes a pixel at (y * w + x) * 4. Measured values come back from window.Run and are
 * asserted after it. The last test takes no picture and compares glyph counts instead. The window
 * is shared, so the resets, and the size put back after a resize, keep tests from disturbing one
 * another.
 */
using System.Numerics;
using Kelvane.CameraEffect;
using Kiosk.Gallery;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.WindowTests;

[Collection("window")]
public sealed class GalleryWindowTests(WindowFixture window) : IDisposable
{
    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
    }

    private static (int W, int H, byte[] Rgba) ReadPng(string path) => ScreenCheck.ReadPng(path);

    private static string Shoot(WindowHost host, string name)
    {
        // An older file is deleted first, so the existence check proves that this run wrote one.
        // The request must come before the single frame that serves it, and the wait before the
        // check.
        var path = Path.Combine(WindowFixture.ShotDirectory, name);
        if (File.Exists(path)) File.Delete(path);
        host.RunUntilSettled();
        host.RequestScreenshot(path);
        host.Run(1);
        WindowHost.WaitForScreenshots();
        Assert.True(File.Exists(path), "no screenshot written");
        return path;
    }

    [WindowFact]
    public void The_gallery_draws_every_label_as_text_pixels_inside_its_rectangle()
    {
        var report = window.Run(host =>
        {
            KVFramework.resetAll();
            SceneWorld.LoadScene("gallery", () => GalleryScene.Build(new GalleryOptions { FadeInterval = 0 }));
            var path = Shoot(host, "gallery.png");
            var (w, h, px) = ReadPng(path);
            Assert.Equal((1920, 1080), (w, h));
            var problems = new List<string>();
            var checkedLabels = 0;
            foreach (var e in UiTree.Collect())
            {
                // Empty labels have no ink to find, and those still partly transparent would not
                // show their full colour.
                if (e.Widget is not Label label || label.Text.Length == 0 || e.Frame.Alpha < 0.99f) continue;
                if (label.SceneObject.GetComponent<Tween>() is not null) continue; // pulsing
                var layout = label.Layout;
                var origin = label.TextOrigin(e.Frame);
                // The origin is the upper left corner of the text and canvas y grows upwards, so
                // the lower edge of the box is the origin less the text height.
                var box = new RectF(origin.X, origin.Y - layout.Size.Y * e.Frame.Scale.X, layout.Size.X * e.Frame.Scale.X, layout.Size.Y * e.Frame.Scale.Y);
                // A label that loses more than a thousandth of its area to the clip is skipped,
                // since its hidden ink would count against it.
                if (e.Frame.Clip is { } clip && clip.Intersect(box).Width * clip.Intersect(box).Height < box.Width * box.Height * 0.999f) continue;
                // no line is cut off: the text box lies inside the canvas
                if (!Letterbox.InsideCanvas(box.Min) || !Letterbox.InsideCanvas(box.Max)) problems.Add($"{label.Name}: text box {box} leaves the screen");
                var r = Letterbox.CanvasToTarget(box);
                // In the picture y counts rows downwards, so Y is the first row of the box and Top
                // is one past its last.
                int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.Right, y1 = (int)r.Top;
                // Sum of the three channel differences, from 0 for the same colour to 3 for black
                // against white.
                float Dist(int i, Color4 c) => MathF.Abs(px[i] / 255f - c.R) + MathF.Abs(px[i + 1] / 255f - c.G) + MathF.Abs(px[i + 2] / 255f - c.B);
                // the background: the commonest colour on the box's top and bottom rows
                var edge = new Dictionary<int, int>();
                for (var x = x0; x < x1; x++)
                    foreach (var y in new[] { y0, y1 - 1 })
                    {
                        var i = (y * w + x) * 4;
                        // Red, green and blue are packed into one int so that equal colours share
                        // a dictionary key; they are unpacked again for bg. The box must be at
                        // least a pixel wide, as MaxBy throws on an empty dictionary.
                        var key = px[i] << 16 | px[i + 1] << 8 | px[i + 2];
                        edge[key] = edge.GetValueOrDefault(key) + 1;
                    }
                var bgKey = edge.MaxBy(kv => kv.Value).Key;
                var bg = Color4.FromBytes((byte)(bgKey >> 16), (byte)(bgKey >> 8), (byte)bgKey);
                var contrast = MathF.Abs(bg.R - label.Color.R) + MathF.Abs(bg.G - label.Color.G) + MathF.Abs(bg.B - label.Color.B);
                // The limit is twice the 0.3 used for ink below: with 0.6 or more between the two
                // colours, no pixel within 0.3 of the text colour can be as near to the
                // background.
                if (contrast < 0.6f) problems.Add($"{label.Name} '{label.Text}': text colour too close to its background ({contrast:F2})");
                var ink = 0;
                var total = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                    {
                        total++;
                        var i = (y * w + x) * 4;
                        var dt = Dist(i, label.Color);
                        // The second condition matters for labels of low contrast, where a
                        // background pixel could also lie within 0.3 of the text colour.
                        if (dt < 0.3f && dt < Dist(i, bg)) ink++;
                    }
                var share = total == 0 ? 0 : (float)ink / total;
                // Thin strokes fill little of their box, so under one percent is enough: a box of
                // 200 by 40 pixels needs about 64 of ink.
                if (share < 0.008f) problems.Add($"{label.Name} '{label.Text}': {share:P1} text pixels in {r}");
                checkedLabels++;
            }
            // the 3D view lies beneath the canvas: the lit cylinder shows, shaded across its width
            var cam = SceneWorld.Find(GalleryScene.CameraName)!.GetComponent<Camera>()!;
            var cyl = SceneWorld.Find("stickCylinder")!.Transform.Position;
            int Brightness(Vector3 world)
            {
                // The point must be in the camera's view, because a null canvas point throws here.
                var c = Letterbox.CanvasToTarget(cam.WorldToCanvasPoint(world)!.Value);
                var i = ((int)c.Y * w + (int)c.X) * 4;
                return px[i] + px[i + 1] + px[i + 2];
            }
            // Two points at the same height and depth, 0.45 to either side of the axis, so a
            // difference in brightness comes from the shading across the width.
            var left = Brightness(cyl + new Vector3(-0.45f, 0, 0.3f));
            var right = Brightness(cyl + new Vector3(0.45f, 0, 0.3f));
            var background = (int)((cam.Background.R + cam.Background.G + cam.Background.B) * 255);
            if (Math.Abs(left - right) < 30) problems.Add($"cylinder not shaded by the light: {left} vs {right}");
            // Brightness is a sum of three bytes, 0 to 765. A background of 0.1 in each channel
            // gives 76, so the brighter side must reach 176.
            if (Math.Max(left, right) < background + 100) problems.Add($"cylinder not drawn over the background: {left}/{right} vs {background}");
            return (checkedLabels, problems);
        });
        // Without a least count the test would pass on a scene whose labels were all skipped.
        Assert.True(report.checkedLabels >= 20, $"only {report.checkedLabels} labels checked");
        Assert.Empty(report.problems);
    }

    [WindowFact]
    public void A_completed_fade_out_covers_the_whole_screen_with_its_colour()
    {
        var colour = new Color4(0.2f, 0.6f, 0.9f, 1);
        var result = window.Run(host =>
        {
            KVFramework.resetAll();
            SceneWorld.LoadScene("gallery", () => GalleryScene.Build(new GalleryOptions { FadeInterval = 0, FadeColor = colour, FadeSeconds = 0.2f }));
            host.Run(5);
            var driver = SceneWorld.Find(GalleryScene.CanvasName)!.GetComponent<GalleryDriver>()!;
            // Set before the fade starts, so that the screen stays covered for the picture.
            driver.FadeBackIn = false;
            var finished = false;
            // Subscribed before FadeOut so that the finish cannot be missed. The id is not
            // compared, so a FINISH from any effect sets the flag, and it stays set.
            CameraEffectManager.defaultManager.effectEvent += (id, name, cmd, ps, ud) => finished |= cmd == cameraEffectCommand.FINISH;
            var id = driver.FadeOut();
            Assert.True(id > 0);
            for (var i = 0; i < 600 && !finished; i++) host.Run(1);
            Assert.True(finished, "the fade-out never finished");
            var path = Shoot(host, "fadeout.png");
            var (w, h, px) = ReadPng(path);
            var off = 0;
            byte er = Color4.ToByte(colour.R), eg = Color4.ToByte(colour.G), eb = Color4.ToByte(colour.B);
            // Every pixel is compared, with two byte levels of tolerance for rounding: 0.2 is 51,
            // so red may be 49 to 53.
            for (var i = 0; i < w * h * 4; i += 4)
                if (Math.Abs(px[i] - er) > 2 || Math.Abs(px[i + 1] - eg) > 2 || Math.Abs(px[i + 2] - eb) > 2) off++;
            return (w, h, off);
        });
        Assert.Equal((1920, 1080), (result.w, result.h));
        Assert.Equal(0, result.off);
    }

    [WindowFact]
    public void A_window_of_another_shape_shows_the_canvas_letterboxed_between_bars()
    {
        var result = window.Run(host =>
        {
            KVFramework.resetAll();
            Raylib_cs.Raylib.SetWindowSize(1600, 1000);
            try
            {
                // A few frames let the new size take effect before the scene is loaded and drawn.
                host.Run(3);
                SceneWorld.LoadScene("box", () =>
                {
                    var c = Canvas.Create("c");
                    Ui.Panel(c.SceneObject, "red", Vector2.Zero, new Vector2(1920, 1080), new Color4(1, 0, 0, 1));
                    // Canvas coordinates start at the centre, so this panel fills the 100 by 100
                    // units in the upper left corner.
                    Ui.Panel(c.SceneObject, "corner", new Vector2(-960 + 50, 540 - 50), new Vector2(100, 100), new Color4(0, 1, 0, 1));
                });
                var path = Shoot(host, "letterbox.png");
                var (w, h, px) = ReadPng(path);
                (byte, byte, byte) At(int x, int y) { var i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
                var box = new Letterbox(w, h).Viewport;
                // The scale is the smaller of 1600/1920 and 1000/1080, 0.833, which makes the
                // picture 900 high and leaves 50 rows above and below. The samples fall at row 25
                // in the upper bar, at the centre, 20 pixels inside the green corner (about 83
                // pixels wide here), and at row 952 in the lower bar.
                return (w, h, box, bar: At(w / 2, (int)box.Y / 2), inside: At(w / 2, h / 2),
                    corner: At((int)(box.X + 20), (int)(box.Y + 20)), below: At(w / 2, (int)(box.Y + box.Height + 2)));
            }
            finally
            {
                // Put back even when the test fails, because the other tests expect a 1920x1080
                // picture from the same window.
                Raylib_cs.Raylib.SetWindowSize(1920, 1080);
                host.Run(3);
            }
        });
        Assert.Equal((1600, 1000), (result.w, result.h));
        Assert.Equal(new RectF(0, 50, 1600, 900), result.box);
        Assert.Equal(((byte)0, (byte)0, (byte)0), result.bar);
        Assert.Equal(((byte)255, (byte)0, (byte)0), result.inside);
        Assert.Equal(((byte)0, (byte)255, (byte)0), result.corner);
        Assert.Equal(((byte)0, (byte)0, (byte)0), result.below);
    }

    [WindowFact]
    public void Text_on_a_3D_object_shows_its_characters_where_the_object_is()
    {
        var result = window.Run(host =>
        {
            KVFramework.resetAll();
            Vector2 a = default, b = default;
            SceneWorld.LoadScene("label3d", () =>
            {
                var camObject = new SceneObject("cam");
                camObject.Transform.LocalPosition = new Vector3(0, 0, 5);
                var cam = camObject.AddComponent<Camera>();
                cam.Background = Color4.White;
                var o = new SceneObject("sign");
                // Turned about 20 degrees, so the text is found only if the mapping follows the
                // object's rotation.
                o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.35f, 0, 0);
                var r = o.AddComponent<MeshRenderer>();
                var tex = Texture.FromText("第十八籤", new Platform.Rendering.Text.TextStyle { FontSize = 96 }, Color4.Black, Color4.White);
                // The height follows the texture's proportions, so the characters are not
                // stretched. At 4 units wide the halves span -2 to 0 and 0 to 2, and the points at
                // -1 and 1 sit in their middles.
                r.Mesh = MeshData.Quad(4, 4f * tex.Height / tex.Width);
                // Unlit, so black and white reach the screen unshaded and the darkness limit below
                // holds.
                r.Material = new Material { Texture = tex, Lit = false };
                // where the text's left and right halves appear
                a = cam.WorldToCanvasPoint(Vector3.Transform(new Vector3(-1, 0, 0), o.Transform.WorldMatrix))!.Value;
                b = cam.WorldToCanvasPoint(Vector3.Transform(new Vector3(1, 0, 0), o.Transform.WorldMatrix))!.Value;
            });
            var path = Shoot(host, "label3d.png");
            var (w, h, px) = ReadPng(path);
            // Counts dark pixels in a square of twice the radius, judged by red alone, which is
            // enough for black on white. A radius of 60 gives 14400 pixels, of which the test asks
            // for just over 300.
            int Dark(Vector2 canvas, int radius)
            {
                var c = Letterbox.CanvasToTarget(canvas);
                var n = 0;
                for (var y = (int)c.Y - radius; y < (int)c.Y + radius; y++)
                    for (var x = (int)c.X - radius; x < (int)c.X + radius; x++)
                        if (px[(y * w + x) * 4] < 80) n++;
                return n;
            }
            // The third square lies well above the sign on the white background, so a dark pixel
            // there means text drawn in the wrong place.
            return (left: Dark(a, 60), right: Dark(b, 60), outside: Dark(new Vector2(0, 400), 60));
        });
        Assert.True(result.left > 300, $"left half: {result.left} dark pixels");
        Assert.True(result.right > 300, $"right half: {result.right} dark pixels");
        Assert.Equal(0, result.outside);
    }

    [WindowFact]
    public void Text_is_rasterised_once_and_not_again_while_it_repeats()
    {
        var counts = window.Run(host =>
        {
            KVFramework.resetAll();
            SceneWorld.LoadScene("text", () =>
            {
                var c = Canvas.Create("c");
                Ui.Label(c.SceneObject, "l", "今日運勢明日運勢本月運勢", Vector2.Zero, 1200, 48);
            });
            host.Run(2);
            // the count is the process's: text work of an earlier test still finishing on a worker is let run out first
            var after = RaylibRenderBackend.GlyphsRasterized;
            // Ends after ten frames in a row without a new glyph; a change starts the count again.
            // The 30 frames that follow must then leave the total as it is.
            for (var still = 0; still < 10;)
            {
                host.Run(1);
                var now = RaylibRenderBackend.GlyphsRasterized;
                still = now == after ? still + 1 : 0;
                after = now;
            }
            host.Run(30);
            return (after, RaylibRenderBackend.GlyphsRasterized);
        });
        Assert.Equal(counts.after, counts.Item2);
    }
}
