using System.Diagnostics;
using System.Globalization;

namespace Kiosk.kiosk;

/// <summary>
/// What a long-running kiosk process holds at one moment: resident memory, the managed heap after a full collection,
/// open file handles, threads, and the bytes of the settings store and of the log folder in its data folder.
/// </summary>
public readonly record struct ProcessFigures(long Resident, long Heap, int Handles, int Threads, long Settings, long Logs, long LogCap)
{
    public const string c_Heading = "figures: resident MB, managed heap MB, file handles, threads, settings store KB, log KB";

    public static ProcessFigures take(string dataFolder)
    {
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var logs = Path.Combine(dataFolder, "logs");
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return new ProcessFigures(self.WorkingSet64, heap, handles(self), self.Threads.Count, bytes(dataFolder, "settings.db*"), bytes(logs, "*.log"), logCap(logs));
    }

    public string line(string label) => string.Create(CultureInfo.InvariantCulture,
        $"{label}: {Resident / 1048576.0:0.0} MB, {Heap / 1048576.0:0.0} MB, {Handles} handles, {Threads} threads, {Settings / 1024.0:0.0} KB, {Logs / 1024.0:0.0} KB");

    /// <summary>
    /// Each figure of <paramref name="last"/> that lies more than <paramref name="growth"/> above <paramref name="reference"/>'s;
    /// the log, which grows until it rolls over, only when it passes its cap.
    /// </summary>
    public static List<string> grown(ProcessFigures reference, ProcessFigures last, double growth)
    {
        var found = new List<string>();
        void check(string name, double before, double after)
        {
            if (after > before * (1 + growth)) found.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {before:0} -> {after:0} (+{(after / Math.Max(before, 1) - 1) * 100:0} %)"));
        }
        check("resident bytes", reference.Resident, last.Resident);
        check("managed heap bytes", reference.Heap, last.Heap);
        check("file handles", reference.Handles, last.Handles);
        check("threads", reference.Threads, last.Threads);
        check("settings store bytes", reference.Settings, last.Settings);
        if (last.Logs > last.LogCap) found.Add(string.Create(CultureInfo.InvariantCulture, $"log bytes {last.Logs} above the cap {last.LogCap}"));
        return found;
    }

    /// <summary>The most the log folder holds: each log's current file and the rolled ones it keeps, a line over each.</summary>
    private static long logCap(string folder)
    {
        var names = 0;
        try
        {
            if (Directory.Exists(folder))
                foreach (var f in Directory.EnumerateFiles(folder, "*.log"))
                    if (!Path.GetExtension(Path.GetFileNameWithoutExtension(f)).TrimStart('.').All(char.IsAsciiDigit) || !Path.GetFileNameWithoutExtension(f).Contains('.'))
                        names++;
        }
        catch (IOException) { }
        return Math.Max(1, names) * (Platform.Log.Log.KeptFiles + 1) * (Platform.Log.Log.MaxFileBytes + 64 * 1024);
    }

    private static int handles(Process self)
    {
        try
        {
            if (Directory.Exists("/proc/self/fd")) return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return self.HandleCount;
    }

    private static long bytes(string folder, string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles(pattern).Sum(f => f.Length) : 0;
        }
        catch (IOException) { return 0; }
    }
}
