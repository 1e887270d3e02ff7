using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;

namespace Platform.UI;

/// <summary>
/// Root of a widget tree on the 1920x1080 virtual canvas (origin at the centre, y up). Canvases
/// draw in ascending <see cref="SortOrder"/> (then scene order), over the 3D views.
/// </summary>
public sealed class Canvas : Component
{
    static Canvas() => UiFrameModule.EnsureRegistered();

    public int SortOrder { get; set; }

    /// <summary>A new root object with a canvas and a canvas camera (the camera fades and tap rays use).</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0, bool withCamera = true)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        if (withCamera)
        {
            var cam = o.AddComponent<Camera>();
            cam.Kind = CameraKind.Canvas;
            cam.Depth = 100 + sortOrder;
        }
        return c;
    }

    private static readonly List<Canvas> s_Live = [];

    protected internal override void OnEnable() { if (!s_Live.Contains(this)) s_Live.Add(this); }
    protected internal override void OnDisable() => s_Live.Remove(this);

    /// <summary>Active canvases by sort order; equal orders in the order they became active.</summary>
    public static List<Canvas> AllActive()
    {
        var list = new List<Canvas>(s_Live);
        if (list.Count > 1) list = [.. list.OrderBy(c => c.SortOrder)]; // stable
        return list;
    }
}

/// <summary>Walks the canvases in drawing order and computes every widget's frame.</summary>
public static class UiTree
{
    public readonly record struct Entry(Widget Widget, WidgetFrame Frame);

    /// <summary>Every active widget of every canvas, back to front.</summary>
    public static List<Entry> Collect() => Collect([]);

    /// <summary>As <see cref="Collect()"/>, into a list the caller keeps from frame to frame (emptied first).</summary>
    public static List<Entry> Collect(List<Entry> into)
    {
        into.Clear();
        foreach (var canvas in Canvas.AllActive())
            Walk(canvas.SceneObject, Vector2.Zero, Vector2.One, 1f, null, into, true);
        return into;
    }

    private static void Walk(SceneObject o, Vector2 parentPos, Vector2 parentScale, float alpha, RectF? clip, List<Entry> into, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var lp = o.Transform.LocalPosition;
        var ls = o.Transform.LocalScale;
        var pos = isRoot ? Vector2.Zero : parentPos + parentScale * new Vector2(lp.X, lp.Y);
        var scale = isRoot ? Vector2.One : parentScale * new Vector2(ls.X, ls.Y);
        RectF? childClip = clip;
        foreach (var c in o.Components)
        {
            if (c is not Widget w || !w.IsActiveAndEnabled) continue;
            alpha *= w.Alpha;
            var frame = new WidgetFrame(w.RectAt(pos, scale), pos, scale, alpha, clip);
            w.LastFrame = frame;
            into.Add(new Entry(w, frame));
            if (w is IClipsChildren)
                childClip = clip is null ? frame.Rect : clip.Value.Intersect(frame.Rect);
        }
        foreach (var child in o.Children)
            Walk(child, pos, scale, alpha, childClip, into, false);
    }

    /// <summary>The frame of one widget, from its ancestors' transforms, alphas and clips.</summary>
    public static WidgetFrame FrameOf(Widget w)
    {
        var chain = new List<SceneObject>();
        for (var o = w.SceneObject; o is not null; o = o.Parent)
        {
            chain.Add(o);
            if (o.GetComponent<Canvas>() is not null) break;
        }
        chain.Reverse();
        var pos = Vector2.Zero;
        var scale = Vector2.One;
        var alpha = 1f;
        RectF? clip = null;
        for (var i = 0; i < chain.Count; i++)
        {
            var o = chain[i];
            if (i > 0 || o.GetComponent<Canvas>() is null)
            {
                var lp = o.Transform.LocalPosition;
                var ls = o.Transform.LocalScale;
                pos += scale * new Vector2(lp.X, lp.Y);
                scale *= new Vector2(ls.X, ls.Y);
            }
            foreach (var c in o.Components)
            {
                if (c is not Widget x || !x.Enabled) continue;
                alpha *= x.Alpha;
                if (ReferenceEquals(x, w)) return new WidgetFrame(w.RectAt(pos, scale), pos, scale, alpha, clip);
                if (x is IClipsChildren)
                {
                    var r = x.RectAt(pos, scale);
                    clip = clip is null ? r : clip.Value.Intersect(r);
                }
            }
        }
        return new WidgetFrame(w.RectAt(pos, scale), pos, scale, alpha, clip);
    }

    /// <summary>The topmost raycast target under a canvas point (it may not be interactable: then it blocks).</summary>
    public static Widget? HitTest(Vector2 canvasPoint, List<Entry>? entries = null)
    {
        entries ??= Collect();
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (!e.Widget.RaycastTarget || e.Frame.Alpha <= 0.001f) continue;
            if (e.Frame.IsVisibleAt(canvasPoint)) return e.Widget;
        }
        return null;
    }
}

/// <summary>Marks widgets whose children are drawn and hit only inside their rectangle.</summary>
public interface IClipsChildren { }

/// <summary>Canvas-space drawing for widgets; converts to the canvas target's pixels.</summary>
public sealed class UiDrawContext
{
    private RectF? _clip;

    internal UiDrawContext(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }

    internal void SetClip(RectF? clip)
    {
        if (clip == _clip) return;
        if (_clip is not null) Backend.PopClip();
        _clip = clip;
        if (clip is not null) Backend.PushClip(Letterbox.CanvasToTarget(clip.Value));
    }

    public void FillRect(RectF canvasRect, Color4 color, float cornerRadius = 0) =>
        Backend.FillRect(Letterbox.CanvasToTarget(canvasRect), color, cornerRadius);

    public void DrawRectOutline(RectF canvasRect, Color4 color, float thickness, float cornerRadius = 0) =>
        Backend.DrawRectOutline(Letterbox.CanvasToTarget(canvasRect), color, thickness, cornerRadius);

    public void DrawTexture(Texture t, RectF canvasRect, RectF uv, Color4 tint) =>
        Backend.DrawTexture(t, Letterbox.CanvasToTarget(canvasRect), uv, tint);

    /// <summary>A text with its box's top-left corner at a canvas point.</summary>
    public void DrawText(TextLayout layout, Vector2 canvasTopLeft, float scale, Color4 color) =>
        Backend.DrawText(layout, Letterbox.CanvasToTarget(canvasTopLeft), scale, color);
}

/// <summary>Draws every canvas's widgets, back to front.</summary>
public sealed class CanvasRenderPass : IRenderPass
{
    // drawn every frame: one list for the life of the pass instead of one per frame
    private readonly List<UiTree.Entry> _entries = new(256);

    public float Order => 0;

    public void Draw(IRenderBackend backend)
    {
        var entries = UiTree.Collect(_entries);
        if (entries.Count == 0) return;
        var ctx = new UiDrawContext(backend);
        foreach (var e in entries)
        {
            if (e.Frame.Alpha <= 0.001f) continue;
            if (e.Frame.Clip is { } c && !c.Overlaps(e.Frame.Rect) && e.Frame.Rect.Width > 0) continue;
            ctx.SetClip(e.Frame.Clip);
            try
            {
                e.Widget.Draw(ctx, e.Frame);
            }
            catch (Exception ex)
            {
                Platform.Log.Log.Error($"drawing {e.Widget.GetType().Name} on '{e.Widget.SceneObject.Path}' failed", ex);
            }
        }
        ctx.SetClip(null);
    }
}
