using System.Globalization;
using System.Text;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.divination;

namespace Kiosk.service;

public delegate void apiDataCBF(bool status, int id, string name, object? obj, object? userData);

/// <summary>
/// The kiosk's client of the divination web service: the catalogue of endpoints, URL building,
/// one retry, paging, decoding, and reports through <see cref="apiEvent"/> from the 33 ms tick.
/// Holds the data the panels share (sticks, word names, messages, switches, the divination in progress).
/// </summary>
public sealed class APIDataCenter : KVManagerBasic<APIDataCenter>
{
    /// <summary>Service base URL: http, port 48881, ending with "/".</summary>
    public static string s_SVRADDRESS = KioskState.c_ServiceAddress;

    public const string c_Accept = APIRequest.c_Accept;
    public const string c_AcceptLanguage = APIRequest.c_AcceptLanguage;
    public const string c_ContentType = APIRequest.c_ContentType;
    public const int c_RedirectCount = APIRequest.c_RedirectCount;

    public sealed class apiAction
    {
        public int id;
        public bool state;
        public apiEntry entry = null!;
        public object? userData;
        /// <summary>The answer object, taken when the action finished (a later call on the entry may clear the entry's own).</summary>
        public object? obj;
    }

    /// <summary>One endpoint of the service.</summary>
    public sealed class apiEntry
    {
        public static int s_Retry = KioskState.c_ApiRetries;

        public bool m_Working;
        public string m_Name = "";
        public string m_Url = "";
        public string? m_UrlParameterString;
        public List<KeyValuePair<string, string>>? m_DynamicUrlParameters = [];
        public Type? m_RespondsedType;
        public Type? m_PageRespondsedType;
        public object? m_RespondsedObject;
        public StringBuilder? m_SB;
        public bool m_Paging;
        public int m_PageCount = -1;
        public int m_Retry = -1;
        public int m_HAId = -1;
        public int m_IssueIndex = -1;
        public int m_IssueLength = -1;

        public string name => m_Name;

        public apiEntry(string name, string path, Type? type, Type? pageType)
        {
            m_Name = name;
            m_Url = s_SVRADDRESS + path;
            m_RespondsedType = type;
            m_PageRespondsedType = pageType;
            m_Paging = pageType is not null;
            if (m_Paging)
            {
                m_PageCount = 0;
                m_RespondsedObject = new List<object>();
            }
        }

        private List<object> pageList => (List<object>)(m_RespondsedObject ??= new List<object>());

        public void startAddUrlParameter() => m_SB = new StringBuilder(m_UrlParameterString ?? "");

        public void addUrlParameter(string name, string value)
        {
            m_SB ??= new StringBuilder(m_UrlParameterString ?? "");
            APIRequest.appendParameter(m_SB, name, value);
        }

        public void commitAddUrlParameters()
        {
            if (m_SB is null) return;
            m_UrlParameterString = m_SB.ToString();
            m_SB = null;
        }

        /// <summary>Sets a changeable parameter (kept in first-added order); a null value removes it.</summary>
        public bool addDynamicUrlParameter(string name, string? value)
        {
            if (m_DynamicUrlParameters is null) return false;
            var at = m_DynamicUrlParameters.FindIndex(p => p.Key == name);
            if (value is null)
            {
                if (at >= 0) m_DynamicUrlParameters.RemoveAt(at);
                return true;
            }
            if (at >= 0) m_DynamicUrlParameters[at] = new(name, value);
            else m_DynamicUrlParameters.Add(new(name, value));
            return true;
        }

        public string? dynamicParameter(string name) =>
            m_DynamicUrlParameters?.FirstOrDefault(p => p.Key == name).Value;

        public string fullUrl => APIRequest.url(m_Url, m_UrlParameterString, m_DynamicUrlParameters, m_Paging, m_PageCount);

