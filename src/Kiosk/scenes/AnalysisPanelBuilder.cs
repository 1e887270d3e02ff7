/*
 * Builds the analysis panel's widgets under a given scene object and wires them to three
 * components: the panel itself, a read-aloud control and a slip printer. Build first switches the
 * object off, then fills the components' fields as it creates the widgets. Buttons reach the
 * components through lambdas, and the words for speech and print are fetched by delegates when
 * asked for, so both get what the labels hold then. The panel component is created early, because
 * those lambdas need it, but joins the object last, once its fields are filled.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The word analysis: the text and its reminders in a scrolling column, the rating button, and the survey over it.</summary>
public static class AnalysisPanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string Hint = "analysis.hint";
    public const string CloseText = "analysis.close";
    public const string ReminderTitle = "analysis.reminder";
    public const string EnqueteCaption = "rating.caption";
    public const string EnqueteHint = "rating.hint";
    /// <summary>
    /// Ordered from score 1 to 5: entry i captions the button with i + 1 stars, so there must be an
    /// entry for each rating handler in Build.
    /// </summary>
    public static readonly string[] EnqueteTexts = ["rating.score1", "rating.score2", "rating.score3", "rating.score4", "rating.score5"];

    /// <summary>
    /// Width of the main text and of both kinds of reminder box. It leaves 60 on each side in the
    /// 1600-wide scroll view; the labels inside a box are 60 narrower again, 1420.
    /// </summary>
    public const float ListWidth = 1480;
    public const string ReadAloudName = "analysisReadAloudButton";
    public const string PrintName = "analysisPrintButton";

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        var caption = TempleLook.Title(o, "");
        var view = Ui.ScrollView(o, "textScroll", new Vector2(0, 40), new Vector2(1600, 650));
        var table = view.Content;
        // items of their own heights, stacked by the panel: no grid of equal cells
        SceneWorld.Destroy(table.GetComponent<Grid>()!);
        var content = Ui.Label(table, "000", "", Vector2.Zero, ListWidth, 48, TextAlign.Left, TempleLook.Ink);
        content.LineSpacing = 1.5f;

        var panel = new analysisPanel
        {
            m_Caption = caption,
            m_Content = content,
            m_Scroll = view,
            m_TableT = table,
            m_ShareIndex = SharePanel,
            m_StickResultIndex = DivinationPanel,
        };
        panel.m_ReminderItem = new SceneTemplate("reminder", item =>
        {
            var box = item.AddComponent<Sprite>();
            box.Size = new Vector2(ListWidth, 120);
            box.Color = TempleLook.PaperDeep;
            box.CornerRadius = 16;
            box.BorderColor = TempleLook.GoldDeep;
            box.BorderWidth = 3;
            VisitTexts.Bind(Ui.Label(item, "title", "", new Vector2(0, 0), ListWidth - 60, 44, TextAlign.Left, TempleLook.Lacquer), ReminderTitle);
            var l = Ui.Label(item, "text", "", new Vector2(0, -70), ListWidth - 60, 42, TextAlign.Left, TempleLook.Ink);
            l.LineSpacing = 1.45f;
        });
        panel.m_ReminderMiniItem = new SceneTemplate("reminderMini", item =>
        {
            var box = item.AddComponent<Sprite>();
            box.Size = new Vector2(ListWidth, 90);
            box.Color = TempleLook.PaperDeep;
            box.CornerRadius = 16;
            var l = Ui.Label(item, "text", "", Vector2.Zero, ListWidth - 60, 40, TextAlign.Left, TempleLook.Ink);
            l.LineSpacing = 1.4f;
        });
        panel.m_ButClose = VisitTexts.Bind(TempleLook.Button(o, "closeButton", "", new Vector2(0, -345), 460, _ => panel.onButClose(), 100), CloseText).SceneObject;
        // The speech text is gathered from the labels below the table at each call, so reminders
        // put there after Build are read out too.
        var speech = o.AddComponent<readAloud>();
        speech.m_What = "analysis";
        // the caption, then the text and its reminders as the column shows them
        speech.m_Text = () => string.Join("\n", new[] { caption.Text }.Concat(table.GetComponentsInChildren<Label>().Select(l => l.Text)));
        speech.m_Button = TempleLook.Button(o, ReadAloudName, KioskText.get(readAloud.c_ReadKey), new Vector2(-420, -345), 240, _ => speech.onButReadAloud(), 100).SceneObject;
        var slip = o.AddComponent<printSlip>();
        var print = TempleLook.Button(o, PrintName, KioskText.get("print.button"), new Vector2(420, -345), 240, _ => slip.onButPrint(), 100);
        slip.m_Button = print.SceneObject;
        slip.m_ButtonText = VisitPanelLook.LabelOf(print);
        // The slip gets the caption and the main text without the reminders.
        slip.m_Reading = () => (caption.Text, panel.m_Content?.Text);
        // The QR code is the divination panel's business; while that has no instance, the call
        // does nothing.
        slip.m_OfferQR = () => divinationPanel.instance?.onButQRCode();
        VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);

        var (overlay, box) = ResultPanelParts.Overlay(o, "enquetePanel", new Vector2(1500, 560));
        VisitTexts.Bind(Ui.Label(box.SceneObject, "caption", "", new Vector2(0, 190), 1400, 64, TextAlign.Center, TempleLook.Lacquer), EnqueteCaption);
        Action[] rates = [panel.onButEnquete1, panel.onButEnquete2, panel.onButEnquete3, panel.onButEnquete4, panel.onButEnquete5];
        for (var i = 0; i < rates.Length; i++)
        {
            // A copy per pass: a for loop's i is one variable shared by all the lambdas, so
            // rates[i] inside the handler would be evaluated with i = 5 on a later tap and throw.
            var rate = rates[i];
            // Centres at -540, -270, 0, 270 and 540; at 250 wide the buttons stand 20 apart and
            // span 1330 of the box's 1500.
            var b = TempleLook.Button(box.SceneObject, "enquete" + (i + 1), "", new Vector2((i - 2) * 270, 10), 250, _ => rate(), 150);
            // the score above its words
            var score = Ui.Label(b.SceneObject, "score", new string('★', i + 1), new Vector2(0, 40), 230, 30, TextAlign.Center, TempleLook.Gold);
            score.Overflow = LabelOverflow.ShrinkContent;
            score.Size = new Vector2(230, 40);
            var words = b.SceneObject.FindChild("label")!.GetComponent<Label>()!;
            // Moves the button's own caption down to clear the stars: the words now reach from -57
            // to 13, the stars from 20 to 60.
            words.SceneObject.Transform.LocalPosition = new Vector3(0, -22, 0);
            words.Size = new Vector2(230, 70);
            VisitTexts.Bind(words, EnqueteTexts[i]);
        }
        VisitTexts.Bind(Ui.Label(box.SceneObject, "hint", "", new Vector2(0, -190), 1400, 40, TextAlign.Center, TempleLook.Ink), EnqueteHint);
        panel.m_Enquete = overlay;
        o.AddComponent(panel);
    }
}
