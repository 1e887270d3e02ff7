/*
 * Checks which widget a tap reaches when overlays, overlapping buttons, sort orders, letterboxing
 * or a clipped view stand between the pointer and the target. Taps go through the headless host's
 * input as positions, so the whole route from window pixel to hit widget is used. Button handlers
 * add their names to one list, whose content and order tell who was hit.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other; the fixture resets
/// the static PlatformContext before and after each test.
/// </summary>
[Collection(PlatformState.Collection)]
public class HitTestTests : UiFixture
{
    private readonly List<string> _clicks = [];

    /// <summary>
    /// The button is centred on pos, so it covers 150 units to either side and 50 up and down.
    /// </summary>
    private Button MakeButton(string name, Vector2 pos) =>
        Ui.Button(Root, name, "確定", pos, new Vector2(300, 100), b => _clicks.Add(b.Name));

    [Fact]
    public void An_overlay_blocks_taps_on_what_lies_under_it_until_it_is_hidden()
    {
        MakeButton("under", Vector2.Zero);
        var overlay = Ui.Blocker(Root, "overlay");
        Ui.Label(overlay.SceneObject, "caption", "提醒", new Vector2(0, 200), 400);

        // TapWidget aims at the place of the widget and does not call its handler, so the overlay
        // can take this tap.
        Host.TapWidget("under");
        Assert.Empty(_clicks);

        overlay.SceneObject.SetActive(false);
        Host.TapWidget("under");
        Assert.Equal(["under"], _clicks);
    }

    [Fact]
    public void The_topmost_of_overlapping_widgets_gets_the_tap_and_labels_do_not_block()
    {
        MakeButton("back", Vector2.Zero);
        MakeButton("front", new Vector2(100, 0));
        Ui.Label(Root, "text over both", "文字不攔截點擊", new Vector2(50, 0), 600);

        // "back" covers x from -150 to 150 and "front" from -50 to 250: 60 lies in both, -130 in
        // "back" alone.
        Host.TapCanvas(new Vector2(60, 0)); // both buttons cover this point
        Host.TapCanvas(new Vector2(-130, 0)); // only the back one
        Assert.Equal(["front", "back"], _clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_tap_still_works()
    {
        var b = MakeButton("faulty", Vector2.Zero);
        // The recording handler is already in place, so each tap is noted although this one
        // throws. IsPressed at the end shows that the exception leaves no press hanging.
        b.Clicked += _ => throw new InvalidOperationException("broken handler");
        Host.TapWidget("faulty");
        Host.TapWidget("faulty");
        Assert.Equal(["faulty", "faulty"], _clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_canvas_higher_in_sort_order_is_on_top_of_a_lower_one()
    {
        MakeButton("low", Vector2.Zero);
        var top = Canvas.Create("dialogs", sortOrder: 10, withCamera: false);
        Ui.Button(top.SceneObject, "high", "關閉", Vector2.Zero, new Vector2(300, 100), b => _clicks.Add(b.Name));
        Host.TapCanvas(Vector2.Zero);
        Assert.Equal(["high"], _clicks);
    }

    [Fact]
    public void A_canvas_moved_below_another_in_sort_order_stops_covering_it_at_once()
    {
        MakeButton("low", Vector2.Zero);
        var top = Canvas.Create("dialogs", sortOrder: 10, withCamera: false);
        Ui.Button(top.SceneObject, "high", "關閉", Vector2.Zero, new Vector2(300, 100), b => _clicks.Add(b.Name));
        Host.TapCanvas(Vector2.Zero);

        // -1 puts the dialog canvas below the fixture's canvas, so the next tap goes to "low".
        top.SortOrder = -1;
        Host.TapCanvas(Vector2.Zero);
        top.SceneObject.SetActive(false);
        // Set while the canvas is inactive: the new order must count once it is active again,
        // which the third tap checks.
        top.SortOrder = 10;
        top.SceneObject.SetActive(true);
        Host.TapCanvas(Vector2.Zero);
        Assert.Equal(["high", "low", "high"], _clicks);
    }

    [Theory]
    // window sizes: exact fit, letterboxed left/right, letterboxed top/bottom
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void Taps_in_window_pixels_reach_the_widget_through_the_letterbox(int w, int h)
    {
        // The renderer takes the size before any tap, so the host and the local Letterbox map by
        // the same numbers. 2560x1080 is wider than 16:9 and gets bars left and right; 1000x1000
        // and 800x1280 are narrower and get them above and below.
        Host.Renderer.Width = w;
        Host.Renderer.Height = h;
        MakeButton("corner", new Vector2(-800, 420));
        var lb = new Letterbox(w, h);
        var pixel = lb.CanvasToWindow(new Vector2(-800, 420));
        Assert.Equal(new Vector2(-800, 420), lb.WindowToCanvas(pixel));
        Host.Tap(pixel);
        // The button ends at x = -800 + 150 = -650, so -500 is well clear of it.
        Host.Tap(lb.CanvasToWindow(new Vector2(-500, 420))); // beside it
        Assert.Equal(["corner"], _clicks);
    }

    [Fact]
    public void Items_scrolled_out_of_a_clipped_view_cannot_be_tapped()
    {
        var view = Ui.ScrollView(Root, "list", Vector2.Zero, new Vector2(400, 300));
        for (var i = 0; i < 10; i++)
            Ui.Button(view.Content, "row" + i, "第" + i + "項", Vector2.Zero, new Vector2(380, 90), b => _clicks.Add(b.Name));
        // The rows are all created at the same point; Reposition spreads them out, so positions
        // mean nothing before it.
        view.Content.GetComponent<Grid>()!.Reposition();
        view.Offset = 100; // row 0 at the top edge, row 4 hidden under the bottom edge
        var row4 = UiTestExtensions.FindWidget("row4").CanvasCenter;
        // Makes sure the point really lies outside the view, as the tap would otherwise prove
        // nothing about clipping.
        Assert.False(view.ComputeFrame().Rect.Contains(row4));
        Host.TapCanvas(row4);
        Host.TapWidget("row1");
        Assert.Equal(["row1"], _clicks);
    }

    [Fact]
    public void A_press_that_turns_into_a_drag_is_not_a_click_and_a_rect_can_be_a_tap_area()
    {
        var view = Ui.ScrollView(Root, "list", Vector2.Zero, new Vector2(400, 600));
        for (var i = 0; i < 10; i++)
            Ui.Button(view.Content, "row" + i, "第" + i + "項", Vector2.Zero, new Vector2(380, 90), b => _clicks.Add(b.Name));
        view.Content.GetComponent<Grid>()!.Reposition();
        view.Offset = 250;
        var at = UiTestExtensions.FindWidget("row2").CanvasCenter;
        Host.DragCanvas(at, at + new Vector2(0, 120));
        Assert.Empty(_clicks);
        // Dragging up raises Offset: the full 120 would take it from 250 to 370, and the test asks
        // only for more than 300.
        Assert.True(view.Offset > 300);

        var dialog = Ui.Panel(Root, "dialog", new Vector2(0, 0), new Vector2(600, 400));
        var area = dialog.SceneObject.AddComponent<CanvasCollider>();
        area.Size = new Vector2(600, 400);
        var cam = Canvas.SceneObject.GetComponent<Camera>()!;
        // The area reaches 300 across and 200 up and down from the centre, so (250, -150) is
        // inside and (350, 0) is 50 past its edge. The hit distance is that from the camera to the
        // canvas plane.
        Assert.True(area.Raycast(cam.ScreenPointToRay(Host.CanvasToWindow(new Vector2(250, -150))), 11, out var d));
        Assert.Equal(Camera.CanvasDistance, d, 3);
        Assert.False(area.Raycast(cam.ScreenPointToRay(Host.CanvasToWindow(new Vector2(350, 0))), 11, out _));
    }
}
