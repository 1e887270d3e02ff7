/*
 * Tests the QR manager, whose encode and decode jobs run on a worker thread and whose reports come
 * out on the main thread at a one-second tick. QRWorld resets the framework, steps the virtual
 * clock and records the reports. Two clocks are involved: WorkerFinishes() waits in real time for
 * the codec, then NextTick() steps virtual frames until something is delivered. That order
 * matters, since virtual seconds can pass long before the worker is done. Done() and Encoded()
 * bundle these steps for a single job.
 */
using System.Runtime.InteropServices;
using System.Text;
using Kelvane.Core;
using Kelvane.QRCode;
using Platform.Loop;
using ZXingFormat = ZXing.BarcodeFormat;

namespace Kelvane.Tests.Media;

/// <summary>A fresh framework with the QR manager ticking on the shared adapter (100 ms frames) and every report recorded.</summary>
public sealed class QRWorld : IDisposable
{
    /// <summary>
    /// Thread is the thread the listener was called on, not the one the codec ran on; At is virtual
    /// time in seconds.
    /// </summary>
    public sealed record Report(int Id, State State, bool Encode, object? Data, int Thread, double At);

    public QRWorld()
    {
        KVFramework.resetAll();
        Host = new HeadlessHost(frameMilliseconds: 100);
        Manager = KVQRCodeManager.defaultManager;
        Manager.qrCodeEvent += onReport;
        Host.StepFrame(); // the first tick comes with the first frame; later ones a second apart
    }

    public HeadlessHost Host { get; }
    public KVQRCodeManager Manager { get; }
    public List<Report> Reports { get; } = [];
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Running total of the jobs waited for so far. The manager's count covers its whole life, so
    /// after WorkerFinishes(3) a WorkerFinishes(1) waits for the fourth job. A finished job that no
    /// call accounts for would satisfy a later wait too early.
    /// </summary>
    private int _finishedSeen;

    public void Unlisten() => Manager.qrCodeEvent -= onReport;

    /// <summary>
    /// The clock counts units of 100 ns, and ten million of them make a second.
    /// </summary>
    private void onReport(int id, State state, bool encode, object? data) =>
        Reports.Add(new Report(id, state, encode, data, Environment.CurrentManagedThreadId, Host.Monotonic.Now100ns / 1e7));

    /// <summary>Waits (real time) until the worker has finished this many more jobs.</summary>
    public void WorkerFinishes(int count)
    {
        _finishedSeen += count;
        var target = _finishedSeen;
        Assert.True(SpinWait.SpinUntil(() => Manager.finishedCount >= target, TimeSpan.FromSeconds(20)),
            $"the worker finished {Manager.finishedCount} of {target}");
    }

    /// <summary>Steps frames (virtual time) until a tick delivered something; that many seconds at most.</summary>
    public List<Report> NextTick(double maxSeconds = 1.05)
    {
        var before = Reports.Count;
        // At 100 ms a frame, 1.05 s gives 10.5, rounded up to 11 frames or 1.1 s, which is just
        // over one tick interval. The loop ends with the first frame that delivers, so later ticks
        // stay out; if nothing arrives, the result is an empty list.
        var frames = (int)Math.Ceiling(maxSeconds * 10);
        for (var i = 0; i < frames && Reports.Count == before; i++) Host.StepFrame();
        Assert.All(Reports.Skip(before), r => Assert.Equal(MainThread, r.Thread));
        return Reports.Skip(before).ToList();
    }

    /// <summary>The one job just queued: waits for the worker, then for its report.</summary>
    public Report Done()
    {
        WorkerFinishes(1);
        return Assert.Single(NextTick());
    }

    public (int Width, int Height, Color32[] Pixels) Encoded(string text, int size = 300, object[]? hints = null)
    {
        Manager.encodeQR(size, size, text, hints);
        var r = Done();
        Assert.Equal((State.SUCCESS, true), (r.State, r.Encode));
        // A successful encode hands back three items in a fixed order: width, height and the
        // pixels. The size can differ from the one asked for, so callers use the returned one.
        var data = Assert.IsType<object[]>(r.Data);
        return ((int)data[0], (int)data[1], (Color32[])data[2]);
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        Host.Dispose();
    }
}

[Collection(PlatformState.Collection)]
public class QRCodeManagerTests : IDisposable
{
    private readonly QRWorld _w = new();

    public void Dispose() => _w.Dispose();

    private KVQRCodeManager M => _w.Manager;

    /// <summary>
    /// Hints are a flat list in which each key is followed directly by its values.
    /// </summary>
    private static readonly object[] s_HUtf8Margin1 =
        [EncodeHintType.ERROR_CORRECTION, ErrorCorrectionLevel.H, EncodeHintType.CHARACTER_SET, CharacterSet.UTF_8, EncodeHintType.MARGIN, 1];

