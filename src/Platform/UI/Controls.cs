/*
 * Gives the UI its interactive controls: a button, check boxes with optional groups, a slider, a
 * one-line text field and a digit pad. Pointer callbacks change a control's state and raise its
 * events, and Draw paints from that state using the frame's rectangle, scale and alpha. Slider,
 * check box and text field each pass value changes through one setter that returns early when
 * nothing changed, so setting a value again from a handler ends there. Button and TextInput also
 * need Update, for the press animation and for the keyboard. The digit pad holds no text; it calls
 * the editing methods of its target or of the field in UiInput.Focused.
 */
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Platform.Time;

namespace Platform.UI;

/// <summary>
/// A button: shrinks while pressed and springs back when released. <see cref="Clicked"/> fires at
/// the release of a tap; <see cref="ClickAnimationFinished"/> fires when the spring-back after
/// that tap has ended (handlers that leave the panel wait for it).
/// </summary>
public class Button : Sprite
{
    /// <summary>
    /// The scale runs from _animFrom to _animTo over _animDuration seconds; a duration of 0 means
    /// that no animation is running.
    /// </summary>
    private float _animFrom = 1, _animTo = 1, _animTime, _animDuration;
    /// <summary>
    /// Set by OnClick and cleared just before ClickAnimationFinished is raised, either by Update or
    /// by OnDisable.
    /// </summary>
    private bool _clickPending;
    private float _scaleNow = 1;

    public Button()
    {
        RaycastTarget = true;
        Size = new Vector2(280, 96);
        CornerRadius = 18;
        Color = NormalColor;
    }

    public Color4 NormalColor { get; set; } = Color4.FromHex("#8c2f1b");
    public Color4 DisabledColor { get; set; } = Color4.FromHex("#6b625c");
    public float PressedScale { get; set; } = 0.92f;
    public float PressDuration { get; set; } = 0.08f;
    public float ReleaseDuration { get; set; } = 0.12f;
    public bool IsPressed { get; private set; }

    /// <summary>The label child made by the builder, if any.</summary>
    public Label? Label => SceneObject.GetComponentInChildren<Label>();

    public event Action<Button>? Clicked;
    public event Action<Button>? ClickAnimationFinished;
    public event Action<Button, bool>? HoverChanged;
    /// <summary>The pointer went down on the button (true) or let it go (false).</summary>
    public event Action<Button, bool>? PressChanged;

    public bool IsEnabled
    {
        get => Interactable;
        // NormalColor and DisabledColor are copied into Color only here and in the constructor, so
        // a newly assigned colour shows after IsEnabled is next set.
        set { Interactable = value; Color = value ? NormalColor : DisabledColor; }
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        IsPressed = true;
        StartAnim(PressedScale, PressDuration);
        PressChanged?.Invoke(this, true);
    }

    protected internal override void OnPointerUp(PointerEvent e) => Release();

    protected internal override void OnPointerCancel() => Release();

