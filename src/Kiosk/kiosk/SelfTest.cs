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
/// --service or KIOSK_SERVICE_URL names one), then walks one visit of each kind through the real
/// panels with scripted taps, one line per step. An installer runs it on a new kiosk: exit 0 and
/// "selftest passed", or the failing step named and exit 1.
/// </summary>
public sealed class SelfTest
{
    public const string c_Passed = "selftest passed";
    /// <summary>Real seconds a step may take (the service answers over the network).</summary>
    public static TimeSpan s_StepTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The visits, in the order they run.</summary>
    public static readonly string[] c_Visits = ["poe", "kaucim", "gaaicim", "today", "tomorrow", "month"];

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
            using var host = new HeadlessHost(DateTime.Now, width: options.Width, height: options.Height);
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
                // the menu, enquirer, category and moon-block panels' part, as they leave it
                step("poe: three holy throws recorded for the first kind of question", () =>
                {
                    onMenu("poe");
                    prepareVisit("poe", firstCategory());
                    change(SubmitPanel);
                }, () => shown(SubmitPanel));
                step("poe: the interpretation shows", () => { }, () => shown(AnalysisPanel));
                rate("poe", 5);
                break;
            case "kaucim":
                // the stick drawing and its confirming throw, as they leave it
                step("kaucim: a stick drawn and confirmed", () =>
                {
                    onMenu("kaucim");
                    var sticks = APIDataCenter.defaultManager.retrieveAllDivinationSticks();
                    if (sticks.Length == 0) throw new StepFailed(line("kaucim: the stick set is empty"));
                    prepareVisit("kaucim", sticks[sticks.Length / 2].dsid);
                    change(SubmitPanel);
                }, () => shown(SubmitPanel));
                stickResult("kaucim");
                break;
            case "gaaicim":
                step("gaaicim: the stick-number panel lists the set", () =>
                {
                    onMenu("gaaicim");
                    prepareVisit("gaaicim", null);
                    change(GaaicimPanel);
                }, () => shown(GaaicimPanel) && m_Scene.Controller.state == 0);
                step("gaaicim: tap the centred stick", () => tap(GaaicimPanel, centredStick()), () => active(GaaicimPanel, "confirmPanel"));
                step("gaaicim: confirm the stick", () => tap(GaaicimPanel, "confirmButton"), () => shown(SubmitPanel) || shown(DivinationPanel));
                stickResult("gaaicim");
                break;
            case "today":
            case "tomorrow":
            case "month":
                step(kind + ": the fortune asked for the first kind of question", () =>
                {
                    onMenu(kind);
                    prepareVisit(kind, firstCategory());
                    change(SubmitPanel);
                }, () => shown(SubmitPanel));
                var filed = count("enquete");
                step(kind + ": the fortune shows and files its rating", () => { },
                    () => shown(DailyPanel) && count("enquete") > filed);
                step(kind + ": leave", () => tap(DailyPanel, "leaveButton"), () => Platform.Scene.SceneWorld.Find(Kiosk.scenes.PoeSceneBuilder.LeaveYesName) is not null);
                step(kind + ": confirm leaving", () => tapIn(leaveConfirmPanel.instance?.SceneObject, Kiosk.scenes.PoeSceneBuilder.LeaveYesName), () => shown(ClosingPanel));
                step(kind + ": back to the main menu", () => { }, () => shown(MenuPanel) && m_Scene.Controller.state == 0);
                break;
            default:
                throw new StepFailed(line("unknown visit " + kind));
        }
    }

    private void stickResult(string kind)
    {
        step(kind + ": the stick result shows", () => { }, () => shown(DivinationPanel) && m_Scene.Controller.state == 0);
        step(kind + ": open the first kind of question", () => tap(DivinationPanel, "000"), () => shown(AnalysisPanel) && m_Scene.Controller.state == 0);
        rate(kind, 4);
    }

    private void rate(string kind, int sat)
    {
        step(kind + ": finish reading", () => tap(AnalysisPanel, "closeButton"), () => active(AnalysisPanel, "enquetePanel"));
        var before = count("enquete");
        step(kind + ": rate " + sat.ToString(CultureInfo.InvariantCulture), () => tap(AnalysisPanel, "enquete" + sat.ToString(CultureInfo.InvariantCulture)),
            () => shown(ClosingPanel) && count("enquete") > before);
        step(kind + ": back to the main menu", () => { }, () => shown(MenuPanel) && m_Scene.Controller.state == 0);
    }

    private void onMenu(string verb)
    {
        if (!shown(MenuPanel)) throw new StepFailed(line(verb + ": not on the main menu"));
    }

    /// <summary>
    /// What the panels before the result submission leave behind for a visit: the verb (main menu), the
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

    private string firstCategory()
    {
        var all = APIDataCenter.defaultManager.retrieveAllCategories();
        if (all.Length == 0) throw new StepFailed(line("no kinds of question loaded"));
        return all[0];
    }

    private void change(int panel)
    {
        if (m_Scene.Controller.changeUI(panel) != true) throw new StepFailed(line("panel " + panel.ToString(CultureInfo.InvariantCulture) + " could not open"));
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

    private bool active(int panel, string name) => findActive(m_Scene.Panels[panel], name) is not null;

    /// <summary>Answers of that endpoint the service accepted.</summary>
    private int count(string name) => m_Answers.Count(a => a.name == name && a.status && a.obj is APIResult { ok: true });

    private void tap(int panel, string name) => tapIn(m_Scene.Panels[panel], name);

    private void tapIn(SceneObject? root, string name)
    {
        var w = findActive(root, name)?.GetComponent<Widget>() ?? throw new StepFailed(line("no " + name + " to tap"));
        var canvas = w.ComputeFrame().Rect.Center;
        m_Host.Tap(new Letterbox(m_Host.Renderer.Width, m_Host.Renderer.Height).CanvasToWindow(canvas));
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
