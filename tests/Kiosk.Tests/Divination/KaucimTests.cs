/*
 * Boots a kiosk on the Headless host and drives its stick-drawing panel with a virtual pointer,
 * checking what the cylinder, the deal and the following panels do. A test calls Boot first, then
 * Open, and from there moves the pointer itself or calls Draw; Throw answers the confirming throw
 * that follows a draw. Progress is read from the scene's state number: 1 is ready for a touch, 2
 * turning, 3 pressed on a stick, 4 slid off it, 5 drawn, 6 turned back to the start, and -1 closed
 * to touches. The world and the resource overrides are shared by the helpers of one test and
 * released in Dispose.
 */
using System.Numerics;
using System.Security.Cryptography;
using Kelvane;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.Time;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>The stick cylinder and the stick-drawing panel in the kiosk on the Headless host, driven by the pointer.</summary>
[Collection(PlatformState.Collection)]
public sealed class KaucimTests : IDisposable
{
    /// <summary>
    /// Null until Boot has run, which is why Dispose checks it; the other helpers go through W and
    /// need Boot first.
    /// </summary>
    private KioskWorld? _w;

    private KioskWorld W => _w!;

    /// <summary>Boots the kiosk with a stick set of this size (null: the built-in set of 60).</summary>
    private void Boot(int? sticks = null)
    {
        // The override must be in place before the world is built, because the kiosk picks its
        // stick group and cylinder from the set while booting.
        if (sticks is { } n) BuiltInResources.Set("divjsonA", StickCylinder.SetJson(n));
        _w = new KioskWorld();
        W.BootToMenu();
    }

    public void Dispose()
    {
        // The overrides are static, so a set size left behind would reach the next test's boot.
        _w?.Dispose();
        BuiltInResources.ClearOverrides();
    }

    private kaucimScene S => W.Scene!.Sticks.Scene;
    private Camera Cam => W.Scene!.Sticks.Camera;
    private SceneObject Holder => W.Scene!.Sticks.LotHolder;
    private Platform.Input.VirtualInput Input => W.Host.Input;

    /// <summary>The stick-drawing panel opened and the cylinder ready for a touch, its camera in place.</summary>
    private void Open(bool fromWorship = false)
    {
        // The verb and the worship flag are set before the panel opens, since opening is what
        // reads them. State 1 alone is not enough to go on: the pixels to press are worked out
        // from the camera, so a camera still moving would put the press beside the stick.
        APIDataCenter.defaultManager.apiVerb = "kaucim";
        if (fromWorship) kaucimPanel.setStarted();
        Assert.True(UIController.instance!.changeUI(KaucimPanel));
        Assert.True(W.Host.StepUntil(() => S.state == 1 && !S.m_CameraA!.IsPlaying, 600), "the draw never became possible");
    }

    /// <summary>A press on a stick and a release on it: the stick drawn.</summary>
    private SceneObject Draw()
    {
        // The press has to register as state 3 before the release, because only a release while
        // still on the stick draws it. Returns the stick pressed, so that the caller can compare
        // its number.
        var (stick, pixel) = StickCylinder.TouchableStick(S, Cam);
        Input.MovePointer(pixel);
        Input.SetPointerDown(true);
        W.Host.StepFrames(2);
        Assert.Equal(3, S.state);
        Input.SetPointerDown(false);
        W.Host.StepFrame();
        Assert.Equal(5, S.state);
        return stick;
    }

    /// <summary>The moon-block panel's throw prepared, then one result reported as the throw scene reports it.</summary>
    private void Throw(int result)
    {
        var poe = W.Scene!.Throw.Scene;
        // Sides reported before the blocks are out and the panel waits in state -1 would not
        // belong to this throw.
        Assert.True(W.Host.StepUntil(() => poePanel.instance?.state == -1 && W.Scene.Throw.Blocks[0].SceneObject.ActiveInHierarchy, 900), "no throw prepared");
        // The two sides together make the result: laugh gives 0 and 0, negative gives 1 and 1, and
        // positive gives 1 and 0.
        poe.setPoeSide(0, result == poePanel.c_Laugh ? 0 : 1);
        poe.setPoeSide(1, result == poePanel.c_Negative ? 1 : 0);
    }

    /// <summary>
    /// The number sits on the stick's first child and changes with each deal, so read it after
    /// opening.
    /// </summary>
    private string StickId(SceneObject stick) => stick.Children[0].GetComponent<kaucimItem>()!.stickId!;

