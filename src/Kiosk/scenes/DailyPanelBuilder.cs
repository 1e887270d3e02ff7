/*
 * Lays out the daily fortune on an object it first switches off, then connects the pieces to a
 * dailyPanel component. Fixed words (hint, reminder title, buttons) are bound to text keys, while
 * the caption, fortune, luck, plaque and reminder labels stay empty and are handed over as fields.
 * Button taps go back to methods of that same component, which also receives the scene indexes of
 * the closing and share panels.
 */
using System.Numerics;
using Kiosk.divination;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The daily fortune: the text (with one reminder below it) on the left, the luck seal and the kind of question on the right.</summary>
public static class DailyPanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string Hint = "daily.hint";
    public const string QRCodeText = "daily.qrcode";
    public const string LeaveText = "daily.leave";
    public const string LightText = "daily.light";
    public const string ReminderTitle = "daily.reminder";

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        var caption = TempleLook.Title(o, "");
        // The text hangs under this block, which the panel holds as m_TraDivination, so moving the
        // block carries the text along.
        var block = new SceneObject("divinationBlock", o);
        block.Transform.LocalPosition = new Vector3(dailyPanel.c_TallPosition, 0);
        var text = Ui.Label(block, "divination", "", Vector2.Zero, dailyPanel.c_TallSize.X, 50, TextAlign.Left, TempleLook.Ink, LabelOverflow.ShrinkContent);
        text.Size = dailyPanel.c_TallSize;
        text.LineSpacing = 1.5f;

        var reminderTitle = Ui.Label(o, "reminderTitle", "", new Vector2(-221, -150), dailyPanel.c_TallSize.X, 44, TextAlign.Left, TempleLook.Lacquer);
        // The paper is 40 wider and 30 higher than the text box inside it, leaving a margin of 20
        // at the sides and 15 above and below.
        var reminderBox = ResultPanelParts.PaperBox(o, "reminder", new Vector2(-221, -290), new Vector2(dailyPanel.c_TallSize.X + 40, 190));
        var reminder = Ui.Label(reminderBox.SceneObject, "text", "", Vector2.Zero, dailyPanel.c_TallSize.X, 42, TextAlign.Left, TempleLook.Ink, LabelOverflow.ShrinkContent);
        reminder.Size = new Vector2(dailyPanel.c_TallSize.X, 160);
        VisitTexts.Bind(reminderTitle, ReminderTitle);
        // Title and box are siblings, so each is hidden by itself; the reminder text is a child of
        // the box and goes with it.
        reminderTitle.SceneObject.SetActive(false);
        reminderBox.SceneObject.SetActive(false);

        var seal = Ui.Sprite(o, "luckSeal", new Vector2(540, 170), new Vector2(260, 260), TempleLook.Lacquer, 130);
        seal.BorderColor = TempleLook.Gold;
        seal.BorderWidth = 6;
        var luck1 = Ui.Label(seal.SceneObject, "luck", "", Vector2.Zero, 220, 96, TextAlign.Center, TempleLook.Gold, LabelOverflow.ShrinkContent);
        luck1.Size = new Vector2(220, 200);
        var ribbon = Ui.Sprite(o, "luckRibbon", new Vector2(540, -60), new Vector2(300, 110), TempleLook.Gold, 12);
        var luck2 = Ui.Label(ribbon.SceneObject, "luck", "", Vector2.Zero, 270, 56, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent);
        luck2.Size = new Vector2(270, 90);
        // Centred at x 770 and 140 wide, the plaque begins at 700, just 10 clear of the ribbon,
        // which ends at 540 + 150 = 690.
        var (_, daily) = ResultPanelParts.Plaque(o, "dailyPlaque", new Vector2(770, 20), new Vector2(140, 680), 64);

        VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);
        // Created before the buttons because their callbacks capture this variable; the three
        // button fields can therefore only be filled afterwards.
        var panel = new dailyPanel
        {
            m_TexCaption = caption,
            m_LabDaily = daily,
            m_LabLuck1 = luck1,
            m_LabLuck2 = luck2,
            m_TraDivination = block,
            m_LabDivination = text,
            m_GoReminderTitle = reminderTitle.SceneObject,
            m_GoReminder = reminderBox.SceneObject,
            m_LabReminder = reminder,
            m_ClosingIndex = ClosingPanel,
            m_ShareIndex = SharePanel,
        };
        panel.m_ButLeave = VisitTexts.Bind(TempleLook.Button(o, "leaveButton", "", TempleLook.TopCornerPosition(260, left: true), 260, _ => panel.onButLeave(), 100), LeaveText).SceneObject;
        // under the luck ribbon, in the column of the luck
        panel.m_ButQRCode = VisitTexts.Bind(TempleLook.Button(o, "qrcodeButton", "", new Vector2(540, -235), 300, _ => panel.onButQRCode(), 100), QRCodeText).SceneObject;
        panel.m_ButLight = VisitTexts.Bind(TempleLook.Button(o, "lightButton", "", TempleLook.TopCornerPosition(300, left: false), 300, _ => panel.onButLight(), 100), LightText).SceneObject;
        // Attached last, so the component already has its labels and buttons when it joins the
        // object.
        o.AddComponent(panel);
    }
}
