using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Kelvane.Native;
using Platform.Audio;
using Platform.Log;
using Platform.Scene;

namespace Kelvane.Tts;

public enum ttsState
{
    STARTED = 0,
    FINISHED = 1,
    FAILED = 2,
}

/// <summary>Progress of an utterance, on the main thread: its id, what happened and the caller's user data.</summary>
public delegate void ttsCBF(int id, ttsState state, object? userData);

/// <summary>
/// Speech output through the native speech service: numbered utterances whose start, end or failure
/// arrive as "tts" messages (id, state; 32-bit little-endian each) and are reported through
/// <see cref="ttsEvent"/>. Without a bound service (a board or desktop without a speech engine)
/// <see cref="speak"/> answers -1 at once. A service that renders speech as sound rather than
/// speaking it hands the sound over (<see cref="soundPayload"/>): the manager plays it as a voice of
/// the kiosk's audio system (its volume, mixer group and device apply) and reports STARTED when it
/// starts and FINISHED when it has played or is stopped. A failure reported with a reason is logged
/// here, in one line. Main thread only (subscribing: any thread).
/// </summary>
public sealed class TtsManager : KVManagerBasic<TtsManager>
{
    public const string c_MessageName = "tts";
    public const string c_DefaultLanguage = "zh-TW";

    private int m_Count;
    private Dictionary<int, object?> m_Speeches = new();
    private ttsCBF? m_TtsCBFs;
    private Dictionary<int, AudioSource> m_Voices = new();
    private int m_StoppedBelow;
    private bool m_Initialized, m_Available, m_ToldUnavailable;
    private HashSet<string> m_ToldNoVoice = new(StringComparer.Ordinal);

    /// <summary>Code of a message carrying the utterance as a WAV sound after the id and code.</summary>
    public const int c_SoundCode = 3;

    /// <summary>The mixer group the spoken sound plays through (none: straight to the device).</summary>
    public AudioMixerGroup? mixerGroup { get; set; }

    public event ttsCBF? ttsEvent
    {
        add => KVEvents.add(ref m_TtsCBFs, value);
        remove => KVEvents.remove(ref m_TtsCBFs, value);
    }

    protected override void config()
    {
        m_Count = 1;
        m_Speeches = new Dictionary<int, object?>();
        m_Voices = new Dictionary<int, AudioSource>();
        m_ToldNoVoice = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>
    /// True when a speech service is bound and answers its initialisation (initialised on the first
    /// call); when not, logs why once.
    /// </summary>
    public bool available
    {
        get
        {
            if (!m_Initialized)
            {
                m_Initialized = true;
                m_Available = KVNative.tts is not null && initialize();
            }
            if (!m_Available && !m_ToldUnavailable)
            {
                m_ToldUnavailable = true;
                Log.Info(KVNative.tts is null
                    ? "speech output: no speech program (espeak-ng is not installed); reading aloud is unavailable"
                    : "speech output: the speech service did not start; reading aloud is unavailable");
            }
            return m_Available;
        }
    }

    /// <summary>
    /// True when speech output is <see cref="available"/> and the service has a voice for <paramref name="language"/>;
    /// for a language without one, logs why once.
    /// </summary>
    public bool speaks(string language)
    {
        if (!available) return false;
        if (KVNative.kv_tts_hasVoice(language)) return true;
        if (m_ToldNoVoice.Add(language)) Log.Info("speech output: the speech program has no voice for " + language + "; reading aloud is unavailable in it");
        return false;
    }

    /// <summary>Utterances asked for and not yet ended (synthesising or playing).</summary>
    public int pendingCount => m_Speeches.Count;

    /// <summary>The voices playing spoken sound now.</summary>
    public IReadOnlyCollection<AudioSource> playingVoices => m_Voices.Values;

    /// <summary>Takes "tts" messages through the shared adapter; the service's answer to its initialisation.</summary>
    public bool initialize()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
        return KVNative.kv_tts_initialize();
    }

