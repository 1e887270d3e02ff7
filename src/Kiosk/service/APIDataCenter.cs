using System.Collections;
using System.Globalization;
using System.Text;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.divination;
using Platform.Json;
using Platform.Log;
using Platform.Resources;

namespace Kiosk.service;

public delegate void apiDataCBF(bool status, int id, string name, object? obj, object? userData);

/// <summary>
/// The kiosk's client of the divination web service: the catalogue of endpoints, URL building,
/// retries (<see cref="ServiceRetry"/>), paging, decoding, and reports through <see cref="apiEvent"/> from the 33 ms tick.
/// Holds the data the panels share (sticks, word names, messages, switches, the divination in progress).
/// </summary>
public sealed class APIDataCenter : KVManagerBasic<APIDataCenter>
{
    /// <summary>Service base URL: http, port 48881, ending with "/".</summary>
    public static string s_SVRADDRESS = KioskState.c_ServiceAddress;

    public const string c_Accept = "application/json, text/plain";
    public const string c_AcceptLanguage = "*";
    public const string c_ContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    public const int c_RedirectCount = 50;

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
            m_SB.Append(m_SB.Length == 0 ? '?' : '&').Append(name).Append('=').Append(escapeValue(value));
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

        public string fullUrl
        {
            get
            {
                var sb = new StringBuilder(escapeUri(m_Url));
                var dyn = m_DynamicUrlParameters;
                if (!string.IsNullOrEmpty(m_UrlParameterString))
                {
                    sb.Append(m_UrlParameterString);
                    if (dyn is not null)
                        foreach (var p in dyn) sb.Append('&').Append(p.Key).Append('=').Append(escapeValue(p.Value));
                    if (m_Paging) sb.Append("&p=").Append(m_PageCount.ToString(CultureInfo.InvariantCulture));
                }
                else if (dyn is { Count: > 0 })
                {
                    sb.Append('?');
                    foreach (var p in dyn) sb.Append(p.Key).Append('=').Append(escapeValue(p.Value)).Append('&');
                    if (m_Paging) sb.Append("p=").Append(m_PageCount.ToString(CultureInfo.InvariantCulture));
                    else sb.Length--;
                }
                else if (m_Paging)
                {
                    sb.Append("?p=").Append(m_PageCount.ToString(CultureInfo.InvariantCulture));
                }
                return sb.ToString();
            }
        }

        public int issueAPI(int index, int length)
        {
            if (m_Working) return -1;
            m_IssueIndex = index;
            m_IssueLength = length;
            if (!m_Paging)
            {
                m_RespondsedObject = null;
            }
            else if (index != -1 && length != -1)
            {
                var list = pageList;
                if (list.Count > index && list.Count >= index + length) return 0;
            }
            m_Retry = s_Retry;
            ServiceRetry.begin(this);
            return send();
        }

        internal int send()
        {
            m_HAId = HttpAccessManager.defaultManager.addQueryRequest(fullUrl, "GET", null, c_Accept, c_AcceptLanguage, c_ContentType, null, true, c_RedirectCount);
            m_Working = true;
            return m_HAId;
        }

        public int updateAPI(httpAccessState state, int id, int httpCode, byte[]? response)
        {
            if (!m_Working || id != m_HAId) return -1;
            m_Working = false;
            if (state != httpAccessState.OK || httpCode != 200)
                return ServiceRetry.failed(this, state.ToString());
            if (m_RespondsedType is null)
            {
                ServiceRetry.answered(this, response);
                return -200;
            }
            object? record;
            try
            {
                var text = new UTF8Encoding(false, true).GetString(response ?? []);
                record = Activator.CreateInstance(m_RespondsedType);
                if (record is null) return -3;
                JsonMapper.FromJsonOverwrite(text, record);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or DecoderFallbackException or ArgumentException)
            {
                Log.Warn($"{m_Name}: answer #{id} is not JSON ({LogText.Outside(ex.Message)})");
                return ServiceRetry.failed(this, "not JSON");
            }
            ServiceRetry.answered(this, response);
            if (m_Paging) return extractData(record);
            m_RespondsedObject = record;
            return 0;
        }

        public int extractData(object tobj)
        {
            if (tobj is not APIResult { ok: true }) return -4;
            var done = m_RespondsedType == typeof(APIDivinationStick) ? -100 : -101;
            var field = tobj.GetType().GetField("data");
            if (field?.GetValue(tobj) is not IList page || page.Count == 0) return done;
            var list = pageList;
            foreach (var item in page) list.Add(item!);
            if (page.Count != 10) return done;
            if ((m_IssueIndex != -1 || m_IssueLength != -1) && list.Count >= m_IssueIndex + m_IssueLength) return done;
            m_PageCount++;
            m_Retry = 1;
            return send();
        }

        public object? getResponsedObject()
        {
            if (!m_Paging) return m_RespondsedObject;
            var list = pageList;
            if (list.Count == 0) return null;
            var elem = m_PageRespondsedType!;
            if (m_IssueIndex == -1 && m_IssueLength == -1) return toArray(list, elem, 0, list.Count);
            if (m_IssueIndex >= list.Count || m_IssueIndex < 0) return null;
            var n = Math.Min(m_IssueLength < 0 ? list.Count : m_IssueLength, list.Count - m_IssueIndex);
            return toArray(list, elem, m_IssueIndex, n);
        }

