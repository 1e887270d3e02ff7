/*
 * Tries out file polling, command execution, update installation, downloads and the service login
 * from buttons, and logs what comes back. A button method attaches the panel's handler on first
 * use, starts the work and logs whether it was accepted; the outcome arrives later in the handler.
 * The managers are shared, so the handlers must pick out their own results: polling compares the
 * user data, commands and downloads keep a set of pending ids, and login remembers its latest id.
 * The update panel logs each reply it receives. close detaches the handler.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Kelvane;
using Kelvane.FilePolling;
using Kelvane.HttpAccess;
using Kelvane.Ota;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Os;
using Platform.Storage;

namespace Kiosk.devtests;

/// <summary>The file polling test: polls the donation sensor's pin file and writes it, so each change shows.</summary>
public class filePollingTest : devTestPanel
{
    public const int c_Pin = 17;
    private int m_Id = -1;
    private bool m_Listening;

    public override string testName => "file polling";

    /// <summary>
    /// Worked out on each use, so it follows the current board profile.
    /// </summary>
    private static string pinFile => BoardProfile.Current.PinValuePath(c_Pin);

    public void start()
    {
        var m = FilePollingManager.defaultManager;
        if (!m_Listening)
        {
            // Attached before start, so that the START_OK or START_FAILED event is not missed.
            m.filePollingEvent += filePollingCBF;
            m_Listening = true;
        }
        // Gives the poller a file to read where the board has none; an existing pin value is left
        // alone.
        if (!System.IO.File.Exists(pinFile)) write("0");
        m_Id = m.start(pinFile, true, false, this);
        log(m_Id > 0 ? "開始輪詢 " + pinFile + "（" + m_Id + "）" : "無法開始輪詢 " + pinFile);
    }

    public void writeHigh() => write("1");

    public void writeLow() => write("0");

    /// <summary>
    /// Creates the folder if needed and ends the value with a newline, so a high pin is polled as
    /// "1\n", which show prints with the line end escaped. Failures are logged and not thrown, so
    /// start carries on to the polling request.
    /// </summary>
    private void write(string v)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(pinFile)!);
            System.IO.File.WriteAllText(pinFile, v + "\n");
            log("寫入 " + v);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log("無法寫入：" + ex.Message);
        }
    }

    public void stop()
    {
        log("停止輪詢：" + ok(FilePollingManager.defaultManager.stop(m_Id)));
        m_Id = -1;
    }

    private void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData)
    {
        if (!ReferenceEquals(userData, this)) return;
        // Any status other than the two start results is treated as file content; null or empty
        // data is shown as no data.
        log(status switch
        {
            FilePollingManager.Status.START_OK => "輪詢已開始",
            FilePollingManager.Status.START_FAILED => "輪詢無法開始",
            _ => "檔案內容：" + show(data),
        });
    }

    /// <summary>
    /// Stops a running poll as well as detaching, since the shared manager outlives the panel.
    /// </summary>
    public override void close()
    {
        if (m_Id > 0) FilePollingManager.defaultManager.stop(m_Id);
        m_Id = -1;
        if (m_Listening) FilePollingManager.defaultManager.filePollingEvent -= filePollingCBF;
        m_Listening = false;
    }
}

/// <summary>The command execution test: runs harmless commands and shows their output.</summary>
public class commandTest : devTestPanel
{
    /// <summary>
    /// Commands started here whose result has not come yet.
    /// </summary>
    private readonly HashSet<int> m_Ids = [];
    private bool m_Listening;

    public override string testName => "command execution";

    private void run(string cmd, string? arguments)
    {
        var m = RuntimeExecuteManager.defaultManager;
        if (!m_Listening)
        {
            m.runtimeExecuteEvent += runtimeExecuteCBF;
            m_Listening = true;
        }
        var id = m.acquireExecutior(cmd, arguments, this);
        // The id is known only after the call returns, so a result raised inside the call would
        // not be recognised by the handler.
        if (id > 0) m_Ids.Add(id);
        log("執行 " + cmd + " " + arguments + (id > 0 ? "（" + id + "）" : "：失敗"));
    }

    public void echo() => run("echo", "kiosk developer test");

    public void date() => run("date", "+%Y-%m-%d_%H:%M:%S");

    public void uptime() => run("uptime", null);

    private void runtimeExecuteCBF(int id, bool state, string cmd, string? arguments, string? output, object? userData)
    {
        // Remove tests and forgets in one step: other users' results are skipped, and each own
        // result is logged once.
        if (!m_Ids.Remove(id)) return;
        // Trim drops the line end that commands usually print; null output is shown as empty text.
        log("結果（" + id + "）" + (state ? "" : "失敗") + "：" + (output ?? "").Trim());
    }

    public override void close()
    {
        if (m_Listening) RuntimeExecuteManager.defaultManager.runtimeExecuteEvent -= runtimeExecuteCBF;
        m_Listening = false;
    }
}

/// <summary>The update install test: checksum, verification and installation of the newest package in the update folder.</summary>
public class otaTest : devTestPanel
{
    private bool m_Listening;

    public override string testName => "update install";

    /// <summary>The newest package file of the update folder, or null.</summary>
    public static string? newestPackage()
    {
        var folder = BoardProfile.Current.UpdateFolder;
        if (!Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).GetFiles().OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
    }

    /// <summary>
    /// Reading this property attaches the handler, so checksum, verify and install can each be the
    /// first button pressed.
    /// </summary>
    private OtaManager manager
    {
        get
        {
            var m = OtaManager.defaultManager;
            if (!m_Listening)
            {
                m.otaEvent += otaCBF;
                m_Listening = true;
            }
            return m;
        }
    }

    /// <summary>
    /// Looks the file up again on each press, so a newer file that arrives between verify and
    /// install is the one installed. On null it has logged the reason, and the callers do nothing
    /// more.
    /// </summary>
    private string? package()
    {
        var p = newestPackage();
        if (p is null) log("更新資料夾沒有套件：" + BoardProfile.Current.UpdateFolder);
        return p;
    }

    public void checksum()
    {
        if (package() is { } p) log("計算檢查碼 " + Path.GetFileName(p) + "：" + ok(manager.checksum(p, this)));
    }

    public void verify()
    {
        if (package() is { } p) log("驗證 " + Path.GetFileName(p) + "：" + ok(manager.verify(p, this)));
    }

    public void install()
    {
        if (package() is { } p) log("安裝 " + Path.GetFileName(p) + "：" + ok(manager.install(p)));
    }

    private void otaCBF(otaState state, byte[]? data, object? userData)
    {
        // The reply is a 4-byte little-endian number, then optional UTF-8 text: 00 00 00 00 6F 6B
        // reads as 0 and "ok". Four bytes give a number without text; null or shorter data gives
        // -1.
        var result = data is { Length: >= 4 } ? BinaryPrimitives.ReadInt32LittleEndian(data) : -1;
        var text = data is { Length: > 4 } ? Encoding.UTF8.GetString(data, 4, data.Length - 4) : "";
        log("更新服務回覆 " + state + "：" + result + (text.Length > 0 ? " " + text : ""));
    }

    public override void close()
    {
        if (m_Listening) OtaManager.defaultManager.otaEvent -= otaCBF;
        m_Listening = false;
    }
}

/// <summary>The downloads test: downloads the service's front page and the update list into the temporary folder.</summary>
public class downloadTest : devTestPanel
{
    /// <summary>
    /// Downloads still under way; httpAccessCBF uses it to skip requests made elsewhere through the
    /// shared manager.
    /// </summary>
    private readonly HashSet<int> m_Ids = [];
    private bool m_Listening;

    public override string testName => "downloads";

    private void download(string url, string file)
    {
        var m = HttpAccessManager.defaultManager;
        if (!m_Listening)
        {
            m.accessEvent += httpAccessCBF;
            m_Listening = true;
        }
        var id = m.addDownloadRequest(url, "GET", this, -1, -1, null, null, null, null, null, true, file, ".bin", "devtest", true, 3);
        if (id > 0) m_Ids.Add(id);
        log("下載 " + url + (id > 0 ? "（" + id + "）" : "：失敗"));
    }

    public void frontPage() => download(APIDataCenter.s_SVRADDRESS, "frontpage");

    /// <summary>
    /// The path is appended as it stands, so the base address has to end with a slash.
    /// </summary>
    public void updateList() => download(APIDataCenter.s_SVRADDRESS + "ato/info", "updatelist");

    private void httpAccessCBF(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData)
    {
        // The id is removed before the outcome is checked, so a failed download does not stay
        // pending.
        if (!m_Ids.Remove(id)) return;
        if (state != httpAccessState.OK || response is not { Length: >= 8 })
        {
            log("下載（" + id + "）結束：" + state + " HTTP " + httpCode);
            return;
        }
        // The response is the saved file's path in UTF-8 followed by its length as 8 little-endian
        // bytes. For "/tmp/a.bin" that is 18 bytes: 10 of path, then the length from offset 10.
        // The check above ensures the 8 bytes are there.
        var path = Encoding.UTF8.GetString(response, 0, response.Length - 8);
        var length = BinaryPrimitives.ReadInt64LittleEndian(response.AsSpan(response.Length - 8));
        log("下載（" + id + "）完成：HTTP " + httpCode + "，" + length.ToString(CultureInfo.InvariantCulture) + " 位元組 → " + path);
    }

    public override void close()
    {
        if (m_Listening) HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
        m_Listening = false;
    }
}

/// <summary>The service login test: logs in with the stored account (its password is never shown).</summary>
public class loginTest : devTestPanel
{
    /// <summary>
    /// Holds the latest request only: a second press replaces it, and the answer to the first is
    /// then ignored.
    /// </summary>
    private int m_Id = -1;
    private bool m_Listening;

    public override string testName => "service login";

    public void login()
    {
        var store = SettingsStore.Default;
        // Account and password fall back to the defaults when none is stored. The password goes
        // into the request parameters only; the log line names just the account.
        var account = store.GetString(KioskSettings.c_KeyAccount, KioskSettings.s_DefaultAccount);
        var password = store.GetProtectedString(KioskSettings.c_KeyPassword, KioskSettings.s_DefaultPassword);
        var dc = APIDataCenter.defaultManager;
        if (!m_Listening)
        {
            dc.apiEvent += apiDataCBF;
            m_Listening = true;
        }
        // The arguments after "login" are name and value pairs, and they must be set before the
        // retrieve call that uses them.
        dc.addDynamicAPIUrlParameter("login", "acc", account, "pass", password, "long", KioskSettings.s_Longitude, "lat", KioskSettings.s_Latitude);
        m_Id = dc.retrieveAPIData("login", this, -1, -1);
        log("以帳號 " + account + " 登入" + (m_Id > 0 ? "（" + m_Id + "）" : "：失敗"));
    }

    private void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_Id) return;
        log("登入" + (status ? "成功" : "失敗") + "（" + name + "）");
    }

    public override void close()
    {
        if (m_Listening) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Listening = false;
    }
}
