/*
 * Binds the libc functions, flag values and struct layouts that the terminal classes, the folder
 * swap and the process signal use, and adds two transfer helpers over them. SerialDevice and
 * PseudoTerminal open a descriptor, set it to raw mode through Termios, then move bytes with
 * WriteSome and ReadSome. Nothing is kept here between calls: whoever opened a descriptor owns it
 * and must close it. Failures come back as return values, with the error code to be fetched before
 * another import that records one runs.
 */
using System.Runtime.InteropServices;

namespace Platform.Os;

/// <summary>The C library calls behind serial devices and pseudo-terminals (Linux; glibc and musl layouts).</summary>
internal static unsafe partial class Posix
{
    private const string Lib = "libc";

    /// <summary>
    /// O_NONBLOCK is what makes a full or empty device answer EAGAIN instead of waiting, which
    /// WriteSome and ReadSome rely on. O_NOCTTY keeps an opened terminal from becoming the
    /// process's controlling terminal.
    /// </summary>
    public const int O_RDWR = 2, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    public const short POLLIN = 1, POLLOUT = 4, POLLERR = 8, POLLHUP = 0x10, POLLNVAL = 0x20;
    public const int EINTR = 4, EAGAIN = 11, EIO = 5;
    public const int TCSANOW = 0;
    public const ulong TIOCMGET = 0x5415, TIOCMBIS = 0x5416, TIOCMBIC = 0x5417;
    public const int TIOCM_DTR = 0x002, TIOCM_RTS = 0x004, TIOCM_CTS = 0x020, TIOCM_CAR = 0x040, TIOCM_RNG = 0x080, TIOCM_DSR = 0x100;

    /// <summary>
    /// CSIZE is the mask over the CS values, so it must be cleared before a width is set: CS7
    /// (0x20) put over a leftover CS6 (0x10) gives 0x30, which is CS8.
    /// </summary>
    public const uint CSIZE = 0x30, CS5 = 0x00, CS6 = 0x10, CS7 = 0x20, CS8 = 0x30, CSTOPB = 0x40, CREAD = 0x80, PARENB = 0x100,
        PARODD = 0x200, HUPCL = 0x400, CLOCAL = 0x800, CMSPAR = 0x40000000, CRTSCTS = 0x80000000;
    public const uint IXON = 0x400, IXOFF = 0x1000, IXANY = 0x800;
    /// <summary>
    /// Indexes into Termios.c_cc, not flag bits.
    /// </summary>
    public const int VTIME = 5, VMIN = 6;

    [StructLayout(LayoutKind.Sequential)]
    public struct Termios
    {
        /// <summary>
        /// tcgetattr fills this through a pointer, so order and sizes must match the C struct: 16
        /// bytes of flags, 1 + 32 bytes, 3 of padding, then the speeds at offset 52, 60 bytes in
        /// all.
        /// </summary>
        public uint c_iflag, c_oflag, c_cflag, c_lflag;
        public byte c_line;
        public fixed byte c_cc[32];
        public uint c_ispeed, c_ospeed;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    public const int AT_FDCWD = -100;
    public const uint RENAME_EXCHANGE = 2;

    public const int SIGTERM = 15;

    [LibraryImport(Lib, EntryPoint = "kill", SetLastError = true)]
    public static partial int kill(int pid, int signal);

