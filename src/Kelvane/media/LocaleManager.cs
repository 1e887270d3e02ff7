using System.Globalization;
using System.Text;
using Kelvane.Core;
using Kelvane.Native;
using Platform.Log;
using Platform.Os;
using Platform.Resources;

namespace Kelvane.Locale;

public enum localeWorkState
{
    RESLOAD_OK = 0,
    RESLOAD_FAILED = 1,
    ABLOAD_OK = 2,
}

/// <summary>Report of a finished load; <paramref name="abName"/> is the language pack's name for ABLOAD_OK, else null. Main thread.</summary>
public delegate void localeCBF(localeWorkState state, string? abName);

/// <summary>
/// Localized strings: picks the language from the device, loads that language's strings files
/// (built into the application, and from registered language packs) into one table, and answers
/// look-ups by key with a default. Loads advance on the tick, every second, on the main thread.
/// </summary>
public sealed class LocaleManager : KVManagerBasic<LocaleManager>
{
    public const string c_AdapterObjectName = "KVLocaleGO";
    public const long c_TimetickInterval = 1000;
    public const string c_BuiltInFolder = "kvlocaleLang/";
    public const string c_LanguageList = "langList";
    public const int c_FilesPerLanguage = 10;

    /// <summary>One load of text: built-in, or from a pack. Done once its text (or its absence) is known.</summary>
    public sealed class textLoad
    {
        public string name = "";
        public string? text;
        public bool isDone;
    }

    /// <summary>A language pack being loaded.</summary>
    public sealed class assetBundleData
    {
        public string name = "";
        public int count;
        public ResourcePack? ab;

        /// <summary>The pack's read is over (set by the tick from the mailbox), with the pack it gave, if any.</summary>
        internal bool fetched;
        internal ResourcePack? fetchedPack;
    }

    private string? m_DefaultLanguage;
    private string? m_DefaultCountry;
    private Dictionary<string, string> m_AssetBundles = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_LanguageTexts = new(StringComparer.Ordinal);
    private textLoad? m_ResRRHead;
    private List<textLoad> m_ResRRs = new();
    private List<assetBundleData> m_ABLoaders = new();
    private Platform.Loop.WorkerMailbox<(assetBundleData Data, ResourcePack? Pack)> m_ABFetched = new();
    // the fetches of one tick, drained from the mailbox into a list kept for it
    private readonly List<(assetBundleData Data, ResourcePack? Pack)> m_ABArrived = [];
    private Dictionary<textLoad, assetBundleData> m_ABRRHeads = new();
    private Dictionary<textLoad, assetBundleData> m_ABRRs = new();
    private localeCBF? m_LocaleCBFs;
    // every entry of the built-in language list with its built-in strings, read at once (loadBuiltInLanguages)
    private List<string> m_Entries = new();
    private Dictionary<string, Dictionary<string, string>> m_EntryTexts = new(StringComparer.Ordinal);

    // the built-in strings files are being loaded, and the tick that may first report them done
    private bool m_ResLoading;
    private long m_ResLoadingFrom;
    private long m_TickCount;

    public event localeCBF? localeEvent
    {
        add => KVEvents.add(ref m_LocaleCBFs, value);
        remove => KVEvents.remove(ref m_LocaleCBFs, value);
    }

    /// <summary>The chosen language code ("zht", "zhs", "en" or the device's own); null before <see cref="load"/>.</summary>
    public string? language => m_DefaultLanguage;

    /// <summary>The region at the last <see cref="load"/>.</summary>
    public string? country => m_DefaultCountry;

    /// <summary>How many strings the table holds.</summary>
    public int stringCount => m_LanguageTexts.Count;

    protected override void config()
    {
        m_DefaultLanguage = null;
        m_DefaultCountry = null;
        m_AssetBundles = new Dictionary<string, string>(StringComparer.Ordinal);
        m_LanguageTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        m_ResRRHead = null;
        m_ResRRs = new List<textLoad>();
        m_ABLoaders = new List<assetBundleData>();
        m_ABFetched = new Platform.Loop.WorkerMailbox<(assetBundleData Data, ResourcePack? Pack)>();
        m_ABRRHeads = new Dictionary<textLoad, assetBundleData>();
        m_ABRRs = new Dictionary<textLoad, assetBundleData>();
        m_Entries = new List<string>();
        m_EntryTexts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
    }