        public int issueAPI(int index, int length)
        {
            if (m_Working) return -1;
            m_IssueIndex = index;
            m_IssueLength = length;
            if (!m_Paging)
            {
                m_RespondsedObject = null;
            }
            else if (APICallPolicy.holds(pageList, index, length))
            {
                return 0;
            }
            m_Retry = s_Retry;
            return send();
        }

        private int send()
        {
            m_HAId = APIRequest.send(fullUrl);
            m_Working = true;
            return m_HAId;
        }

        public int updateAPI(httpAccessState state, int id, int httpCode, byte[]? response)
        {
            if (!m_Working || id != m_HAId) return -1;
            m_Working = false;
            if (state != httpAccessState.OK || httpCode != 200)
            {
                if (!APICallPolicy.retry(ref m_Retry)) return -2;
                return send();
            }
            if (m_RespondsedType is null) return -200;
            var record = APIAnswerDecoder.decode(m_RespondsedType, response, m_Name, id);
            if (record is null) return -3;
            if (m_Paging) return extractData(record);
            m_RespondsedObject = record;
            return 0;
        }

        public int extractData(object tobj)
        {
            if (!APIAnswerDecoder.accepted(tobj)) return -4;
            var done = m_RespondsedType == typeof(APIDivinationStick) ? -100 : -101;
            if (APIAnswerDecoder.pageItems(tobj) is not { Count: > 0 } page) return done;
            var list = pageList;
            foreach (var item in page) list.Add(item!);
            if (APICallPolicy.lastPage(page.Count, list, m_IssueIndex, m_IssueLength)) return done;
            m_PageCount++;
            m_Retry = APICallPolicy.c_PageRetries;
            return send();
        }

        public object? getResponsedObject()
        {
            if (!m_Paging) return m_RespondsedObject;
            return APICallPolicy.window(pageList, m_PageRespondsedType!, m_IssueIndex, m_IssueLength);
        }

        public void clearResponsedObject()
        {
            if (m_Paging)
            {
                pageList.Clear();
                m_PageCount = 0;
            }
            else
            {
                m_RespondsedObject = null;
            }
        }
    }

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
        var id = e.issueAPI(index, length);
        if (id == 0) return 0;
        if (id < 0) return -2;
        var action = new apiAction { id = m_APICount++, entry = e, userData = userData };
        m_APIActions[id] = action;
        return action.id;
    }

    private void apiQueried(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData)
    {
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
                    if (e.getResponsedObject() is APIDivinationStickData[] sticks)
                        foreach (var s in sticks) m_Cache.addStick(s);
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
        if (m_DoneAPIActions.Count == 0) return;
        var subscribers = m_ApiDataCBFs;
        var batch = m_DoneAPIActions;
        m_DoneAPIActions = [];
        if (subscribers is null) return;
        foreach (var a in batch)
            KVEvents.raise(subscribers, "APIDataCenter", a, static (h, a) => h(a.state, a.id, a.entry.m_Name, a.obj, a.userData));
    }

    // ---- shared data ----

    public string[] retrieveAllCategories() => m_Cache.categories();

    public string? retrieveCategoryName(string id) => m_Cache.categoryName(id);

    public string? retrieveSortName(string id) => m_Cache.sortName(id);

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

    public divinationStickData? retrieveDivinationStickData(string id)
    {
        if (m_Cache.stick(id) is not { } s) return null;
        return new divinationStickData(s.dsid!, m_Cache.stickCount, s.rnk, s.bga, s.bgb, s.lck, s.poem, s.desc);
    }

    public static string messageKey(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        APIDataCache.messageKey(type, dwsid, dwcid, score, mid);

    public bool addMessage(int type, string? dwsid, string? dwcid, int score, string? mid, string message) =>
        m_Cache.addMessage(type, dwsid, dwcid, score, mid, message);

    public string? retrieveMessage(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        m_Cache.message(type, dwsid, dwcid, score, mid);

    public void addAPIErrorCount() => m_Reports.add();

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
