/*
 * Checks the dispatcher that queues events and delivers them when the host steps a frame. It has
 * two kinds of registration, plain and locked, with separate handler lists; in a frame the plain
 * events go out before the locked ones. Posting returns false until an id has had a handler. The
 * tests write deliveries to a shared log and step frames by hand, so they can see which frame an
 * event lands in, which handlers see it and on which thread.
 */
using Platform.Scene;

namespace Kelvane.Tests.Framework;

[Collection(PlatformState.Collection)]
public class EventDispatcherTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    private readonly List<string> _log = [];

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each call makes a new delegate that equals no other, so a test that wants to unregister a
    /// handler must keep the instance, as is done with h below.
    /// </summary>
    private eventDispatched Rec(string who) => (eid, obj) => _log.Add($"{who}:{eid}:{obj}");

    [Fact]
    public void Posting_rules_and_per_frame_order_unlocked_before_locked()
    {
        var d = EventDispatcher.defaultDispatcher;
        Assert.False(d.dispatchEvent(1, "x"));          // never had a handler: nothing queued
        Assert.False(d.dispatchLockedEvent(1, "x"));
        Assert.False(d.unregisterEvent(1, Rec("a")));

        // The locked event is registered and posted first but delivered last, which shows that the
        // kind decides the order across the two queues and posting order only within one.
        d.registerLockedEvent(2, Rec("L"));
        d.registerEvent(1, Rec("U"));
        Assert.True(d.dispatchLockedEvent(2, "first"));
        Assert.True(d.dispatchEvent(1, "second"));
        Assert.True(d.dispatchEvent(1, "third"));
        Assert.Empty(_log);                              // nothing before the frame
        _w.Host.StepFrame();
        Assert.Equal(["U:1:second", "U:1:third", "L:2:first"], _log);

        // a list that exists but is empty: accepted, delivered to no one
        var h = Rec("gone");
        d.registerEvent(3, h);
        Assert.True(d.unregisterEvent(3, h));
        // Id 3 once had a handler, so its list remains and the post is accepted, unlike the post
        // to id 1 at the top.
        Assert.True(d.dispatchEvent(3, null));
        _log.Clear();
        _w.Host.StepFrame();
        Assert.Empty(_log);
    }

    [Fact]
    public void Events_posted_by_handlers_wait_for_the_next_frame_and_handlers_added_during_delivery_see_the_event()
    {
        var d = EventDispatcher.defaultDispatcher;
        // Handling "a" both posts "b" and adds a handler. The new handler still sees "a" in this
        // frame, while "b" waits for the next one.
        d.registerEvent(5, (eid, obj) =>
        {
            _log.Add($"first:{obj}");
            if ((string?)obj == "a")
            {
                d.dispatchEvent(5, "b");
                d.registerEvent(5, Rec("late"));
            }
        });
        d.dispatchEvent(5, "a");
        _w.Host.StepFrame();
        Assert.Equal(["first:a", "late:5:a"], _log);
        _w.Host.StepFrame();
        Assert.Equal(["first:a", "late:5:a", "first:b", "late:5:b"], _log);
        // A further frame finds the queue empty, so nothing is delivered twice.
        _w.Host.StepFrame();
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void Locked_handlers_change_from_the_next_delivery_and_other_threads_can_post()
    {
        var d = EventDispatcher.defaultDispatcher;
        d.registerLockedEvent(9, (eid, obj) =>
        {
            _log.Add($"a:{obj}");
            d.registerLockedEvent(9, Rec("b"));          // copied list: not for this batch
        });
        var main = Environment.CurrentManagedThreadId;
        var posted = new Thread(() =>
        {
            for (var i = 0; i < 3; i++) d.dispatchLockedEvent(9, i);
        });
        posted.Start();
        // Joining before the frame makes sure that all three posts are queued, which fixes the
        // expected order 0, 1, 2.
        posted.Join();
        var threads = new HashSet<int>();
        d.registerLockedEvent(10, (_, _) => threads.Add(Environment.CurrentManagedThreadId));
        var other = new Thread(() => d.dispatchLockedEvent(10, null));
        other.Start();
        other.Join();
        _w.Host.StepFrame();
        Assert.Equal(["a:0", "a:1", "a:2"], _log);
        // The handler ran on the thread that steps the host, not on the one that posted.
        Assert.Equal([main], threads);
        d.dispatchLockedEvent(9, 3);
        _w.Host.StepFrame();
        Assert.Equal("a:3", _log[3]);
        // The first handler registers another on each call, so this looks only for a delivery and
        // does not count them.
        Assert.Contains("b:9:3", _log);
    }

    [Fact]
    public void After_destroy_the_adapter_stays_and_a_fresh_empty_dispatcher_takes_over()
    {
        var d = EventDispatcher.defaultDispatcher;
        d.registerEvent(1, Rec("old"));
        // Queued but not yet delivered when the dispatcher is destroyed; the event goes with it
        // and does not pass to the next dispatcher.
        d.dispatchEvent(1, "lost");
        var adapter = d.adapter;
        EventDispatcher.destroyDispatcher();
        _w.Host.StepFrame();
        Assert.Empty(_log);
        var fresh = EventDispatcher.defaultDispatcher;
        Assert.NotSame(d, fresh);
        // The scene object is reused, so there is still a single root of that name. The handler
        // lists are not carried over, which is why the post below is refused.
        Assert.Same(adapter, fresh.adapter);
        Assert.Single(SceneWorld.Roots, r => r.Name == EventDispatcher.c_AdapterName);
        Assert.False(fresh.dispatchEvent(1, "x"));
    }
}