    /// <summary>
    /// Shared by pointer up and cancel. The IsPressed check makes a second call do nothing, so one
    /// press gives at most one PressChanged(false).
    /// </summary>
    private void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        StartAnim(1, ReleaseDuration);
        PressChanged?.Invoke(this, false);
    }

    protected internal override void OnClick(PointerEvent e)
    {
        // Set before Clicked runs, so that if a handler hides the button, OnDisable finds the
        // click pending and still raises ClickAnimationFinished.
        _clickPending = true;
        Clicked?.Invoke(this);
    }

    protected internal override void OnHover(bool inside) => HoverChanged?.Invoke(this, inside);

    /// <summary>Runs a click from code (keyboard, tests): the press and release animations and both events.</summary>
    public void SimulateClick()
    {
        IsPressed = true;
        // Jumps straight to the pressed size without easing; only the way back is animated.
        // PressChanged is not raised on this path.
        _scaleNow = PressedScale;
        ApplyScale();
        IsPressed = false;
        OnClick(default);
        StartAnim(1, ReleaseDuration);
    }

    private void StartAnim(float to, float duration)
    {
        // Starts from the scale shown now, so letting go halfway through a press, say at 0.95,
        // eases from 0.95 to 1 without a jump.
        _animFrom = _scaleNow;
        _animTo = to;
        _animTime = 0;
        _animDuration = duration;
    }

    protected internal override void OnDisable()
    {
        // a panel hidden mid-animation comes back at rest
        IsPressed = false;
        _scaleNow = 1;
        _animTo = 1;
        _animDuration = 0;
        ApplyScale();
        if (_clickPending)
        {
            // Cleared before the event, so a handler that causes another OnDisable or Update does
            // not raise it twice.
            _clickPending = false;
            ClickAnimationFinished?.Invoke(this);
        }
    }

    protected internal override void Update()
    {
        if (_animDuration <= 0 && !_clickPending) return;
        if (_animDuration > 0)
        {
            _animTime += Clock.DeltaTime;
            var t = Math.Clamp(_animTime / _animDuration, 0, 1);
            // Summed frame times can stop a rounding error short of the duration; this counts as
            // the end and saves a further frame.
            if (_animTime >= _animDuration - 1e-4f) t = 1;
            // Quadratic ease-out: springing back from 0.92 to 1, t = 0.5 eases to 0.75 and gives
            // 0.92 + 0.08 * 0.75 = 0.98.
            _scaleNow = _animFrom + (_animTo - _animFrom) * Easing.Apply(Ease.OutQuad, t);
            ApplyScale();
            if (t >= 1) _animDuration = 0;
        }
        // Kept apart from the animation block so that a ReleaseDuration of 0 still ends the click
        // on the next Update. A new press during the spring-back holds the event until that press
        // is released and its animation is over.
        if (_clickPending && _animDuration <= 0 && !IsPressed)
        {
            _clickPending = false;
            ClickAnimationFinished?.Invoke(this);
        }
    }

    private void ApplyScale() => Transform.LocalScale = new Vector3(_scaleNow, _scaleNow, 1);
}

/// <summary>Toggles of a group: at most one is on; with <see cref="AllowSwitchOff"/> none may be.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];
    /// <summary>
    /// Checked only when the user taps; SetOn(false) from code turns the last toggle off whatever
    /// this says.
    /// </summary>
    public bool AllowSwitchOff { get; set; } = true;
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Called once t is already on. Turning the others off does not lead back here, because SetOn
    /// calls this only for true. The loop walks a copy, since a Changed handler may add or remove
    /// toggles and that would break the enumeration.
    /// </summary>
    internal void TurnedOn(Toggle t)
    {
        foreach (var o in _toggles.ToArray())
            if (!ReferenceEquals(o, t) && o.IsOn) o.SetOn(false);
    }
}

/// <summary>A check box with a label; <see cref="Changed"/> fires with the new value.</summary>
public sealed class Toggle : Widget
{
    private bool _on;
    private ToggleGroup? _group;

    public Toggle()
    {
        RaycastTarget = true;
        Size = new Vector2(200, 64);
    }

    public Color4 BoxColor { get; set; } = Color4.FromHex("#fff4df");
    public Color4 CheckColor { get; set; } = Color4.FromHex("#b8321e");
    public float BoxSize { get; set; } = 44;

    public bool IsOn
    {
        get => _on;
        set => SetOn(value);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            // A toggle that is already on when it joins wins: the one that was on in the new group
            // is switched off.
            if (_on) _group?.TurnedOn(this);
        }
    }

    public event Action<Toggle, bool>? Changed;

    /// <summary>
    /// With notify false only this toggle stays silent; others that its group switches off still
    /// raise Changed. Those events come before this toggle's own, so its handlers see the group
    /// already settled.
    /// </summary>
    public void SetOn(bool on, bool notify = true)
    {
        if (_on == on) return;
        _on = on;
        if (on) _group?.TurnedOn(this);
        if (notify) Changed?.Invoke(this, on);
    }

    protected internal override void OnClick(PointerEvent e)
    {
        // In a group that must keep a choice, tapping the active toggle does nothing; another has
        // to be turned on instead.
        if (_on && _group is { AllowSwitchOff: false }) return;
        SetOn(!_on);
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame f)
    {
        var s = f.Scale.X;
        var b = BoxSize * s;
        // The box sits at the left edge, centred in height: a 44 box in a 64 high widget leaves 10
        // above and below.
        var box = new RectF(f.Rect.X, f.Rect.Y + (f.Rect.Height - b) / 2, b, b);
        ctx.FillRect(box, BoxColor.MultiplyAlpha(f.Alpha), 8 * s);
        ctx.DrawRectOutline(box, CheckColor.MultiplyAlpha(f.Alpha), 3 * s, 8 * s);
        if (_on)
        {
            // The mark is a smaller square: for a 44 box the inset is 9.68 a side, leaving about
            // 24.6.
            var inset = b * 0.22f;
            ctx.FillRect(new RectF(box.X + inset, box.Y + inset, b - 2 * inset, b - 2 * inset), CheckColor.MultiplyAlpha(f.Alpha), 5 * s);
        }
    }
}

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>; a press jumps to the point, a drag follows it.</summary>
public sealed class Slider : Widget
{
    private float _value;

