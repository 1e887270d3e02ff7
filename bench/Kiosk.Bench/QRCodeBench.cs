using BenchmarkDotNet.Attributes;
using Kelvane;
using Kelvane.QRCode;
using Kiosk.divination;
using Platform.Loop;

namespace Kiosk.Bench;

/// <summary>
/// One QR job of the sharing page: a 100-character share address encoded into the page's 440 × 440
/// image with its hints. <see cref="EncodeOnWorker"/> is the work the worker does for one job (the
/// codec and the pixel array); <see cref="JobThroughWorker"/> is one job from the queue call on this
/// thread to its place in the done list, the worker thread's hand-over included (the report then
/// waits for the next one-second tick, which is not measured).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class QRCodeBench
{
    // a share address as the service hands it out: base URL, channel, 32 hex digits; padded to 100 characters
    public static readonly string s_Address = ("http://192.168.100.200:48881/share/line/" + "0123456789abcdef0123456789abcdef" + "?kiosk=").PadRight(100, 'a');

    private HeadlessHost _host = null!;
    private KVQRCodeManager _manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (s_Address.Length != 100) throw new InvalidOperationException("the address must be 100 characters");
        KVFramework.resetAll();
        _host = new HeadlessHost();
        _manager = KVQRCodeManager.defaultManager;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        KVFramework.resetAll();
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? EncodeOnWorker()
    {
        var work = new KVQRCodeManager.codecWork { encode = true, width = 440, height = 440, hints = qrcodePanel.s_Hints, data = s_Address };
        KVQRCodeManager.encode(work);
        return work.data ?? throw new InvalidOperationException("encode failed");
    }

    [Benchmark]
    public int JobThroughWorker()
    {
        var target = _manager.finishedCount + 1;
        _manager.encodeQR(440, 440, s_Address, qrcodePanel.s_Hints);
        var spin = new SpinWait();
        while (_manager.finishedCount < target) spin.SpinOnce(-1);
        // drain the done list so it does not grow over the run
        _manager.timetick();
        return target;
    }
}
