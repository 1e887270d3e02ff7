using System.Numerics;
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
    public const string PoeTitle = "擲筊結果分享";
    public const string StickTitle = "籤詩分享";
    public const string DailyTitle = "運勢分享";
    public const string FacebookCaption = "Facebook";
    public const string LineCaption = "LINE";
    public const string CardNote = "用手機掃描這個QR碼";
    public const string GuideButtonText = "如何掃描";
    public const string HintText = "用手機掃描任一個QR碼，就能把這次的結果帶回家";

    /// <summary>Pixel size of the QR images, drawn one to one on the canvas.</summary>
    public const int QRCodeSize = 440;
    public static readonly Vector2 CardSize = new(640, 620);
    public const float CardX = 400, CardY = 50;
    public const float ButtonY = -350;
    /// <summary>Seconds until the guide closes by itself.</summary>
    public const float GuideWaitingTime = 30f;

    public static void Build(SceneObject o)
    {
        o.SetActive(false);
        var titles = new Widget?[] { TempleLook.Title(o, PoeTitle), TempleLook.Title(o, StickTitle), TempleLook.Title(o, DailyTitle) };
        titles[0]!.SceneObject.Name = "titlePoe";
        titles[1]!.SceneObject.Name = "titleStick";
        titles[2]!.SceneObject.Name = "titleDaily";
        TempleLook.Hint(o, HintText);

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
        panel.m_ButBack = TempleLook.Button(o, "backButton", qrcodePanel.c_BackText, new Vector2(-CardX, ButtonY), 440, _ => panel.onButBack());
        panel.m_SptBack = panel.m_ButBack.SceneObject.GetComponentInChildren<Label>(true);
        panel.m_ButGuide = TempleLook.Button(o, "guideButton", GuideButtonText, new Vector2(CardX, ButtonY), 440, _ => panel.onButGuide());
        panel.m_Guide = BuildGuide(o);

        var a = o.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(qrcodePanel.c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.97f, 0.97f)), Keyframe.At(0.25f, Vector2.One, Ease.OutCubic))));
        o.AddComponent(panel);
    }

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
        var state = Ui.Label(c, name + "State", "", new Vector2(0, -10), QRCodeSize - 40, 40, TextAlign.Center, TempleLook.Ink);
        state.SceneObject.SetActive(false);
        Ui.Label(c, "note", CardNote, new Vector2(0, -268), CardSize.X - 40, 36, TextAlign.Center, TempleLook.Ink);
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
        Ui.Label(b, "caption", guidePanel.c_Caption, new Vector2(0, 235), 1000, 64, TextAlign.Center, TempleLook.Lacquer);
        var scroll = Ui.ScrollView(b, "scroll", new Vector2(0, 20), new Vector2(980, 300), true, 980, 300);
        var text = Ui.Label(scroll.Content, "text", guidePanel.c_Text, Vector2.Zero, 960, 44, TextAlign.Left, TempleLook.Ink);
        text.RaycastTarget = false;
        var guide = new guidePanel { m_WaitingTime = GuideWaitingTime, m_Scroll = scroll };
        guide.m_ButClose = TempleLook.Button(b, "guideCloseButton", guidePanel.c_CloseText, new Vector2(0, -225), 400, _ => guide.onButClose());
        var a = g.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(guidePanel.c_ShowClip,
            new AnimationTrack("box", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.85f, 0.85f)), Keyframe.At(0.2f, Vector2.One, Ease.OutBack))));
        g.SetActive(false);
        g.AddComponent(guide);
        return g;
    }
}
