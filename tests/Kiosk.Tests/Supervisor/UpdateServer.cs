using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kiosk.Tests.Supervisor;

/// <summary>
/// A scripted update server on a real Kestrel at 127.0.0.1: "ato/info" answers <see cref="List"/>, "ato/V"
/// the package (ranges "bytes=a-" honoured), "ato/V.sig" <see cref="Signature"/> (404 when null).
/// With <see cref="CutFirstAt"/> the first whole-package answer announces the full length but ends the
/// connection after that many bytes. With <see cref="Chunked"/> the package and its signature are sent in
/// chunks without a length, as a chunked update server does.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _cut;

    public volatile string List = "";
    public volatile byte[] Package = [];
    public volatile string? Signature;
    public int? CutFirstAt;
    public volatile bool Chunked;

    /// <summary>The Range header of every package request ("" for none).</summary>
    public ConcurrentQueue<string> PackageRanges { get; } = new();
    public ConcurrentQueue<string> Paths { get; } = new();

    public string BaseUrl { get; }

    private UpdateServer(WebApplication app, string url)
    {
        _app = app;
        BaseUrl = url;
    }

    public static async Task<UpdateServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        UpdateServer? self = null;
        app.Run(async ctx => await self!.Answer(ctx));
        await app.StartAsync();
        self = new UpdateServer(app, app.Urls.First().TrimEnd('/') + "/");
        return self;
    }

    private async Task Answer(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        Paths.Enqueue(path);
        if (path == "/ato/info")
        {
            var list = System.Text.Encoding.UTF8.GetBytes(List);
            ctx.Response.ContentLength = list.Length;
            await ctx.Response.Body.WriteAsync(list);
            return;
        }
        if (path.EndsWith(".sig", StringComparison.Ordinal))
        {
            if (Signature is null)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(Signature);
            if (!Chunked) ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
            return;
        }
        var package = Package;
        var range = ctx.Request.Headers.Range.ToString();
        PackageRanges.Enqueue(range);
        var from = 0;
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = int.Parse(range["bytes=".Length..^1]);
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{package.Length - 1}/{package.Length}";
        }
        var rest = package.AsMemory(from);
        if (!Chunked) ctx.Response.ContentLength = rest.Length;
        if (from == 0 && CutFirstAt is int cut && Interlocked.Exchange(ref _cut, 1) == 0)
        {
            await ctx.Response.Body.WriteAsync(rest[..cut]);
            await ctx.Response.Body.FlushAsync();
            // let the head and the part reach the wire, then end the connection gracefully before the announced length
            await Task.Delay(300);
            ctx.Features.Get<IConnectionSocketFeature>()!.Socket.Shutdown(SocketShutdown.Send);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(10), ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            ctx.Abort();
            return;
        }
        await ctx.Response.Body.WriteAsync(rest);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