        private static Array toArray(List<object> list, Type elem, int from, int n)
        {
            var arr = Array.CreateInstance(elem, n);
            for (var i = 0; i < n; i++) arr.SetValue(list[from + i], i);
            return arr;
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
    private int m_APIErrorCount;
    private Dictionary<string, apiEntry> m_APIEntries = [];
    private Dictionary<int, apiAction> m_APIActions = [];
    private List<apiAction> m_DoneAPIActions = [];
    private apiDataCBF? m_ApiDataCBFs;
    private Dictionary<string, APIDivinationStickData> m_DivinationSticks = [];
    private SortedDictionary<int, APIDivinationStickData> m_DivinationStickMappings = [];
    private Dictionary<string, string> m_SortNames = [];
    private Dictionary<string, string> m_CategoryNames = [];
    private readonly List<string> m_CategoryOrder = [];
    private Dictionary<string, string> m_Messages = [];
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

    private static readonly (string key, string path, Type? type, Type? page)[] s_Catalogue =
    [
        ("login", "api/login.php", typeof(APILogin), null),
        ("stick", "api/getDivinationStick.php", typeof(APIDivinationStick), typeof(APIDivinationStickData)),
        ("sortcat", "api/getDivinationWord.php", typeof(APIDivinationWord), typeof(APIDivinationWordData)),
        ("detail", "api/getDivinationWordDetail.php", typeof(APIDivinationWordDetail), null),
        ("poe", "api/divinatePoe.php", typeof(APIDivinatePoe), null),
        ("kaucim", "api/divinateKaucim.php", typeof(APIDivinateKaucim), null),
        ("gaaicim", "api/divinateGaaicim.php", typeof(APIDivinateGaaicim), null),
        ("enquete", "api/enquete.php", typeof(APIEnquete), null),
        ("fbr", "api/registerFB.php", typeof(APIregisterFB), null),
        ("fbq", "api/queryFB.php", typeof(APIQueryFB), null),
        ("liner", "api/registerLine.php", typeof(APIregisterLine), null),
        ("lineq", "api/queryLine.php", typeof(APIQueryLine), null),
        ("donate", "api/donate.php", typeof(APIDonate), null),
        ("report", "api/report.php", null, null),
    ];

    protected override void config()
    {
        m_APICount = 1;
        m_APIErrorCount = 0;
        HttpAccessManager.defaultManager.accessEvent += apiQueried;
        setupAdapter("APIDataCenterGO");
        setTimetickInterval(33);
        registerTimetick(managerTimetick);
        foreach (var (key, path, type, page) in s_Catalogue)
            m_APIEntries[key] = new apiEntry(key, path, type, page);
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
                if (e.m_Name != "login") e.addDynamicUrlParameter("tk", value);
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
    public int apiErrorCount => m_APIErrorCount;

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
                foreach (var v in arr) e.addUrlParameter(pname, toText(v));
            else
                e.addUrlParameter(pname, toText(ups[i + 1]));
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
            e.addDynamicUrlParameter(pname, ups[i + 1] is null ? null : toText(ups[i + 1]));
        }
        return true;
    }

    private static string toText(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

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
            Log.Error($"{e.m_Name}: the answer #{id} could not be taken ({ex.GetType().Name}: {LogText.Outside(ex.Message)})");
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
                        foreach (var w in words)
                        {
                            Log.Info("Srt: " + LogText.Outside(w.dwsid, 40) + " " + LogText.Outside(w.name, 40));
                            if (w.dwsid is not null) m_SortNames.TryAdd(w.dwsid, w.name ?? "");
                        }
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
                    foreach (var w in words)
                    {
                        Log.Info("Cat: " + LogText.Outside(w.dwcid, 40) + " " + LogText.Outside(w.name, 40));
                        addCategory(w.dwcid, w.name);
                    }
                    e.clearResponsedObject();
                    action.state = true;
                    break;
                }
            case -100:
                {
                    if (e.getResponsedObject() is APIDivinationStickData[] sticks)
                        foreach (var s in sticks) addStick(s);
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
        if (m_DoneAPIActions.Count == 0) return;
        var subscribers = m_ApiDataCBFs;
        var batch = m_DoneAPIActions;
        m_DoneAPIActions = [];
        if (subscribers is null) return;
        foreach (var a in batch)
            KVEvents.raise(subscribers, "APIDataCenter", a, static (h, a) => h(a.state, a.id, a.entry.m_Name, a.obj, a.userData));
    }

    // ---- shared data ----

    private bool addStick(APIDivinationStickData s)
    {
        if (s.dsid is null || m_DivinationSticks.ContainsKey(s.dsid) || m_DivinationStickMappings.ContainsKey(s.rnk)) return false;
        m_DivinationSticks[s.dsid] = s;
        m_DivinationStickMappings[s.rnk] = s;
        return true;
    }

