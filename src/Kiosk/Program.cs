/*
 * Starts the kiosk process: Main passes the arguments to KioskCommandLine with a Commands object,
 * whose overrides run the chosen command and return its exit code. The kiosk command goes through
 * Run, which opens the log and the settings, lets an installed version run first, and otherwise
 * starts a KioskRuntime and builds the scene in a headless host or a window. Signals end it
 * through AppLifetime, whose quit flag the headless loops check before each frame. Log,
 * SettingsStore and AppLifetime are shared by the whole process, so a command that opens or
 * redirects one also closes or resets it.
 */
using System.Runtime.InteropServices;
using Kelvane;
using Kiosk.config;
using Kiosk.scenes;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Storage;

namespace Kiosk;

public static class Program
{
    /// <summary>
    /// Runs only once Main has replaced it; RunUntilMenu takes its frame lengths and its time limit
    /// from it, so that path relies on having come through Main.
    /// </summary>
    private static System.Diagnostics.Stopwatch s_SinceStart = new();

    public static int Main(string[] args)
    {
        s_SinceStart = System.Diagnostics.Stopwatch.StartNew();
        Platform.Time.Clock.MarkApplicationStart();
        return KioskCommandLine.Run(args, new Commands(), Console.Out, Console.Error);
    }

    /// <summary>What each command of the command line runs.</summary>
    private sealed class Commands : KioskCommandLine.Runner
    {
        /// <summary>
        /// Only the exact word "gallery" leads to the gallery; every other mode runs the kiosk.
        /// </summary>
        public override int kiosk(KioskOptions options) => options.Mode == "gallery" ? Kiosk.Gallery.GalleryScene.Run(options) : Run(options);

        public override int selftest(KioskOptions options) => SelfTest.Run(options);

        public override int sweep(KioskOptions options, string? account, string? password, (int First, int Last)? years)
        {
            Directory.CreateDirectory(options.DataFolder);
            Log.OpenFile(Path.Combine(options.DataFolder, "logs"));
            // No catch here: an exception from the sweep goes on to the caller, after the log is
            // closed.
            try
            {
                return Kiosk.service.SweepCommand.Run(options.DataFolder, options.ServiceUrl, account, password, years);
            }
            finally
            {
                Log.CloseFile();
            }
        }

        public override int versions(KioskOptions options, IReadOnlyList<string> words)
        {
            // Has to come before SettingsStore.Default is read below, so that the command works on
            // the settings of this data folder.
            SettingsStore.UseDefaultFolder(options.DataFolder);
            try
            {
                return Kiosk.kiosk.VersionLaunch.command(words, SettingsStore.Default,
                    Path.Combine(options.DataFolder, Kiosk.kiosk.KioskSettings.c_VersionsFolder), Console.Out);
            }
            finally
            {
                SettingsStore.ResetDefault();
            }
        }

        public override int sound(IReadOnlyList<string> words) => KioskSounds.RunCommand(words);

        public override int replay(string line) => Kiosk.divination.PoeThrowLine.Command(line);

        public override int throws(int count, int seed, PoeThrowSettings settings)
        {
            Console.WriteLine(PoeStats.Run(count, seed, settings));
            return 0;
        }

        /// <summary>
        /// RunCommand takes the words of a command line, so the command's own name goes in front of
        /// the folder again.
        /// </summary>
        public override int packs(string folder) => DeityPacks.RunCommand(["packs", folder]);

        public override int slip(string file, string? png, int paper) => Kiosk.kiosk.SlipCommand.run(file, png, paper, Console.Out, Console.Error);
    }

