using System.Runtime.InteropServices;

namespace Platform.Os;

/// <summary>
/// Gives the C heap's free memory back to the system (glibc's malloc_trim): what the GL driver, the image
/// decoder and the native libraries freed stays in the heap otherwise, counted as the process's memory.
/// Asked at a panel change, when the freed memory of the panel that went is there to give back; it runs on a
/// pool thread (it walks the heap, some milliseconds), one at a time. A C library without it (musl) is left alone.
/// </summary>
public static partial class NativeHeap
{
    private static int s_running;
    private static bool s_missing = !OperatingSystem.IsLinux();

    /// <summary>Times the heap was trimmed (a trim asked while one runs is left out).</summary>
    public static int Trims => Volatile.Read(ref s_trims);
    private static int s_trims;

    /// <summary>A trim is in flight.</summary>
    public static bool Trimming => Volatile.Read(ref s_running) == 1;

    public static void TrimSoon()
    {
        if (s_missing || Interlocked.Exchange(ref s_running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try
            {
                _ = MallocTrim(0);
                Interlocked.Increment(ref s_trims);
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                s_missing = true;
            }
            finally
            {
                Volatile.Write(ref s_running, 0);
            }
        }, null);
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
