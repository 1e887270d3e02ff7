using System.Numerics;
using Platform.Scene;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// A clipped viewport over a content object (its child <see cref="Content"/>) that a drag moves
/// along one axis, with momentum after release. Bounded by the content's extent unless the
/// content wraps around (<see cref="WrapContent"/>) or <see cref="Unbounded"/> is set.
/// </summary>
public sealed class ScrollView : Widget, IClipsChildren
{
    private float _velocity;
    private bool _momentum, _dragging;
    private float? _springTarget;
    private Action? _springDone;
    private float _lastDragTime;

    public ScrollView()
    {
        RaycastTarget = true;
        Size = new Vector2(400, 500);
        Color = Rendering.Color4.Clear;
    }

    public bool Vertical { get; set; } = true;
    public bool Unbounded { get; set; }
    /// <summary>Fraction of the speed kept per second of momentum.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Speed (canvas units per second) below which momentum stops.</summary>
    public float StopSpeed { get; set; } = 8f;
    public float SpringStrength { get; set; } = 10f;
    public float CornerRadius { get; set; }
    public override bool HandlesDrag => true;
    public bool IsDragging => _dragging;
    public bool IsMoving => _momentum || _springTarget is not null;
    public float Velocity => _velocity;

    public SceneObject Content
    {
        get
        {
            var c = SceneObject.FindChild("Content");
            if (c is not null && ReferenceEquals(c.Parent, SceneObject)) return c;
            return new SceneObject("Content", SceneObject);
        }
    }

    /// <summary>The content's position along the axis, relative to the viewport's position.</summary>
    public float Offset
    {
        get { var p = Content.Transform.LocalPosition; return Vertical ? p.Y : p.X; }
        set => SetOffset(value);
    }

    /// <summary>Centre of the viewport along the axis, relative to the scroll view's position.</summary>
    public float ViewCenter => Vertical ? (0.5f - Pivot.Y) * Size.Y : (0.5f - Pivot.X) * Size.X;

    public event Action<ScrollView>? DragStarted;
    public event Action<ScrollView>? DragFinished;
    public event Action<ScrollView>? MomentumStopped;
    public event Action<ScrollView>? Scrolled;

    private void SetOffset(float v)
    {
        var content = Content;
        var p = content.Transform.LocalPosition;
        content.Transform.LocalPosition = Vertical ? p with { Y = v } : p with { X = v };
        content.GetComponent<WrapContent>()?.Wrap();
        Scrolled?.Invoke(this);
    }

    private bool IsBounded => !Unbounded && Content.GetComponent<WrapContent>() is null;

