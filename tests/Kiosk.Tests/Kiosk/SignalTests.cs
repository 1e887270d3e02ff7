using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kiosk.Tests.Kiosk;

/// <summary>The kiosk as a real process with its embedded service: the operator's signals stop it cleanly.</summary>
public class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_stops_the_kiosk_and_its_service_and_it_exits_0(string signal)
    {
        var data = Directory.CreateTempSubdirectory("kiosk-signal").FullName;
        Process? running = null;
        try
        {
            // started as a service manager or a terminal would start it: with the signals' default handling
            // (a test run started in the background by a shell ignores SIGINT, and a child inherits that)
            var psi = new ProcessStartInfo("env", ["--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "kiosk.dll"),
                "--headless", "--frames", "2000000000", "--data", data])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.Environment.Remove("KIOSK_SERVICE_URL");
            using var kiosk = Process.Start(psi)!;
            running = kiosk;
            kiosk.OutputDataReceived += (_, _) => { };
            kiosk.ErrorDataReceived += (_, _) => { };
            kiosk.BeginOutputReadLine();
            kiosk.BeginErrorReadLine();
            var log = Path.Combine(data, "logs", "kiosk.log");
            string Log() { try { using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(s).ReadToEnd(); } catch (IOException) { return ""; } }

            Match started = Match.Empty;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !kiosk.HasExited && !(started = Regex.Match(Log(), @"stand-in divination service started at http://127\.0\.0\.1:(\d+)/")).Success)
                Thread.Sleep(50);
            Assert.True(started.Success, "the embedded service never started");
            Assert.InRange(int.Parse(started.Groups[1].Value), 1, 65535);

            using (var kill = Process.Start("kill", ["-" + signal, kiosk.Id.ToString()])) kill.WaitForExit();
            // the stop is real work (the service's shutdown, the settings and the log written): waited for with a
            // bound that a loaded machine does not reach, which a kiosk that ignores the signal still does
            Assert.True(kiosk.WaitForExit(60_000), $"still running 60 s after SIG{signal}");
            Assert.Equal(0, kiosk.ExitCode);
            var text = Log();
            Assert.Contains($"SIG{signal} received", text);
            Assert.EndsWith("kiosk stopped", text.TrimEnd());
            // its service stopped before the kiosk did (its port, once free, may be taken by another
            // kiosk on the machine at once, so the log says it, not the port)
            var stopped = text.IndexOf("stand-in divination service stopped", StringComparison.Ordinal);
            Assert.True(stopped > text.IndexOf($"SIG{signal} received", StringComparison.Ordinal), "the service was not stopped");
            Assert.True(stopped < text.LastIndexOf("kiosk stopped", StringComparison.Ordinal));
        }
        finally
        {
            try { if (running is { HasExited: false }) running.Kill(true); } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