    /// <summary>Speaks <paramref name="text"/>; the utterance's id, or -1 when the service refuses or there is none.</summary>
    public int speak(string text, object? userData, string language = c_DefaultLanguage)
    {
        var id = m_Count;
        m_Count++;
        if (string.IsNullOrWhiteSpace(text) || !KVNative.kv_tts_speak(id, text, language)) return -1;
        m_Speeches[id] = userData;
        return id;
    }

    /// <summary>Stops every utterance; each one still ends with its FINISHED or FAILED report.</summary>
    public bool stop()
    {
        // a sound already on its way for an utterance asked for before now is not played
        m_StoppedBelow = m_Count;
        foreach (var id in m_Voices.Keys.ToArray()) endVoice(id, ttsState.FINISHED);
        return KVNative.kv_tts_stop();
    }

    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var code = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
        if (code is < 0 or > c_SoundCode || !m_Speeches.ContainsKey(id)) return;
        if (code == c_SoundCode)
        {
            playSound(id, data.AsSpan(8));
            return;
        }
        var state = (ttsState)code;
        if (state == ttsState.FAILED) Log.Warn("speech: utterance " + id + " failed" + (data.Length > 8 ? ": " + LogText.Outside(Encoding.UTF8.GetString(data, 8, data.Length - 8)) : ""));
        report(id, state);
    }

    private void report(int id, ttsState state)
    {
        if (!m_Speeches.TryGetValue(id, out var userData)) return;
        if (state != ttsState.STARTED) m_Speeches.Remove(id);
        KVEvents.raise(Volatile.Read(ref m_TtsCBFs), "TtsManager ttsEvent", (id, state, userData), static (h, s) => h(s.id, s.state, s.userData));
    }

    private void playSound(int id, ReadOnlySpan<byte> wav)
    {
        if (id < m_StoppedBelow)
        {
            report(id, ttsState.FINISHED);
            return;
        }
        var clip = WavReader.Read("speech" + id, wav);
        if (clip is null || clip.Length <= 0)
        {
            Log.Warn("speech: utterance " + id + " failed: the speech program's output is not a WAV sound (" + wav.Length + " bytes)");
            report(id, ttsState.FAILED);
            return;
        }
        var host = new SceneObject("ttsVoice" + id) { KeepAcrossScenes = true };
        var source = host.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.OutputAudioMixerGroup = mixerGroup;
        host.AddComponent<ttsVoiceWatch>().m_End = () => endVoice(id, ttsState.FINISHED);
        m_Voices[id] = source;
        source.Play();
        report(id, ttsState.STARTED);
    }

    private void endVoice(int id, ttsState state)
    {
        if (!m_Voices.Remove(id, out var source)) return;
        source.Stop();
        if (!source.SceneObject.IsDestroyed) SceneWorld.Destroy(source.SceneObject);
        report(id, state);
    }

    /// <summary>A "tts" message handing over an utterance's sound (a WAV file's bytes).</summary>
    public static byte[] soundPayload(int id, ReadOnlySpan<byte> wav)
    {
        var b = new byte[8 + wav.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), c_SoundCode);
        wav.CopyTo(b.AsSpan(8));
        return b;
    }

    /// <summary>A FAILED message with its reason for the log (no text of the utterance in it).</summary>
    public static byte[] failurePayload(int id, string reason)
    {
        var r = Encoding.UTF8.GetBytes(reason);
        var b = new byte[8 + r.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), (int)ttsState.FAILED);
        r.CopyTo(b.AsSpan(8));
        return b;
    }

    public static byte[] payload(int id, ttsState state)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), (int)state);
        return b;
    }
}

/// <summary>Watches a spoken sound's voice and reports its end once it has played.</summary>
internal sealed class ttsVoiceWatch : Component
{
    internal Action? m_End;

    protected override void Update()
    {
        var s = SceneObject.GetComponent<AudioSource>();
        if (s is null || s.IsPlaying || s.IsPaused) return;
        var end = m_End;
        m_End = null;
        end?.Invoke();
    }
}
