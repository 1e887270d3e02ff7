using System.Text;

namespace Kiosk.service;

/// <summary>
/// A small file the kiosk keeps across a power cut: written whole to a temporary file beside it, forced to the
/// disk, then renamed over the old one, so that a reader finds the old content or the new, never a part.
/// </summary>
internal static class DurableFile
{
    /// <summary>JSON as it is read: texts kept as they are, not escaped (only what JSON itself needs).</summary>
    public static readonly System.Text.Json.JsonSerializerOptions c_Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The file's text; null when there is none.</summary>
    public static string? read(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
