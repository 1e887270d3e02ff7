using System.Diagnostics;
using Platform.Log;
using Platform.Loop;
using Platform.Os;

namespace Kelvane.Printer;

/// <summary>What one print or status job found.</summary>
/// <param name="before">The printer's condition before printing (or the status asked for).</param>
/// <param name="after">Its condition after printing; <see cref="PrinterCondition.Ready"/> for a status job.</param>
/// <param name="printed">Every byte of the slip went out and the printer still had paper after it.</param>
public readonly record struct PrintOutcome(PrinterCondition before, PrinterCondition after, bool printed)
{
    /// <summary>The condition that matters now: after printing when it printed or began, else before.</summary>
    public PrinterCondition now => after != PrinterCondition.Ready || printed ? after : before;
}

/// <summary>
/// A receipt printer on a path: a character device (a serial port, a pseudo-terminal, "/dev/usb/lp0")
/// that is asked its status (DLE EOT) before and after each slip, or a regular file that the bytes are
/// appended to, as a printer that is always ready. Every job runs on a worker thread with a deadline,
/// so the kiosk never waits on a printer that does not answer; results come back at <see cref="update"/>
/// on the main thread. One job at a time.
/// </summary>
public sealed class ReceiptPrinter : IDisposable
{
    /// <summary>How long a status query may wait for its answer.</summary>
    public static readonly TimeSpan s_QueryTimeout = TimeSpan.FromMilliseconds(400);

    /// <summary>How long a write may make no progress before the printer counts as not answering.</summary>
    public static readonly TimeSpan s_StallTimeout = TimeSpan.FromSeconds(3);

    private readonly WorkerMailbox<(PrintOutcome Outcome, Action<PrintOutcome>? Done)> m_Done = new();
    private readonly List<(PrintOutcome Outcome, Action<PrintOutcome>? Done)> m_Arrived = [];
    private readonly object m_Lock = new();
    private SerialDevice? m_Device;
    private bool m_Disposed;

    public ReceiptPrinter(string path, int baudRate = 115200)
    {
        this.path = path;
        this.baudRate = baudRate;
        isFile = !isCharacterDevice(path);
    }

    public string path { get; }
    public int baudRate { get; }

    /// <summary>The bytes go to a regular file: no status to ask.</summary>
    public bool isFile { get; }

    /// <summary>A job is under way.</summary>
    public bool busy { get; private set; }

    /// <summary>The last condition a job found (null before the first).</summary>
    public PrinterCondition? condition { get; private set; }

    /// <summary>Raised on the main thread when <see cref="condition"/> changes (the first job's finding is a change).</summary>
    public event Action<PrinterCondition?, PrinterCondition>? conditionChanged;

    /// <summary>Devices live under /dev (serial ports, pseudo-terminals, USB printers); any other path is a file.</summary>
    private static bool isCharacterDevice(string path) =>
        Path.GetFullPath(path).StartsWith("/dev/", StringComparison.Ordinal);

    /// <summary>Asks the printer's condition; false when a job is under way.</summary>
    public bool queryStatus(Action<PrintOutcome>? done = null) => start(null, done);


    /// <summary>Prints one slip (ESC/POS bytes) after asking the status, and asks again after it; false when a job is under way.</summary>
    public bool print(byte[] slip, Action<PrintOutcome>? done = null) => start(() => slip, done);

    /// <summary>As <see cref="print(byte[], Action{PrintOutcome}?)"/>, the bytes made on the worker (drawing a slip takes a while).</summary>
    public bool print(Func<byte[]> make, Action<PrintOutcome>? done = null) => start(make, done);

    private bool start(Func<byte[]>? make, Action<PrintOutcome>? done)
    {
        if (busy || m_Disposed) return false;
        busy = true;
        var job = m_Done.Start();
        Task.Run(() =>
        {
            PrintOutcome outcome;
            try
            {
                outcome = make is null ? new PrintOutcome(status(), PrinterCondition.Ready, false) : printNow(make());
            }
            catch (Exception ex)
            {
                Log.Warn("printer " + path + ": " + ex.Message);
                dropDevice();
                outcome = new PrintOutcome(PrinterCondition.NoAnswer, PrinterCondition.Ready, false);
            }
            m_Done.Post((outcome, done), job);
        });
        return true;
    }

    /// <summary>Hands finished jobs to their callers. Main thread, every frame.</summary>
    public void update()
    {
        m_Arrived.Clear();
        if (m_Done.DrainInto(m_Arrived) == 0) return;
        foreach (var (outcome, done) in m_Arrived)
        {
            busy = false;
            var was = condition;
            condition = outcome.now;
            if (was != condition) conditionChanged?.Invoke(was, outcome.now);
            done?.Invoke(outcome);
        }
        m_Arrived.Clear();
    }

    private PrintOutcome printNow(byte[] slip)
    {
        if (isFile)
        {
            using (var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                f.Write(slip);
                f.Flush(true);
            }
            return new PrintOutcome(PrinterCondition.Ready, PrinterCondition.Ready, true);
        }
        var before = status();
        if (!PrinterStatus.canPrint(before)) return new PrintOutcome(before, PrinterCondition.Ready, false);
        var wrote = writeAll(slip);
        var after = status();
        if (!wrote && after == PrinterCondition.Ready) after = PrinterCondition.NoAnswer;
        return new PrintOutcome(before, after, wrote && PrinterStatus.canPrint(after) && (after & PrinterCondition.PaperEnd) == 0);
    }

    private SerialDevice device()
    {
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            return m_Device ??= SerialDevice.OpenDevice(path, new SerialSettings(baudRate));
        }
    }

    private void dropDevice()
    {
        lock (m_Lock)
        {
            m_Device?.Dispose();
            m_Device = null;
        }
    }

    private bool writeAll(byte[] data)
    {
        var dev = device();
        var done = 0;
        var progress = Stopwatch.StartNew();
        while (done < data.Length)
        {
            var n = dev.WriteSome(data.AsSpan(done));
            if (n < 0) { dropDevice(); return false; }
            if (n > 0) { done += n; progress.Restart(); continue; }
            if (progress.Elapsed > s_StallTimeout) return false;
            dev.WaitWritable(100);
        }
        return true;
    }

    /// <summary>The four DLE EOT queries, one answer byte each within the time-out.</summary>
    private PrinterCondition status()
    {
        if (isFile) return PrinterCondition.Ready;
        SerialDevice dev;
        try
        {
            dev = device();
        }
        catch (IOException ex)
        {
            Log.Warn("printer " + path + ": " + ex.Message);
            return PrinterCondition.NoAnswer;
        }
        Span<byte> stale = stackalloc byte[64];
        while (dev.Read(stale, 0) > 0) { }
        Span<byte> answers = stackalloc byte[4];
        Span<byte> one = stackalloc byte[1];
        for (var kind = 1; kind <= 4; kind++)
        {
            if (!dev.Write(EscPos.statusQuery(kind))) return PrinterCondition.NoAnswer;
            var n = dev.Read(one, (int)s_QueryTimeout.TotalMilliseconds);
            if (n < 0) { dropDevice(); return PrinterCondition.NoAnswer; }
            if (n == 0) return PrinterCondition.NoAnswer;
            answers[kind - 1] = one[0];
        }
        return PrinterStatus.read(answers);
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
            m_Device?.Dispose();
            m_Device = null;
        }
    }
}
