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

    private int _sortOrder;

    public int SortOrder
    {
        get => _sortOrder;
        set { if (_sortOrder != value) { _sortOrder = value; s_orderStale = true; } }
    }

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

    // in the order they became active; the drawing order is kept beside it and sorted again only
    // when a canvas comes, goes or changes its order (not every frame)
    private static readonly List<Canvas> s_live = [];
    private static readonly List<Canvas> s_inOrder = [];
    private static bool s_orderStale;

    protected internal override void OnEnable()
    {
        if (s_live.Contains(this)) return;
        s_live.Add(this);
        s_orderStale = true;
    }

    protected internal override void OnDisable()
    {
        if (s_live.Remove(this)) s_orderStale = true;
    }

    /// <summary>Active canvases by sort order; equal orders in the order they became active.</summary>
    public static List<Canvas> AllActive() => [.. InDrawingOrder()];

    /// <summary>As <see cref="AllActive"/>, without a copy: valid until a canvas comes, goes or changes its order.</summary>
    internal static IReadOnlyList<Canvas> InDrawingOrder()
    {
        if (!s_orderStale) return s_inOrder;
        s_inOrder.Clear();
        // insertion sort: stable, and there are a handful of canvases
        foreach (var c in s_live)
        {
            var i = s_inOrder.Count;
            while (i > 0 && s_inOrder[i - 1].SortOrder > c.SortOrder) i--;
            s_inOrder.Insert(i, c);
        }
        s_orderStale = false;
        return s_inOrder;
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
        var canvases = Canvas.InDrawingOrder();
        for (var i = 0; i < canvases.Count; i++)
            Walk(canvases[i].SceneObject, Vector2.Zero, Vector2.One, 1f, null, into, true);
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
        // indexed loops: a foreach over the read-only list interfaces would box an enumerator per object
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || !w.IsActiveAndEnabled) continue;
            alpha *= w.Alpha;
            var frame = new WidgetFrame(w.RectAt(pos, scale), pos, scale, alpha, clip);
            w.LastFrame = frame;
            into.Add(new Entry(w, frame));
            if (w is IClipsChildren)
                childClip = clip is null ? frame.Rect : clip.Value.Intersect(frame.Rect);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], pos, scale, alpha, childClip, into, false);
    }

    // the ancestors of the widget FrameOf is computing (main thread only; no handler runs meanwhile)
    private static readonly List<SceneObject> s_chain = [];

    /// <summary>The frame of one widget, from its ancestors' transforms, alphas and clips.</summary>
    public static WidgetFrame FrameOf(Widget w)
    {
        var chain = s_chain;
        chain.Clear();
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
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
            {
                if (components[k] is not Widget x || !x.Enabled) continue;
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

    public IRenderBackend Backend { get; private set; }

    /// <summary>Starts a frame's drawing on a backend with no clip (the pass keeps one context for its life).</summary>
    internal void Begin(IRenderBackend backend)
    {
        Backend = backend;
        _clip = null;
    }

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
    private UiDrawContext? _ctx;

    public float Order => 0;

    public void Draw(IRenderBackend backend)
    {
        var entries = UiTree.Collect(_entries);
        if (entries.Count == 0) return;
        var ctx = _ctx ??= new UiDrawContext(backend);
        ctx.Begin(backend);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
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
