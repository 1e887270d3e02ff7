using System.Diagnostics;

namespace Platform.Rendering.Text;

/// <summary>A face of the chain: a font file and the face's place in it (0 unless the file is a .ttc collection).</summary>
public readonly record struct FontFace(string File, int Index)
{
    public override string ToString() => Index == 0 ? File : $"{File}#{Index}";
}

/// <summary>
/// The fonts text is drawn with: a Traditional Chinese Kai or Ming face found through fontconfig
/// (or the file named by <see cref="ConfiguredFile"/> / the KIOSK_FONT_FILE variable), then
/// fallbacks for characters it lacks. Latin letters, Vietnamese ones with their marks included, come
/// from a Latin sans face (DejaVu Sans) whenever one is installed: in the Kai faces a capital O is a
/// narrow oval that reads as the digit 0 ("O型"). Hangul comes from the Korean face of Noto CJK
/// (the Kai faces have none); kana from the Kai face, which has them, else the Japanese face.
/// Files are read once, lazily, and shared by layout and rasterising. Thread-safe.
/// </summary>
public static class FontLibrary
{
    private static readonly object s_lock = new();
    private static List<FontFace>? s_files;
    private static int s_hangulIndex = -1;
    private static int s_kanaIndex = -1;
    private static readonly Dictionary<FontFace, TrueTypeFont?> s_loaded = new();
    private static readonly Dictionary<int, int> s_fontOfCodepoint = new();
    private static bool s_reportedNone;
    private static int s_latinIndex = -1;

    /// <summary>The Latin faces asked of fontconfig for the letters, in order of preference.</summary>
    public static readonly string[] LatinFamilies = ["DejaVu Sans", "Noto Sans", "Liberation Sans"];

    /// <summary>Place in the chain of the face that draws Latin letters; −1 when the CJK faces draw them.</summary>
    public static int LatinIndex
    {
        get
        {
            _ = Faces;
            lock (s_lock) return s_latinIndex;
        }
    }

    /// <summary>Place in the chain of the face that draws hangul; −1 when the chain's order decides.</summary>
    public static int HangulIndex
    {
        get
        {
            _ = Faces;
            lock (s_lock) return s_hangulIndex;
        }
    }

    /// <summary>Place in the chain of the Japanese face (kanji the Kai faces lack, in a Japanese text); −1 when none.</summary>
    public static int KanaIndex
    {
        get
        {
            _ = Faces;
            lock (s_lock) return s_kanaIndex;
        }
    }

    /// <summary>Hiragana and katakana.</summary>
    public static bool IsKana(int codepoint) => codepoint is >= 0x3041 and <= 0x30FF and not 0x30FB and not 0x30FC or >= 0x31F0 and <= 0x31FF;

    /// <summary>
    /// The letters drawn from the Latin face: A to Z, the accented letters of Latin-1 and Latin Extended
    /// (Vietnamese ă â đ ê ô ơ ư and its tones ạ ả ấ … ỹ), and the combining marks written over them.
    /// </summary>
    public static bool IsLatinLetter(int codepoint) => codepoint switch
    {
        >= 'A' and <= 'Z' or >= 'a' and <= 'z' => true,
        0xD7 or 0xF7 => false, // × ÷
        >= 0xC0 and <= 0x24F => true,
        >= 0x300 and <= 0x36F => true,
        >= 0x1E00 and <= 0x1EFF => true,
        _ => false,
    };

    /// <summary>Hangul syllables and letters.</summary>
    public static bool IsHangul(int codepoint) => codepoint is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7AF or >= 0xD7B0 and <= 0xD7FF;

    /// <summary>
    /// Where the faces of collections are kept copied out as font files of their own, so that they are mapped
    /// like any font file instead of held in memory (KIOSK_FONT_CACHE, else the user's cache folder); null or
    /// empty keeps them in memory.
    /// </summary>
    public static string? CacheFolder { get; set; } = DefaultCacheFolder();

