using System.Net;
using DivinationService.Storage;
using DivinationService.Updates;

namespace DivinationService.Tests;

/// <summary>The data folder holds password hashes and keys, and the packages folder what the service signs: they are the service user's alone.</summary>
[Collection(ServiceCollection.Name)]
public sealed class DataFolderTests(ServiceFixture f)
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    const UnixFileMode Everyone = (UnixFileMode)0b110_110_110;
    const UnixFileMode EveryoneFolder = (UnixFileMode)0b111_111_111;
    static readonly string[] DatabaseFiles = [Database.FileName, Database.FileName + "-wal", Database.FileName + "-shm"];

    static readonly string[] OwnFiles =
    [
        .. DatabaseFiles, SecretKey.FileName, CallLog.FileName,
        Path.Combine(PackageSigner.FolderName, PackageSigner.KeyFileName),
        Path.Combine(PackageSigner.FolderName, PackageSigner.PublicKeyFileName),
        Path.Combine("packages", "20190301"),
    ];

    static readonly string[] OwnFolders = ["", "packages", PackageSigner.FolderName];

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    [SqliteTheory]
    [InlineData(false)]
    [InlineData(true)] // a folder of an earlier version, its files readable by all
    public async Task The_database_and_its_log_files_are_readable_by_the_owner_only(bool earlierFiles)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (earlierFiles)
            {
                await (await EmbeddedDivinationService.StartAsync(f.Options(folder))).StopAsync();
                foreach (var name in DatabaseFiles.Append(Database.FileName + "-journal"))
                {
                    var path = Path.Combine(folder, name);
                    if (!File.Exists(path)) File.WriteAllBytes(path, []);
                    File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
            }
            await using var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            await f.Login(http: http); // a write: the write-ahead log is in use
            foreach (var name in DatabaseFiles.Append(SecretKey.FileName))
                Assert.True(File.GetUnixFileMode(Path.Combine(folder, name)) == OwnerOnly, name);
            if (earlierFiles) Assert.True(File.GetUnixFileMode(Path.Combine(folder, Database.FileName + "-journal")) == OwnerOnly, "journal");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Started under "umask 000" on a fresh folder, then again after every file was made 0666 and every
    /// folder 0777 (by hand, or by an earlier version): each start leaves them to the owner alone.
    /// </summary>
    [Fact]
    public async Task Every_start_gives_the_folders_keys_database_and_log_to_the_owner_alone_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return;
        var work = Directory.CreateTempSubdirectory("divsvc-modes").FullName;
        var data = Path.Combine(work, "data");
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "packages"));
            File.WriteAllBytes(Path.Combine(data, "packages", "20190301"), ServiceFixture.PackageA);
            File.SetUnixFileMode(data, EveryoneFolder);
            File.SetUnixFileMode(Path.Combine(data, "packages"), EveryoneFolder);
            File.SetUnixFileMode(Path.Combine(data, "packages", "20190301"), Everyone);
            for (int start = 0; start < 2; start++)
            {
                await using (var service = await ServiceProcess.StartAsync(work, "000", "--data", "data"))
                {
                    using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                    await f.Login(http: http); // a write: the write-ahead log is in use
                    foreach (var name in OwnFolders)
                        Assert.True(File.GetUnixFileMode(Path.Combine(data, name)) == OwnerOnlyFolder, $"start {start}: folder '{name}' is {Mode(Path.Combine(data, name))}");
                    foreach (var name in OwnFiles)
                        Assert.True(File.GetUnixFileMode(Path.Combine(data, name)) == OwnerOnly, $"start {start}: {name} is {Mode(Path.Combine(data, name))}");
                    Assert.Equal(ServiceFixture.PackageA, await http.GetByteArrayAsync("ato/20190301"));
                }
                foreach (var name in OwnFolders) File.SetUnixFileMode(Path.Combine(data, name), EveryoneFolder);
                foreach (var name in OwnFiles.Append(Database.FileName + "-journal").Append(CallLog.FileName + ".1"))
                {
                    var path = Path.Combine(data, name);
                    if (!File.Exists(path)) File.WriteAllBytes(path, []);
                    File.SetUnixFileMode(path, Everyone);
                }
            }
            foreach (var name in new[] { Database.FileName + "-journal", CallLog.FileName + ".1" })
                Assert.True(File.GetUnixFileMode(Path.Combine(data, name)) == Everyone, name); // only a start puts them right
            await using (var service = await ServiceProcess.StartAsync(work, "000", "--data", "data"))
                foreach (var name in new[] { Database.FileName + "-journal", CallLog.FileName + ".1" })
                    Assert.True(File.GetUnixFileMode(Path.Combine(data, name)) == OwnerOnly, name);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// A packages folder that others can write to and that the service does not make its own (a shared
    /// folder, with the sticky bit like /tmp): nothing in it is listed, served or signed, and the operator
    /// is told once; when only its owner can write to it again, its packages are served again.
    /// </summary>
    [Fact]
    public async Task Packages_that_others_can_write_to_are_neither_listed_nor_served_nor_signed()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        var shared = Path.Combine(folder, "shared");
        try
        {
            Directory.CreateDirectory(shared);
            File.WriteAllBytes(Path.Combine(shared, "20190301"), ServiceFixture.PackageA);
            File.SetUnixFileMode(shared, EveryoneFolder | UnixFileMode.StickyBit);
            var lines = new List<string>();
            var options = f.Options(folder);
            await using var svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
            {
                Port = 0,
                DataFolder = folder,
                PackagesFolder = shared,
                Time = options.Time,
                Configure = options.Configure,
                Log = line => { lock (lines) lines.Add(line); },
            });
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };

            Assert.True(File.GetUnixFileMode(shared) == (EveryoneFolder | UnixFileMode.StickyBit), "a shared folder is left as it is");
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal("", await http.GetStringAsync("ato/info"));
                foreach (var path in new[] { "ato/20190301", "ato/20190301.sig" })
                {
                    using var resp = await http.GetAsync(path);
                    Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
                }
            }
            var refused = await LinesOf(lines, "update packages:", 1);
            Assert.Equal($"update packages: refused: {shared} can be written to by others than its owner (mode 1777); nothing in it is listed, served or signed until only its owner can write to it", Text(Assert.Single(refused)));

            File.SetUnixFileMode(shared, OwnerOnlyFolder);
            Assert.StartsWith("20190301,1000,", await http.GetStringAsync("ato/info"));
            Assert.Equal(ServiceFixture.PackageA, await http.GetByteArrayAsync("ato/20190301"));
            Assert.NotEmpty(await http.GetStringAsync("ato/20190301.sig"));

            // A package that others can write to, in a folder that only its owner can write to but all may enter: that one is left out.
            File.SetUnixFileMode(shared, OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.WriteAllBytes(Path.Combine(shared, "20190401"), ServiceFixture.PackageB);
            File.SetUnixFileMode(Path.Combine(shared, "20190401"), Everyone);
            Assert.StartsWith("20190301,1000,", await http.GetStringAsync("ato/info"));
            Assert.DoesNotContain("20190401", await http.GetStringAsync("ato/info"), StringComparison.Ordinal);
            foreach (var path in new[] { "ato/20190401", "ato/20190401.sig" })
            {
                using var resp = await http.GetAsync(path);
                Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
            }
            var all = await LinesOf(lines, "update packages:", 3);
            Assert.Equal($"update packages: {shared} can be written to by its owner only: its packages are served", Text(all[1]));
            Assert.Equal($"update packages: refused: {Path.Combine(shared, "20190401")} can be written to by others than its owner (mode 0666); it is not listed, served or signed", Text(all[2]));
            Assert.Equal(3, all.Length);

            // Nobody else can enter a folder of mode 0700, so there the file's own mode does no harm.
            File.SetUnixFileMode(shared, OwnerOnlyFolder);
            Assert.Contains("20190401,900,", await http.GetStringAsync("ato/info"), StringComparison.Ordinal);
            Assert.Equal(ServiceFixture.PackageB, await http.GetByteArrayAsync("ato/20190401"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The text of a log line after its time stamp.</summary>
    static string Text(string line) => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..];

    /// <summary>The log lines holding <paramref name="part"/>, once there are at least <paramref name="count"/> (the log is written in the background).</summary>
    static async Task<string[]> LinesOf(List<string> lines, string part, int count)
    {
        for (int i = 0; ; i++)
        {
            string[] found;
            lock (lines) found = [.. lines.Where(l => l.Contains(part, StringComparison.Ordinal))];
            if (found.Length >= count || i > 500) return found;
            await Task.Delay(20);
        }
    }
}
