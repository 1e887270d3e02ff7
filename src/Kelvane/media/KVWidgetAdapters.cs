using Platform.Log;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Widgets;

public enum KVButtonState { CLICK = 0, HOVER_ENTER = 1, HOVER_EXIT = 2 }

public enum KVInputState { CHANGE = 0, SUBMIT = 1 }

public enum KVSliderState { CHANGE = 0, DRAG_FINISH = 1 }

public enum KVToggleState { CKECKED = 0, UNCHECKED = 1 }

public enum KVScrollItemClipState { DRAG_START = 0, DRAG_MOVE = 1, DRAG_FINISH = 2, DRAGMOVING_STOP = 3 }

public delegate void KVButtonEvent(int index, KVButtonState state, Button button);

public delegate void KVInputEvent(int index, KVInputState state, TextInput input);

public delegate void KVSliderEvent(int index, KVSliderState state, Slider slider);

public delegate void KVToggleEvent(int index, KVToggleState state, Toggle toggle);

public delegate void KVScrollItemCenterEvent(int itemIndex, int itemSubIndex, int index, Grid grid);

public delegate void KVScrollItemClipEvent(int itemIndex, KVScrollItemClipState state, int head, int tail);

/// <summary>The cell arithmetic of the scroll adapters.</summary>
public static class KVCellIndex
{
    /// <summary>Rounded to two places with halves away from zero, then to a whole number with halves to even.</summary>
    public static int r(float x) =>
        (int)Math.Round(Math.Round((double)x, 2, MidpointRounding.AwayFromZero), MidpointRounding.ToEven);
}

/// <summary>
/// Turns the clicks and hovers of the button on its object into one event carrying the adapter's
/// index (hovers only when <see cref="HoverDetect"/> is set). Main thread.
/// </summary>
public class KVButtonAdapter : Component
{
    public bool HoverDetect;
    public int m_ButtonIndex;
    public Button? m_Comp;
    public KVButtonEvent? m_Event;

    protected override void Awake()
    {
        m_Comp ??= SceneObject.GetComponent<Button>();
        if (m_Comp is null) return;
        m_Comp.Clicked += _ => OnClick();
        m_Comp.HoverChanged += (_, inside) => OnHover(inside);
    }

    public void OnClick()
    {
        if (m_Comp is not null) m_Event?.Invoke(m_ButtonIndex, KVButtonState.CLICK, m_Comp);
    }

    public void OnHover(bool isOver)
    {
        if (!HoverDetect || m_Comp is null) return;
        m_Event?.Invoke(m_ButtonIndex, isOver ? KVButtonState.HOVER_ENTER : KVButtonState.HOVER_EXIT, m_Comp);
    }
}

/// <summary>Turns the changes and submits of the text input on its object into one event (each when its switch is set).</summary>
public class KVInputAdapter : Component
{
    public bool m_DetectChange;
    public bool m_DetectSubmit;
    public int m_InputIndex;
    public TextInput? m_Comp;
    public KVInputEvent? m_Event;

    protected override void Awake()
    {
        m_Comp ??= SceneObject.GetComponent<TextInput>();
        if (m_Comp is null) return;
        m_Comp.Changed += (_, _) => OnChange();
        m_Comp.Submitted += (_, _) => OnSubmit();
    }

    public void OnChange()
    {
        if (m_DetectChange && m_Comp is not null) m_Event?.Invoke(m_InputIndex, KVInputState.CHANGE, m_Comp);
    }

    public void OnSubmit()
    {
        if (m_DetectSubmit && m_Comp is not null) m_Event?.Invoke(m_InputIndex, KVInputState.SUBMIT, m_Comp);
    }
}

/// <summary>Turns the value changes and the drag ends of the slider on its object into one event (each when its switch is set).</summary>
public class KVSliderAdapter : Component
{
    public bool m_ChengeDetect;
    public bool m_DragFinishDetect;
    public int m_SliderIndex;
    public Slider? m_Slider;
    public KVSliderEvent? m_Event;

