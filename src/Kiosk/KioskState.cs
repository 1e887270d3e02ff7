using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform;

namespace Kiosk;

/// <summary>
/// The kiosk's process-wide state in one place: the defaults of its tunables (service address, kiosk settings,
/// version-launch and update-cycle timings, self-test timeout, the sweep's ranges) and the reset that puts every
/// static field of the kiosk back as a freshly started process has it (the tunables, the panels' singletons
/// and their "started", "relogin" and "pass" flags, the built scene's parts and the texture caches).
/// The reset is part of the one reset of the process, <see cref="PlatformContext.Reset"/>, from the moment the
/// kiosk's code is loaded. A new static field of the kiosk gets its default here and its line in <see cref="reset"/>.
/// </summary>
public static class KioskState
{
    /// <summary>The divination service: the embedded stand-in's address unless the kiosk is told another.</summary>
    public const string c_ServiceAddress = "http://127.0.0.1:48881/";
    /// <summary>Attempts after a failed one (<see cref="ServiceRetry"/>).</summary>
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

    public static readonly TimeSpan s_StepTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan s_StartDeadline = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan s_WatchInterval = TimeSpan.FromMilliseconds(250);

    public const int c_SweepYearA = 1900;
    public const int c_SweepYearB = 2018;
    public const int c_SweepShowCount = 5000;
    public const int c_SweepConnections = 10;
    public const string c_SweepServiceAddress = "http://127.0.0.1:33670/";
    public const string c_SweepAccount = "test01";
    public const string c_SweepPassword = "1234";

    /// <summary>The version this process runs as, handed down by the start that launched it; null for the installed one.</summary>
    public static string? runningVersion() =>
        Environment.GetEnvironmentVariable(VersionLaunch.c_RunningVersionVariable) is { Length: > 0 } v ? v : null;

    public static RandomNumberGenerator randomSource() => RandomNumberGenerator.Create();

    public static float[] startYaw() => [0f, 0f];

#pragma warning disable CA2255 // the kiosk is an application: its state joins the one reset as soon as its code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void join() => PlatformContext.RegisterReset(reset);

    /// <summary>Every static field of the kiosk back to its default.</summary>
    public static void reset()
    {
        APIDataCenter.s_SVRADDRESS = c_ServiceAddress;
        APIDataCenter.apiEntry.s_Retry = c_ApiRetries;
        ServiceRetry.reset();
        FlushAPIs.s_YearA = c_SweepYearA;
        FlushAPIs.s_YearB = c_SweepYearB;
        FlushAPIs.s_ShowCount = c_SweepShowCount;
        FlushAPIs.s_ConnectionCount = c_SweepConnections;
        FlushAPIs.s_SVRADDRESS = c_SweepServiceAddress;
        testapi.s_Account = c_SweepAccount;
        testapi.s_Password = c_SweepPassword;

        KioskSettings.s_NetworkCheckUrl = c_ServiceAddress;
        KioskSettings.s_DefaultAccount = c_DefaultAccount;
        KioskSettings.s_DefaultPassword = c_DefaultPassword;
        KioskSettings.s_UpdateServerUrl = null;
        KioskSettings.s_UpdatePublicKeyPem = null;
        KioskSettings.s_Longitude = c_Longitude;
        KioskSettings.s_Latitude = c_Latitude;
        VersionLaunch.s_StartDeadline = s_StartDeadline;
        VersionLaunch.s_WatchInterval = s_WatchInterval;
        VersionLaunch.s_RunningVersion = runningVersion();
        UpdateCycle.s_OtaTime = c_OtaTime;
        SelfTest.s_StepTimeout = s_StepTimeout;
        kiosk.Monitor.s_ReportTime = c_ReportTime;
        kiosk.Monitor.s_Instance = null;
        coverPanel.s_Relogin = false;
        coverPanel.s_ReloginTime = c_ReloginTime;
        coverPanel.s_ReloginCount = c_ReloginCount;
        coverPanel.s_Instance = null;
        loginPanel.s_Instance = null;
        debugPanel.s_Ver = c_Version;
        debugPanel.s_RebootTime = c_RebootTime;
        debugPanel.s_Instance = null;
        maintenanceLinks.location = null;

        KioskScene.s_Throw = null;
        KioskScene.s_Sticks = null;
        PoeSceneConfig.Throw = new();
        PoeSceneConfig.StartYaw = startYaw();
        CalendarIcons.s_Icons = null;
        TempleLook.s_Corner = null;
        devTestMenu.s_Instance = null;

        visitSteps.s_KaucimStarted = visitSteps.s_DefaultKaucimStarted;
        visitSteps.s_ClearEnquirer = visitSteps.s_DefaultClearEnquirer;
        visitSteps.s_PoeStarted = visitSteps.s_DefaultPoeStarted;
        poeItem.s_RNG = randomSource();
        poeItem.s_PoeItems = new poeItem?[c_PoeBlocks];
        poeItem.s_DrawObserver = null;
        poePanel.s_TimeCount = c_PoeTimeCount;
        poePanel.s_Started = false;
        poePanel.s_Instance = null;
        poeScene.s_Instance = null;
        kaucimPanel.s_Started = false;
        kaucimPanel.s_Instance = null;
        kaucimScene.s_Instance = null;
        intermissionPanel.s_Pass = false;
        intermissionPanel.s_Message = false;
        qrcodePanel.s_ClearStickResult = qrcodePanel.s_DefaultClearStickResult;
        qrcodePanel.s_GenerateQRCode = false;
        qrcodePanel.s_Instance = null;
        divinationPanel.s_HideQRCodeBut = false;
        divinationPanel.s_Instance = null;
        sendingPanel.s_Donate = false;
        sendingPanel.s_Instance = null;
        leaveConfirmPanel.s_Message = null;
        leaveConfirmPanel.s_CBF = null;
        leaveConfirmPanel.s_Instance = null;
        dialogPanel.s_Caption = "";
        dialogPanel.s_Content = "";
        dialogPanel.s_Time = 0f;
        dialogPanel.s_Instance = null;
        dialogPanel2.s_Caption = "";
        dialogPanel2.s_Content = "";
        dialogPanel2.s_Instance = null;
        birthPicker.s_ResetPosition = false;
        categoryPicker.s_ResetPosition = false;
        categoryPanel.s_Instance = null;
        calendarPanel.s_Instance = null;
        godPanel.s_Instance = null;
        menuPanel.s_TermsUrl = null;
        menuPanel.s_Instance = null;
        userInfoPanel.s_Instance = null;
    }
}
