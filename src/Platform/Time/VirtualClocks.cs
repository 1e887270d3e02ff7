namespace Platform.Time;

/// <summary>
/// A set of virtual clocks for the process: a monotonic clock, a wall clock and the timers on them.
/// They move only when <see cref="Advance"/> is called, which fires the timers that came due. The
/// Headless host moves them every frame; a window host can be given them too, so a window runs on
/// virtual time (a test's waits take as long as its frames, not as long as the kiosk would wait).
/// </summary>
public sealed class VirtualClocks
{
    public VirtualClocks(DateTime wallStart)
    {
        Monotonic = new VirtualMonotonicClock(10_000_000); // one second in, so a reading of 0 is never "now"
        Wall = new VirtualWallClock(wallStart);
        Time = new VirtualTimeProvider(Monotonic, Wall);
    }

    public VirtualMonotonicClock Monotonic { get; }
    public VirtualWallClock Wall { get; }
    public VirtualTimeProvider Time { get; }

    /// <summary>Makes these the process's clocks and marks now as the application's start.</summary>
    public void Install()
    {
        Clock.Monotonic = Monotonic;
        Clock.Wall = Wall;
        Clock.Time = Time;
        Clock.MarkApplicationStart();
    }

    /// <summary>Moves both clocks; timers that came due fire, on the calling thread.</summary>
    public void Advance(double milliseconds)
    {
        var span = TimeSpan.FromTicks((long)(milliseconds * 10_000));
        Monotonic.Advance(span);
        Wall.Advance(span);
        Time.FireDue();
    }
}