    public Slider()
    {
        RaycastTarget = true;
        Size = new Vector2(480, 56);
    }

    /// <summary>
    /// Changing Min or Max does not touch the current value; the range is applied at the next
    /// SetValue.
    /// </summary>
    public float Min { get; set; }
    public float Max { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public Color4 TrackColor { get; set; } = Color4.FromHex("#5a3b2a");
    public Color4 FillColor { get; set; } = Color4.FromHex("#e0a43a");
    public Color4 ThumbColor { get; set; } = Color4.FromHex("#fff4df");
    /// <summary>False for a bar that only shows progress: no knob is drawn.</summary>
    public bool ShowsThumb { get; set; } = true;
    public override bool HandlesDrag => true;

    public float Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>
    /// The check avoids dividing by zero for an empty range and gives 0 there, which draws an empty
    /// bar.
    /// </summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public event Action<Slider, float>? Changed;
    public event Action<Slider>? DragFinished;

    public void SetValue(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper one, so the two are put in
        // order first; Min may thus be larger than Max.
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Compared after rounding, so a drag that stays within one whole number raises no Changed.
        if (v == _value) return;
        _value = v;
        if (notify) Changed?.Invoke(this, v);
    }

    /// <summary>
    /// Turns a pointer position into a value. On a 480 wide track from 0 to 10, a point 120 from
    /// the left edge gives t = 0.25 and the value 2.5. Points beyond the ends are held at the ends,
    /// and a track without width gives Min.
    /// </summary>
    private void FromPointer(Vector2 p)
    {
        var f = ComputeFrame();
        var t = f.Rect.Width <= 0 ? 0 : (p.X - f.Rect.X) / f.Rect.Width;
        SetValue(Min + Math.Clamp(t, 0, 1) * (Max - Min), true);
    }

    protected internal override void OnPointerDown(PointerEvent e) => FromPointer(e.Position);
    protected internal override void OnDrag(PointerEvent e) => FromPointer(e.Position);
    protected internal override void OnEndDrag(PointerEvent e)
    {
        // The last position is applied first, so DragFinished handlers read the final Value.
        FromPointer(e.Position);
        DragFinished?.Invoke(this);
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame f)
    {
        var s = f.Scale.X;
        var r = f.Rect;
        var th = 14 * s;
        var track = new RectF(r.X, r.Y + (r.Height - th) / 2, r.Width, th);
        ctx.FillRect(track, TrackColor.MultiplyAlpha(f.Alpha), th / 2);
        ctx.FillRect(track with { Width = r.Width * Normalized }, FillColor.MultiplyAlpha(f.Alpha), th / 2);
        if (!ShowsThumb) return;
        var d = r.Height;
        var cx = r.X + r.Width * Normalized;
        // A square as high as the widget with a radius of half its side, hence a circle. It is
        // centred on the end of the fill, so at either end of the track half of it reaches past
        // the widget's rectangle.
        ctx.FillRect(new RectF(cx - d / 2, r.Y, d, d), ThumbColor.MultiplyAlpha(f.Alpha), d / 2);
        ctx.DrawRectOutline(new RectF(cx - d / 2, r.Y, d, d), FillColor.MultiplyAlpha(f.Alpha), 3 * s, d / 2);
    }
}

public enum InputKind { Any, Digits }

/// <summary>
/// A one-line text input: focused by a tap, typed into from the physical keyboard or an on-screen
/// <see cref="Keypad"/>; Backspace deletes, Enter submits.
/// </summary>
public sealed class TextInput : Widget
{
    public const int KeyEnter = 257, KeyBackspace = 259, KeyKpEnter = 335;
    private static readonly Color4 s_focusedOutline = Color4.FromHex("#e0a43a");
    private static readonly Color4 s_outline = Color4.FromHex("#8c6a50");
    private string _text = "";
    /// <summary>
    /// Serves only to measure and lay out the shown text. It keeps its layout until text or style
    /// changes, so assigning the same values on each draw costs little.
    /// </summary>
    private Label? _label;
    private string _dots = "";

