namespace Kiosk.config;

/// <summary>The kiosk scene's configured values, in one place.</summary>
public static class KioskSceneConfig
{
    // ---- panel indexes of the UI controller's list ----
    public const int CoverPanel = 0;
    public const int LoginPanel = 1;
    public const int MaintenancePanel = 2;
    public const int MenuPanel = 3;
    public const int EnquirerPanel = 4;
    public const int CategoryPanel = 5;
    public const int PoePanel = 6;
    public const int SubmitPanel = 7;
    public const int AnalysisPanel = 8;
    public const int SharePanel = 9;
    public const int ClosingPanel = 10;
    public const int KaucimPanel = 11;
    public const int GaaicimPanel = 12;
    public const int DivinationPanel = 13;
    public const int IntermissionPanel = 14;
    public const int CalendarPanel = 16;
    public const int WorshipPanel = 17;
    public const int DailyPanel = 18;
    public const int PanelCount = 19;

    /// <summary>Each panel's name, as the operator and the placeholder panels show it.</summary>
    public static readonly string[] PanelTitles =
    [
        "啟動畫面", "登入設定", "維護面板", "主選單", "求籤者資料", "問事類別", "擲筊", "送出結果",
        "籤詩解析", "分享頁面", "結束頁面", "抽籤", "輸入籤號", "籤詩結果", "稍候片刻", "", "選擇曆法", "參拜", "每日運勢",
    ];

    // ---- supervisor ----

    /// <summary>Where the idle timer returns to.</summary>
    public const int HomePanel = MenuPanel;

    /// <summary>Idle seconds on the home panel before the screen saver; 0 = never.</summary>
    public const float ScreenSaverTime = 180f;

    /// <summary>Boot hold-back after start-up, seconds (also the shortest wake-up delay).</summary>
    public const float BootingDelayTime = 5f;

    /// <summary>Shortest spacing of counted donation-sensor events, seconds.</summary>
    public const float FPTime = 1f;

    /// <summary>Input pin of the donation sensor.</summary>
    public const int FPPort = 17;

    /// <summary>Seconds between the shutdown notice and the power-off.</summary>
    public const float ShutdownDelayTime = 10f;

    /// <summary>Default daily off window (the stored settings take precedence): 22:00 to 06:00.</summary>
    public const int ShutdownHourTime = 22;
    public const int ShutdownMinuteTime = 0;
    public const int WakeupHourTime = 6;
    public const int WakeupMinuteTime = 0;

    /// <summary>Idle seconds on each panel before returning home; 0 = never.</summary>
    public static readonly float[] WaitingTimes =
    [
        0,    // cover
        0,    // login: the operator takes the time needed
        0,    // maintenance
        0,    // main menu: the screen saver applies instead
        90,   // enquirer details
        60,   // kind of question
        120,  // moon blocks
        90,   // result submission: longer than the service client's worst case for one call (its last attempt begins within 35 s, ServiceRetry)
        180,  // word analysis
        120,  // sharing page
        30,   // closing
        120,  // stick drawing
        90,   // stick number
        180,  // stick result
        0,    // intermission
        0,
        60,   // calendar choice
        60,   // worship
        180,  // daily fortune
    ];

    /// <summary>Seconds before a return home that the notice asks for a touch to stay; 0 = no notice.</summary>
    public const float IdleWarningTime = 10f;

    /// <summary>The notice's card, over the panels' bottom band (their hint line): centre and size, canvas units.</summary>
    public static readonly System.Numerics.Vector2 IdleNoticeCenter = new(0, -424);
    public static readonly System.Numerics.Vector2 IdleNoticeSize = new(1120, 148);

    // ---- UI camera and fades ----
    public const string UICameraTag = "UICamera";
    public const string FadeOut = "fadeoutcolor";
    public const string FadeIn = "fadeincolor";
    public const float FadeSeconds = 0.35f;

    /// <summary>Seconds a panel is in sight before it takes a press (a press sooner was aimed at the panel before it).</summary>
    public const float PressSettleTime = 0.3f;

    // ---- calendar icons ----

    /// <summary>The sprite names of the calendar icons: lunisolar, Republic-of-China era, Gregorian.</summary>
    public const string LunisolarIcon = "lc";
    public const string RocEraIcon = "gc";
    public const string GregorianIcon = "ad";

    // ---- dialogs ----
    public const int DialogSortOrder = 20;

    // ---- boot screen ----

    /// <summary>The corner where a long press enters debug mode during the hold-back: centre and size, canvas units.</summary>
    public static readonly System.Numerics.Vector2 DebugCornerCenter = new(-860, 440);
    public static readonly System.Numerics.Vector2 DebugCornerSize = new(200, 200);

    /// <summary>Seconds the corner must be held.</summary>
    public const float DebugHoldTime = 3f;

    /// <summary>The operator's key for debug mode (F12).</summary>
    public const int DebugModeKey = 301;

    /// <summary>The boot screen's loading bar: seconds to full and number of steps.</summary>
    public const float LoadingBarTotal = 8f;
    public const int LoadingBarSteps = 8;

    // ---- screen saver ----

    /// <summary>Seconds before the screen saver's content shows, and how long it stays.</summary>
    public const float ScreenSaverChildrenDelay = 1f;
    public const float ScreenSaverLastTime = 120f;

    // ---- developer overlays ----

    /// <summary>Whether the frame-rate overlay shows at start, and the key that shows or hides it (F3).</summary>
    public const bool ShowFrameRate = false;
    public const int FrameRateKey = 292;
}
