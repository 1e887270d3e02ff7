/*
 * Drives the shared LocaleManager with built-in resources set in memory and with zip packs written
 * to a temporary folder. The constructor installs a fake device locale and a system language,
 * initializes the manager and records its reports and log lines. A test then sets its resources
 * and the device language, calls load() and steps the virtual clock until the reports arrive, or
 * uses loadBuiltInLanguages() and useLanguage(), which need no clock. Resources have to be in
 * place before the call that reads them. The last step is a lookup in the manager's string table.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Kelvane.Locale;
using Kelvane.Native;
using Kelvane.Tests.Framework;
using Platform.Log;
using Platform.Os;
using Platform.Resources;

namespace Kelvane.Tests.Locale;

/// <summary>
/// The manager, the resource overrides, the system language and the log event are static, so these
/// tests share one collection: xUnit runs the tests of a collection one after another.
/// </summary>
[Collection(PlatformState.Collection)]
public class LocaleManagerTests : IDisposable
{
    /// <summary>
    /// In the two initializers the names mean the constructor's parameters, but in the methods they
    /// mean the fields. A test can therefore assign lang and the next query returns the new value.
    /// </summary>
    private sealed class FixedLocale(string lang, string region) : IKVLocaleBinding
    {
        public string lang = lang;
        public string region = region;
        public string queryPreferredLang() => lang;
        public string queryLocale() => region;
    }

    private readonly FrameworkWorld _w = new(frameMilliseconds: 100);
    private readonly List<(localeWorkState State, string? Name)> _reports = [];
    /// <summary>
    /// Guarded by a lock on the list itself, both in the log handler and where a test reads it.
    /// </summary>
    private readonly List<string> _lines = [];
    private readonly FixedLocale _device = new("zh-TW", "TW");
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder name of its own and
    /// packs with equal names cannot meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-locale-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The field initializers have already run here, so the framework world exists before the
    /// manager is initialized. The device and the system language are set first too, and the log is
    /// listened to before initialize().
    /// </summary>
    public LocaleManagerTests()
    {
        BuiltInResources.ClearOverrides();
        KVNative.bind(_device);
        SystemLanguage.Override = new CultureInfo("zh-TW");
        Log.LineWritten += onLine;
        M.initialize();
        M.localeEvent += (s, n) => _reports.Add((s, n));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // The log event is static: without this the handler would keep this instance alive and go
        // on collecting the lines of later tests.
        Log.LineWritten -= onLine;
        BuiltInResources.ClearOverrides();
        _w.Dispose();
        // An IOException while deleting the folder must not turn a passed test into a failed one,
        // so it is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void onLine(LogLevel level, string line)
    {
        lock (_lines) _lines.Add(line);
    }

    private static LocaleManager M => LocaleManager.defaultManager;

    /// <summary>
    /// Setting a name a second time replaces its bytes for the next load; one test below relies on
    /// that.
    /// </summary>
    private static void BuiltIn(string name, string text) =>
        BuiltInResources.Set("kvlocaleLang/" + name, Encoding.UTF8.GetBytes(text));

    private static Dictionary<string, string> Parse(string text)
    {
        var d = new Dictionary<string, string>();
        LocaleManager.parserLocalizedStrings(text, d);
        return d;
    }

    /// <summary>Ticks once a second: steps one virtual second.</summary>
    private void Tick() => _w.Host.StepSeconds(1);

    /// <summary>
    /// A preferred language starting with "zh" becomes "zht" or "zhs" by the system's culture:
    /// zh-TW and zh-HK give "zht", zh-CN and en-US give "zhs". "enx" still becomes "en", while
    /// "ja-JP" and the empty string pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "zh-TW", "zht")]
    [InlineData("zh-Hant-HK", "zh-HK", "zht")]
    [InlineData("zh-TW", "zh-CN", "zhs")]    // the script follows the system's language, not the preferred one
    [InlineData("zh", "en-US", "zhs")]
    [InlineData("en-GB", "zh-TW", "en")]
    [InlineData("enx", "zh-TW", "en")]
    [InlineData("ja-JP", "zh-TW", "ja-JP")]
    [InlineData("", "zh-TW", "")]
    public void The_language_code_comes_from_the_preferred_language_and_the_systems_script(string preferred, string system, string code)
    {
        _device.lang = preferred;
        SystemLanguage.Override = new CultureInfo(system);
        M.load();
        Assert.Equal(code, M.language);
        Assert.Equal("TW", M.country);
        // No frame has been stepped since load(), so the code, the country and the log line are
        // all settled inside that call.
        lock (_lines) Assert.Contains("LOCALE: " + code + " TW", _lines);
    }

    [Fact]
    public void Comments_go_first_and_entries_are_read_with_their_escapes()
    {
        // A raw string literal leaves backslashes alone, so the parser receives a backslash
        // followed by n and has to make the line feed itself. An escaped quote, by contrast, does
        // not end the value but keeps its backslash.
        var d = Parse("""
            /* 標題 */"title" = "求籤";
            // a whole line of comment
            "greeting"="Hello\nWorld" ;   // trailing
              "quote" = "說\"好\"" ;
            "empty" = "";
            "multi" = /* inside */ "a/*b" ;
            "after" = "x";
            """);
        Assert.Equal("求籤", d["title"]);
        Assert.Equal("Hello\nWorld", d["greeting"]);
        Assert.Equal("說\\\"好\\\"", d["quote"]);  // the backslashes stay
        Assert.Equal("", d["empty"]);
        Assert.False(d.ContainsKey("multi")); // "/*" in the value opens a comment with no end: the rest goes
        Assert.False(d.ContainsKey("after"));
    }

    /// <summary>
    /// Parsing stops at the first fault instead of skipping to the next entry, which is why "c" is
    /// expected in none of the rows, though its own entry is well formed.
    /// </summary>
    [Theory]
    [InlineData("\"a\"=\"1\";\n\"url\" = \"https://example.tw\";\n\"c\"=\"3\";", "a")]  // the slashes end the line
    [InlineData("\"a\"=\"1\";\n\"b\" \"2\";\n\"c\"=\"3\";", "a")]                       // no '='
    [InlineData("\"a\"=\"1\";\n\"b\" = 2;\n\"c\"=\"3\";", "a")]                          // no quote for the value
    [InlineData("\"a\"=\"1\";\n\"b\"=\"2\"\n\"c\"=\"3\";", "a,b")]                       // no ';': read, then stop
    [InlineData("\"a\"=\"1\";\n\"b\"=\"2", "a")]                                        // value never closed
    [InlineData("\"a\"=\"1\"; /* \"b\"=\"2\";", "a")]                                    // an open block comment ends the file
    [InlineData("\"a\"=\"1\";\"a\"=\"2\";", "a")]
    public void A_broken_entry_keeps_the_entries_before_it(string text, string keys)
    {
        var d = Parse(text);
        // The keys are sorted before the comparison, so each row lists them alphabetically
        // whatever order the dictionary yields.
        Assert.Equal(keys.Split(','), d.Keys.Order());
        if (text.EndsWith("\"a\"=\"2\";")) Assert.Equal("2", d["a"]); // a later value replaces the earlier one
    }

    [Fact]
    public void The_built_in_files_of_the_chosen_entry_load_and_lookups_fall_back_for_a_missing_key()
    {
        // The device says zh-TW, so the code is "zht" and the lang_zht files are read. File 00
        // gives "menu" and "poe", then file 03 replaces "poe"; the gap at 01 and 02 does not end
        // the search.
        BuiltIn("langList", "zhs,zht,en");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";\n\"poe\" = \"擲筊\";");
        BuiltIn("lang_zht_03", "\"poe\" = \"擲筊問事\";");   // numbers may be missing; later files win
        BuiltIn("lang_zhs_00", "\"menu\" = \"主选单\";");
        M.load();
        Tick();
        Assert.Empty(_reports);   // the files were only started
        Tick();
        Assert.Equal([(localeWorkState.RESLOAD_OK, null)], _reports);
        Assert.Equal("主選單", M.getLocalizedString("menu", "Menu"));
        Assert.Equal("擲筊問事", M.getLocalizedString("poe", "Poe"));
        Assert.Equal("Stick", M.getLocalizedString("stick", "Stick"));
        Assert.Null(M.getLocalizedString(null, null));
        Tick();
        Assert.Single(_reports); // once
    }

    [Fact]
    public void A_code_found_inside_a_longer_entry_loads_that_entrys_files()
    {
        // The code is "en". Going through the list from the left, "enu" contains it and is taken
        // before the exact entry "en" is reached, so "Main menu" is expected and not "wrong".
        _device.lang = "en-US";
        BuiltIn("langList", "zht,enu,en");
        BuiltIn("lang_enu_09", "\"menu\" = \"Main menu\";");
        BuiltIn("lang_en_00", "\"menu\" = \"wrong\";");
        M.load();
        _w.Host.StepSeconds(2);
        Assert.Equal("Main menu", M.getLocalizedString("menu", null));
    }

    [Fact]
    public void Without_a_language_list_the_load_fails_and_without_an_entry_the_table_stays()
    {
        // The failure is reported at the first tick, since there are no files to wait for; a
        // successful load takes two.
        M.load();
        Tick();
        Assert.Equal([(localeWorkState.RESLOAD_FAILED, null)], _reports);

        BuiltIn("langList", "zht");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";");
        M.load();
        _w.Host.StepSeconds(2);
        Assert.Equal("主選單", M.getLocalizedString("menu", null));

        _reports.Clear();
        _device.lang = "ja";   // another language: the table is emptied and nothing matches
        M.load();
        Tick();
        Assert.Empty(_reports);
        Tick();
        Assert.Equal([(localeWorkState.RESLOAD_OK, null)], _reports);
        Assert.Equal(0, M.stringCount);
        Assert.Equal("Menu", M.getLocalizedString("menu", "Menu"));
    }

    [Fact]
    public void Loading_the_same_language_again_keeps_the_table_and_adds_to_it()
    {
        BuiltIn("langList", "zht");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";");
        M.load();
        _w.Host.StepSeconds(2);
        // The second file no longer has "menu". The string survives because the language code is
        // still "zht", and the table is emptied when the code changes, as the switch to "ja" in
        // the test above shows.
        BuiltIn("lang_zht_00", "\"extra\" = \"加\";");
        M.load();
        _w.Host.StepSeconds(2);
        Assert.Equal("主選單", M.getLocalizedString("menu", null));
        Assert.Equal("加", M.getLocalizedString("extra", null));
    }

    private string Pack(string name, Dictionary<string, string> files)
    {
        var path = Path.Combine(_dir, name + ".pack");
        // The archive is disposed when the method returns, which writes the zip directory; callers
        // thus get the path of a finished file. An archive in create mode allows one open entry at
        // a time, so each entry's stream is closed at the end of its loop pass.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (n, text) in files)
        {
            using var s = zip.CreateEntry(n).Open();
            s.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    [Fact]
    public void A_language_pack_adds_its_strings_and_reports_its_name_and_a_broken_one_is_silent()
    {
        BuiltIn("langList", "zht");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";\n\"poe\" = \"擲筊\";");
        // The pack brings its own langList, in which "zht" is matched as in the built-in one, and
        // its file is found although the name ends in ".txt". "nolist" lacks that list, so its
        // "menu" must not replace the built-in string.
        Pack("temple", new() { ["langList"] = "zhs,zht", ["lang_zht_01.txt"] = "\"temple\" = \"本宮\";" });
        Pack("nolist", new() { ["lang_zht_00"] = "\"menu\" = \"x\";" });
        System.IO.File.WriteAllText(Path.Combine(_dir, "broken.pack"), "not a zip");
        M.registerAssetBundleFile("temple", "pack", _dir);
        M.registerAssetBundleFile("temple", "other", "/nowhere");   // the first address stays
        M.registerAssetBundleFile("nolist", "pack", _dir);
        M.registerAssetBundleFile("broken", "pack", _dir);
        M.registerAssetBundleFile("missing", "pack", _dir);
        M.registerAssetBundleFile("gone", "pack", _dir);
        M.unregisterAssetBundleFile("gone");
        M.load();
        Assert.True(_w.Host.StepUntilReal(() => _reports.Any(r => r.State == localeWorkState.ABLOAD_OK) && _reports.Count >= 2, TimeSpan.FromSeconds(20)));
        // Three more virtual seconds give the broken, missing and unregistered packs time to raise
        // a stray report before the exact lists are compared.
        _w.Host.StepSeconds(3);
        Assert.Equal([(localeWorkState.ABLOAD_OK, "temple")], _reports.Where(r => r.State == localeWorkState.ABLOAD_OK));
        Assert.Single(_reports, r => r.State == localeWorkState.RESLOAD_OK);
        Assert.Equal("主選單", M.getLocalizedString("menu", null));
        Assert.Equal("本宮", M.getLocalizedString("temple", null));
        Assert.Equal("擲筊", M.getLocalizedString("poe", null));
    }

    [Fact]
    public void A_pack_being_read_counts_as_worker_work_until_it_is_read()
    {
        // hosts on virtual clocks wait for worker jobs only: an uncounted read would have virtual time run past it.
        // The pack is a named pipe, so the read lasts until the test writes the pack into it
        BuiltIn("langList", "zht");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";");
        // The bytes come from a finished pack under another name, since a pipe can only be fed and
        // not built in place as a zip file.
        var bytes = System.IO.File.ReadAllBytes(Pack("source", new() { ["langList"] = "zht", ["lang_zht_01.txt"] = "\"temple\" = \"本宮\";" }));
        var pipe = Path.Combine(_dir, "slow.pack");
        // Opening a pipe for reading blocks until someone opens it for writing, which holds the
        // worker in its read. The mkfifo command has to exist on the machine that runs the test.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        M.registerAssetBundleFile("slow", "pack", _dir);
        M.load();
        // The count is 1 as soon as load() returns, so the job is counted by load() itself and not
        // from a later tick.
        Assert.Equal(1, Platform.Loop.WorkerJobs.InFlight);
        System.IO.File.WriteAllBytes(pipe, bytes);
        Assert.True(_w.Host.StepUntilReal(() => _reports.Contains((localeWorkState.ABLOAD_OK, "slow")), TimeSpan.FromSeconds(20)));
        Assert.Equal("本宮", M.getLocalizedString("temple", null));
        // The report does not prove that the count has already dropped, so the test waits for that
        // separately, in real time.
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// The empty item between the two commas is skipped, leaving three entries. "ja" has no file at
    /// all, and the broken line in lang_en_05 cuts off "late" but keeps "poe" before it.
    /// </summary>
    private void TwoBuiltInLanguages()
    {
        BuiltIn("langList", "zht,en,,ja");
        BuiltIn("lang_zht_00", "\"menu\" = \"主選單\";\n\"poe\" = \"擲筊\";");
        BuiltIn("lang_zht_02", "\"notice\" = \"提醒\";");
        BuiltIn("lang_en_00", "\"menu\" = \"Main menu\";");          // lacks "poe" and "notice"
        BuiltIn("lang_en_05", "\"poe\" = \"Moon blocks\";\n\"x\" \"broken\";\n\"late\" = \"never\";");
    }

    [Fact]
    public void Every_built_in_language_is_read_at_once_and_one_becomes_the_table_with_a_report()
    {
        TwoBuiltInLanguages();
        // The result counts the entries of the list, including "ja", for which no file was found.
        Assert.Equal(3, M.loadBuiltInLanguages());
        Assert.Equal(["zht", "en", "ja"], M.entries);
        Assert.Empty(_reports);
        Assert.Equal(0, M.stringCount);   // reading them leaves the table alone

        Assert.True(M.useLanguage("en"));
        Assert.Equal([(localeWorkState.RESLOAD_OK, null)], _reports);   // no tick needed
        Assert.Equal("en", M.language);
        Assert.Equal("Main menu", M.getLocalizedString("menu", null));
        Assert.Equal("Moon blocks", M.getLocalizedString("poe", null));
        Assert.Null(M.getLocalizedString("late", null));                  // after a broken entry
        // The lookup that names an entry reads that language's own strings, whichever language is
        // in use: "en" is the table here and has no "notice".
        Assert.Equal("提醒", M.getLocalizedString("zht", "notice", null));

        Assert.True(M.useLanguage("zht"));
        Assert.Equal("主選單", M.getLocalizedString("menu", null));
        Assert.Equal(2, _reports.Count);
        // a language without any file is a language with an empty table
        Assert.True(M.useLanguage("ja"));
        Assert.Equal(0, M.stringCount);
    }

    [Fact]
    public void A_key_the_new_language_lacks_is_absent_and_not_left_over_from_the_language_before()
    {
        TwoBuiltInLanguages();
        M.loadBuiltInLanguages();
        M.useLanguage("zht");
        Assert.Equal("提醒", M.getLocalizedString("notice", "none"));
        M.useLanguage("en");
        Assert.Equal("none", M.getLocalizedString("notice", "none"));
        Assert.Equal("none", M.getLocalizedString("en", "notice", "none"));
    }

    /// <summary>
    /// Entries are compared exactly: "EN" does not match "en", and the empty string does not match
    /// the empty item in the list.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("EN")]
    [InlineData("")]
    public void An_unknown_entry_changes_nothing_and_reports_nothing(string entry)
    {
        TwoBuiltInLanguages();
        M.loadBuiltInLanguages();
        M.useLanguage("zht");
        _reports.Clear();
        Assert.False(M.useLanguage(entry));
        Assert.False(M.hasLanguage(entry));
        Assert.Empty(_reports);
        Assert.Equal("zht", M.language);
        Assert.Equal("主選單", M.getLocalizedString("menu", null));
        Assert.Equal("d", M.getLocalizedString(entry, "menu", "d"));
    }

    [Fact]
    public void Without_a_language_list_nothing_is_read_and_no_language_can_be_used()
    {
        // Unlike load(), which reports RESLOAD_FAILED when the list is absent, this call shows the
        // lack by returning 0 and raises no report.
        Assert.Equal(0, M.loadBuiltInLanguages());
        Assert.Empty(M.entries);
        Assert.False(M.useLanguage("zht"));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_pack_loaded_after_a_switch_adds_to_the_table_and_not_to_the_built_in_strings()
    {
        TwoBuiltInLanguages();
        M.loadBuiltInLanguages();
        M.useLanguage("zht");
        Pack("temple", new() { ["langList"] = "zht", ["lang_zht_01"] = "\"temple\" = \"本宮\";" });
        M.registerAssetBundleFile("temple", "pack", _dir);
        // The device's code is "zht" as well, so this load keeps the table and the pack's string
        // joins it. The later useLanguage("zht") builds the table again from the built-in strings
        // alone, and the pack's string is gone.
        M.load();
        Assert.True(_w.Host.StepUntilReal(() => _reports.Contains((localeWorkState.ABLOAD_OK, "temple")), TimeSpan.FromSeconds(20)));
        Assert.Equal("本宮", M.getLocalizedString("temple", null));
        Assert.Null(M.getLocalizedString("zht", "temple", null));
        M.useLanguage("zht");
        Assert.Null(M.getLocalizedString("temple", null));
    }
}
