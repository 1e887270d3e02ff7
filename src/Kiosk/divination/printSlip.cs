using System.Numerics;
using Kelvane.Printer;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Time;
using Platform.UI;

namespace Kiosk.divination;

/// <summary>
/// The "print" button of a result panel: one poem slip per press on the kiosk's receipt printer, with the
/// sharing page's QR code on it (its address asked of the service first when the visit has none yet). While
/// a slip prints, and for a moment after, more presses print nothing. When the printer cannot print, the
/// visitor reads why in plain words and is taken to the sharing page's QR code instead. The button shows
/// only when a printer is set.
/// </summary>
public sealed class printSlip : Component
{
    /// <summary>Seconds the notice after a slip stays up.</summary>
    public const float c_NoticeTime = 8f;

    public SceneObject? m_Button;
    public Label? m_ButtonText;
    /// <summary>The reading of the kind of question the visitor chose (caption, text), when the panel shows one.</summary>
    public Func<(string? Caption, string? Text)>? m_Reading;
    /// <summary>Opens the sharing page's codes (the QR offered instead of a slip).</summary>
    public Action? m_OfferQR;
    /// <summary>A button that shares the top right corner with this one: beside it while both show.</summary>
    public Widget? m_Corner;
    /// <summary>The panel's title, kept clear of the two buttons while both show.</summary>
    public Label? m_Title;

    private Vector2? m_CornerAt, m_TitleSize;
    private LabelOverflow m_TitleOverflow;

    private int m_ShareId = -1;
    private apiDataCBF? m_OnApi;
    private bool m_Printing;

    /// <summary>A slip is asked for and not yet printed or refused.</summary>
    public bool printing => m_Printing || m_ShareId > 0;

    protected override void OnEnable()
    {
        m_Button?.SetActive(SlipPrinter.available);
        showWord();
        arrange();
    }

    /// <summary>The corner: this button alone, or the other one beside it and the title narrowed between them.</summary>
    public void arrange()
    {
        if (m_Corner is null || m_Button?.GetComponent<Widget>() is not { } mine) return;
        m_CornerAt ??= m_Corner.Position;
        if (m_Title is not null && m_TitleSize is null)
        {
            m_TitleSize = m_Title.Size;
            m_TitleOverflow = m_Title.Overflow;
        }
        var both = mine.SceneObject.ActiveSelf && m_Corner.SceneObject.ActiveSelf;
        m_Corner.Position = both ? new Vector2(mine.Position.X - mine.Size.X / 2 - 24 - m_Corner.Size.X / 2, mine.Position.Y) : m_CornerAt.Value;
        if (m_Title is null || m_TitleSize is not { } size) return;
        if (both)
        {
            var room = 2 * (m_Corner.Position.X - m_Corner.Size.X / 2 - 24);
            m_Title.Size = new Vector2(MathF.Min(size.X, room), size.Y);
            m_Title.Overflow = LabelOverflow.ShrinkContent;
        }
        else
        {
            m_Title.Size = size;
            m_Title.Overflow = m_TitleOverflow;
        }
    }

    protected override void OnDisable()
    {
        stopListening();
        m_ShareId = -1;
    }

    private void showWord()
    {
        if (m_ButtonText is not null) m_ButtonText.Text = KioskText.get(printing ? "print.caption" : "print.button");
    }

    public void onButPrint()
    {
        if (printing || !SlipPrinter.ready) return;   // one slip per press, none while one is under way
        var dc = APIDataCenter.defaultManager;
        if (dc.apiFBUrl is { Length: > 0 } url)
        {
            printNow(url);
            return;
        }
        var drid = qrcodePanel.resultId(dc.apiObject);
        if (string.IsNullOrEmpty(drid))
        {
            printNow(null);
            return;
        }
        // the slip's QR opens the visit's sharing page: its address first
        dc.addDynamicAPIUrlParameter("fbr", "dtype", qrcodePanel.divinationType(dc.apiVerb), "drid", drid);
        m_OnApi ??= onApi;
        dc.apiEvent += m_OnApi;
        m_ShareId = dc.retrieveAPIData("fbr", this);
        if (m_ShareId <= 0)
        {
            stopListening();
            m_ShareId = -1;
            printNow(null);
            return;
        }
        showWord();
    }

