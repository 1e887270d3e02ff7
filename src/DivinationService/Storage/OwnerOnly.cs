namespace DivinationService.Storage;

/// <summary>
/// The modes of the service's own folders (0700) and files (0600): its user's alone, whatever the umask
/// and whatever an earlier start or a hand left them at. Put right at every start. A folder with the
/// sticky bit is shared by design (like /tmp) and is never changed.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>Bits that let others than the owner change what a folder or file holds.</summary>
    public const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>
    /// Makes the folder when missing and gives it mode 0700 where it can; null when only its owner can
    /// write to it now, else its mode (as "1777") for the operator's log line.
    /// </summary>
    public static string? Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return null;
        }
        Directory.CreateDirectory(path, FolderMode);
        var mode = System.IO.File.GetUnixFileMode(path);
        if (mode != FolderMode && (mode & UnixFileMode.StickyBit) == 0)
        {
            try
            {
                System.IO.File.SetUnixFileMode(path, FolderMode);
                mode = FolderMode;
            }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException)
            {
                // not ours to change: the caller decides what that means
            }
        }
        return (mode & OthersWrite) == 0 ? null : Octal(mode);
    }

    /// <summary>Gives an existing file mode 0600 where it can; false when others than its owner can still write to it.</summary>
    public static bool File(string path)
    {
        if (OperatingSystem.IsWindows() || !System.IO.File.Exists(path)) return true;
        var mode = System.IO.File.GetUnixFileMode(path);
        if (mode == FileMode) return true;
        try
        {
            System.IO.File.SetUnixFileMode(path, FileMode);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return (mode & OthersWrite) == 0;
        }
    }

    /// <summary>Options of a new file that is made with mode 0600 (the umask can only take bits away).</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    public static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
