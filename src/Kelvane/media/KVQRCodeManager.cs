using System.Globalization;
using System.Runtime.InteropServices;
using Kelvane.Core;
using Platform.Log;
using Platform.Loop;
using ZXing;
using ZXing.Aztec;
using ZXing.Common;
using ZXing.PDF417;
using ZXing.QrCode;
using ZXingFormat = ZXing.BarcodeFormat;
using ZXingLevel = ZXing.QrCode.Internal.ErrorCorrectionLevel;

namespace Kelvane.QRCode;

/// <summary>Outcome of a QR job as its listener receives it.</summary>
public enum State
{
    ERROR = 0,
    SUCCESS = 1,
    /// <summary>Declared for result-point reports; never reported.</summary>
    RESULT_POINT = 2,
}

/// <summary>Keys of an encode hint list.</summary>
public enum EncodeHintType
{
    ERROR_CORRECTION = 0,
    CHARACTER_SET = 1,
    DATA_MATRIX_SHAPE = 2,
    MARGIN = 5,
    PDF417_COMPACT = 6,
    PDF417_COMPACTION = 7,
    PDF417_DIMENSIONS = 8,
    AZTEC_LAYERS = 9,
    QR_VERSION = 10,
}

/// <summary>QR error-correction levels, numbered by their two-bit indicators.</summary>
public enum ErrorCorrectionLevel
{
    M = 0,
    L = 1,
    H = 2,
    Q = 3,
}

public enum CharacterSet
{
    US_ASCII = 0,
    ISO_8859_1 = 1,
    UTF_8 = 2,
    UTF_16BE = 3,
    UTF_16LE = 4,
    UTF_16 = 5,
}

/// <summary>Declared for completeness; encode hint lists carry it, nothing reads it.</summary>
public enum SymbolShapeHint
{
    FORCE_NONE = 0,
    FORCE_SQUARE = 1,
    FORCE_RECTANGLE = 2,
}

/// <summary>Declared for completeness; encode hint lists carry it, nothing reads it.</summary>
public enum Compaction
{
    AUTO = 0,
    TEXT = 1,
    BYTE = 2,
    NUMERIC = 3,
}

/// <summary>Keys of a decode hint list.</summary>
public enum DecodeHintType
{
    PURE_BARCODE = 1,
    POSSIBLE_FORMATS = 2,
    TRY_HARDER = 3,
    CHARACTER_SET = 4,
    ALLOWED_LENGTHS = 5,
    ASSUME_CODE_39_CHECK_DIGIT = 6,
    ASSUME_GS1 = 7,
    RETURN_CODABAR_START_END = 8,
    NEED_RESULT_POINT_CALLBACK = 9,
    ALLOWED_EAN_EXTENSIONS = 10,
}

public enum BarcodeFormat
{
    AZTEC = 0,
    CODABAR = 1,
    CODE_39 = 2,
    CODE_93 = 3,
    CODE_128 = 4,
    DATA_MATRIX = 5,
    EAN_8 = 6,
    EAN_13 = 7,
    ITF = 8,
    MAXICODE = 9,
    PDF_417 = 10,
    QR_CODE = 11,
    RSS_14 = 12,
    RSS_EXPANDED = 13,
    UPC_A = 14,
    UPC_E = 15,
    UPC_EAN_EXTENSION = 16,
}

/// <summary>One pixel: red, green, blue and alpha, a byte each (in that order in memory).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte r, byte g, byte b, byte a);

/// <summary>
/// A finished QR job, on the main thread. Encode with SUCCESS: data is {width (int), height (int),
/// Color32[] of width × height, top row first}. Decode with SUCCESS: data is the symbol's raw bytes.
/// ERROR: data is null.
/// </summary>
public delegate void qrcodeCBF(int id, State state, bool encode, object? data);

/// <summary>
/// Writes QR codes into pixel arrays and reads barcodes out of pixel arrays, on a worker thread of its
/// own: a job is queued and numbered at once, the worker does the codec work, and the finished job is
/// reported through <see cref="qrCodeEvent"/> from the tick on the shared adapter, every second, on the
/// main thread. Jobs finished while nobody listens are dropped.
/// </summary>
public sealed class KVQRCodeManager : KVManagerBasic<KVQRCodeManager>
{
    public const long c_TimetickInterval = 1000;

    /// <summary>The worker's pause when it found no job, milliseconds (a new job wakes it at once).</summary>
    public static int s_SleepTime = c_SleepTime;

    private const int c_SleepTime = 500;

    /// <summary>Character-set names by <see cref="CharacterSet"/> value.</summary>
    public static readonly string[] s_CharacterSetNames = ["US-ASCII", "ISO-8859-1", "UTF-8", "UTF-16BE", "UTF-16LE", "UTF-16"];

