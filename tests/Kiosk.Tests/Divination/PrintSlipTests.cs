using Kelvane.Printer;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Log;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// The poem slip, tapped as a visitor does, printed on the desktop's stand-in printer (a pseudo-terminal
/// that answers the status queries from its state file), and read back from the bytes it was sent.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class PrintSlipTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private readonly List<string> _log = [];
    private readonly Action<LogLevel, string> _onLine;

    public PrintSlipTests()
    {
        // Lines can be written from a thread other than the test's, so the list is locked here and
        // in Lines().
        _onLine = (_, line) => { lock (_log) _log.Add(line); };
        Log.LineWritten += _onLine;
        // Configured after the log handler is attached, so that what the printer logs from its
        // start is caught as well.
        SlipPrinter.configure(SlipPrinter.c_StandIn, _w.DataFolder);
    }

    /// <summary>
    /// SlipPrinter is static and would outlast the test, so it is shut down here, before the world
    /// whose data folder it was given goes.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= _onLine;
        SlipPrinter.shutdown();
        _w.Dispose();
    }

    private string Folder => SlipPrinter.standIn!.folder;
    private void State(string text) => File.WriteAllText(Path.Combine(Folder, DesktopPrinter.c_StateFile), text);

    /// <summary>
    /// The bytes of the whole test so far, over all its visits; a file not yet made counts as
    /// nothing printed. A test that wants one visit's slip has to skip the earlier length.
    /// </summary>
    private byte[] Printed()
    {
        var f = Path.Combine(Folder, DesktopPrinter.c_PrintedFile);
        return File.Exists(f) ? File.ReadAllBytes(f) : [];
    }

    private List<string> Lines(string part)
    {
        lock (_log) return _log.Where(l => l.Contains(part, StringComparison.Ordinal)).ToList();
    }

    /// <summary>
    /// Needs a booted kiosk. It prepares a stick visit and opens the stick-number panel directly,
    /// then takes whichever stick stands in the centre and confirms it. Each tap waits for its
    /// panel or question to show first.
    /// </summary>
    private void ToStickResult()
    {
        SelfTest.prepareVisit("gaaicim", null);
        Assert.True(_w.Scene!.Controller.changeUI(GaaicimPanel));
        _w.Host.Until(() => _w.Settled(GaaicimPanel), "the stick-number panel did not open");
        var picker = _w.Scene.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
        _w.Host.TapWidget(picker.m_CenterOnChild!.Centered!.GetComponent<Widget>()!);
        _w.Host.Until(() => picker.m_ConfirmPanel!.ActiveSelf, "no confirmation");
        _w.Host.TapWidget("confirmButton");
        _w.Host.Until(() => _w.Settled(DivinationPanel), "no stick result");
    }

    private printSlip Slip => _w.Scene!.Panels[DivinationPanel]!.GetComponent<printSlip>()!;
    private static dialogPanel Dialog => dialogPanel.instance!;

    /// <summary>Taps print and waits until the slip is printed or refused and the notice shows.</summary>
    private string TapPrint()
    {
        _w.Host.TapWidget(DivinationPanelBuilder.PrintName);
        // Both conditions are needed: the notice alone could show while the slip is still being
        // sent, and the bytes read afterwards would be incomplete.
        _w.Host.Until(() => Dialog.isOpen && !Slip.printing, "no notice after the print button");
        return Dialog.m_Content!.Text;
    }

    private void CloseNotice()
    {
        _w.Host.TapWidget("closeButton");
        _w.Host.Until(() => !Dialog.isOpen, "the notice did not close");
    }

    private static ZXing.Result? ReadQR(MonoImage slip) =>
        new ZXing.BarcodeReaderGeneric { Options = { TryHarder = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }
            .Decode(slip.toRgba(), slip.width, slip.height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);

    [Fact]
    public async Task A_tap_prints_one_slip_whose_QR_opens_the_visits_sharing_page_and_the_next_visit_prints_its_own()
    {
        _w.BootToMenu();
        var urls = new List<string>();
        for (var visit = 0; visit < 2; visit++)
        {
            ToStickResult();
            Assert.True(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.PrintName)!.ActiveSelf);
            // The printed bytes pile up over both visits, so only those after this mark are
            // decoded. 384 is the width in dots of 58 mm paper.
            var before = Printed().Length;
            Assert.Equal(KioskText.get("print.done"), TapPrint());
            var slips = EscPosDecoder.decode(Printed().AsSpan(before), 384);
            var slip = Assert.Single(slips);
            var qr = ReadQR(slip);
            Assert.NotNull(qr);
            urls.Add(qr.Text);
            using (var http = new HttpClient())
            {
                var html = await http.GetStringAsync(new Uri(qr.Text));
                var stick = APIDataCenter.defaultManager.retrieveDivinationStickData(((APIDivinateCim)APIDataCenter.defaultManager.apiObject!).m_Dsid!)!;
                // The page must show this visit's poem, so its first line is looked for in encoded
                // form, as HTML carries it.
                Assert.Contains(System.Net.WebUtility.HtmlEncode(stick.poem!.Split('\n')[0]), html);
            }
            CloseNotice();
            _w.Host.TapWidget("leaveButton");
            _w.Host.Until(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
            _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
            _w.Host.Until(() => _w.Settled(MenuPanel), "no way back to the menu");
        }
        Assert.NotEqual(urls[0], urls[1]);   // each visit's slip opens its own result
        Assert.Single(Lines("printer: Ready"));   // one line when the condition was first known, none after
    }

    [Fact]
    public void Taps_while_a_slip_prints_and_just_after_it_print_nothing_more()
    {
        _w.BootToMenu();
        ToStickResult();
        // Four taps two frames apart. Only the first may start a slip; the others come before the
        // notice has been waited for.
        for (var i = 0; i < 4; i++)
        {
            _w.Host.TapWidget(DivinationPanelBuilder.PrintName);
            _w.Host.StepFrames(2);
        }
        _w.Host.Until(() => Dialog.isOpen && !Slip.printing, "no notice after the print button");
        CloseNotice();
        _w.Host.TapWidget(DivinationPanelBuilder.PrintName);   // still within the lock after the slip
        _w.Host.StepFrames(10);
        Assert.False(Slip.printing);
        Assert.Single(EscPosDecoder.decode(Printed(), 384));

        // One second beyond the lock, after which a tap must print again and bring the total to
        // two slips.
        _w.Host.StepSeconds(SlipPrinter.c_LockSeconds + 1);
        TapPrint();
        Assert.Equal(2, EscPosDecoder.decode(Printed(), 384).Count);
    }

    /// <summary>
    /// Each row gives the printer's state, the key of the notice the visitor reads and the
    /// condition named in the log. The last row lets a slip begin and runs out of paper after 300
    /// dot rows, so it is the one case with printed bytes.
    /// </summary>
    [Theory]
    [InlineData("paperend", "print.paperEnd", "PaperEnd")]
    [InlineData("cover", "print.coverOpen", "CoverOpen")]
    [InlineData("silent", "print.unavailable", "NoAnswer")]
    [InlineData("garbled", "print.unavailable", "Garbled")]
    [InlineData("nearend paper 300", "print.cutShort", "PaperEnd")]
    public void A_printer_that_cannot_print_says_why_in_plain_words_and_offers_the_QR_instead(string state, string notice, string logged)
    {
        _w.BootToMenu();
        ToStickResult();
        State(state);
        Assert.Equal(KioskText.get(notice), TapPrint());
        CloseNotice();
        _w.Host.Until(() => _w.Settled(SharePanel), "the sharing page's codes were not offered");
        Assert.Contains(Lines("printer: "), l => l.Contains(logged, StringComparison.Ordinal));
        Assert.Contains(Lines("printer: the slip was not printed"), l => l.Contains(logged, StringComparison.Ordinal));
        // The word means "normal": the operator's status must not claim that while the printer is
        // refusing.
        Assert.DoesNotContain("正常", SlipPrinter.operatorStatus);
        // With paper for 300 rows, the decoded slips may add up to 300 at most, which the strict
        // comparison with 301 says.
        if (state.StartsWith("nearend", StringComparison.Ordinal))
            Assert.True(EscPosDecoder.decode(Printed(), 384).Sum(s => s.height) < 300 + 1, "printed past the paper");
        else
            Assert.Empty(Printed());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Printing_at_the_end_prints_a_visit_left_without_its_slip_and_never_a_second(bool pressed)
    {
        // Written before the kiosk boots, so the setting is in force from the first visit on.
        Platform.Storage.SettingsStore.Default.SetInt(SlipPrinter.c_KeyPrintAtEnd, 1);
        _w.BootToMenu();
        for (var visit = 0; visit < 2; visit++)
        {
            ToStickResult();
            if (pressed)
            {
                TapPrint();
                CloseNotice();
            }
            _w.Host.TapWidget("leaveButton");
            _w.Host.Until(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
            _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
            _w.Host.Until(() => _w.Shown(ClosingPanel), "no closing panel");
            // Waits for the printer as well as the menu, because the slip printed at the end may
            // still be under way when the visit closes.
            _w.Host.Until(() => !SlipPrinter.busy && _w.Settled(MenuPanel), "the visit did not end");
            // one slip a visit: printed at the end, or by the press and not again
            Assert.Equal(visit + 1, EscPosDecoder.decode(Printed(), 384).Count);
            // Lets the lock after a slip run out, or the next visit's print would be held back and
            // the count would fall short.
            _w.Host.StepSeconds(SlipPrinter.c_LockSeconds + 1);
        }
    }

    [Fact]
    public void Without_a_printer_there_is_no_print_button()
    {
        // Undoes the constructor's configuration before the boot, so the panels come up with no
        // printer at all.
        SlipPrinter.shutdown();
        _w.BootToMenu();
        ToStickResult();
        Assert.False(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.PrintName)!.ActiveSelf);
        Assert.Equal("印表機：未設定", SlipPrinter.operatorStatus);
    }

    /// <summary>
    /// The second day falls in a leap month, marked by 閏 before the month's name; the third is the
    /// first day of a lunar year, early in February of the solar one.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, "農曆十一月廿三")]
    [InlineData(2020, 6, 1, "農曆閏四月初十")]
    [InlineData(2027, 2, 6, "農曆正月初一")]
    public void The_slip_dates_a_day_in_the_lunar_calendar(int y, int m, int d, string lunar)
    {
        Assert.Equal(lunar, PoemSlip.lunar(new DateTime(y, m, d)));
    }

    /// <summary>
    /// A poem with line breaks is split at them; one written in a single line is split after its
    /// punctuation, which stays with its phrase. An empty poem gives no lines, not one empty line.
    /// </summary>
    [Theory]
    [InlineData("紅日當空照九州\n千里良駒任遨遊", new[] { "紅日當空照九州", "千里良駒任遨遊" })]
    [InlineData("紅日當空照九州，千里良駒任遨遊。", new[] { "紅日當空照九州，", "千里良駒任遨遊。" })]
    [InlineData("", new string[0])]
    public void A_poem_goes_on_the_slip_a_line_a_phrase(string poem, string[] lines)
    {
        Assert.Equal(lines, printSlip.poemLines(poem));
    }
}

/// <summary>
/// Calls SlipCommand.run directly on a file of bytes, with string writers in place of the console,
/// so these tests need neither the kiosk world nor a printer.
/// </summary>
public sealed class SlipCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slipcmd").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private (int Code, string Out, string Err) Run(byte[] printed, int paper)
    {
        var file = Path.Combine(_dir, "printed.bin");
        File.WriteAllBytes(file, printed);
        var o = new StringWriter();
        var e = new StringWriter();
        var code = SlipCommand.run(file, Path.Combine(_dir, "out.png"), paper, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData(58, 384)]
    [InlineData(80, 576)]
    public void Printed_slips_become_one_picture_as_wide_as_the_paper(int paper, int dots)
    {
        var slip = PoemSlip.render(new slipContent("福德宮", new DateTime(2026, 12, 31), "31", "第三十一籤", "大吉",
            ["紅日當空照九州", "千里良駒任遨遊"], "事業", "時機正好，放手去做。", "http://127.0.0.1:9/share/x"), paper);
        Assert.Equal(dots, slip.width);
        // Two slips in a row, as a printer that served two visits would have received them, to
        // show that the command finds where one ends.
        var bytes = EscPos.slip(slip).Concat(EscPos.slip(slip)).ToArray();
        var (code, output, _) = Run(bytes, paper);
        Assert.Equal(0, code);
        Assert.Contains("2 slip(s)", output);
        var png = PngCodecRead(Path.Combine(_dir, "out.png"));
        Assert.Equal(dots, png.Width);
        // Strictly more than twice the slip's height: the picture holds both slips and some rows
        // besides.
        Assert.True(png.Height > 2 * slip.height);
    }

    private static (int Width, int Height) PngCodecRead(string file)
    {
        var decoded = Platform.Rendering.PngCodec.Decode(File.ReadAllBytes(file));
        Assert.NotNull(decoded);
        return (decoded.Value.Width, decoded.Value.Height);
    }

    /// <summary>
    /// Offsets count from 0: the first two bytes are accepted, and 0x48 at offset 2 is the first
    /// one refused. An empty file gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x1B, 0x40, 0x48, 0x69 }, "at byte 2")]
    [InlineData(new byte[0], "nothing was printed")]
    public void Bytes_that_are_no_slip_are_refused_in_one_line(byte[] bytes, string why)
    {
        var (code, _, err) = Run(bytes, 58);
        Assert.Equal(1, code);
        Assert.Contains(why, err);
        Assert.Single(err.Trim().Split('\n'));
        // A refused file must leave no picture behind that could be taken for its result.
        Assert.False(File.Exists(Path.Combine(_dir, "out.png")));
    }
}
