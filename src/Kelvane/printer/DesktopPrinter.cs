using System.Globalization;
using Platform.Log;
using Platform.Os;

namespace Kelvane.Printer;

/// <summary>
/// The desktop's stand-in receipt printer: a pseudo-terminal (<see cref="devicePath"/>) that the kiosk
/// opens as it would a serial printer. It reads the ESC/POS commands the kiosk sends, answers the
/// status queries from the state file "state" in its folder (words: ready, offline, cover, paperend,
/// nearend, error, silent — never answers —, garbled — answers no status byte —, and "paper N": the
/// dots of paper left, after which the paper ends, in the middle of a slip if it comes to that), and
/// appends what reached the paper to "printed.bin". A developer or a test plays the printer by
/// writing the state file.
/// </summary>
public sealed class DesktopPrinter : IDisposable
{
    public const string c_StateFile = "state", c_PrintedFile = "printed.bin";

    private readonly PseudoTerminal m_Pty;
    private readonly Thread m_Thread;
    private readonly List<byte> m_Pending = [];
    private volatile bool m_Stop;

    private DesktopPrinter(string folder, PseudoTerminal pty)
    {
        this.folder = folder;
        m_Pty = pty;
        m_Thread = new Thread(run) { IsBackground = true, Name = "desktop printer" };
    }

    /// <summary>The folder of the state and printed files.</summary>
    public string folder { get; }

    /// <summary>The terminal device the kiosk prints to.</summary>
    public string devicePath => m_Pty.DevicePath;

    /// <summary>Makes the pseudo-terminal and starts playing the printer; the state file is made "ready" when there is none.</summary>
    public static DesktopPrinter start(string folder)
    {
        Directory.CreateDirectory(folder);
        var state = Path.Combine(folder, c_StateFile);
        if (!System.IO.File.Exists(state)) System.IO.File.WriteAllText(state, "ready\n");
        var p = new DesktopPrinter(folder, PseudoTerminal.Open());
        p.m_Thread.Start();
        Log.Info("desktop printer on " + p.devicePath + " (" + folder + ")");
        return p;
    }