    private bool addCategory(string? id, string? name)
    {
        if (id is null || !m_CategoryNames.TryAdd(id, name ?? "")) return false;
        m_CategoryOrder.Add(id);
        return true;
    }

    public string[] retrieveAllCategories() => [.. m_CategoryOrder];

    public string? retrieveCategoryName(string id) => m_CategoryNames.GetValueOrDefault(id);

    public string? retrieveSortName(string id) => m_SortNames.GetValueOrDefault(id);

    public int retrieveDivinationStickAmount() => m_DivinationSticks.Count;

    /// <summary>The sticks in ascending rank.</summary>
    public APIDivinationStickData[] retrieveAllDivinationSticks() => [.. m_DivinationStickMappings.Values];

    public APIDivinationStickData? retrieveDivinationStick(string id) => m_DivinationSticks.GetValueOrDefault(id);

    /// <summary>One label text per stick, in ascending rank.</summary>
    public divinationStickBrief[] retrieveAllDivinationStickBriefs()
    {
        var n = m_DivinationSticks.Count;
        return m_DivinationStickMappings.Values.Select(s => new divinationStickBrief(s.dsid!, n, s.rnk, s.bga, s.bgb)).ToArray();
    }

    public divinationStickData? retrieveDivinationStickData(string id)
    {
        if (!m_DivinationSticks.TryGetValue(id, out var s)) return null;
        return new divinationStickData(s.dsid!, m_DivinationSticks.Count, s.rnk, s.bga, s.bgb, s.lck, s.poem, s.desc);
    }

    public static string messageKey(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        string.Join('_', type.ToString(CultureInfo.InvariantCulture), dwsid, dwcid, score.ToString(CultureInfo.InvariantCulture), mid);

    public bool addMessage(int type, string? dwsid, string? dwcid, int score, string? mid, string message)
    {
        var key = messageKey(type, dwsid, dwcid, score, mid);
        if (m_Messages.TryGetValue(key, out var old))
        {
            Log.Error("addMessage repeat!" + LogText.Outside(key, 80) + " " + LogText.Outside(old, 80) + " " + LogText.Outside(message, 80));
            return false;
        }
        m_Messages[key] = message;
        return true;
    }

    public string? retrieveMessage(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        m_Messages.GetValueOrDefault(messageKey(type, dwsid, dwcid, score, mid));

    public void addAPIErrorCount() => m_APIErrorCount++;

    public void sendReport()
    {
        var e = m_APIEntries["report"];
        e.addDynamicUrlParameter("err", m_APIErrorCount.ToString(CultureInfo.InvariantCulture));
        var id = e.issueAPI(-1, -1);
        if (id > 0) m_APIActions[id] = new apiAction { id = m_APICount++, entry = e };
    }

    /// <summary>Fills sticks, sorts and categories from the built-in JSON resources.</summary>
    public void assignData(string stick, string class0, string class1)
    {
        if (!tryDecode<APIDivinationStick>(stick, out var sticks)) return;
        foreach (var s in sticks.data ?? [])
            if (!addStick(s)) return;
        if (!tryDecode<APIDivinationWord>(class0, out var sorts)) return;
        foreach (var w in sorts.data ?? [])
        {
            if (w.dwsid is null || !m_SortNames.TryAdd(w.dwsid, w.name ?? "")) return;
        }
        if (!tryDecode<APIDivinationWord>(class1, out var cats)) return;
        foreach (var w in cats.data ?? [])
            if (!addCategory(w.dwcid, w.name)) return;
    }

    private static bool tryDecode<T>(string resource, out T value) where T : class
    {
        var text = BuiltInResources.LoadText(resource);
        if (text is not null && JsonMapper.TryFromJson<T>(text, out var v))
        {
            value = v;
            return true;
        }
        Log.Warn($"built-in data '{resource}' missing or not readable");
        value = null!;
        return false;
    }

    // ---- URL escaping ----

    /// <summary>Escapes a URL as a whole: characters outside RFC 3986's unreserved and reserved sets become %XX.</summary>
    public static string escapeUri(string text) => escape(text, keepReserved: true);

    /// <summary>
    /// Escapes one parameter value so that it stays one value: as <see cref="escapeUri"/>, and also
    /// "&amp;", "=", "#" and "+", which would otherwise end the value, start another or be read as a space.
    /// </summary>
    public static string escapeValue(string text) => escape(text, keepReserved: false);

    private const string c_Reserved = ":/?#[]@!$&'()*+,;=";
    private const string c_ValueBreakers = "&=#+";

    private static string escape(string text, bool keepReserved)
    {
        var sb = new StringBuilder(text.Length + 8);
        Span<byte> buf = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii)
            {
                var c = (char)rune.Value;
                var unreserved = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';
                var reserved = c_Reserved.Contains(c) && (keepReserved || !c_ValueBreakers.Contains(c));
                if (unreserved || reserved)
                {
                    sb.Append(c);
                    continue;
                }
            }
            var n = rune.EncodeToUtf8(buf);
            for (var i = 0; i < n; i++) sb.Append('%').Append(buf[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
