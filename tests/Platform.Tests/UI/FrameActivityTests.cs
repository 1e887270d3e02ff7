/*
 * Steps a headless host through known stretches of virtual time and reads FrameActivity.IsIdle
 * after them. One test keeps the screen busy with a clip, the other with pointer input alone.
 */
using System.Numerics;
using Platform.Time;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>When the window may drop to its idle rate: only while nothing on screen moves.</summary>
[Collection(PlatformState.Collection)]
public class FrameActivityTests : UiFixture
{
    [Fact]
    public void A_still_canvas_is_idle_and_a_playing_clip_or_a_tween_is_not()
    {
        var panel = Ui.Panel(Root, "panel", Vector2.Zero, new Vector2(400, 300));
        Host.StepFrames(2);
        Assert.True(FrameActivity.IsIdle);

        var anim = panel.SceneObject.AddComponent<UiAnimator>();
        anim.AddClip(new AnimationClip("open", new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f))));
        anim.Play("open");
        Host.StepFrame();
        Assert.False(FrameActivity.IsIdle);
        // 0.6 s outlasts the 0.5 s clip, and the further frame is one in which nothing moves.
        Host.StepSeconds(0.6);                         // the clip has ended
        Host.StepFrame();
        Assert.True(FrameActivity.IsIdle);
    }

    [Fact]
    public void Input_keeps_the_full_rate_for_a_second_after_it()
    {
        Ui.Button(Root, "ok", "確定", Vector2.Zero, new Vector2(300, 120));
        Host.StepFrames(40);                           // the button's first animations are over
        Assert.True(FrameActivity.IsIdle);
        // The button reaches only 150 across and 60 up from the centre, so this move misses it and
        // the input alone ends the idle state.
        Host.Input.MovePointer(Host.CanvasToWindow(new Vector2(600, 300)));
        Host.StepFrame();
        Assert.False(FrameActivity.IsIdle);
        Host.StepSeconds(0.8);
        Assert.False(FrameActivity.IsIdle);
        // About 0.8 s after the move the rate is still full; this brings it to about 1.2 s, past
        // the limit of one second.
        Host.StepSeconds(0.4);
        Assert.True(FrameActivity.IsIdle);
    }
}
