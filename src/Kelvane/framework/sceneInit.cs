/*
 * Runs a scene's start-up in one pass through Awake: managers, then hosts, then the host switch,
 * the follow-up object and finally the removal. The manager step depends on a static flag shared
 * by all instances, so it is skipped once an Awake has run to its end, while the host and
 * activation steps run for each instance. Managers outside the core are reached through static
 * delegates, which their modules must set before Awake reads them.
 */
using Kelvane.Core;
using Kelvane.File;
using Kelvane.HttpAccess;
using Kelvane.Locale;
using Kelvane.Reachable;
using Kelvane.SceneLoad;
using Kelvane.Serializer;
using Kelvane.Utility;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using HostBase = Kelvane.Host.Host;

namespace Kelvane;

/// <summary>What a <see cref="sceneInit"/> removes once its start-up has run.</summary>
public enum destroyOption
{
    DONOT_DESTROY = 0,
    DESTROY_COMPONENT = 1,
    DESTROY_OBJECT = 2,
}

/// <summary>
/// The configurable start-up component of a scene: when it first becomes active it initialises
/// the managers it is set for (once per process), registers the scene's hosts, switches to one,
/// activates a follow-up object and removes itself as configured. Set its fields before the
/// object it is added to becomes active.
/// </summary>
public sealed class sceneInit : Component
{
    /// <summary>
    /// Initialisers of managers that live outside the framework's core (audio, expansion files,
    /// resource loading); each is set by its manager's module. An unset one is skipped with a log line.
    /// </summary>
    public static Action<int, int, Camera?>? s_AudioInitializer;
    public static Action<bool, bool>? s_ObbInitializer;
    public static Action? s_ResourceLoadInitializer;

    public const int c_DefaultMusicCount = 2, c_DefaultEffectCount = 5;
    public const int c_DefaultAccountMin = 6, c_DefaultAccountMax = 12, c_DefaultPasswordMin = 6, c_DefaultPasswordMax = 12;

    /// <summary>
    /// The m_Initialize switches and their settings count only while the static flag is unset; a
    /// later sceneInit that asks for a further manager does not get it.
    /// </summary>
    public bool m_InitializeAudio;
    public int m_AudMusicCount, m_AudEffectCount;
    public Camera? m_AudCamera;
    public bool m_InitializeFile;
    public bool m_InitializeHttpAccess;
    public bool m_InitializeLocale;
    public bool m_InitializeObb;
    public bool m_ObbPausable, m_ObbCellar;
    public bool m_InitializeReachable;
    public bool m_InitializeResourceLoad;
    public bool m_InitializeSceneLoad;
    public bool m_InitializeSerializer;
    public bool m_InitializeRegexMatch;
    /// <summary>
    /// The four limits are used only when none of them is zero; m_RegCountMin is passed as the
    /// account minimum.
    /// </summary>
    public int m_RegCountMin, m_RegAccountMax;
    public int m_RegPasswordMin, m_RegPasswordMax;
    /// <summary>
    /// Names and objects are paired by index, so both arrays must keep the same order and length.
    /// </summary>
    public string[] m_HostNames = [];
    public SceneObject?[] m_HostObjects = [];
    public bool m_SwitchSceneHost;
    public string? m_SwitchSceneHostName;
    public SceneObject? m_NextActivatedObject;
    public destroyOption m_DestroyOption = destroyOption.DESTROY_OBJECT;

    private static bool m_Initialized;

    /// <summary>
    /// The reset clears the flag, so the next sceneInit to become active initialises its managers
    /// again.
    /// </summary>
    static sceneInit() => KVResets.register(() => m_Initialized = false);

    /// <summary>Whether the managers were initialised in this process.</summary>
    public static bool initialized => m_Initialized;

