using Kiosk.config;
using Platform.Scene;

namespace Kiosk.kiosk;

/// <summary>
/// The fixed labels of a notice (bound to their keys with <see cref="KioskText.bind"/>): a notice keeps them once
/// and sets them again each time it opens, so it always speaks the language of the moment, that of the visit
/// or, before any visit, the default one. Main thread only.
/// </summary>
public static class NoticeTexts
{
    /// <summary>Every bound label under <paramref name="root"/>, hidden ones included.</summary>
    public static LocalizedText[] of(SceneObject root) => [.. root.GetComponentsInChildren<LocalizedText>(true)];

    /// <summary>Each label's text again, in the language of the moment.</summary>
    public static void apply(LocalizedText[] texts)
    {
        foreach (var t in texts) t.apply();
    }
}
