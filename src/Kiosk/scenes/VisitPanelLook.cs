using System.Numerics;
using Kiosk.divination;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>What the menu, worship and category panels build alike: the faded-in content layer and its show clip.</summary>
internal static class VisitPanelLook
{
    /// <summary>A button's label, also while the panel is hidden.</summary>
    public static Label LabelOf(Button b) => b.SceneObject.FindChild("label")!.GetComponent<Label>()!;

    /// <summary>A transparent full-screen layer for the panel's content, faded in by the show clip.</summary>
    public static SceneObject Content(SceneObject panel, string clip)
    {
        var content = Ui.Panel(panel, "content", Vector2.Zero, new Vector2(Letterbox.CanvasWidth, Letterbox.CanvasHeight));
        content.SceneObject.Tag = visitSteps.c_AlphaTag;
        var a = panel.AddComponent<UiAnimator>();
        a.AddClip(new AnimationClip(clip,
            new AnimationTrack("content", AnimatedProperty.Alpha, Keyframe.At(0, 0f), Keyframe.At(0.3f, 1f, Ease.OutQuad)),
            new AnimationTrack("content", AnimatedProperty.Scale, Keyframe.At(0, new Vector2(0.98f, 0.98f)), Keyframe.At(0.3f, Vector2.One, Ease.OutCubic))));
        return content.SceneObject;
    }
}
