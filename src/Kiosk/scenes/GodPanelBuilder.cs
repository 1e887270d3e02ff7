/*
 * Builds the worship panel under an inactive root and connects it to a godPanel controller, which
 * it attaches and returns. Title, altar, buttons and hint go into a content object that carries
 * the show clip, while the altar itself stays empty and is handed over with the names of the deity
 * packs.
 */
using System.Numerics;
using Kiosk.config;
using Kiosk.divination;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The worship panel: the temple's altar of deity tablets, the way back and the worship button.</summary>
public static class GodPanelBuilder
{
    public const string TitleKey = "god.title";
    public const string CancelKey = "common.backToMenu";
    public static readonly Vector2 AltarPosition = new(0, 48);
    public const float ButtonY = -362, ButtonWidth = 400;

    public static godPanel Build(SceneObject o)
    {
        o.SetActive(false);
        var content = VisitPanelLook.Content(o, godPanel.c_ShowClip);
        var title = KioskText.bind(TempleLook.Title(content, ""), TitleKey);
        var altar = new SceneObject("altar", content);
        altar.Transform.LocalPosition = new Vector3(AltarPosition, 0);
        var panel = new godPanel
        {
            m_Altar = altar,
            m_MappingName = DeityPacks.MappingName,
            m_MappingExt = DeityPacks.MappingExt,
            m_GroupName = DeityPacks.GroupName,
        };
        // Half the width plus 60 puts the buttons at -260 and 260, leaving 120 between them.
        var cancel = TempleLook.Button(content, "butCancel", "", new Vector2(-(ButtonWidth / 2 + 60), ButtonY), ButtonWidth, _ => panel.onButCancel());
        KioskText.bind(VisitPanelLook.LabelOf(cancel), CancelKey);
        // the worship button works once a deity is chosen
        panel.m_ButWorship = TempleLook.Button(content, "butWorship", "", new Vector2(ButtonWidth / 2 + 60, ButtonY), ButtonWidth, _ => panel.onButWorship());
        panel.m_ButWorship.IsEnabled = false;
        panel.m_ButWorshipText = KioskText.bind(VisitPanelLook.LabelOf(panel.m_ButWorship), godPanel.c_PoeText);
        // Fills the hint with the same key as the worship button's label, so the hint names the
        // button as it reads.
        panel.m_Hint = KioskText.bindFormat(TempleLook.Hint(content, ""), godPanel.c_HintKey, godPanel.c_PoeText);
        // Needs both labels, so it follows their creation.
        LanguageChooserBuilder.FitTitleAndHint(title, panel.m_Hint);
        // last: its chooser lies above the altar and the buttons
        LanguageChooserBuilder.Build(o, content);
        o.AddComponent(panel);
        return panel;
    }
}