    /// <summary>Offsets between which the content covers the viewport from its first edge.</summary>
    public (float Min, float Max) OffsetRange()
    {
        var content = Content;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var child in content.Children)
        {
            if (!child.ActiveSelf) continue;
            foreach (var c in child.Components)
            {
                if (c is not Widget w) continue;
                var lp = child.Transform.LocalPosition;
                var r = w.RectAt(new Vector2(lp.X, lp.Y), new Vector2(child.Transform.LocalScale.X, child.Transform.LocalScale.Y));
                lo = MathF.Min(lo, Vertical ? r.Y : r.X);
                hi = MathF.Max(hi, Vertical ? r.Top : r.Right);
                break;
            }
        }
        if (lo > hi) return (0, 0);
        var viewLo = Vertical ? -Pivot.Y * Size.Y : -Pivot.X * Size.X;
        var viewHi = viewLo + (Vertical ? Size.Y : Size.X);
        if (Vertical)
        {
            // first item at the top: the smallest offset shows the top, the largest the bottom
            var min = viewHi - hi;
            var max = MathF.Max(min, viewLo - lo);
            return (min, max);
        }
        else
        {
            var max = viewLo - lo;
            var min = MathF.Min(max, viewHi - hi);
            return (min, max);
        }
    }

    public void StopMovement()
    {
        _velocity = 0;
        _momentum = false;
        _springTarget = null;
        _springDone = null;
    }

    /// <summary>Moves the content smoothly to an offset, then calls <paramref name="done"/>.</summary>
    public void SpringTo(float offset, Action? done = null)
    {
        _momentum = false;
        _velocity = 0;
        _springTarget = offset;
        _springDone = done;
    }

    protected internal override void OnBeginDrag(PointerEvent e)
    {
        StopMovement();
        _dragging = true;
        _lastDragTime = Clock.FrameTime;
        DragStarted?.Invoke(this);
        var d = Vertical ? e.Delta.Y : e.Delta.X;
        if (d != 0) SetOffset(Offset + d);
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        var d = Vertical ? e.Delta.Y : e.Delta.X;
        if (IsBounded)
        {
            var (min, max) = OffsetRange();
            var o = Offset;
            if (o < min && d < 0 || o > max && d > 0) d *= 0.5f; // resist beyond the ends
        }
        SetOffset(Offset + d);
        var dt = MathF.Max(Clock.DeltaTime, 1e-3f);
        _velocity = _velocity * 0.4f + d / dt * 0.6f;
        _lastDragTime = Clock.FrameTime;
    }

    protected internal override void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (Clock.FrameTime - _lastDragTime > 0.1f) _velocity = 0; // held still before letting go
        _momentum = MathF.Abs(_velocity) > StopSpeed;
        DragFinished?.Invoke(this);
        if (!_momentum && _springTarget is null) EndOfMovement();
    }

    private void EndOfMovement()
    {
        if (IsBounded)
        {
            var (min, max) = OffsetRange();
            var o = Offset;
            if (o < min - 0.01f || o > max + 0.01f)
            {
                SpringTo(Math.Clamp(o, min, max), () => MomentumStopped?.Invoke(this));
                return;
            }
        }
        MomentumStopped?.Invoke(this);
    }

    protected internal override void Update()
    {
        var dt = Clock.DeltaTime;
        if (_dragging || _springTarget is not null || _momentum) FrameActivity.Keep();
        if (_dragging || dt <= 0) return;
        if (_springTarget is { } target)
        {
            var o = Offset;
            var next = o + (target - o) * (1 - MathF.Exp(-SpringStrength * dt));
            if (MathF.Abs(target - next) < 0.5f) next = target;
            SetOffset(next);
            if (next == target)
            {
                var done = _springDone;
                _springTarget = null;
                _springDone = null;
                done?.Invoke();
            }
            return;
        }
        if (!_momentum) return;
        SetOffset(Offset + _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (IsBounded)
        {
            var (min, max) = OffsetRange();
            var o = Offset;
            if (o < min || o > max) _velocity *= 0.5f;
        }
        if (MathF.Abs(_velocity) < StopSpeed)
        {
            _momentum = false;
            _velocity = 0;
            EndOfMovement();
        }
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame frame)
    {
        if (Color.A > 0) ctx.FillRect(frame.Rect, Color.MultiplyAlpha(frame.Alpha), CornerRadius * frame.Scale.X);
    }
}

public enum GridArrangement
{
    /// <summary>Left to right, then the next row down.</summary>
    Horizontal,
    /// <summary>Top to bottom, then the next column right.</summary>
    Vertical,
}

/// <summary>Places the active children of its object in cells, first cell at the object's origin.</summary>
public sealed class Grid : Component
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Vertical;
    public float CellWidth { get; set; } = 200;
    public float CellHeight { get; set; } = 100;
    /// <summary>Cells per row (horizontal) or column (vertical); 0: one line.</summary>
    public int MaxPerLine { get; set; }
    public event Action<Grid>? Repositioned;

    protected internal override void Awake() => Reposition();

    public void Reposition()
    {
        var i = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            int line, along;
            if (MaxPerLine > 0) { line = i / MaxPerLine; along = i % MaxPerLine; }
            else { line = 0; along = i; }
            var pos = Arrangement == GridArrangement.Horizontal
                ? new Vector2(along * CellWidth, -line * CellHeight)
                : new Vector2(line * CellWidth, -along * CellHeight);
            child.Transform.LocalPosition = new Vector3(pos, child.Transform.LocalPosition.Z);
            i++;
        }
        SceneObject.GetComponent<WrapContent>()?.Wrap();
        Repositioned?.Invoke(this);
    }
}

/// <summary>
/// Wrap-around content: the children of a scroll view's content are kept within one turn around
/// the viewport's centre, so the list has no ends (the first item follows the last).
/// </summary>
public sealed class WrapContent : Component
{
    /// <summary>Distance between items along the axis; 0: the grid's cell size.</summary>
    public float ItemSize { get; set; }

    private ScrollView? View => SceneObject.Parent?.GetComponent<ScrollView>();

