using System.Diagnostics;
using System.Globalization;
using Kelvane.Ota;
using Kiosk.config;
using Platform.Log;
using Platform.Os;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// Which program runs the kiosk. Every normal start (the board's reboot included) looks at the installed versions
/// (one folder each under the data folder's "versions", verified before it was unpacked) and runs the newest one that
/// is not marked bad as a child process, watching it: a start that reaches the main menu is healthy. Until a version
/// has reached the main menu once (it is proven), every ending of a start is a failed start unless this launching
/// start stopped it, and so is a start still short of the menu <see cref="s_StartDeadline"/> after it began, boot
/// attempts or not. A proven version's start fails when it crashes, or shows no sign of life (no new boot attempt)
/// for <see cref="s_StartDeadline"/>; it may stop on purpose before the menu (the date check, the operator's quit). A
/// version whose starts fail twice in a row is marked bad (with a "debugInfo" line) and the one before it runs.
/// Without a usable installed version the program runs itself. The version a process runs as is in
/// <see cref="c_RunningVersionVariable"/>. The launching start writes its own log file (<see cref="c_LauncherLog"/>),
/// beside the kiosk's that the version writes.
/// </summary>
public static class VersionLaunch
{
    /// <summary>Set for a version's process by the start that launched it: the version it runs as.</summary>
    public const string c_RunningVersionVariable = KioskState.c_RunningVersionVariable;

    /// <summary>Exit code of a version's process that asks the launching start to choose and start again (after an update).</summary>
    public const int c_RestartExitCode = 75;

    /// <summary>Settings key (int): starts of the version since it last reached the main menu.</summary>
    public const string c_KeyStartsPrefix = "otaStarts.";

    /// <summary>Settings key (text): the version is bad, and why; the start passes it over.</summary>
    public const string c_KeyBadPrefix = "otaBad.";

    /// <summary>
    /// Settings key (int): the version's boot is alive (it counts the boot's attempts); for a proven version a change
    /// restarts the start deadline.
    /// </summary>
    public const string c_KeyAlivePrefix = "otaAlive.";

    /// <summary>Settings key (int): the version has reached the main menu at least once.</summary>
    public const string c_KeyProvenPrefix = "otaProven.";

    /// <summary>Settings key (text): the version that runs now; empty when the program runs itself.</summary>
    public const string c_KeyRunning = "otaRunning";

    /// <summary>Starts in a row that fail before a version is marked bad.</summary>
    public const int c_FailedStartsAllowed = 2;

    /// <summary>
    /// Restarts in a row that a version may ask for before its start reaches the main menu (the operator's reboot on
    /// the maintenance panel) without their counting as failed starts; one that keeps asking is failing.
    /// </summary>
    public const int c_RestartsBeforeMenuAllowed = 3;

    /// <summary>
    /// Longest a start may go without reaching the main menu: from its beginning while the version is not proven,
    /// from its last boot attempt once it is.
    /// </summary>
    public static TimeSpan s_StartDeadline = KioskState.s_StartDeadline;

    /// <summary>Name of the launching start's log file in the logs folder ("launcher.log"); versions write the kiosk's.</summary>
    public const string c_LauncherLog = "launcher";

    /// <summary>How often the launching start looks at its child.</summary>
    public static TimeSpan s_WatchInterval = KioskState.s_WatchInterval;

    /// <summary>The version this process runs as; null for the program itself.</summary>
    public static string? s_RunningVersion = KioskState.runningVersion();

    /// <summary>The program of the recorded installed version, or null when none is recorded or usable.</summary>
    public static string? installedProgram(SettingsStore store)
    {
        var folder = store.GetString(KioskSettings.c_KeyVersionFolder, "");
        if (folder.Length == 0 || !Directory.Exists(folder)) return null;
        return DesktopOta.runPath(folder);
    }

    /// <summary>The installed versions with a usable program, newest first (versions compare as the update cycle does).</summary>
    public static List<(string Version, string Program)> installedVersions(string versionsFolder)
    {
        var found = new List<(string, string)>();
        if (!Directory.Exists(versionsFolder)) return found;
        foreach (var dir in Directory.GetDirectories(versionsFolder))
        {
            var name = Path.GetFileName(dir);
            if (!DesktopOta.isVersionName(name)) continue;
            if (DesktopOta.runPath(dir) is { } program) found.Add((name, program));
        }
        found.Sort((a, b) => string.CompareOrdinal(b.Item1, a.Item1));
        return found;
    }

