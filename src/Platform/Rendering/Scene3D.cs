using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>Triangles built in code: positions, normals, texture coordinates and 16-bit indices.</summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("positions, normals and texture coordinates differ in count");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices are not triangles");
        Positions = positions;
        Normals = normals;
        UVs = uvs;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] UVs { get; }
    public ushort[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int Version { get; private set; }
    public void Changed() => Version++;

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size / 2;
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var c = normal * h;
            var uu = u * h;
            var vv = v * h;
            var b = (ushort)p.Count;
            p.Add(c - uu - vv); p.Add(c + uu - vv); p.Add(c + uu + vv); p.Add(c - uu + vv);
            for (var i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange([b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)]);
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static MeshData Cylinder(float radius, float height, int segments = 32)
    {
        segments = Math.Clamp(segments, 3, 2000);
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<ushort>();
        var hh = height / 2;
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            p.Add(dir * radius + new Vector3(0, -hh, 0)); n.Add(dir); uv.Add(new((float)i / segments, 1));
            p.Add(dir * radius + new Vector3(0, hh, 0)); n.Add(dir); uv.Add(new((float)i / segments, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            var b = (ushort)(i * 2);
            idx.AddRange([b, (ushort)(b + 2), (ushort)(b + 3), b, (ushort)(b + 3), (ushort)(b + 1)]);
        }
        foreach (var (y, ny) in new[] { (hh, 1f), (-hh, -1f) })
        {
            var centre = (ushort)p.Count;
            p.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, ny, 0)); uv.Add(new(0.5f, 0.5f));
            for (var i = 0; i <= segments; i++)
            {
                var a = MathF.Tau * i / segments;
                p.Add(new Vector3(MathF.Cos(a) * radius, y, -MathF.Sin(a) * radius));
                n.Add(new Vector3(0, ny, 0));
                uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (var i = 0; i < segments; i++)
            {
                var a = (ushort)(centre + 1 + i);
                var b = (ushort)(centre + 2 + i);
                if (ny > 0) idx.AddRange([centre, a, b]); else idx.AddRange([centre, b, a]);
            }
        }
        return new MeshData(p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    /// <summary>A flat rectangle in the xz plane facing +y.</summary>
    public static MeshData Plane(float width, float depth)
    {
        var w = width / 2;
        var d = depth / 2;
        return new MeshData(
            [new(-w, 0, d), new(w, 0, d), new(w, 0, -d), new(-w, 0, -d)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A flat rectangle in the xy plane facing +z (text and pictures on objects).</summary>
    public static MeshData Quad(float width, float height)
    {
        var w = width / 2;
        var h = height / 2;
        return new MeshData(
            [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3]);
    }
}

/// <summary>Surface of a mesh: a colour, an optional texture (multiplied), lit by the directional light or not.</summary>
public sealed class Material
{
    public Color4 Color { get; set; } = Color4.White;
    public Texture? Texture { get; set; }
    public bool Lit { get; set; } = true;
    /// <summary>Draw both faces (text quads seen from behind, thin planes).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Alpha-blended meshes draw after the opaque ones.</summary>
    public bool Transparent { get; set; }
    /// <summary>A shader of the material's own instead of the renderer's lit shader; null for the renderer's.</summary>
    public ShaderProgram? Shader { get; set; }
    /// <summary>The pass of <see cref="Shader"/> drawn (clamped to the passes there are).</summary>
    public int Pass { get; set; }
    /// <summary>Values handed to <see cref="Shader"/> by uniform name.</summary>
    public ShaderProperties ShaderProperties { get; } = new();
}

/// <summary>The enabled components of one kind, in the order they were enabled (no scene walk per frame).</summary>
internal static class Registry<T> where T : Component
{
    public static readonly List<T> Live = [];
    public static void Add(T c) { if (!Live.Contains(c)) Live.Add(c); }
    public static void Remove(T c) => Live.Remove(c);
}

/// <summary>Draws a mesh with a material at its object's transform, for cameras whose mask includes its layer.</summary>
public sealed class MeshRenderer : Component
{
    protected internal override void OnEnable() => Registry<MeshRenderer>.Add(this);
    protected internal override void OnDisable() => Registry<MeshRenderer>.Remove(this);

    public MeshData? Mesh { get; set; }
    public Material Material { get; set; } = new();
    /// <summary>0..31; a camera draws it when bit Layer of its culling mask is set.</summary>
    public int Layer { get; set; }

    /// <summary>Nearest hit of the ray with this renderer's bounds (world space), or null.</summary>
    public float? Raycast(Ray worldRay)
    {
        if (Mesh is null) return null;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(worldRay.Origin, inv);
        var d = Vector3.TransformNormal(worldRay.Direction, inv);
        var len = d.Length();
        if (len < 1e-12f) return null;
        var local = new Ray(o, d / len);
        var t = local.IntersectBox(Mesh.BoundsMin, Mesh.BoundsMax);
        if (t is null) return null;
        var worldHit = Vector3.Transform(local.GetPoint(t.Value), Transform.WorldMatrix);
        return Vector3.Distance(worldRay.Origin, worldHit);
    }
}

/// <summary>Light from one direction (the object's forward, −z) plus an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color4 Color { get; set; } = Color4.White;
    public float Intensity { get; set; } = 1f;
    public Color4 Ambient { get; set; } = new(0.25f, 0.25f, 0.28f, 1);

    protected internal override void OnEnable() => Registry<DirectionalLight>.Add(this);
    protected internal override void OnDisable() => Registry<DirectionalLight>.Remove(this);

    /// <summary>The direction light travels, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Transform.Rotation));

    /// <summary>The first active light of the scene.</summary>
    public static DirectionalLight? Active => Registry<DirectionalLight>.Live.Count > 0 ? Registry<DirectionalLight>.Live[0] : null;
}

public enum CameraClear { Color, DepthOnly, Nothing }

public enum CameraKind
{
    /// <summary>A 3D view drawn beneath the canvas.</summary>
    Perspective,
    /// <summary>The camera of the UI canvas: draws no meshes; rays go straight into the canvas plane.</summary>
    Canvas,
}

/// <summary>
/// A view into the scene from its object's position and rotation (looking along −z, y up).
/// 3D cameras draw in ascending <see cref="Depth"/>, beneath the canvas, into the letterboxed canvas area.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    /// <summary>Distance of a canvas camera in front of the canvas plane, in canvas units.</summary>
    public const float CanvasDistance = 10f;

    public CameraKind Kind { get; set; } = CameraKind.Perspective;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClear Clear { get; set; } = CameraClear.Color;
    public Color4 Background { get; set; } = new(0.08f, 0.05f, 0.03f, 1);
    public int CullingMask { get; set; } = -1;

    public static float Aspect => Letterbox.CanvasWidth / Letterbox.CanvasHeight;

    /// <summary>The active camera tagged "MainCamera", else the active camera of lowest depth.</summary>
    public static Camera? Main
    {
        get
        {
            var live = Registry<Camera>.Live;
            foreach (var c in live)
                if (c.SceneObject.Tag == MainCameraTag) return c;
            return live.OrderBy(c => c.Depth).FirstOrDefault();
        }
    }

    public static List<Camera> AllActive() => [.. Registry<Camera>.Live];

    protected internal override void OnEnable() => Registry<Camera>.Add(this);
    protected internal override void OnDisable() => Registry<Camera>.Remove(this);

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Transform.Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Transform.Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Forward, Up));

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Forward, Up);

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>A ray from the camera through a point of the canvas (canvas units, centre origin, y up).</summary>
    public Ray CanvasPointToRay(Vector2 canvas)
    {
        if (Kind == CameraKind.Canvas)
            return new Ray(new Vector3(canvas.X, canvas.Y, CanvasDistance), -Vector3.UnitZ);
        var ndcX = canvas.X / (Letterbox.CanvasWidth / 2);
        var ndcY = canvas.Y / (Letterbox.CanvasHeight / 2);
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Forward + Right * (ndcX * t * Aspect) + Up * (ndcY * t);
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }

    /// <summary>A ray from the camera through a window pixel (letterbox applied).</summary>
    public Ray ScreenPointToRay(Vector2 windowPixel) => CanvasPointToRay(Screen.WindowToCanvas(windowPixel));

    /// <summary>Where a world point appears on the canvas; null when behind the camera.</summary>
    public Vector2? WorldToCanvasPoint(Vector3 world)
    {
        if (Kind == CameraKind.Canvas) return new Vector2(world.X, world.Y);
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        if (clip.W <= 1e-6f) return null;
        return new Vector2(clip.X / clip.W * Letterbox.CanvasWidth / 2, clip.Y / clip.W * Letterbox.CanvasHeight / 2);
    }

    /// <summary>The nearest mesh renderer the ray through the window pixel hits (bounds test), with its distance.</summary>
    public (MeshRenderer Renderer, float Distance)? Pick(Vector2 windowPixel)
    {
        var ray = ScreenPointToRay(windowPixel);
        (MeshRenderer, float)? best = null;
        foreach (var r in SceneRenderPass.CollectRenderers())
        {
            if ((CullingMask & (1 << r.Layer)) == 0) continue;
            var d = r.Raycast(ray);
            if (d is not null && (best is null || d.Value < best.Value.Item2)) best = (r, d.Value);
        }
        return best;
    }
}