    /// <summary>One job.</summary>
    public sealed class codecWork
    {
        public int id;
        public bool encode;
        public int width;
        public int height;
        public object[] hints = [];
        /// <summary>In: the text or the Color32 pixels. Out: the result, or null when the job failed.</summary>
        public object? data;
        /// <summary>Counts the job as worker work in flight until it is finished (the headless host waits for it).</summary>
        internal WorkerJob? job;
    }

    /// <summary>What an encode hint list asks for: the symbology and its options.</summary>
    internal sealed record encoderSetup(ZXingFormat format, EncodingOptions options);

    private static KVQRCodeManager? s_Live;

    private bool[] m_codecThreadExit = [false];
    private int m_Count;
    private Queue<codecWork> m_CodecWorks = new();
    private WorkerMailbox<codecWork> m_DoneWorks = new();
    // the reports of one tick, drained from the mailbox into a list kept for it
    private readonly List<codecWork> m_Reporting = [];
    private BarcodeReaderGeneric? m_Reader;
    private Thread? m_DecodeThread;
    private qrcodeCBF? m_QRCodeCBFs;
    private int m_FinishedCount;

    static KVQRCodeManager() => KVResets.register(resetWorker);

    /// <summary>Listeners of finished jobs; called in subscription order on the main thread. Any thread may subscribe.</summary>
    public event qrcodeCBF? qrCodeEvent
    {
        add => KVEvents.add(ref m_QRCodeCBFs, value);
        remove => KVEvents.remove(ref m_QRCodeCBFs, value);
    }

    /// <summary>Jobs the worker has finished since creation (tests and benchmarks wait on it).</summary>
    internal int finishedCount => Volatile.Read(ref m_FinishedCount);

    /// <summary>The worker thread (tests look at it).</summary>
    internal Thread? workerThread => m_DecodeThread;

