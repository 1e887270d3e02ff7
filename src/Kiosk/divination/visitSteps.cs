using Platform.Scene;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// Calls the menu, worship and category panels make into the panels of the later steps of a visit
/// (the enquirer details, the moon-block and stick-drawing panels), and the shared handling of the
/// panels' alpha-animated widgets.
/// Main thread only.
/// </summary>
public static class visitSteps
{
    /// <summary>The tag of the widgets a panel's show animation fades in.</summary>
    public const string c_AlphaTag = "alphaAnimated";

    /// <summary>A stick drawing begins (<c>kaucimPanel.setStarted</c>).</summary>
    public static readonly Action s_DefaultKaucimStarted = static () => kaucimPanel.setStarted();
    public static Action? s_KaucimStarted = s_DefaultKaucimStarted;

    /// <summary>Makes the next enquirer panel reload the saved details (tests watch it through the field).</summary>
    public static readonly Action s_DefaultClearEnquirer = static () => userInfoPanel.clear();
    public static Action? s_ClearEnquirer = s_DefaultClearEnquirer;

    /// <summary>A moon-block visit begins.</summary>
    public static readonly Action s_DefaultPoeStarted = static () => poePanel.setStarted();
    public static Action? s_PoeStarted = s_DefaultPoeStarted;

    public static void clearEnquirer() => s_ClearEnquirer?.Invoke();

    public static void poeStarted() => s_PoeStarted?.Invoke();

    public static void kaucimStarted() => s_KaucimStarted?.Invoke();

    /// <summary>Every widget below <paramref name="root"/> tagged as alpha-animated, in scene order (inactive ones too).</summary>
    public static Widget[] alphas(SceneObject root)
    {
        var list = new List<Widget>();
        collect(root, list);
        return [.. list];
    }

    private static void collect(SceneObject o, List<Widget> into)
    {
        if (o.Tag == c_AlphaTag && o.GetComponent<Widget>() is { } w) into.Add(w);
        foreach (var c in o.Children) collect(c, into);
    }

    /// <summary>Sets the alpha of every widget in the list.</summary>
    public static void setAlpha(Widget[]? widgets, float alpha)
    {
        if (widgets is null) return;
        foreach (var w in widgets) w.Alpha = alpha;
    }
}
