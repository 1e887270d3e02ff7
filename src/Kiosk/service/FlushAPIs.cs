using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kelvane.Core;
using Kelvane.HttpAccess;
using Kiosk.config;
using Platform.Json;
using Platform.Log;
using Platform.Scene;
using Platform.Time;

namespace Kiosk.service;

/// <summary>
/// Developer sweep over the divination service: logs in, loads sticks, sorts and categories, then
/// asks a moon-block fortune, a stick drawing and a stick interpretation for every birth date from
/// 1900 to 2017 with at most 10 requests in flight, timing the answers and logging every answer
/// whose shape is off.
/// </summary>
public sealed class FlushAPIs : KVManagerBasic<FlushAPIs>
{
    public static int s_YearA = KioskState.c_SweepYearA;
    public static int s_YearB = KioskState.c_SweepYearB;
    public static int s_ShowCount = KioskState.c_SweepShowCount;
    public static int s_ConnectionCount = KioskState.c_SweepConnections;
    /// <summary>Base URL of the test service: http, port 33670, ending with "/".</summary>
    public static string s_SVRADDRESS = KioskState.c_SweepServiceAddress;

    public const int c_Categories = 14;

    /// <summary>Where the sweep is; the numbers are the ones its log lines have always shown.</summary>
    private enum sweepState
    {
        NOT_STARTED = 0,
        LOGGING_IN = 1,
        LOADING_STICKS = 2,
        LOADING_SORTS = 3,
        LOADING_CATEGORIES = 4,
        /// <summary>
        /// The three sweep stages must keep consecutive values in running order, because the
        /// callback moves on with m_State + 1 and compares against SWEEPING_GAAICIM to find the
        /// last one.
        /// </summary>
        SWEEPING_POE = 5,
        SWEEPING_KAUCIM = 6,
        SWEEPING_GAAICIM = 7,
        DONE = 21,
    }

    private sweepState m_State = sweepState.NOT_STARTED;
    private readonly Dictionary<string, APIDivinationStickData> m_Sticks = [];
    /// <summary>
    /// Stick ids in the order first received, so that the stick used for the sweep does not depend
    /// on dictionary enumeration order.
    /// </summary>
    private readonly List<string> m_StickOrder = [];
    private readonly Dictionary<string, string> m_Sorts = [];
    private readonly Dictionary<string, string> m_Categories = [];
    /// <summary>
    /// Send time by request id. An entry exists exactly while a request of this sweep is
    /// unanswered, so the count is also the number in flight.
    /// </summary>
    private readonly Dictionary<int, float> m_Timings = [];
    private readonly Dictionary<int, string> m_Urls = [];
    /// <summary>
    /// The extreme start values make the first answer of a period replace both the maximum and the
    /// minimum.
    /// </summary>
    private float m_TotalTime, m_MaxTime = float.MinValue, m_MinTime = float.MaxValue;
    private int m_APICounter;
    private int m_APIShowCount, m_APIShowCounter;
    private string m_Account = "", m_Password = "";
    private double m_Longitude, m_Latitude;
    private string? m_Token, m_Name, m_Did, m_Dname;
    private bool m_ShowLuck;
    private readonly Queue<string> m_Queries = new();
    /// <summary>
    /// Category id to the sort it was first seen with; kept through all three stages, so they are
    /// checked against one another too.
    /// </summary>
    private readonly Dictionary<string, string> m_SortCatMappings = [];
    private readonly List<string> m_PoeDrids = [], m_KaucimDrids = [], m_GaaicimDrids = [];
    /// <summary>
    /// Used as sets: only the composed keys matter, and their counts add up to
    /// distinctInterpretations.
    /// </summary>
    private readonly Dictionary<string, string> m_PoeDetails = [], m_ScoreDetails = [], m_ReminderDetails = [];
    private readonly RandomNumberGenerator m_RNG = RandomNumberGenerator.Create();
    private int m_Page;

    public int state => (int)m_State;
    public bool done => m_State == sweepState.DONE;
    public int errorCount { get; private set; }
    public int deviationCount { get; private set; }
    public int answerCount { get; private set; }
    /// <summary>
    /// Counts decoded answers, including those later reported for a wrong number of categories.
    /// </summary>
    public int poeAnswers => m_PoeDrids.Count;
    public int kaucimAnswers => m_KaucimDrids.Count;
    public int gaaicimAnswers => m_GaaicimDrids.Count;
    public int stickCount => m_Sticks.Count;
    public int distinctInterpretations => m_PoeDetails.Count + m_ScoreDetails.Count + m_ReminderDetails.Count;

