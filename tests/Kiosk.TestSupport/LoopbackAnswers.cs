using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Platform.Loop;

namespace Kiosk.TestSupport;

/// <summary>Answers that more than one of the tests' loopback servers gives.</summary>
public static class LoopbackAnswers
{
    /// <summary>
    /// Honours a "bytes=a-" range of a body of <paramref name="length"/> bytes: answers 206 with its
    /// Content-Range and returns where the answer starts (0 without a range).
    /// </summary>
    public static int StartRange(this HttpContext ctx, int length)
    {
        var range = ctx.Request.Headers.Range.ToString();
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')) return 0;
        var from = int.Parse(range["bytes=".Length..^1]);
        ctx.Response.StatusCode = 206;
        ctx.Response.Headers.ContentRange = $"bytes {from}-{length - 1}/{length}";
        return from;
    }

    /// <summary>
    /// Sends <paramref name="part"/> of an answer and ends the connection gracefully (FIN, not a reset)
    /// before the rest: after a real 300 ms, so that the transport has put the head and the part on the
    /// wire; the client closes its side once it has read what came.
    /// </summary>
    public static async Task CutAfterAsync(this HttpContext ctx, ReadOnlyMemory<byte> part)
    {
        await ctx.Response.Body.WriteAsync(part);
        await ctx.Response.Body.FlushAsync();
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
    }

    /// <summary>Sends the body in chunks of <paramref name="size"/> bytes, each flushed (chunked when no length is set).</summary>
    public static async Task WriteChunksAsync(this HttpContext ctx, ReadOnlyMemory<byte> body, int size)
    {
        for (var at = 0; at < body.Length; at += size)
        {
            await ctx.Response.Body.WriteAsync(body[at..Math.Min(body.Length, at + size)]);
            await ctx.Response.Body.FlushAsync();
        }
    }

    /// <summary>
    /// Keeps the request waiting until the client goes away or the server stops, marked held
    /// (<see cref="WorkerJobs.Hold"/>) meanwhile, so that virtual time runs on to the client's time-out.
    /// </summary>
    public static async Task HoldUntilGoneAsync(this HttpContext ctx, CancellationToken stopping)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        using var held = WorkerJobs.Hold();
        try
        {
            await Task.Delay(Timeout.Infinite, both.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
