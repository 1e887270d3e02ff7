/*
 * Checks that a handler which throws does not keep a report from the handlers after it, from the
 * KVEvents helper through the dispatcher and shared ticks to the camera effects and the bridge
 * managers. For the bridges, arrange turns a manager's name into a bridge record; the theory
 * subscribes Fail and then a counter, runs deliver, and checks the count, the error lines and the
 * kept state. Reports are handed out while the host steps frames, so each deliver steps them
 * itself. Managers are process-wide, so every test runs inside a FrameworkWorld that resets the
 * framework before and after it.
 */
using Kelvane.CameraEffect;
using Kelvane.CameraTexture;
using Kelvane.Core;
using Kelvane.I2c;
using Kelvane.LocalNotification;
using Kelvane.MediaPicker;
using Kelvane.Native;
using Kelvane.Obb;
using Kelvane.PL2303;
using Kelvane.Spi;
using Kelvane.Tts;
using Kelvane.Uart;
using Platform.Log;
using Platform.Rendering;
using Platform.Scene;
using Platform.WebCam;

namespace Kelvane.Tests.Framework;

/// <summary>A manager whose tick always fails, ticking on the shared adapter before the others.</summary>
internal sealed class FailingTickManager : KVManagerBasic<FailingTickManager>
{
    public int m_Ticks;

    public void initialize()
    {
        // A null name selects the adapter that unnamed managers share, which puts this tick beside
        // OtherManager's; the interval of 0 makes it due on every frame.
        setupAdapter(null);
        setTimetickInterval(0);
        registerTimetick(() =>
        {
            // Counted before the throw, so five frames leave 5 here only if the tick is still
            // called after it has failed.
            m_Ticks++;
            throw new InvalidOperationException("tick failed");
        });
    }
}

[Collection(PlatformState.Collection)]
/// <summary>A listener that throws never keeps a report from the listeners after it.</summary>
public class ListenerIsolationTests : IDisposable
{
    private readonly FrameworkWorld _w = new(frameMilliseconds: 20);

    public void Dispose() => _w.Dispose();

    private static void Fail() => throw new InvalidOperationException("listener failed");

    [Fact]
    public void The_shared_helper_calls_every_handler_in_order_and_reports_which_failed()
    {
        var heard = new List<string>();
        // A plain call of a multicast delegate ends at the first handler that throws, so raise has
        // to call the handlers one by one for all four to be heard.
        Action<int>? handlers = null;
        // Recorded before failing, so the list proves the handler was reached. The first and third
        // handlers throw, which checks that raise goes on after a second failure too.
        handlers += _ => { heard.Add("a"); Fail(); };
        handlers += v => heard.Add("b" + v);
        handlers += v => { heard.Add("c" + v); Fail(); };
        handlers += v => heard.Add("d" + v);
        KVEvents.raise(handlers, "test", 7, static (h, v) => h(v));
        Assert.Equal(["a", "b7", "c7", "d7"], heard);
        // invoke runs a single handler and answers false when it threw, instead of letting the
        // exception out to the caller.
        Assert.False(KVEvents.invoke<Action, int>(Fail, "test", 0, static (h, _) => h()));
    }

    [Fact]
    public void Every_event_of_a_dispatch_batch_reaches_the_second_handler()
    {
        var d = EventDispatcher.defaultDispatcher;
        var heard = new List<string>();
        // The failing handler is registered first for both kinds of event, so the recording one is
        // always behind it.
        d.registerEvent(1, (_, _) => Fail());
        d.registerEvent(1, (eid, obj) => heard.Add($"u{obj}"));
        d.registerLockedEvent(2, (_, _) => Fail());
        d.registerLockedEvent(2, (eid, obj) => heard.Add($"l{obj}"));
        for (var i = 0; i < 3; i++)
        {
            d.dispatchEvent(1, i);
            d.dispatchLockedEvent(2, i);
        }
        _w.Host.StepFrame();
        // The loop dispatches the two kinds alternately (1, 2, 1, 2, 1, 2), yet the frame delivers
        // all unlocked events before the locked ones. Within each kind the order of dispatch is
        // kept, and none of the three is lost to the handler that fails on each of them.
        Assert.Equal(["u0", "u1", "u2", "l0", "l1", "l2"], heard);
    }

    [Fact]
    public void A_failing_tick_on_a_shared_adapter_does_not_stop_the_other_managers_ticks()
    {
        // Initialised first, so that the failing tick is registered on the shared adapter ahead of
        // the one that must survive it.
        FailingTickManager.defaultManager.initialize();
        OtherManager.defaultManager.initialize(null, 0);
        _w.Host.StepFrames(5);
        Assert.Equal(5, FailingTickManager.defaultManager.m_Ticks);
        Assert.Equal(5, OtherManager.defaultManager.m_Ticks);
    }

