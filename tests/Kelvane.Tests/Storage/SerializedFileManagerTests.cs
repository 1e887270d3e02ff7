/*
 * Exercises the record serializer end to end: open, write, read, reset and close requests go to
 * the manager, a worker carries them out on real files, and a later tick on the main thread
 * reports the result. A request returns at once, with an id from an accepted open, 1 from other
 * accepted requests, and -1 (open) or 0 when refused. Success or failure of the work itself comes
 * only in the report. Real time drives the worker and virtual frames drive the ticks, so a test
 * first waits for the worker and then steps frames; the Done helper does both for a single
 * operation.
 */
using System.Buffers.Binary;
using System.Text;
using Kelvane.File;
using Kelvane.Serializer;
using SysFile = System.IO.File;

namespace Kelvane.Tests.Storage;

/// <summary>
/// The manager, its folders and the framework reset are static state, so these tests must not run
/// beside others that touch it; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(PlatformState.Collection)]
public class SerializedFileManagerTests : IDisposable
{
    public sealed class Visitor
    {
        public string name = "";
        public int age;
        public List<int> sticks = [];
    }

    /// <summary>
    /// Field names and their order are part of the expected bytes: x is written before y, and the
    /// byte-count test relies on it.
    /// </summary>
    public sealed class Point
    {
        public int x;
        public int y;
    }

    /// <summary>A stream that keeps what it is given but cannot be closed.</summary>
    private sealed class UnclosableStream : MemoryStream
    {
        /// <summary>
        /// Close and Dispose both end here, so either one throws, while writes before that succeed
        /// in memory.
        /// </summary>
        protected override void Dispose(bool disposing) => throw new IOException("the disk went away");
    }