    public TextInput()
    {
        RaycastTarget = true;
        Size = new Vector2(480, 80);
    }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 64;
    public InputKind Kind { get; set; }
    /// <summary>Shows dots instead of the characters.</summary>
    public bool Password { get; set; }
    public float FontSize { get; set; } = 40;
    public Color4 Background { get; set; } = Color4.FromHex("#fff4df");
    public Color4 TextColor { get; set; } = Color4.FromHex("#3a2418");
    public Color4 PlaceholderColor { get; set; } = Color4.FromHex("#a08c7c");
    public bool IsFocused => ReferenceEquals(UiInput.Focused, this);

    public event Action<TextInput, string>? Changed;
    public event Action<TextInput, string>? Submitted;

    /// <summary>
    /// Each text change comes through here. Filtering precedes the length cut, so rejected
    /// characters use up no room: with Digits and a MaxLength of 4, "12a34" becomes "1234". Input
    /// that is rejected altogether leaves the text equal and raises no event.
    /// </summary>
    private void SetText(string v, bool notify)
    {
        var filtered = new string(v.Where(Accepts).ToArray());
        if (filtered.Length > MaxLength) filtered = filtered[..MaxLength];
        if (filtered == _text) return;
        _text = filtered;
        if (notify) Changed?.Invoke(this, _text);
    }

    /// <summary>
    /// Dropping control characters removes line feeds and tabs, which keeps the text on one line.
    /// Digits takes ASCII 0 to 9 only, not the digits of other scripts.
    /// </summary>
    private bool Accepts(char c) => !char.IsControl(c) && (Kind != InputKind.Digits || c is >= '0' and <= '9');

    /// <summary>
    /// Text is added at the end; there is no caret position to insert at.
    /// </summary>
    public void Insert(string s) => SetText(_text + s, true);

    public void Backspace()
    {
        if (_text.Length == 0) return;
        var cut = _text.Length - 1;
        // A character outside the basic plane takes two chars. Removing only the second would
        // leave a broken half, so the cut moves back over both: a letter plus an emoji has length
        // 3, and cut goes from 2 to 1.
        if (cut > 0 && char.IsLowSurrogate(_text[cut])) cut--;
        SetText(_text[..cut], true);
    }

    public void Submit() => Submitted?.Invoke(this, _text);

    protected internal override void OnClick(PointerEvent e) => UiInput.Focus(this);

    protected internal override void Update()
    {
        if (!IsFocused) return;
        var typed = InputState.TextEntered;
        // Typed text goes in before Backspace and Enter are looked at, so characters that arrive
        // in the same frame as Enter are part of what is submitted.
        if (typed.Length > 0) Insert(typed);
        if (InputState.IsKeyPressed(KeyBackspace)) Backspace();
        if (InputState.IsKeyPressed(KeyEnter) || InputState.IsKeyPressed(KeyKpEnter)) Submit();
    }

    protected internal override void OnDisable()
    {
        // Lets go of the focus only if this field holds it; hiding one field must not take the
        // focus from another.
        if (IsFocused) UiInput.Focus(null);
    }

    /// <summary>The dots shown for a password of that length, made again only when the length changes.</summary>
    private string Dots(int length)
    {
        if (_dots.Length != length) _dots = new string('●', length);
        return _dots;
    }

