using Kelvane.File;
using Platform.Log;
using Platform.Loop;

namespace Kelvane.Tests.Storage;

/// <summary>
/// A fresh framework with the file manager ticking every frame (100 ms frames), its two base
/// folders in a temporary folder of their own, and every report and log line recorded.
/// </summary>
public sealed class FileWorld : IDisposable
{
    public sealed record Report(bool Ok, int Id, operationCommand Op, string Path, object? Data, object? UserData, int Thread);

    public FileWorld(bool listen = true)
    {
        KVFramework.resetAll();
        Host = new HeadlessHost(frameMilliseconds: 100);
        Root = Path.Combine(Path.GetTempPath(), "kv-files-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Temporary = Path.Combine(Root, "cache");
        Outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Outside);
        Log.LineWritten += onLine;
        FileManager.useFolders(Persistent, Temporary);
        Manager = FileManager.defaultManager;
        Manager.initialize();
        if (listen) Listen();
    }

    public HeadlessHost Host { get; }
    public FileManager Manager { get; }
    public string Root { get; }
    public string Persistent { get; }
    public string Temporary { get; }

    /// <summary>A folder outside both base folders, for sources.</summary>
    public string Outside { get; }

    public List<Report> Reports { get; } = [];
    public List<string> Lines { get; } = [];
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public void Listen() => Manager.fileEvent += onReport;

    private void onReport(bool ok, int id, operationCommand opcmd, string path, object? data, object? userData) =>
        Reports.Add(new Report(ok, id, opcmd, path, data, userData, Environment.CurrentManagedThreadId));

    private void onLine(LogLevel level, string line)
    {
        lock (Lines) Lines.Add(line);
    }

    public bool Logged(string start)
    {
        lock (Lines) return Lines.Any(l => l.Contains(start, StringComparison.Ordinal));
    }

    /// <summary>A file outside the base folders with the given content.</summary>
    public string Source(string name, byte[] content)
    {
        var path = Path.Combine(Outside, name);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>Steps frames until the report of this id (and command) came; it came on the main thread.</summary>
    public Report WaitFor(int id, operationCommand? op = null)
    {
        Assert.True(id > 0, "the request was refused: " + id);
        Assert.True(Host.StepUntilReal(() => Reports.Any(r => r.Id == id && (op is null || r.Op == op)), TimeSpan.FromSeconds(20)),
            $"no report of {id} {op}");
        var report = Reports.Last(r => r.Id == id && (op is null || r.Op == op));
        Assert.Equal(MainThread, report.Thread);
        return report;
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        KVFramework.resetAll();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