    /// <summary>A file whose writes fail while <see cref="Failing"/> is set, as on a disk that is full or going away.</summary>
    private sealed class FailingDiskStream(FileStream inner, Func<bool> failing) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);

        /// <summary>
        /// The flag is asked on each write, so a test can turn failure on and off for a stream that
        /// is already open. Reading, seeking, flushing and changing the length go on working
        /// meanwhile.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (failing()) throw new IOException("no space left on the disk");
            inner.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (failing()) throw new IOException("no space left on the disk");
            inner.Write(buffer);
        }

        /// <summary>
        /// The wrapper owns the inner file: without this the file would stay open after the manager
        /// has dropped its stream.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with a fresh
    /// framework, its own temporary folder and ids counted from 1.
    /// </summary>
    private readonly SerializerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private SerializedFileManager M => _w.Manager;

    /// <summary>
    /// The extension must match the "rec" that the world's Open helper passes.
    /// </summary>
    private string FilePath(string name) => Path.Combine(_w.Persistent, name + ".rec");

    [Theory]
    [InlineData(operationCommand.WRITE)]
    [InlineData(operationCommand.CLOSE)]
    [InlineData(operationCommand.NOP)]
    public void Only_create_and_open_open_a_file(operationCommand opc)
    {
        Assert.Equal(-1, M.openFile("a", "rec", opc, null, null, false));
        // Getting id 1 here also shows that the refused open before it did not use one up.
        Assert.Equal(1, M.openFile("a", "rec", operationCommand.CREATE, "ud", null, false));
        var r = _w.Done();
        Assert.Equal((true, 1, operationCommand.CREATE, (object?)"ud"), (r.Ok, r.Id, r.Op, r.UserData));
        Assert.True(SysFile.Exists(FilePath("a")));
    }

    [Fact]
    public void The_open_is_reported_within_a_second_and_until_then_the_handle_is_busy()
    {
        // The clock counts units of 100 ns, so dividing by 1e7 gives seconds, the unit of a
        // report's At.
        var start = _w.Host.Monotonic.Now100ns / 1e7;
        var id = M.openFile("a", "rec", operationCommand.CREATE, null, null, false);
        // This holds however fast the worker is: no frame has been stepped since the open, and the
        // handle stays busy until a tick reports it.
        Assert.Equal(0, M.serialize(id, new Point(), operationCommand.WRITE));
        Assert.Equal(0, M.closeFile(id));
        var r = _w.Done();
        Assert.True(r.At - start <= 1.0 + 1e-6, $"reported after {r.At - start} s");
        Assert.Equal(1, M.serialize(id, new Point(), operationCommand.WRITE));
        Assert.Equal(0, M.serialize(id, new Point(), operationCommand.WRITE)); // one operation at a time
        Assert.True(_w.Done(1).Ok);
    }

    [Fact]
    public void Requests_with_the_wrong_command_or_an_unknown_handle_are_refused()
    {
        var id = _w.Open("a");
        Assert.Equal(0, M.serialize(id, new Point(), operationCommand.READ));
        Assert.Equal(0, M.deserialize(id, new Point(), operationCommand.WRITE));
        Assert.Equal(0, M.deserialize<Point>(id, operationCommand.RESETWRITE));
        Assert.Equal(0, M.serialize(id + 1, new Point(), operationCommand.WRITE));
        Assert.Equal(0, M.closeFile(id + 1));
        Assert.Equal(0, M.resetFile(id + 1));
        // A refused open gives -1 where the other requests give 0; adding 1 brings it to the 0
        // expected here.
        Assert.Equal(0, M.openFile("b", "rec", operationCommand.READ, null, null, false) + 1);
        Assert.Equal(id + 1, M.openFile("b", "rec", operationCommand.CREATE, null, null, false)); // refusals use no id
    }

    [Fact]
    public void Records_written_survive_a_reopen_and_read_back_in_order()
    {
        var id = _w.Open("visits");
        // The request is made while the argument is evaluated; Done then checks that it returned 1
        // before waiting, so a refusal fails at once instead of timing out.
        Assert.True(_w.Done(M.serialize(id, new Visitor { name = "林小姐", age = 31, sticks = [7, 42] }, operationCommand.WRITE)).Ok);
        Assert.True(_w.Done(M.serialize(id, new Visitor { name = "second", age = 64 }, operationCommand.WRITE)).Ok);
        var closed = _w.Done(M.closeFile(id));
        Assert.Equal((true, operationCommand.CLOSE), (closed.Ok, closed.Op));
        Assert.Equal(0, M.serialize(id, new Point(), operationCommand.WRITE)); // a closed handle is gone

        var again = _w.Open("visits", operationCommand.OPEN);
        Assert.NotEqual(id, again);
        // With no object passed in, the read makes a new Visitor; RESETREAD starts from the
        // beginning of the file.
        var first = _w.Done(M.deserialize<Visitor>(again, operationCommand.RESETREAD));
        var v1 = Assert.IsType<Visitor>(first.Obj);
        Assert.Equal(("林小姐", 31), (v1.name, v1.age));
        Assert.Equal([7, 42], v1.sticks);
        // The old values must be overwritten in this very object, which the report then hands
        // back.
        var mine = new Visitor { name = "old", age = 1 };
        var second = _w.Done(M.deserialize(again, mine, operationCommand.READ));
        Assert.Same(mine, second.Obj);
        Assert.Equal(("second", 64), (mine.name, mine.age));

        // The file holds two records, so a third read finds no length to read and fails.
        var past = _w.Done(M.deserialize<Visitor>(again, operationCommand.READ));
        Assert.False(past.Ok);
        Assert.True(_w.Logged("Kelvane.File.SerializedFileManager.fileOPThread ERROR:"));
        // the failure leaves the handle open and idle
        Assert.Equal("林小姐", Assert.IsType<Visitor>(_w.Done(M.deserialize<Visitor>(again, operationCommand.RESETREAD)).Obj).name);
    }

    [Fact]
    public void A_record_is_its_byte_count_little_endian_then_the_json()
    {
        // The JSON is 20 bytes: 5 for {"x": then 6 digits, 5 for ,"y": then 3 digits, and the
        // closing brace. With the 4-byte count in front the file has 24.
        var p = new Point { x = 123456, y = 678 };
        var id = _w.Open("p");
        _w.Done(M.serialize(id, p, operationCommand.WRITE));
        // The handle is still open here, so a record must have reached the file by the time its
        // write is reported.
        var bytes = SysFile.ReadAllBytes(FilePath("p"));
        Assert.Equal(24, bytes.Length);
        Assert.Equal(new byte[] { 20, 0, 0, 0 }, bytes[..4]);
        Assert.Equal("{\"x\":123456,\"y\":678}", Encoding.UTF8.GetString(bytes, 4, 20));

        // non-ASCII text counts in UTF-8 bytes
        _w.Done(M.serialize(id, new Visitor { name = "籤" }, operationCommand.RESETWRITE));
        // RESETWRITE has replaced the Point record, so the new count stands at offset 0. The
        // character takes three bytes in UTF-8, so a count of characters would come out two short.
        bytes = SysFile.ReadAllBytes(FilePath("p"));
        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        Assert.Equal(bytes.Length - 4, n);
        Assert.Contains("籤", Encoding.UTF8.GetString(bytes, 4, n));
    }

    public static TheoryData<string, byte[]> Truncated
    {
        get
        {
            // This record is 17 bytes, 4 of count and 13 of JSON, so cutting three off leaves 10
            // of the 13 promised. The last case reads as a count of -1 before a body that is valid
            // JSON, so only the count can make it fail.
            var whole = SerializedFileManager.record(new Point { x = 1, y = 2 });
            return new()
            {
                { "empty file", [] },
                { "half a length", whole[..2] },
                { "length only", whole[..4] },
                { "body cut short", whole[..^3] },
                { "negative length", [0xff, 0xff, 0xff, 0xff, (byte)'{', (byte)'}'] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Truncated))]
    public void A_truncated_record_fails_the_read_and_the_record_before_it_still_reads(string what, byte[] tail)
    {
        var good = SerializedFileManager.record(new Point { x = 5, y = 6 });
        // The file is written before the manager opens anything, so the test has to make the base
        // folder itself.
        Directory.CreateDirectory(_w.Persistent);
        SysFile.WriteAllBytes(FilePath("cut"), [.. good, .. tail]);
        var id = _w.Open("cut", operationCommand.OPEN);
        var first = _w.Done(M.deserialize<Point>(id, operationCommand.READ));
        Assert.True(first.Ok, what);
        Assert.Equal(5, ((Point)first.Obj!).x);
        var broken = _w.Done(M.deserialize<Point>(id, operationCommand.READ));
        Assert.False(broken.Ok, what);
        Assert.Equal(operationCommand.READ, broken.Op);
        Assert.True(_w.Logged("Kelvane.File.SerializedFileManager.fileOPThread ERROR:"));
    }

    [Fact]
    public void Reset_empties_the_file_and_resetwrite_leaves_only_the_new_record()
    {
        var id = _w.Open("r");
        _w.Done(M.serialize(id, new Point { x = 1 }, operationCommand.WRITE));
        _w.Done(M.serialize(id, new Point { x = 2 }, operationCommand.WRITE));
        _w.Done(M.serialize(id, new Point { x = 3 }, operationCommand.RESETWRITE));
        Assert.Equal(SerializedFileManager.record(new Point { x = 3 }), SysFile.ReadAllBytes(FilePath("r")));
        Assert.True(_w.Done(M.resetFile(id)).Ok);
        Assert.Empty(SysFile.ReadAllBytes(FilePath("r")));
        // The handle survives the reset, so the read is accepted, but it fails in the worker
        // because the file is empty.
        Assert.False(_w.Done(M.deserialize<Point>(id, operationCommand.RESETREAD)).Ok);
    }

    [Fact]
    public void A_resetwrite_cut_short_keeps_the_old_record_whole()
    {
        // the new record is written beside the file and takes its place only when whole: a write that fails half-way
        // (a full disk here; a kill or a power cut alike) leaves the record from before, never an emptied file
        var failing = false;
        // The hook is set before the open so that the handle's own stream is wrapped too. The
        // lambda captures the local variable itself, so later changes to it reach streams already
        // open.
        M.m_OpenStream = (path, mode) => new FailingDiskStream(new FileStream(path, mode, FileAccess.ReadWrite, FileShare.Read), () => failing);
        var id = _w.Open("visit");
        Assert.True(_w.Done(M.serialize(id, new Point { x = 1, y = 2 }, operationCommand.RESETWRITE)).Ok);

        failing = true;
        Assert.False(_w.Done(M.serialize(id, new Point { x = 3, y = 4 }, operationCommand.RESETWRITE)).Ok);
        failing = false;

        Assert.Equal(SerializedFileManager.record(new Point { x = 1, y = 2 }), SysFile.ReadAllBytes(FilePath("visit")));
        // The only file left is the record itself, so the half-made replacement has been cleaned
        // away.
        Assert.Equal([FilePath("visit")], Directory.GetFiles(_w.Persistent));
        var back = _w.Done(M.deserialize<Point>(id, operationCommand.RESETREAD));
        Assert.True(back.Ok);
        Assert.Equal((1, 2), (((Point)back.Obj!).x, ((Point)back.Obj!).y));
        // the handle goes on: a later replacement and an appended record land in the file
        Assert.True(_w.Done(M.serialize(id, new Point { x = 5 }, operationCommand.RESETWRITE)).Ok);
        Assert.True(_w.Done(M.serialize(id, new Point { x = 6 }, operationCommand.WRITE)).Ok);
        // The appended record must follow the replaced one in the same file, which would not
        // happen if the handle still wrote to the file that was replaced.
        Assert.Equal([.. SerializedFileManager.record(new Point { x = 5 }), .. SerializedFileManager.record(new Point { x = 6 })],
            SysFile.ReadAllBytes(FilePath("visit")));
    }

    [Fact]
    public void Create_empties_an_existing_file_and_open_keeps_it()
    {
        Directory.CreateDirectory(_w.Persistent);
        var record = SerializedFileManager.record(new Point { x = 9 });
        SysFile.WriteAllBytes(FilePath("keep"), record);
        SysFile.WriteAllBytes(FilePath("drop"), record);
        _w.Open("keep", operationCommand.OPEN);
        _w.Open("drop", operationCommand.CREATE);
        Assert.Equal(record, SysFile.ReadAllBytes(FilePath("keep")));
        Assert.Empty(SysFile.ReadAllBytes(FilePath("drop")));
    }

    [Fact]
    public void Sub_paths_are_made_inside_the_chosen_base_folder_and_a_missing_name_uses_the_id()
    {
        // With neither name given, the id makes the file name: id 1 becomes f_1.rec.
        var id = M.openFile(null, "rec", operationCommand.CREATE, null, "visits/2026", true);
        Assert.True(_w.Done().Ok);
        Assert.True(SysFile.Exists(Path.Combine(_w.Temporary, "visits", "2026", "f_" + id + ".rec")));
        Assert.True(_w.Logged("TP: " + _w.Temporary + "/visits/2026"));
        // A null extension adds no dot, and OPEN makes the file when it does not exist.
        var plain = M.openFile("noext", null, operationCommand.OPEN, null, null, false);
        Assert.True(_w.Done().Ok);
        Assert.True(SysFile.Exists(Path.Combine(_w.Persistent, "noext")));
        Assert.True(plain > id);
    }

    [Fact]
    public void A_failed_open_leaves_an_idle_handle_on_which_writes_fail()
    {
        Directory.CreateDirectory(Path.Combine(_w.Persistent, "taken.rec")); // a folder where the file should be
        var id = M.openFile("taken", "rec", operationCommand.CREATE, null, null, false);
        Assert.False(_w.Done().Ok);
        // The failed open still gave out an id, so the write is accepted and fails only in the
        // worker.
        var write = _w.Done(M.serialize(id, new Point(), operationCommand.WRITE));
        Assert.False(write.Ok);
        Assert.True(_w.Done(M.closeFile(id)).Ok);
        Assert.Equal(0, M.closeFile(id));
    }

    [Fact]
    public void Twelve_operations_finishing_together_are_reported_ten_then_two()
    {
        var ids = Enumerable.Range(0, 12).Select(i => M.openFile("f" + i, "rec", operationCommand.CREATE, i, null, false)).ToList();
        Assert.Equal(Enumerable.Range(1, 12), ids);
        // All twelve must be finished before a frame is stepped; otherwise the number in the first
        // tick would depend on the worker's speed.
        _w.WorkerFinishes(12);
        var first = _w.NextTick();
        Assert.Equal(Enumerable.Range(1, 10), first.Select(r => r.Id));
        Assert.Equal(Enumerable.Range(0, 10).Cast<object?>(), first.Select(r => r.UserData));
        // the two left over are still busy until their report
        Assert.Equal(0, M.closeFile(11));
        Assert.Equal(1, M.closeFile(10));
        _w.WorkerFinishes(1);                       // the close of 10, so that the next tick has it too
        var second = _w.NextTick();
        Assert.True(second[0].At - first[0].At >= 1.0 - 1e-6);
        // The close of 10 was asked for last, so it is reported after the two left over from the
        // first tick.
        Assert.Equal([11, 12, 10], second.Select(r => r.Id));
    }

    [Fact]
    public async Task A_time_out_on_virtual_time_never_comes_before_an_operation_had_that_much_real_time()
    {
        // the file opens 800 ms after it was asked for: a time-out of half a second on virtual time must not come
        // sooner in real time, as it would if the frames did not wait for the worker
        using var gate = new ManualResetEventSlim();
        M.m_OpenStream = (path, mode) =>
        {
            gate.Wait();
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.Read);
        };
        // The watch starts before the timer and the request, so it measures the real time that has
        // passed when the virtual time-out fires.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long firedAfter = -1;
        using var timeout = _w.Host.Time.CreateTimer(_ => firedAfter = watch.ElapsedMilliseconds, null, TimeSpan.FromMilliseconds(500),
            Timeout.InfiniteTimeSpan);
        var id = M.openFile("slow", null, operationCommand.CREATE, null, null, false);
        var opener = Task.Run(() =>
        {
            Thread.Sleep(800);
            gate.Set();
        });
        Assert.True(_w.Host.StepUntilReal(() => _w.Reports.Count > 0 && firedAfter >= 0, TimeSpan.FromSeconds(20)));
        // The gate is disposed when the method ends, so the opener must be done with it first.
        await opener;
        Assert.Equal((true, id), (_w.Reports[0].Ok, _w.Reports[0].Id));
        Assert.True(firedAfter >= 500, $"the time-out came {firedAfter} ms after the operation was asked for");
    }

    [Fact]
    public void An_operation_counts_as_worker_work_until_the_worker_has_done_it()
    {
        // hosts on virtual clocks wait for worker jobs only: an uncounted operation would have virtual time run past it
        using var gate = new ManualResetEventSlim();
        M.m_OpenStream = (path, mode) =>
        {
            gate.Wait();
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.Read);
        };
        Assert.True(M.openFile("slow", null, operationCommand.CREATE, null, null, false) > 0);
        // The gate still holds the worker, so the count has to be raised by the request itself and
        // cannot have dropped again yet.
        Assert.Equal(1, Platform.Loop.WorkerJobs.InFlight);
        gate.Set();
        Assert.True(_w.Done().Ok);
        // The count is waited for, not checked at once, because it may drop a moment after the
        // operation is seen as finished.
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_close_that_fails_is_reported_as_failed_and_the_handle_can_be_closed_again()
    {
        M.m_OpenStream = (_, _) => new UnclosableStream();
        var id = _w.Open("doomed");
        Assert.True(_w.Done(M.serialize(id, new Point { x = 1 }, operationCommand.WRITE)).Ok);
        var close = _w.Done(M.closeFile(id));
        Assert.Equal((false, operationCommand.CLOSE), (close.Ok, close.Op));
        Assert.True(_w.Logged("Kelvane.File.SerializedFileManager.fileOPThread operationCommand.CLOSE ERROR:the disk went away"));
        // the stream is dropped; a second close ends the handle
        Assert.True(_w.Done(M.closeFile(id)).Ok);
        Assert.Equal(0, M.closeFile(id));
    }

    [Fact]
    public void A_report_without_listeners_is_dropped_and_the_handle_is_idle_again()
    {
        var id = _w.Open("quiet");
        var listeners = _w.Reports.Count;
        _w.Unlisten();
        Assert.Equal(1, M.serialize(id, new Point(), operationCommand.WRITE));
        // Done cannot be used here because it expects a report; the worker is waited for and the
        // tick stepped separately.
        _w.WorkerFinishes(1);
        // Ticks are a second apart and a frame is 0.1 s, so 1.1 s is sure to include one.
        _w.Host.StepSeconds(1.1);
        Assert.Equal(listeners, _w.Reports.Count);
        Assert.Equal(1, M.serialize(id, new Point(), operationCommand.WRITE));
    }
}
