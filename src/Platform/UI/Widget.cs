using System.Numerics;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Where a widget is this frame: its rectangle on the canvas (bottom-left, y up), scale, alpha and clip.</summary>
public readonly record struct WidgetFrame(RectF Rect, Vector2 Position, Vector2 Scale, float Alpha, RectF? Clip)
{
    public bool IsVisibleAt(Vector2 canvasPoint) => Rect.Contains(canvasPoint) && (Clip is null || Clip.Value.Contains(canvasPoint));
}

/// <summary>What the pointer did, in canvas units.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// Base of everything on the canvas. A widget sits on a scene object below a <see cref="Canvas"/>:
/// its position is the object's local position (x, y in canvas units from the parent's position),
/// its scale the object's local scale; <see cref="Pivot"/> says which point of the rectangle the
/// position names. Alpha multiplies down the hierarchy. Widgets draw in scene order, later on top;
/// taps reach the topmost widget that is a raycast target. Every widget event fires on the main
/// thread, inside the frame (taps right after input is read, animation ends in the update step).
/// </summary>
public abstract class Widget : Component
{
    static Widget() => UiFrameModule.EnsureRegistered();

    private Vector2 _size = new(100, 100);

    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; OnSizeChanged(); } }
    }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Own alpha; the drawn alpha is the product over the widget and its ancestors.</summary>
    public float Alpha { get; set; } = 1f;
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Receives taps (and so blocks everything beneath it).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>When false the widget still blocks taps but ignores them.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>A tap on this widget leaves the focused text input focused (keypad keys).</summary>
    public bool KeepsFocus { get; set; }
    /// <summary>The frame computed at the last draw or hit test.</summary>
    public WidgetFrame LastFrame { get; internal set; }

    /// <summary>Local position in canvas units (the object's transform).</summary>
    public Vector2 Position
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value, 1);
    }

    /// <summary>Current frame of the widget, computed from the hierarchy now.</summary>
    public WidgetFrame ComputeFrame() => UiTree.FrameOf(this);

    /// <summary>Centre of the widget on the canvas.</summary>
    public Vector2 CanvasCenter => ComputeFrame().Rect.Center;

    /// <summary>Drag handlers (scroll views, sliders) take a press that moves.</summary>
    public virtual bool HandlesDrag => false;

    protected virtual void OnSizeChanged() { }

    protected internal virtual void Draw(UiDrawContext ctx, in WidgetFrame frame) { }

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    /// <summary>Released over the widget it was pressed on.</summary>
    protected internal virtual void OnClick(PointerEvent e) { }
    /// <summary>The press turned into a drag of another widget.</summary>
    protected internal virtual void OnPointerCancel() { }
    protected internal virtual void OnBeginDrag(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnEndDrag(PointerEvent e) { }
    protected internal virtual void OnHover(bool inside) { }
    protected internal virtual void OnFocus(bool focused) { }

    /// <summary>The rectangle for a position and size with the pivot (local, unscaled).</summary>
    internal RectF RectAt(Vector2 position, Vector2 scale) =>
        new(position.X - Pivot.X * Size.X * scale.X, position.Y - Pivot.Y * Size.Y * scale.Y, Size.X * scale.X, Size.Y * scale.Y);
}

/// <summary>A widget that draws nothing of its own unless given a colour: groups children, carries alpha, blocks taps when asked.</summary>
public class Panel : Widget
{
    public Panel() => Color = Color4.Clear;
    public float CornerRadius { get; set; }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame frame)
    {
        if (Color.A > 0) ctx.FillRect(frame.Rect, Color.MultiplyAlpha(frame.Alpha), CornerRadius * frame.Scale.X);
    }
}
