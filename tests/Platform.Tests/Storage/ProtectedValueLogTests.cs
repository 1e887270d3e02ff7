using Platform.Storage;

namespace Platform.Tests.Storage;

[Collection(PlatformState.Collection)]
public class ProtectedValueLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("protlog").FullName;

    public void Dispose()
    {
        Log.Log.CloseFile();
        Directory.Delete(_dir, true);
    }

    /// <summary>The temple's PIN is four digits: a log that masked it by value would corrupt every number holding them.</summary>
    [Fact]
    public void A_protected_value_read_from_the_store_leaves_later_log_lines_as_they_were_made()
    {
        const string secret = "1688";
        const string line = "poe-throw v=1 result=1 t0=2.1688 frames=1.1688,2.16880,3.881688 rest0=0.1688,-1688.5";
        var logs = Path.Combine(_dir, "logs");
        using (var store = new SettingsStore(_dir))
            store.SetProtectedString("pwd", secret);
        Log.Log.OpenFile(logs);
        using (var store = new SettingsStore(_dir))
        {
            Assert.Equal(secret, store.GetProtectedString("pwd"));
            Log.Log.Info(line);
        }
        Log.Log.CloseFile();
        var text = File.ReadAllText(Path.Combine(logs, "kiosk.log"));
        Assert.Contains(" " + line + "\n", text);
        Assert.DoesNotContain("***", text);
        // the store itself still never holds the value in plain text
        var db = File.ReadAllBytes(Path.Combine(_dir, SettingsStore.DatabaseFileName));
        Assert.Equal(-1, System.Text.Encoding.UTF8.GetString(db).IndexOf(secret, StringComparison.Ordinal));
    }
}
