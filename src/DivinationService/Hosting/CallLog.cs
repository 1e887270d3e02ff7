using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace DivinationService.Hosting;

/// <summary>
/// The service's call log: one line per request, written by a background task to "service.log"
/// in the data folder, and to the console and/or a caller's sink when asked.
/// Callers pass only redacted text (see <see cref="Redact"/>).
/// </summary>
public sealed class CallLog : IAsyncDisposable
{
    public const string FileName = "service.log";
    readonly Channel<string> m_lines = Channel.CreateBounded<string>(new BoundedChannelOptions(50_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Action<string>? m_sink;
    readonly bool m_console;
    readonly string? m_path;
    readonly Task m_task;

    public CallLog(string? dataFolder, bool console, Action<string>? sink)
    {
        m_path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        m_console = console;
        m_sink = sink;
        m_task = Task.Run(Loop);
    }

    public void Write(string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line;
        if (!m_lines.Writer.TryWrite(stamped))
            m_lines.Writer.WriteAsync(stamped).AsTask().GetAwaiter().GetResult();
    }

    public ValueTask WriteAsync(string line, CancellationToken ct = default)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line;
        return m_lines.Writer.TryWrite(stamped) ? ValueTask.CompletedTask : m_lines.Writer.WriteAsync(stamped, ct);
    }

    async Task Loop()
    {
        StreamWriter? file = null;
        StreamWriter? console = null;
        try
        {
            if (m_path is not null)
                file = new StreamWriter(new FileStream(m_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false), 1 << 16);
            if (m_console)
                console = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16);
            var reader = m_lines.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var line))
                {
                    file?.WriteLine(line);
                    console?.WriteLine(line);
                    if (m_sink is not null)
                    {
                        try { m_sink(line); }
                        catch (Exception) { /* a failing sink must not stop the log */ }
                    }
                }
                file?.Flush();
                console?.Flush();
            }
        }
        catch (IOException)
        {
            // Disk full or the file went away: keep draining so that requests never wait on the log.
            while (await m_lines.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (m_lines.Reader.TryRead(out _)) { }
        }
        finally
        {
            if (file is not null) await file.DisposeAsync().ConfigureAwait(false);
            if (console is not null) await console.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Names of query parameters whose values never reach the log.</summary>
    static readonly string[] Secret = ["pass", "tk"];

    /// <summary>The raw query string with the password removed and the token shortened to its first four characters.</summary>
    public static string Redact(string rawQuery)
    {
        if (string.IsNullOrEmpty(rawQuery)) return "";
        var sb = new StringBuilder(rawQuery.Length);
        var q = rawQuery.AsSpan();
        if (q[0] == '?') { sb.Append('?'); q = q[1..]; }
        bool first = true;
        foreach (var range in q.Split('&'))
        {
            var part = q[range];
            if (!first) sb.Append('&');
            first = false;
            int eq = part.IndexOf('=');
            var rawName = eq < 0 ? part : part[..eq];
            var name = Uri.UnescapeDataString(rawName.ToString().Replace('+', ' '));
            if (Array.IndexOf(Secret, name.Trim().ToLowerInvariant()) < 0)
            {
                sb.Append(part);
                continue;
            }
            sb.Append(rawName).Append('=');
            if (name.Trim().Equals("tk", StringComparison.OrdinalIgnoreCase) && eq >= 0 && part.Length - eq - 1 > 4)
                sb.Append(part.Slice(eq + 1, 4)).Append('…');
            else
                sb.Append("***");
        }
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        m_lines.Writer.TryComplete();
        await m_task.ConfigureAwait(false);
    }
}
