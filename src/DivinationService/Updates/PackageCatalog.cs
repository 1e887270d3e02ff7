using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DivinationService.Updates;

/// <summary>
/// The update server's packages: every file of the packages folder whose name is a version
/// (letters, digits, ".", "-", "_"; at most 64 characters, not starting with ".", not one of the
/// service's own files) is published.
/// Checksums are the lower-case SHA-256 hex of the file, computed once per file state.
/// The service signs what it publishes, so nothing is published that others than the folder's owner
/// could have put there: neither anything in a folder that others can write to, nor a file that others
/// can write to and reach (through a folder they may enter); asked at every listing and download, and
/// the operator hears of each refusal once.
/// </summary>
public sealed class PackageCatalog(string folder, Action<string> log)
{
    readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> _sums = new();
    readonly ConcurrentDictionary<string, bool> _refusedFiles = new(StringComparer.Ordinal);
    int _folderRefused = -1;

    public string Folder => folder;

    /// <summary>
    /// At start: the folder and its packages to their owner alone (0700 and 0600) where that can be done
    /// (not for a shared folder: one with the sticky bit), and the operator told when it could not.
    /// </summary>
    public void KeepToOwner()
    {
        Storage.OwnerOnly.Folder(folder);
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles().Where(f => IsVersionName(f.Name)))
            if ((file.UnixFileMode & Storage.OwnerOnly.OthersWrite) != 0) Storage.OwnerOnly.File(file.FullName);
        FolderIsTrusted(out _);
    }

    /// <summary>False (and the operator told once) while others than its owner can write to the folder.</summary>
    bool FolderIsTrusted(out UnixFileMode mode)
    {
        mode = Storage.OwnerOnly.FolderMode;
        if (OperatingSystem.IsWindows()) return true;
        try { mode = File.GetUnixFileMode(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        bool refused = (mode & Storage.OwnerOnly.OthersWrite) != 0;
        int was = Interlocked.Exchange(ref _folderRefused, refused ? 1 : 0);
        if (refused && was != 1)
            log($"update packages: refused: {folder} can be written to by others than its owner (mode {Storage.OwnerOnly.Octal(mode)}); nothing in it is listed, served or signed until only its owner can write to it");
        else if (!refused && was == 1)
            log($"update packages: {folder} can be written to by its owner only: its packages are served");
        return !refused;
    }

    /// <summary>Whether others than its owner can write to a file and reach it through its folder (they may enter).</summary>
    static bool OthersCanWrite(UnixFileMode file, UnixFileMode folder) =>
        ((file & UnixFileMode.GroupWrite) != 0 && (folder & UnixFileMode.GroupExecute) != 0)
        || ((file & UnixFileMode.OtherWrite) != 0 && (folder & UnixFileMode.OtherExecute) != 0);

    /// <summary>
    /// False (and the operator told once) for a package file that others than its owner can write to and
    /// reach: in a folder of mode 0700 nobody else can open it, whatever its own mode (a umask of 002 is common).
    /// </summary>
    bool FileIsTrusted(FileInfo file, UnixFileMode folderMode)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = file.UnixFileMode;
        if (!OthersCanWrite(mode, folderMode))
        {
            _refusedFiles.TryRemove(file.Name, out _);
            return true;
        }
        if (_refusedFiles.TryAdd(file.Name, true))
            log($"update packages: refused: {file.FullName} can be written to by others than its owner (mode {Storage.OwnerOnly.Octal(mode)}); it is not listed, served or signed");
        return false;
    }

    /// <summary>The service's own files of the data folder, which may be the packages folder too: never a package.</summary>
    static readonly HashSet<string> s_serviceFiles = new(StringComparer.OrdinalIgnoreCase)
    {
        Storage.Database.FileName, Storage.Database.FileName + "-wal", Storage.Database.FileName + "-shm", Storage.Database.FileName + "-journal",
        Storage.SecretKey.FileName, Storage.CallLog.FileName, Storage.CallLog.FileName + ".1",
    };

    public static bool IsVersionName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '.' || s_serviceFiles.Contains(name)) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The version list: one "version,size,checksum" line per package, in version order.</summary>
    public string VersionList()
    {
        var sb = new StringBuilder();
        if (!Directory.Exists(folder) || !FolderIsTrusted(out var folderMode)) return "";
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles().Where(f => IsVersionName(f.Name)).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            if (!FileIsTrusted(file, folderMode)) continue;
            string sha;
            try { sha = Checksum(file); }
            catch (IOException) { continue; } // being written or removed: leave it out this time
            catch (UnauthorizedAccessException) { continue; }
            sb.Append(file.Name).Append(',').Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append(',').Append(sha).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The package file of a version, or null (also when it is not to be trusted). The name is checked before it touches a path.</summary>
    public string? Find(string version)
    {
        if (!IsVersionName(version)) return null;
        var file = new FileInfo(Path.Combine(folder, version));
        return file.Exists && FolderIsTrusted(out var folderMode) && FileIsTrusted(file, folderMode) ? file.FullName : null;
    }

    /// <summary>A strong entity tag of the file's state (its length and time of writing), as the checksum cache keys it.</summary>
    public static EntityTagHeaderValue EntityTag(FileInfo file) =>
        new(string.Create(CultureInfo.InvariantCulture, $"\"{file.Length:x}-{file.LastWriteTimeUtc.Ticks:x}\""));

    /// <summary>
    /// Leaves a request's "Range" in place only when it asks for bytes and its "If-Range" (if any)
    /// names this very state of the file: the same strong tag, or exactly its time of writing.
    /// Otherwise both go, and the whole file is served.
    /// </summary>
    public static void KeepRangeOnlyIfValid(IHeaderDictionary headers, EntityTagHeaderValue tag, DateTime lastWrittenUtc)
    {
        if (headers.Range.Count == 0) return;
        bool valid = headers.Range.Count == 1
            && RangeHeaderValue.TryParse(headers.Range.ToString(), out var range)
            && range.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase);
        if (valid && headers.IfRange.Count > 0)
        {
            var ifRange = headers.IfRange.ToString().Trim();
            if (ifRange.StartsWith('"') || ifRange.StartsWith("W/", StringComparison.Ordinal))
                valid = EntityTagHeaderValue.TryParse(ifRange, out var asked) && asked.Compare(tag, useStrongComparison: true);
            else
                valid = HeaderUtilities.TryParseDate(ifRange, out var date)
                    && date.ToUnixTimeSeconds() == new DateTimeOffset(lastWrittenUtc, TimeSpan.Zero).ToUnixTimeSeconds();
        }
        headers.IfRange = default;
        if (!valid) headers.Range = default;
    }

    string Checksum(FileInfo file)
    {
        if (_sums.TryGetValue(file.Name, out var known) && known.Length == file.Length && known.Written == file.LastWriteTimeUtc)
            return known.Sha;
        using var s = file.OpenRead();
        var sha = Convert.ToHexStringLower(SHA256.HashData(s));
        _sums[file.Name] = (file.Length, file.LastWriteTimeUtc, sha);
        return sha;
    }
}
