using Kelvane;
using Kelvane.ResourceLoad;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.divination;

/// <summary>
/// The worship step before the moon blocks or the stick drawing: the visitor may pick one of the
/// temple's deities and presses the worship button. The deities come as the object template
/// "ggroup" out of the temple's resource pack, found through a mapping text of temple accounts to
/// pack names that the panel loads from the streaming assets on its first activation (during the
/// boot, when the panel shows once and hides itself at once). Main thread only.
/// </summary>
public sealed class godPanel : Component, IUIPanelTexts
{
    public const string c_ShowClip = "show";
    // the keys of the worship button's word by kind of visit, and of the hint that names it (strings file 00)
    public const string c_PoeText = "god.poe";
    public const string c_KaucimText = "god.kaucim";
    public const string c_GaaicimText = "god.gaaicim";
    public const string c_HintKey = "god.hint";
    public const string c_SelectedName = "selected";

    internal static godPanel? s_Instance;

    // scene-configured
    public Button? m_ButWorship;
    public Label? m_ButWorshipText;
    /// <summary>The one line telling the visitor what to do; it names the worship button.</summary>
    public Label? m_Hint;
    /// <summary>Where the deity group is placed.</summary>
    public SceneObject? m_Altar;
    public string m_MappingName = "templeMap";
    public string m_MappingExt = "txt";
    public string m_GroupName = "ggroup";

    /// <summary>
    /// Set by the first OnDisable, the one that belongs to the set-up; m_Activated is already set
    /// at the start of the first OnEnable.
    /// </summary>
    private bool m_Initialized;
    private bool m_Activated;
    /// <summary>
    /// Id of the load now awaited. Each step of the chain replaces it, and results with another id
    /// are ignored.
    /// </summary>
    private int m_RId;
    private Dictionary<string, string> m_TempleMappings = null!;
    /// <summary>
    /// Empty until the prefab has arrived; until then chosenDeity is null and onToggle returns at
    /// once.
    /// </summary>
    private Toggle[] m_SelectToggles = [];
    /// <summary>
    /// 1 for poe, 2 for kaucim, 3 for gaaicim; while it is still 0 the worship button changes
    /// nothing.
    /// </summary>
    private int m_Verb;
    /// <summary>
    /// Index into m_SelectToggles; the set-up makes it -1, meaning no deity chosen.
    /// </summary>
    private int m_GodIndex;
    private UiAnimator? m_Animation;
    private Widget[]? m_Alphas;
    /// <summary>
    /// True while resourceLoadCBF is subscribed; stopListening and OnDestroy check it before they
    /// unsubscribe.
    /// </summary>
    private bool m_Listening;

    public static godPanel? instance => s_Instance;

    public int verb => m_Verb;
    public int godIndex => m_GodIndex;
    public IReadOnlyList<Toggle> selectToggles => m_SelectToggles;
    public IReadOnlyDictionary<string, string> templeMappings => m_TempleMappings;
    /// <summary>The name of the deity chosen, or null.</summary>
    public string? chosenDeity => m_GodIndex >= 0 && m_GodIndex < m_SelectToggles.Length
        ? m_SelectToggles[m_GodIndex].SceneObject.GetComponentInChildren<Label>(true)?.Text : null;

    /// <summary>The hint naming the worship button of <paramref name="buttonKey"/>, in the visit's language.</summary>
    public static string hintFor(string buttonKey) => KioskText.format(c_HintKey, KioskText.get(buttonKey));

    /// <summary>Shows the panel's object once (the boot does so); its first activation sets it up and hides it again.</summary>
    public void activate() => SceneObject.SetActive(true);

