/*
 * Tests the kiosk's sound in two parts. The first builds a KioskWorld for each test and checks the
 * channels, playback and volume the shared AudioManager ends up with. The second measures the
 * samples KioskSounds.MakeCollide computes, without a world, and has the sound command write them
 * to disk. Both classes join one xUnit collection, so they don't run in parallel with each other
 * while they use static state.
 */
using System.Buffers.Binary;
using Kelvane.Audio;
using Kiosk.config;
using Kiosk.scenes;
using Platform.Audio;

namespace Kiosk.Tests.Audio;

[Collection(PlatformState.Collection)]
public class KioskAudioTests : IDisposable
{
    private readonly KioskWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up at each use, not kept in a field, so a test reads the manager as it stands after
    /// its own world was built.
    /// </summary>
    private static AudioManager M => AudioManager.defaultManager;

    [Fact]
    public void The_supervisor_makes_one_music_and_two_effect_channels_on_the_ui_camera()
    {
        var ui = _w.Scene!.Root;
        Assert.Equal(KioskSceneConfig.UICameraTag, ui.Tag);
        // Both music entries hold id 1, so ids 1 to 3 name three channels, matching the three
        // sources counted on the root.
        Assert.Equal([1, 1], M.m_MusicChannelIds);
        Assert.Equal([2, 3], M.m_EffectChannelIds);
        Assert.Equal(3, ui.GetComponents<AudioSource>().Count());
        Assert.NotNull(ui.GetComponent<KVAudioMonitorComp>());
        Assert.Null(M.m_AudioGo);
    }

    [Fact]
    public void The_collision_sound_is_registered_and_plays_as_an_effect_until_its_take_ends()
    {
        Assert.True(M.m_Audios.ContainsKey(KioskSounds.Poecollide));
        Assert.Null(Platform.Scene.SceneWorld.Find("audioStorage")); // the catalogue went once it had registered
        var id = M.playEffect(KioskSounds.Poecollide, true);
        Assert.Equal(2, id);
        var s = M.channelSource(id)!;
        Assert.True(s.IsPlaying);
        Assert.False(s.Loop);
        Assert.True(_w.Host.StepUntil(() => !M.m_PlayingSources.ContainsKey(id), 30));
        // The time is read after the channel has left m_PlayingSources, so the source must still
        // stand at the end of its take, within a millisecond.
        Assert.InRange(s.Time, KioskSounds.CollideSeconds - 1e-3f, KioskSounds.CollideSeconds + 1e-3f);
    }

    /// <summary>
    /// A negative speed expects full volume, zero the quietest, and 3 and 12 both 1. With the
    /// effect volume at 0.8, speed 0.75 must give 0.8 * 0.5 = 0.4 on the channel.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, KioskSounds.CollideQuietest)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(12f, 1f)]
    public void A_harder_hit_sounds_louder(float speed, float volume)
    {
        M.effectVolume = 0.8f;
        var id = KioskSounds.playCollide(speed);
        Assert.Equal(0.8f * volume, M.channelSource(id)!.Volume, 4);
    }
}

[Collection(PlatformState.Collection)]
/// <summary>The collision sound's takes, measured.</summary>
public class CollideSoundTests
{
    private static readonly AudioClip s_Clip = KioskSounds.MakeCollide();

    public static TheoryData<int> Takes() => [.. Enumerable.Range(0, KioskSounds.CollideTakes)];

    [Theory]
    [MemberData(nameof(Takes))]
    public void Every_take_is_a_short_clean_strike_that_dies_away(int take)
    {
        var m = Synth.Measure(s_Clip.Samples(take));
        Assert.InRange(m.Seconds, 0.08f, 0.2f);
        Assert.InRange(m.Peak, 0.5f, KioskSounds.CollidePeak + 1e-4f); // loud enough, headroom left
        Assert.Equal(0, m.ClippedSamples);
        Assert.InRange(m.PeakTime, 0, 0.01f);                          // the strike comes first
        Assert.InRange(Math.Abs(m.Mean), 0, 1e-3f);                    // no offset
        Assert.True(m.TailRms < m.HeadRms / 30, $"tail {m.TailRms} against head {m.HeadRms}"); // > 29 dB of decay
        var s = s_Clip.Samples(take);
        Assert.InRange(Math.Abs(s[^1]), 0, 1e-4f);                     // ends in silence: no click at the end
        Assert.All(s.ToArray(), v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void The_takes_differ_from_each_other_but_stay_alike()
    {
        var measures = Enumerable.Range(0, s_Clip.VariantCount).Select(i => Synth.Measure(s_Clip.Samples(i))).ToList();
        var peaks = measures.Select(m => m.Peak).ToList();
        Assert.True(peaks.Max() - peaks.Min() > 0.02f, "every take as loud as the others");
        var rms = measures.Select(m => m.Rms).ToList();
        Assert.True(rms.Max() < 2 * rms.Min(), "one take far louder than another");
        for (var i = 1; i < s_Clip.VariantCount; i++)
        {
            // Compared sample by sample over the first take's length, so the others must be at
            // least as long; dividing the sum by that length makes the limit a mean difference per
            // sample.
            var a = s_Clip.Samples(0);
            var b = s_Clip.Samples(i);
            double diff = 0;
            for (var k = 0; k < a.Length; k++) diff += Math.Abs(a[k] - b[k]);
            Assert.True(diff / a.Length > 1e-3, $"take {i} repeats the first");
        }
    }

    [Fact]
    public void The_same_seed_makes_the_same_sound_and_another_seed_another()
    {
        var again = KioskSounds.MakeCollide();
        Assert.True(s_Clip.Samples(3).SequenceEqual(again.Samples(3)));
        Assert.False(s_Clip.Samples(3).SequenceEqual(KioskSounds.MakeCollide(7).Samples(3)));
    }

    [Fact]
    public void The_sound_command_writes_every_take_as_a_wav_file()
    {
        var folder = Directory.CreateTempSubdirectory("sounds").FullName;
        try
        {
            var output = new StringWriter();
            var old = Console.Out;
            // Console.Out is shared by the whole process, so the inner finally puts the old writer
            // back even when the command throws.
            Console.SetOut(output);
            int rc;
            try { rc = KioskSounds.RunCommand(["sound", KioskSounds.Poecollide, folder]); }
            finally { Console.SetOut(old); }
            Assert.Equal(0, rc);
            // Sorted because GetFiles promises no order; the first name is then taken as take 0.
            var files = Directory.GetFiles(folder, "*.wav").Order().ToList();
            Assert.Equal(KioskSounds.CollideTakes, files.Count);
            var b = File.ReadAllBytes(files[0]);
            // In a 44-byte WAV header the sample rate is at byte 24 and the data size at byte 40;
            // 16-bit mono takes two bytes a sample, so 4410 samples give 8820 bytes.
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
            Assert.Equal(s_Clip.Samples(0).Length * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
            Assert.Contains("peak", output.ToString());
            Assert.Equal(2, KioskSounds.RunCommand(["sound", "gong", folder]));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
