using Kelvane;
using Kiosk.config;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The visit's language chooser of the main menu and the worship panel: the language button opens it, each language
/// shows its name in itself as a large button, the current one marked; a tap switches the visit at once
/// (<see cref="KioskLanguage.use"/>) and closes it. It is closed whenever its panel shows again. Main thread only.
/// </summary>
public sealed class languageChooser : Component, IUIPanelTexts
{
    // scene-configured
    /// <summary>The overlay with the language buttons, hidden while closed.</summary>
    public SceneObject? m_Overlay;
    /// <summary>One button per language, in the order of <see cref="KioskLanguage.s_All"/>.</summary>
    public Button[] m_Buttons = [];
    public Color4 m_Normal, m_NormalText, m_Current, m_CurrentText;
    /// <summary>The panel whose bound labels switch with the language.</summary>
    public SceneObject? m_Panel;
    /// <summary>Texts of the panel laid out otherwise in another language (the menu's tile words across): asked for with it.</summary>
    public Action<string, Action<Label, string>>? m_MoreTexts;

    public bool isOpen => m_Overlay is { ActiveSelf: true };

    // the panel shows (again): the chooser starts closed
    protected override void OnEnable() => close();

    public void open()
    {
        mark();
        m_Overlay?.SetActive(true);
    }

    public void close() => m_Overlay?.SetActive(false);

    /// <summary>
    /// The panel's bound labels in every other language, made ready with the panel's own texts: a switch then draws
    /// nothing that was not made ready ahead.
    /// </summary>
    public void textsToCome(Action<Label, string> add)
    {
        if (m_Panel is null) return;
        var texts = m_Panel.GetComponentsInChildren<LocalizedText>(includeInactive: true);
        foreach (var l in KioskLanguage.s_All)
        {
            if (l.Entry == KioskLanguage.current) continue;
            foreach (var t in texts) add.text(t.SceneObject.GetComponent<Label>(), t.textIn(l.Entry));
            m_MoreTexts?.Invoke(l.Entry, add);
        }
    }

    /// <summary>The visitor chose the language at <paramref name="index"/> of the list.</summary>
    public void choose(int index)
    {
        if (index >= 0 && index < KioskLanguage.s_All.Count) KioskLanguage.use(KioskLanguage.s_All[index].Entry);
        close();
    }

    /// <summary>The current language's button in gold, the others in lacquer.</summary>
    private void mark()
    {
        var current = KioskLanguage.current;
        for (var i = 0; i < m_Buttons.Length && i < KioskLanguage.s_All.Count; i++)
        {
            var on = KioskLanguage.s_All[i].Entry == current;
            var b = m_Buttons[i];
            b.NormalColor = on ? m_Current : m_Normal;
            b.Color = b.NormalColor;
            b.BorderWidth = on ? 6 : 0;
            if (b.Label is { } label) label.Color = on ? m_CurrentText : m_NormalText;
        }
    }

    /// <summary>Whether the button of <paramref name="entry"/> shows as the current one.</summary>
    public bool marked(string entry)
    {
        for (var i = 0; i < m_Buttons.Length && i < KioskLanguage.s_All.Count; i++)
            if (KioskLanguage.s_All[i].Entry == entry) return m_Buttons[i].NormalColor == m_Current;
        return false;
    }
}
