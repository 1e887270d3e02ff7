/*
 * Checks that the log hides passwords and registered values, rolls its file by size and formats
 * numbers alike under every culture tested. The log is static, so each test undoes what it sets:
 * the open file, the registered values, the size limit, the line listener or the thread's culture.
 * File tests write to a temporary folder of their own.
 */
namespace Platform.Tests.Scene;

[Collection(PlatformState.Collection)]
public class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logtest").FullName;

    /// <summary>
    /// Runs after each test. The file is closed before its folder is deleted, since an open file
    /// can block the deletion.
    /// </summary>
    public void Dispose()
    {
        Log.Log.CloseFile();
        Log.Log.ClearSecrets();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The value ends at the next &amp; or #, so an encoded %26 inside it is hidden too. The name
    /// matches in either case but must be exactly "pass", which leaves "passage=1" alone.
    /// </summary>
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
        // A hundred lines of 20 or more characters exceed 2000 bytes even after masking, so at
        // least one roll is certain.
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
        // The file being written plus at most KeptFiles rolled ones.
        Assert.True(files.Length <= 1 + Log.Log.KeptFiles);
        var all = string.Concat(files.Select(File.ReadAllText));
        Assert.DoesNotContain("hunter2", all);
        // The last line has to survive the rolling, with only the registered value masked.
        Assert.Contains("line 99 value *** end", all);
    }
}

public class LogCultureTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("zh-TW")]
    public void Numbers_in_log_lines_are_written_the_same_on_every_machine(string culture)
    {
        var lines = new List<string>();
        void Keep(Platform.Log.LogLevel _, string line) => lines.Add(line);
        var before = System.Globalization.CultureInfo.CurrentCulture;
        Log.Log.LineWritten += Keep;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            var t = 0.0625;
            // Under de-DE these would normally read 0,0625 and 7.654.321,5. Info must receive the
            // interpolation unformatted, because a ready-made string would already carry the
            // current culture's separators.
            Log.Log.Info($"time:{t:0.0000}s big:{7654321.5:N1} plain:{2.5}");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
            Log.Log.LineWritten -= Keep;
        }
        Assert.Contains(lines, l => l.Contains("time:0.0625s big:7,654,321.5 plain:2.5", StringComparison.Ordinal));
    }
}
