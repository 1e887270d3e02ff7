/*
 * Tests the command runner from queueing to report: a test calls acquireExecutior, then steps the
 * host until the report with the returned id arrives, and checks its fields. Listening attaches a
 * recorder to the manager's event and Await picks one report out of _reports, so a test has to
 * listen before it awaits. The constructor changes PATH and the current profile, which are shared
 * by the whole process; sharing the PlatformState collection keeps these tests from running in
 * parallel with others in it. Power commands and the wake alarm are checked through the profile's
 * events and its alarm file.
 */
using Kelvane.Core;
using Kelvane.Tests.Framework;
using Platform.Log;
using Platform.Os;
using Platform.Scene;

namespace Kelvane.Tests.Runtime;

using File = System.IO.File;

/// <summary>
/// Real programs on worker threads, reported from the 33 ms tick of the Headless host. The desktop profile
/// is in use, and the search path starts with a folder of stand-ins for the power programs that only leave a
/// mark, so even a mistake in the profile could never reach the machine's own reboot or power-off.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class RuntimeExecuteManagerTests : IDisposable
{
    /// <summary>
    /// Upper limit in real time, because the child processes run on the real clock while the host
    /// is stepped by hand. A wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly string[] PowerPrograms = ["reboot", "poweroff", "shutdown", "halt"];

    /// <summary>
    /// A 40 ms frame is longer than the 33 ms tick interval, so stepping a few frames leaves room
    /// for a tick.
    /// </summary>
    private readonly FrameworkWorld _world = new(frameMilliseconds: 40);
    private readonly string _dir = Directory.CreateTempSubdirectory("runtimeexec").FullName;
    /// <summary>
    /// Read by the field initializer, before the constructor body changes PATH, so Dispose can put
    /// the earlier value back. Null means PATH was not set, and writing null back removes it again.
    /// </summary>
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");
    private readonly BoardProfile _profile;
    /// <summary>
    /// A plain list without a lock: this holds only as long as reports are raised on the test's own
    /// thread, which Await checks for each report.
    /// </summary>
    private readonly List<Report> _reports = [];
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// One raised event as the listener saw it; Thread is the managed id of the thread that raised
    /// it, not of the worker that ran the program.
    /// </summary>
    private sealed record Report(int Id, bool State, string Cmd, string? Arguments, string? Output, object? UserData, int Thread);

    public RuntimeExecuteManagerTests()
    {
        var fakes = Directory.CreateDirectory(Path.Combine(_dir, "fake-bin")).FullName;
        foreach (var name in PowerPrograms)
        {
            var file = Path.Combine(fakes, name);
            // The mark goes beside fake-bin, not into it: a started fake reboot leaves reboot.ran
            // in _dir, where AssertNoPowerProgramRan looks.
            File.WriteAllText(file, $"#!/bin/sh\necho ran > '{Path.Combine(_dir, name + ".ran")}'\n");
            MakeExecutable(file);
        }
        // The earlier PATH follows the fakes, so sh, printf and true are still found.
        Environment.SetEnvironmentVariable("PATH", fakes + Path.PathSeparator + _path);
        _profile = BoardProfile.Desktop(Path.Combine(_dir, "data"));
        BoardProfile.Current = _profile;
    }

    public void Dispose()
    {
        _world.Dispose();
        Environment.SetEnvironmentVariable("PATH", _path);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A file made by WriteAllText has no execute permission, so a script could not be started
    /// without this. SetUnixFileMode is not supported on Windows, hence the check.
    /// </summary>
    private static void MakeExecutable(string file)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Each call adds another recorder. Calling it twice in one test would record each report twice
    /// and make Assert.Single in Await fail.
    /// </summary>
    private RuntimeExecuteManager Listening()
    {
        var m = RuntimeExecuteManager.defaultManager;
        m.runtimeExecuteEvent += (id, state, cmd, arguments, output, userData) =>
            _reports.Add(new Report(id, state, cmd, arguments, output, userData, Environment.CurrentManagedThreadId));
        return m;
    }

    /// <summary>
    /// Steps the host until a report with this id is recorded, then insists on exactly one, raised
    /// on the test's thread. Reports stay in the list, so the same id can be awaited again.
    /// </summary>
    private Report Await(int id)
    {
        Assert.True(_world.Host.StepUntilReal(() => _reports.Any(r => r.Id == id), Patience), $"command {id} was not reported");
        var r = Assert.Single(_reports, r => r.Id == id);
        Assert.Equal(_mainThread, r.Thread);
        return r;
    }

    private void AssertNoPowerProgramRan()
    {
        foreach (var name in PowerPrograms) Assert.False(File.Exists(Path.Combine(_dir, name + ".ran")), $"{name} was started");
    }

    [Fact]
    public void Printed_text_is_reported_line_by_line_on_the_main_thread()
    {
        var m = Listening();
        var token = new object();
        var id = m.acquireExecutior("sh", "-c 'printf a'", token);

        var r = Await(id);
        // The first command of a test gets id 1, so the manager's counter must start afresh for
        // each test.
        Assert.Equal(1, id);
        Assert.True(r.State);
        Assert.Equal("sh", r.Cmd);
        Assert.Equal("-c 'printf a'", r.Arguments);
        // printf writes no line feed here; the capture works by lines and ends each one with a
        // line feed, so "a" becomes "a\n".
        Assert.Equal("a\n", r.Output);
        Assert.Same(token, r.UserData);
        Assert.Equal(0, m.runningCount);

        // reports come from the manager's own adapter, every 33 ms
        var adapter = SceneWorld.Find("KVRuntimeExecuteGO")?.GetComponent<KVManagerBasicGO>();
        Assert.NotNull(adapter);
        // The interval is in 100 ns units: 33 ms times 10,000 gives 330,000.
        Assert.Equal(33 * 10_000, adapter.m_TimetickInterval);
    }

    [Fact]
    public void A_failing_first_listener_does_not_keep_the_batch_from_the_second()
    {
        var m = RuntimeExecuteManager.defaultManager;
        // This listener has to be attached before the recorder. Delegates run in the order they
        // were added, and a plain invoke would stop at the first exception and never reach the
        // second.
        m.runtimeExecuteEvent += (_, _, _, _, _, _) => throw new InvalidOperationException("listener failed");
        Listening();
        var ids = new[] { m.acquireExecutior("true", null, null), m.acquireExecutior("true", null, null), m.acquireExecutior("true", null, null) };
        // all three finish before the next tick (their results queued: no worker job left), so they are reported in one batch
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, Patience), "the commands never finished");
        _world.Host.StepFrames(3);
        // Sorted because the three programs may finish in any order.
        Assert.Equal(ids, _reports.Select(r => r.Id).Order().ToArray());
    }

    [Theory]
    // each argument printed on its own line shows how the text was split: by quotes, never by a shell
    [InlineData(@"'<%s>\n' one 'two three' ""four \""five\"""" '' six\ seven", "<one>\n<two three>\n<four \"five\">\n<>\n<six seven>\n")]
    [InlineData(@"'<%s>\n' $HOME ""*"" '`id`' ';' reboot", "<$HOME>\n<*>\n<`id`>\n<;>\n<reboot>\n")]
    [InlineData("  '<%s>\\n'   \t  a   ", "<a>\n")]
    public void The_argument_text_is_split_by_shell_quoting(string arguments, string expected)
    {
        // printf repeats its format for each remaining argument and expands \n itself, so the
        // single-quoted format arrives with its backslash intact. An empty pair of quotes must
        // still count as an argument and prints as <>.
        var m = Listening();
        var r = Await(m.acquireExecutior("printf", arguments, null));
        Assert.True(r.State);
        Assert.Equal(expected, r.Output);
    }

    [Fact]
    public void Both_streams_are_captured_and_the_exit_status_plays_no_part()
    {
        var m = Listening();
        var r = Await(m.acquireExecutior("sh", "-c 'echo out; echo err >&2; exit 3'", null));
        Assert.True(r.State);
        // The two streams are read independently, so their lines may arrive in either order and
        // are sorted before comparing.
        Assert.Equal(new[] { "err", "out" }, r.Output!.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order().ToArray());
        Assert.EndsWith("\n", r.Output);

        // far more on standard error than a pipe holds, while standard output says little: neither stream may wait
        // for the other, or the program would never end
        r = Await(m.acquireExecutior("sh", "-c 'i=0; while [ $i -lt 12000 ]; do echo e$i >&2; i=$((i+1)); done; echo done'", null));
        // The numbered lines add up to 72,890 bytes (30 + 360 + 4,500 + 54,000 + 14,000 for one to
        // five digits), more than the usual 64 KiB pipe.
        var lines = r.Output!.Split('\n');
        Assert.Equal(12002, lines.Length); // 12001 lines, each ending in a line feed
        Assert.Equal("", lines[^1]);
        Assert.Contains("done", lines);
        // Lines of one stream keep their order, so the last numbered line is e11999, while "done"
        // may stand anywhere among them.
        Assert.Equal("e11999", lines.Where(l => l.StartsWith('e')).Last());
    }

    [Theory]
    [InlineData("true", null)]
    [InlineData("sh", "-c 'exit 1'")]
    [InlineData("true", "")]
    public void A_program_that_prints_nothing_is_reported_false_without_output(string cmd, string? arguments)
    {
        // The rows mix exit status 0 and 1 and both give false, so on this path the state follows
        // from whether anything was printed.
        var m = Listening();
        var r = Await(m.acquireExecutior(cmd, arguments, null));
        Assert.False(r.State);
        Assert.Null(r.Output);
    }

    [Fact]
    public void A_program_that_does_not_exist_is_logged_and_reported_false()
    {
        var lines = new List<string>();
        // Locked because a line may be written from a worker thread while the test reads the list.
        void OnLine(LogLevel _, string line) { lock (lines) lines.Add(line); }
        Log.LineWritten += OnLine;
        try
        {
            var m = Listening();
            var r = Await(m.acquireExecutior("no-such-program-kv-test", "-x", null));
            Assert.False(r.State);
            Assert.Null(r.Output);
            lock (lines) Assert.Contains(lines, l => l.Contains("no-such-program-kv-test"));
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            Log.LineWritten -= OnLine;
        }
    }

    [Fact]
    public void Unreadable_argument_text_starts_nothing_and_is_reported_false()
    {
        var m = Listening();
        var marker = Path.Combine(_dir, "touched");
        // The quoted touch command is readable on its own; only the last quote is left open. A
        // missing marker therefore shows that the whole text is rejected before anything starts.
        var r = Await(m.acquireExecutior("sh", $"-c 'touch {marker}' 'unclosed", null));
        Assert.False(r.State);
        Assert.Null(r.Output);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void Commands_started_together_get_consecutive_ids_and_are_each_reported_once()
    {
        var m = Listening();
        // The sleep lets the second command finish first, so the reports must be matched by id and
        // not by order.
        var a = m.acquireExecutior("sh", "-c 'sleep 0.2; echo A'", "a");
        var b = m.acquireExecutior("sh", "-c 'echo B'", "b");
        Assert.Equal(a + 1, b);

        Assert.True(_world.Host.StepUntilReal(() => _reports.Count >= 2, Patience));
        // Extra frames give a duplicate report the chance to show up before the count is checked.
        _world.Host.StepFrames(5);
        Assert.Equal(2, _reports.Count);
        Assert.Equal(("A\n", (object?)"a"), (Await(a).Output, Await(a).UserData));
        Assert.Equal(("B\n", (object?)"b"), (Await(b).Output, Await(b).UserData));
        Assert.Equal(3, m.acquireExecutior("true", null, null));
    }

    [Fact]
    public void A_shell_executed_command_runs_and_is_reported_true_without_output()
    {
        var script = Path.Combine(_dir, "shell-exec.sh");
        var marker = Path.Combine(_dir, "shell-exec.ran");
        File.WriteAllText(script, $"#!/bin/sh\necho ran > '{marker}'\n");
        MakeExecutable(script);

        var m = Listening();
        var r = Await(m.acquireExecutior(script, null, null, shell: true));
        // True with null output sets this path apart from the captured one, where null output goes
        // with false. The marker is the evidence that the script ran.
        Assert.True(r.State);
        Assert.Null(r.Output);
        Assert.True(File.Exists(marker));
    }

    [Fact]
    public void On_the_desktop_reboot_restarts_the_kiosk_and_power_off_quits_it()
    {
        var restarts = new List<int>();
        var quits = new List<int>();
        _profile.RestartRequested += () => restarts.Add(Environment.CurrentManagedThreadId);
        _profile.QuitRequested += () => quits.Add(Environment.CurrentManagedThreadId);
        var m = RuntimeExecuteManager.defaultManager;

        // the hook comes from the tick even when nobody listens for reports
        m.acquireExecutior("reboot", null, null);
        // Nobody listens yet, so there is no report to await and the wait is on the hook itself.
        Assert.True(_world.Host.StepUntilReal(() => restarts.Count == 1, Patience));
        Assert.Equal([_mainThread], restarts);
        Assert.Empty(quits);

        Listening();
        var r = Await(m.acquireExecutior("reboot", "-p", null));
        Assert.Equal((true, (string?)null), (r.State, r.Output));
        Assert.Equal([_mainThread], quits);
        Assert.Single(restarts);

        // the same through the shell-execute path, and power-off under its own names
        Await(m.acquireExecutior("reboot", null, null, shell: true));
        Await(m.acquireExecutior("poweroff", null, null));
        Await(m.acquireExecutior("sh", "-c 'shutdown -h now'", null));
        // Restarts are the plain and the shell-executed reboot; quits are reboot -p, poweroff and
        // shutdown -h now.
        Assert.Equal(2, restarts.Count);
        Assert.Equal(3, quits.Count);

        // a power command the profile cannot read is not started at all, and reported as failed
        r = Await(m.acquireExecutior("sh", "-c 'sleep 0; reboot'", null));
        Assert.False(r.State);
        r = Await(m.acquireExecutior("sudo", "-n poweroff", null));
        Assert.False(r.State);
        _world.Host.StepFrames(5);
        Assert.Equal((2, 3), (restarts.Count, quits.Count));
        AssertNoPowerProgramRan();
    }

    [Fact]
    public void On_the_desktop_the_wake_alarm_is_written_to_the_data_folder()
    {
        var m = Listening();
        var r = Await(m.acquireExecutior("sh", "-c 'echo +" + 36000 + " > /sys/class/rtc/rtc0/wakealarm'", null));
        Assert.True(r.State);
        Assert.Null(r.Output);
        // The alarm text lands in the profile's file instead of the path named in the command,
        // with echo's line feed kept.
        Assert.Equal("+36000\n", File.ReadAllText(_profile.WakeAlarmPath));

        // the supervisor's order: alarm first, power-off once the alarm command has been reported
        var quits = 0;
        _profile.QuitRequested += () => quits++;
        m.runtimeExecuteEvent += (id, _, cmd, _, _, _) =>
        {
            // Only the alarm command triggers the power-off. Without the test on cmd, the report
            // of reboot itself would start another reboot, and so on.
            if (cmd == "sh") m.acquireExecutior("reboot", "-p", null);
        };
        m.acquireExecutior("sh", "-c 'echo +7 > /sys/class/rtc/rtc0/wakealarm'", null);
        Assert.True(_world.Host.StepUntilReal(() => quits == 1, Patience));
        // The second alarm replaces "+36000" instead of being appended to it.
        Assert.Equal("+7\n", File.ReadAllText(_profile.WakeAlarmPath));
        AssertNoPowerProgramRan();
    }
}
