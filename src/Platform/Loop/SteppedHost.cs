using System.Diagnostics;
using System.Numerics;
using Platform.Input;
using Platform.Rendering;
using Platform.Time;

namespace Platform.Loop;

/// <summary>
/// A host whose caller runs the frames one at a time on virtual clocks, with the pointer scripted: the
/// <see cref="HeadlessHost"/>, or a window stepped the same way (<see cref="SteppedWindow"/>), which draws every
/// frame. What drives it (the self-test, a test) is written once for both.
/// </summary>
public interface ISteppedHost
{
    VirtualClocks Clocks { get; }
    VirtualInput Input { get; }
    FrameLoop Loop { get; }
    /// <summary>What the frames are drawn with; its size is the window's in pixels.</summary>
    IRenderBackend Renderer { get; }
    /// <summary>How far a frame moves the clocks unless told.</summary>
    double FrameMilliseconds { get; }

    /// <summary>
    /// One frame, <paramref name="milliseconds"/> (default: <see cref="FrameMilliseconds"/>) after the last; while a
    /// worker job is busy, the frame waits for it up to that much real time first.
    /// </summary>
    void StepFrame(double? milliseconds = null);
}

/// <summary>The steps every <see cref="ISteppedHost"/> is driven by.</summary>
public static class SteppedHosts
{
    /// <summary>Waits for busy work up to the step, moves the clocks (timers that came due fire) and runs one frame.</summary>
    public static void RunStep(VirtualClocks clocks, FrameLoop loop, double milliseconds)
    {
        if (milliseconds > 0) WorkerJobs.WaitWhileBusy(milliseconds);
        clocks.Advance(milliseconds);
        loop.RunFrame();
    }

    public static void StepFrames(this ISteppedHost host, int count)
    {
        for (var i = 0; i < count; i++) host.StepFrame();
    }

    /// <summary>Frames at the frame interval until that much virtual time has passed.</summary>
    public static void StepSeconds(this ISteppedHost host, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 1000 / host.FrameMilliseconds - 1e-9);
        host.StepFrames(Math.Max(frames, 1));
    }

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did.</summary>
    public static bool StepUntil(this ISteppedHost host, Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            host.StepFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// Steps until the condition holds or <paramref name="timeout"/> of real time passed, for conditions that
    /// real work brings about (real servers, files, commands); false if it never held.
    /// </summary>
    public static bool StepUntilReal(this ISteppedHost host, Func<bool> condition, TimeSpan timeout)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < timeout)
        {
            host.StepFrame();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A tap at a point of the window: press in one frame, release in the next.</summary>
    public static void Tap(this ISteppedHost host, Vector2 windowPixels)
    {
        host.Input.MovePointer(windowPixels);
        host.Input.SetPointerDown(true);
        host.StepFrame();
        host.Input.SetPointerDown(false);
        host.StepFrame();
    }
}

/// <summary>
/// A real window driven as the Headless host is: its caller steps the frames on virtual clocks and scripts the
/// pointer, and every frame is drawn and presented. While it is in use the window's own input is set aside
/// (the window's loop reads the scripted pointer); <see cref="Dispose"/> gives it back.
/// </summary>
public sealed class SteppedWindow : ISteppedHost, IDisposable
{
    private readonly WindowHost _window;
    private readonly IInputBackend _windowInput;

    /// <summary>Steps <paramref name="window"/> on <paramref name="clocks"/>, which become the process's clocks.</summary>
    public SteppedWindow(WindowHost window, VirtualClocks clocks, double frameMilliseconds = 1000.0 / 60)
    {
        _window = window;
        Clocks = clocks;
        clocks.Install();
        FrameMilliseconds = frameMilliseconds;
        Input = new VirtualInput();
        _windowInput = window.Loop.Input;
        window.Loop.Input = Input;
    }

    public VirtualClocks Clocks { get; }
    public VirtualInput Input { get; }
    public double FrameMilliseconds { get; set; }
    public RaylibRenderBackend Renderer => _window.Renderer;
    IRenderBackend ISteppedHost.Renderer => _window.Renderer;
    public FrameLoop Loop => _window.Loop;

    /// <summary>Thrown by a step once the window has been closed.</summary>
    public sealed class ClosedException() : Exception("the window was closed");

    public void StepFrame(double? milliseconds = null)
    {
        if (_window.CloseRequested) throw new ClosedException();
        SteppedHosts.RunStep(Clocks, _window.Loop, milliseconds ?? FrameMilliseconds);
        FrameStepped?.Invoke();
    }

    /// <summary>Told after each frame this window steps (the self-test's frame times read the frame loop's figures).</summary>
    public Action? FrameStepped { get; set; }

    public void Dispose() => _window.Loop.Input = _windowInput;
}
