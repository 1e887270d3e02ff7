/*
 * Pins down how KVManagerBasic singletons are created, ticked and sent native messages through
 * their adapters. Small derived managers open up the base class's members; the tests initialise
 * them, step the host's virtual clock and read the tick counts or payloads. Messages posted
 * through KVNative wait for the next frame, while onMessageCBF is called directly where the
 * encoded text itself is under test. Managers and adapters are process-wide, so a FrameworkWorld
 * resets the framework around each test.
 */
using System.Text;
using Kelvane.Core;
using Kelvane.Native;
using Platform.Scene;

namespace Kelvane.Tests.Framework;

internal sealed class CountingManager : KVManagerBasic<CountingManager>
{
    /// <summary>
    /// Static, so that it counts across instances; no reset of the framework clears it, and the
    /// test that reads it sets it to 0 first.
    /// </summary>
    public static int s_Configs;
    public int m_Ticks;
    /// <summary>
    /// A null entry stands for a message that had a name but an empty payload.
    /// </summary>
    public List<byte[]?> m_Messages = [];

    protected override void config() => s_Configs++;

    public void initialize(string? adapter, long intervalMs, string? messageName = null)
    {
        setupAdapter(adapter);
        setTimetickInterval(intervalMs);
        registerTimetick(() => m_Ticks++);
        if (messageName is not null) registerMessage(messageName, d => m_Messages.Add(d));
    }

    public void stopTicking() => unregisterTimetick();
    /// <summary>
    /// Answers false when the name, once normalised, already has a handler; the first handler then
    /// stays.
    /// </summary>
    public bool register(string name, managerIncomingMessage im) => registerMessage(name, im);
    public bool unregister(string name) => unregisterMessage(name);
    public KVManagerBasicGO? tickAdapter => m_TimetickAdapter;
    public KVManagerBasicGO? messageAdapter => m_MessageAdapter;
}

internal sealed class OtherManager : KVManagerBasic<OtherManager>
{
    public int m_Ticks;

    public void initialize(string? adapter, long intervalMs)
    {
        setupAdapter(adapter);
        setTimetickInterval(intervalMs);
        registerTimetick(() => m_Ticks++);
    }

    public KVManagerBasicGO? tickAdapter => m_TimetickAdapter;
    public KVManagerBasicGO? messageAdapter => m_MessageAdapter;
}

/// <summary>A manager whose config reaches another manager, as the service client does.</summary>
internal sealed class DependentManager : KVManagerBasic<DependentManager>
{
    public OtherManager? m_Other;
    /// <summary>
    /// Runs while this singleton is still being created, so the other manager is created inside
    /// that creation. Neither may block the other.
    /// </summary>
    protected override void config() => m_Other = OtherManager.defaultManager;
}

[Collection(PlatformState.Collection)]
public class ManagerTests : IDisposable
{
    private readonly FrameworkWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Singleton_is_created_once_and_config_runs_once_until_destroyed()
    {
        CountingManager.s_Configs = 0;
        var a = CountingManager.defaultManager;
        var b = CountingManager.defaultManager;
        Assert.Same(a, b);
        Assert.Equal(1, CountingManager.s_Configs);

        a.destroyManager();
        var c = CountingManager.defaultManager;
        Assert.NotSame(a, c);
        Assert.Equal(2, CountingManager.s_Configs);

        // an old instance being destroyed again must not drop the live singleton
        a.destroyManager();
        Assert.Same(c, CountingManager.defaultManager);

        var d = DependentManager.defaultManager;
        Assert.Same(OtherManager.defaultManager, d.m_Other);
    }

    [Fact]
    public void Interval_zero_ticks_every_frame_and_a_new_interval_ticks_the_very_next_frame()
    {
        var m = CountingManager.defaultManager;
        m.initialize("TickGO", 0);
        _w.Host.StepFrames(5);
        Assert.Equal(5, m.m_Ticks);

        m.stopTicking();
        m.initialize(null, 1000); // shared adapter, 1 s
        // The ticks so far are 5. The next frame brings the sixth at once, although 1000 ms have
        // not passed since the last one; the frame after it comes only 10 ms later and adds none.
        var before = m.m_Ticks;
        _w.Host.StepFrame();
        Assert.Equal(before + 1, m.m_Ticks);
        _w.Host.StepFrame();
        Assert.Equal(before + 1, m.m_Ticks);
    }

