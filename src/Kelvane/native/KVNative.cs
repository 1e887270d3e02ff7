using System.Text;
using Kelvane.Core;
using Platform.Scene;

namespace Kelvane.Native;

/// <summary>File polling service of the native side.</summary>
public interface IKVFilePollingBinding
{
    bool initialize();
    bool start(int id, string path, bool resetPos, int pollIn);
    bool stop(int id);
    bool quit();
}

/// <summary>Update service of the native side: checksum, verification, installation.</summary>
public interface IKVOtaBinding
{
    void initialize();
    bool install(string filePath);
    bool wipeCache();
    bool wipeData();
    bool verify(string filePath);
    bool checksum(string filePath);
}

/// <summary>File service of the native side.</summary>
public interface IKVFileBinding
{
    bool saveAsset(string srcPath, string dstPath);
    bool saveImageAsset(string srcPath, string title, string description);
    bool saveBundle(string srcPath, string dstPath);
    bool resizeImageFile(string srcPath, string dstPath, int width, int height);
    bool retrieveAvailableSpace(string path);
}

/// <summary>Network reachability of the native side.</summary>
public interface IKVReachableBinding
{
    /// <summary>1 Wi-Fi, 2 mobile, anything else none.</summary>
    int isReachable();
    int reachableStrength();
}

/// <summary>
/// The reachability service of the native side that can also watch for changes: it answers changes by
/// "reachable" messages (native state as a 32-bit little-endian int, then the strength as a 32-bit float).
/// A binding that only answers queries implements <see cref="IKVReachableBinding"/> alone.
/// </summary>
public interface IKVReachableMonitorBinding : IKVReachableBinding
{
    void initialize();
    bool startMonitorReachable();
    bool stopMonitorReachable();
}

/// <summary>Language and region of the device.</summary>
public interface IKVLocaleBinding
{
    string queryPreferredLang();
    string queryLocale();
}

/// <summary>
/// The native functions kv_&lt;service&gt;_&lt;operation&gt;. Each service answers through the binding
/// bound to it; an unbound service answers false (0, empty text) at once and does nothing.
/// A binding answers later by <see cref="postMessage"/>, delivered to the shared adapter object
/// on the main thread in the next frame.
/// </summary>
public static partial class KVNative
{
    public const string c_AdapterObject = "KVManagerGO";
    public const string c_MessageOperation = "onMessageCBF";

    public static IKVFilePollingBinding? filePolling { get; private set; }
    public static IKVOtaBinding? ota { get; private set; }
    public static IKVFileBinding? file { get; private set; }
    public static IKVReachableBinding? reachable { get; private set; }
    public static IKVLocaleBinding? locale { get; private set; }

    public static void bind(IKVFilePollingBinding? b) => filePolling = b;
    public static void bind(IKVOtaBinding? b) => ota = b;
    public static void bind(IKVFileBinding? b) => file = b;
    public static void bind(IKVReachableBinding? b) => reachable = b;
    public static void bind(IKVLocaleBinding? b) => locale = b;

    public static void unbindAll()
    {
        filePolling = null;
        ota = null;
        file = null;
        reachable = null;
        locale = null;
        unbindDevices();
    }

    /// <summary>
    /// Sends a message to the manager registered under <paramref name="managerName"/>: the name,
    /// cut or padded to 12 bytes, then the payload, as Base64. Any thread.
    /// </summary>
    public static void postMessage(string managerName, byte[]? payload) => postMessage(managerName, payload, null);

    /// <summary>
    /// Sends a message as <see cref="postMessage(string, byte[])"/>, the answer of the work counted by
    /// <paramref name="job"/>, which finishes once the message is posted. Any thread.
    /// </summary>
    public static void postMessage(string managerName, byte[]? payload, Platform.Loop.WorkerJob? job)
    {
        var name = Encoding.UTF8.GetBytes(KVManagerBasicGO.normalizeName(managerName));
        var bytes = new byte[name.Length + (payload?.Length ?? 0)];
        name.CopyTo(bytes, 0);
        payload?.CopyTo(bytes, name.Length);
        postRaw(Convert.ToBase64String(bytes));
        job?.Finish();
    }

    /// <summary>Posts message text exactly as given (a binding that builds its own).</summary>
    public static void postRaw(string base64Text) =>
        MessageDelivery.Post(c_AdapterObject, c_MessageOperation, base64Text);

    // ---- file polling ----
    public static bool kv_filepolling_initialize() => filePolling?.initialize() ?? false;
    public static bool kv_filepolling_start(int id, string path, bool resetPos, int pollIn) => filePolling?.start(id, path, resetPos, pollIn) ?? false;
    public static bool kv_filepolling_stop(int id) => filePolling?.stop(id) ?? false;
    public static bool kv_filepolling_quit() => filePolling?.quit() ?? false;

    // ---- update ----
    public static void kv_ota_initialize() => ota?.initialize();
    public static bool kv_ota_install(string filePath) => ota?.install(filePath) ?? false;
    public static bool kv_ota_wipeCache() => ota?.wipeCache() ?? false;
    public static bool kv_ota_wipeData() => ota?.wipeData() ?? false;
    public static bool kv_ota_verify(string filePath) => ota?.verify(filePath) ?? false;
    public static bool kv_ota_checksum(string filePath) => ota?.checksum(filePath) ?? false;

    // ---- file service ----
    public static bool kv_file_saveAsset(string srcPath, string dstPath) => file?.saveAsset(srcPath, dstPath) ?? false;
    public static bool kv_file_saveImageAsset(string srcPath, string title, string description) => file?.saveImageAsset(srcPath, title, description) ?? false;
    public static bool kv_file_saveBundle(string srcPath, string dstPath) => file?.saveBundle(srcPath, dstPath) ?? false;
    public static bool kv_file_resizeImageFile(string srcPath, string dstPath, int width, int height) => file?.resizeImageFile(srcPath, dstPath, width, height) ?? false;
    public static bool kv_file_retrieveAvailableSpace(string path) => file?.retrieveAvailableSpace(path) ?? false;

    // ---- reachability ----
    public static void kv_reachable_initialize() => (reachable as IKVReachableMonitorBinding)?.initialize();
    public static bool kv_reachable_startMonitorReachable() => (reachable as IKVReachableMonitorBinding)?.startMonitorReachable() ?? false;
    public static bool kv_reachable_stopMonitorReachable() => (reachable as IKVReachableMonitorBinding)?.stopMonitorReachable() ?? false;
    public static int kv_reachable_isReachable() => reachable?.isReachable() ?? 0;
    public static int kv_reachable_reachableStrength() => reachable?.reachableStrength() ?? 0;

    // ---- locale ----
    public static string kv_locale_queryPreferredLang() => locale?.queryPreferredLang() ?? "";
    public static string kv_locale_queryLocale() => locale?.queryLocale() ?? "";
}
