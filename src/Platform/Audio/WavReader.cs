using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Reads 16-bit PCM and 32-bit float WAV files (mono or stereo) into clips, also one streamed with its length unknown.</summary>
public static class WavReader
{
    /// <summary>The clip in the bytes, or null when they are not a WAV file of those kinds.</summary>
    public static AudioClip? Read(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var p = 12;
        while (p + 8 <= wav.Length)
        {
            var id = wav.Slice(p, 4);
            var len = BinaryPrimitives.ReadInt32LittleEndian(wav[(p + 4)..]);
            // a sound written to a pipe (espeak-ng --stdout) cannot go back to fill in its length: its data chunk
            // claims the most there could be, and its samples run to the end of the bytes
            if (id.SequenceEqual("data"u8) && (len < 0 || p + 8 + len > wav.Length)) len = wav.Length - p - 8;
            if (len < 0 || p + 8 + len > wav.Length) return null;
            var body = wav.Slice(p + 8, len);
            if (id.SequenceEqual("fmt "u8) && len >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is not (1 or 2) || rate <= 0) return null;
                float[] samples;
                if (format == 1 && bits == 16)
                {
                    samples = new float[len / 2 / channels * channels];
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32768f;
                }
                else if (format == 3 && bits == 32)
                {
                    samples = new float[len / 4 / channels * channels];
                    for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                }
                else return null;
                return new AudioClip(name, rate, channels, [samples]);
            }
            p += 8 + len + (len & 1);
        }
        return null;
    }
}
