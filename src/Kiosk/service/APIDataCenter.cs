using System.Globalization;
using System.Text;
using Kelvane.Core;
using Kelvane.HttpAccess;
using Kiosk.config;
using Platform.Json;
using Platform.Log;
using Platform.Resources;

namespace Kiosk.service;

/// <summary>
/// The id is the action id that retrieveAPIData returned, not the HTTP request id. A true status
/// says that an answer was taken; for a single answer the receiver still has to look at the
/// record's ok, since its res is not checked on the way.
/// </summary>
public delegate void apiDataCBF(bool status, int id, string name, object? obj, object? userData);

/// <summary>
/// The kiosk's client of the divination web service, and the one the panels ask: it sends the calls of
/// its endpoints (<see cref="apiEntry"/>, from <see cref="APIEndpoints"/>; URLs by <see cref="APIRequest"/>,
/// retries by <see cref="ServiceRetry"/>, pages by <see cref="APICallPolicy"/>, answers read by <see cref="APIAnswerDecoder"/>) and
/// reports each through <see cref="apiEvent"/> from its 33 ms tick. It holds the data the panels share
/// (<see cref="APIDataCache"/>; switches and the divination in progress) and counts failures
/// (<see cref="APIErrorReports"/>).
/// </summary>
public sealed partial class APIDataCenter : KVManagerBasic<APIDataCenter>
{
    /// <summary>Service base URL: http, port 48881, ending with "/".</summary>
    public static string s_SVRADDRESS = KioskState.c_ServiceAddress;

    public const string c_Accept = APIRequest.c_Accept;
    public const string c_AcceptLanguage = APIRequest.c_AcceptLanguage;
    public const string c_ContentType = APIRequest.c_ContentType;
    public const int c_RedirectCount = APIRequest.c_RedirectCount;

    private int m_APICount;
    private Dictionary<string, apiEntry> m_APIEntries = [];
    private Dictionary<int, apiAction> m_APIActions = [];
    private List<apiAction> m_DoneAPIActions = [];
    private apiDataCBF? m_ApiDataCBFs;
    private readonly APIDataCache m_Cache = new();
    private readonly APIErrorReports m_Reports = new();
    private bool m_ShowLuck;
    private bool m_ShowBaguaGanzhiXiu = true;
    private string? m_APIVerb;
    private object? m_APIObject;
    private string? m_APIFBUrl, m_APILineUrl;

    public event apiDataCBF? apiEvent
    {
        add => KVEvents.add(ref m_ApiDataCBFs, value);
        remove => KVEvents.remove(ref m_ApiDataCBFs, value);
    }

    protected override void config()
    {
        m_APICount = 1;
        HttpAccessManager.defaultManager.accessEvent += apiQueried;
        setupAdapter("APIDataCenterGO");
        setTimetickInterval(33);
        registerTimetick(managerTimetick);
        m_APIEntries = APIEndpoints.create();
    }

    public override void destroyManager()
    {
        // Detached before the base class tears down, so no late answer or tick reaches a destroyed
        // manager.
        HttpAccessManager.defaultManager.accessEvent -= apiQueried;
        unregisterTimetick();
        base.destroyManager();
    }

    // ---- shared state ----

    public string token
    {
        set
        {
            foreach (var e in m_APIEntries.Values)
                if (APIEndpoints.takesToken(e.m_Name)) e.addDynamicUrlParameter("tk", value);
        }
    }

    public string divinationStickId
    {
        set => addAPIUrlParameter("stick", "did", value);
    }

    /// <summary>The temple's name as the last login gave it (null before one).</summary>
    public string? templeName { get; set; }
    public bool showDivinationLuck { get => m_ShowLuck; set => m_ShowLuck = value; }
    public bool showDivinationBaguaGanzhiXiu { get => m_ShowBaguaGanzhiXiu; set => m_ShowBaguaGanzhiXiu = value; }
    public string? apiVerb { get => m_APIVerb; set => m_APIVerb = value; }
    public object? apiObject { get => m_APIObject; set => m_APIObject = value; }
    public string? apiFBUrl { get => m_APIFBUrl; set => m_APIFBUrl = value; }
    public string? apiLineUrl { get => m_APILineUrl; set => m_APILineUrl = value; }
    public int apiErrorCount => m_Reports.count;

    public apiEntry? retrieveEntry(string name) => m_APIEntries.GetValueOrDefault(name);

    // ---- parameters ----

    public bool addAPIUrlParameter(string name, params object?[] ups)
    {
        if (!m_APIEntries.TryGetValue(name, out var e)) return false;
        e.startAddUrlParameter();
        for (var i = 0; i + 1 < ups.Length; i += 2)
        {
            var pname = Convert.ToString(ups[i], CultureInfo.InvariantCulture) ?? "";
            if (ups[i + 1] is Array arr and not byte[])
                foreach (var v in arr) e.addUrlParameter(pname, APIRequest.toText(v));
            else
                e.addUrlParameter(pname, APIRequest.toText(ups[i + 1]));
        }
        e.commitAddUrlParameters();
        return true;
    }

