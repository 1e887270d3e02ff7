using System.Globalization;
using Platform.Log;

namespace Kelvane.Native;

/// <summary>
/// Files of the desktop's stand-in board: every device is a folder under the board folder (the data
/// folder's "board"), named by the device file's own name ("/dev/spidev0.0" is "spidev0.0"), so a
/// developer or a test plays the peripheral by reading and writing small files.
/// </summary>
public static class DesktopBoardFiles
{
    /// <summary>The folder of a device path, or null for a path without a usable name.</summary>
    public static string? deviceFolder(string boardFolder, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var name = Path.GetFileName(path.TrimEnd('/', '\\'));
        if (name.Length == 0 || name is "." or "..") return null;
        return Path.Combine(boardFolder, name);
    }

    public static bool writeText(string file, string text)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            System.IO.File.WriteAllText(file, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return false;
        }
    }

    public static bool append(string file, ReadOnlySpan<byte> data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var f = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>The integer a file holds (its first word), or <paramref name="missing"/> when it is absent or holds none.</summary>
    public static int readInt(string file, int missing = 0)
    {
        try
        {
            if (!System.IO.File.Exists(file)) return missing;
            var words = System.IO.File.ReadAllText(file).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return words.Length > 0 && int.TryParse(words[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return missing;
        }
    }

    /// <summary>
    /// Takes up to <paramref name="count"/> bytes from the front of a file (what the peripheral has to
    /// say), leaving the rest; null on a file error. <paramref name="pad"/> fills a shorter answer to
    /// <paramref name="count"/> bytes, as an idle bus line reads; without it the answer is what there was.
    /// </summary>
    public static byte[]? take(string file, int count, byte? pad)
    {
        try
        {
            var all = System.IO.File.Exists(file) ? System.IO.File.ReadAllBytes(file) : [];
            var n = Math.Min(count, all.Length);
            if (n > 0) System.IO.File.WriteAllBytes(file, all.AsSpan(n).ToArray());
            if (pad is not { } p) return all.AsSpan(0, n).ToArray();
            var answer = new byte[count];
            all.AsSpan(0, n).CopyTo(answer);
            answer.AsSpan(n).Fill(p);
            return answer;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("board file " + file + ": " + ex.Message);
            return null;
        }
    }
}
