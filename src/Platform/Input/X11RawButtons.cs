using System.Runtime.InteropServices;

namespace Platform.Input;

/// <summary>
/// Counts the primary button's (and touch points') presses and releases as the X server sees them,
/// through the XInput2 raw events of a connection of our own. A window library that keeps only the
/// button state at each poll loses a press and release that both arrive between two polls; these
/// counts still show it. Raw events carry no position and come whatever window is under the
/// pointer, so the caller decides whether a press belongs to its window. Without X11 or XInput2
/// (Wayland, no display) it reports nothing and never fails. Main thread only.
/// </summary>
public sealed partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawKeyPress = 13, RawButtonPress = 15, RawButtonRelease = 16, RawMotion = 17, RawTouchBegin = 22, RawTouchEnd = 24;
    private const int AllMasterDevices = 1;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(192); // XEvent

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the default display, or null where there is none.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (!XQueryExtension(d, "XInputExtension", out var opcode, out _, out _))
            {
                XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var mask = new byte[4];
            foreach (var e in new[] { RawKeyPress, RawButtonPress, RawButtonRelease, RawMotion, RawTouchBegin, RawTouchEnd }) mask[e >> 3] |= (byte)(1 << (e & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var em = new XIEventMask { deviceid = AllMasterDevices, mask_len = mask.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(d, XDefaultRootWindow(d), ref em, 1);
            }
            finally
            {
                handle.Free();
            }
            XFlush(d);
            return new X11RawButtons(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call, in order: true for a press, false for a release.</summary>
    public void Drain(List<bool> into)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, 0) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            try
            {
                var kind = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                var detail = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, 56);
                switch (kind)
                {
                    case RawButtonPress when detail == 1: into.Add(true); break;
                    case RawButtonRelease when detail == 1: into.Add(false); break;
                    case RawTouchBegin: into.Add(true); break;
                    case RawTouchEnd: into.Add(false); break;
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    /// <summary>
    /// Waits until the server sends anything (a key, a move, a press, a touch) or the time runs out; true
    /// when something came. What came stays queued for <see cref="Drain"/>.
    /// </summary>
    public bool WaitForActivity(TimeSpan timeout)
    {
        if (_display == IntPtr.Zero) return false;
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            if (XPending(_display) > 0) return true;
            var left = end - Environment.TickCount64;
            if (left <= 0) return false;
            Thread.Sleep((int)Math.Min(left, 4));
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