    protected override void config()
    {
        m_codecThreadExit = [false];
        m_Count = 1;
        m_CodecWorks = new Queue<codecWork>();
        m_DoneWorks = new WorkerMailbox<codecWork>();
        m_Reader = null;
        setupAdapter(null);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timetick);
        s_Live?.stopWorker();
        s_Live = this;
        m_DecodeThread = new Thread(codecThread) { IsBackground = true, Name = "Kelvane.QRCode.KVQRCodeManager" };
        m_DecodeThread.Start();
    }

    /// <summary>Forgets the singleton and stops its worker (the kiosk never does; tests and restarts do).</summary>
    public override void destroyManager()
    {
        stopWorker();
        unregisterTimetick();
        if (ReferenceEquals(s_Live, this)) s_Live = null;
        base.destroyManager();
    }

    private static void resetWorker()
    {
        s_Live?.stopWorker();
        s_Live = null;
        s_SleepTime = c_SleepTime;
    }

    private void stopWorker()
    {
        lock (m_codecThreadExit) m_codecThreadExit[0] = true;
        lock (m_CodecWorks) System.Threading.Monitor.PulseAll(m_CodecWorks);
    }

    // ---------------------------------------------------------------- jobs

    /// <summary>Queues the encoding of <paramref name="datastr"/> into a w × h image; returns the job id.</summary>
    public int encodeQR(int w, int h, string datastr, object[]? hints) =>
        queue(new codecWork { encode = true, width = w, height = h, hints = hints ?? [], data = datastr });

    /// <summary>
    /// Queues the decoding of packed pixels (red in bits 24–31, green 16–23, blue 8–15; the low byte is
    /// ignored and alpha is 255). The region is accepted and not used: the whole image is decoded.
    /// </summary>
    public int decodeQRRGB(int[] framedata, int w, int h, int rl, int rt, int rw, int rh, object[]? hints)
    {
        var pixels = new Color32[framedata.Length];
        for (var i = 0; i < framedata.Length; i++) pixels[i] = unpack(framedata[i]);
        return decodeQRRGB(pixels, w, h, rl, rt, rw, rh, hints);
    }

    /// <summary>A packed pixel as a colour: red from the highest byte, then green and blue; opaque.</summary>
    internal static Color32 unpack(int packed)
    {
        var v = (uint)packed;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), 255);
    }

    /// <summary>Queues the decoding of the pixels as they are (w × h, top row first); returns the job id.</summary>
    public int decodeQRRGB(Color32[] framedata, int w, int h, int rl, int rt, int rw, int rh, object[]? hints) =>
        queue(new codecWork { encode = false, width = w, height = h, hints = hints ?? [], data = framedata });

    /// <summary>Not supported: -1, nothing queued.</summary>
    public int decodeQRYUV(byte[] framedata, int w, int h, int rl, int rt, int rw, int rh, object[]? hints) => -1;

    private int queue(codecWork work)
    {
        work.id = m_Count;
        work.job = m_DoneWorks.Start();
        lock (m_CodecWorks)
        {
            m_CodecWorks.Enqueue(work);
            System.Threading.Monitor.Pulse(m_CodecWorks);
        }
        return m_Count++;
    }

    // ---------------------------------------------------------------- worker

    private void codecThread()
    {
        while (true)
        {
            codecWork? work = null;
            lock (m_CodecWorks)
            {
                if (m_CodecWorks.Count > 0) work = m_CodecWorks.Dequeue();
            }
            if (work is not null)
            {
                if (work.encode) encode(work);
                else decode(work);
                m_DoneWorks.Post(work);
                Interlocked.Increment(ref m_FinishedCount);
                work.job?.Finish();
            }
            lock (m_codecThreadExit)
            {
                if (m_codecThreadExit[0]) return;
            }
            if (work is null)
            {
                lock (m_CodecWorks)
                {
                    // a new job or the stop wakes the worker at once; otherwise it looks again after the pause
                    if (m_CodecWorks.Count == 0) System.Threading.Monitor.Wait(m_CodecWorks, s_SleepTime);
                }
            }
        }
    }

    internal static void encode(codecWork work)
    {
        try
        {
            var setup = buildEncoder(work.width, work.height, work.hints);
            var writer = new BarcodeWriterGeneric { Format = setup.format, Options = setup.options };
            var matrix = writer.Encode((string)work.data!);
            work.data = new object[] { matrix.Width, matrix.Height, render(matrix) };
        }
        catch (Exception ex)
        {
            Log.Warn("Kelvane.QRCode.KVQRCodeManager encode " + work.id + " failed: " + ex.Message);
            work.data = null;
        }
    }

    private void decode(codecWork work)
    {
        try
        {
            if (work.hints.Length > 0) m_Reader = buildReader(work.hints);
            // no job with hints yet: a reader with default options serves
            m_Reader ??= new BarcodeReaderGeneric();
            var pixels = (Color32[])work.data!;
            if (work.width <= 0 || work.height <= 0 || pixels.Length != work.width * work.height)
                throw new ArgumentException($"{pixels.Length} pixels for {work.width}x{work.height}");
            var bytes = MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
            var result = m_Reader.Decode(new RGBLuminanceSource(bytes, work.width, work.height, RGBLuminanceSource.BitmapFormat.RGBA32));
            work.data = result?.RawBytes;
        }
        catch (Exception ex)
        {
            Log.Warn("Kelvane.QRCode.KVQRCodeManager decode " + work.id + " failed: " + ex.Message);
            work.data = null;
        }
    }

    /// <summary>Dark modules black, light ones white, opaque; top row first.</summary>
    internal static Color32[] render(BitMatrix matrix)
    {
        var w = matrix.Width;
        var h = matrix.Height;
        var px = new Color32[w * h];
        var dark = new Color32(0, 0, 0, 255);
        var light = new Color32(255, 255, 255, 255);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = matrix[x, y] ? dark : light;
        return px;
    }

    // ---------------------------------------------------------------- hint lists

    private static int intOf(object[] hints, int at)
    {
        if (at >= hints.Length) throw new ArgumentException("the hint list ends before the value of its key at " + (at - 1));
        return Convert.ToInt32(hints[at], CultureInfo.InvariantCulture);
    }

    private static string characterSetName(int value) =>
        value >= 0 && value < s_CharacterSetNames.Length ? s_CharacterSetNames[value] : throw new ArgumentException("no character set " + value);

    /// <summary>The symbology and options of an encode hint list (QR Code unless a PDF417 or Aztec key says otherwise).</summary>
    internal static encoderSetup buildEncoder(int w, int h, object[] hints)
    {
        var format = ZXingFormat.QR_CODE;
        ZXingLevel? level = null;
        string? charset = null;
        int? margin = null;
        int? version = null;
        var i = 0;
        while (i < hints.Length)
        {
            var key = (EncodeHintType)intOf(hints, i);
            switch (key)
            {
                case EncodeHintType.ERROR_CORRECTION:
                    level = (ErrorCorrectionLevel)intOf(hints, i + 1) switch
                    {
                        ErrorCorrectionLevel.M => ZXingLevel.M,
                        ErrorCorrectionLevel.L => ZXingLevel.L,
                        ErrorCorrectionLevel.H => ZXingLevel.H,
                        ErrorCorrectionLevel.Q => ZXingLevel.Q,
                        var v => throw new ArgumentException("no error-correction level " + (int)v),
                    };
                    i += 2;
                    break;
                case EncodeHintType.CHARACTER_SET:
                    charset = characterSetName(intOf(hints, i + 1));
                    i += 2;
                    break;
                case EncodeHintType.MARGIN:
                    margin = intOf(hints, i + 1);
                    i += 2;
                    break;
                case EncodeHintType.QR_VERSION:
                    version = intOf(hints, i + 1);
                    i += 2;
                    break;
                case EncodeHintType.PDF417_COMPACT:
                case EncodeHintType.PDF417_COMPACTION:
                    format = ZXingFormat.PDF_417;
                    i += 2;
                    break;
                case EncodeHintType.PDF417_DIMENSIONS:
                    format = ZXingFormat.PDF_417;
                    i += 5;
                    break;
                case EncodeHintType.AZTEC_LAYERS:
                    format = ZXingFormat.AZTEC;
                    i += 2;
                    break;
                default:
                    i += 2;
                    break;
            }
        }
        EncodingOptions options = format switch
        {
            ZXingFormat.PDF_417 => new PDF417EncodingOptions(),
            ZXingFormat.AZTEC => new AztecEncodingOptions(),
            _ => new QrCodeEncodingOptions(),
        };
        options.Width = w;
        options.Height = h;
        if (margin is int m) options.Margin = m;
        if (options is QrCodeEncodingOptions qr)
        {
            if (level is not null) qr.ErrorCorrection = level;
            if (charset is not null) qr.CharacterSet = charset;
            if (version is int v) qr.QrVersion = v;
        }
        else if (charset is not null)
        {
            options.Hints[ZXing.EncodeHintType.CHARACTER_SET] = charset;
        }
        return new encoderSetup(format, options);
    }

    /// <summary>A reader with default options changed by a decode hint list.</summary>
    internal static BarcodeReaderGeneric buildReader(object[] hints)
    {
        var reader = new BarcodeReaderGeneric();
        var o = reader.Options;
        List<ZXingFormat>? formats = null;
        var i = 0;
        while (i < hints.Length)
        {
            var key = (DecodeHintType)intOf(hints, i);
            switch (key)
            {
                case DecodeHintType.PURE_BARCODE:
                    o.PureBarcode = true;
                    i += 2;
                    break;
                case DecodeHintType.POSSIBLE_FORMATS:
                    var f = (BarcodeFormat)intOf(hints, i + 1);
                    if (!Enum.IsDefined(f)) throw new ArgumentException("no barcode format " + (int)f);
                    (formats ??= []).Add(Enum.Parse<ZXingFormat>(f.ToString()));
                    i += 2;
                    break;
                case DecodeHintType.TRY_HARDER:
                    o.TryHarder = true;
                    i += 2;
                    break;
                case DecodeHintType.CHARACTER_SET:
                    o.CharacterSet = characterSetName(intOf(hints, i + 1));
                    i += 2;
                    break;
                case DecodeHintType.ALLOWED_LENGTHS:
                    o.AllowedLengths = counted(hints, i + 1);
                    i += 2 + o.AllowedLengths.Length;
                    break;
                case DecodeHintType.ASSUME_CODE_39_CHECK_DIGIT:
                    o.AssumeCode39CheckDigit = true;
                    i += 2;
                    break;
                case DecodeHintType.ASSUME_GS1:
                    o.AssumeGS1 = true;
                    i += 2;
                    break;
                case DecodeHintType.RETURN_CODABAR_START_END:
                    o.ReturnCodabarStartEnd = true;
                    i += 2;
                    break;
                case DecodeHintType.ALLOWED_EAN_EXTENSIONS:
                    o.AllowedEANExtensions = counted(hints, i + 1);
                    i += 2 + o.AllowedEANExtensions.Length;
                    break;
                default:
                    i += 2;
                    break;
            }
        }
        if (formats is not null) o.PossibleFormats = formats;
        return reader;
    }

    // a count n at `at`, then n integers
    private static int[] counted(object[] hints, int at)
    {
        var n = intOf(hints, at);
        if (n < 0) throw new ArgumentException("a negative count in the hint list at " + at);
        var values = new int[n];
        for (var k = 0; k < n; k++) values[k] = intOf(hints, at + 1 + k);
        return values;
    }

    // ---------------------------------------------------------------- reports

    /// <summary>Reports every job finished since the last tick, in finishing order, outside the lock.</summary>
    public void timetick()
    {
        var done = m_Reporting;
        done.Clear();
        if (m_DoneWorks.DrainInto(done) == 0) return;
        var listeners = m_QRCodeCBFs;
        if (listeners is not null)
            foreach (var work in done)
                KVEvents.raise(listeners, "Kelvane.QRCode.KVQRCodeManager", work,
                    static (h, w) => h(w.id, w.data is not null ? State.SUCCESS : State.ERROR, w.encode, w.data));
        done.Clear();
    }
}
