/*
 * Runs the cover panel's re-login against a loopback HTTP server whose answer, status and timing
 * each test sets through shared fields. The constructor boots to the menu with a login that
 * succeeds, so a test changes those fields only afterwards. StartRelogin then parks a change to
 * the menu behind the cover panel, and the test steps frames until the menu shows or a restart is
 * requested. The server's request log tells how many logins were sent.
 */
using Kelvane;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Os;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class ReloginTests : IDisposable
{
    private readonly KioskWorld _w;
    private readonly LoopbackServer _server;
    /// <summary>
    /// Volatile because the tests write it while the server's handler reads it on another thread.
    /// </summary>
    private volatile string _loginAnswer = """{"res":1,"tk":"T1","did":"D60"}""";
    private volatile int _loginStatus = 200;
    private int _restarts;
    /// <summary>Logins wait here while it is reset: a call that must still be in flight when the next frame comes.</summary>
    private readonly ManualResetEventSlim _loginGate = new(true);

    public ReloginTests()
    {
        // The scene is built only after the addresses and the board profile are set below, so that
        // the boot's own login reaches this server.
        _w = new KioskWorld(build: false);
        _server = LoopbackServer.StartAsync((req, _) =>
        {
            // The network check is answered before the gate and whatever the login status, so a
            // held or failing login does not look like a lost network.
            if (req.Path == "/") return (200, "ok");
            _loginGate.Wait(TimeSpan.FromSeconds(30));
            return (_loginStatus, _loginAnswer);
        }).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _server.BaseUrl;
        BoardProfile.Current = BoardProfile.Desktop(_w.DataFolder);
        BoardProfile.Current.RestartRequested += () => _restarts++;
        _w.BuildScene();
        _w.BootToMenu();
    }

    public void Dispose()
    {
        // Opened first so that a handler still waiting ends before the server is disposed; the
        // gate goes last because handlers use it.
        _loginGate.Set();
        _w.Dispose();
        _server.DisposeAsync().AsTask().Wait();
        _loginGate.Dispose();
    }

    /// <summary>
    /// Includes the boot's login, so the first re-login request brings it to 2.
    /// </summary>
    private int Logins => _server.Requests.Count(r => r.StartsWith("/api/login.php", StringComparison.Ordinal));

    private void StartRelogin()
    {
        coverPanel.relogin = true;
        // The wait count of 1 holds the change on the cover panel until the re-login releases it.
        Assert.True(UIController.instance!.changeUI(MenuPanel, 1));
        Assert.True(_w.Shown(CoverPanel));
    }

    [Fact]
    public void A_refused_re_login_still_releases_the_waiting_change()
    {
        _loginAnswer = """{"res":5}""";
        StartRelogin();
        _w.Host.StepSeconds(coverPanel.s_ReloginTime - 0.5);
        Assert.Equal(1, Logins);
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(MenuPanel), TimeSpan.FromSeconds(30)));
        // A refusal sent with status 200 is a final answer: one request, no retry.
        Assert.Equal(2, Logins);
        Assert.Equal(0, _restarts);
    }

    [Fact]
    public void An_attempt_the_service_client_refuses_counts_as_failed_and_the_next_one_follows()
    {
        StartRelogin();
        _w.Host.StepSeconds(coverPanel.s_ReloginTime - 0.1);
        // the login entry is busy with another call when the attempt falls due (held by the server till then)
        _loginGate.Reset();
        Assert.True(APIDataCenter.defaultManager.retrieveAPIData("login", "blocker") > 0);
        // Crosses the due time, 0.1 s away, while the blocker is still held.
        _w.Host.StepSeconds(0.2);
        Assert.Equal(2, coverPanel.instance!.reloginCounter);
        Assert.True(coverPanel.instance.reloginTimer > -1);
        _loginGate.Set();
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(MenuPanel), TimeSpan.FromSeconds(30)));
        Assert.Equal(0, _restarts);
    }

    [Fact]
    public void A_successful_re_login_takes_the_new_token()
    {
        _loginAnswer = """{"res":1,"tk":"T2","did":"D60"}""";
        StartRelogin();
        Assert.True(_w.Host.StepUntilReal(() => _w.Shown(MenuPanel), TimeSpan.FromSeconds(30)));
        // The boot's token was T1, so T2 in another entry's address can only come from the
        // re-login.
        Assert.Contains("tk=T2", APIDataCenter.defaultManager.retrieveEntry("poe")!.fullUrl);
        Assert.True(_w.Scene!.Monitor.reportTimer > -1);
    }

    [Fact]
    public void The_third_failed_re_login_restarts_through_the_board_profile()
    {
        _loginStatus = 500;
        StartRelogin();
        Assert.True(_w.Host.StepUntilReal(() => _restarts > 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(1, _restarts);
        // With s_Retry at 2, for example, this would be 1 + 3 * 3 = 10.
        Assert.Equal(1 + 3 * (1 + APIDataCenter.apiEntry.s_Retry), Logins);    // the boot's login, then three attempts, each retried by the client
        Assert.True(_w.Shown(CoverPanel));
        Assert.Equal(0, coverPanel.instance!.reloginCounter);
    }
}
