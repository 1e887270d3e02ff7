using System.Text.Encodings.Web;
using System.Text.Json.Serialization;

namespace DivinationService.Contracts;

// Answer records as they travel. Member names are the wire names, case for case; the kiosk maps
// them onto its records by exact name, so they are spelled here exactly as it reads them.
#pragma warning disable IDE1006 // wire names

public class ResultAnswer
{
    [JsonPropertyOrder(-1)] public int res { get; set; } = ResCode.Ok;
}

public sealed class LoginAnswer : ResultAnswer
{
    public string tk { get; set; } = "";
    public string tname { get; set; } = "";
    public string did { get; set; } = "";
    public string dname { get; set; } = "";
    public int shlck { get; set; }
    public int shbgx { get; set; }
    /// <summary>1: this service honours a write's request key ("rk"): a repeat of a key is answered with the first answer and stores nothing.</summary>
    public int rk { get; set; } = 1;
}

public sealed class StickData
{
    public string dsid { get; set; } = "";
    public int rnk { get; set; }
    public int bga { get; set; }
    public int bgb { get; set; }
    public int lck { get; set; }
    public string poem { get; set; } = "";
    public string desc { get; set; } = "";
    /// <summary>Only when the call asked for another language: the poem's four lines in it, joined by "\n" like <see cref="poem"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? poemTr { get; set; }
    /// <summary>Only when the call asked for a language ("lang"): the language of this entry's texts ("zh-Hant" when it fell back to the temple's own).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? lang { get; set; }
}

public sealed class StickPage : ResultAnswer
{
    public List<StickData> data { get; set; } = [];
}

public sealed class WordData
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? dwsid { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? dwcid { get; set; }
    public string name { get; set; } = "";
    /// <summary>Only when the call asked for a language ("lang"): the language of this entry's texts ("zh-Hant" when it fell back to the temple's own).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? lang { get; set; }
}

public sealed class WordPage : ResultAnswer
{
    public List<WordData> data { get; set; } = [];
}

public sealed class DetailAnswer : ResultAnswer
{
    public string desc { get; set; } = "";
    /// <summary>Only when the call asked for a language ("lang"): the language of the text ("zh-Hant" when it fell back to the temple's own).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? lang { get; set; }
}

public sealed class DivinationEntry
{
    /// <summary>Entries of stick answers are result records of their own (always 1); moon-block entries have none.</summary>
    [JsonPropertyOrder(-1), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? res { get; set; }
    public string dwsid { get; set; } = "";
    public string dwcid { get; set; } = "";
    public int scra { get; set; }
    public int[] scrb { get; set; } = [];
    public string mida { get; set; } = "";
    public string[] midb { get; set; } = [];
}

public sealed class DivinationAnswer : ResultAnswer
{
    public string drid { get; set; } = "";
    public DivinationEntry[] data { get; set; } = [];
}

public sealed class RegisterFbAnswer : ResultAnswer
{
    public string fbrid { get; set; } = "";
    public string url { get; set; } = "";
}

public sealed class RegisterLineAnswer : ResultAnswer
{
    public string lnrid { get; set; } = "";
    public string url { get; set; } = "";
}

#pragma warning restore IDE1006

[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(ResultAnswer))]
[JsonSerializable(typeof(LoginAnswer))]
[JsonSerializable(typeof(StickPage))]
[JsonSerializable(typeof(WordPage))]
[JsonSerializable(typeof(DetailAnswer))]
[JsonSerializable(typeof(DivinationAnswer))]
[JsonSerializable(typeof(RegisterFbAnswer))]
[JsonSerializable(typeof(RegisterLineAnswer))]
public sealed partial class WireJson : JsonSerializerContext
{
    /// <summary>Chinese texts are written as they are (valid UTF-8 JSON), not as \u escapes.</summary>
    public static WireJson Readable { get; } = new(new System.Text.Json.JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}

/// <summary>
/// Values of "res". 1 is success; 2 is the registration queries' "still waiting". Every other
/// value is an error of this service.
/// </summary>
public static class ResCode
{
    public const int Ok = 1;
    public const int Waiting = 2;
    public const int MissingParameter = 10;
    public const int MalformedParameter = 11;
    public const int OutOfRange = 12;
    public const int LoginFailed = 20;
    public const int UnknownToken = 21;
    public const int ExpiredToken = 22;
    /// <summary>Login held back: too many failed logins for this account or from this address; try again later.</summary>
    public const int LoginHeld = 23;
    public const int UnknownStickSet = 30;
    public const int UnknownStick = 31;
    public const int UnknownWord = 32;
    public const int UnknownMessage = 33;
    public const int UnknownResult = 34;
    public const int UnknownRegistration = 35;
    public const int InternalError = 50;
}
