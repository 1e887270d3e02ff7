using Platform.Loop;

namespace Platform.Tests.Loop;

public class FrameTimesRecorderTests
{
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void The_summary_gives_each_panel_its_median_p99_and_worst_in_the_order_first_seen()
    {
        var r = new FrameTimesRecorder();
        // the menu: 1..100 ms of work, whole twice as long, in a shuffled order
        foreach (var i in Enumerable.Range(1, 100).OrderBy(i => (i * 37) % 101)) r.Record("menu", Ms(i), Ms(i * 2));
        r.Record("poe", Ms(5), Ms(7));
        r.Record("poe", Ms(3), Ms(30));
        var s = r.Summarise();
        Assert.Equal(["menu", "poe"], s.Select(x => x.Panel));
        Assert.Equal(new FrameTimesRecorder.Summary("menu", 100, 50, 99, 100, 100, 198, 200), s[0]);
        Assert.Equal(new FrameTimesRecorder.Summary("poe", 2, 3, 5, 5, 7, 30, 30), s[1]);
    }

    [Theory]
    [InlineData(new double[] { 4 }, 50, 4)]
    [InlineData(new double[] { 4 }, 99, 4)]
    [InlineData(new double[] { 1, 2 }, 50, 1)]
    [InlineData(new double[] { 1, 2, 3 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 99, 10)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
    public void Percentiles_are_nearest_rank(double[] sorted, double percent, double expected) =>
        Assert.Equal(expected, FrameTimesRecorder.Percentile(sorted, percent));

    [Fact]
    public void No_frames_sum_up_to_nothing_and_no_values_have_no_percentile()
    {
        Assert.Empty(new FrameTimesRecorder().Summarise());
        Assert.Throws<ArgumentException>(() => FrameTimesRecorder.Percentile([], 50));
    }

    [Fact]
    public void The_csv_has_a_line_per_frame_in_order_with_awkward_names_quoted()
    {
        var r = new FrameTimesRecorder();
        r.Record("menu", Ms(1.25), Ms(16.5));
        r.Record("a,b \"c\"", Ms(2), Ms(3));
        var dir = Directory.CreateTempSubdirectory("frametimes").FullName;
        try
        {
            var path = Path.Combine(dir, "sub", "times.csv");
            r.WriteCsv(path);
            Assert.Equal([FrameTimesRecorder.CsvHeader, "0,menu,1.25,16.5", "1,\"a,b \"\"c\"\"\",2,3"], File.ReadAllLines(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_long_run_keeps_every_frame_and_a_cleared_recorder_starts_again()
    {
        var r = new FrameTimesRecorder();
        for (var i = 0; i < 5000; i++) r.Record(i % 2 == 0 ? "a" : "b", Ms(i), Ms(i));
        Assert.Equal(5000, r.Count);
        Assert.Equal(4999, r[4999].WorkMs);
        Assert.Equal(2500, r.Summarise()[1].Frames);
        r.Clear();
        Assert.Equal(0, r.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => r[0]);
    }
}
