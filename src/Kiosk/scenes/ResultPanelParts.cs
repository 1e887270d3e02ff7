using System.Numerics;
using Platform.Rendering;
using Platform.Rendering.Text;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>Pieces the result panels share, drawn in the temple look: plaques, paper boxes, the show animation.</summary>
public static class ResultPanelParts
{
    public const string c_ShowClip = "show";

    /// <summary>The panel's showing: a slight grow into place, played at every activation.</summary>
    public static UiAnimator ShowAnimation(SceneObject panel)
    {
        var a = panel.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(c_ShowClip,
            new AnimationTrack("", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.98f, 0.98f)), Keyframe.At(0.25f, Vector2.One, Ease.OutCubic))));
        a.PlayOnEnable = c_ShowClip;
        return a;
    }

    /// <summary>A lacquer plaque with a gold rim holding a vertical text (one character a line).</summary>
    public static (Sprite Plate, Label Text) Plaque(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, bool gold = false)
    {
        var plate = Ui.Sprite(parent, name, position, size, gold ? TempleLook.Gold : TempleLook.Lacquer, 14);
        plate.BorderColor = gold ? TempleLook.GoldDeep : TempleLook.Gold;
        plate.BorderWidth = 5;
        var text = Ui.Label(plate.SceneObject, "text", "", Vector2.Zero, size.X - 20, fontSize, TextAlign.Center,
            gold ? TempleLook.Lacquer : TempleLook.Gold, LabelOverflow.ShrinkContent);
        text.Size = new Vector2(size.X - 20, size.Y - 30);
        text.LineSpacing = 1.1f;
        // its lines are given; a word too wide for the plaque shrinks the text instead of breaking
        text.Wrap = false;
        return (plate, text);
    }

    /// <summary>A deeper-paper box with a thin gold line.</summary>
    public static Sprite PaperBox(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var box = Ui.Sprite(parent, name, position, size, TempleLook.PaperDeep, 18);
        box.BorderColor = TempleLook.GoldDeep;
        box.BorderWidth = 3;
        return box;
    }

    /// <summary>A full-panel dim with a paper box in the middle, for questions over a panel.</summary>
    public static (SceneObject Overlay, Sprite Box) Overlay(SceneObject panel, string name, Vector2 boxSize)
    {
        var dim = Ui.Blocker(panel, name, new Color4(0, 0, 0, 0.55f));
        var box = Ui.Sprite(dim.SceneObject, "box", Vector2.Zero, boxSize, TempleLook.Paper, 24);
        box.BorderColor = TempleLook.GoldDeep;
        box.BorderWidth = 5;
        box.RaycastTarget = true;
        dim.SceneObject.SetActive(false);
        return (dim.SceneObject, box);
    }
}
