using Platform.Loop;
using Platform.Time;

namespace Kelvane.HttpAccess;

/// <summary>
/// One request, owned by the manager from the add call until it has been reported.
/// The phase (<see cref="state"/>) only moves forward; once it is terminal (3, 4 or 5) it stays.
/// </summary>
// the record is dropped once reported: its file is closed by closeFile, and the timer of its abort source is
// stopped (CancelAfter(Infinite)) when its last phase ends; a worker may still touch the source after the report
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "released as described above")]
internal sealed class requestInfo
{
    public const int c_PhaseSend = 1;
    public const int c_PhaseReceive = 2;
    public const int c_PhaseFailed = 3;
    public const int c_PhaseTimeout = 4;
    public const int c_PhaseIncomplete = 5;

    public int id;
    public string url = "";
    public httpRequestType requestType;
    public httpDataType dataType;
    public byte[]? requestData;
    public byte[]? responseData;
    public HttpRequestMessage? request;
    public FileStream? file;
    public int state;
    public object? userData;
    public int httpCode = -1;
    public phaseWait? timeoutWH;
    public Dictionary<string, string>? uploadData;
    public string?[]? downloadPath;

    /// <summary>Size limit: of the answer held in memory, or of a download's file (range start included), bytes.</summary>
    public long maxLength;

    /// <summary>The one-shot timer of the overall deadline, on the process's clock; from the start until the worker is done.</summary>
    public ITimer? deadline;

    /// <summary>The client chosen for this request's redirect settings.</summary>
    public HttpMessageInvoker? client;

    /// <summary>Aborts the request: the time-out, cancelling, and the read/write time-out (on the process's clock) use it.</summary>
    public readonly CancellationTokenSource abort = new(Timeout.InfiniteTimeSpan, Clock.Time);

    /// <summary>The worker's share: from the start until the worker is done with the request.</summary>
    public WorkerJob? job;

    /// <summary>Automatic redirects are on: a redirect answer at the end of the chain means the limit was hit.</summary>
    public bool followsRedirects;

    /// <summary>The phase the worker is in (1 or 2), kept apart from <see cref="state"/> for the log line.</summary>
    public int activePhase;

    /// <summary>True once cancelAllRequests forgot this request.</summary>
    public volatile bool cancelled;

    public int phase => Volatile.Read(ref state);

    /// <summary>Moves to <paramref name="to"/> unless the phase is already terminal; true if it moved.</summary>
    public bool moveTo(int to)
    {
        while (true)
        {
            var seen = Volatile.Read(ref state);
            if (seen >= c_PhaseFailed || to <= seen) return false;
            if (Interlocked.CompareExchange(ref state, to, seen) == seen) return true;
        }
    }

    public void tryAbort()
    {
        try
        {
            abort.Cancel();
        }
        catch (AggregateException)
        {
            // a callback of the platform client failed while aborting; the request is gone either way
        }
    }

    public void closeFile()
    {
        var f = Interlocked.Exchange(ref file, null);
        if (f is null) return;
        try
        {
            f.Dispose();
        }
        catch (IOException)
        {
            // closing errors are ignored: the report already says what happened
        }
    }
}

/// <summary>
/// The one-shot time-out wait of one phase, on the process's clock (<see cref="Clock.Time"/>). Exactly one of completion, time-out and dismissal
/// wins; the manager's time-out handler is called once for the winner of the first two.
/// </summary>
internal sealed class phaseWait
{
    private const int c_Pending = 0, c_Completed = 1, c_TimedOut = 2, c_Dismissed = 3;

    private readonly HttpAccessManager m_Owner;
    private readonly ITimer m_Timer;
    private int m_State;

    public phaseWait(HttpAccessManager owner, requestInfo request, int timeoutMilliseconds)
    {
        m_Owner = owner;
        this.request = request;
        m_Timer = Clock.Time.CreateTimer(static s => ((phaseWait)s!).elapsed(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        m_Timer.Change(TimeSpan.FromMilliseconds(timeoutMilliseconds), Timeout.InfiniteTimeSpan);
    }

    public requestInfo request { get; }

    /// <summary>The phase's operation has completed. False only when the time-out (or a cancel) came first.</summary>
    public bool complete()
    {
        var was = Interlocked.CompareExchange(ref m_State, c_Completed, c_Pending);
        if (was == c_Pending)
        {
            m_Owner.handler_timeout(this, false);
            return true;
        }
        return was == c_Completed;
    }

    /// <summary>The request was forgotten: the time-out must never fire.</summary>
    public void dismiss()
    {
        if (Interlocked.CompareExchange(ref m_State, c_Dismissed, c_Pending) == c_Pending) m_Timer.Dispose();
    }

    public void cancelRegistration() => m_Timer.Dispose();

    private void elapsed()
    {
        if (Interlocked.CompareExchange(ref m_State, c_TimedOut, c_Pending) != c_Pending) return;
        m_Owner.handler_timeout(this, true);
    }
}

/// <summary>A body longer than the request's size limit: the request fails at once, nothing more is read.</summary>
internal sealed class bodyTooLargeException(string message) : IOException(message);
