namespace Platform.Os;

/// <summary>
/// How the device should behave while the application runs. The board keeps its screen on and
/// takes one touch point when told so; a desktop window has no screen sleep of its own to stop
/// and reads only the primary pointer, so there these record what was asked.
/// </summary>
public static class DeviceSettings
{
    private static volatile bool s_screenNeverSleeps;
    private static volatile bool s_multiTouchEnabled = true;

    public static bool ScreenNeverSleeps
    {
        get => s_screenNeverSleeps;
        set => s_screenNeverSleeps = value;
    }

    public static bool MultiTouchEnabled
    {
        get => s_multiTouchEnabled;
        set => s_multiTouchEnabled = value;
    }

    public static void Reset()
    {
        s_screenNeverSleeps = false;
        s_multiTouchEnabled = true;
    }
}
