namespace Kelvane.Native;

/// <summary>Serial ports of the board (library kvuart). Results that come later arrive as "uart" messages.</summary>
public interface IKVUartBinding
{
    bool initialize();
    /// <summary>
    /// The id comes from the caller and names the port in later calls and messages. DesktopUart
    /// answers false for an id already in use, for settings it cannot express and for a device that
    /// does not open.
    /// </summary>
    bool acquire(int id, string path, int baudrate, int databits, int stopbits, int parity, int flowcontrol);
    /// <summary>
    /// May block: DesktopUart waits up to 1000 ms for the port's reader thread before it closes the
    /// device.
    /// </summary>
    bool release(int id);
    /// <summary>
    /// Sends the first length bytes of data, which may be fewer than the array holds. With
    /// DesktopUart, false means an unknown id or a device that did not take the bytes at once.
    /// </summary>
    bool write(int id, byte[] data, int length);
    bool setDTR(int id, bool value);
    bool setRTS(int id, bool value);
    /// <summary>
    /// False is not only a line that is off: DesktopUart also answers it for a port that is not
    /// open or whose lines cannot be read. The other line getters behave alike.
    /// </summary>
    bool getCD(int id);
    bool getCTS(int id);
    bool getDSR(int id);
    bool getDTR(int id);
    bool getRI(int id);
    bool getRTS(int id);
}

/// <summary>SPI buses of the board (library kvspi); received bytes arrive as "spi" messages.</summary>
public interface IKVSpiBinding
{
    bool initialize();
    bool acquireMaster(int id, string path, int speed, int bits, int mode, int cs, bool loop, bool lsb, int wire, bool halfduplex);
    bool release(int id);
    bool writeMaster(int id, byte[] data, int length, int delay);
}

/// <summary>I2C buses of the board (library kvi2c); read bytes arrive as "i2c" messages.</summary>
public interface IKVI2cBinding
{
    /// <summary>
    /// I2cManager calls this from its config and ignores the answer, so a missing service shows
    /// there only when acquireMaster is refused.
    /// </summary>
    bool initialize();
    bool acquireMaster(int id, string path, byte address, int timeout, int retries, bool halfduplex, bool forceSmbus);
    bool release(int id);
    /// <summary>
    /// A readCmd above 0 asks for that many bytes back after the write. They come by message, so
    /// the return value tells nothing about the data read.
    /// </summary>
    bool writeMaster(int id, byte[] data, int length, int readCmd);
}

/// <summary>USB serial adapters (library kvpl2303); every answer arrives as a "pl2303" message.</summary>
public interface IKVPL2303Binding
{
    bool initialize();
    /// <summary>
    /// This contract has no acquire or release, unlike the serial ports: the calls below take an
    /// adapter's id directly.
    /// </summary>
    bool enumerate();
    bool configUART(int id, int baudrate, int databits, int stopbits, int parity, int flowcontrol);
    bool enablePWM(int id, int index, int frequency, int duty);
    bool enableGPIOOutput(int id, int index, bool output);
    bool setGPIOValue(int id, int index, int value);
    bool getGPIOValue(int id, int index);
    bool setDTR(int id, bool value);
    bool setRTS(int id, bool value);
    bool getCD(int id);
    bool getCTS(int id);
    bool getDSR(int id);
    bool getDTR(int id);
    bool getRI(int id);
    bool getRTS(int id);
    bool writeOutUARTData(int id, byte[] data, int length);
}

/// <summary>The board's pins (library kvtinkerwiringpi): direct calls, no messages.</summary>
public interface IKVTinkerWiringPiBinding
{
    string info();
    string warranty();
    int setupSys();
    int setup();
    bool pullUpDnControl(int port, int pud);
    bool pinMode(int port, int mode);
    int digitalRead(int port);
    int analogRead(int port);
    bool digitalWrite(int port, int value);
    bool analogWrite(int port, int value);
    bool pwmWrite(int port, int range);
    int softPwmCreate(int port, int value, int range);
    bool softPwmWrite(int port, int value);
    bool softPwmStop(int port);
}

