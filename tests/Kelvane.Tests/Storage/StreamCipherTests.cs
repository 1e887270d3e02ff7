/*
 * Checks the RC4 stream cipher, its gapped variant discreteRC4 and the PBKDF2 key derivation.
 * Published vectors anchor plain RC4 first; gappedModel then builds on RC4 to predict what
 * discreteRC4 must produce, so a fault in RC4 would upset both groups. A cipher object moves along
 * its key stream with every byte it enciphers, so each comparison starts from a fresh object with
 * the same key. Inputs are cloned before a pass so that the reference bytes stay intact even if
 * the cipher works in place.
 */
using System.Text;
using Kelvane.Cryptography;

namespace Kelvane.Tests.Storage;

public class StreamCipherTests
{
    /// <summary>
    /// Convert.FromHexString rejects spaces, so the byte groups of the vectors are joined first.
    /// </summary>
    private static byte[] hex(string s) => Convert.FromHexString(s.Replace(" ", ""));

    /// <summary>
    /// The number in each key name is its length in bits: 10 hex digits are 5 bytes, or 40 bits.
    /// The vector rows hold for exactly these keys.
    /// </summary>
    private const string c_Key40 = "0102030405";
    private const string c_Key56 = "01020304050607";
    private const string c_Key64 = "0102030405060708";
    private const string c_Key128 = "0102030405060708090a0b0c0d0e0f10";
    private const string c_Key192 = "0102030405060708090a0b0c0d0e0f101112131415161718";
    private const string c_Key256 = "0102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f20";

    // key-stream bytes at stream offsets, from the published RC4 test vectors (RFC 6229, section 2)
    public static TheoryData<string, int, string> Rfc6229 => new()
    {
        { c_Key40, 0, "b2 39 63 05 f0 3d c0 27 cc c3 52 4a 0a 11 18 a8" },
        { c_Key40, 16, "69 82 94 4f 18 fc 82 d5 89 c4 03 a4 7a 0d 09 19" },
        { c_Key40, 240, "28 cb 11 32 c9 6c e2 86 42 1d ca ad b8 b6 9e ae" },
        { c_Key40, 256, "1c fc f6 2b 03 ed db 64 1d 77 df cf 7f 8d 8c 93" },
        { c_Key40, 1520, "32 94 f7 44 d8 f9 79 05 07 e7 0f 62 e5 bb ce ea" },
        { c_Key40, 2048, "cc 58 2f 8b a9 f2 65 e2 b1 be 91 12 e9 75 d2 d7" },
        { c_Key40, 4080, "06 83 26 a2 11 84 16 d2 1f 9d 04 b2 cd 1c a0 50" },
        { c_Key40, 4096, "ff 25 b5 89 95 99 67 07 e5 1f bd f0 8b 34 d8 75" },
        { c_Key56, 0, "29 3f 02 d4 7f 37 c9 b6 33 f2 af 52 85 fe b4 6b" },
        { c_Key56, 4096, "e7 4b 0b 97 31 22 7f d3 7c 0e c0 8a 47 dd d8 b8" },
        { c_Key64, 0, "97 ab 8a 1b f0 af b9 61 32 f2 f6 72 58 da 15 a8" },
        { c_Key64, 1024, "c6 d0 e7 b2 26 25 9f a9 02 34 90 b2 61 67 ad 1d" },
        { c_Key128, 0, "9a c7 cc 9a 60 9d 1e f7 b2 93 28 99 cd e4 1b 97" },
        { c_Key128, 16, "52 48 c4 95 90 14 12 6a 6e 8a 84 f1 1d 1a 9e 1c" },
        { c_Key128, 2032, "d0 3d 1b c0 3c d3 3d 70 df f9 fa 5d 71 96 3e bd" },
        { c_Key128, 4096, "a3 6a 4c 30 1a e8 ac 13 61 0c cb c1 22 56 ca cc" },
        { c_Key192, 0, "05 95 e5 7f e5 f0 bb 3c 70 6e da c8 a4 b2 db 11" },
        { c_Key192, 3072, "32 cb 0a 1e 95 42 c6 b3 b8 b3 98 ab c3 b0 f1 d5" },
        { c_Key256, 0, "ea a6 bd 25 88 0b f9 3d 3f 5d 1e 4c a2 61 1d 91" },
        { c_Key256, 4096, "f3 e4 c0 a2 e0 2d 1d 01 f7 f0 a7 46 18 af 2b 48" },
    };

