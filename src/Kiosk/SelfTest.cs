using System.Globalization;
using System.Numerics;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk;

/// <summary>
/// "kiosk selftest": boots the kiosk headless against the configured service (the stand-in unless
/// --service or KIOSK_SERVICE_URL names one), then walks two visits of each kind in a row from the main
/// menu through the real panels, every step done through the host's pointer as a visitor's finger does
/// it: a tap on the panel that shows it, the stick drawn with a press and release, the moon blocks
/// thrown with a swipe from a block (again and again, their outcomes being chance, until the visit has
/// the answers it needs), one line per step. An installer runs it on a new kiosk: exit 0 and
/// "selftest passed", or the failing step named and exit 1.
/// </summary>
public sealed class SelfTest
{
    public const string c_Passed = "selftest passed";
    /// <summary>Real seconds a step may take (the service answers over the network).</summary>
    public static TimeSpan s_StepTimeout = KioskState.s_StepTimeout;

    /// <summary>The visits, in the order they run.</summary>
    public static readonly string[] c_Visits = ["poe", "kaucim", "gaaicim", "today", "tomorrow", "month", "light"];

    /// <summary>Seconds let pass before and after each tap: the show and click animations.</summary>
    private const double c_Settle = 0.4;

    private readonly ISteppedHost m_Host;
    private readonly KioskScene.Built m_Scene;
    private readonly TextWriter m_Out;
    private int m_Step;
    private readonly List<(string name, bool status, object? obj)> m_Answers = [];

    public SelfTest(ISteppedHost host, KioskScene.Built scene, TextWriter output)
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
            if (options.Window) return runInWindow(options);
            // a visit by day: at night the kiosk's own off window would lock the main menu (and the installer
            // running this at night would see a failure that is the schedule, not the kiosk)
            using var host = new HeadlessHost(DateTime.Today.AddHours(10), width: options.Width, height: options.Height);
            return runOn(host, options);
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

    private static int runOn(ISteppedHost host, KioskOptions options, Action? built = null)
    {
        var scene = KioskScene.Build(host.Loop);
        built?.Invoke();
        if (options.Repeat > 1)
            return new SelfTest(host, scene, TextWriter.Null).repeat(c_Visits, options.Repeat, Console.Out, options.DataFolder) ? 0 : 1;
        var failed = new SelfTest(host, scene, Console.Out).run(c_Visits);
        return failed is null ? 0 : 1;
    }

