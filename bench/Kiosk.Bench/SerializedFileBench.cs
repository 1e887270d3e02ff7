using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kelvane;
using Kelvane.File;
using Kelvane.Serializer;
using Platform.Loop;

namespace Kiosk.Bench;

/// <summary>
/// Records written and read back through the record serializer (request on the main thread, the
/// work on its worker, the report from its tick) against the same record bytes written and read
/// with a plain FileStream, flushed after each record as the serializer does. The serializer side
/// also turns each object into JSON and back; the FileStream side moves the finished bytes only.
/// Each invocation handles <see cref="c_Records"/> records, so the mean is per record and
/// records per second is one over it. The one-second tick runs on virtual time: each frame the
/// host steps advances the clock by a full tick, so what is measured is the machinery, not the
/// tick's wait (with the real tick, one handle completes one operation a second).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializedFileBench
{
    public sealed class Visit
    {
        public string name = "";
        public int calendar;
        public int age;
        public List<int> sticks = [];
        public string answer = "";
    }

    private const int c_Records = 1000;

    private string _dir = "";
    private HeadlessHost _host = null!;
    private SerializedFileManager _manager = null!;
    private Visit[] _visits = [];
    private byte[][] _records = [];
    private string _plainPath = "";
    private int _readHandle;
    private bool _ok;
    private int _reports;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "kv-record-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _visits = Enumerable.Range(0, c_Records).Select(i => new Visit
        {
            name = "信眾" + i,
            calendar = i % 3,
            age = 20 + i % 60,
            sticks = [i % 60 + 1, (i * 7) % 60 + 1],
            answer = "聖筊 笑筊 陰筊",
        }).ToArray();
        _records = _visits.Select(v => SerializedFileManager.record(v)).ToArray();
        _plainPath = Path.Combine(_dir, "plain.rec");

        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: SerializedFileManager.c_TimetickInterval);
        SerializedFileManager.useFolders(Path.Combine(_dir, "persistent"), Path.Combine(_dir, "cache"));
        _manager = SerializedFileManager.defaultManager;
        _manager.initialize();
        _manager.serializedFileEvent += (ok, _, _, _, _) =>
        {
            _ok &= ok;
            _reports++;
        };

        // the file the read benchmarks read, written once through the serializer
        _readHandle = open("read", operationCommand.CREATE);
        foreach (var v in _visits) run(_manager.serialize(_readHandle, v, operationCommand.WRITE));
        writePlain(_plainPath);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // one operation: wait for the worker, then one frame (one tick) for its report
    private void run(int accepted)
    {
        if (accepted < 1) throw new InvalidOperationException("the serializer refused the request");
        _ok = true;
        var before = _reports;
        var spins = new SpinWait();
        while (_reports == before)
        {
            _host.StepFrame();
            if (_reports == before) spins.SpinOnce(-1);
        }
        if (!_ok) throw new InvalidOperationException("a record operation failed");
    }

    private int open(string name, operationCommand opc)
    {
        var id = _manager.openFile(name, "rec", opc, null, null, false);
        run(id);
        return id;
    }

    private void writePlain(string path)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        foreach (var r in _records)
        {
            fs.Write(r);
            fs.Flush();
        }
    }

    [BenchmarkCategory("write"), Benchmark(Baseline = true, OperationsPerInvoke = c_Records)]
    public void PlainFileStreamWrite() => writePlain(_plainPath + ".w");

    [BenchmarkCategory("write"), Benchmark(OperationsPerInvoke = c_Records)]
    public void SerializerWrite()
    {
        var id = open("write", operationCommand.CREATE);
        foreach (var v in _visits) run(_manager.serialize(id, v, operationCommand.WRITE));
        run(_manager.closeFile(id));
    }

    [BenchmarkCategory("read"), Benchmark(Baseline = true, OperationsPerInvoke = c_Records)]
    public int PlainFileStreamRead()
    {
        using var fs = new FileStream(_plainPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        Span<byte> head = stackalloc byte[4];
        var total = 0;
        for (var i = 0; i < c_Records; i++)
        {
            fs.ReadExactly(head);
            var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
            fs.ReadExactly(body);
            total += body.Length;
        }
        return total;
    }

    [BenchmarkCategory("read"), Benchmark(OperationsPerInvoke = c_Records)]
    public void SerializerRead()
    {
        run(_manager.deserialize<Visit>(_readHandle, operationCommand.RESETREAD));
        for (var i = 1; i < c_Records; i++) run(_manager.deserialize<Visit>(_readHandle, operationCommand.READ));
    }
}
