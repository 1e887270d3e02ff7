using System.Diagnostics;

namespace Platform.Rendering.Text;

/// <summary>
/// The fonts text is drawn with: a Traditional Chinese Kai or Ming face found through fontconfig
/// (or the file named by <see cref="ConfiguredFile"/> / the KIOSK_FONT_FILE variable), then
/// fallbacks for characters it lacks. Latin letters come from a Latin sans face (DejaVu Sans)
/// whenever one is installed: in the Kai faces a capital O is a narrow oval that reads as the
/// digit 0 ("O型"). Files are read once, lazily, and shared by layout and rasterising. Thread-safe.
/// </summary>
public static class FontLibrary
{
    private static readonly object s_lock = new();
    private static List<string>? s_files;
    private static readonly Dictionary<string, TrueTypeFont?> s_loaded = new();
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
            _ = Files;
            lock (s_lock) return s_latinIndex;
        }
    }

    /// <summary>A to Z and a to z: the letters drawn from the Latin face.</summary>
    public static bool IsLatinLetter(int codepoint) => codepoint is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    /// <summary>A font file chosen by a setting; tried before anything fontconfig finds.</summary>
    public static string? ConfiguredFile { get; set; } = Environment.GetEnvironmentVariable("KIOSK_FONT_FILE");

    /// <summary>Back to the font file of the process's environment; the discovery is forgotten only when that changes it.</summary>
    public static void ResetConfigured()
    {
        var configured = Environment.GetEnvironmentVariable("KIOSK_FONT_FILE");
        if (ConfiguredFile == configured) return;
        ConfiguredFile = configured;
        Reload();
    }

    /// <summary>The files in fallback order (first: the primary CJK face).</summary>
    public static IReadOnlyList<string> Files
    {
        get
        {
            lock (s_lock) return s_files ??= Discover();
        }
    }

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
            s_fontOfCodepoint.Clear();
            s_reportedNone = false;
        }
    }

    /// <summary>The primary face, or null (logged once) when no CJK font is installed.</summary>
    public static TrueTypeFont? Primary => FontAt(0);

    public static TrueTypeFont? FontAt(int index)
    {
        var files = Files;
        if (index < 0 || index >= files.Count) return null;
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(files[index], out var f)) return f;
            try
            {
                f = new TrueTypeFont(files[index], File.ReadAllBytes(files[index]));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Platform.Log.Log.Error($"font {files[index]} unusable: {ex.Message}");
                f = null;
            }
            s_loaded[files[index]] = f;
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
        var count = Files.Count;
        var latin = LatinIndex;
        if (latin >= 0 && IsLatinLetter(codepoint) && FontAt(latin) is { } lf && lf.HasGlyph(codepoint)) found = latin;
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
        var i = FontIndexFor(codepoint);
        var f = FontAt(i);
        return f is not null && f.HasGlyph(codepoint);
    }

    private static List<string> Discover()
    {
        var list = new List<string>();
        void Add(string? file)
        {
            if (string.IsNullOrWhiteSpace(file)) return;
            file = file.Trim();
            if (!File.Exists(file) || list.Contains(file)) return;
            list.Add(file);
        }

        if (!string.IsNullOrWhiteSpace(ConfiguredFile))
        {
            if (File.Exists(ConfiguredFile)) Add(ConfiguredFile);
            else Platform.Log.Log.Error($"configured font file {ConfiguredFile} does not exist; using fontconfig");
        }

        // Kai and Ming faces for Traditional Chinese first, then any other font for zh-tw
        var zhTw = RunFc("fc-list", "-f", "%{file}:%{family}\n", ":lang=zh-tw");
        var ranked = zhTw
            .Select(line => line.Split(':', 2))
            .Where(p => p.Length == 2)
            .Select(p => (File: p[0].Trim(), Family: p[1]))
            .OrderBy(x => Rank(x.Family, x.File))
            .ThenBy(x => x.File, StringComparer.Ordinal)
            .ToList();
        foreach (var m in RunFc("fc-match", "-f", "%{file}", "TW\\-Kai")) if (Rank("", m) == 0) Add(m);
        foreach (var x in ranked.Where(x => Rank(x.Family, x.File) <= 1)) Add(x.File);
        // extension faces of the same family carry the rarer characters
        foreach (var m in RunFc("fc-list", "-f", "%{file}\n", "TW\\-Kai\\-Ext\\-B")) Add(m);
        foreach (var m in RunFc("fc-list", "-f", "%{file}\n", "TW\\-Kai\\-Plus")) Add(m);
        foreach (var x in ranked) Add(x.File);
        // the Latin letters' face: a sans face of its own, never one of the CJK faces fontconfig may offer in its place
        var cjk = new HashSet<string>(ranked.Select(x => x.File), StringComparer.Ordinal);
        string? latin = null;
        foreach (var family in LatinFamilies)
        {
            foreach (var m in RunFc("fc-match", "-f", "%{file}", family + ":style=Book"))
                if (latin is null && !cjk.Contains(m) && Path.GetFileName(m).StartsWith(family.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase)) latin = m;
            if (latin is not null) break;
        }
        Add(latin);
        var latinIndex = latin is null ? -1 : list.IndexOf(latin.Trim());
        // symbols the CJK faces may lack
        foreach (var m in RunFc("fc-match", "-f", "%{file}", "sans")) Add(m);

        if (list.Count == 0 && !s_reportedNone)
        {
            s_reportedNone = true;
            Platform.Log.Log.Error("no Traditional Chinese font found (install fonts-cns11643-kai, or set KIOSK_FONT_FILE to a .ttf); text will not be drawn");
        }
        else if (list.Count > 0)
        {
            Platform.Log.Log.Info($"text font: {list[0]} (+{list.Count - 1} fallbacks)" + (latinIndex >= 0 ? $", Latin letters from {list[latinIndex]}" : ", no Latin face (install fonts-dejavu-core)"));
        }
        s_latinIndex = latinIndex;
        return list;
    }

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
