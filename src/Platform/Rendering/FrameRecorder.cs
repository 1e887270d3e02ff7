using System.Numerics;
using Platform.Rendering.Text;

namespace Platform.Rendering;

/// <summary>
/// A backend that draws nothing and keeps what a frame's passes asked for, call by call, with the state each
/// call depends on (a texture's and a mesh's version, a material's settings, a camera's pose, every object's
/// transform), so that the frame loop can tell a frame that would show exactly the picture of the frame before
/// (<see cref="MatchesLast"/>) from one that changes anything, and hand the frame to the real backend
/// (<see cref="Replay"/>) only when it must. Whatever reaches the screen goes through these calls, so a change
/// anywhere (a text, a colour, an alpha, a tween, a fade, a moved object or camera, a new camera image) shows
/// as a difference. Sizes, the preparation of
/// texts and textures ahead and the window's own requests go straight to the real backend. Steady frames
/// allocate nothing. Main thread only.
/// </summary>
public sealed class FrameRecorder : IRenderBackend
{
    private enum Kind : byte { Fill, Outline, Texture, Text, Scene, Overlay, PushClip, PopClip }

    private readonly record struct Call(Kind Kind, RectF Rect, Color4 Color, float A, float B, RectF Uv, object? Item, int Version, int Index, int Count);

    private readonly record struct SceneCall(Camera Camera, Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far,
        float Depth, CameraClear Clear, Color4 Background, int CullingMask, DirectionalLight? Light, Vector3 LightDirection,
        Color4 LightColor, float LightIntensity, Color4 Ambient);

    private readonly record struct RendererCall(MeshRenderer Renderer, MeshData? Mesh, int MeshVersion, Matrix4x4 World, Material Material,
        Color4 Color, Texture? Texture, int TextureVersion, bool Lit, bool DoubleSided, bool Transparent, ShaderProgram? Shader, int Pass,
        ShaderProperties Properties, int PropertiesVersion, int Layer);

    private sealed class Frame
    {
        public readonly List<Call> Calls = new(512);
        public readonly List<SceneCall> Scenes = [];
        public readonly List<RendererCall> Renderers = [];
        public int Width, Height;

        public void Clear()
        {
            Calls.Clear();
            Scenes.Clear();
            Renderers.Clear();
        }
    }

    private Frame _current = new(), _last = new();
    private bool _hasLast;
    private readonly List<MeshRenderer> _replayRenderers = [];
    private IRenderBackend? _target;

    /// <summary>The backend whose sizes this one reports and to which preparation goes; set by <see cref="Begin"/>.</summary>
    public IRenderBackend Target => _target ?? throw new InvalidOperationException("the recorder has no target backend");

    /// <summary>Starts recording a frame meant for <paramref name="target"/>.</summary>
    public FrameRecorder Begin(IRenderBackend target)
    {
        _target = target;
        _current.Clear();
        _current.Width = target.Width;
        _current.Height = target.Height;
        return this;
    }

    /// <summary>True when the frame recorded since <see cref="Begin"/> is call for call the one kept last.</summary>
    public bool MatchesLast
    {
        get
        {
            if (!_hasLast || _current.Width != _last.Width || _current.Height != _last.Height) return false;
            return Same(_current.Calls, _last.Calls) && Same(_current.Scenes, _last.Scenes) && Same(_current.Renderers, _last.Renderers);
        }
    }

    private static bool Same<T>(List<T> a, List<T> b) where T : struct, IEquatable<T>
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>Keeps the frame recorded as the picture on screen (after it was replayed, or when it matched).</summary>
    public void KeepAsLast()
    {
        (_current, _last) = (_last, _current);
        _current.Clear();
        _hasLast = true;
    }

    /// <summary>Forgets the picture kept: the next frame recorded is drawn whatever it holds (a frame was drawn straight to the backend).</summary>
    public void Forget()
    {
        if (!_hasLast) return;
        _hasLast = false;
        _last.Clear();
    }

