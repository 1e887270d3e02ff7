/*
 * Exercises the components that turn widget input into indexed callbacks, and also floating HUD
 * labels, shader variables set from text, and the resetting of alphas. The adapter tests build
 * widgets under a canvas, attach an adapter with its switches and m_Event already set, step a
 * frame so that it becomes active, and only then send input. The callback appends to a list, so
 * the assertions check the order and number of reports as well as their values. Time passes only
 * when the frame world is stepped, which makes durations and animation states repeatable.
 */
using System.Numerics;
using Kelvane.Shader;
using Kelvane.Tests.Framework;
using Kelvane.Widgets;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Tests.Media;

/// <summary>
/// Joins the shared collection so that its tests never overlap with others that use the same static
/// platform state.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class WidgetAdapterTests : IDisposable
{
    /// <summary>
    /// Declared before the canvas on purpose: field initializers run in textual order, and the
    /// world has to exist when Canvas.Create is called. Frames last a sixtieth of a second, so 120
    /// frames are two seconds.
    /// </summary>
    private readonly FrameworkWorld _w = new(frameMilliseconds: 1000.0 / 60);
    private readonly Canvas _canvas = Canvas.Create("UIRoot");

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_reports_its_clicks_and_only_with_hover_detection_its_hovers(bool hoverDetect)
    {
        var b = Ui.Button(_canvas.SceneObject, "okButton", "確定", new Vector2(0, 0));
        var seen = new List<(int, KVButtonState)>();
        // The index is only passed through; the callback gets it back so that one handler can
        // serve several buttons.
        b.SceneObject.AddComponent(new KVButtonAdapter { HoverDetect = hoverDetect, m_ButtonIndex = 7, m_Event = (i, s, _) => seen.Add((i, s)) });
        _w.Host.StepFrame();
        _w.Host.TapWidget("okButton");
        // Moves the pointer off the button, which is what produces HOVER_EXIT, and the frames
        // after it let the change be noticed. Without hover detection the same input leaves just
        // the click.
        _w.Host.Input.MovePointer(new Vector2(5, 5));
        _w.Host.StepFrames(2);
        KVButtonState[] expected = hoverDetect
            ? [KVButtonState.HOVER_ENTER, KVButtonState.CLICK, KVButtonState.HOVER_EXIT]
            : [KVButtonState.CLICK];
        Assert.Equal(expected, seen.Select(s => s.Item2).ToArray());
        Assert.All(seen, s => Assert.Equal(7, s.Item1));
    }

    [Fact]
    public void A_toggle_reports_checked_when_switched_on_and_unchecked_when_switched_off()
    {
        var t = Ui.Toggle(_canvas.SceneObject, "toggle", "點燈", Vector2.Zero);
        var seen = new List<(int, KVToggleState, Toggle)>();
        t.SceneObject.AddComponent(new KVToggleAdapter { m_ToggleIndex = 2, m_Event = (i, s, w) => seen.Add((i, s, w)) });
        _w.Host.StepFrame();
        // The toggle starts switched off, so the first tap reports CKECKED and the second
        // UNCHECKED.
        _w.Host.TapWidget("toggle");
        _w.Host.TapWidget("toggle");
        Assert.Equal([(2, KVToggleState.CKECKED, t), (2, KVToggleState.UNCHECKED, t)], seen);
        // Pins the numeric values, so reordering the enum members breaks this test even though the
        // names still match.
        Assert.Equal(0, (int)KVToggleState.CKECKED);
        Assert.Equal(1, (int)KVToggleState.UNCHECKED);
    }

    /// <summary>
    /// Every case gets the same input: two insertions and one submit. Change detection gives one
    /// report per insertion, submit detection gives one in total, and with both off nothing is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { KVInputState.CHANGE, KVInputState.CHANGE })]
    [InlineData(false, true, new[] { KVInputState.SUBMIT })]
    [InlineData(false, false, new KVInputState[0])]
    public void An_input_reports_changes_and_submits_by_its_switches(bool change, bool submit, KVInputState[] expected)
    {
        var input = Ui.TextInput(_canvas.SceneObject, "input", Vector2.Zero, 400);
        var seen = new List<KVInputState>();
        input.SceneObject.AddComponent(new KVInputAdapter { m_DetectChange = change, m_DetectSubmit = submit, m_InputIndex = 1, m_Event = (_, s, _) => seen.Add(s) });
        _w.Host.StepFrame();
        input.Insert("1");
        input.Insert("2");
        input.Submit();
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_slider_reports_its_changes_and_the_end_of_a_drag()
    {
        var s = Ui.Slider(_canvas.SceneObject, "slider", Vector2.Zero, 600);
        var seen = new List<(KVSliderState, float)>();
        s.SceneObject.AddComponent(new KVSliderAdapter { m_ChengeDetect = true, m_DragFinishDetect = true, m_SliderIndex = 3, m_Event = (_, st, w) => seen.Add((st, w.Value)) });
        _w.Host.StepFrame();
        // The slider is 600 wide around the origin, so it runs from -300 to 300. Dragging from its
        // left end to the middle gives 300 / 600 = 0.5.
        _w.Host.DragCanvas(new Vector2(-300, 0), new Vector2(0, 0), frames: 4);
        // The end of the drag must be the last report; the CHANGE reports come before it, and
        // their number is left open because it depends on the frames of the drag.
        Assert.Equal(KVSliderState.DRAG_FINISH, seen[^1].Item1);
        Assert.Equal(0.5f, seen[^1].Item2, 2);
        Assert.Contains(seen, e => e.Item1 == KVSliderState.CHANGE);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2, and -0.5 gives 0. The values
    /// 1.994 and 2.49 become 1.99 and 2.49 after the first rounding and end at 2 as well.
    /// </summary>
    [Theory]
    [InlineData(0.495f, 0)]      // 0.50 after two places, then halves to even
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.994f, 2)]
    [InlineData(2.49f, 2)]
    public void Cell_indices_round_to_two_places_then_halves_to_even(float x, int index) => Assert.Equal(index, KVCellIndex.r(x));

    [Fact]
    public void A_vertical_centring_list_reports_the_cell_it_settled_on()
    {
        var view = Ui.ScrollView(_canvas.SceneObject, "list", Vector2.Zero, new Vector2(400, 300), vertical: true, cellWidth: 400, cellHeight: 100);
        var content = view.Content;
        for (var i = 0; i < 6; i++) Ui.Label(content, "item" + i, "第" + i + "項", Vector2.Zero, 380, 40);
        var center = content.AddComponent<CenterOnChild>();
        var seen = new List<int>();
        content.AddComponent(new KVScrollItemCenterAdapter { m_ItemIndex = 4, m_ItemSubIndex = 1, m_Event = (_, _, index, _) => seen.Add(index) });
        // The adapter already reports during this step, before anything was centred by the test,
        // and the index is then -1. Handlers must therefore accept a negative index.
        _w.Host.StepFrame();
        Assert.Equal([-1], seen);   // laid out at first activation
        // Cells are 100 high, so bringing the cell with index 2 to the centre needs an offset of 2
        // * 100 = 200. With instant set, both the offset and the report are there without a
        // further frame.
        center.CenterOn(content.FindChild("item2")!, instant: true);
        Assert.Equal(200, view.Offset, 3);
        Assert.Equal([-1, 2], seen);
    }

    [Fact]
    public void A_clipped_list_reports_the_cells_in_view_when_a_drag_starts_moves_and_ends()
    {
        var view = Ui.ScrollView(_canvas.SceneObject, "list", Vector2.Zero, new Vector2(400, 300), vertical: true, cellWidth: 400, cellHeight: 100);
        var content = view.Content;
        for (var i = 0; i < 10; i++) Ui.Label(content, "item" + i, i.ToString(), Vector2.Zero, 380, 40);
        var seen = new List<(KVScrollItemClipState, int, int)>();
        var clip = new KVScrollItemClipAdapter
        {
            m_DetectDragStart = true,
            m_DetectDragMove = true,
            m_DetectDragFinish = true,
            m_DetectDragMovingStop = true,
            m_Event = (_, s, h, t) => seen.Add((s, h, t)),
        };
        content.AddComponent(clip);
        _w.Host.StepFrame();
        // Worked out from the view on activation: the head and tail are half of the 300 high view
        // above and below its centre, and the space is the cell height.
        Assert.Equal((150f, -150f, 100f), (clip.m_HeadPosition, clip.m_TailPosition, clip.m_Space));
        // The finish report is compared below with the offset read two seconds later, so the cells
        // in view must not change after the release. Holding the pointer still before letting go
        // serves that.
        _w.Host.DragCanvas(new Vector2(0, -100), new Vector2(0, 100), frames: 5, holdBeforeRelease: true);
        // Two seconds give any movement left after the release time to end, so that
        // DRAGMOVING_STOP can arrive as the last report.
        _w.Host.StepFrames(120);
        // At offset 0 the head is (0 - 150) / 100 = -1.5 and the tail (0 + 150) / 100 = 1.5, which
        // round to -2 and 2. The range can therefore reach past the real cells, here below zero,
        // and a handler has to clamp it before using it as an index.
        Assert.Equal((KVScrollItemClipState.DRAG_START, -2, 2), seen[0]);
        Assert.Contains(seen, e => e.Item1 == KVScrollItemClipState.DRAG_MOVE);
        // Single also checks that one drag yields exactly one finish report.
        var finish = seen.Single(e => e.Item1 == KVScrollItemClipState.DRAG_FINISH);
        var o = view.Offset;
        Assert.Equal((KVCellIndex.r((o - 150) / 100), KVCellIndex.r((o + 150) / 100)), (finish.Item2, finish.Item3));
        Assert.Equal(KVScrollItemClipState.DRAGMOVING_STOP, seen[^1].Item1);
    }

    [Fact]
    public void Retrieving_anchors_copies_the_widgets_sides_and_their_targets()
    {
        var frame = Ui.Panel(_canvas.SceneObject, "frame", Vector2.Zero, new Vector2(800, 400));
        var inner = Ui.Panel(frame.SceneObject, "inner", Vector2.Zero, new Vector2(10, 10));
        // Each side lies at a fraction of the target's extent plus an absolute distance. The frame
        // reaches from -400 to 400 and from -200 to 200, so left is -400 + 20 = -380, right is 400
        // - 20 = 380, top is 200 and bottom, halfway up, is 0.
        var anchors = inner.SceneObject.AddComponent<WidgetAnchors>();
        anchors.Left.Target = frame;
        anchors.Left.Absolute = 20;
        anchors.Right.Target = frame;
        anchors.Right.Relative = 1;
        anchors.Right.Absolute = -20;
        anchors.Top.Target = frame;
        anchors.Top.Relative = 1;
        anchors.Bottom.Target = frame;
        anchors.Bottom.Relative = 0.5f;
        var r = inner.SceneObject.AddComponent<KVRetrieveAnchor>();
        // The anchors need frames to lay the widget out, and the 10 by 10 size given at creation
        // is replaced by then.
        _w.Host.StepFrames(2);
        // From the sides above: width 380 + 380 = 760, height 200 - 0 = 200, and the centre at (0,
        // 100).
        Assert.Equal(new Vector2(760, 200), inner.Size);
        Assert.Equal(new Vector2(0, 100), inner.Position);
        Assert.Same(inner, r.m_UIWidget);
        // Left.Relative was never set, so its default of 0 is what gets copied.
        Assert.Equal((frame, 0f, 20), (r.m_LeftT, r.m_LeftF, r.m_LeftI));
        Assert.Equal((frame, 1f, -20), (r.m_RightT, r.m_RightF, r.m_RightI));
        Assert.Equal((frame, 0.5f, 0), (r.m_BottomT, r.m_BottomF, r.m_BottomI));
    }

    [Fact]
    public void Numbers_added_within_a_second_add_up_and_a_number_of_the_other_sign_starts_a_new_label()
    {
        var hud = new SceneObject("hud", _canvas.SceneObject).AddComponent<KVHUDProgressbar>();
        _w.Host.StepFrame();
        hud.Add(5, Color4.White, 0);
        _w.Host.StepSeconds(0.5);
        // Half a second after the 5, with the same sign, so the existing label goes from +5 to +8
        // and no second one appears.
        hud.Add(3, Color4.White, 0);
        Assert.Equal(["+8"], hud.shown.Select(e => e.label.Text).ToArray());
        hud.Add(-2, Color4.White, 0);
        Assert.Equal(["+8", "-2"], hud.shown.Select(e => e.label.Text).ToArray());
        // Texts are never merged, not even equal ones, so these two calls raise the count from 2
        // to 4.
        hud.Add("祈福", Color4.White, 0);
        hud.Add("祈福", Color4.White, 0);
        Assert.Equal(4, hud.shown.Count);
        // Zero is dropped altogether: it neither opens a label nor changes one.
        hud.Add(0, Color4.White, 0);
        Assert.Equal(4, hud.shown.Count);
        _w.Host.StepSeconds(1.5);
        hud.Add(1, Color4.White, 0);      // more than a second later: a new label
        Assert.Equal(5, hud.shown.Count);
    }

    [Fact]
    public void Floating_labels_grow_in_rise_fade_and_are_reused_after_their_life_span()
    {
        var hud = new SceneObject("hud", _canvas.SceneObject).AddComponent<KVHUDProgressbar>();
        _w.Host.StepFrame();
        // The last argument is how many seconds the label stays in place before it starts to rise
        // and fade.
        hud.Add("香油", Color4.White, 1f);
        var label = hud.shown[0].label;
        _w.Host.StepSeconds(0.5);
        Assert.Equal(1f, label.Transform.LocalScale.X, 3);
        Assert.Equal(0f, label.Transform.LocalPosition.Y, 3);   // still staying
        // 2.5 seconds have passed since the label was added; less the 1 second of staying, that
        // leaves 1.5 seconds of movement. The next two checks use coarse precision because frame
        // steps do not hit that moment exactly.
        _w.Host.StepSeconds(2.0);                               // 1.5 s into its movement
        Assert.Equal(20f, label.Transform.LocalPosition.Y, 0);
        Assert.Equal(0.75f, label.Alpha, 1);
        Assert.True(hud.isVisible);
        _w.Host.StepSeconds(2);
        Assert.False(hud.isVisible);
        Assert.False(label.SceneObject.ActiveSelf);
        hud.Add(9, Color4.White, 0);
        // The expired entry has left the shown list and its label object was kept inactive for
        // reuse, so callers must not hold on to a label after its life span.
        Assert.Same(label, hud.shown[0].label);
        Assert.True(label.SceneObject.ActiveSelf);
        hud.Enabled = false;
        // A disabled component ignores Add, so just the label for the 9 remains.
        hud.Add(1, Color4.White, 0);
        Assert.Single(hud.shown);
    }

    [Fact]
    public void The_ambiguous_font_keeps_one_kind()
    {
        var hud = new SceneObject("hud", _canvas.SceneObject).AddComponent<KVHUDProgressbar>();
        // Any reference that is not a true type font will do here; it is kept as the other kind,
        // and trueTypeFont has to stay null.
        var bitmap = new object();
        hud.ambigiousFont = bitmap;
        Assert.Same(bitmap, hud.ambigiousFont);
        Assert.Null(hud.trueTypeFont);
    }
}

