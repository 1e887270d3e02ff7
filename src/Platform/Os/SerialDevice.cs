using System.Runtime.InteropServices;

namespace Platform.Os;

public enum SerialParity { None, Odd, Even, Mark, Space }

public enum SerialFlowControl { None, RtsCts, XonXoff }

/// <summary>How a serial device is set up: bits per second, data bits (5 to 8), two stop bits or one, parity, flow control.</summary>
public readonly record struct SerialSettings(int BaudRate, int DataBits = 8, bool TwoStopBits = false,
    SerialParity Parity = SerialParity.None, SerialFlowControl FlowControl = SerialFlowControl.None);

/// <summary>The control lines of a serial device.</summary>
[Flags]
public enum SerialLines
{
    None = 0,
    Dtr = Posix.TIOCM_DTR,
    Rts = Posix.TIOCM_RTS,
    Cts = Posix.TIOCM_CTS,
    Cd = Posix.TIOCM_CAR,
    Ri = Posix.TIOCM_RNG,
    Dsr = Posix.TIOCM_DSR,
}

/// <summary>
/// A terminal device (a serial port, a USB serial adapter, the device side of a pseudo-terminal)
/// opened without waiting for a carrier, set to raw bytes at the given settings. Writes never wait:
/// what the device's buffer does not take is reported. Linux only. Reads and writes may come from
/// different threads; disposing while a read waits ends the read.
/// </summary>
public sealed unsafe class SerialDevice : IDisposable
{
    private int _fd;

    private SerialDevice(int fd, string path)
    {
        _fd = fd;
        Path = path;
    }

    public string Path { get; }

    public bool IsOpen => Volatile.Read(ref _fd) >= 0;

    /// <summary>The termios speed constant for a rate, or null when the terminal interface has none for it.</summary>
    public static uint? SpeedConstant(int baud) => baud switch
    {
        0 => 0,
        50 => 1,
        75 => 2,
        110 => 3,
        134 => 4,
        150 => 5,
        200 => 6,
        300 => 7,
        600 => 8,
        1200 => 9,
        1800 => 10,
        2400 => 11,
        4800 => 12,
        9600 => 13,
        19200 => 14,
        38400 => 15,
        57600 => 0x1001,
        115200 => 0x1002,
        230400 => 0x1003,
        460800 => 0x1004,
        500000 => 0x1005,
        576000 => 0x1006,
        921600 => 0x1007,
        1000000 => 0x1008,
        1152000 => 0x1009,
        1500000 => 0x100A,
        2000000 => 0x100B,
        2500000 => 0x100C,
        3000000 => 0x100D,
        3500000 => 0x100E,
        4000000 => 0x100F,
        _ => null,
    };

    /// <summary>Opens and sets up the device.</summary>
    /// <exception cref="IOException">The file cannot be opened, is not a terminal, or takes none of the settings.</exception>
    /// <exception cref="ArgumentException">A rate or data width the terminal interface cannot express.</exception>
    /// <exception cref="PlatformNotSupportedException">Not Linux.</exception>
    public static SerialDevice Open(string path, SerialSettings settings)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("serial devices are opened on Linux only");
        ArgumentException.ThrowIfNullOrEmpty(path);
        var speed = SpeedConstant(settings.BaudRate) ?? throw new ArgumentException($"no terminal speed for {settings.BaudRate} bit/s");
        var size = settings.DataBits switch
        {
            5 => Posix.CS5,
            6 => Posix.CS6,
            7 => Posix.CS7,
            8 => Posix.CS8,
            _ => throw new ArgumentException($"{settings.DataBits} data bits"),
        };
        var fd = Posix.open(path, Posix.O_RDWR | Posix.O_NOCTTY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open {path}: {Posix.LastError()}");
        try
        {
            if (Posix.isatty(fd) != 1) throw new IOException($"{path} is not a terminal device");
            Posix.Termios t;
            if (Posix.tcgetattr(fd, &t) != 0) throw new IOException($"cannot read the settings of {path}: {Posix.LastError()}");
            Posix.cfmakeraw(&t);
            t.c_cflag &= ~(Posix.CSIZE | Posix.CSTOPB | Posix.PARENB | Posix.PARODD | Posix.CMSPAR | Posix.CRTSCTS);
            t.c_cflag |= size | Posix.CREAD | Posix.CLOCAL;
            if (settings.TwoStopBits) t.c_cflag |= Posix.CSTOPB;
            t.c_cflag |= settings.Parity switch
            {
                SerialParity.Odd => Posix.PARENB | Posix.PARODD,
                SerialParity.Even => Posix.PARENB,
                SerialParity.Mark => Posix.PARENB | Posix.CMSPAR | Posix.PARODD,
                SerialParity.Space => Posix.PARENB | Posix.CMSPAR,
                _ => 0u,
            };
            t.c_iflag &= ~(Posix.IXON | Posix.IXOFF | Posix.IXANY);
            if (settings.FlowControl == SerialFlowControl.RtsCts) t.c_cflag |= Posix.CRTSCTS;
            if (settings.FlowControl == SerialFlowControl.XonXoff) t.c_iflag |= Posix.IXON | Posix.IXOFF;
            t.c_cc[Posix.VMIN] = 0;
            t.c_cc[Posix.VTIME] = 0;
            if (Posix.cfsetispeed(&t, speed) != 0 || Posix.cfsetospeed(&t, speed) != 0)
                throw new IOException($"{path} takes no speed of {settings.BaudRate} bit/s");
            if (Posix.tcsetattr(fd, Posix.TCSANOW, &t) != 0) throw new IOException($"cannot set up {path}: {Posix.LastError()}");
            return new SerialDevice(fd, path);
        }
        catch
        {
            Posix.close(fd);
            throw;
        }
    }