    public void start(string acc, string pwd, double lon, double lat)
    {
        m_Account = acc;
        m_Password = pwd;
        m_Longitude = lon;
        m_Latitude = lat;
        m_State = sweepState.LOGGING_IN;
        // Subscribed before the login is sent, so its answer cannot be missed; stop and
        // destroyManager take the handler off again.
        HttpAccessManager.defaultManager.accessEvent += httpAccessCBF;
        send($"api/login.php?acc={v(acc)}&pass={v(pwd)}&long={f(lon)}&lat={f(lat)}");
    }

    public override void destroyManager()
    {
        HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
        base.destroyManager();
    }

    private static string v(string text) => APIDataCenter.escapeValue(text);
    private static string f(double d) => d.ToString(CultureInfo.InvariantCulture);
    private static float now() => (float)(Clock.Now100ns / 1e7);

    /// <summary>
    /// Registers the request under its id only after addQueryRequest has returned, so the answer
    /// has to be delivered later than that call to be recognised by httpAccessCBF.
    /// </summary>
    private void send(string path)
    {
        var url = s_SVRADDRESS + path;
        var id = HttpAccessManager.defaultManager.addQueryRequest(url, "GET", null, APIDataCenter.c_Accept,
            APIDataCenter.c_AcceptLanguage, APIDataCenter.c_ContentType, null, true, APIDataCenter.c_RedirectCount);
        m_Timings[id] = now();
        m_Urls[id] = url;
    }

    /// <summary>Every birth date of the sweep as MM/dd/yyyy: days 1 to 30, February to 28.</summary>
    public static IEnumerable<string> sweepDates()
    {
        // A year gives 11 × 30 + 28 = 358 dates, so the default 118 years give 42,244 queries per
        // stage.
        for (var y = s_YearA; y < s_YearB; y++)
            for (var m = 1; m <= 12; m++)
                for (var d = 1; d <= 30; d++)
                {
                    if (m == 2 && d > 28) continue;
                    yield return $"{m:00}/{d:00}/{y:0000}";
                }
    }

    /// <summary>
    /// Starts one sweep stage. It must run only when nothing is in flight, since answers are
    /// decoded according to m_State, not according to their URL.
    /// </summary>
    private void queueStage(sweepState stage)
    {
        m_State = stage;
        // Logs and clears the figures of the phase that just ended, so that each stage is timed on
        // its own.
        progress(true);
        // Both stick stages ask about this one stick for all dates; only the birth date varies
        // between their queries.
        var dsid = m_StickOrder.FirstOrDefault() ?? "";
        foreach (var date in sweepDates())
        {
            m_Queries.Enqueue(stage switch
            {
                sweepState.SWEEPING_POE => $"api/divinatePoe.php?tk={v(m_Token!)}&poe1=0&poe2=0&poe3=0&res=0&gnd=0&bld=0&brt={date}",
                sweepState.SWEEPING_KAUCIM => $"api/divinateKaucim.php?tk={v(m_Token!)}&dsid={v(dsid)}&gnd=0&bld=0&brt={date}",
                _ => $"api/divinateGaaicim.php?tk={v(m_Token!)}&dsid={v(dsid)}&gnd=0&bld=0&brt={date}",
            });
        }
        // Fills the connection slots once. After that each answer sends at most one query, which
        // keeps the number in flight at or below the limit.
        for (var i = 0; i < s_ConnectionCount && m_Queries.Count > 0; i++) send(m_Queries.Dequeue());
    }

