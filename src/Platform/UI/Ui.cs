using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;

namespace Platform.UI;

/// <summary>Builders for the common widgets: one call makes the object, the widget and its parts.</summary>
public static class Ui
{
    public static readonly Color4 TextDark = Color4.FromHex("#3a2418");
    public static readonly Color4 TextLight = Color4.FromHex("#fff4df");

    public static T Add<T>(SceneObject parent, string name, Vector2 position, Vector2? size = null) where T : Widget, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(position, 0);
        var w = new T();
        if (size is { } s) w.Size = s;
        return o.AddComponent(w);
    }

    public static Panel Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color4? color = null, bool blocksTaps = false)
    {
        var p = Add<Panel>(parent, name, position, size);
        if (color is { } c) p.Color = c;
        p.RaycastTarget = blocksTaps;
        return p;
    }

    /// <summary>A full-canvas overlay that takes every tap beneath it.</summary>
    public static Panel Blocker(SceneObject parent, string name, Color4? dim = null) =>
        Panel(parent, name, Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight), dim ?? new Color4(0, 0, 0, 0.5f), blocksTaps: true);

    public static Label Label(SceneObject parent, string name, string text, Vector2 position, float width, float fontSize = 36,
        TextAlign align = TextAlign.Center, Color4? color = null, LabelOverflow overflow = LabelOverflow.ResizeHeight)
    {
        var l = Add<Label>(parent, name, position, new Vector2(width, fontSize));
        l.Color = color ?? TextDark;
        l.FontSize = fontSize;
        l.Align = align;
        l.Overflow = overflow;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Asks the frame's backend to make the characters of every label under <paramref name="root"/> ready
    /// before they are first drawn (a panel about to show): those that will show with it first, then the
    /// ones of its hidden parts. Nothing changes on screen; a backend without a glyph cache ignores it.
    /// </summary>
    public static void PrepareTexts(SceneObject? root)
    {
        var backend = Screen.Backend;
        if (root is null || backend is null) return;
        List<Label>? hidden = null;
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (label.Text.Length == 0) continue;
            if (ShowsWith(label.SceneObject, root)) backend.PrepareText(label.Layout);
            else (hidden ??= []).Add(label);
        }
        if (hidden is null) return;
        foreach (var label in hidden) backend.PrepareText(label.Layout);
    }

    /// <summary>Asks the frame's backend to make ready the characters of a text a label may be given later, at the size the label would draw it (shrunk to fit where it shrinks).</summary>
    public static void PrepareText(Label label, string text)
    {
        if (Screen.Backend is not { } backend || string.IsNullOrEmpty(text)) return;
        backend.PrepareText(label.LayoutFor(text));
    }

    /// <summary>
    /// A hidden copy of <paramref name="template"/> under <paramref name="owner"/>, made at the first call: texts
    /// a panel will give the template's copies can be laid out on it (<see cref="PrepareText"/>) as the copies will lay them out.
    /// </summary>
    public static SceneObject HiddenSample(SceneObject owner, SceneTemplate template, ref SceneObject? sample)
    {
        if (sample is not null) return sample;
        var holder = new SceneObject(template.Name + "Sample", owner);
        holder.SetActive(false);
        return sample = SceneWorld.Instantiate(template, holder);
    }

    /// <summary>True when the object shows as soon as <paramref name="root"/> does (it and every parent up to the root are active).</summary>
    private static bool ShowsWith(SceneObject o, SceneObject root)
    {
        for (var at = o; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            if (!at.ActiveSelf) return false;
        return true;
    }

    public static Sprite Sprite(SceneObject parent, string name, Vector2 position, Vector2 size, Color4 color, float cornerRadius = 0)
    {
        var s = Add<Sprite>(parent, name, position, size);
        s.Color = color;
        s.CornerRadius = cornerRadius;
        return s;
    }

    public static TextureView TextureView(SceneObject parent, string name, Texture texture, Vector2 position, Vector2? size = null)
    {
        var t = Add<TextureView>(parent, name, position, size ?? new Vector2(texture.Width, texture.Height));
        t.Texture = texture;
        return t;
    }

    /// <summary>A button with a centred label; <paramref name="onClick"/> runs at release, <paramref name="onAnimationFinished"/> after the spring-back.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 position, Vector2? size = null,
        Action<Button>? onClick = null, Action<Button>? onAnimationFinished = null, float fontSize = 40)
    {
        var b = Add<Button>(parent, name, position, size);
        var l = Label(b.SceneObject, "label", text, Vector2.Zero, b.Size.X - 16, fontSize, TextAlign.Center, TextLight);
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Size = new Vector2(b.Size.X - 16, b.Size.Y - 8);
        if (onClick is not null) b.Clicked += onClick;
        if (onAnimationFinished is not null) b.ClickAnimationFinished += onAnimationFinished;
        return b;
    }

    /// <summary>A toggle with its text to the right of the box.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, Vector2 position, ToggleGroup? group = null,
        Action<Toggle, bool>? onChanged = null, float width = 220, float fontSize = 36, Color4? textColor = null)
    {
        var t = Add<Toggle>(parent, name, position, new Vector2(width, 64));
        var l = Label(t.SceneObject, "label", text, new Vector2(t.BoxSize / 2 + 10, 0), width - t.BoxSize - 14, fontSize, TextAlign.Left, textColor ?? TextDark);
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Size = new Vector2(width - t.BoxSize - 14, 60);
        if (group is not null) t.Group = group;
        if (onChanged is not null) t.Changed += onChanged;
        return t;
    }

    public static Slider Slider(SceneObject parent, string name, Vector2 position, float width, float min = 0, float max = 1, float value = 0,
        Action<Slider, float>? onChanged = null)
    {
        var s = Add<Slider>(parent, name, position, new Vector2(width, 56));
        s.Min = min;
        s.Max = max;
        s.SetValue(value, false);
        if (onChanged is not null) s.Changed += onChanged;
        return s;
    }

    public static TextInput TextInput(SceneObject parent, string name, Vector2 position, float width, string placeholder = "", InputKind kind = InputKind.Any)
    {
        var t = Add<TextInput>(parent, name, position, new Vector2(width, 80));
        t.Placeholder = placeholder;
        t.Kind = kind;
        return t;
    }

    public static Keypad Keypad(SceneObject parent, string name, Vector2 position, TextInput? target = null)
    {
        var k = Add<Keypad>(parent, name, position);
        k.Target = target;
        k.BuildKeys();
        return k;
    }

    /// <summary>A clipped scroll view with a content object holding a grid (one column or row of cells).</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, Vector2 position, Vector2 size, bool vertical = true,
        float cellWidth = 200, float cellHeight = 100, int maxPerLine = 0)
    {
        var s = Add<ScrollView>(parent, name, position, size);
        s.Vertical = vertical;
        var content = s.Content;
        var g = content.AddComponent<Grid>();
        g.Arrangement = vertical ? GridArrangement.Vertical : GridArrangement.Horizontal;
        g.CellWidth = cellWidth;
        g.CellHeight = cellHeight;
        g.MaxPerLine = maxPerLine;
        return s;
    }

    /// <summary>
    /// A scrolling picker: a vertical wrap-around list of <paramref name="items"/> whose centred
    /// item snaps into the middle; each item is a button (tap to choose it).
    /// </summary>
    public static (ScrollView View, CenterOnChild Center) Picker(SceneObject parent, string name, Vector2 position, Vector2 size,
        IReadOnlyList<string> items, float itemHeight = 100, float fontSize = 40, Action<int>? onItemClicked = null)
    {
        var view = ScrollView(parent, name, position, size, true, size.X, itemHeight);
        view.Color = Color4.FromHex("#f3e3c8");
        view.CornerRadius = 16;
        var content = view.Content;
        content.AddComponent<WrapContent>();
        var center = content.AddComponent<CenterOnChild>();
        var list = content.AddComponent<TemplateList>();
        list.Template = new SceneTemplate("item", o =>
        {
            var b = o.AddComponent<Button>();
            b.Size = new Vector2(size.X - 24, itemHeight - 8);
            b.NormalColor = Color4.Clear;
            b.Color = Color4.Clear;
            b.PressedScale = 0.96f;
            var l = Label(o, "label", "", Vector2.Zero, size.X - 40, fontSize, TextAlign.Center, TextDark);
            l.Overflow = LabelOverflow.ShrinkContent;
            l.Size = new Vector2(size.X - 40, itemHeight - 10);
        });
        list.Populate(items.Count, (o, i) =>
        {
            // the list may be built under an object not yet shown
            o.GetComponentInChildren<Label>(true)!.Text = items[i];
            var idx = i;
            if (onItemClicked is not null) o.GetComponent<Button>()!.ClickAnimationFinished += _ => onItemClicked(idx);
        });
        return (view, center);
    }
}
