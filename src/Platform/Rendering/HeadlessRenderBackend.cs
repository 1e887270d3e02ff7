using System.Numerics;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>
/// Draws nothing; counts what it was asked to draw in the last frame (tests look at it). Keeps the
/// characters a window's glyph cache would hold (drawn or asked for ahead in an earlier frame), so a test
/// sees which texts a frame would have had to rasterise itself; and likewise the meshes and textures of 3D
/// scenes a window would have uploaded (drawn or asked for ahead in an earlier frame).
/// </summary>
public sealed class HeadlessRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    private int _rects, _textures, _texts, _glyphs, _scenes, _clipDepth, _unprepared, _sceneCalls, _outlines;
    private readonly SceneBatches _batches = new();
    private readonly HashSet<(int Font, int Cp, int Px)> _ready = [];
    private readonly List<(int Font, int Cp, int Px)> _readyAtFrameEnd = [];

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

    /// <inheritdoc/>
    public int SceneDrawCalls { get; private set; }

    /// <inheritdoc/>
    public int DrawCalls { get; private set; }

    /// <summary>Characters the last frame drew that no earlier frame drew or asked for ahead (a window would have rasterised them in it).</summary>
    public int UnpreparedGlyphsDrawn { get; private set; }

    /// <summary>The texts of the last frame that had such characters (what to look at when a test finds some).</summary>
    public IReadOnlyList<string> UnpreparedTexts => _unpreparedTextsDone;

    private List<string> _unpreparedTexts = [], _unpreparedTextsDone = [];

    /// <summary>Every character, with its font and pixel size, asked for ahead so far.</summary>
    public HashSet<(int Font, int Codepoint, int Px)> PreparedGlyphs { get; } = [];

    public void BeginFrame()
    {
        _rects = _textures = _texts = _glyphs = _scenes = _unprepared = _unpreparedUploads = _sceneCalls = _outlines = 0;
        _clipDepth = 0;
    }

    public void EndFrame()
    {
        RectsDrawn = _rects;
        TexturesDrawn = _textures;
        TextsDrawn = _texts;
        GlyphsDrawn = _glyphs;
        ScenesDrawn = _scenes;
        SceneDrawCalls = _sceneCalls;
        DrawCalls = _sceneCalls + _outlines + (_rects - _outlines + _textures + _texts > 0 ? 1 : 0);
        UnpreparedGlyphsDrawn = _unprepared;
        (_unpreparedTextsDone, _unpreparedTexts) = (_unpreparedTexts, _unpreparedTextsDone);
        _unpreparedTexts.Clear();
        UnpreparedUploadsDrawn = _unpreparedUploads;
        foreach (var item in _uploadedAtFrameEnd) _uploaded.Add(item);
        _uploadedAtFrameEnd.Clear();
        _drawnUnprepared.Clear();
        foreach (var k in _readyAtFrameEnd) _ready.Add(k);
        _readyAtFrameEnd.Clear();
        if (_clipDepth != 0) Platform.Log.Log.Warn($"clip stack unbalanced at frame end ({_clipDepth})");
        FramesDrawn++;
    }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light)
    {
        _scenes++;
        _batches.Plan(renderers);
        _sceneCalls += _batches.Batches.Count;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is { } mesh) Uploaded(mesh);
            if (r.Material.Texture is { } t) Uploaded(t);
        }
    }

    /// <summary>Meshes and textures the last frame's 3D scenes drew that no earlier frame drew or asked for ahead (a window would have uploaded them in it).</summary>
    public int UnpreparedUploadsDrawn { get; private set; }

    /// <summary>Every mesh and texture asked for ahead so far (<see cref="PrepareRenderer"/>, <see cref="PrepareTexture"/>).</summary>
    public HashSet<object> PreparedUploads { get; } = new(ReferenceEqualityComparer.Instance);

    private readonly HashSet<object> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _uploadedAtFrameEnd = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _drawnUnprepared = new(ReferenceEqualityComparer.Instance);
    private int _unpreparedUploads;

    private void Uploaded(object item)
    {
        if (_uploaded.Contains(item)) return;
        _uploadedAtFrameEnd.Add(item);
        if (_drawnUnprepared.Add(item)) _unpreparedUploads++;
    }

    public void PrepareTexture(Texture texture)
    {
        PreparedUploads.Add(texture);
        if (!_uploaded.Contains(texture)) _uploadedAtFrameEnd.Add(texture);
    }

    public void PrepareRenderer(MeshRenderer renderer)
    {
        if (renderer.Mesh is { } mesh)
        {
            PreparedUploads.Add(mesh);
            if (!_uploaded.Contains(mesh)) _uploadedAtFrameEnd.Add(mesh);
        }
        if (renderer.Material.Texture is { } t) PrepareTexture(t);
    }

    public void FillRect(RectF pixels, Color4 color, float cornerRadius = 0) => _rects++;
    public void DrawRectOutline(RectF pixels, Color4 color, float thickness, float cornerRadius = 0)
    {
        _rects++;
        _outlines++;
    }
    public void DrawTexture(Texture texture, RectF pixels, RectF uv, Color4 tint) => _textures++;
    public void DrawText(TextLayout layout, Vector2 topLeft, float scale, Color4 color)
    {
        _texts++;
        _glyphs += layout.Glyphs.Count;
        var px = GlyphPixels(layout);
        var glyphs = layout.Glyphs;
        var before = _unprepared;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var key = (g.FontIndex, g.Codepoint, px);
            if (_ready.Contains(key)) continue;
            _unprepared++;
            _readyAtFrameEnd.Add(key);
        }
        if (_unprepared > before) _unpreparedTexts.Add($"{layout.Text} ({px} px)");
    }

    public void PrepareText(TextLayout layout)
    {
        var px = GlyphPixels(layout);
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var key = (g.FontIndex, g.Codepoint, px);
            PreparedGlyphs.Add(key);
            if (!_ready.Contains(key)) _readyAtFrameEnd.Add(key);
        }
    }

    /// <summary>The size a window rasterises a layout's characters at.</summary>
    private static int GlyphPixels(TextLayout layout) => Math.Max(1, (int)MathF.Round(layout.Style.FontSize));
    public void PushClip(RectF pixels) => _clipDepth++;
    public void PopClip() => _clipDepth--;
    public void Dispose() { }
}
