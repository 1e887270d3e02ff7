using Kelvane.Printer;
using Platform.Log;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.kiosk;

/// <summary>
/// The kiosk's receipt printer for poem slips: set by the setting "printer" (or --printer): a device path,
/// a regular file that slips are appended to, or "stand-in" for the desktop's pseudo-terminal printer in the
/// data folder's board/printer; none when empty. It prints one slip at a time, refuses presses for a short
/// while after a slip, logs one line per change of the printer's condition, and tells the operator's panel
/// what it last found. Main thread.
/// </summary>
public static class SlipPrinter
{
    public const string c_KeyPrinter = "printer", c_KeyPaper = "printerPaper", c_KeyPrintAtEnd = "printAtEnd";
    public const string c_StandIn = "stand-in";

    /// <summary>Seconds after a slip (or a refusal) in which another press prints nothing.</summary>
    public const float c_LockSeconds = 4f;

    private static ReceiptPrinter? s_Printer;
    private static DesktopPrinter? s_StandIn;
    private static int s_Paper = 58;
    private static float s_LockedUntil = float.NegativeInfinity;
    private static string? s_PrintedResult;

    /// <summary>The divination result the last slip was asked for (so that the end of its visit does not print it again).</summary>
    public static string? printedResult { get => s_PrintedResult; set => s_PrintedResult = value; }

    /// <summary>A printer is set.</summary>
    public static bool available => s_Printer is not null;

    /// <summary>The paper's width in millimetres (58 or 80).</summary>
    public static int paperWidth => s_Paper;

    /// <summary>Slips print by themselves at the end of a stick visit (setting "printAtEnd" = 1).</summary>
    public static bool printAtEnd => SettingsStore.Default.GetInt(c_KeyPrintAtEnd) == 1;

    /// <summary>The printer's last known condition (null: none known yet, or no printer).</summary>
    public static PrinterCondition? condition => s_Printer?.condition;

    /// <summary>The desktop stand-in, when it plays the printer.</summary>
    public static DesktopPrinter? standIn => s_StandIn;

    /// <summary>Sets the printer up: <paramref name="path"/> (else the setting) names it; asks its condition once.</summary>
    public static void configure(string? path, string dataFolder)
    {
        shutdown();
        path = string.IsNullOrWhiteSpace(path) ? SettingsStore.Default.GetString(c_KeyPrinter) : path;
        var paper = SettingsStore.Default.GetInt(c_KeyPaper, 58);
        s_Paper = PoemSlip.s_PaperWidths.Contains(paper) ? paper : 58;
        if (string.IsNullOrWhiteSpace(path)) return;
        try
        {
            if (path == c_StandIn)
            {
                s_StandIn = DesktopPrinter.start(Path.Combine(Path.GetFullPath(dataFolder), "board", "printer"));
                path = s_StandIn.devicePath;
            }
            s_Printer = new ReceiptPrinter(Path.GetFullPath(path));
        }
        catch (IOException ex)
        {
            Log.Warn("printer: cannot set up " + path + ": " + ex.Message);
            shutdown();
            return;
        }
        s_Printer.conditionChanged += (was, now) =>
            Log.Info("printer: " + (was is null ? "" : was + " → ") + now + " (" + s_Printer.path + ")");
        Log.Info("printer: " + s_Printer.path + (s_Printer.isFile ? " (a file)" : "") + ", " + s_Paper + " mm paper");
        s_Printer.queryStatus();
    }

    /// <summary>Asks the printer's condition again (the operator's panel opened); nothing while a slip prints.</summary>
    public static void refresh() => s_Printer?.queryStatus();

    /// <summary>Hands finished jobs back. Every frame.</summary>
    public static void update() => s_Printer?.update();

    /// <summary>A slip or a status question is under way.</summary>
    public static bool busy => s_Printer?.busy == true;

    /// <summary>A press would print now: a printer, no slip under way, the lock after the last one over.</summary>
    public static bool ready => s_Printer is { busy: false } && Clock.FrameTime >= s_LockedUntil;

    /// <summary>Prints one slip; false (nothing done) when <see cref="ready"/> is not.</summary>
    public static bool print(slipContent content, Action<PrintOutcome> done)
    {
        if (!ready) return false;
        var paper = s_Paper;
        s_LockedUntil = float.PositiveInfinity;
        var started = s_Printer!.print(() => EscPos.slip(PoemSlip.render(content, paper)), o =>
        {
            s_LockedUntil = Clock.FrameTime + c_LockSeconds;
            if (!o.printed) Log.Warn("printer: the slip was not printed (" + o.now + ")");
            done(o);
        });
        if (!started) s_LockedUntil = float.NegativeInfinity;
        return started;
    }

    /// <summary>One line for the operator: the printer and what it last said.</summary>
    public static string operatorStatus => s_Printer is null
        ? "印表機：未設定"
        : "印表機：" + conditionText(s_Printer.condition) + (s_Printer.isFile ? "（檔案）" : "");

    private static string conditionText(PrinterCondition? c) => c switch
    {
        null => "尚未回應",
        PrinterCondition.Ready => "正常",
        _ when (c & PrinterCondition.NoAnswer) != 0 => "沒有回應",
        _ when (c & PrinterCondition.Garbled) != 0 => "回應無法辨識",
        _ => string.Join("、", new[]
        {
            (c & PrinterCondition.PaperEnd) != 0 ? "缺紙" : null,
            (c & PrinterCondition.CoverOpen) != 0 ? "上蓋開啟" : null,
            (c & PrinterCondition.Offline) != 0 && (c & (PrinterCondition.PaperEnd | PrinterCondition.CoverOpen)) == 0 ? "離線" : null,
            (c & PrinterCondition.Error) != 0 ? "故障" : null,
            (c & PrinterCondition.PaperNearEnd) != 0 ? "紙將用完" : null,
        }.Where(s => s is not null)),
    };

    /// <summary>No printer any more (the stand-in stopped).</summary>
    public static void shutdown()
    {
        var printer = s_Printer;
        var standIn = s_StandIn;
        s_Printer = null;
        s_StandIn = null;
        try
        {
            printer?.Dispose();
            standIn?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Warn("printer: closing it failed: " + ex.Message);
        }
        s_Paper = 58;
        s_LockedUntil = float.NegativeInfinity;
        s_PrintedResult = null;
    }
}