    [LibraryImport(Lib, EntryPoint = "renameat2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int renameat2(int oldDirectory, string oldPath, int newDirectory, string newPath, uint flags);

    [LibraryImport(Lib, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int open(string path, int flags);

    [LibraryImport(Lib, EntryPoint = "close", SetLastError = true)]
    public static partial int close(int fd);

    [LibraryImport(Lib, EntryPoint = "read", SetLastError = true)]
    public static partial nint read(int fd, byte* buffer, nint count);

    [LibraryImport(Lib, EntryPoint = "write", SetLastError = true)]
    public static partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport(Lib, EntryPoint = "poll", SetLastError = true)]
    public static partial int poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    /// <summary>
    /// Records no error code, so LastError after it would describe an earlier call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "isatty")]
    public static partial int isatty(int fd);

    [LibraryImport(Lib, EntryPoint = "tcgetattr", SetLastError = true)]
    public static partial int tcgetattr(int fd, Termios* t);

    [LibraryImport(Lib, EntryPoint = "tcsetattr", SetLastError = true)]
    public static partial int tcsetattr(int fd, int when, Termios* t);

    [LibraryImport(Lib, EntryPoint = "cfmakeraw")]
    public static partial void cfmakeraw(Termios* t);

    [LibraryImport(Lib, EntryPoint = "cfsetispeed", SetLastError = true)]
    public static partial int cfsetispeed(Termios* t, uint speed);

    [LibraryImport(Lib, EntryPoint = "cfsetospeed", SetLastError = true)]
    public static partial int cfsetospeed(Termios* t, uint speed);

    [LibraryImport(Lib, EntryPoint = "ioctl", SetLastError = true)]
    public static partial int ioctl(int fd, ulong request, int* arg);

    [LibraryImport(Lib, EntryPoint = "posix_openpt", SetLastError = true)]
    public static partial int posix_openpt(int flags);

    [LibraryImport(Lib, EntryPoint = "grantpt", SetLastError = true)]
    public static partial int grantpt(int fd);

    [LibraryImport(Lib, EntryPoint = "unlockpt", SetLastError = true)]
    public static partial int unlockpt(int fd);

    [LibraryImport(Lib, EntryPoint = "ptsname_r", SetLastError = true)]
    public static partial int ptsname_r(int fd, byte* buffer, nuint length);

    public static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());

    /// <summary>Writes what the descriptor takes without waiting; the count written, or -1 on an error other than a full buffer.</summary>
    public static int WriteSome(int fd, ReadOnlySpan<byte> data)
    {
        var done = 0;
        fixed (byte* p = data)
        {
            while (done < data.Length)
            {
                var n = write(fd, p + done, data.Length - done);
                // A short write moves on to the rest: of 10 bytes, 6 taken and then EAGAIN returns
                // 6, which the callers' Write reports as false.
                if (n > 0) { done += (int)n; continue; }
                var err = Marshal.GetLastPInvokeError();
                if (n < 0 && err == EINTR) continue;
                if (n < 0 && err == EAGAIN) break;
                // Bytes already taken outrank the error. A write of 0 also ends here, so the loop
                // cannot spin.
                return done > 0 ? done : -1;
            }
        }
        return done;
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMilliseconds"/> for bytes and reads what is there: the count,
    /// 0 when nothing came, -1 when the other side hung up or the descriptor failed.
    /// </summary>
    public static int ReadSome(int fd, Span<byte> buffer, int timeoutMilliseconds)
    {
        var pfd = new PollFd { fd = fd, events = POLLIN };
        var r = poll(&pfd, 1, timeoutMilliseconds);
        // A signal counts as nothing received, so the wait can end before the time-out.
        if (r < 0) return Marshal.GetLastPInvokeError() == EINTR ? 0 : -1;
        if (r == 0) return 0;
        // POLLIN is tested first so that bytes sent before a hang-up are still read: revents 0x11
        // goes on to read, 0x10 alone gives -1.
        if ((pfd.revents & POLLIN) == 0) return (pfd.revents & (POLLHUP | POLLERR | POLLNVAL)) != 0 ? -1 : 0;
        fixed (byte* p = buffer)
        {
            var n = read(fd, p, buffer.Length);
            if (n > 0) return (int)n;
            // Readable with zero bytes means end of file. The buffer must not be empty, since a
            // zero-length read returns 0 as well.
            if (n == 0) return -1;
            var err = Marshal.GetLastPInvokeError();
            // Other codes end the connection, among them EIO, which Linux gives a
            // pseudo-terminal's master once the device side is closed.
            return err is EAGAIN or EINTR ? 0 : -1;
        }
    }
}