    [Fact]
    public void A_drawn_stick_goes_to_one_confirming_throw_a_negative_draws_again_and_a_holy_one_submits_the_stick()
    {
        Boot();
        // the enquirer's details a visit brings here: without them the service refuses the submission
        SelfTest.prepareVisit("kaucim", null);
        Open();
        Assert.True(W.Scene!.Panels[KaucimPanel]!.FindChild(KaucimSceneBuilder.LeaveButtonName)!.ActiveSelf);
        var first = StickId(Draw());
        // Leaving is possible only up to the draw: the button was there a moment ago and is gone
        // once a stick is out.
        Assert.False(W.Scene.Panels[KaucimPanel]!.FindChild(KaucimSceneBuilder.LeaveButtonName)!.ActiveSelf);
        Assert.Equal(first, kaucimPanel.instance!.drawnStickId);
        Assert.True(W.Host.StepUntil(() => W.Shown(PoePanel) && UIController.instance!.state == 0, 900), "no confirming throw");
        Assert.True(poePanel.instance!.oneTimeMode);
        Assert.False(W.Scene.Sticks.Root.ActiveSelf);            // the cylinder went with its panel

        Throw(poePanel.c_Negative);
        Assert.True(W.Host.StepUntil(() => W.Shown(KaucimPanel) && UIController.instance!.state == 0, 900), "not back to drawing");
        // The refused stick must be forgotten, or its number could be submitted in place of the
        // next one.
        Assert.Null(kaucimPanel.instance.drawnStickId);
        Open();
        var second = StickId(Draw());
        Assert.True(W.Host.StepUntil(() => W.Shown(PoePanel) && UIController.instance!.state == 0, 900));
        Throw(poePanel.c_Positive);
        // the service may answer within the frame the submission showed in: the stick result then follows at once
        Assert.True(W.Host.StepUntilReal(() => W.Shown(SubmitPanel) || W.Shown(DivinationPanel), TimeSpan.FromSeconds(90)), "the holy answer did not go on to submission");
        var dc = APIDataCenter.defaultManager;
        // The second stick, the one the throw confirmed, is what goes to the service, both as the
        // object of the visit and as the dsid parameter.
        Assert.Equal(second, dc.apiObject);
        Assert.Contains(new KeyValuePair<string, string>("dsid", second), dc.retrieveEntry("kaucim")!.m_DynamicUrlParameters!);
    }

    [Fact]
    public void Every_visit_deals_the_numbers_to_the_physical_sticks_afresh_each_number_once()
    {
        Boot();
        var ids = APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs().Select(b => b.stickId).ToArray();
        Dictionary<SceneObject, string> Deal()
        {
            Open();
            // Keyed by the physical stick, so two deals can be compared stick by stick.
            var deal = S.lots!.sticks.ToDictionary(s => s, StickId);
            // Comparing both sides sorted catches a number dealt twice as well as one left out.
            Assert.Equal(ids.Order(), deal.Values.Order());           // a permutation: every number on exactly one stick
            UIController.instance!.changeUI(MenuPanel);
            return deal;
        }
        var a = Deal();
        var b = Deal();
        // With 60 sticks more than 30 must carry a new number. A fair shuffle leaves about one in
        // place on average, so chance will hardly fail this.
        Assert.True(a.Count(kv => b[kv.Key] != kv.Value) > ids.Length / 2, "the second visit dealt nearly the same");
    }

