namespace Platform.Rendering;

/// <summary>The window the Raylib backend opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public string Title { get; init; } = "Kiosk";
    /// <summary>Frames per second the loop is held to; 0: as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Frames per second while nothing on screen moves (see FrameActivity); 0: always the full rate.</summary>
    public int IdleFps { get; init; } = 3;
    /// <summary>A frame that shows what is on screen already is not drawn again (see FrameLoop.SkipStillFrames).</summary>
    public bool SkipStillFrames { get; init; } = true;
    public bool VSync { get; init; } = true;
}
