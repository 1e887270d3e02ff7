using System.Diagnostics;
using Kiosk.config;
using Kiosk.kiosk;
using Platform;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.Tests.Supervisor;

/// <summary>
/// Which version a start runs: installed versions are real programs here (shell scripts that note their run and
/// end as told), started and watched as real processes.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class VersionStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kiosk-versions").FullName;
    private readonly SettingsStore _store;

    public VersionStartTests()
    {
        PlatformContext.Reset();
        _store = new SettingsStore(_data);
        VersionLaunch.s_WatchInterval = TimeSpan.FromMilliseconds(20);
    }

    public void Dispose()
    {
        _store.Dispose();
        PlatformContext.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static string kioskProgram => Path.Combine(AppContext.BaseDirectory, "kiosk.dll");

    private string versions => Path.Combine(_data, KioskSettings.c_VersionsFolder);
    private string runs => Path.Combine(_data, "runs");

    /// <summary>An installed version whose program notes its version and its environment's version, then runs <paramref name="then"/>.</summary>
    private void install(string version, string then)
    {
        var folder = Path.Combine(versions, version);
        Directory.CreateDirectory(folder);
        // The run file names the program to start. A version folder without it is passed over, as
        // a test below relies on.
        File.WriteAllText(Path.Combine(folder, "kiosk.run"), "run.sh\n");
        var script = Path.Combine(folder, "run.sh");
        // The first word is fixed at installation, the second comes from the environment at run
        // time, so "20190201 20190201" proves that the launcher told the program its version.
        // Appending keeps the runs in order.
        File.WriteAllText(script, $"#!/bin/sh\necho \"{version} $KIOSK_RUNNING_VERSION\" >> '{runs}'\n{then}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private string[] ran() => File.Exists(runs) ? File.ReadAllLines(runs) : [];

    /// <summary>The version has reached the main menu in an earlier start.</summary>
    private void proven(string version) => _store.SetInt(VersionLaunch.c_KeyProvenPrefix + version, 1);

    /// <summary>Waits on real time for something a real process does; false when it never came.</summary>
    private static bool waitFor(Func<bool> done, int seconds = 90)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>
    /// Returns the exit code of the version that ran last, or null when there was none to run.
    /// </summary>
    private int? start() => VersionLaunch.runInstalled(_store, versions, VersionLaunch.startProcess);

    /// <summary>
    /// The kiosk program started as the board starts it (no running version in its environment; <paramref name="setUp"/>
    /// may change more), its output drained.
    /// </summary>
    private static Process startKiosk(string[] arguments, Action<ProcessStartInfo>? setUp = null)
    {
        var psi = new ProcessStartInfo("dotnet", [kioskProgram, .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment.Remove(VersionLaunch.c_RunningVersionVariable);
        setUp?.Invoke(psi);
        var kiosk = Process.Start(psi)!;
        _ = kiosk.StandardOutput.ReadToEndAsync();
        _ = kiosk.StandardError.ReadToEndAsync();
        return kiosk;
    }

    /// <summary>
    /// Runs the launcher until it ends. Each of the first <paramref name="deadlines"/> starts of the update, once it
    /// has begun and the sign that <paramref name="watched"/> makes for it (asked when the start began) has come,
    /// passes the start deadline on the virtual clocks. Stops the launcher when anything fails.
    /// </summary>
    private async Task<int?> launchPassingDeadlines(VirtualClocks clocks, int deadlines, Func<Func<bool>> watched, string unwatched, string stuck)
    {
        var quit = false;
        var launcher = Task.Run(() => VersionLaunch.runInstalled(_store, versions, VersionLaunch.startProcess, () => Volatile.Read(ref quit)));
        try
        {
            for (var start = 1; start <= deadlines; start++)
            {
                Assert.True(waitFor(() => ran().Length >= start), $"start {start} of the update never began");
                Assert.True(waitFor(watched()), $"start {start}: {unwatched}");
                clocks.Advance(VersionLaunch.s_StartDeadline.TotalMilliseconds + 1000);
            }
            Assert.True(waitFor(() => launcher.IsCompleted), stuck);
        }
        finally
        {
            Volatile.Write(ref quit, true);
            waitFor(() => launcher.IsCompleted, 60);
        }
        return await launcher;
    }

    /// <summary>The launcher's clock: virtual, and it counts how often it is read, so that a test sees the launcher watch a start.</summary>
    private sealed class WatchedClock(VirtualTimeProvider time) : TimeProvider
    {
        private int m_Reads;

        public int reads => Volatile.Read(ref m_Reads);

        public override long TimestampFrequency => time.TimestampFrequency;

        public override long GetTimestamp()
        {
            Interlocked.Increment(ref m_Reads);
            return time.GetTimestamp();
        }

        public override DateTimeOffset GetUtcNow() => time.GetUtcNow();
    }

    [Theory]
    [InlineData("exit 3", 2, false)]                                            // crashes
    [InlineData("exec sleep 600", 2, true)]                                     // hangs: no menu, no new boot attempt
    [InlineData("echo 'usage: kiosk [--headless] [--data DIR]'; exit 0", 2, false)]  // prints its usage and ends "well"
    [InlineData("exit 75", VersionLaunch.c_RestartsBeforeMenuAllowed + 2, false)]  // asks for a restart, over and over
    public async Task A_version_that_fails_two_starts_in_a_row_is_marked_bad_and_the_previous_one_runs(string failure, int starts, bool hangs)
    {
        // the start deadline passes on the launcher's virtual clock, and only for a start that hangs
        var clocks = new VirtualClocks(DateTime.Now);
        clocks.Install();
        var clock = new WatchedClock(clocks.Time);
        Clock.Time = clock;
        install("20190101", "exit 0");
        proven("20190101");                                             // it ran well before the update
        install("20190201", failure);

        // read again after the start began: the launcher watches it, counting from its start
        Func<bool> watched()
        {
            var read = clock.reads;
            return () => clock.reads >= read + 2;
        }
        Assert.Equal(0, await launchPassingDeadlines(clocks, hangs ? starts : 0, watched, "the launcher did not watch it",
            "the launcher kept the failing version running"));
        Assert.Equal([.. Enumerable.Repeat("20190201 20190201", starts), "20190101 20190101"], ran());
        Assert.True(VersionLaunch.isBad(_store, "20190201"));
        Assert.False(VersionLaunch.isBad(_store, "20190101"));
        Assert.StartsWith("Version 20190201 is bad: it did not reach the main menu in 2 starts in a row", _store.GetString(KioskSettings.c_KeyDebugInfo));
        Assert.Equal("20190101", _store.GetString(VersionLaunch.c_KeyRunning));

        // and the next start does not try the bad one again
        File.Delete(runs);
        Assert.Equal(0, start());
        Assert.Equal(["20190101 20190101"], ran());
    }

    [Fact]
    public void One_failed_start_is_tried_again_and_a_start_that_reaches_the_menu_clears_the_count()
    {
        proven("20190201");
        _store.SetInt(VersionLaunch.c_KeyStartsPrefix + "20190201", 1);     // the last start was cut short (a power cut, say)
        install("20190201", "exit 0");
        Assert.Equal(0, start());
        Assert.Equal(["20190201 20190201"], ran());
        Assert.False(VersionLaunch.isBad(_store, "20190201"));
        Assert.Equal(1, _store.GetInt(VersionLaunch.c_KeyStartsPrefix + "20190201"));  // stopped on purpose: not counted
    }

    [Fact]
    public void A_version_that_asks_for_a_restart_is_chosen_and_started_again()
    {
        var flag = Path.Combine(_data, "restarted");
        install("20190201", $"if [ -f '{flag}' ]; then exit 0; fi\ntouch '{flag}'\nexit {VersionLaunch.c_RestartExitCode}");
        proven("20190201");
        Assert.Equal(0, start());
        Assert.Equal(["20190201 20190201", "20190201 20190201"], ran());
        Assert.False(VersionLaunch.isBad(_store, "20190201"));
        Assert.Equal(-1, _store.GetInt(VersionLaunch.c_KeyStartsPrefix + "20190201", -1));   // neither start counted as failed
    }

    [Fact]
    public async Task A_version_that_has_never_reached_the_menu_and_is_stopped_by_its_launcher_has_not_failed()
    {
        install("20190201", "exec sleep 30");
        var quit = false;
        var launcher = Task.Run(() => VersionLaunch.runInstalled(_store, versions, VersionLaunch.startProcess, () => Volatile.Read(ref quit)));
        Assert.True(waitFor(() => ran().Length == 1), "the version never started");
        Volatile.Write(ref quit, true);                                  // the operator's signal to the launcher
        Assert.True(waitFor(() => launcher.IsCompleted), "the launcher did not stop");
        Assert.Equal(128 + 15, await launcher);                          // the version's own end, by the signal passed on
        Assert.False(VersionLaunch.isBad(_store, "20190201"));
        Assert.Equal(-1, _store.GetInt(VersionLaunch.c_KeyStartsPrefix + "20190201", -1));   // not counted: as before the start
    }

    [Fact]
    public async Task A_version_whose_boot_keeps_retrying_without_reaching_the_menu_fails_at_the_limit_counted_from_its_start()
    {
        // the update broke its network check: every boot attempt fails, and the boot tries again and again
        await using var server = await LoopbackServer.StartAsync((_, _) => (503, "{}"));
        // the launcher's clock; it moves on only once the version's real boot attempts have been seen
        var clocks = new VirtualClocks(DateTime.Now);
        clocks.Install();
        install("20190101", "exit 0");
        proven("20190101");
        install("20190201", $"KIOSK_NETWORK_CHECK_URL='{server.BaseUrl}' exec dotnet '{kioskProgram}' --headless --frames 2000000000 " +
                            $"--data '{_data}' --service '{server.BaseUrl}'");
        int attempts() => _store.GetInt(VersionLaunch.c_KeyAlivePrefix + "20190201");
        Func<bool> twoMoreAttempts()
        {
            var before = attempts();
            return () => attempts() >= before + 2;
        }
        Assert.Equal(0, await launchPassingDeadlines(clocks, 2, twoMoreAttempts, "it made no boot attempts",
            "the launcher kept the retrying version running"));
        Assert.Equal(["20190201 20190201", "20190201 20190201", "20190101 20190101"], ran());
        Assert.True(VersionLaunch.isBad(_store, "20190201"));
        Assert.StartsWith("Version 20190201 is bad: it did not reach the main menu in 2 starts in a row", _store.GetString(KioskSettings.c_KeyDebugInfo));
    }

    [Fact]
    public void Without_a_usable_version_the_program_runs_itself()
    {
        // Nothing is installed yet, so even the versions folder is missing. The second call below
        // meets one version marked bad and one folder without a run file.
        Assert.Null(start());
        install("20190201", "exit 0");
        _store.SetString(VersionLaunch.c_KeyBadPrefix + "20190201", "by hand");
        Directory.CreateDirectory(Path.Combine(versions, "20190301"));       // no run file
        Assert.Null(start());
        Assert.Empty(ran());
        Assert.Equal("", _store.GetString(VersionLaunch.c_KeyRunning));
    }

    [Fact]
    public void The_operator_lists_the_versions_sets_the_running_one_aside_and_clears_the_mark()
    {
        install("20190101", "exit 0");
        install("20190201", "exit 0");
        _store.SetInt(VersionLaunch.c_KeyStartsPrefix + "20190101", 0);
        _store.SetString(VersionLaunch.c_KeyRunning, "20190201");
        string run(params string[] words)
        {
            var text = new StringWriter();
            VersionLaunch.command(["versions", .. words], _store, versions, text);
            return text.ToString();
        }

        var list = run();
        Assert.Contains("running: 20190201", list);
        Assert.Contains("20190101  healthy", list);
        Assert.Contains("20190201  not started yet", list);
        Assert.Contains("20190201 is set aside", run("back"));
        Assert.Contains("20190201  bad: set aside by the operator", run());
        Assert.Equal(0, start());
        Assert.Equal(["20190101 20190101"], ran());
        run("clear", "20190201");
        Assert.False(VersionLaunch.isBad(_store, "20190201"));
        Assert.False(VersionLaunch.isProven(_store, "20190201"));

        // a version that has reached the menu before stays proven when its mark is cleared
        Assert.Contains("20190201 is set aside", run("back"));
        Assert.Contains("20190101 is set aside", run("back"));
        run("clear", "20190101");
        Assert.False(VersionLaunch.isBad(_store, "20190101"));
        Assert.True(VersionLaunch.isProven(_store, "20190101"));
    }

    [Fact]
    public void The_kiosk_program_at_a_normal_start_runs_the_installed_version()
    {
        // the board's reboot starts the base program: it must hand over to the update
        install("20190201", "exit 0");
        proven("20190201");
        using var kiosk = startKiosk(["--headless", "--frames", "5", "--data", _data]);
        Assert.True(kiosk.WaitForExit(60_000));
        Assert.Equal(0, kiosk.ExitCode);
        Assert.Equal(["20190201 20190201"], ran());
        Assert.Equal("20190201", _store.GetString(VersionLaunch.c_KeyRunning));
    }

    [Fact]
    public void The_launcher_and_the_version_it_runs_write_logs_of_their_own()
    {
        // the installed version is the kiosk program itself, started with the launcher's arguments
        install("20190201", $"exec dotnet '{kioskProgram}' \"$@\"");
        proven("20190201");
        using var kiosk = startKiosk(["--headless", "--frames", "5", "--data", _data, "--service", "http://127.0.0.1:9/"]);
        Assert.True(kiosk.WaitForExit(90_000));
        Assert.Equal(0, kiosk.ExitCode);
        Assert.Equal(["20190201 20190201"], ran());

        var logs = Path.Combine(_data, "logs");
        var launcher = File.ReadAllText(Path.Combine(logs, "launcher.log"));
        var version = File.ReadAllText(Path.Combine(logs, "kiosk.log"));
        Assert.Contains("version 20190201 runs (", launcher);
        Assert.Contains("version 20190201 ended with exit code 0", launcher);
        Assert.DoesNotContain("running as installed version", launcher);
        Assert.Contains("running as installed version 20190201", version);
        Assert.Contains("headless run of 5 frames done", version);
        Assert.DoesNotContain("version 20190201 runs (", version);
        Assert.EndsWith("kiosk stopped", launcher.TrimEnd());
        Assert.EndsWith("kiosk stopped", version.TrimEnd());
    }

    /// <summary>
    /// A data folder named relative to where the kiosk was started (by --data or $KIOSK_DATA) reaches the version,
    /// which runs from inside its own folder, as the same absolute folder: the version is a real kiosk here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_relative_data_folder_reaches_the_version_as_the_same_folder(bool byOption)
    {
        var start = Path.Combine(_data, "start");
        var data = Path.Combine(start, "vl", "rel");
        var folder = Path.Combine(data, KioskSettings.c_VersionsFolder, "20190201");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "kiosk.run"), "run.sh\n");
        var script = Path.Combine(folder, "run.sh");
        File.WriteAllText(script, $"#!/bin/sh\necho \"$PWD|$KIOSK_DATA|$*\" >> '{runs}'\nexec dotnet '{kioskProgram}' \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        string[] args = ["--headless", "--frames", "5", .. byOption ? new[] { "--data", "vl/rel" } : []];
        using var kiosk = startKiosk(args, psi =>
        {
            psi.WorkingDirectory = start;
            psi.Environment["KIOSK_SERVICE_URL"] = "http://127.0.0.1:9/";                 // no stand-in service: nothing to talk to
            if (byOption) psi.Environment.Remove(KioskOptions.c_DataVariable);
            else psi.Environment[KioskOptions.c_DataVariable] = "vl/rel";
        });
        Assert.True(kiosk.WaitForExit(120_000));

        // the version was started inside its own folder and told the absolute data folder
        var run = ran().First().Split('|');
        Assert.Equal(folder, run[0]);
        Assert.Equal(data, run[1]);
        Assert.Contains("--data " + data + " ", run[2] + " ");
        // and it used it: its log is there, and nothing of a data folder grew inside the version
        var logged = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs"), "*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.Contains("running as installed version 20190201", logged);
        Assert.DoesNotContain("data folder " + folder, logged);
        Assert.Equal(["kiosk.run", "run.sh"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("--headless --frames 5", "--data /d --headless --frames 5")]
    [InlineData("--data rel --headless", "--data /d --headless")]
    [InlineData("--headless --data=rel --frames 5", "--data /d --headless --frames 5")]
    [InlineData("--data:rel", "--data /d")]
    [InlineData("", "--data /d")]
    public void The_version_is_handed_the_data_folder_in_place_of_the_one_given(string given, string handed)
    {
        var args = given.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(handed.Split(' '), VersionLaunch.withDataFolder(args, "/d"));
    }
}

/// <summary>The running version's own side: reaching the main menu makes its start healthy.</summary>
[Collection(PlatformState.Collection)]
public sealed class RunningVersionTests : IDisposable
{
    private readonly KioskWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Reaching_the_main_menu_clears_the_running_versions_failed_starts()
    {
        // Makes this process count as the started version, so that the menu's report goes to the
        // matching counter.
        VersionLaunch.s_RunningVersion = "20190201";
        SettingsStore.Default.SetInt(VersionLaunch.c_KeyStartsPrefix + "20190201", 1);
        _w.BootToMenu();
        // The default of -1 tells a stored 0 from a missing entry, which would otherwise look the
        // same.
        Assert.Equal(0, SettingsStore.Default.GetInt(VersionLaunch.c_KeyStartsPrefix + "20190201", -1));
    }
}
