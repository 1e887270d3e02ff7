using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Kelvane.Native;

namespace Kelvane.Ota;

/// <summary>Kind of an update-service answer.</summary>
public enum otaState
{
    /// <summary>The package's checksum text (UTF-8), or none when it could not be computed.</summary>
    CHECKSUM = 0,

    /// <summary>Verification progress: a signed 32-bit little-endian percent; 100 = verified, negative = rejected.</summary>
    VERIFY_PROGRESS = 1,

    /// <summary>
    /// Installation finished: a signed 32-bit little-endian result (1 installed, 0 failed), then the
    /// UTF-8 path of the folder the package was installed into (none on failure).
    /// </summary>
    INSTALL = 2,
}

/// <summary>An answer of the update service, on the main thread.</summary>
public delegate void otaCBF(otaState state, byte[]? data, object? userData);

/// <summary>
/// The native update service: checksum, verification and installation of downloaded packages. Calls
/// return at once; the answers come later as "ota" messages and reach <see cref="otaEvent"/> on the main
/// thread. Main thread only (subscribing: any thread).
/// </summary>
public sealed class OtaManager : KVManagerBasic<OtaManager>
{
    public const string c_MessageName = "ota";

    public const int c_KindChecksum = 1;
    public const int c_KindVerify = 2;
    public const int c_KindInstall = 3;

    private otaCBF? m_OtaCBFs;
    private object? m_UserData;

    /// <summary>Answers of the service, in subscription order on the main thread.</summary>
    public event otaCBF? otaEvent
    {
        add => KVEvents.add(ref m_OtaCBFs, value);
        remove => KVEvents.remove(ref m_OtaCBFs, value);
    }

    protected override void config()
    {
        setupAdapter(null);
        registerMessage(c_MessageName, incomingMessage);
    }

    public void initialize() => KVNative.kv_ota_initialize();

    /// <summary>Asks for the package's checksum; answered by <see cref="otaState.CHECKSUM"/>. False when refused.</summary>
    public bool checksum(string filePath, object? userData)
    {
        m_UserData = userData;
        return KVNative.kv_ota_checksum(filePath);
    }

    /// <summary>Asks for the package to be verified; progress by <see cref="otaState.VERIFY_PROGRESS"/>. False when refused.</summary>
    public bool verify(string filePath, object? userData)
    {
        m_UserData = userData;
        return KVNative.kv_ota_verify(filePath);
    }

    /// <summary>Asks for the package to be installed; the outcome by <see cref="otaState.INSTALL"/>. False when refused.</summary>
    public bool install(string filePath) => KVNative.kv_ota_install(filePath);

    public bool wipeCache() => KVNative.kv_ota_wipeCache();

    public bool wipeData() => KVNative.kv_ota_wipeData();

    /// <summary>
    /// A message of the service: a 32-bit little-endian kind, then for kind 1 the length n and n bytes of
    /// checksum text, for kind 2 the percent, for kind 3 the result, a length n and n bytes of folder path.
    /// Short or unknown messages are dropped.
    /// </summary>
    public void incomingMessage(byte[]? data)
    {
        var handlers = m_OtaCBFs;
        if (handlers is null || data is null || data.Length < 8) return;
        var kind = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        switch (kind)
        {
            case c_KindVerify:
                KVEvents.raise(handlers, "OtaManager", (otaState.VERIFY_PROGRESS, data.AsSpan(4, 4).ToArray(), (object?)m_UserData), static (h, s) => h(s.Item1, s.Item2, s.Item3));
                return;
            case c_KindChecksum:
                {
                    var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
                    byte[]? text = null;
                    if (n >= 1)
                    {
                        if (n > data.Length - 8) return;
                        text = data.AsSpan(8, n).ToArray();
                    }
                    KVEvents.raise(handlers, "OtaManager", (otaState.CHECKSUM, text, (object?)m_UserData), static (h, s) => h(s.Item1, s.Item2, s.Item3));
                    return;
                }
            case c_KindInstall:
                {
                    if (data.Length < 12) return;
                    var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8, 4));
                    if (n < 0 || n > data.Length - 12) return;
                    KVEvents.raise(handlers, "OtaManager", (otaState.INSTALL, data.AsSpan(4, 8 + n).ToArray(), (object?)null), static (h, s) => h(s.Item1, s.Item2, s.Item3));
                    return;
                }
        }
    }

    // ---- the messages as the service sends them (the desktop service builds its answers here) ----

    /// <summary>A checksum answer: kind 1, the text's length and the UTF-8 text (none: length 0).</summary>
    public static byte[] checksumPayload(string? checksumText)
    {
        var text = checksumText is null ? [] : Encoding.UTF8.GetBytes(checksumText);
        var b = new byte[8 + text.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), c_KindChecksum);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), text.Length);
        text.CopyTo(b, 8);
        return b;
    }

    /// <summary>A verification progress answer: kind 2 and the percent (100 verified, negative rejected).</summary>
    public static byte[] verifyProgressPayload(int percent)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), c_KindVerify);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), percent);
        return b;
    }

    /// <summary>An installation answer: kind 3, result 1 and the folder's UTF-8 path, or result 0 and no path when <paramref name="folder"/> is null.</summary>
    public static byte[] installPayload(string? folder)
    {
        var path = folder is null ? [] : Encoding.UTF8.GetBytes(folder);
        var b = new byte[12 + path.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(0, 4), c_KindInstall);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4, 4), folder is null ? 0 : 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8, 4), path.Length);
        path.CopyTo(b, 12);
        return b;
    }
}