    private static string? DefaultCacheFolder()
    {
        var configured = Environment.GetEnvironmentVariable("KIOSK_FONT_CACHE");
        if (configured is not null) return configured;
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            cache = Path.Combine(home, ".cache");
        }
        return Path.Combine(cache, "kiosk", "fonts");
    }

    /// <summary>A font file chosen by a setting; tried before anything fontconfig finds.</summary>
    public static string? ConfiguredFile { get; set; } = Environment.GetEnvironmentVariable("KIOSK_FONT_FILE");

    /// <summary>Back to the font file of the process's environment; the discovery is forgotten only when that changes it.</summary>
    public static void ResetConfigured()
    {
        CacheFolder = DefaultCacheFolder();
        var configured = Environment.GetEnvironmentVariable("KIOSK_FONT_FILE");
        if (ConfiguredFile == configured) return;
        ConfiguredFile = configured;
        Reload();
    }

    /// <summary>The faces in fallback order (first: the primary CJK face).</summary>
    public static IReadOnlyList<FontFace> Faces
    {
        get
        {
            lock (s_lock) return s_files ??= Discover();
        }
    }

    /// <summary>The font files of <see cref="Faces"/>, in the same order (a collection once per face of it).</summary>
    public static IReadOnlyList<string> Files => Faces.Select(f => f.File).ToList();

    /// <summary>
    /// Forgets the discovery (after <see cref="ConfiguredFile"/> changed). Layouts and cached
    /// glyphs name fonts by their place in the chain, so call it at start-up, before text is laid out.
    /// </summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_files = null;
            s_latinIndex = -1;
            s_hangulIndex = -1;
            s_kanaIndex = -1;
            s_fontOfCodepoint.Clear();
            s_reportedNone = false;
        }
    }

    /// <summary>The primary face, or null (logged once) when no CJK font is installed.</summary>
    public static TrueTypeFont? Primary => FontAt(0);

    public static TrueTypeFont? FontAt(int index)
    {
        var faces = Faces;
        if (index < 0 || index >= faces.Count) return null;
        var face = faces[index];
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(face, out var f)) return f;
            try
            {
                f = TrueTypeFont.Open(face.File, face.Index, CacheFolder);
                // a CJK face (it has 一) drawn at the Kai face's em; the Latin face keeps its own proportions
                var line = f.Ascender - f.Descender;
                if (index != s_latinIndex && line > f.UnitsPerEm * 1.05f && f.HasGlyph(0x4E00)) f.SizeFactor = line / (float)f.UnitsPerEm;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Platform.Log.Log.Error($"font {face} unusable: {ex.Message}");
                f = null;
            }
            s_loaded[face] = f;
            return f;
        }
    }

    /// <summary>Index of the first font in the chain that has the character; 0 (the primary) when none has it.</summary>
    public static int FontIndexFor(int codepoint)
    {
        lock (s_lock)
        {
            if (s_fontOfCodepoint.TryGetValue(codepoint, out var idx)) return idx;
        }
        var found = -1;
        var count = Faces.Count;
        var latin = LatinIndex;
        var hangul = HangulIndex;
        if (latin >= 0 && IsLatinLetter(codepoint) && FontAt(latin) is { } lf && lf.HasGlyph(codepoint)) found = latin;
        else if (hangul >= 0 && IsHangul(codepoint) && FontAt(hangul) is { } hf && hf.HasGlyph(codepoint)) found = hangul;
        for (var i = 0; i < count && found < 0; i++)
        {
            var f = FontAt(i);
            if (f is not null && f.HasGlyph(codepoint)) { found = i; break; }
        }
        if (found < 0) found = 0;
        lock (s_lock) s_fontOfCodepoint[codepoint] = found;
        return found;
    }

    /// <summary>True when some font of the chain has a glyph for the character.</summary>
    public static bool IsCovered(int codepoint)
    {
        if (TrueTypeFont.IsGlyphCode(codepoint)) return true; // a shaped glyph, drawn by its glyph code
        var i = FontIndexFor(codepoint);
        var f = FontAt(i);
        return f is not null && f.HasGlyph(codepoint);
    }

    private static List<FontFace> Discover()
    {
        var list = new List<FontFace>();
        int Add(string? file, int index = 0)
        {
            if (string.IsNullOrWhiteSpace(file)) return -1;
            var face = new FontFace(file.Trim(), index);
            var at = list.IndexOf(face);
            if (at >= 0) return at;
            if (!File.Exists(face.File)) return -1;
            list.Add(face);
            return list.Count - 1;
        }
        // "file:index" as fontconfig prints it for a face of a collection
        int AddMatch(string match)
        {
            var colon = match.LastIndexOf(':');
            return colon > 0 && int.TryParse(match.AsSpan(colon + 1), out var index) ? Add(match[..colon], index) : Add(match);
        }

        if (!string.IsNullOrWhiteSpace(ConfiguredFile))
        {
            if (File.Exists(ConfiguredFile)) Add(ConfiguredFile);
            else Platform.Log.Log.Error($"configured font file {ConfiguredFile} does not exist; using fontconfig");
        }

        // Kai and Ming faces for Traditional Chinese first, then any other single-face font for zh-tw
        var zhTw = RunFc("fc-list", "-f", "%{file}:%{index}:%{family}\n", ":lang=zh-tw");
        var ranked = zhTw
            .Select(line => line.Split(':', 3))
            .Where(p => p.Length == 3 && int.TryParse(p[1], out _))
            .Select(p => (File: p[0].Trim(), Index: int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), Family: p[2]))
            .OrderBy(x => Rank(x.Family, x.File))
            .ThenBy(x => x.File, StringComparer.Ordinal)
            .ToList();
        foreach (var m in RunFc("fc-match", "-f", "%{file}", "TW\\-Kai")) if (Rank("", m) == 0) Add(m);
        foreach (var x in ranked.Where(x => Rank(x.Family, x.File) <= 1)) Add(x.File, x.Index);
        // extension faces of the same family carry the rarer characters
        foreach (var m in RunFc("fc-list", "-f", "%{file}\n", "TW\\-Kai\\-Ext\\-B")) Add(m);
        foreach (var m in RunFc("fc-list", "-f", "%{file}\n", "TW\\-Kai\\-Plus")) Add(m);
        foreach (var x in ranked.Where(x => !IsCollection(x.File))) Add(x.File, x.Index);
        // a Ming face of a collection (Noto Serif CJK TC) for what the Kai faces lack
        foreach (var m in RunFc("fc-match", "-f", "%{file}:%{index}", "serif:lang=zh-tw:style=Regular")) AddMatch(m);
        // the Latin letters' face: a sans face of its own, never one of the CJK faces fontconfig may offer in its place
        var cjk = new HashSet<string>(ranked.Select(x => x.File), StringComparer.Ordinal);
        string? latin = null;
        foreach (var family in LatinFamilies)
        {
            foreach (var m in RunFc("fc-match", "-f", "%{file}", family + ":style=Book"))
                if (latin is null && !cjk.Contains(m) && Path.GetFileName(m).StartsWith(family.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase)) latin = m;
            if (latin is not null) break;
        }
        var latinIndex = Add(latin);
        // hangul and the kana the Kai face lacks: the Korean and Japanese Ming faces (Noto Serif CJK)
        var hangulIndex = -1;
        foreach (var m in RunFc("fc-match", "-f", "%{lang}|%{file}:%{index}", "serif:lang=ko:style=Regular"))
        {
            var bar = m.LastIndexOf('|');
            if (bar > 0 && m[..bar].Split('|', ',').Contains("ko")) hangulIndex = AddMatch(m[(bar + 1)..]);
        }
        var kanaIndex = -1;
        foreach (var m in RunFc("fc-match", "-f", "%{lang}|%{file}:%{index}", "serif:lang=ja:style=Regular"))
        {
            var bar = m.LastIndexOf('|');
            if (bar > 0 && m[..bar].Split('|', ',').Contains("ja")) kanaIndex = AddMatch(m[(bar + 1)..]);
        }
        // symbols the CJK faces may lack
        foreach (var m in RunFc("fc-match", "-f", "%{file}", "sans")) Add(m);

        if (list.Count == 0 && !s_reportedNone)
        {
            s_reportedNone = true;
            Platform.Log.Log.Error("no Traditional Chinese font found (install fonts-cns11643-kai, or set KIOSK_FONT_FILE to a .ttf); text will not be drawn");
        }
        else if (list.Count > 0)
        {
            Platform.Log.Log.Info($"text font: {list[0]} (+{list.Count - 1} fallbacks)" + (latinIndex >= 0 ? $", Latin letters from {list[latinIndex]}" : ", no Latin face (install fonts-dejavu-core)")
                + (hangulIndex >= 0 ? $", hangul from {list[hangulIndex]}" : ", no Korean face (install fonts-noto-cjk)"));
        }
        s_latinIndex = latinIndex;
        s_hangulIndex = hangulIndex;
        s_kanaIndex = kanaIndex;
        return list;
    }

    /// <summary>A face of a collection (the Noto CJK faces for the scripts and characters the Kai faces lack).</summary>
    public static bool IsCollectionFace(int index) => index >= 0 && index < Faces.Count && IsCollection(Faces[index].File);

    private static bool IsCollection(string file) => file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    private static int Rank(string family, string file)
    {
        var s = (family + " " + Path.GetFileName(file)).ToLowerInvariant();
        if (s.Contains("kai") || s.Contains("楷")) return 0;
        if (s.Contains("ming") || s.Contains("sung") || s.Contains("明") || s.Contains("宋")) return 1;
        return 2;
    }

    private static List<string> RunFc(string program, params string[] args)
    {
        var lines = new List<string>();
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return lines;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var l in text.Split('\n'))
                if (l.Trim().Length > 0) lines.Add(l.Trim());
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // fontconfig not installed: only the configured file can be used
        }
        return lines;
    }
}