    /// <summary>The text of a QR bit stream of byte-mode segments (versions 1 to 9), with ECI headers skipped.</summary>
    private static string Text(byte[] raw, Encoding encoding)
    {
        var bit = 0;
        int Read(int n)
        {
            var v = 0;
            // Takes bits from the highest of each byte down: bit >> 3 picks the byte and 7 - (bit
            // & 7) the place in it. With a first byte of 0x40, Read(4) yields 0100, the byte mode,
            // and the next Read(8) starts in the middle of that byte.
            for (var k = 0; k < n; k++, bit++) v = v << 1 | (raw[bit >> 3] >> (7 - (bit & 7)) & 1);
            return v;
        }
        var bytes = new List<byte>();
        // A mode takes four bits, so fewer than four left over cannot begin another segment; a
        // mode of zero ends the text earlier.
        while (bit + 4 <= raw.Length * 8)
        {
            var mode = Read(4);
            if (mode == 0) break;
            // Skips an ECI header by dropping its value, taken as one byte; the caller names the
            // encoding instead.
            if (mode == 0b0111) { Read(8); continue; }
            Assert.Equal(0b0100, mode);
            var n = Read(8);
            for (var k = 0; k < n; k++) bytes.Add((byte)Read(8));
        }
        return encoding.GetString(bytes.ToArray());
    }

    /// <summary>
    /// Reads the image with ZXing directly, bypassing the manager, so that a fault shared by its
    /// encoder and decoder would still show. The pixels are reinterpreted as bytes, which relies on
    /// Color32 holding r, g, b and a in that order. The result is null when no symbol is found.
    /// </summary>
    private static ZXing.Result? ReadDirectly(int w, int h, Color32[] px) =>
        new ZXing.BarcodeReaderGeneric { Options = { PossibleFormats = [ZXingFormat.QR_CODE] } }
            .Decode(MemoryMarshal.AsBytes(px.AsSpan()).ToArray(), w, h, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);

    [Fact]
    public void Ids_start_at_one_whatever_the_kind_are_never_reused_and_the_unsupported_yuv_decode_takes_none()
    {
        Assert.Equal(1, M.encodeQR(100, 100, "a", null));
        Assert.Equal(-1, M.decodeQRYUV(new byte[16], 4, 4, 0, 0, 4, 4, null));
        Assert.Equal(2, M.decodeQRRGB(new Color32[16], 4, 4, 0, 0, 4, 4, null));
        Assert.Equal(3, M.decodeQRRGB(new int[16], 4, 4, 0, 0, 4, 4, null));
        // Three jobs and not four: the YUV call returned -1 without queuing anything.
        _w.WorkerFinishes(3);
        var reports = _w.NextTick();
        Assert.Equal([1, 2, 3], reports.Select(r => r.Id));
        // a failed job (no symbol in a blank image) frees no id either
        Assert.Equal([State.SUCCESS, State.ERROR, State.ERROR], reports.Select(r => r.State));
        Assert.Equal(4, M.encodeQR(100, 100, "b", null));
    }

    [Fact]
    public void An_encoded_code_decodes_back_through_the_decoder_with_its_level_text_and_one_module_margin()
    {
        // The Chinese characters make the character set hint matter, since they do not fit
        // Latin-1.
        const string url = "http://127.0.0.1:48881/share/fb/0123abcd?籤=第十二籤";
        var (w, h, px) = _w.Encoded(url, 330, s_HUtf8Margin1);
        Assert.Equal((330, 330, 330 * 330), (w, h, px.Length));
        Assert.All(px, c => Assert.True(c is { r: 0, g: 0, b: 0, a: 255 } or { r: 255, g: 255, b: 255, a: 255 }));

        var direct = ReadDirectly(w, h, px);
        Assert.NotNull(direct);
        Assert.Equal(url, direct.Text);
        Assert.Equal("H", direct.ResultMetadata[ZXing.ResultMetadataType.ERROR_CORRECTION_LEVEL]);

        // through the manager: a decode job hands back the symbol's raw bytes, which hold the UTF-8 text
        M.decodeQRRGB(px, w, h, 0, 0, w, h, [DecodeHintType.POSSIBLE_FORMATS, QRCode.BarcodeFormat.QR_CODE]);
        var r = _w.Done();
        Assert.Equal((State.SUCCESS, false), (r.State, r.Encode));
        Assert.Equal(url, Text(Assert.IsType<byte[]>(r.Data), Encoding.UTF8));

        // at its natural size (1 × 1 asked for) the symbol is 4v + 17 modules plus one module of margin each side
        var (nw, nh, npx) = _w.Encoded(url, 1, s_HUtf8Margin1);
        Assert.Equal(nw, nh);
        // Takes off the two margin modules and the fixed 17; what remains must be 4v. A version 5
        // symbol, for example, is 37 modules wide, 39 with its margins, and 39 - 19 = 20 divides
        // by 4.
        Assert.Equal(0, (nw - 2 - 17) % 4);
        Assert.Equal(255, npx[0].r);                 // quiet zone
        Assert.Equal(0, npx[1 * nw + 1].r);          // the finder pattern's corner, one module in
    }