    [Theory]
    [MemberData(nameof(Rfc6229))]
    public void Rc4_reproduces_the_published_key_stream(string key, int offset, string expected)
    {
        // Enciphering is an XOR with the key stream, so zero bytes come out as the key stream
        // itself. The 16 bytes beyond the offset are the ones compared.
        var stream = new RC4(hex(key)).encrypt(new byte[offset + 16]);
        Assert.Equal(hex(expected), stream[offset..]);

        // the one-byte form walks the same stream
        var single = new RC4(hex(key));
        // Discards the key stream before the offset, one byte at a time.
        for (var i = 0; i < offset; i++) single.encrypt((byte)0);
        // Uses decrypt where the skipping used encrypt, since both must advance the same stream.
        // ToArray runs the query once; enumerating it again would move the cipher on.
        var bytes = Enumerable.Range(0, 16).Select(_ => single.decrypt((byte)0)).ToArray();
        Assert.Equal(hex(expected), bytes);
    }

    [Fact]
    public void Rc4_a_second_pass_with_a_fresh_object_restores_the_plain_text()
    {
        var plain = Encoding.UTF8.GetBytes("籤詩第一首 — the first stick poem");
        var cipher = new RC4(hex(c_Key128)).encrypt((byte[])plain.Clone());
        Assert.NotEqual(plain, cipher);
        // The first object has already moved along its stream, so deciphering needs a new one that
        // starts at the beginning.
        Assert.Equal(plain, new RC4(hex(c_Key128)).decrypt(cipher));
        Assert.Throws<ArgumentException>(() => new RC4([]));
    }

    [Fact]
    public void Gap_3_leaves_every_third_byte_clear_and_spends_no_key_stream_on_it()
    {
        var plain = new byte[] { 10, 11, 12, 13, 14, 15, 16 };
        var key = hex(c_Key40);
        // Positions 0, 3 and 6 of the seven stay clear, which leaves four bytes to encipher and so
        // four key-stream bytes to fetch.
        var ks = new RC4(key).encrypt(new byte[4]);
        var output = new discreteRC4(key, 3).encrypt((byte[])plain.Clone());
        Assert.Equal(
            new[] { plain[0], (byte)(plain[1] ^ ks[0]), (byte)(plain[2] ^ ks[1]), plain[3], (byte)(plain[4] ^ ks[2]), (byte)(plain[5] ^ ks[3]), plain[6] },
            output);
    }

    [Fact]
    public void Gap_0_is_plain_rc4_and_gap_1_enciphers_nothing()
    {
        // The cast wraps at 256, and 600 bytes take the cipher through its 256-entry state more
        // than twice.
        var plain = Enumerable.Range(0, 600).Select(i => (byte)(i * 7)).ToArray();
        var key = hex(c_Key64);
        Assert.Equal(new RC4(key).encrypt((byte[])plain.Clone()), new discreteRC4(key, 0).encrypt((byte[])plain.Clone()));
        // With a gap of 1 every position starts a new group, so each byte is a clear one.
        Assert.Equal(plain, new discreteRC4(key, 1).encrypt((byte[])plain.Clone()));
    }

    // the gapped transformation written out byte by byte, as a model for the run-wise one
    private static byte[] gappedModel(byte[] key, int gap, byte[] plain)
    {
        var ks = new RC4(key);
        var output = (byte[])plain.Clone();
        var index = 0;
        for (var k = 0; k < output.Length; k++)
        {
            // A gap of 0 has no clear bytes and has to be handled apart, because the remainder
            // below would divide by zero.
            if (gap == 0)
            {
                output[k] = ks.encrypt(output[k]);
                continue;
            }
            // The remainder takes the sign of index, which is never negative, so a gap of -4 gives
            // 0 to 3 just as 4 does. Position 0 of each group stays clear and spends no key
            // stream.
            var p = index % gap;
            if (p != 0) output[k] = ks.encrypt(output[k]);
            index = p + 1;
        }
        return output;
    }

