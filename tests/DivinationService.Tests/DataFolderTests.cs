/*
 * Starts an embedded service on a temporary folder and checks the Unix modes of the database, its
 * log files and the key file. One case begins with an empty folder, the other with files whose
 * modes were widened beforehand, which a start must narrow again.
 */
using DivinationService.Storage;

namespace DivinationService.Tests;

/// <summary>The data folder holds password hashes and keys: its files are the service user's alone.</summary>
[Collection(ServiceCollection.Name)]
public sealed class DataFolderTests(ServiceFixture f)
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    static readonly string[] DatabaseFiles = [Database.FileName, Database.FileName + "-wal", Database.FileName + "-shm"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a folder of an earlier version, its files readable by all
    public async Task The_database_and_its_log_files_are_readable_by_the_owner_only(bool earlierFiles)
    {
        // Unix file modes do not exist on Windows, so there the test passes without checking.
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (earlierFiles)
            {
                // One start and stop leaves real files behind to widen.
                await (await EmbeddedDivinationService.StartAsync(f.Options(folder))).StopAsync();
                foreach (var name in DatabaseFiles.Append(Database.FileName + "-journal"))
                {
                    var path = Path.Combine(folder, name);
                    // SQLite may remove its side files on a clean close, so missing ones are
                    // created empty.
                    if (!File.Exists(path)) File.WriteAllBytes(path, []);
                    File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }
            }
            await using var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            using var http = new HttpClient { BaseAddress = new Uri(svc.BaseUrl) };
            await f.Login(http: http); // a write: the write-ahead log is in use
            foreach (var name in DatabaseFiles.Append(SecretKey.FileName))
                Assert.True(File.GetUnixFileMode(Path.Combine(folder, name)) == OwnerOnly, name);
            // Checked in this case alone, since the test itself made sure that the journal exists.
            if (earlierFiles) Assert.True(File.GetUnixFileMode(Path.Combine(folder, Database.FileName + "-journal")) == OwnerOnly, "journal");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
