using Kelvane.Native;
using Platform.Log;
using Platform.Loop;

namespace Kelvane.FilePolling;

/// <summary>
/// The file-polling service on a desktop: one background thread looks at every polled file at a
/// fixed interval and answers by the file-polling manager's messages (built by
/// <see cref="FilePollingManager"/>, delivered on the main thread in the next
/// frame). A start is answered by code 1 once the file could be opened for reading, or code 0 (and
/// the poll ends) when it could not; afterwards every change is answered by code 2 with what was read.
/// <list type="bullet">
/// <item><c>resetPos</c> true: each read starts at the beginning of the file, as for a pin's value file,
/// and a change is a new size, write time or content; false: only bytes appended since the last read
/// are read (a file cut shorter is read again from its start).</item>
/// <item><c>pollIn</c> non-zero: only changes after the start are reported; zero: what the file holds
/// at the start is reported too.</item>
/// </list>
/// One read takes at most <see cref="MaxReadBytes"/> bytes; appended data beyond that comes in further messages.
/// </summary>
public sealed class DesktopFilePolling : IKVFilePollingBinding, IDisposable
{
    private readonly object m_Lock = new();
    private readonly Dictionary<int, pollState> m_Polls = new();
    private Thread? m_Thread;
    private bool m_Quit;

    public DesktopFilePolling(int intervalMilliseconds = 50, int maxReadBytes = 4096)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(intervalMilliseconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxReadBytes, 1);
        IntervalMilliseconds = intervalMilliseconds;
        MaxReadBytes = maxReadBytes;
    }

    public int IntervalMilliseconds { get; }
    public int MaxReadBytes { get; }

    private sealed class pollState(int id, string path, bool resetPos, bool pollIn)
    {
        public readonly int id = id;
        public readonly string path = path;
        public readonly bool resetPos = resetPos;
        public readonly bool pollIn = pollIn;
        public bool started;

        /// <summary>In flight until the start is answered (later changes are not waited for).</summary>
        public WorkerJob? job;
        public long length = -1;
        public DateTime writeTime;
        public byte[] content = [];
        public long position;
    }

    public bool initialize()
    {
        lock (m_Lock)
        {
            if (m_Quit) return false;
            ensureThread();
            return true;
        }
    }

    /// <summary>Accepts a poll of a named file under an id not in use; the outcome follows by message.</summary>
    public bool start(int id, string path, bool resetPos, int pollIn)
    {
        if (string.IsNullOrEmpty(path)) return false;
        lock (m_Lock)
        {
            if (m_Quit || m_Polls.ContainsKey(id)) return false;
            m_Polls[id] = new pollState(id, path, resetPos, pollIn != 0) { job = WorkerJobs.Start() };
            ensureThread();
            Monitor.PulseAll(m_Lock);
            return true;
        }
    }

    public bool stop(int id)
    {
        lock (m_Lock)
        {
            if (!m_Polls.Remove(id, out var p)) return false;
            p.job?.Finish();
            return true;
        }
    }

    /// <summary>Ends every poll and the polling thread.</summary>
    public bool quit()
    {
        Thread? thread;
        lock (m_Lock)
        {
            m_Quit = true;
            foreach (var p in m_Polls.Values) p.job?.Finish();
            m_Polls.Clear();
            thread = m_Thread;
            Monitor.PulseAll(m_Lock);
        }
        if (thread is not null && thread != Thread.CurrentThread) thread.Join();
        return true;
    }

    public void Dispose() => quit();

    private void ensureThread()
    {
        if (m_Thread is not null) return;
        m_Thread = new Thread(run) { IsBackground = true, Name = "Kelvane.FilePolling.DesktopFilePolling" };
        m_Thread.Start();
    }

    private void run()
    {
        var polls = new List<pollState>();
        while (true)
        {
            lock (m_Lock)
            {
                if (m_Quit) return;
                polls.Clear();
                polls.AddRange(m_Polls.Values);
            }
            foreach (var p in polls)
            {
                try
                {
                    look(p);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // the file may be between a writer's truncation and its write; look again next time
                    Log.Debug("file polling " + p.id + ": " + ex.Message);
                }
            }
            lock (m_Lock)
            {
                if (m_Quit) return;
                // a new poll is started at once; otherwise wait for the interval
                if (!m_Polls.Values.Any(p => !p.started)) Monitor.Wait(m_Lock, IntervalMilliseconds);
            }
        }
    }

    private bool isPolled(pollState p)
    {
        lock (m_Lock) return m_Polls.TryGetValue(p.id, out var current) && ReferenceEquals(current, p);
    }

    private void look(pollState p)
    {
        if (!p.started)
        {
            try
            {
                answerStart(p);
            }
            finally
            {
                p.job?.Finish();
            }
            return;
        }

        var info = new FileInfo(p.path);
        if (!info.Exists) return;
        if (p.resetPos)
        {
            var length = info.Length;
            var writeTime = info.LastWriteTimeUtc;
            byte[] content;
            using (var s = openRead(p.path))
            {
                if (s is null) return;
                content = readFrom(s, 0);
            }
            var changed = length != p.length || writeTime != p.writeTime || !content.AsSpan().SequenceEqual(p.content);
            p.length = length;
            p.writeTime = writeTime;
            p.content = content;
            if (changed) post(p, content);
        }
        else
        {
            readAppended(p);
        }
    }

    /// <summary>The first look at a poll: answers the start, and what the file holds unless only changes count.</summary>
    private void answerStart(pollState p)
    {
        p.started = true;
        var first = openRead(p.path);
        if (first is null)
        {
            lock (m_Lock)
            {
                if (!m_Polls.Remove(p.id)) return;
            }
            KVNative.postMessage(FilePollingManager.c_MessageName, FilePollingManager.startPayload(p.id, false));
            return;
        }
        using (first)
        {
            p.length = first.Length;
            p.writeTime = System.IO.File.GetLastWriteTimeUtc(p.path);
            if (p.resetPos) p.content = readFrom(first, 0);
            p.position = p.pollIn ? p.length : 0;
        }
        if (!isPolled(p)) return;
        KVNative.postMessage(FilePollingManager.c_MessageName, FilePollingManager.startPayload(p.id, true));
        if (!p.pollIn)
        {
            if (p.resetPos) post(p, p.content);
            else readAppended(p);
        }
    }

    private void readAppended(pollState p)
    {
        using var s = openRead(p.path);
        if (s is null) return;
        if (s.Length < p.position) p.position = 0;
        while (s.Length > p.position)
        {
            var bytes = readFrom(s, p.position);
            if (bytes.Length == 0) break;
            p.position += bytes.Length;
            if (!post(p, bytes)) return;
        }
    }

    private bool post(pollState p, byte[] data)
    {
        if (!isPolled(p)) return false;
        KVNative.postMessage(FilePollingManager.c_MessageName, FilePollingManager.pollPayload(p.id, data));
        return true;
    }

    private static FileStream? openRead(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private byte[] readFrom(FileStream s, long position)
    {
        s.Seek(position, SeekOrigin.Begin);
        var buffer = new byte[MaxReadBytes];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = s.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }
}
