using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A clean scene and a headless host per test; a canvas to build on.</summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture(int width = 1280, int height = 720, double frameMs = 1000.0 / 60)
    {
        PlatformContext.Reset();
        Host = new HeadlessHost(width: width, height: height, frameMilliseconds: frameMs);
        Canvas = Platform.UI.Canvas.Create("canvas");
        Root = Canvas.SceneObject;
        Host.StepFrame(); // the first frame has no elapsed time
    }

    protected HeadlessHost Host { get; }
    protected Canvas Canvas { get; }
    protected SceneObject Root { get; }

    public virtual void Dispose()
    {
        Host.Dispose();
        PlatformContext.Reset();
    }
}
