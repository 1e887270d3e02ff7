using Platform.Input;
using Platform.Rendering;
using Platform.Time;
using Raylib_cs;

namespace Platform.Loop;

/// <summary>Opens a real window through Raylib and runs the frame loop in it until it is closed.</summary>
public sealed class WindowHost : IDisposable
{
    private bool _closeRequested;
    private readonly RaylibInput _input;

    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        Renderer = new RaylibRenderBackend(Options);
        _input = new RaylibInput();
        Loop = new FrameLoop(Renderer, _input) { SkipStillFrames = Options.SkipStillFrames };
    }

    public WindowOptions Options { get; }
    public RaylibRenderBackend Renderer { get; }
    public FrameLoop Loop { get; }

    /// <summary>
    /// When set, the window runs on these virtual clocks instead of the machine's: each frame moves them
    /// by <see cref="VirtualFrameMilliseconds"/>, or by <see cref="IdleLeapMilliseconds"/> while nothing on
    /// screen moves, so waits of the application (hold-backs, dialogs, timers) pass in a few frames. While
    /// a worker job is in flight a frame moves them by a 60th of a second, and while it is busy no faster
    /// than real time, as the Headless host does, so a time-out never overtakes a real answer. For tests and benchmarks that draw; null (the machine's clocks) otherwise.
    /// </summary>
    public VirtualClocks? VirtualTime { get; set; }

    /// <summary>How far the virtual clocks move in a frame while something moves and no work is in flight.</summary>
    public double VirtualFrameMilliseconds { get; set; } = 1000.0 / 60;

    /// <summary>How far the virtual clocks leap in a still frame.</summary>
    public double IdleLeapMilliseconds { get; set; } = 100;

    /// <summary>Asks the loop to end after the current frame (any thread).</summary>
    public void RequestClose() => Volatile.Write(ref _closeRequested, true);

    /// <summary>The window is to close: <see cref="RequestClose"/>, the process's quit, or the window closed by its user.</summary>
    public bool CloseRequested => Volatile.Read(ref _closeRequested) || AppLifetime.IsQuitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window is closed, <see cref="RequestClose"/> is called or maxFrames ran.</summary>
    public void Run(int maxFrames = -1)
    {
        var frames = 0;
        while (!Volatile.Read(ref _closeRequested) && !AppLifetime.IsQuitRequested && !Raylib.WindowShouldClose())
        {
            var started = Environment.TickCount64;
            var clocks = VirtualTime;
            if (clocks is not null) AdvanceVirtualTime(clocks);
            WatchWindow();
            Loop.RunFrame();
            frames++;
            var last = maxFrames >= 0 && frames >= maxFrames;
            if (!last) IdleWait(started);
            if (!Loop.LastFrameDrawn) SkippedFrameEnd(started);
            if (last) break;
        }
    }

    private bool _focused, _minimized;

    /// <summary>A window that was resized, minimised and shown again, or given or taken focus may have lost its picture: it is drawn again.</summary>
    private void WatchWindow()
    {
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        if (focused != _focused || minimized != _minimized || Raylib.IsWindowResized()) Loop.Redraw();
        _focused = focused;
        _minimized = minimized;
    }

    /// <summary>
    /// A frame that was not drawn did not present either, and the present is where Raylib waits for the frame cap and
    /// reads the window's events: the frame waits out the rest of its frame time here (waking at once on input) and
    /// reads them itself.
    /// </summary>
    private void SkippedFrameEnd(long frameStarted)
    {
        if (Options.TargetFps > 0)
        {
            var rest = 1000 / Options.TargetFps - (Environment.TickCount64 - frameStarted);
            if (rest > 0 && _input.WaitForActivity(TimeSpan.FromMilliseconds(rest))) Time.FrameActivity.KeepFor(1.0);
        }
        Raylib.PollInputEvents();
    }

    private long _lastAdvance;

    /// <summary>
    /// Moves the virtual clocks for the next frame. With a worker job in flight the step is a 60th of a second,
    /// and never more than the real time since the last step while the job is busy: the frame waits for it
    /// that long first, so a time-out on virtual time cannot overtake real work on a loaded machine.
    /// </summary>
    private void AdvanceVirtualTime(VirtualClocks clocks)
    {
        double step;
        if (WorkerJobs.InFlight > 0)
        {
            step = 1000.0 / 60;
            WorkerJobs.WaitWhileBusy(step - System.Diagnostics.Stopwatch.GetElapsedTime(_lastAdvance).TotalMilliseconds);
        }
        else
        {
            step = Time.FrameActivity.IsIdle ? IdleLeapMilliseconds : VirtualFrameMilliseconds;
        }
        _lastAdvance = System.Diagnostics.Stopwatch.GetTimestamp();
        clocks.Advance(step);
    }

    /// <summary>
    /// A still screen is drawn at <see cref="WindowOptions.IdleFps"/>: until the next idle frame is due the
    /// window sleeps, and wakes at once on input. Nothing waits while something moves, while work is in
    /// flight, or in a window without a frame cap (tests, benchmarks).
    /// </summary>
    private void IdleWait(long frameStarted)
    {
        if (Options.IdleFps <= 0 || Options.TargetFps <= 0 || Options.IdleFps >= Options.TargetFps) return;
        if (!Time.FrameActivity.IsIdle || WorkerJobs.InFlight > 0) return;
        var rest = 1000 / Options.IdleFps - (Environment.TickCount64 - frameStarted);
        if (rest <= 0) return;
        if (_input.WaitForActivity(TimeSpan.FromMilliseconds(rest))) Time.FrameActivity.KeepFor(1.0);
    }

    /// <summary>
    /// Runs frames until the condition holds (checked after each frame) or the time runs out; false if it never held.
    /// On virtual time (<see cref="VirtualTime"/>) the time is the virtual clock's: a loaded machine draws fewer frames a
    /// second, and the animations a test waits for are on the virtual clock (real work still holds that clock back,
    /// see <see cref="AdvanceVirtualTime"/>). A real ceiling of <see cref="c_RealCeiling"/> times as long stops a loop
    /// whose frames barely move it.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + (VirtualTime is null ? timeout : timeout * c_RealCeiling);
        var clocks = VirtualTime;
        var virtualDeadline = clocks is null ? 0 : clocks.Monotonic.Now100ns + timeout.Ticks;
        do
        {
            Run(1);
            if (condition()) return true;
            if (clocks is not null && VirtualTime == clocks && clocks.Monotonic.Now100ns >= virtualDeadline) return false;
        } while (DateTime.UtcNow < deadline && !Volatile.Read(ref _closeRequested) && !AppLifetime.IsQuitRequested);
        return false;
    }

    /// <summary>How many times its virtual time-out <see cref="RunUntil"/> may take in real time.</summary>
    public const int c_RealCeiling = 40;

    /// <summary>Saves the next presented frame as a PNG; the file is written in the background (see <see cref="WaitForScreenshots"/>).</summary>
    public void RequestScreenshot(string path) => Renderer.RequestScreenshot(path);

    /// <summary>Waits until every screenshot requested so far is on disk.</summary>
    public static void WaitForScreenshots() => RaylibRenderBackend.WaitForScreenshots();

    public void Dispose()
    {
        _input.Dispose();
        Renderer.Dispose();
    }
}
