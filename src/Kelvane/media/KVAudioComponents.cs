using System.Numerics;
using Platform.Audio;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Audio;

/// <summary>
/// Watches the audio manager's channels on its object and tells the manager, once per frame,
/// which of the channels it saw playing have stopped.
/// </summary>
public class KVAudioMonitorComp : Component
{
#pragma warning disable CS8981
    /// <summary>A watched source; alive while it is known to be playing.</summary>
    public sealed class sourceState
    {
        public AudioSource s = null!;
        public bool alive;
    }
#pragma warning restore CS8981

    internal Dictionary<int, sourceState>? m_Sources;
    private readonly List<int> m_Stopped = new(8); // sized ahead: the first sound to end grows nothing

    public void prepare() => m_Sources ??= [];

    /// <summary>Watches a source under its channel id; marked alive when asked. A second source under a known id is refused (logged).</summary>
    public void addAudioSource(int id, AudioSource s, bool alive)
    {
        prepare();
        if (!m_Sources!.TryAdd(id, new sourceState { s = s, alive = alive }))
            Platform.Log.Log.Error($"audio monitor on '{SceneObject.Path}': channel {id} is watched already");
    }

    /// <summary>The channel has just started a clip.</summary>
    public void playAudioSource(int id)
    {
        if (m_Sources is not null && m_Sources.TryGetValue(id, out var st) && !st.alive) st.alive = true;
    }

    protected override void Update()
    {
        if (m_Sources is null || m_Sources.Count == 0) return;
        m_Stopped.Clear();
        foreach (var (id, st) in m_Sources)
            if (st.alive && !st.s.IsPlaying) m_Stopped.Add(id);
        foreach (var id in m_Stopped)
        {
            m_Sources[id].alive = false;
            AudioManager.defaultManager.invokeAudioStop(id);
        }
    }
}

/// <summary>A scene-configured catalogue of clips, registered with the audio manager on its first activation.</summary>
public class KVAudioStorage : Component
{
    public sealed class SimpleAudioClipInfo
    {
        public string name = "";
        public AudioClip? clip;
        public bool loop;
    }

    public sealed class AudioClipInfo
    {
        public string name = "";
        public AudioClip? clip;
        public AudioMixerGroup? mixerGroup;
        public AudioMixerSnapshot? snapshot;
        /// <summary>Snapshot transition time in seconds.</summary>
        public float transaction = 0.5f;
        public bool mute;
        public bool bypassEffects;
        public bool bypassListenerEffects;
        public bool bypassReverbZones;
        public bool playOnWake = true;
        public bool loop;
        public int priority = 128;
        public float pan;
        public float spatial;
        public float reverb = 1;
        public float doppler = 1;
        public int spread;
        public AudioRolloffMode mode = AudioRolloffMode.Logarithmic;
        public float minDis = 1;
        public float maxDis = 500;
    }

    public SimpleAudioClipInfo[] m_SimpleAudioClips = [];
    public AudioClipInfo[] m_AudioClips = [];
    /// <summary>Destroy the whole object after registering, not only this component.</summary>
    public bool m_DestroyObject;

    protected override void Awake()
    {
        var m = AudioManager.defaultManager;
        foreach (var c in m_SimpleAudioClips)
            m.addAudioClip(c.name, c.clip, null, null, 0, null, false, false, false, false, true, c.loop, 128, 0, 0, 1, 1, 0, AudioRolloffMode.Logarithmic, 1, 500);
        foreach (var c in m_AudioClips)
            m.addAudioClip(c.name, c.clip, c.mixerGroup, c.snapshot, c.transaction, null, c.mute, c.bypassEffects, c.bypassListenerEffects, c.bypassReverbZones,
                c.playOnWake, c.loop, c.priority, c.pan, c.spatial, c.reverb, c.doppler, c.spread, c.mode, c.minDis, c.maxDis);
        if (m_DestroyObject) SceneObject.Destroy();
        else SceneWorld.Destroy(this);
    }
}

/// <summary>
/// Plays a registered clip when the button on its object is clicked, pressed or released, or
/// when its object is activated or deactivated.
/// </summary>
public class KVAudioTrigger : Component
{
    public enum PlayType
    {
        Audio = 0,
        Music = 1,
        Effect = 2,
    }

    public enum TriggerType
    {
        OnClick = 0,
        OnPress = 1,
        OnRelease = 2,
        OnEnable = 3,
        OnDisable = 4,
    }

    // scene-configured
    public PlayType m_PlayType;
    public TriggerType m_TriggerType;
    public bool m_RegisterAudio;
    public string m_AudioName = "";
    public int m_AudioId;
    public bool m_AudioApply = true;
    public AudioClip? m_AudioClip;

    internal bool m_Started;
    internal int m_ActualAudioId;

