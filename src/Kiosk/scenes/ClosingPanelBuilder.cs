/*
 * Fills two scene objects handed in by the caller with labels and sprites, then attaches the
 * component that runs each panel. Most labels start empty and are tied by VisitTexts.Bind to a
 * text key. Both methods switch the object off before filling it and never switch it back on, so
 * showing the panel is left to other code.
 */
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
    // the keys of the panels' words (KioskText)
    public const string Title = "closing.title";
    public const string Blessing = "closing.blessing";
    public const string Hint = "closing.hint";
    public const string Seal = "closing.seal";

    /// <summary>Seconds the closing panel stays.</summary>
    public const float Duration = 5f;

    /// <summary>The intermission's messages: the moon-block wait, then the two of the stick wait.</summary>
    public static readonly string[] IntermissionMessages = ["intermission.rating", "intermission.ratingShort", "intermission.returnStick"];
    public const string IntermissionTitle = "intermission.title";
    public const string IntermissionHint = "intermission.hint";
    public const float IntermissionTime = 2f;

    public static void BuildClosing(SceneObject o)
    {
        o.SetActive(false);
        VisitTexts.Bind(TempleLook.Title(o, ""), Title);
        // The radius of 170 is half the 340 side, so the square becomes a disc.
        var seal = Ui.Sprite(o, "seal", new Vector2(0, 90), new Vector2(340, 340), TempleLook.Lacquer, 170);
        seal.BorderColor = TempleLook.Gold;
        seal.BorderWidth = 8;
        var sealText = Ui.Label(seal.SceneObject, "text", "", Vector2.Zero, 300, 220, TextAlign.Center, TempleLook.Gold, LabelOverflow.ShrinkContent);
        // Replaces the 300 width given above; the fixed height also gives ShrinkContent a limit to
        // shrink long text to.
        sealText.Size = new Vector2(280, 260);
        VisitTexts.Bind(sealText, Seal);
        VisitTexts.Bind(Ui.Label(o, "blessing", "", new Vector2(0, -200), 1500, 72, TextAlign.Center, TempleLook.Ink), Blessing);
        VisitTexts.Bind(TempleLook.Hint(o, ""), Hint);
        ResultPanelParts.ShowAnimation(o);
        o.AddComponent(new finPanel { m_Duration = Duration, m_MenuIndex = MenuPanel });
    }

    public static void BuildIntermission(SceneObject o, string title)
    {
        o.SetActive(false);
        VisitTexts.Bind(Ui.Label(o, "title", title, new Vector2(0, 300), 1400, 80, TextAlign.Center, TempleLook.Gold), IntermissionTitle);
        // Sized by the key list, so its order fixes both the index and the place of each message.
        var messages = new SceneObject?[IntermissionMessages.Length];
        for (var i = 0; i < messages.Length; i++)
        {
            // Messages 0 and 1 share y 0, so showing both would overlap them; message 2 sits 110
            // lower and can stand under either.
            var y = i == 2 ? -110 : 0;
            var l = VisitTexts.Bind(Ui.Label(o, "message" + i, "", new Vector2(0, y), 1500, 64, TextAlign.Center, Ui.TextLight), IntermissionMessages[i]);
            // Starts hidden; intermissionPanel receives the objects through m_Messages.
            l.SceneObject.SetActive(false);
            messages[i] = l.SceneObject;
        }
        VisitTexts.Bind(Ui.Label(o, "hint", "", new Vector2(0, TempleLook.HintY), 1500, TempleLook.HintSize, TextAlign.Center, Ui.TextLight), IntermissionHint);
        ResultPanelParts.ShowAnimation(o);
        o.AddComponent(new intermissionPanel { m_WaitingTime = IntermissionTime, m_Messages = messages });
    }
}
