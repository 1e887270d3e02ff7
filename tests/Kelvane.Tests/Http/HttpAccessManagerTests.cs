/*
 * Exercises HttpAccessManager end to end: the tests queue queries, downloads and uploads against a
 * loopback server, step the host's frames and check what accessEvent reports. The constructor
 * resets the framework, subscribes a collector that fills m_Reports and points the manager at
 * private folders; WaitReport then steps frames until a request's report is there. Transfers
 * finish on real time but are reported only by a tick, so a test spins on a condition when no
 * frame may pass and steps frames when it wants the report.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kelvane.HttpAccess;
using Platform.Log;
using Platform.Loop;

namespace Kelvane.Tests.Http;

using File = System.IO.File;

/// <summary>
/// One call of accessEvent, kept as it came. For a download, Response is not the body but the
/// file's path and length, which DownloadReport takes apart.
/// </summary>
public sealed record HttpReport(httpAccessState State, int Id, string Url, int HttpCode, httpRequestType RequestType,
    httpDataType DataType, byte[]? Response, object? UserData);

/// <summary>
/// The HTTP access manager against a real Kestrel on loopback. Frames are stepped on real time
/// (the server answers on real time) with 60 ms of virtual time each, so every frame is a tick.
/// While a request is busy a frame waits for it (the host never lets virtual time run ahead of the
/// real transfer); a request the server holds on purpose (/hang, /gate) lets virtual time run on.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class HttpAccessManagerTests : IClassFixture<HttpTestServer>, IDisposable
{
    private const string c_Accept = "application/json, text/plain";
    private const string c_ContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    private static readonly TimeSpan s_Wait = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Shared by all tests of the class, so the constructor has to clear what earlier tests left in
    /// it.
    /// </summary>
    private readonly HttpTestServer m_Server;
    private readonly HeadlessHost m_Host;
    private readonly HttpAccessManager m_Manager;
    /// <summary>
    /// A plain list is enough, because reports are raised by ticks, which run inside the frames the
    /// test steps itself.
    /// </summary>
    private readonly List<HttpReport> m_Reports = [];
    /// <summary>
    /// Concurrent, so that lines logged on another thread can be added while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> m_Log = new();
    private readonly string m_Folder;

    public HttpAccessManagerTests(HttpTestServer server)
    {
        // Comes before defaultManager is read, so the test gets a new manager whose ids start at
        // 1; many assertions name ids outright.
        KVFramework.resetAll();
        m_Server = server;
        m_Server.Reset();
        m_Host = new HeadlessHost { FrameMilliseconds = 60 };
        m_Manager = HttpAccessManager.defaultManager;
        m_Manager.initialize();
        m_Manager.accessEvent += (state, id, url, code, type, data, response, userData) =>
            m_Reports.Add(new HttpReport(state, id, url, code, type, data, response, userData));
        m_Folder = Path.Combine(Path.GetTempPath(), "kv-http-" + Guid.NewGuid().ToString("N"));
        m_Manager.m_PersistentFilePath = Path.Combine(m_Folder, "persistent");
        m_Manager.m_TemporaryFilePath = Path.Combine(m_Folder, "temporary");
        Directory.CreateDirectory(m_Manager.m_PersistentFilePath);
        Directory.CreateDirectory(m_Manager.m_TemporaryFilePath);
        Log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        // The manager is reset before the held answers are released, so that none of them is
        // handled as a request still in progress.
        KVFramework.resetAll();
        m_Server.ReleaseAll();
        m_Host.Dispose();
        try
        {
            Directory.Delete(m_Folder, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLine(LogLevel level, string line) => m_Log.Enqueue(line);

    private int Query(string pathAndQuery, bool redirect = true, int redirectCount = 50, object? userData = null) =>
        m_Manager.addQueryRequest(m_Server.Url(pathAndQuery), "GET", userData, c_Accept, "*", c_ContentType, null, redirect, redirectCount);

    /// <summary>
    /// A rangef of -1 asks for the whole file. The resuming calls pass the number of bytes already
    /// held and the path of that file, and leave out the name, extension and folder.
    /// </summary>
    private int Download(string pathAndQuery, long rangef = -1, string? rangePath = null, bool temp = false, string? fn = null,
        string? ext = null, string? subPath = null) =>
        m_Manager.addDownloadRequest(m_Server.Url(pathAndQuery), "GET", null, rangef, -1, rangePath, "multipart/form-data, text/plain",
            "*", c_ContentType, null, temp, fn, ext, subPath, true, 50);

    private HttpReport WaitReport(int id)
    {
        Assert.True(m_Host.StepUntilReal(() => m_Reports.Any(r => r.Id == id), s_Wait), $"no report for request {id}");
        // Single also fails if the id has been reported twice by now. A duplicate that comes later
        // needs StepRealFor and a count of m_Reports.
        return m_Reports.Single(r => r.Id == id);
    }

    /// <summary>
    /// Frames on real time for a while, for things that must not happen: virtual time keeps pace with real
    /// time, so requests the server holds do not reach a time-out meanwhile.
    /// </summary>
    private void StepRealFor(int milliseconds)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < milliseconds)
        {
            var frame = System.Diagnostics.Stopwatch.GetTimestamp();
            m_Host.StepFrame();
            var rest = m_Host.FrameMilliseconds - System.Diagnostics.Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            // Sleeps for what the frame has left of its length: after 15 ms of work in a 60 ms
            // frame it waits 45 ms, and after an overrun not at all.
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
    }

    /// <summary>
    /// Splits a download's response into the path in UTF-8 and, in the last 8 bytes, a
    /// little-endian length. A response of 30 bytes holds a path of 22 bytes; one of exactly 8
    /// would hold an empty path.
    /// </summary>
    private static (string path, long length) DownloadReport(byte[]? response)
    {
        Assert.NotNull(response);
        Assert.True(response.Length >= 8);
        return (Encoding.UTF8.GetString(response, 0, response.Length - 8),
            BinaryPrimitives.ReadInt64LittleEndian(response.AsSpan(response.Length - 8)));
    }

    // ---- queries ------------------------------------------------------------------------------

    [Fact]
    public void A_server_that_refuses_the_connection_costs_one_warning_line_with_the_reason_and_no_stack_trace()
    {
        // a port nobody listens on
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port. Once the listener is stopped nothing answers
        // there, so the connection is refused.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var levels = new ConcurrentQueue<(LogLevel, string)>();
        // A second handler beside OnLine, because m_Log keeps the text but not the level.
        void Keep(LogLevel level, string line) => levels.Enqueue((level, line));
        Log.LineWritten += Keep;
        try
        {
            var id = m_Manager.addQueryRequest($"http://127.0.0.1:{port}/api/login.php?acc=a&pass=secret", "GET", null, c_Accept, "*", c_ContentType, null, true, 5);
            Assert.Equal(httpAccessState.FAILED, WaitReport(id).State);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        // Narrowed to lines that name this address, so unrelated log lines do not disturb the
        // count of one.
        var lines = levels.Where(l => l.Item2.Contains($"127.0.0.1:{port}", StringComparison.Ordinal)).ToList();
        var (level, line) = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("refused", line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("\n", line);
        // The frames of a .NET stack trace are written with " at ", so its absence shows that only
        // the reason was logged.
        Assert.DoesNotContain(" at ", line);
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void Query_reports_the_body_once_with_the_request_settings()
    {
        var ud = new object();
        var id = Query("/hello", userData: ud);
        Assert.Equal(1, id);
        // Ids are handed out when a request is added, before any answer exists, so they run 1, 2
        // whichever transfer ends first.
        Assert.Equal(2, Query("/hello"));

        var r = WaitReport(1);
        WaitReport(2);
        Assert.Equal(httpAccessState.OK, r.State);
        Assert.Equal(200, r.HttpCode);
        Assert.Equal(m_Server.Url("/hello"), r.Url);
        Assert.Equal((httpRequestType.QUERY, httpDataType.BYTE), (r.RequestType, r.DataType));
        Assert.Same(ud, r.UserData);
        Assert.Equal("hello world", Encoding.UTF8.GetString(r.Response!));

        var seen = m_Server.Seen.First(s => s.Path == "/hello").Headers;
        Assert.Equal(HttpAccessManager.c_DefaultUserAgent, seen["User-Agent"]);
        Assert.Equal(c_Accept, seen["Accept"]);
        Assert.Equal("*", seen["Accept-Language"]);
        Assert.Contains("no-cache", seen["Cache-Control"]);
        Assert.Contains("no-store", seen["Cache-Control"]);
        // A content type was passed in, but a GET without a body must not send it.
        Assert.False(seen.ContainsKey("Content-Type"));

        // Steps on for a while so that a repeated report of either request would show in the
        // count.
        StepRealFor(200);
        Assert.Equal(2, m_Reports.Count);
    }

    [Fact]
    public void Finished_requests_wait_for_the_60_ms_tick()
    {
        m_Host.FrameMilliseconds = 20;
        m_Host.StepFrame(); // the first frame ticks; the next tick is due 60 ms later
        var id = Query("/hello");
        // Spins without stepping, so virtual time stands still while the transfer finishes and the
        // frames below decide alone when the report comes.
        Assert.True(SpinWait.SpinUntil(() => m_Manager.doneCount == 1, s_Wait), "request did not finish");
        // The first tick came at 20 ms, so the next is due at 80 ms. These two frames reach 40 and
        // 60 ms and bring no report; the third reaches 80 ms and does.
        m_Host.StepFrame();
        m_Host.StepFrame();
        Assert.Empty(m_Reports);
        m_Host.StepFrame();
        Assert.Equal(id, Assert.Single(m_Reports).Id);
    }

    [Fact]
    public void Post_sends_its_body_with_the_content_type()
    {
        var body = Encoding.UTF8.GetBytes("a=1&b=%E4%B8%AD");
        var id = m_Manager.addQueryRequest(m_Server.Url("/echo"), "POST", null, c_Accept, "*", c_ContentType, body, true, 50);
        var r = WaitReport(id);
        Assert.Equal(httpAccessState.OK, r.State);
        Assert.Equal(body, r.Response);
        var seen = m_Server.Seen.Single(s => s.Path == "/echo");
        Assert.Equal(c_ContentType, seen.Headers["Content-Type"]);
        Assert.Equal(body.Length.ToString(), seen.Headers["Content-Length"]);
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/status/500")]
    [InlineData("refused")]
    public void Failed_request_reports_no_code_and_no_body_and_never_logs_the_password(string target)
    {
        var url = target == "refused" ? $"http://127.0.0.1:{ClosedPort()}/x?acc=a&pass=s3cr3tpw" : m_Server.Url(target + "?acc=a&pass=s3cr3tpw");
        var id = m_Manager.addQueryRequest(url, "GET", null, c_Accept, "*", c_ContentType, null, true, 50);
        var r = WaitReport(id);
        Assert.Equal(httpAccessState.FAILED, r.State);
        // Also -1 for the 404 and 500 cases: the server did answer, but a failed request does not
        // pass its status on.
        Assert.Equal(-1, r.HttpCode);
        Assert.Null(r.Response);
        Assert.Equal(url, r.Url);
        // The logged address ends before the question mark, while the report above carries the
        // whole address with its query.
        Assert.Contains(m_Log, l => l.Contains("HttpAccess failed 4: " + url[..url.IndexOf('?')] + " #" + id));
        Assert.DoesNotContain(m_Log, l => l.Contains("s3cr3tpw"));
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void Request_that_cannot_start_keeps_its_id_and_fails_at_the_next_tick(string url)
    {
        var id = m_Manager.addQueryRequest(url, "GET", null, c_Accept, "*", c_ContentType, null, true, 50);
        Assert.Equal(1, id);
        Assert.Contains(m_Log, l => l.Contains("Kelvane.HttpAccess.HttpAccessManager.addQueryRequest ERROR:"));
        // The failure is already logged but not yet reported, so the caller holds the id before
        // the event mentions it.
        Assert.Empty(m_Reports);
        m_Host.StepFrame();
        var r = Assert.Single(m_Reports);
        Assert.Equal((httpAccessState.FAILED, 1, url, -1), (r.State, r.Id, r.Url, r.HttpCode));
        // A request that could not start has used up id 1. A refused method, tested below, takes
        // none.
        Assert.Equal(2, Query("/hello"));
    }

    [Fact]
    public void Unknown_method_is_refused_without_a_report_or_an_id()
    {
        Assert.Equal(-1, m_Manager.addQueryRequest(m_Server.Url("/hello"), "FETCH", null, c_Accept, "*", c_ContentType, null, true, 50));
        Assert.Equal(-1, m_Manager.addDownloadRequest(m_Server.Url("/file"), "PUT", null, -1, -1, null, c_Accept, "*", c_ContentType,
            null, false, "f", null, null, true, 50));
        StepRealFor(150);
        Assert.Empty(m_Reports);
        // Id 1 is still free, which shows that neither refused call took one.
        Assert.Equal(1, Query("/hello"));
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    [InlineData("UPLOAD")]
    public void Server_that_never_answers_times_out_exactly_once(string kind)
    {
        // 300 ms is five frames of virtual time, so the test need not step through the default of
        // 30 s.
        HttpAccessManager.s_PhaseTimeout = 300;
        var url = m_Server.Url("/hang?pass=hidden99");
        // Read only in the UPLOAD case; its 2000 bytes enter the expected body length below.
        File.WriteAllBytes(Path.Combine(m_Manager.m_PersistentFilePath, "u.bin"), new byte[2000]);
        // a body moves the request to its response phase with a time-out of its own
        var id = kind switch
        {
            "GET" => m_Manager.addQueryRequest(url, "GET", null, c_Accept, "*", c_ContentType, null, true, 50),
            "POST" => m_Manager.addQueryRequest(url, "POST", null, c_Accept, "*", c_ContentType, [1, 2, 3], true, 50),
            _ => m_Manager.addUploadRequest(url, "POST", "u", "f", null, null, null, c_Accept, "*", "bin", false, null, true, 50),
        };
        // no frame (so no virtual time) passes until the server has the whole request: the time-out comes after it
        Assert.True(SpinWait.SpinUntil(() => m_Server.Seen.Any(s => s.Path.StartsWith("/hang")), s_Wait), "the server never saw the request");
        var r = WaitReport(id);
        Assert.Equal(httpAccessState.TIMEOUT, r.State);
        Assert.Equal(-1, r.HttpCode);
        Assert.Null(r.Response);
        // The address runs straight from /hang to the #, so the query with the password is missing
        // from the line.
        Assert.Contains(m_Log, l => l.Contains("HttpAccessManager Timeout " + m_Server.Url("/hang #")));
        Assert.DoesNotContain(m_Log, l => l.Contains("hidden99"));
        // with a body, the time-out came in the response phase: the whole body had been sent
        var sent = m_Server.Seen.Single(s => s.Path.StartsWith("/hang")).Body.Length;
        // The upload body is the opening boundary, the file part's header, the 2000 bytes of the
        // file and the closing boundary. There are no form fields, so nothing else is added.
        var uploadLength = HttpAccessManager.c_UploadBeginBoundaryBytes.Length + 2000 + HttpAccessManager.c_UploadEndBoundaryBytes.Length
            + "Content-Disposition: form-data; name=\"f\"; filename=\"u.bin\"\r\n Content-Type: application/octet-stream\r\n\r\n".Length;
        Assert.Equal(kind switch { "GET" => 0, "POST" => 3, _ => uploadLength }, sent);

        // the aborted request must not come back as a second report
        StepRealFor(800);
        Assert.Single(m_Reports);
        // The timed-out request has also given its slot back.
        Assert.Equal(0, m_Manager.workingCount);
    }

    [Fact]
    public void The_phase_time_out_runs_on_the_hosts_clock_not_on_real_time()
    {
        // the default 30 s: only frames of virtual time bring it about, however little real time passes
        var start = m_Host.Monotonic.Now100ns;
        // The clock counts units of 100 ns, ten million to the second, so a difference of
        // 300,000,000 is 30 s.
        double elapsedSeconds() => (m_Host.Monotonic.Now100ns - start) / 1e7;
        var id = Query("/hang");
        Assert.True(m_Host.StepUntilReal(() => m_Server.Seen.Any(s => s.Path == "/hang"), s_Wait));
        while (elapsedSeconds() < 29.9) m_Host.StepFrame();
        Assert.Empty(m_Reports);
        Assert.Equal(1, m_Manager.workingCount);

        // The loop ends between 29.9 and 29.96 s, since its last frame adds 60 ms. With 200 ms
        // more the clock stands at 30.1 s or a little later, past the time-out and well within the
        // range checked below.
        m_Host.StepFrame(200);
        var r = WaitReport(id);
        Assert.Equal(httpAccessState.TIMEOUT, r.State);
        Assert.InRange(elapsedSeconds(), 30, 30.5);
    }

    /// <summary>
    /// A maxLength of 0 leaves c_MaxAnswerBytes as the limit, a smaller value lowers it and a
    /// larger one does not raise it. The limit itself is allowed: 100 bytes pass a limit of 100 and
    /// 101 fail.
    /// </summary>
    [Theory]
    [InlineData(HttpAccessManager.c_MaxAnswerBytes, false, 0, httpAccessState.OK)]
    [InlineData(HttpAccessManager.c_MaxAnswerBytes + 1, false, 0, httpAccessState.FAILED)]
    [InlineData(HttpAccessManager.c_MaxAnswerBytes + 1, true, 0, httpAccessState.FAILED)]   // no length announced
    [InlineData(100, false, 100, httpAccessState.OK)]
    [InlineData(101, true, 100, httpAccessState.FAILED)]                                    // the caller's own limit
    [InlineData(HttpAccessManager.c_MaxAnswerBytes + 1, false, HttpAccessManager.c_MaxAnswerBytes * 2, httpAccessState.FAILED)]
    public void An_answer_longer_than_its_limit_fails_the_query(long length, bool chunked, long maxLength, httpAccessState expected)
    {
        // The chunked answers announce no length, so their excess can be noticed only while the
        // body is read.
        var id = m_Manager.addQueryRequest(m_Server.Url($"/big/{length}" + (chunked ? "?chunked=1" : "")), "GET", null, c_Accept, "*",
            c_ContentType, null, true, 50, maxLength);
        var r = WaitReport(id);
        Assert.Equal(expected, r.State);
        // A failed query reports null, not the part of the body that had arrived.
        Assert.Equal(expected == httpAccessState.OK ? length : null, r.Response?.LongLength);
        StepRealFor(200);
        Assert.Single(m_Reports);
    }

    [Fact]
    public void An_answer_that_announces_a_gigabyte_fails_at_once_without_reading_it()
    {
        var start = m_Host.Monotonic.Now100ns;
        var id = Query("/announce");
        var r = WaitReport(id);
        // A null response gives -1 here, whereas an empty one would give 0, so the two are told
        // apart.
        Assert.Equal((httpAccessState.FAILED, -1), (r.State, r.Response?.Length ?? -1));
        // c_HttpTimeout is in milliseconds. Staying below it shows that the announced length ended
        // the request and not a time-out.
        Assert.True((m_Host.Monotonic.Now100ns - start) / 1e7 < HttpAccessManager.c_HttpTimeout / 1000.0, "it waited for a time-out");
        Assert.Contains(m_Log, l => l.Contains("HttpAccess failed 4: ") && l.Contains("1073741824 bytes"));
    }

    [Fact]
    public void An_answer_that_drips_forever_times_out_once_at_the_overall_deadline()
    {
        // every byte comes well within the read time-out, so only the deadline from the start ends it; the
        // bytes come on real time and virtual time keeps pace with them, so the deadline is a short one
        HttpAccessManager.s_QueryDeadline = 2000;
        var start = m_Host.Monotonic.Now100ns;
        var id = Query("/drip");
        var r = WaitReport(id);
        var seconds = (m_Host.Monotonic.Now100ns - start) / 1e7;
        Assert.Equal(httpAccessState.TIMEOUT, r.State);
        Assert.Null(r.Response);
        // The deadline is 2000 ms, so the report cannot come before 2 s; the third second leaves
        // room for the tick that notices it.
        Assert.InRange(seconds, 2, 3);
        Assert.Contains(m_Log, l => l.Contains("HttpAccessManager Deadline " + m_Server.Url("/drip")));
        // The server lists the broken-off drip under -1, which proves that the connection was
        // really closed and not merely ignored.
        Assert.True(m_Host.StepUntilReal(() => m_Server.Aborted.Contains(-1), s_Wait), "the dripping answer was not aborted");
        StepRealFor(300);
        Assert.Single(m_Reports);
        Assert.Equal(0, m_Manager.workingCount);
    }

    /// <summary>
    /// The limit is inclusive: five redirects pass a limit of 5 and six fail. With following
    /// switched off, the 302 itself is the successful result, with an empty body and not a null
    /// one.
    /// </summary>
    [Theory]
    [InlineData(3, true, 5, httpAccessState.OK, 200, "end")]
    [InlineData(5, true, 5, httpAccessState.OK, 200, "end")]
    [InlineData(6, true, 5, httpAccessState.FAILED, -1, null)]
    [InlineData(2, false, 50, httpAccessState.OK, 302, "")]
    public void Redirect_chain_is_followed_up_to_its_limit(int chain, bool redirect, int limit, httpAccessState state, int code, string? body)
    {
        var id = Query("/redirect/" + chain, redirect, limit);
        var r = WaitReport(id);
        Assert.Equal((state, code), (r.State, r.HttpCode));
        Assert.Equal(body, r.Response is null ? null : Encoding.UTF8.GetString(r.Response));
    }

    [Fact]
    public void Eleventh_request_waits_and_queued_requests_start_in_order_as_slots_free()
    {
        // The gate numbers equal the ids, 1 to 13, so the server's arrivals can be compared with
        // ids directly.
        var ids = Enumerable.Range(1, 13).Select(n => Query("/gate/" + n)).ToArray();
        Assert.Equal(Enumerable.Range(1, 13), ids);
        // No frame has run yet: the first ten start as they are added and the other three wait.
        Assert.Equal((10, 3), (m_Manager.workingCount, m_Manager.waitingCount));
        Assert.True(m_Host.StepUntilReal(() => m_Server.Arrivals.Count == 10, s_Wait));
        StepRealFor(150);
        // Sorted, because requests started together may reach the server in any order; what
        // matters is which ten came.
        Assert.Equal(Enumerable.Range(1, 10), m_Server.Arrivals.Order());

        for (var k = 1; k <= 3; k++)
        {
            m_Server.Release(k);
            WaitReport(k);
            // the tick that reported the freed slot also started the next queued request
            Assert.Equal(3 - k, m_Manager.waitingCount);
            Assert.True(m_Host.StepUntilReal(() => m_Server.Arrivals.Contains(10 + k), s_Wait));
            StepRealFor(100);
            // With k = 1 the freed slot lets 11 in while 12 must still wait: one release starts
            // one request, in the order of the queue.
            Assert.DoesNotContain(11 + k, m_Server.Arrivals);
            Assert.Equal(10, m_Manager.workingCount);
        }

        m_Server.ReleaseAll();
        Assert.True(m_Host.StepUntilReal(() => m_Reports.Count == 13, s_Wait));
        // Each gate answers with its own number, so a body that equals the id shows that no
        // answers were mixed up.
        Assert.All(m_Reports, r => Assert.Equal(r.Id.ToString(), Encoding.UTF8.GetString(r.Response!)));
    }

    [Fact]
    public void Nothing_is_reported_after_cancelAllRequests()
    {
        // Sets up all three states at once: this request ends up done but unreported, ten of the
        // gate requests are working and the eleventh waits.
        Query("/hello");
        Assert.True(SpinWait.SpinUntil(() => m_Manager.doneCount == 1, s_Wait), "first request did not finish");
        for (var n = 1; n <= 11; n++) Query("/gate/" + n);
        // no frame runs: the finished first request stays collected but unreported
        Assert.True(SpinWait.SpinUntil(() => m_Server.Arrivals.Count == 10, s_Wait));
        Assert.Empty(m_Reports);

        m_Manager.cancelAllRequests();
        Assert.Equal((0, 0, 0), (m_Manager.workingCount, m_Manager.waitingCount, m_Manager.doneCount));
        // the requests in flight were really aborted, not just forgotten
        Assert.True(m_Host.StepUntilReal(() => m_Server.Aborted.Count == 10, s_Wait));
        m_Server.ReleaseAll();
        StepRealFor(500);
        Assert.Empty(m_Reports);
        // Gate 11 was still in the queue when everything was cancelled, so it must never have been
        // sent.
        Assert.DoesNotContain(11, m_Server.Arrivals);

        var next = Query("/hello");
        // Twelve ids were given out before the cancel, and cancelling does not start the count
        // again.
        Assert.Equal(13, next);
        Assert.Equal(httpAccessState.OK, WaitReport(next).State);
    }

    [Fact]
    public void A_throwing_subscriber_does_not_keep_the_report_from_the_others()
    {
        var seenByLater = 0;
        m_Manager.accessEvent += (_, _, _, _, _, _, _, _) => throw new InvalidOperationException("subscriber fault");
        // Subscribed after the failing one, while the constructor's collector comes before it, so
        // listeners on both sides of the fault are checked.
        m_Manager.accessEvent += (_, _, _, _, _, _, _, _) => seenByLater++;
        var a = Query("/hello");
        var b = Query("/hello");
        Assert.True(m_Host.StepUntilReal(() => seenByLater == 2, s_Wait));
        Assert.Equal(new[] { a, b }, m_Reports.Select(r => r.Id).Order());
    }

    // ---- downloads ------------------------------------------------------------------------------

    [Theory]
    [InlineData(false, "a/b", "pkg", "bin", "persistent/a/b/pkg.bin")]
    [InlineData(false, null, null, null, "persistent/dl_1")]
    [InlineData(true, "cache", "f", null, "temporary/cache/f")]
    [InlineData(false, "<abs>/ota", "9", "apk", "ota/9.apk")]
    public void Download_is_stored_at_its_target_path(bool temp, string? subPath, string? fn, string? ext, string expected)
    {
        // The test folder is known only at run time, so the data row carries a mark that is
        // replaced here. The absolute subPath then takes the place of the persistent folder
        // instead of being added to it.
        subPath = subPath?.Replace("<abs>", m_Folder);
        var id = Download("/file", temp: temp, fn: fn, ext: ext, subPath: subPath);
        var r = WaitReport(id);
        Assert.Equal((httpAccessState.OK, 200, httpRequestType.DOWNLOAD, httpDataType.FILE), (r.State, r.HttpCode, r.RequestType, r.DataType));
        var (path, length) = DownloadReport(r.Response);
        // Both sides go through GetFullPath, so that differences in separators do not matter.
        // Without a name the file is called dl_ and the id, here dl_1.
        Assert.Equal(Path.GetFullPath(Path.Combine(m_Folder, expected)), Path.GetFullPath(path));
        Assert.Equal(HttpTestServer.FileContent.Length, length);
        Assert.Equal(HttpTestServer.FileContent, File.ReadAllBytes(path));
        Assert.Contains(m_Log, l => l.Contains("addDownloadRequest " + path));
    }

    [Fact]
    public void Short_body_is_not_completed_and_a_range_from_its_length_completes_it()
    {
        var full = HttpTestServer.FileContent;
        var first = WaitReport(Download("/file?short=1", fn: "pkg", subPath: "ota"));
        Assert.Equal(httpAccessState.NOT_COMPLETED, first.State);
        Assert.Equal(200, first.HttpCode);
        // An incomplete download still reports its path and the bytes received, which is just what
        // the resuming call below needs.
        var (path, received) = DownloadReport(first.Response);
        Assert.Equal(full.Length / 2, received);
        Assert.Equal(full.AsSpan(0, (int)received).ToArray(), File.ReadAllBytes(path));

        var second = WaitReport(Download("/file", rangef: received, rangePath: path));
        Assert.Equal(httpAccessState.OK, second.State);
        Assert.Equal(206, second.HttpCode);
        var (samePath, total) = DownloadReport(second.Response);
        Assert.Equal(path, samePath);
        // The length is that of the whole file, not only of the half fetched by the second
        // request.
        Assert.Equal(full.Length, total);
        Assert.Equal(full, File.ReadAllBytes(path));
        Assert.Equal($"bytes={received}-", m_Server.Ranges.Last());
    }

    [Fact]
    public void Resuming_from_a_server_that_ignores_the_range_rewrites_the_file_instead_of_appending()
    {
        var path = Path.Combine(m_Folder, "partial.bin");
        // 100 bytes are already there, but the server answers 200 with the entire file. Appending
        // would leave it 100 bytes too long.
        File.WriteAllBytes(path, new byte[100]);
        var r = WaitReport(Download("/norange", rangef: 100, rangePath: path));
        Assert.Equal((httpAccessState.OK, 200), (r.State, r.HttpCode));
        Assert.Equal(HttpTestServer.FileContent.Length, DownloadReport(r.Response).length);
        Assert.Equal(HttpTestServer.FileContent, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("/file", -1L, 5000L, httpAccessState.OK, 5000L)]
    [InlineData("/file", 4999L, 5000L, httpAccessState.FAILED, -1L)]                 // announced longer: no file at all
    [InlineData("/big/5000?chunked=1", 1000L, 5000L, httpAccessState.FAILED, 1000L)] // stopped at the expected length
    [InlineData("/big/5000?chunked=1", 5000L, 5000L, httpAccessState.OK, 5000L)]     // no length announced: whole once it ends cleanly
    [InlineData("/file", 4000L, 2500L, httpAccessState.FAILED, 2500L)]               // a resume that would pass it
    public void A_download_stops_as_soon_as_it_would_pass_its_expected_length(string path, long maxLength, long fileBefore,
        httpAccessState expected, long fileAfter)
    {
        var target = Path.Combine(m_Manager.m_PersistentFilePath, "pkg");
        // A fileBefore of 5000, the full length, marks a row without an earlier file; anything
        // less puts that many bytes in place and resumes from there.
        var resume = fileBefore < 5000;
        if (resume) File.WriteAllBytes(target, HttpTestServer.FileContent[..(int)fileBefore]);
        var id = m_Manager.addDownloadRequest(m_Server.Url(path), "GET", null, resume ? fileBefore : -1, -1, resume ? target : null,
            "multipart/form-data, text/plain", "*", c_ContentType, null, false, "pkg", null, null, true, 50, maxLength);
        var r = WaitReport(id);
        Assert.Equal(expected, r.State);
        // -1 means that no file exists. In the resume row 2500 bytes are held and 2500 more would
        // make 5000, past the limit of 4000, so the file stays at 2500.
        Assert.Equal(fileAfter, File.Exists(target) ? new FileInfo(target).Length : -1);
        var (reported, length) = DownloadReport(r.Response);
        Assert.Equal(target, reported);
        // Without a file the report gives length 0, where the table's -1 only marks its absence.
        Assert.Equal(fileAfter == -1 ? 0 : fileAfter, length);
    }

    [Fact]
    public void A_chunked_download_is_complete_when_its_transfer_ends_with_the_terminator()
    {
        var r = WaitReport(Download("/chunked", fn: "pkg", subPath: "ota"));
        Assert.Equal((httpAccessState.OK, 200), (r.State, r.HttpCode));
        var (path, length) = DownloadReport(r.Response);
        Assert.Equal(HttpTestServer.FileContent.Length, length);
        Assert.Equal(HttpTestServer.FileContent, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_chunked_download_cut_off_before_its_terminator_is_not_completed_and_a_range_completes_it()
    {
        // The server breaks off after 2000 bytes without ending the chunked transfer properly, so
        // the missing terminator is the only sign that something is absent.
        var first = WaitReport(Download("/chunked?cut=2000", fn: "pkg", subPath: "ota"));
        Assert.Equal((httpAccessState.NOT_COMPLETED, 200), (first.State, first.HttpCode));
        var (path, received) = DownloadReport(first.Response);
        Assert.Equal(2000, received);
        Assert.Equal(HttpTestServer.FileContent[..2000], File.ReadAllBytes(path));

        var second = WaitReport(Download("/chunked", rangef: received, rangePath: path));
        Assert.Equal((httpAccessState.OK, 206), (second.State, second.HttpCode));
        Assert.Equal(HttpTestServer.FileContent.Length, DownloadReport(second.Response).length);
        Assert.Equal(HttpTestServer.FileContent, File.ReadAllBytes(path));
        // The first download sent no range, which the server records as an empty entry; the second
        // asks for everything from byte 2000 on.
        Assert.Equal(["", "bytes=2000-"], m_Server.Ranges);
    }

    [Fact]
    public void Failed_download_reports_its_path_and_range_start_and_creates_no_file()
    {
        var path = Path.Combine(m_Folder, "never.bin");
        var r = WaitReport(Download("/status/404", rangef: 1234, rangePath: path));
        Assert.Equal((httpAccessState.FAILED, -1), (r.State, r.HttpCode));
        // No file was written, so the length reported is the range start that was asked for, and a
        // caller can try again from the same place.
        Assert.Equal((path, 1234L), DownloadReport(r.Response));
        Assert.False(File.Exists(path));
        Assert.Contains(m_Log, l => l.Contains("HttpAccess failed 2: "));
    }

    // ---- uploads ----------------------------------------------------------------------------------

    [Fact]
    public void Upload_sends_the_exact_multipart_body_and_the_form_reader_reads_it_back()
    {
        // Since 7 and 256 share no factor, the bytes run through all 256 values before repeating,
        // line breaks and hyphens included. The file part must carry them unchanged.
        var data = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7 % 256)).ToArray();
        Directory.CreateDirectory(Path.Combine(m_Manager.m_PersistentFilePath, "up"));
        File.WriteAllBytes(Path.Combine(m_Manager.m_PersistentFilePath, "up", "photo.bin"), data);
        var fields = new Dictionary<string, string> { ["note"] = "廟 temple" };

        var id = m_Manager.addUploadRequest(m_Server.Url("/upload"), "POST", "photo", "picture", null, fields, "ud", c_Accept, "*",
            "bin", false, "up", true, 50);
        Assert.Equal(1, id);
        var r = WaitReport(id);
        Assert.Equal((httpAccessState.OK, 200, httpRequestType.UPLOAD, httpDataType.FILE), (r.State, r.HttpCode, r.RequestType, r.DataType));
        Assert.Equal("stored", Encoding.UTF8.GetString(r.Response!));
        Assert.Equal("ud", r.UserData);

        var boundary = HttpAccessManager.c_UploadBoundary;
        Assert.Matches("^-{28}[0-9a-f]+$", boundary);
        var expected = new MemoryStream();
        void Put(string s) => expected.Write(Encoding.UTF8.GetBytes(s));
        Put("\r\n--" + boundary + "\r\n");
        // Written out by hand, so that the manager's output is compared with fixed bytes. The
        // space before Content-Type belongs to them, and application/octet-stream is what a null
        // type turns into.
        Put("Content-Disposition: form-data; name=\"picture\"; filename=\"photo.bin\"\r\n Content-Type: application/octet-stream\r\n\r\n");
        expected.Write(data);
        Put("\r\n--" + boundary + "\r\n");
        Put("Content-Disposition: form-data; name=\"note\"\r\n\r\n");
        Put("廟 temple");
        // Only the last boundary ends in two hyphens, which closes the multipart body.
        Put("\r\n--" + boundary + "--\r\n");

        var seen = m_Server.LastUpload!;
        Assert.Equal("multipart/form-data; boundary=" + boundary, seen.ContentType);
        Assert.Equal(expected.ToArray(), seen.Raw);
        Assert.Equal(("picture", "photo.bin"), (seen.FieldName, seen.FileName));
        Assert.Equal(data, seen.FileBytes);
        Assert.Equal("廟 temple", seen.Fields["note"]);
    }

    [Theory]
    [InlineData("file_name")]
    [InlineData("file_filename")]
    [InlineData("file_mime")]
    public void Upload_with_a_reserved_field_name_is_refused(string name)
    {
        File.WriteAllBytes(Path.Combine(m_Manager.m_PersistentFilePath, "x.bin"), [1, 2, 3]);
        // The valid field stands beside the reserved one, so a single bad name is enough to refuse
        // the whole upload.
        var fields = new Dictionary<string, string> { ["ok"] = "1", [name] = "v" };
        Assert.Equal(-1, m_Manager.addUploadRequest(m_Server.Url("/upload"), "POST", "x", "f", null, fields, null, c_Accept, "*",
            "bin", false, null, true, 50));
        // a refused upload takes no id and is never reported
        Assert.Equal(1, Query("/hello"));
        WaitReport(1);
        Assert.Single(m_Reports);
    }

    [Fact]
    public void Upload_of_a_missing_file_is_refused()
    {
        // A missing file answers -2, unlike the -1 for a reserved field name, so callers can tell
        // the two apart. As before, no id is used.
        Assert.Equal(-2, m_Manager.addUploadRequest(m_Server.Url("/upload"), "POST", "absent", "f", "image/png", null, null, c_Accept,
            "*", "png", true, "nowhere", true, 50));
        Assert.Equal(1, Query("/hello"));
        WaitReport(1);
        Assert.Single(m_Reports);
    }
}
