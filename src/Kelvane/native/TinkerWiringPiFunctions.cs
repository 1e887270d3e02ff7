using Kelvane.Native;

namespace Kelvane.TinkerWiringPi;

public enum PinMode { INPUT = 0, OUTPUT = 1, PWM_OUTPUT = 2, GPIO_CLOCK = 3 }

public enum PudMode { OFF = 0, DOWN = 1, UP = 2 }

public enum PinValue { LOW = 0, HIGH = 1 }

/// <summary>
/// The board's pins through the native pin library: direct calls, no state and no messages.
/// Without a bound library the set-up calls answer -1, reads answer LOW, texts are empty and
/// everything else answers false. Any thread the library allows; the kiosk calls them on the main thread.
/// </summary>
public static class TinkerWiringPiFunctions
{
    public static string getInfo() => KVNative.kv_tinkerwiringpi_info();
    public static string getWarranty() => KVNative.kv_tinkerwiringpi_warranty();
    public static int setupSys() => KVNative.kv_tinkerwiringpi_setupSys();
    public static int setup() => KVNative.kv_tinkerwiringpi_setup();
    public static bool pullUpDnControl(int port, PudMode pud) => KVNative.kv_tinkerwiringpi_pullUpDnControl(port, (int)pud);
    public static bool pinMode(int port, PinMode mode) => KVNative.kv_tinkerwiringpi_pinMode(port, (int)mode);
    public static PinValue digitalRead(int port) => KVNative.kv_tinkerwiringpi_digitalRead(port) != 0 ? PinValue.HIGH : PinValue.LOW;
    public static PinValue analogRead(int port) => KVNative.kv_tinkerwiringpi_analogRead(port) != 0 ? PinValue.HIGH : PinValue.LOW;
    public static bool digitalWrite(int port, PinValue value) => KVNative.kv_tinkerwiringpi_digitalWrite(port, (int)value);
    public static bool analogWrite(int port, PinValue value) => KVNative.kv_tinkerwiringpi_analogWrite(port, (int)value);
    public static bool pwmWrite(int port, int range) => KVNative.kv_tinkerwiringpi_pwmWrite(port, range);
    public static int softPwmCreate(int port, int value, int range) => KVNative.kv_tinkerwiringpi_softPwmCreate(port, value, range);
    public static bool softPwmWrite(int port, int value) => KVNative.kv_tinkerwiringpi_softPwmWrite(port, value);
    public static bool softPwmStop(int port) => KVNative.kv_tinkerwiringpi_softPwmStop(port);
}