/// <summary>
/// Covers KVShaderVarConfig, whose three arrays run in parallel: kind, property name and value text
/// at one index form one entry, and invokeFun applies the entry at that index to the renderer's
/// material. The last test deals with resetAlphas instead.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class ShaderVarConfigTests : IDisposable
{
    private readonly FrameworkWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The renderer is added before the config so that it is already on the object when the config
    /// becomes active. The arrays are set in the initializer for the same reason: the texts are
    /// converted without any further call.
    /// </summary>
    private static (KVShaderVarConfig, Material) make(KVShaderVarConfig.SVC_FUN[] kinds, string[] names, string[] values)
    {
        var o = new SceneObject("effect");
        var r = o.AddComponent<MeshRenderer>();
        var c = o.AddComponent(new KVShaderVarConfig { m_FunMappings = kinds, m_FunPropertys = names, m_FunParmeterStrings = values });
        return (c, r.Material);
    }

    [Fact]
    public void Values_are_converted_once_and_set_on_the_renderers_material_without_a_gpu()
    {
        // Three colour parts get an alpha of 1, and the empty part in "1,,2,3,4" is skipped,
        // leaving four numbers for the vector.
        var (c, m) = make(
            [KVShaderVarConfig.SVC_FUN.COLOR, KVShaderVarConfig.SVC_FUN.FLOAT, KVShaderVarConfig.SVC_FUN.INT, KVShaderVarConfig.SVC_FUN.VECTOR,
             KVShaderVarConfig.SVC_FUN.TEX_OFFSET, KVShaderVarConfig.SVC_FUN.TEX_SCALE, KVShaderVarConfig.SVC_FUN.PASS],
            ["_Tint", "_Glow", "_Mode", "_Wave", "_MainTex", "_MainTex", "unused"],
            ["1,0.5,0", "0.25", "3", "1,,2,3,4", "0.5,0.25", "2,2", "1"]);
        // Read before any invokeFun call, which shows that conversion does not wait for the first
        // use.
        Assert.Equal(new Color4(1, 0.5f, 0, 1), c.m_FunParmeters[0]);
        for (var i = 0; i < 7; i++) Assert.True(c.invokeFun(i));
        var p = m.ShaderProperties;
        Assert.True(p.TryGet<Color4>("_Tint", out var tint) && tint == new Color4(1, 0.5f, 0, 1));
        Assert.True(p.TryGet<float>("_Glow", out var glow) && glow == 0.25f);
        Assert.True(p.TryGet<int>("_Mode", out var mode) && mode == 3);
        Assert.True(p.TryGet<Vector4>("_Wave", out var wave) && wave == new Vector4(1, 2, 3, 4));
        // Scale and offset of a texture share one vector, scale in the first two places and offset
        // in the last two. Setting one must leave the other alone, as two separate entries fill it
        // here.
        Assert.Equal(new Vector4(2, 2, 0.5f, 0.25f), p.GetTextureScaleOffset("_MainTex"));
        // A PASS entry sets the material's pass and ignores its property name, so "unused" never
        // becomes a shader property.
        Assert.Equal(1, m.Pass);
        Assert.False(p.Values.ContainsKey("unused"));
    }

    [Fact]
    public void Matrices_are_identity_zero_or_translation_rotation_scale()
    {
        // Ten numbers are read as three for the position, four for a rotation quaternion and three
        // for the scale. The quaternion (0, 0, 0.7071, 0.7071) holds the sine and cosine of half
        // the angle, 45 degrees, so it turns by 90.
        var (c, m) = make(
            [KVShaderVarConfig.SVC_FUN.MATRIX, KVShaderVarConfig.SVC_FUN.MATRIX, KVShaderVarConfig.SVC_FUN.MATRIX],
            ["_A", "_B", "_C"],
            ["identity", "zero", "1,2,3,0,0,0.70710677,0.70710677,2,2,2"]);
        for (var i = 0; i < 3; i++) Assert.True(c.invokeFun(i));
        m.ShaderProperties.TryGet<Matrix4x4>("_A", out var a);
        m.ShaderProperties.TryGet<Matrix4x4>("_B", out var b);
        m.ShaderProperties.TryGet<Matrix4x4>("_C", out var x);
        Assert.Equal(Matrix4x4.Identity, a);
        Assert.Equal(new Matrix4x4(), b);
        // Traced through: (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved to (1,
        // 4, 3). Any other order of the three steps would give a different point.
        var p = Vector3.Transform(new Vector3(1, 0, 0), x);   // scaled by 2, turned a quarter about z, moved by (1, 2, 3)
        Assert.Equal(1, p.X, 4);
        Assert.Equal(4, p.Y, 4);
        Assert.Equal(3, p.Z, 4);
    }

    [Fact]
    public void A_vector_alpha_entry_and_unreadable_texts_change_nothing()
    {
        // The VECTOR_ALPHA text is well formed, but that kind is not converted at all. The other
        // two fail on their text: "bright" is no number, and "1,0" has too few parts for a colour.
        var (c, m) = make(
            [KVShaderVarConfig.SVC_FUN.VECTOR_ALPHA, KVShaderVarConfig.SVC_FUN.FLOAT, KVShaderVarConfig.SVC_FUN.COLOR],
            ["_Alpha", "_Glow", "_Tint"],
            ["1,1,1,1", "bright", "1,0"]);
        Assert.All(c.m_FunParmeters, Assert.Null);
        Assert.False(c.invokeFun(0));
        Assert.False(c.invokeFun(1));
        Assert.False(c.invokeFun(2));
        // An index past the end returns false and does not throw.
        Assert.False(c.invokeFun(9));
        Assert.Empty(m.ShaderProperties.Values);
        // An untouched version shows that the material was not written to at all, beyond merely
        // holding no values.
        Assert.Equal(0, m.ShaderProperties.Version);
    }

    [Fact]
    public void A_panel_with_reset_alphas_starts_its_animated_widgets_from_transparent_after_reactivation()
    {
        var canvas = Canvas.Create("UIRoot");
        var panel = Ui.Panel(canvas.SceneObject, "panel", Vector2.Zero, new Vector2(400, 400));
        var fading = Ui.Label(panel.SceneObject, "fading", "歡迎", Vector2.Zero, 300);
        // The three widgets differ in what drives their alpha: this one a tween, the next a clip
        // track that finds it by the name "glow", and the last nothing. Only the first two may be
        // reset.
        Tween.Alpha(fading, 1, 0.2f);
        var animated = Ui.Sprite(panel.SceneObject, "glow", Vector2.Zero, new Vector2(50, 50), Color4.White);
        var animator = panel.SceneObject.AddComponent<UiAnimator>();
        animator.AddClip(new AnimationClip("show", new AnimationTrack("glow", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.2f, 1f))));
        var still = Ui.Label(panel.SceneObject, "still", "不動", Vector2.Zero, 300);
        panel.SceneObject.AddComponent<resetAlphas>();
        // Lets the 0.2 second tween finish; the clip then gets the same time, so both widgets are
        // fully opaque before the panel is switched off.
        _w.Host.StepSeconds(0.5);
        animator.Play("show");
        _w.Host.StepSeconds(0.5);
        Assert.Equal((1f, 1f), (fading.Alpha, animated.Alpha));
        panel.SceneObject.SetActive(false);
        // No frame is stepped after this, so the alphas must be reset during activation itself;
        // otherwise the widgets would show opaque for a moment before their animation begins.
        panel.SceneObject.SetActive(true);
        Assert.Equal((0f, 0f, 1f), (fading.Alpha, animated.Alpha, still.Alpha));
    }
}
