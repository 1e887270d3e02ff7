/*
 * Tests audio sources, clips, 3D volume and pan, and the mixer without a sound card. A headless
 * host advances the clock 20 ms a frame, so durations become counts of frames: the tests step
 * frames and then read properties of the source or group. Scene world and audio system are static
 * state, which is why the constructor resets both before it makes the host and Dispose resets them
 * again after the host is gone.
 */
using System.Buffers.Binary;
using System.Numerics;
using Platform.Audio;
using Platform.Loop;
using Platform.Scene;

namespace Platform.Tests.Audio;

/// <summary>Sources on the null device, on a headless host of 20 ms frames: a take plays for its length on the frame clock.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AudioSourceTests()
    {
        SceneWorld.Reset();
        AudioSystem.Reset();
        _host = new HeadlessHost(frameMilliseconds: 20);
        _host.StepFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        SceneWorld.Reset();
        AudioSystem.Reset();
    }

    /// <summary>
    /// The samples are all zero, because only their number matters: 0.1 s gives 4410 samples.
    /// </summary>
    private static AudioClip Tone(float seconds, string name = "tone") =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 44100)]);

    private static AudioSource Source(AudioClip? clip = null, string name = "speaker")
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void The_null_device_is_used_without_a_sound_card()
    {
        Assert.False(AudioSystem.Device.IsHardware);
        Assert.Equal("none", AudioSystem.Device.Name);
    }

    /// <summary>
    /// The size of the pitch divides the length and its sign does not matter: 0.1 s at 2 or at -2
    /// lasts 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 0.1f)]
    [InlineData(0.1f, 2f, 0.05f)]
    [InlineData(0.1f, 0.5f, 0.2f)]
    [InlineData(0.1f, -2f, 0.05f)]
    public void A_take_plays_for_its_length_over_its_rate(float length, float pitch, float expected)
    {
        var s = Source(Tone(length));
        s.Pitch = pitch;
        s.Play();
        var start = Platform.Time.Clock.FrameTime;
        Assert.True(_host.StepUntil(() => !s.IsPlaying, 100));
        var heard = Platform.Time.Clock.FrameTime - start;
        // The end is only seen at a frame boundary, so up to one 20 ms frame may be added: 0.05 s
        // is 2.5 frames and shows as 0.06 s. The last term is float slack.
        Assert.InRange(heard, expected, expected + 0.02f + 1e-4f); // the frame in which it ended
    }

    [Fact]
    public void Stop_pause_and_resume_keep_the_position()
    {
        var s = Source(Tone(0.2f));
        s.Play();
        _host.StepFrames(5);                     // 0.1 s in
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        _host.StepFrames(50);                    // a long pause costs nothing
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.099f, 0.101f);
        // Four frames bring the position from 0.1 to 0.18 s, and the fifth reaches the clip's end
        // at 0.2 s.
        _host.StepFrames(4);
        Assert.True(s.IsPlaying);
        _host.StepFrames(1);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        // Unlike Pause, Stop gives up the position, so Time reads 0 afterwards.
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
    }

    [Fact]
    public void A_looping_source_plays_on_and_a_silent_clip_ends_at_once()
    {
        var s = Source(Tone(0.05f));
        s.Loop = true;
        s.Play();
        // 30 frames are 0.6 s, twelve times the clip, so the position must have wrapped to stay
        // within 0.05 s.
        _host.StepFrames(30);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0, 0.05f);
        var empty = Source(AudioClip.FromSamples("empty", []), "other");
        empty.Play();
        // No frame is stepped in between: a clip without samples is over as soon as Play returns.
        Assert.False(empty.IsPlaying);
        Source(null, "nothing").Play(); // no clip: nothing, no failure
    }

    [Fact]
    public void Deactivating_the_object_stops_it_and_play_on_awake_starts_a_source_with_a_clip()
    {
        var s = Source(Tone(1f));
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Set while the object is inactive, so it is the activation on the next line that starts
        // the sound.
        s.PlayOnAwake = true;
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        s.SceneObject.Destroy();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Takes_are_drawn_from_the_clip_seed()
    {
        // At 44100 Hz the takes last 0.01, 0.02 and 0.03 s; the clip's Length is that of the
        // longest.
        float[][] takes = [new float[441], new float[882], new float[1323]];
        string Draws(int seed)
        {
            // A new clip for each call means that equal sequences come from the seed, not from a
            // clip shared between the calls.
            var clip = new AudioClip("takes", 44100, 1, takes, seed);
            var s = Source(clip, "s" + seed);
            var seen = new List<int>();
            for (var i = 0; i < 12; i++)
            {
                s.Play();
                // Play picks the take, so Variant can be read at once without stepping a frame.
                seen.Add(s.Variant);
            }
            return string.Join(",", seen);
        }
        Assert.Equal(Draws(7), Draws(7));
        Assert.Equal(3, Draws(7).Split(',').Distinct().Count());
        var c = new AudioClip("takes", 44100, 1, takes, 7);
        Assert.Equal(0.03f, c.Length, 4);
        Assert.Equal(0.01f, c.LengthOf(0), 4);
    }

    /// <summary>
    /// Logarithmic gain is MinDistance over distance, 1/4 = 0.25, and 1 when nearer than the
    /// minimum. Linear gain falls from 1 at the minimum to 0 at the maximum: (10 - 5.5) / (10 - 1)
    /// = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]    // held at the maximum distance (10)
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 12f, 0f)]
    public void A_3d_source_fades_with_distance_from_the_listener(AudioRolloffMode mode, float distance, float gain)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var s = Source(Tone(1f));
        s.SpatialBlend = 1;
        s.RolloffMode = mode;
        s.MinDistance = 1;
        s.MaxDistance = 10;
        s.Volume = 0.8f;
        s.Transform.Position = new Vector3(0, 0, -distance);
        Assert.Equal(0.8f * gain, s.EffectiveVolume, 4);
        s.SpatialBlend = 0.5f;
        // The blend mixes the flat volume with the distance gain: a gain of 0.25 at half blend
        // gives 0.8 * 0.625 = 0.5.
        Assert.Equal(0.8f * (1 + (gain - 1) * 0.5f), s.EffectiveVolume, 4);
        s.SpatialBlend = 0;
        Assert.Equal(0.8f, s.EffectiveVolume, 4);
    }

    [Fact]
    public void A_3d_source_pans_to_the_side_the_listener_hears_it_on()
    {
        var ears = new SceneObject("ears");
        ears.AddComponent<AudioListener>();
        var s = Source(Tone(1f));
        s.PanStereo = -0.5f;
        Assert.Equal(-0.5f, s.EffectivePan);    // 2D: its own pan
        s.SpatialBlend = 1;
        // Straight to the listener's right, so the pan is fully right, and the source's own pan of
        // -0.5 no longer shows.
        s.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(1f, s.EffectivePan, 4);
        // A spread of 180 degrees halves the pan here.
        s.Spread = 180;
        Assert.Equal(0.5f, s.EffectivePan, 4);
        s.Spread = 0;
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        // After the half turn about the vertical axis the same source lies on the listener's left.
        Assert.Equal(-1f, s.EffectivePan, 4);
        s.Mute = true;
        Assert.Equal(0, s.EffectiveVolume);
    }

    [Fact]
    public void Mixer_groups_multiply_down_the_tree_and_snapshots_move_them_on_the_frame_clock()
    {
        var mixer = new AudioMixer("kiosk");
        var music = mixer.AddGroup("music");
        var effects = mixer.AddGroup("effects");
        var quiet = mixer.AddSnapshot("quiet", new Dictionary<AudioMixerGroup, float> { [music] = 0.2f, [mixer.Master] = 0.5f });
        var s = Source(Tone(1f));
        s.OutputAudioMixerGroup = music;
        mixer.Master.Volume = 0.8f;
        Assert.Equal(0.8f, s.EffectiveVolume, 4);

        // 0.4 s is 20 frames. After 10 of them music is half way from 1 to 0.2, at 0.6, and the
        // master half way from 0.8 to 0.5, at 0.65.
        quiet.TransitionTo(0.4f);
        Assert.Same(quiet, mixer.CurrentSnapshot);
        _host.StepFrames(10);                                  // half way
        Assert.Equal(0.6f, music.Volume, 3);
        Assert.Equal(0.65f, mixer.Master.Volume, 3);
        Assert.Equal(1f, effects.Volume);                      // not in the snapshot
        // Ten frames more than needed: the volumes must stop at their targets, and the source
        // hears 0.2 * 0.5 = 0.1.
        _host.StepFrames(20);
        Assert.Equal(0.2f, music.Volume, 4);
        Assert.Equal(0.1f, s.EffectiveVolume, 4);

        music.Volume = 0.9f;                                   // by hand: the snapshot lets go of it
        Assert.Equal(0.9f, music.Volume);
        Assert.Equal(0.5f, mixer.Master.Volume, 4);
        // Volumes above 1 are cut to 1.
        music.Volume = 3;
        Assert.Equal(1f, music.Volume);
        Assert.Same(effects, mixer.FindGroup("effects"));
        Assert.Same(quiet, mixer.FindSnapshot("quiet"));
    }

    [Fact]
    public void A_snapshot_with_no_transition_time_applies_at_once()
    {
        var mixer = new AudioMixer();
        var g = mixer.AddGroup("g");
        // No frame is stepped, so a time of zero has to apply the volume inside the call.
        mixer.AddSnapshot("off", new Dictionary<AudioMixerGroup, float> { [g] = 0 }).TransitionTo(0);
        Assert.Equal(0, g.Volume);
        var other = new AudioMixer("other");
        // A snapshot may only hold groups of its own mixer; g belongs to another, and AddSnapshot
        // itself refuses it.
        Assert.Throws<ArgumentException>(() => other.AddSnapshot("x", new Dictionary<AudioMixerGroup, float> { [g] = 1 }));
    }

    [Fact]
    public void A_take_is_written_as_16_bit_pcm_wav()
    {
        // The last two samples lie outside -1 to 1 to show that they are clipped and do not wrap
        // round.
        var clip = AudioClip.FromSamples("w", [0f, 0.5f, -0.5f, 1.5f, -2f], 22050);
        var b = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // Fields of the 44-byte WAV header: channels at 22, sample rate at 24, bits per sample at
        // 34, and at 40 the data size, five samples of two bytes.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16384; -2 is clipped to -1 and
        // gives -32767, not -32768.
        Assert.Equal([0, 16384, -16384, 32767, -32767], Enumerable.Range(0, 5).Select(i => (int)At(i)));
    }

    [Fact]
    public void Reset_releases_every_voice()
    {
        var s = Source(Tone(1f));
        s.Play();
        // The source was still playing and its object still exists, so it must report the loss of
        // its voice itself.
        AudioSystem.Reset();
        Assert.False(s.IsPlaying);
        Assert.False(AudioSystem.Device.IsHardware);
    }
}
