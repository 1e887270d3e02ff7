/*
 * Checks how the file polling manager numbers its polls, hands starts and stops to a bound native
 * service, and turns the service's binary messages into events. Each test gets a PollingWorld,
 * which resets the framework, owns a headless host and collects events, and a RecordingPolling,
 * which plays the service. The service is bound before the manager is initialized, because that
 * call passes through to it. Messages are posted under "filepolling" and reach the manager when
 * the host steps frames, so Deliver does both. The manager keeps live polls in its files table,
 * and a message is reported only while its id is there.
 */
using System.Buffers.Binary;
using Kelvane.FilePolling;
using Kelvane.Native;
using Platform.Loop;
using Status = Kelvane.FilePolling.FilePollingManager.Status;

namespace Kelvane.Tests.FilePolling;

/// <summary>A polling service that accepts or refuses starts and remembers what it was asked.</summary>
internal sealed class RecordingPolling : IKVFilePollingBinding
{
    /// <summary>
    /// The answer that start gives. A test flips it between calls to play a service that refuses.
    /// </summary>
    public bool Accept = true;
    public readonly List<(int Id, string Path, bool ResetPos, int PollIn)> Starts = [];
    public readonly List<int> Stops = [];
    public int Initializations;

    public bool initialize()
    {
        Initializations++;
        return true;
    }

    public bool start(int id, string path, bool resetPos, int pollIn)
    {
        // Recorded before the answer is given, so refused starts are in the list too; the
        // numbering test counts on seeing them.
        Starts.Add((id, path, resetPos, pollIn));
        return Accept;
    }

    public bool stop(int id)
    {
        Stops.Add(id);
        return true;
    }

    public bool quit() => true;
}

public sealed class PollingWorld : IDisposable
{
    /// <summary>
    /// Thread is the managed thread id the event arrived on, kept so that a test can compare it
    /// with MainThread.
    /// </summary>
    public sealed record Event(int Id, Status Status, byte[]? Data, object? UserData, int Thread);

    public PollingWorld()
    {
        // Resets before the host exists, so the new host does not begin with framework state from
        // an earlier test.
        KVFramework.resetAll();
        Host = new HeadlessHost(frameMilliseconds: 100);
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Looked up on each access, so the world follows the current singleton and does not hold on to
    /// one instance.
    /// </summary>
    public FilePollingManager Manager => FilePollingManager.defaultManager;
    public List<Event> Events { get; } = [];
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public void Listen() => Manager.filePollingEvent += onEvent;

    public void Unlisten() => Manager.filePollingEvent -= onEvent;

    private void onEvent(int id, Status status, byte[]? data, object? userData) =>
        Events.Add(new Event(id, status, data, userData, Environment.CurrentManagedThreadId));

    /// <summary>
    /// Builds a message by hand: bytes 0-3 hold the id and 4-7 the code, both little-endian. Only
    /// code 2 goes on, with a length in bytes 8-11 and the data from byte 12; for other codes the
    /// data is ignored. Payload(1, 2, [1, 2, 3], declaredLength: 4) is 15 bytes long and claims one
    /// data byte more than it has.
    /// </summary>
    public static byte[] Payload(int id, int code, byte[]? data = null, int? declaredLength = null, int? cut = null)
    {
        var bytes = new byte[code == 2 ? 12 + (data?.Length ?? 0) : 8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, id);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), code);
        if (code == 2)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), declaredLength ?? data?.Length ?? 0);
            data?.CopyTo(bytes, 12);
        }
        // The cut comes last, so the fields are written in full and then truncated. It must not
        // exceed the built length, or the range throws.
        return cut is null ? bytes : bytes[..cut.Value];
    }

    /// <summary>Posts as the native side does and lets the message arrive.</summary>
    public void Deliver(byte[] payload)
    {
        KVNative.postMessage("filepolling", payload);
        // Posting alone does not run the handler; events appear only once the host has run frames.
        Host.StepFrames(2);
    }

    public void Dispose()
    {
        // The framework is reset while its host still exists, and only then is the host disposed.
        KVFramework.resetAll();
        Host.Dispose();
    }
}

