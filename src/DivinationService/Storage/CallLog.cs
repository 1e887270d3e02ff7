using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace DivinationService.Storage;

/// <summary>
/// The service's call log: one line per request, written by a background task to "service.log"
/// in the data folder, and to the console and/or a caller's sink when asked.
/// Callers pass only redacted text (see <see cref="Redact"/>).
/// </summary>
public sealed class CallLog : IAsyncDisposable
{
    public const string FileName = "service.log";
    readonly Channel<string> _lines = Channel.CreateBounded<string>(new BoundedChannelOptions(50_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    readonly Action<string>? _sink;
    readonly bool _console;
    readonly string? _path;
    readonly Task _task;

    /// <summary>The log files are the service user's alone (0600), also those of earlier starts.</summary>
    public CallLog(string? dataFolder, bool console, Action<string>? sink)
    {
        _path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        _console = console;
        _sink = sink;
        StreamWriter? file = null;
        if (_path is not null)
        {
            OwnerOnly.File(_path);
            OwnerOnly.File(_path + ".1");
            try { file = Open(_path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no file: the console and the sink still hear */ }
        }
        _task = Task.Run(() => Loop(file));
    }

    static StreamWriter Open(string path) =>
        new(new FileStream(path, OwnerOnly.NewFile(FileMode.Append, FileAccess.Write, FileShare.ReadWrite)), new UTF8Encoding(false), 1 << 16);

    public void Write(string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line;
        if (!_lines.Writer.TryWrite(stamped))
            _lines.Writer.WriteAsync(stamped).AsTask().GetAwaiter().GetResult();
    }

    public ValueTask WriteAsync(string line, CancellationToken ct = default)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + line;
        return _lines.Writer.TryWrite(stamped) ? ValueTask.CompletedTask : _lines.Writer.WriteAsync(stamped, ct);
    }

    async Task Loop(StreamWriter? file)
    {
        StreamWriter? console = null;
        try
        {
            if (_console)
                console = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16);
            var reader = _lines.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                if (file is not null && file.BaseStream.Length > MaxFileBytes)
                    file = Roll(file);
                while (reader.TryRead(out var line))
                {
                    file?.WriteLine(line);
                    console?.WriteLine(line);
                    if (_sink is not null)
                    {
                        try { _sink(line); }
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
            while (await _lines.Reader.WaitToReadAsync().ConfigureAwait(false))
                while (_lines.Reader.TryRead(out _)) { }
        }
        finally
        {
            if (file is not null) await file.DisposeAsync().ConfigureAwait(false);
            if (console is not null) await console.DisposeAsync().ConfigureAwait(false);
        }
    }

    const long MaxFileBytes = 64L << 20;

    /// <summary>The text with control characters replaced, so that nothing from a request can forge a log line.</summary>
    public static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        return string.Create(text.Length, text, (span, t) =>
        {
            for (int i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }

    /// <summary>Keeps the log to two files: "service.log" and the previous one, "service.log.1".</summary>
    StreamWriter Roll(StreamWriter file)
    {
        file.Dispose();
        File.Move(_path!, _path + ".1", overwrite: true);
        return Open(_path!);
    }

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
            // Names are compared as the request's query parser reads them: unescaped and without case.
            var name = rawName.IndexOfAny('%', '+') < 0
                ? rawName
                : Uri.UnescapeDataString(rawName.ToString().Replace('+', ' ')).AsSpan();
            name = name.Trim();
            bool isToken = name.Equals("tk", StringComparison.OrdinalIgnoreCase);
            if (!isToken && !name.Equals("pass", StringComparison.OrdinalIgnoreCase))
            {
                sb.Append(part);
                continue;
            }
            sb.Append(rawName).Append('=');
            if (isToken && eq >= 0 && part.Length - eq - 1 > 4)
                sb.Append(part.Slice(eq + 1, 4)).Append('…');
            else
                sb.Append("***");
        }
        return sb.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        _lines.Writer.TryComplete();
        await _task.ConfigureAwait(false);
    }
}
