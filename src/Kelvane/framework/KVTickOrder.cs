using Platform.Scene;

namespace Kelvane.Core;

/// <summary>
/// The order in which the managers tick, in one table: a row per adapter object, the first row ticking first
/// in the frame's Update phase (see <c>FrameLoop</c>). The adapter objects stand together in the scene in the
/// order of their rows, whichever manager is used first; an adapter whose name has no row (a test's own)
/// comes after them. Every manager of the framework and the kiosk is named in one row, or among
/// <see cref="s_Unticked"/> when it has no adapter: a new manager is given its place here.
/// The service client lives in the kiosk, so the table names managers by their class names.
/// </summary>
public static class KVTickOrder
{
    /// <summary>One adapter object and the managers that tick on it (or set it up for their native messages).</summary>
    public sealed record slot(string adapter, IReadOnlyList<string> managers);

    private static readonly slot[] s_Slots =
    [
        // the shared adapter: native answers are routed through it before Update (messages), and it ticks the
        // QR decoder's results and the ads; what the visitor and the devices just did comes first
        new("KVManagerGO",
        [
            "OtaManager", "FilePollingManager", "ReachableManager", "UartManager", "SpiManager", "I2cManager",
            "PL2303Manager", "TtsManager", "ObbManager", "LocalNotificationManager", "MediaPickerManager",
            "KVQRCodeManager", "AdsManager",
        ]),
        // the workers' reports: operating-system commands, HTTP requests, files
        new("KVRuntimeExecuteGO", ["RuntimeExecuteManager"]),
        new("KVHttpAccessGO", ["HttpAccessManager"]),
        new("KVFileGo", ["FileManager"]),
        new("KVSerializedFileGO", ["SerializedFileManager"]),
        // the service client turns the HTTP reports of this same frame into its answers
        new("APIDataCenterGO", ["APIDataCenter"]),
        // what the visitor sees and hears: scenes, resources, texts, sound, the camera; the camera fades last,
        // so that a panel change asked for by any of the above starts its fade in the same frame
        new("KVSceneLoadGo", ["SceneLoadManager"]),
        new("KVResourceLoadGo", ["ResourceLoadManager"]),
        new("KVLocaleGO", ["LocaleManager"]),
        new("KVAudioGo", ["AudioManager"]),
        new("KVCameraTextureGO", ["CameraTextureManager"]),
        new("KVCameraEffectGO", ["CameraEffectManager"]),
    ];

    /// <summary>Managers without an adapter: they neither tick nor receive native messages.</summary>
    private static readonly string[] s_Unticked = ["FlushAPIs"];

    /// <summary>The adapters in the order they tick.</summary>
    public static IReadOnlyList<slot> slots => s_Slots;

    /// <summary>The managers that have no adapter.</summary>
    public static IReadOnlyList<string> unticked => s_Unticked;

    /// <summary>The row of the adapter object of that name; -1 when it has none.</summary>
    public static int rankOf(string adapter)
    {
        for (var i = 0; i < s_Slots.Length; i++)
            if (s_Slots[i].adapter == adapter) return i;
        return -1;
    }

    /// <summary>The adapter the table gives the manager of that class name; null when the table does not name it.</summary>
    public static string? adapterOf(string manager)
    {
        foreach (var s in s_Slots)
            foreach (var m in s.managers)
                if (m == manager) return s.adapter;
        return null;
    }

    /// <summary>Moves a new adapter object (a root) to its place among the adapter objects in the scene.</summary>
    internal static void place(SceneObject adapter)
    {
        var rank = order(adapter.Name);
        var roots = SceneWorld.Roots;
        int after = -1, before = -1;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (ReferenceEquals(r, adapter) || r.IsDestroyed || r.GetComponent<KVManagerBasicGO>() is null) continue;
            if (order(r.Name) <= rank) after = i;
            else if (before < 0) before = i;
        }
        // after the last adapter that ticks before it (or with it), else before the first that ticks after it
        var at = after >= 0 ? after + 1 : before;
        if (at >= 0 && at != adapter.SiblingIndex) adapter.SetSiblingIndex(at);
    }

    private static int order(string adapter)
    {
        var r = rankOf(adapter);
        return r < 0 ? int.MaxValue : r;
    }
}
