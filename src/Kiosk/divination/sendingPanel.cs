/*
 * Carries a finished divination from the answer of the service to the panel that shows it, as a
 * small state machine driven by the service client's event and by Update. Activation resets the
 * state and sends the main request; apiDataCBF hands its answer to mainAnswer, which fills texts
 * from the cache and queues the rest in m_Waitings. requestNext and textAnswer then take turns
 * until the queue is empty, and startWaiting leaves the timed change of panel to Update. m_Id ties
 * the panel to the one request it awaits, and the client's apiObject holds the result between the
 * steps.
 */
using System.Globalization;
using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Log;
using Platform.Scene;
using Platform.Time;
using Platform.UI;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.divination;

/// <summary>
/// The result submission: sends the finished divination to the service, fetches every
/// interpretation text the answer names that the message cache lacks (one request at a time),
/// then opens the panel that shows the result. Any failure ends the visit with a network-error
/// dialog and a re-login behind the cover panel. Main thread only.
/// </summary>
public class sendingPanel : Component
{
    /// <summary>The keys of the network-error dialog's caption (its {0} the error number, shown "(E n)") and text.</summary>
    public const string c_ErrorCaptionKey = "netError.caption";
    public const string c_ErrorContentKey = "netError.text";
    public const float c_ErrorTime = 7f;

    /// <summary>Text types of the message cache.</summary>
    public const int c_TypeStick = 0, c_TypeReminder = 1, c_TypePoe = 2;

    /// <summary>The waiting for the sticks' texts in the visit's language (a stick visit in another language than the temple's own).</summary>
    private const string c_StickTexts = "stick";

    internal static sendingPanel? s_Instance;
    internal static bool s_Donate;

    // scene-configured
    public float m_ExpireTime = 10f;
    public float m_WaitingTime = 1f;
    public SceneObject? m_ButCancel;
    /// <summary>Panel indexes: the main menu and the result panels.</summary>
    public int m_MenuIndex = 3, m_AnalysisIndex = 8, m_DivinationIndex = 13, m_DailyIndex = 18;