    [Fact]
    public void A_late_frame_gives_one_tick_and_the_next_is_due_one_interval_after_it()
    {
        var m = CountingManager.defaultManager;
        m.initialize("TickGO", 100);
        _w.Host.StepFrame(10);            // first frame ticks at once
        Assert.Equal(1, m.m_Ticks);
        _w.Host.StepFrame(250);           // 250 ms late: one tick, not two
        Assert.Equal(2, m.m_Ticks);
        // Counted from the start, ticks came at 10 ms and 260 ms, so the next is due at 360 ms and
        // this frame ends at 359 ms. A fixed grid of 110, 210 and 310 ms would already have ticked
        // here.
        _w.Host.StepFrame(99);            // 99 ms after the late tick: not due
        Assert.Equal(2, m.m_Ticks);
        _w.Host.StepFrame(1);             // 100 ms after it
        Assert.Equal(3, m.m_Ticks);
        m.stopTicking();
        _w.Host.StepFrame(500);
        Assert.Equal(3, m.m_Ticks);
    }

    [Fact]
    public void A_wall_clock_jump_neither_stops_nor_bursts_ticks()
    {
        var m = CountingManager.defaultManager;
        m.initialize("TickGO", 100);
        _w.Host.StepFrame(100);
        // The wall clock is set to dates decades apart while each frame still advances monotonic
        // time by 100 ms. Three frames must give three ticks, so the interval cannot be measured
        // on the wall clock.
        _w.Host.Wall.Set(new DateTime(2001, 1, 1));
        _w.Host.StepFrame(100);
        _w.Host.Wall.Set(new DateTime(2040, 1, 1));
        _w.Host.StepFrame(100);
        Assert.Equal(3, m.m_Ticks);
    }

    [Fact]
    public void Unnamed_adapters_are_shared_and_named_ones_are_separate()
    {
        var a = CountingManager.defaultManager;
        var b = OtherManager.defaultManager;
        a.initialize(null, 0);
        b.initialize(null, 0);
        Assert.Same(a.tickAdapter, b.tickAdapter);
        Assert.Same(a.messageAdapter, a.tickAdapter);
        Assert.Equal(KVManagerBasic<CountingManager>.c_AdapterName, a.tickAdapter!.SceneObject.Name);

        a.initialize("A_GO", 0);
        b.initialize("B_GO", 0);
        Assert.NotSame(a.tickAdapter, b.tickAdapter);
        // A name moves only the tick to its own adapter; messages still go through the shared one,
        // which is why the two managers have different tick adapters but the same message adapter.
        Assert.Same(a.messageAdapter, b.messageAdapter);
        Assert.Single(SceneWorld.Roots, r => r.Name == "KVManagerGO");

        // adapters survive a scene change
        SceneWorld.LoadScene("next", () => { });
        Assert.NotNull(SceneWorld.Find("A_GO"));
        Assert.NotNull(SceneWorld.Find("KVManagerGO"));
    }

    [Theory]
    [InlineData("filepolling", "filepolling ")]
    [InlineData("reachable", "reachable   ")]
    [InlineData("abcdefghijklm", "abcdefghijkl")]
    [InlineData("exactly12chr", "exactly12chr")]
    public void Names_are_normalised_to_twelve_characters(string name, string normalised)
    {
        Assert.Equal(normalised, KVManagerBasicGO.normalizeName(name));
        var m = CountingManager.defaultManager;
        m.initialize(null, 0, name);
        Assert.False(m.register(normalised, _ => { }));   // same name once normalised
        // Posted under the normalised name while the handler was registered under the raw one, so
        // both have to lead to the same key.
        KVNative.postMessage(normalised, [7, 8]);
        _w.Host.StepFrame();
        Assert.Equal([7, 8], Assert.Single(m.m_Messages));
        Assert.True(m.unregister(name));
        Assert.False(m.unregister(name));
    }

