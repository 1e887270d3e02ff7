using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace DivinationService.Content;

/// <summary>The languages the texts may be asked in; "zh-Hant", the temple's own, is the default.</summary>
public static class Languages
{
    public const string Default = "zh-Hant";

    /// <summary>Every code a visitor's language may be given as; only these ever name a folder.</summary>
    public static readonly IReadOnlyList<string> Codes = [Default, "zh-Hans", "en", "ja", "ko", "vi"];

    /// <summary>The code exactly as listed, or null for anything else.</summary>
    public static string? Find(string? code)
    {
        foreach (var c in Codes)
            if (string.Equals(c, code, StringComparison.Ordinal)) return c;
        return null;
    }
}

/// <summary>One stick's texts in another language, as written in data/i18n/LANG/sticks60.json.</summary>
public sealed class StickTextSource
{
    [JsonPropertyName("rnk")] public int Rank { get; set; }
    [JsonPropertyName("poem")] public string[]? Poem { get; set; }
    [JsonPropertyName("desc")] public string? Description { get; set; }
}

/// <summary>A stick's poem (four lines, in the language; for Simplified Chinese the converted verse) and explanation.</summary>
public sealed record StickText(IReadOnlyList<string> Poem, string Description);

/// <summary>
/// The texts of one language other than the temple's own. A text it lacks is served in Traditional
/// Chinese; every text it has is complete (a stick has its four lines and its explanation).
/// </summary>
public sealed class Translation
{
    public required string Lang { get; init; }
    /// <summary>By the rank of the stick among the 60 poems (1..60).</summary>
    public required IReadOnlyDictionary<int, StickText> Sticks { get; init; }
    public required IReadOnlyDictionary<string, string> SortNames { get; init; }
    public required IReadOnlyDictionary<string, string> CategoryNames { get; init; }
    /// <summary>Stick and moon-block/daily texts by message id (reminders are the temple's own only).</summary>
    public required IReadOnlyDictionary<string, string> Messages { get; init; }

    public StickText? ForStick(int rank) => Sticks.GetValueOrDefault((rank - 1) % 60 + 1);

    /// <summary>
    /// Reads data/i18n/LANG/ for every language but the default one. What is missing or broken is
    /// told in <paramref name="notes"/>, one line a language; a language without a single text is left out.
    /// </summary>
    internal static Dictionary<string, Translation> LoadAll(string dataFolder, IReadOnlyList<WordCategory> categories,
        IReadOnlyList<WordSort> sorts, List<string> notes)
    {
        var all = new Dictionary<string, Translation>(StringComparer.Ordinal);
        foreach (var lang in Languages.Codes)
        {
            if (lang == Languages.Default) continue;
            var t = Load(dataFolder, lang, categories, sorts, out var problems);
            if (t is not null) all[lang] = t;
            if (problems.Count > 0)
            {
                var shown = string.Join("; ", problems.Take(8)) + (problems.Count > 8 ? $"; and {problems.Count - 8} more" : "");
                notes.Add(t is null
                    ? $"texts in {lang}: none ({shown}); answers in Traditional Chinese"
                    : $"texts in {lang}: incomplete ({shown}); those are answered in Traditional Chinese");
            }
        }
        return all;
    }

    static T? Read<T>(string folder, string name, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, List<string> problems) where T : class
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
        {
            problems.Add($"{name} missing");
            return null;
        }
        try
        {
            using var s = File.OpenRead(path);
            var value = JsonSerializer.Deserialize(s, info);
            if (value is null) problems.Add($"{name} empty");
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problems.Add($"{name} unreadable: {e.Message}");
            return null;
        }
    }

    static Translation? Load(string dataFolder, string lang, IReadOnlyList<WordCategory> categories, IReadOnlyList<WordSort> sorts, out List<string> problems)
    {
        problems = [];
        var folder = Path.Combine(dataFolder, "i18n", lang);
        var opts = ContentJson.Default;
        var stickList = Read(folder, "sticks60.json", opts.ListStickTextSource, problems);
        var words = Read(folder, "words.json", opts.WordsFile, problems);

        var sticks = new Dictionary<int, StickText>();
        if (stickList is not null)
        {
            foreach (var s in stickList)
            {
                if (s is null || s.Rank is < 1 or > 60 || sticks.ContainsKey(s.Rank)) continue;
                if (s.Poem is { Length: 4 } poem && poem.All(Filled) && Filled(s.Description))
                    sticks[s.Rank] = new StickText(poem, s.Description!);
            }
            var missing = Enumerable.Range(1, 60).Where(r => !sticks.ContainsKey(r)).ToList();
            if (missing.Count > 0) problems.Add($"stick {string.Join(", ", missing.Take(10))}{(missing.Count > 10 ? ", ..." : "")} without four poem lines and an explanation");
        }

        var sortNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var categoryNames = new Dictionary<string, string>(StringComparer.Ordinal);
        var messages = new Dictionary<string, string>(StringComparer.Ordinal);
        if (words is not null)
        {
            foreach (var sort in sorts)
            {
                var name = words.Sorts?.FirstOrDefault(x => x?.Dwsid == sort.Dwsid)?.Name;
                if (Filled(name)) sortNames[sort.Dwsid] = name!;
                else problems.Add($"sort {sort.Dwsid} without a name");
            }
            var poeLeads = words.PoeLeads ?? [];
            var dailyLeads = words.DailyLeads ?? [];
            for (int score = Catalogue.MinScore; score <= Catalogue.MaxScore; score++)
            {
                var key = score.ToString(CultureInfo.InvariantCulture);
                if (!Filled(poeLeads.GetValueOrDefault(key))) problems.Add($"no moon-block opening for score {key}");
                if (!Filled(dailyLeads.GetValueOrDefault(key))) problems.Add($"no daily opening for score {key}");
            }
            foreach (var cat in categories)
            {
                var c = words.Categories?.FirstOrDefault(x => x?.Dwcid == cat.Dwcid);
                if (c is null)
                {
                    problems.Add($"category {cat.Dwcid} missing");
                    continue;
                }
                if (Filled(c.Name)) categoryNames[cat.Dwcid] = c.Name;
                else problems.Add($"category {cat.Dwcid} without a name");
                for (int score = Catalogue.MinScore; score <= Catalogue.MaxScore; score++)
                {
                    var key = score.ToString(CultureInfo.InvariantCulture);
                    var text = c.Texts?.GetValueOrDefault(key);
                    if (!Filled(text))
                    {
                        problems.Add($"category {cat.Dwcid} without a text for score {key}");
                        continue;
                    }
                    messages[Catalogue.StickMainId(cat, score)] = text!;
                    // The moon-block and daily texts are an opening and the category's text: both in the language, or neither.
                    if (poeLeads.GetValueOrDefault(key) is { } poeLead && Filled(poeLead))
                        messages[Catalogue.PoeMainId(cat, score)] = poeLead + text;
                    if (dailyLeads.GetValueOrDefault(key) is { } dailyLead && Filled(dailyLead))
                        messages[Catalogue.DailyMainId(cat, score)] = dailyLead + text;
                }
            }
        }

        if (sticks.Count == 0 && sortNames.Count == 0 && categoryNames.Count == 0 && messages.Count == 0) return null;
        return new Translation { Lang = lang, Sticks = sticks, SortNames = sortNames, CategoryNames = categoryNames, Messages = messages };
    }

    static bool Filled(string? s) => !string.IsNullOrWhiteSpace(s);
}
