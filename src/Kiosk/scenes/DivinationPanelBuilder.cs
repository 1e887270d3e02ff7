/*
 * Builds the stick result panel once onto a given scene object and wires it to the three
 * components that run it. The widgets come first, then a divinationPanel receives references to
 * them, a template for the category buttons and the indexes of the panels it leads to. A readAloud
 * and a printSlip are added to the same object and share its labels and the sharing handler. The
 * large-text reflow in ElderLook finds many of these widgets by name, so a renamed one is silently
 * skipped there.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>
/// The stick result: rank, luck and trigram plaques on the left, the poem (or its explanation) in
/// the middle, the kinds of question as a grid of buttons on the right.
/// </summary>
public static class DivinationPanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string Title = "stick.title";
    public const string Hint = "stick.hint";
    public const string LeaveText = "stick.leave";
    public const string QRCodeText = "stick.qrcode";
    public const string ExplanationText = "stick.explanation";
    public const string OpenedMark = "stick.opened";
    public const string ReadAloudName = "readAloudButton";
    public const string PrintName = "printButton";

    public static readonly Vector2 CategorySize = new(200, 110);
    /// <summary>
    /// A cell is 15 wider and higher than the 200 by 110 button in it, which leaves that gap
    /// between neighbours.
    /// </summary>
    public const float CategoryCellWidth = 215, CategoryCellHeight = 125;
    public const int CategoryColumns = 3;

    /// <summary>
    /// Expects a fresh object: each call adds another set of widgets and components.
    /// </summary>
    public static void Build(SceneObject o)
    {
        // Stays inactive while half built; nothing below switches it on again, so showing it is
        // left to the caller.
        o.SetActive(false);
        var title = VisitTexts.Bind(TempleLook.Title(o, ""), Title);

        // Only the label is kept here, while the luck and trigram plaques also hand their plate
        // objects to the panel.
        var (_, rank) = ResultPanelParts.Plaque(o, "rankPlaque", new Vector2(-755, 20), new Vector2(150, 680), 62);
        var (luckPlate, luck) = ResultPanelParts.Plaque(o, "luckPlaque", new Vector2(-585, 170), new Vector2(120, 340), 56, gold: true);
        var (baguaPlate, bagua) = ResultPanelParts.Plaque(o, "baguaPlaque", new Vector2(-585, -180), new Vector2(120, 260), 52);

        var poemBox = ResultPanelParts.PaperBox(o, "poemBox", new Vector2(-130, 70), new Vector2(620, 560));
        var poem = Ui.Label(poemBox.SceneObject, "poem", "", Vector2.Zero, 560, 62, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
        poem.Size = new Vector2(560, 500);
        poem.LineSpacing = 1.45f;
        // A child of the poem's box, centred on the same spot as the poem and 10 short of the
        // box's edge on each side, so the explanation takes the poem's place and moves with the
        // box.
        var peBox = Ui.Sprite(poemBox.SceneObject, "explanationBox", Vector2.Zero, new Vector2(600, 540), TempleLook.Paper, 14);
        var explanation = Ui.Label(peBox.SceneObject, "explanation", "", Vector2.Zero, 540, 44, TextAlign.Left, TempleLook.Ink, LabelOverflow.ShrinkContent);
        explanation.Size = new Vector2(540, 490);
        var toggle = Ui.Toggle(o, "explanationToggle", "", new Vector2(-290, -300), width: 320, fontSize: 44, textColor: TempleLook.Lacquer);
        toggle.Size = new Vector2(320, 100);
        VisitTexts.Bind(toggle, ExplanationText);

        // its top row clear of the top right corner scroll
        var view = Ui.ScrollView(o, "categoryList", new Vector2(530, 0), new Vector2(CategoryColumns * CategoryCellWidth, 680), true, CategoryCellWidth, CategoryCellHeight);
        var content = view.Content;
        var grid = content.GetComponent<Grid>()!;
        grid.Arrangement = GridArrangement.Horizontal;
        grid.MaxPerLine = CategoryColumns;
        // Centres the columns in the view: with three columns of 215 the content shifts left by 2
        // * 215 / 2 = 215, putting the column centres at -215, 0 and 215.
        content.Transform.LocalPosition = new Vector3(-(CategoryColumns - 1) * CategoryCellWidth / 2, 0, 0);

        var hint = VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);

        var panel = new divinationPanel
        {
            m_LabRank = rank,
            m_GoLuck = luckPlate.SceneObject,
            m_LabLuck = luck,
            m_PEToggle = toggle,
            m_PEAlpha = peBox,
            m_PEWidget = explanation,
            m_LabPoem = poem,
            m_LabExplanation = explanation,
            m_GoBagua = baguaPlate.SceneObject,
            m_LabBagua = bagua,
            m_Grid = view,
            m_GridT = content,
            m_Hint = hint.SceneObject,
            m_AnalysisIndex = AnalysisPanel,
            m_ShareIndex = SharePanel,
            m_ClosingIndex = ClosingPanel,
        };
        // The callback furnishes an item made from the template; the name stays blank here, as its
        // text depends on the kind of question.
        panel.m_CategoryItem = new SceneTemplate("category", item =>
        {
            var b = item.AddComponent<Button>();
            b.Size = CategorySize;
            b.CornerRadius = 16;
            b.BorderColor = TempleLook.Gold;
            b.BorderWidth = 3;
            // first child: the name; second: the inner gold line; third: the opened mark
            var name = Ui.Label(item, "name", "", Vector2.Zero, CategorySize.X - 20, 46, TextAlign.Center, TempleLook.Gold, LabelOverflow.ShrinkContent);
            name.Size = new Vector2(CategorySize.X - 20, CategorySize.Y - 16);
            var line = Ui.Sprite(item, "line", Vector2.Zero, CategorySize - new Vector2(16, 16), Color4.Clear, 12);
            line.BorderColor = TempleLook.GoldDeep;
            line.BorderWidth = 2;
            // The seal's centre is at (78, 33) and its radius is 20, so it ends 2 inside the
            // button's right and top edges. ElderLook repeats the 22 offset for its larger
            // buttons.
            var seal = Ui.Sprite(item, "opened", new Vector2(CategorySize.X / 2 - 22, CategorySize.Y / 2 - 22), new Vector2(40, 40), TempleLook.Gold, 20);
            var mark = Ui.Label(seal.SceneObject, "mark", "", Vector2.Zero, 40, 28, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
            mark.Size = new Vector2(40, 36);
            VisitTexts.Bind(mark, OpenedMark);
        });
        // The width goes in twice, for the corner position and for the button itself; change both
        // together.
        panel.m_ButLeave = VisitTexts.Bind(TempleLook.Button(o, "leaveButton", "", TempleLook.TopCornerPosition(260, left: true), 260, _ => panel.onButLeave(), 100), LeaveText).SceneObject;
        panel.m_ButQRCode = VisitTexts.Bind(TempleLook.Button(o, "qrcodeButton", "", TempleLook.TopCornerPosition(300, left: false), 300, _ => panel.onButQRCode(), 100), QRCodeText).SceneObject;
        // Attached only now, with its references, template and both buttons set, so the component
        // never runs on the object without them.
        o.AddComponent(panel);
        var speech = o.AddComponent<readAloud>();
        speech.m_What = "stick result";
        // Reads both labels when called, not now while they are blank, and includes the
        // explanation whichever way the toggle stands.
        speech.m_Text = () => poem.Text + "\n" + explanation.Text;
        speech.m_Button = TempleLook.Button(o, ReadAloudName, KioskText.get(readAloud.c_ReadKey), new Vector2(40, -300), 220, _ => speech.onButReadAloud()).SceneObject;
        var slip = o.AddComponent<printSlip>();
        // Same corner and width as the sharing button, so the two coincide until one is moved; in
        // large text ElderLook places them apart itself when both are active.
        var print = TempleLook.Button(o, PrintName, KioskText.get("print.button"),
            TempleLook.TopCornerPosition(300, left: false), 300, _ => slip.onButPrint(), 100);
        slip.m_Button = print.SceneObject;
        slip.m_ButtonText = VisitPanelLook.LabelOf(print);
        // The same handler as the sharing button's click, so both ways lead to one action.
        slip.m_OfferQR = panel.onButQRCode;
        // the print button takes the top right corner; the sharing button, when it shows too, stands beside it
        slip.m_Corner = panel.m_ButQRCode.GetComponent<Widget>();
        slip.m_Title = title;
    }
}