    /// <summary>Draws the recorded frame on <paramref name="backend"/>, from its BeginFrame to its EndFrame.</summary>
    public void Replay(IRenderBackend backend)
    {
        backend.BeginFrame();
        var calls = _current.Calls;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            try
            {
                ReplayCall(backend, c);
            }
            catch (Exception ex)
            {
                Platform.Log.Log.Error($"drawing a recorded {c.Kind} failed", ex);
            }
        }
        _replayRenderers.Clear();
        backend.EndFrame();
    }

    private void ReplayCall(IRenderBackend backend, in Call c)
    {
        switch (c.Kind)
        {
            case Kind.Fill: backend.FillRect(c.Rect, c.Color, c.A); break;
            case Kind.Outline: backend.DrawRectOutline(c.Rect, c.Color, c.B, c.A); break;
            case Kind.Texture: backend.DrawTexture((Texture)c.Item!, c.Rect, c.Uv, c.Color); break;
            case Kind.Text: backend.DrawText((TextLayout)c.Item!, new Vector2(c.Rect.X, c.Rect.Y), c.A, c.Color); break;
            case Kind.PushClip: backend.PushClip(c.Rect); break;
            case Kind.PopClip: backend.PopClip(); break;
            case Kind.Overlay: backend.BeginOverlay(); break;
            case Kind.Scene:
                var s = _current.Scenes[c.Index];
                _replayRenderers.Clear();
                for (var r = 0; r < c.Count; r++) _replayRenderers.Add(_current.Renderers[c.Version + r].Renderer);
                backend.DrawScene(s.Camera, _replayRenderers, s.Light);
                break;
        }
    }

    public bool IsHeadless => Target.IsHeadless;
    public int Width => Target.Width;
    public int Height => Target.Height;
    public bool HasWorkAhead => Target.HasWorkAhead;
    public TimeSpan LastPresentWait => TimeSpan.Zero;
    /// <summary>The draw calls of the last frame the target drew (a frame not drawn again made none of its own).</summary>
    public int SceneDrawCalls => Target.SceneDrawCalls;
    public int DrawCalls => Target.DrawCalls;

    public void BeginFrame() { }
    public void EndFrame() { }

    public void BeginOverlay() => Add(new Call(Kind.Overlay, default, default, 0, 0, default, null, 0, 0, 0));

    public void FillRect(RectF pixels, Color4 color, float cornerRadius = 0) =>
        Add(new Call(Kind.Fill, pixels, color, cornerRadius, 0, default, null, 0, 0, 0));

    public void DrawRectOutline(RectF pixels, Color4 color, float thickness, float cornerRadius = 0) =>
        Add(new Call(Kind.Outline, pixels, color, cornerRadius, thickness, default, null, 0, 0, 0));

    public void DrawTexture(Texture texture, RectF pixels, RectF uv, Color4 tint) =>
        Add(new Call(Kind.Texture, pixels, tint, texture.Width, texture.Height, uv, texture, VersionOf(texture), 0, 0));

    public void DrawText(TextLayout layout, Vector2 topLeft, float scale, Color4 color) =>
        Add(new Call(Kind.Text, new RectF(topLeft.X, topLeft.Y, 0, 0), color, scale, 0, default, layout, 0, 0, 0));

    public void PushClip(RectF pixels) => Add(new Call(Kind.PushClip, pixels, default, 0, 0, default, null, 0, 0, 0));

    public void PopClip() => Add(new Call(Kind.PopClip, default, default, 0, 0, default, null, 0, 0, 0));

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light)
    {
        var t = camera.Transform;
        var scene = _current.Scenes.Count;
        _current.Scenes.Add(new SceneCall(camera, t.Position, t.Rotation, camera.FieldOfView, camera.Near, camera.Far, camera.Depth,
            camera.Clear, camera.Background, camera.CullingMask, light,
            light?.Direction ?? default, light?.Color ?? default, light?.Intensity ?? 0, light?.Ambient ?? default));
        var first = _current.Renderers.Count;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material;
            _current.Renderers.Add(new RendererCall(r, r.Mesh, r.Mesh?.Version ?? 0, r.Transform.WorldMatrix, m, m.Color, m.Texture,
                m.Texture is null ? 0 : VersionOf(m.Texture), m.Lit, m.DoubleSided, m.Transparent, m.Shader, m.Pass,
                m.ShaderProperties, m.ShaderProperties.Version, r.Layer));
        }
        Add(new Call(Kind.Scene, default, default, 0, 0, default, null, first, scene, renderers.Count));
    }

    public void PrepareText(TextLayout layout) => Target.PrepareText(layout);
    public void PrepareTexture(Texture texture) => Target.PrepareTexture(texture);
    public void PrepareRenderer(MeshRenderer renderer) => Target.PrepareRenderer(renderer);
    public bool MinimizeWindow() => Target.MinimizeWindow();

    public void Dispose() { }

    /// <summary>A texture's version, with its release folded in (a released texture is dropped by the backend).</summary>
    private static int VersionOf(Texture t) => t.Released ? ~t.Version : t.Version;

    private void Add(in Call call) => _current.Calls.Add(call);
}
