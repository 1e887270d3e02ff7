using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Platform;

namespace Kiosk.config;

/// <summary>
/// The kiosk's process-wide state in one place: the defaults of its tunables (service address, kiosk settings,
/// version-launch and update-cycle timings, self-test timeout, the sweep's ranges), which every layer reads, and
/// the reset of this namespace's own fields. The reset of every other static field of the kiosk (the tunables,
/// the panels' singletons and their "started", "relogin" and "pass" flags, the built scene's parts and the
/// texture caches) is <see cref="Kiosk.KioskReset"/>'s, at the top, where every layer is known. Both are part of the one
/// reset of the process, <see cref="PlatformContext.Reset"/>, from the moment the kiosk's code is loaded. A new
/// static field of the kiosk gets its default here and its line in the reset of its layer.
/// </summary>
public static class KioskState
{
    /// <summary>The divination service: the embedded stand-in's address unless the kiosk is told another.</summary>
    public const string c_ServiceAddress = "http://127.0.0.1:48881/";
    /// <summary>Attempts after a failed one (the service client's retry policy).</summary>
    public const int c_ApiRetries = 3;

    public const string c_DefaultAccount = "temple001";
    public const string c_DefaultPassword = "1688";
    public const double c_Longitude = 121.5641;
    public const double c_Latitude = 25.03349;

    public const float c_ReloginTime = 10f;
    public const int c_ReloginCount = 3;
    public const string c_Version = "20181110";
    public const float c_RebootTime = 180f;
    public const float c_ReportTime = 420f;
    public const float c_OtaTime = 1800f;
    public const int c_PoeTimeCount = 9;
    public const int c_PoeBlocks = 2;

    /// <summary>
    /// Real time a self-test step may take: longer than the service client may try one call (its 35 s retry window
    /// and the last attempt's 30 s time-out), so that a step through a faulty network fails only when the visitor would.
    /// </summary>
    public static readonly TimeSpan s_StepTimeout = TimeSpan.FromSeconds(90);
    public static readonly TimeSpan s_StartDeadline = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan s_WatchInterval = TimeSpan.FromMilliseconds(250);

    public const int c_SweepYearA = 1900;
    public const int c_SweepYearB = 2018;
    public const int c_SweepShowCount = 5000;
    public const int c_SweepConnections = 10;
    public const string c_SweepServiceAddress = "http://127.0.0.1:33670/";
    public const string c_SweepAccount = "test01";
    public const string c_SweepPassword = "1234";

    /// <summary>The environment variable that hands the version down to the process that runs it.</summary>
    public const string c_RunningVersionVariable = "KIOSK_RUNNING_VERSION";

    /// <summary>The version this process runs as, handed down by the start that launched it; null for the installed one.</summary>
    public static string? runningVersion() =>
        Environment.GetEnvironmentVariable(c_RunningVersionVariable) is { Length: > 0 } v ? v : null;

    public static RandomNumberGenerator randomSource() => RandomNumberGenerator.Create();

    public static float[] startYaw() => [0f, 0f];

#pragma warning disable CA2255 // the kiosk is an application: its state joins the one reset as soon as its code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void join() => PlatformContext.RegisterReset(reset);

    /// <summary>The static fields of this namespace back to their defaults (the layers above have <see cref="Kiosk.KioskReset"/>).</summary>
    public static void reset()
    {
        PoeSceneConfig.Throw = new();
        PoeSceneConfig.StartYaw = startYaw();
        KioskText.forget();
        ElderMode.reset();
    }
}
