using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Kelvane.File;
using Kelvane.HttpAccess;
using Kelvane.Ota;
using Kiosk.config;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The update cycle: asks the update server for its version list, downloads a newer package with its
/// signature, has its checksum compared and its signature verified, and installs it at the next power-off
/// or when the operator applies it. <see cref="Monitor"/> owns one, steps it every frame and gives it the
/// restart (after an installation) and the power-off (after an installation at power-off that failed).
/// Main thread only.
/// </summary>
public sealed class UpdateCycle
{
    /// <summary>Where the cycle is; the numbers are the ones the maintenance panel and the logs have always used.</summary>
    private enum cycleState
    {
        IDLE = 0,
        WAITING_TO_QUERY = 1,
        QUERYING = 2,
        WAITING_TO_DOWNLOAD = 3,
        /// <summary>The package, then its signature (<see cref="m_OtaSignature"/>).</summary>
        DOWNLOADING = 4,
        WAITING_TO_CHECK = 5,
        CHECKING = 6,
        WAITING_TO_VERIFY = 7,
        VERIFYING = 8,
        /// <summary>Verified: installed at the next power-off or when the operator applies it.</summary>
        READY = 9,
    }

    private readonly Action m_Restart;
    private readonly Action m_PowerOff;

    /// <param name="restart">Restarts the kiosk into the version just installed.</param>
    /// <param name="powerOff">Goes on with a power-off that waited for an installation which failed.</param>
    public UpdateCycle(Action restart, Action powerOff)
    {
        m_Restart = restart;
        m_PowerOff = powerOff;
    }

    /// <summary>The board's package folder; on the desktop profile the profile's update folder stands for it.</summary>
    public static readonly string s_OtaFolder = BoardProfile.BoardUpdateFolder;

    /// <summary>Delay of the first query and of every retry, seconds.</summary>
    public static float s_OtaTime = KioskState.c_OtaTime;

    public const string c_OtaAccept = "application/json, text/plain";
    public const string c_OtaDownloadAccept = "multipart/form-data, text/plain";
    public const string c_OtaAcceptLanguage = "*";
    public const string c_OtaContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    public const int c_OtaRedirectCount = 50;
    public const string c_SignatureExtension = "sig";

    /// <summary>Largest version list taken, bytes (a list of hundreds of versions is a few kilobytes).</summary>
    public const long c_MaxVersionListBytes = 64 * 1024;

    private cycleState m_OtaState = cycleState.IDLE;
    private float m_OtaTimer = -1;
    private readonly SortedDictionary<string, string[]> m_OtaInfos = new(StringComparer.Ordinal);
    private int m_OtaId;
    private string m_OtaUrl = "";
    private string m_OtaIndex = "";
    private string m_OtaCurrent = KioskSettings.c_DefaultVersion;

    // downloading: false while the package downloads, true while its signature does
    private bool m_OtaSignature;
    private long m_OtaReceived;
    private bool m_OtaInstalling;
    private bool m_OtaInstallAtPowerOff;

    public int state => (int)m_OtaState;
    public float otaTimer => m_OtaTimer;
    public string otaIndex => m_OtaIndex;
    public string otaUrl => m_OtaUrl;
    public string otaCurrent => m_OtaCurrent;
    public IReadOnlyDictionary<string, string[]> otaInfos => m_OtaInfos;

    /// <summary>The package folder in use.</summary>
    public static string otaFolder => BoardProfile.Current.UpdateFolder;

    /// <summary>The file of the chosen package.</summary>
    public string otaPackage => Path.Combine(otaFolder, m_OtaIndex);

    /// <summary>Takes the update service's and the HTTP manager's reports and empties the package folder.</summary>
    public void awake()
    {
        var ota = OtaManager.defaultManager;
        ota.initialize();
        ota.otaEvent += otaCBF;
        HttpAccessManager.defaultManager.accessEvent += httpAccessCBF;
        var files = FileManager.defaultManager;
        files.initialize();
        files.deleteFolder(otaFolder, null, false);
        m_OtaState = cycleState.IDLE;
        m_OtaTimer = -1;
        m_OtaInfos.Clear();
    }

    public void destroy()
    {
        if (OtaManager.hasManager) OtaManager.defaultManager.otaEvent -= otaCBF;
        if (HttpAccessManager.hasManager) HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
    }

    private void startCycle(string from, float delay)
    {
        m_OtaCurrent = SettingsStore.Default.GetString(KioskSettings.c_KeyVersion, KioskSettings.c_DefaultVersion);
        if (m_OtaCurrent.Length == 0) m_OtaCurrent = KioskSettings.c_DefaultVersion;
        Log.Info(from + " OTA:" + m_OtaCurrent);
        m_OtaState = cycleState.WAITING_TO_QUERY;
        m_OtaTimer = delay == 0 ? 0 : Clock.FrameTime + delay;
    }

