using Kiosk.config;
using Platform.UI;

namespace Kiosk.scenes;

/// <summary>The fixed words of the visit panels' widgets, shown from their keys (set again when the language changes).</summary>
internal static class VisitTexts
{
    /// <summary>A button's (or toggle's) word from its key.</summary>
    public static T Bind<T>(T widget, string key) where T : Widget
    {
        if (widget is Label label) KioskText.bind(label, key);
        else if (widget.SceneObject.GetComponentInChildren<Label>(true) is { } l) KioskText.bind(l, key);
        return widget;
    }
}