    private void httpAccessCBF(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType, byte[]? response, object? userData)
    {
        if (!m_Timings.Remove(id, out var started)) return;
        m_Urls.Remove(id);
        var t = now() - started;
        m_TotalTime += t;
        m_MaxTime = Math.Max(m_MaxTime, t);
        m_MinTime = Math.Min(m_MinTime, t);
        m_APICounter++;
        m_APIShowCounter++;
        answerCount++;

        string? body = response is null ? null : Encoding.UTF8.GetString(response);
        var ok = state == httpAccessState.OK && httpCode == 200 && body is not null;
        switch (m_State)
        {
            case sweepState.LOGGING_IN:
                if (ok && JsonMapper.TryFromJson<APILogin>(body!, out var login) && login.ok)
                {
                    m_Token = login.tk;
                    m_Name = login.tname;
                    m_Did = login.did;
                    m_Dname = login.dname;
                    m_ShowLuck = login.showLuck;
                    Log.Info($"Login: time:{t:0.0000}s token:{tokenHint(m_Token)} name:{LogText.Outside(m_Name, 40)} did:{LogText.Outside(m_Did, 40)} dname:{LogText.Outside(m_Dname, 40)} showLuck:{m_ShowLuck}");
                    m_State = sweepState.LOADING_STICKS;
                    m_Page = 0;
                    send($"api/getDivinationStick.php?tk={v(m_Token ?? "")}&did={v(m_Did ?? "")}&p=0");
                    return;
                }
                fail(url, body);
                return;
            case sweepState.LOADING_STICKS:
                if (ok && JsonMapper.TryFromJson<APIDivinationStick>(body!, out var sticks) && sticks.ok)
                {
                    var n = sticks.data?.Count ?? 0;
                    foreach (var s in sticks.data ?? [])
                        if (s.dsid is not null && m_Sticks.TryAdd(s.dsid, s)) m_StickOrder.Add(s.dsid);
                    Log.Info($"Sticks: time:{t:0.0000}s page:{m_Page}");
                    if (n == 10)
                    {
                        send($"api/getDivinationStick.php?tk={v(m_Token!)}&did={v(m_Did ?? "")}&p={++m_Page}");
                        return;
                    }
                    Log.Info($"Sticks: num:{m_Sticks.Count}");
                    m_State = sweepState.LOADING_SORTS;
                    m_Page = 0;
                    send($"api/getDivinationWord.php?tk={v(m_Token!)}&class=0&p=0");
                    return;
                }
                fail(url, body);
                return;
            case sweepState.LOADING_SORTS:
            case sweepState.LOADING_CATEGORIES:
                if (ok && JsonMapper.TryFromJson<APIDivinationWord>(body!, out var words) && words.ok)
                {
                    var sorts = m_State == sweepState.LOADING_SORTS;
                    var n = words.data?.Count ?? 0;
                    foreach (var w in words.data ?? [])
                    {
                        if (sorts && w.dwsid is not null) m_Sorts.TryAdd(w.dwsid, w.name ?? "");
                        if (!sorts && w.dwcid is not null) m_Categories.TryAdd(w.dwcid, w.name ?? "");
                    }
                    Log.Info($"{(sorts ? "Sorts" : "Categories")}: time:{t:0.0000}s page:{m_Page}");
                    if (n == 10)
                    {
                        send($"api/getDivinationWord.php?tk={v(m_Token!)}&class={(sorts ? 0 : 1)}&p={++m_Page}");
                        return;
                    }
                    var names = sorts ? m_Sorts : m_Categories;
                    Log.Info($"{(sorts ? "Sorts" : "Categories")}: num:{names.Count}");
                    foreach (var (k, name) in names) Log.Info($"{(sorts ? "Sort" : "Category")}: {LogText.Outside(k, 40)} {LogText.Outside(name, 40)}");
                    m_Page = 0;
                    if (sorts)
                    {
                        m_State = sweepState.LOADING_CATEGORIES;
                        send($"api/getDivinationWord.php?tk={v(m_Token!)}&class=1&p=0");
                    }
                    else
                    {
                        queueStage(sweepState.SWEEPING_POE);
                    }
                    return;
                }
                fail(url, body);
                return;
            case sweepState.SWEEPING_POE:
            case sweepState.SWEEPING_KAUCIM:
            case sweepState.SWEEPING_GAAICIM:
                if (ok) checkDivination(url, body!);
                else error(url, body);
                if (m_Queries.Count > 0) send(m_Queries.Dequeue());
                else if (m_Timings.Count == 0)
                {
                    if (m_State < sweepState.SWEEPING_GAAICIM) queueStage(m_State + 1);
                    else finish();
                }
                progress(false);
                return;
        }
    }