/// <summary>Speech output (library kvtts); the progress of an utterance arrives as "tts" messages.</summary>
public interface IKVTtsBinding
{
    bool initialize();
    bool speak(int id, string text, string language);
    bool stop();
    /// <summary>The service has a voice for the language (a service that does not say: it has).</summary>
    bool hasVoice(string language) => true;
}

/// <summary>Local notifications of the device; a shown or opened notification arrives as a "localnotify" message.</summary>
public interface IKVLocalNotificationBinding
{
    bool initialize();
    bool schedule(int id, string title, string text, int delaySeconds);
    bool cancel(int id);
    bool cancelAll();
}

/// <summary>Picking an image, audio or video (library kvimgpkr); the choice arrives as a "mediapicker" message.</summary>
public interface IKVMediaPickerBinding
{
    bool initialize();
    bool pick(int kind);
}

/// <summary>Expansion files (library kvobb); download progress arrives as "obb" messages.</summary>
public interface IKVObbBinding
{
    bool initialize(bool pausable, bool cellar);
}

public static partial class KVNative
{
    /// <summary>
    /// Null means no such service here. The setters are private, so a slot changes only from within
    /// KVNative, while callers may read it to tell a missing service from a refusal.
    /// </summary>
    public static IKVUartBinding? uart { get; private set; }
    public static IKVSpiBinding? spi { get; private set; }
    public static IKVI2cBinding? i2c { get; private set; }
    public static IKVPL2303Binding? pl2303 { get; private set; }
    public static IKVTinkerWiringPiBinding? tinkerWiringPi { get; private set; }
    public static IKVTtsBinding? tts { get; private set; }
    public static IKVLocalNotificationBinding? localNotify { get; private set; }
    public static IKVMediaPickerBinding? mediaPicker { get; private set; }
    public static IKVObbBinding? obb { get; private set; }

    /// <summary>
    /// The overload is picked by the argument's static type, so a bare null is ambiguous and needs
    /// a cast to the interface; the null of DesktopTts.find() has a type and simply leaves the slot
    /// empty. Binding replaces the earlier service without stopping or disposing it, which stays
    /// with its owner.
    /// </summary>
    public static void bind(IKVUartBinding? b) => uart = b;
    public static void bind(IKVSpiBinding? b) => spi = b;
    public static void bind(IKVI2cBinding? b) => i2c = b;
    public static void bind(IKVPL2303Binding? b) => pl2303 = b;
    public static void bind(IKVTinkerWiringPiBinding? b) => tinkerWiringPi = b;
    public static void bind(IKVTtsBinding? b) => tts = b;
    public static void bind(IKVLocalNotificationBinding? b) => localNotify = b;
    public static void bind(IKVMediaPickerBinding? b) => mediaPicker = b;
    public static void bind(IKVObbBinding? b) => obb = b;

    /// <summary>
    /// Must clear each device slot: one added above but left out here would outlive the unbinding.
    /// Only references are dropped, so ports a DesktopUart has open keep their reader threads until
    /// it is released or disposed.
    /// </summary>
    private static void unbindDevices()
    {
        uart = null;
        spi = null;
        i2c = null;
        pl2303 = null;
        tinkerWiringPi = null;
        tts = null;
        localNotify = null;
        mediaPicker = null;
        obb = null;
    }

    /// <summary>A byte array and its length as a native call takes them: the length within the array.</summary>
    private static bool fits(byte[]? data, int length) => data is not null && length >= 0 && length <= data.Length;

    // ---- serial ports ----
    public static bool kv_uart_initialize() => uart?.initialize() ?? false;
    /// <summary>
    /// The slot is read once per call, so an unbind in between cannot cause a null reference. A
    /// missing service and a refusal both come out as false.
    /// </summary>
    public static bool kv_uart_acquire(int id, string path, int baudrate, int databits, int stopbits, int parity, int flowcontrol) =>
        uart?.acquire(id, path, baudrate, databits, stopbits, parity, flowcontrol) ?? false;
    public static bool kv_uart_release(int id) => uart?.release(id) ?? false;
    /// <summary>
    /// The length is checked before the service sees it, because DesktopUart slices the array with
    /// it and a bad one would throw. For a 4-byte array 0 to 4 pass, while 5 and -1 answer false.
    /// </summary>
    public static bool kv_uart_write(int id, byte[] data, int length) => fits(data, length) && (uart?.write(id, data, length) ?? false);
    public static bool kv_uart_setDTR(int id, bool value) => uart?.setDTR(id, value) ?? false;
    public static bool kv_uart_setRTS(int id, bool value) => uart?.setRTS(id, value) ?? false;
    public static bool kv_uart_getCD(int id) => uart?.getCD(id) ?? false;
    public static bool kv_uart_getCTS(int id) => uart?.getCTS(id) ?? false;
    public static bool kv_uart_getDSR(int id) => uart?.getDSR(id) ?? false;
    public static bool kv_uart_getDTR(int id) => uart?.getDTR(id) ?? false;
    public static bool kv_uart_getRI(int id) => uart?.getRI(id) ?? false;
    public static bool kv_uart_getRTS(int id) => uart?.getRTS(id) ?? false;