    [Fact]
    public void Every_queued_camera_effect_report_reaches_the_second_listener()
    {
        var camObject = new SceneObject("uiCamera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.Kind = CameraKind.Canvas;
        _w.Host.StepFrame();
        var m = CameraEffectManager.defaultManager;
        var heard = new List<cameraEffectCommand>();
        // The failing listener comes first. START, UPDATE and FINISH are separate reports, so a
        // failure that dropped the rest of the queue would show as a missing later command.
        m.effectEvent += (_, _, _, _, _) => Fail();
        m.effectEvent += (_, _, cmd, _, _) => heard.Add(cmd);
        var id = m.startEffect("fadeoutcolor", cam, null, [0.1f, Color4.Black]);
        m.commandEffect(id, cameraEffectCommand.START);
        // 30 frames of 20 ms step 600 ms of virtual time; FINISH has to come within them and be
        // the last command heard.
        _w.Host.StepFrames(30);
        Assert.Contains(cameraEffectCommand.START, heard);
        Assert.Contains(cameraEffectCommand.UPDATE, heard);
        Assert.Equal(cameraEffectCommand.FINISH, heard[^1]);
    }

    /// <summary>Native services that take every call, so that ports open and utterances start.</summary>
    private sealed class services : IKVUartBinding, IKVSpiBinding, IKVI2cBinding, IKVTtsBinding, IKVLocalNotificationBinding
    {
        /// <summary>
        /// A public member implements every listed interface that declares the same signature, so
        /// one method can serve several bindings at once.
        /// </summary>
        public bool initialize() => true;
        public bool acquire(int id, string path, int baudrate, int databits, int stopbits, int parity, int flowcontrol) => true;
        public bool release(int id) => true;
        public bool write(int id, byte[] data, int length) => true;
        public bool setDTR(int id, bool value) => true;
        public bool setRTS(int id, bool value) => true;
        public bool getCD(int id) => true;
        public bool getCTS(int id) => true;
        public bool getDSR(int id) => true;
        public bool getDTR(int id) => true;
        public bool getRI(int id) => true;
        public bool getRTS(int id) => true;
        /// <summary>
        /// Overloaded by parameter list: this one takes the speed, bits and mode of an SPI port,
        /// the one further down the address, timeout and retries of an I2C device.
        /// </summary>
        public bool acquireMaster(int id, string path, int speed, int bits, int mode, int cs, bool loop, bool lsb, int wire, bool halfduplex) => true;
        public bool writeMaster(int id, byte[] data, int length, int delay) => true;
        public bool acquireMaster(int id, string path, byte address, int timeout, int retries, bool halfduplex, bool forceSmbus) => true;
        public bool speak(int id, string text, string language) => true;
        public bool stop() => true;
        public bool schedule(int id, string title, string text, int delaySeconds) => true;
        public bool cancel(int id) => true;
        public bool cancelAll() => true;
    }

    /// <summary>
    /// One manager of the table: <c>listen</c> subscribes a listener (given the action it runs on every report),
    /// <c>deliver</c> brings about two reports the way they come in use (native messages, or requests served by the
    /// tick), and <c>kept</c> tells whether the manager's own state is what two reports leave behind (always, for a
    /// manager that keeps nothing of a report).
    /// </summary>
    private sealed record bridge(Action<Action> listen, Action deliver, Func<bool> kept);

    /// <summary>
    /// Prepares one manager and returns closures over its ids. Ports, utterances and notifications
    /// are opened here, before listen and deliver run, so that the messages can carry an id the
    /// manager already knows; the camera requests are made inside deliver instead. A name without a
    /// case throws ArgumentException.
    /// </summary>
    private bridge arrange(string manager)
    {
        var native = new services();
        switch (manager)
        {
            case "camera":
                {
                    WebCameras.Reset();
                    _w.Host.StepFrame();
                    var m = CameraTextureManager.defaultManager;
                    // Shared between the two closures: deliver fills in the ids and kept reads
                    // them afterwards.
                    var ids = new int[2];
                    return new bridge(a => m.textureEvent += (_, _, _) => a(),
                        () =>
                        {
                            _w.Host.StepFrame(1000);                        // the permission request is answered
                            // The requests carry different user data, "a" and "b", so kept can
                            // tell that each id still leads to its own texture and its own data.
                            ids[0] = m.acquireCameraTexture(false, "a", null, 0, 0, 0);
                            ids[1] = m.acquireCameraTexture(true, "b", null, 0, 0, 0);
                            _w.Host.StepFrame(1000);                        // both are served by one tick
                        },
                        () => m.waitingCount == 0 && m.getCameraTexture(ids[0], out var ua) is not null && m.getCameraTexture(ids[1], out var ub) is not null
                            && (ua, ub) is ("a", "b"));
                }
            case "uart":
                {
                    // The cast says which service is bound; the class implements five bindings, so
                    // its own type would not tell them apart.
                    KVNative.bind((IKVUartBinding)native);
                    var m = UartManager.defaultManager;
                    m.initialize();
                    var id = m.acquire("/dev/ttyS1", BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null);
                    return new bridge(a => m.uartEvent += (_, _, _) => a(),
                        () => post(UartManager.c_MessageName, PortMessage.encode(id, [1]), PortMessage.encode(id, [2])),
                        () => m.ports.ContainsKey(id));
                }
            case "spi":
                {
                    KVNative.bind((IKVSpiBinding)native);
                    var m = SpiManager.defaultManager;
                    m.initialize();
                    var id = m.acquire("/dev/spidev0.0", Speed.SP_1000000, Bits.BT_8, Mode.MD_0, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, null);
                    // kept tries a write on the port. The bound service accepts every write, so a
                    // false answer could only come from the manager having lost the port.
                    return new bridge(a => m.spiEvent += (_, _, _) => a(),
                        () => post(SpiManager.c_MessageName, PortMessage.encode(id, [1]), PortMessage.encode(id, [2])),
                        () => m.write(id, [3]));
                }
            case "i2c":
                {
                    KVNative.bind((IKVI2cBinding)native);
                    var m = I2cManager.defaultManager;
                    m.initialize();
                    var id = m.acquire("/dev/i2c-1", 0x48, 10, 1, null);
                    return new bridge(a => m.i2cEvent += (_, _, _) => a(),
                        () => post(I2cManager.c_MessageName, PortMessage.encode(id, [1]), PortMessage.encode(id, [2])),
                        () => m.write(id, [3]));
                }
            case "pl2303":
                {
                    var m = PL2303Manager.defaultManager;
                    m.initialize();
                    // Nothing is opened beforehand: the first message attaches device 5 and the
                    // second delivers a byte read from it. The key 5 is there at the end only if
                    // the failing listener did not undo the attach.
                    return new bridge(a => m.pl2303Event += (_, _, _, _, _, _, _) => a(),
                        () => post(PL2303Manager.c_MessageName, PL2303Manager.attached(5, true, "USB"), PL2303Manager.read(5, [0x41])),
                        () => m.devices.ContainsKey(5));
                }
            case "tts":
                {
                    KVNative.bind((IKVTtsBinding)native);
                    var m = TtsManager.defaultManager;
                    m.initialize();
                    var id = m.speak("歡迎光臨", null);
                    return new bridge(a => m.ttsEvent += (_, _, _) => a(),
                        () => post(TtsManager.c_MessageName, TtsManager.payload(id, ttsState.STARTED), TtsManager.payload(id, ttsState.FINISHED)),
                        () => true);
                }
            case "notification":
                {
                    KVNative.bind((IKVLocalNotificationBinding)native);
                    var m = LocalNotificationManager.defaultManager;
                    var id = m.schedule("點燈", "祈福", 30, "lamp");
                    return new bridge(a => m.localNotificationEvent += (_, _, _) => a(),
                        () => post(LocalNotificationManager.c_MessageName, LocalNotificationManager.payload(id, localNotificationState.SHOWN),
                            LocalNotificationManager.payload(id, localNotificationState.OPENED)),
                        () => true);
                }
            case "mediapicker":
                {
                    var m = MediaPickerManager.defaultManager;
                    return new bridge(a => m.mediaPickerEvent += (_, _, _, _) => a(),
                        () => post(MediaPickerManager.c_MessageName, MediaPickerManager.payload(mediaKind.IMAGE, true, "/sdcard/a.png"),
                            MediaPickerManager.payload(mediaKind.VIDEO, false, null)),
                        () => true);
                }
            case "obb":
                {
                    var m = ObbManager.defaultManager;
                    return new bridge(a => m.obbEvent += (_, _) => a(), () => post(ObbManager.c_MessageName, [1], [2]), () => true);
                }
        }
        throw new ArgumentException(manager);
    }

    /// <summary>
    /// Posts both messages before any frame runs, so the second is already queued when the first
    /// one's listener throws. Posting only queues; the frames stepped here bring the delivery.
    /// </summary>
    private void post(string name, byte[] first, byte[] second)
    {
        KVNative.postMessage(name, first);
        KVNative.postMessage(name, second);
        _w.Host.StepFrames(2);
    }

    [Theory]
    [InlineData("camera")]
    [InlineData("uart")]
    [InlineData("spi")]
    [InlineData("i2c")]
    [InlineData("pl2303")]
    [InlineData("tts")]
    [InlineData("notification")]
    [InlineData("mediapicker")]
    [InlineData("obb")]
    public void Every_report_of_a_bridge_reaches_the_listener_after_one_that_throws(string manager)
    {
        var b = arrange(manager);
        var errors = new List<string>();
        void Keep(LogLevel level, string line)
        {
            // Only errors count, and the lock keeps the list whole should lines be written on
            // several threads at once.
            if (level == LogLevel.Error) lock (errors) errors.Add(line);
        }
        var heard = 0;
        // Subscribed before the counter, so each report meets the failure first.
        b.listen(Fail);
        b.listen(() => heard++);
        Log.LineWritten += Keep;
        try
        {
            b.deliver();
        }
        finally
        {
            // Log.LineWritten is static and outlives the test, so the handler is taken off even
            // when deliver throws.
            Log.LineWritten -= Keep;
        }
        Assert.Equal(2, heard);
        Assert.Equal(2, errors.Count(l => l.Contains("listener") && l.Contains("listener failed")));   // once per report
        Assert.True(b.kept(), manager + ": the manager's state was lost");
    }
}
