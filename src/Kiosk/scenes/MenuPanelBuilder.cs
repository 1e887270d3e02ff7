using System.Numerics;
using Kelvane;
using Kiosk.config;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>The main menu: five tiles, one per kind of divination, and the terms, privacy and forget buttons below.</summary>
public static class MenuPanelBuilder
{
    // the texts' keys (strings file 00)
    public const string TitleKey = "menu.title";
    public const string HintKey = "menu.hint";
    public const string TermsKey = "menu.terms";
    public const string PrivacyKey = "menu.privacy";
    public const string RestoreKey = "menu.restore";
    public const string ElderName = "butElder";

    /// <summary>The tiles: object name, the key of the big word (its line's key adds "Line").</summary>
    public static readonly (string Name, string Key)[] Tiles =
    [
        ("butPoe", "menu.poe"),
        ("butKaucim", "menu.kaucim"),
        ("butGaaicim", "menu.gaaicim"),
        ("butDaily", "menu.daily"),
        ("butLight", "menu.light"),
    ];

    /// <summary>The languages whose tile words stand vertical, as the temple writes them; the others read across.</summary>
    public static readonly string[] VerticalEntries = ["zht", "zhs", "ja"];

    public const float WordFont = 120, AcrossFont = 64;

    /// <summary>
    /// Five tiles and four gaps span 5 × 300 + 4 × 44 = 1676 units, so a wider tile or a sixth one
    /// widens the row quickly.
    /// </summary>
    public const float TileWidth = 300, TileHeight = 430, TileGap = 44, TileY = 30;
    public const float SmallButtonY = -335, SmallButtonWidth = 320;

    public static void Build(SceneObject o)
    {
        o.SetActive(false);   // first shown by the UI controller, not while the scene is built
        var panel = new menuPanel();
        var content = VisitPanelLook.Content(o, menuPanel.c_ShowClip);
        var title = KioskText.bind(TempleLook.Title(content, ""), TitleKey);
        Action[] actions = [panel.pushButtonPoe, panel.pushButtonKau, panel.pushButtonGaai, panel.pushButtonDaily, panel.pushButtonLight];
        var words = new Label[Tiles.Length];
        for (var i = 0; i < Tiles.Length; i++)
        {
            var x = (i - (Tiles.Length - 1) / 2f) * (TileWidth + TileGap);
            var act = actions[i];
            var b = Ui.Button(content, Tiles[i].Name, "", new Vector2(x, TileY), new Vector2(TileWidth, TileHeight),
                onAnimationFinished: _ => act(), fontSize: WordFont);
            b.CornerRadius = 24;
            var frame = Ui.Sprite(b.SceneObject, "frame", Vector2.Zero, new Vector2(TileWidth - 28, TileHeight - 28), Color4.Clear, 16);
            frame.BorderColor = TempleLook.Gold;
            frame.BorderWidth = 3;
            frame.RaycastTarget = false;
            var word = words[i] = VisitPanelLook.LabelOf(b);
            word.Color = TempleLook.Gold;
            word.SceneObject.Transform.LocalPosition = new Vector3(0, 50, 0);
            KioskText.bind(word, Tiles[i].Key);
            var line = Ui.Label(b.SceneObject, "line", "", new Vector2(0, -160), TileWidth - 40, 34, TextAlign.Center, Ui.TextLight, LabelOverflow.ShrinkContent);
            line.Size = new Vector2(TileWidth - 40, 50);
            KioskText.bind(line, Tiles[i].Key + "Line");
        }
        layoutWords(words, KioskLanguage.current);
        KioskLanguage.changed += entry => layoutWords(words, entry);
        var terms = TempleLook.Button(content, "butTerms", "", new Vector2(-(SmallButtonWidth + 60), SmallButtonY), SmallButtonWidth, _ => panel.pushButtonTerms(), 100);
        var privacy = TempleLook.Button(o, "butPrivacy", "", new Vector2(0, SmallButtonY), SmallButtonWidth, _ => panel.pushButtonPrivacy(), 100);
        privacy.SceneObject.Tag = visitSteps.c_AlphaTag;
        var restore = TempleLook.Button(o, "butRestore", "", new Vector2(SmallButtonWidth + 60, SmallButtonY), SmallButtonWidth, _ => panel.pushButtonRestore(), 100);
        restore.SceneObject.Tag = visitSteps.c_AlphaTag;
        foreach (var (b, key) in new[] { (terms, TermsKey), (privacy, PrivacyKey), (restore, RestoreKey) })
            KioskText.bind(VisitPanelLook.LabelOf(b), key).FontSize = 40;
        // the hint stays through every change of panel
        var hintLabel = KioskText.bind(TempleLook.Hint(o, ""), HintKey);
        LanguageChooserBuilder.FitTitleAndHint(title, hintLabel);
        var hint = hintLabel.SceneObject;
        hint.Name = menuPanel.c_NoAdsPrefix + "Hint";
        hint.Tag = visitSteps.c_AlphaTag;
        panel.m_ButPrivacy = privacy;
        panel.m_ButRestore = restore;
        panel.m_ButElder = TempleLook.Button(content, ElderName, "", TempleLook.TopCornerPosition(300, left: true), 300, _ => panel.pushButtonElder(), 100);
        // last: its chooser lies above everything of the panel
        var chooser = LanguageChooserBuilder.Build(o, content);
        // the tile words of the languages that read across are made ready as they will lay out
        chooser.m_MoreTexts = (entry, add) =>
        {
            var now = KioskLanguage.current;
            if (isVertical(entry) == isVertical(now)) return;
            layoutWords(words, entry, prepare: false);
            for (var i = 0; i < words.Length; i++) add.text(words[i], KioskText.get(entry, Tiles[i].Key));
            layoutWords(words, now, prepare: false);
        };
        o.AddComponent(panel);
    }

    /// <summary>The tiles' big words: vertical in Chinese and Japanese, across the tile (wrapped at words, shrunk to fit) in the other languages.</summary>
    private static bool isVertical(string entry) => Array.IndexOf(VerticalEntries, entry) >= 0;

    private static void layoutWords(Label[] words, string entry, bool prepare = true)
    {
        var vertical = isVertical(entry);
        foreach (var word in words)
        {
            if (word.SceneObject.IsDestroyed) continue;
            word.Vertical = vertical;
            word.FontSize = vertical ? WordFont : AcrossFont;
            word.Size = vertical ? new Vector2(150, 270) : new Vector2(TileWidth - 40, 270);
            if (prepare) Ui.PrepareText(word, word.Text);
        }
    }
}
