using System.Text.RegularExpressions;
using Kelvane.Locale;
using Kiosk.config;

namespace Kiosk.Tests.Kiosk;

/// <summary>
/// The kiosk's strings files (data/strings/ENTRY/lang_ENTRY_NN.strings): each reads to its end, no value is empty, a key
/// stands in one file only, and every key of Traditional Chinese has its text in every language. Each fault is named by
/// its file, key and language.
/// </summary>
[Collection(PlatformState.Collection)]
public partial class StringsFileTests : IDisposable
{
    /// <summary>Words a language may leave out: the units after a birth date's numbers (年, 月, 日), which English and Vietnamese do not write.</summary>
    private static readonly HashSet<string> s_MayBeEmpty = ["enquirer.yearUnit", "enquirer.monthUnit", "enquirer.dayUnit"];

    public StringsFileTests() => Platform.PlatformContext.Reset();

    public void Dispose() => Platform.PlatformContext.Reset();

    private static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "data", "strings");
    }

    // one entry as the locale manager reads it: a quoted key, '=', a quoted value, ';' (a quote after a backslash stays inside)
    [GeneratedRegex("""\G\s*"((?:[^"\\\r\n]|\\[^\r\n])*)"\s*=\s*"((?:[^"\\\r\n]|\\[^\r\n])*)"\s*;""")]
    private static partial Regex Entry();

    /// <summary>The entries of one file read strictly, and what is left after the last one that is not white space (null: nothing).</summary>
    public static (List<(string Key, string Value)> Entries, string? Left) ReadStrict(string text)
    {
        var stripped = Regex.Replace(text, @"/\*.*?(\*/|\z)", "", RegexOptions.Singleline);
        stripped = Regex.Replace(stripped, @"//[^\n]*", "");
        var entries = new List<(string, string)>();
        var at = 0;
        for (var m = Entry().Match(stripped, 0); m.Success; m = Entry().Match(stripped, at))
        {
            entries.Add((m.Groups[1].Value, m.Groups[2].Value));
            at = m.Index + m.Length;
        }
        var rest = stripped[at..].Trim();
        return (entries, rest.Length == 0 ? null : rest);
    }

    /// <summary>Every fault of the strings files under <paramref name="folder"/>, one line each.</summary>
    public static List<string> Faults(string folder, IReadOnlyList<string> entries)
    {
        var faults = new List<string>();
        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var entry in entries)
        {
            var table = tables[entry] = [];
            var dir = Path.Combine(folder, entry);
            if (!Directory.Exists(dir))
            {
                faults.Add($"{entry}: no folder {dir}");
                continue;
            }
            foreach (var file in Directory.GetFiles(dir, "*.strings").Order(StringComparer.Ordinal))
            {
                var name = entry + "/" + Path.GetFileName(file);
                if (!Regex.IsMatch(Path.GetFileName(file), "^lang_" + Regex.Escape(entry) + "_0[0-9]\\.strings$"))
                    faults.Add($"{name}: not named lang_{entry}_NN.strings (NN 00 to 09): the locale manager never reads it");
                var text = File.ReadAllText(file);
                var (read, rest) = ReadStrict(text);
                if (rest is not null) faults.Add($"{name}: reading stops after {read.Count} entries, at: {rest[..Math.Min(rest.Length, 80)]}");
                var parsed = new Dictionary<string, string>();
                LocaleManager.parserLocalizedStrings(text, parsed);
                foreach (var (key, value) in read)
                {
                    if (value.Trim().Length == 0 && !(s_MayBeEmpty.Contains(key) && entry != KioskText.c_Default))
                        faults.Add($"{name}: \"{key}\" is empty ({entry})");
                    if (!table.TryAdd(key, value)) faults.Add($"{name}: \"{key}\" stands twice in {entry}");
                    if (!parsed.ContainsKey(key)) faults.Add($"{name}: \"{key}\" is not read by the locale manager ({entry})");
                }
            }
        }
        if (!tables.TryGetValue(KioskText.c_Default, out var home)) return faults;
        foreach (var entry in entries)
        {
            if (entry == KioskText.c_Default) continue;
            foreach (var key in home.Keys)
                if (!tables[entry].ContainsKey(key)) faults.Add($"\"{key}\" has no text in {entry}");
            foreach (var key in tables[entry].Keys)
                if (!home.ContainsKey(key)) faults.Add($"\"{key}\" of {entry} is no key of {KioskText.c_Default}");
        }
        return faults;
    }

    [Fact]
    public void Every_key_has_its_text_in_every_language_and_every_file_reads_to_its_end()
    {
        var folder = Folder();
        var list = File.ReadAllText(Path.Combine(folder, "langList")).Trim().Split(',');
        Assert.Equal(KioskLanguage.s_All.Select(l => l.Entry), list);
        var faults = Faults(folder, list);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // and the built-in files the kiosk carries are these: every key reads in every language
        foreach (var key in KioskText.loadTable(KioskText.c_Default).Keys)
            foreach (var l in KioskLanguage.s_All)
                Assert.True(KioskText.loadTable(l.Entry).ContainsKey(key), $"\"{key}\" is not built into {l.Entry}");
    }

    [Fact]
    public void A_missing_key_an_empty_value_a_broken_entry_and_a_stray_key_are_each_named()
    {
        var folder = Directory.CreateTempSubdirectory("strings").FullName;
        try
        {
            void Write(string entry, string nn, string text)
            {
                Directory.CreateDirectory(Path.Combine(folder, entry));
                File.WriteAllText(Path.Combine(folder, entry, $"lang_{entry}_{nn}.strings"), text);
            }
            Write("zht", "00", "/* home */\n\"menu.title\" = \"自助問事服務\";\n\"menu.hint\" = \"請輕觸\";\n\"url.x\" = \"a\"; // note\n");
            Write("zht", "01", "\"visit.a\" = \"甲\";\n");
            Write("en", "00", "\"menu.title\" = \"Temple\";\n\"menu.hint\" = \" \";\n\"url.x\" = \"a\";\n");
            Write("en", "01", "\"visit.a\" = \"A\";\n");
            Write("ja", "00", "\"menu.title\" = \"寺\";\n\"menu.hint\" \"押す\";\n\"url.x\" = \"a\";\n");
            Write("ja", "01", "\"visit.a\" = \"甲\";\n\"visit.b\" = \"乙\";\n");
            var faults = Faults(folder, ["zht", "en", "ja"]);
            Assert.Contains("en/lang_en_00.strings: \"menu.hint\" is empty (en)", faults);
            Assert.Contains(faults, f => f.StartsWith("ja/lang_ja_00.strings: reading stops after 1 entries, at: \"menu.hint\"", StringComparison.Ordinal));
            Assert.Contains("\"menu.hint\" has no text in ja", faults);
            Assert.Contains("\"url.x\" has no text in ja", faults);
            Assert.Contains("\"visit.b\" of ja is no key of zht", faults);
            Assert.Equal(5, faults.Count);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
