/*
 * Lays out labels on a bare canvas and checks which of them the text-fit check reports. xUnit
 * makes a new instance for each test, so each one starts from a reset platform context with its
 * own headless host and canvas, and Dispose resets the context again afterwards. The tests place
 * their labels first and then call Check, which steps one frame before it measures.
 */
using System.Numerics;
using Platform.Loop;
using Platform.UI;

namespace Kiosk.Tests;

/// <summary>The text-fit check the language window tests walk the visits with, on labels made to fit and not to.</summary>
[Collection(PlatformState.Collection)]
public sealed class TextFitTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Platform.Scene.SceneObject _panel;

    public TextFitTests()
    {
        Platform.PlatformContext.Reset();
        _host = new HeadlessHost();
        _panel = Canvas.Create("textfit").SceneObject;
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.PlatformContext.Reset();
    }

    private List<TextFit.Fault> Check()
    {
        _host.StepFrame();
        return TextFit.Check(_panel, "test");
    }

    [Fact]
    public void Texts_in_their_boxes_apart_from_each_other_fit()
    {
        Ui.Label(_panel, "title", "誠心參拜", new Vector2(0, 400), 800, 60);
        var button = Ui.Label(_panel, "word", "Back", new Vector2(0, 0), 300, 40, overflow: LabelOverflow.ShrinkContent);
        button.Size = new Vector2(300, 60);
        Ui.Label(_panel, "hint", "Please choose the deity you worship, then tap \"Throw\".", new Vector2(0, -400), 600, 36);
        Assert.Empty(Check());
    }

    [Fact]
    public void A_text_wider_than_its_box_a_text_shrunk_past_the_floor_and_texts_on_each_other_are_each_told()
    {
        var wide = Ui.Label(_panel, "wide", "Tomorrow's fortune", new Vector2(-600, 300), 120, 40);
        // Without wrapping the text stays on one line, so it has to run past its 120 wide box.
        wide.Wrap = false;
        var shrunk = Ui.Label(_panel, "shrunk", "Return to the main menu", new Vector2(0, 0), 200, 40, overflow: LabelOverflow.ShrinkContent);
        shrunk.Size = new Vector2(200, 50);
        Ui.Label(_panel, "under", "今日運勢", new Vector2(500, -300), 300, 48);
        // Shifted by only 40 and 10 from the label before, far less than the 300 wide box, so the
        // texts collide. The fault is expected on this later label and names the earlier one.
        Ui.Label(_panel, "over", "點燈祈福", new Vector2(540, -290), 300, 48);

        var faults = Check();
        Assert.Equal(["wide", "shrunk", "over"], faults.Select(f => f.Label));
        Assert.Contains("wide in a box 120 wide", faults[0].Why);
        Assert.Contains("shrunk to", faults[1].Why);
        Assert.Contains("overlaps under", faults[2].Why);
    }

    [Fact]
    public void A_hidden_empty_or_covered_label_is_not_measured()
    {
        // The same text fails in a 120 wide box in the test above, so at 100 wide it would be
        // reported if it were measured.
        var hidden = Ui.Label(_panel, "hidden", "Tomorrow's fortune", new Vector2(0, 0), 100, 40);
        hidden.Wrap = false;
        hidden.SceneObject.SetActive(false);
        Ui.Label(_panel, "faded", "Tomorrow's fortune", new Vector2(0, 0), 100, 40).Alpha = 0;
        Ui.Label(_panel, "empty", "", new Vector2(0, 0), 100, 40);
        // a number with an opaque mark laid over it, the mark's own sign on it
        var number = Ui.Label(_panel, "number", "Tomorrow's fortune", new Vector2(400, 0), 100, 40);
        number.Wrap = false;
        var mark = Ui.Panel(_panel, "mark", new Vector2(400, 0), new Vector2(400, 120), new Platform.Rendering.Color4(0.5f, 0.1f, 0.1f, 1));
        Ui.Label(mark.SceneObject, "sign", "Holy", Vector2.Zero, 200, 40);
        Assert.Empty(Check());
        // a see-through one leaves it in sight
        mark.Color = mark.Color with { A = 0.5f };
        // Only names are compared here. The sign passed while the mark was opaque and is now
        // expected among the faults too.
        Assert.Equal(["number", "sign"], Check().Select(f => f.Label));
    }
}
