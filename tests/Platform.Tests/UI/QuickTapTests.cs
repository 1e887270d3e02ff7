/*
 * Sends pointer moves, presses and releases one by one, so that each test decides which of them
 * share a frame. StepFrame then lets the button react, and a counter shows how many clicks came of
 * it. For this to work the input must keep every change with its position, not just the latest
 * state.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

[Collection(PlatformState.Collection)]
/// <summary>Taps whose press and release fall between two frames, as a short touch or a click sent by a program.</summary>
public class QuickTapTests : UiFixture
{
    private int _clicks;

    private Button MakeButton() => Ui.Button(Root, "ok", "確定", Vector2.Zero, new Vector2(300, 120), _ => _clicks++);

    /// <summary>
    /// Input takes window pixels, hence the conversion. A press or release carries no position of
    /// its own, so the move has to come first.
    /// </summary>
    private void At(Vector2 canvas) => Host.Input.MovePointer(Host.CanvasToWindow(canvas));

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_once_at_the_press_position()
    {
        MakeButton();
        At(Vector2.Zero);
        Host.Input.SetPointerDown(true);
        Host.Input.SetPointerDown(false);
        // Far outside the button: a click judged by the last position alone would be lost.
        At(new Vector2(500, 300)); // the pointer moves on after the tap, still before the frame
        Host.StepFrame();
        Assert.Equal(1, _clicks);
        // Later frames must not deliver the same tap again.
        Host.StepFrames(10);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Two_quick_taps_before_one_frame_are_two_clicks()
    {
        MakeButton();
        At(Vector2.Zero);
        for (var i = 0; i < 2; i++)
        {
            Host.Input.SetPointerDown(true);
            Host.Input.SetPointerDown(false);
        }
        // The pointer is up before and after both taps, so comparing its state between frames
        // would show neither.
        Host.StepFrame();
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void A_press_in_one_frame_and_a_release_in_the_next_clicks_once()
    {
        MakeButton();
        At(Vector2.Zero);
        Host.Input.SetPointerDown(true);
        Host.StepFrame();
        Assert.Equal(0, _clicks);
        Host.Input.SetPointerDown(false);
        Host.StepFrame();
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_dragged_off_the_button_does_not_click(bool withinOneFrame)
    {
        MakeButton();
        At(Vector2.Zero);
        Host.Input.SetPointerDown(true);
        // If true, press, move and release all reach the same frame; if false, the button has
        // already taken the press when the pointer leaves.
        if (!withinOneFrame) Host.StepFrame();
        At(new Vector2(600, 0));
        Host.Input.SetPointerDown(false);
        Host.StepFrame();
        Host.StepFrames(5);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_quick_tap_beside_the_button_does_not_click()
    {
        MakeButton();
        // The button reaches only 60 units above the centre, so 200 misses it.
        At(new Vector2(0, 200));
        Host.Input.SetPointerDown(true);
        Host.Input.SetPointerDown(false);
        Host.StepFrame();
        Assert.Equal(0, _clicks);
    }
}
