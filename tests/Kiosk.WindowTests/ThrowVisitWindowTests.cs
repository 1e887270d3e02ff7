using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kiosk.Tests;
using Platform.Rendering;

namespace Kiosk.WindowTests;

/// <summary>Moon blocks thrown in the window by a real X client's swipes, in one visit after another.</summary>
[Collection("window")]
public sealed class ThrowVisitWindowTests : KioskWindowTest
{
    public ThrowVisitWindowTests(WindowFixture window)
        : base(window, "throwwin")
    {
    }

    private static void Xdotool(WindowHost host, IEnumerable<string> args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", WindowFixture.Title, .. args]))!;
        Assert.True(host.RunUntil(() => p.HasExited, TimeSpan.FromSeconds(20)), "xdotool did not finish");
        Assert.Equal(0, p.ExitCode);
    }

    private static string[] MoveTo(Vector2 pixel) =>
        ["mousemove", "--window", "%1", ((int)pixel.X).ToString(CultureInfo.InvariantCulture), ((int)pixel.Y).ToString(CultureInfo.InvariantCulture)];

    /// <summary>
    /// A finger's swipe as the X server reports it: down on a block where the throw camera shows it now, 420
    /// pixels up the screen in a few moves, up (the pauses let a frame see the press and each move).
    /// </summary>
    private static void Swipe(WindowHost host, PoeSceneBuilder.Throw t)
    {
        var on = Screen.CanvasToWindow(t.Camera.WorldToCanvasPoint(t.Blocks[1].Transform.Position) ?? throw new InvalidOperationException("the block is behind the camera"));
        var args = new List<string>(MoveTo(on)) { "sleep", "0.15", "mousedown", "1", "sleep", "0.15" };
        for (var i = 1; i <= 6; i++) args.AddRange([.. MoveTo(on - new Vector2(0, 70 * i)), "sleep", "0.03"]);
        args.AddRange(["mouseup", "1"]);
        Xdotool(host, args);
    }

    [WindowFact]
    public void A_stick_visit_and_then_a_moon_block_visit_each_throw_the_blocks_with_a_real_swipe()
    {
        _window.Run(host =>
        {
            var b = BootToMenu(host);
            var t = b.Throw;
            var results = new List<int>();
            t.Scene.resultReported += results.Add;
            bool ThrowReady() => Settled(b, PoePanel) && poePanel.instance?.state == -1 &&
                t.Blocks.All(x => x.SceneObject.ActiveInHierarchy && x.state == poeItem.c_Idle);
            // a swipe whose throw has no result is thrown again, as the panel asks
            void ThrowUntilResult(string visit)
            {
                for (var n = 0; n < 5; n++)
                {
                    Assert.True(RunUntil(host, ThrowReady), visit + ": no throw prepared");
                    host.Run(10);
                    var before = results.Count;
                    Swipe(host, t);
                    Assert.True(RunUntil(host, () => results.Count > before), visit + ": the swipe threw no blocks");
                    if (results[^1] != poePanel.c_NoResult) return;
                }
                Assert.Fail(visit + ": no throw with a result");
            }

            // a stick visit: the stick drawn with a real click, confirmed by a swiped throw
            SelfTest.prepareVisit("kaucim", null);
            b.Controller.changeUI(KaucimPanel);
            var sticks = b.Sticks.Scene;
            Assert.True(RunUntil(host, () => Settled(b, KaucimPanel) && sticks.state == 1 && !sticks.m_CameraA!.IsPlaying), "the draw never became possible");
            var (_, stick) = StickCylinder.TouchableStick(sticks, b.Sticks.Camera);
            Xdotool(host, [.. MoveTo(stick), "sleep", "0.15", "mousedown", "1", "sleep", "0.15", "mouseup", "1"]);
            Assert.True(RunUntil(host, () => Settled(b, PoePanel) && kaucimPanel.instance?.drawnStickId is not null), "no confirming throw");
            ThrowUntilResult("the stick visit");
            // whichever way it went (back to drawing, or on to the stick's result), the visit ends at the menu
            Assert.True(RunUntil(host, () => Settled(b, KaucimPanel) || Settled(b, DivinationPanel)), "the confirming throw led nowhere");
            b.Controller.changeUI(MenuPanel);
            Assert.True(RunUntil(host, () => Settled(b, MenuPanel)));

            // the next visitor's moon blocks
            SelfTest.prepareVisit("poe", null);
            b.Controller.changeUI(PoePanel);
            ThrowUntilResult("the moon-block visit");
            Assert.True(Settled(b, PoePanel));
        });
    }
}
