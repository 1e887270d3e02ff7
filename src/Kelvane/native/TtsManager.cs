using System.Buffers.Binary;
using Kelvane.Core;
using Kelvane.Native;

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
/// <see cref="speak"/> answers -1 at once. Main thread only (subscribing: any thread).
/// </summary>
public sealed class TtsManager : KVManagerBasic<TtsManager>
{
    public const string c_MessageName = "tts";
    public const string c_DefaultLanguage = "zh-TW";

    private int m_Count;
    private Dictionary<int, object?> m_Speeches = new();
    private ttsCBF? m_TtsCBFs;

    public event ttsCBF? ttsEvent
    {
        add => KVEvents.add(ref m_TtsCBFs, value);
        remove => KVEvents.remove(ref m_TtsCBFs, value);
    }

    protected override void config()
    {
        m_Count = 1;
        m_Speeches = new Dictionary<int, object?>();
    }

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
    public bool stop() => KVNative.kv_tts_stop();

    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var code = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
        if (code is < 0 or > 2 || !m_Speeches.TryGetValue(id, out var userData)) return;
        var state = (ttsState)code;
        if (state != ttsState.STARTED) m_Speeches.Remove(id);
        KVEvents.raise(Volatile.Read(ref m_TtsCBFs), "TtsManager ttsEvent", (id, state, userData), static (h, s) => h(s.id, s.state, s.userData));
    }

    public static byte[] payload(int id, ttsState state)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), (int)state);
        return b;
    }
}
