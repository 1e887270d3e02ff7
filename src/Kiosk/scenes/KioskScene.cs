/*
 * Assembles the kiosk's objects in code and wires them to one another. Build loads the scene, and
 * its callback BuildInto creates the canvas, the moon-block and stick scenes, the panels by index,
 * the dialogs, the screen saver and the idle notice; the monitor and the UI controller come last,
 * since they are handed what was built before. The order is binding: BuildPanel reads the two
 * scenes from static fields, and the developer buttons need both the maintenance panel and the
 * screens they open. Components mostly get their fields first and are attached afterwards. Once
 * running, buttons change panels through UIController.instance, either directly or with
 * ChangeWithFade.
 */
using System.Numerics;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.scenes;

/// <summary>
/// Builds the kiosk scene: the UI canvas with its camera, the panel list of the UI controller,
/// the notice dialogs above it, the supervisor with its boot sequence, and the screen saver.
/// </summary>
public static class KioskScene
{
    /// <summary>The keys of the cover's title (the screen saver's too) and subtitle, and of the screen saver's hint.</summary>
    public const string CoverTitleKey = "cover.title", CoverSubtitleKey = "cover.subtitle", ScreenSaverHintKey = "screenSaver.hint";
    public const string BackToMenu = "返回主選單";
    public const string ComingSoon = "此功能即將開放，敬請期待";

    /// <summary>Object names of the panels by index (null where the list has a gap).</summary>
    public static readonly string?[] PanelNames =
    [
        "coverPanel", "loginPanel", "debugPanel", "menuPanel", "userInfoPanel", "categoryPanel", "poePanel",
        "sendingPanel", "analysisPanel", "qrcodePanel", "finPanel", "kaucimPanel", "gaaicimPanel",
        "divinationPanel", "intermissionPanel", null, "calendarPanel", "godPanel", "dailyPanel",
    ];

    /// <summary>
    /// Colours of the cover, the intermission, the operator panels and the dialogs. Crimson serves
    /// both as a full background and as title ink on light ones, so a change to it shows in both
    /// roles.
    /// </summary>
    public static readonly Color4 Paper = Color4.FromHex("#f6ead2");
    public static readonly Color4 Crimson = Color4.FromHex("#8c1c13");
    public static readonly Color4 Gold = Color4.FromHex("#f2c76e");

    /// <summary>
    /// What Build hands back. Throw and Sticks lie outside the constructor and start as null!, so
    /// code that creates a Built has to set them in the initializer, as BuildInto does; the
    /// compiler won't ask for them.
    /// </summary>
    public sealed record Built(SceneObject Root, UIController Controller, Monitor Monitor, List<SceneObject?> Panels, dialogPanel Dialog, dialogPanel2 Question)
    {
        /// <summary>The moon-block throw scene.</summary>
        public PoeSceneBuilder.Throw Throw { get; init; } = null!;

        /// <summary>The stick cylinder scene.</summary>
        public KaucimSceneBuilder.Sticks Sticks { get; init; } = null!;
    }

    /// <summary>
    /// The two scenes behind the moon-block and stick panels. BuildInto sets both before its panel
    /// loop, because BuildPanel has no parameter for them and passes them on with a null-forgiving
    /// "!". Building again replaces them.
    /// </summary>
    internal static PoeSceneBuilder.Throw? s_Throw;
    internal static KaucimSceneBuilder.Sticks? s_Sticks;

    /// <summary>
    /// Creates the scene and returns its main parts. The result is carried out of the LoadScene
    /// callback in a captured local, so this relies on the callback having run by the time
    /// LoadScene returns; otherwise the caller would get null despite the non-null type.
    /// </summary>
    public static Built Build(FrameLoop loop)
    {
        Platform.Resources.BuiltInResources.Register(typeof(KioskScene).Assembly);
        Built? built = null;
        SceneWorld.LoadScene("kiosk", () => built = BuildInto());
        loop.AddOverlayPass(new HUDFPSPass());
        return built!;
    }

