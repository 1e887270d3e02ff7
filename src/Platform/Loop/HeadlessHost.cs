using Platform.Input;
using Platform.Rendering;
using Platform.Time;

namespace Platform.Loop;

/// <summary>
/// Runs the frame loop with no window and no GPU on virtual clocks: each frame advances the
/// monotonic and the wall clock by <see cref="FrameMilliseconds"/>, and fires the timers that came
/// due on them (<see cref="Clock.Time"/>), so a test controls time, time-outs included, exactly.
/// Virtual time never runs ahead of real work: while a worker job is busy (<see cref="WorkerJobs.Busy"/>: a
/// real server's answer, a file operation, a command), a frame first waits for it up to the frame's own
/// length of real time, so a time-out on virtual time cannot overtake a real transfer however loaded the
/// machine is. With nothing busy, frames follow each other at once.
/// </summary>
public sealed class HeadlessHost : ISteppedHost, IDisposable
{
    public HeadlessHost(DateTime? wallStart = null, double frameMilliseconds = 1000.0 / 60, int width = 1280, int height = 720)
    {
        Clocks = new VirtualClocks(wallStart ?? new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local));
        Clocks.Install();
        Input = new VirtualInput();
        Renderer = new HeadlessRenderBackend(width, height);
        Loop = new FrameLoop(Renderer, Input);
        FrameMilliseconds = frameMilliseconds;
    }

    public VirtualClocks Clocks { get; }
    public VirtualMonotonicClock Monotonic => Clocks.Monotonic;
    public VirtualWallClock Wall => Clocks.Wall;
    public VirtualTimeProvider Time => Clocks.Time;
    public VirtualInput Input { get; }
    public HeadlessRenderBackend Renderer { get; }
    public FrameLoop Loop { get; }
    public double FrameMilliseconds { get; set; }

    /// <summary>Moves both clocks without running a frame and without waiting for busy worker jobs; timers that came due fire.</summary>
    public void Advance(double milliseconds) => Clocks.Advance(milliseconds);

    /// <summary>
    /// One frame, <paramref name="milliseconds"/> (default: the frame interval) after the last; while a worker
    /// job is busy, the frame waits for it up to that much real time first.
    /// </summary>
    public void StepFrame(double? milliseconds = null)
    {
        SteppedHosts.RunStep(Clocks, Loop, milliseconds ?? FrameMilliseconds);
        FrameStepped?.Invoke();
    }

    /// <summary>Told after each frame this host steps (a test reads the frame loop's figures of the frame).</summary>
    public Action? FrameStepped { get; set; }

    public void StepFrames(int count) => SteppedHosts.StepFrames(this, count);

    /// <summary>Frames at the frame interval until that much virtual time has passed.</summary>
    public void StepSeconds(double seconds) => SteppedHosts.StepSeconds(this, seconds);

    /// <summary>Steps until the condition holds (checked after each frame); false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000) => SteppedHosts.StepUntil(this, condition, maxFrames);

    /// <summary>
    /// Steps until the condition holds or <paramref name="timeout"/> of real time passed, for conditions that
    /// real work brings about (real servers, files, commands); false if it never held.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout) => SteppedHosts.StepUntilReal(this, condition, timeout);

    /// <summary>A tap at a point of the window: press in one frame, release in the next.</summary>
    public void Tap(System.Numerics.Vector2 windowPixels) => SteppedHosts.Tap(this, windowPixels);

    IRenderBackend ISteppedHost.Renderer => Renderer;

    public void Dispose()
    {
        Clock.Reset();
    }
}
