using System.Numerics;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// One side of a widget held to a side of another widget: the target's edge at <see cref="Relative"/>
/// (0 its left or bottom, 1 its right or top) plus <see cref="Absolute"/> canvas units.
/// </summary>
public sealed class AnchorPoint
{
    public Widget? Target { get; set; }
    public float Relative { get; set; }
    public int Absolute { get; set; }
}

/// <summary>
/// Holds the sides of the widget on its object to other widgets: after every update the widget's
/// position and size follow its targets' frames (a side without a target stays where it is).
/// </summary>
public sealed class WidgetAnchors : Component
{
    public AnchorPoint Left { get; } = new();
    public AnchorPoint Right { get; } = new();
    public AnchorPoint Top { get; } = new();
    public AnchorPoint Bottom { get; } = new();

    public Widget? Widget => SceneObject.GetComponent<Widget>();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Moves and sizes the widget to its anchors now.</summary>
    public void Apply()
    {
        var w = Widget;
        if (w is null) return;
        var f = w.ComputeFrame();
        var parentScale = f.Scale.X == 0 ? 1 : f.Scale.X / MathF.Max(w.Scale.X, 1e-6f);
        float left = f.Rect.X, right = f.Rect.Right, bottom = f.Rect.Y, top = f.Rect.Top;
        static float edge(AnchorPoint a, bool horizontal, float keep)
        {
            if (a.Target is null) return keep;
            var r = a.Target.ComputeFrame().Rect;
            return horizontal ? r.X + r.Width * a.Relative + a.Absolute : r.Y + r.Height * a.Relative + a.Absolute;
        }
        left = edge(Left, true, left);
        right = edge(Right, true, right);
        bottom = edge(Bottom, false, bottom);
        top = edge(Top, false, top);
        if (right < left) right = left;
        if (top < bottom) top = bottom;
        var size = new Vector2(right - left, top - bottom) / (parentScale * MathF.Max(w.Scale.X, 1e-6f));
        var pivotPoint = new Vector2(left + (right - left) * w.Pivot.X, bottom + (top - bottom) * w.Pivot.Y);
        var delta = (pivotPoint - f.Position) / parentScale;
        w.Size = size;
        if (delta != Vector2.Zero) w.Position += delta;
    }
}
