using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kelvane.Cryptography;

/// <summary>
/// A byte-stream cipher. The array forms transform the array in place and return it; the one-byte
/// forms transform the next byte of the stream. All forms share one position in the stream, so any
/// mix of calls equals one pass over the concatenated bytes. Encrypting and decrypting are the same
/// operation. Not thread-safe: one object per stream.
/// </summary>
public interface streamingCrypticAlgorithm
{
    byte[] encrypt(byte[] plain);
    byte encrypt(byte plain);
    byte[] decrypt(byte[] cipher);
    byte decrypt(byte cipher);
}

/// <summary>The RC4 stream cipher. A fresh object starts at stream position 0.</summary>
public class RC4 : streamingCrypticAlgorithm
{
    private readonly byte[] m_Key;
    private readonly byte[] m_SBox = new byte[256];
    private int m_IterationI;
    private int m_IterationJ;

    /// <summary>Runs the key schedule over the whole key (at least one byte).</summary>
    public RC4(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("an RC4 key needs at least one byte", nameof(key));
        m_Key = key;
        var s = m_SBox;
        for (var i = 0; i < 256; i++) s[i] = (byte)i;
        var j = 0;
        for (var i = 0; i < 256; i++)
        {
            j = (j + s[i] + key[i % key.Length]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
        }
        m_IterationI = 0;
        m_IterationJ = 0;
    }

    public virtual byte[] encrypt(byte[] plain)
    {
        transform(plain);
        return plain;
    }

    public virtual byte encrypt(byte plain) => (byte)(plain ^ nextKeyByte());

    public virtual byte[] decrypt(byte[] cipher)
    {
        transform(cipher);
        return cipher;
    }

    public virtual byte decrypt(byte cipher) => (byte)(cipher ^ nextKeyByte());

    /// <summary>Transforms a run of the stream in place (the array forms on part of an array).</summary>
    public virtual void transform(Span<byte> data) => applyKeyStream(data);

    /// <summary>XORs every byte with the next key-stream byte, advancing the generator once per byte.</summary>
    protected void applyKeyStream(Span<byte> data)
    {
        // indices are masked to 0..255 and the box has 256 entries, so unchecked access is in range
        ref var s = ref MemoryMarshal.GetArrayDataReference(m_SBox);
        var i = m_IterationI;
        var j = m_IterationJ;
        for (var k = 0; k < data.Length; k++)
        {
            i = (i + 1) & 0xFF;
            var si = Unsafe.Add(ref s, i);
            j = (j + si) & 0xFF;
            var sj = Unsafe.Add(ref s, j);
            Unsafe.Add(ref s, i) = sj;
            Unsafe.Add(ref s, j) = si;
            data[k] ^= Unsafe.Add(ref s, (si + sj) & 0xFF);
        }
        m_IterationI = i;
        m_IterationJ = j;
    }

    /// <summary>The next key-stream byte; the generator advances.</summary>
    protected byte nextKeyByte()
    {
        var s = m_SBox;
        var i = (m_IterationI + 1) & 0xFF;
        var si = s[i];
        var j = (m_IterationJ + si) & 0xFF;
        var sj = s[j];
        s[i] = sj;
        s[j] = si;
        m_IterationI = i;
        m_IterationJ = j;
        return s[(si + sj) & 0xFF];
    }
}

/// <summary>
/// RC4 that leaves every gap-th byte of the stream clear (positions 0, gap, 2·gap, …) and enciphers
/// the others; a clear byte does not advance the generator. Gap 0 is plain RC4; gap 1 enciphers nothing.
/// The position in the gap pattern runs on across calls.
/// </summary>
public class discreteRC4 : RC4
{
    private readonly int m_Gap;
    private int m_GapIndex;

    public discreteRC4(byte[] key, int gap) : base(key)
    {
        m_Gap = gap;
        m_GapIndex = 0;
    }

    public override byte[] encrypt(byte[] plain)
    {
        transform(plain);
        return plain;
    }

    public override byte encrypt(byte plain) => transformOne(plain);

    public override byte[] decrypt(byte[] cipher)
    {
        transform(cipher);
        return cipher;
    }

    public override byte decrypt(byte cipher) => transformOne(cipher);

    public override void transform(Span<byte> data)
    {
        if (m_Gap == 0)
        {
            applyKeyStream(data);
            return;
        }
        // the bytes between two clear positions are enciphered as one run
        long width = Math.Abs((long)m_Gap);
        var k = 0;
        while (k < data.Length)
        {
            var p = m_GapIndex % m_Gap;
            if (p == 0)
            {
                k++;
                m_GapIndex = 1;
                continue;
            }
            var run = (int)Math.Min(width - p, data.Length - k);
            applyKeyStream(data.Slice(k, run));
            k += run;
            m_GapIndex = p + run;
        }
    }

    private byte transformOne(byte b)
    {
        if (m_Gap == 0) return (byte)(b ^ nextKeyByte());
        var p = m_GapIndex % m_Gap;
        m_GapIndex = p + 1;
        return p == 0 ? b : (byte)(b ^ nextKeyByte());
    }
}

/// <summary>Password-based key derivation (PBKDF2 with HMAC-SHA1) and random salts.</summary>
public static class PBKDF
{
    private static RandomNumberGenerator? s_RNG;

    /// <summary>A new array of <paramref name="saltSize"/> bytes from the cryptographic random generator.</summary>
    public static byte[] generateSalt(int saltSize)
    {
        var rng = LazyInitializer.EnsureInitialized(ref s_RNG, RandomNumberGenerator.Create);
        var salt = new byte[saltSize];
        rng.GetBytes(salt);
        return salt;
    }

    /// <summary>64 bytes of PBKDF2-HMAC-SHA1 of the UTF-8 bytes of the text, with the salt and the round count.</summary>
    public static byte[] PBKDF2(string plainText, byte[] saltBytes, int iteration)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        ArgumentNullException.ThrowIfNull(saltBytes);
        var password = Encoding.UTF8.GetBytes(plainText);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(password, saltBytes, iteration, HashAlgorithmName.SHA1, 64);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(password);
        }
    }
}