    protected override void Awake()
    {
        if (!m_Initialized) initializeManagers();
        registerHosts();
        // Comes after registerHosts, so the name may be one that this component has just
        // registered.
        if (m_SwitchSceneHost && !string.IsNullOrEmpty(m_SwitchSceneHostName)) HostBase.switchHost(m_SwitchSceneHostName);
        m_NextActivatedObject?.SetActive(true);
        // DONOT_DESTROY has no case and leaves both the component and its object in place.
        switch (m_DestroyOption)
        {
            case destroyOption.DESTROY_COMPONENT:
                SceneWorld.Destroy(this);
                break;
            case destroyOption.DESTROY_OBJECT:
                SceneWorld.Destroy(SceneObject);
                break;
        }
        // Set even when no manager was switched on or an initialiser was missing, so neither is
        // made up for by a later instance.
        m_Initialized = true;
    }

    private void initializeManagers()
    {
        if (m_InitializeAudio)
        {
            // One non-zero count makes both count as given: 1 and 0 ask for one music and no
            // effect channel, while 0 and 0 give the defaults 2 and 5.
            var either = m_AudMusicCount != 0 || m_AudEffectCount != 0;
            run("audio", s_AudioInitializer is { } a
                ? () => a(either ? m_AudMusicCount : c_DefaultMusicCount, either ? m_AudEffectCount : c_DefaultEffectCount, m_AudCamera)
                : null);
        }
        if (m_InitializeFile) run("file", FileManager.defaultManager.initialize);
        if (m_InitializeHttpAccess) run("http", HttpAccessManager.defaultManager.initialize);
        if (m_InitializeLocale) run("locale", LocaleManager.defaultManager.initialize);
        if (m_InitializeObb) run("obb", s_ObbInitializer is { } o ? () => o(m_ObbPausable, m_ObbCellar) : null);
        if (m_InitializeReachable) run("reachable", ReachableManager.defaultManager.initialize);
        if (m_InitializeResourceLoad) run("resource load", s_ResourceLoadInitializer);
        if (m_InitializeSceneLoad) run("scene load", SceneLoadManager.defaultManager.initialize);
        if (m_InitializeSerializer) run("serializer", SerializedFileManager.defaultManager.initialize);
        if (m_InitializeRegexMatch)
        {
            // The limits are taken as a set: 4, 10, 8 and 0 give the defaults 6, 12, 6 and 12, not
            // a mixture.
            var all = m_RegCountMin != 0 && m_RegAccountMax != 0 && m_RegPasswordMin != 0 && m_RegPasswordMax != 0;
            run("text validators", () => RegexMatcher.defaultMatcher.initialize(
                all ? m_RegCountMin : c_DefaultAccountMin, all ? m_RegAccountMax : c_DefaultAccountMax,
                all ? m_RegPasswordMin : c_DefaultPasswordMin, all ? m_RegPasswordMax : c_DefaultPasswordMax));
        }
    }

    /// <summary>
    /// A null action means that no module set the delegate, which is logged and does not stop the
    /// managers after it. An exception from an initialiser is not caught here.
    /// </summary>
    private static void run(string what, Action? initialize)
    {
        if (initialize is null)
        {
            Log.Warn("sceneInit: no " + what + " manager in this application; not initialised");
            return;
        }
        initialize();
    }

    private void registerHosts()
    {
        if (m_HostNames.Length != m_HostObjects.Length)
            Log.Error($"sceneInit on '{SceneObject.Path}': {m_HostNames.Length} host names for {m_HostObjects.Length} host objects");
        // With three names and two objects, indexes 0 and 1 are still registered and the third
        // name is dropped after the error above.
        var n = Math.Min(m_HostNames.Length, m_HostObjects.Length);
        for (var i = 0; i < n; i++)
        {
            // An empty slot and an object without a host component both give null here, and only
            // that pair is skipped.
            var host = m_HostObjects[i]?.GetComponent<HostBase>();
            if (host is null)
            {
                Log.Error($"sceneInit on '{SceneObject.Path}': host object {i} ({m_HostNames[i]}) carries no host");
                continue;
            }
            HostBase.registerHost(m_HostNames[i], host);
        }
    }
}
