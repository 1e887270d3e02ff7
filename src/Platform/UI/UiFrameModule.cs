using Platform.Loop;

namespace Platform.UI;

/// <summary>
/// The UI's part of every frame loop: taps are dispatched right after input is read, and the canvases are
/// drawn after the 3D passes. Registered by the first canvas or widget of the process.
/// </summary>
internal sealed class UiFrameModule : IFrameLoopModule
{
    private static readonly UiFrameModule s_instance = new();
    private static int s_registered;

    internal static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 0) FrameLoop.RegisterModule(s_instance);
    }

    public void Attach(FrameLoop loop)
    {
        loop.AddInputStep(UiInput.ProcessFrame);
        loop.AddCanvasPass(new CanvasRenderPass());
    }
}
