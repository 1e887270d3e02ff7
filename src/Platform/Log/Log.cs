using System.Text;

namespace Platform.Log;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: every line goes to the console and to a rolling file in the data folder, as it was
/// made. A line is never rewritten afterwards: a secret or a visitor's detail is kept out where the line
/// is made (a request is logged by its endpoint, a login by its account), and text from outside goes in
/// through <see cref="LogText"/>. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static string? s_folder;
    private static string s_name = DefaultFileName;
    private static long s_fileBytes;

    /// <summary>Name of the log file when none is given: "kiosk" writes "kiosk.log".</summary>
    public const string DefaultFileName = "kiosk";

    /// <summary>Size at which the current file is rolled over to "NAME.1.log".</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Rolled files kept besides the current one.</summary>
    public static int KeptFiles { get; set; } = 3;

    public static bool ToConsole { get; set; } = true;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Every line as written (without its time and level); tests and overlays listen here.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>
    /// Starts writing "NAME.log" in the folder (created when missing), rolled over to "NAME.1.log" and on. Each
    /// process writes a file of its own name: two processes appending to one file would interleave their lines,
    /// and the one that rolls it over would leave the other writing into a rolled file.
    /// </summary>
    public static void OpenFile(string folder, string name = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            CloseFileLocked();
            Directory.CreateDirectory(folder);
            s_folder = folder;
            s_name = name;
            OpenCurrentLocked();
        }
    }

    public static void CloseFile()
    {
        lock (s_lock) CloseFileLocked();
    }

    // interpolated texts ($"...") take these overloads: numbers in them are written in the invariant culture
    public static void Debug(ref InvariantText message) => Write(LogLevel.Debug, message.ToStringAndClear());
    public static void Info(ref InvariantText message) => Write(LogLevel.Info, message.ToStringAndClear());
    public static void Warn(ref InvariantText message) => Write(LogLevel.Warning, message.ToStringAndClear());
    public static void Error(ref InvariantText message, Exception? ex = null) => Error(message.ToStringAndClear(), ex);

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message, Exception? ex = null) =>
        Write(LogLevel.Error, ex is null ? message : message + ": " + LogText.Exception(ex));

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var text = message;
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff");
        var line = $"{stamp} [{LevelTag(level)}] {text}";
        lock (s_lock)
        {
            if (ToConsole)
            {
                try { Console.Error.WriteLine(line); } catch (IOException) { }
            }
            if (s_file is not null)
            {
                try
                {
                    s_file.WriteLine(line);
                    s_file.Flush();
                    s_fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                    if (s_fileBytes >= MaxFileBytes) RollLocked();
                }
                catch (IOException)
                {
                    // a full disk must not take the kiosk down; the console still has the line
                }
            }
        }
        LineWritten?.Invoke(level, text);
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "D",
        LogLevel.Info => "I",
        LogLevel.Warning => "W",
        _ => "E",
    };

    private static string FilePath(int index) =>
        Path.Combine(s_folder!, index == 0 ? s_name + ".log" : $"{s_name}.{index}.log");

    private static void OpenCurrentLocked()
    {
        var path = FilePath(0);
        var cut = EndsInCutLine(path);
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        s_fileBytes = fs.Length;
        s_file = new StreamWriter(fs, new UTF8Encoding(false));
        if (cut)
        {
            // the last line was cut short (a kill or a power cut in its middle): it is ended, so that the first
            // line of this start stands on its own and is not glued to it
            s_file.Write('\n');
            s_file.Flush();
            s_fileBytes++;
        }
    }

    private static bool EndsInCutLine(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (fs.Length == 0) return false;
            fs.Seek(-1, SeekOrigin.End);
            return fs.ReadByte() != '\n';
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    private static void RollLocked()
    {
        s_file?.Dispose();
        s_file = null;
        for (var i = KeptFiles; i >= 1; i--)
        {
            var from = FilePath(i - 1);
            if (!File.Exists(from)) continue;
            if (i == KeptFiles) { File.Delete(FilePath(i)); }
            File.Move(from, FilePath(i), overwrite: true);
        }
        OpenCurrentLocked();
    }

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        s_folder = null;
        s_fileBytes = 0;
    }
}
