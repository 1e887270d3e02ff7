using Platform.Input;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Loop;

/// <summary>Opens a real window through Raylib and runs the frame loop in it until it is closed.</summary>
public sealed class WindowHost : IDisposable
{
    private bool _closeRequested;

    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        Renderer = new RaylibRenderBackend(Options);
        Loop = new FrameLoop(Renderer, new RaylibInput());
    }

    public WindowOptions Options { get; }
    public RaylibRenderBackend Renderer { get; }
    public FrameLoop Loop { get; }

    /// <summary>Asks the loop to end after the current frame (any thread).</summary>
    public void RequestClose() => Volatile.Write(ref _closeRequested, true);

    /// <summary>Runs frames until the window is closed, <see cref="RequestClose"/> is called or maxFrames ran.</summary>
    public void Run(int maxFrames = -1)
    {
        var frames = 0;
        while (!Volatile.Read(ref _closeRequested) && !AppLifetime.IsQuitRequested && !Raylib.WindowShouldClose())
        {
            Loop.RunFrame();
            frames++;
            if (maxFrames >= 0 && frames >= maxFrames) break;
        }
    }

    /// <summary>Saves the next presented frame as a PNG.</summary>
    public void RequestScreenshot(string path) => Renderer.RequestScreenshot(path);

    public void Dispose() => Renderer.Dispose();
}
