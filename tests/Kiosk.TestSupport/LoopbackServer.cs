using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kiosk.TestSupport;

/// <summary>
/// A real Kestrel server on 127.0.0.1 (a free port) that the tests' servers are built on: a scripted one
/// (<see cref="StartAsync(Func{HttpRequest, int, ValueTuple{int, string}})"/>) or one with its own endpoints
/// (<see cref="StartAsync(Action{WebApplication})"/>). <see cref="LoopbackAnswers"/> holds the answers more
/// than one of them gives (a range, a cut connection, chunks, a request held on purpose).
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ConcurrentQueue<string> Requests { get; } = new();

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's address with a closing slash ("http://127.0.0.1:port/").</summary>
    public string BaseUrl { get; }

    /// <summary>Signalled when the server begins to stop: a request kept waiting on purpose ends with it.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Starts a server whose every request is answered by the handler (request and its number from 1 in, status and body out).</summary>
    public static async Task<LoopbackServer> StartAsync(Func<HttpRequest, int, (int Status, string Body)> handler)
    {
        var count = 0;
        LoopbackServer? server = null;
        server = await StartAsync(app => app.Run(async ctx =>
        {
            server!.Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            var (status, body) = handler(ctx.Request, Interlocked.Increment(ref count));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(body);
        }));
        return server;
    }

    /// <summary>Starts a server with the endpoints and middleware that <paramref name="map"/> adds.</summary>
    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // a request still held when the test ends does not keep the stop waiting long
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        return new LoopbackServer(app, app.Urls.First().TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
