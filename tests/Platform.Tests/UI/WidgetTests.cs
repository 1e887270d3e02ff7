/*
 * Drives pickers, scroll lists, tweens, clips, buttons, toggles, sliders, text input and template
 * lists through the fixture's headless host. Each test builds its widgets under the fixture's
 * root, sends taps, drags or keys, steps a number of frames and then reads state or recorded
 * events. Frames last a fixed virtual time, 1/60 s unless a class chooses another, so expected
 * values can be worked out from frame counts.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(PlatformState.Collection)]
public class PickerTests : UiFixture
{
    /// <summary>
    /// 31 items with indexes 0 to 30; the wrap-around cases below count on this number.
    /// </summary>
    private static readonly string[] s_Years = Enumerable.Range(0, 31).Select(i => "民國" + (50 + i) + "年").ToArray();

    /// <summary>
    /// Centres the picker on the item with index startOn and returns a list of the items reported
    /// after that. The list is cleared after the instant centring, so a report from the set-up
    /// cannot pass for the result of a drag.
    /// </summary>
    private (ScrollView View, CenterOnChild Center, List<string> Finished) MakePicker(int startOn)
    {
        var (view, center) = Ui.Picker(Root, "picker", Vector2.Zero, new Vector2(420, 500), s_Years, itemHeight: 100);
        var finished = new List<string>();
        center.Finished += o => finished.Add(o.Name);
        center.CenterOn(view.Content.Children[startOn], instant: true);
        finished.Clear();
        Host.StepFrame();
        return (view, center, finished);
    }

    /// <summary>
    /// How far the centred item lies from the middle of the view; 0 means exactly centred. Centered
    /// must be set.
    /// </summary>
    private static float CentredPosition(ScrollView view, CenterOnChild center) =>
        view.Offset + center.Centered!.Transform.LocalPosition.Y - view.ViewCenter;

    /// <summary>
    /// Items are 100 high and dragging up moves to higher indexes: 330 is 3.3 items, so 15 becomes
    /// 18, and -260 is nearest to 3 back, so 12. At the ends the index wraps by 31: 1 - 3 = -2
    /// gives 29, and 29 + 3 = 32 gives 1.
    /// </summary>
    [Theory]
    // start item, drag distance (canvas units, + is up), expected centred item
    [InlineData(15, 330, "item18")]
    [InlineData(15, -260, "item12")]
    [InlineData(15, 40, "item15")]
    [InlineData(1, -330, "item29")] // wraps around past the first item to the last ones
    [InlineData(29, 330, "item1")]
    public void After_a_drag_the_picker_settles_on_the_item_nearest_the_centre(int start, float distance, string expected)
    {
        var (view, center, finished) = MakePicker(start);
        // Holding still before the release takes the speed out of the drag, so the distance alone
        // decides where it ends.
        Host.DragCanvas(new Vector2(0, -50), new Vector2(0, -50 + distance), frames: 10, holdBeforeRelease: true);
        Assert.True(Host.StepUntil(() => finished.Count > 0, 300));
        Assert.Equal([expected], finished);
        Assert.Equal(expected, center.Centered!.Name);
        Assert.Equal(0, CentredPosition(view, center), 2);
        // Half a second more at rest must not bring a second report.
        Host.StepFrames(30);
        Assert.Single(finished);
    }

    [Fact]
    public void A_fling_travels_further_and_still_ends_exactly_centred()
    {
        var (view, center, finished) = MakePicker(15);
        // Released while moving. The 300 units by themselves would reach only item 18, so anything
        // beyond it comes from momentum.
        Host.DragCanvas(new Vector2(0, -50), new Vector2(0, 250), frames: 5);
        Assert.True(Host.StepUntil(() => finished.Count > 0, 600));
        var index = int.Parse(finished[0]["item".Length..]);
        Assert.True(index > 18, $"a fling of 300 should pass item 18, stopped at {index}");
        Assert.Equal(0, CentredPosition(view, center), 2);
    }

    [Fact]
    public void Tapping_an_item_reports_it_after_its_click_animation()
    {
        var chosen = new List<int>();
        var (view, center) = Ui.Picker(Root, "picker", Vector2.Zero, new Vector2(420, 500), s_Years, onItemClicked: chosen.Add);
        center.CenterOn(view.Content.Children[10], instant: true);
        Host.StepFrame();
        Host.TapWidget("item10");
        Assert.Empty(chosen); // the spring-back is still running
        // Ten frames are about 167 ms, longer than the button's 120 ms spring-back.
        Host.StepFrames(10);
        Assert.Equal([10], chosen);
    }
}

[Collection(PlatformState.Collection)]
public class ScrollViewTests : UiFixture
{
    /// <summary>
    /// Builds a list of rows 100 high in a view 300 high, resting at its top. The rows are laid out
    /// before OffsetRange is read, so the range fits their final places.
    /// </summary>
    private ScrollView MakeList(int rows)
    {
        var view = Ui.ScrollView(Root, "list", Vector2.Zero, new Vector2(400, 300), cellWidth: 400, cellHeight: 100);
        for (var i = 0; i < rows; i++) Ui.Sprite(view.Content, "row" + i, Vector2.Zero, new Vector2(380, 100), Color4.White);
        view.Content.GetComponent<Grid>()!.Reposition();
        var (min, _) = view.OffsetRange();
        view.Offset = min; // first row at the top
        return view;
    }

    /// <summary>
    /// Ten rows are 1000 high, so a view of 300 can scroll 700 from the top. Two rows are 200 high
    /// and leave no room to scroll, so the only resting place is the top.
    /// </summary>
    [Theory]
    // rows, drag (+ is up), expected resting offset relative to the top position
    [InlineData(10, -200f, 0f)] // pulled down past the top: back to the top
    [InlineData(10, 1500f, 700f)] // pushed past the bottom: back to the last row at the bottom edge
    [InlineData(2, 300f, 0f)] // shorter than the view: stays at the top
    public void A_bounded_list_springs_back_inside_its_content(int rows, float drag, float expected)
    {
        var view = MakeList(rows);
        var top = view.Offset;
        var stopped = 0;
        // Attached before the drag, so that the stop cannot be missed; the wait below relies on
        // it.
        view.MomentumStopped += _ => stopped++;
        Host.DragCanvas(new Vector2(0, -100), new Vector2(0, -100 + drag), frames: 10, holdBeforeRelease: true);
        Assert.True(Host.StepUntil(() => stopped > 0, 600));
        Assert.Equal(top + expected, view.Offset, 1);
        Assert.False(view.IsMoving);
    }

    [Fact]
    public void Momentum_carries_a_fling_on_and_slows_to_a_stop()
    {
        // 40 rows leave 3700 units to scroll, so the fling slows down by itself and not at the end
        // of the list.
        var view = MakeList(40);
        var top = view.Offset;
        var started = 0;
        view.DragStarted += _ => started++;
        Host.DragCanvas(new Vector2(0, -100), new Vector2(0, 60), frames: 4);
        var atRelease = view.Offset;
        Assert.True(view.IsMoving);
        Host.StepFrames(10);
        Assert.True(view.Offset > atRelease);
        Assert.True(Host.StepUntil(() => !view.IsMoving, 1200));
        Assert.Equal(1, started);
        // The drag itself covers 160 units; the rest is momentum.
        Assert.True(view.Offset - top > 160);
    }
}

[Collection(PlatformState.Collection)]
public class TweenTests : UiFixture
{
    public TweenTests() : base(frameMs: 20) { } // 50 frames a second, exact in 100-ns ticks

    /// <summary>
    /// At 20 ms a frame, 10 frames are 0.2 s, or 0.4 of a 0.5 s tween. With a delay of 0.2 s those
    /// frames only use up the delay, and 20 frames give 0.4 again. Halfway through, in-quad gives
    /// 0.5 * 0.5 = 0.25 and out-quad 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    // ease, duration, delay, frames stepped, expected value
    [InlineData(Ease.Linear, 0.5f, 0f, 10, 0.4f)]
    [InlineData(Ease.Linear, 0.5f, 0f, 25, 1f)]
    [InlineData(Ease.Linear, 0.5f, 0.2f, 10, 0f)]
    [InlineData(Ease.Linear, 0.5f, 0.2f, 20, 0.4f)]
    [InlineData(Ease.InQuad, 1f, 0f, 25, 0.25f)]
    [InlineData(Ease.OutQuad, 1f, 0f, 25, 0.75f)]
    public void Alpha_tweens_follow_virtual_time_and_easing(Ease ease, float duration, float delay, int frames, float expected)
    {
        var w = Ui.Sprite(Root, "s", Vector2.Zero, new Vector2(10, 10), Color4.White);
        w.Alpha = 0;
        var t = Tween.Alpha(w, 1, duration, ease);
        // Set before the first frame is stepped, so the tween has not moved yet.
        t.Delay = delay;
        Host.StepFrames(frames);
        Assert.Equal(expected, w.Alpha, 3);
    }

    [Fact]
    public void A_one_shot_tween_finishes_once_on_the_frame_its_time_is_up()
    {
        var w = Ui.Sprite(Root, "s", new Vector2(-100, 0), new Vector2(10, 10), Color4.White);
        var finishedAt = new List<long>();
        var t = Tween.Position(w.SceneObject, new Vector2(100, 50), 0.3f, Ease.Linear);
        t.Finished += _ => finishedAt.Add(Platform.Time.Clock.FrameCount);
        var start = Platform.Time.Clock.FrameCount;
        Host.StepFrames(14);
        Assert.Empty(finishedAt);
        // 0.3 s is 15 frames, so one of these ends the tween; the other nine would show a second
        // Finished.
        Host.StepFrames(10);
        Assert.Equal([start + 15], finishedAt);
        Assert.Equal(new Vector2(100, 50), w.Position);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Ping_pong_and_colour_and_scale_tweens_and_reverse_play()
    {
        var w = Ui.Sprite(Root, "s", Vector2.Zero, new Vector2(10, 10), Color4.Black);
        var c = Tween.Color(w, Color4.White, 0.5f);
        c.Style = TweenStyle.PingPong;
        Host.StepFrames(35); // 0.7 s: 0.2 s on the way back
        // The way out takes 0.5 s; 0.2 s back is 0.4 of the range, so 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, w.Color.R, 3);

        var s = Tween.Scale(w.SceneObject, new Vector2(2, 2), 0.5f, Ease.Linear);
        // Runs from the target back to the starting scale: 5 frames are 0.1 s, a fifth of the way
        // from 2 to 1, so 1.8.
        s.PlayReverse();
        Host.StepFrames(5);
        Assert.Equal(1.8f, w.Scale.X, 3);
    }

    [Fact]
    public void An_animation_clip_plays_on_activation_and_reports_its_end()
    {
        var panel = Ui.Panel(Root, "panel", Vector2.Zero, new Vector2(800, 600));
        var title = Ui.Label(panel.SceneObject, "title", "選擇月份", new Vector2(0, 200), 400);
        // Switched off while the clip is set up, so that PlayOnEnable is in place when the panel
        // is activated.
        panel.SceneObject.SetActive(false);
        var anim = panel.SceneObject.AddComponent<UiAnimator>();
        anim.AddClip(new AnimationClip("open",
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.4f, 1f)),
            new AnimationTrack("title", AnimatedProperty.Position, Keyframe.At(0, new Vector2(0, 300)), Keyframe.At(0.4f, new Vector2(0, 200), Ease.OutQuad))));
        anim.PlayOnEnable = "open";
        var ended = new List<string>();
        anim.Finished += ended.Add;

        panel.SceneObject.SetActive(true);
        // No frame has been stepped since: activation itself must apply the first keyframe, or the
        // panel would flash at full alpha.
        Assert.Equal(0, panel.Alpha);
        Host.StepFrames(10);
        Assert.Equal(0.5f, panel.Alpha, 3);
        // From 300 to 200 that makes 300 - 75 = 225. The ease on the second keyframe shapes the
        // way towards it.
        Assert.Equal(225f, title.Position.Y, 2); // out-quad at half time: 3/4 of the way
        Host.StepFrames(10);
        Assert.Equal(["open"], ended);
        Assert.Equal(1f, panel.Alpha);
    }

    [Fact]
    public void A_button_reports_its_click_at_release_and_again_when_its_animation_ends()
    {
        var events = new List<string>();
        var b = Ui.Button(Root, "ok", "確定", Vector2.Zero, null, _ => events.Add("click"), _ => events.Add("done"));
        Host.Input.MovePointer(Host.CanvasToWindow(Vector2.Zero));
        Host.Input.SetPointerDown(true);
        Host.StepFrames(5);
        Assert.True(b.Scale.X < 0.95f); // pressed in
        Host.Input.SetPointerDown(false);
        Host.StepFrame();
        Assert.Equal(["click"], events);
        // With the release frame that is 4 frames or 80 ms, still inside the spring-back; the next
        // five bring it to 180 ms.
        Host.StepFrames(3);
        Assert.Equal(["click"], events);
        Host.StepFrames(5); // 0.12 s spring-back at 20 ms a frame
        Assert.Equal(["click", "done"], events);
        Assert.Equal(1f, b.Scale.X);
    }
}

[Collection(PlatformState.Collection)]
public class ControlTests : UiFixture
{
    [Fact]
    public void Toggles_of_a_group_exclude_each_other_and_may_all_be_off()
    {
        var group = new ToggleGroup();
        var male = Ui.Toggle(Root, "male", "男", new Vector2(-200, 0), group);
        var female = Ui.Toggle(Root, "female", "女", new Vector2(200, 0), group);
        var changes = new List<string>();
        male.Changed += (t, on) => changes.Add(t.Name + on);
        female.Changed += (t, on) => changes.Add(t.Name + on);
        Host.TapWidget("male");
        Host.TapWidget("female");
        Host.TapWidget("female");
        // Turning "female" on turns "male" off first, and that reports a change of its own. The
        // third tap finds "female" on and may turn it off, as AllowSwitchOff has not been cleared
        // yet.
        Assert.Equal(["maleTrue", "maleFalse", "femaleTrue", "femaleFalse"], changes);
        Assert.Null(group.ActiveToggle);
        group.AllowSwitchOff = false;
        Host.TapWidget("male");
        // With AllowSwitchOff false, tapping the toggle that is on leaves it on.
        Host.TapWidget("male");
        Assert.True(male.IsOn);
    }

    [Theory]
    [InlineData(true, 4)]   // track, fill, knob and its ring
    [InlineData(false, 2)]  // a progress bar: track and fill only
    public void A_slider_draws_its_knob_only_when_it_shows_one(bool thumb, int rects)
    {
        var s = Ui.Slider(Root, "bar", Vector2.Zero, 400, value: 0.5f);
        s.ShowsThumb = thumb;
        // The slider is the only widget on the canvas, so the rectangles counted are its own.
        Host.StepFrame();
        Assert.Equal(rects, Host.Renderer.RectsDrawn);
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_and_reports_the_drag_end()
    {
        var s = Ui.Slider(Root, "volume", Vector2.Zero, 400);
        var finished = 0;
        s.DragFinished += _ => finished++;
        Host.TapCanvas(new Vector2(100, 0));
        // The track runs from x = -200 to 200: 100 is 300 of 400 units along it, so 0.75, and -150
        // is 50 of 400, so 0.125.
        Assert.Equal(0.75f, s.Value, 2);
        Host.DragCanvas(new Vector2(0, 0), new Vector2(-150, 0));
        Assert.Equal(0.125f, s.Value, 2);
        // One report for the tap and the drag together: a press without a drag does not count as a
        // drag end.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Text_input_takes_the_keyboard_and_the_on_screen_keypad()
    {
        var input = Ui.TextInput(Root, "stick", new Vector2(0, 300), 400, "請輸入籤號", InputKind.Digits);
        Ui.Keypad(Root, "keypad", new Vector2(0, -150));
        var submitted = new List<string>();
        input.Submitted += (_, t) => submitted.Add(t);

        Host.TapWidget("stick");
        Assert.True(input.IsFocused);
        Host.Input.Type("4a2");
        Host.StepFrame();
        // A Digits field drops the letter and keeps what comes before and after it.
        Assert.Equal("42", input.Text);
        Host.Input.PressKey(TextInput.KeyBackspace);
        Host.StepFrame();
        // Released after the frame that handled it, so the key is not still held during the taps
        // that follow.
        Host.Input.ReleaseKey(TextInput.KeyBackspace);
        Assert.Equal("4", input.Text);

        Host.TapWidget("key6"); // "7"
        Host.TapWidget("key10"); // "0"
        Host.TapWidget("key11"); // confirm
        // Keypad taps must not take the focus away, though a tap on an empty spot does. The text
        // sent is the "4" left over plus the keys "7" and "0".
        Assert.True(input.IsFocused);
        Assert.Equal(["470"], submitted);

        Host.TapCanvas(new Vector2(800, 400)); // elsewhere
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void A_list_is_built_from_its_template_and_laid_out_by_its_grid()
    {
        var view = Ui.ScrollView(Root, "list", Vector2.Zero, new Vector2(600, 400), cellWidth: 300, cellHeight: 80, maxPerLine: 0);
        var list = view.Content.AddComponent<TemplateList>();
        list.Template = new Platform.Scene.SceneTemplate("row", o =>
        {
            o.AddComponent<Sprite>().Size = new Vector2(580, 70);
            Ui.Label(o, "text", "", Vector2.Zero, 560, 32);
        });
        // The callback gets a zero-based index, so item 5 shows number 6.
        list.Populate(6, (o, i) => o.GetComponentInChildren<Label>()!.Text = "第" + (i + 1) + "籤");
        Assert.Equal(6, list.Items.Count);
        // One row per item, each 80 high: 5 * 80 = 400 below the first.
        Assert.Equal(-400f, list.Items[5].Transform.LocalPosition.Y);
        Assert.Equal("第6籤", list.Items[5].GetComponentInChildren<Label>()!.Text);
        // Populating again replaces the six rows, so after the frame 2 children remain and not 8.
        list.Populate(2);
        Host.StepFrame();
        Assert.Equal(2, view.Content.Children.Count);
    }
}
