using Platform.Log;

namespace Kiosk.Tests;

/// <summary>The kiosk's log file, in a folder of the test's own, as the kiosk writes it.</summary>
internal sealed class LogFile : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kiosk-log-").FullName;

    public LogFile() => Log.OpenFile(_folder);

    public string Text()
    {
        Log.CloseFile();
        var text = File.ReadAllText(Path.Combine(_folder, "kiosk.log"));
        Log.OpenFile(_folder);
        return text;
    }

    public string[] Lines() => Text().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public void Dispose()
    {
        Log.CloseFile();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Every character of the file that is a control character other than the line ends.</summary>
    public static string ControlCharacters(string text) =>
        string.Concat(text.Where(c => char.IsControl(c) && c != '\n').Select(c => $"U+{(int)c:X4} "));
}
