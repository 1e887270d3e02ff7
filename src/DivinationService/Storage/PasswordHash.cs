using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DivinationService.Storage;

/// <summary>
/// Salted PBKDF2 (HMAC-SHA512) password hashes, stored as "pbkdf2-sha512$iterations$salt$hash".
/// A password once checked against a stored hash is remembered for this process as an HMAC under
/// a random key made at start, so the same good password is not hashed again at every login; a
/// wrong one always pays the full hashing cost.
/// </summary>
public static class PasswordHash
{
    static readonly byte[] s_processKey = RandomNumberGenerator.GetBytes(32);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> s_checked = new(StringComparer.Ordinal);

    static byte[] Mac(string password) => HMACSHA256.HashData(s_processKey, Encoding.UTF8.GetBytes(password));

    const string Scheme = "pbkdf2-sha512";
    const int SaltBytes = 16;
    const int HashBytes = 32;
    public const int DefaultIterations = 210_000;

    public static string Create(string password, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);
        var stored = $"{Scheme}${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
        s_checked[stored] = Mac(password);
        return stored;
    }

    /// <summary>The iterations of a stored hash (what checking a password against it costs); 0 when it is none of ours.</summary>
    public static int Cost(string? stored)
    {
        var parts = stored?.Split('$');
        return parts is { Length: 4 } && parts[0] == Scheme
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) ? iterations : 0;
    }

    public static bool Verify(string password, string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        if (s_checked.TryGetValue(stored, out var known) && CryptographicOperations.FixedTimeEquals(known, Mac(password))) return true;
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected)) return false;
        s_checked[stored] = Mac(password);
        return true;
    }
}
