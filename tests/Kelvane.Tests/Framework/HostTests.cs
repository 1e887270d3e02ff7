/*
 * Checks switching between named hosts and the timings and deferred actions a host runs. A switch
 * calls preOpen on the new host, close on the old, open on the new and postClose on the old; a
 * step that returns false holds the switch until switchHostStepDone names the host being waited
 * for. StepHost logs these steps and can hold them, while TimingHost reports timings as they fall
 * due. The registry, the current host and the switch state are static, so each test starts from a
 * reset framework. Frames last 100 ms, which sets the resolution of the expected times.
 */
using Platform.Scene;
using HostBase = Kelvane.Host.Host;

namespace Kelvane.Tests.Framework;

internal sealed class StepHost : HostBase
{
    public List<string> m_Log = [];
    /// <summary>
    /// Setting a flag makes its step return false, which leaves the switch waiting at that step.
    /// </summary>
    public bool m_WaitPreOpen = false, m_WaitClose, m_WaitOpen;

    public override bool hostPreOpen(string? lastName) { m_Log.Add($"{hostName}.preOpen({lastName})"); return !m_WaitPreOpen; }
    public override bool hostClose(string? nextName) { m_Log.Add($"{hostName}.close({nextName})"); return !m_WaitClose; }
    public override bool hostOpen(string? lastName) { m_Log.Add($"{hostName}.open({lastName})"); return !m_WaitOpen; }
    /// <summary>
    /// Returns nothing, so this last step cannot hold up a switch.
    /// </summary>
    public override void hostPostClose(string? nextName) => m_Log.Add($"{hostName}.postClose({nextName})");
}

internal sealed class TimingHost : HostBase
{
    public List<string> m_Reports = [];

    /// <summary>
    /// addTiming returns -1 on a host that has not made this call, and due timings are reported
    /// only from updateTiming, so both hooks are needed.
    /// </summary>
    protected override void Awake() => initializeTiming();
    protected override void Update() => updateTiming();

    /// <summary>
    /// Logs the state, 1 for start, 2 for repeat and 3 for stop, with the time to one decimal,
    /// which matches the 0.1 s frames.
    /// </summary>
    public void record(SceneObject? target, SceneObject hostObj, int state, float elapsed) =>
        m_Reports.Add($"{state}@{nowTime():F1}");
}

[Collection(PlatformState.Collection)]
public class HostTests : IDisposable
{
    private readonly FrameworkWorld _w = new(frameMilliseconds: 100);
    private readonly List<string> _log = [];

    public void Dispose() => _w.Dispose();

    private StepHost Make(string name)
    {
        var h = new SceneObject(name + "Obj").AddComponent<StepHost>();
        // The hosts share one log, so the order of steps across two hosts can be read from it. The
        // object's name differs from the registered name, and the log shows the latter.
        h.m_Log = _log;
        HostBase.registerHost(name, h);
        return h;
    }

    [Fact]
    public void A_switch_runs_the_four_steps_in_order()
    {
        Make("a");
        Make("b");
        HostBase.switchHost("a");
        // With no current host there is nothing to close, so only the opening steps run, with a
        // null last name that prints as empty.
        Assert.Equal(["a.preOpen()", "a.open()"], _log);
        _log.Clear();
        HostBase.switchHost("b");
        Assert.Equal(["b.preOpen(a)", "a.close(b)", "b.open(a)", "a.postClose(b)"], _log);
        Assert.Equal("b", HostBase.currentHost!.hostName);

        _log.Clear();
        HostBase.switchHost("b");           // to itself: all four steps on the same host
        Assert.Equal(["b.preOpen(b)", "b.close(b)", "b.open(b)", "b.postClose(b)"], _log);

        _log.Clear();
        HostBase.switchHost("nobody");      // not registered: ignored
        Assert.Empty(_log);
        HostBase.switchHost(null);          // to no host
        Assert.Equal(["b.close()", "b.postClose()"], _log);
        Assert.Null(HostBase.currentHost);
    }

    [Fact]
    public void A_waiting_step_holds_the_switch_until_the_right_host_reports()
    {
        var a = Make("a");
        var b = Make("b");
        HostBase.switchHost("a");
        // The old host holds its close and the new one its open, so the switch stops twice: in
        // state 2 waiting for a, then in state 3 waiting for b. State 0 means no switch is
        // running.
        a.m_WaitClose = true;
        b.m_WaitOpen = true;
        _log.Clear();
        HostBase.switchHost("b");
        Assert.Equal(2, HostBase.hostSwitchState);
        HostBase.switchHost("a");                       // busy: ignored
        HostBase.switchHostStepDone("b");               // wrong name for state 2
        Assert.Equal(["b.preOpen(a)", "a.close(b)"], _log);

        HostBase.switchHostStepDone("a");
        Assert.Equal(3, HostBase.hostSwitchState);
        Assert.Equal("b.open(a)", _log[^1]);
        var t = new Thread(() => HostBase.switchHostStepDone("b"));  // may come from another thread
        t.Start();
        t.Join();
        Assert.Equal(0, HostBase.hostSwitchState);
        // No frame is stepped after the call, so postClose and the return to state 0 happen inside
        // switchHostStepDone itself.
        Assert.Equal("a.postClose(b)", _log[^1]);
    }

