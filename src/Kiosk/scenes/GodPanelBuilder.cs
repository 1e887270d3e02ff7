using System.Numerics;
using Kiosk.divination;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The worship panel: the temple's altar of deity tablets, the way back and the worship button.</summary>
public static class GodPanelBuilder
{
    public const string Title = "誠心參拜";
    public const string CancelText = "返回主選單";
    public static readonly Vector2 AltarPosition = new(0, 48);
    public const float ButtonY = -362, ButtonWidth = 400;

    public static godPanel Build(SceneObject o)
    {
        o.SetActive(false);
        var content = VisitPanelLook.Content(o, godPanel.c_ShowClip);
        TempleLook.Title(content, Title);
        var altar = new SceneObject("altar", content);
        altar.Transform.LocalPosition = new Vector3(AltarPosition, 0);
        var panel = new godPanel
        {
            m_Altar = altar,
            m_MappingName = DeityPacks.MappingName,
            m_MappingExt = DeityPacks.MappingExt,
            m_GroupName = DeityPacks.GroupName,
        };
        TempleLook.Button(content, "butCancel", CancelText, new Vector2(-(ButtonWidth / 2 + 60), ButtonY), ButtonWidth, _ => panel.onButCancel());
        // the worship button works once a deity is chosen
        panel.m_ButWorship = TempleLook.Button(content, "butWorship", godPanel.c_PoeText, new Vector2(ButtonWidth / 2 + 60, ButtonY), ButtonWidth, _ => panel.onButWorship());
        panel.m_ButWorship.IsEnabled = false;
        panel.m_ButWorshipText = VisitPanelLook.LabelOf(panel.m_ButWorship);
        panel.m_Hint = TempleLook.Hint(content, godPanel.hintFor(godPanel.c_PoeText));
        o.AddComponent(panel);
        return panel;
    }
}
