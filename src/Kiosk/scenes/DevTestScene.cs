using System.Numerics;
using Kiosk.devtests;
using Platform.Loop;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>
/// The developer test scenes, one per bridge the integrator builds on: a menu reached from the
/// maintenance panel (debug mode only), and for each test a panel with its buttons and a text log.
/// They sit on a canvas of their own above the panels; while one is open the maintenance panel is
/// put aside (and with it its reboot countdown), and it comes back when the menu closes.
/// </summary>
public static class DevTestScene
{
    public const string MenuTitle = "開發測試場景";
    public const string OpenText = "開發測試";
    public const string BackToMaintenance = "返回維護面板";
    public const string BackToMenu = "返回測試選單";
    public const string LogTitle = "紀錄";

    public sealed record Test(string Name, string Title, Func<devTestPanel> Make, (string Text, Action<devTestPanel> Act)[] Buttons);

    public static readonly Test[] Tests =
    [
        new("uartTest", "序列埠", () => new uartTest(),
        [
            ("建立模擬裝置", p => ((uartTest)p).makeDevice()), ("開啟序列埠", p => ((uartTest)p).open()),
            ("傳送資料", p => ((uartTest)p).send()), ("關閉序列埠", p => ((uartTest)p).release()),
        ]),
        new("spiTest", "SPI 匯流排", () => new spiTest(),
        [
            ("開啟 SPI", p => ((spiTest)p).open()), ("傳送三位元組", p => ((spiTest)p).transfer()), ("關閉 SPI", p => ((spiTest)p).release()),
        ]),
        new("pl2303Test", "USB 序列轉接器", () => new pl2303Test(),
        [
            ("接上模擬轉接器", p => ((pl2303Test)p).attachSimulated()), ("列舉轉接器", p => ((pl2303Test)p).enumerate()),
            ("設定 UART", p => ((pl2303Test)p).configure()), ("讀取 GPIO", p => ((pl2303Test)p).readPin()),
            ("傳送資料", p => ((pl2303Test)p).send()),
        ]),
        new("gpioTest", "開發板腳位", () => new gpioTest(),
        [
            ("初始化腳位", p => ((gpioTest)p).setup()), ("腳位 18 高電位", p => ((gpioTest)p).high()),
            ("腳位 18 低電位", p => ((gpioTest)p).low()), ("讀取腳位 17", p => ((gpioTest)p).read()),
        ]),
        new("filePollingTest", "檔案輪詢", () => new filePollingTest(),
        [
            ("開始輪詢", p => ((filePollingTest)p).start()), ("寫入 1", p => ((filePollingTest)p).writeHigh()),
            ("寫入 0", p => ((filePollingTest)p).writeLow()), ("停止輪詢", p => ((filePollingTest)p).stop()),
        ]),
        new("commandTest", "執行指令", () => new commandTest(),
        [
            ("執行 echo", p => ((commandTest)p).echo()), ("顯示日期", p => ((commandTest)p).date()), ("系統運行時間", p => ((commandTest)p).uptime()),
        ]),
        new("otaTest", "安裝更新", () => new otaTest(),
        [
            ("計算檢查碼", p => ((otaTest)p).checksum()), ("驗證套件", p => ((otaTest)p).verify()), ("安裝套件", p => ((otaTest)p).install()),
        ]),
        new("downloadTest", "下載", () => new downloadTest(),
        [
            ("下載服務首頁", p => ((downloadTest)p).frontPage()), ("下載更新清單", p => ((downloadTest)p).updateList()),
        ]),
        new("loginTest", "服務登入", () => new loginTest(),
        [
            ("登入服務", p => ((loginTest)p).login()),
        ]),
    ];