    // ---- SPI ----
    public static bool kv_spi_initialize() => spi?.initialize() ?? false;
    public static bool kv_spi_acquireMaster(int id, string path, int speed, int bits, int mode, int cs, bool loop, bool lsb, int wire, bool halfduplex) =>
        spi?.acquireMaster(id, path, speed, bits, mode, cs, loop, lsb, wire, halfduplex) ?? false;
    public static bool kv_spi_release(int id) => spi?.release(id) ?? false;
    public static bool kv_spi_writeMaster(int id, byte[] data, int length, int delay) =>
        fits(data, length) && (spi?.writeMaster(id, data, length, delay) ?? false);

    // ---- I2C ----
    public static bool kv_i2c_initialize() => i2c?.initialize() ?? false;
    /// <summary>
    /// I2cManager turns false into -1, yet the id is used up: if id 1 is refused, the next attempt
    /// gets 2.
    /// </summary>
    public static bool kv_i2c_acquireMaster(int id, string path, byte address, int timeout, int retries, bool halfduplex, bool forceSmbus) =>
        i2c?.acquireMaster(id, path, address, timeout, retries, halfduplex, forceSmbus) ?? false;
    /// <summary>
    /// I2cManager drops its own record first, so a false from here does not bring the port back.
    /// </summary>
    public static bool kv_i2c_release(int id) => i2c?.release(id) ?? false;
    /// <summary>
    /// Only length is checked; readCmd goes on as given. A length of 0 passes.
    /// </summary>
    public static bool kv_i2c_writeMaster(int id, byte[] data, int length, int readCmd) =>
        fits(data, length) && (i2c?.writeMaster(id, data, length, readCmd) ?? false);

    // ---- USB serial adapter ----
    public static bool kv_pl2303_initialize() => pl2303?.initialize() ?? false;
    public static bool kv_pl2303_enumerate() => pl2303?.enumerate() ?? false;
    /// <summary>
    /// Five plain ints in the order of configUART: rate, data bits, stop bits, parity, flow
    /// control. The compiler will not notice two of them swapped.
    /// </summary>
    public static bool kv_pl2303_configUART(int id, int br, int db, int sb, int p, int fc) => pl2303?.configUART(id, br, db, sb, p, fc) ?? false;
    public static bool kv_pl2303_enablePWM(int id, int index, int frequency, int duty) => pl2303?.enablePWM(id, index, frequency, duty) ?? false;
    public static bool kv_pl2303_enableGPIOOutput(int id, int index, bool output) => pl2303?.enableGPIOOutput(id, index, output) ?? false;
    public static bool kv_pl2303_setGPIOValue(int id, int index, int value) => pl2303?.setGPIOValue(id, index, value) ?? false;
    public static bool kv_pl2303_getGPIOValue(int id, int index) => pl2303?.getGPIOValue(id, index) ?? false;
    public static bool kv_pl2303_setDTR(int id, bool value) => pl2303?.setDTR(id, value) ?? false;
    public static bool kv_pl2303_setRTS(int id, bool value) => pl2303?.setRTS(id, value) ?? false;
    public static bool kv_pl2303_getCD(int id) => pl2303?.getCD(id) ?? false;
    public static bool kv_pl2303_getCTS(int id) => pl2303?.getCTS(id) ?? false;
    public static bool kv_pl2303_getDSR(int id) => pl2303?.getDSR(id) ?? false;
    public static bool kv_pl2303_getDTR(int id) => pl2303?.getDTR(id) ?? false;
    public static bool kv_pl2303_getRI(int id) => pl2303?.getRI(id) ?? false;
    public static bool kv_pl2303_getRTS(int id) => pl2303?.getRTS(id) ?? false;
    public static bool kv_pl2303_writeOutUARTData(int id, byte[] data, int length) =>
        fits(data, length) && (pl2303?.writeOutUARTData(id, data, length) ?? false);

