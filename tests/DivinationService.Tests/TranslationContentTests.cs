/*
 * Checks that each translation folder under data/i18n is complete, measured against the source
 * texts in the data folder. PresentLanguages supplies one test run per folder, and the test walks
 * the source's sticks, sorts and categories, looking up each counterpart in the translated files.
 * Gaps are gathered as readable strings in one list, so a single failure names everything a
 * translator still has to fill. Last, the service's own Catalogue loads the same folder and must
 * raise no note about that language's texts.
 */
using System.Text.Json;
using DivinationService.Content;

namespace DivinationService.Tests;

/// <summary>Every language under data/i18n holds every text of the temple's own content.</summary>
public sealed class TranslationContentTests
{
    /// <summary>
    /// Written as strings because they are used as JSON property names, both in a category's
    /// "texts" and in the lead tables.
    /// </summary>
    static readonly string[] Scores = ["-2", "-1", "0", "1", "2", "3", "4"];

    /// <summary>
    /// Gives the bare folder names, sorted ordinally so the cases keep the same order on every
    /// machine. Without an i18n folder it yields no rows instead of throwing.
    /// </summary>
    public static TheoryData<string> PresentLanguages()
    {
        var data = new TheoryData<string>();
        var root = Path.Combine(LanguageFixture.CheckoutData(), "i18n");
        foreach (var dir in Directory.Exists(root) ? Directory.GetDirectories(root).Order(StringComparer.Ordinal).ToArray() : [])
            data.Add(Path.GetFileName(dir));
        return data;
    }

    /// <summary>
    /// The kind test must come first: TryGetProperty throws on anything but an object, and a failed
    /// Find or Part hands in a default element of kind Undefined. An absent, non-string or blank
    /// value is all recorded as the same gap.
    /// </summary>
    static void Filled(List<string> missing, JsonElement parent, string name, string what)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            missing.Add(what);
    }

    /// <summary>
    /// No match gives a default JsonElement, which Filled then reports as a gap, so callers need no
    /// check of their own.
    /// </summary>
    static JsonElement Find(JsonElement list, string idName, string id) =>
        list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().FirstOrDefault(x => x.ValueKind == JsonValueKind.Object && x.TryGetProperty(idName, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() == id)
            : default;

    [Theory]
    [MemberData(nameof(PresentLanguages))]
    public void A_language_holds_every_stick_poem_line_category_reading_sort_and_lead(string lang)
    {
        Assert.Contains(lang, Languages.Codes.Where(c => c != Languages.Default)); // a folder the service reads
        var data = LanguageFixture.CheckoutData();
        using var sticksSource = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "sticks", "sticks60.json")));
        using var wordsSource = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "words.json")));
        using var sticksDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "i18n", lang, "sticks60.json")));
        using var wordsDoc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "i18n", lang, "words.json")));
        var missing = new List<string>();

        var sticks = sticksDoc.RootElement;
        var ranks = sticksSource.RootElement.EnumerateArray().Select(s => s.GetProperty("rnk").GetInt32()).ToList();
        // Ranks must agree in order as well as in number. An entry without a numeric rank counts
        // as 0, so it shows up as a difference in the comparison.
        Assert.Equal(ranks, sticks.EnumerateArray().Select(s => s.TryGetProperty("rnk", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt32() : 0));
        foreach (var stick in sticks.EnumerateArray())
        {
            var rnk = stick.GetProperty("rnk").GetInt32();
            Filled(missing, stick, "desc", $"stick {rnk}: explanation");
            // A poem that is absent or not an array becomes an empty list and is reported as "0
            // poem lines, 4 expected".
            var poem = stick.TryGetProperty("poem", out var p) && p.ValueKind == JsonValueKind.Array ? p.EnumerateArray().ToList() : [];
            if (poem.Count != 4) missing.Add($"stick {rnk}: {poem.Count} poem lines, 4 expected");
            for (int i = 0; i < poem.Count; i++)
                if (poem[i].ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(poem[i].GetString())) missing.Add($"stick {rnk}: poem line {i + 1}");
        }

        var words = wordsDoc.RootElement;
        var source = wordsSource.RootElement;
        JsonElement Part(string name) => words.ValueKind == JsonValueKind.Object && words.TryGetProperty(name, out var v) ? v : default;
        foreach (var sort in source.GetProperty("sorts").EnumerateArray())
        {
            var id = sort.GetProperty("dwsid").GetString()!;
            Filled(missing, Find(Part("sorts"), "dwsid", id), "name", $"sort {id}");
        }
        foreach (var cat in source.GetProperty("categories").EnumerateArray())
        {
            var id = cat.GetProperty("dwcid").GetString()!;
            var tr = Find(Part("categories"), "dwcid", id);
            Filled(missing, tr, "name", $"category {id}: name");
            // The sort is compared only when the category was found; an absent one is already
            // listed through its name.
            if (tr.ValueKind == JsonValueKind.Object && (!tr.TryGetProperty("dwsid", out var s) || s.GetString() != cat.GetProperty("dwsid").GetString()))
                missing.Add($"category {id}: sort");
            var texts = tr.ValueKind == JsonValueKind.Object && tr.TryGetProperty("texts", out var t) ? t : default;
            foreach (var score in Scores) Filled(missing, texts, score, $"category {id}: reading {score}");
        }
        foreach (var leads in new[] { "poeLeads", "dailyLeads" })
            foreach (var score in Scores) Filled(missing, Part(leads), score, $"{leads} {score}");

        Assert.True(missing.Count == 0, $"data/i18n/{lang} lacks: {string.Join("; ", missing)}");
        // and the service reads all of it
        var catalogue = Catalogue.Load(data);
        // Loading does not throw for an incomplete language but leaves notes, so the notes are
        // what has to be searched.
        Assert.DoesNotContain(catalogue.TranslationNotes, n => n.StartsWith($"texts in {lang}:", StringComparison.Ordinal));
    }
}
