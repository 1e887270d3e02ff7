using System.Security.Cryptography;
using System.Text;

namespace Platform.Storage;

/// <summary>
/// Encrypts protected setting values with AES-256-GCM under a key kept in its own owner-only file.
/// Sealed form: version byte, 12-byte random nonce, 16-byte tag, cipher text. The setting's key name
/// is the associated data, so a sealed value copied to another key does not open.
/// Not thread-safe; the store calls it under its lock.
/// </summary>
internal sealed class ProtectedValueCipher
{
    internal const int KeySize = 32;
    internal const int NonceSize = 12;
    internal const int TagSize = 16;
    private const byte FormatVersion = 1;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly string _keyPath;
    private readonly Action<string> _report;

    public ProtectedValueCipher(string keyPath, Action<string> report)
    {
        _keyPath = keyPath;
        _report = report;
    }

    /// <summary>The sealed form of <paramref name="plain"/>, or null (reported) if no usable key.</summary>
    public byte[]? Seal(string name, string plain)
    {
        var key = LoadKey(createIfMissing: true);
        if (key is null)
        {
            return null;
        }

        var plainBytes = Encoding.UTF8.GetBytes(plain);
        var output = new byte[1 + NonceSize + TagSize + plainBytes.Length];
        output[0] = FormatVersion;
        var nonce = output.AsSpan(1, NonceSize);
        var tag = output.AsSpan(1 + NonceSize, TagSize);
        var cipher = output.AsSpan(1 + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plainBytes, cipher, tag, Encoding.UTF8.GetBytes(name));
            return output;
        }
        catch (CryptographicException ex)
        {
            _report($"settings: cannot encrypt the value of '{name}': {ex.GetType().Name}");
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plainBytes);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>The plain text of <paramref name="sealedValue"/>, or null (reported) if it does not open.</summary>
    public string? Open(string name, byte[] sealedValue)
    {
        if (sealedValue.Length < 1 + NonceSize + TagSize || sealedValue[0] != FormatVersion)
        {
            _report($"settings: the protected value of '{name}' is malformed");
            return null;
        }
        var key = LoadKey(createIfMissing: false);
        if (key is null)
        {
            return null;
        }

        var nonce = sealedValue.AsSpan(1, NonceSize);
        var tag = sealedValue.AsSpan(1 + NonceSize, TagSize);
        var cipher = sealedValue.AsSpan(1 + NonceSize + TagSize);
        var plainBytes = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plainBytes, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plainBytes);
        }
        catch (CryptographicException ex)
        {
            _report($"settings: the protected value of '{name}' does not decrypt ({ex.GetType().Name}); wrong key file or damaged value");
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plainBytes);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    /// <summary>
    /// The key, read from its file on every use (no copy is kept, so a key file that is restored,
    /// replaced or removed takes effect at once and a value is never sealed under a key no longer on disk).
    /// </summary>
    private byte[]? LoadKey(bool createIfMissing)
    {
        try
        {
            if (!File.Exists(_keyPath))
            {
                if (!createIfMissing)
                {
                    _report("settings: the key file for protected values is missing");
                    return null;
                }
                CreateKeyFile();
            }
            return ReadKeyFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _report($"settings: the key file for protected values cannot be used: {ex.GetType().Name}: {ex.Message}");
            return null;
        }
    }

    private byte[]? ReadKeyFile()
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(_keyPath);
            if ((mode & ~OwnerOnly) != 0)
            {
                _report("settings: the key file for protected values was readable by others; restricting it to its owner");
                File.SetUnixFileMode(_keyPath, OwnerOnly);
            }
        }
        var bytes = File.ReadAllBytes(_keyPath);
        if (bytes.Length != KeySize)
        {
            CryptographicOperations.ZeroMemory(bytes);
            _report($"settings: the key file for protected values is damaged (length {bytes.Length}, expected {KeySize})");
            return null;
        }
        return bytes;
    }

    /// <summary>
    /// Writes a new random key to a temporary file that is created owner-only (the mode is given to the
    /// create call itself, so the file is never readable by others, not even briefly), syncs it, and
    /// moves it into place without replacing an existing file. A reader therefore sees either no key
    /// file or a complete one; if another process won the race its key is kept.
    /// </summary>
    private void CreateKeyFile()
    {
        var folder = Path.GetDirectoryName(_keyPath)!;
        var temp = Path.Combine(folder, $".{Path.GetFileName(_keyPath)}.{Guid.NewGuid():N}.tmp");
        var key = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnly;
            }
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }
            try
            {
                File.Move(temp, _keyPath, overwrite: false);
            }
            catch (IOException) when (File.Exists(_keyPath))
            {
                // Someone else created the key first; theirs is the one in use.
            }
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
