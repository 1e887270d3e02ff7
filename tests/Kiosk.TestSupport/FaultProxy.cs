using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Loop;

namespace Kiosk.TestSupport;

/// <summary>What the proxy does to one request.</summary>
public enum Fault
{
    /// <summary>Passed on as it is.</summary>
    None,
    /// <summary>
    /// The connection is reset before any answer; the request never reaches the service. (.NET's client sends a
    /// request again by itself when a connection it had opened ahead and never used is reset so.)
    /// </summary>
    Refuse,
    /// <summary>Passed on; the connection is reset halfway through the answer.</summary>
    Reset,
    /// <summary>Passed on; the connection is closed (FIN) halfway through the answer.</summary>
    Cut,
    /// <summary>Passed on; the answer's body is replaced by bytes that are not JSON, of the same length.</summary>
    Garbage,
    /// <summary>Kept unanswered (held, see <see cref="WorkerJobs.Hold"/>) until the client gives up; never reaches the service.</summary>
    Timeout,
    /// <summary>Passed on; the answer is sent one byte a second (held) until the client gives up.</summary>
    Drip,
    /// <summary>Answered 503 by the proxy; never reaches the service.</summary>
    ServerError,
    /// <summary>Passed on after a real wait of <see cref="FaultProxy.SlowStart"/>.</summary>
    SlowStart,
}

