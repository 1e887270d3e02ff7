using System.Net;
using System.Net.Http.Headers;
using Kelvane.Core;
using Platform.Log;
using Platform.Loop;
using Platform.Time;

namespace Kelvane.HttpAccess;

/// <summary>
/// Asynchronous HTTP requests for the whole process: at most <see cref="c_ConnectionCount"/> in
/// flight, the rest queued; each phase of a request gets <see cref="c_HttpTimeout"/> ms on the process's
/// clock (<see cref="Platform.Time.Clock.Time"/>: virtual under the Headless host); every
/// finished request is reported once through <see cref="accessEvent"/> on the main thread, from
/// the 60 ms tick. Queries keep the response in memory; downloads write it to a file; uploads
/// send a file as a multipart form. Adding, ticking and cancelling are main-thread operations.
/// Besides the phases every request has a size limit (an answer held in memory
/// <see cref="c_MaxAnswerBytes"/> unless the caller asks for less; a download its expected length) and an
/// overall deadline from its start (<see cref="c_QueryDeadline"/>, <see cref="c_DownloadDeadline"/>);
/// passing either is the request's failure, reported once like any other.
/// </summary>
public sealed partial class HttpAccessManager : KVManagerBasic<HttpAccessManager>
{
    public const string c_TimetickAdapterName = "KVHttpAccessGO";
    public const long c_TimetickInterval = 60;

    public static readonly int c_ConnectionCount = 10;
    public static readonly int c_HttpTimeout = 30000;
    public static readonly int c_BufferSize = 1024;
    public static readonly int c_BufferBigSize = 4096;

    /// <summary>The User-Agent sent when the kiosk's settings give none.</summary>
    public const string c_DefaultUserAgent = "KVHttpAccess/1.0 (Kelvane)";

    /// <summary>User-Agent of every request; a setting of the build that the kiosk may overwrite.</summary>
    public static string s_UserAgent = c_DefaultUserAgent;

    /// <summary>Time-out of one phase in ms (tests lower it).</summary>
    internal static int s_PhaseTimeout = c_HttpTimeout;

    /// <summary>Longest wait for one read or write of a body once the phase time-out is over, in ms.</summary>
    internal static int s_ReadWriteTimeout = 300_000;

    /// <summary>Largest answer kept in memory (queries, the answer of an upload), bytes: the service's answers are far smaller.</summary>
    public const long c_MaxAnswerBytes = 4L * 1024 * 1024;

    /// <summary>Largest download when the caller names no expected length, bytes.</summary>
    public const long c_MaxDownloadBytes = 1L << 30;

    /// <summary>Longest a query or an upload may take from its start to its end, in ms (two phases).</summary>
    public static readonly int c_QueryDeadline = 60_000;

    /// <summary>Longest a download may take from its start to its end, in ms.</summary>
    public static readonly int c_DownloadDeadline = 1_800_000;

    /// <summary>Deadlines in use (tests lower them), in ms.</summary>
    internal static int s_QueryDeadline = c_QueryDeadline;
    internal static int s_DownloadDeadline = c_DownloadDeadline;

    private static HttpAccessManager? s_Live;

    private int m_RequestCount;
    private httpAccessCBF? m_AccessCBFs;
    private Queue<requestInfo> m_WaitingRequests = null!;
    private HashSet<requestInfo> m_WorkingRequests = null!;
    private WorkerMailbox<requestInfo> m_DoneRequests = null!;
    private List<requestInfo> m_Requests = null!;
    private readonly List<requestInfo> m_Starting = [];
    private int m_Cancels;

    /// <summary>Base folder of downloads and uploads that are not temporary.</summary>
    public string m_PersistentFilePath = "";

    /// <summary>Base folder of temporary downloads and uploads.</summary>
    public string m_TemporaryFilePath = "";

    static HttpAccessManager() => KVResets.register(resetStatics);

    /// <summary>Reports of finished requests, on the main thread; every subscriber sees every report.</summary>
    public event httpAccessCBF? accessEvent
    {
        add => KVEvents.add(ref m_AccessCBFs, value);
        remove => KVEvents.remove(ref m_AccessCBFs, value);
    }