/// <summary>Draws every active perspective camera by depth, each with the renderers its mask includes.</summary>
public sealed class SceneRenderPass : IRenderPass
{
    // kept for the life of the pass, so a frame allocates nothing
    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _visible = [];
    private readonly List<(float Key, int Index, MeshRenderer Renderer)> _transparent = [];

    public float Order => 0;

    public static List<MeshRenderer> CollectRenderers() => [.. Registry<MeshRenderer>.Live];

    public void Draw(IRenderBackend backend)
    {
        // perspective cameras by depth, equal depths in the order they became active
        _cameras.Clear();
        foreach (var c in Registry<Camera>.Live)
        {
            if (c.Kind != CameraKind.Perspective) continue;
            var i = _cameras.Count;
            while (i > 0 && _cameras[i - 1].Depth > c.Depth) i--;
            _cameras.Insert(i, c);
        }
        if (_cameras.Count == 0) return;
        var renderers = Registry<MeshRenderer>.Live;
        var light = DirectionalLight.Active;
        foreach (var cam in _cameras)
        {
            var eye = cam.Transform.Position;
            // opaque first in any order (depth buffer), then transparent back to front
            _visible.Clear();
            _transparent.Clear();
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.Mesh is null || (cam.CullingMask & (1 << r.Layer)) == 0) continue;
                if (r.Material.Transparent) _transparent.Add((-Vector3.DistanceSquared(eye, r.Transform.Position), i, r));
                else _visible.Add(r);
            }
            if (_transparent.Count > 1) _transparent.Sort(BackToFront.Instance);
            foreach (var t in _transparent) _visible.Add(t.Renderer);
            backend.DrawScene(cam, _visible, light);
        }
    }

    /// <summary>Farthest first; equal distances in registry order.</summary>
    private sealed class BackToFront : IComparer<(float Key, int Index, MeshRenderer Renderer)>
    {
        public static readonly BackToFront Instance = new();

        public int Compare((float Key, int Index, MeshRenderer Renderer) a, (float Key, int Index, MeshRenderer Renderer) b)
        {
            var k = a.Key.CompareTo(b.Key);
            return k != 0 ? k : a.Index.CompareTo(b.Index);
        }
    }
}
