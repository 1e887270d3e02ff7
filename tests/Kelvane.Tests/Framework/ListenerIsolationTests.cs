/*
 * Checks that a throwing listener does not keep events, ticks or reports from the listeners after
 * it. One test calls the KVEvents helper directly; the others go through the dispatcher, the
 * adapter shared by managers, and the camera effect manager. In each, the failing handler is
 * attached first, because one attached last could not show that the rest are still called.
 */
using Kelvane.CameraEffect;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane.Tests.Framework;

/// <summary>A manager whose tick always fails, ticking on the shared adapter before the others.</summary>
internal sealed class FailingTickManager : KVManagerBasic<FailingTickManager>
{
    public int m_Ticks;

    public void initialize()
    {
        // A null name selects the shared adapter, and the interval of 0 makes the tick run in
        // every frame.
        setupAdapter(null);
        setTimetickInterval(0);
        registerTimetick(() =>
        {
            // Counted before the throw, so the count shows that the handler is called again after
            // it has failed.
            m_Ticks++;
            throw new InvalidOperationException("tick failed");
        });
    }
}

[Collection(PlatformState.Collection)]
/// <summary>A listener that throws never keeps a report from the listeners after it.</summary>
public class ListenerIsolationTests : IDisposable
{
    private readonly FrameworkWorld _w = new(frameMilliseconds: 20);

    public void Dispose() => _w.Dispose();

    private static void Fail() => throw new InvalidOperationException("listener failed");

    [Fact]
    public void The_shared_helper_calls_every_handler_in_order_and_reports_which_failed()
    {
        var heard = new List<string>();
        // Failures sit in first and third place, so the run must go on both after a failure at the
        // start and after one in the middle.
        Action<int>? handlers = null;
        handlers += _ => { heard.Add("a"); Fail(); };
        handlers += v => heard.Add("b" + v);
        handlers += v => { heard.Add("c" + v); Fail(); };
        handlers += v => heard.Add("d" + v);
        KVEvents.raise(handlers, "test", 7, static (h, v) => h(v));
        Assert.Equal(["a", "b7", "c7", "d7"], heard);
        // invoke calls a single handler and returns false when it throws, without letting the
        // exception out.
        Assert.False(KVEvents.invoke<Action, int>(Fail, "test", 0, static (h, _) => h()));
    }

    [Fact]
    public void Every_event_of_a_dispatch_batch_reaches_the_second_handler()
    {
        var d = EventDispatcher.defaultDispatcher;
        var heard = new List<string>();
        d.registerEvent(1, (_, _) => Fail());
        d.registerEvent(1, (eid, obj) => heard.Add($"u{obj}"));
        d.registerLockedEvent(2, (_, _) => Fail());
        d.registerLockedEvent(2, (eid, obj) => heard.Add($"l{obj}"));
        // Three events go into each queue, so a failure must cost neither the rest of its own
        // batch nor the locked batch that follows.
        for (var i = 0; i < 3; i++)
        {
            d.dispatchEvent(1, i);
            d.dispatchLockedEvent(2, i);
        }
        _w.Host.StepFrame();
        Assert.Equal(["u0", "u1", "u2", "l0", "l1", "l2"], heard);
    }

    [Fact]
    public void A_failing_tick_on_a_shared_adapter_does_not_stop_the_other_managers_ticks()
    {
        // Initialized first so that its tick is subscribed ahead of the other one on the same
        // adapter.
        FailingTickManager.defaultManager.initialize();
        OtherManager.defaultManager.initialize(null, 0);
        _w.Host.StepFrames(5);
        Assert.Equal(5, FailingTickManager.defaultManager.m_Ticks);
        // OtherManager's count equals the number of frames, so it missed no tick to the failure
        // before it.
        Assert.Equal(5, OtherManager.defaultManager.m_Ticks);
    }

    [Fact]
    public void Every_queued_camera_effect_report_reaches_the_second_listener()
    {
        var camObject = new SceneObject("uiCamera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.Kind = CameraKind.Canvas;
        _w.Host.StepFrame();
        var m = CameraEffectManager.defaultManager;
        var heard = new List<cameraEffectCommand>();
        m.effectEvent += (_, _, _, _, _) => Fail();
        m.effectEvent += (_, _, cmd, _, _) => heard.Add(cmd);
        var id = m.startEffect("fadeoutcolor", cam, null, [0.1f, Color4.Black]);
        m.commandEffect(id, cameraEffectCommand.START);
        // 30 frames of 20 ms give the effect 0.6 s to run through; FINISH must be the last report
        // heard.
        _w.Host.StepFrames(30);
        Assert.Contains(cameraEffectCommand.START, heard);
        Assert.Contains(cameraEffectCommand.UPDATE, heard);
        Assert.Equal(cameraEffectCommand.FINISH, heard[^1]);
    }
}
