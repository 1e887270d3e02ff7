using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Rendering.Text;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Platform.Rendering;

/// <summary>
/// Draws into the Raylib window; owns the window's life. 3D views and the canvas go into a
/// 1920x1080 target that is letterboxed into the window at the overlay step; the overlay is
/// drawn over the whole window. Main (GL) thread only.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend
{
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texRect;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = texRect.xy + vertexTexCoord * texRect.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex shader for many renderers of one mesh and material in one call: each one's model matrix is an attribute.</summary>
    private const string LitInstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            // the renderer's part of the texture rides in the model matrix's last row, which is (0, 0, 0, 1)
            vec4 texRect = vec4(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3], instanceTransform[3][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            fragTexCoord = texRect.xy + vertexTexCoord * texRect.zw;
            fragColor = vertexColor;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            fragNormal = normalize(normalMatrix * vertexNormal);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the direction the light travels, hence the minus in the dot product; it is not
    /// normalised here, so it must arrive with unit length. The normal is turned round on back
    /// faces, which lights both sides of a double-sided mesh. With ambient 0.3 and light 1, a face
    /// 60 degrees off the light gets d = 0.5 and a factor of 0.8. With lit at 0 the colour passes
    /// through unchanged.
    /// </summary>
    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int lit;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit == 1)
            {
                vec3 n = normalize(gl_FrontFacing ? fragNormal : -fragNormal);
                float d = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambient + lightColor * d;
            }
            finalColor = c;
        }
        """;

    private readonly Queue<string> _screenshots = new();
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshData, (Mesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<RectF> _clips = new();
    private readonly List<int> _scratch = [];
    private GlyphAtlas? _atlas;
    private QuadBatch? _quads;
    private RenderTexture2D _canvas;
    private Shader _lit, _litInstanced;
    private Raylib_cs.Material _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locLit, _locTexRect;
    private int _locILightDir, _locILightColor, _locIAmbient, _locILit;
    private readonly SceneBatches _batches = new();
    // the model matrices of one instanced call, grown to the largest batch and kept
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private int _sceneCalls, _otherCalls;
    private long _quadCallsAtFrameStart;
    private bool _open, _inCanvas, _inFrame;

    public RaylibRenderBackend(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        _open = true;
        if (options.Fullscreen && !Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        Raylib.SetTargetFPS(options.TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null);

        _canvas = Raylib.LoadRenderTexture((int)Letterbox.CanvasWidth, (int)Letterbox.CanvasHeight);
        Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        _atlas = new GlyphAtlas();
        _quads = new QuadBatch();
        Raylib.SetShapesTexture(_atlas.PageTexture(0), _atlas.WhitePatch);
        _lit = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locLit = Raylib.GetShaderLocation(_lit, "lit");
        _locTexRect = Raylib.GetShaderLocation(_lit, "texRect");
        _litInstanced = Raylib.LoadShaderFromMemory(LitInstancedVertexShader, LitFragmentShader);
        unsafe
        {
            _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        }
        _locILightDir = Raylib.GetShaderLocation(_litInstanced, "lightDir");
        _locILightColor = Raylib.GetShaderLocation(_litInstanced, "lightColor");
        _locIAmbient = Raylib.GetShaderLocation(_litInstanced, "ambient");
        _locILit = Raylib.GetShaderLocation(_litInstanced, "lit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    /// <inheritdoc/>
    public int SceneDrawCalls { get; private set; }

    /// <inheritdoc/>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws the renderers that share their mesh and material in one instanced call (the default); false draws
    /// every renderer with a call of its own, as before batching (benchmarks and tests compare the two).
    /// </summary>
    public bool Batching { get; set; } = true;

    public bool IsHeadless => false;
    public int Width => Raylib.GetRenderWidth();
    public int Height => Raylib.GetRenderHeight();
    public Color4 ClearColor { get; set; } = new(0.08f, 0.05f, 0.03f, 1);
    /// <summary>Colour of the bars beside the letterboxed canvas.</summary>
    public Color4 BarColor { get; set; } = Color4.Black;

    /// <summary>Characters rasterised so far (all sizes); stays put while texts only repeat.</summary>
    public static long GlyphsRasterized => Interlocked.Read(ref GlyphRasterizer.GlyphsRasterized);
    public int GlyphCacheCount => _atlas?.Count ?? 0;
    public int GlyphPageCount => _atlas?.PageCount ?? 0;

    /// <summary>Forgets the canvas quads not yet handed to the driver (benchmarks of the toolkit's own share).</summary>
    public void DiscardPendingQuads() => _quads?.Discard();

    /// <summary>
    /// The lock lets another thread ask while EndFrame takes a path out. EndFrame serves one
    /// request per frame, so three requests take three frames.
    /// </summary>
    public void RequestScreenshot(string path)
    {
        lock (_screenshots) _screenshots.Enqueue(path);
    }

    /// <summary>True when the window is exactly the canvas size: the frame is drawn straight into it, with no copy.</summary>
    public bool DrawsDirect { get; private set; }

    public TimeSpan LastPresentWait { get; private set; }

    /// <summary>Rasterising a frame may spend on characters asked for ahead (<see cref="PrepareText"/>).</summary>
    public TimeSpan GlyphFillBudget { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>Characters asked for ahead and not yet rasterised.</summary>
    public int PendingGlyphCount => _atlas?.PendingCount ?? 0;

    /// <summary>
    /// Puts the layout's characters on the atlas's wanted list, which BeginFrame works through
    /// within GlyphFillBudget. Those not ready when the text is drawn are rasterised on the spot by
    /// EnsureGlyphs.
    /// </summary>
    public void PrepareText(TextLayout layout)
    {
        var atlas = _atlas;
        if (atlas is null || layout.Glyphs.Count == 0) return;
        // the size DrawText rasterises at
        var px = Math.Max(1, (int)MathF.Round(layout.Style.FontSize));
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++) atlas.Want(glyphs[i].FontIndex, glyphs[i].Codepoint, px);
    }

    /// <summary>Uploading a frame may spend on meshes, textures and shaders asked for ahead (<see cref="PrepareRenderer"/>).</summary>
    public TimeSpan UploadBudget { get; set; } = TimeSpan.FromMilliseconds(3);

    /// <summary>Meshes, textures and shaders uploaded (or compiled) by the drawing that first needed them, so far.</summary>
    public long UploadsWhileDrawing { get; private set; }

    /// <summary>Meshes, textures and shaders uploaded ahead of their first drawing, so far.</summary>
    public long UploadsAhead { get; private set; }

    /// <summary>What was asked for ahead and is not uploaded yet (text textures still rasterised on a worker included).</summary>
    public int PendingUploadCount => _ahead.Count + _rendering.Count;

    public bool HasWorkAhead
    {
        get
        {
            if (PendingGlyphCount > 0 || PendingUploadCount > 0) return true;
            lock (_screenshots) return _screenshots.Count > 0;
        }
    }

    /// <summary>
    /// A record struct compares by value even when boxed, so the same program and pass asked for
    /// twice is queued once.
    /// </summary>
    private readonly record struct ShaderPass(ShaderProgram Program, int Pass);

    /// <summary>
    /// Version is the texture's version when the work was started; UploadAhead compares it to tell
    /// whether the pixels still match the text.
    /// </summary>
    private readonly record struct TextPixels(Texture Texture, int Version, Task<byte[]> Pixels);

    // asked for ahead: MeshData, Texture or ShaderPass, uploaded in the order asked
    private readonly Queue<object> _ahead = new();
    /// <summary>
    /// Mirrors what is in _ahead so that Enqueue can refuse duplicates without searching the queue.
    /// The two must change together.
    /// </summary>
    private readonly HashSet<object> _aheadQueued = [];
    // text textures rasterised on a worker, queued for upload once done
    private readonly List<TextPixels> _rendering = [];
    /// <summary>
    /// The last link of the rasterising chain; each new text is attached behind it.
    /// </summary>
    private Task _textWorker = Task.CompletedTask;
    /// <summary>
    /// Tells CountUpload which counter to raise, since the same upload methods serve both the queue
    /// and the drawing.
    /// </summary>
    private bool _uploadingAhead;

    public void PrepareTexture(Texture texture)
    {
        if (!_open || texture.Released || IsUploaded(texture)) return;
        if (texture.TextPending)
        {
            foreach (var r in _rendering)
                if (ReferenceEquals(r.Texture, texture) && r.Version == texture.Version) return;
            // the characters are rasterised and blended off the frame thread; only the upload is the frame's
            var rasterize = texture.TextRasterizer();
            // one worker, one text after the other: a panel's many labels do not take every core from the frame
            // thread and the GL driver's own threads while they are made
            var pixels = _textWorker.ContinueWith(_ => rasterize(),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _textWorker = pixels;
            _rendering.Add(new TextPixels(texture, texture.Version, pixels));
            return;
        }
        Enqueue(texture);
    }

    /// <summary>
    /// Queues what the renderer's next draw would otherwise upload: the mesh, the material's
    /// texture and its own shader pass. What is already current is left out.
    /// </summary>
    public void PrepareRenderer(MeshRenderer renderer)
    {
        if (!_open) return;
        if (renderer.Mesh is { } mesh && !(_meshes.TryGetValue(mesh, out var have) && have.Version == mesh.Version)) Enqueue(mesh);
        var m = renderer.Material;
        if (m.Texture is { } t) PrepareTexture(t);
        if (m.Shader is { } program)
        {
            // Must be clamped exactly as in MaterialShader, or the shader compiled ahead would sit
            // under a key the drawing does not look up. With 2 passes, pass 5 becomes 1; with
            // none, it becomes 0.
            var pass = new ShaderPass(program, Math.Clamp(m.Pass, 0, Math.Max(0, program.Passes.Count - 1)));
            if (!_shaders.ContainsKey((pass.Program, pass.Pass))) Enqueue(pass);
        }
    }

    private bool IsUploaded(Texture t) => _textures.TryGetValue(t, out var have) && have.Version == t.Version;

    private void Enqueue(object item)
    {
        if (_aheadQueued.Add(item)) _ahead.Enqueue(item);
    }

    /// <summary>
    /// Uploads what was asked for ahead, in the order asked, until the queue is empty or the budget is spent
    /// (an upload is not cut short); text textures join the queue when their worker is done.
    /// </summary>
    private void UploadAhead(TimeSpan budget)
    {
        if (_rendering.Count > 0)
        {
            var keep = 0;
            for (var i = 0; i < _rendering.Count; i++)
            {
                var r = _rendering[i];
                if (!r.Pixels.IsCompleted) { _rendering[keep++] = r; continue; }
                var t = r.Texture;
                // a text changed, drawn or released meanwhile is not this worker's any more
                if (r.Pixels.IsCompletedSuccessfully && t.Version == r.Version && t.PixelArray is null && !t.Released)
                {
                    t.SetRasterizedText(r.Pixels.Result);
                    Enqueue(t);
                }
            }
            _rendering.RemoveRange(keep, _rendering.Count - keep);
        }
        if (_ahead.Count == 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _uploadingAhead = true;
        try
        {
            while (_ahead.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started) < budget)
            {
                var item = _ahead.Dequeue();
                _aheadQueued.Remove(item);
                switch (item)
                {
                    case MeshData mesh:
                        GpuMesh(mesh);
                        break;
                    case Texture t when t.Released || IsUploaded(t):
                        break;
                    case Texture t when t.TextPending:
                        PrepareTexture(t); // its text changed since: rasterised anew on a worker
                        break;
                    case Texture t:
                        GpuTexture(t);
                        break;
                    case ShaderPass sp:
                        CompiledShader(sp.Program, sp.Pass);
                        break;
                }
            }
        }
        finally
        {
            _uploadingAhead = false;
        }
    }

    private void CountUpload()
    {
        if (_uploadingAhead) UploadsAhead++;
        else UploadsWhileDrawing++;
    }

    public void BeginFrame()
    {
        LastPresentWait = TimeSpan.Zero;
        SceneDrawTime = TimeSpan.Zero;
        SceneDrawAllocatedBytes = 0;
        _sceneCalls = _otherCalls = 0;
        _quadCallsAtFrameStart = _quads?.DrawCalls ?? 0;
        _atlas?.FillPending(GlyphFillBudget);
        UploadAhead(UploadBudget);
        // what was asked for ahead is made at the full frame rate, not at a still screen's idle rate
        if (PendingGlyphCount > 0 || PendingUploadCount > 0) Platform.Time.FrameActivity.Keep();
        Raylib.BeginDrawing();
        _inFrame = true;
        DrawsDirect = Width == (int)Letterbox.CanvasWidth && Height == (int)Letterbox.CanvasHeight;
        if (DrawsDirect)
        {
            Raylib.ClearBackground(ToRl(ClearColor));
        }
        else
        {
            Raylib.ClearBackground(ToRl(BarColor));
            Raylib.BeginTextureMode(_canvas);
            Raylib.ClearBackground(ToRl(ClearColor));
        }
        _inCanvas = true;
    }

    public void BeginOverlay()
    {
        if (!_inCanvas) return;
        while (_clips.Count > 0) PopClip();
        _quads?.Flush();
        _inCanvas = false;
        if (DrawsDirect) return;
        Raylib.EndTextureMode();
        var box = new Letterbox(Width, Height).Viewport;
        // copy the target as it is: its alpha must not blend it with the bars
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(_canvas.Texture, new Rectangle(0, 0, Letterbox.CanvasWidth, -Letterbox.CanvasHeight),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndBlendMode();
        _otherCalls++;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        BeginOverlay();
        while (_clips.Count > 0) PopClip();
        _quads?.Flush();
        string? shot = null;
        lock (_screenshots)
            if (_screenshots.Count > 0) shot = _screenshots.Dequeue();
        if (shot is not null)
        {
            // read back before the swap, while the frame is complete in the back buffer
            Rlgl.DrawRenderBatchActive(); // flush what is batched so the read-back holds the whole frame
            var img = Raylib.LoadImageFromScreen();
            LastScreenshotSize = (img.Width, img.Height);
            SaveInBackground(img, shot);
        }
        SceneDrawCalls = _sceneCalls;
        DrawCalls = _sceneCalls + _otherCalls + (int)((_quads?.DrawCalls ?? 0) - _quadCallsAtFrameStart);
        var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing(); // swap (waits for the driver to finish the frame), input events, the frame cap's wait
        LastPresentWait = System.Diagnostics.Stopwatch.GetElapsedTime(presenting);
        _inFrame = false;
        ReleaseDropped();
    }

    // ---- 3D ----

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Time the frame being drawn has spent so far in <see cref="DrawScene"/> (benchmarks, diagnostics).</summary>
    public TimeSpan SceneDrawTime { get; private set; }

    /// <summary>Bytes the frame being drawn has allocated so far in <see cref="DrawScene"/> (benchmarks, diagnostics).</summary>
    public long SceneDrawAllocatedBytes { get; private set; }

    public void DrawScene(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            DrawSceneNow(camera, renderers, light);
        }
        finally
        {
            SceneDrawTime += System.Diagnostics.Stopwatch.GetElapsedTime(started);
            SceneDrawAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        }
    }

    private unsafe void DrawSceneNow(Camera camera, IReadOnlyList<MeshRenderer> renderers, DirectionalLight? light)
    {
        _quads?.Flush();
        switch (camera.Clear)
        {
            case CameraClear.Color:
                Raylib.ClearBackground(ToRl(camera.Background));
                break;
            case CameraClear.DepthOnly:
                Rlgl.DrawRenderBatchActive();
                GlClear(0x100);
                break;
        }
        var pos = camera.Transform.Position;
        var cam3 = new Camera3D(pos, pos + camera.Forward, camera.Up, camera.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam3);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        var dir = light?.Direction ?? Vector3.Normalize(new Vector3(-0.3f, -1, -0.5f));
        var lc = light is null ? new Vector3(1, 1, 1) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var amb = light is null ? new Vector3(0.3f) : new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        Raylib.SetShaderValue(_lit, _locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbient, amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litInstanced, _locILightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litInstanced, _locILightColor, lc, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_litInstanced, _locIAmbient, amb, ShaderUniformDataType.Vec3);
        if (!Batching)
        {
            DrawEach(renderers, false);
            DrawEach(renderers, true);
        }
        else
        {
            // opaque first, the renderers of one mesh and material in one call; then transparent back to front
            _batches.Plan(renderers);
            var ordered = _batches.Renderers;
            var batches = _batches.Batches;
            for (var b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (batch.Count == 1) DrawOne(ordered[batch.Start]);
                else DrawInstanced(ordered, batch.Start, batch.Count);
            }
        }
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
    }

    private void DrawEach(IReadOnlyList<MeshRenderer> renderers, bool transparent)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not null && r.Material.Transparent == transparent) DrawOne(r);
        }
    }

    /// <summary>The material's texture and colour on the Raylib material, and its faces (undone by <see cref="EndMaterial"/>).</summary>
    private unsafe void BeginMaterial(Material m)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null ? DefaultTexture() : GpuTexture(m.Texture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        if (m.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
    }

    private static void EndMaterial(Material m)
    {
        if (m.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private void DrawOne(MeshRenderer r)
    {
        var mesh = GpuMesh(r.Mesh!);
        var m = r.Material;
        Raylib.SetShaderValue(_lit, _locLit, m.Lit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locTexRect, r.TextureRect, ShaderUniformDataType.Vec4);
        BeginMaterial(m);
        var own = m.Shader is null ? (Shader?)null : MaterialShader(m);
        if (own is { } sh) _material.Shader = sh;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(r.Transform.WorldMatrix));
        _material.Shader = _lit;
        _sceneCalls++;
        EndMaterial(m);
    }

    /// <summary>Renderers of one mesh and one material (with the lit shader) in one call, each at its own transform.</summary>
    private unsafe void DrawInstanced(IReadOnlyList<MeshRenderer> ordered, int start, int count)
    {
        var first = ordered[start];
        var mesh = GpuMesh(first.Mesh!);
        var m = first.Material;
        if (_instances.Length < count) _instances = new Matrix4x4[Math.Max(count, _instances.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            var r = ordered[start + i];
            var w = r.Transform.WorldMatrix;
            var rect = r.TextureRect;
            // the last column of an affine matrix is (0, 0, 0, 1): it carries the texture part to the shader
            w.M14 = rect.X;
            w.M24 = rect.Y;
            w.M34 = rect.Z;
            w.M44 = rect.W;
            _instances[i] = Matrix4x4.Transpose(w);
        }
        Raylib.SetShaderValue(_litInstanced, _locILit, m.Lit ? 1 : 0, ShaderUniformDataType.Int);
        BeginMaterial(m);
        _material.Shader = _litInstanced;
        fixed (Matrix4x4* transforms = _instances) Raylib.DrawMeshInstanced(mesh, _material, transforms, count);
        _material.Shader = _lit;
        _sceneCalls++;
        EndMaterial(m);
    }

    private readonly Dictionary<(ShaderProgram, int), Shader> _shaders = new();

    /// <summary>The material's own shader for its pass, compiled on first use, with its properties set.</summary>
    private Shader MaterialShader(Material m)
    {
        var program = m.Shader!;
        var sh = CompiledShader(program, Math.Clamp(m.Pass, 0, Math.Max(0, program.Passes.Count - 1)));
        // Set again at each draw, because materials using the same program and pass share one
        // compiled shader and its uniform values.
        foreach (var (name, value) in m.ShaderProperties.Values)
        {
            var loc = Raylib.GetShaderLocation(sh, name);
            // The shader has no such uniform, or the GLSL compiler dropped it as unused; the
            // property is skipped.
            if (loc < 0) continue;
            switch (value)
            {
                case Color4 c: Raylib.SetShaderValue(sh, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4); break;
                case float f: Raylib.SetShaderValue(sh, loc, f, ShaderUniformDataType.Float); break;
                case int i: Raylib.SetShaderValue(sh, loc, i, ShaderUniformDataType.Int); break;
                case Vector4 v: Raylib.SetShaderValue(sh, loc, v, ShaderUniformDataType.Vec4); break;
                // System.Numerics treats vectors as rows and raylib as columns, hence the
                // transpose, as for the world matrix in DrawSceneNow.
                case Matrix4x4 x: Raylib.SetShaderValueMatrix(sh, loc, Matrix4x4.Transpose(x)); break;
            }
        }
        return sh;
    }

    /// <summary>
    /// Returns the cached shader or compiles it. The pass must already be clamped to the program's
    /// range by the caller. A program without passes gives null sources, for which raylib uses its
    /// default shader.
    /// </summary>
    private Shader CompiledShader(ShaderProgram program, int pass)
    {
        if (_shaders.TryGetValue((program, pass), out var sh)) return sh;
        var (vs, fs) = program.Passes.Count == 0 ? (null, null) : program.Passes[pass];
        sh = Raylib.LoadShaderFromMemory(vs, fs);
        _shaders[(program, pass)] = sh;
        CountUpload();
        return sh;
    }

    private static Texture2D DefaultTexture() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private unsafe Mesh GpuMesh(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var have))
        {
            if (have.Version == data.Version) return have.Gpu;
            // The old buffers are freed before the new version is built, as the dictionary entry
            // is about to be overwritten.
            Raylib.UnloadMesh(have.Gpu);
        }
        // Counts are vertices and triangles: 36 indices make 12 triangles. Indices are 16-bit, so
        // a mesh can address at most 65,536 vertices. Normals and UVs may not outnumber the
        // positions, or CopyTo throws.
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.UVs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        _meshes[data] = (mesh, data.Version);
        CountUpload();
        return mesh;
    }

    // ---- textures ----

    private unsafe Texture2D GpuTexture(Texture t)
    {
        if (_textures.TryGetValue(t, out var have) && have.Version == t.Version) return have.Gpu;
        if (t.TextPending) t.SetRasterizedText(t.TextRasterizer()());
        var pixels = t.PixelArray;
        if (have.Gpu.Id != 0 && pixels is not null && have.Gpu.Width == t.Width && have.Gpu.Height == t.Height)
        {
            _quads?.Flush();
            Rlgl.DrawRenderBatchActive();
            fixed (byte* p = pixels) Raylib.UpdateTexture(have.Gpu, p);
            _textures[t] = (have.Gpu, t.Version);
            CountUpload();
            return have.Gpu;
        }
        if (have.Gpu.Id != 0) { _quads?.Flush(); Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(have.Gpu); }
        Texture2D gpu;
        if (pixels is not null)
        {
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (t.FilePath is not null)
        {
            gpu = Raylib.LoadTexture(t.FilePath);
            if (gpu.Id == 0) Platform.Log.Log.Error($"texture {t.FilePath} could not be loaded");
            t.SetSize(gpu.Width, gpu.Height);
        }
        else
        {
            gpu = DefaultTexture();
        }
        if (gpu.Id != 0 && gpu.Id != Rlgl.GetTextureIdDefault())
            Raylib.SetTextureFilter(gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[t] = (gpu, t.Version);
        CountUpload();
        return gpu;
    }

    private void ReleaseDropped()
    {
        // Released textures are collected first and removed in a second loop; the list is not
        // created in the usual frame where nothing was released.
        List<Texture>? gone = null;
        foreach (var (t, v) in _textures)
            if (t.Released) (gone ??= []).Add(t);
        if (gone is null) return;
        foreach (var t in gone)
        {
            var id = _textures[t].Gpu.Id;
            if (id != 0 && id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
    }

    // ---- 2D ----

    public void FillRect(RectF r, Color4 color, float cornerRadius = 0)
    {
        if (color.A <= 0 || r.Width <= 0 || r.Height <= 0 || _atlas is null || _quads is null) return;
        var c = ToRl(color);
        var page = _atlas.PageTexture(0);
        // A source rectangle well inside the white patch, so that filtering does not pick up
        // neighbouring texels. The quad's colour then comes from the tint alone.
        var white = new Rectangle(1.25f, 1.25f, 1.5f, 1.5f);
        // Held to half the shorter side so that corners cannot overlap: on a 100x40 rectangle a
        // radius of 30 becomes 20. Below 1 the rectangle is drawn as a single plain quad.
        var radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 1)
        {
            _quads.Add(page.Id, page.Width, page.Height, white, new Rectangle(r.X, r.Y, r.Width, r.Height), c);
            return;
        }
        // four quarter discs from the atlas and three bands: no tessellation, batched with the text
        var rad = (int)MathF.Round(radius);
        var e = _atlas.Corner(rad);
        var tex = _atlas.PageTexture(e.Page);
        var s = e.Source;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        // Bands and corners do not overlap, so a translucent colour is not blended twice. For
        // 100x40 and radius 10: a middle band of 80x40, two side bands of 10x20 and four corners
        // of 10x10.
        _quads.Add(page.Id, page.Width, page.Height, white, new Rectangle(x0 + rad, y0, r.Width - 2 * rad, r.Height), c);
        _quads.Add(page.Id, page.Width, page.Height, white, new Rectangle(x0, y0 + rad, rad, r.Height - 2 * rad), c);
        _quads.Add(page.Id, page.Width, page.Height, white, new Rectangle(x1 - rad, y0 + rad, rad, r.Height - 2 * rad), c);
        _quads.Add(tex.Id, tex.Width, tex.Height, s, new Rectangle(x0, y0, rad, rad), c);
        // The atlas holds the top-left quarter; a negative width or height makes QuadBatch.Add
        // swap the texture coordinates. A source at X 10 with width -8 is sampled from 18 back to
        // 10.
        _quads.Add(tex.Id, tex.Width, tex.Height, s with { Width = -s.Width }, new Rectangle(x1 - rad, y0, rad, rad), c);
        _quads.Add(tex.Id, tex.Width, tex.Height, s with { Height = -s.Height }, new Rectangle(x0, y1 - rad, rad, rad), c);
        _quads.Add(tex.Id, tex.Width, tex.Height, s with { Width = -s.Width, Height = -s.Height }, new Rectangle(x1 - rad, y1 - rad, rad, rad), c);
    }

    public void DrawRectOutline(RectF r, Color4 color, float thickness, float cornerRadius = 0)
    {
        if (color.A <= 0) return;
        _quads?.Flush();
        _otherCalls++;
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (cornerRadius > 0)
        {
            var roundness = Math.Clamp(cornerRadius * 2 / MathF.Min(r.Width, r.Height), 0, 1);
            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, thickness, ToRl(color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(rect, thickness, ToRl(color));
        }
    }

    public void DrawTexture(Texture texture, RectF r, RectF uv, Color4 tint)
    {
        if (tint.A <= 0) return;
        var gpu = GpuTexture(texture);
        var w = gpu.Width;
        var h = gpu.Height;
        // uv is in fractions of the texture while Add takes pixels: 0.5 on a texture 200 wide
        // becomes 100. A texture that failed to load has size 0, and the Max keeps Add from
        // dividing by it.
        _quads!.Add(gpu.Id, Math.Max(1, w), Math.Max(1, h), new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, uv.Height * h),
            new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(tint));
    }

    public void DrawText(TextLayout layout, Vector2 topLeft, float scale, Color4 color)
    {
        var atlas = _atlas;
        if (atlas is null || color.A <= 0 || layout.Glyphs.Count == 0) return;
        // rasterised at the layout's size only: a widget scaled by an animation draws the same glyphs scaled
        var size = layout.Style.FontSize * scale;
        var px = Math.Max(1, (int)MathF.Round(layout.Style.FontSize));
        // From rasterised pixels to screen pixels. Font size 20 at scale 1.5 uses the 20-pixel
        // glyphs with k = 1.5; font size 18.4 at scale 1 uses 18-pixel glyphs with k of about
        // 1.02.
        var k = size / px;
        var glyphs = layout.Glyphs;
        var primary = FontLibrary.Primary;
        // The primary font's ascent serves glyphs of every font, so that mixed fonts in a line
        // share one baseline.
        var baseline = primary is null ? px * 0.8f : primary.AscentPixels(px);
        var tint = ToRl(color);
        // Glyphs drawn at their rasterised size are moved to whole pixels, which keeps them sharp.
        // Scaled ones are not, as rounding would make them jitter during an animation.
        var snap = MathF.Abs(k - 1) < 1e-4f;
        var entries = ResolvedGlyphs(atlas, layout, px);
        var quads = _quads!;
        for (var i = 0; i < entries.Length; i++)
        {
            var g = glyphs[i];
            var e = entries[i];
            if (e.Source.Width <= 0) continue;
            // Layout positions are in layout units and take scale; the atlas offsets are in
            // rasterised pixels and take k.
            var x = topLeft.X + g.X * scale + e.OffsetX * k;
            var y = topLeft.Y + g.Y * scale + (baseline + e.BaselineOffsetY) * k;
            if (snap) { x = MathF.Round(x); y = MathF.Round(y); }
            var page = atlas.PageTexture(e.Page);
            quads.Add(page.Id, page.Width, page.Height, e.Source, new Rectangle(x, y, e.Source.Width * k, e.Source.Height * k), tint);
        }
    }

    private sealed class Resolved
    {
        /// <summary>
        /// Starts at 0, which no request matches because px is at least 1, so a new entry is filled
        /// on first use.
        /// </summary>
        public int Px;
        public GlyphAtlas.Entry[] Entries = [];
    }

    /// <summary>
    /// Weak keys: an entry does not keep its layout alive and goes when the layout is collected.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextLayout, Resolved> _resolved = new();

    /// <summary>The atlas entries of a layout's glyphs at a size, looked up once per layout and size.</summary>
    private GlyphAtlas.Entry[] ResolvedGlyphs(GlyphAtlas atlas, TextLayout layout, int px)
    {
        var r = _resolved.GetOrCreateValue(layout);
        // One size is kept per layout, so a layout drawn at another size is looked up anew. The
        // glyph list must not be empty here; DrawText returns before that.
        if (r.Px == px && r.Entries.Length == layout.Glyphs.Count) return r.Entries;
        var glyphs = layout.Glyphs;
        // rasterise what this text needs and the cache lacks, one batch per font
        var firstFont = glyphs[0].FontIndex;
        var mixed = false;
        for (var i = 0; i < glyphs.Count; i++)
            if (glyphs[i].FontIndex != firstFont) { mixed = true; break; }
        EnsureGlyphs(atlas, glyphs, firstFont, px, mixed);
        var entries = new GlyphAtlas.Entry[glyphs.Count];
        for (var i = 0; i < entries.Length; i++)
            atlas.TryGet(glyphs[i].FontIndex, glyphs[i].Codepoint, px, out entries[i]);
        r.Px = px;
        r.Entries = entries;
        return entries;
    }

    /// <summary>
    /// The first loop allocates nothing and is all that runs once the characters are cached.
    /// Otherwise the missing codepoints are gathered and rasterised font by font.
    /// </summary>
    private void EnsureGlyphs(GlyphAtlas atlas, IReadOnlyList<PositionedGlyph> glyphs, int firstFont, int px, bool mixed)
    {
        var missing = false;
        for (var i = 0; i < glyphs.Count; i++)
            if (!atlas.TryGet(glyphs[i].FontIndex, glyphs[i].Codepoint, px, out _)) { missing = true; break; }
        if (!missing) return;
        var fonts = mixed ? glyphs.Select(g => g.FontIndex).Distinct().ToList() : [firstFont];
        foreach (var f in fonts)
        {
            _scratch.Clear();
            foreach (var g in glyphs)
                if (g.FontIndex == f && !atlas.TryGet(f, g.Codepoint, px, out _)) _scratch.Add(g.Codepoint);
            atlas.Ensure(f, _scratch, px);
        }
    }

    /// <summary>
    /// The new region is cut to the one in force, so a child cannot draw outside its parent: 0 to
    /// 100 with 50 to 150 inside it leaves 50 to 100. Each push needs its PopClip; BeginOverlay
    /// drops what is left open.
    /// </summary>
    public void PushClip(RectF r)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(r) : r;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    /// <summary>
    /// Returns to the enclosing region, or ends clipping after the last one. An unmatched call does
    /// nothing.
    /// </summary>
    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else { _quads?.Flush(); Raylib.EndScissorMode(); }
    }

    private void ApplyClip(RectF c)
    {
        // The scissor applies when quads are drawn, not when they are added, so those waiting must
        // go out under the old region.
        _quads?.Flush();
        var x = (int)MathF.Floor(c.X);
        var y = (int)MathF.Floor(c.Y);
        // Rounded outwards so that partly covered pixels are kept: X 10.4 to Right 20.2 gives x =
        // 10 and width 21 - 10 = 11. Regions that do not meet can yield a negative size, which
        // becomes 0.
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Right) - x), Math.Max(0, (int)MathF.Ceiling(c.Top) - y));
    }

    private static RlColor ToRl(Color4 c) => new(Color4.ToByte(c.R), Color4.ToByte(c.G), Color4.ToByte(c.B), Color4.ToByte(c.A));

    public bool MinimizeWindow()
    {
        // _open is tested first, so raylib is not asked about the window after Dispose has closed
        // it.
        if (!_open || !Raylib.IsWindowReady()) return false;
        Raylib.MinimizeWindow();
        return true;
    }

    /// <summary>The size of the last frame read back for a screenshot (its file may still be being written).</summary>
    public (int Width, int Height) LastScreenshotSize { get; private set; }

    /// <summary>
    /// Static, so shared by all backends; it also serves as its own lock.
    /// </summary>
    private static readonly List<Task> s_saving = [];

    /// <summary>
    /// Encoding a 1920x1080 PNG takes longer than drawing a frame, so it runs on a worker: the frame goes on
    /// at once and the file appears, complete, under its name when written (it is written beside it first).
    /// <see cref="WaitForScreenshots"/> waits for every one requested so far. A screenshot is for looking
    /// at and checking, so it is compressed for speed, not size.
    /// </summary>
    private static unsafe void SaveInBackground(Image img, string path)
    {
        // Resolved before the worker starts, as a relative path would otherwise depend on the
        // working directory at the time of writing.
        var full = Path.GetFullPath(path);
        var (w, h) = (img.Width, img.Height);
        byte[]? rgba = null;
        // The pixels are copied because the native image is unloaded before the worker reads them.
        // A 1920x1080 frame takes 8,294,400 bytes.
        if (img.Format == PixelFormat.UncompressedR8G8B8A8) rgba = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
        else Platform.Log.Log.Warn($"screenshot: the frame read back as {img.Format}, not RGBA; {full} not written");
        Raylib.UnloadImage(img);
        if (rgba is null) return;
        var task = Task.Run(() =>
        {
            try
            {
                var dir = Path.GetDirectoryName(full);
                if (dir is not null) Directory.CreateDirectory(dir);
                // For shots/a.png this is shots/.a.partial.png. Being in the same directory, it
                // can be renamed into place, so a reader of the final name does not meet a
                // half-written file.
                var partial = Path.Combine(dir ?? ".", "." + Path.GetFileNameWithoutExtension(full) + ".partial" + Path.GetExtension(full));
                File.WriteAllBytes(partial, PngCodec.Encode(w, h, rgba, System.IO.Compression.CompressionLevel.Fastest));
                File.Move(partial, full, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Log.Warn($"screenshot: could not write {full} ({ex.Message})");
            }
        });
        lock (s_saving)
        {
            // Finished tasks are dropped at each save, which keeps the list short in a long run.
            s_saving.RemoveAll(t => t.IsCompleted);
            s_saving.Add(task);
        }
    }

    /// <summary>Waits until every screenshot requested so far is on disk.</summary>
    public static void WaitForScreenshots()
    {
        Task[] pending;
        // Copied under the lock and awaited outside it, so that a save starting meanwhile is not
        // held up. The list covers screenshots that EndFrame has already read back.
        lock (s_saving) pending = [.. s_saving];
        Task.WaitAll(pending);
    }

    public void Dispose()
    {
        WaitForScreenshots();
        if (!_open) return;
        _open = false;
        foreach (var (_, v) in _textures)
            if (v.Gpu.Id != 0 && v.Gpu.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(v.Gpu);
        _textures.Clear();
        foreach (var (_, v) in _meshes) Raylib.UnloadMesh(v.Gpu);
        _meshes.Clear();
        _ahead.Clear();
        _aheadQueued.Clear();
        _rendering.Clear();
        _quads?.Dispose();
        _quads = null;
        _atlas?.Dispose();
        _atlas = null;
        Raylib.UnloadRenderTexture(_canvas);
        foreach (var sh in _shaders.Values) Raylib.UnloadShader(sh);
        _shaders.Clear();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litInstanced);
        Raylib.CloseWindow();
    }
}
