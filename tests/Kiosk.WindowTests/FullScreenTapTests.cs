using System.Diagnostics;
using Xunit;

namespace Kiosk.WindowTests;

/// <summary>
/// The kiosk as a temple runs it: its own process, full screen on a 1920x1080 screen from its default
/// 1280x720 window, on a virtual screen of the test's own (so that nothing else takes the focus), tapped by a
/// real X client the way a short touch arrives (press and release at once).
/// </summary>
public sealed class FullScreenTapTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kiosk-fullscreen-" + Guid.NewGuid().ToString("N")[..8]);
    private Process? _xvfb;
    private Process? _kiosk;
    private readonly List<string> _said = [];

    public void Dispose()
    {
        stop(_kiosk);
        _kiosk?.Dispose();
        stop(_xvfb);
        _xvfb?.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The last lines of the kiosk's log, for a failure's message.</summary>
    private string tail(string log)
    {
        lock (_said)
            return (File.Exists(log) ? string.Join("\n", File.ReadAllLines(log).TakeLast(15)) : "(no log)") + "\nsaid:\n" +
                string.Join("\n", _said.TakeLast(15));
    }

    private static void stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private string startScreen()
    {
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _ = _xvfb.StandardError.ReadToEndAsync();
        var number = _xvfb.StandardOutput.ReadLineAsync();
        Assert.True(number.Wait(TimeSpan.FromSeconds(30)) && number.Result is { Length: > 0 }, "Xvfb did not start");
        return ":" + number.Result!.Trim();
    }

    private static void run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo(args[0], args[1..]) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), args[0] + " did not finish");
        Assert.Equal(0, p.ExitCode);
    }

    private byte[] shot(string display, string name)
    {
        var path = Path.Combine(_dir, name + ".png");
        run(display, "import", "-window", "root", path);
        return ScreenCheck.ReadPng(path).Rgba;
    }

    /// <summary>Pixels that differ in the title band (the top ninth of the screen).</summary>
    private static int titleChange(byte[] a, byte[] b)
    {
        var changed = 0;
        for (var i = 0; i < 1920 * 120 * 4; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) changed++;
        return changed;
    }

    [WindowFact]
    public void A_quick_tap_on_a_tile_beyond_the_windows_own_size_opens_it()
    {
        Directory.CreateDirectory(_dir);
        var data = Path.Combine(_dir, "data");
        using (var store = new SettingsStore(data))
        {
            // the daily off window half a day away, so the menu takes taps whatever the hour
            var off = DateTime.Now.AddHours(12);
            store.SetInt(KioskSettings.c_KeyShutdownHour, off.Hour);
            store.SetInt(KioskSettings.c_KeyShutdownMinute, 0);
            store.SetInt(KioskSettings.c_KeyWakeupHour, off.AddHours(1).Hour);
            store.SetInt(KioskSettings.c_KeyWakeupMinute, 0);
            store.Save();
        }
        var display = startScreen();
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "kiosk.dll"), "--fullscreen", "--data", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["DISPLAY"] = display;
        psi.Environment["KIOSK_AUDIO"] = "none";
        psi.Environment.Remove("KIOSK_SERVICE_URL");
        psi.Environment.Remove("KIOSK_RUNNING_VERSION");
        _kiosk = Process.Start(psi)!;
        _kiosk.OutputDataReceived += (_, e) => { lock (_said) _said.Add(e.Data ?? ""); };
        _kiosk.ErrorDataReceived += (_, e) => { lock (_said) _said.Add(e.Data ?? ""); };
        _kiosk.BeginOutputReadLine();
        _kiosk.BeginErrorReadLine();

        // the main menu has shown once it has worked out the day's off window
        var log = Path.Combine(data, "logs", "kiosk.log");
        var menu = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains("configShutdownTime", StringComparison.Ordinal)))
        {
            Assert.False(_kiosk.HasExited, "the kiosk ended before its main menu:\n" + tail(log));
            // a bound for a kiosk that never gets there: a loaded machine, with window tests drawing beside it, takes minutes
            Assert.True(menu.Elapsed < TimeSpan.FromMinutes(8), "the main menu never showed:\n" + tail(log));
            Thread.Sleep(200);
        }
        // a still screen: two shots a second apart alike
        var before = shot(display, "menu-0");
        for (var i = 1; i < 30; i++)
        {
            Thread.Sleep(1000);
            var next = shot(display, "menu-" + i);
            var same = titleChange(before, next) == 0;
            before = next;
            if (same) break;
        }

        // the lamp tile at the right (x 1648 of 1920): beyond the 1280x720 the window had before it went full screen
        run(display, "xdotool", "mousemove", "1648", "527", "click", "1");
        var tapped = Stopwatch.StartNew();
        var changed = 0;
        while (changed < 2000 && tapped.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(500);
            changed = titleChange(before, shot(display, "after"));
        }
        Assert.True(changed >= 2000, "a quick tap on the lamp tile opened nothing (the title did not change)");
    }
}
