namespace Kiosk.WindowTests;

/// <summary>A test that needs a display; skipped (not failed) when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: window tests run under xvfb-run";
    }
}