    [Fact]
    public void Unregistering_a_host_of_the_switch_abandons_it()
    {
        var a = Make("a");
        Make("b");
        HostBase.switchHost("a");
        a.m_WaitClose = true;
        HostBase.switchHost("b");
        // The incoming host is removed while a is still closing. The switch is dropped without
        // opening anything, and a stays current.
        HostBase.unregisterHost("b");
        Assert.Equal(0, HostBase.hostSwitchState);
        Assert.Null(HostBase.retrieveRegisteredHost("b"));
        Assert.Same(a, HostBase.currentHost);
        HostBase.unregisterHost("a");
        Assert.Null(HostBase.currentHost);
    }

    [Fact]
    public void Timings_report_start_repeats_and_stop_at_their_times()
    {
        var h = new SceneObject("timing").AddComponent<TimingHost>();
        // start 0.3, 2 repeats every 0.2, stop 0.5 after the last: 1@0.3 2@0.5 2@0.7 3@1.2
        h.addTiming(h.record, 0.3f, 0.5f, null, 2, 0.2f);
        // 1.5 s is 15 frames, enough to pass the stop at 1.2 s and show that nothing follows it.
        _w.Host.StepSeconds(1.5);
        Assert.Equal(["1@0.3", "2@0.5", "2@0.7", "3@1.2"], h.m_Reports);
    }

    /// <summary>
    /// With a start at 0.2 and frames of 0.1 s, a stop delay of 0 gives the stop at 0.3, not in the
    /// same update as the start.
    /// </summary>
    [Theory]
    [InlineData(-5f, new[] { "1@0.2" })]            // no stop report at all
    [InlineData(0f, new[] { "1@0.2", "3@0.3" })]    // stop at the first update after the start
    public void Stop_delay_rules(float closesec, string[] expected)
    {
        var h = new SceneObject("timing").AddComponent<TimingHost>();
        h.addTiming(h.record, 0.2f, closesec, null, 0, 0);
        _w.Host.StepSeconds(1);
        Assert.Equal(expected, h.m_Reports);
    }

    [Fact]
    public void Cancelling_a_queued_timing_and_cancelling_all()
    {
        var h = new SceneObject("timing").AddComponent<TimingHost>();
        // Both timings share callback and times, so only the returned id tells them apart; a
        // single report shows that just one was cancelled.
        var first = h.addTiming(h.record, 0.5f, -1, null, 0, 0);
        h.addTiming(h.record, 0.5f, -1, null, 0, 0);
        h.cancelTiming(first);
        _w.Host.StepSeconds(0.6);
        Assert.Equal(["1@0.5"], h.m_Reports);

        h.m_Reports.Clear();
        h.addTiming(h.record, 0, -1, null, -1, 0.1f);   // repeats without end
        _w.Host.StepSeconds(0.3);
        Assert.NotEmpty(h.m_Reports);
        // The next update carries out the cancel and also drops a timing added in between, so the
        // count is still the same a second later.
        h.cancelAllTimings();
        h.addTiming(h.record, 0, -1, null, 0, 0);        // due now, yet the cancelling update reports nothing
        var count = h.m_Reports.Count;
        _w.Host.StepFrame();
        Assert.Equal(count, h.m_Reports.Count);
        _w.Host.StepSeconds(1);
        Assert.Equal(count, h.m_Reports.Count);
    }

    [Fact]
    public void Timing_is_refused_before_initialisation_and_deferred_actions_run_once_at_the_start()
    {
        // StepHost does not call initializeTiming, hence the -1.
        var plain = new SceneObject("plain").AddComponent<StepHost>();
        Assert.Equal(-1, plain.addTiming((_, _, _, _) => { }, 0, 0, null, 0, 0));

        var order = new List<int>();
        // Kept in a field so that the same delegate can be passed again to remove it.
        hostDeferredActionA = () => order.Add(1);
        Assert.True(plain.addHostDeferredAction(hostDeferredActionA));
        Assert.True(plain.addHostDeferredAction(() => order.Add(2)));
        Assert.True(plain.addHostDeferredAction(() => order.Add(3)));
        Assert.True(plain.removeHostDeferredAction(hostDeferredActionA));
        // Runs the remaining actions in the order they were added, then closes the list: later
        // additions return false and a second call runs nothing.
        plain.hostStarted();
        Assert.Equal([2, 3], order);
        Assert.True(plain.hostDeferredActionDisabled);
        Assert.False(plain.addHostDeferredAction(() => order.Add(4)));
        plain.hostStarted();
        Assert.Equal([2, 3], order);
    }

    private Kelvane.Host.hostDeferredAction? hostDeferredActionA;
}
