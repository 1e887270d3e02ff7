using System.Buffers.Binary;
using System.Text;
using Kelvane.Core;
using Kelvane.File;
using Platform.Json;
using Platform.Log;
using Platform.Storage;

namespace Kelvane.Serializer;

/// <summary>Outcome of one record-file operation, on the main thread.</summary>
public delegate void serializedFileCBF(bool ok, int id, operationCommand opcmd, object? serializedObj, object? userData);

/// <summary>One open handle of the serializer.</summary>
public sealed class serializedFileInfo
{
    public int id;
    public string path = "";

    /// <summary>The open stream, or null.</summary>
    public Stream? fs;

    /// <summary>The pending operation; NOP when the handle is idle.</summary>
    public operationCommand opcmd;

    /// <summary>The object to write or fill, the type to create, or (create and open) the directory list of the sub path.</summary>
    public object? so;

    public bool done;
    public object? userData;

    /// <summary>Counts the queued operation as worker work in flight until it is done (hosts on virtual clocks wait for it).</summary>
    internal Platform.Loop.WorkerJob? job;
}

/// <summary>
/// Stores objects as JSON records in files and reads them back, on a worker thread of its own.
/// A record is a 32-bit little-endian byte count followed by that many bytes of UTF-8 JSON.
/// Requests are made on the main thread, one operation per handle at a time; outcomes are
/// reported through <see cref="serializedFileEvent"/> from the tick (every second), ten at most per tick.
/// </summary>
public sealed class SerializedFileManager : KVManagerBasic<SerializedFileManager>
{
    public const int c_ProceedCount = 10;
    public const int c_ThreadSleepTime = 333;
    public const string c_AdapterObjectName = "KVSerializedFileGO";
    public const long c_TimetickInterval = 1000;

    private const char c_Separator = '/';

    private static string? s_PersistentFolderSetting;
    private static string? s_TemporaryFolderSetting;
    private static SerializedFileManager? s_Live;

    private int m_FileCount;
    private serializedFileCBF? m_SerializedFileCBFs;
    private Thread? m_FileOPThread;
    private Dictionary<int, serializedFileInfo> m_FileInfos = new();
    private List<serializedFileInfo> m_WaitingFiles = new();
    private List<serializedFileInfo> m_OPFiles = new();
    private Platform.Loop.WorkerMailbox<serializedFileInfo> m_DoneFiles = new();
    private readonly List<serializedFileInfo> m_DispatchedFiles = new();
    // the handles with a stream, known to the worker only
    private readonly HashSet<serializedFileInfo> m_OpenFiles = new();
    private readonly object m_WaitingLock = new();
    private string m_PersistentFilePath = "";
    private string m_TemporaryFilePath = "";
    private volatile bool m_Stopping;
    private int m_FinishedCount;

    /// <summary>How the worker opens a file; tests put a failing stream in its place.</summary>
    internal Func<string, FileMode, Stream> m_OpenStream = (path, mode) =>
        new FileStream(path, mode, FileAccess.ReadWrite, FileShare.Read);

    static SerializedFileManager() => KVResets.register(resetFolders);

    /// <summary>The two base folders for the manager created next; unset, "files" and "cache" in the data folder.</summary>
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
    public event serializedFileCBF? serializedFileEvent
    {
        add => KVEvents.add(ref m_SerializedFileCBFs, value);
        remove => KVEvents.remove(ref m_SerializedFileCBFs, value);
    }

    public string persistentFilePath => m_PersistentFilePath;
    public string temporaryFilePath => m_TemporaryFilePath;

    /// <summary>Operations the worker has finished since creation (tests and benchmarks wait on it).</summary>
    internal int finishedCount => Volatile.Read(ref m_FinishedCount);