    private void onApi(bool status, int id, string name, object? obj, object? userData)
    {
        if (id != m_ShareId || m_ShareId <= 0) return;
        m_ShareId = -1;
        stopListening();
        var url = status && obj is APIregisterFB { ok: true } r ? r.registerUrl : null;
        if (!string.IsNullOrEmpty(url)) APIDataCenter.defaultManager.apiFBUrl = url;
        else Log.Warn("printer: the sharing page's address did not come; the slip has no QR code");
        printNow(url);
    }

    private void stopListening()
    {
        if (m_OnApi is not null) APIDataCenter.defaultManager.apiEvent -= m_OnApi;
    }

    private void printNow(string? shareUrl)
    {
        var content = slip(shareUrl);
        if (content is null || !SlipPrinter.print(content, printed))
        {
            showWord();
            return;
        }
        SlipPrinter.printedResult = qrcodePanel.resultId(APIDataCenter.defaultManager.apiObject);
        m_Printing = true;
        showWord();
    }

    private void printed(PrintOutcome o)
    {
        m_Printing = false;
        showWord();
        if (o.printed)
        {
            dialogPanel.showDialog(KioskText.get("print.caption"), KioskText.get("print.done"), c_NoticeTime, null);
            return;
        }
        var c = o.now;
        var key = PrinterStatus.canPrint(o.before) && (c & PrinterCondition.PaperEnd) != 0
            ? "print.cutShort"
            : (c & PrinterCondition.PaperEnd) != 0 ? "print.paperEnd"
            : (c & PrinterCondition.CoverOpen) != 0 ? "print.coverOpen"
            : "print.unavailable";
        var stillHere = SceneObject.ActiveInHierarchy;
        dialogPanel.showDialog(KioskText.get("print.caption"), KioskText.get(key), c_NoticeTime, () =>
        {
            if (stillHere && SceneObject.ActiveInHierarchy) m_OfferQR?.Invoke();
        });
    }

    /// <summary>What the slip shows of this visit's result; null without a stick.</summary>
    private slipContent? slip(string? shareUrl) => contentOf(shareUrl, m_Reading?.Invoke() ?? (null, null));

    /// <summary>The slip of the visit's stick result with a reading (caption, text) and the sharing page's address, if any; null without a stick.</summary>
    public static slipContent? contentOf(string? shareUrl, (string? Caption, string? Text) reading)
    {
        var dc = APIDataCenter.defaultManager;
        var answer = dc.apiObject as APIDivinateCim;
        var stick = answer?.m_Dsid is { } dsid ? dc.retrieveDivinationStickData(dsid) : null;
        if (stick is null) return null;
        return new slipContent(dc.templeName, Clock.Now, stick.stickId, stick.rank, dc.showDivinationLuck ? stick.luck : null,
            poemLines(stick.poem), reading.Caption, reading.Text, shareUrl);
    }

    /// <summary>
    /// The end of a visit with the setting "printAtEnd": the stick result's slip, unless one was printed for it already (no
    /// notice: the visitor is leaving; the sharing page's code only when the visit asked for its address).
    /// </summary>
    public static void printAtEndOfVisit()
    {
        if (!SlipPrinter.printAtEnd || !SlipPrinter.ready) return;
        var dc = APIDataCenter.defaultManager;
        var drid = qrcodePanel.resultId(dc.apiObject);
        if (drid is null || SlipPrinter.printedResult == drid) return;
        if (contentOf(dc.apiFBUrl, (null, null)) is not { } content) return;
        if (SlipPrinter.print(content, _ => { })) SlipPrinter.printedResult = drid;
    }

    /// <summary>The poem's lines: its own line breaks, else one line per phrase (after each ，。；).</summary>
    public static IReadOnlyList<string> poemLines(string? poem)
    {
        if (string.IsNullOrWhiteSpace(poem)) return [];
        var lines = poem.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length > 1) return lines;
        var phrases = new List<string>();
        var start = 0;
        for (var i = 0; i < poem.Length; i++)
        {
            if (poem[i] is not ('，' or '。' or '；' or '！' or '？')) continue;
            phrases.Add(poem[start..(i + 1)].Trim());
            start = i + 1;
        }
        if (start < poem.Length && poem[start..].Trim() is { Length: > 0 } rest) phrases.Add(rest);
        return phrases;
    }
}
