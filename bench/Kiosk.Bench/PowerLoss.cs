/*
 * Starts one thread per chosen store, and in each round a thread launches this same program again
 * in the writer role, kills it and inspects what it left. Writer and checker share no memory: the
 * writer appends each finished generation number to a journal beside the data folder, and the
 * checks read that number back. Stored contents are computed from the generation number or
 * prepared beforehand, so a check can rebuild or look up what a whole state must be. Sources and
 * packages have to be prepared before the threads start. A lane's folder lives on from round to
 * round, so a writer carries on from whatever the last kill left.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Kelvane.File;
using Kelvane.Ota;
using Kelvane.Serializer;
using Kiosk.kiosk;
using Platform.Storage;

namespace Kiosk.Bench;

/// <summary>
/// The power cut at any moment: a writer process saves one of the kiosk's durable stores in a loop through the
/// product's own classes and is killed with SIGKILL after a random delay; then every store is opened again with
/// the product's code and must hold a whole old or a whole new state. Now and then, and after every round that
/// found something, the real kiosk boots headless on that data folder and must reach its main menu.
/// <code>
/// dotnet Kiosk.Bench.dll powerloss [KILLS] [--boot-every N] [--kiosk KIOSK_DLL] [--stores settings,records,...] [--keep]
/// </code>
/// The stores (one lane each, side by side, each on a data folder of its own): the settings store (a batch, a
/// text, a protected text and an int), the record files (a record replaced through the serializer's worker),
/// the file manager's copy of a file, the installation of a version (two packages of the real kiosk build,
/// re-installed in turn under one version), and the log (written and rolled over, then the kiosk's boot appends
/// to it).
/// </summary>
public static class PowerLoss
{
    /// <summary>
    /// A store's place in this array seeds its random delays (1000 plus the index), so reordering
    /// the names changes the delays of the lanes that move.
    /// </summary>
    private static readonly string[] s_Stores = ["settings", "records", "copy", "version", "log"];

    /// <summary>
    /// Both packages carry this as their file name, and the check looks for an installed folder of
    /// the same name, so successive generations replace one another in one place.
    /// </summary>
    private const string c_Version = "20991231";
    /// <summary>
    /// The journal lies in the lane's root, outside the data folder, so that it stands apart from
    /// the stores being tested.
    /// </summary>
    private const string c_Committed = "committed";
    /// <summary>
    /// The trailing space belongs to the mark. checkLog counts its 8 characters when it takes a
    /// line's length and when it cuts out the text that follows.
    /// </summary>
    private const string c_LogMark = "pl-line ";
    /// <summary>
    /// 3 shifted left by 20 is 3,145,728 bytes.
    /// </summary>
    private const int c_CopyBytes = 3 << 20;

    /// <summary>
    /// During the run a lane's counters are changed by its own thread, and Run sums them after
    /// joining the threads, so they need no lock.
    /// </summary>
    private sealed class Lane
    {
        public required string Store;
        public required string Root;
        /// <summary>
        /// The store under test and the booted kiosk work in here. Journal, copy sources, packages
        /// and public key are its siblings in Root.
        /// </summary>
        public string Data => Path.Combine(Root, "data");
        public required Random Random;
        /// <summary>
        /// Damaged counts rounds, not findings: three findings in one round add 1. CutLines adds up
        /// sightings, so a cut line that stays in the log files is counted again at later checks.
        /// These are fields because CutLines is passed by ref.
        /// </summary>
        public int Kills, Checked, Damaged, Boots, NoMenu, Commits, CutLines;
        public readonly List<string> Findings = [];
    }

    /// <summary>
    /// The two fields vouch for each other: a record is whole when text equals recordText(gen), so
    /// a mix of two saves gives itself away.
    /// </summary>
    public sealed class Record
    {
        public int gen;
        public string text = "";
    }

    /// <summary>
    /// The first argument picks the role, parent or writer. The parent returns 0 when nothing was
    /// damaged and the boots all reached the menu, 1 when something failed, and 2 when the kiosk
    /// build or a store name is not found.
    /// </summary>
    public static int Run(string[] args)
    {
        // The parent takes the writer's first line of standard output as its report, so log lines
        // are kept off the console.
        Platform.Log.Log.ToConsole = false;
        if (args[0] == "powerloss-writer") return writer(args[1], args[2]);
        var kills = 1000;
        var bootEvery = 25;
        var keep = false;
        var stores = s_Stores;
        string? kiosk = null;
        // Index 0 is the role and is skipped. An option with a value moves i on to consume it; any
        // argument that is not a known option must be a whole number and becomes the kill count.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--boot-every": bootEvery = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--kiosk": kiosk = Path.GetFullPath(args[++i]); break;
                case "--keep": keep = true; break;
                case "--stores": stores = args[++i].Split(','); break;
                default: kills = int.Parse(args[i], CultureInfo.InvariantCulture); break;
            }
        }
        kiosk ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "kiosk.dll"));
        if (!File.Exists(kiosk))
        {
            Console.Error.WriteLine("powerloss: no kiosk build at " + kiosk);
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("powerloss-").FullName;
        var watch = Stopwatch.StartNew();
        var lanes = new List<Lane>();
        foreach (var store in stores)
        {
            if (!s_Stores.Contains(store))
            {
                Console.Error.WriteLine("powerloss: no store '" + store + "'; the stores: " + string.Join(",", s_Stores));
                return 2;
            }
            // The seed is fixed per store, so the delays repeat from run to run, even when fewer
            // stores are chosen: "records" gets 1001 either way. Where in a write the kill lands
            // still depends on the machine's timing.
            var lane = new Lane { Store = store, Root = Path.Combine(root, store), Random = new Random(1000 + Array.IndexOf(s_Stores, store)) };
            Directory.CreateDirectory(lane.Data);
            lanes.Add(lane);
        }
        foreach (var lane in lanes)
        {
            // Done here on the main thread because the writers and the checks both read these
            // files from the first round on.
            if (lane.Store == "copy") prepareSources(lane.Root);
            if (lane.Store == "version") prepareVersions(lane.Root, Path.GetDirectoryName(kiosk)!);
        }
        Console.WriteLine($"powerloss: {kills} kills over {lanes.Count} stores in {root}");
        var threads = new List<Thread>();
        for (var s = 0; s < lanes.Count; s++)
        {
            var lane = lanes[s];
            // The remainder goes to the first lanes, so that the rounds add up to the kills asked
            // for: 1000 kills over 3 lanes give 334, 333 and 333.
            var rounds = kills / lanes.Count + (s < kills % lanes.Count ? 1 : 0);
            var thread = new Thread(() => runLane(lane, rounds, bootEvery, kiosk)) { Name = "powerloss " + lane.Store };
            threads.Add(thread);
            thread.Start();
        }
        // The sums below read the lanes' counters without a lock, which is sound once the threads
        // have ended.
        foreach (var t in threads) t.Join();

        var total = (kills: lanes.Sum(l => l.Kills), checkedStores: lanes.Sum(l => l.Checked), damaged: lanes.Sum(l => l.Damaged),
            boots: lanes.Sum(l => l.Boots), noMenu: lanes.Sum(l => l.NoMenu));
        foreach (var lane in lanes)
        {
            Console.WriteLine($"  {lane.Store,-9} kills {lane.Kills,4}  commits before the kills {lane.Commits,7}  checked {lane.Checked,4}  " +
                              $"damaged {lane.Damaged,3}  boots {lane.Boots,3}  without menu {lane.NoMenu,2}");
            if (lane.Store == "log") Console.WriteLine($"      lines cut short by a kill, seen at the checks: {lane.CutLines}");
            // The printout stops at eight findings a lane; the counts above it cover all rounds.
            foreach (var f in lane.Findings.Take(8)) Console.WriteLine("      " + f);
        }
        Console.WriteLine($"kills: {total.kills}");
        Console.WriteLine($"stores checked: {total.checkedStores}");
        Console.WriteLine($"damaged: {total.damaged}");
        Console.WriteLine($"kiosk boots: {total.boots}, without the main menu: {total.noMenu}");
        Console.WriteLine($"time: {watch.Elapsed.TotalSeconds:0} s");
        if (keep) Console.WriteLine("kept: " + root);
        else
        {
            // The SQLite library keeps closed connections in a pool with their database files
            // still open, so the pool is emptied before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, true);
        }
        return total.damaged == 0 && total.noMenu == 0 ? 0 : 1;
    }

    /// <summary>
    /// Shared by the lane threads, hence the interlocked increment. It feeds the progress line; the
    /// final totals come from the lanes.
    /// </summary>
    private static int s_KillsDone;

    private static void runLane(Lane lane, int rounds, int bootEvery, string kiosk)
    {
        // Upper limit in milliseconds, itself excluded, for the delay before the kill: "version"
        // waits 0 to 2499 ms. The stores that move the most data per generation get the longer
        // windows, so that the kill can also land late in a write.
        var window = lane.Store switch { "version" => 2500, "copy" => 600, _ => 400 };
        for (var round = 1; round <= rounds; round++)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardInput = true };
            // Under the dotnet host the process path is the host, which needs the assembly as its
            // first argument. Started from its own executable, the program needs no such argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(PowerLoss).Assembly.Location);
            foreach (var a in new[] { "powerloss-writer", lane.Store, lane.Root }) info.ArgumentList.Add(a);
            // Read before the writer starts, so that the difference after the kill is the work of
            // this round.
            var before = committed(lane.Root);
            var early = new List<string>();
            using (var p = Process.Start(info)!)
            {
                // the writer says when its store is open and the writes begin; the kill falls anywhere in the writes after it
                var said = p.StandardOutput.ReadLine();
                // ReadLine blocks until the writer reports or ends. If it ends without a word the
                // result is null, and the finding shows empty quotes.
                if (said != "ready") lock (lane.Findings) lane.Findings.Add($"round {round}: the writer said '{said}'");
                if (lane.Store == "log")
                {
                    // the log's writer has written its first line after the start and waits: a line glued to the one the
                    // last kill cut is seen here, before the writer rolls it away
                    early = checkLog(Path.Combine(lane.Data, "logs"), ref lane.CutLines);
                    // Any line would release the writer, which reads one and ignores what it says.
                    // Until then the log stands still for the check above.
                    p.StandardInput.WriteLine("go");
                    p.StandardInput.Flush();
                }
                Thread.Sleep(lane.Random.Next(0, window));
                // On Linux this is SIGKILL, so no finally block, Dispose or buffer flush runs in
                // the writer. Waiting for the exit makes sure that the process no longer writes
                // while the checks read.
                p.Kill();
                p.WaitForExit();
            }
            lane.Kills++;
            if (Interlocked.Increment(ref s_KillsDone) % 100 == 0) Console.WriteLine($"  {s_KillsDone} kills ...");
            // Generations are numbered without a gap in the normal course, so 120 before and 157
            // after counts as 37 commits.
            lane.Commits += committed(lane.Root) - before;
            // Findings from the early log check and from the check after the kill are joined, so a
            // round counts as damaged once at most.
            var found = early.Concat(check(lane)).ToList();
            lane.Checked++;
            if (found.Count > 0)
            {
                lane.Damaged++;
                foreach (var f in found) lane.Findings.Add($"round {round}: {f}");
            }
            // The boot has to follow the check, because the kiosk writes to the same folder
            // itself. With 200 rounds and a boot every 25, a run without findings boots 8 times,
            // the last of them in round 200.
            if (round % bootEvery == 0 || round == rounds || found.Count > 0) boot(lane, kiosk, round);
        }
    }

    // ---------------------------------------------------------------- the writer (killed)

    private static int writer(string store, string root)
    {
        // The loops below have no way out: a writer ends by being killed. Just an unknown store
        // name returns, with 2.
        var data = Path.Combine(root, "data");
        // Append mode keeps the numbers of earlier rounds, so generations go on counting across
        // the kills.
        using var journal = new FileStream(Path.Combine(root, c_Committed), FileMode.Append, FileAccess.Write, FileShare.Read);
        // If the last kill fell between a save and its commit, generation gen + 1 may be on disk
        // already. It is then written again with the same content, which does no harm because
        // content depends on the number alone.
        var gen = committed(root);
        // Called after the save it stands for, so the journal does not run ahead of the store.
        // Flush hands the bytes to the operating system, where they outlive the killed process;
        // left in the stream's buffer they would be lost, and the store would seem too far ahead.
        void commit(int g)
        {
            journal.Write(Encoding.ASCII.GetBytes(g.ToString(CultureInfo.InvariantCulture) + "\n"));
            journal.Flush();
        }
        void ready()
        {
            Console.WriteLine("ready");
            Console.Out.Flush();
        }
        switch (store)
        {
            case "settings":
                {
                    using var s = new SettingsStore(data);
                    ready();
                    for (var g = gen + 1; ; g++)
                    {
                        // The six values go in as one batch of one generation, and the check
                        // demands that they come back with equal numbers.
                        s.Batch(b =>
                        {
                            for (var i = 0; i < 6; i++) b.SetString("pl.batch." + i, value(g, i));
                        });
                        // The item number (0 to 5, 9, 10) is part of the text, so a value that
                        // turned up under the wrong key would be noticed. The check relies on this
                        // order of saving: batch, single, secret, number.
                        s.SetString("pl.single", value(g, 9));
                        s.SetProtectedString("pl.secret", value(g, 10));
                        s.SetInt("pl.gen", g);
                        commit(g);
                    }
                }
            case "records":
                {
                    SerializedFileManager.useFolders(Path.Combine(data, "files"), Path.Combine(data, "cache"));
                    var m = SerializedFileManager.defaultManager;
                    // Holds the outcome of the latest report and how many have come in. Pumping
                    // calls timetick until the count reaches the number waited for.
                    var last = (ok: false, n: 0);
                    m.serializedFileEvent += (ok, _, _, _, _) => last = (ok, last.n + 1);
                    void pump(int n)
                    {
                        while (last.n < n)
                        {
                            m.timetick();
                            Thread.Sleep(1);
                        }
                    }
                    var id = m.openFile("visit", "rec", operationCommand.OPEN, null, null, false);
                    // Takes in the report of the opening, so that the reports counted in the loop
                    // belong to saves.
                    pump(1);
                    ready();
                    for (var g = gen + 1; ; g++)
                    {
                        m.serialize(id, new Record { gen = g, text = recordText(g) }, operationCommand.RESETWRITE);
                        // The argument is worked out after serialize has returned, so this waits
                        // for one more report to arrive during the pumping.
                        pump(last.n + 1);
                        // A save reported as failed is not journalled, so the check does not
                        // demand it.
                        if (last.ok) commit(g);
                    }
                }
            case "copy":
                {
                    FileManager.useFolders(Path.Combine(data, "files"), Path.Combine(data, "cache"));
                    var m = FileManager.defaultManager;
                    var n = 0;
                    var ok = false;
                    m.fileEvent += (done, _, _, _, _, _) =>
                    {
                        ok = done;
                        n++;
                    };
                    ready();
                    for (var g = gen + 1; ; g++)
                    {
                        // Taken before the call, so that a report raised inside copyFile would
                        // count as well.
                        var want = n + 1;
                        // Even generations copy source0 and odd ones source1, so each copy
                        // overwrites different bytes, and a half-replaced file matches neither
                        // hash.
                        m.copyFile(Path.Combine(root, "source" + (g % 2)), "photo", null, "bin", null, false);
                        while (n < want)
                        {
                            m.timetick();
                            Thread.Sleep(1);
                        }
                        if (ok) commit(g);
                    }
                }
            case "version":
                {
                    var ota = new DesktopOta(Path.Combine(data, KioskSettings.c_VersionsFolder), File.ReadAllText(Path.Combine(root, "key.pem")));
                    ready();
                    for (var g = gen + 1; ; g++)
                    {
                        // A null result means that nothing was installed, and the generation is
                        // left out of the journal.
                        if (ota.unpack(Path.Combine(root, "pkg" + (g % 2), c_Version)) is not null) commit(g);
                    }
                }
            case "log":
                {
                    // A low limit makes the log roll over often, so that kills can fall into the
                    // rolling as well as into the writing.
                    Platform.Log.Log.MaxFileBytes = 64 * 1024;
                    Platform.Log.Log.OpenFile(Path.Combine(data, "logs"));
                    // Written before the report, so that the parent finds a fresh line directly
                    // after whatever the last kill cut off.
                    Platform.Log.Log.Info(c_LogMark + "start");
                    ready();
                    Console.ReadLine();
                    for (var g = gen + 1; ; g++)
                    {
                        Platform.Log.Log.Info(c_LogMark + g + " " + logText(g));
                        commit(g);
                    }
                }
            default:
                return 2;
        }
    }

    /// <summary>The last generation the writers finished (the last whole line of the lane's journal); 0 for none.</summary>
    private static int committed(string root)
    {
        var path = Path.Combine(root, c_Committed);
        if (!File.Exists(path)) return 0;
        var text = File.ReadAllText(path);
        // Text after the last newline is a number cut short and is ignored: from "41\n42\n4" the
        // last newline is at index 5, the one before it at 2, and the characters between them give
        // 42.
        var end = text.LastIndexOf('\n');
        if (end < 0) return 0;
        var start = text.LastIndexOf('\n', end - 1) + 1;
        return int.Parse(text.AsSpan(start, end - start), CultureInfo.InvariantCulture);
    }

    /// <summary>The text of generation <paramref name="g"/>, item <paramref name="i"/>: its numbers, then letters of a length that varies.</summary>
    private static string value(int g, int i)
    {
        // The letter count runs from 200 to 3199. For g = 1 and i = 0 it is 31 + 200 = 231, and
        // the text starts "1:0:bcd".
        var b = new StringBuilder().Append(g).Append(':').Append(i).Append(':');
        var n = (g * 31 + i * 7) % 3000 + 200;
        for (var k = 0; k < n; k++) b.Append((char)('a' + (g + i + k) % 26));
        return b.ToString();
    }

    /// <summary>A record of some 30 to 100 KB, so that the kill often falls inside its writing.</summary>
    private static string recordText(int g) => string.Concat(Enumerable.Repeat(value(g, 0), 30));

    /// <summary>A log line's text: mostly short, every fourth one longer than the log's buffers (as a logged throw is).</summary>
    private static string logText(int g) => g % 4 == 0 ? string.Concat(Enumerable.Repeat(value(g, 0), 6)) : value(g, 0)[..(g % 180 + 20)];

    /// <summary>
    /// Reads the number before the first colon, so "12:3:opq" gives 12. Empty text, or text without
    /// a leading number, gives -1, which the settings check treats as not written yet.
    /// </summary>
    private static int genOf(string text)
    {
        var colon = text.IndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(0, colon), CultureInfo.InvariantCulture, out var g) ? g : -1;
    }

    // ---------------------------------------------------------------- the checks (after the kill)

    private static List<string> check(Lane lane)
    {
        var found = new List<string>();
        var c = committed(lane.Root);
        // what a writer finished is on disk, and at most the one write after it
        bool oldOrNew(int g) => g == c || g == c + 1;
        try
        {
            switch (lane.Store)
            {
                case "settings":
                    {
                        // Disposed when the case ends, before a boot or the next writer opens the
                        // same folder.
                        using var s = new SettingsStore(lane.Data);
                        var gens = new List<int>();
                        for (var i = 0; i < 6; i++)
                        {
                            var v = s.GetString("pl.batch." + i, "");
                            gens.Add(genOf(v));
                            // The expected text is rebuilt from the generation the value itself
                            // names, so an old but whole value passes here. Its age is judged
                            // further down.
                            if (v.Length > 0 && v != value(genOf(v), i)) found.Add($"settings: pl.batch.{i} holds a damaged value");
                        }
                        // Six absent values all count as -1 and pass; a mix of absent and present
                        // ones does not.
                        if (gens.Distinct().Count() > 1) found.Add("settings: the batch is mixed: " + string.Join(",", gens));
                        var single = s.GetString("pl.single", "");
                        var secret = s.GetProtectedString("pl.secret", "");
                        if (single.Length > 0 && single != value(genOf(single), 9)) found.Add("settings: pl.single holds a damaged value");
                        if (secret.Length > 0 && secret != value(genOf(secret), 10)) found.Add("settings: pl.secret holds a damaged value");
                        // a value not written yet counts as generation 0
                        var order = new[] { gens[0], genOf(single), genOf(secret), s.HasKey("pl.gen") ? s.GetInt("pl.gen") : 0 }
                            .Select(g => Math.Max(g, 0)).ToArray();
                        // the writer saves them in this order: each is the same generation as the one before it, or one older
                        if (!oldOrNew(order[0])) found.Add($"settings: the batch holds generation {order[0]}, committed {c}");
                        // With 41 committed and a kill after pl.single of 42, the order is 42, 42,
                        // 41, 41 and passes. An order of 42, 41, 42, 41 fails at the third value,
                        // because a later save cannot be newer than the one before it.
                        for (var k = 1; k < order.Length; k++)
                            if (order[k] != order[k - 1] && order[k] != order[k - 1] - 1)
                                found.Add($"settings: value {k} holds generation {order[k]} after {order[k - 1]}");
                        break;
                    }
                case "records":
                    {
                        var (ok, rec) = readRecord(lane.Data);
                        if (ok && rec is not null && oldOrNew(rec.gen) && rec.text == recordText(rec.gen)) break;
                        // Before the first commit there may be no readable record at all. Once a
                        // generation is committed, a refused file means a lost record.
                        if (!ok && c == 0) break;
                        found.Add(ok
                            ? $"records: a damaged record was taken as good (generation {rec?.gen}, committed {c})"
                            : $"records: the record file is refused; the record of generation {c} is lost");
                        break;
                    }
                case "copy":
                    {
                        var target = Path.Combine(lane.Data, "files", "photo.bin");
                        if (!File.Exists(target))
                        {
                            // A missing target is normal until the first copy has been committed.
                            if (c > 0) found.Add("copy: the copied file is missing");
                            break;
                        }
                        var hash = hashFile(target);
                        var sources = new[] { hashFile(Path.Combine(lane.Root, "source0")), hashFile(Path.Combine(lane.Root, "source1")) };
                        // With c = 7 the last finished copy is source1 and the one that may follow
                        // it is source0, so either hash will do. Anything else is a torn or mixed
                        // file.
                        if (hash != sources[c % 2] && hash != sources[(c + 1) % 2])
                            found.Add($"copy: the copy is neither source ({new FileInfo(target).Length} of {c_CopyBytes} bytes)");
                        break;
                    }
                case "version":
                    {
                        var versions = Path.Combine(lane.Data, KioskSettings.c_VersionsFolder);
                        DesktopOta.tidyVersionsFolder(versions); // as every start does
                        var target = Path.Combine(versions, c_Version);
                        // The first entry of the launcher's own list, or null when the list is
                        // empty.
                        var picked = VersionLaunch.installedVersions(versions).Select(v => v.Version).FirstOrDefault();
                        var leftovers = Directory.Exists(versions) ? Directory.GetDirectories(versions, ".*").Length : 0;
                        if (leftovers > 0) found.Add($"version: {leftovers} folders of a cut installation are left after the tidy");
                        if (!Directory.Exists(target))
                        {
                            if (c > 0) found.Add("version: the installed version is gone");
                            break;
                        }
                        var content = listing(target);
                        // The listing holds paths and hashes, so a missing file, an extra one or a
                        // blend of the two packages matches neither.
                        var whole = content == File.ReadAllText(Path.Combine(lane.Root, "pkg0", "content")) ||
                                    content == File.ReadAllText(Path.Combine(lane.Root, "pkg1", "content"));
                        if (!whole)
                            found.Add($"version: the version folder is half-installed ({content.Split('|').Length} files)" +
                                      (picked == c_Version ? " and the launcher picks it" : ""));
                        else if (picked != c_Version) found.Add("version: the launcher does not pick the whole version");
                        break;
                    }
                case "log":
                    found.AddRange(checkLog(Path.Combine(lane.Data, "logs"), ref lane.CutLines));
                    break;
            }
        }
        catch (Exception ex)
        {
            // A store that cannot be opened is a finding like any other, and the lane goes on with
            // its next round.
            found.Add($"{lane.Store}: opening the store failed: {ex.GetType().Name}: {ex.Message}");
        }
        return found;
    }

    /// <summary>
    /// Kept across rounds, so that the folders are set and the manager fetched again just when the
    /// data folder changes.
    /// </summary>
    private static SerializedFileManager? s_Records;
    private static string? s_RecordsFolder;

    /// <summary>Reads the record file back through the serializer's worker, as the product does.</summary>
    private static (bool Ok, Record? Rec) readRecord(string data)
    {
        if (s_Records is null || s_RecordsFolder != data)
        {
            SerializedFileManager.useFolders(Path.Combine(data, "files"), Path.Combine(data, "cache"));
            s_Records = SerializedFileManager.defaultManager;
            s_RecordsFolder = data;
        }
        var m = s_Records;
        var reports = new List<(bool Ok, operationCommand Op, object? So)>();
        // Held in a variable so that the very same delegate can be removed in the finally block.
        // The manager outlives this call, and listeners left behind would pile up round after
        // round.
        serializedFileCBF listen = (ok, _, op, so, _) => reports.Add((ok, op, so));
        m.serializedFileEvent += listen;
        try
        {
            void pump(int n)
            {
                // Every wait has 60 seconds of its own; n counts the reports since the listener
                // was added, not since the last wait.
                var until = Stopwatch.StartNew();
                while (reports.Count < n)
                {
                    if (until.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the serializer did not report");
                    m.timetick();
                    Thread.Sleep(1);
                }
            }
            var id = m.openFile("visit", "rec", operationCommand.OPEN, null, null, false);
            pump(1);
            m.deserialize<Record>(id, operationCommand.RESETREAD);
            pump(2);
            m.closeFile(id);
            pump(3);
            // The reports come in the order of the requests: index 0 is the opening, 1 the
            // reading, 2 the closing. The file is closed before the result goes back, whether or
            // not the reading succeeded.
            return (reports[1].Ok, reports[1].So as Record);
        }
        finally
        {
            m.serializedFileEvent -= listen;
        }
    }

    /// <summary>
    /// Stamp and level take 28 characters: 23 for date and time, a space, 3 for the level in
    /// brackets and a space. The numbers 28 in checkLog depend on this layout.
    /// </summary>
    private static readonly Regex s_LogLine = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[DIWE]\] ", RegexOptions.CultureInvariant);
    /// <summary>
    /// The same pattern without the anchor. Searched from index 1, it passes over the line's own
    /// stamp and finds a second one.
    /// </summary>
    private static readonly Regex s_Stamp = new(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[DIWE]\] ", RegexOptions.CultureInvariant);

    /// <summary>
    /// Every line of the log files is whole: a stamp and a level, and the writer's lines their own text. A kill in
    /// the middle of a line leaves it cut short (the line being written is lost, as any write in progress): a line
    /// that is the start of a writer's line, or of a stamp, counts as cut (<paramref name="cut"/>), never as damaged.
    /// A line holding a second stamp (a line glued to a cut one) or a text of its own is damaged.
    /// </summary>
    private static List<string> checkLog(string folder, ref int cut)
    {
        var found = new List<string>();
        if (!Directory.Exists(folder)) return found;
        var files = Directory.GetFiles(folder, "kiosk*.log").Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            var lines = File.ReadAllText(file).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // A file ending in a newline leaves an empty last piece after the split, which is
                // no line.
                if (i == lines.Length - 1 && line.Length == 0) continue;
                string? why = null;
                // Tested first, because a glued line can begin with a proper stamp and would
                // otherwise be judged by its text alone.
                if (s_Stamp.Match(line, 1).Success) why = "a line glued to a cut one";
                else if (!s_LogLine.IsMatch(line))
                {
                    // Below 28 + 8 = 36 characters a line without a full stamp counts as cut, an
                    // empty one inside the file included. From 36 on, a missing stamp is damage.
                    if (line.Length < 28 + c_LogMark.Length) cut++;
                    else why = "no stamp";
                }
                else if (line.IndexOf(c_LogMark, StringComparison.Ordinal) is var mark and >= 0)
                {
                    // Lines with a stamp but without the mark, such as the kiosk's own, do not get
                    // here and pass on their stamp alone.
                    var rest = line[(mark + c_LogMark.Length)..];
                    var space = rest.IndexOf(' ');
                    // After the "start" line come the cases in order: no readable number with a
                    // space after it is a cut line, the full text is whole, and a beginning of it
                    // is cut. Equality has to be tested before StartsWith, which is true for the
                    // full text too.
                    if (mark == 28 && rest == "start") { }
                    else if (mark != 28 || space < 0 || !int.TryParse(rest.AsSpan(0, space), CultureInfo.InvariantCulture, out var g)) cut++;
                    else if (rest[(space + 1)..] == logText(g)) { }
                    else if (logText(g).StartsWith(rest[(space + 1)..], StringComparison.Ordinal)) cut++;
                    else why = "a damaged text";
                }
                if (why is not null)
                {
                    found.Add($"log: {Path.GetFileName(file)} line {i + 1}, {why}: '{Shorten(line)}'");
                    // Stops at the fourth finding, so that a log damaged throughout does not flood
                    // the report.
                    if (found.Count > 3) return found;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Keeps the beginning and the end, where a glued or cut line shows: 60 + 3 + 24 = 87
    /// characters for anything longer than 90.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 90 ? s : s[..60] + " … " + s[^24..];

    // ---------------------------------------------------------------- the kiosk's boot on the data folder

    private static readonly Regex s_MenuLine = new(@"\] main menu \d", RegexOptions.CultureInvariant);

    /// <summary>
    /// Counts over all the log files, since the folder still holds menu lines of earlier boots.
    /// What proves a boot is the rise in this number, not the number itself.
    /// </summary>
    private static int menuLines(string logs) => !Directory.Exists(logs) ? 0 :
        Directory.GetFiles(logs, "kiosk*.log").Sum(f => File.ReadLines(f).Count(l => s_MenuLine.IsMatch(l)));

    /// <summary>Boots the kiosk headless on the lane's data folder until its main menu; its log must say the menu showed.</summary>
    private static void boot(Lane lane, string kiosk, int round)
    {
        var logs = Path.Combine(lane.Data, "logs");
        var before = menuLines(logs);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { kiosk, "--until-menu", "--data", lane.Data }) info.ArgumentList.Add(a);
        // A child process inherits the environment, so these are removed to let the boot depend on
        // its arguments and the lane's folder.
        info.Environment.Remove("KIOSK_RUNNING_VERSION");
        info.Environment.Remove("KIOSK_SERVICE_URL");
        info.Environment.Remove("KIOSK_DATA");
        using var p = Process.Start(info)!;
        // Both streams are drained while the kiosk runs. A full pipe would block it, and the wait
        // below would then run out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        var ended = p.WaitForExit(TimeSpan.FromSeconds(180));
        if (!ended)
        {
            // The whole tree is ended, because a surviving child could keep using the data folder
            // and hold the error pipe open, on which errors.Result below would wait.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        lane.Boots++;
        var after = menuLines(logs);
        // All three must hold: it ended by itself within 180 seconds, with exit code 0, and the
        // log gained a menu line.
        if (ended && p.ExitCode == 0 && after > before) return;
        lane.NoMenu++;
        var lastError = (errors.Result.Split('\n').LastOrDefault(l => l.Contains("[E]", StringComparison.Ordinal)) ?? "").Trim();
        lane.Findings.Add($"round {round}: the kiosk did not reach its main menu (exit {(ended ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "none, stopped")}, " +
                          $"menu lines {before} -> {after}) {Shorten(lastError)}");
    }

    // ---------------------------------------------------------------- set-up

    private static string hashFile(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Sorted, because the file system promises no order, and with relative paths, so that equal
    /// contents give equal text in any folder. The first 16 hex digits are 8 bytes of the SHA-256
    /// hash.
    /// </summary>
    private static string listing(string folder) =>
        string.Join("|", Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(folder, f) + "=" + hashFile(f)[..16]));

    /// <summary>
    /// Seeds 0 and 1 give two files of equal length and different bytes, the same in every run.
    /// </summary>
    private static void prepareSources(string root)
    {
        for (var i = 0; i < 2; i++)
        {
            var bytes = new byte[c_CopyBytes];
            new Random(i).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(root, "source" + i), bytes);
        }
    }

    /// <summary>Two signed packages of one version, each the kiosk's own build (so that a boot runs it) with a mark of its own.</summary>
    private static void prepareVersions(string root, string build)
    {
        // The key pair is made afresh for the run. The public half goes to the writer through
        // key.pem; the private half is used for the two signatures below and disposed with this
        // method.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllText(Path.Combine(root, "key.pem"), key.ExportSubjectPublicKeyInfoPem());
        var files = Directory.GetFiles(build, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".pdb", StringComparison.Ordinal))
            .ToList();
        for (var i = 0; i < 2; i++)
        {
            var folder = Path.Combine(root, "pkg" + i);
            var staged = Path.Combine(folder, "content.d");
            Directory.CreateDirectory(staged);
            foreach (var f in files)
            {
                // Rebuilds the build's subfolders under the staging folder.
                var to = Path.Combine(staged, Path.GetRelativePath(build, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            File.WriteAllText(Path.Combine(staged, DesktopOta.c_RunFile), "kiosk.dll\n");
            // This is where the two packages differ. Without it their listings would be equal, and
            // a blend of both could not be told from a whole installation.
            File.WriteAllText(Path.Combine(staged, "package.txt"), "package " + i + "\n");
            var path = Path.Combine(folder, c_Version);
            // Leaving out the base folder puts the files at the archive's root, so that unpacked
            // paths agree with those in the listing.
            ZipFile.CreateFromDirectory(staged, path, CompressionLevel.NoCompression, includeBaseDirectory: false);
            // Signs the hash of the finished archive, so the archive must not change afterwards.
            // In this format a P-256 signature is 64 bytes, two numbers of 32 bytes one after the
            // other.
            var sig = key.SignHash(SHA256.HashData(File.ReadAllBytes(path)), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            File.WriteAllText(path + DesktopOta.c_SignatureExtension, Convert.ToBase64String(sig));
            // Taken after both extra files are written and before the staging folder goes, so it
            // describes exactly what the archive holds.
            File.WriteAllText(Path.Combine(folder, "content"), listing(staged));
            Directory.Delete(staged, true);
        }
    }
}