    protected override void Awake()
    {
        m_Slider ??= SceneObject.GetComponent<Slider>();
        if (m_Slider is null) return;
        m_Slider.Changed += (s, _) =>
        {
            if (m_ChengeDetect) m_Event?.Invoke(m_SliderIndex, KVSliderState.CHANGE, s);
        };
        m_Slider.DragFinished += s =>
        {
            if (m_DragFinishDetect) m_Event?.Invoke(m_SliderIndex, KVSliderState.DRAG_FINISH, s);
        };
    }
}

/// <summary>Turns every change of the toggle on its object into one event: CKECKED when now on, UNCHECKED when now off.</summary>
public class KVToggleAdapter : Component
{
    public int m_ToggleIndex;
    public Toggle? m_Toggle;
    public KVToggleEvent? m_Event;

    protected override void Awake()
    {
        m_Toggle ??= SceneObject.GetComponent<Toggle>();
        if (m_Toggle is null) return;
        m_Toggle.Changed += (t, on) => m_Event?.Invoke(m_ToggleIndex, on ? KVToggleState.CKECKED : KVToggleState.UNCHECKED, t);
    }
}

/// <summary>
/// On the content object of a scroll view with a grid and a centring component: reports the index of
/// the cell the list settled on after centring (and -1 when the grid is laid out again). The index
/// counts cells from the position the list had when the grid was laid out.
/// </summary>
public class KVScrollItemCenterAdapter : Component
{
    public int m_ItemIndex;
    public int m_ItemSubIndex;
    public ScrollView? m_ScrollView;
    public KVScrollItemCenterEvent? m_Event;
    public Grid? m_Grid;
    public bool m_ScrollVertical;
    public float m_HeadPosition;
    public float m_Space;

    protected override void Awake()
    {
        m_ScrollView ??= SceneObject.Parent?.GetComponent<ScrollView>();
        var center = SceneObject.GetComponent<CenterOnChild>();
        m_Grid ??= SceneObject.GetComponent<Grid>();
        if (center is not null) center.Finished += _ => onCenterFinished();
        if (m_Grid is null) return;
        m_Grid.Repositioned += onRepositioned;
        m_Grid.Reposition();
    }

    private void onRepositioned(Grid g)
    {
        m_ScrollVertical = g.Arrangement == GridArrangement.Vertical;
        m_HeadPosition = m_ScrollView?.Offset ?? 0;
        m_Space = m_ScrollVertical ? g.CellHeight : g.CellWidth;
        m_Event?.Invoke(m_ItemIndex, m_ItemSubIndex, -1, g);
    }

    /// <summary>The settled cell: vertical lists count downwards as the content rises, horizontal ones rightwards as it moves left.</summary>
    public int currentIndex()
    {
        if (m_ScrollView is null || m_Space == 0) return 0;
        var at = m_ScrollView.Offset;
        return KVCellIndex.r(m_ScrollVertical ? (at - m_HeadPosition) / m_Space : (m_HeadPosition - at) / m_Space);
    }

    private void onCenterFinished()
    {
        if (m_Grid is not null) m_Event?.Invoke(m_ItemIndex, m_ItemSubIndex, currentIndex(), m_Grid);
    }
}

/// <summary>
/// On the content object of a scroll view with a grid: reports which cells the viewport shows (the
/// first and the last index) when a drag starts, while it moves, when it ends and when the list
/// comes to rest, each when its switch is set.
/// </summary>
public class KVScrollItemClipAdapter : Component
{
    public int m_ItemIndex;
    public bool m_DetectDragStart;
    public bool m_DetectDragMove;
    public bool m_DetectDragFinish;
    public bool m_DetectDragMovingStop;
    public ScrollView? m_ScrollView;
    public KVScrollItemClipEvent? m_Event;
    public Grid? m_Grid;
    public bool m_ScrollVertical;
    public float m_HeadPosition;
    public float m_TailPosition;
    public float m_Space;
    public bool m_MovingStart;
    public float m_MovingPosition;

    protected override void Awake()
    {
        m_ScrollView ??= SceneObject.Parent?.GetComponent<ScrollView>();
        m_Grid ??= SceneObject.GetComponent<Grid>();
        if (m_ScrollView is not null)
        {
            m_ScrollView.DragStarted += _ => onDragStarted();
            m_ScrollView.DragFinished += _ => onDragFinished();
            m_ScrollView.MomentumStopped += _ => onDragMovingStopped();
        }
        if (m_Grid is null) return;
        m_Grid.Repositioned += onRepositioned;
        m_Grid.Reposition();
    }

