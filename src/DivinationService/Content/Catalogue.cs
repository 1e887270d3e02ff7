/*
 * Reads the content files of the data folder, checks them and expands them into one in-memory
 * catalogue of stick sets, word categories, temples and messages. Load parses the files, Build
 * validates them and derives sticks, ids and messages, and Load then adds the translations, which
 * need the finished categories and sorts. A failed check throws InvalidDataException, so no partly
 * checked catalogue is returned. Message ids are computed, not stored in the files: readers such
 * as SharePages rebuild an id from category and score and look the message up by it.
 */
using System.Text.Json;

namespace DivinationService.Content;

/// <summary>
/// Dsid is the set id plus a three-digit rank, as in "D60-007". Bga and Bgb are the display codes
/// from Codes, Luck runs from 1 to 6, and Poem holds its lines joined by "\n".
/// </summary>
public sealed record Stick(string Dsid, string Did, int Rank, int Bga, int Bgb, int Luck, string Poem, string Description);

public sealed record StickSet(string Did, string Name, IReadOnlyList<Stick> Sticks);

public sealed record WordSort(string Dwsid, string Name);

/// <summary>
/// Index is the category's place in the words file, counted from 1, and is part of its message ids.
/// Reordering the file therefore changes those ids, and also which entry of a share's score list
/// belongs to the category.
/// </summary>
public sealed record WordCategory(string Dwcid, string Dwsid, string Name, int Index);

public sealed record Temple(string Account, string Name, string Did, int ShowLuck, int ShowBaguaGanzhiXiu);

/// <summary>Kinds of interpretation text, as the kiosk asks for them in "type".</summary>
public static class MessageType
{
    public const int StickMain = 0;
    public const int Reminder = 1;
    /// <summary>
    /// Also the type of the daily texts; only their ids, starting with "D" instead of "P", tell the
    /// two apart.
    /// </summary>
    public const int PoeMain = 2;
}

/// <summary>An interpretation text. <see cref="Dwcid"/> is null for reminders, which serve every category.</summary>
public sealed record Message(string Mid, int Type, string? Dwcid, int Score, string Text);

/// <summary>
/// The service's whole content, read and checked from the data folder. The same object feeds the
/// database import and the kiosk's built-in resource files, so both always agree.
/// </summary>
public sealed class Catalogue
{
    /// <summary>
    /// Message ids store score + 2 as one digit, so -2 to 4 becomes 0 to 6. A lower minimum would
    /// put a minus sign into the id.
    /// </summary>
    public const int MinScore = -2;
    public const int MaxScore = 4;
    public const int MinReminderScore = 1;
    /// <summary>
    /// Nine keeps the reminder score to one digit, so score and variant can stand side by side in
    /// an id.
    /// </summary>
    public const int MaxReminderScore = 9;
    public const int CategoryCount = 14;

    /// <summary>
    /// Ten stems and twelve branches, indexed by position modulo 10 and 12. The pairs repeat only
    /// after 60 steps; rank 13, at position 12, gives "丙子".
    /// </summary>
    const string Stems = "甲乙丙丁戊己庚辛壬癸";
    const string Branches = "子丑寅卯辰巳午未申酉戌亥";

    public required IReadOnlyList<StickSet> Sets { get; init; }
    public required IReadOnlyList<WordSort> Sorts { get; init; }
    public required IReadOnlyList<WordCategory> Categories { get; init; }
    public required IReadOnlyList<Temple> Temples { get; init; }
    /// <summary>
    /// Holds the reminders as well as the category texts. Ids must be unique, since SharePages
    /// builds a dictionary from them.
    /// </summary>
    public required IReadOnlyList<Message> Messages { get; init; }
    /// <summary>Reminder messages by reminder score (1..9).</summary>
    public required IReadOnlyDictionary<int, IReadOnlyList<Message>> RemindersByScore { get; init; }
    public required string TermsHtml { get; init; }
    /// <summary>The texts in other languages than the temple's own, by language code (data/i18n/LANG/).</summary>
    public IReadOnlyDictionary<string, Translation> Translations { get; init; } = new Dictionary<string, Translation>();
    /// <summary>What is missing of the other languages' texts, one line a language, for the operator's log.</summary>
    public IReadOnlyList<string> TranslationNotes { get; init; } = [];

    /// <summary>The texts of a language other than the temple's own, or null when none are held.</summary>
    public Translation? Translation(string lang) => Translations.GetValueOrDefault(lang);

    /// <summary>
    /// Compares ids exactly and returns null for an unknown one. Build makes sure that each
    /// temple's set can be found.
    /// </summary>
    public StickSet? FindSet(string did) => Sets.FirstOrDefault(s => s.Did == did);

