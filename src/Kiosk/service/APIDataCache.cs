using System.Globalization;
using Platform.Log;

namespace Kiosk.service;

/// <summary>
/// The data the service client keeps for the panels: the sticks by id and by rank, the names of the
/// question sorts and categories (the categories in the order they came) and the interpretations by
/// their key. A value already held is never replaced.
/// </summary>
internal sealed class APIDataCache
{
    private readonly Dictionary<string, APIDivinationStickData> m_DivinationSticks = [];
    private readonly SortedDictionary<int, APIDivinationStickData> m_DivinationStickMappings = [];
    private readonly Dictionary<string, string> m_SortNames = [];
    private readonly Dictionary<string, string> m_CategoryNames = [];
    private readonly List<string> m_CategoryOrder = [];
    private readonly Dictionary<string, string> m_Messages = [];
    // the sticks' texts in the other languages: by language code, then stick id
    private readonly Dictionary<string, Dictionary<string, APIDivinationStickData>> m_StickTexts = new(StringComparer.Ordinal);

    public bool addStick(APIDivinationStickData s)
    {
        if (s.dsid is null || m_DivinationSticks.ContainsKey(s.dsid) || m_DivinationStickMappings.ContainsKey(s.rnk)) return false;
        m_DivinationSticks[s.dsid] = s;
        m_DivinationStickMappings[s.rnk] = s;
        return true;
    }

    /// <summary>
    /// The texts of the temple's stick list as the service sent them take the place of those held, stick by stick
    /// (same id and rank); a stick that is not held is left out (the set the panels were built with stays). The number taken.
    /// </summary>
    public int takeStickTexts(IEnumerable<APIDivinationStickData> sticks)
    {
        var n = 0;
        foreach (var s in sticks)
        {
            if (s.dsid is null || !m_DivinationSticks.TryGetValue(s.dsid, out var held) || held.rnk != s.rnk) continue;
            m_DivinationSticks[s.dsid] = s;
            m_DivinationStickMappings[s.rnk] = s;
            n++;
        }
        return n;
    }

    /// <summary>A reading text kept from an earlier run, under its key (one already held stays).</summary>
    public void addKeptMessage(string key, string message) => m_Messages.TryAdd(key, message);

    public bool addSort(string? id, string? name) => id is not null && m_SortNames.TryAdd(id, name ?? "");

    public bool addCategory(string? id, string? name)
    {
        if (id is null || !m_CategoryNames.TryAdd(id, name ?? "")) return false;
        m_CategoryOrder.Add(id);
        return true;
    }

    /// <summary>The sort names of the first round of a word list, each logged.</summary>
    public void addSorts(APIDivinationWordData[] words)
    {
        foreach (var w in words)
        {
            Log.Info("Srt: " + LogText.Outside(w.dwsid, 40) + " " + LogText.Outside(w.name, 40));
            addSort(w.dwsid, w.name);
        }
    }

    /// <summary>The category names of the second round of a word list, each logged.</summary>
    public void addCategories(APIDivinationWordData[] words)
    {
        foreach (var w in words)
        {
            Log.Info("Cat: " + LogText.Outside(w.dwcid, 40) + " " + LogText.Outside(w.name, 40));
            addCategory(w.dwcid, w.name);
        }
    }

    /// <summary>
    /// Fills sticks, sorts and categories from the built-in JSON resources, in that order; stops at the
    /// first resource that cannot be read or the first value already held.
    /// </summary>
    public void assignBuiltIn(string stick, string class0, string class1)
    {
        if (!APIAnswerDecoder.tryDecode<APIDivinationStick>(stick, out var sticks)) return;
        foreach (var s in sticks.data ?? [])
            if (!addStick(s)) return;
        if (!APIAnswerDecoder.tryDecode<APIDivinationWord>(class0, out var sorts)) return;
        foreach (var w in sorts.data ?? [])
        {
            if (!addSort(w.dwsid, w.name)) return;
        }
        if (!APIAnswerDecoder.tryDecode<APIDivinationWord>(class1, out var cats)) return;
        foreach (var w in cats.data ?? [])
            if (!addCategory(w.dwcid, w.name)) return;
    }

    public string[] categories() => [.. m_CategoryOrder];

    public string? categoryName(string id) => m_CategoryNames.GetValueOrDefault(id);

    public string? sortName(string id) => m_SortNames.GetValueOrDefault(id);

    public int stickCount => m_DivinationSticks.Count;

    /// <summary>The sticks in ascending rank.</summary>
    public IEnumerable<APIDivinationStickData> sticksInRank => m_DivinationStickMappings.Values;

    public APIDivinationStickData? stick(string id) => m_DivinationSticks.GetValueOrDefault(id);

    /// <summary>A stick's texts as the service gave them asked in the language <paramref name="code"/>; the first stays.</summary>
    public bool addStickText(string code, APIDivinationStickData s)
    {
        if (s.dsid is null) return false;
        if (!m_StickTexts.TryGetValue(code, out var sticks)) m_StickTexts[code] = sticks = new(StringComparer.Ordinal);
        return sticks.TryAdd(s.dsid, s);
    }

    /// <summary>The stick's texts asked in the language <paramref name="code"/>, or null when none came.</summary>
    public APIDivinationStickData? stickText(string code, string id) =>
        m_StickTexts.TryGetValue(code, out var sticks) ? sticks.GetValueOrDefault(id) : null;

    /// <summary>Whether the sticks' texts in the language <paramref name="code"/> have come.</summary>
    public bool hasStickTexts(string code) => m_StickTexts.ContainsKey(code);

    public static string messageKey(int type, string? dwsid, string? dwcid, int score, string? mid) =>
        string.Join('_', type.ToString(CultureInfo.InvariantCulture), dwsid, dwcid, score.ToString(CultureInfo.InvariantCulture), mid);

    /// <summary>An interpretation by its key; <paramref name="lang"/>: the language it was asked in, none for the temple's own.</summary>
    public bool addMessage(int type, string? dwsid, string? dwcid, int score, string? mid, string message, string? lang = null)
    {
        var key = messageKey(type, dwsid, dwcid, score, mid) + (lang is null ? "" : "_" + lang);
        if (m_Messages.TryGetValue(key, out var old))
        {
            APIErrorReports.repeatedMessage(key, old, message);
            return false;
        }
        m_Messages[key] = message;
        return true;
    }

    public string? message(int type, string? dwsid, string? dwcid, int score, string? mid, string? lang = null) =>
        m_Messages.GetValueOrDefault(messageKey(type, dwsid, dwcid, score, mid) + (lang is null ? "" : "_" + lang));
}