    private void onRepositioned(Grid g)
    {
        m_ScrollVertical = g.Arrangement == GridArrangement.Vertical;
        var v = m_ScrollView;
        if (v is null) return;
        // the viewport's local corners: 0 bottom-left, 1 top-left, 2 top-right
        var left = -v.Pivot.X * v.Size.X;
        var bottom = -v.Pivot.Y * v.Size.Y;
        if (m_ScrollVertical)
        {
            m_HeadPosition = bottom + v.Size.Y;
            m_TailPosition = bottom;
            m_Space = g.CellHeight;
        }
        else
        {
            m_HeadPosition = left;
            m_TailPosition = left + v.Size.X;
            m_Space = g.CellWidth;
        }
    }

    /// <summary>The first and the last cell the viewport shows now.</summary>
    public (int head, int tail) caculateClipRange()
    {
        if (m_ScrollView is null || m_Space == 0) return (0, 0);
        var at = m_ScrollView.Offset;
        return m_ScrollVertical
            ? (KVCellIndex.r((at - m_HeadPosition) / m_Space), KVCellIndex.r((at - m_TailPosition) / m_Space))
            : (KVCellIndex.r((m_HeadPosition - at) / m_Space), KVCellIndex.r((m_TailPosition - at) / m_Space));
    }

    private void raise(KVScrollItemClipState state, string when)
    {
        var (head, tail) = caculateClipRange();
        Log.Debug("caculateClipRange " + when + " " + head + " " + tail);
        m_Event?.Invoke(m_ItemIndex, state, head, tail);
    }

    private void onDragStarted()
    {
        m_MovingStart = true;
        m_MovingPosition = m_ScrollView?.Offset ?? 0;
        if (m_DetectDragStart) raise(KVScrollItemClipState.DRAG_START, "onDragStarted");
    }

    protected override void Update()
    {
        if (!m_MovingStart || !m_DetectDragMove || m_ScrollView is null) return;
        var at = m_ScrollView.Offset;
        if (at == m_MovingPosition) return;
        m_MovingPosition = at;
        raise(KVScrollItemClipState.DRAG_MOVE, "Update");
    }

    private void onDragFinished()
    {
        m_MovingStart = false;
        if (m_DetectDragFinish) raise(KVScrollItemClipState.DRAG_FINISH, "onDragFinished");
    }

    private void onDragMovingStopped()
    {
        if (m_DetectDragMovingStop) raise(KVScrollItemClipState.DRAGMOVING_STOP, "onDragMovingStopped");
    }
}

/// <summary>Copies the anchors of the widget on its object into its fields every frame, for inspection.</summary>
public class KVRetrieveAnchor : Component
{
    public Widget? m_UIWidget;
    public AnchorPoint? m_Left, m_Right, m_Top, m_Bottom;
    public Widget? m_LeftT, m_RightT, m_TopT, m_BottomT;
    public float m_LeftF, m_RightF, m_TopF, m_BottomF;
    public int m_LeftI, m_RightI, m_TopI, m_BottomI;

    protected override void Awake() => m_UIWidget ??= SceneObject.GetComponent<Widget>();

    protected override void Update()
    {
        var anchors = SceneObject.GetComponent<WidgetAnchors>();
        if (anchors is null) return;
        m_Left = anchors.Left;
        m_Right = anchors.Right;
        m_Top = anchors.Top;
        m_Bottom = anchors.Bottom;
        (m_LeftT, m_LeftF, m_LeftI) = (m_Left.Target, m_Left.Relative, m_Left.Absolute);
        (m_RightT, m_RightF, m_RightI) = (m_Right.Target, m_Right.Relative, m_Right.Absolute);
        (m_TopT, m_TopF, m_TopI) = (m_Top.Target, m_Top.Relative, m_Top.Absolute);
        (m_BottomT, m_BottomF, m_BottomI) = (m_Bottom.Target, m_Bottom.Relative, m_Bottom.Absolute);
    }
}