/// <summary>
/// The manager and the native binding are process-wide. xUnit does not run tests of one collection
/// in parallel, which keeps these from disturbing others that share the state.
/// </summary>
[Collection(PlatformState.Collection)]
public class FilePollingManagerTests : IDisposable
{
    private readonly PollingWorld _w = new();
    private readonly RecordingPolling _native = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with a fresh manager whose
    /// first poll gets id 1.
    /// </summary>
    public FilePollingManagerTests()
    {
        KVNative.bind(_native);
        Assert.True(_w.Manager.initialize(8));
        _w.Listen();
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Starts_are_numbered_from_1_and_passed_to_the_service_unchanged()
    {
        var m = _w.Manager;
        Assert.Equal(1, _native.Initializations);
        Assert.Equal(1, m.start("/sys/class/gpio/gpio17/value", true, true, "pin"));
        // A refused start returns -1 but still uses up its number: the service sees id 2, and the
        // next start gets 3.
        _native.Accept = false;
        Assert.Equal(-1, m.start("/refused", false, false, null));
        _native.Accept = true;
        Assert.Equal(3, m.start("/third", false, false, null));
        // The service takes the last flag as an int, so true arrives as 1 and false as 0.
        Assert.Equal(
            new[] { (1, "/sys/class/gpio/gpio17/value", true, 1), (2, "/refused", false, 0), (3, "/third", false, 0) },
            _native.Starts.ToArray());
        Assert.Equal(new[] { 1, 3 }, m.files.Keys.Order().ToArray());
        Assert.Equal("pin", m.files[1].userData);
    }

    /// <summary>
    /// A null status means that no event is expected. All rows but the last carry id 1, the id of
    /// the one poll the test starts. A length of -3 is reported as a poll without data, while a
    /// length of 4 over 3 bytes drops the message; a cut at 10 leaves only half of the length
    /// field.
    /// </summary>
    public static TheoryData<string, byte[], Status?, byte[]?> Messages => new()
    {
        { "started", PollingWorld.Payload(1, 1), Status.START_OK, null },
        { "poll result", PollingWorld.Payload(1, 2, [1, 0, 0, 0, 9]), Status.POLL, new byte[] { 1, 0, 0, 0, 9 } },
        { "poll result without data", PollingWorld.Payload(1, 2), Status.POLL, null },
        { "negative length", PollingWorld.Payload(1, 2, null, declaredLength: -3), Status.POLL, null },
        { "longer than the payload", PollingWorld.Payload(1, 2, [1, 2, 3], declaredLength: 4), null, null },
        { "poll result without a length", PollingWorld.Payload(1, 2, cut: 10), null, null },
        { "fewer than 8 bytes", PollingWorld.Payload(1, 1, cut: 7), null, null },
        { "unknown code", PollingWorld.Payload(1, 3), null, null },
        { "unknown id", PollingWorld.Payload(9, 1), null, null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_become_reports_with_the_polls_user_data(string what, byte[] payload, Status? status, byte[]? data)
    {
        // The row's name doubles as user data, so the event has to hand back the object given to
        // this very poll.
        var id = _w.Manager.start("/value", true, true, what);
        _w.Deliver(payload);
        if (status is null)
        {
            Assert.Empty(_w.Events);
        }
        else
        {
            var e = Assert.Single(_w.Events);
            Assert.Equal((id, status.Value, (object?)what, _w.MainThread), (e.Id, e.Status, e.UserData, e.Thread));
            Assert.Equal(data, e.Data);
        }
        // Neither a report nor a dropped message in these rows ends the poll.
        Assert.True(_w.Manager.files.ContainsKey(id));
    }

    [Fact]
    public void A_failed_start_ends_the_poll_and_later_results_are_dropped()
    {
        var id = _w.Manager.start("/value", true, true, "u");
        // Code 0 removes the poll after reporting it, so the result that follows finds no entry
        // and the list stays at one event.
        _w.Deliver(PollingWorld.Payload(id, 0));
        _w.Deliver(PollingWorld.Payload(id, 2, [1]));
        var e = Assert.Single(_w.Events);
        Assert.Equal((Status.START_FAILED, (object?)"u"), (e.Status, e.UserData));
        Assert.Null(e.Data);
        Assert.False(_w.Manager.files.ContainsKey(id));
    }

    [Fact]
    public void Stop_forgets_a_poll_and_an_unknown_id_changes_nothing()
    {
        var m = _w.Manager;
        var id = m.start("/value", true, true, null);
        // The manager turns down an id it does not hold by itself; the service is not asked.
        Assert.False(m.stop(id + 1));
        Assert.Empty(_native.Stops);
        Assert.True(m.files.ContainsKey(id));

        Assert.True(m.stop(id));
        Assert.Equal(new[] { id }, _native.Stops);
        // A result may still arrive after the stop. Its id is no longer in the table, so nothing
        // is reported.
        _w.Deliver(PollingWorld.Payload(id, 2, [1]));
        Assert.Empty(_w.Events);
        Assert.False(m.stop(id));
    }

    [Fact]
    public void Without_subscribers_a_failed_start_still_ends_the_poll()
    {
        // Removal has to follow from the message itself and not from raising the event, so it is
        // checked with nobody listening: code 1 keeps the entry, code 0 removes it.
        _w.Unlisten();
        var id = _w.Manager.start("/value", true, true, null);
        _w.Deliver(PollingWorld.Payload(id, 1));
        Assert.True(_w.Manager.files.ContainsKey(id));
        _w.Deliver(PollingWorld.Payload(id, 0));
        Assert.False(_w.Manager.files.ContainsKey(id));
        Assert.Empty(_w.Events);
    }

    [Fact]
    public void Without_a_service_every_start_is_refused()
    {
        // The cast picks the overload, as bind also accepts other service interfaces and a bare
        // null would not say which is meant.
        KVNative.bind((IKVFilePollingBinding?)null);
        Assert.Equal(-1, _w.Manager.start("/value", true, true, null));
        Assert.Equal(-1, _w.Manager.start("/value", true, true, null));
        Assert.Empty(_w.Manager.files);
        Assert.False(FilePollingManager.defaultManager.initialize(0));
    }

    /// <summary>
    /// Sets the manager's own payload builders against bytes laid out by Payload. In startPayload,
    /// true becomes code 1 and false code 0.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> ServiceMessages => new()
    {
        { "started", FilePollingManager.startPayload(5, true), PollingWorld.Payload(5, 1) },
        { "start failed", FilePollingManager.startPayload(5, false), PollingWorld.Payload(5, 0) },
        { "poll result", FilePollingManager.pollPayload(5, [1, 2, 3]), PollingWorld.Payload(5, 2, [1, 2, 3]) },
        { "empty poll result", FilePollingManager.pollPayload(5, []), PollingWorld.Payload(5, 2, []) },
    };

    /// <summary>The messages the desktop service builds are the service's wire format.</summary>
    [Theory]
    [MemberData(nameof(ServiceMessages))]
    public void The_service_side_codec_writes_the_wire_format(string what, byte[] built, byte[] wire)
    {
        Assert.True(wire.AsSpan().SequenceEqual(built), what);
    }
}
