using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Platform.Log;
using Platform.Loop;
using Platform.Storage;

namespace Kelvane.File;

/// <summary>
/// File-system work on a worker thread of its own: copying, moving and deleting files and folders,
/// encrypting and decrypting files with a stream cipher, and reading and writing through open-file
/// handles. Every request returns an operation id at once (or a negative refusal); the outcome is
/// reported through <see cref="fileEvent"/> on the main thread, from the manager's tick.
/// Requests are made on the main thread.
/// </summary>
public sealed partial class FileManager : KVManagerBasic<FileManager>
{
    public const int c_ThreadSleepTime = 80;
    public const int c_BufferLength = 1024;
    public const int c_CipherBlockLength = 2048;
    public const string c_AdapterObjectName = "KVFileGo";
    public const long c_TimetickInterval = 100;
    public const string c_MessageName = "file";

    private const char c_Separator = '/';

    private static string? s_PersistentFolderSetting;
    private static string? s_TemporaryFolderSetting;

    // the manager whose worker runs, so that a reset of the framework can stop it
    private static FileManager? s_Live;

    private int m_FileCount;
    private fileCBF? m_FileCBFs;
    private Thread? m_FileOPThread;
    private Dictionary<int, fileInfo> m_FileInfos = new();
    private List<fileInfo> m_WaitingFiles = new();
    private WorkerMailbox<fileInfo> m_DoneFiles = new();
    // the reports of one tick, drained from the mailbox into a list kept for it
    private readonly List<fileInfo> m_Reporting = [];
    // the two queues are swapped out whole, so each has a lock object of its own
    private readonly object m_WaitingLock = new();
    private Dictionary<string, fileInfo> m_NativeFileInfos = new(StringComparer.Ordinal);
    private string m_PersistentFilePath = "";
    private string m_TemporaryFilePath = "";
    private byte[] m_Buffer = new byte[c_BufferLength];
    private volatile bool m_Stopping;

    static FileManager() => KVResets.register(resetFolders);

