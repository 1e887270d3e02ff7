/*
 * Runs the components that feed the shared AudioManager: clip catalogues, button and activation
 * triggers, animation state events and the channel monitor. The constructor initializes the
 * manager with one music and two effect channels on a canvas camera, so the tests count on id 1
 * for music and ids 2 and 3 for effects. Registering and starting a clip take effect at once,
 * while pointer input, clip ends and animation ends need the host to be stepped. The manager is
 * reached through a static property, so its state is reset before and after each test.
 */
using System.Numerics;
using Kelvane.Audio;
using Platform.Audio;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Tests.Audio;

/// <summary>The audio components with the manager on the null device (10 ms frames).</summary>
public sealed class AudioComponentTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Camera _cam;

    public AudioComponentTests()
    {
        // The manager outlives a test instance, so clips and channels left by an earlier test must
        // go before the host is built.
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 10);
        var camObject = new SceneObject("UIRoot") { Tag = "UICamera" };
        _cam = camObject.AddComponent<Camera>();
        _cam.Kind = CameraKind.Canvas;
        M.initialize(1, 2, _cam);
        _host.StepFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        KVFramework.resetAll();
    }

    private static AudioManager M => AudioManager.defaultManager;

    /// <summary>
    /// Silent samples at 44100 a second: Clip(5) holds 220500 of them, long enough to outlast the
    /// few frames a trigger test steps.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "c") => AudioClip.FromSamples(name, new float[(int)(seconds * 44100)]);

    /// <summary>
    /// Asks for a listed and sounding source, because a stopped one stays in m_PlayingSources until
    /// the monitor sees it on a later frame.
    /// </summary>
    private static bool Playing(string name) => M.m_PlayingSources.Values.Any(s => s.name == name && s.s.IsPlaying);

    [Fact]
    public void A_catalogue_registers_its_clips_and_removes_itself_or_its_object()
    {
        var keep = new SceneObject("keep");
        // The catalogue is read while the component is being added, so the checks below need no
        // frame in between.
        keep.AddComponent(new KVAudioStorage
        {
            m_SimpleAudioClips = [new KVAudioStorage.SimpleAudioClipInfo { name = "loop", clip = Clip(1), loop = true }],
            m_AudioClips = [new KVAudioStorage.AudioClipInfo { name = "pan", clip = Clip(1), pan = -0.5f, spatial = 1, mode = AudioRolloffMode.Linear }],
        });
        // m_DestroyObject is not set, so only the component goes and its object stays.
        Assert.Null(keep.GetComponent<KVAudioStorage>());
        Assert.False(keep.IsDestroyed);
        Assert.True(M.m_Audios["loop"].setting!.loop);
        // A simple entry carries no spatial values and so gets no 3D record; the detailed one
        // below does, from its spatial blend and roll-off.
        Assert.Null(M.m_Audios["loop"].setting3D);
        Assert.Equal(-0.5f, M.m_Audios["pan"].setting!.pan);
        Assert.Equal(AudioRolloffMode.Linear, M.m_Audios["pan"].setting3D!.rfm);
        Assert.Equal(0.5f, M.m_Audios["pan"].amsttr);

        var gone = new SceneObject("gone");
        gone.AddComponent(new KVAudioStorage { m_DestroyObject = true, m_SimpleAudioClips = [new() { name = "x", clip = Clip(1) }] });
        Assert.True(gone.IsDestroyed);
        Assert.True(M.m_Audios.ContainsKey("x"));
    }

    [Fact]
    public void A_new_detailed_entry_has_every_value_at_its_default()
    {
        // Only the name and clip are set. Null records mean that the manager found the other
        // values equal to its own defaults; a default that differed between the two would make a
        // record appear here.
        var info = new KVAudioStorage.AudioClipInfo { name = "d", clip = Clip(1) };
        new SceneObject("s").AddComponent(new KVAudioStorage { m_AudioClips = [info] });
        Assert.Null(M.m_Audios["d"].setting);
        Assert.Null(M.m_Audios["d"].setting3D);
    }

    /// <summary>
    /// Builds a button under a canvas and then adds a trigger that registers its own five-second
    /// clip as "tap". The trigger's fields are filled before AddComponent, since registration
    /// happens during that call.
    /// </summary>
    private (SceneObject Object, Button Button, KVAudioTrigger Trigger) ButtonWithTrigger(KVAudioTrigger.TriggerType type, KVAudioTrigger.PlayType play = KVAudioTrigger.PlayType.Effect)
    {
        var canvas = Canvas.Create("canvas", 0, withCamera: false);
        var o = new SceneObject("button", canvas.SceneObject);
        var b = o.AddComponent<Button>();
        var t = new KVAudioTrigger { m_PlayType = play, m_TriggerType = type, m_RegisterAudio = true, m_AudioName = "tap", m_AudioClip = Clip(5) };
        o.AddComponent(t);
        return (o, b, t);
    }

    [Fact]
    public void A_click_trigger_plays_on_a_click_of_an_enabled_button_only()
    {
        var (_, b, t) = ButtonWithTrigger(KVAudioTrigger.TriggerType.OnClick);
        Assert.True(M.m_Audios.ContainsKey("tap"));
        Assert.False(Playing("tap"));
        b.IsEnabled = false;
        b.SimulateClick();
        Assert.False(Playing("tap"));
        b.IsEnabled = true;
        b.SimulateClick();
        Assert.True(Playing("tap"));
        // The play type defaults to Effect here, and 2 is the first idle effect channel.
        Assert.Equal(2, t.m_ActualAudioId);
    }

    [Theory]
    [InlineData(KVAudioTrigger.TriggerType.OnPress, true)]
    [InlineData(KVAudioTrigger.TriggerType.OnRelease, false)]
    public void Press_and_release_triggers_follow_the_pointer(KVAudioTrigger.TriggerType type, bool onDown)
    {
        var (o, _, t) = ButtonWithTrigger(type);
        // The button is given no position, so the test takes it to lie at the centre of the
        // screen.
        var centre = new Vector2(_host.Renderer.Width / 2f, _host.Renderer.Height / 2f);
        _host.Input.MovePointer(centre);
        _host.Input.SetPointerDown(true);
        // Pointer changes reach the button when the host steps, hence one step after each change.
        _host.StepFrame();
        Assert.Equal(onDown, Playing("tap"));
        _host.Input.SetPointerDown(false);
        _host.StepFrame();
        // True for both types: the press sound is five seconds long and still running, and the
        // release sound has just begun.
        Assert.True(Playing("tap"));
        t.Enabled = false;                 // a disabled trigger is not playable
        M.stopAllAudio();
        _host.StepFrame();
        // Called directly with the state this trigger type answers to, so only the disabled
        // trigger can hold the sound back.
        t.onPress(onDown);
        Assert.False(Playing("tap"));
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void An_activation_trigger_plays_first_only_when_playable_then_always_and_stops_on_deactivation()
    {
        var canvas = Canvas.Create("canvas", 0, withCamera: false);
        var o = new SceneObject("panel", canvas.SceneObject);
        // The object is inactive before its components are added, so that the SetActive(true)
        // below is the first activation they see.
        o.SetActive(false);
        var b = o.AddComponent<Button>();
        b.IsEnabled = false;
        var t = new KVAudioTrigger { m_PlayType = KVAudioTrigger.PlayType.Music, m_TriggerType = KVAudioTrigger.TriggerType.OnEnable, m_RegisterAudio = true, m_AudioName = "hum", m_AudioClip = Clip(5) };
        o.AddComponent(t);
        o.SetActive(true);                 // first activation: the button is disabled, so no play
        // The first activation counts as done although nothing sounded; the next one plays with
        // the button still disabled.
        Assert.True(t.m_Started);
        Assert.False(Playing("hum"));
        o.SetActive(false);
        o.SetActive(true);                 // later: plays whatever the button
        Assert.True(Playing("hum"));
        Assert.Equal(1, t.m_ActualAudioId);
        o.SetActive(false);                // deactivation stops it
        Assert.False(M.channelSource(1)!.IsPlaying);
    }

    [Fact]
    public void A_deactivation_trigger_plays_when_its_object_goes()
    {
        var o = new SceneObject("leaving");
        // This trigger has no button beside it, so deactivating the object is enough to play it.
        o.AddComponent(new KVAudioTrigger { m_TriggerType = KVAudioTrigger.TriggerType.OnDisable, m_RegisterAudio = true, m_AudioName = "bye", m_AudioClip = Clip(1), m_PlayType = KVAudioTrigger.PlayType.Effect });
        Assert.False(Playing("bye"));
        o.SetActive(false);
        Assert.True(Playing("bye"));
    }

    [Fact]
    public void An_animation_state_plays_a_registered_clip_on_enter_and_not_on_exit()
    {
        var pool = new SceneObject("pool");
        // Passing null makes the manager create the source itself. The source joins the general
        // pool only once addAudioMonitor hands it over; initialize(1, 2) alone leaves that pool
        // empty.
        M.addAudioSource(pool, null);
        M.addAudioMonitor(pool);
        M.addAudioClip("whoosh", Clip(1));
        var o = new SceneObject("animated");
        var anim = o.AddComponent<UiAnimator>();
        anim.AddClip(new AnimationClip("open", new AnimationTrack("", AnimatedProperty.Position, Keyframe.At(0, Vector2.Zero), Keyframe.At(0.05f, Vector2.One))));
        anim.StateListeners.Add("open", new KVAnimatorStateEvent { m_OnStateEnter = true, m_AudioName = "whoosh" });
        // The state is entered within Play, so the sound is there before any frame is stepped.
        Assert.True(anim.Play("open"));
        Assert.True(Playing("whoosh"));
        M.stopAllAudio();
        // Ten frames are 100 ms, well past the 50 ms animation, so the exit has happened by the
        // check below.
        _host.StepFrames(10);              // the clip ends: exit is not asked for
        Assert.False(Playing("whoosh"));
    }

    [Fact]
    public void An_animation_state_with_its_own_clip_sounds_it_on_an_object_that_goes_when_it_ends()
    {
        var o = new SceneObject("animated");
        // Position and rotation differ from the defaults, so the checks below can tell copied
        // values from untouched ones.
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var anim = o.AddComponent<UiAnimator>();
        anim.AddClip(new AnimationClip("close", new AnimationTrack("", AnimatedProperty.Alpha, Keyframe.At(0, 1f), Keyframe.At(0.02f, 0f))));
        var spawned = new SceneTemplate("spark", _ => { });
        // The clip is given directly and never registered by name; the template is spawned on the
        // same exit.
        anim.StateListeners.Add("close", new KVAnimatorStateEvent { m_OnStateExit = true, m_AudioClip = Clip(0.1f), m_Template = spawned });
        anim.Play("close");
        Assert.Null(SceneWorld.Find(KVAnimatorStateEvent.c_ObjectName));
        // Three frames are 30 ms, just past the animation's 20 ms.
        _host.StepFrames(3);               // the clip ends: the state is left
        var go = SceneWorld.Find(KVAnimatorStateEvent.c_ObjectName)!;
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        var spark = SceneWorld.Find("spark")!;
        Assert.Equal(new Vector3(1, 2, 3), spark.Transform.Position);
        Assert.Equal(o.Transform.Rotation, spark.Transform.Rotation);
        _host.StepFrame();
        Assert.True(go.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(_host.StepUntil(() => go.IsDestroyed, 20));
    }

    [Fact]
    public void The_monitor_refuses_a_second_source_under_a_known_id()
    {
        var mon = _cam.SceneObject.GetComponent<KVAudioMonitorComp>()!;
        var before = mon.m_Sources!.Count;
        // Id 1 already belongs to the music channel. The call is ignored: the count stays the same
        // and the entry still holds the first source.
        mon.addAudioSource(1, new SceneObject("x").AddComponent<AudioSource>(), true);
        Assert.Equal(before, mon.m_Sources.Count);
        Assert.Same(M.channelSource(1), mon.m_Sources[1].s);
    }
}