    /// <summary>Whether the version is marked bad.</summary>
    public static bool isBad(SettingsStore store, string version) => store.HasKey(c_KeyBadPrefix + version);

    /// <summary>Whether the version has reached the main menu at least once (a start healthy last time counts too).</summary>
    public static bool isProven(SettingsStore store, string version) =>
        store.HasKey(c_KeyProvenPrefix + version) || store.GetInt(c_KeyStartsPrefix + version, -1) == 0;

    /// <summary>The log file this process writes: the launcher's for a start that may launch a version, else the kiosk's.</summary>
    public static string logName => s_RunningVersion is null ? c_LauncherLog : Log.DefaultFileName;

    /// <summary>
    /// How <paramref name="program"/> is started with the kiosk's arguments: a ".dll" under the dotnet host
    /// (the running one when this process is hosted by it), anything else directly.
    /// </summary>
    public static (string Program, string[] Arguments) commandLine(string program, string? processPath, IReadOnlyList<string> commandLineArgs)
    {
        var args = commandLineArgs.Skip(1).ToArray();
        if (!program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return (program, args);
        var host = processPath is not null && BoardProfile.ProgramName(processPath) == "dotnet" ? processPath : "dotnet";
        return (host, [program, .. args]);
    }

    /// <summary>
    /// The restart after an update: a version's process asks its launching start to choose again (it exits with
    /// <see cref="c_RestartExitCode"/>; true); the program itself starts itself again, and that start chooses.
    /// </summary>
    public static bool Start() => s_RunningVersion is not null || SelfRelaunch.Start();

    /// <summary>The main menu shows: this version's start is healthy (written the first time only).</summary>
    public static void reachedMenu()
    {
        if (s_RunningVersion is not { } version) return;
        var store = SettingsStore.Default;
        if (store.GetInt(c_KeyStartsPrefix + version, -1) == 0) return;
        store.Batch(b => b.SetInt(c_KeyStartsPrefix + version, 0).SetInt(c_KeyProvenPrefix + version, 1));
        Log.Info("version " + version + " reached the main menu: its start is healthy");
    }

    /// <summary>The boot tried again (no network, say): the version is alive, though not at the main menu yet.</summary>
    public static void bootAlive()
    {
        if (s_RunningVersion is not { } version) return;
        var store = SettingsStore.Default;
        store.SetInt(c_KeyAlivePrefix + version, store.GetInt(c_KeyAlivePrefix + version) + 1);
    }

    /// <summary>Forgets the health of <paramref name="version"/>: a fresh installation of it starts with a clean record.</summary>
    public static void forget(SettingsBatch batch, string version) =>
        batch.DeleteKey(c_KeyStartsPrefix + version).DeleteKey(c_KeyBadPrefix + version).DeleteKey(c_KeyAlivePrefix + version)
            .DeleteKey(c_KeyProvenPrefix + version);

    /// <summary>Something that runs one version's program and can be watched.</summary>
    public interface IChild : IDisposable
    {
        /// <summary>Waits up to <paramref name="wait"/> for the end; true once it ended.</summary>
        bool waitForExit(TimeSpan wait);

        int exitCode { get; }

        /// <summary>Asks it to stop as the operator's signal would.</summary>
        void stop();

        void kill();
    }

    private sealed class processChild(Process process) : IChild
    {
        public bool waitForExit(TimeSpan wait) => process.WaitForExit(wait);

        public int exitCode => process.ExitCode;

        public void stop()
        {
            if (!ProcessSignal.Terminate(process.Id)) kill();
        }

        public void kill()
        {
            try
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // it ended meanwhile
            }
        }

        public void Dispose() => process.Dispose();
    }