    [Fact]
    public void Packed_pixels_take_red_green_and_blue_from_the_high_bytes_and_are_opaque()
    {
        // The lowest byte, 68, must not turn up as alpha, which is fixed at 255.
        Assert.Equal(new Color32(17, 34, 51, 255), KVQRCodeManager.unpack(17 << 24 | 34 << 16 | 51 << 8 | 68));
        var (w, h, px) = _w.Encoded("packed");
        // A red of 255 shifted by 24 sets the sign bit, so the white pixels are negative numbers
        // and unpacking has to cope with them. The 0x7f is filler in the byte that is ignored.
        var packed = px.Select(c => c.r << 24 | c.g << 16 | c.b << 8 | 0x7f).ToArray();
        M.decodeQRRGB(packed, w, h, 0, 0, w, h, null);
        var r = _w.Done();
        Assert.Equal("packed", Text(Assert.IsType<byte[]>(r.Data), Encoding.Latin1));
    }

    [Fact]
    public void Allowed_lengths_consume_their_count_and_values_and_the_walk_goes_on()
    {
        // The first entry reads as key, count 2, then the lengths 8 and 13; the EAN extensions
        // work the same way with count 1. TRY_HARDER and PURE_BARCODE are switched on by their
        // mere presence, although the value after them is 0. Repeated POSSIBLE_FORMATS add up. A
        // miscounted value anywhere would shift all the keys after it.
        var reader = KVQRCodeManager.buildReader(
        [
            DecodeHintType.ALLOWED_LENGTHS, 2, 8, 13,
            DecodeHintType.TRY_HARDER, 0,
            DecodeHintType.NEED_RESULT_POINT_CALLBACK, 99,
            DecodeHintType.POSSIBLE_FORMATS, QRCode.BarcodeFormat.QR_CODE,
            DecodeHintType.POSSIBLE_FORMATS, QRCode.BarcodeFormat.EAN_13,
            DecodeHintType.ALLOWED_EAN_EXTENSIONS, 1, 5,
            DecodeHintType.CHARACTER_SET, CharacterSet.UTF_16BE,
            DecodeHintType.PURE_BARCODE, 0,
        ]);
        var o = reader.Options;
        Assert.Equal([8, 13], o.AllowedLengths);
        Assert.True(o.TryHarder);
        Assert.Equal([ZXingFormat.QR_CODE, ZXingFormat.EAN_13], o.PossibleFormats);
        Assert.Equal([5], o.AllowedEANExtensions);
        Assert.Equal("UTF-16BE", o.CharacterSet);
        Assert.True(o.PureBarcode);
        Assert.False(o.AssumeGS1);
    }

    /// <summary>
    /// MARGIN stands last in each non-empty row as a probe: it is read correctly only if the key
    /// before it consumed exactly its own values, such as four for PDF417_DIMENSIONS. The PDF417
    /// and Aztec keys also select their symbology, while a list without them stays with QR. A null
    /// margin means that it is not checked.
    /// </summary>
    public static TheoryData<object[], ZXingFormat, int?> EncoderHints => new()
    {
        // each key takes its values; a key whose value is ignored still consumes it
        { [EncodeHintType.DATA_MATRIX_SHAPE, SymbolShapeHint.FORCE_SQUARE, EncodeHintType.MARGIN, 3], ZXingFormat.QR_CODE, 3 },
        { [EncodeHintType.PDF417_DIMENSIONS, 1, 2, 3, 4, EncodeHintType.MARGIN, 7], ZXingFormat.PDF_417, 7 },
        { [EncodeHintType.PDF417_COMPACTION, Compaction.TEXT, EncodeHintType.MARGIN, 2], ZXingFormat.PDF_417, 2 },
        { [EncodeHintType.AZTEC_LAYERS, 4, EncodeHintType.MARGIN, 0], ZXingFormat.AZTEC, 0 },
        { [], ZXingFormat.QR_CODE, null },
    };

    [Theory]
    [MemberData(nameof(EncoderHints))]
    public void Encode_hint_lists_are_walked_in_pairs_and_may_change_the_symbology(object[] hints, ZXingFormat format, int? margin)
    {
        var setup = KVQRCodeManager.buildEncoder(200, 120, hints);
        Assert.Equal(format, setup.format);
        Assert.Equal((200, 120), (setup.options.Width, setup.options.Height));
        if (margin is int m) Assert.Equal(m, setup.options.Margin);
    }