    public bool addDynamicAPIUrlParameter(string? name, params object?[] ups)
    {
        name ??= m_APIVerb;
        if (name is null || !m_APIEntries.TryGetValue(name, out var e) || e.m_DynamicUrlParameters is null) return false;
        for (var i = 0; i + 1 < ups.Length; i += 2)
        {
            var pname = Convert.ToString(ups[i], CultureInfo.InvariantCulture) ?? "";
            // a name set again keeps its place; a name set to none is removed
            e.addDynamicUrlParameter(pname, ups[i + 1] is null ? null : APIRequest.toText(ups[i + 1]));
        }
        return true;
    }

    // ---- calls ----

    public int retrieveAPIData(string? name, object? userData, int index = -1, int length = -1)
    {
        name ??= m_APIVerb;
        if (name is null || !m_APIEntries.TryGetValue(name, out var e)) return -1;
        if (e.m_Working) return -2;
        // the texts come in the visit's language; the temple's own language is asked without one
        if (APIEndpoints.takesLanguage(name)) e.addDynamicUrlParameter("lang", visitLanguage);
        var id = e.issueAPI(index, length);
        if (id == 0) return 0;
        if (id < 0) return -2;
        var action = new apiAction { id = m_APICount++, entry = e, userData = userData, sentUrl = c_SentLater.Contains(e.m_Name) ? e.fullUrl : null };
        m_APIActions[id] = action;
        return action.id;
    }

    private void apiQueried(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData)
    {
        if (outboxAnswer(state, id, httpCode, response)) return;
        if (!m_APIActions.Remove(id, out var action)) return;
        var e = action.entry;
        int r;
        try
        {
            r = e.updateAPI(state, id, httpCode, response);
        }
        catch (Exception ex)
        {
            // the action is out of the waiting list: it must still be reported, as failed
            APIErrorReports.notTaken(e.m_Name, id, ex);
            r = -3;
        }
        switch (r)
        {
            case -200:
                return;
            case -101:
                {
                    var words = e.getResponsedObject() as APIDivinationWordData[];
                    if (words is null || words.Length == 0)
                    {
                        e.clearResponsedObject();
                        return;
                    }
                    if (!string.IsNullOrEmpty(words[0].dwsid))
                    {
                        m_Cache.addSorts(words);
                        e.clearResponsedObject();
                        e.addDynamicUrlParameter("class", "1");
                        var next = e.issueAPI(-1, -1);
                        if (next > 0)
                        {
                            m_APIActions[next] = action;
                            return;
                        }
                        action.state = false;
                        break;
                    }
                    m_Cache.addCategories(words);
                    e.clearResponsedObject();
                    action.state = true;
                    break;
                }
            case -100:
                {
                    var lang = e.dynamicParameter("lang");
                    if (e.getResponsedObject() is APIDivinationStickData[] sticks)
                    {
                        // a list in another language is that language's texts; the temple's own list at a login is kept for a dead network
                        if (lang is not null) foreach (var s in sticks) m_Cache.addStickText(lang, s);
                        else if (action.userData == s_StickRefresh) stickListCame(action, sticks);
                        else foreach (var s in sticks) m_Cache.addStick(s);
                    }
                    e.clearResponsedObject();
                    action.state = true;
                    break;
                }
            case > 0:
                m_APIActions[r] = action;
                return;
            case 0:
                action.state = true;
                break;
            default:
                if (e.m_Paging) e.clearResponsedObject();
                action.state = false;
                break;
        }
        action.obj = action.state ? e.getResponsedObject() : null;
        m_DoneAPIActions.Add(action);
    }

    private void managerTimetick()
    {
        ServiceRetry.step(m_APIActions, m_DoneAPIActions);
        m_Outbox?.step();
        if (m_DoneAPIActions.Count == 0) return;
        foreach (var a in m_DoneAPIActions)
        {
            serviceAnswered(a.state);
            if (!a.state) callFailed(a);
        }
        var subscribers = m_ApiDataCBFs;
        var batch = m_DoneAPIActions;
        m_DoneAPIActions = [];
        if (subscribers is null) return;
        foreach (var a in batch)
            KVEvents.raise(subscribers, "APIDataCenter", a, static (h, a) => h(a.state, a.id, a.entry.m_Name, a.obj, a.userData));
    }

    // ---- shared data ----

    public string[] retrieveAllCategories() => m_Cache.categories();

    /// <summary>A kind of question's name: the temple's own, or in a visit in another language its name in it (strings "category.ID").</summary>
    public string? retrieveCategoryName(string id) => visitName("category." + id) ?? m_Cache.categoryName(id);

    /// <summary>A sort of question's name, as <see cref="retrieveCategoryName"/>.</summary>
    public string? retrieveSortName(string id) => visitName("sort." + id) ?? m_Cache.sortName(id);

