/*
 * Checks what APIDataCenter.sendReport sends to the service: the count of failed calls, the
 * version and the counts of throws. The report raises no apiEvent, so the tests watch m_Working of
 * the "report" entry to learn that the answer was taken. The requests recorded by the loopback
 * server are then matched against patterns, because the request key differs from call to call.
 */
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Platform.Loop;

namespace Kiosk.Tests.Service;

[Collection(PlatformState.Collection)]
public class APIErrorReportsTests : IDisposable
{
    private readonly HeadlessHost _host;
    private LoopbackServer? _server;

    public APIErrorReportsTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 60);
    }

    public void Dispose()
    {
        _server?.DisposeAsync().AsTask().Wait();
        KVFramework.resetAll();
        _host.Dispose();
    }

    [Fact]
    public async Task The_report_call_hands_the_count_of_failures_to_the_service_and_reports_nothing_back()
    {
        _server = await LoopbackServer.StartAsync((_, _) => (200, """{"res":1}"""));
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        var reports = 0;
        dc.apiEvent += (_, _, _, _, _) => reports++;
        dc.token = "T";
        dc.addAPIErrorCount();
        dc.addAPIErrorCount();
        Assert.Equal(2, dc.apiErrorCount);

        var report = dc.retrieveEntry("report")!;
        dc.sendReport();
        // The entry is busy as soon as sendReport returns, so the wait below cannot end before the
        // call has begun.
        Assert.True(report.m_Working);
        Assert.True(_host.StepUntilReal(() => !report.m_Working, TimeSpan.FromSeconds(30)), "the answer was not taken");
        // Gives an unwanted apiEvent some frames in which to show itself before the count is
        // compared with 0.
        _host.StepFrames(5);
        // a write: it carries its request key, made once for the call
        Assert.Matches(@"^/api/report\.php\?tk=T&err=2&ver=20181110&holy=0&laugh=0&neg=0&rk=[0-9a-f]+$", _server.Requests.Single());
        Assert.Equal(0, reports);
        // Sending does not clear the error count.
        Assert.Equal(2, dc.apiErrorCount);
    }

    [Fact]
    public async Task The_report_carries_the_version_and_the_throws_since_the_report_before()
    {
        _server = await LoopbackServer.StartAsync((_, _) => (200, """{"res":1}"""));
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        dc.token = "T";
        var report = dc.retrieveEntry("report")!;
        // Waits until the entry is free again, since a second report cannot go out while the first
        // is working.
        void send()
        {
            dc.sendReport();
            Assert.True(_host.StepUntilReal(() => !report.m_Working, TimeSpan.FromSeconds(30)), "the answer was not taken");
        }
        // two holy throws, a laughing one, a negative one and one without a result (not a throw of the blocks)
        foreach (var poe in new[] { 1, 2, 1, 0, 3 }) dc.countThrow(poe);
        // Of the values counted, 1 goes to holy, 2 to laugh and 0 to neg, while 3 is left out.
        send();
        send();
        // The second report shows zeros: sending takes the throw counts back to nothing, unlike
        // the error count.
        Assert.Collection(_server.Requests,
            r => Assert.Matches(@"&ver=20181110&holy=2&laugh=1&neg=1&", r),
            r => Assert.Matches(@"&ver=20181110&holy=0&laugh=0&neg=0&", r));
    }
}