    protected override void config()
    {
        m_RequestCount = 1;
        m_WaitingRequests = new Queue<requestInfo>();
        m_WorkingRequests = [];
        m_DoneRequests = new WorkerMailbox<requestInfo>();
        m_Requests = [];
        m_PersistentFilePath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify), "Kelvane");
        m_TemporaryFilePath = Path.Combine(Path.GetTempPath(), "Kelvane");
        s_Live = this;
    }

    /// <summary>Sets up the tick adapter; called once at start-up.</summary>
    public void initialize()
    {
        setupAdapter(c_TimetickAdapterName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
    }

    /// <summary>
    /// Adds a query whose response body is kept in memory; starts it at once when a slot is free.
    /// Returns the request's id, or -1 for a method this manager does not send. An answer longer than
    /// <paramref name="maxLength"/> bytes (0: <see cref="c_MaxAnswerBytes"/>, never more) fails the request.
    /// </summary>
    public int addQueryRequest(string url, string method, object? userData, string? accept, string? acceptLanguage,
        string? contentType, byte[]? requestData, bool redirect, int redirectCount, long maxLength = 0)
    {
        bool mayHaveBody;
        switch (method)
        {
            case "GET" or "HEAD" or "OPTIONS" or "TRACE" or "DELETE":
                mayHaveBody = false;
                break;
            case "POST" or "PUT" or "PATCH" or "CONNECT":
                mayHaveBody = true;
                break;
            default:
                return -1;
        }
        var r = new requestInfo
        {
            url = url ?? "",
            requestType = httpRequestType.QUERY,
            dataType = httpDataType.BYTE,
            requestData = mayHaveBody ? requestData : null,
            userData = userData,
            maxLength = answerLimit(maxLength),
        };
        return submit(r, method, accept, acceptLanguage, redirect, redirectCount, q => attachBody(q, contentType), nameof(addQueryRequest));
    }

    /// <summary>
    /// The one place a request is made: it gets the next id and its first phase (sending when it has a
    /// body), the platform request with the headers every request carries, then what its kind adds
    /// (<paramref name="addContent"/>: body, range); then it starts or waits for a slot. A request that
    /// cannot be made keeps its id and is reported as failed at the next tick.
    /// </summary>
    private int submit(requestInfo r, string method, string? accept, string? acceptLanguage, bool redirect, int redirectCount,
        Action<requestInfo> addContent, string caller)
    {
        r.id = m_RequestCount++;
        r.state = r.requestType == httpRequestType.UPLOAD || r.requestData is not null ? requestInfo.c_PhaseSend : requestInfo.c_PhaseReceive;
        r.activePhase = r.state;
        try
        {
            createRequest(r, method, accept, acceptLanguage, redirect, redirectCount);
            addContent(r);
        }
        catch (Exception e)
        {
            startFailed(r, caller, e);
            return r.id;
        }
        admit(r, caller);
        return r.id;
    }

    /// <summary>The size limit of an answer held in memory: the caller's when smaller than the manager's.</summary>
    internal static long answerLimit(long maxLength) => maxLength is > 0 and < c_MaxAnswerBytes ? maxLength : c_MaxAnswerBytes;

    /// <summary>A request's body (queries and downloads with a method that sends one), with its Content-Type.</summary>
    private void attachBody(requestInfo r, string? contentType)
    {
        if (r.requestData is null) return;
        var content = new requestBodyContent(this, r, r.requestData.Length, writeQueryBodyAsync);
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        r.request!.Content = content;
    }

    /// <summary>Aborts and forgets every request, waiting, in flight or finished; none of them is reported.</summary>
    public void cancelAllRequests()
    {
        m_Cancels++;
        foreach (var r in m_WaitingRequests) forget(r);
        m_WaitingRequests.Clear();
        requestInfo[] working;
        lock (m_WorkingRequests)
        {
            working = [.. m_WorkingRequests];
            m_WorkingRequests.Clear();
        }
        foreach (var r in working) forget(r);
        m_DoneRequests.Clear();
        m_Requests.Clear();
    }

    /// <summary>Requests in flight (tests and diagnostics).</summary>
    internal int workingCount
    {
        get { lock (m_WorkingRequests) return m_WorkingRequests.Count; }
    }

    /// <summary>Requests queued for a free slot.</summary>
    internal int waitingCount => m_WaitingRequests.Count;

    /// <summary>Requests finished on worker threads and not yet collected by a tick.</summary>
    internal int doneCount => m_DoneRequests.Count;

    private static void resetStatics()
    {
        var live = Interlocked.Exchange(ref s_Live, null);
        live?.cancelAllRequests();
        s_PhaseTimeout = c_HttpTimeout;
        s_ReadWriteTimeout = 300_000;
        s_QueryDeadline = c_QueryDeadline;
        s_DownloadDeadline = c_DownloadDeadline;
        s_UserAgent = c_DefaultUserAgent;
    }

    // ---- the platform request -------------------------------------------------------------

    private static void createRequest(requestInfo r, string method, string? accept, string? acceptLanguage, bool redirect, int redirectCount)
    {
        var uri = new Uri(r.url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("The URI prefix is not recognized.");
        r.client = HttpAccessClient.get(redirect, redirectCount);
        r.followsRedirects = redirect;
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        // never answered from a cache and never stored by one on the way
        message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
        message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
        if (!string.IsNullOrEmpty(accept)) message.Headers.TryAddWithoutValidation("Accept", accept);
        if (!string.IsNullOrEmpty(acceptLanguage)) message.Headers.TryAddWithoutValidation("Accept-Language", acceptLanguage);
        if (!string.IsNullOrEmpty(s_UserAgent)) message.Headers.TryAddWithoutValidation("User-Agent", s_UserAgent);
        r.request = message;
    }

    private static Task writeQueryBodyAsync(requestInfo r, Stream body, bool first, CancellationToken token)
    {
        r.abort.CancelAfter(s_ReadWriteTimeout);
        return body.WriteAsync(r.requestData, token).AsTask();
    }

    // ---- admission and start --------------------------------------------------------------

    private void admit(requestInfo r, string caller)
    {
        bool start;
        lock (m_WorkingRequests)
        {
            start = m_WorkingRequests.Count < c_ConnectionCount;
            if (start) m_WorkingRequests.Add(r);
        }
        if (start) startOrFail(r, caller);
        else m_WaitingRequests.Enqueue(r);
    }

    private void startOrFail(requestInfo r, string caller)
    {
        try
        {
            r.job = m_DoneRequests.Start();
            r.deadline = Clock.Time.CreateTimer(static s => deadlinePassed((requestInfo)s!), r, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            r.timeoutWH = new phaseWait(this, r, s_PhaseTimeout);
            r.deadline.Change(TimeSpan.FromMilliseconds(r.requestType == httpRequestType.DOWNLOAD ? s_DownloadDeadline : s_QueryDeadline),
                Timeout.InfiniteTimeSpan);
            _ = Task.Run(() => runRequestAsync(r));
        }
        catch (Exception e)
        {
            r.job?.Finish();
            r.deadline?.Dispose();
            r.timeoutWH?.dismiss();
            lock (m_WorkingRequests) m_WorkingRequests.Remove(r);
            startFailed(r, caller, e);
        }
    }

    private void startFailed(requestInfo r, string caller, Exception e)
    {
        Log.Error("Kelvane.HttpAccess.HttpAccessManager." + caller + " ERROR:" + LogText.Outside(e.Message) + " " + logName(r));
        r.moveTo(requestInfo.c_PhaseFailed);
        r.closeFile();
        r.request?.Dispose();
        m_Requests.Add(r);
    }

    private static void forget(requestInfo r)
    {
        r.cancelled = true;
        r.deadline?.Dispose();
        r.timeoutWH?.dismiss();
        r.tryAbort();
        // a request in flight closes its own file when its worker sees the abort
        if (r.timeoutWH is not null) return;
        r.closeFile();
        r.request?.Dispose();
    }

    // ---- worker side ------------------------------------------------------------------------

    private async Task runRequestAsync(requestInfo r)
    {
        try
        {
            await sendAndReceiveAsync(r).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // whatever the steps let through (an out-of-memory while logging, say) still ends in one report
            r.moveTo(requestInfo.c_PhaseFailed);
            try
            {
                Log.Error("HttpAccess InternalException 0: " + logName(r) + " " + e.GetType().FullName);
            }
            catch (Exception)
            {
                // the report below matters more than the line
            }
            r.closeFile();
            finishRequest(r);
        }
        finally
        {
            r.deadline?.Dispose();
            r.job?.Finish();
        }
    }

    /// <summary>
    /// The request's overall deadline passed (on a timer thread): unless it has been handed on already, it is
    /// aborted and reported as timed out, whatever phase it is in and however its reads keep trickling in.
    /// </summary>
    private static void deadlinePassed(requestInfo r)
    {
        var owner = s_Live;
        if (owner is null || r.cancelled) return;
        bool had;
        lock (owner.m_WorkingRequests) had = owner.m_WorkingRequests.Remove(r);
        if (!had) return;
        Log.Warn("HttpAccessManager Deadline " + logName(r) + ": not finished "
            + (r.requestType == httpRequestType.DOWNLOAD ? s_DownloadDeadline : s_QueryDeadline) / 1000 + " s after its start");
        r.moveTo(requestInfo.c_PhaseTimeout);
        Volatile.Read(ref r.timeoutWH)?.dismiss();
        r.tryAbort();
        // the report is queued: the worker's abort that follows is no work the main thread waits for
        owner.m_DoneRequests.Post(r, r.job);
    }

    private async Task sendAndReceiveAsync(requestInfo r)
    {
        var token = r.abort.Token;
        HttpResponseMessage response;
        try
        {
            response = await r.client!.SendAsync(r.request!, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Volatile.Read(ref r.timeoutWH)?.complete();
            failed(r, e);
            r.closeFile();
            r.request!.Dispose();
            finishRequest(r);
            return;
        }
        var wait = Volatile.Read(ref r.timeoutWH);
        if (wait is not null && !wait.complete())
        {
            // the time-out (or a cancel) came first and has already handed the request on
            response.Dispose();
            r.closeFile();
            r.request!.Dispose();
            return;
        }
        Stream? body = null;
        try
        {
            r.activePhase = requestInfo.c_PhaseReceive;
            var code = response.StatusCode;
            if ((int)code >= 400)
                throw new HttpRequestException($"The remote server returned an error: ({(int)code}) {response.ReasonPhrase}.", null, code);
            if (r.followsRedirects && HttpAccessClient.isRedirect(code) && response.Headers.Location is not null)
                throw new HttpRequestException("Too many automatic redirections were attempted.", null, code);
            r.httpCode = (int)code;
            body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (r.requestType == httpRequestType.DOWNLOAD) await receiveDownloadAsync(r, response, body, token).ConfigureAwait(false);
            else r.responseData = await readWholeBodyAsync(r, response, body, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed(r, e);
        }
        finally
        {
            try
            {
                body?.Dispose();
                response.Dispose();
            }
            catch (Exception)
            {
                // closing errors are ignored
            }
            r.closeFile();
            r.request!.Dispose();
        }
        finishRequest(r);
    }

    private static async Task<byte[]> readWholeBodyAsync(requestInfo r, HttpResponseMessage response, Stream body, CancellationToken token)
    {
        var limit = answerLimit(r.maxLength);
        var announced = response.Content.Headers.ContentLength;
        if (announced > limit) throw new bodyTooLargeException("The answer announces " + announced + " bytes; at most " + limit + " are taken.");
        using var all = new MemoryStream(announced is > 0 ? (int)announced.Value : 0);
        var buffer = new byte[c_BufferBigSize];
        while (true)
        {
            r.abort.CancelAfter(s_ReadWriteTimeout);
            var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (all.Length + n > limit) throw new bodyTooLargeException("The answer is longer than " + limit + " bytes.");
            all.Write(buffer, 0, n);
        }
        r.abort.CancelAfter(Timeout.Infinite);
        return all.ToArray();
    }

    /// <summary>The body stream is ours: the first phase is over (false if its time-out came first).</summary>
    internal bool bodyStreamObtained(requestInfo r)
    {
        var wait = Volatile.Read(ref r.timeoutWH);
        return wait is null || wait.complete();
    }

    /// <summary>The body is sent: the response phase begins with a fresh time-out.</summary>
    internal void bodyWritten(requestInfo r)
    {
        r.abort.CancelAfter(Timeout.Infinite);
        if (r.cancelled || r.abort.IsCancellationRequested) throw new OperationCanceledException("The request was aborted.");
        r.moveTo(requestInfo.c_PhaseReceive);
        r.activePhase = requestInfo.c_PhaseReceive;
        Volatile.Write(ref r.timeoutWH, new phaseWait(this, r, s_PhaseTimeout));
    }

    private static void failed(requestInfo r, Exception e)
    {
        // timed out (a phase or the deadline): that report and its line are out already; the abort is its echo
        if (r.phase == requestInfo.c_PhaseTimeout) return;
        var first = r.activePhase == requestInfo.c_PhaseSend;
        var number = r.requestType switch
        {
            httpRequestType.DOWNLOAD => first ? 1 : 2,
            httpRequestType.UPLOAD => first ? 5 : 6,
            _ => first ? 3 : 4,
        };
        if (isExpected(e))
            Log.Warn("HttpAccess failed " + number + ": " + logName(r) + " " + LogText.Outside(reason(e)));
        else
            Log.Error("HttpAccess InternalException " + number + ": " + logName(r) + " " + e.GetType().FullName + " "
                + LogText.Outside(e.Message) + " " + e.StackTrace);
        r.moveTo(requestInfo.c_PhaseFailed);
    }

    /// <summary>What a dead network or a refusing server throws: worth one log line, not a stack trace.</summary>
    private static bool isExpected(Exception e) =>
        e is HttpRequestException or IOException or System.Net.Sockets.SocketException or OperationCanceledException or TimeoutException;

    /// <summary>The innermost message, where the real reason is ("Connection refused (127.0.0.1:80)").</summary>
    private static string reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : e.Message + " (" + inner.Message + ")";
    }

    /// <summary>The party that takes a request out of the working set is the only one that hands it on.</summary>
    private void finishRequest(requestInfo r)
    {
        bool had;
        lock (m_WorkingRequests) had = m_WorkingRequests.Remove(r);
        if (!had) return;
        m_DoneRequests.Post(r, r.job);
    }

    /// <summary>Called once per wait: on completion of the phase, or when its time-out elapsed first.</summary>
    internal void handler_timeout(object? state, bool timedOut)
    {
        var wait = (phaseWait)state!;
        wait.cancelRegistration();
        if (!timedOut) return;
        var r = wait.request;
        if (r.cancelled) return;
        Log.Warn("HttpAccessManager Timeout " + logName(r));
        r.moveTo(requestInfo.c_PhaseTimeout);
        r.tryAbort();
        bool had;
        lock (m_WorkingRequests) had = m_WorkingRequests.Remove(r);
        if (!had) return;
        m_DoneRequests.Post(r, r.job);
    }

    // ---- the tick -----------------------------------------------------------------------------

    private void timetick()
    {
        m_DoneRequests.DrainInto(m_Requests);

        // only what is collected now: reports appended by a subscriber wait for the next tick
        var due = m_Requests.Count;
        var cancels = m_Cancels;
        for (var i = 0; i < due && m_Requests.Count > 0 && cancels == m_Cancels; i++)
        {
            var r = m_Requests[0];
            m_Requests.RemoveAt(0);
            report(r);
        }

        if (m_WaitingRequests.Count == 0) return;
        m_Starting.Clear();
        lock (m_WorkingRequests)
        {
            while (m_WorkingRequests.Count < c_ConnectionCount && m_WaitingRequests.Count > 0)
            {
                var r = m_WaitingRequests.Dequeue();
                m_WorkingRequests.Add(r);
                m_Starting.Add(r);
            }
        }
        foreach (var r in m_Starting) startOrFail(r, "runTimetick");
        m_Starting.Clear();
    }

    private void report(requestInfo r)
    {
        var state = r.phase switch
        {
            requestInfo.c_PhaseReceive => httpAccessState.OK,
            requestInfo.c_PhaseTimeout => httpAccessState.TIMEOUT,
            requestInfo.c_PhaseIncomplete => httpAccessState.NOT_COMPLETED,
            _ => httpAccessState.FAILED,
        };
        // a download always reports its file; a body is only ever handed out for a success
        var response = r.requestType == httpRequestType.DOWNLOAD || state == httpAccessState.OK ? r.responseData : null;
        KVEvents.raise(Volatile.Read(ref m_AccessCBFs), "HttpAccessManager accessEvent", (state, r, response),
            static (h, s) => h(s.state, s.r.id, s.r.url, s.r.httpCode, s.r.requestType, s.r.dataType, s.response, s.r.userData));
    }

    // ---- log texts ----------------------------------------------------------------------------

    /// <summary>
    /// A request as its log lines name it: its endpoint (no query: a query carries the service's token, the
    /// password of a login and the visitor's details) and its id, which the caller's own lines can name too.
    /// </summary>
    internal static string logName(requestInfo r) => LogText.Endpoint(r.url) + " #" + r.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
