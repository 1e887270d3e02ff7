using System.Numerics;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>
/// Where a frame is drawn. The Raylib backend draws into the window; the headless backend
/// draws nothing but reports the same sizes, so layout is identical in tests.
/// Within a frame: 3D scenes and the canvas are drawn into the 1920x1080 canvas target
/// (pixels, top-left origin, y down), letterboxed into the window; after
/// <see cref="BeginOverlay"/> coordinates are window pixels and drawing covers everything.
/// </summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Size of the drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }
    void BeginFrame();
    void EndFrame();

    /// <summary>
    /// Time the last <see cref="EndFrame"/> spent handing the frame over and waiting on it (buffer swap,
    /// vertical sync, the frame cap): not the program's own work.
    /// </summary>
    TimeSpan LastPresentWait => TimeSpan.Zero;

    /// <summary>
    /// True while the backend has work that only a drawn frame does (texts and textures asked for ahead, a
    /// screenshot requested): the frame loop then draws even a frame that shows nothing new.
    /// </summary>
    bool HasWorkAhead => false;

    /// <summary>
    /// Draw calls the last completed frame's 3D scenes made: one per batch of renderers drawn together
    /// (<see cref="SceneBatches"/>), one per renderer drawn alone. The headless backend counts what the window's would make.
    /// </summary>
    int SceneDrawCalls => 0;

    /// <summary>
    /// Draw calls the last completed frame made in all: the 3D scenes' (<see cref="SceneDrawCalls"/>) and the canvas's
    /// (the window's: each run of quads of one texture, each outline, the copy of the canvas into the window). The
    /// headless backend, which places no glyphs and batches no quads, counts the canvas's quads as one call.
    /// </summary>
    int DrawCalls => SceneDrawCalls;

    /// <summary>One camera's view of the renderers, in the canvas area.</summary>
    void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light) { }

    /// <summary>Ends the canvas target: what follows is drawn in window pixels over the whole window.</summary>
    void BeginOverlay() { }

    void FillRect(RectF pixels, Color4 color, float cornerRadius = 0) { }

    void DrawRectOutline(RectF pixels, Color4 color, float thickness, float cornerRadius = 0) { }

    /// <summary>Draws <paramref name="uv"/> (0..1, top-left origin) of the texture stretched over the rectangle.</summary>
    void DrawTexture(Texture texture, RectF pixels, RectF uv, Color4 tint) { }

    /// <summary>A laid-out text with its box's top-left corner at <paramref name="topLeft"/>, scaled.</summary>
    void DrawText(TextLayout layout, Vector2 topLeft, float scale, Color4 color) { }

    /// <summary>
    /// Asks for the characters of a laid-out text to be made ready before it is first drawn (a panel about
    /// to show): the window's backend rasterises them over the next frames, a few milliseconds a frame,
    /// so the frame that first draws the text has nothing left to rasterise. Drawing never waits for it.
    /// </summary>
    void PrepareText(TextLayout layout) { }

    /// <summary>
    /// Asks for a texture to be made ready before it is first drawn (a 3D scene about to show): the window's
    /// backend rasterises a text texture on a worker and uploads it, like any other texture, in a later
    /// frame, a few milliseconds of uploads a frame. Drawing never waits for it.
    /// </summary>
    void PrepareTexture(Texture texture) { }

    /// <summary>Asks for a renderer's mesh, texture and shader to be made ready before it is first drawn (see <see cref="PrepareTexture"/>).</summary>
    void PrepareRenderer(MeshRenderer renderer) { }

    /// <summary>Restricts drawing to the rectangle (intersected with the current clip) until PopClip.</summary>
    void PushClip(RectF pixels) { }

    void PopClip() { }

    /// <summary>Minimises the window the frames are drawn in; false where there is none.</summary>
    bool MinimizeWindow() => false;
}

/// <summary>A step of drawing that the frame loop calls in its order (3D cameras by depth, then the canvas).</summary>
public interface IRenderPass
{
    /// <summary>Lower draws first.</summary>
    float Order { get; }
    void Draw(IRenderBackend backend);
}
