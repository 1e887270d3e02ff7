using Platform.Loop;
using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Draws into the Raylib window; owns the window's life.</summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private readonly Queue<string> _screenshots = new();
    private bool _open;

    public RaylibRenderBackend(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        _open = true;
        if (options.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetTargetFPS(options.TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public bool IsHeadless => false;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public Color ClearColor { get; set; } = new(20, 12, 8, 255);

    public void RequestScreenshot(string path)
    {
        lock (_screenshots) _screenshots.Enqueue(path);
    }

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ClearColor);
    }

    public void EndFrame()
    {
        string? shot = null;
        lock (_screenshots)
            if (_screenshots.Count > 0) shot = _screenshots.Dequeue();
        if (shot is not null)
        {
            // read back before the swap, while the frame is complete in the back buffer
            Rlgl.DrawRenderBatchActive(); // flush what is batched so the read-back holds the whole frame
            var img = Raylib.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(shot));
            if (dir is not null) Directory.CreateDirectory(dir);
            Raylib.ExportImage(img, shot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
