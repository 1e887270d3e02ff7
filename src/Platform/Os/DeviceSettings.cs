namespace Platform.Os;

/// <summary>
/// How the device should behave while the application runs. The board keeps its screen on and
/// takes one touch point when told so; a desktop window has no screen sleep of its own to stop
/// and reads only the primary pointer, so there these record what was asked.
/// </summary>
public static class DeviceSettings
{
    private static volatile bool s_ScreenNeverSleeps;
    private static volatile bool s_MultiTouchEnabled = true;

    public static bool ScreenNeverSleeps
    {
        get => s_ScreenNeverSleeps;
        set => s_ScreenNeverSleeps = value;
    }

    public static bool MultiTouchEnabled
    {
        get => s_MultiTouchEnabled;
        set => s_MultiTouchEnabled = value;
    }

    public static void Reset()
    {
        s_ScreenNeverSleeps = false;
        s_MultiTouchEnabled = true;
    }
}