    private void checkDivination(string url, string body)
    {
        var (label, decoded) = m_State switch
        {
            sweepState.SWEEPING_POE => ("Poe", JsonMapper.TryFromJson<APIDivinatePoe>(body, out var p) && p.ok ? (object)p : null),
            sweepState.SWEEPING_KAUCIM => ("Kaucim", JsonMapper.TryFromJson<APIDivinateKaucim>(body, out var k) && k.ok ? k : null),
            _ => ("Gaaicim", JsonMapper.TryFromJson<APIDivinateGaaicim>(body, out var g) && g.ok ? g : null),
        };
        if (decoded is null)
        {
            error(url, body);
            return;
        }
        var entries = new List<(string? sort, string? cat, int scra, List<int>? scrb, string? mida, List<string>? midb)>();
        switch (decoded)
        {
            case APIDivinatePoe poe:
                m_PoeDrids.Add(poe.drid ?? "");
                foreach (var d in poe.data ?? []) entries.Add((d.dwsid, d.dwcid, d.scra, d.scrb, d.mida, d.midb));
                break;
            case APIDivinateCim cim:
                (m_State == sweepState.SWEEPING_KAUCIM ? m_KaucimDrids : m_GaaicimDrids).Add(cim.drid ?? "");
                foreach (var d in cim.data ?? []) entries.Add((d.dwsid, d.dwcid, d.scra, d.scrb, d.mida, d.midb));
                break;
        }
        var at = logUrl(url);
        if (entries.Count != c_Categories)
        {
            deviation($"{label} Wrong Category Amount: {entries.Count} url:{at}");
            return;
        }
        var res = queryValue(url, "res");
        foreach (var e in entries)
        {
            var sort = e.sort ?? "";
            var cat = e.cat ?? "";
            if (m_SortCatMappings.TryGetValue(cat, out var first))
            {
                if (first != sort) deviation($"{label} Missing Sort Category: orig: {shown(first)} {shown(cat)} wrong: {shown(sort)} {shown(cat)} url:{at}");
            }
            else
            {
                m_SortCatMappings[cat] = sort;
            }
            if (e.scra < -2 || e.scra > 4) deviation($"{label} Wrong Score: {e.scra} SortCat:{shown(sort)} {shown(cat)} url:{at}");
            if (m_State == sweepState.SWEEPING_POE)
            {
                m_PoeDetails.TryAdd(string.Join('_', sort, cat, e.scra, res, e.mida), "");
                continue;
            }
            m_ScoreDetails.TryAdd(string.Join('_', sort, cat, e.scra, e.mida), "");
            var scrb = e.scrb ?? [];
            for (var i = 0; i < scrb.Count; i++)
            {
                if (scrb[i] < 1 || scrb[i] > 9) deviation($"{label} Wrong Reminder Score: {scrb[i]} SortCat:{shown(sort)} {shown(cat)} url:{at}");
                var mid = e.midb is not null && i < e.midb.Count ? e.midb[i] : "";
                m_ReminderDetails.TryAdd(string.Join('_', sort, cat, scrb[i], mid), "");
            }
        }
    }

    /// <summary>An id from an answer, in a line.</summary>
    private static string shown(string id) => LogText.Outside(id, 40);

    /// <summary>
    /// Returns the raw, still escaped value of the first parameter with exactly this name, or an
    /// empty string if there is none. The "=" in the comparison keeps "res" from matching a longer
    /// name.
    /// </summary>
    private static string queryValue(string url, string name)
    {
        var q = url.IndexOf('?');
        if (q < 0) return "";
        foreach (var part in url[(q + 1)..].Split('&'))
            if (part.StartsWith(name + "=", StringComparison.Ordinal)) return part[(name.Length + 1)..];
        return "";
    }

    /// <summary>
    /// Serves two limits: tokens from 8 characters are masked in the log, and tokenHint shows
    /// leading characters only from 16. A 12-character token is therefore masked but hinted by
    /// length alone.
    /// </summary>
    private const int c_SecretTokenLength = 8;

