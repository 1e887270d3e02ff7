using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kelvane.Ota;
using Kiosk.kiosk;
using Platform.Storage;

namespace Kiosk.Bench;

/// <summary>
/// Kills a real process with SIGKILL again and again while it saves the login panel's settings or re-installs an
/// update, and checks after every kill that what is on disk is one whole state, never a mix or a part:
/// <code>
/// dotnet run -c Release --project bench/Kiosk.Bench -- kill-probe login 100
/// dotnet run -c Release --project bench/Kiosk.Bench -- kill-probe install 50
/// </code>
/// "login-commits" and "install-delete" run the same probe against the former way (one commit per value; the old
/// folder deleted before the new one is moved in), for comparison.
/// </summary>
public static class KillProbe
{
    private static readonly string[] s_Keys = ["acc", "pwd", "ota", "shutdownHour", "shutdownMinute", "wakeupHour", "wakeupMinute"];

    // the two sets the child alternates between: (account, password, version, power-off, wake-up)
    private static readonly (string, string, string, string, string)[] s_Sets =
        [("templeA01", "1111", "20190101", "2230", "0600"), ("templeB02", "2222", "20190202", "2100", "0730")];

    private const string c_Version = "20190301";

    public static int Run(string[] args)
    {
        Platform.Log.Log.ToConsole = false;
        if (args[0] == "kill-probe-child") return child(args[1], args[2]);
        var mode = args.Length > 1 ? args[1] : "login";
        var kills = args.Length > 2 ? int.Parse(args[2]) : 50;
        var dir = Directory.CreateTempSubdirectory("kill-probe-").FullName;
        try
        {
            if (mode.StartsWith("install", StringComparison.Ordinal)) preparePackages(dir);
            var random = new Random(17);
            int bad = 0, checkedStates = 0;
            var seen = new Dictionary<string, int>();
            for (var i = 0; i < kills; i++)
            {
                var self = Environment.ProcessPath!;
                var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(KillProbe).Assembly.Location);
                foreach (var a in new[] { "kill-probe-child", mode, dir }) info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                // wait until the child is at work, then a little more, then kill it mid-way
                p.StandardOutput.ReadLine();
                Thread.Sleep(random.Next(1, 60));
                p.Kill();
                p.WaitForExit();
                var state = check(mode, dir);
                checkedStates++;
                seen[state] = seen.GetValueOrDefault(state) + 1;
                if (state.StartsWith("MIXED", StringComparison.Ordinal) || state.StartsWith("PARTIAL", StringComparison.Ordinal)) bad++;
            }
            Console.WriteLine($"kill-probe {mode}: {kills} kills, {bad} left a mixed or partial state");
            foreach (var (state, n) in seen.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {n,4}  {state}");
            return bad == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    private static int child(string mode, string dir)
    {
        var said = false;
        void atWork()
        {
            if (said) return;
            said = true;
            Console.WriteLine("working");
            Console.Out.Flush();
        }
        if (mode.StartsWith("login", StringComparison.Ordinal))
        {
            using var store = new SettingsStore(dir);
            for (var i = 0; ; i++)
            {
                var (acc, pwd, ver, off, on) = s_Sets[i % 2];
                if (mode == "login")
                {
                    loginPanel.store(store, acc, pwd, ver, off, on);
                }
                else
                {
                    // the former save: one commit per value
                    store.SetString("acc", acc);
                    store.SetProtectedString("pwd", pwd);
                    store.SetString("ota", ver);
                    var (oh, om) = loginPanel.readTime(off)!.Value;
                    var (wh, wm) = loginPanel.readTime(on)!.Value;
                    store.SetInt("shutdownHour", oh);
                    store.SetInt("shutdownMinute", om);
                    store.SetInt("wakeupHour", wh);
                    store.SetInt("wakeupMinute", wm);
                }
                atWork();
            }
        }
        var versions = Path.Combine(dir, "versions");
        var ota = new DesktopOta(versions, File.ReadAllText(Path.Combine(dir, "key.pem")));
        for (var i = 0; ; i++)
        {
            var package = Path.Combine(dir, "pkg" + (i % 2), c_Version);
            if (mode == "install")
            {
                ota.unpack(package);
            }
            else
            {
                // the former switch: delete the old folder, then move the new one in
                var staging = Path.Combine(versions, ".staging");
                if (Directory.Exists(staging)) Directory.Delete(staging, true);
                ZipFile.ExtractToDirectory(package, staging);
                var target = Path.Combine(versions, c_Version);
                if (Directory.Exists(target)) Directory.Delete(target, true);
                Directory.Move(staging, target);
            }
            atWork();
        }
    }

    /// <summary>What a start finds after the kill: one of the two sets (or nothing yet), else MIXED / PARTIAL.</summary>
    private static string check(string mode, string dir)
    {
        if (mode.StartsWith("login", StringComparison.Ordinal))
        {
            using var store = new SettingsStore(dir);
            var values = string.Join(",", s_Keys.Select(k => k == "pwd" ? store.GetProtectedString(k) : k.EndsWith("Hour") || k.EndsWith("Minute")
                ? store.HasKey(k) ? store.GetInt(k).ToString() : "" : store.GetString(k)));
            for (var i = 0; i < s_Sets.Length; i++)
            {
                var (acc, pwd, ver, off, on) = s_Sets[i];
                var expected = string.Join(",", acc, pwd, ver, int.Parse(off[..2]), int.Parse(off[2..]), int.Parse(on[..2]), int.Parse(on[2..]));
                if (values == expected) return "set " + (char)('A' + i);
            }
            return values == ",,,,,," ? "nothing stored yet" : "MIXED " + values;
        }
        var versions = Path.Combine(dir, "versions");
        DesktopOta.tidyVersionsFolder(versions);                 // as every start does
        var target = Path.Combine(versions, c_Version);
        if (!Directory.Exists(target)) return Directory.Exists(versions) && Directory.GetDirectories(versions).Length == 0 && !File.Exists(Path.Combine(dir, "installed-once"))
            ? "nothing installed yet" : "PARTIAL: the version folder is missing";
        File.WriteAllText(Path.Combine(dir, "installed-once"), "");
        var content = string.Join("|", Directory.GetFiles(target, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(target, f) + "=" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))[..8]));
        for (var i = 0; i < 2; i++)
            if (content == File.ReadAllText(Path.Combine(dir, "pkg" + i, "content"))) return "package " + (char)('A' + i) + " whole";
        return "PARTIAL: " + content.Split('|').Length + " of " + File.ReadAllText(Path.Combine(dir, "pkg0", "content")).Split('|').Length + " files";
    }