    protected override void OnEnable()
    {
        if (!m_Activated)
        {
            m_Activated = true;
            s_Instance = this;
            m_TempleMappings = new Dictionary<string, string>(StringComparer.Ordinal);
            var rm = ResourceLoadManager.defaultManager;
            // Subscribed before the load is requested, so that its result cannot arrive unheard.
            rm.resEvent += resourceLoadCBF;
            m_Listening = true;
            m_GodIndex = -1;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = visitSteps.alphas(SceneObject);
            m_RId = rm.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, m_MappingName, resourceLoadType.TEXT, null, m_MappingExt, null);
            // Hiding the object from here brings on the first OnDisable, which only marks the
            // set-up as done. The next activation finds m_Activated set and goes to reset.
            SceneObject.SetActive(false);
            return;
        }
        reset();
    }

    private void reset()
    {
        m_Animation?.Play(c_ShowClip);
        // every visitor chooses a deity before worshipping, as the hint asks
        m_GodIndex = -1;
        showSelected();
        enableWorship();
        switch (APIDataCenter.defaultManager.apiVerb)
        {
            case "poe":
                m_Verb = 1;
                setButtonText(c_PoeText);
                break;
            case "kaucim":
                m_Verb = 2;
                setButtonText(c_KaucimText);
                break;
            case "gaaicim":
                m_Verb = 3;
                setButtonText(c_GaaicimText);
                break;
        }
    }

    /// <summary>The worship button's text and hint of every kind of visit.</summary>
    public void textsToCome(Action<Label, string> add)
    {
        foreach (var key in new[] { c_PoeText, c_KaucimText, c_GaaicimText })
        {
            add.text(m_ButWorshipText, KioskText.get(key));
            add.text(m_Hint, hintFor(key));
        }
    }

    /// <summary>The worship button's word and the hint that names it, bound to their keys (set again when the language changes).</summary>
    private void setButtonText(string key)
    {
        if (m_ButWorshipText is not null) KioskText.bind(m_ButWorshipText, key);
        if (m_Hint is not null) KioskText.bindFormat(m_Hint, c_HintKey, key);
    }

    protected override void OnDisable()
    {
        // The hiding at the end of the set-up passes here once and skips the clean-up below, as no
        // visit has taken place yet.
        if (!m_Initialized)
        {
            m_Initialized = true;
            return;
        }
        visitSteps.setAlpha(m_Alphas, 0);
        foreach (var t in m_SelectToggles) t.SetOn(false);
    }

    protected override void OnDestroy()
    {
        // hasManager is asked first, so defaultManager is not touched when there is no manager
        // left.
        if (m_Listening && ResourceLoadManager.hasManager) ResourceLoadManager.defaultManager.resEvent -= resourceLoadCBF;
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    public void onToggle(int idx)
    {
        if (idx < 0 || idx >= m_SelectToggles.Length) return;
        // Runs before the early return below, because a toggle going off must lose its mark too.
        showSelected();
        // Only a newly chosen deity goes further. With deity 0 chosen, a change of toggle 2 to on
        // passes and makes m_GodIndex 2, while toggle 0 going off stops here.
        if (idx == m_GodIndex || !m_SelectToggles[idx].IsOn) return;
        m_GodIndex = Array.FindIndex(m_SelectToggles, t => t.IsOn);
        // The worship button is unlocked by the first choice if the scene has it disabled.
        if (m_ButWorship is { IsEnabled: false }) m_ButWorship.IsEnabled = true;
    }

    /// <summary>
    /// The worship button works once a deity is chosen; with no deities to choose from (the temple has
    /// no pack, or its pack failed) it works at once, so that a visit never gets stuck here.
    /// </summary>
    private void enableWorship()
    {
        if (m_ButWorship is null) return;
        m_ButWorship.IsEnabled = m_GodIndex >= 0 || (!m_Listening && m_SelectToggles.Length == 0);
    }

    /// <summary>The deity chain ended without deities.</summary>
    private void noDeities()
    {
        stopListening();
        enableWorship();
    }

    private void showSelected()
    {
        foreach (var t in m_SelectToggles)
            t.SceneObject.FindChild(c_SelectedName)?.SetActive(t.IsOn);
    }

    public void onButWorship()
    {
        var c = UIController.instance;
        if (c is null || m_ButWorship is { IsEnabled: false }) return;
        switch (m_Verb)
        {
            case 1:
                visitSteps.poeStarted();
                c.changeUI(PoePanel, 0, false, UICameraTag, FadeOut, null, FadeIn, null);
                break;
            case 2:
                visitSteps.kaucimStarted();
                c.changeUI(KaucimPanel, 0, false, UICameraTag, FadeOut, null, FadeIn, null);
                break;
            case 3:
                c.changeUI(GaaicimPanel);
                break;
        }
    }

    public void onButCancel() => UIController.instance?.changeUI(MenuPanel);

    private void stopListening()
    {
        if (!m_Listening) return;
        m_Listening = false;
        ResourceLoadManager.defaultManager.resEvent -= resourceLoadCBF;
    }

    public void resourceLoadCBF(bool state, int id, string resourceName, resourceLoadType rtype, object? rObj, object? userData)
    {
        if (id != m_RId || !m_Listening) return;
        if (!state)
        {
            Log.Warn("worship panel: " + resourceName + " could not be loaded; worshipping without a deity");
            noDeities();
            return;
        }
        var rm = ResourceLoadManager.defaultManager;
        switch (rtype)
        {
            case resourceLoadType.TEXT:
                {
                    foreach (var entry in ((string?)rObj ?? "").Split([',', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
                    {
                        var eq = entry.IndexOf('=', StringComparison.Ordinal);
                        if (eq < 0) continue;
                        m_TempleMappings[entry[..eq]] = entry[(eq + 1)..];
                    }
                    var acc = SettingsStore.Default.GetString(KioskSettings.c_KeyAccount, KioskSettings.s_DefaultAccount);
                    if (m_TempleMappings.TryGetValue(acc, out var bundle))
                    {
                        m_RId = rm.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, bundle, resourceLoadType.ASSETBUNDLE);
                    }
                    else
                    {
                        Log.Info("worship panel: no deity pack for the temple " + acc);
                        noDeities();
                    }
                    break;
                }
            case resourceLoadType.ASSETBUNDLE:
                m_RId = rm.loadResoucesInAssetBundle(resourceName, m_GroupName, resourceLoadType.PREFAB);
                if (m_RId < 0)
                {
                    Log.Warn("worship panel: the pack " + resourceName + " holds no " + m_GroupName + " (" + m_RId + ")");
                    noDeities();
                }
                break;
            case resourceLoadType.PREFAB:
                stopListening();
                if (rObj is not SceneTemplate template)
                {
                    Log.Warn("worship panel: " + resourceName + " is no object template");
                    enableWorship();
                    return;
                }
                var group = SceneWorld.Instantiate(template, m_Altar ?? SceneObject);
                var toggles = group.GetComponentsInChildren<Toggle>(true);
                var shared = new ToggleGroup { AllowSwitchOff = false };
                m_SelectToggles = [.. toggles];
                for (var i = 0; i < m_SelectToggles.Length; i++)
                {
                    var idx = i;
                    m_SelectToggles[i].Group = shared;
                    m_SelectToggles[i].Changed += (_, _) => onToggle(idx);
                }
                showSelected();
                enableWorship();
                // the deities' names are made ready now, not when the worship panel first draws them
                Ui.PrepareTexts(group);
                Log.Info("worship panel: " + m_SelectToggles.Length + " deities from " + resourceName);
                break;
        }
    }
}
