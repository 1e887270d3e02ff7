namespace Platform.Tests.Scene;

[Collection(PlatformState.Collection)]
public class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logtest").FullName;

    public void Dispose()
    {
        Log.Log.CloseFile();
        Log.Log.ClearSecrets();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData("GET http://h/api/login.php?acc=t1&pass=1234&lat=1", "GET http://h/api/login.php?acc=t1&pass=***&lat=1")]
    [InlineData("url ?pass=s3cr%26t#frag", "url ?pass=***#frag")]
    [InlineData("http://h/x.php?PASS=abc", "http://h/x.php?PASS=***")]
    [InlineData("no password here: passage=1", "no password here: passage=1")]
    public void Pass_query_values_are_redacted(string line, string expected) =>
        Assert.Equal(expected, Log.Log.Redact(line));

    [Fact]
    public void Protected_values_never_reach_the_file_and_the_file_rolls()
    {
        Log.Log.OpenFile(_dir);
        Log.Log.MaxFileBytes = 2000;
        try
        {
            Log.Log.AddSecret("hunter2-secret");
            for (var i = 0; i < 100; i++) Log.Log.Info($"line {i} value hunter2-secret end");
        }
        finally
        {
            Log.Log.MaxFileBytes = 4 * 1024 * 1024;
            Log.Log.CloseFile();
        }
        var files = Directory.GetFiles(_dir, "kiosk*.log");
        Assert.True(files.Length > 1);
        Assert.True(files.Length <= 1 + Log.Log.KeptFiles);
        var all = string.Concat(files.Select(File.ReadAllText));
        Assert.DoesNotContain("hunter2", all);
        Assert.Contains("line 99 value *** end", all);
    }
}