    // ---- board pins ----
    public static string kv_tinkerwiringpi_info() => tinkerWiringPi?.info() ?? "";
    /// <summary>
    /// A null from the service also becomes the empty string, so callers need no null check.
    /// </summary>
    public static string kv_tinkerwiringpi_warranty() => tinkerWiringPi?.warranty() ?? "";
    /// <summary>0 when set up; -1 without pins.</summary>
    public static int kv_tinkerwiringpi_setupSys() => tinkerWiringPi?.setupSys() ?? -1;
    /// <summary>
    /// The fallback is -1 and not 0, because 0 stands for success in the setup calls.
    /// </summary>
    public static int kv_tinkerwiringpi_setup() => tinkerWiringPi?.setup() ?? -1;
    public static bool kv_tinkerwiringpi_pullUpDnControl(int port, int pud) => tinkerWiringPi?.pullUpDnControl(port, pud) ?? false;
    public static bool kv_tinkerwiringpi_pinMode(int port, int mode) => tinkerWiringPi?.pinMode(port, mode) ?? false;
    /// <summary>
    /// Without pins this reads 0, the same as a low level, so rely on the setup result and not on
    /// the reading to know whether pins exist. analogRead falls back the same way.
    /// </summary>
    public static int kv_tinkerwiringpi_digitalRead(int port) => tinkerWiringPi?.digitalRead(port) ?? 0;
    public static int kv_tinkerwiringpi_analogRead(int port) => tinkerWiringPi?.analogRead(port) ?? 0;
    public static bool kv_tinkerwiringpi_digitalWrite(int port, int value) => tinkerWiringPi?.digitalWrite(port, value) ?? false;
    public static bool kv_tinkerwiringpi_analogWrite(int port, int value) => tinkerWiringPi?.analogWrite(port, value) ?? false;
    public static bool kv_tinkerwiringpi_pwmWrite(int port, int range) => tinkerWiringPi?.pwmWrite(port, range) ?? false;
    /// <summary>0 when created; -1 without pins.</summary>
    public static int kv_tinkerwiringpi_softPwmCreate(int port, int value, int range) => tinkerWiringPi?.softPwmCreate(port, value, range) ?? -1;
    public static bool kv_tinkerwiringpi_softPwmWrite(int port, int value) => tinkerWiringPi?.softPwmWrite(port, value) ?? false;
    public static bool kv_tinkerwiringpi_softPwmStop(int port) => tinkerWiringPi?.softPwmStop(port) ?? false;

    // ---- speech output ----
    public static bool kv_tts_initialize() => tts?.initialize() ?? false;
    public static bool kv_tts_speak(int id, string text, string language) => tts?.speak(id, text, language) ?? false;
    public static bool kv_tts_stop() => tts?.stop() ?? false;
    public static bool kv_tts_hasVoice(string language) => tts?.hasVoice(language) ?? false;

    // ---- local notifications ----
    public static bool kv_localnotify_initialize() => localNotify?.initialize() ?? false;
    /// <summary>
    /// The delay is passed on unchecked, zero and negative values included.
    /// </summary>
    public static bool kv_localnotify_schedule(int id, string title, string text, int delaySeconds) =>
        localNotify?.schedule(id, title, text, delaySeconds) ?? false;
    public static bool kv_localnotify_cancel(int id) => localNotify?.cancel(id) ?? false;
    public static bool kv_localnotify_cancelAll() => localNotify?.cancelAll() ?? false;

    // ---- media picker ----
    public static bool kv_imgpkr_initialize() => mediaPicker?.initialize() ?? false;
    public static bool kv_imgpkr_pick(int kind) => mediaPicker?.pick(kind) ?? false;

    // ---- expansion files ----
    public static bool kv_obb_initialize(bool pausable, bool cellar) => obb?.initialize(pausable, cellar) ?? false;
}
