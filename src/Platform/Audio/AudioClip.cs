using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// A sound: PCM samples as floats (−1..1, interleaved when stereo) at a sample rate. A clip may
/// hold several variants of the same sound (takes); each <see cref="AudioSource.Play"/> picks one,
/// so a sound heard many times does not repeat itself exactly. Immutable once made.
/// </summary>
public sealed class AudioClip
{
    private readonly float[][] _variants;
    private readonly Random _pick;

    /// <param name="seed">Seed of the variant choice, so a run picks the same takes in the same order.</param>
    public AudioClip(string name, int sampleRate, int channels, IReadOnlyList<float[]> variants, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        if (variants.Count == 0) throw new ArgumentException("a clip needs at least one take", nameof(variants));
        foreach (var v in variants)
            if (v.Length % channels != 0) throw new ArgumentException("a stereo take needs whole frames", nameof(variants));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _variants = [.. variants];
        _pick = new Random(seed);
    }

    /// <summary>A clip of one take.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1) =>
        new(name, sampleRate, channels, [samples]);

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int VariantCount => _variants.Length;

    /// <summary>The samples of one take (not a copy: do not change them).</summary>
    public ReadOnlySpan<float> Samples(int variant = 0) => _variants[variant];

    /// <summary>Seconds of one take.</summary>
    public float LengthOf(int variant) => (float)(_variants[variant].Length / Channels) / SampleRate;

    /// <summary>Seconds of the longest take.</summary>
    public float Length => Enumerable.Range(0, _variants.Length).Max(LengthOf);

    /// <summary>The take the next play uses: drawn from the clip's seeded sequence when there are several.</summary>
    public int NextVariant() => _variants.Length == 1 ? 0 : _pick.Next(_variants.Length);

    /// <summary>One take as a 16-bit PCM WAV file (RIFF), clipped to full scale.</summary>
    public byte[] ToWav(int variant = 0)
    {
        var s = _variants[variant];
        var data = s.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < s.Length; i++)
        {
            var v = Math.Clamp(s[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    /// <summary>Writes one take as a WAV file.</summary>
    public void SaveWav(string path, int variant = 0) => File.WriteAllBytes(path, ToWav(variant));

    public override string ToString() => $"{Name} ({VariantCount} take(s), {Length:0.000} s)";
}