/// <summary>One request the proxy took: its number among all, its path, and its number among the requests of that path (from 1).</summary>
public sealed record FaultRequest(int Number, string Method, string Target, string Path, int PathNumber);

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a real HTTP service that puts faults into chosen requests: one
/// request per connection (its answer ends with "Connection: close"), each answered by the service, then
/// passed on whole, broken, or not at all, by what the chooser says for it. Requests kept waiting on purpose
/// (<see cref="Fault.Timeout"/>, <see cref="Fault.Drip"/>) are held (<see cref="WorkerJobs.Hold"/>), so that
/// a kiosk on virtual time runs on to its time-outs; all else is real work a virtual clock waits for.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly int _port;
    private readonly object _listening = new();
    private TcpListener? _listener;
    private readonly Uri _upstream;
    private readonly Func<FaultRequest, Fault> _choose;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, int> _perPath = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Task, bool> _handlers = new();
    private readonly Task _accepting;
    private int _count;

    /// <summary>The real wait of <see cref="Fault.SlowStart"/>.</summary>
    public static readonly TimeSpan SlowStart = TimeSpan.FromSeconds(1.5);

    private FaultProxy(string upstream, Func<FaultRequest, Fault> choose)
    {
        _upstream = new Uri(upstream);
        _choose = choose;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{_port}/");
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>A proxy in front of <paramref name="upstream"/> (an http URL on loopback) that faults the requests <paramref name="choose"/> says.</summary>
    public static FaultProxy Start(string upstream, Func<FaultRequest, Fault> choose) => new(upstream, choose);

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>Every request taken, with what was done to it, in the order they came.</summary>
    public ConcurrentQueue<(FaultRequest Request, Fault Fault)> Seen { get; } = new();

    /// <summary>Changes the body of an answer passed on, by the request's path (a service that says less than the stand-in).</summary>
    public Func<string, string, string>? EditAnswer { get; set; }

    /// <summary>What the proxy does from now on (a test heals the network, or breaks it).</summary>
    public Func<FaultRequest, Fault>? Override { get; set; }

    /// <summary>Of the requests, a seeded random <paramref name="share"/> gets one of <paramref name="faults"/>, picked at random too.</summary>
    public static Func<FaultRequest, Fault> Seeded(int seed, double share, params Fault[] faults)
    {
        var random = new Random(seed);
        var gate = new object();
        return _ =>
        {
            lock (gate) return random.NextDouble() < share ? faults[random.Next(faults.Length)] : Fault.None;
        };
    }

    /// <summary>The k-th request whose path ends with <paramref name="path"/> gets <paramref name="faults"/>[k − 1]; all others pass.</summary>
    public static Func<FaultRequest, Fault> OnPath(string path, params Fault[] faults) => r =>
        r.Path.EndsWith(path, StringComparison.Ordinal) && r.PathNumber <= faults.Length ? faults[r.PathNumber - 1] : Fault.None;

    /// <summary>Every request whose path ends with <paramref name="path"/> gets <paramref name="fault"/>.</summary>
    public static Func<FaultRequest, Fault> Always(string path, Fault fault) => r =>
        r.Path.EndsWith(path, StringComparison.Ordinal) ? fault : Fault.None;

    /// <summary>
    /// While true the proxy's port is closed: every connection is refused (the service is out of reach); set
    /// back to false, the port listens again.
    /// </summary>
    public bool Refusing
    {
        get
        {
            lock (_listening) return _listener is null;
        }
        set
        {
            lock (_listening)
            {
                if (value && _listener is not null)
                {
                    _listener.Dispose();
                    _listener = null;
                }
                else if (!value && _listener is null)
                {
                    var listener = new TcpListener(IPAddress.Loopback, _port);
                    listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
                    listener.Start();
                    _listener = listener;
                }
            }
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            TcpListener? listener;
            lock (_listening) listener = _listener;
            if (listener is null)
            {
                await Task.Delay(20);
                continue;
            }
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                continue;                   // stopping, or the port was closed
            }
            var handler = Task.Run(() => HandleAsync(client));
            _handlers[handler] = true;
            _ = handler.ContinueWith(t => _handlers.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                if (request is null) return;
                var (head, body, method, target) = request.Value;
                var path = target.Split('?', 2)[0];
                var taken = new FaultRequest(Interlocked.Increment(ref _count), method, target, path,
                    _perPath.AddOrUpdate(path, 1, (_, n) => n + 1));
                var fault = (Override ?? _choose)(taken);
                Seen.Enqueue((taken, fault));
                await ActAsync(client, stream, fault, head, body);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away, or the proxy stops
            }
        }
    }

    private async Task ActAsync(TcpClient client, NetworkStream stream, Fault fault, string head, byte[] body)
    {
        var token = _stopping.Token;
        switch (fault)
        {
            case Fault.Refuse:
                Reset(client);
                return;
            case Fault.Timeout:
                using (WorkerJobs.Hold())
                    await UntilGoneAsync(stream, token);
                return;
            case Fault.ServerError:
                await stream.WriteAsync(Answer("503 Service Unavailable", "text/plain", "unavailable"u8.ToArray()), token);
                client.Client.Shutdown(SocketShutdown.Send);
                return;
            case Fault.SlowStart:
                await Task.Delay(SlowStart, token);
                break;
        }
        var (answerHead, answerBody) = await ForwardAsync(head, body, token);
        if (EditAnswer is { } edit)
        {
            var path = head.Split(' ', 3)[1].Split('?', 2)[0];
            var edited = Encoding.UTF8.GetBytes(edit(path, Encoding.UTF8.GetString(answerBody)));
            answerHead = Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(answerHead).Replace(
                $"Content-Length: {answerBody.Length}\r\n", $"Content-Length: {edited.Length}\r\n", StringComparison.Ordinal));
            answerBody = edited;
        }
        switch (fault)
        {
            case Fault.Reset:
                await stream.WriteAsync(Join(answerHead, answerBody.AsSpan(0, answerBody.Length / 2)), token);
                await Task.Delay(100, token);
                Reset(client);
                return;
            case Fault.Cut:
                await stream.WriteAsync(Join(answerHead, answerBody.AsSpan(0, answerBody.Length / 2)), token);
                client.Client.Shutdown(SocketShutdown.Send);
                await UntilGoneAsync(stream, token);
                return;
            case Fault.Garbage:
                var garbage = new byte[answerBody.Length];
                for (var i = 0; i < garbage.Length; i++) garbage[i] = (byte)("<!garbage\0\xff"[i % 11]);
                answerBody = garbage;
                break;
            case Fault.Drip:
                using (WorkerJobs.Hold())
                {
                    foreach (var b in Join(answerHead, answerBody))
                    {
                        await stream.WriteAsync(new[] { b }, token);
                        await Task.Delay(1000, token);
                    }
                }
                return;
        }
        await stream.WriteAsync(Join(answerHead, answerBody), token);
        client.Client.Shutdown(SocketShutdown.Send);
        await UntilGoneAsync(stream, token);
    }

    private static void Reset(TcpClient client)
    {
        client.LingerState = new LingerOption(true, 0);
        client.Close();
    }

    /// <summary>Waits until the client closes its side (or the proxy stops).</summary>
    private static async Task UntilGoneAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[256];
        while (await stream.ReadAsync(buffer, token) > 0) { }
    }

    /// <summary>The request's head (up to the blank line) and body; null when the client closed first.</summary>
    private static async Task<(string Head, byte[] Body, string Method, string Target)?> ReadRequestAsync(NetworkStream stream)
    {
        var got = new MemoryStream();
        var buffer = new byte[4096];
        int end;
        while ((end = IndexOf(got.GetBuffer().AsSpan(0, (int)got.Length), "\r\n\r\n"u8)) < 0)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0 || got.Length > 64 * 1024) return null;
            got.Write(buffer, 0, n);
        }
        var all = got.ToArray();
        var head = Encoding.ASCII.GetString(all, 0, end);
        var length = HeaderValue(head, "Content-Length") is { } cl ? int.Parse(cl, CultureInfo.InvariantCulture) : 0;
        var body = new MemoryStream();
        body.Write(all, end + 4, all.Length - end - 4);
        while (body.Length < length)
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            body.Write(buffer, 0, n);
        }
        var line = head.Split("\r\n", 2)[0].Split(' ');
        return (head, body.ToArray(), line[0], line.Length > 1 ? line[1] : "/");
    }

    /// <summary>Asks the service, on a connection of its own; its answer, as a head (ending with the blank line) with a length, and a body.</summary>
    private async Task<(byte[] Head, byte[] Body)> ForwardAsync(string head, byte[] body, CancellationToken token)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(_upstream.Host, _upstream.Port, token);
        }
        catch (SocketException)
        {
            return (Head("502 Bad Gateway", "text/plain", 0), []);
        }
        var stream = upstream.GetStream();
        var lines = head.Split("\r\n").Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)).Append("Connection: close");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Join("\r\n", lines) + "\r\n\r\n"), token);
        await stream.WriteAsync(body, token);
        var answer = new MemoryStream();
        await stream.CopyToAsync(answer, token);
        var all = answer.ToArray();
        var end = IndexOf(all, "\r\n\r\n"u8);
        if (end < 0) return (Head("502 Bad Gateway", "text/plain", 0), []);
        var answerHead = Encoding.ASCII.GetString(all, 0, end);
        var rest = all.AsSpan(end + 4);
        var content = string.Equals(HeaderValue(answerHead, "Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase)
            ? Dechunk(rest)
            : HeaderValue(answerHead, "Content-Length") is { } cl ? rest[..Math.Min(rest.Length, int.Parse(cl, CultureInfo.InvariantCulture))].ToArray() : rest.ToArray();
        var kept = answerHead.Split("\r\n").Where(l =>
            !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase) && !l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)
            && !l.StartsWith("Transfer-Encoding:", StringComparison.OrdinalIgnoreCase));
        var rebuilt = string.Join("\r\n", kept) + string.Create(CultureInfo.InvariantCulture, $"\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n");
        return (Encoding.ASCII.GetBytes(rebuilt), content);
    }

    private static byte[] Dechunk(ReadOnlySpan<byte> chunked)
    {
        var body = new MemoryStream();
        while (true)
        {
            var eol = IndexOf(chunked, "\r\n"u8);
            if (eol < 0) break;
            var sizeText = Encoding.ASCII.GetString(chunked[..eol]).Split(';')[0].Trim();
            var size = int.Parse(sizeText, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (size == 0 || chunked.Length < eol + 2 + size) break;
            body.Write(chunked.Slice(eol + 2, size));
            chunked = chunked[Math.Min(chunked.Length, eol + 2 + size + 2)..];
        }
        return body.ToArray();
    }

    private static byte[] Head(string status, string type, int length) =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));

    private static byte[] Answer(string status, string type, byte[] body) => Join(Head(status, type, body.Length), body);

    private static byte[] Join(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var all = new byte[a.Length + b.Length];
        a.CopyTo(all);
        b.CopyTo(all.AsSpan(a.Length));
        return all;
    }

    private static string? HeaderValue(string head, string name)
    {
        foreach (var line in head.Split("\r\n").Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && string.Equals(line[..colon].Trim(), name, StringComparison.OrdinalIgnoreCase)) return line[(colon + 1)..].Trim();
        }
        return null;
    }

    private static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> what) => data.IndexOf(what);

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        lock (_listening)
        {
            _listener?.Dispose();
            _listener = null;
        }
        await _accepting;
        try
        {
            await Task.WhenAll(_handlers.Keys).WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
        }
        _stopping.Dispose();
    }
}
