using System.Diagnostics;
using Kelvane.Printer;

namespace Kelvane.Tests.Printer;

public class EscPosTests
{
    /// <summary>
    /// About a third of the dots are black. The seed fixes the picture, so a failure can be
    /// repeated.
    /// </summary>
    private static MonoImage Picture(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var img = new MonoImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                img[x, y] = rng.Next(3) == 0;
        return img;
    }

    [Theory]
    [InlineData(384, 10)]
    [InlineData(384, 600)]   // more rows than one raster command takes
    [InlineData(576, 257)]
    [InlineData(380, 3)]     // a width that is no whole number of bytes
    public void A_slip_decodes_to_the_picture_it_was_made_of_then_the_feed(int width, int height)
    {
        var img = Picture(width, height, width + height);
        // The decoder needs the paper width, and the picture may be narrower: 380 dots go on 384,
        // which is 48 whole bytes.
        var paper = width <= 384 ? 384 : 576;
        var slips = EscPosDecoder.decode(EscPos.slip(img), paper);
        // 600 rows need more than one raster command but must still come back as one slip, since
        // only the cut ends it.
        var slip = Assert.Single(slips);
        Assert.Equal(height + 4 * EscPosDecoder.c_LineDots, slip.height);
        // x runs over the whole paper, so for the picture of 380 dots the columns 380 to 383 are
        // compared too and have to be white on both sides.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < paper; x++)
                Assert.True(img[x, y] == slip[x, y], $"dot {x},{y}");
        // The picture's rows have been compared, so equal counts show that the feed rows below
        // hold no black dot.
        Assert.Equal(img.blackDots, slip.blackDots);
    }

    [Fact]
    public void Two_cuts_are_two_slips_and_status_queries_print_nothing()
    {
        var a = Picture(384, 20, 1);
        // The query stands between two slips: it must neither end one nor add rows to the next.
        var bytes = EscPos.slip(a).Concat(EscPos.statusQuery(1)).Concat(EscPos.slip(Picture(384, 30, 2))).ToArray();
        var slips = EscPosDecoder.decode(bytes, 384);
        Assert.Equal(2, slips.Count);
        Assert.Equal(20 + 4 * EscPosDecoder.c_LineDots, slips[0].height);
    }

    /// <summary>
    /// Every row breaks one rule of the decoder. In the "wide" row, 0x31 is 49 bytes to a line, and
    /// 49 times 8 is 392 dots. The row after it announces 2 bytes by 2 rows, so 4 bytes of data,
    /// and brings one.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x41 }, "the byte 0x41")]                                  // text is never sent
    [InlineData(new byte[] { 0x1B, 0x74, 0x01 }, "ESC 0x74")]                           // a code page
    [InlineData(new byte[] { 0x1D, 0x76, 0x30, 0x00, 0x31, 0x00, 0x01, 0x00 }, "wide")] // 392 dots on 384
    [InlineData(new byte[] { 0x1D, 0x76, 0x30, 0x00, 0x02, 0x00, 0x02, 0x00, 0xFF }, "cut short")]
    [InlineData(new byte[] { 0x1D, 0x76, 0x31, 0x00, 0x01, 0x00, 0x01, 0x00, 0xFF }, "GS v 0x31")]
    [InlineData(new byte[] { 0x10, 0x04, 0x07 }, "DLE")]
    [InlineData(new byte[] { 0x1D }, "cut short")]
    public void Bytes_the_kiosk_never_sends_are_refused_with_their_place(byte[] bytes, string what)
    {
        // The valid initialize command takes up bytes 0 and 1, so the refused command starts at
        // byte 2, and the message must give that place and not where reading stopped.
        var data = EscPos.initialize.Concat(bytes).ToArray();
        var ex = Assert.Throws<FormatException>(() => EscPosDecoder.decode(data, 384));
        Assert.Contains("at byte 2", ex.Message);
        Assert.Contains(what, ex.Message);
    }

