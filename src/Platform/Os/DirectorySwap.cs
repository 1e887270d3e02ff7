using System.Runtime.InteropServices;

namespace Platform.Os;

/// <summary>Swapping two folders' names in one step of the file system, so that each name always names a whole folder.</summary>
public static class DirectorySwap
{
    /// <summary>
    /// Exchanges the names of two existing folders in one rename (Linux renameat2 with RENAME_EXCHANGE): afterwards
    /// <paramref name="a"/> holds what <paramref name="b"/> held and the other way round, and at no moment is either
    /// name missing. False when the system cannot do it (another system, an old kernel, a file system without it);
    /// nothing changed then. Other failures throw <see cref="IOException"/>.
    /// </summary>
    public static bool TryExchange(string a, string b)
    {
        ArgumentException.ThrowIfNullOrEmpty(a);
        ArgumentException.ThrowIfNullOrEmpty(b);
        if (!OperatingSystem.IsLinux()) return false;
        int error;
        try
        {
            if (Posix.renameat2(Posix.AT_FDCWD, Path.GetFullPath(a), Posix.AT_FDCWD, Path.GetFullPath(b), Posix.RENAME_EXCHANGE) == 0) return true;
            error = Marshal.GetLastPInvokeError();
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
        const int ENOSYS = 38, EINVAL = 22, ENOTSUP = 95;
        if (error is ENOSYS or EINVAL or ENOTSUP) return false;
        throw new IOException($"cannot exchange {a} and {b}: {Marshal.GetPInvokeErrorMessage(error)}");
    }
}

/// <summary>Asking another process to stop the way the operator's kill does.</summary>
public static class ProcessSignal
{
    /// <summary>Sends SIGTERM to the process <paramref name="pid"/> (Unix); false when it could not be sent.</summary>
    public static bool Terminate(int pid)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return Posix.kill(pid, Posix.SIGTERM) == 0;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
