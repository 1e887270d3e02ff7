using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Api;

namespace DivinationService.Storage;

/// <summary>
/// Login tokens: random, with an expiry. Only a SHA-256 of a token is stored, in the database and
/// in the memory cache that spares every call a database read. Expired tokens are removed by a sweep
/// on the service's clock every <see cref="SweepPeriod"/> (and once at start), never by a request;
/// a token is kept for <see cref="KeptExpired"/> after it expires, so that it is answered as expired
/// (22) rather than unknown (21) in that time.
/// </summary>
public sealed class TokenStore(Database db, TimeProvider time, TimeSpan lifetime) : IDisposable
{
    public static readonly TimeSpan SweepPeriod = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan KeptExpired = TimeSpan.FromHours(1);

    readonly ConcurrentDictionary<string, (string Account, long ExpiresMs)> _cache = new();
    ITimer? _sweep;
    Action<string>? _log;

    /// <summary>Starts the periodic sweep; <paramref name="log"/> hears of a sweep that failed.</summary>
    public void StartSweeping(Action<string> log)
    {
        _log = log;
        _sweep = time.CreateTimer(_ => _ = Sweep(), null, TimeSpan.Zero, SweepPeriod);
    }

    /// <summary>Forgets every token expired for longer than <see cref="KeptExpired"/>, in the database and in the cache.</summary>
    public async Task Sweep()
    {
        long before = (time.GetUtcNow() - KeptExpired).ToUnixTimeMilliseconds();
        foreach (var (hash, entry) in _cache)
            if (entry.ExpiresMs <= before) _cache.TryRemove(hash, out _);
        try
        {
            await db.DeleteExpiredTokens(before).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log?.Invoke($"token sweep failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose() => _sweep?.Dispose();

    public async Task<string> Issue(string account, double longitude, double latitude)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long expires = now + (long)lifetime.TotalMilliseconds;
        var hash = Hash(token);
        await db.RecordLogin(account, longitude, latitude, hash, now, expires).ConfigureAwait(false);
        _cache[hash] = (account, expires);
        return token;
    }

    /// <summary>0 and the token's account, or <see cref="ResCode.UnknownToken"/> / <see cref="ResCode.ExpiredToken"/>.</summary>
    public int Check(string token, out string account)
    {
        account = "";
        var hash = Hash(token);
        if (!_cache.TryGetValue(hash, out var entry))
        {
            var row = db.FindToken(hash);
            if (row is null) return ResCode.UnknownToken;
            entry = row.Value;
            _cache[hash] = entry;
        }
        if (time.GetUtcNow().ToUnixTimeMilliseconds() >= entry.ExpiresMs)
        {
            _cache.TryRemove(hash, out _);
            return ResCode.ExpiredToken;
        }
        account = entry.Account;
        return 0;
    }

    static string Hash(string token)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), digest);
        return Convert.ToHexStringLower(digest);
    }

    static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
