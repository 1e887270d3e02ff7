using System.Diagnostics;

namespace Platform.Time;

/// <summary>A clock that only moves forward, in 100-nanosecond units.</summary>
public interface IMonotonicClock
{
    long Now100ns { get; }
}

/// <summary>The local wall clock; may be set back or forward by the operator or the network.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemMonotonicClock : IMonotonicClock
{
    private static readonly double s_ticksTo100ns = 10_000_000.0 / Stopwatch.Frequency;
    public long Now100ns => (long)(Stopwatch.GetTimestamp() * s_ticksTo100ns);
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A monotonic clock that moves only when told to; for tests and the Headless host.</summary>
public sealed class VirtualMonotonicClock : IMonotonicClock
{
    private long _now;
    public VirtualMonotonicClock(long start100ns = 0) => _now = start100ns;
    public long Now100ns => Interlocked.Read(ref _now);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _now, by.Ticks);
    public void AdvanceMilliseconds(double ms) => Advance(TimeSpan.FromTicks((long)(ms * 10_000)));
}

/// <summary>A wall clock set by the test; it moves along with the frames the host steps.</summary>
public sealed class VirtualWallClock : IWallClock
{
    private long _ticks;
    public VirtualWallClock(DateTime start) => _ticks = start.Ticks;
    public DateTime Now => new(Interlocked.Read(ref _ticks), DateTimeKind.Local);
    public void Set(DateTime now) => Interlocked.Exchange(ref _ticks, now.Ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// The clocks of the process. The frame clock is written by the frame loop once per frame
/// (seconds since the loop started, read from the monotonic clock); everything else reads it.
/// </summary>
public static class Clock
{
    private static IMonotonicClock s_monotonic = new SystemMonotonicClock();
    private static IWallClock s_wall = new SystemWallClock();
    private static TimeProvider s_time = TimeProvider.System;

    public static IMonotonicClock Monotonic { get => s_monotonic; set => s_monotonic = value ?? throw new ArgumentNullException(nameof(value)); }
    public static IWallClock Wall { get => s_wall; set => s_wall = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>
    /// Timers and time-outs of the process (HTTP phases, read and write waits): the system's, or the virtual
    /// clocks' under the Headless host, so that a test's time-outs run on the frames it steps.
    /// </summary>
    public static TimeProvider Time { get => s_time; set => s_time = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Seconds of the frame clock at the start of the current frame.</summary>
    public static float FrameTime { get; internal set; }

    /// <summary>Seconds between the start of the previous frame and this one.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frames started since the loop began.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Monotonic reading in 100-ns units.</summary>
    public static long Now100ns => s_monotonic.Now100ns;

    /// <summary>Monotonic reading when the application started; -1 until marked (the first frame then counts as the start).</summary>
    public static long ApplicationStart100ns { get; private set; } = -1;

    /// <summary>Counts the starts marked and the resets, so a running frame loop sees each new start, even one that looks like the last.</summary>
    public static long StartEpoch { get; private set; }

    /// <summary>Marks now as the application's start, from which the frame clock counts.</summary>
    public static void MarkApplicationStart() => MarkApplicationStart(s_monotonic.Now100ns);

    /// <summary>Marks an earlier reading of the monotonic clock as the application's start.</summary>
    public static void MarkApplicationStart(long reading100ns)
    {
        ApplicationStart100ns = reading100ns;
        StartEpoch++;
    }

    /// <summary>Wall clock now.</summary>
    public static DateTime Now => s_wall.Now;

    /// <summary>Back to real clocks and a zero frame clock.</summary>
    public static void Reset()
    {
        s_monotonic = new SystemMonotonicClock();
        s_wall = new SystemWallClock();
        s_time = TimeProvider.System;
        FrameTime = 0;
        DeltaTime = 0;
        FrameCount = 0;
        ApplicationStart100ns = -1;
        StartEpoch++;
    }
}
