/*
 * Pins down how AudioManager numbers its channels, picks one for a clip, writes settings to it and
 * reports starts and stops. Each test calls initialize with its own channel counts, and these
 * decide the ids: (1, 2) gives music 1 and effects 2 and 3, while (0, 1) gives a single effect
 * channel 1. A play call queues a start report at once; the end of a clip is seen by the monitor
 * as frames are stepped, which frees the channel and queues a stop. The tick then delivers the
 * queue to audioEvent, so a test must call Listen before the tick it wants to observe.
 */
using Kelvane.Audio;
using Platform.Audio;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Tests.Audio;

/// <summary>The audio manager on the null device, on a headless host of 10 ms frames (ticks every 100 ms).</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Camera _cam;
    /// <summary>
    /// Holds the reports in order of delivery, which several tests compare exactly; Ud is the user
    /// data given when the clip was registered.
    /// </summary>
    private readonly List<(bool Stopped, string Name, int Id, object? Ud)> _reports = [];

    public AudioManagerTests()
    {
        // The manager is reached through a static property, so what an earlier test left in it is
        // cleared first.
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 10);
        var camObject = new SceneObject("UIRoot") { Tag = "UICamera" };
        _cam = camObject.AddComponent<Camera>();
        _cam.Kind = CameraKind.Canvas;
        _host.StepFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        KVFramework.resetAll();
    }

    private static AudioManager M => AudioManager.defaultManager;

    private static AudioClip Clip(float seconds, string name = "c") => AudioClip.FromSamples(name, new float[(int)(seconds * 44100)]);

    private void Listen() => M.audioEvent += (stopped, name, id, ud) => _reports.Add((stopped, name, id, ud));

    /// <summary>Steps past the next tick, so queued reports are delivered.</summary>
    private void Tick() => _host.StepFrames(11);

    /// <summary>
    /// addAudioClip returns 1 for a new name and 0 for a known one, so this helper fails if a test
    /// registers a name twice.
    /// </summary>
    private void Register(string name, float seconds, object? ud = null) => Assert.Equal(1, M.addAudioClip(name, Clip(seconds, name), ud: ud));

    [Fact]
    public void One_music_and_two_effect_channels_on_the_camera()
    {
        M.initialize(1, 2, _cam);
        // A group is stored as its first and last id, both included: [1, 1] is one channel, [2, 3]
        // is two.
        Assert.Equal([1, 1], M.m_MusicChannelIds);
        Assert.Equal([2, 3], M.m_EffectChannelIds);
        // Three channels exist, yet the value is 4: it is the next id to be given out.
        Assert.Equal(4, M.m_SourceCount);
        Assert.Equal(3, _cam.SceneObject.GetComponents<AudioSource>().Count());
        Assert.NotNull(_cam.SceneObject.GetComponent<KVAudioMonitorComp>());
        Assert.Null(M.m_AudioGo);
        Assert.NotNull(SceneWorld.Find(AudioManager.c_TimetickName));
    }

    [Fact]
    public void Without_a_camera_the_channels_go_on_a_kept_object_that_can_move_under_a_camera_later()
    {
        // With its object inactive the camera is not found, which leaves initialize no place for
        // the channels but an object of its own.
        _cam.SceneObject.SetActive(false);
        Assert.Equal(0, M.adjustAudioGo(null)); // nothing to move yet
        M.initialize(1, 1, null);
        var go = M.m_AudioGo!;
        Assert.Equal(AudioManager.c_AudioPlayerName, go.Name);
        Assert.True(go.KeepAcrossScenes);
        Assert.Equal(2, go.GetComponents<AudioSource>().Count());
        Assert.Equal(0, M.adjustAudioGo(null)); // still no camera
        _cam.SceneObject.SetActive(true);
        // The result is 1 when the object was moved and 0 when there was nothing to move or no
        // camera to move it to.
        Assert.Equal(1, M.adjustAudioGo(null));
        Assert.Same(_cam.SceneObject, go.Parent);
    }

    [Fact]
    public void No_channels_make_no_monitor_but_the_tick_still_runs()
    {
        // Clips can be registered before any channel exists.
        Register("x", 0.1f);
        M.initialize(0, 0, _cam);
        Assert.Null(_cam.SceneObject.GetComponent<KVAudioMonitorComp>());
        Assert.Equal(-1, M.playMusic("x", true));   // a group without channels plays nothing
        Assert.Equal(-1, M.playEffect("x", true));
        Assert.NotNull(SceneWorld.Find(AudioManager.c_TimetickName));
    }

    [Fact]
    public void Effects_take_idle_channels_then_cut_off_the_first_and_report_in_order()
    {
        M.initialize(1, 2, _cam);
        Listen();
        Register("knock", 1f, "ud-knock");
        Register("bell", 1f, "ud-bell");
        Assert.Equal(2, M.playEffect("knock", true));
        Assert.Equal(3, M.playEffect("knock", true));
        // Channel 2 is cut off although channel 3 is just as busy: the lowest id of the group
        // gives way.
        Assert.Equal(2, M.playEffect("bell", true));  // both busy: the first is taken over
        Tick();
        // The takeover queues the stop of "knock" before the start of "bell". Channel 3 plays on
        // through its one-second clip, so it adds no stop.
        Assert.Equal(
        [
            (false, "knock", 2, "ud-knock"), (false, "knock", 3, "ud-knock"),
            (true, "knock", 2, "ud-knock"), (false, "bell", 2, "ud-bell"),
        ], _reports.Select(r => (r.Stopped, r.Name, r.Id, r.Ud as string)));
    }

    [Fact]
    public void A_finished_effect_frees_its_channel_on_the_next_frame_and_reports_its_stop()
    {
        M.initialize(1, 2, _cam);
        Listen();
        Register("short", 0.05f);
        Register("long", 5f);
        Assert.Equal(2, M.playEffect("short", true));
        Assert.Equal(3, M.playEffect("long", true));
        // Four frames are 40 ms, short of the 50 ms clip; the next two pass its end.
        _host.StepFrames(4);
        Assert.Contains(2, M.m_PlayingSources.Keys);
        _host.StepFrames(2);                          // 0.05 s played: the monitor has seen it stop
        Assert.DoesNotContain(2, M.m_PlayingSources.Keys);
        // Getting id 2 would not by itself tell a free channel from a takeover; the check above
        // shows that it had already been released.
        Assert.Equal(2, M.playEffect("short", true)); // the freed channel, not a cut-off
        Tick();
        // The second "short" starts at frame 6 and is over by frame 17, but its stop waits for the
        // next tick and so is not in the list.
        Assert.Equal(new[] { (false, 2), (false, 3), (true, 2), (false, 2) }, _reports.Select(r => (r.Stopped, r.Id)));
    }

    [Fact]
    public void Music_loops_by_default_and_effects_do_not()
    {
        M.initialize(1, 2, _cam);
        Register("theme", 0.05f);
        Assert.Equal(1, M.playMusic("theme", true));
        Assert.Equal(2, M.playEffect("theme", true));
        // 300 ms is six times the clip's length, so only a looping channel can still be listed.
        _host.StepFrames(30);
        Assert.Contains(1, M.m_PlayingSources.Keys);
        Assert.DoesNotContain(2, M.m_PlayingSources.Keys);
    }

    [Fact]
    public void A_clip_with_play_on_wake_off_gets_a_setting_and_does_not_loop_even_as_music()
    {
        M.initialize(1, 2, _cam);
        // The two calls differ only in the eleventh argument, play on wake. True is the default
        // and leaves the setting null; false makes a setting record.
        Assert.Equal(1, M.addAudioClip("plain", Clip(0.05f), null, null, 0, null, false, false, false, false, true, false, 128, 0, 0, 1, 1, 0, AudioRolloffMode.Logarithmic, 1, 500));
        Assert.Equal(1, M.addAudioClip("nowake", Clip(0.05f), null, null, 0, null, false, false, false, false, false, false, 128, 0, 0, 1, 1, 0, AudioRolloffMode.Logarithmic, 1, 500));
        Assert.Null(M.m_Audios["plain"].setting);
        Assert.Null(M.m_Audios["plain"].setting3D);
        Assert.NotNull(M.m_Audios["nowake"].setting);
        var music = M.channelSource(1)!;
        M.playMusic("nowake", true);
        // A setting record brings its own loop value, false here, which wins over the music
        // default. "plain" has no record, so below the channel gets that default and loops.
        Assert.False(music.Loop);
        Assert.False(music.PlayOnAwake);
        M.playMusic("plain", true);
        Assert.True(music.Loop);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Linear, 4f)]
    [InlineData(AudioRolloffMode.Custom, 7f)]  // custom roll-off: the channel keeps its minimum distance
    public void Settings_3d_are_written_and_a_custom_rolloff_keeps_the_minimum_distance(AudioRolloffMode mode, float expectedMin)
    {
        M.initialize(0, 1, _cam);
        var s = M.channelSource(1)!;
        // Put there beforehand so that the custom case can show it surviving, while the linear
        // case overwrites it with the clip's 4.
        s.MinDistance = 7;
        // The values checked below are pan 0.25, spatial blend 0.8, spread 90, minimum distance 4
        // and maximum distance 40.
        M.addAudioClip("far", Clip(1), null, null, 0, null, false, false, false, false, true, false, 128, 0.25f, 0.8f, 0.5f, 0, 90, mode, 4, 40);
        Assert.Equal(1, M.playEffect("far", true));
        Assert.Equal(expectedMin, s.MinDistance);
        Assert.Equal(40, s.MaxDistance);
        Assert.Equal(mode, s.RolloffMode);
        Assert.Equal(0.8f, s.SpatialBlend);
        Assert.Equal(0.25f, s.PanStereo);
        Assert.Equal(90, s.Spread);
        M.addAudioClip("near", Clip(1));
        // Defaults are written over what "far" left on the channel, so a clip does not inherit the
        // position of the one before it.
        M.playEffect("near", true);                // no 3D record: the defaults
        Assert.Equal(1, s.MinDistance);
        Assert.Equal(0, s.SpatialBlend);
        Assert.Equal(0, s.PanStereo);
    }

    [Fact]
    public void Without_apply_a_channel_keeps_the_settings_of_its_last_use()
    {
        M.initialize(1, 0, _cam);
        M.addAudioClip("looped", Clip(1), loop: true);
        M.addAudioClip("plain", Clip(1));
        M.playMusic("looped", true);
        // Effect pitch belongs to the other group, so the music channel's pitch stays at 1.
        M.effectPitch = 2;
        // False as the second argument starts the clip without writing settings to the channel.
        M.playMusic("plain", false);
        Assert.True(M.channelSource(1)!.Loop);
        Assert.Equal(1, M.channelSource(1)!.Pitch);
    }

    [Fact]
    public void Group_volume_and_pitch_are_clamped_and_written_to_the_group_only()
    {
        M.initialize(1, 2, _cam);
        var music = M.channelSource(1)!;
        var fx = M.channelSource(2)!;
        // Volume is cut to 1 at the top and pitch to -3 at the bottom; the channel receives the
        // clamped value, not the one passed in.
        M.musicVolume = 1.5f;
        Assert.Equal(1, M.musicVolume);
        M.musicPitch = -4;
        Assert.Equal(-3, M.musicPitch);
        Assert.Equal(-3, music.Pitch);
        M.effectVolume = 0.25f;
        Assert.Equal(0.25f, fx.Volume);
        Assert.Equal(0.25f, M.channelSource(3)!.Volume);
        Assert.Equal(1, music.Volume);
        // Changed behind the manager's back: if the setter wrote an unchanged value, 0.9 would be
        // replaced by 0.25.
        fx.Volume = 0.9f;
        M.effectVolume = 0.25f;                     // the same value: nothing written
        Assert.Equal(0.9f, fx.Volume);
    }

    /// <summary>
    /// The name is checked before the channel, so "nope" gives -3 with either id. A known name
    /// gives -1 when no pooled source is free and -2 for an unknown channel id.
    /// </summary>
    [Theory]
    [InlineData("nope", 0, -3)]
    [InlineData("nope", 2, -3)]
    [InlineData("known", 0, -1)]   // the general pool is empty
    [InlineData("known", 99, -2)]
    public void Play_audio_reports_its_errors(string name, int id, int expected)
    {
        M.initialize(1, 2, _cam);
        Register("known", 1);
        Assert.Equal(expected, M.playAudio(name, id, true));
        // The group methods answer an unknown name with -1, not with playAudio's -3.
        Assert.Equal(-1, M.playEffect("nope", true));
        Assert.Equal(-1, M.playMusic("nope", true));
        Assert.Empty(M.m_PlayingSources);
    }

    [Fact]
    public void Ids_grow_from_one_and_are_never_reused()
    {
        M.initialize(1, 2, _cam);
        // The highest id is removed, yet the next source gets 4 and not 3 again. A reused id would
        // make reports about the old channel look like the new one's.
        M.removeAudioSource(3);
        var go = new SceneObject("extra");
        Assert.Equal(4, M.addAudioSource(go, null));
        M.removeAudioSource(4);
        // An existing source can be registered in place of one made by the manager; it takes the
        // next id in the same way.
        Assert.Equal(5, M.addAudioSource(go, go.AddComponent<AudioSource>()));
        M.initialize(0, 1, _cam);                    // a second call adds channels and takes over the range
        Assert.Equal([6, 6], M.m_EffectChannelIds);
        // With neither an object nor a source there is nothing to register.
        Assert.Equal(-1, M.addAudioSource(null, null));
    }

    [Fact]
    public void Handed_over_sources_form_the_general_pool()
    {
        M.initialize(1, 2, _cam);
        Listen();
        Register("a", 0.05f, "ud");
        var go = new SceneObject("speakers");
        var one = M.addAudioSource(go, null);
        var two = M.addAudioSource(go, null);
        go.AddComponent<AudioSource>();             // never registered: not handed over
        M.addAudioMonitor(go);
        // Registered sources are kept in m_SourceMappings until addAudioMonitor hands them to the
        // object's monitor, which takes them out.
        Assert.DoesNotContain(M.m_SourceMappings.Keys, s => s.SceneObject == go);
        Assert.Equal(one, M.playAudio("a", 0, true));
        Assert.Equal(two, M.playAudio("a", 0, true));
        // Both pooled sources are busy. Unlike the effect group, the general pool cuts nothing off
        // and returns -1.
        Assert.Equal(-1, M.playAudio("a", 0, true));
        Assert.Equal(2, M.playAudio("a", 2, true)); // a given channel, effect or not
        // 80 ms is past the 50 ms clips, so the monitor has returned both sources to the pool.
        _host.StepFrames(8);
        Assert.Equal(one, M.playAudio("a", 0, true)); // back in the pool after it ended
        Tick();
        Assert.Contains((true, "a", two, (object?)"ud"), _reports);
    }

    [Fact]
    public void Stop_audio_stops_only_the_named_clip_and_the_report_follows_from_the_monitor()
    {
        M.initialize(1, 2, _cam);
        Listen();
        Register("a", 5f);
        Register("b", 5f);
        var id = M.playEffect("a", true);
        // The result tells whether the channel was known, not whether anything stopped: 0 for id
        // 99, but 1 for channel 2 with the wrong clip name.
        Assert.Equal(0, M.stopAudio("a", 99));
        Assert.Equal(1, M.stopAudio("b", id));       // not its clip: plays on
        Assert.True(M.channelSource(id)!.IsPlaying);
        Assert.Equal(1, M.stopAudio("a", id));
        // stopAudio only stops the source; the entry and the stop report are left to the monitor's
        // next look.
        Assert.Contains(id, M.m_PlayingSources.Keys); // until the monitor sees it
        _host.StepFrame();
        Assert.DoesNotContain(id, M.m_PlayingSources.Keys);
        M.playEffect("a", true);
        M.playMusic("b", true);
        M.stopAllAudio();
        Tick();
        // One stop comes from stopAudio and two from stopAllAudio, which ends the second "a" and
        // the music "b".
        Assert.Equal(3, _reports.Count(r => r.Stopped));
        Assert.Empty(M.m_PlayingSources);
    }

    [Fact]
    public void A_clip_removed_while_playing_stops_without_user_data()
    {
        M.initialize(0, 1, _cam);
        Listen();
        Register("gone", 0.03f, "ud");
        M.playEffect("gone", true);
        M.removeAudioClip("gone");
        Tick();
        // The start kept the user data it had when the clip was played. The stop comes after the
        // clip was removed, so there is no entry left to take it from and it carries null.
        Assert.Equal([(false, "gone", 1, "ud"), (true, "gone", 1, null)], _reports.Select(r => (r.Stopped, r.Name, r.Id, r.Ud as string)));
        Assert.Equal(-1, M.playEffect("gone", true));
    }

    [Fact]
    public void A_name_registers_once_and_reports_without_listeners_are_dropped()
    {
        M.initialize(0, 1, _cam);
        Register("a", 1, "first");
        // The second registration is refused with 0 and leaves the first clip and its user data in
        // place.
        Assert.Equal(0, M.addAudioClip("a", Clip(2), ud: "second"));
        Assert.Equal("first", M.m_Audios["a"].ud);
        M.playEffect("a", true);
        Tick();
        // The tick empties the queue even with no listener, so one added later does not hear of
        // old events.
        Assert.Empty(M.m_Notifyings);
        Listen();
        Tick();
        Assert.Empty(_reports);
    }

    [Fact]
    public void Reports_wait_for_the_tick()
    {
        M.initialize(0, 1, _cam);
        Listen();
        Register("a", 1);
        // Counted from initialize, this is frame 11. The next five frames reach 16, before the
        // tick at about 20, and six more reach 22, past it.
        _host.StepFrames(11); // a tick has just run
        M.playEffect("a", true);
        _host.StepFrames(5);
        Assert.Empty(_reports);
        _host.StepFrames(6);
        Assert.Single(_reports);
    }

    [Fact]
    public void A_snapshot_on_a_clip_moves_the_mixer_when_it_plays()
    {
        M.initialize(0, 1, _cam);
        var mixer = new AudioMixer();
        var fx = mixer.AddGroup("fx");
        // The snapshot sets the fx group to half volume; the clip below names the group, the
        // snapshot and a transition of 0.1 s.
        var duck = mixer.AddSnapshot("duck", new Dictionary<AudioMixerGroup, float> { [fx] = 0.5f });
        M.addAudioClip("ducked", Clip(1), fx, duck, 0.1f, null, false, false, false, false, true, false, 128, 0, 0, 1, 1, 0, AudioRolloffMode.Logarithmic, 1, 500);
        M.playEffect("ducked", true);
        Assert.Same(fx, M.channelSource(1)!.OutputAudioMixerGroup);
        // The snapshot becomes current as soon as the clip plays, while the volume takes the
        // transition time to get there.
        Assert.Same(duck, mixer.CurrentSnapshot);
        // 110 ms is just past the transition, so the channel's full volume has come down to 1 ×
        // 0.5.
        _host.StepFrames(11);
        Assert.Equal(0.5f, M.channelSource(1)!.EffectiveVolume, 4);
    }
}
