using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// The tap area of a canvas widget for physics ray casts: a thin box over the widget's canvas
/// rectangle (a <see cref="CanvasCollider"/>'s own area), on the canvas layer, so only rays from
/// the canvas camera of its own canvas see it and no body ever touches it. It follows the
/// widget's frame (position, size, scale animations) at every ray cast and physics step.
/// Main thread only; it raises no contact events.
/// </summary>
public sealed class WidgetCollider : Collider
{
    /// <summary>Depth of the box, in canvas units, centred on the canvas plane.</summary>
    public const float Thickness = 0.01f;

    private Vector2 _builtSize = new(-1, -1);

    public WidgetCollider() => Layer = Platform.Physics.Physics.CanvasLayer;

    /// <summary>The canvas rectangle the ray must cross.</summary>
    public RectF Area
    {
        get
        {
            var w = SceneObject?.GetComponent<Widget>();
            if (w is null) return default;
            return w is CanvasCollider cc ? cc.CanvasArea : w.ComputeFrame().Rect;
        }
    }

    protected internal override bool IsQueryOnly => true;

    internal override bool OverridesPose => true;

    internal override (Vector3 Position, Quaternion Rotation) OwnPose
    {
        get
        {
            var c = Area.Center;
            return (new Vector3(c.X, c.Y, 0), Quaternion.Identity);
        }
    }

    internal override bool ShapeOutdated
    {
        get
        {
            var a = Area;
            return new Vector2(a.Width, a.Height) != _builtSize;
        }
    }

    protected override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var a = Area;
        _builtSize = new Vector2(a.Width, a.Height);
        var w = MathF.Abs(a.Width);
        var h = MathF.Abs(a.Height);
        return w > 0 && h > 0 ? new BoxShape(w, h, Thickness) : null;
    }
}
