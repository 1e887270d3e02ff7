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
    private readonly IReadOnlySet<string>? m_Voices;
    private static readonly System.Text.RegularExpressions.Regex s_OtherLanguage = new(@"\(([^\s()]+) \d+\)");

    /// <param name="program">The program to run.</param>
    /// <param name="arguments">Its arguments for a language (the text comes on standard input).</param>
    /// <param name="voices">The voices the program has (espeak-ng's language names); null: one for every language.</param>
    public DesktopTts(string program, Func<string, IReadOnlyList<string>> arguments, IEnumerable<string>? voices = null)
    {
        m_Program = program;
        m_Arguments = arguments;
        m_Voices = voices?.ToHashSet(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>espeak-ng from the search path with the voices it lists, or null when it is not installed.</summary>
    public static DesktopTts? find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, c_Program);
            if (System.IO.File.Exists(candidate)) return new DesktopTts(candidate, espeakArguments, listVoices(candidate));
        }
        return null;
    }

    /// <summary>
    /// The languages of the voices "espeak-ng --voices" lists (its second column and the other languages in
    /// brackets); null when the list cannot be read (every language is then tried).
    /// </summary>
    public static List<string>? listVoices(string program)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, "--voices") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p is null) return null;
            _ = p.StandardError.ReadToEndAsync();
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000) || p.ExitCode != 0) return null;
            return parseVoices(text);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>The languages of a "--voices" listing.</summary>
    public static List<string> parseVoices(string listing)
    {
        var voices = new List<string>();
        foreach (var line in listing.Split('\n').Skip(1))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2) continue;
            voices.Add(words[1]);
            // after the file: other languages as "(zh-cmn 5)(zh 5)"
            foreach (System.Text.RegularExpressions.Match m in s_OtherLanguage.Matches(string.Join(' ', words.Skip(5)))) voices.Add(m.Groups[1].Value);
        }
        return voices;
    }

    /// <summary>espeak-ng's voice for a language: Mandarin for Chinese (either script), else the language itself.</summary>
    public static string espeakVoice(string language) =>
        language.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "cmn" : language.Length > 0 ? language : "en";

    public static IReadOnlyList<string> espeakArguments(string language) => ["-v", espeakVoice(language), "--stdin", "--stdout"];

    public bool initialize() => true;

    /// <summary>The program lists the language's voice, or a variant of it ("en" by "en-gb").</summary>
    public bool hasVoice(string language)
    {
        if (m_Voices is null) return true;
        var voice = espeakVoice(language);
        return m_Voices.Contains(voice) || m_Voices.Any(v => v.StartsWith(voice + "-", StringComparison.OrdinalIgnoreCase));
    }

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
