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
/// pressed widget is a click. Keyboard text goes to the focused text input. The application may
/// refuse new presses for a while (<see cref="PressGate"/>: a screen that has just changed) and end a
/// press in progress (<see cref="CancelPress"/>): the whole of such a press, up to its release, reaches
/// no widget. Main thread only.
/// </summary>
public static class UiInput
{
    private static Widget? s_pressed;
    private static Widget? s_dragTarget;
    private static Widget? s_hovered;
    private static bool s_dragging;
    private static Vector2 s_pressPos, s_lastPos;
    // the widgets under the canvases, kept from frame to frame so that a frame allocates nothing
    private static readonly List<UiTree.Entry> s_entries = new(256);

    /// <summary>Canvas units a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = c_DragThreshold;

    private const float c_DragThreshold = 12f;

    public static Widget? Pressed => s_pressed;
    public static Widget? Hovered => s_hovered;
    public static bool IsDragging => s_dragging;
    public static TextInput? Focused { get; private set; }

    /// <summary>
    /// Asked at every press: false drops the press, and what follows it up to the release, before it
    /// reaches any widget. None: every press is taken.
    /// </summary>
    public static Func<bool>? PressGate { get; set; }

    /// <summary>Whether a press now would be taken (<see cref="PressGate"/>).</summary>
    public static bool TakesPresses => PressGate?.Invoke() ?? true;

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
        if (s_pressed is not null && !s_pressed.IsActiveAndEnabled) s_pressed = null;
        if (s_dragTarget is not null && !s_dragTarget.IsActiveAndEnabled) { s_dragTarget = null; s_dragging = false; }
        if (s_hovered is not null && !s_hovered.IsActiveAndEnabled) s_hovered = null;
        var samples = InputState.PointerSamples;
        var last = Screen.WindowToCanvas(InputState.PointerPosition);
        if (samples.Count == 0 && last == PointerCanvasPosition && s_hovered is null && s_pressed is null && s_dragTarget is null) return;
        var entries = UiTree.Collect(s_entries);
        if (entries.Count == 0 && s_pressed is null && s_dragTarget is null)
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
        if (!ReferenceEquals(hover, s_hovered))
        {
            Safe(s_hovered, static w => w.OnHover(false));
            s_hovered = hover;
            Safe(s_hovered, static w => w.OnHover(true));
        }
    }

    private static void Press(Vector2 p, List<UiTree.Entry> entries)
    {
        if (!TakesPresses)
        {
            s_pressed = null;
            s_dragTarget = null;
            s_dragging = false;
            return;
        }
        var hit = UiTree.HitTest(p, entries);
        s_pressPos = p;
        s_lastPos = p;
        s_dragging = false;
        s_pressed = hit is not null && hit.Interactable ? hit : null;
        s_dragTarget = FindDragHandler(hit);
        if (hit is null || !hit.KeepsFocus && hit is not TextInput) Focus(null);
        Safe(s_pressed, new PointerEvent(p, Vector2.Zero, p), static (w, e) => w.OnPointerDown(e));
    }

    private static void Move(Vector2 p)
    {
        if (s_pressed is null && s_dragTarget is null) return;
        var delta = p - s_lastPos;
        if (!s_dragging && s_dragTarget is not null && Vector2.Distance(p, s_pressPos) > DragThreshold)
        {
            s_dragging = true;
            if (s_pressed is not null && !ReferenceEquals(s_pressed, s_dragTarget))
            {
                Safe(s_pressed, static w => w.OnPointerCancel());
                s_pressed = null;
            }
            Safe(s_dragTarget, new PointerEvent(p, p - s_pressPos, s_pressPos), static (w, e) => w.OnBeginDrag(e));
        }
        else if (s_dragging && s_dragTarget is not null && delta != Vector2.Zero)
        {
            Safe(s_dragTarget, new PointerEvent(p, delta, s_pressPos), static (w, e) => w.OnDrag(e));
        }
        s_lastPos = p;
    }

    private static void Release(Vector2 p, List<UiTree.Entry> entries)
    {
        var e = new PointerEvent(p, p - s_lastPos, s_pressPos);
        if (s_dragging && s_dragTarget is not null)
        {
            if (e.Delta != Vector2.Zero) Safe(s_dragTarget, e, static (w, e) => w.OnDrag(e));
            Safe(s_dragTarget, e, static (w, e) => w.OnEndDrag(e));
        }
        if (s_pressed is not null)
        {
            var target = s_pressed;
            Safe(target, e, static (w, e) => w.OnPointerUp(e));
            var over = UiTree.HitTest(p, entries);
            if (!s_dragging && over is not null && IsSelfOrDescendant(over, target) && target.IsActiveAndEnabled)
                Safe(target, e, static (w, e) => w.OnClick(e));
        }
        s_pressed = null;
        s_dragTarget = null;
        s_dragging = false;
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

    /// <summary>
    /// Ends the press in progress without a click: the pressed widget is cancelled, a drag ends where it is;
    /// the rest of that press, up to its release, reaches no widget.
    /// </summary>
    public static void CancelPress()
    {
        var pressed = s_pressed;
        var drag = s_dragging ? s_dragTarget : null;
        s_pressed = null;
        s_dragTarget = null;
        s_dragging = false;
        Safe(pressed, static w => w.OnPointerCancel());
        Safe(drag, new PointerEvent(s_lastPos, Vector2.Zero, s_pressPos), static (w, e) => w.OnEndDrag(e));
    }

    /// <summary>Forgets presses, drags and focus (scene changes, tests).</summary>
    public static void Reset()
    {
        s_pressed = null;
        s_dragTarget = null;
        s_hovered = null;
        s_dragging = false;
        s_pressPos = default;
        s_lastPos = default;
        DragThreshold = c_DragThreshold;
        Focused = null;
        PressGate = null;
        PointerCanvasPosition = default;
    }
}