    /// <summary>
    /// A full answer is four bytes, and 0x12 in each means ready. Conditions are bits on top of
    /// that: 0x1A differs from 0x12 by 0x08 in the first byte and reads as Offline. A byte without
    /// the fixed bits, such as 0x00 or 0xFF, spoils the whole answer, and three good bytes count as
    /// no answer.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x12, 0x12, 0x12, 0x12 }, PrinterCondition.Ready)]
    [InlineData(new byte[] { 0x1A, 0x12, 0x12, 0x12 }, PrinterCondition.Offline)]
    [InlineData(new byte[] { 0x1A, 0x16, 0x12, 0x12 }, PrinterCondition.Offline | PrinterCondition.CoverOpen)]
    [InlineData(new byte[] { 0x1A, 0x32, 0x12, 0x72 }, PrinterCondition.Offline | PrinterCondition.PaperEnd)]
    [InlineData(new byte[] { 0x12, 0x12, 0x12, 0x1E }, PrinterCondition.PaperNearEnd)]
    [InlineData(new byte[] { 0x1A, 0x52, 0x52, 0x12 }, PrinterCondition.Offline | PrinterCondition.Error)]
    [InlineData(new byte[] { 0xFF, 0x12, 0x12, 0x12 }, PrinterCondition.Garbled)]
    [InlineData(new byte[] { 0x12, 0x00, 0x12, 0x12 }, PrinterCondition.Garbled)]
    [InlineData(new byte[] { 0x12, 0x12, 0x12 }, PrinterCondition.NoAnswer)]
    public void Status_answers_read_as_the_condition_and_a_wrong_fixed_bit_is_garbled(byte[] answers, PrinterCondition expected)
    {
        Assert.Equal(expected, PrinterStatus.read(answers));
    }

    [Theory]
    [InlineData(PrinterCondition.Ready)]
    [InlineData(PrinterCondition.CoverOpen)]
    [InlineData(PrinterCondition.PaperEnd)]
    [InlineData(PrinterCondition.PaperNearEnd)]
    [InlineData(PrinterCondition.Offline)]
    public void What_the_stand_in_answers_reads_back_as_its_condition(PrinterCondition c)
    {
        var read = PrinterStatus.read(PrinterStatus.answersFor(c));
        // A printer with its cover open may also answer that it is offline, so that bit is taken
        // from c and not from the reading: Offline with CoverOpen becomes CoverOpen. For Offline
        // itself this hides whether the bit was read, and the canPrint comparison below covers
        // that.
        Assert.Equal(c, read & ~PrinterCondition.Offline | (c & PrinterCondition.Offline));
        Assert.Equal(PrinterStatus.canPrint(c), PrinterStatus.canPrint(read));
    }
}

