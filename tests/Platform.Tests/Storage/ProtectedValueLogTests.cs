/*
 * Checks that reading a protected setting is enough to have it masked in later log lines. The test
 * stores a value, clears the secrets the log knows, then reads it through a new store and logs it.
 * The log file and the raw database are both searched for the plain text.
 */
using Platform.Storage;

namespace Platform.Tests.Storage;

[Collection(PlatformState.Collection)]
public class ProtectedValueLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("protlog").FullName;

    public void Dispose()
    {
        // The log file lies inside the folder, so it is closed before the folder is deleted.
        Log.Log.CloseFile();
        Log.Log.ClearSecrets();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_protected_value_read_from_the_store_is_redacted_from_later_log_lines()
    {
        var logs = Path.Combine(_dir, "logs");
        using (var store = new SettingsStore(_dir))
            store.SetProtectedString("pwd", "k9-Temple-Pw");
        Log.Log.ClearSecrets();                         // a fresh process knows nothing yet
        Log.Log.OpenFile(logs);
        using (var store = new SettingsStore(_dir))
        {
            var pwd = store.GetProtectedString("pwd");
            Assert.Equal("k9-Temple-Pw", pwd);
            Log.Log.Info($"login with {pwd} failed");
        }
        Log.Log.CloseFile();
        var text = File.ReadAllText(Path.Combine(logs, "kiosk.log"));
        Assert.Contains("login with *** failed", text);
        Assert.DoesNotContain("k9-Temple-Pw", text);
        var db = File.ReadAllBytes(Path.Combine(_dir, SettingsStore.DatabaseFileName));
        Assert.Equal(-1, System.Text.Encoding.UTF8.GetString(db).IndexOf("k9-Temple-Pw", StringComparison.Ordinal));
    }
}