    public float EffectiveItemSize
    {
        get
        {
            if (ItemSize > 0) return ItemSize;
            var g = SceneObject.GetComponent<Grid>();
            var v = View;
            if (g is null) return 100;
            return v is null || v.Vertical ? g.CellHeight : g.CellWidth;
        }
    }

    public void Wrap()
    {
        var view = View;
        if (view is null) return;
        // runs every frame: counts and walks the children in place rather than copying them
        var children = SceneObject.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) count++;
        if (count == 0) return;
        var size = EffectiveItemSize;
        var turn = count * size;
        var o = view.Offset;
        var centre = view.ViewCenter;
        for (var i = 0; i < children.Count; i++)
        {
            var item = children[i];
            if (!item.ActiveSelf) continue;
            var p = item.Transform.LocalPosition;
            var along = view.Vertical ? p.Y : p.X;
            var visible = o + along;
            var shifted = visible - centre + turn / 2;
            var wrapped = shifted - MathF.Floor(shifted / turn) * turn - turn / 2 + centre;
            if (MathF.Abs(wrapped - visible) < 0.001f) continue;
            var local = wrapped - o;
            item.Transform.LocalPosition = view.Vertical ? p with { Y = local } : p with { X = local };
        }
    }

    protected internal override void LateUpdate() => Wrap();
}

/// <summary>
/// Centres the scroll view on the child nearest to the viewport's centre when a drag ends (the
/// scrolling pickers snap the centred item), and on request.
/// </summary>
public sealed class CenterOnChild : Component
{
    private ScrollView? _view;

    /// <summary>Seconds of the release speed taken into account when choosing the item.</summary>
    public float FlingLookAhead { get; set; } = 0.12f;
    public SceneObject? Centered { get; private set; }
    /// <summary>The content has come to rest with <see cref="Centered"/> in the middle.</summary>
    public event Action<SceneObject>? Finished;

    private ScrollView? View => _view ??= SceneObject.Parent?.GetComponent<ScrollView>();

    protected internal override void OnEnable()
    {
        var v = View;
        if (v is not null) v.DragFinished += OnDragFinished;
    }

    protected internal override void OnDisable()
    {
        var v = View;
        if (v is not null) v.DragFinished -= OnDragFinished;
    }

    private void OnDragFinished(ScrollView v) => Recenter();

    /// <summary>Springs to the child nearest to the centre (counting the release speed).</summary>
    public void Recenter()
    {
        var v = View;
        if (v is null) return;
        var predicted = v.Offset + v.Velocity * FlingLookAhead;
        SceneObject? best = null;
        var bestDist = float.MaxValue;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var d = MathF.Abs(predicted + Along(v, child) - v.ViewCenter);
            if (d < bestDist) { bestDist = d; best = child; }
        }
        if (best is not null) CenterOn(best);
    }

    /// <summary>Brings a child to the centre, smoothly or at once; <see cref="Finished"/> follows.</summary>
    public void CenterOn(SceneObject child, bool instant = false)
    {
        var v = View;
        if (v is null || !ReferenceEquals(child.Parent, SceneObject)) return;
        Centered = child;
        var target = v.Offset + (v.ViewCenter - (v.Offset + Along(v, child)));
        if (instant)
        {
            v.StopMovement();
            v.Offset = target;
            Finished?.Invoke(child);
            return;
        }
        v.SpringTo(target, () => Finished?.Invoke(child));
    }

    private static float Along(ScrollView v, SceneObject child) =>
        v.Vertical ? child.Transform.LocalPosition.Y : child.Transform.LocalPosition.X;
}

/// <summary>A list whose items are built from a template, under its object (usually a grid in a scroll view).</summary>
public sealed class TemplateList : Component
{
    private readonly List<SceneObject> _items = [];

    public SceneTemplate? Template { get; set; }
    public IReadOnlyList<SceneObject> Items => _items;

    /// <summary>Replaces the items with <paramref name="count"/> new ones, each set up by <paramref name="bind"/>.</summary>
    public void Populate(int count, Action<SceneObject, int>? bind = null)
    {
        if (Template is null) throw new InvalidOperationException("the list has no item template");
        foreach (var o in _items) o.Destroy();
        _items.Clear();
        for (var i = 0; i < count; i++)
        {
            var item = SceneWorld.Instantiate(Template, SceneObject);
            item.Name = Template.Name + i;
            bind?.Invoke(item, i);
            _items.Add(item);
        }
        SceneObject.GetComponent<Grid>()?.Reposition();
    }
}
