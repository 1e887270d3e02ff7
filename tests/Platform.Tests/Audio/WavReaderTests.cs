using System.Buffers.Binary;
using Platform.Audio;

namespace Platform.Tests.Audio;

public class WavReaderTests
{
    /// <summary>A mono 16-bit WAV of the samples, its data chunk claiming <paramref name="claimed"/> bytes (null: the true length).</summary>
    private static byte[] Wav(short[] samples, uint? claimed = null, int fmtLength = 16)
    {
        var data = samples.Length * 2;
        var bytes = new byte[12 + 8 + fmtLength + 8 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), claimed is null ? (uint)(bytes.Length - 8) : 0x7FFFF024);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), fmtLength);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 44100);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        var at = 20 + fmtLength;
        "data"u8.CopyTo(bytes.AsSpan(at));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 4), claimed ?? (uint)data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 8 + i * 2), samples[i]);
        return bytes;
    }

    [Theory]
    [InlineData(null)]            // a file: its true length
    [InlineData(0x7FFFF000u)]     // written to a pipe: the most there could be, as espeak-ng --stdout writes it
    [InlineData(0xFFFFFFFFu)]     // the other placeholder streaming writers use
    public void A_sound_whose_data_runs_to_the_end_is_read_whole(uint? claimed)
    {
        var clip = WavReader.Read("speech", Wav([0, 16384, -16384, 32767], claimed));
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(4f / 22050, clip.LengthOf(0), 6);
    }

    [Fact]
    public void A_format_chunk_cut_short_is_refused()
    {
        var wav = Wav([1, 2], fmtLength: 16);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 4000);
        Assert.Null(WavReader.Read("cut", wav));
    }
}