    /// <summary>
    /// A request's address as the sweep's lines show it: the password left out and the token cut to its first four
    /// characters (as the service's own log shows it); the rest (the sweep's made-up dates, the stick) tells which
    /// request an answer belongs to.
    /// </summary>
    public static string logUrl(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return LogText.Endpoint(url);
        var parts = url[(q + 1)..].Split('&');
        for (var i = 0; i < parts.Length; i++)
        {
            var eq = parts[i].IndexOf('=');
            var name = eq < 0 ? parts[i] : parts[i][..eq];
            var value = eq < 0 ? "" : parts[i][(eq + 1)..];
            if (name.Equals("pass", StringComparison.OrdinalIgnoreCase)) parts[i] = name + "=***";
            else if (name.Equals("tk", StringComparison.OrdinalIgnoreCase))
                parts[i] = name + "=" + (value.Length >= c_SecretTokenLength ? value[..4] + "…" : "***");
        }
        return LogText.Outside(url[..q] + "?" + string.Join('&', parts), 400);
    }

    /// <summary>What the log shows of a token: its first four characters and its length.</summary>
    public static string tokenHint(string? token) =>
        string.IsNullOrEmpty(token) ? "(none)" : token.Length < c_SecretTokenLength * 2 ? $"({token.Length} characters)" : $"{token[..4]}... ({token.Length} characters)";

    /// <summary>
    /// Counts findings, not answers: one answer can add several, for example a wrong score and two
    /// wrong reminder scores.
    /// </summary>
    private void deviation(string line)
    {
        deviationCount++;
        Log.Error(line);
    }

    private void error(string url, string? body)
    {
        errorCount++;
        Log.Error($"Error Occurred! S:{(int)m_State} \nurl:{logUrl(url)} \nresp:{(body is null ? "null" : LogText.Outside(body, 400))}");
    }

    private void fail(string url, string? body)
    {
        error(url, body);
        Log.Info("Done");
        stop();
    }

    /// <summary>
    /// Logs the last stage's figures before stopping, as no further queueStage call will do it.
    /// </summary>
    private void finish()
    {
        progress(true);
        Log.Info("Done");
        stop();
    }

    private void stop()
    {
        // Makes done true, which lets the frame loop in SweepCommand.Sweep end.
        m_State = sweepState.DONE;
        m_Queries.Clear();
        HttpAccessManager.defaultManager.accessEvent -= httpAccessCBF;
    }

    private void progress(bool reset)
    {
        var stamp = Clock.Now.ToString("MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        if (reset)
        {
            Log.Info($"RESET API Counter: {m_APICounter} {stamp}");
            Log.Info(timingLine());
            m_TotalTime = 0;
            m_MaxTime = float.MinValue;
            m_MinTime = float.MaxValue;
            m_APICounter = 0;
            m_APIShowCounter = 0;
            m_APIShowCount = s_ShowCount;
            return;
        }
        // The threshold moves up while the counter runs on, so a default stage of 42,244 answers
        // logs at 5,000, 10,000 and so on to 40,000. The reset line covers the rest.
        if (m_APIShowCounter < m_APIShowCount) return;
        Log.Info($"API Counter: {m_APICounter} {stamp}");
        Log.Info(timingLine());
        m_APIShowCount += s_ShowCount;
    }

    /// <summary>
    /// With more than two answers the slowest and the fastest are left out of the average. Times
    /// 0.1, 0.2, 0.3 and 1.0 give (1.6 - 1.1) / 2 = 0.25, while c still shows 4.
    /// </summary>
    private string timingLine()
    {
        var total = m_TotalTime;
        var count = m_APICounter;
        if (count > 2)
        {
            total -= m_MaxTime + m_MinTime;
            count -= 2;
        }
        var avg = count > 0 ? total / count : 0;
        // Without answers the extremes still hold their start values, so zero is printed instead.
        var max = m_APICounter > 0 ? m_MaxTime : 0;
        var min = m_APICounter > 0 ? m_MinTime : 0;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Timing: avg:{avg:0.0000} c:{m_APICounter} \nmax:{max:0.0000} min:{min:0.0000}");
    }
}

/// <summary>Test scene component: starts the sweep on its first activation with the test account.</summary>
public sealed class testapi : Component
{
    public static string s_Account = KioskState.c_SweepAccount;
    public static string s_Password = KioskState.c_SweepPassword;
    public const double c_Longitude = 121.564101;
    public const double c_Latitude = 25.033493;

    protected override void Awake() => FlushAPIs.defaultManager.start(s_Account, s_Password, c_Longitude, c_Latitude);
}
