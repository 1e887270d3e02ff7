/*
 * Builds the sharing page under a scene object and leaves it switched off. Build lays out three
 * alternative titles, two code cards, two buttons and a guide overlay, then hands those widgets to
 * a qrcodePanel, which it attaches last. Card and BuildGuide each assemble one subtree and return
 * just the parts the panel has to reach later. The button handlers capture the panel objects, so
 * each panel object is created before its buttons.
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

/// <summary>The sharing page (panel 9): two QR code cards, the back and guide buttons, and the guide overlay.</summary>
public static class SharePanelBuilder
{
    // the keys of the panel's words (KioskText)
    public const string PoeTitle = "share.titlePoe";
    public const string StickTitle = "share.titleStick";
    public const string DailyTitle = "share.titleDaily";
    /// <summary>
    /// The two captions are shown as written, while the "share." constants are keys that go through
    /// VisitTexts.Bind.
    /// </summary>
    public const string FacebookCaption = "Facebook";
    public const string LineCaption = "LINE";
    public const string CardNote = "share.cardNote";
    public const string GuideButtonText = "share.guideButton";
    public const string HintText = "share.hint";

    /// <summary>Pixel size of the QR images, drawn one to one on the canvas.</summary>
    public const int QRCodeSize = 440;
    /// <summary>
    /// Centred at x ±400, the cards span 80 to 720 on either side, which leaves 160 units between
    /// them. Their bottom edge is at 50 - 310 = -260, and the 120-high buttons at -350 reach up to
    /// -290, so 30 units stay free. Change size, position and button height together.
    /// </summary>
    public static readonly Vector2 CardSize = new(640, 620);
    public const float CardX = 400, CardY = 50;
    public const float ButtonY = -350;
    /// <summary>Seconds until the guide closes by itself.</summary>
    public const float GuideWaitingTime = 30f;

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        var titles = new Widget?[] { VisitTexts.Bind(TempleLook.Title(o, ""), PoeTitle), VisitTexts.Bind(TempleLook.Title(o, ""), StickTitle), VisitTexts.Bind(TempleLook.Title(o, ""), DailyTitle) };
        // TempleLook.Title names every label "title" and puts it at the same spot, so the three
        // get distinct names here and would overlap if shown together.
        titles[0]!.SceneObject.Name = "titlePoe";
        titles[1]!.SceneObject.Name = "titleStick";
        titles[2]!.SceneObject.Name = "titleDaily";
        VisitTexts.Bind(TempleLook.Hint(o, ""), HintText);

        var (fbView, fbState) = Card(o, "cardFB", -CardX, FacebookCaption);
        var (lineView, lineState) = Card(o, "cardLine", CardX, LineCaption);

        var panel = new qrcodePanel
        {
            m_Titles = titles,
            m_QRCodeFB = fbView,
            m_QRCodeLine = lineView,
            m_StateFB = fbState,
            m_StateLine = lineState,
            m_QRCodeSize = QRCodeSize,
            m_ClosingIndex = ClosingPanel,
            m_StickResultIndex = DivinationPanel,
            m_MenuIndex = MenuPanel,
            m_ChangeUI = KioskScene.ChangeWithFade,
        };
        // This text is fetched once during the build instead of being bound to a key; the button's
        // label is kept in m_SptBack so the panel can reach it.
        panel.m_ButBack = TempleLook.Button(o, "backButton", KioskText.get(qrcodePanel.c_BackText), new Vector2(-CardX, ButtonY), 440, _ => panel.onButBack());
        panel.m_SptBack = panel.m_ButBack.SceneObject.GetComponentInChildren<Label>(true);
        panel.m_ButGuide = VisitTexts.Bind(TempleLook.Button(o, "guideButton", "", new Vector2(CardX, ButtonY), 440, _ => panel.onButGuide()), GuideButtonText);
        panel.m_Guide = BuildGuide(o);

        // No PlayOnEnable is set, so the clip is only registered here under the name qrcodePanel
        // knows.
        var a = o.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(qrcodePanel.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.97f, 0.97f)), Keyframe.At(0.25f, Vector2.One, Ease.OutCubic))));
        o.AddComponent(panel);
    }

    /// <summary>
    /// The image view and the state text share one centre and both start hidden; the caller gets
    /// both, to be switched as the code's state changes.
    /// </summary>
    private static (TextureView View, Label State) Card(SceneObject o, string name, float x, string caption)
    {
        var card = Ui.Sprite(o, name, new Vector2(x, CardY), CardSize, TempleLook.PaperDeep, 24);
        card.BorderColor = TempleLook.GoldDeep;
        card.BorderWidth = 3;
        var c = card.SceneObject;
        Ui.Label(c, "caption", caption, new Vector2(0, 250), CardSize.X - 40, 56, TextAlign.Center, TempleLook.Lacquer);
        // white ground under the code, so a phone sees a quiet zone even before the image arrives
        Ui.Sprite(c, "ground", new Vector2(0, -10), new Vector2(QRCodeSize + 16, QRCodeSize + 16), Color4.White, 8);
        var view = Ui.Add<TextureView>(c, name + "Code", new Vector2(0, -10), new Vector2(QRCodeSize, QRCodeSize));
        view.SceneObject.SetActive(false);
        var state = Ui.Label(c, name + "State", "", new Vector2(0, -10), QRCodeSize - 40, 40, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
        state.Size = new Vector2(QRCodeSize - 40, 200);
        state.SceneObject.SetActive(false);
        // The note spans -293 to -243, just under the white ground, which ends at -10 - 228 =
        // -238. A larger QRCodeSize would run into it.
        var note = Ui.Label(c, "note", "", new Vector2(0, -268), CardSize.X - 40, 36, TextAlign.Center, TempleLook.Ink, LabelOverflow.ShrinkContent);
        note.Size = new Vector2(CardSize.X - 40, 50);
        VisitTexts.Bind(note, CardNote);
        return (view, state);
    }

    private static SceneObject BuildGuide(SceneObject o)
    {
        var dim = Ui.Blocker(o, "guidePanel", new Color4(0, 0, 0, 0.55f));
        var g = dim.SceneObject;
        var box = Ui.Sprite(g, "box", Vector2.Zero, new Vector2(1100, 640), TempleLook.Paper, 28);
        box.BorderColor = TempleLook.GoldDeep;
        box.BorderWidth = 4;
        box.RaycastTarget = true;
        var b = box.SceneObject;
        VisitTexts.Bind(Ui.Label(b, "caption", "", new Vector2(0, 235), 1000, 64, TextAlign.Center, TempleLook.Lacquer), guidePanel.c_Caption);
        // The viewport covers y -130 to 170, between the caption at 235 and the close button,
        // whose top is at -165. Longer text scrolls inside it.
        var scroll = Ui.ScrollView(b, "scroll", new Vector2(0, 20), new Vector2(980, 300), true, 980, 300);
        var text = VisitTexts.Bind(Ui.Label(scroll.Content, "text", "", Vector2.Zero, 960, 44, TextAlign.Left, TempleLook.Ink), guidePanel.c_Text);
        // The label takes no pointer hits itself, which leaves drags over the text to the scroll
        // view.
        text.RaycastTarget = false;
        var guide = new guidePanel { m_WaitingTime = GuideWaitingTime, m_Scroll = scroll };
        guide.m_ButClose = VisitTexts.Bind(TempleLook.Button(b, "guideCloseButton", "", new Vector2(0, -225), 400, _ => guide.onButClose()), guidePanel.c_CloseText);
        var a = g.AddComponent<UiAnimator>();
        // The track names "box", so the paper box grows while the dim behind it keeps its size.
        a.AddClip(new AnimationClip(guidePanel.c_ShowClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.85f, 0.85f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        g.SetActive(false);
        g.AddComponent(guide);
        return g;
    }
}
