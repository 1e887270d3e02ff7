using System.Buffers.Binary;
using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.FilePolling;

/// <summary>
/// A report of a file poll, on the main thread: the poll's id, what happened, the bytes a poll
/// read (POLL only, null when none) and the user data given to <see cref="FilePollingManager.start"/>.
/// </summary>
public delegate void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData);

/// <summary>
/// Watches files of the operating system through the native file-polling service: numbers polls,
/// keeps a record per poll and turns the service's "filepolling" messages into reports through
/// <see cref="filePollingEvent"/>. It reads no file itself. Main thread only (subscribing: any thread).
/// </summary>
public sealed class FilePollingManager : KVManagerBasic<FilePollingManager>
{
    public const string c_MessageName = "filepolling";

    // the codes of the service's messages
    public const int c_CodeStartFailed = 0;
    public const int c_CodeStarted = 1;
    public const int c_CodePoll = 2;

    public enum Status
    {
        START_OK = 0,
        START_FAILED = 1,
        POLL = 2,
    }

    /// <summary>One poll: its id, the polled file and the caller's user data.</summary>
    public sealed class fpInfo
    {
        public int id;
        public string path = "";
        public object? userData;
    }

    private int m_Count;
    private Dictionary<int, fpInfo> m_Files = new();
    private filePollingCBF? m_FilePollingCBFs;

    /// <summary>Subscribers, called in subscription order on the main thread.</summary>
    public event filePollingCBF? filePollingEvent
    {
        add => KVEvents.add(ref m_FilePollingCBFs, value);
        remove => KVEvents.remove(ref m_FilePollingCBFs, value);
    }

    /// <summary>The polls that are running or starting.</summary>
    public IReadOnlyDictionary<int, fpInfo> files => m_Files;

    protected override void config()
    {
        m_Count = 1;
        m_Files = new Dictionary<int, fpInfo>();
    }

    /// <summary>
    /// Takes "filepolling" messages through the shared adapter (no tick) and initialises the native
    /// service; returns what the service answers (false when none is bound). The capacity is the
    /// service's own matter; the bound service takes none.
    /// </summary>
    public bool initialize(int cap)
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
        return KVNative.kv_filepolling_initialize();
    }

    /// <summary>
    /// Starts polling <paramref name="path"/>. Returns the poll's id (1, 2, …), whose START_OK or
    /// START_FAILED report follows; -1 when the service refuses (always, when none is bound).
    /// </summary>
    public int start(string path, bool resetPos, bool pollIn, object? userData)
    {
        var id = m_Count;
        m_Count++;
        var info = new fpInfo { id = id, path = path, userData = userData };
        m_Files[id] = info;
        if (!KVNative.kv_filepolling_start(id, path, resetPos, pollIn ? 1 : 0))
        {
            m_Files.Remove(id);
            return -1;
        }
        return id;
    }

    /// <summary>Stops a poll; later messages for it are dropped. Returns the service's answer; false for an unknown id.</summary>
    public bool stop(int id)
    {
        if (!m_Files.Remove(id)) return false;
        return KVNative.kv_filepolling_stop(id);
    }

    /// <summary>
    /// A message of the service: 32-bit little-endian id, code (0 start failed, 1 started, 2 poll
    /// result) and, for a poll result, the length n and n bytes of data.
    /// </summary>
    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var id = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        if (!m_Files.TryGetValue(id, out var info)) return;
        var code = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
        Status status;
        byte[]? bytes = null;
        switch (code)
        {
            case c_CodePoll:
                {
                    if (data.Length < 12) return;
                    var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8, 4));
                    if (n >= 1)
                    {
                        if (n > data.Length - 12) return;
                        bytes = data.AsSpan(12, n).ToArray();
                    }
                    status = Status.POLL;
                    break;
                }
            case c_CodeStarted:
                status = Status.START_OK;
                break;
            case c_CodeStartFailed:
                m_Files.Remove(id);
                status = Status.START_FAILED;
                break;
            default:
                return;
        }
        KVEvents.raise(m_FilePollingCBFs, "FilePollingManager", (id, status, bytes, info.userData), static (h, s) => h(s.id, s.status, s.bytes, s.userData));
    }

    // ---- the messages as the service sends them (the desktop service builds its answers here) ----

    /// <summary>The answer to a start: the id and code 1 (started) or 0 (failed: the poll ends).</summary>
    public static byte[] startPayload(int id, bool started)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), started ? c_CodeStarted : c_CodeStartFailed);
        return b;
    }

    /// <summary>A poll result: the id, code 2, the length of the data and the data.</summary>
    public static byte[] pollPayload(int id, ReadOnlySpan<byte> data)
    {
        var b = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), id);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), c_CodePoll);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8, 4), data.Length);
        data.CopyTo(b.AsSpan(12));
        return b;
    }
}