    private static string? visitName(string key) =>
        KioskLanguage.foreign ? Kelvane.Locale.LocaleManager.defaultManager.getLocalizedString(key, null) : null;

    public int retrieveDivinationStickAmount() => m_Cache.stickCount;

    /// <summary>The sticks in ascending rank.</summary>
    public APIDivinationStickData[] retrieveAllDivinationSticks() => [.. m_Cache.sticksInRank];

    public APIDivinationStickData? retrieveDivinationStick(string id) => m_Cache.stick(id);

    /// <summary>One label text per stick, in ascending rank.</summary>
    public divinationStickBrief[] retrieveAllDivinationStickBriefs()
    {
        var n = m_Cache.stickCount;
        return m_Cache.sticksInRank.Select(s => new divinationStickBrief(s.dsid!, n, s.rnk, s.bga, s.bgb)).ToArray();
    }

    /// <summary>
    /// The stick's display texts in the visit's language: in another language than the temple's own, the Chinese verse with
    /// its lines in the language below it (for Simplified Chinese the converted verse alone) and the explanation in the
    /// language, as the service gave them (<see cref="needsStickTexts"/>); when it gave them in Chinese (it does not know the
    /// language, or lacks that stick's text) the Chinese texts, the explanation headed by the line that says so.
    /// </summary>
    public divinationStickData? retrieveDivinationStickData(string id)
    {
        if (m_Cache.stick(id) is not { } s) return null;
        var poem = s.poem;
        var desc = s.desc;
        if (visitLanguage is { } code)
        {
            if (m_Cache.stickText(code, id) is { } t && t.lang == code)
            {
                if (!string.IsNullOrEmpty(t.poemTr)) poem = code == "zh-Hans" ? t.poemTr : s.poem + "\n\n" + t.poemTr;
                if (!string.IsNullOrEmpty(t.desc)) desc = t.desc;
            }
            else
            {
                desc = KioskText.get(c_InChineseKey) + "\n" + desc;
            }
        }
        return new divinationStickData(s.dsid!, m_Cache.stickCount, s.rnk, s.bga, s.bgb, s.lck, poem, desc);
    }

    /// <summary>The key of the line that says a text is in Chinese although the visit is in another language.</summary>
    public const string c_InChineseKey = "lang.readingInChinese";

    /// <summary>The service's code of the visit's language; null for the temple's own (the calls then carry no language).</summary>
    public static string? visitLanguage => KioskLanguage.foreign ? KioskLanguage.currentCode : null;

    /// <summary>The sticks' texts in the visit's language are still to be asked for (<c>retrieveAPIData("stick")</c>).</summary>
    public bool needsStickTexts => visitLanguage is { } code && !m_Cache.hasStickTexts(code);

    /// <summary>
    /// An interpretation as the visitor reads it: in another language, a text the service gave in Chinese (it does not
    /// know the language, or lacks that text) is headed by the line that says so.
    /// </summary>
    public static string visitText(APIDivinationWordDetail detail)
    {
        var text = detail.processedDivinationWordDetail;
        return visitLanguage is { } code && detail.lang != code ? KioskText.get(c_InChineseKey) + "\n" + text : text;
    }

    public static string messageKey(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        APIDataCache.messageKey(type, dwsid, dwcid, score, mid);

    /// <summary>An interpretation, kept for the visit's language (a text asked in another language is another text); the temple's own are kept for a dead network too.</summary>
    public bool addMessage(int type, string? dwsid, string? dwcid, int score, string? mid, string message)
    {
        var lang = visitLanguage;
        if (!m_Cache.addMessage(type, dwsid, dwcid, score, mid, message, lang)) return false;
        if (lang is null) keepText(messageKey(type, dwsid, dwcid, score, mid), message);
        return true;
    }

    public string? retrieveMessage(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        m_Cache.message(type, dwsid, dwcid, score, mid, visitLanguage);

    public void addAPIErrorCount() => m_Reports.add();

    /// <summary>One moon-block throw's result, counted for the next report.</summary>
    public void countThrow(int poe) => m_Reports.countThrow(poe);

    public void sendReport()
    {
        var e = m_APIEntries["report"];
        m_Reports.fill(e);
        var id = e.issueAPI(-1, -1);
        if (id > 0) m_APIActions[id] = new apiAction { id = m_APICount++, entry = e };
    }

    /// <summary>Fills sticks, sorts and categories from the built-in JSON resources.</summary>
    public void assignData(string stick, string class0, string class1) => m_Cache.assignBuiltIn(stick, class0, class1);

    // ---- URL escaping ----

    /// <summary>Escapes a URL as a whole: characters outside RFC 3986's unreserved and reserved sets become %XX.</summary>
    public static string escapeUri(string text) => APIRequest.escapeUri(text);

    /// <summary>Escapes one parameter value so that it stays one value (see <see cref="APIRequest.escapeValue"/>).</summary>
    public static string escapeValue(string text) => APIRequest.escapeValue(text);
}