    /// <summary>
    /// Returns the installed version's exit code if one ran, c_RestartExitCode when a version's
    /// process is to be restarted, 1 after an exception, and otherwise the result of the headless
    /// or window run.
    /// </summary>
    public static int Run(KioskOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        // a start that may launch an installed version writes the launcher's log; the version writes the kiosk's
        Log.OpenFile(Path.Combine(options.DataFolder, "logs"), Kiosk.kiosk.VersionLaunch.logName);
        SettingsStore.UseDefaultFolder(options.DataFolder);
        Log.Info($"kiosk starting: data folder {options.DataFolder}, {(options.Headless ? "headless" : "window")}");
        // Declared outside the try so that the finally can dispose it; still null there when an
        // installed version ran or the start failed.
        KioskRuntime? runtime = null;
        // SIGTERM (the operator's kill, systemd) and SIGINT (Ctrl+C) end the frame loop; the kiosk then
        // stops the service and flushes its settings and log below, and exits 0
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        try
        {
            // a normal start runs the newest healthy installed version, watching it; none: this program runs
            if (Kiosk.kiosk.VersionLaunch.s_RunningVersion is null)
            {
                var versions = Path.Combine(options.DataFolder, Kiosk.kiosk.KioskSettings.c_VersionsFolder);
                // the version runs from inside its own folder: it is handed this start's data folder
                var ran = Kiosk.kiosk.VersionLaunch.runInstalled(SettingsStore.Default, versions,
                    (version, program) => Kiosk.kiosk.VersionLaunch.startProcess(version, program, options.DataFolder),
                    () => AppLifetime.IsQuitRequested);
                // Null means that no version ran; any number, 0 included, ends this start before a
                // runtime is built.
                if (ran is int code) return code;
                Log.Info("no installed version to run: the program runs the kiosk itself, in " + Log.DefaultFileName + ".log");
                // Moves from the launcher's log to the default one; the line above is written
                // first, so the launcher's log ends by naming where to read on.
                Log.OpenFile(Path.Combine(options.DataFolder, "logs"));
                Log.Info($"kiosk running as the program itself: data folder {options.DataFolder}");
            }
            else if (Kiosk.kiosk.VersionLaunch.s_RunningVersion is { } version)
            {
                Log.Info("running as installed version " + version);
            }
            runtime = KioskRuntime.Start(options);
            var rc = options.Headless ? RunHeadless(options) : RunWindow(options, runtime);
            if (runtime.RestartRequested)
            {
                Log.Info("restarting the kiosk");
                // Shut down before VersionLaunch.Start is called. The finally disposes it again on
                // this path, so Dispose must bear a second call.
                runtime.Dispose();
                Kiosk.kiosk.VersionLaunch.Start();
                // a version's process hands the restart to the start that launched it
                if (Kiosk.kiosk.VersionLaunch.s_RunningVersion is not null) return Kiosk.kiosk.VersionLaunch.c_RestartExitCode;
            }
            return rc;
        }
        catch (Exception ex)
        {
            Log.Error("kiosk stopped by an error", ex);
            return 1;
        }
        finally
        {
            // The log closes last, so that lines written while the rest shuts down still reach the
            // file.
            runtime?.Dispose();
            KVFramework.resetAll();
            SettingsStore.ResetDefault();
            Log.Info("kiosk stopped");
            Log.CloseFile();
        }
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        // Without this the signal's default action would end the process at once, skipping the
        // clean-up in Run. The handler runs on another thread and so only asks for the quit.
        context.Cancel = true;
        Log.Info($"{context.Signal} received: stopping the kiosk");
        AppLifetime.RequestQuit();
    }

    private static int RunHeadless(KioskOptions options)
    {
        using var host = new HeadlessHost(DateTime.Now, width: options.Width, height: options.Height);
        var scene = KioskScene.Build(host.Loop);
        if (options.UntilMenu) return RunUntilMenu(host, scene);
        // A negative count means 60 frames; 0 builds the scene and steps none.
        var frames = options.Frames < 0 ? 60 : options.Frames;
        var ran = 0;
        for (; ran < frames && !AppLifetime.IsQuitRequested; ran++) host.StepFrame();
        Log.Info($"headless run of {ran} frames done");
        return 0;
    }

    /// <summary>Steps the headless kiosk by real elapsed time until the main menu shows.</summary>
    private static int RunUntilMenu(HeadlessHost host, KioskScene.Built scene)
    {
        var menu = scene.Panels[KioskSceneConfig.MenuPanel]!;
        // the virtual clocks started with the host: the program began that much earlier
        var clock = s_SinceStart;
        // Moves the application start back by the time since Main: after 1.5 s that is 15,000,000
        // ticks of 100 ns, so the virtual time since start reads 1.5 s, not 0.
        Platform.Time.Clock.MarkApplicationStart(host.Monotonic.Now100ns - clock.Elapsed.Ticks);
        var last = clock.Elapsed;
        while (!menu.ActiveInHierarchy)
        {
            if (AppLifetime.IsQuitRequested) return 0;
            // Counted from Main, not from the start of this loop, so a slow scene build uses up
            // part of the limit.
            if (clock.Elapsed > TimeSpan.FromSeconds(120))
            {
                Log.Error("the main menu did not show within two minutes");
                return 1;
            }
            var now = clock.Elapsed;
            // The step is as long as the real time since the last reading. That reading is taken
            // before the frame, so the time a frame takes is made up in the next step.
            host.StepFrame((now - last).TotalMilliseconds);
            last = now;
            Thread.Sleep(1);
        }
        // Measured from the system's start time of the process, so it also holds the loading
        // before Main, which s_SinceStart misses.
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        var fixedWaits = KioskSceneConfig.BootingDelayTime + Kiosk.kiosk.booting.c_HandOverDelay;
        Log.Info($"main menu {sinceStart.TotalSeconds:0.000} s after process start; " +
                 $"less the {fixedWaits:0} s of hold-back and hand-over: {sinceStart.TotalSeconds - fixedWaits:0.000} s");
        return 0;
    }

    private static int RunWindow(KioskOptions options, KioskRuntime runtime)
    {
        using var host = new WindowHost(new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Title = "自助求籤",
        });
        // The runtime was started before there was a window, so its close request is tied to the
        // host here, ahead of the first frame.
        runtime.CloseRequested += host.RequestClose;
        Platform.Audio.AudioSystem.OpenSystemDevice(); // closed by the framework reset at the end
        KioskScene.Build(host.Loop);
        if (options.Screenshot is not null && options.Frames > 0)
        {
            // The request comes just before the last frame, so with 10 frames nine run, then the
            // tenth is drawn and saved. Without a positive count there is no known last frame, and
            // no picture is asked for.
            host.Run(options.Frames - 1);
            host.RequestScreenshot(options.Screenshot);
            host.Run(1);
        }
        else
        {
            host.Run(options.Frames);
        }
        return 0;
    }
}
