using System.Numerics;
using Kiosk.divination;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.scenes;

/// <summary>The closing panel (a blessing seal and the thanks) and the intermission panel (its waiting messages).</summary>
public static class ClosingPanelBuilder
{
    public const string Title = "感謝您的參與";
    public const string Blessing = "願神明保佑您平安順心";
    public const string Hint = "畫面將自動返回主選單";
    public const string Seal = "福";

    /// <summary>Seconds the closing panel stays.</summary>
    public const float Duration = 5f;

    /// <summary>The intermission's messages: the moon-block wait, then the two of the stick wait.</summary>
    public static readonly string[] IntermissionMessages = ["正在送出您的評分，請稍候", "正在送出您的評分", "請記得將籤枝放回籤筒，感恩"];
    public const string IntermissionHint = "請稍候片刻";
    public const float IntermissionTime = 2f;

    public static void BuildClosing(SceneObject o)
    {
        o.SetActive(false);
        TempleLook.Title(o, Title);
        var seal = Ui.Sprite(o, "seal", new Vector2(0, 90), new Vector2(340, 340), TempleLook.Lacquer, 170);
        seal.BorderColor = TempleLook.Gold;
        seal.BorderWidth = 8;
        Ui.Label(seal.SceneObject, "text", Seal, Vector2.Zero, 300, 220, TextAlign.Center, TempleLook.Gold);
        Ui.Label(o, "blessing", Blessing, new Vector2(0, -200), 1500, 72, TextAlign.Center, TempleLook.Ink);
        TempleLook.Hint(o, Hint);
        ResultPanelParts.ShowAnimation(o);
        o.AddComponent(new finPanel { m_Duration = Duration, m_MenuIndex = MenuPanel });
    }

    public static void BuildIntermission(SceneObject o, string title)
    {
        o.SetActive(false);
        Ui.Label(o, "title", title, new Vector2(0, 300), 1400, 80, TextAlign.Center, TempleLook.Gold);
        var messages = new SceneObject?[IntermissionMessages.Length];
        for (var i = 0; i < messages.Length; i++)
        {
            var y = i == 2 ? -110 : 0;
            var l = Ui.Label(o, "message" + i, IntermissionMessages[i], new Vector2(0, y), 1500, 64, TextAlign.Center, Ui.TextLight);
            l.SceneObject.SetActive(false);
            messages[i] = l.SceneObject;
        }
        Ui.Label(o, "hint", IntermissionHint, new Vector2(0, TempleLook.HintY), 1500, TempleLook.HintSize, TextAlign.Center, Ui.TextLight);
        ResultPanelParts.ShowAnimation(o);
        o.AddComponent(new intermissionPanel { m_WaitingTime = IntermissionTime, m_Messages = messages });
    }
}
