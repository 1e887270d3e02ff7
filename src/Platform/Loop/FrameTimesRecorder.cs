using System.Globalization;
using System.Text;

namespace Platform.Loop;

/// <summary>
/// Records every frame's own work (the main thread up to the present) and whole time (with the present) under
/// the name of what was on screen (a panel), and writes them as CSV or sums them up per name (median, 99th
/// percentile, worst). After each <see cref="FrameLoop.RunFrame"/>, <see cref="RecordFrame"/> takes the loop's
/// figures. Storage grows by doubling, so a steady run allocates nothing per frame. Main thread only.
/// </summary>
public sealed class FrameTimesRecorder
{
    public const string CsvHeader = "frame,panel,work_ms,whole_ms";

    public readonly record struct Frame(string Panel, double WorkMs, double WholeMs);

    /// <summary>One name's frames: how many, and the median, 99th percentile and worst of the own work and the whole frame (milliseconds).</summary>
    public readonly record struct Summary(string Panel, int Frames,
        double WorkMedian, double WorkP99, double WorkWorst, double WholeMedian, double WholeP99, double WholeWorst)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Panel}: {Frames} frames, work median {WorkMedian:0.00} ms, p99 {WorkP99:0.00} ms, worst {WorkWorst:0.00} ms; whole median {WholeMedian:0.00} ms, p99 {WholeP99:0.00} ms, worst {WholeWorst:0.00} ms");
    }

    private Frame[] _frames = new Frame[1024];

    public int Count { get; private set; }

    public Frame this[int index] => index >= 0 && index < Count ? _frames[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    public void Record(string panel, TimeSpan work, TimeSpan whole)
    {
        if (Count == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[Count++] = new Frame(panel, work.TotalMilliseconds, whole.TotalMilliseconds);
    }

    /// <summary>The last frame of <paramref name="loop"/>: its own work and its whole time, work and present.</summary>
    public void RecordFrame(FrameLoop loop, string panel) => Record(panel, loop.LastFrameWork, loop.LastFrameWork + loop.LastPresentWait);

    /// <summary>The frames in order, one CSV line each under <see cref="CsvHeader"/> (a name with a comma or quote is quoted).</summary>
    public void WriteCsv(TextWriter writer)
    {
        writer.WriteLine(CsvHeader);
        for (var i = 0; i < Count; i++)
        {
            var f = _frames[i];
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i},{Quote(f.Panel)},{f.WorkMs:0.###},{f.WholeMs:0.###}"));
        }
    }

    /// <summary>Writes the CSV to a file (beside it first, then renamed, so a reader never sees half of it).</summary>
    public void WriteCsv(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir is not null) Directory.CreateDirectory(dir);
        var partial = full + ".partial";
        using (var w = new StreamWriter(partial, false, new UTF8Encoding(false))) WriteCsv(w);
        File.Move(partial, full, true);
    }

    private static string Quote(string s) =>
        s.AsSpan().IndexOfAny(",\"\r\n") < 0 ? s : "\"" + s.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Per name, in the order each first appears.</summary>
    public IReadOnlyList<Summary> Summarise()
    {
        var order = new List<string>();
        var byPanel = new Dictionary<string, (List<double> Work, List<double> Whole)>(StringComparer.Ordinal);
        for (var i = 0; i < Count; i++)
        {
            var f = _frames[i];
            if (!byPanel.TryGetValue(f.Panel, out var lists))
            {
                lists = ([], []);
                byPanel[f.Panel] = lists;
                order.Add(f.Panel);
            }
            lists.Work.Add(f.WorkMs);
            lists.Whole.Add(f.WholeMs);
        }
        var result = new List<Summary>(order.Count);
        foreach (var name in order)
        {
            var (work, whole) = byPanel[name];
            work.Sort();
            whole.Sort();
            result.Add(new Summary(name, work.Count, Percentile(work, 50), Percentile(work, 99), work[^1],
                Percentile(whole, 50), Percentile(whole, 99), whole[^1]));
        }
        return result;
    }

    /// <summary>The nearest-rank percentile of sorted values: the smallest value with at least <paramref name="percent"/> % of them at or below it.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double percent)
    {
        if (sorted.Count == 0) throw new ArgumentException("no values", nameof(sorted));
        var rank = (int)Math.Ceiling(percent / 100 * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
