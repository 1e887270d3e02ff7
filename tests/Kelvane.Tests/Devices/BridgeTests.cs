/*
 * Tests the managers that stand between the program and its devices: serial ports, USB adapters,
 * pins, speech, notifications and the media picker. A service is bound through KVNative.bind, and
 * a manager passes its calls on to it; answers come back as posted messages, which reach the
 * managers' events only when the host steps its frames. That is why the tests collect events in a
 * list, step or wait, and only then assert. Managers and bindings are shared across the process,
 * so the class belongs to the PlatformState collection and each test has its own DeviceWorld.
 */
using Kelvane.Ads;
using Kelvane.I2c;
using Kelvane.LocalNotification;
using Kelvane.MediaPicker;
using Kelvane.Native;
using Kelvane.Obb;
using Kelvane.PL2303;
using Kelvane.Spi;
using Kelvane.TinkerWiringPi;
using Kelvane.Tts;
using Kelvane.Uart;
using Platform.Audio;
using Platform.Os;
using Platform.Storage;
using Command = Kelvane.PL2303.Command;

namespace Kelvane.Tests.Devices;

[Collection(PlatformState.Collection)]
public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a fresh world
    /// and Dispose takes it down afterwards.
    /// </summary>
    private readonly DeviceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// One pl2303Event with its arguments in the order the event passes them.
    /// </summary>
    private sealed record report(int id, bool state, Command cmd, int value, string? name, byte[]? data, object? user);

    /// <summary>
    /// Returns the live list, not a snapshot: it stays empty until frames are stepped, then fills
    /// in order of delivery. A test has to call this before stepping, or the events go by unheard.
    /// </summary>
    private List<report> listenPL2303()
    {
        var m = PL2303Manager.defaultManager;
        m.initialize();
        var seen = new List<report>();
        m.pl2303Event += (id, state, cmd, value, name, data, user) => seen.Add(new report(id, state, cmd, value, name, data, user));
        return seen;
    }

    /// <summary>
    /// Each kind of call has its own refusal: -1 where a number is expected, false for commands,
    /// LOW for a pin and an empty string for the info text. A caller can therefore run on a machine
    /// without the hardware and needs no exception handling.
    /// </summary>
    [Fact]
    public void Without_services_every_bridge_answers_false_at_once()
    {
        var uart = UartManager.defaultManager;
        uart.initialize();
        Assert.Equal(-1, uart.acquire("/dev/ttyS1", BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null));
        Assert.Equal(-1, SpiManager.defaultManager.acquire("/dev/spidev0.0", Speed.SP_1000000, Bits.BT_8, Mode.MD_0, CS.CS_DEFAULT, false, false, Wire.WR_DEFAULT, null));
        Assert.Equal(-1, I2cManager.defaultManager.acquire("/dev/i2c-1", 0x48, 10, 1, null));
        var pl = PL2303Manager.defaultManager;
        Assert.False(pl.enumerate());
        Assert.False(pl.configUART(1, UARTBaudRate.BR_9600, UARTDataBits.DB_8, UARTStopBits.SB_15, UARTParity.P_NONE, UARTFlowControl.FC_OFF));
        Assert.False(pl.writeOutUARTData(1, [1]));
        Assert.Equal(-1, TinkerWiringPiFunctions.setup());
        Assert.Equal(PinValue.LOW, TinkerWiringPiFunctions.digitalRead(17));
        Assert.False(TinkerWiringPiFunctions.digitalWrite(17, PinValue.HIGH));
        Assert.Equal("", TinkerWiringPiFunctions.getInfo());
        var tts = TtsManager.defaultManager;
        Assert.False(tts.initialize());
        Assert.Equal(-1, tts.speak("請稍候", null));
        Assert.False(tts.stop());
        Assert.False(MediaPickerManager.defaultManager.pick(mediaKind.IMAGE, null));
        Assert.False(AdsManager.defaultManager.showBanner(null));
        Assert.False(AdsManager.defaultManager.isReady);
        Assert.False(ObbManager.defaultManager.initialize(true, false));
        Assert.Equal(-1, LocalNotificationManager.defaultManager.schedule("t", "x", 60, null));
        _w.Host.StepFrames(2);
        // Refusals are given only as return values. Nothing may be left in the queue that would
        // reach a listener later.
        Assert.Equal(0, Platform.Scene.MessageDelivery.Pending);
    }

    /// <summary>
    /// The manager looks for its service at each call, so neither binding nor unbinding requires it
    /// to be made again. The refused first call still uses up number 1, which is why the second
    /// returns 2.
    /// </summary>
    [Fact]
    public void A_service_bound_after_the_manager_was_made_answers_from_the_next_call_on()
    {
        using var device = PseudoTerminal.Open();
        var m = UartManager.defaultManager;
        Assert.Equal(-1, m.acquire(device.DevicePath, BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null));
        using var service = new DesktopUart();
        KVNative.bind(service);
        Assert.Equal(2, m.acquire(device.DevicePath, BaudRate.BR_9600, DataBits.DB_8, StopBits.SB_1, Parity.P_NONE, FlowControl.FC_OFF, null));
        // The cast tells the compiler which bind overload is meant, as a bare null would fit
        // several binding types.
        KVNative.bind((IKVUartBinding?)null);
        Assert.False(m.write(2, [1]));     // unbound again: false, though the port is still on the manager's list
    }

    /// <summary>
    /// Eight messages go in and five events come out. Dropped are the answer of adapter 4, which
    /// never came up, the UART_WRITE answer, and the CTS_GET answer sent after adapter 5 was
    /// detached. Messages are handled in posting order, so that last one finds the adapter already
    /// gone.
    /// </summary>
    [Fact]
    public void An_adapter_attached_with_state_false_is_reported_but_its_answers_are_dropped()
    {
        var seen = listenPL2303();
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.attached(4, false, "broken"));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(4, true, Command.GPIO_GET, 1));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.attached(5, true, "USB 序列"));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(5, true, Command.CTS_GET, 1));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.read(5, [0x41, 0x42]));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(5, true, Command.UART_WRITE, 0));   // no answer of that kind
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.detached(5));
        KVNative.postMessage(PL2303Manager.c_MessageName, PL2303Manager.answer(5, true, Command.CTS_GET, 1));
        _w.Host.StepFrames(2);
        Assert.Equal(5, seen.Count);
        Assert.Equal((4, false, Command.DEV_ATTACHED, "broken"), (seen[0].id, seen[0].state, seen[0].cmd, seen[0].name));
        Assert.Equal((5, true, Command.DEV_ATTACHED, "USB 序列"), (seen[1].id, seen[1].state, seen[1].cmd, seen[1].name));
        // The answer message carries no name; the manager adds the one it kept from the attach
        // message.
        Assert.Equal((Command.CTS_GET, 1, "USB 序列"), (seen[2].cmd, seen[2].value, seen[2].name));
        Assert.Equal(new byte[] { 0x41, 0x42 }, seen[3].data);
        Assert.Equal((5, false, Command.DEV_DETACHED), (seen[4].id, seen[4].state, seen[4].cmd));
        Assert.Empty(PL2303Manager.defaultManager.devices);
    }

    /// <summary>
    /// Each adapter is a folder whose numeric name is its id, and each line or buffer is a file in
    /// it. This lets a person or a script play the device by editing files.
    /// </summary>
    [Fact]
    public void The_desktop_adapters_are_folders_that_answer_every_command()
    {
        var dev = Path.Combine(_w.BoardFolder, DesktopPL2303.c_Folder, "3");
        Directory.CreateDirectory(dev);
        System.IO.File.WriteAllText(Path.Combine(dev, "name"), "PL2303HXD\n");
        // One value ends in a line break and the other does not; both must read as 1.
        System.IO.File.WriteAllText(Path.Combine(dev, "gpio1"), "1\n");
        System.IO.File.WriteAllText(Path.Combine(dev, "cts"), "1");
        // Its name is no id, so enumeration has to pass over it, and Assert.Single below confirms
        // that only adapter 3 is reported.
        Directory.CreateDirectory(Path.Combine(_w.BoardFolder, DesktopPL2303.c_Folder, "notanumber"));
        KVNative.bind(new DesktopPL2303(_w.BoardFolder));
        var seen = listenPL2303();
        var m = PL2303Manager.defaultManager;
        // True says only that the request was taken. The adapter itself is announced by an event
        // once frames are stepped.
        Assert.True(m.enumerate());
        _w.Host.StepFrames(2);
        var attached = Assert.Single(seen);
        Assert.Equal((3, true, "PL2303HXD"), (attached.id, attached.state, attached.name));

        seen.Clear();
        Assert.True(m.configUART(3, UARTBaudRate.BR_115200, UARTDataBits.DB_8, UARTStopBits.SB_15, UARTParity.P_NONE, UARTFlowControl.FC_OFF));
        Assert.True(m.getGPIOValue(3, 1));
        Assert.True(m.getCTS(3));
        Assert.True(m.getRI(3));
        Assert.True(m.setDTR(3, true));
        Assert.True(m.getDTR(3));
        // The reply is laid out before the write, so it is there to be picked up by the time the
        // frames are stepped.
        System.IO.File.WriteAllBytes(Path.Combine(dev, "rx"), [0x4f, 0x4b]);
        Assert.True(m.writeOutUARTData(3, [0x41, 0x54]));
        Assert.False(m.getCTS(9));   // not attached
        _w.Host.StepFrames(2);
        // Events keep the order of the calls. The write has no event of its own; the seventh entry
        // is the reply found in rx. RI_GET gives 0 because no file for that line was written, and
        // the refused call for adapter 9 leaves no trace.
        Assert.Equal(
            [(Command.UART_CONFIG, 0, true), (Command.GPIO_GET, 1, true), (Command.CTS_GET, 1, true), (Command.RI_GET, 0, true),
             (Command.DTR_SET, 1, true), (Command.DTR_GET, 1, true), (Command.UART_READ, 0, true)],
            seen.Select(s => (s.cmd, s.value, s.state)).ToArray());
        Assert.Equal(new byte[] { 0x4f, 0x4b }, seen[^1].data);
        Assert.Equal("115200 8 1 0 0\n", System.IO.File.ReadAllText(Path.Combine(dev, "config")));
        Assert.Equal(new byte[] { 0x41, 0x54 }, System.IO.File.ReadAllBytes(Path.Combine(dev, "tx")));
        // Reading empties the file, so the same bytes are not reported a second time.
        Assert.Empty(System.IO.File.ReadAllBytes(Path.Combine(dev, "rx")));
    }

    /// <summary>
    /// The test compares the bridge with the paths of BoardProfile, so that the program and
    /// whatever else writes to those files agree on where a pin lives.
    /// </summary>
    [Fact]
    public void The_desktop_pins_are_the_files_the_board_profile_names()
    {
        KVNative.bind(new DesktopTinkerWiringPi(_w.BoardFolder));
        var profile = BoardProfile.Desktop(_w.DataFolder);
        Assert.Equal(0, TinkerWiringPiFunctions.setup());
        Assert.True(TinkerWiringPiFunctions.pinMode(18, PinMode.OUTPUT));
        Assert.True(TinkerWiringPiFunctions.digitalWrite(18, PinValue.HIGH));
        Assert.Equal("1\n", System.IO.File.ReadAllText(profile.PinValuePath(18)));
        Assert.Equal(PinValue.HIGH, TinkerWiringPiFunctions.digitalRead(18));

        // the donation sensor's pin, written by someone else
        Directory.CreateDirectory(Path.GetDirectoryName(profile.PinValuePath(17))!);
        System.IO.File.WriteAllText(profile.PinValuePath(17), "0\n");
        Assert.Equal(PinValue.LOW, TinkerWiringPiFunctions.digitalRead(17));
        Assert.Equal(PinValue.LOW, TinkerWiringPiFunctions.digitalRead(99));   // no such file
        Assert.True(TinkerWiringPiFunctions.analogWrite(5, PinValue.HIGH));
        Assert.Equal(PinValue.HIGH, TinkerWiringPiFunctions.analogRead(5));

        // The starting value 150 exceeds the range of 100 and is cut down to it, hence "100 100"
        // in the file.
        Assert.Equal(0, TinkerWiringPiFunctions.softPwmCreate(12, 150, 100));
        Assert.Equal("100 100\n", System.IO.File.ReadAllText(Path.Combine(_w.BoardFolder, "gpio12", "softpwm")));
        Assert.True(TinkerWiringPiFunctions.softPwmWrite(12, 25));
        Assert.True(TinkerWiringPiFunctions.softPwmStop(12));
        // After the stop the pin no longer has a pulse, so writing is refused until softPwmCreate
        // is called again.
        Assert.False(TinkerWiringPiFunctions.softPwmWrite(12, 25));
        Assert.True(TinkerWiringPiFunctions.pullUpDnControl(17, PudMode.UP));
        Assert.Equal("up\n", System.IO.File.ReadAllText(Path.Combine(_w.BoardFolder, "gpio17", "pull")));
        Assert.False(TinkerWiringPiFunctions.digitalWrite(-1, PinValue.HIGH));
    }

    /// <summary>A speaking program: a script that reads its text and runs <paramref name="body"/>.</summary>
    private string SpeechScript(string body)
    {
        var path = Path.Combine(_w.DataFolder, "speak.sh");
        // The script first drains its input. If it ended without reading, the side writing the
        // text could meet a closed pipe, and the test would then depend on timing.
        System.IO.File.WriteAllText(path, "#!/bin/sh\ncat > /dev/null\n" + body + "\n");
        // On Unix a newly written file may not be executed, so the right has to be set before the
        // script can be started.
        if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>A script body writing a WAV sound of silence of the given length to standard output.</summary>
    private string SoundOf(float seconds)
    {
        // At 8000 samples a second, 0.2 seconds makes 1600 samples, all zero. The file is written
        // in advance and the script only copies it out.
        var wav = Path.Combine(_w.DataFolder, "speech.wav");
        AudioClip.FromSamples("speech", new float[(int)(seconds * 8000)], 8000).SaveWav(wav);
        return "cat '" + wav + "'";
    }

    /// <summary>
    /// The two failures differ: one program exits with an error, the other ends normally but prints
    /// text that is no WAV sound. Neither may report STARTED, so FAILED is their only event, while
    /// the good case reports STARTED and then FINISHED.
    /// </summary>
    [Theory]
    [InlineData(true, "", ttsState.FINISHED)]
    [InlineData(false, "exit 1", ttsState.FAILED)]
    [InlineData(false, "echo no sound", ttsState.FAILED)]
    public void Speech_plays_the_programs_sound_through_the_audio_system_and_reports_its_start_and_end(bool sound, string body, ttsState end)
    {
        using var speech = new DesktopTts(SpeechScript(sound ? SoundOf(0.2f) : body), _ => []);
        KVNative.bind(speech);
        var m = TtsManager.defaultManager;
        Assert.True(m.initialize());
        var seen = new List<(int, ttsState, object?)>();
        m.ttsEvent += (id, state, user) => seen.Add((id, state, user));
        // Blank text is refused, yet it uses up number 1, so the greeting below gets 2.
        Assert.Equal(-1, m.speak("  ", null));
        var id = m.speak("歡迎光臨", "greeting");
        Assert.Equal(2, id);
        if (sound)
        {
            Assert.True(_w.WaitFor(() => seen.Count == 1));
            Assert.Equal((2, ttsState.STARTED, (object?)"greeting"), seen[0]);
            var voice = Assert.Single(m.playingVoices);
            Assert.True(voice.IsPlaying);
            // The voice plays the clip the program wrote: its length matches the 0.2 seconds asked
            // of SoundOf, to three decimals.
            Assert.Equal(0.2f, voice.Clip!.Length, 3);
        }
        Assert.True(_w.WaitFor(() => seen.Count == (sound ? 2 : 1)));
        Assert.Equal((2, end, (object?)"greeting"), seen[^1]);
        Assert.Empty(m.playingVoices);
    }

    /// <summary>
    /// A program that is gone almost before it has been started could end before anyone is watching
    /// it. Forty rounds, each waiting for its own report, give such a lost ending many chances to
    /// show.
    /// </summary>
    [Fact]
    public void A_speaking_program_that_ends_at_once_is_reported_failed_every_time()
    {
        // The program lives in either folder depending on the system; First throws if it is in
        // neither.
        var path = new[] { "/bin/false", "/usr/bin/false" }.First(System.IO.File.Exists);
        using var speech = new DesktopTts(path, _ => []);
        KVNative.bind(speech);
        var m = TtsManager.defaultManager;
        Assert.True(m.initialize());
        var seen = new List<(int, ttsState)>();
        m.ttsEvent += (id, state, _) => seen.Add((id, state));
        var expected = new List<(int, ttsState)>();
        for (var i = 0; i < 40; i++)
        {
            var id = m.speak("請稍候", null);
            Assert.True(id > 0, "speech refused at call " + i);
            expected.Add((id, ttsState.FAILED));
            Assert.True(_w.WaitFor(() => seen.Count == expected.Count), "no end reported at call " + i);
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The program is sleep with the argument 30, which ignores the text and stays silent, so the
    /// utterance is certain to be still under way when the counter is looked at.
    /// </summary>
    [Fact]
    public void An_utterance_counts_as_worker_work_until_its_end_is_reported()
    {
        // hosts on virtual clocks wait for worker jobs only: an uncounted utterance would have virtual time run past it
        var path = new[] { "/bin/sleep", "/usr/bin/sleep" }.First(System.IO.File.Exists);
        using var speech = new DesktopTts(path, _ => ["30"]);
        KVNative.bind(speech);
        var m = TtsManager.defaultManager;
        Assert.True(m.initialize());
        var seen = new List<(int, ttsState)>();
        m.ttsEvent += (id, state, _) => seen.Add((id, state));
        var id = m.speak("請稍候", null);
        // The job is counted by the speech service's own work, so polling the counter is enough
        // here. The 20 seconds are only an upper limit for a slow machine.
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 1, TimeSpan.FromSeconds(20)));
        Assert.Empty(seen);
        // stopped while the program still makes its sound: it ends as finished, and nothing plays
        m.stop();
        Assert.True(_w.WaitFor(() => seen.Contains((id, ttsState.FINISHED))));
        // The count must fall back to zero as well, or a host waiting for worker jobs would wait
        // for this one forever.
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(20)));
        Assert.Empty(m.playingVoices);
        Assert.Equal([(id, ttsState.FINISHED)], seen);
    }

    [Fact]
    public void Speech_without_espeak_stays_unbound()
    {
        var was = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // PATH now names only the test's data folder, where there is no such program to find.
            // The variable belongs to the whole process, so the finally block must put it back for
            // the tests that follow.
            Environment.SetEnvironmentVariable("PATH", _w.DataFolder);
            Assert.Null(DesktopTts.find());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", was);
        }
        Assert.Equal(["-v", "cmn", "--stdin", "--stdout"], DesktopTts.espeakArguments("zh-TW"));
    }

    /// <summary>
    /// Accepts every request and notes the scheduled ids, so a test can see which numbers really
    /// reached the platform side.
    /// </summary>
    private sealed class notifications : IKVLocalNotificationBinding
    {
        public readonly List<int> Scheduled = [];
        public bool initialize() => true;
        public bool schedule(int id, string title, string text, int delaySeconds) { Scheduled.Add(id); return true; }
        public bool cancel(int id) => true;
        public bool cancelAll() => true;
    }

    /// <summary>
    /// The number 1 goes to a refused call, 2 is given and stored, 3 follows after a simulated
    /// restart and 4 after the manager alone was destroyed. Storing each number as it is given
    /// means that a process that ends suddenly does not hand it out again.
    /// </summary>
    [Fact]
    public void Notification_numbers_go_on_across_runs_and_are_stored_as_they_are_given()
    {
        Assert.Equal(-1, LocalNotificationManager.defaultManager.schedule("點燈", "祈福", 30, null));   // refused: the number is used up
        var native = new notifications();
        KVNative.bind(native);
        var m = LocalNotificationManager.defaultManager;
        Assert.Equal(2, m.schedule("點燈", "祈福", 30, "a"));
        Assert.Equal(2, SettingsStore.Default.GetInt(LocalNotificationManager.c_KeyNotificationID));

        // a new run of the process on the same data folder: the manager is made again and goes on from the stored number
        KVFramework.resetAll();
        SettingsStore.UseDefaultFolder(_w.DataFolder);
        KVNative.bind(native);
        Assert.Equal(3, LocalNotificationManager.defaultManager.schedule("點燈", "祈福", 30, "b"));
        // Only the manager goes; the binding stays, so the next call succeeds at once with a new
        // manager that reads 3 and gives 4.
        LocalNotificationManager.defaultManager.destroyManager();
        Assert.Equal(3, SettingsStore.Default.GetInt(LocalNotificationManager.c_KeyNotificationID));
        Assert.Equal(4, LocalNotificationManager.defaultManager.schedule("x", "y", 0, null));
        // The same object was bound in both runs, so its list spans them. Number 1 is absent
        // because nothing was bound at the time.
        Assert.Equal([2, 3, 4], native.Scheduled);
    }

    /// <summary>
    /// The message carries only the id and the state; the manager finds the user data it kept under
    /// that id. The id + 7 was never given out, so its message raises no event.
    /// </summary>
    [Fact]
    public void A_shown_notification_is_reported_with_its_user_data()
    {
        KVNative.bind(new notifications());
        var m = LocalNotificationManager.defaultManager;
        var id = m.schedule("點燈", "祈福", 30, "lamp");
        var seen = new List<(int, localNotificationState, object?)>();
        m.localNotificationEvent += (i, s, u) => seen.Add((i, s, u));
        KVNative.postMessage(LocalNotificationManager.c_MessageName, LocalNotificationManager.payload(id, localNotificationState.OPENED));
        KVNative.postMessage(LocalNotificationManager.c_MessageName, LocalNotificationManager.payload(id + 7, localNotificationState.SHOWN));
        _w.Host.StepFrames(2);
        Assert.Equal([(id, localNotificationState.OPENED, "lamp")], seen);
    }

    /// <summary>
    /// The third message carries a kind outside the enum and is dropped, so two events remain of
    /// three messages. The path with Chinese characters has to survive the trip through the payload
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_picked_file_is_reported_and_a_cancelled_pick_has_no_path()
    {
        var m = MediaPickerManager.defaultManager;
        var seen = new List<(mediaKind, bool, string?)>();
        m.mediaPickerEvent += (k, p, path, _) => seen.Add((k, p, path));
        KVNative.postMessage(MediaPickerManager.c_MessageName, MediaPickerManager.payload(mediaKind.IMAGE, true, "/sdcard/寺廟.png"));
        KVNative.postMessage(MediaPickerManager.c_MessageName, MediaPickerManager.payload(mediaKind.VIDEO, false, null));
        KVNative.postMessage(MediaPickerManager.c_MessageName, MediaPickerManager.payload((mediaKind)7, true, "x"));
        _w.Host.StepFrames(2);
        Assert.Equal([(mediaKind.IMAGE, true, "/sdcard/寺廟.png"), (mediaKind.VIDEO, false, null)], seen);
    }
}
