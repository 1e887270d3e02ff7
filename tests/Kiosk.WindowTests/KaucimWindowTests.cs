/*
 * Builds the kiosk with a set of 101 sticks, opens the stick panel, draws a stick with a scripted
 * pointer and checks two screenshots by colour. The window runs on virtual clocks, and the scene's
 * state number together with its animations tells when each picture may be taken. Screen positions
 * are worked out from the camera while the scene is alive and returned with the drawn stick's id;
 * Share then measures the saved pictures around them.
 */
using Kiosk.Tests;
using Platform.Input;
using Platform.Resources;
using Platform.Time;

namespace Kiosk.WindowTests;

[Collection("window")]
public sealed class KaucimWindowTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kaucimwin").FullName;

    public void Dispose()
    {
        // The window leaves the virtual clocks first, and the settings store lets go of the
        // temporary folder before that is deleted.
        if (WindowFixture.HasDisplay) window.Run(KioskWindowTest.BackToRealTime);
        BuiltInResources.ClearOverrides();
        SettingsStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    /// <summary>Share of pixels in a box around a point that look like the given colour family.</summary>
    private static float Share((int W, int H, byte[] Rgba) img, System.Numerics.Vector2 centre, int half, Func<byte, byte, byte, bool> like, int? halfHeight = null)
    {
        int n = 0, hit = 0;
        var hh = halfHeight ?? half;
        for (var y = (int)centre.Y - hh; y < (int)centre.Y + hh; y++)
            for (var x = (int)centre.X - half; x < (int)centre.X + half; x++)
            {
                // Pixels outside the picture count neither as hits nor in the total, so a box over
                // the edge is judged by its visible part; one wholly outside gives 0.
                if (x < 0 || y < 0 || x >= img.W || y >= img.H) continue;
                var i = (y * img.W + x) * 4;
                n++;
                if (like(img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2])) hit++;
            }
        return n == 0 ? 0 : (float)hit / n;
    }

    [WindowFact]
    public void The_cylinder_of_101_sticks_and_a_drawn_stick_close_up_are_drawn_with_its_labels()
    {
        var cylinderShot = Path.Combine(WindowFixture.ShotDirectory, "kaucim-cylinder.png");
        var drawnShot = Path.Combine(WindowFixture.ShotDirectory, "kaucim-drawn.png");
        var (cylinderCentre, labelCentre, drawnId) = window.Run(host =>
        {
            KVFramework.resetAll();
            KioskWindowTest.RunOnVirtualTime(host, new VirtualClocks(DateTime.Now));
            // The folder is set before KeepOffWindowAway, which writes to the default store and
            // reads the virtual clock, so both must be in place by then.
            SettingsStore.UseDefaultFolder(_dir);
            KioskWindowTest.KeepOffWindowAway();
            // The override has to be there before assignData names this resource below.
            BuiltInResources.Set("divjsonA", StickCylinder.SetJson(101));
            var built = KioskScene.Build(host.Loop);
            host.Run(2);
            var dc = APIDataCenter.defaultManager;
            dc.assignData("divjsonA", "divjsonB", "divjsonC");
            built.Sticks.Root.SetActive(true);     // as the boot prepares it
            dc.apiVerb = "kaucim";
            kaucimPanel.setStarted();              // from worship: the hint shows
            Assert.True(built.Controller.forceChangeUI(KioskSceneConfig.KaucimPanel));
            var scene = built.Sticks.Scene;
            var camera = built.Sticks.Camera;
            // State 1 alone is not enough: while the camera still moves, the pixel positions
            // worked out below would be out of date.
            Assert.True(host.RunUntil(() => scene.state == 1 && !built.Sticks.Scene.m_CameraA!.IsPlaying, TimeSpan.FromSeconds(20)), "the draw never became possible");
            host.RunUntilSettled();
            host.RequestScreenshot(cylinderShot);
            host.Run(1);
            var centre = StickCylinder.Pixel(camera, built.Sticks.LotHolder.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0));

            // a stick pulled out with a scripted pointer
            var real = host.Loop.Input;
            var input = new VirtualInput();
            // The scripted input replaces the real one only for the draw; the finally block
            // restores it even when an assertion fails.
            host.Loop.Input = input;
            try
            {
                var (stick, pixel) = StickCylinder.TouchableStick(scene, camera);
                input.MovePointer(pixel);
                input.SetPointerDown(true);
                // The press is held over two frames and the release gets one of its own, so the
                // scene sees both.
                host.Run(2);
                input.SetPointerDown(false);
                host.Run(1);
                Assert.Equal(5, scene.state);
                // The close-up is ready when state 6 is reached and both the camera and the stick
                // have stopped, so label and picture agree.
                Assert.True(host.RunUntil(() => scene.state == 6 && !scene.m_CameraA!.IsPlaying && !stick.GetComponent<Platform.Scene.TransformAnimator>()!.IsPlaying, TimeSpan.FromSeconds(20)));
                host.RequestScreenshot(drawnShot);
                host.Run(1);
                // The label centre is relative to the sticks' root, so the root's position is
                // added before projecting.
                var label = StickCylinder.Pixel(camera, KaucimSceneConfig.LabelCentre + built.Sticks.Root.Transform.Position);
                return (centre, label, kaucimPanel.instance!.drawnStickId);
            }
            finally
            {
                host.Loop.Input = real;
            }
        });
        Assert.NotNull(drawnId);
        var cyl = ScreenCheck.ReadPng(cylinderShot);
        // the lacquered cylinder fills the middle of the screen
        Assert.True(Share(cyl, cylinderCentre, 60, (r, g, b) => r > 90 && g < 70 && b < 60) > 0.5f, "no lacquer red in the middle");
        var drawn = ScreenCheck.ReadPng(drawnShot);
        // the close-up: a column of bamboo with the ink strokes of the labels on it
        var at = labelCentre;
        // The box is narrow and tall like the stick, 60 by 300 pixels: over 9000 must look like
        // bamboo and, in the next check, over 720 like ink.
        Assert.True(Share(drawn, at, 30, (r, g, b) => r > 170 && g > 130 && b < 150, 150) > 0.5f, "no bamboo behind the labels");
        Assert.True(Share(drawn, at, 30, (r, g, b) => r < 150 && g < 90 && b < 80, 150) > 0.04f, "no ink on the stick");
    }
}