    /// <summary>
    /// The visits in a real window on the same virtual clocks and scripted pointer as headless, every frame drawn; with
    /// --shots, a PNG of every panel they pass through (<see cref="PanelShots"/>).
    /// </summary>
    private static int runInWindow(KioskOptions options)
    {
        using var window = new WindowHost(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "自助求籤",
            // the frames follow the virtual clocks: none waits for the screen
            TargetFps = 0,
            VSync = false,
        });
        // by day, as headless; frames a 60th of a second apart, so the swiped throws are those of the headless run
        using var host = new SteppedWindow(window, new Platform.Time.VirtualClocks(DateTime.Today.AddHours(10)));
        PanelShots? shots = null;
        var times = options.FrameTimes is null ? null : recordFrameTimes(host);
        try
        {
            return runOn(host, options, () =>
            {
                if (options.Shots is { } folder) shots = PanelShots.attach(folder, window.RequestScreenshot);
            });
        }
        finally
        {
            host.FrameStepped = null;
            if (times is not null && options.FrameTimes is { } file)
            {
                times.WriteCsv(file);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selftest: {times.Count} frame times in {file}"));
                foreach (var summary in times.Summarise()) Console.WriteLine("selftest: " + summary);
            }
            WindowHost.WaitForScreenshots();
            if (shots is not null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selftest: {shots.files.Count} panels saved in {options.Shots}"));
                foreach (var m in shots.missed) Console.WriteLine("selftest: no shot of " + m + " (left before its change was over)");
            }
        }
    }

    /// <summary>Every frame the window steps from now on, its own work and whole time, under the panel in sight.</summary>
    public static FrameTimesRecorder recordFrameTimes(SteppedWindow host)
    {
        var times = new FrameTimesRecorder();
        host.FrameStepped = () => times.RecordFrame(host.Loop, panelInSight());
        return times;
    }

    /// <summary>The name of the panel in sight ("boot" before the controller has one), a change under way named by the panel it goes to.</summary>
    private static string panelInSight()
    {
        var c = UIController.instance;
        if (c is null || c.uiIndex < 0 || c.uiIndex >= KioskScene.PanelNames.Length) return "boot";
        return KioskScene.PanelNames[c.uiIndex] ?? "panel " + c.uiIndex.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Boots to the main menu and runs the visits; null when all passed, else the failing step's line.</summary>
    public string? run(IEnumerable<string> visits)
    {
        APIDataCenter.defaultManager.apiEvent += record;
        var saved = savedDetails();
        try
        {
            step("boot: the main menu shows", () => { }, () => shown(MenuPanel), s_StepTimeout + TimeSpan.FromSeconds(30));
            foreach (var v in visits) this.visits(v);
            if (m_Offline.Count > 0)
                m_Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the service did not answer: {m_Offline.Count} visits went on from the kept stick texts or were refused as needing the network"));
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

    /// <summary>The round whose figures the last round's are held against: the first rounds warm the process up.</summary>
    public const int c_ReferenceRound = 10;

    /// <summary>How far a figure of the last round may lie above the reference round's.</summary>
    public const double c_Growth = 0.10;

    /// <summary>
    /// Boots to the main menu and runs the visits <paramref name="rounds"/> times in a row, one line per round on
    /// <paramref name="report"/> (the steps' own lines go to this self-test's output), then the process's figures at the
    /// first, the reference and the last round. True when every round passed and, from twice the reference round on,
    /// no figure of the last round lies more than <see cref="c_Growth"/> above the reference round's.
    /// </summary>
    public bool repeat(IReadOnlyList<string> visits, int rounds, TextWriter report, string dataFolder)
    {
        APIDataCenter.defaultManager.apiEvent += record;
        var saved = savedDetails();
        var figures = new List<(int round, ProcessFigures figures)>();
        var round = 0;
        try
        {
            step("boot: the main menu shows", () => { }, () => shown(MenuPanel), s_StepTimeout + TimeSpan.FromSeconds(30));
            var morning = m_Host.Clocks.Wall.Now;
            for (round = 1; round <= rounds; round++)
            {
                // every round is a visit of the same morning: a hundred rounds take more than a kiosk's day, and the
                // evening's off window would lock the menu between them
                m_Host.Clocks.Wall.Set(morning);
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                foreach (var v in visits) this.visits(v);
                // the answers are counted within a visit only: a long run keeps none of an earlier round
                m_Answers.Clear();
                if (round == 1 || round == c_ReferenceRound || round == rounds) figures.Add((round, ProcessFigures.take(dataFolder)));
                var took = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
                report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: passed ({took:0.0} s)"));
            }
        }
        catch (StepFailed f)
        {
            report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"selftest failed in round {round} at step {f.Message}"));
            return false;
        }
        finally
        {
            if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= record;
            restoreDetails(saved);
        }
        report.WriteLine(ProcessFigures.c_Heading);
        foreach (var (r, f) in figures) report.WriteLine(f.line("round " + r.ToString(CultureInfo.InvariantCulture)));
        var grown = rounds >= 2 * c_ReferenceRound ? ProcessFigures.grown(figures.Single(f => f.round == c_ReferenceRound).figures, figures[^1].figures, c_Growth) : [];
        foreach (var g in grown) report.WriteLine("grew: " + g);
        if (grown.Count > 0) return false;
        report.WriteLine(c_Passed);
        return true;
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

    /// <summary>Each kind walked this many times in a row: a visit must leave the kiosk as the next visitor needs it.</summary>
    public const int c_Rounds = 2;

    /// <summary>
    /// Swiped throws a moon-block visit may take to reach three holy answers in a row: with the self-test's
    /// swipe about one throw in two is holy, fourteen throws on average, and 150 fall short once in some 100,000 visits.
    /// </summary>
    public const int c_MaxThrows = 150;

    /// <summary>Stick draws a stick visit may take to reach a holy confirming throw.</summary>
    public const int c_MaxDraws = 20;

    /// <summary>Told the line of every step that passed, as it passes (a test looks at the panels there).</summary>
    public Action<string>? stepPassed { get; init; }

    /// <summary>How many times in a row each kind is walked (<see cref="c_Rounds"/> for the installer; one for a benchmark of a single visit).</summary>
    public int rounds { get; init; } = c_Rounds;

    /// <summary>Runs after each step that passed, with its line (a test looks at what the step left on the screen).</summary>
    public Action<string>? stepDone { get; init; }

    /// <summary>Every visit of one kind, <see cref="rounds"/> times in a row; the later rounds' steps say so.</summary>
    private void visits(string kind)
    {
        for (var round = 1; round <= rounds; round++)
            visit(kind, round == 1 ? kind : kind + " again");
    }

    private void visit(string kind, string label)
    {
        switch (kind)
        {
            case "poe": poeVisit(label); break;
            case "kaucim": kaucimVisit(label); break;
            case "gaaicim": gaaicimVisit(label); break;
            case "today":
            case "tomorrow":
            case "month": dailyVisit(kind, label); break;
            case "light": lightVisit(label); break;
            default: throw new StepFailed(line("unknown visit " + kind));
        }
    }

    private void poeVisit(string label)
    {
        enquirer(label, "butPoe", "gregorianButton");
        step(label + ": confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(CategoryPanel));
        category(label, "butConfirm", WorshipPanel);
        worship(label, PoePanel);
        throwUntilThreeHoly(label);
        step(label + ": the interpretation shows", () => { }, () => settled(AnalysisPanel) || refused());
        if (refused())
        {
            needsNetwork(label);
            return;
        }
        rate(label, 5, moonBlocks: true);
    }

    private void kaucimVisit(string label)
    {
        enquirer(label, "butKaucim", "lunisolarButton");
        step(label + ": confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(WorshipPanel));
        worship(label, KaucimPanel);
        for (var draw = 1; ; draw++)
        {
            if (draw > c_MaxDraws) throw new StepFailed(line(label + ": no holy confirming throw in " + c_MaxDraws.ToString(CultureInfo.InvariantCulture) + " draws"));
            var n = draw.ToString(CultureInfo.InvariantCulture);
            drawStick(label, "stick " + n);
            if (confirmingThrow(label, "stick " + n) == poePanel.c_Positive) break;
            step(label + ": stick " + n + " sent back, draw again", () => { },
                () => settled(KaucimPanel) && kaucimPanel.instance?.drawnStickId is null);
        }
        step(label + ": the holy throw submits the stick", () => { }, () => shown(SubmitPanel) || shown(DivinationPanel));
        stickResult(label);
    }

    private void gaaicimVisit(string label)
    {
        enquirer(label, "butGaaicim", "roceraButton");
        step(label + ": confirm the details", () => tap(EnquirerPanel, "confirmButton"), () => settled(GaaicimPanel));
        step(label + ": tap the centred stick", () => tap(GaaicimPanel, centredStick(label)), () => active(GaaicimPanel, "confirmPanel"));
        step(label + ": confirm the stick", () => tap(GaaicimPanel, "confirmButton"), () => shown(SubmitPanel) || shown(DivinationPanel));
        stickResult(label);
    }

    private void dailyVisit(string kind, string label)
    {
        enquirer(label, "butDaily", "gregorianButton");
        var button = kind switch { "today" => "todayButton", "tomorrow" => "tomorrowButton", _ => "monthFortuneButton" };
        step(label + ": ask for the fortune", () => tap(EnquirerPanel, button),
            () => settled(CategoryPanel) && APIDataCenter.defaultManager.apiVerb == kind);
        var filed = count("enquete");
        var keptBefore = APIDataCenter.defaultManager.outbox.kept;
        category(label, "butConfirm", SubmitPanel);
        step(label + ": the fortune shows and files its rating", () => { },
            () => settled(DailyPanel) && (count("enquete") > filed || APIDataCenter.defaultManager.outbox.kept > keptBefore) || refused());
        if (refused())
        {
            needsNetwork(label);
            return;
        }
        step(label + ": leave", () => tap(DailyPanel, "leaveButton"), () => leaveConfirmPanel.instance?.isOpen == true);
        step(label + ": confirm leaving", () => tapIn(leaveConfirmPanel.instance?.SceneObject, PoeSceneBuilder.LeaveYesName), () => shown(ClosingPanel));
        step(label + ": back to the main menu", () => { }, () => settled(MenuPanel));
    }

    private void lightVisit(string label)
    {
        step(label + ": the calendar choice", () => tap(MenuPanel, "butLight"), () => settled(CalendarPanel) && APIDataCenter.defaultManager.apiVerb == "light");
        step(label + ": the enquirer details without a way on", () => tap(CalendarPanel, "lunisolarButton"),
            () => settled(EnquirerPanel) && !active(EnquirerPanel, "confirmButton") && !active(EnquirerPanel, "todayButton"));
        step(label + ": back to the calendar choice", () => tap(EnquirerPanel, "backButton"), () => settled(CalendarPanel));
        step(label + ": back to the main menu", () => tap(CalendarPanel, "backButton"), () => settled(MenuPanel));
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
            step(kind + ": choose the centred " + what, () => tapCanvas(() => open!.m_ScrollView!.ComputeFrame().Rect.Center),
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

    /// <summary>The swipe the self-test throws with: from the middle of a block, straight up the screen in a quarter of a second.</summary>
    public static readonly PoeSwipe s_Swipe = new(Vector2.Zero, new Vector2(0, 420), 15, 0);

    private static readonly string[] c_ResultNames = ["negative", "holy", "laughing", "no result"];

    /// <summary>Swiped throws until three holy answers in a row send the visit on to the submission; the throw-limit question is answered "go on".</summary>
    private void throwUntilThreeHoly(string label)
    {
        for (var n = 1; ; n++)
        {
            if (n > c_MaxThrows) throw new StepFailed(line(label + ": no three holy throws in a row in " + c_MaxThrows.ToString(CultureInfo.InvariantCulture) + " throws"));
            var what = "throw " + n.ToString(CultureInfo.InvariantCulture);
            step(label + ": the blocks ready for " + what, () => { }, () => throwReady() || limitAsked());
            if (limitAsked())
            {
                step(label + ": go on throwing after the throw-limit question", () => tapIn(leaveConfirmPanel.instance?.SceneObject, PoeSceneBuilder.LeaveNoName),
                    throwReady);
            }
            swipeThrow(label, what);
            if (poePanel.instance?.change == 2) break;
        }
        step(label + ": three holy throws in a row go on to the submission", () => { }, () => shown(SubmitPanel) || shown(AnalysisPanel));
    }

    /// <summary>The confirming throw of a drawn stick, swiped again while it has no result; its result.</summary>
    private int confirmingThrow(string label, string stick)
    {
        for (var n = 1; ; n++)
        {
            if (n > c_MaxThrows) throw new StepFailed(line(label + ": the confirming throw of " + stick + " never had a result"));
            var what = "confirming throw of " + stick + (n == 1 ? "" : " again");
            step(label + ": the blocks ready for the " + what, () => { }, throwReady);
            var result = swipeThrow(label, "the " + what);
            if (result != poePanel.c_NoResult) return result;
        }
    }

    /// <summary>The moon-block panel waits for a throw and both blocks lie ready to be picked up.</summary>
    private bool throwReady() =>
        settled(PoePanel) && poePanel.instance?.state == -1 && leaveConfirmPanel.instance?.isOpen != true &&
        m_Scene.Throw.Blocks.All(b => b.SceneObject.ActiveInHierarchy && b.state == poeItem.c_Idle);

    private bool limitAsked() => shown(PoePanel) && leaveConfirmPanel.instance?.isOpen == true;

    /// <summary>A finger's swipe from a block through the host's pointer, as a visitor throws; the result the scene reports.</summary>
    private int swipeThrow(string label, string what)
    {
        var scene = m_Scene.Throw.Scene;
        var result = -1;
        void heard(int r) => result = r;
        scene.resultReported += heard;
        try
        {
            step(() => label + ": " + what + (result >= 0 ? " (" + c_ResultNames[result] + ")" : ""), () =>
            {
                // after the panel's show animation, as a visitor's finger would
                m_Host.StepSeconds(c_Settle);
                PoeThrowRunner.Swipe(m_Host, m_Scene.Throw.Camera, m_Scene.Throw.Blocks, s_Swipe);
                if (m_Scene.Throw.Blocks.Any(b => b.state is poeItem.c_Idle or poeItem.c_Frozen))
                    throw new StepFailed(line(label + ": " + what + ": the swipe did not pick up the blocks"));
            }, () => result >= 0);
        }
        finally
        {
            scene.resultReported -= heard;
        }
        return result;
    }

    /// <summary>A press and a release on a stick the camera reaches, once the cylinder is ready; then the confirming throw's panel.</summary>
    private void drawStick(string kind, string stick)
    {
        var sticks = m_Scene.Sticks;
        step(kind + ": the cylinder ready to draw " + stick, () => { },
            () => settled(KaucimPanel) && sticks.Scene.state == 1 && sticks.Scene.m_CameraA?.IsPlaying != true);
        step(kind + ": draw " + stick, () =>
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
    private static Vector2? touchableStick(kaucimScene scene, Camera camera)
    {
        foreach (var s in scene.sticks)
        {
            if (s is null || s.Children.Count == 0) continue;
            var holder = s.Children[0];
            if (holder.GetComponent<Platform.Physics.BoxCollider>() is not { } box) continue;
            if (camera.WorldToCanvasPoint(Vector3.Transform(box.Center, holder.Transform.WorldMatrix)) is not { } canvas) continue;
            var pixel = Screen.CanvasToWindow(canvas);
            if (Platform.Physics.Physics.Raycast(camera, pixel, kaucimScene.c_TouchReach, out var hit) && ReferenceEquals(hit.SceneObject, holder))
                return pixel;
        }
        return null;
    }

    private void stickResult(string kind)
    {
        step(kind + ": the stick result shows", () => { },
            () => settled(DivinationPanel) && (divinationPanel.instance?.entries.Count > 0 || offlineVisit.stickShown));
        if (offlineVisit.stickShown)
        {
            stickFromKeptTexts(kind);
            return;
        }
        step(kind + ": the stick result lists the kinds of question", () => { }, () => divinationPanel.instance?.entries.Count > 0);
        if (SlipPrinter.available) printSlip(kind);
        step(kind + ": open the first kind of question", () => tap(DivinationPanel, "000"), () => settled(AnalysisPanel));
        rate(kind, 4, moonBlocks: false);
    }

    /// <summary>The visits that met a service out of reach and were carried on or refused as they should be, by their step line.</summary>
    public IReadOnlyList<string> offline => m_Offline;

    private readonly List<string> m_Offline = [];

    /// <summary>The question dialog says that the visit needs the network and offers a stick visit instead.</summary>
    private static bool refused() =>
        dialogPanel2.instance?.SceneObject.ActiveInHierarchy == true && dialogPanel2.s_Caption == KioskText.get("offline.caption");

    /// <summary>A visit refused as needing the service takes the stick visit offered (to the calendar choice) instead of declining it.</summary>
    public bool takeStickOffer { get; init; }

    /// <summary>A visit that needs the service, refused plainly: the offer of a stick visit declined (back at the main menu) or taken.</summary>
    private void needsNetwork(string label)
    {
        var what = label + ": needs the network, said so; a stick visit offered";
        m_Offline.Add(what);
        step(what, () => { }, () => dialogPanel2.s_Content.Length > 0);
        if (takeStickOffer)
        {
            step(label + ": take the stick visit", () => tapIn(dialogPanel2.instance?.SceneObject, "okButton"),
                () => !refused() && settled(CalendarPanel) && APIDataCenter.defaultManager.apiVerb == "kaucim");
            return;
        }
        step(label + ": decline the stick visit", () => tapIn(dialogPanel2.instance?.SceneObject, "cancelButton"),
            () => !refused() && settled(MenuPanel));
    }

    /// <summary>
    /// The stick result from the kept stick texts: the poem and its general reading, the line that the personal reading
    /// needs the network, no sharing page's button; the slip printed when a printer is set; then home.
    /// </summary>
    private void stickFromKeptTexts(string kind)
    {
        var panel = divinationPanel.instance!;
        var what = kind + ": the poem and the general reading from the kept stick texts; the personal reading needs the network";
        m_Offline.Add(what);
        step(what, () => { }, () =>
            panel.m_LabPoem?.Text.Length > 0 && panel.m_LabExplanation?.Text.Length > 0 && panel.m_ButQRCode?.ActiveSelf != true &&
            panel.m_Hint?.GetComponent<Label>()?.Text == KioskText.get("offline.personalReading"));
        if (SlipPrinter.available) printSlip(kind);
        step(kind + ": leave", () => tap(DivinationPanel, "leaveButton"), () => leaveConfirmPanel.instance?.isOpen == true);
        step(kind + ": confirm leaving", () => tapIn(leaveConfirmPanel.instance?.SceneObject, Kiosk.scenes.PoeSceneBuilder.LeaveYesName), () => shown(ClosingPanel));
        step(kind + ": back to the main menu", () => { }, () => settled(MenuPanel));
    }

    /// <summary>The poem slip printed from the stick result, its notice read and closed.</summary>
    private void printSlip(string kind)
    {
        var slip = m_Scene.Panels[DivinationPanel]!.GetComponent<printSlip>()!;
        step(kind + ": print the slip", () => tap(DivinationPanel, DivinationPanelBuilder.PrintName),
            () => dialogPanel.instance?.isOpen == true && !slip.printing);
        var notice = dialogPanel.instance!.m_Content!.Text;
        if (notice != KioskText.get("print.done")) throw new StepFailed(line(kind + ": the slip was not printed: " + notice));
        step(kind + ": take the slip", () => tapIn(dialogPanel.instance!.SceneObject, "closeButton"),
            () => dialogPanel.instance?.isOpen != true && settled(DivinationPanel));
    }

    private void rate(string kind, int sat, bool moonBlocks)
    {
        step(kind + ": finish reading", () => tap(AnalysisPanel, "closeButton"), () => active(AnalysisPanel, "enquetePanel"));
        var before = count("enquete");
        // a rated moon-block answer goes on to its sharing page, a rated stick category back to the stick result
        var next = moonBlocks ? SharePanel : DivinationPanel;
        var kept = APIDataCenter.defaultManager.outbox.kept;
        // a rating the service did not take waits in the outbox, to be sent when it answers again
        step(() => kind + ": rate " + sat.ToString(CultureInfo.InvariantCulture) + (APIDataCenter.defaultManager.outbox.kept > kept ? " (kept to be sent later)" : ""),
            () => tap(AnalysisPanel, "enquete" + sat.ToString(CultureInfo.InvariantCulture)),
            () => settled(next) && (count("enquete") > before || APIDataCenter.defaultManager.outbox.kept > kept));
        if (moonBlocks)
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

    private string centredStick(string label)
    {
        var list = m_Scene.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
        var centred = list.m_CenterOnChild?.Centered ?? throw new StepFailed(line(label + ": no stick centred"));
        return centred.Name;
    }

    // ---- steps ----

    private string line(string what) => m_Step.ToString(CultureInfo.InvariantCulture) + " (" + what + ")";

    private void step(string what, Action act, Func<bool> done, TimeSpan? timeout = null) => step(() => what, act, done, timeout);

    /// <summary>One step: its action, then frames until it is done; its line says what it was once it is over.</summary>
    private void step(Func<string> describe, Action act, Func<bool> done, TimeSpan? timeout = null)
    {
        m_Step++;
        try
        {
            act();
        }
        catch (StepFailed)
        {
            // the action itself could not be done (nothing to tap, a swipe that picked nothing up): the failure line says why
            m_Out.WriteLine($"step {m_Step}: {describe()} ... FAILED");
            throw;
        }
        string? error = null;
        var ok = m_Host.StepUntilReal(() =>
        {
            error = serviceError();
            return error is not null || done();
        }, timeout ?? s_StepTimeout);
        var what = describe();
        if (error is not null || !ok)
        {
            var why = error ?? "timed out";
            m_Out.WriteLine($"step {m_Step}: {what} ... FAILED ({why})");
            throw new StepFailed(line(what + ": " + why));
        }
        m_Out.WriteLine($"step {m_Step}: {what} ... ok");
        stepPassed?.Invoke(what);
        stepDone?.Invoke(what);
    }

    /// <summary>The network-error dialog's caption when it is open.</summary>
    private static string? serviceError()
    {
        var d = dialogPanel.instance;
        if (d is null || !d.isOpen || !sendingPanel.isErrorCaption(dialogPanel.s_Caption)) return null;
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

    private void tapWidget(Widget w) => tapCanvas(() => w.ComputeFrame().Rect.Center);

    /// <summary>
    /// A tap once the panel's show animation has played, then the click animation run out, as a visitor's finger would.
    /// The place is taken once the screen has settled: a widget that has just come (the deities of a pack that arrived a
    /// moment ago) is laid out in its first frames.
    /// </summary>
    private void tapCanvas(Func<Vector2> canvas)
    {
        m_Host.StepSeconds(c_Settle);
        m_Host.Tap(new Letterbox(m_Host.Renderer.Width, m_Host.Renderer.Height).CanvasToWindow(canvas()));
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
