using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Turns the primary pointer into widget events, once per frame right after input is read:
/// a press goes to the topmost raycast target (an overlay that is a raycast target blocks what
/// lies beneath it); a press that moves further than <see cref="DragThreshold"/> becomes a drag of
/// the nearest drag handler (scroll view, slider) and cancels the press; a release over the
/// pressed widget is a click. Keyboard text goes to the focused text input. Main thread only.
/// </summary>
public static class UiInput
{
    private static Widget? s_Pressed;
    private static Widget? s_DragTarget;
    private static Widget? s_Hovered;
    private static bool s_Dragging;
    private static Vector2 s_PressPos, s_LastPos;
    // the widgets under the canvases, kept from frame to frame so that a frame allocates nothing
    private static readonly List<UiTree.Entry> s_Entries = new(256);

    /// <summary>Canvas units a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 12f;

    public static Widget? Pressed => s_Pressed;
    public static Widget? Hovered => s_Hovered;
    public static bool IsDragging => s_Dragging;
    public static TextInput? Focused { get; private set; }

    /// <summary>Pointer position on the canvas this frame.</summary>
    public static Vector2 PointerCanvasPosition { get; private set; }

    public static void Focus(TextInput? input)
    {
        if (ReferenceEquals(Focused, input)) return;
        var old = Focused;
        Focused = input;
        Safe(old, static w => w.OnFocus(false));
        Safe(input, static w => w.OnFocus(true));
    }

    public static void ProcessFrame()
    {
        if (Focused is not null && !Focused.IsActiveAndEnabled) Focus(null);
        // widgets hidden or destroyed since the last frame take no more events
        if (s_Pressed is not null && !s_Pressed.IsActiveAndEnabled) s_Pressed = null;
        if (s_DragTarget is not null && !s_DragTarget.IsActiveAndEnabled) { s_DragTarget = null; s_Dragging = false; }
        if (s_Hovered is not null && !s_Hovered.IsActiveAndEnabled) s_Hovered = null;
        var samples = InputState.PointerSamples;
        var last = Screen.WindowToCanvas(InputState.PointerPosition);
        if (samples.Count == 0 && last == PointerCanvasPosition && s_Hovered is null && s_Pressed is null && s_DragTarget is null) return;
        var entries = UiTree.Collect(s_Entries);
        if (entries.Count == 0 && s_Pressed is null && s_DragTarget is null)
        {
            PointerCanvasPosition = last;
            return;
        }

        // the frame's presses, moves and releases in the order they happened: a press and release
        // that both fell between two frames is still one tap at the press position
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            var p = Screen.WindowToCanvas(s.Position);
            PointerCanvasPosition = p;
            switch (s.Action)
            {
                case PointerAction.Down: Press(p, entries); break;
                case PointerAction.Move: Move(p); break;
                case PointerAction.Up: Release(p, entries); break;
            }
        }
        PointerCanvasPosition = last;

        // hover (pointer devices; a touch screen hovers only while touching)
        var hover = InputState.PointerDown || !InputState.PointerReleased ? UiTree.HitTest(last, entries) : null;
        if (!ReferenceEquals(hover, s_Hovered))
        {
            Safe(s_Hovered, static w => w.OnHover(false));
            s_Hovered = hover;
            Safe(s_Hovered, static w => w.OnHover(true));
        }
    }

    private static void Press(Vector2 p, List<UiTree.Entry> entries)
    {
        var hit = UiTree.HitTest(p, entries);
        s_PressPos = p;
        s_LastPos = p;
        s_Dragging = false;
        s_Pressed = hit is not null && hit.Interactable ? hit : null;
        s_DragTarget = FindDragHandler(hit);
        if (hit is null || !hit.KeepsFocus && hit is not TextInput) Focus(null);
        Safe(s_Pressed, new PointerEvent(p, Vector2.Zero, p), static (w, e) => w.OnPointerDown(e));
    }

    private static void Move(Vector2 p)
    {
        if (s_Pressed is null && s_DragTarget is null) return;
        var delta = p - s_LastPos;
        if (!s_Dragging && s_DragTarget is not null && Vector2.Distance(p, s_PressPos) > DragThreshold)
        {
            s_Dragging = true;
            if (s_Pressed is not null && !ReferenceEquals(s_Pressed, s_DragTarget))
            {
                Safe(s_Pressed, static w => w.OnPointerCancel());
                s_Pressed = null;
            }
            Safe(s_DragTarget, new PointerEvent(p, p - s_PressPos, s_PressPos), static (w, e) => w.OnBeginDrag(e));
        }
        else if (s_Dragging && s_DragTarget is not null && delta != Vector2.Zero)
        {
            Safe(s_DragTarget, new PointerEvent(p, delta, s_PressPos), static (w, e) => w.OnDrag(e));
        }
        s_LastPos = p;
    }

    private static void Release(Vector2 p, List<UiTree.Entry> entries)
    {
        var e = new PointerEvent(p, p - s_LastPos, s_PressPos);
        if (s_Dragging && s_DragTarget is not null)
        {
            if (e.Delta != Vector2.Zero) Safe(s_DragTarget, e, static (w, e) => w.OnDrag(e));
            Safe(s_DragTarget, e, static (w, e) => w.OnEndDrag(e));
        }
        if (s_Pressed is not null)
        {
            var target = s_Pressed;
            Safe(target, e, static (w, e) => w.OnPointerUp(e));
            var over = UiTree.HitTest(p, entries);
            if (!s_Dragging && over is not null && IsSelfOrDescendant(over, target) && target.IsActiveAndEnabled)
                Safe(target, e, static (w, e) => w.OnClick(e));
        }
        s_Pressed = null;
        s_DragTarget = null;
        s_Dragging = false;
    }

    // handlers are static lambdas given their argument: a lambda that captured the frame's locals
    // would allocate its closure every frame
    /// <summary>Runs a widget's handler; a failing handler is logged and does not stop the dispatch.</summary>
    private static void Safe<T>(T? w, Action<T> call) where T : Widget => Safe(w, call, static (w, call) => call(w));

    private static void Safe<T, TArg>(T? w, TArg arg, Action<T, TArg> call) where T : Widget
    {
        if (w is null) return;
        try
        {
            call(w, arg);
        }
        catch (Exception ex)
        {
            Platform.Log.Log.Error($"{w.GetType().Name} '{w.SceneObject?.Path}' failed handling the pointer", ex);
        }
    }

    private static bool IsSelfOrDescendant(Widget w, Widget of)
    {
        for (var o = w.SceneObject; o is not null; o = o.Parent)
            if (ReferenceEquals(o, of.SceneObject)) return true;
        return false;
    }

    private static Widget? FindDragHandler(Widget? hit)
    {
        for (var o = hit?.SceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Widget w && w.IsActiveAndEnabled && w.HandlesDrag && w.Interactable) return w;
        }
        return null;
    }

    /// <summary>Forgets presses, drags and focus (scene changes, tests).</summary>
    public static void Reset()
    {
        s_Pressed = null;
        s_DragTarget = null;
        s_Hovered = null;
        s_Dragging = false;
        Focused = null;
        PointerCanvasPosition = default;
    }
}
