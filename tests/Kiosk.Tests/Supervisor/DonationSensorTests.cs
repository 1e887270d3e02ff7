using Kelvane.FilePolling;
using Kiosk.service;
using Platform.Time;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Supervisor;

[Collection(PlatformState.Collection)]
public class DonationSensorTests : IDisposable
{
    private readonly SupervisorWorld _w = new();
    private volatile bool _started;
    private int _polls;

    public DonationSensorTests()
    {
        _w.BindSensor();
        FilePollingManager.defaultManager.filePollingEvent += (id, status, _, _) =>
        {
            if (status == FilePollingManager.Status.START_OK) _started = true;
            if (status == FilePollingManager.Status.POLL) _polls++;
        };
        _w.Build();
        _w.Host.StepFrame();                                            // the frame clock starts with the first frame
        // the pin file's polling starts on the service's thread: the tests count from then on
        Assert.True(_w.WaitFor(() => _started), "the donation sensor's polling never started");
    }

    public void Dispose() => _w.Dispose();

    private void sensorEvent() => _w.M.filePollingCBF(_w.M.IRPortFId, FilePollingManager.Status.POLL, "1\n"u8.ToArray(), null);

    private string? donateAdd() => APIDataCenter.defaultManager.retrieveEntry("donate")!.dynamicParameter("add");

    [Fact]
    public void Writing_the_pin_file_counts_one_event_per_spacing()
    {
        var pin = _w.Profile.PinValuePath(FPPort);
        Assert.Equal(pin, _w.M.gpioPath);
        Assert.True(File.Exists(pin));                                  // made in the data folder on the desktop
        Assert.True(_w.M.IRPortFId > 0);
        // the frame clock barely moves while the polling thread works: every write lands inside one spacing
        _w.Host.FrameMilliseconds = 0.05;
        Assert.True(_w.WaitFor(() => _started));
        _w.M.resetIRMonitoring();

        File.WriteAllText(pin, "1\n");
        Assert.True(_w.WaitFor(() => _w.M.fpCounter == 1));
        Assert.True(_w.M.donated);
        var seen = _polls;
        File.WriteAllText(pin, "0\n");
        Assert.True(_w.WaitFor(() => _polls > seen));
        _w.Host.StepFrames(3);
        Assert.Equal(1, _w.M.fpCounter);                                // closer than the spacing: not counted

        _w.Host.StepFrame(FPTime * 1000 + 50);
        File.WriteAllText(pin, "1\n");
        Assert.True(_w.WaitFor(() => _w.M.fpCounter == 2));
        Assert.Equal(0, _w.M.donateId);                                 // held back until the visitor's details are in
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.1 }, 1)]
    [InlineData(new[] { 0.0, 1.05 }, 2)]
    [InlineData(new[] { 0.0, 0.5, 1.2 }, 2)]     // an ignored event does not push the next one back
    [InlineData(new[] { 0.0, 0.9, 1.8, 2.7 }, 2)]
    public void Events_closer_than_the_spacing_count_once(double[] at, int counted)
    {
        _w.M.resetIRMonitoring();
        var start = Clock.FrameTime;
        foreach (var t in at)
        {
            while (Clock.FrameTime < start + t) _w.Host.StepFrame(10);
            sensorEvent();
        }
        Assert.Equal(counted, _w.M.fpCounter);
    }

    [Fact]
    public void Nothing_counts_before_a_reset_or_after_the_boot_restarts()
    {
        sensorEvent();
        Assert.Equal(0, _w.M.fpCounter);
        _w.M.resetIRMonitoring();
        _w.M.startBooting();
        sensorEvent();
        Assert.Equal(0, _w.M.fpCounter);
        Assert.Equal(-1, _w.M.fpTimer);
    }

    [Fact]
    public void Held_counts_go_out_in_one_report_and_counts_made_meanwhile_in_the_next()
    {
        _w.M.resetIRMonitoring();
        Assert.Equal("1", donateAdd());
        Assert.Equal("01/01/1800", APIDataCenter.defaultManager.retrieveEntry("donate")!.dynamicParameter("brt"));
        for (var i = 0; i < 3; i++)
        {
            sensorEvent();
            _w.Host.StepFrame(FPTime * 1000 + 100);
        }
        Assert.Equal(3, _w.M.fpCounter);
        Assert.Equal(0, _w.M.donateId);

        _w.M.flushIRMonitoring();
        var first = _w.M.donateId;
        Assert.True(first > 0);
        Assert.Equal("3", donateAdd());
        Assert.Equal(0, _w.M.fpCounter);

        // two more while that report is in flight (no spacing, so both count at once)
        _w.M.m_FPTime = 0;
        sensorEvent();
        sensorEvent();
        Assert.Equal(2, _w.M.fpCounter);
        Assert.Equal(first, _w.M.donateId);

        Assert.True(_w.WaitFor(() => _w.M.donateId != first));
        Assert.True(_w.M.donateId > first);
        Assert.Equal("2", donateAdd());
        Assert.Equal(0, _w.M.fpCounter);
        Assert.True(_w.WaitFor(() => _w.M.donateId == 0));              // answered, nothing left to send
    }

    [Fact]
    public void Without_a_sensor_the_monitoring_calls_do_nothing()
    {
        using var w = new SupervisorWorld();
        w.Build();                                                      // no file polling bound
        Assert.Equal(-1, w.M.IRPortFId);
        w.M.resetIRMonitoring();
        Assert.Equal(-1, w.M.fpTimer);
        w.M.flushIRMonitoring();
        Assert.Equal(0, w.M.donateId);
    }
}