    /// <summary>
    /// The reader is state carried from one decode to the next, so the order of these jobs is the
    /// point: the same image succeeds, fails, fails and succeeds again, and the last job recovers
    /// by bringing hints of its own.
    /// </summary>
    [Fact]
    public void A_decode_without_hints_keeps_the_reader_of_the_last_one_with_hints()
    {
        var (w, h, px) = _w.Encoded("reader");
        // the first decode ever, without hints: a default reader serves
        M.decodeQRRGB(px, w, h, 0, 0, w, h, null);
        Assert.Equal(State.SUCCESS, _w.Done().State);
        // a reader that only looks for Code 128 finds nothing, and is kept for the next job without hints
        M.decodeQRRGB(px, w, h, 0, 0, w, h, [DecodeHintType.POSSIBLE_FORMATS, QRCode.BarcodeFormat.CODE_128]);
        Assert.Equal(State.ERROR, _w.Done().State);
        M.decodeQRRGB(px, w, h, 0, 0, w, h, null);
        var kept = _w.Done();
        Assert.Equal((State.ERROR, (object?)null), (kept.State, kept.Data));
        M.decodeQRRGB(px, w, h, 0, 0, w, h, [DecodeHintType.POSSIBLE_FORMATS, QRCode.BarcodeFormat.QR_CODE]);
        Assert.Equal(State.SUCCESS, _w.Done().State);
    }

    [Fact]
    public void A_job_the_codec_cannot_do_fails_and_the_worker_goes_on_with_the_next()
    {
        var tooLong = new string('x', 200);
        // A version 1 symbol is far too small for 200 characters, so the encoder has to refuse
        // this one.
        var a = M.encodeQR(200, 200, tooLong, [EncodeHintType.QR_VERSION, 1]);
        var b = M.encodeQR(200, 200, "x", [EncodeHintType.MARGIN]);           // the list ends before the value
        var c = M.decodeQRRGB(new Color32[10], 4, 4, 0, 0, 4, 4, null);      // not w × h pixels
        var d = M.encodeQR(200, 200, "fine", null);
        _w.WorkerFinishes(4);
        var reports = _w.NextTick();
        // Failed jobs are reported in their turn like the others, with no data, and do not hold up
        // the good one behind them.
        Assert.Equal([(a, State.ERROR), (b, State.ERROR), (c, State.ERROR), (d, State.SUCCESS)], reports.Select(r => (r.Id, r.State)));
        Assert.All(reports.Take(3), r => Assert.Null(r.Data));
    }

    [Fact]
    public void Jobs_finished_within_a_second_come_in_one_tick_in_finishing_order_on_the_main_thread()
    {
        _w.Host.StepFrame(); // just after a tick: the next is a second away
        var start = _w.Host.Monotonic.Now100ns / 1e7;
        var ids = new[] { M.encodeQR(120, 120, "one", null), M.encodeQR(120, 120, "two", null), M.encodeQR(120, 120, "three", null) };
        _w.WorkerFinishes(3);
        var reports = _w.NextTick();
        Assert.Equal(ids, reports.Select(r => r.Id));
        Assert.NotEqual(_w.MainThread, M.workerThread!.ManagedThreadId); // the codec ran elsewhere; NextTick checked the listener's thread
        // One distinct time for all three reports means a single tick delivered them.
        Assert.Single(reports.Select(r => r.At).Distinct());
        Assert.True(reports[0].At - start <= 1.0 + 1e-6, $"reported after {reports[0].At - start} s");
    }

    [Fact]
    public void Jobs_finished_while_nobody_listens_are_dropped()
    {
        _w.Unlisten();
        M.encodeQR(100, 100, "nobody", null);
        _w.WorkerFinishes(1);
        // More than one tick interval, so a tick passes with the finished job and no listener; the
        // one added afterwards must not receive it.
        _w.Host.StepSeconds(1.1);
        M.qrCodeEvent += (id, state, encode, data) => _w.Reports.Add(new QRWorld.Report(id, state, encode, data, Environment.CurrentManagedThreadId, 0));
        _w.Host.StepSeconds(1.1);
        Assert.Empty(_w.Reports);
    }

    [Fact]
    public void The_manager_ticks_every_second_on_the_shared_adapter()
    {
        // The lookup yields null both when the adapter object is absent and when it lacks the
        // component, so the next check covers both.
        var shared = Platform.Scene.SceneWorld.Find(KVQRCodeManager.c_AdapterName)?.GetComponent<KVManagerBasicGO>();
        Assert.NotNull(shared);
        // The constant is in milliseconds and the adapter's field in units of 100 ns, 10,000 of
        // which make a millisecond.
        Assert.Equal(KVQRCodeManager.c_TimetickInterval * 10_000, shared.m_TimetickInterval);
    }
}