    /// <summary>
    /// A character device that may be a terminal (then set up as <see cref="Open"/> does) or not (a USB
    /// printer's "/dev/usb/lp0", used as it is, without waiting).
    /// </summary>
    /// <exception cref="IOException">The device cannot be opened.</exception>
    public static SerialDevice OpenDevice(string path, SerialSettings settings)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("devices are opened on Linux only");
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fd = Posix.open(path, Posix.O_RDWR | Posix.O_NOCTTY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException($"cannot open {path}: {Posix.LastError()}");
        if (Posix.isatty(fd) != 1) return new SerialDevice(fd, path);
        Posix.close(fd);
        return Open(path, settings);
    }

    /// <summary>Writes what the device takes now: the count (0 when its buffer is full), or -1 when it failed.</summary>
    public int WriteSome(ReadOnlySpan<byte> data)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return -1;
        return Posix.WriteSome(fd, data);
    }

    /// <summary>Waits up to <paramref name="timeoutMilliseconds"/> until the device takes bytes again; false when it did not or is gone.</summary>
    public bool WaitWritable(int timeoutMilliseconds)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return false;
        var pfd = new Posix.PollFd { fd = fd, events = Posix.POLLOUT };
        return Posix.poll(&pfd, 1, timeoutMilliseconds) > 0 && (pfd.revents & Posix.POLLOUT) != 0;
    }

    /// <summary>Writes all of <paramref name="data"/> if the device takes it now; false when it took less or failed.</summary>
    public bool Write(ReadOnlySpan<byte> data)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return false;
        return Posix.WriteSome(fd, data) == data.Length;
    }

    /// <summary>Reads what arrives within the time-out: the count, 0 when nothing came, -1 when the device is gone or closed.</summary>
    public int Read(Span<byte> buffer, int timeoutMilliseconds)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return -1;
        return Posix.ReadSome(fd, buffer, timeoutMilliseconds);
    }

    /// <summary>The control lines now, or null when the device has none (a pseudo-terminal).</summary>
    public SerialLines? GetLines()
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return null;
        int bits;
        if (Posix.ioctl(fd, Posix.TIOCMGET, &bits) != 0) return null;
        return (SerialLines)bits;
    }

    /// <summary>Raises or drops an output line (DTR, RTS); false when the device has no such line.</summary>
    public bool SetLine(SerialLines line, bool on)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return false;
        var bits = (int)line;
        return Posix.ioctl(fd, on ? Posix.TIOCMBIS : Posix.TIOCMBIC, &bits) == 0;
    }

    public void Dispose()
    {
        var fd = Interlocked.Exchange(ref _fd, -1);
        if (fd >= 0) Posix.close(fd);
    }
}

/// <summary>
/// A pseudo-terminal pair: <see cref="DevicePath"/> is a terminal device that a program opens as it
/// would a serial port, and this object is the other end, playing the device. Linux only.
/// </summary>
public sealed unsafe class PseudoTerminal : IDisposable
{
    private int _fd;

    private PseudoTerminal(int fd, string devicePath)
    {
        _fd = fd;
        DevicePath = devicePath;
    }

    /// <summary>The terminal device to open ("/dev/pts/N").</summary>
    public string DevicePath { get; }

    /// <exception cref="IOException">No pseudo-terminal could be made.</exception>
    public static PseudoTerminal Open()
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("pseudo-terminals are made on Linux only");
        var fd = Posix.posix_openpt(Posix.O_RDWR | Posix.O_NOCTTY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (fd < 0) throw new IOException("cannot make a pseudo-terminal: " + Posix.LastError());
        try
        {
            if (Posix.grantpt(fd) != 0 || Posix.unlockpt(fd) != 0) throw new IOException("cannot unlock the pseudo-terminal: " + Posix.LastError());
            var name = stackalloc byte[128];
            if (Posix.ptsname_r(fd, name, 128) != 0) throw new IOException("cannot name the pseudo-terminal: " + Posix.LastError());
            var path = Marshal.PtrToStringUTF8((nint)name) ?? throw new IOException("the pseudo-terminal has no name");
            // raw on this side too, so that what the program writes arrives unchanged
            Posix.Termios t;
            if (Posix.tcgetattr(fd, &t) == 0)
            {
                Posix.cfmakeraw(&t);
                Posix.tcsetattr(fd, Posix.TCSANOW, &t);
            }
            return new PseudoTerminal(fd, path);
        }
        catch
        {
            Posix.close(fd);
            throw;
        }
    }

    /// <summary>Sends bytes to the program that opened the device; false when they were not all taken.</summary>
    public bool Write(ReadOnlySpan<byte> data)
    {
        var fd = Volatile.Read(ref _fd);
        return fd >= 0 && Posix.WriteSome(fd, data) == data.Length;
    }

    /// <summary>Reads what the program wrote within the time-out: the count, 0 when nothing came, -1 when the device side is closed.</summary>
    public int Read(Span<byte> buffer, int timeoutMilliseconds)
    {
        var fd = Volatile.Read(ref _fd);
        if (fd < 0) return -1;
        return Posix.ReadSome(fd, buffer, timeoutMilliseconds);
    }

    public void Dispose()
    {
        var fd = Interlocked.Exchange(ref _fd, -1);
        if (fd >= 0) Posix.close(fd);
    }
}
