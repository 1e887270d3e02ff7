using System.Diagnostics;
using Kelvane.Native;

namespace Kelvane.Tts;

/// <summary>
/// Speech output on a desktop through a speech program (espeak-ng) that reads the text from its
/// standard input and writes the speech as a WAV sound to its standard output: each utterance is
/// one process; at its end the sound goes to <see cref="TtsManager"/> as a "tts" message, and the
/// manager plays it through the kiosk's audio system (a failing program: FAILED with its reason;
/// one stopped: FINISHED). <see cref="find"/> gives none where no speech program is installed, and
/// the speech service then stays unbound (speaking answers -1).
/// </summary>
public sealed class DesktopTts : IKVTtsBinding, IDisposable
{
    public const string c_Program = "espeak-ng";

    private readonly string m_Program;
    private readonly Func<string, IReadOnlyList<string>> m_Arguments;
    private readonly object m_Lock = new();
    private readonly Dictionary<int, Process> m_Running = new();
    private readonly HashSet<int> m_Stopped = new();

    /// <param name="program">The program to run.</param>
    /// <param name="arguments">Its arguments for a language (the text comes on standard input).</param>
    public DesktopTts(string program, Func<string, IReadOnlyList<string>> arguments)
    {
        m_Program = program;
        m_Arguments = arguments;
    }

    /// <summary>espeak-ng from the search path, or null when it is not installed.</summary>
    public static DesktopTts? find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, c_Program);
            if (System.IO.File.Exists(candidate)) return new DesktopTts(candidate, espeakArguments);
        }
        return null;
    }

    /// <summary>espeak-ng's voice for a language: Mandarin for Chinese, else the language itself.</summary>
    public static IReadOnlyList<string> espeakArguments(string language)
    {
        var voice = language.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "cmn" : language.Length > 0 ? language : "en";
        return ["-v", voice, "--stdin", "--stdout"];
    }

    public bool initialize() => true;

    public bool speak(int id, string text, string language)
    {
        var info = new ProcessStartInfo(m_Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in m_Arguments(language)) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        lock (m_Lock)
        {
            if (m_Running.ContainsKey(id)) return false;
            m_Running[id] = p;
        }
        // the utterance is worker work in flight until its end is posted (hosts on virtual clocks wait for it)
        var job = Platform.Loop.WorkerJobs.Start();
        try
        {
            p.Start();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // the utterance ends as FAILED with the reason, logged once by the manager
            lock (m_Lock) m_Running.Remove(id);
            p.Dispose();
            KVNative.postMessage(TtsManager.c_MessageName, TtsManager.failurePayload(id, m_Program + " did not start: " + ex.Message), job);
            return true;
        }
        var sound = new MemoryStream();
        var output = p.StandardOutput.BaseStream.CopyToAsync(sound);
        var errors = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        _ = Task.Run(() =>
        {
            try
            {
                p.StandardInput.Write(text);
                p.StandardInput.Close();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // the program ended before reading; its exit reports the failure
            }
        });
        _ = finish(id, p, output, errors, sound, job);
        return true;
    }

    /// <summary>
    /// After the program's end: its sound (standard output) goes to the speech manager, which plays
    /// it; a failure goes with its reason; an utterance stopped ends as FINISHED.
    /// </summary>
    private async Task finish(int id, Process p, Task output, Task errors, MemoryStream sound, Platform.Loop.WorkerJob job)
    {
        string? failure = null;
        try
        {
            await p.WaitForExitAsync().ConfigureAwait(false);
            await Task.WhenAll(output, errors).ConfigureAwait(false);
            if (p.ExitCode != 0) failure = Path.GetFileName(m_Program) + " ended with code " + p.ExitCode;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            failure = Path.GetFileName(m_Program) + " failed: " + ex.Message;
        }
        bool stopped;
        lock (m_Lock)
        {
            m_Running.Remove(id);
            stopped = m_Stopped.Remove(id);
        }
        p.Dispose();
        var payload = stopped ? TtsManager.payload(id, ttsState.FINISHED)
            : failure is not null ? TtsManager.failurePayload(id, failure)
            : TtsManager.soundPayload(id, sound.GetBuffer().AsSpan(0, (int)sound.Length));
        KVNative.postMessage(TtsManager.c_MessageName, payload, job);
    }

    public bool stop()
    {
        Process[] all;
        lock (m_Lock)
        {
            foreach (var id in m_Running.Keys) m_Stopped.Add(id);
            all = m_Running.Values.ToArray();
        }
        foreach (var p in all)
        {
            try
            {
                p.Kill();
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                // already ended
            }
        }
        return true;
    }

    public void Dispose() => stop();
}
