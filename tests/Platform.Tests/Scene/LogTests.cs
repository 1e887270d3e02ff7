/*
 * Checks the log's file rolling, its start after an interrupted line and its number formatting.
 * LogTests writes real files in a temporary folder: a test opens the log there, writes, and closes
 * it before reading the text back. LogCultureTests needs no file and collects lines through the
 * LineWritten event instead. The log is static and shared by the whole process, so the size limit,
 * the handler and the culture are put back in finally blocks.
 */
namespace Platform.Tests.Scene;

[Collection(PlatformState.Collection)]
public class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("logtest").FullName;

    public void Dispose()
    {
        // Also covers a test that failed before its own close; an open log file could block
        // deleting the folder.
        Log.Log.CloseFile();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_file_rolls_and_keeps_the_newest_lines()
    {
        Log.Log.OpenFile(_dir);
        // A line takes about 46 bytes with its time and level, so 100 lines make some 4,600 bytes
        // and must pass this limit.
        Log.Log.MaxFileBytes = 2000;
        try
        {
            for (var i = 0; i < 100; i++) Log.Log.Info($"line {i} value end");
        }
        finally
        {
            Log.Log.MaxFileBytes = 4 * 1024 * 1024;
            Log.Log.CloseFile();
        }
        var files = Directory.GetFiles(_dir, "kiosk*.log");
        Assert.True(files.Length > 1);
        // The 1 is the file being written; KeptFiles bounds the rolled ones.
        Assert.True(files.Length <= 1 + Log.Log.KeptFiles);
        var all = string.Concat(files.Select(File.ReadAllText));
        Assert.Contains("line 99 value end", all);
    }

    [Theory]
    [InlineData("")]
    [InlineData("2026-12-31 20:02:27.500 [I] visit started\n")]
    [InlineData("2026-12-31 20:02:27.500 [I] visit started\n2026-12-31 20:02:28.120 [I] poe-throw v=1 result=1 pose")]
    public void A_line_cut_short_by_a_power_cut_stays_apart_from_the_next_start_s_lines(string before)
    {
        File.WriteAllText(Path.Combine(_dir, "kiosk.log"), before);
        Log.Log.OpenFile(_dir);
        Log.Log.Info("kiosk starting");
        Log.Log.CloseFile();

        var text = File.ReadAllText(Path.Combine(_dir, "kiosk.log"));
        // Only the third case ends without a line break, so only there is one expected to be added
        // before the new line.
        var kept = before.Length == 0 || before.EndsWith('\n') ? before : before + "\n";
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[I\] kiosk starting\n$", text[kept.Length..]);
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
            Log.Log.Info($"time:{t:0.0000}s big:{7654321.5:N1} plain:{2.5}");
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
            Log.Log.LineWritten -= Keep;
        }
        // Under de-DE's own rules the middle number would read 7.654.321,5.
        Assert.Contains(lines, l => l.Contains("time:0.0625s big:7,654,321.5 plain:2.5", StringComparison.Ordinal));
    }
}