    /// <summary>The canvas with the (hidden) menu; the test panels are built when opened and destroyed when left.</summary>
    public static devTestMenu Build(int sortOrder)
    {
        var canvas = Canvas.Create("DevTestRoot", sortOrder);
        var bg = Ui.Panel(canvas.SceneObject, "devTestMenu", Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight), KioskScene.Paper, blocksTaps: true);
        var o = bg.SceneObject;
        var menu = o.AddComponent(new devTestMenu { m_Canvas = canvas.SceneObject });
        Ui.Label(o, "title", MenuTitle, new Vector2(0, 430), 1600, 88, TextAlign.Center, KioskScene.Crimson);
        for (var i = 0; i < Tests.Length; i++)
        {
            var t = Tests[i];
            var x = (i % 3 - 1) * 520f;
            var y = 230 - i / 3 * 180f;
            Ui.Button(o, t.Name + "Button", t.Title, new Vector2(x, y), new Vector2(460, 140),
                onAnimationFinished: _ => menu.openTest(t), fontSize: 46);
        }
        Ui.Button(o, "devTestBackButton", BackToMaintenance, new Vector2(0, -390), new Vector2(440, 110),
            onAnimationFinished: _ => menu.close(), fontSize: 42);
        o.SetActive(false);
        return menu;
    }

    /// <summary>One test's panel: its buttons in a column on the left, the log on the right.</summary>
    public static devTestPanel BuildTest(SceneObject canvas, Test t, Action back)
    {
        var bg = Ui.Panel(canvas, t.Name, Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight), KioskScene.Paper, blocksTaps: true);
        var o = bg.SceneObject;
        Ui.Label(o, "title", t.Title, new Vector2(0, 450), 1600, 80, TextAlign.Center, KioskScene.Crimson);
        Ui.Sprite(o, "logBox", new Vector2(250, -20), new Vector2(1260, 820), Color4.FromHex("#fff4df"), 20);
        Ui.Label(o, "logTitle", LogTitle, new Vector2(250, 365), 1200, 40, TextAlign.Left, KioskScene.Crimson);
        var log = Ui.Label(o, "log", "", new Vector2(250, -40), 1200, 34, TextAlign.Left, Ui.TextDark, LabelOverflow.ShrinkContent);
        log.Size = new Vector2(1200, 700);
        log.VerticalAlign = VerticalAlign.Top;
        var panel = t.Make();
        panel.m_Log = log;
        o.AddComponent(panel);
        for (var i = 0; i < t.Buttons.Length; i++)
        {
            var (text, act) = t.Buttons[i];
            Ui.Button(o, t.Name + "Action" + i, text, new Vector2(-650, 300 - i * 130), new Vector2(440, 110),
                onAnimationFinished: _ => act(panel), fontSize: 40);
        }
        Ui.Button(o, t.Name + "Back", BackToMenu, new Vector2(-650, -400), new Vector2(440, 110), onAnimationFinished: _ => back(), fontSize: 40);
        return panel;
    }
}

/// <summary>The developer tests' menu: opens one test at a time and gives the maintenance panel back when closed.</summary>
public class devTestMenu : Component
{
    internal static devTestMenu? s_Instance;

    public SceneObject? m_Canvas;

    private SceneObject? m_Aside;
    private devTestPanel? m_Open;

    public static devTestMenu? instance => s_Instance;
    public devTestPanel? current => m_Open;

    protected override void Awake() => s_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>Shows the menu in place of <paramref name="maintenance"/>, which is put aside until the menu closes.</summary>
    public void open(SceneObject maintenance)
    {
        m_Aside = maintenance;
        maintenance.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void openTest(DevTestScene.Test t)
    {
        if (m_Canvas is null || m_Open is not null) return;
        m_Open = DevTestScene.BuildTest(m_Canvas, t, closeTest);
        SceneObject.SetActive(false);
    }

    public void closeTest()
    {
        var open = m_Open;
        m_Open = null;
        open?.SceneObject.Destroy();
        SceneObject.SetActive(true);
    }

    public void close()
    {
        if (m_Open is not null) closeTest();
        SceneObject.SetActive(false);
        m_Aside?.SetActive(true);
        m_Aside = null;
    }
}