    /// <summary>
    /// Runs inside the scene load and does the building. Later steps use the results of earlier
    /// ones, so check what a step reads before moving it.
    /// </summary>
    private static Built BuildInto()
    {
        var ui = Canvas.Create("UIRoot", 0);
        // ChangeWithFade passes this same tag to changeUI to say which camera fades, so the two
        // uses must stay equal.
        ui.SceneObject.Tag = UICameraTag;

        s_Throw = PoeSceneBuilder.BuildThrowScene(PoeSceneConfig.Throw);
        s_Sticks = KaucimSceneBuilder.BuildScene();
        // A position in this list is the panel's index, so gaps are kept as null instead of being
        // skipped: entry 15 is null, which leaves calendarPanel at 16 and dailyPanel at 18.
        // PanelNames holds 19 entries; a larger PanelCount would run past its end, and a smaller
        // one would leave the last panels unbuilt.
        var panels = new List<SceneObject?>();
        for (var i = 0; i < PanelCount; i++)
            panels.Add(PanelNames[i] is { } name ? BuildPanel(ui.SceneObject, i, name) : null);

        var (dialog, question, dialogCanvas) = BuildDialogs();
        // The canvases are stacked around DialogSortOrder: panel grid at -3, this question and the
        // developer tests at -2, screen saver at -1, the dialogs at 0 and the idle notice at +1. A
        // new overlay needs a place in this order.
        var leave = PoeSceneBuilder.BuildLeaveQuestion(DialogSortOrder - 2);

        KioskSounds.BuildCatalogue();
        var screenSaver = BuildScreenSaver();
        var notice = BuildIdleNotice();
        // Takes the four notices together, so it has to follow the building of the last of them.
        ElderLook.attachNotices(dialog.SceneObject, question.SceneObject, leave.SceneObject, notice.SceneObject);
        BuildBootScreenControls(panels[CoverPanel]!);
        BuildDeveloperOverlays();
        var devTests = DevTestScene.Build(DialogSortOrder - 2);
        // The two buttons below are added here and not in BuildMaintenancePanel, because their
        // handlers capture screens that are built after the panel loop. The "!" holds as long as
        // MaintenancePanel is not the index of a gap.
        var maintenance = panels[MaintenancePanel]!;
        Ui.Button(maintenance, "devTestsButton", DevTestScene.OpenText, new Vector2(-330, -475), new Vector2(440, 96),
            onAnimationFinished: _ => devTests.open(maintenance), fontSize: 40);
        var panelGrid = PanelGridScene.Build(DialogSortOrder - 3);
        Ui.Button(maintenance, "panelGridButton", PanelGridScene.OpenText, new Vector2(150, -475), new Vector2(440, 96),
            onAnimationFinished: _ => panelGrid.SetActive(true), fontSize: 40);

        // A root object of its own, outside the UI canvas, so switching panels or the canvas does
        // not switch off the boot sequence and the monitor.
        var supervisor = new SceneObject("kioskStart");
        // the supervisor enables it after the hold-back
        supervisor.AddComponent(new booting { Enabled = false, m_GodPanel = panels[WorshipPanel], m_KaucimScene = s_Sticks!.Root });
        // Filled in completely before AddComponent, so whatever runs on attaching finds its
        // settings in place. The screen saver and the idle notice must already exist here.
        var monitor = new Monitor
        {
            m_ForceUIIndex = HomePanel,
            m_ScreenSaverTime = ScreenSaverTime,
            m_ScreenSaver = screenSaver,
            m_WaitingTimes = WaitingTimes,
            m_BootingDelayTime = BootingDelayTime,
            m_WarningTime = IdleWarningTime,
            m_IdleNotice = notice,
            m_FPTime = FPTime,
            m_FPPort = FPPort,
            m_ShutdownDelayTime = ShutdownDelayTime,
            m_ShutdownHourTime = ShutdownHourTime,
            m_ShutdownMinuteTime = ShutdownMinuteTime,
            m_WakeupHourTime = WakeupHourTime,
            m_WakeupMinuteTime = WakeupMinuteTime,
        };
        supervisor.AddComponent(monitor);

        // Comes after the panel loop because it receives the finished list; its index fields are
        // positions in that list.
        var controllerObject = new SceneObject("UIController", ui.SceneObject);
        var controller = new UIController
        {
            m_LoadingUIIndex = CoverPanel,
            m_IntermssionUIIndex = IntermissionPanel,
            m_InitializedLoadingIndex = MenuPanel,
            m_UIs = panels,
            m_PressSettleTime = PressSettleTime,
        };
        controllerObject.AddComponent(controller);
        return new Built(ui.SceneObject, controller, monitor, panels, dialog, question) { Throw = s_Throw!, Sticks = s_Sticks };
    }

