using System.Collections.Concurrent;
using System.Diagnostics;
using Kelvane.CameraEffect;
using Platform.Rendering;

namespace Kiosk.WindowTests;

/// <summary>A test that needs a display; skipped (not failed) when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.HasDisplay)
            Skip = "no display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")";
    }
}

/// <summary>
/// One 1920x1080 window for the whole test run, owned by one thread: OpenGL calls must come from
/// the thread that made the context, and xunit moves tests between threads.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private Thread? _thread;
    private WindowHost? _host;
    private Exception? _openError;

    /// <summary>The window's title, by which a real X client finds it.</summary>
    public const string Title = "window tests";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window on first use only: without a display the tests are skipped and nothing is opened.</summary>
    private void EnsureOpen()
    {
        if (_thread is not null) return;
        if (!HasDisplay) throw new InvalidOperationException("no display");
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _host = new WindowHost(new WindowOptions { Width = 1920, Height = 1080, Resizable = false, TargetFps = 0, VSync = false, Title = Title });
            }
            catch (Exception ex)
            {
                _openError = ex;
            }
            ready.Set();
            foreach (var a in _work.GetConsumingEnumerable()) a();
            _host?.Dispose();
        })
        { IsBackground = true, Name = "gl" };
        _thread.Start();
        ready.Wait();
    }

    public static string ShotDirectory
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("KIOSK_SCREENSHOTS") ?? Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Runs on the window's thread and waits for the result.</summary>
    public T Run<T>(Func<WindowHost, T> f)
    {
        lock (_work) EnsureOpen();
        if (_openError is not null) throw new InvalidOperationException("the window did not open", _openError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f(_host!)); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<WindowHost> f) => Run(h => { f(h); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread?.Join(TimeSpan.FromSeconds(10)) != false) _work.Dispose();
    }
}

/// <summary>Real pointer input sent by xdotool, a real X client, to the test window.</summary>
public static class Xdotool
{
    /// <summary>
    /// Runs xdotool on the test window (found by its title) with these commands, running frames until it is done.
    /// While it runs it counts as a worker job: a window on virtual clocks then moves them no faster than real
    /// time, so it sees the gesture at the speed xdotool gives it (its pauses, its moves) however loaded the machine.
    /// </summary>
    public static void Run(WindowHost host, params string[] commands)
    {
        using var p = new Process { StartInfo = new ProcessStartInfo("xdotool", ["search", "--name", WindowFixture.Title, .. commands]), EnableRaisingEvents = true };
        var job = WorkerJobs.Start();
        p.Exited += (_, _) => job.Finish();
        try
        {
            p.Start();
            Assert.True(host.RunUntil(() => p.HasExited, TimeSpan.FromSeconds(30)), "xdotool did not finish");
        }
        finally
        {
            job.Finish();
        }
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>Waits for the state a screenshot checks, never for a number of frames.</summary>
public static class Settle
{
    /// <summary>No open or close animation of an active widget is playing and no camera fade is half-way.</summary>
    public static bool Done()
    {
        foreach (var root in Platform.Scene.SceneWorld.Roots)
            foreach (var c in root.GetComponentsInChildren<Platform.Scene.Component>())
            {
                if (c is Platform.UI.UiAnimator { IsPlaying: true } a && a.SceneObject.ActiveInHierarchy) return false;
                if (c is KVCameraEffectFade { Enabled: true } f && f.m_Progress < 1) return false;
            }
        return true;
    }

    /// <summary>Runs frames until <see cref="Done"/> and then one more, so the settled state is what the next frame shows.</summary>
    public static void RunUntilSettled(this WindowHost host, double seconds = 15)
    {
        Assert.True(host.RunUntil(Done, TimeSpan.FromSeconds(seconds)), "the animations and fades never finished");
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