    protected internal override void Draw(UiDrawContext ctx, in WidgetFrame f)
    {
        var s = f.Scale.X;
        ctx.FillRect(f.Rect, Background.MultiplyAlpha(f.Alpha), 12 * s);
        ctx.DrawRectOutline(f.Rect, (IsFocused ? s_focusedOutline : s_outline).MultiplyAlpha(f.Alpha), (IsFocused ? 4 : 2) * s, 12 * s);
        _label ??= new Label { Wrap = false, Overflow = LabelOverflow.ResizeFreely };
        // The placeholder is shown in plain characters even for a password, as it is not the
        // user's text.
        var shown = _text.Length == 0 ? Placeholder : Password ? Dots(_text.Length) : _text;
        _label.FontSize = FontSize;
        _label.Text = shown;
        var layout = _label.Layout;
        var pad = 18 * s;
        var h = layout.Size.Y * s;
        // Y grows upwards, so the text's upper edge lies below the rectangle's Top by half the
        // spare height: 16 for text 48 high in a field of 80.
        var top = f.Rect.Top - (f.Rect.Height - h) / 2;
        var color = _text.Length == 0 ? PlaceholderColor : TextColor;
        if (shown.Length > 0) ctx.DrawText(layout, new Vector2(f.Rect.X + pad, top), s, color.MultiplyAlpha(f.Alpha));
        // The caret blinks once a second: the doubled time truncates to an even number for half a
        // second, then to an odd one.
        if (IsFocused && (int)(Clock.FrameTime * 2) % 2 == 0)
        {
            // With no text the layout measured is the placeholder's, so its width is left out and
            // the caret stands at the start.
            var cx = f.Rect.X + pad + (_text.Length == 0 ? 0 : layout.Size.X * s) + 3 * s;
            ctx.FillRect(new RectF(cx, top - h, 3 * s, h), TextColor.MultiplyAlpha(f.Alpha));
        }
    }
}

/// <summary>
/// An on-screen keypad for the touch screen: digit keys, delete and confirm, typing into
/// <see cref="Target"/> or else the focused text input. Its keys keep the input focused.
/// </summary>
public sealed class Keypad : Panel
{
    public TextInput? Target { get; set; }
    public const string DeleteKey = "刪除";
    public const string ConfirmKey = "確定";

    /// <summary>Builds the twelve keys (1–9, delete, 0, confirm) as child buttons.</summary>
    public void BuildKeys(float keyWidth = 150, float keyHeight = 96, float gap = 14)
    {
        // The order fixes the places, three to a row from the top left. Earlier keys are not
        // removed, so a second call would add another twelve.
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", DeleteKey, "0", ConfirmKey];
        // With the defaults this is 3 * 150 + 2 * 14 = 478 wide and 4 * 96 + 3 * 14 = 426 high.
        Size = new Vector2(keyWidth * 3 + gap * 2, keyHeight * 4 + gap * 3);
        for (var i = 0; i < keys.Length; i++)
        {
            var col = i % 3;
            var row = i / 3;
            // Declared inside the loop, so each button's handler captures its own key.
            var key = keys[i];
            // Offsets are from the pad's centre: columns at -1, 0 and 1 steps, rows from 1.5 down
            // to -1.5. Key "5" has index 4, so column 1 and row 1, and lands at (0, 0.5 * 110) =
            // (0, 55).
            var b = Ui.Button(SceneObject, "key" + i, key, new Vector2((col - 1) * (keyWidth + gap), (1.5f - row) * (keyHeight + gap)),
                new Vector2(keyWidth, keyHeight), _ => Press(key), fontSize: key.Length > 1 ? 34 : 44);
            // Without a Target, Press looks up the focused field when the key is clicked, so the
            // tap itself must not move the focus.
            b.KeepsFocus = true;
        }
    }

    public void Press(string key)
    {
        var target = Target ?? UiInput.Focused;
        if (target is null) return;
        switch (key)
        {
            case DeleteKey: target.Backspace(); break;
            case ConfirmKey: target.Submit(); break;
            // Goes through the field's own filter, so its Kind and MaxLength hold for keypad input
            // too.
            default: target.Insert(key); break;
        }
    }
}