    /// <summary>
    /// A panel background the size of the letterbox canvas that stops taps from reaching what lies
    /// beneath. Panels that need touches to go through must clear RaycastTarget afterwards, as the
    /// moon-block and stick panels do.
    /// </summary>
    private static Panel FullScreen(SceneObject parent, string name, Color4 color) =>
        Ui.Panel(parent, name, Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight), color, blocksTaps: true);

    /// <summary>Changes panel behind the UI camera's colour fades, as the visitor flows do.</summary>
    public static bool ChangeWithFade(int index)
    {
        // Before a controller exists nothing changes and the answer is false. Otherwise the caller
        // gets changeUI's own answer, which the button handlers here ignore.
        var c = UIController.instance;
        if (c is null) return false;
        var black = new Color4(0, 0, 0, 1);
        return c.changeUI(index, 0, false, UICameraTag, FadeOut, [FadeSeconds, black], FadeIn, [FadeSeconds, black]);
    }

    /// <summary>
    /// Builds the panel of one index: background first, then the widgets chosen by the switch, then
    /// the elder look where it applies. Most cases hand the object to a builder class; the cover,
    /// the operator panels and the placeholder are made in this class.
    /// </summary>
    private static SceneObject BuildPanel(SceneObject canvas, int index, string name)
    {
        // The moon-block and stick panels get a clear background because their 3D scenes have to
        // be seen through it. The cover and the intermission are plain crimson, and the other
        // panels take the temple background.
        var bg = index == PoePanel || index == KaucimPanel ? FullScreen(canvas, name, Color4.Clear)
            : index == CoverPanel || index == IntermissionPanel ? FullScreen(canvas, name, Crimson) : TempleLook.Background(canvas, name);
        var o = bg.SceneObject;
        // Read for every index that is built, even where the case ignores it, so PanelTitles needs
        // an entry for each named panel.
        var title = PanelTitles[index];
        switch (index)
        {
            // The labels start empty and are bound to keys for their words. The loading bar and
            // the way into debug mode join this panel later, in BuildBootScreenControls.
            case CoverPanel:
                KioskText.bind(Ui.Label(o, "title", "", new Vector2(0, 120), 1600, 120, TextAlign.Center, Gold), CoverTitleKey);
                KioskText.bind(Ui.Label(o, "subtitle", "", new Vector2(0, -60), 1400, 54, TextAlign.Center, Ui.TextLight), CoverSubtitleKey);
                o.AddComponent<coverPanel>();
                break;
            case IntermissionPanel:
                ClosingPanelBuilder.BuildIntermission(o, title);
                break;
            case SubmitPanel: SendingPanelBuilder.Build(o); break;
            case AnalysisPanel: AnalysisPanelBuilder.Build(o); break;
            case ClosingPanel: ClosingPanelBuilder.BuildClosing(o); break;
            case GaaicimPanel: GaaicimPanelBuilder.Build(o); break;
            case DivinationPanel: DivinationPanelBuilder.Build(o); break;
            case DailyPanel: DailyPanelBuilder.Build(o); break;
            case MenuPanel:
                MenuPanelBuilder.Build(o);
                break;
            case WorshipPanel:
                GodPanelBuilder.Build(o);
                break;
            case CategoryPanel:
                CategoryPanelBuilder.Build(o);
                break;
            case LoginPanel:
                BuildLoginPanel(o, title);
                break;
            case MaintenancePanel:
                BuildMaintenancePanel(o, title);
                break;
            case PoePanel:
                // FullScreen made this background block taps. Without this line it would swallow
                // the touches meant for the moon-block scene behind it; the widgets on the panel
                // keep their own setting.
                bg.RaycastTarget = false;
                PoeSceneBuilder.BuildPanel(o, s_Throw!);
                break;
            case CalendarPanel:
                EnquirerPanelBuilder.BuildCalendarPanel(o, title);
                break;
            case EnquirerPanel:
                EnquirerPanelBuilder.BuildUserInfoPanel(o, title);
                break;
            case SharePanel:
                SharePanelBuilder.Build(o);
                break;
            case KaucimPanel:
                // As for the moon-block panel: here the touches have to get through to the
                // cylinder's turning area and the sticks' touch boxes.
                bg.RaycastTarget = false;
                KaucimSceneBuilder.BuildPanel(o, s_Sticks!);
                break;
            // A named index without a case of its own ends up here and shows its title, the
            // coming-soon note and a way back to the menu. A new name in PanelNames therefore
            // gives a working placeholder until a case is added.
            default:
                Ui.Label(o, "title", title, new Vector2(0, 260), 1600, 96, TextAlign.Center, Crimson);
                Ui.Label(o, "note", ComingSoon, new Vector2(0, 80), 1600, 48, TextAlign.Center, Ui.TextDark);
                Ui.Button(o, "backButton", BackToMenu, new Vector2(0, -200), new Vector2(420, 120),
                    onAnimationFinished: _ => ChangeWithFade(MenuPanel), fontSize: 48);
                break;
        }
        // Follows the switch so that the panel's widgets exist when the elder look is attached.
        // The cover, the intermission and the two operator panels go without it.
        if (index is not (CoverPanel or LoginPanel or MaintenancePanel or IntermissionPanel)) ElderLook.attach(o, index);
        return o;
    }

    // ---- operator panels ----

    public const string LoginAccountText = "帳號";
    public const string LoginPasswordText = "密碼";
    public const string LoginShutdownText = "關機時間（時分）";
    public const string LoginWakeupText = "開機時間（時分）";
    public const string LoginVersionText = "更新版本（8碼）";
    public const string LoginConfirmText = "確定";
    public const string LoginBackText = "返回維護面板";

    /// <summary>
    /// Matched by position with the actions and names arrays in BuildMaintenancePanel, seven
    /// entries in each. Reorder or extend the three together, or a button will carry the caption of
    /// another action.
    /// </summary>
    public static readonly string[] MaintenanceButtons = ["關機（定時開機）", "重新開機", "縮小視窗", "結束程式", "重新啟動", "登入設定", "套用更新"];
    /// <summary>
    /// The three minutes are part of the words and not worked out from a setting.
    /// </summary>
    public const string MaintenanceNote = "閒置三分鐘後將自動重新開機";

    /// <summary>
    /// Gives a panel one short clip that grows it from 97% to full size in 0.25 seconds. It is
    /// stored under the name the caller passes, the panel class's own c_ShowClip, and is not
    /// started here.
    /// </summary>
    private static UiAnimator PanelAnimator(SceneObject o, string clip)
    {
        var a = o.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(clip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.97f, 0.97f)), Keyframe.At(0.25f, Vector2.One, Ease.OutCubic))));
        return a;
    }

    /// <summary>The operator's login panel: five inputs, the confirm button and an on-screen keyboard.</summary>
    private static void BuildLoginPanel(SceneObject o, string title)
    {
        // Inactive while it is put together, so the loginPanel attached at the end is not enabled
        // before the panel is shown.
        o.SetActive(false);
        Ui.Label(o, "title", title, new Vector2(0, 450), 1600, 88, TextAlign.Center, Crimson);
        (string Name, string Text, InputKind Kind, int Max)[] rows =
        [
            ("accountInput", LoginAccountText, InputKind.Any, 32),
            ("passwordInput", LoginPasswordText, InputKind.Any, 32),
            ("shutdownInput", LoginShutdownText, InputKind.Digits, loginPanel.c_TimeLength),
            ("wakeupInput", LoginWakeupText, InputKind.Digits, loginPanel.c_TimeLength),
            ("versionInput", LoginVersionText, InputKind.Any, loginPanel.c_VersionLength),
        ];
        var inputs = new TextInput[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows step down by 130: 290, 160, 30, -100 and -230. A sixth would land at -360 and
            // run into the buttons at -400.
            var y = 290 - i * 130;
            var label = Ui.Label(o, rows[i].Name + "Label", rows[i].Text, new Vector2(-775, y), 380, 42, TextAlign.Right, Ui.TextDark, LabelOverflow.ShrinkContent);
            // ShrinkContent fits the text into the label's box, so the box gets an explicit height
            // as well as its width.
            label.Size = new Vector2(380, 80);
            var input = Ui.TextInput(o, rows[i].Name, new Vector2(-300, y), 480, "", rows[i].Kind);
            input.MaxLength = rows[i].Max;
            inputs[i] = input;
        }
        // From here on the inputs are addressed by their position in rows: 0 account, 1 password,
        // 2 shutdown, 3 wake-up, 4 version. A row inserted in the middle shifts these lines and
        // the loginPanel fields below.
        inputs[1].Password = true;
        // Sample times in the expected form, four digits with hours before minutes: 2230 stands
        // for 22:30.
        inputs[2].Placeholder = "2230";
        inputs[3].Placeholder = "0600";
        inputs[4].Placeholder = KioskSettings.c_DefaultVersion;

        var keyboard = new SceneObject("keyboard", o);
        keyboard.Transform.LocalPosition = new Vector3(480, -20, 0);
        keyboard.AddComponent<loginKeyboard>().buildKeys(78, 84, 8);

        // Created before the confirm button because the two refer to each other: the button's
        // handler calls panel.confirm, and the panel keeps the button. It is attached last, once
        // both sides are set.
        var panel = new loginPanel
        {
            m_Accnt = inputs[0],
            m_Passwd = inputs[1],
            m_Shutdown = inputs[2],
            m_Wakeup = inputs[3],
            m_Version = inputs[4],
        };
        panel.m_ButConfirm = Ui.Button(o, "confirmButton", LoginConfirmText, new Vector2(-520, -400), new Vector2(360, 110),
            onAnimationFinished: _ => panel.confirm(), fontSize: 46);
        // Goes straight to the maintenance panel without the fade of ChangeWithFade, and does
        // nothing while there is no controller.
        Ui.Button(o, "backButton", LoginBackText, new Vector2(-100, -400), new Vector2(360, 110),
            onAnimationFinished: _ => UIController.instance?.changeUI(MaintenancePanel, 0), fontSize: 40);
        PanelAnimator(o, loginPanel.c_ShowClip);
        o.AddComponent(panel);
    }

    /// <summary>The maintenance panel: six display lines on the left, the operator's buttons on the right.</summary>
    private static void BuildMaintenancePanel(SceneObject o, string title)
    {
        o.SetActive(false);
        Ui.Label(o, "title", title, new Vector2(0, 450), 1600, 88, TextAlign.Center, Crimson);
        Ui.Sprite(o, "infoBox", new Vector2(-330, -10), new Vector2(1220, 820), Color4.FromHex("#fff4df"), 20);
        // Makes one of the eight display lines, empty at first. The width of 1160 leaves 30 on
        // either side within the 1220 wide info box; y is the middle of the line.
        Label Line(string name, float y, float height)
        {
            var l = Ui.Label(o, name, "", new Vector2(-330, y), 1160, 36, TextAlign.Left, Ui.TextDark, LabelOverflow.ShrinkContent);
            l.Size = new Vector2(1160, height);
            return l;
        }
        // The heights are chosen so that the boxes just clear one another: networkLine ends at
        // -240, serviceLine runs from -242 to -278, and printerLine from -280 to -330, where the
        // reboot note begins. Making one taller means moving those below it.
        var panel = new debugPanel
        {
            m_Message = Line("messageLine", 290, 170),
            m_OTA = Line("otaLine", 140, 100),
            m_Pos = Line("positionLine", 30, 80),
            m_IR = Line("irLine", -60, 80),
            m_Datetime = Line("datetimeLine", -150, 80),
            m_Net = Line("networkLine", -220, 40),
            m_Service = Line("serviceLine", -260, 36),
            m_Printer = Line("printerLine", -305, 50),
        };
        var note = Ui.Label(o, "rebootNote", MaintenanceNote, new Vector2(-330, -360), 1160, 36, TextAlign.Left, Crimson, LabelOverflow.ShrinkContent);
        note.Size = new Vector2(1160, 60);
        Action[] actions = [panel.shutdown, panel.reboot, panel.minimize, panel.quit, panel.restart, panel.login, panel.apply];
        string[] names = ["shutdownButton", "rebootButton", "minimizeButton", "quitButton", "restartButton", "loginButton", "applyButton"];
        for (var i = 0; i < actions.Length; i++)
        {
            // A copy for each pass. The loop variable is shared by all passes, so a handler that
            // used actions[i] would find i at 7 when clicked and fail outside the array.
            var act = actions[i];
            // Seven buttons from 330 down to -378 (330 - 6 * 118), each 100 high with a gap of 18.
            Ui.Button(o, names[i], MaintenanceButtons[i], new Vector2(640, 330 - i * 118), new Vector2(440, 100),
                onAnimationFinished: _ => act(), fontSize: 40);
        }
        PanelAnimator(o, debugPanel.c_ShowClip);
        o.AddComponent(panel);
    }

    /// <summary>
    /// Builds the notice and the OK/cancel question on one canvas; both components get that
    /// canvas's camera. Each dialog is a dimming blocker that carries the component, with the
    /// visible box as its child.
    /// </summary>
    private static (dialogPanel, dialogPanel2, Canvas) BuildDialogs()
    {
        var canvas = Canvas.Create("DialogRoot", DialogSortOrder);
        // Relies on Canvas.Create having put a Camera on the canvas object itself.
        var cam = canvas.SceneObject.GetComponent<Camera>()!;

        // notice dialog
        var dim = Ui.Blocker(canvas.SceneObject, "dialogPanel", new Color4(0, 0, 0, 0.55f));
        var d = dim.SceneObject;
        var box = Ui.Sprite(d, "box", Vector2.Zero, new Vector2(1100, 620), Paper, 28);
        box.RaycastTarget = true;
        var caption = Ui.Label(box.SceneObject, "caption", "", new Vector2(0, 220), 1000, 60, TextAlign.Center, Crimson);
        var content = Ui.Label(box.SceneObject, "content", "", new Vector2(0, 30), 980, 42, TextAlign.Center, Ui.TextDark);
        var ok = Ui.Button(box.SceneObject, "closeButton", "", new Vector2(0, -220), new Vector2(320, 110), fontSize: 44);
        KioskText.bind(ok.SceneObject.GetComponentInChildren<Label>()!, dialogPanel.c_CloseKey);
        // Closing and opening use two animators that scale the same box: this one sits on the box
        // with an empty track path, while the opening one sits on the dialog object and reaches
        // the box by its name. Renaming the box means changing that path too.
        var close = box.SceneObject.AddComponent<UiAnimator>();
        close.AddClip(new AnimationClip(dialogPanel.c_CloseClip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, Vector2.One), Keyframe.At(0.2f, new Vector2(0.85f, 0.85f), Ease.InQuad))));
        var open = d.AddComponent<UiAnimator>();
        // Aimed at the child "box", so the dimmed background keeps its full size while the box
        // springs from 85% to 100%.
        open.AddClip(new AnimationClip(dialogPanel.c_OpenClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.85f, 0.85f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        var dialog = new dialogPanel
        {
            m_Camera = cam,
            m_Caption = caption,
            m_Content = content,
            m_ButText = ok.SceneObject.GetComponentInChildren<Label>(),
            m_Collider = box,
            m_PlayAnimation = close,
        };
        d.AddComponent(dialog);
        // Hooked up after the dialog exists, and run when the button's click animation has
        // finished, not at the touch itself. The question's two buttons work the same way.
        ok.ClickAnimationFinished += _ => dialog.onButOk();

        // OK/cancel question
        var dim2 = Ui.Blocker(canvas.SceneObject, "dialogPanel2", new Color4(0, 0, 0, 0.55f));
        var q = dim2.SceneObject;
        var box2 = Ui.Sprite(q, "box", Vector2.Zero, new Vector2(1100, 620), Paper, 28);
        var caption2 = Ui.Label(box2.SceneObject, "caption", "", new Vector2(0, 220), 1000, 60, TextAlign.Center, Crimson);
        var content2 = Ui.Label(box2.SceneObject, "content", "", new Vector2(0, 30), 980, 42, TextAlign.Center, Ui.TextDark);
        var yes = Ui.Button(box2.SceneObject, "okButton", "", new Vector2(-200, -220), new Vector2(320, 110), fontSize: 44);
        var no = Ui.Button(box2.SceneObject, "cancelButton", "", new Vector2(200, -220), new Vector2(320, 110), fontSize: 44);
        KioskText.bind(yes.SceneObject.GetComponentInChildren<Label>()!, dialogPanel2.c_OkKey);
        KioskText.bind(no.SceneObject.GetComponentInChildren<Label>()!, dialogPanel2.c_CancelKey);
        // The question has an opening clip but no closing one, unlike the notice above.
        var open2 = q.AddComponent<UiAnimator>();
        open2.AddClip(new AnimationClip(dialogPanel2.c_OpenClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.85f, 0.85f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        var question = new dialogPanel2 { m_Camera = cam, m_Caption = caption2, m_Content = content2 };
        q.AddComponent(question);
        yes.ClickAnimationFinished += _ => question.onButOk();
        no.ClickAnimationFinished += _ => question.onButCancel();
        return (dialog, question, canvas);
    }

    private static SceneObject BuildScreenSaver()
    {
        // One below the dialogs, so a dialog that opens still shows over the saver, while the
        // leave question and the developer screens stay under it.
        var canvas = Canvas.Create("ScreenSaverRoot", DialogSortOrder - 1);
        var saver = FullScreen(canvas.SceneObject, "screenSaver", new Color4(0.05f, 0.02f, 0.02f, 1));
        var o = saver.SceneObject;
        // Title and hint start inactive, so the saver first fades in as a bare dark screen; they
        // appear once something activates them.
        KioskText.bind(Ui.Label(o, "title", "", new Vector2(0, 80), 1600, 110, TextAlign.Center, Gold), CoverTitleKey).SceneObject.SetActive(false);
        KioskText.bind(Ui.Label(o, "hint", "", new Vector2(0, -90), 1400, 56, TextAlign.Center, Ui.TextLight), ScreenSaverHintKey).SceneObject.SetActive(false);
        var animation = o.AddComponent<UiAnimator>();
        animation.AddClip(new AnimationClip(ScreenSaver.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.5f, 1f, Ease.OutQuad))));
        // The length comes from ScreenSaver's own c_CloseTime, which keeps the fade and the
        // component's closing time in step.
        animation.AddClip(new AnimationClip(ScreenSaver.c_CloseClip,
            new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 1f), Keyframe.At(ScreenSaver.c_CloseTime, 0f, Ease.InQuad))));
        // Switched off before the component is attached, so the saver is not enabled during the
        // build. The object is returned for the monitor.
        o.SetActive(false);
        o.AddComponent(new ScreenSaver
        {
            m_Camera = canvas.SceneObject.GetComponent<Camera>(),
            m_Collider = saver,
            m_ChildrenDelayTime = ScreenSaverChildrenDelay,
            m_LastTime = ScreenSaverLastTime,
        });
        return o;
    }

    /// <summary>
    /// The notice that the visit goes back to the main menu soon, in the temple look: a lacquer card with a gold
    /// frame above every panel and dialog, over the bottom band where the panel's hint says what to do next, so
    /// the panel's own content stays in sight. A tap on it only keeps the visit (it takes the tap).
    /// </summary>
    private static idleNotice BuildIdleNotice()
    {
        var canvas = Canvas.Create("IdleNoticeRoot", DialogSortOrder + 1);
        var card = Ui.Sprite(canvas.SceneObject, "idleNotice", IdleNoticeCenter, IdleNoticeSize, TempleLook.Lacquer, 22);
        card.BorderColor = TempleLook.GoldDeep;
        card.BorderWidth = 4;
        card.RaycastTarget = true;
        var o = card.SceneObject;
        // An inner frame 22 smaller than the card in both directions, so it runs 11 inside the
        // edge. It lets touches through, which leaves the tap to the card.
        var line = Ui.Sprite(o, "goldLine", Vector2.Zero, IdleNoticeSize - new Vector2(22, 22), Color4.Clear, 16);
        line.BorderColor = TempleLook.Gold;
        line.BorderWidth = 2;
        line.RaycastTarget = false;
        var caption = KioskText.bind(Ui.Label(o, "caption", "", new Vector2(0, 28), IdleNoticeSize.X - 80, 52, TextAlign.Center, TempleLook.Gold), idleNotice.c_CaptionKey);
        var text = Ui.Label(o, "text", "", new Vector2(0, -34), IdleNoticeSize.X - 80, 40, TextAlign.Center, TempleLook.Paper);
        // Rounded up so that a fractional warning time still has a line for its first moments: 9.5
        // seconds would count from 10.
        var notice = new idleNotice { m_Caption = caption, m_Text = text, m_MaxSeconds = (int)MathF.Ceiling(IdleWarningTime) };
        // One more than the highest number because zero has a line too: counting from 10 down to 0
        // gives 11 different texts.
        text.KeptLayouts = notice.m_MaxSeconds + 1; // the countdown's lines are laid out once
        o.AddComponent(notice);
        // Puts the first line of the countdown in place before the notice is ever shown.
        text.Text = notice.line(notice.m_MaxSeconds);
        o.SetActive(false);
        return notice;
    }

    /// <summary>The boot screen's loading bar and its way into debug mode (a long press in a corner, or the operator's key).</summary>
    private static void BuildBootScreenControls(SceneObject cover)
    {
        // For display alone: it has no thumb, cannot be dragged and lets touches through. The
        // loadingp component below gets it to move.
        var bar = Ui.Slider(cover, "loadingBar", new Vector2(0, -220), 900);
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.ShowsThumb = false;
        cover.AddComponent(new loadingp { m_Total = LoadingBarTotal, m_Time = LoadingBarSteps, m_Slider = bar });
        cover.AddComponent(new debugModeControl
        {
            m_CornerCenter = DebugCornerCenter,
            m_CornerSize = DebugCornerSize,
            m_HoldTime = DebugHoldTime,
            m_Key = DebugModeKey,
        });
    }

    /// <summary>The frame-rate overlay, shown and hidden with the operator's key.</summary>
    private static void BuildDeveloperOverlays()
    {
        // The toggle sits on this parent, which stays active while its child HUDFPS is hidden. On
        // the overlay itself it would go inactive with it and could not react to the key that
        // brings it back.
        var root = new SceneObject("developerOverlays");
        var hud = new SceneObject("HUDFPS", root);
        hud.AddComponent<HUDFPS>();
        // The setting decides how the overlay starts; afterwards the toggle is in charge.
        hud.SetActive(ShowFrameRate);
        root.AddComponent(new HUDFPSToggle { m_Key = FrameRateKey, m_Overlay = hud });
    }
}
