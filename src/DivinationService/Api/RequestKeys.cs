using System.Collections.Concurrent;
using DivinationService.Content;
using Microsoft.AspNetCore.Http;

namespace DivinationService.Api;

/// <summary>
/// The request keys of the calls that store something. A client that may send a write again (its answer
/// was lost on the way) gives the write a key of its own, "rk", the same on every repeat; the first call
/// with a key is answered and its answer kept, and a repeat of the key on the same path gets that answer
/// again, byte for byte, without running (or storing) anything twice. A repeat that arrives while the first
/// is still being answered waits for it. Keys are kept for <see cref="Lifetime"/>, at most
/// <see cref="MaxKeys"/> of them (the oldest go first). A call without a key is answered as always.
/// </summary>
public sealed class RequestKeys(TimeProvider time)
{
    public const string Parameter = "rk";
    /// <summary>The header every keyed answer carries, with the key it answered.</summary>
    public const string Header = "Idempotency-Key";
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    public const int MaxKeys = 20_000;
    const int MaxKeyLength = 64;

    /// <summary>The paths whose calls store something (a result, a rating, a registration, a donation, a report).</summary>
    public static readonly HashSet<string> Writes = new(StringComparer.Ordinal)
    {
        "/api/divinatePoe.php", "/api/divinateKaucim.php", "/api/divinateGaaicim.php", "/api/enquete.php",
        "/api/registerFB.php", "/api/registerLine.php", "/api/donate.php", "/api/report.php",
    };

    sealed record Stored(int Status, string? ContentType, byte[] Body, object? Res);

    sealed class Entry(DateTimeOffset madeAt)
    {
        public readonly DateTimeOffset MadeAt = madeAt;
        public readonly TaskCompletionSource<Stored?> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    readonly ConcurrentDictionary<string, Entry> _keys = new(StringComparer.Ordinal);
    readonly object _sweepLock = new();

    /// <summary>Keys held now (tests).</summary>
    public int Count => _keys.Count;

    /// <summary>Middleware: answers a repeated key from the table, and keeps the first answer of a new key.</summary>
    public async Task Handle(HttpContext ctx, RequestDelegate next)
    {
        var path = ctx.Request.Path.Value ?? "";
        var key = ctx.Request.Query[Parameter];
        if (!Writes.Contains(path) || key.Count != 1 || key[0] is not { Length: > 0 and <= MaxKeyLength } k || !IdText.IsValid(k))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var now = time.GetUtcNow();
        var scoped = path + "\n" + k;
        var mine = new Entry(now);
        var entry = _keys.GetOrAdd(scoped, mine);
        if (entry != mine && time.GetUtcNow() - entry.MadeAt > Lifetime && _keys.TryUpdate(scoped, mine, entry)) entry = mine;
        if (entry != mine)
        {
            var first = await entry.Answer.Task.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
            if (first is not null)
            {
                await Send(ctx, first, k).ConfigureAwait(false);
                return;
            }
            // the first call ended without an answer: this one is answered as new (and kept, if no other took its place)
            _keys.TryUpdate(scoped, mine, entry);
        }
        Sweep();
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        Stored? kept = null;
        try
        {
            ctx.Response.Headers[Header] = k;
            await next(ctx).ConfigureAwait(false);
            if (ctx.Response.StatusCode == StatusCodes.Status200OK)
                kept = new Stored(ctx.Response.StatusCode, ctx.Response.ContentType, buffer.ToArray(), ctx.Items.TryGetValue(ServiceApi.ResItem, out var r) ? r : null);
        }
        finally
        {
            ctx.Response.Body = original;
            mine.Answer.TrySetResult(kept);
            if (kept is null) _keys.TryRemove(new KeyValuePair<string, Entry>(scoped, mine));
        }
        // the answer is kept before it is sent: a client that went away meanwhile gets it with its repeat
        ctx.Response.ContentLength = buffer.Length;
        await original.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted).ConfigureAwait(false);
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

    /// <summary>Drops the keys past their lifetime, and the oldest beyond the cap.</summary>
    void Sweep()
    {
        if (_keys.Count < MaxKeys / 2) return;
        lock (_sweepLock)
        {
            foreach (var (k, e) in _keys)
                if (time.GetUtcNow() - e.MadeAt > Lifetime && e.Answer.Task.IsCompleted) _keys.TryRemove(new KeyValuePair<string, Entry>(k, e));
            if (_keys.Count < MaxKeys) return;
            foreach (var (k, e) in _keys.Where(p => p.Value.Answer.Task.IsCompleted).OrderBy(p => p.Value.MadeAt).Take(_keys.Count - MaxKeys / 2).ToList())
                _keys.TryRemove(new KeyValuePair<string, Entry>(k, e));
        }
    }
}
