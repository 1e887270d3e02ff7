using System.Diagnostics;
using System.Text.RegularExpressions;

namespace DivinationService.Tests;

/// <summary>
/// The service as its operator starts it: its own process (the program beside the tests), listening on
/// a free port of 127.0.0.1, in a working folder of the caller's choice, under the umask given.
/// </summary>
public sealed partial class ServiceProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly List<string> _output = [];
    readonly TaskCompletionSource<string> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServiceProcess(Process process) => _process = process;

    /// <summary>"http://127.0.0.1:PORT/", once the service has said where it listens.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>What the process has written so far (standard output and error).</summary>
    public string[] Output
    {
        get { lock (_output) return [.. _output]; }
    }

    [GeneratedRegex(@"^divination service on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts the service with <paramref name="args"/> (besides its address and a cheap password hashing) and waits until it listens.</summary>
    public static async Task<ServiceProcess> StartAsync(string workingFolder, string umask, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DivinationService.dll");
        // The umask is the shell's; exec leaves the service in its place, so that killing it kills the service.
        string[] command = ["-c", $"umask {umask} && exec dotnet \"$@\"", "sh", dll, "--urls", "http://127.0.0.1:0",
            "--DivinationService:PasswordIterations=1000", .. args];
        var psi = new ProcessStartInfo("sh", command)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var service = new ServiceProcess(Process.Start(psi)!);
        service._process.OutputDataReceived += (_, e) => service.Heard(e.Data);
        service._process.ErrorDataReceived += (_, e) => service.Heard(e.Data);
        service._process.EnableRaisingEvents = true;
        service._process.Exited += (_, _) => service._listening.TrySetException(new InvalidOperationException("the service ended before it listened"));
        service._process.BeginOutputReadLine();
        service._process.BeginErrorReadLine();
        try
        {
            // Only a guard against a service that never says where it listens; a start takes a second or two.
            service.BaseUrl = await service._listening.Task.WaitAsync(TimeSpan.FromMinutes(2)) + "/";
        }
        catch (Exception e)
        {
            await service.DisposeAsync();
            throw new InvalidOperationException("service did not start: " + string.Join("\n", service.Output), e);
        }
        return service;
    }

    void Heard(string? line)
    {
        if (line is null) return;
        lock (_output) _output.Add(line);
        var m = ListeningLine().Match(line);
        if (m.Success) _listening.TrySetResult(m.Groups[1].Value);
    }

    /// <summary>Stops the service as its operator would (SIGTERM) and waits until it has ended.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (Exception)
        {
            if (!_process.HasExited) _process.Kill();
        }
        _process.Dispose();
    }
}
