using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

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
    private LoopbackServer? _server;
    /// <summary>
    /// Goes from 0 to 1 when the cut is made and is not reset, so one server cuts one answer at
    /// most.
    /// </summary>
    private int _cut;

    public volatile string List = "";
    public volatile byte[] Package = [];
    public volatile string? Signature;
    public int? CutFirstAt;
    public volatile bool Chunked;

    /// <summary>The Range header of every package request ("" for none).</summary>
    public ConcurrentQueue<string> PackageRanges { get; } = new();
    public ConcurrentQueue<string> Paths { get; } = new();

    public string BaseUrl => _server!.BaseUrl;

    private UpdateServer() { }

    public static async Task<UpdateServer> StartAsync()
    {
        var self = new UpdateServer();
        self._server = await LoopbackServer.StartAsync(app => app.Run(self.Answer));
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
        PackageRanges.Enqueue(ctx.Request.Headers.Range.ToString());
        var from = ctx.StartRange(package.Length);
        var rest = package.AsMemory(from);
        if (!Chunked) ctx.Response.ContentLength = rest.Length;
        if (from == 0 && CutFirstAt is int cut && Interlocked.Exchange(ref _cut, 1) == 0)
        {
            await ctx.CutAfterAsync(rest[..cut]);
            return;
        }
        await ctx.Response.Body.WriteAsync(rest);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
