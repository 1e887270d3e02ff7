using Kelvane.HttpAccess;
using Platform.Loop;

namespace Kelvane.Tests.Http;

/// <summary>
/// A request that timed out is no work in flight any more once its report is queued: hosts on virtual clocks
/// stop waiting for it then, not only once its worker has seen the abort.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class HttpTimeoutJobTests : IClassFixture<HttpTestServer>, IDisposable
{
    private readonly HttpTestServer m_Server;
    private readonly HeadlessHost m_Host;

    public HttpTimeoutJobTests(HttpTestServer server)
    {
        KVFramework.resetAll();
        m_Server = server;
        m_Server.Reset();
        m_Host = new HeadlessHost { FrameMilliseconds = 60 };
        HttpAccessManager.defaultManager.initialize();
    }

    public void Dispose()
    {
        KVFramework.resetAll();
        m_Server.ReleaseAll();
        m_Host.Dispose();
    }

    [Theory]
    [InlineData("phase")]
    [InlineData("deadline")]
    public void A_timed_out_request_is_no_worker_job_when_it_is_reported(string timeout)
    {
        if (timeout == "phase") HttpAccessManager.s_PhaseTimeout = 300;
        else HttpAccessManager.s_QueryDeadline = 300;
        var m = HttpAccessManager.defaultManager;
        var inFlightAtReport = -1;
        var state = httpAccessState.OK;
        m.accessEvent += (s, _, _, _, _, _, _, _) => (state, inFlightAtReport) = (s, WorkerJobs.InFlight);
        m.addQueryRequest(m_Server.Url("/hang"), "GET", null, "*/*", "*", "text/plain", null, true, 5);
        Assert.True(m_Host.StepUntilReal(() => inFlightAtReport >= 0, TimeSpan.FromSeconds(20)), "no report");
        Assert.Equal((httpAccessState.TIMEOUT, 0), (state, inFlightAtReport));
    }
}
