using System.Text.Json.Serialization;

namespace DivinationService.Content;

/// <summary>One stick of the temple's own 60-stick set, as written in data/sticks/sticks60.json.</summary>
public sealed class StickSource
{
    [JsonPropertyName("rnk")] public int Rank { get; set; }
    [JsonPropertyName("ganzhi")] public string GanZhi { get; set; } = "";
    [JsonPropertyName("lck")] public int Luck { get; set; }
    [JsonPropertyName("poem")] public string[] Poem { get; set; } = [];
    [JsonPropertyName("desc")] public string Description { get; set; } = "";
}

/// <summary>A stick set as declared in data/temples.json; the sticks themselves are derived from the 60 poems.</summary>
public sealed class StickSetSource
{
    [JsonPropertyName("did")] public string Did { get; set; } = "";
    [JsonPropertyName("dname")] public string Name { get; set; } = "";
    [JsonPropertyName("size")] public int Size { get; set; }
    /// <summary>"ganzhi" (stem and branch per stick), "bagua" (trigram pairs) or "xiu" (lunar mansion + 字).</summary>
    [JsonPropertyName("codes")] public string Codes { get; set; } = "";
}

public sealed class TempleSource
{
    [JsonPropertyName("acc")] public string Account { get; set; } = "";
    [JsonPropertyName("tname")] public string Name { get; set; } = "";
    [JsonPropertyName("did")] public string Did { get; set; } = "";
    [JsonPropertyName("shlck")] public int ShowLuck { get; set; } = 1;
    [JsonPropertyName("shbgx")] public int ShowBaguaGanzhiXiu { get; set; } = 1;
}

public sealed class TemplesFile
{
    [JsonPropertyName("sets")] public List<StickSetSource> Sets { get; set; } = [];
    [JsonPropertyName("temples")] public List<TempleSource> Temples { get; set; } = [];
}

public sealed class SortSource
{
    [JsonPropertyName("dwsid")] public string Dwsid { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
}

public sealed class CategorySource
{
    [JsonPropertyName("dwcid")] public string Dwcid { get; set; } = "";
    [JsonPropertyName("dwsid")] public string Dwsid { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Main interpretation per score, keyed "-2" .. "4".</summary>
    [JsonPropertyName("texts")] public Dictionary<string, string> Texts { get; set; } = [];
}

public sealed class WordsFile
{
    [JsonPropertyName("sorts")] public List<SortSource> Sorts { get; set; } = [];
    [JsonPropertyName("categories")] public List<CategorySource> Categories { get; set; } = [];
    /// <summary>Opening sentence of a moon-block answer text, keyed by score.</summary>
    [JsonPropertyName("poeLeads")] public Dictionary<string, string> PoeLeads { get; set; } = [];
    /// <summary>Opening sentence of a daily fortune text, keyed by score.</summary>
    [JsonPropertyName("dailyLeads")] public Dictionary<string, string> DailyLeads { get; set; } = [];
}

public sealed class ReminderSource
{
    [JsonPropertyName("scrb")] public int Score { get; set; }
    [JsonPropertyName("theme")] public string Theme { get; set; } = "";
    [JsonPropertyName("texts")] public string[] Texts { get; set; } = [];
}

public sealed class RemindersFile
{
    [JsonPropertyName("reminders")] public List<ReminderSource> Reminders { get; set; } = [];
}

[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<StickSource>))]
[JsonSerializable(typeof(TemplesFile))]
[JsonSerializable(typeof(WordsFile))]
[JsonSerializable(typeof(RemindersFile))]
[JsonSerializable(typeof(List<StickTextSource>))]
internal sealed partial class ContentJson : JsonSerializerContext;