    [Fact]
    public void Messages_route_by_name_with_payload_rules_and_malformed_ones_are_dropped()
    {
        var m = CountingManager.defaultManager;
        m.initialize(null, 0, "filepolling");
        var got = new List<byte[]?>();
        Assert.True(m.register("ota", got.Add));
        Assert.False(m.register("ota", _ => throw new InvalidOperationException("second handler must not win")));

        // Builds the text an adapter receives: base64 over a name of exactly 12 bytes followed by
        // the payload. "ota" therefore takes nine spaces before its single payload byte.
        string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));
        var adapter = m.messageAdapter!;
        adapter.onMessageCBF(B64("filepolling "));        // exactly 12 bytes: empty payload
        adapter.onMessageCBF(B64("filepolling xyz"));
        adapter.onMessageCBF(B64("ota         \u0001"));
        // none of these may reach a handler or throw
        adapter.onMessageCBF("not base64 !!");
        adapter.onMessageCBF(B64("filepolling"));          // 11 bytes
        adapter.onMessageCBF(B64("unknown     payload"));
        adapter.onMessageCBF("");
        // Valid base64 and long enough with 13 bytes, but 0xff 0xfe cannot begin a UTF-8 name, so
        // it matches no handler.
        adapter.onMessageCBF(Convert.ToBase64String([0xff, 0xfe, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1]));

        Assert.Equal(2, m.m_Messages.Count);
        Assert.Null(m.m_Messages[0]);
        Assert.Equal("xyz", Encoding.UTF8.GetString(m.m_Messages[1]!));
        Assert.Equal([1], Assert.Single(got));
    }

    [Fact]
    public void Native_messages_posted_from_another_thread_arrive_on_the_main_thread_next_frame()
    {
        var m = CountingManager.defaultManager;
        var main = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        m.initialize(null, 0);
        m.register("uart", _ => seenOn = Environment.CurrentManagedThreadId);
        var t = new Thread(() => KVNative.postMessage("uart", [1, 2, 3]));
        t.Start();
        // After the join the post has certainly happened, so the null below means the message is
        // queued and was not delivered on the posting thread.
        t.Join();
        Assert.Null(seenOn);
        _w.Host.StepFrame();
        Assert.Equal(main, seenOn);
    }

    [Fact]
    public void Unbound_services_answer_false_at_once_and_a_bound_stand_in_answers_by_message()
    {
        Assert.False(KVNative.kv_filepolling_start(1, "/tmp/x", true, 100));
        Assert.False(KVNative.kv_ota_checksum("/data/ota/1.zip"));
        Assert.False(KVNative.kv_ota_verify("/data/ota/1.zip"));
        Assert.False(KVNative.kv_ota_install("/data/ota/1.zip"));
        Assert.False(KVNative.kv_file_retrieveAvailableSpace("/data"));
        Assert.Equal(0, KVNative.kv_reachable_isReachable());
        // Returns nothing, so all that is checked is that it does not throw without a binding.
        KVNative.kv_ota_initialize();

        var m = CountingManager.defaultManager;
        m.initialize(null, 0, "ota");
        KVNative.bind(new AnsweringOta());
        Assert.True(KVNative.kv_ota_checksum("/data/ota/1.zip"));
        _w.Host.StepFrame();
        Assert.Equal("checksum:/data/ota/1.zip", Encoding.UTF8.GetString(Assert.Single(m.m_Messages)!));
    }

    private sealed class AnsweringOta : IKVOtaBinding
    {
        public void initialize() { }
        public bool install(string filePath) => false;
        public bool wipeCache() => false;
        public bool wipeData() => false;
        public bool verify(string filePath) => false;
        public bool checksum(string filePath)
        {
            // Posted from inside the call, before true is returned. True only means the request
            // was accepted; the result itself arrives as a message when a frame is stepped.
            KVNative.postMessage("ota", Encoding.UTF8.GetBytes("checksum:" + filePath));
            return true;
        }
    }

    [Fact]
    public void Event_subscription_from_many_threads_loses_nothing_and_removes_the_latest_equal()
    {
        var adapter = new SceneObject("X").AddComponent<KVManagerBasicGO>();
        var count = 0;
        managerTimetick h = () => Interlocked.Increment(ref count);
        // The same delegate is added 400 times from several threads. An unguarded read, combine
        // and store would lose some of them and leave the count below 400.
        Parallel.For(0, 400, _ => adapter.onTimetick += h);
        _w.Host.StepFrame();
        Assert.Equal(400, count);

        var order = new List<string>();
        var adapter2 = new SceneObject("Y").AddComponent<KVManagerBasicGO>();
        managerTimetick a = () => order.Add("a"), b = () => order.Add("b");
        adapter2.onTimetick += a;
        adapter2.onTimetick += b;
        adapter2.onTimetick += a;
        // From a, b, a the last a is removed, which leaves a, b; removing the first would leave b,
        // a.
        adapter2.onTimetick -= a;  // the most recent a goes
        _w.Host.StepFrame();
        Assert.Equal(["a", "b"], order);
    }
}