    /// <summary>Two signed packages of the same version, a few MB each so that unpacking takes a while.</summary>
    private static void preparePackages(string dir)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(dir, "key.pem"), key.ExportSubjectPublicKeyInfoPem());
        for (var i = 0; i < 2; i++)
        {
            var folder = Path.Combine(dir, "pkg" + i);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, c_Version);
            var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { ["kiosk.run"] = Encoding.UTF8.GetBytes("kiosk.dll\n") };
            var random = new Random(i);
            for (var f = 0; f < 40; f++)
            {
                var bytes = new byte[64 * 1024];
                random.NextBytes(bytes);
                files[$"lib/part{f:00}.bin"] = bytes;
            }
            files["kiosk.dll"] = Encoding.UTF8.GetBytes("program " + i);
            using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                foreach (var (name, bytes) in files)
                {
                    using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                    s.Write(bytes);
                }
            var sig = key.SignHash(SHA256.HashData(File.ReadAllBytes(path)), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            File.WriteAllText(path + DesktopOta.c_SignatureExtension, Convert.ToBase64String(sig));
            File.WriteAllText(Path.Combine(folder, "content"), string.Join("|", files.Select(kv =>
                kv.Key.Replace('/', Path.DirectorySeparatorChar) + "=" + Convert.ToHexString(SHA256.HashData(kv.Value))[..8])));
        }
    }
}