    /// <summary>Waits for the next query after a failure; failures of the package also delete the package folder.</summary>
    private void otaRetry(bool deletePackage)
    {
        if (deletePackage) FileManager.defaultManager.deleteFolder(otaFolder, null, false);
        m_OtaState = cycleState.WAITING_TO_QUERY;
        m_OtaTimer = Clock.FrameTime + s_OtaTime;
        m_OtaSignature = false;
    }

    /// <summary>Starts the cycle (the first query after <paramref name="delay"/> seconds) unless it runs already.</summary>
    public void startIfIdle(string from, float delay)
    {
        if (m_OtaState == cycleState.IDLE) startCycle(from, delay);
    }

    /// <summary>The monitor's per-frame step, last: the waiting states act when their time has come.</summary>
    public void step()
    {
        if (m_OtaTimer <= -1 || Clock.FrameTime < m_OtaTimer) return;
        var http = HttpAccessManager.defaultManager;
        switch (m_OtaState)
        {
            case cycleState.WAITING_TO_QUERY:
                Log.Info("OTA Querying");
                m_OtaState = cycleState.QUERYING;
                m_OtaTimer = -1;
                m_OtaInfos.Clear();
                m_OtaId = http.addQueryRequest(KioskSettings.updateServerUrl + "ato/info", "GET", null, c_OtaAccept, c_OtaAcceptLanguage,
                    c_OtaContentType, null, true, c_OtaRedirectCount, c_MaxVersionListBytes);
                break;
            case cycleState.WAITING_TO_DOWNLOAD:
                Log.Info("OTA Downloading");
                m_OtaState = cycleState.DOWNLOADING;
                m_OtaTimer = -1;
                m_OtaSignature = false;
                m_OtaReceived = 0;
                m_OtaId = http.addDownloadRequest(m_OtaUrl, "GET", null, -1, -1, null, c_OtaDownloadAccept, c_OtaAcceptLanguage,
                    c_OtaContentType, null, true, m_OtaIndex, null, otaFolder, true, c_OtaRedirectCount, listedLength);
                break;
            case cycleState.WAITING_TO_CHECK:
                Log.Info("OTA checking");
                m_OtaState = cycleState.CHECKING;
                m_OtaTimer = -1;
                OtaManager.defaultManager.checksum(otaPackage, null);
                break;
            case cycleState.WAITING_TO_VERIFY:
                Log.Info("OTA verifying");
                m_OtaState = cycleState.VERIFYING;
                m_OtaTimer = -1;
                OtaManager.defaultManager.verify(otaPackage, null);
                break;
        }
    }