public sealed class ReceiptPrinterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("printer").FullName;
    private readonly DesktopPrinter _standIn;

    public ReceiptPrinterTests() => _standIn = DesktopPrinter.start(Path.Combine(_dir, "printer"));

    public void Dispose()
    {
        _standIn.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Can be called before a job or between two jobs; the text may join a condition with an amount
    /// of paper, as in "nearend paper 200".
    /// </summary>
    private void State(string text) => System.IO.File.WriteAllText(Path.Combine(_standIn.folder, DesktopPrinter.c_StateFile), text);

    /// <summary>
    /// The file is missing until something has been printed, which counts as no bytes.
    /// </summary>
    private byte[] Printed()
    {
        var f = Path.Combine(_standIn.folder, DesktopPrinter.c_PrintedFile);
        return System.IO.File.Exists(f) ? System.IO.File.ReadAllBytes(f) : [];
    }

    /// <summary>Runs one job to its end the way the kiosk does: started, then the owner's update until it reports.</summary>
    private static PrintOutcome Run(ReceiptPrinter p, Func<Action<PrintOutcome>, bool> start)
    {
        PrintOutcome? got = null;
        // False would mean the job was refused and its callback would never come, so the loop
        // below must not be entered.
        Assert.True(start(o => got = o));
        Assert.True(p.busy);
        var clock = Stopwatch.StartNew();
        while (got is null)
        {
            // A printer that never answers must end its job too, with NoAnswer, well within this
            // limit.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the printer job never ended");
            Thread.Sleep(5);
            p.update();
        }
        Assert.False(p.busy);
        return got.Value;
    }

    /// <summary>
    /// Puts one black dot in each row, so the count of black dots equals the rows and tells slips
    /// apart: 300 rows give 300 dots.
    /// </summary>
    private static MonoImage Slip(int rows)
    {
        var img = new MonoImage(384, rows);
        for (var y = 0; y < rows; y++) img[y % 384, y] = true;
        return img;
    }

    [Fact]
    public void A_ready_printer_prints_the_whole_slip_and_says_it_is_ready_after()
    {
        using var p = new ReceiptPrinter(_standIn.devicePath);
        Assert.False(p.isFile);
        var slip = EscPos.slip(Slip(300));
        var o = Run(p, d => p.print(slip, d));
        Assert.True(o.printed);
        Assert.Equal(PrinterCondition.Ready, o.before);
        Assert.Equal(PrinterCondition.Ready, p.condition);
        var paper = Assert.Single(EscPosDecoder.decode(Printed(), 384));
        Assert.Equal(300, paper.blackDots);
    }

    [Theory]
    [InlineData("cover", PrinterCondition.CoverOpen)]
    [InlineData("paperend", PrinterCondition.PaperEnd)]
    [InlineData("offline", PrinterCondition.Offline)]
    [InlineData("silent", PrinterCondition.NoAnswer)]
    [InlineData("garbled", PrinterCondition.Garbled)]
    public void A_printer_that_cannot_print_gets_no_slip_and_says_why(string state, PrinterCondition expected)
    {
        State(state);
        using var p = new ReceiptPrinter(_standIn.devicePath);
        var changes = new List<PrinterCondition>();
        p.conditionChanged += (_, now) => changes.Add(now);
        var o = Run(p, d => p.print(EscPos.slip(Slip(50)), d));
        Assert.False(o.printed);
        // Other conditions may be reported along with the expected one, so only its bits are
        // checked.
        Assert.True((o.now & expected) == expected, o.now.ToString());
        Assert.Empty(Printed());
        // The event came once, with the condition the outcome also gives.
        Assert.Equal([o.now], changes);
        // asked again, the same condition is no change
        Run(p, d => p.queryStatus(d));
        Assert.Single(changes);
    }

    [Fact]
    public void Paper_that_ends_in_the_middle_of_a_slip_is_reported_after_it_and_a_near_end_still_prints()
    {
        // There is paper for about half of the 400 rows. The condition before the job is only a
        // near end, so printing starts, and the end shows in the status asked afterwards.
        State("nearend paper 200");
        using var p = new ReceiptPrinter(_standIn.devicePath);
        var o = Run(p, d => p.print(EscPos.slip(Slip(400)), d));
        Assert.Equal(PrinterCondition.PaperNearEnd, o.before);
        Assert.False(o.printed);
        Assert.True(o.now.HasFlag(PrinterCondition.PaperEnd), o.now.ToString());
        var cut = EscPosDecoder.decode(Printed(), 384);
        Assert.True(cut.Sum(s => s.height) < 400, "the stand-in printed past its paper");

        State("nearend paper 100000");
        // Without this the cut slip of the first job would still be in the file, and Single would
        // not see the second slip alone.
        System.IO.File.Delete(Path.Combine(_standIn.folder, DesktopPrinter.c_PrintedFile));
        var again = Run(p, d => p.print(EscPos.slip(Slip(400)), d));
        Assert.True(again.printed);
        Assert.Equal(PrinterCondition.PaperNearEnd, again.now);
        Assert.Single(EscPosDecoder.decode(Printed(), 384));
    }

    [Fact]
    public void A_second_job_while_one_runs_is_refused()
    {
        // A silent printer keeps the first job waiting for its answer, so it is still running when
        // the next two are tried.
        State("silent");
        using var p = new ReceiptPrinter(_standIn.devicePath);
        PrintOutcome? first = null;
        Assert.True(p.queryStatus(o => first = o));
        Assert.False(p.print(EscPos.slip(Slip(10))));
        Assert.False(p.queryStatus());
        // The refused calls must not have disturbed the first job: it still ends and reports to
        // its own callback.
        while (first is null) { Thread.Sleep(5); p.update(); }
        Assert.Equal(PrinterCondition.NoAnswer, first.Value.now);
    }

    [Fact]
    public void A_printer_path_that_is_a_file_gets_every_slip_appended_and_is_always_ready()
    {
        var file = Path.Combine(_dir, "slips.bin");
        using var p = new ReceiptPrinter(file);
        // The file does not exist yet, and its path is still taken as a file; a missing path under
        // /dev, as in the next test, is not.
        Assert.True(p.isFile);
        Assert.True(Run(p, d => p.print(EscPos.slip(Slip(20)), d)).printed);
        Assert.True(Run(p, d => p.print(EscPos.slip(Slip(30)), d)).printed);
        Assert.Equal(PrinterCondition.Ready, p.condition);
        // The dot counts show both slips in the order they were printed, so the second did not
        // overwrite the first.
        Assert.Equal([20, 30], EscPosDecoder.decode(System.IO.File.ReadAllBytes(file), 384).Select(s => s.blackDots));
    }

    [Fact]
    public void A_device_that_cannot_be_opened_is_a_printer_that_does_not_answer()
    {
        // Opening fails, but neither the constructor nor print throws; the failure comes as an
        // outcome through the callback.
        using var p = new ReceiptPrinter("/dev/no-such-printer");
        Assert.False(p.isFile);
        var o = Run(p, d => p.print(EscPos.slip(Slip(10)), d));
        Assert.False(o.printed);
        Assert.Equal(PrinterCondition.NoAnswer, o.now);
    }
}
