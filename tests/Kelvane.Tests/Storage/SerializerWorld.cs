using Kelvane.File;
using Kelvane.Serializer;
using Platform.Log;
using Platform.Loop;

namespace Kelvane.Tests.Storage;

/// <summary>
/// A fresh framework with the record serializer ticking on its one-second interval (100 ms frames),
/// its base folders in a temporary folder, and every report and log line recorded.
/// </summary>
public sealed class SerializerWorld : IDisposable
{
    public sealed record Report(bool Ok, int Id, operationCommand Op, object? Obj, object? UserData, int Thread, double At);

    public SerializerWorld()
    {
        KVFramework.resetAll();
        Host = new HeadlessHost(frameMilliseconds: 100);
        Root = Path.Combine(Path.GetTempPath(), "kv-records-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Temporary = Path.Combine(Root, "cache");
        Log.LineWritten += onLine;
        SerializedFileManager.useFolders(Persistent, Temporary);
        Manager = SerializedFileManager.defaultManager;
        Manager.initialize();
        Manager.serializedFileEvent += onReport;
        Host.StepFrame(); // the first tick comes with the first frame; later ones a second apart
    }

    public HeadlessHost Host { get; }
    public SerializedFileManager Manager { get; }
    public string Root { get; }
    public string Persistent { get; }
    public string Temporary { get; }
    public List<Report> Reports { get; } = [];
    public List<string> Lines { get; } = [];
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    private int _finishedSeen;

    public void Unlisten() => Manager.serializedFileEvent -= onReport;

    private void onReport(bool ok, int id, operationCommand opcmd, object? obj, object? userData) =>
        Reports.Add(new Report(ok, id, opcmd, obj, userData, Environment.CurrentManagedThreadId, Host.Monotonic.Now100ns / 1e7));

    private void onLine(LogLevel level, string line)
    {
        lock (Lines) Lines.Add(line);
    }

    public bool Logged(string text)
    {
        lock (Lines) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Waits (real time) until the worker has finished this many more operations.</summary>
    public void WorkerFinishes(int count)
    {
        _finishedSeen += count;
        var target = _finishedSeen;
        Assert.True(SpinWait.SpinUntil(() => Manager.finishedCount >= target, TimeSpan.FromSeconds(20)),
            $"the worker finished {Manager.finishedCount} of {target}");
    }

    /// <summary>Steps frames (virtual time) until a tick delivered something; that many seconds at most.</summary>
    public List<Report> NextTick(double maxSeconds = 1.05)
    {
        var before = Reports.Count;
        var frames = (int)Math.Ceiling(maxSeconds * 10);
        for (var i = 0; i < frames && Reports.Count == before; i++) Host.StepFrame();
        Assert.All(Reports.Skip(before), r => Assert.Equal(MainThread, r.Thread));
        return Reports.Skip(before).ToList();
    }

    /// <summary>The one operation just requested: waits for the worker, then for its report.</summary>
    public Report Done(int result = 1)
    {
        Assert.Equal(1, result);
        WorkerFinishes(1);
        var reports = NextTick();
        return Assert.Single(reports);
    }

    public int Open(string name, operationCommand opc = operationCommand.CREATE, string? subPath = null, bool temp = false)
    {
        var id = Manager.openFile(name, "rec", opc, null, subPath, temp);
        Assert.True(id > 0);
        var r = Done();
        Assert.True(r.Ok, "open failed");
        return id;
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
