using System.Text;
using System.Text.Json;
using DivinationService.Contracts;

namespace DivinationService.Content;

/// <summary>
/// The kiosk's built-in data resources, made from the same content as the service's database:
/// "divjsonA" (the default temple's stick set), "divjsonB" (word sorts) and "divjsonC" (word
/// categories), each shaped like a page of the paged answers holding the whole list.
/// </summary>
public static class BuiltinWriter
{
    public const string DefaultSet = "D60";

    public static IReadOnlyDictionary<string, string> Render(Catalogue catalogue)
    {
        var set = catalogue.FindSet(DefaultSet) ?? throw new InvalidDataException($"no set {DefaultSet}");
        var sticks = new StickPage
        {
            data = set.Sticks.Select(s => new StickData { dsid = s.Dsid, rnk = s.Rank, bga = s.Bga, bgb = s.Bgb, lck = s.Luck, poem = s.Poem, desc = s.Description }).ToList(),
        };
        var sorts = new WordPage { data = catalogue.Sorts.Select(s => new WordData { dwsid = s.Dwsid, name = s.Name }).ToList() };
        var cats = new WordPage { data = catalogue.Categories.Select(c => new WordData { dwcid = c.Dwcid, name = c.Name }).ToList() };
        var indented = new WireJson(new JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = true,
        });
        return new Dictionary<string, string>
        {
            ["divjsonA.json"] = JsonSerializer.Serialize(sticks, indented.StickPage) + "\n",
            ["divjsonB.json"] = JsonSerializer.Serialize(sorts, indented.WordPage) + "\n",
            ["divjsonC.json"] = JsonSerializer.Serialize(cats, indented.WordPage) + "\n",
        };
    }

    public static void Write(Catalogue catalogue, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in Render(catalogue))
            File.WriteAllText(Path.Combine(folder, name), text, new UTF8Encoding(false));
    }
}