    /// <summary>The state file's words: the condition, and the paper left (null: endless).</summary>
    public static (PrinterCondition Condition, bool Silent, bool Garbled, long? Paper) readState(string text)
    {
        var c = PrinterCondition.Ready;
        bool silent = false, garbled = false;
        long? paper = null;
        var words = text.Split((char[])[' ', '\t', '\r', '\n', ','], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            switch (words[i].ToLowerInvariant())
            {
                case "offline": c |= PrinterCondition.Offline; break;
                case "cover": c |= PrinterCondition.CoverOpen; break;
                case "paperend": c |= PrinterCondition.PaperEnd; break;
                case "nearend": c |= PrinterCondition.PaperNearEnd; break;
                case "error": c |= PrinterCondition.Error; break;
                case "silent": silent = true; break;
                case "garbled": garbled = true; break;
                case "paper" when i + 1 < words.Length && long.TryParse(words[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
                    paper = n;
                    i++;
                    break;
            }
        }
        return (c, silent, garbled, paper);
    }

    /// <summary>The state file's text for a condition with paper left.</summary>
    public static string stateWords(PrinterCondition c, long paper)
    {
        var words = new List<string>();
        if (c == PrinterCondition.Ready) words.Add("ready");
        if ((c & PrinterCondition.Offline) != 0) words.Add("offline");
        if ((c & PrinterCondition.CoverOpen) != 0) words.Add("cover");
        if ((c & PrinterCondition.PaperEnd) != 0) words.Add("paperend");
        if ((c & PrinterCondition.PaperNearEnd) != 0) words.Add("nearend");
        if ((c & PrinterCondition.Error) != 0) words.Add("error");
        words.Add("paper " + paper.ToString(CultureInfo.InvariantCulture));
        return string.Join(' ', words);
    }

    private string stateText()
    {
        try
        {
            return System.IO.File.ReadAllText(Path.Combine(folder, c_StateFile));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "ready";
        }
    }

    private void writeState(string text)
    {
        var file = Path.Combine(folder, c_StateFile);
        var part = file + ".part";
        System.IO.File.WriteAllText(part, text + "\n");
        System.IO.File.Move(part, file, true);
    }

    private void run()
    {
        var buffer = new byte[4096];
        while (!m_Stop)
        {
            int n;
            try
            {
                n = m_Pty.Read(buffer, 200);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (n < 0)
            {
                // nobody has the device open (between the kiosk's opens): wait and look again
                Thread.Sleep(50);
                continue;
            }
            for (var i = 0; i < n; i++) m_Pending.Add(buffer[i]);
            try
            {
                while (takeCommand()) { }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("desktop printer: " + ex.Message);
            }
        }
    }

    /// <summary>Acts on the first whole command of the pending bytes; false when they hold no whole command yet.</summary>
    private bool takeCommand()
    {
        if (m_Pending.Count == 0) return false;
        var length = commandLength(out var dots, out var query);
        if (length == 0) return false;
        if (length < 0)
        {
            // a byte the printer does not know: dropped, as a printer would
            m_Pending.RemoveAt(0);
            return true;
        }
        var command = m_Pending.GetRange(0, length).ToArray();
        m_Pending.RemoveRange(0, length);
        var (condition, silent, garbled, paper) = readState(stateText());
        if (query > 0)
        {
            if (silent) return true;
            if (garbled) { m_Pty.Write([0xFF]); return true; }
            m_Pty.Write([PrinterStatus.answersFor(condition)[query - 1]]);
            return true;
        }
        if (silent || !PrinterStatus.canPrint(condition)) return true;   // a stopped printer prints nothing
        if (paper is { } left && dots > 0)
        {
            if (dots > left)
            {
                writeState("paperend");
                return true;
            }
            writeState(stateWords(condition, left - dots));
        }
        using var f = new FileStream(Path.Combine(folder, c_PrintedFile), FileMode.Append, FileAccess.Write, FileShare.Read);
        f.Write(command);
        return true;
    }

    /// <summary>The length of the first pending command: 0 when not all of it is there, −1 for an unknown byte.</summary>
    private int commandLength(out int dots, out int query)
    {
        dots = 0;
        query = 0;
        var p = m_Pending;
        int at(int i) => i < p.Count ? p[i] : -1;
        switch (p[0])
        {
            case EscPos.LF:
                dots = EscPosDecoder.c_LineDots;
                return 1;
            case EscPos.DLE:
                if (p.Count < 3) return 0;
                if (p[1] != EscPos.EOT || p[2] is < 1 or > 4) return -1;
                query = p[2];
                return 3;
            case EscPos.ESC:
                switch (at(1))
                {
                    case -1: return 0;
                    case '@': return 2;
                    case 'd':
                        if (p.Count < 3) return 0;
                        dots = p[2] * EscPosDecoder.c_LineDots;
                        return 3;
                    case 'J':
                        if (p.Count < 3) return 0;
                        dots = p[2];
                        return 3;
                    default: return -1;
                }
            case EscPos.GS:
                switch (at(1))
                {
                    case -1: return 0;
                    case 'V':
                        if (p.Count < 3) return 0;
                        if (p[2] is 65 or 66) return p.Count < 4 ? 0 : 4;
                        return 3;
                    case 'v':
                        if (p.Count < 8) return 0;
                        var rowBytes = p[4] | p[5] << 8;
                        var rows = p[6] | p[7] << 8;
                        var total = 8 + rowBytes * rows;
                        if (p.Count < total) return 0;
                        dots = rows;
                        return total;
                    default: return -1;
                }
            default:
                return -1;
        }
    }

    public void Dispose()
    {
        m_Stop = true;
        m_Thread.Join(TimeSpan.FromSeconds(2));
        m_Pty.Dispose();
    }
}