    protected override void config()
    {
        m_FileCount = 0;
        m_FileInfos = new Dictionary<int, serializedFileInfo>();
        m_WaitingFiles = new List<serializedFileInfo>();
        m_OPFiles = new List<serializedFileInfo>();
        m_DoneFiles = new Platform.Loop.WorkerMailbox<serializedFileInfo>();
        var data = SettingsStore.DefaultDataFolder;
        m_PersistentFilePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(s_PersistentFolderSetting ?? Path.Combine(data, "files")));
        m_TemporaryFilePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(s_TemporaryFolderSetting ?? Path.Combine(data, "cache")));
        Directory.CreateDirectory(m_PersistentFilePath);
        Directory.CreateDirectory(m_TemporaryFilePath);
        s_Live?.stopWorker();
        s_Live = this;
        m_FileOPThread = new Thread(fileOPThread) { IsBackground = true, Name = "Kelvane.Serializer.SerializedFileManager" };
        m_FileOPThread.Start();
    }

    /// <summary>Ticks on "KVSerializedFileGO" every second. Call once at start-up.</summary>
    public void initialize()
    {
        setupAdapter(c_AdapterObjectName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
    }

    /// <summary>Forgets the singleton and stops its worker; queued operations are dropped and open streams closed.</summary>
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

    // ---------------------------------------------------------------- requests

    /// <summary>
    /// Opens a record file: CREATE creates or empties it, OPEN opens it or creates it when missing.
    /// Returns the handle id (from 1), or -1 for any other command. A null name becomes "f_" + id.
    /// </summary>
    public int openFile(string? fname, string? ext, operationCommand opc, object? userData, string? subPath, bool temp)
    {
        if (opc != operationCommand.CREATE && opc != operationCommand.OPEN) return -1;
        var id = ++m_FileCount;
        var folder = temp ? m_TemporaryFilePath : m_PersistentFilePath;
        var name = (fname ?? "f_" + id) + (ext is null ? "" : "." + ext);
        List<string>? dirs = null;
        string path;
        if (string.IsNullOrEmpty(subPath))
        {
            path = folder + c_Separator + name;
        }
        else
        {
            path = folder + c_Separator + subPath + c_Separator + name;
            dirs = [folder, .. subPath.Split(c_Separator)];
        }
        var info = new serializedFileInfo { id = id, path = path, opcmd = opc, so = dirs, userData = userData };
        m_FileInfos[id] = info;
        enqueue(info);
        return id;
    }

    /// <summary>Closes the handle. 0 for an unknown or busy handle, else 1.</summary>
    public int closeFile(int id) => request(id, operationCommand.CLOSE, null);

    /// <summary>Empties the file. 0 for an unknown or busy handle, else 1.</summary>
    public int resetFile(int id) => request(id, operationCommand.RESET, null);

    /// <summary>WRITE appends a record of <paramref name="so"/>; RESETWRITE empties the file first. 0 for another command or an unknown or busy handle.</summary>
    public int serialize(int id, object? so, operationCommand opc)
    {
        if (opc != operationCommand.WRITE && opc != operationCommand.RESETWRITE) return 0;
        return request(id, opc, so);
    }

    /// <summary>READ fills <paramref name="so"/> from the next record; RESETREAD rewinds first. 0 for another command or an unknown or busy handle.</summary>
    public int deserialize(int id, object? so, operationCommand opc)
    {
        if (opc != operationCommand.READ && opc != operationCommand.RESETREAD) return 0;
        return request(id, opc, so);
    }

    /// <summary>As <see cref="deserialize(int, object?, operationCommand)"/>, but a new T is created and filled; the report carries it.</summary>
    public int deserialize<T>(int id, operationCommand opc) => deserialize(id, typeof(T), opc);

    private int request(int id, operationCommand opc, object? so)
    {
        if (!m_FileInfos.TryGetValue(id, out var info) || info.opcmd != operationCommand.NOP) return 0;
        info.so = so;
        info.opcmd = opc;
        enqueue(info);
        return 1;
    }

    private void enqueue(serializedFileInfo info)
    {
        lock (m_WaitingLock)
        {
            info.job = m_DoneFiles.Start();
            m_WaitingFiles.Add(info);
            Monitor.Pulse(m_WaitingLock);
        }
    }

    // ---------------------------------------------------------------- worker

    private void fileOPThread()
    {
        while (!m_Stopping)
        {
            lock (m_WaitingLock)
            {
                if (m_WaitingFiles.Count == 0)
                {
                    // a new request wakes the worker at once; otherwise it looks again after the idle pause
                    Monitor.Wait(m_WaitingLock, c_ThreadSleepTime);
                    continue;
                }
                (m_OPFiles, m_WaitingFiles) = (m_WaitingFiles, m_OPFiles);
            }
            foreach (var info in m_OPFiles)
            {
                if (m_Stopping) break;
                execute(info);
                m_DoneFiles.Post(info);
                Interlocked.Increment(ref m_FinishedCount);
                info.job?.Finish();
            }
            m_OPFiles.Clear();
        }
        // what a stopped worker drops is no longer waited for
        foreach (var info in m_OPFiles) info.job?.Finish();
        lock (m_WaitingLock)
            foreach (var info in m_WaitingFiles) info.job?.Finish();
        closeAll();
    }

    // a stopped worker leaves no stream open behind it
    private void closeAll()
    {
        foreach (var info in m_OpenFiles)
        {
            try { info.fs?.Dispose(); } catch (IOException) { } catch (ObjectDisposedException) { }
        }
        m_OpenFiles.Clear();
    }

    private void execute(serializedFileInfo info)
    {
        try
        {
            info.done = info.opcmd switch
            {
                operationCommand.CREATE or operationCommand.OPEN => open(info),
                operationCommand.CLOSE => close(info),
                operationCommand.RESET => reset(stream(info)) is not null,
                operationCommand.RESETWRITE => replace(info, info.so),
                operationCommand.WRITE => write(stream(info), info.so),
                operationCommand.RESETREAD => read(rewind(stream(info)), info),
                operationCommand.READ => read(stream(info), info),
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Log.Error("Kelvane.File.SerializedFileManager.fileOPThread ERROR:" + ex.Message);
            info.done = false;
        }
    }

    private bool open(serializedFileInfo info)
    {
        if (info.so is List<string> dirs)
        {
            var path = dirs[0];
            for (var i = 1; i < dirs.Count; i++)
            {
                path += c_Separator + dirs[i];
                Log.Info("TP: " + path);
                if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            }
        }
        info.fs = m_OpenStream(info.path, info.opcmd == operationCommand.CREATE ? FileMode.Create : FileMode.OpenOrCreate);
        m_OpenFiles.Add(info);
        return true;
    }

    // a stream that fails to close may not have written all it held: the close is reported as failed
    private bool close(serializedFileInfo info)
    {
        var fs = info.fs;
        info.fs = null;
        m_OpenFiles.Remove(info);
        if (fs is null) return true;
        try
        {
            fs.Dispose();
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Kelvane.File.SerializedFileManager.fileOPThread operationCommand.CLOSE ERROR:" + ex.Message);
            return false;
        }
    }

    private static Stream stream(serializedFileInfo info) => info.fs ?? throw new InvalidOperationException("the file " + info.path + " is not open");

    private static Stream reset(Stream s)
    {
        s.Seek(0, SeekOrigin.Begin);
        s.SetLength(0);
        return s;
    }

    private static Stream rewind(Stream s)
    {
        s.Seek(0, SeekOrigin.Begin);
        return s;
    }

    /// <summary>The bytes of one record of the object: the JSON length, little-endian, then the JSON.</summary>
    internal static byte[] record(object? so)
    {
        var json = JsonMapper.ToJson(so);
        var n = Encoding.UTF8.GetByteCount(json);
        var bytes = new byte[4 + n];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
        Encoding.UTF8.GetBytes(json, 0, json.Length, bytes, 4);
        return bytes;
    }

    private static bool write(Stream s, object? so)
    {
        s.Write(record(so));
        s.Flush();
        return true;
    }

    /// <summary>
    /// RESETWRITE: the file's new content (the one record) is written to a temporary file beside it, synced to the
    /// disk, that then takes the file's name in one rename, and the handle goes on with the new file. A write cut short
    /// (a failing disk, a kill, a power cut) leaves the old record whole, never an emptied or half-written file.
    /// </summary>
    private bool replace(serializedFileInfo info, object? so)
    {
        var old = stream(info);
        var bytes = record(so);
        var folder = Path.GetDirectoryName(Path.GetFullPath(info.path)) ?? ".";
        var temp = Path.Combine(folder, "." + Path.GetFileName(info.path) + ".tmp");
        try
        {
            using (var t = m_OpenStream(temp, FileMode.Create))
            {
                t.Write(bytes);
                if (t is FileStream f) f.Flush(flushToDisk: true);
                else t.Flush();
            }
            old.Dispose();
            info.fs = null;
            System.IO.File.Move(temp, info.path, overwrite: true);
        }
        catch
        {
            try { System.IO.File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            // the handle goes on at the end of what the file now holds, the new file or, after a failed rename, the old
            if (info.fs is null)
            {
                info.fs = m_OpenStream(info.path, FileMode.OpenOrCreate);
                info.fs.Seek(0, SeekOrigin.End);
            }
        }
        return true;
    }

    internal static bool read(Stream s, serializedFileInfo info)
    {
        Span<byte> head = stackalloc byte[4];
        if (!readFully(s, head)) throw new EndOfStreamException("no record at " + s.Position + " of " + info.path);
        var n = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (n < 0 || n > s.Length - s.Position)
            throw new EndOfStreamException("a record of " + n + " bytes runs past the end of " + info.path);
        var body = new byte[n];
        if (!readFully(s, body)) throw new EndOfStreamException("the record ends early in " + info.path);
        var json = new UTF8Encoding(false, true).GetString(body);
        if (info.so is Type type) info.so = JsonMapper.FromJson(type, json);
        else if (info.so is not null) JsonMapper.FromJsonOverwrite(json, info.so);
        else throw new InvalidOperationException("nothing to read the record into");
        return true;
    }

    private static bool readFully(Stream s, Span<byte> into)
    {
        var got = 0;
        while (got < into.Length)
        {
            var n = s.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    // ---------------------------------------------------------------- reports

    /// <summary>Reports at most ten finished operations, oldest first; the rest wait for the next tick.</summary>
    public void timetick()
    {
        m_DoneFiles.DrainInto(m_DispatchedFiles);
        var n = Math.Min(c_ProceedCount, m_DispatchedFiles.Count);
        if (n == 0) return;
        var batch = m_DispatchedFiles.GetRange(0, n);
        m_DispatchedFiles.RemoveRange(0, n);
        foreach (var info in batch)
        {
            var opcmd = info.opcmd;
            var so = info.so;
            if (opcmd == operationCommand.CLOSE && info.done) m_FileInfos.Remove(info.id);
            info.opcmd = operationCommand.NOP;
            info.so = null;
            report(info.done, info.id, opcmd, so, info.userData);
        }
    }

    private void report(bool ok, int id, operationCommand opcmd, object? so, object? userData)
    {
        var listeners = Volatile.Read(ref m_SerializedFileCBFs);
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((serializedFileCBF)d)(ok, id, opcmd, so, userData);
            }
            catch (Exception ex)
            {
                Log.Error("Kelvane.Serializer.SerializedFileManager listener of " + opcmd + " failed", ex);
            }
        }
    }
}
