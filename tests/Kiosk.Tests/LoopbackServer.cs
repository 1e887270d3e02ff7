using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kiosk.Tests;

/// <summary>A real Kestrel server on 127.0.0.1 that answers with a script and records what it was asked.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public ConcurrentQueue<string> Requests { get; } = new();

    private LoopbackServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts a server whose every request is answered by the handler (path and query in, status and body out).</summary>
    public static async Task<LoopbackServer> StartAsync(Func<HttpRequest, int, (int Status, string Body)> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        var count = 0;
        app.Run(async ctx =>
        {
            server.Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
            var (status, body) = handler(ctx.Request, Interlocked.Increment(ref count));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(body);
        });
        await app.StartAsync();
        server.BaseUrl = app.Urls.First().TrimEnd('/') + "/";
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
