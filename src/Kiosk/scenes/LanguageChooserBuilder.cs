using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>
/// The language button in the top band of a visitor panel (beside the right corner scroll, clear of the title) and the
/// chooser it opens: a paper card over the dimmed panel with the six languages, each named in itself, as large buttons
/// in two rows of three, and a cancel button below them.
/// </summary>
public static class LanguageChooserBuilder
{
    public const string ButtonName = "butLanguage";
    public const string OverlayName = "languageChooser";
    public const string CancelName = "butLanguageCancel";
    public const float ButtonWidth = 340;
    public static readonly Vector2 CardSize = new(1240, 660);
    public const float ChoiceWidth = 360, ChoiceHeight = 150, ChoiceGapX = 40, RowY = 90, ChoiceFont = 56;
    public const float CaptionY = 235, CancelY = -245, CancelWidth = 320;

    /// <summary>Widest a title beside the language button may be: it shrinks to stay clear of it, whatever the language.</summary>
    public static float TitleRoom => 2 * (TempleLook.BesideCornerX(ButtonWidth) - ButtonWidth / 2) - 16;

    /// <summary>A panel title and its hint fitted to one line each: the title clear of the language button, the hint of the buttons above it.</summary>
    public static void FitTitleAndHint(Label title, Label hint)
    {
        title.Overflow = LabelOverflow.ShrinkContent;
        title.Size = new Vector2(TitleRoom, TempleLook.TitleSize + 20);
        hint.Overflow = LabelOverflow.ShrinkContent;
        hint.Size = new Vector2(hint.Size.X, TempleLook.HintSize + 16);
    }

    /// <summary>The object name of a language's button in the chooser ("lang_en").</summary>
    public static string ChoiceName(string entry) => "lang_" + entry;

    /// <summary>The language button on <paramref name="content"/> and its chooser above everything of <paramref name="panel"/>.</summary>
    public static languageChooser Build(SceneObject panel, SceneObject content)
    {
        var chooser = new languageChooser
        {
            m_Normal = TempleLook.Lacquer,
            m_NormalText = TempleLook.Gold,
            m_Current = TempleLook.Gold,
            m_CurrentText = TempleLook.LacquerDeep,
            m_Panel = panel,
        };
        var button = TempleLook.Button(content, ButtonName, "", TempleLook.TopCornerPosition(ButtonWidth, left: false), ButtonWidth, _ => chooser.open(), 100);
        var word = VisitPanelLook.LabelOf(button);
        word.FontSize = 38;
        KioskText.bind(word, "lang.button");
        button.BorderColor = TempleLook.Gold;
        button.BorderWidth = 3;

        var overlay = Ui.Blocker(panel, OverlayName, new Color4(0, 0, 0, 0.55f)).SceneObject;
        var card = Ui.Sprite(overlay, "card", Vector2.Zero, CardSize, TempleLook.Paper, 28);
        card.BorderColor = TempleLook.GoldDeep;
        card.BorderWidth = 4;
        card.RaycastTarget = true;
        KioskText.bind(Ui.Label(card.SceneObject, "caption", "", new Vector2(0, CaptionY), CardSize.X - 100, 56, TextAlign.Center, TempleLook.Lacquer, LabelOverflow.ShrinkContent), "lang.choose")
            .Size = new Vector2(CardSize.X - 100, 70);
        var all = KioskLanguage.s_All;
        var buttons = new Button[all.Count];
        for (var i = 0; i < all.Count; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var at = new Vector2((col - 1) * (ChoiceWidth + ChoiceGapX), row == 0 ? RowY : -RowY);
            var idx = i;
            // each language in itself: the same words whatever the visit's language
            var b = Ui.Button(card.SceneObject, ChoiceName(all[i].Entry), KioskText.get(all[i].Entry, "lang.name"), at,
                new Vector2(ChoiceWidth, ChoiceHeight), onAnimationFinished: _ => chooser.choose(idx), fontSize: ChoiceFont);
            b.CornerRadius = 22;
            b.BorderColor = TempleLook.LacquerDeep;
            buttons[i] = b;
        }
        var cancel = TempleLook.Button(card.SceneObject, CancelName, "", new Vector2(0, CancelY), CancelWidth, _ => chooser.close(), 100);
        cancel.NormalColor = TempleLook.GoldDeep;
        cancel.Color = cancel.NormalColor;
        KioskText.bind(VisitPanelLook.LabelOf(cancel), "common.cancel").FontSize = 44;
        overlay.SetActive(false);

        chooser.m_Overlay = overlay;
        chooser.m_Buttons = buttons;
        button.SceneObject.AddComponent(chooser);
        return chooser;
    }
}