    /// <summary>Ticks on "KVLocaleGO" every second. Call once at start-up.</summary>
    public void initialize()
    {
        setupAdapter(c_AdapterObjectName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
    }

    /// <summary>Registers a language pack file; a name already registered keeps its first address.</summary>
    public void registerAssetBundleFile(string resourceName, string? ext, string? headPath)
    {
        var url = "file://" + (string.IsNullOrEmpty(headPath) ? "" : headPath + "/") + resourceName + (string.IsNullOrEmpty(ext) ? "" : "." + ext);
        m_AssetBundles.TryAdd(resourceName, url);
    }

    public void unregisterAssetBundleFile(string resourceName) => m_AssetBundles.Remove(resourceName);

    public string getLanguage() => KVNative.kv_locale_queryPreferredLang();

    public string getLocale() => KVNative.kv_locale_queryLocale();

    /// <summary>The localized string of <paramref name="key"/>, or <paramref name="dval"/> when no file defined it.</summary>
    public string? getLocalizedString(string? key, string? dval) =>
        key is not null && m_LanguageTexts.TryGetValue(key, out var s) ? s : dval;

    /// <summary>The entries of the built-in language list, in its order, as <see cref="loadBuiltInLanguages"/> read them; empty before.</summary>
    public IReadOnlyList<string> entries => m_Entries;

    /// <summary>
    /// Reads the built-in language list and the built-in strings files (00 to 09) of every entry on it, now: the
    /// built-in resources are in memory, so a language can be made the table at once (<see cref="useLanguage"/>)
    /// instead of on the next ticks. The string table itself is left as it is. Returns the number of entries;
    /// 0 without a language list (what was read before is kept).
    /// </summary>
    public int loadBuiltInLanguages()
    {
        var list = BuiltInResources.LoadText(c_BuiltInFolder + c_LanguageList);
        if (list is null)
        {
            Log.Warn("LOCALE: no built-in language list " + c_BuiltInFolder + c_LanguageList);
            return 0;
        }
        var entries = new List<string>();
        var texts = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var entry = raw.Trim();
            if (entry.Length == 0 || texts.ContainsKey(entry)) continue;
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < c_FilesPerLanguage; i++)
                if (BuiltInResources.LoadText(c_BuiltInFolder + fileName(entry, i)) is { } text) parserLocalizedStrings(text, table);
            entries.Add(entry);
            texts[entry] = table;
        }
        m_Entries = entries;
        m_EntryTexts = texts;
        return entries.Count;
    }

    /// <summary>Whether <paramref name="entry"/> is one of the entries <see cref="loadBuiltInLanguages"/> read.</summary>
    public bool hasLanguage(string? entry) => entry is not null && m_EntryTexts.ContainsKey(entry);

    /// <summary>
    /// Makes the built-in strings of <paramref name="entry"/> (read by <see cref="loadBuiltInLanguages"/>) the string
    /// table, in place of what it held, and <paramref name="entry"/> the language; a key that language's files lack is
    /// then absent (look-ups give their default), not left over from the language before. The listeners hear
    /// RESLOAD_OK at once. An entry that was not read changes nothing, reports nothing and gives false.
    /// </summary>
    public bool useLanguage(string entry)
    {
        if (!m_EntryTexts.TryGetValue(entry, out var table))
        {
            Log.Warn("LOCALE: no built-in language " + entry);
            return false;
        }
        // a copy: strings a language pack adds later go to the table, not to the built-in ones
        m_LanguageTexts = new Dictionary<string, string>(table, StringComparer.Ordinal);
        m_DefaultLanguage = entry;
        report(localeWorkState.RESLOAD_OK, null);
        return true;
    }

    /// <summary>The string of <paramref name="key"/> in the built-in strings of <paramref name="entry"/>, or <paramref name="dval"/>.</summary>
    public string? getLocalizedString(string entry, string? key, string? dval) =>
        key is not null && m_EntryTexts.TryGetValue(entry, out var table) && table.TryGetValue(key, out var s) ? s : dval;

    /// <summary>The language code for a preferred language: zh gives zht or zhs by the system's script, en* gives en.</summary>
    public static string languageCode(string preferred, bool systemIsTraditionalChinese)
    {
        if (preferred.StartsWith("zh", StringComparison.Ordinal)) return systemIsTraditionalChinese ? "zht" : "zhs";
        if (preferred.StartsWith("en", StringComparison.Ordinal)) return "en";
        return preferred;
    }

    /// <summary>Chooses the language and starts loading the built-in strings and every registered pack.</summary>
    public void load()
    {
        var code = languageCode(getLanguage() ?? "", SystemLanguage.IsTraditionalChinese);
        var region = getLocale() ?? "";
        Log.Info("LOCALE: " + code + " " + region);
        if (code != m_DefaultLanguage || region != m_DefaultCountry)
        {
            m_DefaultLanguage = code;
            m_DefaultCountry = region;
            m_LanguageTexts.Clear();
        }
        m_ResRRHead = loadBuiltIn(c_BuiltInFolder + c_LanguageList);
        foreach (var (name, url) in m_AssetBundles)
        {
            var data = new assetBundleData { name = name };
            m_ABLoaders.Add(data);
            // the read counts as worker work in flight until its pack is in the mailbox (hosts on virtual clocks wait for it)
            var job = m_ABFetched.Start();
            ResourcePack.FetchAsync(url).ContinueWith(static (t, s) =>
            {
                var (data, mailbox, job) = ((assetBundleData, Platform.Loop.WorkerMailbox<(assetBundleData, ResourcePack?)>, Platform.Loop.WorkerJob))s!;
                mailbox.Post((data, t.IsCompletedSuccessfully ? t.Result : null), job);
            }, (data, m_ABFetched, job), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static textLoad loadBuiltIn(string name) =>
        new() { name = name, text = BuiltInResources.LoadText(name), isDone = true };

    private static textLoad loadFromPack(ResourcePack pack, string name) =>
        new() { name = name, text = pack.LoadText(name), isDone = true };

    /// <summary>The first entry of a comma-separated language list that contains the code, or null.</summary>
    internal static string? pickEntry(string list, string code)
    {
        foreach (var entry in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (entry.Contains(code, StringComparison.Ordinal)) return entry;
        return null;
    }

    private static string fileName(string entry, int number) =>
        "lang_" + entry + "_" + number.ToString("00", CultureInfo.InvariantCulture);

    public void timetick()
    {
        m_TickCount++;

        // 1. the built-in language list
        if (m_ResRRHead is { isDone: true } head)
        {
            m_ResRRHead = null;
            if (head.text is null)
            {
                report(localeWorkState.RESLOAD_FAILED, null);
            }
            else
            {
                var entry = pickEntry(head.text, m_DefaultLanguage ?? "");
                if (entry is not null)
                    for (var i = 0; i < c_FilesPerLanguage; i++) m_ResRRs.Add(loadBuiltIn(c_BuiltInFolder + fileName(entry, i)));
                m_ResLoading = true;
                m_ResLoadingFrom = m_TickCount + 1;
            }
        }

        // 2. the built-in strings files
        if (m_ResLoading && m_TickCount >= m_ResLoadingFrom)
        {
            for (var i = 0; i < m_ResRRs.Count; i++)
            {
                var rr = m_ResRRs[i];
                if (!rr.isDone) continue;
                if (rr.text is not null) parserLocalizedStrings(rr.text, m_LanguageTexts);
                m_ResRRs.RemoveAt(i--);
            }
            if (m_ResRRs.Count == 0)
            {
                m_ResLoading = false;
                report(localeWorkState.RESLOAD_OK, null);
            }
        }

        // 3. pack fetches
        m_ABArrived.Clear();
        m_ABFetched.DrainInto(m_ABArrived);
        foreach (var (data, pack) in m_ABArrived)
        {
            data.fetched = true;
            data.fetchedPack = pack;
        }
        m_ABArrived.Clear();
        for (var i = 0; i < m_ABLoaders.Count; i++)
        {
            var data = m_ABLoaders[i];
            if (!data.fetched) continue;
            m_ABLoaders.RemoveAt(i--);
            var pack = data.fetchedPack;
            data.fetchedPack = null;
            if (pack is null) continue;
            data.ab = pack;
            if (pack.Contains(c_LanguageList)) m_ABRRHeads[loadFromPack(pack, c_LanguageList)] = data;
            else pack.Unload();
        }

        // 4. pack language lists
        foreach (var (rr, data) in m_ABRRHeads.ToArray())
        {
            if (!rr.isDone) continue;
            m_ABRRHeads.Remove(rr);
            var entry = rr.text is null ? null : pickEntry(rr.text, m_DefaultLanguage ?? "");
            if (entry is null || data.ab is null)
            {
                // nothing of this language in the pack: it ends without a report
                data.ab?.Unload();
                continue;
            }
            for (var i = 0; i < c_FilesPerLanguage; i++)
            {
                m_ABRRs[loadFromPack(data.ab, fileName(entry, i))] = data;
                data.count++;
            }
        }

        // 5. pack strings files
        foreach (var (rr, data) in m_ABRRs.ToArray())
        {
            if (!rr.isDone) continue;
            m_ABRRs.Remove(rr);
            if (rr.text is not null) parserLocalizedStrings(rr.text, m_LanguageTexts);
            if (--data.count > 0) continue;
            data.ab?.Unload();
            data.ab = null;
            report(localeWorkState.ABLOAD_OK, data.name);
        }
    }

    private void report(localeWorkState state, string? abName)
    {
        var listeners = Volatile.Read(ref m_LocaleCBFs);
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((localeCBF)d)(state, abName);
            }
            catch (Exception ex)
            {
                Log.Error("Kelvane.Locale.LocaleManager listener of " + state + " failed", ex);
            }
        }
    }

    // ---------------------------------------------------------------- strings files

    /// <summary>
    /// Adds the entries of one strings file to <paramref name="lts"/>: comments are removed first
    /// (block comments, then line comments, also inside quotes), then each entry is a quoted key,
    /// '=', a quoted value and ';'. A backslash before a quote keeps it inside the text; "\n" in a
    /// value becomes a line break. A key or value does not run past its line. Reading stops at the
    /// first broken entry, and after an entry without its ';'. A later value of a key replaces the earlier one.
    /// </summary>
    public static void parserLocalizedStrings(string lss, Dictionary<string, string> lts)
    {
        var text = stripLineComments(stripBlockComments(lss));
        var at = 0;
        while (true)
        {
            var keyOpen = text.IndexOf('"', at);
            if (keyOpen < 0) return;
            var keyClose = closingQuote(text, keyOpen + 1);
            if (keyClose < 0) return;
            var eq = skipSpace(text, keyClose + 1);
            if (eq >= text.Length || text[eq] != '=') return;
            var valueOpen = skipSpace(text, eq + 1);
            if (valueOpen >= text.Length || text[valueOpen] != '"') return;
            var valueClose = closingQuote(text, valueOpen + 1);
            if (valueClose < 0) return;
            var key = text[(keyOpen + 1)..keyClose];
            var value = text[(valueOpen + 1)..valueClose].Replace("\\n", "\n", StringComparison.Ordinal);
            lts[key] = value;
            var semi = skipSpace(text, valueClose + 1);
            if (semi >= text.Length || text[semi] != ';') return;
            at = semi + 1;
        }
    }

    private static string stripBlockComments(string s)
    {
        var sb = new StringBuilder(s.Length);
        var at = 0;
        while (at < s.Length)
        {
            var open = s.IndexOf("/*", at, StringComparison.Ordinal);
            if (open < 0) { sb.Append(s, at, s.Length - at); break; }
            sb.Append(s, at, open - at);
            var close = s.IndexOf("*/", open + 2, StringComparison.Ordinal);
            if (close < 0) break;
            at = close + 2;
        }
        return sb.ToString();
    }

    private static string stripLineComments(string s)
    {
        var sb = new StringBuilder(s.Length);
        var at = 0;
        while (at < s.Length)
        {
            var open = s.IndexOf("//", at, StringComparison.Ordinal);
            if (open < 0) { sb.Append(s, at, s.Length - at); break; }
            sb.Append(s, at, open - at);
            var nl = s.IndexOf('\n', open + 2);
            if (nl < 0) break;
            at = nl; // the line break stays
        }
        return sb.ToString();
    }

    // the next quote not preceded by a backslash, on the same line; -1 when there is none
    private static int closingQuote(string s, int from)
    {
        for (var i = from; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\n' || c == '\r') return -1;
            if (c == '"' && s[i - 1] != '\\') return i;
        }
        return -1;
    }

    private static int skipSpace(string s, int from)
    {
        while (from < s.Length && char.IsWhiteSpace(s[from])) from++;
        return from;
    }
}