    private Button? m_Button;

    /// <summary>Enabled, and its object has no button or an enabled one.</summary>
    private bool playable => Enabled && (m_Button is null || m_Button.IsEnabled);

    private void play()
    {
        var m = AudioManager.defaultManager;
        m_ActualAudioId = m_PlayType switch
        {
            PlayType.Effect => m.playEffect(m_AudioName, m_AudioApply),
            PlayType.Music => m.playMusic(m_AudioName, m_AudioApply),
            _ => m.playAudio(m_AudioName, m_AudioId, m_AudioApply),
        };
    }

    protected override void Awake()
    {
        m_Button = GetComponent<Button>();
        if (m_Button is null) return;
        m_Button.Clicked += _ => onClick();
        m_Button.PressChanged += (_, pressed) => onPress(pressed);
    }

    protected override void OnEnable()
    {
        if (!m_Started)
        {
            if (m_RegisterAudio) AudioManager.defaultManager.addAudioClip(m_AudioName, m_AudioClip);
            if (playable && m_TriggerType == TriggerType.OnEnable) play();
            m_Started = true;
            return;
        }
        if (m_TriggerType == TriggerType.OnEnable) play();
    }

    protected override void OnDisable()
    {
        if (playable && m_TriggerType == TriggerType.OnDisable) play();
        if (m_TriggerType == TriggerType.OnEnable) AudioManager.defaultManager.stopAudio(m_AudioName, m_ActualAudioId);
    }

    /// <summary>A press (true) or release (false) of the widget; buttons call it by themselves.</summary>
    public void onPress(bool pressed)
    {
        if (!playable) return;
        if (pressed && m_TriggerType == TriggerType.OnPress || !pressed && m_TriggerType == TriggerType.OnRelease) play();
    }

    /// <summary>A click of the widget; buttons call it by themselves.</summary>
    public void onClick()
    {
        if (playable && m_TriggerType == TriggerType.OnClick) play();
    }
}

/// <summary>
/// Attached to an animation state (a clip of an animator, through its state listeners): when the
/// state is entered or left it plays a registered clip, or a clip of its own on a short-lived
/// object, and/or places a copy of a template where the animated object is.
/// </summary>
public class KVAnimatorStateEvent : IAnimationStateListener
{
    public const string c_ObjectName = "KVAnimatorStateEventGO";

    // scene-configured
    public bool m_OnStateEnter;
    public bool m_OnStateExit;
    public string m_AudioName = "";
    public int m_AudioId;
    public bool m_AudioApply = true;
    public AudioClip? m_AudioClip;
    public SceneTemplate? m_Template;

    public void OnStateEnter(SceneObject animated, string state)
    {
        if (m_OnStateEnter) fire(animated);
    }

    public void OnStateExit(SceneObject animated, string state)
    {
        if (m_OnStateExit) fire(animated);
    }

    private void fire(SceneObject animated)
    {
        var root = animated.Transform;
        if (!string.IsNullOrEmpty(m_AudioName))
        {
            AudioManager.defaultManager.playAudio(m_AudioName, m_AudioId, m_AudioApply);
        }
        else if (m_AudioClip is not null)
        {
            var go = new SceneObject(c_ObjectName);
            go.Transform.Position = root.Position;
            var comp = go.AddComponent<KVAnimatorStateEventComp>();
            comp.m_AudC = m_AudioClip;
        }
        if (m_Template is not null)
        {
            var o = SceneWorld.Instantiate(m_Template);
            o.Transform.Position = root.Position;
            o.Transform.Rotation = root.Rotation;
        }
    }
}

/// <summary>Plays one clip on its own object and destroys the object when the clip has ended.</summary>
public class KVAnimatorStateEventComp : Component
{
    internal bool m_Started;
    internal bool[]? m_Dones;
    internal AudioClip? m_AudC;
    internal AudioSource? m_AudS;

    /// <summary>The clip to play; one given after the first frame plays at once.</summary>
    public AudioClip? clip
    {
        get => m_AudC;
        set
        {
            m_AudC = value;
            if (m_Started && value is not null) playClip();
        }
    }

    private void playClip()
    {
        m_AudS ??= SceneObject.AddComponent<AudioSource>();
        m_AudS.Clip = m_AudC;
        m_AudS.Play();
    }

    protected override void Update()
    {
        if (!m_Started)
        {
            m_Dones = new bool[1];
            m_Started = true;
            if (m_AudC is not null) playClip();
        }
        if (m_AudC is not null && m_AudS is not null && !m_AudS.IsPlaying)
        {
            m_AudC = null;
            m_Dones![0] = true;
        }
        if (Array.TrueForAll(m_Dones!, static d => d)) SceneObject.Destroy();
    }
}
