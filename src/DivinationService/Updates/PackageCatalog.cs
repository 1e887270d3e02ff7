using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace DivinationService.Updates;

/// <summary>
/// The update server's packages: every file of the packages folder whose name is a version
/// (letters, digits, ".", "-", "_"; at most 64 characters, not starting with ".") is published.
/// Checksums are the lower-case SHA-256 hex of the file, computed once per file state.
/// </summary>
public sealed class PackageCatalog(string folder)
{
    readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha)> _sums = new();

    public string Folder => folder;

    public static bool IsVersionName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name[0] == '.') return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_')) return false;
        return true;
    }

    /// <summary>The version list: one "version,size,checksum" line per package, in version order.</summary>
    public string VersionList()
    {
        var sb = new StringBuilder();
        if (!Directory.Exists(folder)) return "";
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles().Where(f => IsVersionName(f.Name)).OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            string sha;
            try { sha = Checksum(file); }
            catch (IOException) { continue; } // being written or removed: leave it out this time
            catch (UnauthorizedAccessException) { continue; }
            sb.Append(file.Name).Append(',').Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append(',').Append(sha).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The package file of a version, or null. The name is checked before it touches a path.</summary>
    public string? Find(string version)
    {
        if (!IsVersionName(version)) return null;
        var path = Path.Combine(folder, version);
        return File.Exists(path) ? path : null;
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
