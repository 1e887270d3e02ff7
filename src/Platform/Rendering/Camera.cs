using System.Numerics;
using Platform.Scene;

namespace Platform.Rendering;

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
