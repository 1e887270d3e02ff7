using Kelvane;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// The characters of the panel a change leads to are asked for while the old panel fades out, so that on
/// a window the frame that first draws the new panel has none left to rasterise.
/// </summary>
[Collection(PlatformState.Collection)]
public class PanelTextPreparationTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private UIController C => _w.Scene!.Controller;

    public void Dispose() => _w.Dispose();

    private static object[] Black => [FadeSeconds, new Platform.Rendering.Color4(0, 0, 0, 1)];

    /// <summary>The boot loads the deities' pack on the file worker; on a busy machine it can come after the menu.</summary>
    private void BootWithDeities()
    {
        _w.BootToMenu();
        Assert.True(_w.Host.StepUntilReal(() => global::Kiosk.divination.godPanel.instance?.selectToggles.Count > 0, TimeSpan.FromSeconds(30)), "the deities never loaded");
        _w.Host.StepSeconds(1);
    }

    [Theory]
    [InlineData(CalendarPanel, 0)]
    [InlineData(EnquirerPanel, 0)]
    [InlineData(CategoryPanel, 0)]
    [InlineData(WorshipPanel, 0)]
    [InlineData(ClosingPanel, 0)]
    [InlineData(GaaicimPanel, 0)]
    [InlineData(EnquirerPanel, 1)]
    public void The_panel_to_come_draws_no_character_that_was_not_asked_for_before_it_showed(int panel, int waits)
    {
        BootWithDeities();
        var backend = _w.Host.Renderer;
        var target = _w.Scene!.Panels[panel]!;
        Assert.True(C.changeUI(panel, waits, false, UICameraTag, FadeOut, Black, FadeIn, Black));
        var askedAtChange = backend.PreparedGlyphs.Count;
        Assert.True(askedAtChange > 0, "nothing was asked for at the change");
        var frames = 0;
        var firstShown = -1;
        while (C.state != 0 || frames < firstShown + 30)
        {
            Assert.True(frames++ < 600, "the change never ended");
            if (C.state == 2) C.addWaitCount(1); // the awaited work arrives while the waiting panel shows
            _w.Host.StepFrame();
            if (!target.ActiveInHierarchy) continue;
            if (firstShown < 0)
            {
                firstShown = frames;
                Assert.True(firstShown > 1, "the panel showed without a fade-out");
                // every text the panel shows with was asked for, at the size it is drawn at
                foreach (var label in target.GetComponentsInChildren<Label>())
                    foreach (var g in label.Layout.Glyphs)
                        Assert.True(backend.PreparedGlyphs.Contains((g.FontIndex, g.Codepoint, (int)MathF.Round(label.Layout.Style.FontSize))),
                            $"'{char.ConvertFromUtf32(g.Codepoint)}' of {label.SceneObject.Path} (\"{label.Text}\") was not asked for before the panel showed");
            }
            Assert.True(backend.UnpreparedGlyphsDrawn == 0, $"frame {frames} of the change drew {backend.UnpreparedGlyphsDrawn} characters met for the first time");
        }
    }

    [Fact]
    public void The_throw_limit_question_after_nine_swiped_throws_draws_no_character_that_was_not_asked_for()
    {
        BootWithDeities();
        var unprepared = new List<string>();
        _w.Host.Loop.AddOverlayPass(new UnpreparedRecorder(_w.Host.Renderer, unprepared));
        var t = _w.Scene!.Throw;
        global::Kiosk.service.APIDataCenter.defaultManager.apiVerb = "poe";
        Assert.True(C.changeUI(PoePanel));
        // draws (upward strength and spin of each block) under which the swipe lands both blocks flat side up: no three holy in a row
        ushort[] laugh = [41634, 57813, 64944, 63716];
        global::Kiosk.divination.poeItem.s_RNG = new global::Kiosk.scenes.ScriptedRandomSource(Enumerable.Repeat(laugh, 9).SelectMany(d => d));
        var swipe = new global::Kiosk.scenes.PoeSwipe(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 420), 15, 0);
        var question = global::Kiosk.divination.leaveConfirmPanel.instance!;
        for (var n = 0; n < 9; n++)
        {
            Assert.True(_w.Host.StepUntil(() => C.state == 0 && global::Kiosk.divination.poePanel.instance?.state == -1 &&
                t.Blocks.All(b => b.SceneObject.ActiveInHierarchy && b.state == global::Kiosk.divination.poeItem.c_Idle), 1200), "no throw prepared");
            _w.Host.StepSeconds(0.4);
            global::Kiosk.scenes.PoeThrowRunner.Swipe(_w.Host, t.Camera, t.Blocks, swipe);
            Assert.True(_w.Host.StepUntil(() => global::Kiosk.divination.poePanel.instance!.state == 2, 1200), "the throw came to no result");
        }
        Assert.True(_w.Host.StepUntil(() => question.isOpen, 600), "no throw-limit question");
        _w.Host.StepSeconds(0.5);
        Assert.Equal(global::Kiosk.divination.poePanel.limitMessage(9), question.m_Message!.Text);
        Assert.True(unprepared.Count == 0, string.Join("\n", unprepared));
    }

    /// <summary>Notes, in each frame's overlay pass, the characters the frame before drew without having asked for them.</summary>
    private sealed class UnpreparedRecorder(Platform.Rendering.HeadlessRenderBackend backend, List<string> into) : Platform.Rendering.IRenderPass
    {
        public float Order => float.MaxValue;

        public void Draw(Platform.Rendering.IRenderBackend _)
        {
            if (backend.UnpreparedGlyphsDrawn == 0) return;
            var c = UIController.instance;
            var panel = c is null || c.uiIndex < 0 ? "-" : global::Kiosk.scenes.KioskScene.PanelNames[c.uiIndex];
            into.Add($"{backend.UnpreparedGlyphsDrawn} characters on {panel} (state {c?.state}): {string.Join(" | ", backend.UnpreparedTexts)}");
        }
    }

    [Fact]
    public void No_frame_of_any_visit_draws_a_character_that_was_not_asked_for_ahead()
    {
        BootWithDeities();
        var unprepared = new List<string>();
        _w.Host.Loop.AddOverlayPass(new UnpreparedRecorder(_w.Host.Renderer, unprepared));
        var output = new StringWriter();
        var failed = new global::Kiosk.SelfTest(_w.Host, _w.Scene!, output).run(global::Kiosk.SelfTest.c_Visits);
        Assert.True(failed is null, output.ToString());
        Assert.True(unprepared.Count == 0, string.Join("\n", unprepared));
    }
}
