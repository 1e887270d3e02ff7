/*
 * Drives a real DesktopFilePolling service through the polling manager. The constructor binds the
 * service and initialises the manager, the tests start polls on files in a private folder, and the
 * assertions read the reports collected in _w.Events. The service works on real time while its
 * reports come on the main thread, so each wait goes through waitFor, which steps the host until a
 * condition holds or 20 seconds have passed. Dispose ends the service first, then the world, and
 * removes the folder last.
 */
using System.Text;
using Kelvane.FilePolling;
using Kelvane.Native;
using Status = Kelvane.FilePolling.FilePollingManager.Status;

namespace Kelvane.Tests.FilePolling;

[Collection(PlatformState.Collection)]
public class DesktopFilePollingTests : IDisposable
{
    private readonly PollingWorld _w = new();
    private readonly DesktopFilePolling _service = new(intervalMilliseconds: 10);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-poll-" + Guid.NewGuid().ToString("N"));

    public DesktopFilePollingTests()
    {
        Directory.CreateDirectory(_dir);
        // Bound before the first start, because kv_filepolling_start answers false while no
        // service is bound.
        KVNative.bind(_service);
        Assert.True(_w.Manager.initialize(0));
        _w.Listen();
    }

    public void Dispose()
    {
        _service.Dispose();
        _w.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Null becomes an empty string, so that a START_OK event, whose Data is null, can be compared
    /// and joined like the others.
    /// </summary>
    private static string text(byte[]? data) => data is null ? "" : Encoding.ASCII.GetString(data);

    private bool waitFor(Func<bool> condition) => _w.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void A_write_to_the_polled_file_is_reported_after_the_start_on_the_main_thread()
    {
        var pin = Path.Combine(_dir, "value");
        System.IO.File.WriteAllText(pin, "0\n");
        var id = _w.Manager.start(pin, true, true, "pin 17");
        Assert.Equal(1, id);
        Assert.True(waitFor(() => _w.Events.Count >= 1));

        System.IO.File.WriteAllText(pin, "1\n");
        Assert.True(waitFor(() => _w.Events.Any(e => e.Status == Status.POLL && text(e.Data) == "1\n")));

        var started = _w.Events[0];
        Assert.Equal((id, Status.START_OK, (object?)"pin 17"), (started.Id, started.Status, started.UserData));
        Assert.Null(started.Data);
        // then only poll results (a reader may catch the file between truncation and write), ending with the new value
        Assert.All(_w.Events.Skip(1), e => Assert.Equal((id, Status.POLL, (object?)"pin 17"), (e.Id, e.Status, e.UserData)));
        Assert.Equal("1\n", text(_w.Events[^1].Data));
        Assert.All(_w.Events, e => Assert.Equal(_w.MainThread, e.Thread));
    }

    [Fact]
    public void Appended_bytes_are_reported_after_what_the_file_held_at_the_start()
    {
        var log = Path.Combine(_dir, "sensor.log");
        System.IO.File.WriteAllText(log, "ab");
        var id = _w.Manager.start(log, false, false, null);
        Assert.True(waitFor(() => _w.Events.Count >= 2));
        System.IO.File.AppendAllText(log, "cd");
        // The pieces are joined because the bytes may come in one report or several; "ab" and then
        // "cd" must still read "abcd". Skip(1) leaves out the START_OK event.
        Assert.True(waitFor(() => string.Concat(_w.Events.Skip(1).Select(e => text(e.Data))) == "abcd"));

        Assert.Equal((id, Status.START_OK), (_w.Events[0].Id, _w.Events[0].Status));
        Assert.Equal("ab", text(_w.Events[1].Data));
        Assert.All(_w.Events.Skip(1), e => Assert.Equal((id, Status.POLL), (e.Id, e.Status)));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_fails_the_start_and_ends_the_poll()
    {
        var id = _w.Manager.start(Path.Combine(_dir, "no-such-pin"), true, true, "u");
        Assert.True(id > 0);
        Assert.True(waitFor(() => _w.Events.Count >= 1));
        var e = Assert.Single(_w.Events);
        Assert.Equal((id, Status.START_FAILED, (object?)"u"), (e.Id, e.Status, e.UserData));
        Assert.Empty(_w.Manager.files);
        // The manager's list is already empty; a false answer here shows that the service has
        // dropped the poll as well.
        Assert.False(_service.stop(id));
    }

    [Fact]
    public void A_stopped_poll_reports_nothing_more()
    {
        var pin = Path.Combine(_dir, "value");
        System.IO.File.WriteAllText(pin, "0");
        var id = _w.Manager.start(pin, true, true, null);
        Assert.True(waitFor(() => _w.Events.Count >= 1));
        Assert.True(_w.Manager.stop(id));
        // False, because the manager's stop has already reached the service and no poll is left
        // under this id.
        Assert.False(_service.stop(id));
        System.IO.File.WriteAllText(pin, "1");
        // a second poll of the same file sees the next change; the stopped one never does
        var second = _w.Manager.start(pin, true, true, null);
        Assert.True(waitFor(() => _w.Events.Any(e => e.Id == second && e.Status == Status.START_OK)));
        // Two characters, so that this write differs from the "1" before it in length as well as
        // in content.
        System.IO.File.WriteAllText(pin, "22");
        Assert.True(waitFor(() => _w.Events.Any(e => e.Id == second && e.Status == Status.POLL)));
        Assert.DoesNotContain(_w.Events, e => e.Id == id && e.Status == Status.POLL);
    }
}
