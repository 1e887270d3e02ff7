/*
 * Tests how scenes are registered, loaded and queued, with time driven by hand through a headless
 * host that steps frames of 100 ms. LoadAsync only queues a load and the building happens inside
 * StepFrame, so each test queues first, then steps, then looks at the returned operation and at
 * SceneWorld. The scene state is static, which is why it is reset both before and after each test.
 */
using Platform.Loop;
using Platform.Scene;

namespace Platform.Tests.Scene;

[Collection(PlatformState.Collection)]
public class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _built = [];

    public SceneLoadingTests()
    {
        Platform.PlatformContext.Reset();
        _host = new HeadlessHost(frameMilliseconds: 100);
    }

    public void Dispose()
    {
        Platform.PlatformContext.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Used as a stepwise builder: makes one object per frame and yields the share of work done,
    /// while _built keeps the order across several loads. With frames = 4 it yields 0.25, 0.5, 0.75
    /// and 1.
    /// </summary>
    private IEnumerable<float> Slow(string name, int frames)
    {
        for (var i = 1; i <= frames; i++)
        {
            new SceneObject($"{name}{i}");
            _built.Add($"{name}{i}");
            yield return i / (float)frames;
        }
    }

    [Fact]
    public void A_single_load_replaces_all_but_kept_objects_in_the_next_frame_and_an_additive_one_adds()
    {
        SceneLoader.Register("hall", () => new SceneObject("altar"));
        var garden = SceneLoader.Register("garden", () => new SceneObject("tree"));
        Assert.Equal(1, garden.Index);
        var kept = new SceneObject("adapter") { KeepAcrossScenes = true };
        new SceneObject("old");

        var op = SceneLoader.LoadAsync("hall")!;
        Assert.False(op.IsDone);
        Assert.NotNull(SceneWorld.Find("old")); // nothing happens before the next frame
        _host.StepFrame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("hall", SceneWorld.CurrentScene);
        Assert.Null(SceneWorld.Find("old"));
        Assert.NotNull(SceneWorld.Find("altar"));
        Assert.Same(kept, SceneWorld.Find("adapter"));

        var add = SceneLoader.LoadAsync(1, additive: true)!;
        _host.StepFrame();
        Assert.True(add.IsDone);
        Assert.NotNull(SceneWorld.Find("altar"));
        Assert.NotNull(SceneWorld.Find("tree"));
        Assert.Equal("hall", SceneWorld.CurrentScene);
    }

    [Fact]
    public void A_stepwise_builder_spreads_over_frames_and_loads_run_one_after_another()
    {
        SceneLoader.Register("a", () => Slow("a", 4));
        SceneLoader.Register("b", () => Slow("b", 2));
        var a = SceneLoader.LoadAsync("a")!;
        var b = SceneLoader.LoadAsync("b", additive: true)!;
        var progress = new List<float>();
        while (!a.IsDone)
        {
            _host.StepFrame();
            progress.Add(a.Progress);
            // Holds even in the frame that finishes a, so b starts no earlier than the frame after
            // it.
            Assert.Equal(0f, b.Progress);
        }
        // The fourth step yields 1 but is shown as 0.9; the fifth finds the iterator at its end
        // and only then reports 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0.9f, 1f], progress); // at most 0.9 until done
        _host.StepFrames(3);
        Assert.True(b.IsDone);
        Assert.Equal(["a1", "a2", "a3", "a4", "b1", "b2"], _built);
    }

    [Fact]
    public void Unknown_or_unfetched_scenes_are_not_loadable_and_a_failing_builder_still_ends_its_load()
    {
        Assert.Null(SceneLoader.LoadAsync("nowhere"));
        Assert.Null(SceneLoader.LoadAsync(7));
        Assert.Equal(0f, SceneLoader.DownloadProgress("nowhere"));
        var remote = SceneLoader.Register("remote", () => { });
        remote.DownloadProgress = 0.5f;
        Assert.False(SceneLoader.CanLoad("remote"));
        Assert.Null(SceneLoader.LoadAsync("remote"));
        remote.DownloadProgress = 1;
        // This load stays queued ahead of the broken one below, so the frames stepped there have
        // to serve both.
        Assert.NotNull(SceneLoader.LoadAsync("remote"));

        SceneLoader.Register("broken", () => throw new InvalidOperationException("no altar"));
        var op = SceneLoader.LoadAsync("broken")!;
        _host.StepFrames(3);
        Assert.True(op.IsDone);
        Assert.IsType<InvalidOperationException>(op.Error);
        // A failed load must leave the queue as well as end, or it would hold up the loads behind
        // it.
        Assert.Empty(SceneLoader.Pending);
    }
}