    /// <summary>A source that gives the same byte every time.</summary>
    private sealed class FixedBytes(byte value) : RandomNumberGenerator
    {
        /// <summary>
        /// Both overloads are overridden, so the fixed byte comes out whichever one the shuffle
        /// calls.
        /// </summary>
        public override void GetBytes(byte[] data) => Array.Fill(data, value);
        public override void GetBytes(Span<byte> data) => data.Fill(value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(61)]
    [InlineData(255)]
    public void The_shuffle_swaps_each_place_with_the_place_its_random_byte_names_modulo_the_count(byte value)
    {
        Boot();
        Open();
        UIController.instance!.changeUI(MenuPanel);
        // The source is swapped between two openings, so that the second deal draws from it.
        S.randomSource = new FixedBytes(value);
        Open();
        // The expected order starts from the sticks as they stand in the group, not from what the
        // first opening dealt.
        var expected = S.lots!.sticks.Cast<SceneObject?>().ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            // With 60 sticks, byte 61 names place 1 and byte 255 place 15. Byte 0 swaps every
            // place with the first in turn, so each stick ends one place further on and the last
            // comes to the front.
            var j = value % expected.Length;
            if (j != i) (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Equal(expected, S.sticks);
        var briefs = APIDataCenter.defaultManager.retrieveAllDivinationStickBriefs();
        for (var i = 0; i < briefs.Length; i++) Assert.Equal(briefs[i].stickId, StickId(S.sticks[i]!));
        // the labels show the number each stick carries
        var label = S.sticks[0]!.Children[0].Children[0].GetComponent<kaucimText>()!;
        Assert.Equal(briefs[0].rank, label.text);
    }

    [Fact]
    public void Turning_400_degrees_and_drawing_turns_back_40_degrees_in_interval_over_factor_and_stands_exactly_at_the_start()
    {
        Boot();
        Open();
        var start = Holder.Transform.Rotation;
        var axis = Holder.Transform.Position;
        Input.MovePointer(StickCylinder.FingerPixel(Cam, axis, 0, 1.0f));
        Input.SetPointerDown(true);
        W.Host.StepFrame();
        Assert.Equal(2, S.state);                                    // the turning area, not a stick
        // 200 steps of 2 degrees make 400, more than a full turn.
        for (var k = 1; k <= 200; k++)
        {
            Input.MovePointer(StickCylinder.FingerPixel(Cam, axis, k * 2f, 1.0f));
            W.Host.StepFrame();
        }
        W.Host.StepFrames(20);                                       // the finger stops before it lets go: no coasting
        Input.SetPointerDown(false);
        W.Host.StepFrames(3);
        Assert.Equal(1, S.state);
        // The scene's angle counts past a full turn and reads 400, while the holder's own rotation
        // can only show the remaining 40.
        Assert.InRange(S.rotateAngle, 399.5f, 400.5f);
        var yaw = kaucimScene.signedAngle(Vector3.Transform(Vector3.UnitZ, start), Vector3.Transform(Vector3.UnitZ, Holder.Transform.Rotation), Vector3.UnitY);
        Assert.InRange(yaw, 39.5f, 40.5f);

        Draw();
        var began = Clock.FrameTime;
        // Drawing drops the whole turn, so the cylinder goes back 40 degrees and not 400.
        Assert.InRange(S.rotateAngle, 39.5f, 40.5f);
        // Degrees per second, negative to undo the turn: at this speed the angle is used up after
        // Interval / Factor seconds.
        Assert.Equal(-S.rotateAngle / KaucimSceneConfig.Interval * KaucimSceneConfig.Factor, S.rotateAngleUnit, 3);
        Assert.True(W.Host.StepUntil(() => S.state == 6, 600));
        Assert.InRange(Clock.FrameTime - began, KaucimSceneConfig.Interval / KaucimSceneConfig.Factor - 0.02f, KaucimSceneConfig.Interval / KaucimSceneConfig.Factor + 0.02f);
        // Exact equality, with no tolerance: the end of the turn must land on the start rotation,
        // or small errors would add up over the visits.
        Assert.Equal(start, Holder.Transform.Rotation);
        Assert.True(W.Host.StepUntil(() => S.state == -1, 600));
        Assert.InRange(Clock.FrameTime - began, KaucimSceneConfig.Interval - 0.02f, KaucimSceneConfig.Interval + 0.02f);
    }

    [Fact]
    public void A_flick_keeps_the_cylinder_turning_for_a_moment_and_a_press_that_leaves_the_stick_draws_nothing()
    {
        Boot();
        Open();
        var axis = Holder.Transform.Position;
        Input.MovePointer(StickCylinder.FingerPixel(Cam, axis, 0, 1.0f));
        Input.SetPointerDown(true);
        W.Host.StepFrame();
        // 40 degrees in ten frames and a release with no pause, unlike the slow turn that stops
        // first: the speed at release is what keeps it coasting.
        for (var k = 1; k <= 10; k++)
        {
            Input.MovePointer(StickCylinder.FingerPixel(Cam, axis, k * 4f, 1.0f));
            W.Host.StepFrame();
        }
        Input.SetPointerDown(false);
        W.Host.StepFrame();
        var released = S.rotateAngle;
        Assert.True(S.spin > 100, $"spin {S.spin}");
        Assert.True(W.Host.StepUntil(() => S.spin == 0, 300), "the cylinder never came to rest");
        Assert.True(S.rotateAngle > released + 10, $"coasted from {released} to {S.rotateAngle}");

        // on a stick, then off it, and let go there
        var (_, pixel) = StickCylinder.TouchableStick(S, Cam);
        Input.MovePointer(pixel);
        Input.SetPointerDown(true);
        W.Host.StepFrame();
        Assert.Equal(3, S.state);
        // A corner of the screen, away from the stick. The press is still held, so the state goes
        // to 4, and letting go there returns to 1 with no stick drawn.
        Input.MovePointer(new Vector2(20, W.Host.Renderer.Height - 20));
        W.Host.StepFrame();
        Assert.Equal(4, S.state);
        Input.SetPointerDown(false);
        W.Host.StepFrame();
        Assert.Equal(1, S.state);
        Assert.Null(kaucimPanel.instance!.drawnStickId);
    }

    [Fact]
    public void Answering_no_to_the_leave_question_lets_the_visitor_turn_again_and_yes_goes_to_the_menu()
    {
        Boot();
        Open();
        W.Host.TapWidget(KaucimSceneBuilder.LeaveButtonName);
        Assert.True(W.Host.StepUntil(() => leaveConfirmPanel.instance!.isOpen, 60));
        // The cylinder takes no touch while the question is open, and a no must bring back state
        // 1. Asking a second time shows that the no left the button working.
        Assert.Equal(-1, S.state);
        W.Host.TapWidget(PoeSceneBuilder.LeaveNoName);
        Assert.True(W.Host.StepUntil(() => !leaveConfirmPanel.instance!.isOpen, 60));
        Assert.Equal(1, S.state);
        W.Host.TapWidget(KaucimSceneBuilder.LeaveButtonName);
        Assert.True(W.Host.StepUntil(() => leaveConfirmPanel.instance!.isOpen, 60));
        W.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
        Assert.True(W.Host.StepUntil(() => W.Shown(MenuPanel), 600));
        Assert.False(W.Scene!.Sticks.Root.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opened_from_worship_the_hint_shows_the_first_draw_waits_longer_and_the_confirming_throw_shows_its_words(bool fromWorship)
    {
        Boot();
        APIDataCenter.defaultManager.apiVerb = "kaucim";
        if (fromWorship) kaucimPanel.setStarted();
        Assert.True(UIController.instance!.changeUI(KaucimPanel));
        // The panel is opened by hand here, because Open also waits for the camera, which could
        // run past the moment being timed.
        var opened = Clock.FrameTime;
        var hint = W.Scene!.Panels[KaucimPanel]!.FindChild(KaucimSceneBuilder.HintName)!;
        Assert.Equal(fromWorship, hint.ActiveSelf);
        Assert.True(W.Host.StepUntil(() => S.state == 1, 600));
        var wait = fromWorship ? KaucimSceneConfig.InitialInterval : 0.5f;
        Assert.InRange(Clock.FrameTime - opened, wait - 0.02f, wait + 0.02f);
        Assert.True(W.Host.StepUntil(() => !S.m_CameraA!.IsPlaying, 600));
        Draw();
        Assert.True(W.Host.StepUntil(() => W.Shown(PoePanel) && UIController.instance.state == 0, 900));
        // The hint belongs to the time before the draw and is gone by the throw, however the panel
        // was opened.
        Assert.False(hint.ActiveSelf);
        Assert.Equal(fromWorship, poePanel.instance!.m_PoeHintWords!.ActiveSelf);
    }

    /// <summary>
    /// Group and cylinder are separate choices: 101 and 60 sticks share cylinder 0, 33 and 29 share
    /// cylinder 1. A size with no group, such as 50, gives -1 for both.
    /// </summary>
    [Theory]
    [InlineData(101, 0, 0)]
    [InlineData(60, 1, 0)]
    [InlineData(33, 2, 1)]
    [InlineData(29, 3, 1)]
    [InlineData(50, -1, -1)]
    public void Each_set_size_gets_its_stick_group_and_cylinder_and_a_size_without_one_gets_none(int sticks, int group, int cylinder)
    {
        Boot(sticks);
        Assert.Equal(sticks, APIDataCenter.defaultManager.retrieveDivinationStickAmount());
        // Checked before the panel is opened: the choice is already made at boot.
        Assert.Equal(group, S.groupIndex);
        Assert.Equal(cylinder, S.cylinderIndex);
        if (group < 0)
        {
            Assert.Empty(Holder.Children);                           // nothing to turn or draw from
            Assert.Null(S.lots);
            return;
        }
        Assert.Equal(sticks, S.lots!.sticks.Length);
        Assert.Equal("drewLots" + sticks, S.lots.SceneObject.Name);
        Assert.Equal("raffleBox" + cylinder, S.cylinder!.Name);
        Assert.Equal(2, Holder.Children.Count);
        Open();
        // The places are filled by the deal on opening, and a gap would mean a number with no
        // stick to carry it.
        Assert.All(S.sticks, s => Assert.NotNull(s));
    }
}
