using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kelvane.HttpAccess;
using Platform.Json;
using Platform.Log;
using Platform.Storage;
using Platform.Time;

namespace Kiosk.service;

/// <summary>
/// What keeps a visit going on a dead network: the temple's stick texts as the service last gave them
/// (the stick list's pages and every reading text, kept in <see cref="c_StickTextFile"/>, refreshed at each
/// login), the ratings that could not be sent (<see cref="ServiceOutbox"/>), and whether the service answers.
/// </summary>
public sealed partial class APIDataCenter
{
    /// <summary>The stick texts' file, under the data folder.</summary>
    public const string c_StickTextFile = "offline/stick-texts.json";

    /// <summary>The endpoints whose failed calls wait in the outbox to be sent later.</summary>
    public static readonly HashSet<string> c_SentLater = new(StringComparer.Ordinal) { "enquete" };

    /// <summary>The settings key that keeps whether the service answered and since when, for the operator after a restart.</summary>
    public const string c_KeyServiceState = "serviceState";

    private static readonly object s_StickRefresh = new();

    private ServiceOutbox? m_Outbox;
    private bool? m_ServiceUp;
    private DateTime m_ServiceSince;
    private readonly Dictionary<string, string> m_KeptTexts = new(StringComparer.Ordinal);
    private List<string> m_KeptPages = [];
    private int m_StickRefreshId = -1;

    /// <summary>Whether the service answered the last call (null before any call ended).</summary>
    public bool? serviceUp => m_ServiceUp;

    /// <summary>Since when the service answers (or does not), on the kiosk's wall clock.</summary>
    public DateTime serviceSince => m_ServiceSince;

    /// <summary>The calls kept to be sent when the service answers again.</summary>
    public ServiceOutbox outbox => m_Outbox ??= new ServiceOutbox(SettingsStore.Default.DataFolder, this);

    private static string stickTextPath => Path.Combine(SettingsStore.Default.DataFolder, c_StickTextFile);

    /// <summary>The service answered (true) or not (false): the operator sees since when.</summary>
    internal void serviceAnswered(bool up)
    {
        if (m_ServiceUp == up) return;
        var was = m_ServiceUp;
        m_ServiceUp = up;
        m_ServiceSince = Clock.Now;
        if (was is not null) Log.Info(up ? "service: answers again" : "service: does not answer");
        if (up) m_Outbox?.serviceBack();
        SettingsStore.Default.SetStringSoon(c_KeyServiceState, (up ? "up " : "down ") + m_ServiceSince.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    /// <summary>What an earlier run last saw of the service ("up" or "down" and since when), for the operator; empty before any.</summary>
    public static string lastServiceState => SettingsStore.Default.GetString(c_KeyServiceState, "");

    /// <summary>
    /// Takes the stick texts kept from an earlier login over those of the built-in set; the number of sticks taken.
    /// Called after the built-in set is assigned.
    /// </summary>
    public int loadStickTexts()
    {
        var text = DurableFile.read(stickTextPath);
        if (text is null) return 0;
        var n = 0;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root) return 0;
            m_KeptPages = [];
            foreach (var p in root["pages"] as JsonArray ?? [])
            {
                if (p?.GetValue<string>() is not { } page) continue;
                m_KeptPages.Add(page);
                if (!JsonMapper.TryFromJson<APIDivinationStick>(page, out var sticks)) continue;
                n += m_Cache.takeStickTexts(sticks.data ?? []);
            }
            if (root["texts"] is JsonObject texts)
                foreach (var (key, value) in texts)
                    if (value?.GetValue<string>() is { } t && m_KeptTexts.TryAdd(key, t)) m_Cache.addKeptMessage(key, t);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            Log.Warn("offline: the kept stick texts could not be read (" + ex.GetType().Name + "); they are fetched again at the next login");
            return n;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"offline: {n} sticks and {m_KeptTexts.Count} reading texts taken from the kept stick texts"));
        return n;
    }

    /// <summary>Asks the service for the temple's stick list (after a login); its pages are kept when it has come whole.</summary>
    public int refreshStickTexts()
    {
        _ = outbox;   // what an earlier run could not send goes out from now on
        m_StickRefreshId = retrieveAPIData("stick", s_StickRefresh, -1, -1);
        if (m_StickRefreshId <= 0) Log.Warn("offline: the stick texts were not asked for (" + m_StickRefreshId.ToString(CultureInfo.InvariantCulture) + ")");
        return m_StickRefreshId;
    }

    /// <summary>The stick list came whole: its pages, as the service sent them, replace the kept ones.</summary>
    private void stickListCame(apiAction action, APIDivinationStickData[] sticks)
    {
        if (action.userData != s_StickRefresh) return;
        m_StickRefreshId = -1;
        var pages = action.entry.m_Bodies;
        if (pages.Count == 0 || sticks.Length == 0) return;
        m_Cache.takeStickTexts(sticks);
        m_KeptPages = [.. pages];
        saveStickTexts();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"offline: stick texts kept ({sticks.Length} sticks, {pages.Count} pages)"));
    }

    /// <summary>A reading text the service sent: kept with the stick texts.</summary>
    private void keepText(string key, string text)
    {
        if (m_KeptTexts.TryGetValue(key, out var old) && old == text) return;
        m_KeptTexts[key] = text;
        saveStickTexts();
    }

    private void saveStickTexts()
    {
        var pages = new JsonArray();
        foreach (var p in m_KeptPages) pages.Add(p);
        var texts = new JsonObject();
        foreach (var (k, v) in m_KeptTexts) texts[k] = v;
        var root = new JsonObject { ["pages"] = pages, ["texts"] = texts };
        try
        {
            DurableFile.write(stickTextPath, root.ToJsonString(DurableFile.c_Json));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("offline: the stick texts could not be kept (" + ex.GetType().Name + ": " + ex.Message + ")");
        }
    }

    /// <summary>A call that failed for good: a write that may be sent later goes to the outbox.</summary>
    private void callFailed(apiAction a)
    {
        if (a.sentUrl is { } url && c_SentLater.Contains(a.entry.m_Name)) outbox.add(a.entry.m_Name, url);
    }

    /// <summary>The token the calls carry now.</summary>
    internal string? currentToken => m_APIEntries.GetValueOrDefault("stick")?.dynamicParameter("tk");

    /// <summary>The outbox's answer, when the HTTP request is its own.</summary>
    private bool outboxAnswer(httpAccessState state, int id, int httpCode, byte[]? response) =>
        m_Outbox is { } o && o.answered(id, state == httpAccessState.OK && httpCode == 200 && isJson(response));

    private static bool isJson(byte[]? body)
    {
        if (body is null || body.Length == 0) return false;
        try
        {
            return JsonNode.Parse(Encoding.UTF8.GetString(body)) is JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
