using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The 1920x1080 virtual canvas (origin at the centre, y up) fitted into a window of any size
/// with bars on two sides. Canvas units map to window pixels by one uniform scale.
/// </summary>
public readonly record struct Letterbox(int WindowWidth, int WindowHeight)
{
    public const float CanvasWidth = 1920f;
    public const float CanvasHeight = 1080f;

    public float Scale => MathF.Min(WindowWidth / CanvasWidth, WindowHeight / CanvasHeight);

    /// <summary>The canvas area inside the window, in window pixels (top-left origin).</summary>
    public RectF Viewport
    {
        get
        {
            var s = Scale;
            var w = CanvasWidth * s;
            var h = CanvasHeight * s;
            return new RectF((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        var v = Viewport;
        var s = Scale;
        return new Vector2(v.X + (canvas.X + CanvasWidth / 2) * s, v.Y + (CanvasHeight / 2 - canvas.Y) * s);
    }

    public Vector2 WindowToCanvas(Vector2 window)
    {
        var v = Viewport;
        var s = Scale;
        if (s <= 0) return Vector2.Zero;
        return new Vector2((window.X - v.X) / s - CanvasWidth / 2, CanvasHeight / 2 - (window.Y - v.Y) / s);
    }

    /// <summary>Canvas point to a pixel of the 1920x1080 canvas target (top-left origin, y down).</summary>
    public static Vector2 CanvasToTarget(Vector2 canvas) => new(canvas.X + CanvasWidth / 2, CanvasHeight / 2 - canvas.Y);

    /// <summary>Canvas rectangle (bottom-left, y up) to a target-pixel rectangle (top-left, y down).</summary>
    public static RectF CanvasToTarget(RectF r) => new(r.X + CanvasWidth / 2, CanvasHeight / 2 - r.Top, r.Width, r.Height);

    public static bool InsideCanvas(Vector2 canvas) =>
        MathF.Abs(canvas.X) <= CanvasWidth / 2 && MathF.Abs(canvas.Y) <= CanvasHeight / 2;
}

/// <summary>The drawing surface of the running frame loop (set by the loop each frame).</summary>
public static class Screen
{
    public static IRenderBackend? Backend { get; set; }
    public static int Width => Backend?.Width ?? (int)Letterbox.CanvasWidth;
    public static int Height => Backend?.Height ?? (int)Letterbox.CanvasHeight;
    public static Letterbox Letterbox => new(Width, Height);
    public static Vector2 CanvasToWindow(Vector2 canvas) => Letterbox.CanvasToWindow(canvas);
    public static Vector2 WindowToCanvas(Vector2 window) => Letterbox.WindowToCanvas(window);

    /// <summary>
    /// Asks the frame's backend to make every mesh, texture and shader of the renderers under
    /// <paramref name="root"/> (hidden ones too) ready before they are first drawn: a 3D scene about to
    /// show. Nothing changes on screen; a backend that uploads nothing ignores it.
    /// </summary>
    public static void PrepareScene(Platform.Scene.SceneObject? root)
    {
        if (root is null || Backend is not { } backend) return;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) backend.PrepareRenderer(r);
    }

    /// <summary>Asks the frame's backend to make a texture ready before it is first drawn (see <see cref="IRenderBackend.PrepareTexture"/>).</summary>
    public static void PrepareTexture(Texture? texture)
    {
        if (texture is not null) Backend?.PrepareTexture(texture);
    }

    /// <summary>Minimises the window, where there is one (false headless or before the first frame).</summary>
    public static bool MinimizeWindow() => Backend?.MinimizeWindow() ?? false;
}
