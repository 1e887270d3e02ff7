using System.Collections.Concurrent;
using DivinationService.Content;
using DivinationService.Storage;
using Microsoft.AspNetCore.Http;

namespace DivinationService.Api;

/// <summary>
/// The request keys of the calls that store something. A client that may send a write again (its answer
/// was lost on the way) gives the write a key of its own, "rk", the same on every repeat; the first call
/// with a key is answered and its answer kept, and a repeat of the key on the same path gets that answer
/// again, byte for byte, without running (or storing) anything twice. A repeat that arrives while the first
/// is still being answered waits for it. Keys and their answers are kept in the database, so that a repeat
/// that reaches another service instance on it is answered the same; an answer is kept (committed) before it
/// is sent. Keys are kept for <see cref="Lifetime"/>, at most <see cref="MaxKeys"/> of them (the oldest go
/// first, at the periodic clean-up). A call without a key is answered as always.
/// </summary>
public sealed class RequestKeys(Database db, TimeProvider time)
{
    public const string Parameter = "rk";
    /// <summary>The header every keyed answer carries, with the key it answered.</summary>
    public const string Header = "Idempotency-Key";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    public const int MaxKeys = 20_000;
    /// <summary>
    /// How long a first call that another instance took may go unanswered before a repeat stops waiting for it
    /// and is answered as new (that instance stopped, or died, before it answered).
    /// </summary>
    public static readonly TimeSpan FirstCallLimit = TimeSpan.FromSeconds(5);
    static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(20);
    const int MaxKeyLength = 64;

    /// <summary>The paths whose calls store something (a result, a rating, a registration, a donation, a report).</summary>
    public static readonly HashSet<string> Writes = new(StringComparer.Ordinal)
    {
        "/api/divinatePoe.php", "/api/divinateKaucim.php", "/api/divinateGaaicim.php", "/api/enquete.php",
        "/api/registerFB.php", "/api/registerLine.php", "/api/donate.php", "/api/report.php",
    };

    sealed record Stored(int Status, string? ContentType, byte[] Body, int? Res);

    // The first calls this instance is answering now: a repeat that comes here meanwhile waits for it without asking the database.
    readonly ConcurrentDictionary<string, TaskCompletionSource<Stored?>> _inFlight = new(StringComparer.Ordinal);

    /// <summary>Middleware: answers a repeated key with its kept answer, and keeps the first answer of a new key.</summary>
    public async Task Handle(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        var key = ctx.Request.Query[Parameter];
        if (!Writes.Contains(path) || key.Count != 1 || key[0] is not { Length: > 0 and <= MaxKeyLength } k || !IdText.IsValid(k))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var scoped = path + "\n" + k;
        while (true)
        {
            var mine = new TaskCompletionSource<Stored?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var first = _inFlight.GetOrAdd(scoped, mine);
            if (first != mine)
            {
                var answered = await first.Task.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
                if (answered is not null)
                {
                    await Send(ctx, answered, k).ConfigureAwait(false);
                    return;
                }
                continue; // the first call ended without an answer: this one is answered as new
            }
            try
            {
                var kept = await Take(scoped, ctx.RequestAborted).ConfigureAwait(false);
                if (kept is not null)
                {
                    mine.TrySetResult(kept);
                    await Send(ctx, kept, k).ConfigureAwait(false);
                    return;
                }
                mine.TrySetResult(await Answer(ctx, next, scoped, k).ConfigureAwait(false));
                return;
            }
            finally
            {
                mine.TrySetResult(null);
                _inFlight.TryRemove(new KeyValuePair<string, TaskCompletionSource<Stored?>>(scoped, mine));
            }
        }
    }

    long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The kept answer of the key, or null once this call has taken the key (waiting while another instance answers its first call).</summary>
    async Task<Stored?> Take(string scoped, CancellationToken ct)
    {
        bool tryNew = true;
        while (true)
        {
            long now = NowMs;
            // a new key (the usual case) is taken at once; a key seen before is looked at
            if (tryNew && await db.TakeRequestKey(scoped, now, null).ConfigureAwait(false)) return null;
            var row = db.FindRequestKey(scoped);
            tryNew = row is null;
            if (row is null) continue;
            bool expired = now - row.MadeMs > (long)Lifetime.TotalMilliseconds;
            if (row.Status is int status && !expired) return new Stored(status, row.ContentType, row.Body ?? [], row.Res);
            if (expired || now - row.MadeMs > (long)FirstCallLimit.TotalMilliseconds)
            {
                if (await db.TakeRequestKey(scoped, now, row.MadeMs).ConfigureAwait(false)) return null;
                continue;
            }
            await Task.Delay(s_poll, ct).ConfigureAwait(false);
        }
    }

    /// <summary>Answers the first call of a key; a 200 is kept in the database (committed) before it is sent.</summary>
    async Task<Stored?> Answer(HttpContext ctx, RequestDelegate next, string scoped, string k)
    {
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        Stored? kept = null;
        try
        {
            ctx.Response.Headers[Header] = k;
            await next(ctx).ConfigureAwait(false);
            if (ctx.Response.StatusCode == StatusCodes.Status200OK)
            {
                kept = new Stored(ctx.Response.StatusCode, ctx.Response.ContentType, buffer.ToArray(),
                    ctx.Items.TryGetValue(ServiceApi.ResItem, out var r) && r is int res ? res : null);
                await db.KeepRequestAnswer(scoped, kept.Status, kept.ContentType, kept.Body, kept.Res).ConfigureAwait(false);
            }
        }
        catch
        {
            kept = null;
            throw;
        }
        finally
        {
            ctx.Response.Body = original;
            if (kept is null) await LetGo(scoped).ConfigureAwait(false);
        }
        // the answer is kept before it is sent: a client that went away meanwhile gets it with its repeat
        ctx.Response.ContentLength = buffer.Length;
        await original.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted).ConfigureAwait(false);
        return kept;
    }

    /// <summary>The first call ended without an answer to keep: the key is free for a repeat (best effort; else it waits out <see cref="FirstCallLimit"/>).</summary>
    async Task LetGo(string scoped)
    {
        try
        {
            await db.DropRequestKey(scoped).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the database is gone too: the key is taken over once its first call is past its limit
        }
    }

    static async Task Send(HttpContext ctx, Stored first, string key)
    {
        ctx.Response.StatusCode = first.Status;
        ctx.Response.ContentType = first.ContentType;
        ctx.Response.Headers[Header] = key;
        ctx.Response.ContentLength = first.Body.Length;
        if (first.Res is not null) ctx.Items[ServiceApi.ResItem] = first.Res;
        await ctx.Response.Body.WriteAsync(first.Body, ctx.RequestAborted).ConfigureAwait(false);
    }
}
