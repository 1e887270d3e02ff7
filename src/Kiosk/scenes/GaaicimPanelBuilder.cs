/*
 * Builds the panel for choosing a numbered stick and wires it to a gaaicimPanel controller. The
 * scroll view gets components for wrapping and centring, and the controller receives them together
 * with a template that describes one slip, so no slip is made here. Cancel, confirm and refuse
 * taps go straight to the controller's methods. The root is switched off first and the controller
 * attached last, once the template and the confirmation overlay are in its fields.
 */
using System.Numerics;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The stick-number panel: every stick of the set as a bamboo slip in a wrap-around row, and the confirmation over it.</summary>
public static class GaaicimPanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string Title = "gaaicim.title";
    public const string Hint = "gaaicim.hint";
    public const string CancelText = "gaaicim.cancel";
    public const string ConfirmText = "gaaicim.confirm";
    public const string ConfirmFailedText = "gaaicim.confirmFailed";

    public static readonly Vector2 StickSize = new(150, 560);
    /// <summary>
    /// Leaves 22 between slips 150 wide; the list's width of 1720 holds exactly ten such cells.
    /// </summary>
    public const float StickSpacing = 172;
    public static readonly Color4 Bamboo = Color4.FromHex("#e2c48a");
    public static readonly Color4 BambooEdge = Color4.FromHex("#a87d3c");

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        VisitTexts.Bind(TempleLook.Title(o, ""), Title);
        var view = Ui.ScrollView(o, "stickList", new Vector2(0, 20), new Vector2(1720, 620), vertical: false, cellWidth: StickSpacing, cellHeight: StickSize.Y);
        var content = view.Content;
        content.AddComponent<WrapContent>();
        var center = content.AddComponent<CenterOnChild>();
        VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);

        var panel = new gaaicimPanel
        {
            m_Grid = view,
            m_GridT = content,
            m_CenterOnChild = center,
            m_MenuIndex = MenuPanel,
            m_SubmitIndex = SubmitPanel,
        };
        // The template's callback dresses one slip; its labels stay empty, since rank and trigram
        // differ from stick to stick.
        panel.m_StickItem = new SceneTemplate("stick", item =>
        {
            var b = item.AddComponent<Button>();
            b.Size = StickSize;
            b.NormalColor = Bamboo;
            b.Color = Bamboo;
            b.CornerRadius = 60;
            b.BorderColor = BambooEdge;
            b.BorderWidth = 4;
            b.PressedScale = 0.95f;
            // first child: the rank, one character a line; second: the knot line; third: the trigram line
            var rank = Ui.Label(item, "rank", "", new Vector2(0, 60), 110, 52, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
            rank.Size = new Vector2(110, 400);
            rank.LineSpacing = 1.1f;
            // Lines break only where the text itself has breaks, which keeps the characters in one
            // column.
            rank.Wrap = false;
            // Sits in the narrow gap between the labels: the rank ends at -140 and the trigram
            // begins at -170.
            Ui.Sprite(item, "knot", new Vector2(0, -160), new Vector2(120, 6), BambooEdge, 3);
            var bagua = Ui.Label(item, "bagua", "", new Vector2(0, -220), 110, 40, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
            bagua.Size = new Vector2(110, 100);
            bagua.LineSpacing = 1.05f;
            bagua.Wrap = false;
        });

        VisitTexts.Bind(TempleLook.Button(o, "cancelButton", "", new Vector2(-TempleLook.BesideCornerX(380), -345), 380, _ => panel.onButCancel(), 100), CancelText);

        // Created after the list and the cancel button so that it lies over them. The controller
        // gets the whole overlay, while caption and buttons go into the box.
        var (overlay, box) = ResultPanelParts.Overlay(o, "confirmPanel", new Vector2(1100, 560));
        var caption = Ui.Label(box.SceneObject, "caption", "", new Vector2(0, 110), 1000, 64, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        caption.Size = new Vector2(1000, 160);
        VisitTexts.Bind(TempleLook.Button(box.SceneObject, "confirmButton", "", new Vector2(-220, -150), 360, _ => panel.onButConfirm()), ConfirmText);
        VisitTexts.Bind(TempleLook.Button(box.SceneObject, "confirmFailedButton", "", new Vector2(220, -150), 360, _ => panel.onButConfirmFailed()), ConfirmFailedText);
        panel.m_ConfirmPanel = overlay;
        // Bound to no key, unlike the buttons; the controller holds the label for its wording.
        panel.m_ConfirmCaption = caption;
        o.AddComponent(panel);
    }
}