    /// <summary>
    /// Guards the one-time lookups in OnEnable; reset runs on each activation, the first included.
    /// </summary>
    private bool m_Initialized;
    private int m_Verb;
    /// <summary>
    /// The id of the request under way; zero or less means that no answer is awaited.
    /// </summary>
    private int m_Id = -1;
    /// <summary>
    /// The frame time at which state 4 or 5 ends; -1 when no wait is running.
    /// </summary>
    private float m_Time = -1;
    /// <summary>
    /// 0: idle or awaiting the main answer; 1: fetching texts; 4: waiting for the donated flag; 5:
    /// a last short hold before the result panel opens.
    /// </summary>
    private int m_State;
    /// <summary>
    /// Texts still to fetch, the head being the one under way. For moon blocks and daily fortunes
    /// an entry is an int: -1 the main text, otherwise a reminder's index. For sticks a record
    /// alone means its main text, and a record followed by an int means that reminder. The string
    /// c_StickTexts may stand at the head.
    /// </summary>
    private List<object> m_Waitings = [];
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];
    private bool m_Listening;

    public static sendingPanel? instance => s_Instance;
    public int state => m_State;
    public int verb => m_Verb;
    public IReadOnlyList<object> waitings => m_Waitings;

    /// <summary>The donated flag. The supervisor keeps it (its donation sensor sets it); without one it is kept here.</summary>
    public static bool donated
    {
        // The supervisor's value wins while there is one; a change it makes itself is not copied
        // to s_Donate.
        get => Monitor.instance?.donated ?? s_Donate;
        set
        {
            s_Donate = value;
            if (Monitor.instance is { } m) m.donated = value;
        }
    }

    /// <summary>
    /// Only true has an effect, and only while a panel instance exists; setting false leaves the
    /// button as it is, and OnDisable hides it.
    /// </summary>
    public static bool activateButCancel
    {
        set
        {
            if (value && s_Instance?.m_ButCancel is { } b) b.SetActive(true);
        }
    }

    /// <summary>The verb's kind number; 0 for a verb this panel does not send.</summary>
    public static int verbOf(string? apiVerb) => apiVerb switch
    {
        "poe" => 1,
        "kaucim" => 2,
        "gaaicim" => 3,
        "today" => 4,
        "tomorrow" => 5,
        "month" => 6,
        _ => 0,
    };

    /// <summary>
    /// Daily fortunes (verbs 4 to 6) go to the moon-block endpoint too; the "res" parameter set in
    /// reset tells them apart.
    /// </summary>
    private static string endpointOf(int verb) => verb switch
    {
        2 => "kaucim",
        3 => "gaaicim",
        _ => "poe",
    };

    /// <summary>
    /// Stick verbs are answered with a list of records (APIDivinateCim), the others with a single
    /// APIDivinatePoe; this picks the branch and the shape of the m_Waitings entries.
    /// </summary>
    private bool stickKind => m_Verb is 2 or 3;

    protected override void OnEnable()
    {
        if (!m_Initialized)
        {
            m_Waitings = [];
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            // Collected once, inactive widgets included; a widget added later is not among those
            // hidden and shown with the panel.
            m_Alphas = [.. SceneObject.GetComponentsInChildren<Widget>(true)];
            m_Initialized = true;
            reset();
            s_Instance = this;
            return;
        }
        reset();
    }

    private void reset()
    {
        // Undoes the zero alpha that OnDisable leaves on the widgets.
        foreach (var w in m_Alphas) w.Alpha = 1;
        if (m_Animation?.PlayOnEnable is { } clip) m_Animation.Play(clip);
        m_State = 0;
        m_Time = -1;
        m_Id = -1;
        m_Waitings.Clear();
        offlineVisit.online();
        var dc = APIDataCenter.defaultManager;
        // Subscribed before the request goes out, since startWaiting, stop, failed and OnDisable
        // each unsubscribe.
        listen(true);
        m_Verb = verbOf(dc.apiVerb);
        // A daily fortune has no thrown blocks to send, so the three throws are set to 0 and "res"
        // names the period: "today" gives 0, "tomorrow" 2 and "month" 3.
        if (m_Verb >= 4)
        {
            dc.addDynamicAPIUrlParameter("poe", "poe1", 0);
            dc.addDynamicAPIUrlParameter("poe", "poe2", 0);
            dc.addDynamicAPIUrlParameter("poe", "poe3", 0);
            dc.addDynamicAPIUrlParameter("poe", "res", m_Verb switch { 4 => 0, 5 => 2, _ => 3 });
            dc.addDynamicAPIUrlParameter("detail", "res", 0);
        }
        if (m_Verb > 0)
        {
            var endpoint = endpointOf(m_Verb);
            m_Id = dc.retrieveAPIData(endpoint, null, -1, -1);
            if (m_Id <= 0)
            {
                // the client refused the call (its entry still busy): no answer will come
                donated = false;
                failed(1, endpoint);
                return;
            }
        }
        else
        {
            // With no request sent m_Id stays -1, so the panel remains in state 0 and does not
            // move on by itself.
            Log.Warn($"result submission: no divination to send (verb {dc.apiVerb ?? "none"})");
        }
        donated = false;
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
        m_ButCancel?.SetActive(false);
        // an answer that comes after the visitor left must not move the kiosk on
        listen(false);
        m_State = 0;
        m_Time = -1;
        m_Id = -1;
    }

    protected override void OnDestroy()
    {
        listen(false);
        // Compared first, so that destroying an older panel does not clear the reference to a
        // newer one.
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// m_Listening keeps the handler subscribed at most once, so callers may ask for the same state
    /// repeatedly.
    /// </summary>
    private void listen(bool on)
    {
        if (on == m_Listening) return;
        if (on) APIDataCenter.defaultManager.apiEvent += apiDataCBF;
        else if (APIDataCenter.hasManager) APIDataCenter.defaultManager.apiEvent -= apiDataCBF;
        m_Listening = on;
    }

    public void onButCancel() => UIController.instance?.changeUI(m_MenuIndex);

    public void apiDataCBF(bool status, int id, string name, object? obj, object? userData)
    {
        // The event also brings answers to requests that are not this panel's; only the awaited id
        // passes, and none does while m_Id is zero or less.
        if (id != m_Id || m_Id <= 0) return;
        // Cleared before the answer is handled, because requestNext may store the id of the
        // following request further down.
        m_Id = -1;
        if (!status && name == c_StickTexts && m_State == 1)
        {
            // without them the stick shows in Chinese, with the line that says so: the visit goes on
            m_Waitings.RemoveAt(0);
            if (m_Waitings.Count == 0) startWaiting();
            else requestNext();
            return;
        }
        if (!status)
        {
            // When offlineVisit takes the visit over, this panel only stops listening and waiting:
            // no dialog, no re-login and no change of panel from here.
            if (offlineVisit.take(name, m_Verb, m_DivinationIndex, m_MenuIndex)) stop();
            else failed(1, name);
            return;
        }
        if (m_State == 0) mainAnswer(name, obj);
        else if (m_State == 1) textAnswer(name, obj, userData);
    }

    // ---- the main answer ----

    private void mainAnswer(string name, object? obj)
    {
        var dc = APIDataCenter.defaultManager;
        if (!stickKind)
        {
            // Error number of an unusable main answer: 2 for moon blocks, 10 for daily fortunes.
            var code = m_Verb == 1 ? 2 : 10;
            // Until here apiObject holds a string that selects the data within the answer; it must
            // be read before the answer itself replaces it below.
            if (obj is not APIDivinatePoe { ok: true } poe || !poe.setSpecificPoeData(dc.apiObject as string) || poe.getSpecificPoeData() is not { } d)
            {
                failed(code, name);
                return;
            }
            dc.apiObject = poe;
            var main = dc.retrieveMessage(c_TypePoe, d.dwsid, d.dwcid, d.scra, d.mida);
            // The main text is queued ahead of the reminders, so its request goes out before
            // reminderParameters sets "res" to null.
            if (main is not null) d.message = main;
            else m_Waitings.Add(-1);
            var n = d.resetDivinationWordReminder(1);
            for (var i = 0; i < n; i++)
            {
                var text = dc.retrieveMessage(c_TypeReminder, d.dwsid, d.dwcid, d.getDivinationWordReminderScore(i), d.getDivinationWordReminderMessageId(i));
                if (text is not null) d.setDivinationWordReminderMessage(i, text);
                else m_Waitings.Add(i);
            }
        }
        else
        {
            // Error number of an unusable main answer: 3 for "kaucim", 4 for "gaaicim"; an empty
            // record list counts as unusable.
            var code = m_Verb == 2 ? 3 : 4;
            if (obj is not APIDivinateCim { ok: true } cim || cim.data is not { Count: > 0 } records)
            {
                failed(code, name);
                return;
            }
            // The string in apiObject is kept on the answer before the answer takes its place.
            cim.m_Dsid = dc.apiObject as string;
            dc.apiObject = cim;
            foreach (var c in records)
            {
                var main = dc.retrieveMessage(c_TypeStick, c.dwsid, c.dwcid, c.scra, c.mida);
                if (main is not null) c.message = main;
                else m_Waitings.Add(c);
                var n = c.resetDivinationWordReminder();
                for (var i = 0; i < n; i++)
                {
                    var text = dc.retrieveMessage(c_TypeReminder, c.dwsid, c.dwcid, c.getDivinationWordReminderScore(i), c.getDivinationWordReminderMessageId(i));
                    if (text is not null)
                    {
                        c.setDivinationWordReminderMessage(i, text);
                        continue;
                    }
                    // Two entries for one text. A record lacking its main text and reminder 1
                    // gives [c, c, 1]: the first request sees a record at index 1 and fetches the
                    // main text, the next sees the int 1 and fetches that reminder.
                    m_Waitings.Add(c);
                    m_Waitings.Add(i);
                }
            }
        }
        // Put at the head last of all, so no record is parted from its index, and both ways of
        // finishing it can simply remove entry 0.
        if (stickKind && dc.needsStickTexts) m_Waitings.Insert(0, c_StickTexts);
        // Set once the main answer is accepted, before the texts are fetched; state 4 in Update
        // waits for this flag.
        donated = true;
        if (m_Waitings.Count == 0) startWaiting();
        else
        {
            m_State = 1;
            requestNext();
        }
    }

    // ---- text requests ----

    private void requestNext()
    {
        var dc = APIDataCenter.defaultManager;
        object? userData = null;
        // A constant pattern compares by value and type, so boxed ints and records fall through to
        // the branches below.
        if (m_Waitings[0] is c_StickTexts)
        {
            m_Id = dc.retrieveAPIData(c_StickTexts, null, -1, -1);
            if (m_Id <= 0) failed(1, c_StickTexts);
            return;
        }
        if (!stickKind)
        {
            var d = (dc.apiObject as APIDivinatePoe)?.getSpecificPoeData();
            if (d is null)
            {
                failed(m_Verb == 1 ? 5 : 11, "detail");
                return;
            }
            var entry = (int)m_Waitings[0];
            if (entry < 0)
            {
                // The keys set to null are those reminderParameters fills on the same endpoint;
                // "res" is left as it stands.
                dc.addDynamicAPIUrlParameter("detail", "type", c_TypePoe, "dwsid", d.dwsid, "dwcid", d.dwcid, "scr", d.scra, "mid", d.mida,
                    "scra[]", null, "mida[]", null);
            }
            else
            {
                reminderParameters(d.dwsid, d.dwcid, d.getDivinationWordReminderScore(entry), d.getDivinationWordReminderMessageId(entry));
                // Comes back with the answer, where an int tells textAnswer that a reminder was
                // fetched; null means a main text.
                userData = entry;
            }
        }
        else
        {
            var c = (APIDivinateCimData)m_Waitings[0];
            if (m_Waitings.Count >= 2 && m_Waitings[1] is int i)
            {
                reminderParameters(c.dwsid, c.dwcid, c.getDivinationWordReminderScore(i), c.getDivinationWordReminderMessageId(i));
                userData = i;
            }
            else
            {
                dc.addDynamicAPIUrlParameter("detail", "type", c_TypeStick, "dwsid", c.dwsid, "dwcid", c.dwcid, "scr", c.scra, "mid", c.mida,
                    "res", null, "scra[]", null, "mida[]", null);
            }
        }
        m_Id = dc.retrieveAPIData("detail", userData, -1, -1);
        if (m_Id <= 0) failed(1, "detail");
    }

    /// <summary>
    /// Asks for one reminder through the array keys "scra[]" and "mida[]", and sets the keys of a
    /// main-text request to null.
    /// </summary>
    private static void reminderParameters(string? dwsid, string? dwcid, int score, string? mid) =>
        APIDataCenter.defaultManager.addDynamicAPIUrlParameter("detail", "type", c_TypeReminder, "dwsid", dwsid, "dwcid", dwcid,
            "scra[]", score, "mida[]", mid, "res", null, "scr", null, "mid", null);

    /// <summary>
    /// Error number of an unusable text answer, by verb: 5, 6 and 7 for verbs 1 to 3, 11 for daily
    /// fortunes.
    /// </summary>
    private int detailErrorCode => m_Verb switch { 1 => 5, 2 => 6, 3 => 7, _ => 11 };

    private void textAnswer(string name, object? obj, object? userData)
    {
        if (name == c_StickTexts && m_Waitings.Count > 0 && m_Waitings[0] is c_StickTexts)
        {
            // the service client keeps them
            m_Waitings.RemoveAt(0);
            if (m_Waitings.Count == 0) startWaiting();
            else requestNext();
            return;
        }
        if (obj is not APIDivinationWordDetail { ok: true } detail)
        {
            failed(detailErrorCode, name);
            return;
        }
        var text = APIDataCenter.visitText(detail);
        var dc = APIDataCenter.defaultManager;
        if (!stickKind)
        {
            var d = (dc.apiObject as APIDivinatePoe)?.getSpecificPoeData();
            if (d is null)
            {
                failed(detailErrorCode, name);
                return;
            }
            if (userData is int index)
            {
                // Stored twice: in the cache, so that a later visit can skip the request, and in
                // the result that the next panel shows.
                dc.addMessage(c_TypeReminder, d.dwsid, d.dwcid, d.getDivinationWordReminderScore(index), d.getDivinationWordReminderMessageId(index), text);
                d.setDivinationWordReminderMessage(index, text);
            }
            else
            {
                dc.addMessage(c_TypePoe, d.dwsid, d.dwcid, d.scra, d.mida, text);
                d.message = text;
            }
            m_Waitings.RemoveAt(0);
        }
        else
        {
            var c = (APIDivinateCimData)m_Waitings[0];
            if (userData is int)
            {
                // The same index as in userData, since requestNext took it from this entry; the
                // head stays unchanged while its request is under way.
                var index = (int)m_Waitings[1];
                dc.addMessage(c_TypeReminder, c.dwsid, c.dwcid, c.getDivinationWordReminderScore(index), c.getDivinationWordReminderMessageId(index), text);
                c.setDivinationWordReminderMessage(index, text);
                m_Waitings.RemoveRange(0, 2);
            }
            else
            {
                dc.addMessage(c_TypeStick, c.dwsid, c.dwcid, c.scra, c.mida, text);
                c.message = text;
                m_Waitings.RemoveAt(0);
            }
        }
        if (m_Waitings.Count == 0) startWaiting();
        else requestNext();
    }

    // ---- waiting and the result panel ----

    private void startWaiting()
    {
        m_State = 4;
        // The latest moment to wait for the donated flag, 10 seconds ahead by default.
        m_Time = Clock.FrameTime + m_ExpireTime;
        listen(false);
        // every text of the result is in: its characters are made ready while this panel still shows
        UIController.instance?.prepareUI(resultIndex);
    }

    /// <summary>The panel the answer shows on.</summary>
    private int resultIndex => m_Verb switch { 1 => m_AnalysisIndex, 2 or 3 => m_DivinationIndex, _ => m_DailyIndex };

    protected override void Update()
    {
        var now = Clock.FrameTime;
        if (m_State == 4)
        {
            // mainAnswer has already set the flag, so this normally passes at the first update; if
            // it was cleared since, the panel waits for it and returns to the main menu at the
            // time limit.
            if (donated)
            {
                m_State = 5;
                m_Time = now + m_WaitingTime;
            }
            else if (now >= m_Time)
            {
                m_State = 0;
                m_Time = -1;
                UIController.instance?.changeUI(m_MenuIndex);
            }
        }
        else if (m_State == 5 && now >= m_Time)
        {
            // State and time are cleared before the change of panel, so further updates during the
            // change do not ask for it again.
            m_Time = -1;
            m_State = 0;
            if (stickKind) divinationPanel.hideQRCodeBut = true;
            UIController.instance?.changeUI(resultIndex);
        }
    }

    private void stop()
    {
        listen(false);
        m_State = 0;
        m_Id = -1;
    }

    /// <summary>
    /// Unsubscribes and clears the state before leaving, so neither a late answer nor Update can
    /// move the kiosk on after the dialog. The code goes into the log and the caption; 1 stands for
    /// a request refused or failed, the others for an answer that could not be used.
    /// </summary>
    private void failed(int code, string endpoint)
    {
        coverPanel.relogin = true;
        APIDataCenter.defaultManager.addAPIErrorCount();
        listen(false);
        m_State = 0;
        m_Id = -1;
        UIController.instance?.changeUI(m_MenuIndex, 1);
        Log.Error("API Error: (" + code.ToString(CultureInfo.InvariantCulture) + ") " + endpoint);
        dialogPanel.showDialog(errorCaption(code), KioskText.get(c_ErrorContentKey), c_ErrorTime, null);
    }

    /// <summary>The network-error dialog's caption for an error number, in the language of the moment.</summary>
    public static string errorCaption(int code) => KioskText.format(c_ErrorCaptionKey, code);

    /// <summary>Whether a dialog's caption is a network-error caption of the language of the moment (any number).</summary>
    public static bool isErrorCaption(string caption)
    {
        var text = KioskText.get(c_ErrorCaptionKey);
        var at = text.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0) return string.Equals(caption, text, StringComparison.Ordinal);
        // The caption must have the template's words around the number and at least one character
        // between them; what that is goes unchecked. For a template "Net (E {0})", 11 characters
        // long, "Net (E 5)" with 9 passes, while "Net (E )" with 8 fails the length test, which
        // also keeps the two parts from overlapping.
        return caption.Length > text.Length - 3 && caption.StartsWith(text.AsSpan(0, at), StringComparison.Ordinal)
            && caption.EndsWith(text.AsSpan(at + 3), StringComparison.Ordinal);
    }
}
