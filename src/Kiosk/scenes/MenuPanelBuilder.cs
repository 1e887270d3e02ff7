using System.Numerics;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>The main menu: five tiles, one per kind of divination, and the terms, privacy and forget buttons below.</summary>
public static class MenuPanelBuilder
{
    public const string Title = "自助問事服務";
    public const string Hint = "請輕觸上方其中一項，開始問事。";
    public const string TermsText = "服務條款";
    public const string PrivacyText = "隱私說明";
    public const string RestoreText = "清除生日資料";
    public const string ElderName = "butElder";

    /// <summary>The tiles: object name, big word, the line under it.</summary>
    public static readonly (string Name, string Word, string Line)[] Tiles =
    [
        ("butPoe", "擲筊", "向神明擲筊問事"),
        ("butKaucim", "求籤", "誠心抽出一支籤"),
        ("butGaaicim", "解籤", "輸入籤號看籤解"),
        ("butDaily", "運勢", "今日・明日・本月"),
        ("butLight", "點燈", "點燈祈福保平安"),
    ];

    public const float TileWidth = 300, TileHeight = 430, TileGap = 44, TileY = 30;
    public const float SmallButtonY = -335, SmallButtonWidth = 320;

    public static void Build(SceneObject o)
    {
        o.SetActive(false);   // first shown by the UI controller, not while the scene is built
        var panel = new menuPanel();
        var content = VisitPanelLook.Content(o, menuPanel.c_ShowClip);
        TempleLook.Title(content, Title);
        Action[] actions = [panel.pushButtonPoe, panel.pushButtonKau, panel.pushButtonGaai, panel.pushButtonDaily, panel.pushButtonLight];
        for (var i = 0; i < Tiles.Length; i++)
        {
            var x = (i - (Tiles.Length - 1) / 2f) * (TileWidth + TileGap);
            var act = actions[i];
            var b = Ui.Button(content, Tiles[i].Name, Tiles[i].Word, new Vector2(x, TileY), new Vector2(TileWidth, TileHeight),
                onAnimationFinished: _ => act(), fontSize: 120);
            b.CornerRadius = 24;
            var frame = Ui.Sprite(b.SceneObject, "frame", Vector2.Zero, new Vector2(TileWidth - 28, TileHeight - 28), Color4.Clear, 16);
            frame.BorderColor = TempleLook.Gold;
            frame.BorderWidth = 3;
            frame.RaycastTarget = false;
            var word = VisitPanelLook.LabelOf(b);
            word.Vertical = true;
            word.Color = TempleLook.Gold;
            word.Size = new Vector2(150, 270);
            word.SceneObject.Transform.LocalPosition = new Vector3(0, 50, 0);
            var line = Ui.Label(b.SceneObject, "line", Tiles[i].Line, new Vector2(0, -160), TileWidth - 40, 34, TextAlign.Center, Ui.TextLight, LabelOverflow.ShrinkContent);
            line.Size = new Vector2(TileWidth - 40, 50);
        }
        var terms = TempleLook.Button(content, "butTerms", TermsText, new Vector2(-(SmallButtonWidth + 60), SmallButtonY), SmallButtonWidth, _ => panel.pushButtonTerms(), 100);
        var privacy = TempleLook.Button(o, "butPrivacy", PrivacyText, new Vector2(0, SmallButtonY), SmallButtonWidth, _ => panel.pushButtonPrivacy(), 100);
        privacy.SceneObject.Tag = visitSteps.c_AlphaTag;
        var restore = TempleLook.Button(o, "butRestore", RestoreText, new Vector2(SmallButtonWidth + 60, SmallButtonY), SmallButtonWidth, _ => panel.pushButtonRestore(), 100);
        restore.SceneObject.Tag = visitSteps.c_AlphaTag;
        foreach (var b in new[] { terms, privacy, restore }) VisitPanelLook.LabelOf(b).FontSize = 40;
        // the hint stays through every change of panel
        var hint = TempleLook.Hint(o, Hint).SceneObject;
        hint.Name = menuPanel.c_NoAdsPrefix + "Hint";
        hint.Tag = visitSteps.c_AlphaTag;
        panel.m_ButPrivacy = privacy;
        panel.m_ButRestore = restore;
        panel.m_ButElder = TempleLook.Button(content, ElderName, "", TempleLook.TopCornerPosition(300, left: false), 300, _ => panel.pushButtonElder(), 100);
        o.AddComponent(panel);
    }
}
