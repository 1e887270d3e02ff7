using Kiosk.TestSupport;
using Platform.Resources;

namespace Kiosk.WindowTests;

/// <summary>A test over languages that needs a display; skipped (not failed) when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFixture.HasDisplay)
            Skip = "no display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")";
    }
}

/// <summary>Every text of the panels of whole visits fits its box and covers no other, in each visit language.</summary>
[Collection("window")]
public sealed class TextFitWindowTests : KioskWindowTest
{
    public TextFitWindowTests(WindowFixture window)
        : base(window, "textfit")
    {
        ResourceFetch.StreamingAssetsPath = Path.Combine(_dir, "streaming");
        DeityPacks.Write(ResourceFetch.StreamingAssetsPath);
    }

    /// <summary>The locale manager's entry of a visit language's code.</summary>
    private static string Entry(string code) => code switch { "zh-Hant" => "zht", "zh-Hans" => "zhs", _ => code };

    /// <summary>The visit panels' texts of the language are written (its strings file 01).</summary>
    private static bool VisitTextsWritten(string code)
    {
        BuiltInResources.Register(typeof(KioskText).Assembly);
        return BuiltInResources.LoadText("kvlocaleLang/lang_" + Entry(code) + "_01") is not null;
    }

    private sealed class DeviceLanguage(string culture) : Kelvane.Native.IKVLocaleBinding
    {
        public string queryPreferredLang() => culture;
        public string queryLocale() => "";
    }

    /// <summary>The visit's language chosen as the kiosk chooses it: the locale manager's language, loaded again.</summary>
    /// <summary>The language every visit starts in, as <c>--lang</c> sets it.</summary>
    private static void ChooseLanguage(string code) => Kiosk.config.KioskLanguage.setHome(Kiosk.config.KioskLanguage.entryOf(code));

    /// <summary>
    /// Measures the texts of everything in sight whenever the screen is still (no change, fade or show animation under
    /// way): each surface of each canvas on its own (the panel, a dialog, a picker or the rating open over it).
    /// </summary>
    private sealed class StillScreens : Platform.Scene.Component
    {
        public List<TextFit.Fault> m_Faults = [];

        protected override void LateUpdate()
        {
            var c = UIController.instance;
            if (c is null || c.state != 0 || c.currentUI is null || !Settle.Done()) return;
            foreach (var root in Platform.Scene.SceneWorld.Roots)
            {
                if (!root.ActiveInHierarchy || root.GetComponent<Platform.UI.Canvas>() is null) continue;
                foreach (var surface in root.Children)
                {
                    if (!surface.ActiveSelf) continue;
                    foreach (var f in TextFit.Check(surface, surface.Name))
                        if (!m_Faults.Contains(f)) m_Faults.Add(f);
                }
            }
        }
    }

    [WindowTheory]
    [InlineData("zh-Hant")]
    [InlineData("zh-Hans")]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("vi")]
    public void Every_label_of_a_visit_shows_its_whole_text_and_covers_no_other(string lang)
    {
        // the Traditional Chinese texts are the kiosk's own; another language is checked once its visit texts are written
        if (lang != "zh-Hant" && !VisitTextsWritten(lang)) return;
        var folder = Path.Combine(Environment.GetEnvironmentVariable("KIOSK_SCREENSHOTS") is { Length: > 0 } f ? f : _dir, "textfit-" + lang);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var output = new StringWriter();
        var faults = new List<TextFit.Fault>();
        var panels = new List<string>();
        var failed = _window.Run(host =>
        {
            // 50 ms frames, as the other window tests move (a swipe then takes longer, which the throws take as they come)
            using var stepped = new SteppedWindow(host, _clocks, 50);
            var scene = KioskScene.Build(stepped.Loop);
            ChooseLanguage(lang);
            // a shot of each panel to look at; every still screen measured, with what is open on the panel
            PanelShots.attach(folder, path =>
            {
                host.RequestScreenshot(path);
                var c = UIController.instance!;
                panels.Add(KioskScene.PanelNames[c.uiIndex] ?? c.uiIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
            new Platform.Scene.SceneObject("textFit").AddComponent<StillScreens>().m_Faults = faults;
            return new SelfTest(stepped, scene, output) { rounds = 1 }.run(["gaaicim", "today", "poe", "kaucim"]);
        });
        Assert.True(failed is null, output.ToString());
        foreach (var p in new[] { "menuPanel", "calendarPanel", "userInfoPanel", "gaaicimPanel", "sendingPanel", "divinationPanel", "analysisPanel", "finPanel", "categoryPanel", "dailyPanel", "godPanel", "poePanel", "qrcodePanel", "kaucimPanel" })
            Assert.Contains(p, panels);
        Assert.True(faults.Count == 0, lang + ": " + string.Join("\n", faults));
    }
}
