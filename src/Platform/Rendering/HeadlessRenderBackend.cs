using System.Numerics;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>Draws nothing; counts what it was asked to draw in the last frame (tests look at it).</summary>
public sealed class HeadlessRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    private int _rects, _textures, _texts, _glyphs, _scenes, _clipDepth;

    public bool IsHeadless => true;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public long FramesDrawn { get; private set; }

    /// <summary>Counts of the last completed frame.</summary>
    public int RectsDrawn { get; private set; }
    public int TexturesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    public int GlyphsDrawn { get; private set; }
    public int ScenesDrawn { get; private set; }

    public void BeginFrame()
    {
        _rects = _textures = _texts = _glyphs = _scenes = 0;
        _clipDepth = 0;
    }

    public void EndFrame()
    {
        RectsDrawn = _rects;
        TexturesDrawn = _textures;
        TextsDrawn = _texts;
        GlyphsDrawn = _glyphs;
        ScenesDrawn = _scenes;
        if (_clipDepth != 0) Platform.Log.Log.Warn($"clip stack unbalanced at frame end ({_clipDepth})");
        FramesDrawn++;
    }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light) => _scenes++;
    public void FillRect(RectF pixels, Color4 color, float cornerRadius = 0) => _rects++;
    public void DrawRectOutline(RectF pixels, Color4 color, float thickness, float cornerRadius = 0) => _rects++;
    public void DrawTexture(Texture texture, RectF pixels, RectF uv, Color4 tint) => _textures++;
    public void DrawText(TextLayout layout, Vector2 topLeft, float scale, Color4 color)
    {
        _texts++;
        _glyphs += layout.Glyphs.Count;
    }
    public void PushClip(RectF pixels) => _clipDepth++;
    public void PopClip() => _clipDepth--;
    public void Dispose() { }
}
