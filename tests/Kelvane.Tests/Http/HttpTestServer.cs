using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Loop;

namespace Kelvane.Tests.Http;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Path, string Method, Dictionary<string, string> Headers, byte[] Body);

/// <summary>An upload as the server received it: the raw body and what the form reader made of it.</summary>
public sealed record SeenUpload(string ContentType, byte[] Raw, string FieldName, string FileName, string FileContentType,
    byte[] FileBytes, Dictionary<string, string> Fields);

/// <summary>
/// A real Kestrel on 127.0.0.1 with the endpoints the HTTP access tests talk to. One per test class;
/// <see cref="Reset"/> clears what it saw between tests. An endpoint that keeps a request waiting on
/// purpose (/hang, /gate) marks it held (<see cref="WorkerJobs.Hold"/>) while it waits,
/// so that virtual time runs on to the client's time-out; every other answer is real work the host waits for.
/// </summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    /// <summary>The file that /file serves: 5000 bytes of a pattern that shows any misplaced byte.</summary>
    public static readonly byte[] FileContent = Enumerable.Range(0, 5000).Select(i => (byte)((i * 31 + i / 256) % 251)).ToArray();

    private LoopbackServer? m_Server;
    private readonly ConcurrentDictionary<int, TaskCompletionSource> m_Gates = new();
    private readonly ConcurrentDictionary<int, WorkerHold> m_Holds = new();

    /// <summary>
    /// Empty until InitializeAsync has run, then without a trailing slash, so the argument of Url
    /// must begin with one.
    /// </summary>
    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public ConcurrentQueue<int> Arrivals { get; } = new();
    /// <summary>
    /// Holds the gate numbers whose wait was cancelled, and -1 for a /drip that ended.
    /// </summary>
    public ConcurrentQueue<int> Aborted { get; } = new();
    /// <summary>
    /// One entry per /file request, holding the raw Range header, or an empty string when there was
    /// none.
    /// </summary>
    public ConcurrentQueue<string> Ranges { get; } = new();
    public SeenUpload? LastUpload { get; private set; }

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    public void Reset()
    {
        Seen.Clear();
        Arrivals.Clear();
        Aborted.Clear();
        Ranges.Clear();
        LastUpload = null;
        // Opens the gates before the dictionary is cleared. Afterwards Gate(n) would make a new
        // object, and a request still waiting on the old one could no longer be released by
        // number.
        ReleaseAll();
        m_Gates.Clear();
    }

    /// <summary>Lets the request of gate n be answered; its hold ends first, so the host waits for the answer.</summary>
    public void Release(int n)
    {
        EndHold(n);
        Gate(n).TrySetResult();
    }

    public void ReleaseAll()
    {
        foreach (var n in m_Holds.Keys) EndHold(n);
        foreach (var g in m_Gates.Values) g.TrySetResult();
    }

    /// <summary>Marks the request at gate n held until it is released (at once if it already is).</summary>
    private void HoldAtGate(int n)
    {
        m_Holds[n] = WorkerJobs.Hold();
        if (Gate(n).Task.IsCompleted) EndHold(n);
    }

    private void EndHold(int n)
    {
        if (m_Holds.TryRemove(n, out var hold)) hold.Dispose();
    }

    /// <summary>
    /// GetOrAdd hands the request and the test the same object even when they race.
    /// RunContinuationsAsynchronously keeps the rest of the request handler from running inside the
    /// test's call to Release.
    /// </summary>
    private TaskCompletionSource Gate(int n) =>
        m_Gates.GetOrAdd(n, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        m_Server = await LoopbackServer.StartAsync(Map);
        BaseUrl = m_Server.BaseUrl.TrimEnd('/');
    }

    private void Map(WebApplication app)
    {
        var stopping = app.Lifetime.ApplicationStopping;

        app.Use(async (ctx, next) =>
        {
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            byte[] body = [];
            if (ctx.Request.Path != "/upload" && (ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0))
            {
                using var ms = new MemoryStream();
                await ctx.Request.Body.CopyToAsync(ms);
                body = ms.ToArray();
            }
            Seen.Enqueue(new SeenRequest(ctx.Request.Path + ctx.Request.QueryString, ctx.Request.Method, headers, body));
            await next();
        });

        app.MapGet("/hello", () => "hello world");
        app.MapPost("/echo", (HttpContext ctx) =>
        {
            var last = Seen.LastOrDefault(s => s.Path == "/echo");
            return Results.Bytes(last?.Body ?? [], "application/octet-stream");
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text("not for you", statusCode: code));
        app.Map("/hang", (HttpContext ctx) => ctx.HoldUntilGoneAsync(stopping));
        app.MapGet("/redirect/{n:int}", (int n) => n > 0 ? Results.Redirect("/redirect/" + (n - 1)) : Results.Text("end"));
        app.MapGet("/gate/{n:int}", async (int n, HttpContext ctx) =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            // seen first, held after: until the hold the host waits for the request as real work
            Arrivals.Enqueue(n);
            HoldAtGate(n);
            try
            {
                await Gate(n).Task.WaitAsync(both.Token);
            }
            catch (OperationCanceledException)
            {
                Aborted.Enqueue(n);
                return Results.Empty;
            }
            finally
            {
                EndHold(n);
            }
            return Results.Text(n.ToString());
        });

        // the whole file, or the rest of it from a "bytes=a-" range; ?short=1 announces the whole
        // length but stops half-way and closes the connection
        app.MapGet("/file", async (HttpContext ctx) =>
        {
            Ranges.Enqueue(ctx.Request.Headers.Range.ToString());
            var from = ctx.StartRange(FileContent.Length);
            var rest = FileContent.AsMemory(from);
            ctx.Response.ContentLength = rest.Length;
            if (ctx.Request.Query["short"] == "1")
            {
                await ctx.CutAfterAsync(rest[..(rest.Length / 2)]);
                return;
            }
            await ctx.Response.Body.WriteAsync(rest);
        });
        app.MapGet("/norange", () => Results.Bytes(FileContent, "application/octet-stream"));

        // the file (or its rest from a "bytes=a-" range) in chunks, without a length: a chunked update server;
        // ?cut=n sends n bytes of it and ends the connection gracefully (FIN) without the chunked terminator
        app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            Ranges.Enqueue(ctx.Request.Headers.Range.ToString());
            var from = ctx.StartRange(FileContent.Length);
            var rest = FileContent.AsMemory(from);
            if (int.TryParse(ctx.Request.Query["cut"], out var cut))
            {
                await ctx.CutAfterAsync(rest[..cut]);
                return;
            }
            await ctx.WriteChunksAsync(rest, 700);
        });

        // n bytes, with their length announced, or chunked without it (?chunked=1)
        app.MapGet("/big/{n:long}", async (long n, HttpContext ctx) =>
        {
            if (ctx.Request.Query["chunked"] != "1") ctx.Response.ContentLength = n;
            var block = new byte[64 * 1024];
            Array.Fill(block, (byte)'x');
            try
            {
                for (long sent = 0; sent < n; sent += block.Length)
                    await ctx.Response.Body.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, n - sent)), ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // the client stopped reading
            }
        });

        // an answer that announces a gigabyte, sends a little of it and then waits for the client to give up
        app.MapGet("/announce", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1L << 30;
            await ctx.Response.Body.WriteAsync("{\"res\":1,"u8.ToArray());
            await ctx.Response.Body.FlushAsync();
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            try
            {
                await Task.Delay(Timeout.Infinite, both.Token);
            }
            catch (OperationCanceledException)
            {
            }
        });

        // an answer that never ends: one byte every 50 ms until the client goes away
        app.MapGet("/drip", async (HttpContext ctx) =>
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
            try
            {
                while (true)
                {
                    await ctx.Response.Body.WriteAsync("x"u8.ToArray(), both.Token);
                    await ctx.Response.Body.FlushAsync(both.Token);
                    await Task.Delay(50, both.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                Aborted.Enqueue(-1);
            }
        });

        app.MapPost("/upload", async (HttpContext ctx) =>
        {
            ctx.Request.EnableBuffering();
            using var raw = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(raw);
            ctx.Request.Body.Position = 0;
            var form = await ctx.Request.ReadFormAsync();
            var file = form.Files.Single();
            using var fileBytes = new MemoryStream();
            await file.CopyToAsync(fileBytes);
            LastUpload = new SeenUpload(ctx.Request.ContentType ?? "", raw.ToArray(), file.Name, file.FileName,
                file.ContentType ?? "", fileBytes.ToArray(), form.ToDictionary(f => f.Key, f => f.Value.ToString()));
            return Results.Text("stored");
        });

    }

    public async Task DisposeAsync()
    {
        ReleaseAll();
        if (m_Server is not null) await m_Server.DisposeAsync();
    }
}
