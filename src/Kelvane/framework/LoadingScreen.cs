using Kelvane.CameraEffect;
using Kelvane.Core;
using Kelvane.SceneLoad;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;

namespace Kelvane.Host;

/// <summary>
/// The host that changes the whole scene behind camera effects: an optional effect before the
/// load, an optional empty clear scene loaded first, the target scene, an optional wait for a
/// number of <see cref="addWaitCount"/> calls, and an optional effect after. It lives for the
/// whole process. The effects run on the camera tagged "UICamera". Main thread only.
/// </summary>
public class LoadingScreen : Host
{
    public const string c_CameraTag = "UICamera";
    public const string c_StartEffect = "fadeoutcolor";

    private static LoadingScreen? s_LoadingHost;

    // ---- scene-configured ----
    public int m_ClearSceneIndex;
    public bool m_InitializedShown;
    public bool m_InitializedLoading;
    public int m_InitializedSceneIndex;
    public float m_InitializedSceneFadeoutTime;
    public Color4 m_InitializedSceneFadeoutColor;

    /// <summary>0 idle, 1 effect before loading, 2 loading the clear scene, 3 loading the target, 4 waiting, 5 effect after loading.</summary>
    internal int m_State;
    internal int m_StateCount, m_StateCounter;
    internal int m_SceneIndex = -1;
    internal bool m_ClearScene;
    internal string? m_EffectName;
    internal object[]? m_EffectPS;
    internal int m_CameraEffectId = -1;

    // the before-load effect that keeps the screen covered while the scenes load
    internal int m_CoverEffectId = -1;

    static LoadingScreen() => KVResets.register(() => s_LoadingHost = null);

    /// <summary>The loading screen, once it has first become active.</summary>
    public static LoadingScreen? instance => s_LoadingHost;

    public int state => m_State;

    protected override void Awake()
    {
        s_LoadingHost = this;
        m_State = 0;
        m_StateCount = 0;
        m_StateCounter = 0;
        m_SceneIndex = -1;
        SceneObject.KeepAcrossScenes = true;
        SceneLoadManager.defaultManager.sceneLoadEvent += sceneLoaded;
        CameraEffectManager.defaultManager.effectEvent += cameraEffect;
        showChildren(m_InitializedShown);
        if (m_InitializedLoading)
            changeScene(m_InitializedSceneIndex, false, 0, null, null, c_StartEffect, [m_InitializedSceneFadeoutTime, m_InitializedSceneFadeoutColor]);
    }

    protected override void OnDestroy()
    {
        if (SceneLoadManager.hasManager) SceneLoadManager.defaultManager.sceneLoadEvent -= sceneLoaded;
        if (CameraEffectManager.hasManager) CameraEffectManager.defaultManager.effectEvent -= cameraEffect;
        if (ReferenceEquals(s_LoadingHost, this)) s_LoadingHost = null;
    }

    private void showChildren(bool shown)
    {
        foreach (var c in SceneObject.Children.ToArray()) c.SetActive(shown);
    }

    private static Camera? effectCamera() => SceneWorld.FindWithTag(c_CameraTag)?.GetComponent<Camera>();

    /// <summary>
    /// Loads scene <paramref name="idx"/>, through the clear scene when <paramref name="clear"/> is set,
    /// waiting for <paramref name="waitCount"/> calls of <see cref="addWaitCount"/> after it is in.
    /// False, changing nothing, while a change is in progress.
    /// </summary>
    public bool changeScene(int idx, bool clear, int waitCount, string? inEffect, object[]? inEffectPS, string? outEffect, object[]? outEffectPS)
    {
        if (m_State != 0) return false;
        SceneObject.SetActive(true);
        m_StateCounter = 0;
        m_SceneIndex = idx;
        m_StateCount = waitCount;
        m_ClearScene = clear;
        m_EffectName = outEffect;
        m_EffectPS = outEffectPS;
        m_CameraEffectId = -1;
        m_CoverEffectId = -1;
        if (inEffect is not null)
        {
            var mgr = CameraEffectManager.defaultManager;
            var id = mgr.startEffect(inEffect, effectCamera(), null, inEffectPS);
            if (id >= 0)
            {
                m_State = 1;
                m_CameraEffectId = id;
                mgr.commandEffect(id, cameraEffectCommand.START);
                return true;
            }
            // no camera or no such effect: load without it rather than hang
            Log.Error($"LoadingScreen: effect {inEffect} could not start ({id})");
        }
        beginLoading();
        return true;
    }

    private void beginLoading()
    {
        if (m_ClearScene)
        {
            m_State = 2;
            SceneLoadManager.defaultManager.loadScene(m_ClearSceneIndex, null);
        }
        else
        {
            m_State = 3;
            SceneLoadManager.defaultManager.loadScene(m_SceneIndex, null);
        }
    }

    /// <summary>Counts one wait; in the waiting phase the last one needed ends it.</summary>
    public void addWaitCount()
    {
        m_StateCounter++;
        if (m_State == 4 && m_StateCounter >= m_StateCount) afterLoad();
    }

    private void afterLoad()
    {
        var mgr = CameraEffectManager.defaultManager;
        // the cover goes in the same frame as the after-load effect starts, so nothing shows in between
        clearCover();
        if (m_EffectName is not null)
        {
            var id = mgr.startEffect(m_EffectName, effectCamera(), null, m_EffectPS);
            if (id >= 0)
            {
                m_State = 5;
                m_CameraEffectId = id;
                mgr.commandEffect(id, cameraEffectCommand.START);
                return;
            }
            Log.Error($"LoadingScreen: effect {m_EffectName} could not start ({id})");
        }
        m_CameraEffectId = -1;
        m_State = 0;
    }

    private void clearCover()
    {
        if (m_CoverEffectId < 0) return;
        CameraEffectManager.defaultManager.commandEffect(m_CoverEffectId, cameraEffectCommand.CLEAR);
        m_CoverEffectId = -1;
    }

    private void sceneLoaded(int sceneIndex, string? sceneName, float loadProgress, object? userData)
    {
        if (loadProgress < 1 || sceneName is not null) return;
        if (m_State == 2 && sceneIndex == m_ClearSceneIndex)
        {
            m_State = 3;
            SceneLoadManager.defaultManager.loadScene(m_SceneIndex, null);
        }
        else if (m_State == 3 && sceneIndex == m_SceneIndex)
        {
            if (m_StateCount > 0 && m_StateCounter < m_StateCount) m_State = 4;
            else afterLoad();
        }
    }

    private void cameraEffect(int id, string name, cameraEffectCommand cmd, object? ps, object? userData)
    {
        if (id != m_CameraEffectId || cmd != cameraEffectCommand.FINISH) return;
        if (m_State == 1)
        {
            m_CoverEffectId = id;
            beginLoading();
            return;
        }
        CameraEffectManager.defaultManager.commandEffect(id, cameraEffectCommand.CLEAR);
        m_CameraEffectId = -1;
        m_State = 0;
    }

    public override bool hostPreOpen(string? lastName) => true;

    /// <summary>Hides the loading screen's children; the close is complete at once.</summary>
    public override bool hostClose(string? nextName)
    {
        showChildren(false);
        return true;
    }

    public override bool hostOpen(string? lastName)
    {
        SceneObject.SetActive(true);
        showChildren(true);
        return true;
    }
}