    /// <summary>
    /// Reads a version list: entries separated by ";", LF or CR, fields by ","; empty ones ignored. Entries with
    /// fewer than three fields, versions already listed and versions that are no plain file name are skipped.
    /// </summary>
    public static void readVersionList(string text, SortedDictionary<string, string[]> into)
    {
        var skipped = 0;
        foreach (var entry in text.Split([';', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = entry.Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 3) continue;
            var version = fields[0].Trim();
            if (!DesktopOta.isVersionName(version))
            {
                // the list comes from the network: its text is escaped, and a list full of such entries costs a few lines
                if (++skipped <= c_SkippedEntriesLogged)
                    Log.Warn("OTA: version list entry '" + LogText.Outside(version, 40) + "' is not a file name; skipped");
                continue;
            }
            into.TryAdd(version, [fields[1].Trim(), fields[2].Trim()]);
        }
        if (skipped > c_SkippedEntriesLogged)
            Log.Warn("OTA: " + (skipped - c_SkippedEntriesLogged) + " more version list entries are not file names; skipped");
    }

    /// <summary>Skipped entries of one version list that get a line of their own.</summary>
    private const int c_SkippedEntriesLogged = 3;

    /// <summary>Reports of the version list and of the downloads.</summary>
    public void httpAccessCBF(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType,
        byte[]? response, object? userData)
    {
        if (id != m_OtaId) return;
        if (m_OtaState == cycleState.QUERYING)
        {
            if (state == httpAccessState.OK && response is not null) readVersionList(Encoding.UTF8.GetString(response), m_OtaInfos);
            if (m_OtaInfos.Count > 0)
            {
                var newest = m_OtaInfos.Keys.Last();
                if (string.CompareOrdinal(newest, m_OtaCurrent) > 0)
                {
                    m_OtaIndex = newest;
                    m_OtaUrl = KioskSettings.updateServerUrl + "ato/" + newest;
                    m_OtaState = cycleState.WAITING_TO_DOWNLOAD;
                    m_OtaTimer = 0;
                    return;
                }
            }
            otaRetry(false);
            return;
        }
        if (m_OtaState != cycleState.DOWNLOADING) return;

        if (response is null || response.Length < 8)
        {
            otaRetry(true);
            return;
        }
        var length = BinaryPrimitives.ReadInt64LittleEndian(response.AsSpan(response.Length - 8));
        switch (state)
        {
            case httpAccessState.NOT_COMPLETED:
                {
                    // resume from what arrived, into the same file; a resume that brought nothing ends the attempt
                    if (length <= m_OtaReceived || (m_OtaReceived > 0 && httpCode != 206) ||
                        (m_OtaSignature && length > DesktopOta.c_MaxSignatureBytes))
                    {
                        Log.Warn("OTA download cannot go on at " + length + " bytes (HTTP " + httpCode + ")");
                        otaRetry(true);
                        return;
                    }
                    m_OtaReceived = length;
                    var path = Encoding.UTF8.GetString(response, 0, response.Length - 8);
                    var resumeUrl = m_OtaSignature ? signatureUrl : m_OtaUrl;
                    Log.Info("OTA download resumed at " + length + " bytes");
                    m_OtaId = HttpAccessManager.defaultManager.addDownloadRequest(resumeUrl, "GET", null, length, -1, path, c_OtaDownloadAccept,
                        c_OtaAcceptLanguage, c_OtaContentType, null, true, null, null, null, true, c_OtaRedirectCount,
                        m_OtaSignature ? DesktopOta.c_MaxSignatureBytes : listedLength);
                    return;
                }
            case httpAccessState.OK when httpCode is >= 200 and < 300:
                if (!m_OtaSignature)
                {
                    if (!m_OtaInfos.TryGetValue(m_OtaIndex, out var info) || length.ToString(CultureInfo.InvariantCulture) != info[0])
                    {
                        Log.Warn("OTA package has " + length + " bytes, the list says " + (info is null ? "nothing" : LogText.Outside(info[0], 40)));
                        otaRetry(true);
                        return;
                    }
                    // the package is complete: its signature next
                    m_OtaSignature = true;
                    m_OtaReceived = 0;
                    m_OtaId = HttpAccessManager.defaultManager.addDownloadRequest(signatureUrl, "GET", null, -1, -1, null, c_OtaDownloadAccept,
                        c_OtaAcceptLanguage, c_OtaContentType, null, true, m_OtaIndex, c_SignatureExtension, otaFolder, true, c_OtaRedirectCount,
                        DesktopOta.c_MaxSignatureBytes);
                    return;
                }
                if (length < 1 || length > DesktopOta.c_MaxSignatureBytes)
                {
                    Log.Warn("OTA signature has " + length + " bytes");
                    otaRetry(true);
                    return;
                }
                m_OtaSignature = false;
                m_OtaState = cycleState.WAITING_TO_CHECK;
                m_OtaTimer = 0;
                return;
            default:
                Log.Warn("OTA download failed: " + state + " " + httpCode + " " + LogText.Endpoint(url));
                otaRetry(true);
                return;
        }
    }

    private string signatureUrl => m_OtaUrl + "." + c_SignatureExtension;

    /// <summary>The chosen package's length as the version list gives it; 0 when the list gives none that can be read.</summary>
    private long listedLength =>
        m_OtaInfos.TryGetValue(m_OtaIndex, out var info) && long.TryParse(info[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>Answers of the update service.</summary>
    public void otaCBF(otaState state, byte[]? data, object? userData)
    {
        switch (state)
        {
            case Kelvane.Ota.otaState.CHECKSUM:
                if (m_OtaState != cycleState.CHECKING) return;
                if (data is not null && m_OtaInfos.TryGetValue(m_OtaIndex, out var info) && Encoding.UTF8.GetString(data) == info[1])
                {
                    m_OtaState = cycleState.WAITING_TO_VERIFY;
                    m_OtaTimer = 0;
                    return;
                }
                Log.Warn("OTA checksum does not match");
                otaRetry(true);
                return;
            case Kelvane.Ota.otaState.VERIFY_PROGRESS:
                {
                    if (m_OtaState != cycleState.VERIFYING || data is null || data.Length < 4) return;
                    var progress = BinaryPrimitives.ReadInt32LittleEndian(data);
                    if (progress == 100)
                    {
                        Log.Info("OTA ready to update");
                        m_OtaState = cycleState.READY;
                        m_OtaTimer = -1;
                    }
                    else if (progress < 0)
                    {
                        Log.Warn("OTA package " + m_OtaIndex + " rejected by verification");
                        otaRetry(true);
                    }
                    return;
                }
            case Kelvane.Ota.otaState.INSTALL:
                installed(data);
                return;
        }
    }

    /// <summary>At power-off: installs a ready package instead. True when an installation is on its way (the power-off waits).</summary>
    public bool installAtPowerOff() => m_OtaState == cycleState.READY && applyReadyUpdate(true);

    /// <summary>Installs the ready package. True when the installation was started.</summary>
    private bool applyReadyUpdate(bool atPowerOff)
    {
        if (m_OtaInstalling) return true;
        if (!OtaManager.defaultManager.install(otaPackage))
        {
            Log.Error("OTA install of " + m_OtaIndex + " refused by the update service");
            return false;
        }
        Log.Info("OTA installing " + m_OtaIndex);
        m_OtaInstalling = true;
        m_OtaInstallAtPowerOff = atPowerOff;
        return true;
    }

    /// <summary>
    /// The installation's outcome. Installed: the version becomes the installed one and the kiosk restarts
    /// into it. Failed: the package is dropped, and a power-off that was waiting for it goes ahead.
    /// </summary>
    private void installed(byte[]? data)
    {
        if (!m_OtaInstalling) return;
        m_OtaInstalling = false;
        var ok = data is { Length: >= 8 } && BinaryPrimitives.ReadInt32LittleEndian(data) == 1;
        if (ok)
        {
            var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
            var folder = Encoding.UTF8.GetString(data!, 8, n);
            var version = m_OtaIndex;
            // a fresh installation starts with a clean health record: the next start runs it
            SettingsStore.Default.Batch(b =>
            {
                b.SetString(KioskSettings.c_KeyVersion, version);
                b.SetString(KioskSettings.c_KeyVersionFolder, folder);
                VersionLaunch.forget(b, version);
            });
            m_OtaCurrent = m_OtaIndex;
            m_OtaState = cycleState.IDLE;
            m_OtaTimer = -1;
            Log.Info("OTA " + m_OtaIndex + " installed; restarting");
            m_Restart();
            return;
        }
        Log.Error("OTA install of " + m_OtaIndex + " failed");
        SettingsStore.Default.SetString(KioskSettings.c_KeyDebugInfo, "OTA install failed: " + m_OtaIndex);
        otaRetry(true);
        if (m_OtaInstallAtPowerOff) m_PowerOff();
    }

    /// <summary>Waiting to query: query at once.</summary>
    public void startOTAprocess()
    {
        if (m_OtaState == cycleState.WAITING_TO_QUERY && m_OtaTimer > -1) m_OtaTimer = 0;
    }

    /// <summary>Ready: install now; idle: start the cycle and query at once; otherwise nothing.</summary>
    public void applyOTA()
    {
        if (m_OtaState == cycleState.READY) applyReadyUpdate(false);
        else if (m_OtaState == cycleState.IDLE) startCycle("applyOTA", 0);
    }

    /// <summary>
    /// The cycle's state for the maintenance panel, with the version that runs: the installed version this process
    /// runs as, else the installed one (after a version was set aside, the cycle still compares the list against the
    /// newest installed, so that it does not fetch that version again).
    /// </summary>
    public string OTAStatus
    {
        get
        {
            var v = VersionLaunch.s_RunningVersion ?? m_OtaCurrent;
            var suffix = "";
            if (m_OtaState is >= cycleState.WAITING_TO_DOWNLOAD and <= cycleState.READY)
            {
                m_OtaInfos.TryGetValue(m_OtaIndex, out var info);
                suffix = " data:" + m_OtaIndex + " " + (info?[0] ?? "") + " " + (info?[1] ?? "");
            }
            return m_OtaState switch
            {
                cycleState.IDLE => "OTA Not initialized.",
                cycleState.WAITING_TO_QUERY => "OTA Waiting to query. Version:" + v,
                cycleState.QUERYING => "OTA Querying. Version:" + v,
                cycleState.WAITING_TO_DOWNLOAD => "OTA Waiting to download. Version:" + v + suffix,
                cycleState.DOWNLOADING => "OTA Downloading. URL:" + m_OtaUrl + " Version:" + v + suffix,
                cycleState.WAITING_TO_CHECK => "OTA Waiting to check. Version: " + v + suffix,
                cycleState.CHECKING => "OTA Checking. Version: " + v + suffix,
                cycleState.WAITING_TO_VERIFY => "OTA Waiting to verify. Version: " + v + suffix,
                cycleState.VERIFYING => "OTA Verifying. Version: " + v + suffix,
                cycleState.READY => "OTA ready to update. Version: " + v + suffix,
                _ => "OTA UNKNOWN",
            };
        }
    }
}
