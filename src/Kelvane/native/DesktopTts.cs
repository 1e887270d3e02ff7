using System.Diagnostics;
using Kelvane.Native;
using Platform.Log;

namespace Kelvane.Tts;

/// <summary>
/// Speech output on a desktop through a speech program (espeak-ng) that reads the text from its
/// standard input: each utterance is one process, answered by a "tts" STARTED message when it
/// starts and FINISHED or FAILED when it ends. <see cref="find"/> gives none where no speech program
/// is installed, and the speech service then stays unbound (speaking answers -1).
/// </summary>
public sealed class DesktopTts : IKVTtsBinding, IDisposable
{
    public const string c_Program = "espeak-ng";

    private readonly string m_Program;
    private readonly Func<string, IReadOnlyList<string>> m_Arguments;
    private readonly object m_Lock = new();
    private readonly Dictionary<int, Process> m_Running = new();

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
        return ["-v", voice, "--stdin"];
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
        var p = new Process { StartInfo = info, EnableRaisingEvents = true };
        lock (m_Lock)
        {
            if (m_Running.ContainsKey(id)) return false;
            m_Running[id] = p;
        }
        // the utterance is worker work in flight until its end is posted (hosts on virtual clocks wait for it)
        var job = Platform.Loop.WorkerJobs.Start();
        // the program may end before its start is reported and its streams are set up (a quick
        // failure): its exit waits for that, then reports and disposes it
        var setUp = new object();
        p.Exited += (_, _) =>
        {
            lock (setUp) { }
            bool ok;
            try
            {
                ok = p.ExitCode == 0;
            }
            catch (InvalidOperationException)
            {
                ok = false;
            }
            lock (m_Lock) m_Running.Remove(id);
            KVNative.postMessage(TtsManager.c_MessageName, TtsManager.payload(id, ok ? ttsState.FINISHED : ttsState.FAILED), job);
            p.Dispose();
        };
        lock (setUp)
        {
            try
            {
                p.Start();
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                lock (m_Lock) m_Running.Remove(id);
                job.Finish();
                Log.Warn("speech: " + m_Program + " did not start: " + ex.Message);
                return false;
            }
            KVNative.postMessage(TtsManager.c_MessageName, TtsManager.payload(id, ttsState.STARTED));
            p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            p.StandardError.BaseStream.CopyToAsync(Stream.Null);
            try
            {
                p.StandardInput.Write(text);
                p.StandardInput.Close();
            }
            catch (IOException)
            {
                // the program ended before reading; its exit reports the failure
            }
        }
        return true;
    }

    public bool stop()
    {
        Process[] all;
        lock (m_Lock) all = m_Running.Values.ToArray();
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
