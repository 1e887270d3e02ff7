namespace Platform.Rendering;

/// <summary>
/// Where a frame is drawn. The Raylib backend draws into the window; the headless backend
/// draws nothing but reports the same sizes, so layout is identical in tests.
/// </summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Size of the drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }
    void BeginFrame();
    void EndFrame();
}

/// <summary>A step of drawing that the frame loop calls in its order (3D cameras by depth, then the canvas).</summary>
public interface IRenderPass
{
    /// <summary>Lower draws first.</summary>
    float Order { get; }
    void Draw(IRenderBackend backend);
}

public sealed class HeadlessRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public bool IsHeadless => true;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public long FramesDrawn { get; private set; }
    public void BeginFrame() { }
    public void EndFrame() => FramesDrawn++;
    public void Dispose() { }
}
