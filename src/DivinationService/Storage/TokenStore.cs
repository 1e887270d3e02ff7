using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Contracts;

namespace DivinationService.Storage;

/// <summary>
/// Login tokens: random, with an expiry. Only a SHA-256 of a token is stored, in the database and
/// in the memory cache that spares every call a database read. Expired tokens are removed by a sweep
/// on the service's clock every <see cref="SweepPeriod"/> (and once at start), never by a request;
/// a token is kept for <see cref="KeptExpired"/> after it expires, so that it is answered as expired
/// (22) rather than unknown (21) in that time. An account holds at most <paramref name="maxPerAccount"/>
/// tokens: a login past that drops its oldest, which is unknown (21) from then on. On a database that other
/// service instances share, tokens are not cached: another instance's login may drop one at any moment, and
/// its token table is the only one that knows.
/// </summary>
public sealed class TokenStore(Database db, TimeProvider time, TimeSpan lifetime, int maxPerAccount) : IDisposable
{
    public static readonly TimeSpan SweepPeriod = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan KeptExpired = TimeSpan.FromHours(1);

    readonly ConcurrentDictionary<string, (string Account, long ExpiresMs)> _cache = new();
    readonly Lock _drops = new();
    // Counts the logins that dropped tokens: a token read from the table while one did is not cached.
    long _dropCount;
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

    public async Task<string> Issue(string account, double longitude, double latitude, string? address = null, string? version = null)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long expires = now + (long)lifetime.TotalMilliseconds;
        var hash = Hash(token);
        await db.RecordLogin(account, longitude, latitude, hash, now, expires, Math.Max(1, maxPerAccount), dropped =>
        {
            // After the commit, in the order of the logins: a token that a later login dropped never comes back.
            if (db.Shared) return;
            lock (_drops)
            {
                _cache[hash] = (account, expires);
                if (dropped.Count == 0) return;
                _dropCount++;
                foreach (var d in dropped) _cache.TryRemove(d, out _);
            }
        }, address, version).ConfigureAwait(false);
        return token;
    }

    /// <summary>0 and the token's account, or <see cref="ResCode.UnknownToken"/> / <see cref="ResCode.ExpiredToken"/>.</summary>
    public int Check(string token, out string account)
    {
        account = "";
        var hash = Hash(token);
        if (!_cache.TryGetValue(hash, out var entry))
        {
            long drops = Volatile.Read(ref _dropCount);
            var row = db.FindToken(hash);
            if (row is null) return ResCode.UnknownToken;
            entry = row.Value;
            if (!db.Shared)
                lock (_drops)
                    if (_dropCount == drops) _cache[hash] = entry;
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