    // Message ids: a letter for the kind, two digits for the category, one for the score (+2);
    // reminders: "R", the reminder score and the variant.
    public static string StickMainId(WordCategory c, int score) => $"K{c.Index:00}{score + 2}";
    /// <summary>
    /// Category 3 with score -1 gives "P031".
    /// </summary>
    public static string PoeMainId(WordCategory c, int score) => $"P{c.Index:00}{score + 2}";
    public static string DailyMainId(WordCategory c, int score) => $"D{c.Index:00}{score + 2}";
    /// <summary>
    /// Variants count from 1: the second text for score 4 is "R42".
    /// </summary>
    public static string ReminderId(int score, int variant) => $"R{score}{variant}";

    /// <summary>
    /// Translations can be loaded only once Build has produced the categories and sorts. The
    /// properties are init-only, so a second catalogue is then made from the first. An optional
    /// property added later must be copied here too, or it silently keeps its default.
    /// </summary>
    public static Catalogue Load(string dataFolder)
    {
        var opts = ContentJson.Default;
        T Read<T>(string rel, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
        {
            var path = Path.Combine(dataFolder, rel);
            using var s = File.OpenRead(path);
            // Deserialize gives null for a file holding the JSON literal null, which is reported
            // here as empty. Malformed JSON throws a JsonException instead.
            return JsonSerializer.Deserialize(s, info) ?? throw new InvalidDataException($"{rel}: empty");
        }

        var sticks60 = Read("sticks/sticks60.json", opts.ListStickSource);
        var temples = Read("temples.json", opts.TemplesFile);
        var words = Read("words.json", opts.WordsFile);
        var reminders = Read("reminders.json", opts.RemindersFile);
        var terms = File.ReadAllText(Path.Combine(dataFolder, "terms.html"));
        var catalogue = Build(sticks60, temples, words, reminders, terms);
        var notes = new List<string>();
        // The name is qualified because a plain Translation inside this class means the method
        // above.
        var translations = Content.Translation.LoadAll(dataFolder, catalogue.Categories, catalogue.Sorts, notes);
        return new Catalogue
        {
            Sets = catalogue.Sets,
            Sorts = catalogue.Sorts,
            Categories = catalogue.Categories,
            Temples = catalogue.Temples,
            Messages = catalogue.Messages,
            RemindersByScore = catalogue.RemindersByScore,
            TermsHtml = catalogue.TermsHtml,
            Translations = translations,
            TranslationNotes = notes,
        };
    }

    /// <summary>
    /// The message is built even when the check passes, so its expressions must not fail on bad
    /// data. The compiler learns nothing from this call about null, hence the "!" on values checked
    /// through it.
    /// </summary>
    static void Check(bool ok, string what)
    {
        if (!ok) throw new InvalidDataException(what);
    }

    internal static Catalogue Build(List<StickSource> sticks60, TemplesFile temples, WordsFile words, RemindersFile reminders, string terms)
    {
        // The 60 poems: stem and branch in sexagenary order, seven characters a line, four lines.
        Check(sticks60.Count == 60, $"sticks60: {sticks60.Count} sticks, 60 expected");
        // Once sorted, 60 entries with rank i + 1 at position i prove that each rank occurs
        // exactly once. A duplicate shows up as a gap: ranks 1, 2, 2 fail with "rank 3 missing".
        var ordered = sticks60.OrderBy(s => s.Rank).ToList();
        for (int i = 0; i < 60; i++)
        {
            var s = ordered[i];
            Check(s.Rank == i + 1, $"sticks60: rank {i + 1} missing");
            var gz = $"{Stems[i % 10]}{Branches[i % 12]}";
            Check(s.GanZhi == gz, $"stick {s.Rank}: {s.GanZhi}, {gz} expected");
            Check(s.Luck is >= 1 and <= 6, $"stick {s.Rank}: luck {s.Luck}");
            Check(s.Poem.Length == 4 && s.Poem.All(l => l.Length == 7), $"stick {s.Rank}: poem must be four lines of seven characters");
            Check(!string.IsNullOrWhiteSpace(s.Description), $"stick {s.Rank}: no explanation");
        }

        var sets = new List<StickSet>();
        foreach (var set in temples.Sets)
        {
            Check(IdText.IsValid(set.Did), $"set id {set.Did}");
            // The upper limit matches the three-digit rank in stick ids.
            Check(set.Size is >= 1 and <= 999, $"set {set.Did}: size {set.Size}");
            var list = new List<Stick>(set.Size);
            for (int r = 1; r <= set.Size; r++)
            {
                // Sets larger than 60 start again at the first poem: rank 61 uses source 1 and
                // rank 101 uses source 41.
                var src = ordered[(r - 1) % 60];
                var (a, b) = Codes(set.Codes, r, set.Size);
                // The highest stick of a set with a king stick is the king: always the best grade.
                int luck = r == set.Size && set.Size != 60 ? 6 : src.Luck;
                list.Add(new Stick($"{set.Did}-{r:000}", set.Did, r, a, b, luck, string.Join("\n", src.Poem), src.Description));
            }
            sets.Add(new StickSet(set.Did, set.Name, list));
        }
        // Distinct set ids also keep stick ids distinct across sets, which SharePages relies on
        // when it keys all sticks by Dsid.
        Check(sets.Select(s => s.Did).Distinct().Count() == sets.Count, "duplicate set id");

        var sorts = words.Sorts.Select(s => new WordSort(s.Dwsid, s.Name)).ToList();
        Check(sorts.All(s => IdText.IsValid(s.Dwsid)), "sort id");
        Check(sorts.Select(s => s.Dwsid).Distinct().Count() == sorts.Count, "duplicate sort id");
        Check(words.Categories.Count == CategoryCount, $"{words.Categories.Count} categories, {CategoryCount} expected");
        var cats = new List<WordCategory>();
        var messages = new List<Message>();
        for (int i = 0; i < words.Categories.Count; i++)
        {
            var c = words.Categories[i];
            Check(IdText.IsValid(c.Dwcid), $"category id {c.Dwcid}");
            Check(sorts.Any(s => s.Dwsid == c.Dwsid), $"category {c.Dwcid}: unknown sort {c.Dwsid}");
            var cat = new WordCategory(c.Dwcid, c.Dwsid, c.Name, i + 1);
            cats.Add(cat);
            for (int score = MinScore; score <= MaxScore; score++)
            {
                // The words file keys its texts by the score written as a string, "-2" to "4".
                var key = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Check(c.Texts.TryGetValue(key, out var text) && !string.IsNullOrWhiteSpace(text), $"category {c.Dwcid}: no text for score {key}");
                Check(words.PoeLeads.TryGetValue(key, out var poeLead), $"no moon-block opening for score {key}");
                Check(words.DailyLeads.TryGetValue(key, out var dailyLead), $"no daily opening for score {key}");
                // One source text becomes three messages: bare for a drawn stick, and with the
                // opening for its score in front for moon blocks and for daily fortunes.
                messages.Add(new Message(StickMainId(cat, score), MessageType.StickMain, cat.Dwcid, score, text!));
                messages.Add(new Message(PoeMainId(cat, score), MessageType.PoeMain, cat.Dwcid, score, poeLead + text));
                messages.Add(new Message(DailyMainId(cat, score), MessageType.PoeMain, cat.Dwcid, score, dailyLead + text));
            }
        }
        Check(cats.Select(c => c.Dwcid).Distinct().Count() == cats.Count, "duplicate category id");

        var byScore = new Dictionary<int, IReadOnlyList<Message>>();
        for (int score = MinReminderScore; score <= MaxReminderScore; score++)
        {
            // No entry gives null and fails the check below; two entries for one score make
            // SingleOrDefault throw InvalidOperationException.
            var r = reminders.Reminders.SingleOrDefault(x => x.Score == score);
            Check(r is not null && r.Texts.Length is >= 1 and <= 9, $"reminder score {score}: one to nine texts expected");
            var list = r!.Texts.Select((t, v) => new Message(ReminderId(score, v + 1), MessageType.Reminder, null, score, t)).ToList();
            messages.AddRange(list);
            // The same message objects are in the full list and in this lookup.
            byScore[score] = list;
        }

        var templeList = new List<Temple>();
        foreach (var t in temples.Temples)
        {
            Check(IdText.IsValid(t.Account), $"account {t.Account}");
            // Sets must already be built at this point, as each temple has to name one of them.
            Check(sets.Any(s => s.Did == t.Did), $"temple {t.Account}: unknown set {t.Did}");
            templeList.Add(new Temple(t.Account, t.Name, t.Did, t.ShowLuck, t.ShowBaguaGanzhiXiu));
        }
        Check(templeList.Select(t => t.Account).Distinct().Count() == templeList.Count, "duplicate account");

        return new Catalogue
        {
            Sets = sets,
            Sorts = sorts,
            Categories = cats,
            Temples = templeList,
            Messages = messages,
            RemindersByScore = byScore,
            TermsHtml = terms,
        };
    }

    /// <summary>The two display codes of stick <paramref name="rank"/>: trigrams 0-7, stems 8-17, branches 18-29, mansions 30-57, 58 = 字.</summary>
    static (int, int) Codes(string kind, int rank, int size) => kind switch
    {
        "ganzhi" => (8 + (rank - 1) % 10, 18 + (rank - 1) % 12),
        "bagua" => ((rank - 1) / 8 % 8, (rank - 1) % 8),
        "xiu" => rank <= 28 ? (30 + rank - 1, 58) : (0, 58),
        _ => throw new InvalidDataException($"unknown code kind {kind} (set of {size})"),
    };
}

/// <summary>Ids travel unescaped in URLs and in the kiosk's cache keys (joined by "_"), so they stay plain.</summary>
public static class IdText
{
    /// <summary>
    /// Accepts 1 to 32 ASCII letters, digits or hyphens. An underscore is refused because it
    /// separates the parts of a cache key; null and empty are invalid too.
    /// </summary>
    public static bool IsValid(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 32) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-')) return false;
        return true;
    }
}
