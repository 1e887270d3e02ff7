namespace Platform.Time;

/// <summary>
/// Whether anything on screen is moving: what animates (clips, tweens, fades, flying bodies, scrolling,
/// a progress bar) says so each frame it changes, and input says so for a while after it comes. The
/// window draws at its full rate while something moves and at a low idle rate otherwise, so an idle
/// kiosk does not spend whole cores drawing the same picture. Main thread only.
/// </summary>
public static class FrameActivity
{
    private static long s_keepUntilFrame = -1;
    private static double s_keepUntilTime = -1;

    /// <summary>Something changed on screen this frame and will go on changing: the next frames run at full rate.</summary>
    public static void Keep() => s_keepUntilFrame = Clock.FrameCount + 1;

    /// <summary>Full rate for at least this many seconds of the frame clock (input, a change just begun).</summary>
    public static void KeepFor(double seconds) => s_keepUntilTime = Math.Max(s_keepUntilTime, Clock.FrameTime + seconds);

    /// <summary>True while the screen is still: nothing asked for full rate in the last frame or time span.</summary>
    public static bool IsIdle => Clock.FrameCount > s_keepUntilFrame && Clock.FrameTime >= s_keepUntilTime;

    public static void Reset()
    {
        s_keepUntilFrame = -1;
        s_keepUntilTime = -1;
    }
}
