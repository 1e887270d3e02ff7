using System.Globalization;
using Kelvane;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.scenes.KioskSceneConfig;

namespace Kiosk.kiosk;

/// <summary>
/// "kiosk selftest": boots the kiosk headless against the configured service (the stand-in unless
/// --service or KIOSK_SERVICE_URL names one), then walks one visit of each kind from the main menu
/// through the real panels, every step a tap on the panel that shows it (the moon blocks' results
/// reported as the throw scene reports them, the stick drawn with a press and release), one line per step. An installer runs it on a new kiosk: exit 0 and
/// "selftest passed", or the failing step named and exit 1.
/// </summary>
public sealed class SelfTest
{
    public const string c_Passed = "selftest passed";
    /// <summary>Real seconds a step may take (the service answers over the network).</summary>
    public static TimeSpan s_StepTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The visits, in the order they run.</summary>
    public static readonly string[] c_Visits = ["poe", "kaucim", "gaaicim", "today", "tomorrow", "month", "light"];

    /// <summary>Seconds let pass before and after each tap: the show and click animations.</summary>
    private const double c_Settle = 0.4;

    private readonly HeadlessHost m_Host;
    private readonly KioskScene.Built m_Scene;
    private readonly TextWriter m_Out;
    private int m_Step;
    private readonly List<(string name, bool status, object? obj)> m_Answers = [];

    public SelfTest(HeadlessHost host, KioskScene.Built scene, TextWriter output)
    {
        m_Host = host;
        m_Scene = scene;
        m_Out = output;
    }

    /// <summary>Every service answer the visits received, in order.</summary>
    public IReadOnlyList<(string name, bool status, object? obj)> answers => m_Answers;

    public static int Run(KioskOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        Log.OpenFile(Path.Combine(options.DataFolder, "logs"));
        SettingsStore.UseDefaultFolder(options.DataFolder);
        KioskRuntime? runtime = null;
        try
        {
            runtime = KioskRuntime.Start(options);
            Console.WriteLine("selftest: service " + runtime.ServiceUrl);
            // a visit by day: at night the kiosk's own off window would lock the main menu (and the installer
            // running this at night would see a failure that is the schedule, not the kiosk)
            using var host = new HeadlessHost(DateTime.Today.AddHours(10), width: options.Width, height: options.Height);
            var scene = KioskScene.Build(host.Loop);
            var failed = new SelfTest(host, scene, Console.Out).run(c_Visits);
            return failed is null ? 0 : 1;
        }
        catch (Exception ex)
        {
            Log.Error("selftest stopped by an error", ex);
            Console.WriteLine("selftest failed: " + ex.Message);
            return 1;
        }
        finally
        {
            runtime?.Dispose();
            KVFramework.resetAll();
            SettingsStore.ResetDefault();
            Log.CloseFile();
        }
    }

    /// <summary>Boots to the main menu and runs the visits; null when all passed, else the failing step's line.</summary>
    public string? run(IEnumerable<string> visits)
    {
        APIDataCenter.defaultManager.apiEvent += record;
        var saved = savedDetails();
        try
        {
            step("boot: the main menu shows", () => { }, () => shown(MenuPanel), s_StepTimeout + TimeSpan.FromSeconds(30));
            foreach (var v in visits) visit(v);
            m_Out.WriteLine(c_Passed);
            return null;
        }
        catch (StepFailed f)
        {
            m_Out.WriteLine("selftest failed at step " + f.Message);
            return f.Message;
        }
        finally
        {
            if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= record;
            restoreDetails(saved);
        }
    }

    /// <summary>The enquirer records and calendar choice this kiosk keeps: the visits enter details of their own, the next visitor finds these.</summary>
    private static readonly string[] c_DetailKeys =
        [userInfoPanel.c_KeyCalendar, userInfoPanel.c_KeyUserInfo + "1", userInfoPanel.c_KeyUserInfo + "2", userInfoPanel.c_KeyUserInfo + "3"];

    private static Dictionary<string, string?> savedDetails()
    {
        var store = SettingsStore.Default;
        return c_DetailKeys.ToDictionary(k => k, k => store.HasKey(k) ? store.GetString(k) : null);
    }

