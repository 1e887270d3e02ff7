using Kelvane.Core;
using Platform.Log;
using Platform.Scene;

namespace Kelvane.SceneLoad;

/// <summary>Progress of a scene load: the index (-1 for a scene loaded by name), the name (null for an indexed one), 0 to 1, the caller's data. Main thread.</summary>
public delegate void sceneLoadCBF(int sceneIndex, string? sceneName, float loadProgress, object? userData);

/// <summary>One scene load of the manager.</summary>
public sealed class asyncOperationInfo
{
    /// <summary>The scene's index; -1 when it is loaded by name.</summary>
    public int intKey = -1;

    /// <summary>The scene's name; null when it is loaded by index.</summary>
    public string? stringKey;

    /// <summary>The load has been started.</summary>
    public bool streamed;

    public bool additive;
    public float lastProgress;
    public SceneLoadOperation? aop;
    public object? userData;
}

/// <summary>
/// Loads scenes asynchronously and reports their progress through <see cref="sceneLoadEvent"/>
/// every half second: up to 0.25 while the scene is still being fetched, 0.25 to 1 while it loads,
/// and 1 exactly once when it is in. A scene that never becomes loadable keeps its load waiting.
/// </summary>
public sealed class SceneLoadManager : KVManagerBasic<SceneLoadManager>
{
    public static int c_TimetickProceedCount = c_DefaultProceedCount;
    internal const int c_DefaultProceedCount = 100;
    public const string c_AdapterObjectName = "KVSceneLoadGo";
    public const long c_TimetickInterval = 500;

    private sceneLoadCBF? m_LoadCBFs;
    private int m_ProceededOpIndex;
    private List<asyncOperationInfo> m_OpInfos = new();
    internal long m_TimingCounter;

    public event sceneLoadCBF? sceneLoadEvent
    {
        add => KVEvents.add(ref m_LoadCBFs, value);
        remove => KVEvents.remove(ref m_LoadCBFs, value);
    }

    /// <summary>Loads not yet reported complete.</summary>
    public int pendingCount => m_OpInfos.Count;

    protected override void config()
    {
        m_ProceededOpIndex = 0;
        m_OpInfos = new List<asyncOperationInfo>();
        m_TimingCounter = 0;
    }

    /// <summary>Ticks on "KVSceneLoadGo" every 500 ms. Call once at start-up.</summary>
    public void initialize()
    {
        setupAdapter(c_AdapterObjectName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
    }

    public bool loadScene(int index, object? userData) => add(new asyncOperationInfo { intKey = index, userData = userData });

    public bool loadScene(string name, object? userData) => add(new asyncOperationInfo { stringKey = name, userData = userData });

    public bool loadSceneAdditive(int index, object? userData) => add(new asyncOperationInfo { intKey = index, additive = true, userData = userData });

    /// <summary>By name, an additive load is started at once when the platform takes it.</summary>
    public bool loadSceneAdditive(string name, object? userData) => add(new asyncOperationInfo { stringKey = name, additive = true, userData = userData }, true);

    private bool add(asyncOperationInfo op, bool always = false)
    {
        if (always || canLoad(op)) begin(op);
        m_OpInfos.Add(op);
        return true;
    }

    private static bool canLoad(asyncOperationInfo op) =>
        op.stringKey is not null ? SceneLoader.CanLoad(op.stringKey) : SceneLoader.CanLoad(op.intKey);

    private static void begin(asyncOperationInfo op)
    {
        op.aop = op.stringKey is not null ? SceneLoader.LoadAsync(op.stringKey, op.additive) : SceneLoader.LoadAsync(op.intKey, op.additive);
        // a load the platform did not take is tried again on a later tick
        op.streamed = op.aop is not null;
    }

    private static float downloadProgress(asyncOperationInfo op) =>
        op.stringKey is not null ? SceneLoader.DownloadProgress(op.stringKey) : SceneLoader.DownloadProgress(op.intKey);

    public void timetick()
    {
        var n = Math.Min(m_OpInfos.Count, c_TimetickProceedCount);
        if (n == 0) return;
        var start = m_ProceededOpIndex % n;
        var finished = new List<asyncOperationInfo>();
        for (var k = 0; k < n; k++)
        {
            var op = m_OpInfos[(start + k) % n];
            if (op.streamed && op.aop!.IsDone)
            {
                if (op.aop.Error is not null) Log.Warn($"scene {op.stringKey ?? op.intKey.ToString()} is in, but its builder failed: {op.aop.Error.Message}");
                finished.Add(op);
                report(op, 1);
                continue;
            }
            float progress;
            if (op.streamed)
            {
                progress = 0.25f + 0.75f * op.aop!.Progress;
            }
            else
            {
                if (canLoad(op)) begin(op);
                progress = 0.25f * downloadProgress(op);
            }
            if (progress != op.lastProgress)
            {
                op.lastProgress = progress;
                report(op, progress);
            }
        }
        foreach (var op in finished) m_OpInfos.Remove(op);
        m_ProceededOpIndex = m_OpInfos.Count == 0 ? 0 : (start + n) % Math.Max(1, Math.Min(m_OpInfos.Count, c_TimetickProceedCount));
    }

    private void report(asyncOperationInfo op, float progress)
    {
        var listeners = Volatile.Read(ref m_LoadCBFs);
        if (listeners is null) return;
        var index = op.stringKey is null ? op.intKey : -1;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((sceneLoadCBF)d)(index, op.stringKey, progress, op.userData);
            }
            catch (Exception ex)
            {
                Log.Error("Kelvane.SceneLoad.SceneLoadManager listener failed", ex);
            }
        }
    }
}
