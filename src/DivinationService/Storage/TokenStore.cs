using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Api;

namespace DivinationService.Storage;

/// <summary>
/// Login tokens: random, with an expiry. Only a SHA-256 of a token is stored, in the database and
/// in the memory cache that spares every call a database read.
/// </summary>
public sealed class TokenStore(Database db, TimeProvider time, TimeSpan lifetime)
{
    readonly ConcurrentDictionary<string, (string Account, long ExpiresMs)> m_cache = new();

    public string Issue(string account, double longitude, double latitude)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long expires = now + (long)lifetime.TotalMilliseconds;
        var hash = Hash(token);
        db.RecordLogin(account, longitude, latitude, hash, now, expires);
        m_cache[hash] = (account, expires);
        return token;
    }

    /// <summary>0 and the token's account, or <see cref="ResCode.UnknownToken"/> / <see cref="ResCode.ExpiredToken"/>.</summary>
    public int Check(string token, out string account)
    {
        account = "";
        var hash = Hash(token);
        if (!m_cache.TryGetValue(hash, out var entry))
        {
            var row = db.FindToken(hash);
            if (row is null) return ResCode.UnknownToken;
            entry = row.Value;
            m_cache[hash] = entry;
        }
        if (time.GetUtcNow().ToUnixTimeMilliseconds() >= entry.ExpiresMs)
        {
            m_cache.TryRemove(hash, out _);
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
