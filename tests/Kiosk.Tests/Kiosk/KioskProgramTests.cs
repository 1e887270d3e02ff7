/*
 * Runs kiosk.dll and scripts/kiosk.sh as child processes and judges them by exit code, output,
 * error text and the files they leave. Both tests prepare a ProcessStartInfo and hand it to run,
 * which collects both streams and limits the time. The word DATA in a test's command line becomes
 * a folder inside the test's own temporary directory, which Dispose deletes. The script test also
 * puts fake Xvfb programs first on the PATH, so a request for a virtual screen leaves a trace in a
 * file.
 */
using System.Diagnostics;

namespace Kiosk.Tests.Kiosk;

/// <summary>The kiosk program and its start script as an operator runs them: real processes.</summary>
public sealed class KioskProgramTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kiosk-program").FullName;

    public void Dispose()
    {
        // A file that cannot be deleted yet must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string kioskDll => Path.Combine(AppContext.BaseDirectory, "kiosk.dll");

    private static async Task<(int Code, string Output, string Error)> run(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        // A service address set in the tester's own environment must not reach the child.
        psi.Environment.Remove("KIOSK_SERVICE_URL");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Kills the whole process tree, since bash may have started dotnet below it.
            // Assert.Fail throws, so no result is returned after a timeout.
            p.Kill(true);
            Assert.Fail(psi.FileName + " " + string.Join(" ", psi.ArgumentList) + ": still running after two minutes");
        }
        return (p.ExitCode, await output, await error);
    }

    /// <summary>A mistyped option stops the program before it does anything (before: the kiosk, the selftest or the packs ran).</summary>
    [Theory]
    [InlineData("--headless --frames 0 --frobnicate --data DATA", "'--frobnicate'")]
    [InlineData("selftest --bogus 1 --data DATA", "'--bogus'")]
    [InlineData("packs DATA/assets --bogus", "'--bogus'")]
    [InlineData("--data DATA --headless versions", "--headless is not an option of \"kiosk versions\"")]
    public async Task A_bad_command_line_is_refused_before_anything_runs(string commandLine, string said)
    {
        var data = Path.Combine(_dir, "data");
        // The path goes in before the split at spaces, so it must not contain a space itself.
        var psi = new ProcessStartInfo("dotnet", [kioskDll, .. commandLine.Replace("DATA", data).Split(' ')]);
        var (code, output, error) = await run(psi);
        Assert.Equal(2, code);
        Assert.StartsWith("kiosk: ", error);
        Assert.Contains(said, error.Split('\n')[0]);
        Assert.Empty(output);
        // The absent folder shows that the refusal came before any work on the data.
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    /// <summary>
    /// The start script opens a virtual screen only for a window: its help and its commands print at once without one
    /// (an Xvfb here notes that it was asked for, and ends).
    /// </summary>
    [Theory]
    [InlineData("--help", 0, false)]
    [InlineData("replay --help", 0, false)]
    [InlineData("--data DATA versions", 0, false)]
    [InlineData("--frobnicate", 2, false)]
    [InlineData("--frames 1", 0, true)]
    public async Task The_start_script_uses_a_virtual_screen_only_for_a_window(string arguments, int exitCode, bool virtualScreen)
    {
        // Climbs from the test's output folder to the one holding Kiosk.slnx. Above the file
        // system's root Parent is null, which ends the loop and fails the assertion below.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Kiosk.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var asked = Path.Combine(_dir, "xvfb-asked");
        foreach (var fake in new[] { "xvfb-run", "Xvfb" })
        {
            // The fake appends its name and arguments to the file and ends without running the
            // command it was given, so the row that wants a window exits with 0 and opens none.
            File.WriteAllText(Path.Combine(bin, fake), $"#!/bin/sh\necho \"{fake} $*\" >> '{asked}'\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, fake), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var psi = new ProcessStartInfo("bash", [Path.Combine(root.FullName, "scripts", "kiosk.sh"), .. arguments.Replace("DATA", Path.Combine(_dir, "data")).Split(' ')])
        {
            WorkingDirectory = _dir,
        };
        // With neither variable set the script finds no real screen, whatever desktop the tests
        // run on.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // The fakes come first, so they hide an installed Xvfb, while dotnet and the shell tools
        // are still found.
        psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment["KIOSK_DLL"] = kioskDll;

        var (code, output, error) = await run(psi);

        Assert.True(code == exitCode, output + error);
        if (virtualScreen)
        {
            // The fake's $* joins its arguments with spaces, so the screen setting after -s reads
            // here as plain words without quotes.
            Assert.StartsWith("xvfb-run -a -s -screen 0 1920x1080x24 dotnet " + kioskDll + " --frames 1", File.ReadAllText(asked));
            return;
        }
        // The message is built even when the assertion holds, hence the second check before the
        // file is read.
        Assert.False(File.Exists(asked), "a virtual screen was started: " + (File.Exists(asked) ? File.ReadAllText(asked) : ""));
        if (arguments.EndsWith("--help", StringComparison.Ordinal)) Assert.Contains("Usage:", output);
    }
}