    private static void restoreDetails(Dictionary<string, string?> saved)
    {
        var store = SettingsStore.Default;
        foreach (var (k, v) in saved)
        {
            if (v is null) store.DeleteKey(k);
            else store.SetString(k, v);
        }
    }

    private void record(bool status, int id, string name, object? obj, object? userData) => m_Answers.Add((name, status, obj));

    private sealed class StepFailed(string message) : Exception(message);

    // ---- the visits ----

    private void visit(string kind)
    {
        switch (kind)
        {
            case "poe":
                enquirer(kind, "butPoe", "gregorianButton");
                step("poe: confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(CategoryPanel));
                category(kind, "butConfirm", WorshipPanel);
                worship(kind, PoePanel);
                for (var i = 1; i <= 3; i++)
                {
                    var last = i == 3;
                    throwBlocks(kind, poePanel.c_Positive, "holy throw " + i.ToString(CultureInfo.InvariantCulture),
                        last ? () => shown(SubmitPanel) || shown(AnalysisPanel) : () => poePanel.instance?.poeMarkIndex == i);
                }
                step("poe: the interpretation shows", () => { }, () => settled(AnalysisPanel));
                rate(kind, 5);
                break;
            case "kaucim":
                enquirer(kind, "butKaucim", "lunisolarButton");
                step("kaucim: confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(WorshipPanel));
                worship(kind, KaucimPanel);
                drawStick(kind);
                throwBlocks(kind, poePanel.c_Negative, "negative confirming throw", () => settled(KaucimPanel) && kaucimPanel.instance?.drawnStickId is null);
                drawStick(kind);
                throwBlocks(kind, poePanel.c_Positive, "holy confirming throw", () => shown(SubmitPanel) || shown(DivinationPanel));
                stickResult(kind);
                break;
            case "gaaicim":
                enquirer(kind, "butGaaicim", "roceraButton");
                step("gaaicim: confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(GaaicimPanel));
                step("gaaicim: tap the centred stick", () => tap(GaaicimPanel, centredStick()), () => active(GaaicimPanel, "confirmPanel"));
                step("gaaicim: confirm the stick", () => tap(GaaicimPanel, "confirmButton"), () => shown(SubmitPanel) || shown(DivinationPanel));
                stickResult(kind);
                break;
            case "today":
            case "tomorrow":
            case "month":
                enquirer(kind, "butDaily", "gregorianButton");
                var button = kind switch { "today" => "todayButton", "tomorrow" => "tomorrowButton", _ => "monthFortuneButton" };
                step(kind + ": ask for the fortune", () => tap(EnquirerPanel, button),
                    () => settled(CategoryPanel) && APIDataCenter.defaultManager.apiVerb == kind);
                var filed = count("enquete");
                category(kind, "butConfirm", SubmitPanel);
                step(kind + ": the fortune shows and files its rating", () => { },
                    () => settled(DailyPanel) && count("enquete") > filed);
                step(kind + ": leave", () => tap(DailyPanel, "leaveButton"), () => leaveConfirmPanel.instance?.isOpen == true);
                step(kind + ": confirm leaving", () => tapIn(leaveConfirmPanel.instance?.SceneObject, Kiosk.scenes.PoeSceneBuilder.LeaveYesName), () => shown(ClosingPanel));
                step(kind + ": back to the main menu", () => { }, () => settled(MenuPanel));
                break;
            case "light":
                step("light: the calendar choice", () => tap(MenuPanel, "butLight"), () => settled(CalendarPanel) && APIDataCenter.defaultManager.apiVerb == "light");
                step("light: the enquirer details without a way on", () => tap(CalendarPanel, "lunisolarButton"),
                    () => settled(EnquirerPanel) && !active(EnquirerPanel, "confirmButton") && !active(EnquirerPanel, "todayButton"));
                step("light: back to the calendar choice", () => tap(EnquirerPanel, "backButton"), () => settled(CalendarPanel));
                step("light: back to the main menu", () => tap(CalendarPanel, "backButton"), () => settled(MenuPanel));
                break;
            default:
                throw new StepFailed(line("unknown visit " + kind));
        }
    }

    /// <summary>From the main menu through the calendar choice to complete enquirer details (whatever this kiosk kept is used as it stands).</summary>
    private void enquirer(string kind, string menuButton, string calendar)
    {
        onMenu(kind);
        step(kind + ": the calendar choice", () => tap(MenuPanel, menuButton), () => settled(CalendarPanel));
        step(kind + ": the enquirer details", () => tap(CalendarPanel, calendar), () => settled(EnquirerPanel));
        var p = userInfoPanel.instance ?? throw new StepFailed(line(kind + ": no enquirer panel"));
        step(kind + ": gender and blood type", () =>
        {
            if (p.gender != 0) tap(EnquirerPanel, "genderFemale");
            if (p.blood != 3) tap(EnquirerPanel, "bloodAB");
        }, () => p.gender == 0 && p.blood == 3);
        foreach (var (what, button, missing) in new (string, string, Func<bool>)[]
                 {
                     ("year", "yearButton", () => p.birthDate.Year < 0),
                     ("month", "monthButton", () => p.birthDate.Month < 0),
                     ("day", "dayButton", () => p.birthDate.Day < 0),
                 })
        {
            if (!missing()) continue;
            birthPicker? open = null;
            step(kind + ": open the " + what + " list", () => tap(EnquirerPanel, button), () => (open = openPicker()) is not null);
            step(kind + ": choose the centred " + what, () => tapCanvas(open!.m_ScrollView!.ComputeFrame().Rect.Center),
                () => !open!.SceneObject.ActiveInHierarchy && !missing());
        }
    }

    private birthPicker? openPicker()
    {
        foreach (var b in m_Scene.Panels[EnquirerPanel]!.GetComponentsInChildren<birthPicker>())
            if (b.SceneObject.ActiveInHierarchy) return b;
        return null;
    }

    /// <summary>The kind of question chosen from its picker (the middle one) and confirmed.</summary>
    private void category(string kind, string confirm, int next)
    {
        step(kind + ": open the kind-of-question picker", () => tap(CategoryPanel, "butCategory"),
            () => categoryPanel.instance?.m_CategoryPicker?.SceneObject.ActiveInHierarchy == true);
        var picker = categoryPanel.instance!.m_CategoryPicker!;
        if (picker.ids.Count == 0) throw new StepFailed(line(kind + ": no kinds of question loaded"));
        var chosen = picker.ids[picker.ids.Count / 2];
        step(kind + ": choose a kind of question", () => tapIn(picker.SceneObject, "item" + (picker.ids.Count / 2).ToString(CultureInfo.InvariantCulture)),
            () => !picker.SceneObject.ActiveInHierarchy && APIDataCenter.defaultManager.apiObject as string == chosen);
        step(kind + ": confirm the kind of question", () => tap(CategoryPanel, confirm), () => next == SubmitPanel ? !shown(CategoryPanel) : settled(next));
    }

    private void worship(string kind, int next)
    {
        var god = godPanel.instance ?? throw new StepFailed(line(kind + ": no worship panel"));
        step(kind + ": choose a deity", () =>
        {
            // the deities come from their pack on the file worker: on a busy machine after the panel shows
            if (!m_Host.StepUntilReal(() => god.selectToggles.Count > 0, s_StepTimeout))
                throw new StepFailed(line(kind + ": no deities to worship"));
            tapWidget(god.selectToggles[0]);
        }, () => god.godIndex == 0);
        step(kind + ": worship", () => tap(WorshipPanel, "butWorship"), () => settled(next));
    }

    /// <summary>The next throw made ready, then its result as the throw scene reports it.</summary>
    private void throwBlocks(string kind, int result, string what, Func<bool> done)
    {
        step(kind + ": the blocks ready for the " + what, () => { },
            () => settled(PoePanel) && poePanel.instance?.state == -1 && m_Scene.Throw.Blocks[0].SceneObject.ActiveInHierarchy);
        step(kind + ": " + what, () =>
        {
            m_Scene.Throw.Scene.setPoeSide(0, result == poePanel.c_Laugh ? 0 : 1);
            m_Scene.Throw.Scene.setPoeSide(1, result == poePanel.c_Negative ? 1 : 0);
        }, done);
    }

    /// <summary>A press and a release on a stick the camera reaches, once the cylinder is ready; then the confirming throw's panel.</summary>
    private void drawStick(string kind)
    {
        var sticks = m_Scene.Sticks;
        step(kind + ": the cylinder ready to draw", () => { },
            () => settled(KaucimPanel) && sticks.Scene.state == 1 && sticks.Scene.m_CameraA?.IsPlaying != true);
        step(kind + ": draw a stick", () =>
        {
            var pixel = touchableStick(sticks.Scene, sticks.Camera) ?? throw new StepFailed(line(kind + ": no stick within reach"));
            m_Host.Input.MovePointer(pixel);
            m_Host.Input.SetPointerDown(true);
            m_Host.StepFrames(2);
            m_Host.Input.SetPointerDown(false);
            m_Host.StepFrame();
        }, () => settled(PoePanel) && poePanel.instance?.oneTimeMode == true && kaucimPanel.instance?.drawnStickId is not null);
    }

    /// <summary>The window pixel of a stick whose touchable part the camera's ray meets first at its middle.</summary>
    private static System.Numerics.Vector2? touchableStick(kaucimScene scene, Camera camera)
    {
        foreach (var s in scene.sticks)
        {
            if (s is null || s.Children.Count == 0) continue;
            var holder = s.Children[0];
            if (holder.GetComponent<Platform.Physics.BoxCollider>() is not { } box) continue;
            if (camera.WorldToCanvasPoint(System.Numerics.Vector3.Transform(box.Center, holder.Transform.WorldMatrix)) is not { } canvas) continue;
            var pixel = Screen.CanvasToWindow(canvas);
            if (Platform.Physics.Physics.Raycast(camera, pixel, kaucimScene.c_TouchReach, out var hit) && ReferenceEquals(hit.SceneObject, holder))
                return pixel;
        }
        return null;
    }

    private void stickResult(string kind)
    {
        step(kind + ": the stick result lists the kinds of question", () => { },
            () => settled(DivinationPanel) && divinationPanel.instance?.entries.Count > 0);
        step(kind + ": open the first kind of question", () => tap(DivinationPanel, "000"), () => settled(AnalysisPanel));
        rate(kind, 4);
    }

    private void rate(string kind, int sat)
    {
        step(kind + ": finish reading", () => tap(AnalysisPanel, "closeButton"), () => active(AnalysisPanel, "enquetePanel"));
        var before = count("enquete");
        // a rated moon-block answer goes on to its sharing page, a rated stick category back to the stick result
        var next = kind == "poe" ? SharePanel : DivinationPanel;
        step(kind + ": rate " + sat.ToString(CultureInfo.InvariantCulture), () => tap(AnalysisPanel, "enquete" + sat.ToString(CultureInfo.InvariantCulture)),
            () => settled(next) && count("enquete") > before);
        if (kind == "poe")
        {
            step(kind + ": leave the sharing page", () => tap(SharePanel, "backButton"), () => shown(ClosingPanel));
        }
        else
        {
            step(kind + ": leave", () => tap(DivinationPanel, "leaveButton"), () => leaveConfirmPanel.instance?.isOpen == true);
            step(kind + ": confirm leaving", () => tapIn(leaveConfirmPanel.instance?.SceneObject, Kiosk.scenes.PoeSceneBuilder.LeaveYesName), () => shown(ClosingPanel));
        }
        step(kind + ": back to the main menu", () => { }, () => settled(MenuPanel));
    }

    private void onMenu(string verb)
    {
        if (!settled(MenuPanel)) throw new StepFailed(line(verb + ": not on the main menu"));
    }

    /// <summary>
    /// For tests that start a visit at the result submission: what the panels before it leave behind: the verb (main menu), the
    /// visitor on the donation and the kind's endpoint (enquirer details), and the subject: the kind of
    /// question for moon blocks and fortunes (category choice, with three holy throws for moon blocks),
    /// the stick for the stick kinds (stick drawing or stick number; none: chosen on the stick-number panel).
    /// </summary>
    public static void prepareVisit(string verb, string? subject)
    {
        var dc = APIDataCenter.defaultManager;
        var endpoint = verb is "kaucim" or "gaaicim" ? verb : "poe";
        dc.apiVerb = verb;
        dc.apiObject = null;
        dc.addDynamicAPIUrlParameter("donate", "gnd", 1, "bld", 2, "brt", "05/20/1980");
        Monitor.instance?.flushIRMonitoring();
        dc.addDynamicAPIUrlParameter(endpoint, "gnd", 1, "bld", 2, "brt", "05/20/1980");
        if (subject is null) return;
        dc.apiObject = subject;
        if (endpoint != "poe")
        {
            dc.addDynamicAPIUrlParameter(endpoint, "dsid", subject);
        }
        else if (verb == "poe")
        {
            dc.addDynamicAPIUrlParameter("poe", "poe1", 1);
            dc.addDynamicAPIUrlParameter("poe", "poe2", 1);
            dc.addDynamicAPIUrlParameter("poe", "poe3", 1);
            dc.addDynamicAPIUrlParameter("poe", "res", 1);
            dc.addDynamicAPIUrlParameter("detail", "res", 1);
        }
    }

    private string centredStick()
    {
        var list = m_Scene.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
        var centred = list.m_CenterOnChild?.Centered ?? throw new StepFailed(line("gaaicim: no stick centred"));
        return centred.Name;
    }

    // ---- steps ----

    private string line(string what) => m_Step.ToString(CultureInfo.InvariantCulture) + " (" + what + ")";

    private void step(string what, Action act, Func<bool> done, TimeSpan? timeout = null)
    {
        m_Step++;
        act();
        string? error = null;
        var ok = m_Host.StepUntilReal(() =>
        {
            error = serviceError();
            return error is not null || done();
        }, timeout ?? s_StepTimeout);
        if (error is not null || !ok)
        {
            var why = error ?? "timed out";
            m_Out.WriteLine($"step {m_Step}: {what} ... FAILED ({why})");
            throw new StepFailed(line(what + ": " + why));
        }
        m_Out.WriteLine($"step {m_Step}: {what} ... ok");
    }

    /// <summary>The network-error dialog's caption when it is open.</summary>
    private static string? serviceError()
    {
        var d = dialogPanel.instance;
        if (d is null || !d.isOpen || !dialogPanel.s_Caption.StartsWith(sendingPanel.c_ErrorCaption, StringComparison.Ordinal)) return null;
        return dialogPanel.s_Caption;
    }

    private bool shown(int index) => m_Scene.Panels[index]?.ActiveInHierarchy == true;

    /// <summary>Shown, and no panel change under way.</summary>
    private bool settled(int index) => shown(index) && m_Scene.Controller.state == 0;

    private bool active(int panel, string name) => findActive(m_Scene.Panels[panel], name) is not null;

    /// <summary>Answers of that endpoint the service accepted.</summary>
    private int count(string name) => m_Answers.Count(a => a.name == name && a.status && a.obj is APIResult { ok: true });

    private void tap(int panel, string name) => tapIn(m_Scene.Panels[panel], name);

    private void tapIn(SceneObject? root, string name) =>
        tapWidget(findActive(root, name)?.GetComponent<Widget>() ?? throw new StepFailed(line("no " + name + " to tap")));

    private void tapWidget(Widget w) => tapCanvas(w.ComputeFrame().Rect.Center);

    /// <summary>A tap once the panel's show animation has played, then the click animation run out, as a visitor's finger would.</summary>
    private void tapCanvas(System.Numerics.Vector2 canvas)
    {
        m_Host.StepSeconds(c_Settle);
        m_Host.Tap(new Letterbox(m_Host.Renderer.Width, m_Host.Renderer.Height).CanvasToWindow(canvas));
        m_Host.StepSeconds(c_Settle);
    }

    private static SceneObject? findActive(SceneObject? root, string name)
    {
        if (root is null || !root.ActiveInHierarchy) return null;
        foreach (var child in root.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.Name == name) return child;
            if (findActive(child, name) is { } f) return f;
        }
        return null;
    }
}
