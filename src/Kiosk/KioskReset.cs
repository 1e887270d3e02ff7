using System.Runtime.CompilerServices;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform;
using static Kiosk.config.KioskState;

namespace Kiosk;

/// <summary>
/// The reset of the kiosk's layers above its configuration: it puts every static field of the service client,
/// the supervisor and operator panels, the visitor panels and the scene builders back to the default that
/// <see cref="config.KioskState"/> holds for it, as a freshly started process has it. It stands beside the program
/// because it knows every layer; <see cref="config.KioskState.reset"/> puts back the configuration's own fields.
/// Part of the one reset of the process, <see cref="PlatformContext.Reset"/>, from the moment the kiosk's code
/// is loaded.
/// </summary>
public static class KioskReset
{
#pragma warning disable CA2255 // the kiosk is an application: its state joins the one reset as soon as its code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void join() => PlatformContext.RegisterReset(reset);

    /// <summary>Every static field of the kiosk above <see cref="KioskState"/>'s namespace back to its default.</summary>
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

        SlipPrinter.shutdown();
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
        offlineVisit.s_StickShown = false;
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
