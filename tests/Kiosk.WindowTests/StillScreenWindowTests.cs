/*
 * Checks that a screen on which nothing changes stops being drawn, stays visible in the window,
 * and still answers a click. The test shows a red mark and a button that turns it green, waits
 * until the loop has skipped 30 frames, and captures the window before and after a click sent by
 * xdotool. The captures come from external X tools run through RunTool, because they must show
 * what the window holds without the host drawing for them. The colours are compared after
 * window.Run has returned.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.WindowTests;

/// <summary>
/// A still screen is not drawn again: what the X server shows of the window after a stretch of frames not drawn is
/// still the screen, and a real click on it acts and is shown at once.
/// </summary>
[Collection("window")]
public sealed class StillScreenWindowTests(WindowFixture window) : IDisposable
{
    public void Dispose()
    {
        if (WindowFixture.HasDisplay) window.Run(_ => KVFramework.resetAll());
    }

    /// <summary>
    /// The colours lie much further apart than AssertNear's tolerance, so one cannot pass for
    /// another.
    /// </summary>
    private static readonly Color4 s_Backdrop = new(0.1f, 0.2f, 0.6f, 1), s_Red = new(1, 0, 0, 1), s_Green = new(0, 1, 0, 1);

    [WindowFact]
    public void After_frames_not_drawn_the_window_still_shows_the_screen_and_a_click_is_shown_at_once()
    {
        var (skipped, still, clicked, clicks) = window.Run(host =>
        {
            KVFramework.resetAll();
            var clicks = 0;
            Sprite? mark = null;
            SceneWorld.LoadScene("still", () =>
            {
                var c = Canvas.Create("c");
                Ui.Sprite(c.SceneObject, "backdrop", Vector2.Zero, new Vector2(1920, 1080), s_Backdrop);
                // Centred 500 left of the canvas centre, the mark covers x 310 to 610 in the
                // window, clear of the button at 1160 to 1560.
                mark = Ui.Sprite(c.SceneObject, "mark", new Vector2(-500, 0), new Vector2(300, 300), s_Red);
                Ui.Button(c.SceneObject, "ok", "確定", new Vector2(400, 0), new Vector2(400, 200), _ =>
                {
                    clicks++;
                    // This colour is the visible change that has to set the loop drawing again.
                    mark!.Color = s_Green;
                });
            });
            host.RunUntilSettled();
            // FramesSkipped is a running count, so only the skips after this point are measured.
            var from = host.Loop.FramesSkipped;
            Assert.True(host.RunUntil(() => host.Loop.FramesSkipped - from >= 30, TimeSpan.FromSeconds(20)), "the still screen was drawn on");
            var skipped = host.Loop.FramesSkipped - from;
            var still = WindowPixels();

            // the window shows the canvas 1:1: the button's centre is 400 px right of the window's
            Xdotool.Run(host, "mousemove", "--window", "%1", "1360", "540", "click", "1");
            Assert.True(host.RunUntil(() => clicks > 0, TimeSpan.FromSeconds(2)), "the click was not taken");
            // A few frames give the new colour time to reach the window before it is captured.
            host.Run(3);
            return (skipped, still, WindowPixels(), clicks);
        });
        Assert.True(skipped >= 30);
        // The mark's centre: 960 - 500 = 460 across, 540 down.
        AssertNear(s_Red, Pixel(still, 460, 540));
        AssertNear(s_Backdrop, Pixel(still, 100, 100));
        // Points near opposite corners show that the whole window kept its picture, not just a
        // part.
        AssertNear(s_Backdrop, Pixel(still, 1800, 1000));
        Assert.Equal(1, clicks);
        AssertNear(s_Green, Pixel(clicked, 460, 540));
        AssertNear(s_Backdrop, Pixel(clicked, 100, 100));
    }

    /// <summary>The window as the X server holds it (read by ImageMagick's import), without a frame drawn for it.</summary>
    private static (int W, int H, byte[] Rgba) WindowPixels()
    {
        // A fresh name for each capture, as one test takes two.
        var path = Path.Combine(WindowFixture.ShotDirectory, $"still-{Guid.NewGuid():N}.png");
        // The search prints one window id per line, and the first is used.
        var id = RunTool("xdotool", "search", "--name", WindowFixture.Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        RunTool("import", "-window", id, path);
        try
        {
            // The pixels are copied into an array, so the file can go straight afterwards.
            return ScreenCheck.ReadPng(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string RunTool(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output is read before the wait, because a program blocked on a full pipe would not exit.
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{program} did not finish");
        Assert.True(p.ExitCode == 0, $"{program} failed ({p.ExitCode})");
        return output;
    }

    private static Color4 Pixel((int W, int H, byte[] Rgba) img, int x, int y)
    {
        // The fixed coordinates of the test only hold at this size.
        Assert.Equal((1920, 1080), (img.W, img.H));
        var i = (y * img.W + x) * 4;
        return Color4.FromBytes(img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2], 255);
    }

    /// <summary>
    /// 0.04 is about 10 steps of 255, which leaves room for rounding to bytes; alpha is not
    /// compared.
    /// </summary>
    private static void AssertNear(Color4 want, Color4 got) =>
        Assert.True(MathF.Abs(want.R - got.R) < 0.04f && MathF.Abs(want.G - got.G) < 0.04f && MathF.Abs(want.B - got.B) < 0.04f,
            $"expected {want}, the window shows {got}");
}