    /// <summary>
    /// Chooses the two base folders for the manager created next: the persistent-data and the
    /// temporary-cache directory. Unset, they are "files" and "cache" in the settings store's data folder.
    /// </summary>
    public static void useFolders(string persistentFolder, string temporaryFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentFolder);
        ArgumentException.ThrowIfNullOrEmpty(temporaryFolder);
        s_PersistentFolderSetting = persistentFolder;
        s_TemporaryFolderSetting = temporaryFolder;
    }

    private static void resetFolders()
    {
        s_PersistentFolderSetting = null;
        s_TemporaryFolderSetting = null;
        s_Live?.stopWorker();
        s_Live = null;
    }

    /// <summary>Listeners of the reports; called in subscription order on the main thread. Any thread may subscribe.</summary>
    public event fileCBF? fileEvent
    {
        add => KVEvents.add(ref m_FileCBFs, value);
        remove => KVEvents.remove(ref m_FileCBFs, value);
    }

    /// <summary>The persistent-data directory.</summary>
    public string persistentFilePath => m_PersistentFilePath;

    /// <summary>The temporary-cache directory.</summary>
    public string temporaryFilePath => m_TemporaryFilePath;

    protected override void config()
    {
        m_FileCount = 0;
        m_FileInfos = new Dictionary<int, fileInfo>();
        m_WaitingFiles = new List<fileInfo>();
        m_DoneFiles = new WorkerMailbox<fileInfo>();
        m_NativeFileInfos = new Dictionary<string, fileInfo>(StringComparer.Ordinal);
        var data = SettingsStore.DefaultDataFolder;
        m_PersistentFilePath = trimFolder(Path.GetFullPath(s_PersistentFolderSetting ?? Path.Combine(data, "files")));
        m_TemporaryFilePath = trimFolder(Path.GetFullPath(s_TemporaryFolderSetting ?? Path.Combine(data, "cache")));
        Directory.CreateDirectory(m_PersistentFilePath);
        Directory.CreateDirectory(m_TemporaryFilePath);
        m_Buffer = new byte[c_BufferLength];
        s_Live?.stopWorker();
        s_Live = this;
        m_FileOPThread = new Thread(fileOPThread) { IsBackground = true, Name = "Kelvane.File.FileManager" };
        m_FileOPThread.Start();
        Log.Info("P " + m_PersistentFilePath + " T " + m_TemporaryFilePath);
    }

    /// <summary>Ticks on "KVFileGo" every 100 ms and takes native "file" messages. Call once at start-up.</summary>
    public void initialize()
    {
        setupAdapter(c_AdapterObjectName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
        registerMessage(c_MessageName, incomingMessage);
    }

    /// <summary>Forgets the singleton and stops its worker; queued operations are dropped.</summary>
    public override void destroyManager()
    {
        stopWorker();
        if (ReferenceEquals(s_Live, this)) s_Live = null;
        base.destroyManager();
    }

    private void stopWorker()
    {
        m_Stopping = true;
        lock (m_WaitingLock) Monitor.PulseAll(m_WaitingLock);
    }

    // ---------------------------------------------------------------- paths

    private static string trimFolder(string folder) =>
        folder.Length > 1 && (folder.EndsWith('/') || folder.EndsWith('\\')) && !(folder.Length == 3 && folder[1] == ':')
            ? folder[..^1]
            : folder;

    private string baseFolder(bool temp) => temp ? m_TemporaryFilePath : m_PersistentFilePath;

    internal static bool isAbsolute(string s) => s.Length >= 1 && (s[0] == '/' || s[0] == '\\' || (s.Length >= 2 && s[1] == ':'));

    private static bool isRootOnly(string s) =>
        (s.Length == 1 && (s[0] == '/' || s[0] == '\\')) ||
        (s.Length == 3 && s[1] == ':' && (s[2] == '/' || s[2] == '\\'));

    /// <summary>The target path of a file: base folder, sub path, name and extension.</summary>
    internal string targetFilePath(string? name, string? ext, string? subPath, bool temp)
    {
        var tail = ext is null ? "" : "." + ext;
        var file = (name ?? "") + tail;
        if (string.IsNullOrEmpty(subPath)) return baseFolder(temp) + c_Separator + file;
        if (!isAbsolute(subPath)) return baseFolder(temp) + c_Separator + subPath + c_Separator + file;
        if (isRootOnly(subPath)) return subPath + file;
        return subPath + c_Separator + file;
    }

    /// <summary>The target of a folder: the base folder, a name inside it, or an absolute name itself.</summary>
    internal string targetFolderPath(string? name, bool temp)
    {
        if (string.IsNullOrEmpty(name)) return baseFolder(temp);
        return isAbsolute(name) ? name : baseFolder(temp) + c_Separator + name;
    }

    /// <summary>An absolute sub path as it is; else the base folder, or the sub path inside it.</summary>
    public string retrievePath(string? subPath, bool temp)
    {
        if (string.IsNullOrEmpty(subPath)) return baseFolder(temp);
        return isAbsolute(subPath) ? subPath : baseFolder(temp) + c_Separator + subPath;
    }

    /// <summary>Whether the file target exists, answered at once.</summary>
    public bool fileExistent(string? fname, string? ext, string? subPath, bool temp) =>
        fname is not null && System.IO.File.Exists(targetFilePath(fname, ext, subPath, temp));

    /// <summary>Free space is not available on this platform: always -1.</summary>
    public long retrieveAvailableSpaceMB(availableType at) => -1;

    // the name of an unnamed output: "f_" and the id the operation gets, or the counter before it
    private string outputName(string? fname, bool ownId) => fname ?? "f_" + (ownId ? m_FileCount + 1 : m_FileCount);

    // ---------------------------------------------------------------- requests

    private int queue(string path, operationCommand opcmd, object? data, object? userData)
    {
        var info = new fileInfo
        {
            id = ++m_FileCount,
            path = path,
            opcmd = opcmd,
            data = data,
            userData = userData,
        };
        m_FileInfos[info.id] = info;
        enqueue(info);
        return info.id;
    }

    private void enqueue(fileInfo info)
    {
        lock (m_WaitingLock)
        {
            info.job = m_DoneFiles.Start();
            m_WaitingFiles.Add(info);
            Monitor.Pulse(m_WaitingLock);
        }
    }

    /// <summary>Copies a file to the target, overwriting. -1 if the source file does not exist.</summary>
    public int copyFile(string? sourceFullName, string? fname, object? userData, string? ext, string? subPath, bool temp)
    {
        if (sourceFullName is null || !System.IO.File.Exists(sourceFullName)) return -1;
        var path = targetFilePath(outputName(fname, true), ext, subPath, temp);
        return queue(path, operationCommand.COPY, fileSource(fileRequest.sourceKind.FILE, sourceFullName, subPath, temp), userData);
    }

    /// <summary>Moves a file to the target; an existing target is not replaced. -1 if the source file does not exist.</summary>
    public int moveFile(string? sourceFullName, string? fname, object? userData, string? ext, string? subPath, bool temp)
    {
        if (sourceFullName is null || !System.IO.File.Exists(sourceFullName)) return -1;
        var path = targetFilePath(outputName(fname, true), ext, subPath, temp);
        return queue(path, operationCommand.MOVE, fileSource(fileRequest.sourceKind.FILE, sourceFullName, subPath, temp), userData);
    }

    /// <summary>Copies a folder tree into the folder target. -1 if the source folder does not exist.</summary>
    public int copyFolder(string? sourceFullName, string? pname, object? userData, bool temp)
    {
        if (sourceFullName is null || !Directory.Exists(sourceFullName)) return -1;
        return queue(targetFolderPath(pname, temp), operationCommand.COPY, folderSource(sourceFullName, pname, temp), userData);
    }

    /// <summary>Moves a folder to the folder target, which must not exist. -1 if the source folder does not exist.</summary>
    public int moveFolder(string? sourceFullName, string? pname, object? userData, bool temp)
    {
        if (sourceFullName is null || !Directory.Exists(sourceFullName)) return -1;
        return queue(targetFolderPath(pname, temp), operationCommand.MOVE, folderSource(sourceFullName, pname, temp), userData);
    }

    /// <summary>Deletes the target file. -1 if it does not exist.</summary>
    public int deleteFile(string? fname, object? userData, string? ext, string? subPath, bool temp)
    {
        if (fname is null) return -1;
        var path = targetFilePath(fname, ext, subPath, temp);
        if (!System.IO.File.Exists(path)) return -1;
        return queue(path, operationCommand.DELETE, new fileRequest { kind = fileRequest.sourceKind.FILE }, userData);
    }

    /// <summary>Deletes the folder target with everything in it. -1 if it does not exist.</summary>
    public int deleteFolder(string? pname, object? userData, bool temp)
    {
        var path = targetFolderPath(pname, temp);
        Log.Info("deleteFolder " + path);
        if (!Directory.Exists(path)) return -1;
        return queue(path, operationCommand.DELETE, new fileRequest { kind = fileRequest.sourceKind.FOLDER }, userData);
    }

    /// <summary>Requests a copy of a resource-pack file; it is queued and reported as not done.</summary>
    public int copyBundleFile(string? bundleName, string? ext, string? fname, object? userData, string? subPath, bool temp)
    {
        var path = targetFilePath(outputName(fname, false), ext, subPath, temp);
        var request = new fileRequest { kind = fileRequest.sourceKind.BUNDLE, source = bundleName, subPath = subPath, temp = temp, reportData = bundleName };
        return queue(path, operationCommand.COPY, request, userData);
    }

    /// <summary>
    /// Requests a copy of a built-in asset, answered by a native "file" message. -1 for a type other
    /// than RAW or IMAGE (or no name), -2 while a copy of the same asset name is pending.
    /// </summary>
    public int copyAssetFile(assetFileType type, string? assetName, string? fname, object? userData, string? ext, string? subPath, bool temp, int imageWidth, int imageHeight)
    {
        if (type != assetFileType.RAW && type != assetFileType.IMAGE) return -1;
        if (assetName is null) return -1;
        if (m_NativeFileInfos.ContainsKey(assetName)) return -2;
        var path = targetFilePath(outputName(fname, false), ext, subPath, temp);
        var request = new fileRequest
        {
            kind = fileRequest.sourceKind.ASSET,
            source = assetName,
            subPath = subPath,
            temp = temp,
            assetType = type,
            imageWidth = imageWidth,
            imageHeight = imageHeight,
            reportData = assetName,
        };
        var id = queue(path, operationCommand.COPY, request, userData);
        m_NativeFileInfos[assetName] = m_FileInfos[id];
        return id;
    }

    /// <summary>Writes the source encrypted to the target. -1 if the source does not exist, -2 for an unknown cipher.</summary>
    public int encryptFile(string? sourceFullName, string? fname, string? key, string? salt, crypticType cryptic, string? crypticParameter,
        object? userData, string? ext, string? subPath, bool temp) =>
        cipherFile(operationCommand.ENCRYPT, sourceFullName, fname, key, salt, cryptic, crypticParameter, userData, ext, subPath, temp);

    /// <summary>Writes the source decrypted to the target. -1 if the source does not exist, -2 for an unknown cipher.</summary>
    public int decryptFile(string? sourceFullName, string? fname, string? key, string? salt, crypticType cryptic, string? crypticParameter,
        object? userData, string? ext, string? subPath, bool temp) =>
        cipherFile(operationCommand.DECRYPT, sourceFullName, fname, key, salt, cryptic, crypticParameter, userData, ext, subPath, temp);

    private int cipherFile(operationCommand opcmd, string? sourceFullName, string? fname, string? key, string? salt, crypticType cryptic,
        string? crypticParameter, object? userData, string? ext, string? subPath, bool temp)
    {
        if (sourceFullName is null || !System.IO.File.Exists(sourceFullName)) return -1;
        if (cryptic != crypticType.RC4 && cryptic != crypticType.DISCRETERC4) return -2;
        var path = targetFilePath(outputName(fname, false), ext, subPath, temp);
        var request = new fileRequest
        {
            kind = fileRequest.sourceKind.FILE,
            source = sourceFullName,
            subPath = subPath,
            temp = temp,
            key = key,
            salt = salt,
            cryptic = cryptic,
            crypticParameter = crypticParameter,
            reportData = sourceFullName,
        };
        return queue(path, opcmd, request, userData);
    }

    /// <summary>Requests an image operation; only RESIZE is accepted (-1 otherwise), and it is reported as not done.</summary>
    public int operateImageFile(string? sourceFullName, operationCommand opcmd, string? fname, object? userData, string? ext, string? subPath,
        bool temp, object[]? parameters)
    {
        if (opcmd != operationCommand.RESIZE) return -1;
        var path = targetFilePath(outputName(fname, false), ext, subPath, temp);
        var request = new fileRequest
        {
            kind = fileRequest.sourceKind.IMAGE,
            source = sourceFullName,
            subPath = subPath,
            temp = temp,
            parameters = parameters,
            reportData = sourceFullName,
        };
        return queue(path, opcmd, request, userData);
    }

    private static fileRequest fileSource(fileRequest.sourceKind kind, string source, string? subPath, bool temp) =>
        new() { kind = kind, source = source, subPath = subPath, temp = temp, reportData = source };

    private static fileRequest folderSource(string source, string? pname, bool temp) =>
        new()
        {
            kind = fileRequest.sourceKind.FOLDER,
            source = source,
            temp = temp,
            relativeName = !string.IsNullOrEmpty(pname) && !isAbsolute(pname),
            reportData = source,
        };

    // ---------------------------------------------------------------- handles

    /// <summary>
    /// Opens a file for reading and writing, or creates (truncating) it when <paramref name="create"/>
    /// is true, and returns its handle id. -1 when the file does not exist and is not to be created.
    /// </summary>
    public int openFile(string? fname, bool create, object? userData, string? ext, string? subPath, bool temp)
    {
        if (fname is null) return -1;
        var path = targetFilePath(fname, ext, subPath, temp);
        if (!create && !System.IO.File.Exists(path)) return -1;
        var handle = new fileHandle { subPath = subPath, temp = temp };
        return queue(path, create ? operationCommand.CREATE : operationCommand.OPEN, handle, userData);
    }

    private fileHandle? idleHandle(int id, out fileInfo? info)
    {
        if (m_FileInfos.TryGetValue(id, out info) && info.data is fileHandle h && info.opcmd == operationCommand.NOP) return h;
        return null;
    }

    /// <summary>Queues a write of all of <paramref name="data"/> at <paramref name="offset"/> (-1: the current position). 1 queued, 0 for an unknown or busy handle.</summary>
    public int writeFile(int id, byte[]? data, object? userData, long offset)
    {
        if (data is null) return 0;
        var h = idleHandle(id, out var info);
        if (h is null || info is null) return 0;
        h.buffer = data;
        h.position = offset;
        info.opcmd = operationCommand.WRITE;
        info.userData = userData;
        enqueue(info);
        return 1;
    }

    /// <summary>Queues a read of up to 1024 bytes at <paramref name="offset"/> (-1: the current position). 1 queued, 0 for an unknown or busy handle.</summary>
    public int readFile(int id, object? userData, long offset)
    {
        var h = idleHandle(id, out var info);
        if (h is null || info is null) return 0;
        h.buffer = null;
        h.position = offset;
        info.opcmd = operationCommand.READ;
        info.userData = userData;
        enqueue(info);
        return 1;
    }

    /// <summary>Closes the handle, after its running operation if it is busy. 0 for an unknown handle, else 1.</summary>
    public int closeFile(int id, object? userData)
    {
        if (!m_FileInfos.TryGetValue(id, out var info) || info.data is not fileHandle h) return 0;
        if (info.opcmd == operationCommand.NOP)
        {
            info.opcmd = operationCommand.CLOSE;
            info.userData = userData;
            enqueue(info);
        }
        else
        {
            h.closePending = true;
            h.closeUserData = userData;
        }
        return 1;
    }

    // ---------------------------------------------------------------- main thread

    /// <summary>Reports the operations the worker has finished, in order.</summary>
    public void timetick()
    {
        var done = m_Reporting;
        done.Clear();
        if (m_DoneFiles.DrainInto(done) == 0) return;
        foreach (var info in done)
        {
            var ok = info.done;
            var opcmd = info.opcmd;
            var userData = info.userData;
            object? data;
            if (info.data is fileHandle h && opcmd is operationCommand.CREATE or operationCommand.OPEN or operationCommand.WRITE or operationCommand.READ)
            {
                data = opcmd == operationCommand.READ ? h.buffer : null;
                h.buffer = null;
                if (!ok)
                {
                    m_FileInfos.Remove(info.id);
                }
                else if (h.closePending)
                {
                    h.closePending = false;
                    info.opcmd = operationCommand.CLOSE;
                    info.userData = h.closeUserData;
                    h.closeUserData = null;
                    enqueue(info);
                }
                else
                {
                    info.opcmd = operationCommand.NOP;
                }
            }
            else
            {
                m_FileInfos.Remove(info.id);
                data = info.data is fileHandle ? null : info.data;
            }
            report(ok, info.id, opcmd, info.path, data, userData);
        }
        done.Clear();
    }

    private void report(bool ok, int id, operationCommand opcmd, string path, object? data, object? userData)
    {
        KVEvents.raise(Volatile.Read(ref m_FileCBFs), "Kelvane.File.FileManager fileEvent", (ok, id, opcmd, path, data, userData),
            static (h, s) => h(s.ok, s.id, s.opcmd, s.path, s.data, s.userData));
    }

    /// <summary>
    /// Native completion of an asset copy: 32-bit little-endian result code (1 = success), 32-bit
    /// little-endian length n, then n bytes of UTF-8 asset name.
    /// </summary>
    public void incomingMessage(byte[]? data)
    {
        if (data is null || data.Length < 8) return;
        var code = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(0, 4));
        var n = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4, 4));
        if (n < 0 || n > data.Length - 8) return;
        var name = Encoding.UTF8.GetString(data, 8, n);
        Log.Info("FILE incomingMessage " + code + " " + m_NativeFileInfos.Count + " |" + name + "|");
        if (!m_NativeFileInfos.Remove(name, out var info)) return;
        m_FileInfos.Remove(info.id);
        report(code == 1, info.id, info.opcmd, info.path, name, info.userData);
    }
}
