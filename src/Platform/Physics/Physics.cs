using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> and <see cref="RigidBody.AddTorque"/> act.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step; its effect depends on the mass (velocity change = F / m × step).</summary>
    Force,
    /// <summary>An instantaneous impulse; its effect depends on the mass (velocity change = J / m).</summary>
    Impulse,
    /// <summary>An instantaneous change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting for one physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Whether a contact began in the last step, lasted through it, or ended in it.</summary>
public enum ContactPhase { Enter, Stay, Exit }

/// <summary>
/// One contact as a body sees it: the body that receives it, the other body's collider and scene
/// object, a contact point and the normal pointing away from the receiver (zero when the engine
/// did not report one, e.g. on exit). Delivered on the frame thread, right after the physics step.
/// </summary>
public readonly record struct Contact(ContactPhase Phase, RigidBody? Body, Collider? OtherCollider, SceneObject Other, Vector3 Point, Vector3 Normal)
{
    /// <summary>The other body's rigid body component, or null for a static collider.</summary>
    public RigidBody? OtherBody => OtherCollider?.AttachedRigidBody;
}

/// <summary>
/// Implemented by a component on the same scene object as a rigid body or collider to hear of its
/// contacts. Called on the frame thread, right after the physics step that found them.
/// </summary>
public interface IContactHandler
{
    void OnContactEnter(in Contact contact) { }
    void OnContactStay(in Contact contact) { }
    void OnContactExit(in Contact contact) { }
}

/// <summary>What a ray met: the collider, its body (null for a static collider), its scene object, the point, the surface normal and the distance along the ray. A value taken on the caller's (frame) thread.</summary>
public readonly record struct RaycastHit(Collider Collider, RigidBody? Body, SceneObject SceneObject, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// Queries on the physics world of the process and the collision layers. Main thread only.
/// Layers: 0..31 per collider; <see cref="CanvasLayer"/> holds the tap areas of canvas widgets,
/// which only rays from canvas cameras see and which never touch a body.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int DefaultLayer = 0;
    /// <summary>The layer of canvas tap areas (<see cref="WidgetCollider"/>).</summary>
    public const int CanvasLayer = 31;

    private static readonly uint[] s_ignore = new uint[32];

    public static PhysicsWorld World => PhysicsWorld.Instance;

    /// <summary>Makes two layers pass through each other (or touch again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a));
        if (ignore) { s_ignore[a] |= 1u << b; s_ignore[b] |= 1u << a; }
        else { s_ignore[a] &= ~(1u << b); s_ignore[b] &= ~(1u << a); }
    }

    public static bool LayersCollide(int a, int b) =>
        a != CanvasLayer && b != CanvasLayer && (s_ignore[a & 31] & (1u << (b & 31))) == 0;

    internal static void ResetLayers() => Array.Clear(s_ignore);

    /// <summary>The first collider on the ray within the distance; see <see cref="PhysicsWorld.Raycast(Ray, float, out RaycastHit, int, Func{Collider, bool}?)"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, int layerMask = AllLayers) =>
        World.Raycast(ray, maxDistance, out hit, layerMask);

    /// <summary>
    /// A ray from the camera through a window pixel (letterbox applied), at most
    /// <paramref name="maxDistance"/> long: the first collider the camera can see. A 3D camera sees
    /// the layers of its culling mask except the canvas layer; a canvas camera sees only the
    /// canvas tap areas of its own canvas.
    /// </summary>
    public static bool Raycast(Camera camera, Vector2 windowPixel, float maxDistance, out RaycastHit hit)
    {
        var ray = camera.ScreenPointToRay(windowPixel);
        return RaycastFromCamera(camera, ray, maxDistance, out hit, null);
    }

    /// <summary>As <see cref="Raycast(Camera, Vector2, float, out RaycastHit)"/>, true only when the first hit is <paramref name="collider"/>.</summary>
    public static bool RaycastHits(Camera camera, Vector2 windowPixel, float maxDistance, Collider collider) =>
        Raycast(camera, windowPixel, maxDistance, out var hit) && ReferenceEquals(hit.Collider, collider);

    /// <summary>Whether the ray from the camera through the pixel meets <paramref name="collider"/> within the distance, whatever lies in front.</summary>
    public static bool RaycastOnly(Camera camera, Vector2 windowPixel, float maxDistance, Collider collider, out RaycastHit hit)
    {
        var ray = camera.ScreenPointToRay(windowPixel);
        return RaycastFromCamera(camera, ray, maxDistance, out hit, c => ReferenceEquals(c, collider));
    }

    private static bool RaycastFromCamera(Camera camera, Ray ray, float maxDistance, out RaycastHit hit, Func<Collider, bool>? extra)
    {
        if (camera.Kind == CameraKind.Canvas)
        {
            var root = camera.SceneObject;
            return World.Raycast(ray, maxDistance, out hit, 1 << CanvasLayer,
                c => IsUnder(c.SceneObject, root) && (extra is null || extra(c)));
        }
        var mask = camera.CullingMask & ~(1 << CanvasLayer);
        return World.Raycast(ray, maxDistance, out hit, mask, extra);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