    /// <summary>
    /// This process's arguments with the data folder handed over as the absolute <paramref name="dataFolder"/>: the
    /// version starts inside its own folder, where a relative one (given by --data or $KIOSK_DATA) would be another.
    /// </summary>
    public static string[] withDataFolder(IReadOnlyList<string> args, string dataFolder)
    {
        var kept = new List<string> { c_DataOption, Path.GetFullPath(dataFolder) };
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == c_DataOption) i++;                                       // and its value
            else if (!args[i].StartsWith(c_DataOption + "=", StringComparison.Ordinal) && !args[i].StartsWith(c_DataOption + ":", StringComparison.Ordinal)) kept.Add(args[i]);
        }
        return [.. kept];
    }

    /// <summary>The option that names the data folder.</summary>
    public const string c_DataOption = "--data";

    /// <summary>Starts a version's program with this process's arguments, its version in the environment.</summary>
    public static IChild? startProcess(string version, string program) => startProcess(version, program, null);

    /// <summary>
    /// Starts a version's program with this process's arguments, its version in the environment, and (when given) the
    /// data folder handed over as an absolute path on its command line and in $KIOSK_DATA.
    /// </summary>
    public static IChild? startProcess(string version, string program, string? dataFolder)
    {
        var (file, args) = commandLine(program, Environment.ProcessPath, Environment.GetCommandLineArgs());
        var info = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! };
        if (dataFolder is not null)
        {
            // a ".dll" runs under the host: its path is the first argument, the kiosk's own follow
            var own = file == program ? 0 : 1;
            args = [.. args.Take(own), .. withDataFolder(args[own..], dataFolder)];
            info.Environment[KioskOptions.c_DataVariable] = Path.GetFullPath(dataFolder);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment[c_RunningVersionVariable] = version;
        try
        {
            var p = Process.Start(info);
            return p is null ? null : new processChild(p);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("could not start version " + version + " (" + program + ")", ex);
            return null;
        }
    }

    /// <summary>
    /// The start's choice: runs the newest installed version that is not bad as a watched child, again and again while
    /// its starts fail (up to <see cref="c_FailedStartsAllowed"/> in a row, then it is marked bad and the next older
    /// one is tried) or while it asks for a restart. Returns the exit code of the last version's run once it ended
    /// otherwise (a healthy run, a start this process stopped, a proven version stopping on purpose); null when no
    /// installed version is usable, so that the program runs itself. Never called in a version's own process.
    /// </summary>
    public static int? runInstalled(SettingsStore store, string versionsFolder, Func<string, string, IChild?> start, Func<bool>? quitRequested = null)
    {
        DesktopOta.tidyVersionsFolder(versionsFolder);
        var restartsBeforeMenu = 0;
        string? restarting = null;
        while (quitRequested?.Invoke() != true)
        {
            var chosen = choose(store, versionsFolder);
            if (chosen is not var (version, program))
            {
                store.SetString(c_KeyRunning, "");
                return null;
            }
            var startsKey = c_KeyStartsPrefix + version;
            var proven = isProven(store, version);
            var before = store.GetInt(startsKey, -1);
            var starts = Math.Max(before, 0) + 1;
            store.SetInt(startsKey, starts);
            store.SetString(c_KeyRunning, version);
            Log.Info($"version {version} runs ({program}); start {starts} since it last reached the main menu");
            using var child = start(version, program);
            if (child is null)
            {
                markBad(store, version, "its program could not be started");
                continue;
            }
            var (ended, code, stopped) = watch(store, version, child, proven, quitRequested);
            var healthy = store.GetInt(startsKey, 1) == 0;
            // a start that is not a failed one leaves the count as it was
            void uncount()
            {
                if (healthy) return;
                if (before < 0) store.DeleteKey(startsKey);
                else store.SetInt(startsKey, before);
            }
            if (healthy || version != restarting) restartsBeforeMenu = 0;
            restarting = version;
            if (ended && code == c_RestartExitCode)
            {
                // asked on purpose (after an update, the operator's reboot): not a failed start, unless a start
                // short of the main menu keeps asking
                if (healthy || ++restartsBeforeMenu <= c_RestartsBeforeMenuAllowed)
                {
                    uncount();
                    Log.Info("version " + version + " asked for a restart");
                }
                else
                {
                    Log.Error($"version {version} asked for {restartsBeforeMenu} restarts in a row before the main menu: a failed start");
                }
                continue;
            }
            if (ended && (healthy || stopped || (proven && code == 0)))
            {
                // a healthy run that ended, a start this process stopped (its own signal, passed on), or a proven
                // version stopped on purpose (the date check, the operator's quit): not a failure
                uncount();
                Log.Info($"version {version} ended with exit code {code}");
                return code;
            }
            Log.Error(ended
                ? $"version {version} ended with exit code {code} before it {(proven ? "" : "ever ")}reached the main menu"
                : proven
                    ? $"version {version} showed no sign of life for {s_StartDeadline.TotalSeconds:0} s before the main menu; stopped"
                    : $"version {version} did not reach the main menu within {s_StartDeadline.TotalSeconds:0} s of its start " +
                      $"({store.GetInt(c_KeyAlivePrefix + version)} boot attempts so far); stopped");
        }
        return 0;
    }

    /// <summary>The newest installed version not marked bad; one whose starts failed too often is marked bad on the way.</summary>
    private static (string Version, string Program)? choose(SettingsStore store, string versionsFolder)
    {
        foreach (var (version, program) in installedVersions(versionsFolder))
        {
            if (isBad(store, version)) continue;
            if (store.GetInt(c_KeyStartsPrefix + version) >= c_FailedStartsAllowed)
            {
                markBad(store, version, $"it did not reach the main menu in {c_FailedStartsAllowed} starts in a row");
                continue;
            }
            return (version, program);
        }
        return null;
    }

    private static void markBad(SettingsStore store, string version, string why)
    {
        var stamp = Clock.Now.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        var line = $"Version {version} is bad: {why} ({stamp}); the previous version runs";
        store.Batch(b => b.SetString(c_KeyBadPrefix + version, why + " " + stamp).SetString(KioskSettings.c_KeyDebugInfo, line));
        Log.Error(line);
    }

    /// <summary>
    /// Waits for the child's end; stops it when it has not reached the menu by the start deadline (counted from its
    /// start for a version not proven, from its last boot attempt for a proven one). Stopped: this process asked it
    /// to stop (its own stop, passed on) before it ended.
    /// </summary>
    private static (bool Ended, int Code, bool Stopped) watch(SettingsStore store, string version, IChild child, bool proven, Func<bool>? quitRequested)
    {
        var clock = Clock.Time;
        var since = clock.GetTimestamp();
        var alive = store.GetInt(c_KeyAlivePrefix + version);
        var stopping = false;
        while (!child.waitForExit(s_WatchInterval))
        {
            if (!stopping && quitRequested?.Invoke() == true)
            {
                // this process was told to stop: so is the version it runs
                stopping = true;
                child.stop();
            }
            if (store.GetInt(c_KeyStartsPrefix + version, 1) == 0) continue;        // healthy: it runs as long as it likes
            if (stopping) continue;                                                  // the child stops too
            if (proven && store.GetInt(c_KeyAlivePrefix + version) is var now && now != alive)
            {
                // a new boot attempt of a version that has shown it can reach the menu: the network may be down
                alive = now;
                since = clock.GetTimestamp();
                continue;
            }
            if (clock.GetElapsedTime(since) < s_StartDeadline) continue;
            child.kill();
            return (false, -1, false);
        }
        // the stop this process was told of may have reached the child first (one signal to both)
        return (true, child.exitCode, stopping || quitRequested?.Invoke() == true);
    }

    /// <summary>
    /// "kiosk versions": lists the installed versions with their state and which one runs; "versions back" marks the
    /// newest version that is not bad as bad (by the operator), so that the next start runs the one before it;
    /// "versions clear VERSION" takes the mark off again. Returns the exit code.
    /// </summary>
    public static int command(IReadOnlyList<string> words, SettingsStore store, string versionsFolder, TextWriter output)
    {
        var installed = installedVersions(versionsFolder);
        switch (words.Count > 1 ? words[1] : "list")
        {
            case "list":
                var running = store.GetString(c_KeyRunning, "");
                output.WriteLine("running: " + (running.Length == 0 ? "the program itself (no installed version)" : running));
                if (installed.Count == 0) output.WriteLine("no installed versions in " + versionsFolder);
                foreach (var (version, program) in installed)
                {
                    var bad = store.GetString(c_KeyBadPrefix + version, "");
                    var starts = store.GetInt(c_KeyStartsPrefix + version, -1);
                    var state = bad.Length > 0 ? "bad: " + bad : starts == 0 ? "healthy" : starts < 0 ? "not started yet" : starts + " start(s) without the main menu";
                    if (bad.Length == 0 && starts != 0 && isProven(store, version)) state += " (it has reached it before)";
                    output.WriteLine($"{version}  {state}  {program}");
                }
                return 0;
            case "back":
                foreach (var (version, _) in installed)
                {
                    if (isBad(store, version)) continue;
                    markBad(store, version, "set aside by the operator");
                    output.WriteLine(version + " is set aside; the next start runs the version before it");
                    return 0;
                }
                output.WriteLine("no installed version to set aside: the program itself runs");
                return 1;
            case "clear" when words.Count > 2 && DesktopOta.isVersionName(words[2]):
                // the same program as before: one that has reached the main menu stays proven
                var proven = isProven(store, words[2]);
                store.Batch(b =>
                {
                    forget(b, words[2]);
                    if (proven) b.SetInt(c_KeyProvenPrefix + words[2], 1);
                });
                output.WriteLine(words[2] + " is no longer marked bad; the next start may run it");
                return 0;
            default:
                output.WriteLine("kiosk versions [list | back | clear VERSION]");
                return 2;
        }
    }
}
