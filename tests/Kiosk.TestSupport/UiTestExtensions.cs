using System.Numerics;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.TestSupport;

/// <summary>Tap and drag widgets of a headless host by name or by canvas point.</summary>
public static class UiTestExtensions
{
    /// <summary>The window pixel where a canvas point of this host's window lies.</summary>
    public static Vector2 CanvasToWindow(this HeadlessHost host, Vector2 canvas) =>
        new Letterbox(host.Renderer.Width, host.Renderer.Height).CanvasToWindow(canvas);

    public static Widget FindWidget(string name)
    {
        var o = SceneWorld.Find(name) ?? throw new InvalidOperationException($"no active object named '{name}'");
        return o.GetComponent<Widget>() ?? throw new InvalidOperationException($"'{name}' has no widget");
    }

    /// <summary>
    /// Steps frames until the UI takes a press, as a visitor who looks before tapping: a screen that has
    /// just changed takes none for a moment (<see cref="UiInput.TakesPresses"/>).
    /// </summary>
    public static void WaitForPresses(this HeadlessHost host, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !UiInput.TakesPresses; i++) host.StepFrame();
        if (!UiInput.TakesPresses) throw new InvalidOperationException($"the UI took no press for {maxFrames} frames");
    }

    /// <summary>Taps the centre of the named widget once the UI takes presses (press in one frame, release in the next).</summary>
    public static void TapWidget(this HeadlessHost host, string name)
    {
        host.WaitForPresses();
        host.TapWidget(FindWidget(name));
    }

    public static void TapWidget(this HeadlessHost host, Widget w)
    {
        host.WaitForPresses();
        host.Tap(host.CanvasToWindow(w.CanvasCenter));
    }

    /// <summary>Taps the named widget and lets its click animation run out (20 frames), as a visitor who taps and looks.</summary>
    public static void TapAndWait(this HeadlessHost host, string name)
    {
        host.TapWidget(name);
        host.StepFrames(20);
    }

    /// <summary>Taps the widget and lets its click animation run out (20 frames).</summary>
    public static void TapAndWait(this HeadlessHost host, Widget w)
    {
        host.TapWidget(w);
        host.StepFrames(20);
    }

    /// <summary>
    /// Steps until the condition holds, virtual time never ahead of real work (<see cref="HeadlessHost.StepUntilReal"/>);
    /// fails with <paramref name="what"/> when it does not within <paramref name="wait"/> of real time (30 s unless told).
    /// </summary>
    public static void Until(this HeadlessHost host, Func<bool> condition, string what, TimeSpan? wait = null)
    {
        if (!host.StepUntilReal(condition, wait ?? TimeSpan.FromSeconds(30))) throw new InvalidOperationException(what);
    }

    /// <summary>Taps a canvas point once the UI takes presses.</summary>
    public static void TapCanvas(this HeadlessHost host, Vector2 canvas)
    {
        host.WaitForPresses();
        host.Tap(host.CanvasToWindow(canvas));
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases (canvas units).</summary>
    public static void DragCanvas(this HeadlessHost host, Vector2 from, Vector2 to, int frames = 10, bool holdBeforeRelease = false)
    {
        host.WaitForPresses();
        host.Input.MovePointer(host.CanvasToWindow(from));
        host.Input.SetPointerDown(true);
        host.StepFrame();
        for (var i = 1; i <= frames; i++)
        {
            host.Input.MovePointer(host.CanvasToWindow(Vector2.Lerp(from, to, (float)i / frames)));
            host.StepFrame();
        }
        if (holdBeforeRelease) host.StepFrames(12);
        host.Input.SetPointerDown(false);
        host.StepFrame();
    }
}