    /// <summary>
    /// A gap of 2048 puts a clear byte at the start of each block, while 3000 makes a group run
    /// across block borders, so the position has to survive between calls.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(255)]
    [InlineData(2048)]
    [InlineData(3000)]
    [InlineData(-4)]
    public void Whole_array_2048_byte_blocks_single_bytes_and_odd_chunks_give_the_same_output(int gap)
    {
        var plain = new byte[7000];
        new Random(gap + 100).NextBytes(plain);
        var key = Encoding.ASCII.GetBytes("temple");
        var expected = gappedModel(key, gap, plain);

        Assert.Equal(expected, new discreteRC4(key, gap).encrypt((byte[])plain.Clone()));

        var blocks = new discreteRC4(key, gap);
        var inBlocks = (byte[])plain.Clone();
        // Three full blocks cover 6144 bytes and the last takes the remaining 856.
        for (var at = 0; at < inBlocks.Length; at += 2048) blocks.transform(inBlocks.AsSpan(at, Math.Min(2048, inBlocks.Length - at)));
        Assert.Equal(expected, inBlocks);

        var single = new discreteRC4(key, gap);
        Assert.Equal(expected, plain.Select(b => single.encrypt(b)).ToArray());

        // a mix of the array, run and one-byte forms, in chunks of changing sizes
        var mixed = new discreteRC4(key, gap);
        var output = (byte[])plain.Clone();
        var rng = new Random(7);
        for (var at = 0; at < output.Length;)
        {
            // Sizes run from 0 to 39. A size of 0 goes to transform as an empty span, which must
            // leave the cipher's position alone.
            var n = Math.Min(rng.Next(0, 40), output.Length - at);
            if (n == 1) output[at] = mixed.decrypt(output[at]);
            else if (n % 2 == 0) mixed.transform(output.AsSpan(at, n));
            else
            {
                // The range makes a copy of the chunk, so the result has to be written back.
                var chunk = mixed.decrypt(output[at..(at + n)]);
                chunk.CopyTo(output, at);
            }
            at += n;
        }
        Assert.Equal(expected, output);

        // plain RC4 in 2048-byte blocks equals one pass
        if (gap == 0)
        {
            var rc4 = new RC4(key);
            var rc4Blocks = (byte[])plain.Clone();
            for (var at = 0; at < rc4Blocks.Length; at += 2048) rc4.transform(rc4Blocks.AsSpan(at, Math.Min(2048, rc4Blocks.Length - at)));
            Assert.Equal(new RC4(key).encrypt((byte[])plain.Clone()), rc4Blocks);
        }
    }

    // PBKDF2-HMAC-SHA1 test vectors (RFC 6070); the 64-byte output begins with the shorter ones
    [Theory]
    [InlineData("password", "salt", 1, "0c0420aeb2698345cf5eac70bf2d83c965ad8ee6")]
    [InlineData("password", "salt", 2, "ea600e44311f192490414fa62d3027f05da0c066")]
    [InlineData("password", "salt", 4096, "4b26e5f19ecd8cad1b1bff6b7839d8b12183b633")]
    [InlineData("passwordPASSWORDpassword", "saltSALTsaltSALTsaltSALTsaltSALTsalt", 4096, "3dd9f6e373395ee4ea7f7ca2e34d7c5ec6114032301f108abc")]
    [InlineData("pass\0word", "sa\0lt", 4096, "56fa6aa75548099dcc37d7f03425e0c3")]
    public void Pbkdf2_reproduces_the_published_vectors(string password, string salt, int iterations, string expected)
    {
        // Two of the inputs contain a zero character, which must count as data and not end the
        // text.
        var key = PBKDF.PBKDF2(password, Encoding.UTF8.GetBytes(salt), iterations);
        Assert.Equal(64, key.Length);
        // Two hex digits make a byte, so the compared prefix is 16 to 25 bytes long. The 25-byte
        // vector reaches past the first 20-byte SHA-1 block and so also checks the second.
        Assert.Equal(hex(expected), key[..(expected.Length / 2)]);
        Assert.Equal(key, PBKDF.PBKDF2(password, Encoding.UTF8.GetBytes(salt), iterations));
    }

    [Fact]
    public void Pbkdf2_is_keyed_by_text_salt_and_rounds_and_salts_are_random()
    {
        var salt = PBKDF.generateSalt(16);
        Assert.Equal(16, salt.Length);
        Assert.NotEqual(salt, PBKDF.generateSalt(16));
        // Each comparison below changes one input of this call and keeps the other two, so a
        // difference can be traced to that input.
        var key = PBKDF.PBKDF2("鑰匙", salt, 32);
        Assert.NotEqual(key, PBKDF.PBKDF2("鑰匙", salt, 33));
        Assert.NotEqual(key, PBKDF.PBKDF2("鑰", salt, 32));
        Assert.NotEqual(key, PBKDF.PBKDF2("鑰匙", PBKDF.generateSalt(16), 32));
    }
}
