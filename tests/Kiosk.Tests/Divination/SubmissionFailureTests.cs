using System.Net;
using System.Net.Sockets;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.service;
using Microsoft.AspNetCore.Http;
using Platform.Loop;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Every way the result submission can fail ends the visit the same way: the network-error dialog
/// with its code, a re-login behind the cover panel, and the main menu.
/// </summary>
[Collection(PlatformState.Collection)]
public class SubmissionFailureTests : IDisposable
{
    private const string Login = """{"res":1,"tk":"T1","did":"D60"}""";
    private const string Poe = """{"res":1,"drid":"R1","data":[{"dwsid":"S01","dwcid":"C01","scra":1,"mida":"P1","scrb":[2],"midb":["R2"]}]}""";
    private const string Cim = """{"res":1,"drid":"R2","data":[{"dwsid":"S01","dwcid":"C01","scra":1,"mida":"K1","scrb":[2],"midb":["R2"]}]}""";
    /// <summary>
    /// Served with status 200, so the failure comes from a body that is not JSON and not from the
    /// status.
    /// </summary>
    private const string Garbage = "<html>502 Bad Gateway</html>";

    private KioskWorld? _w;
    private LoopbackServer? _server;
    private readonly ManualResetEventSlim _release = new();
    private readonly object _holdLock = new();
    private readonly List<WorkerHold> _holds = [];
    private bool _released;

    public void Dispose()
    {
        Release();
        _w?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
        _release.Dispose();                              // the server's handlers have all returned
        HttpAccessManager.s_PhaseTimeout = HttpAccessManager.c_HttpTimeout;
    }

    /// <summary>A loopback service that logs in and answers the divination endpoints by the case's script.</summary>
    private void StartLoopback(Func<string, (int Status, string Body)> divination) => StartLoopbackOnRequests(req => divination(req.Path.Value ?? ""));

    private void StartLoopbackOnRequests(Func<HttpRequest, (int Status, string Body)> divination)
    {
        _w = new KioskWorld(build: false);
        _server = LoopbackServer.StartAsync((req, _) =>
        {
            var path = req.Path.Value ?? "";
            if (path == "/") return (200, "ok");
            if (path.EndsWith("/login.php", StringComparison.Ordinal)) return (200, Login);
            return divination(req);
        }).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _server.BaseUrl;
        _w.BuildScene();
        _w.BootToMenu();
    }

    private void StartStandIn()
    {
        _w = new KioskWorld();
        _w.BootToMenu();
    }

    /// <summary>
    /// A handler that keeps its request unanswered until <see cref="Release"/>: held on purpose, so the frames
    /// let virtual time run on to the kiosk's time-out instead of waiting for the answer.
    /// </summary>
    private (int, string) HoldUntilReleased(HttpRequest request)
    {
        WorkerHold? hold = null;
        lock (_holdLock)
        {
            if (!_released) _holds.Add(hold = WorkerJobs.Hold());
        }
        try
        {
            // the hold ends with the release, or as soon as the kiosk gives the request up
            _release.Wait(request.HttpContext.RequestAborted);
        }
        finally
        {
            hold?.Dispose();
        }
        return (200, Poe);
    }

    /// <summary>Lets the held requests be answered; their holds end first, so the frames wait for the answers.</summary>
    private void Release()
    {
        lock (_holdLock)
        {
            _released = true;
            foreach (var h in _holds) h.Dispose();
        }
        _release.Set();
    }

    /// <summary>
    /// Gives -1 when no loopback server runs. The login count is compared only when there is one.
    /// </summary>
    private int Logins => _server?.Requests.Count(r => r.StartsWith("/api/login.php", StringComparison.Ordinal)) ?? -1;

    /// <summary>Submits the visit and follows it to its dialog, the re-login and the main menu.</summary>
    private void SubmitAndExpectFailure(string verb, string subject, int code)
    {
        var w = _w!;
        // The boot may already have logged in, so the later check looks for exactly one login more
        // than this.
        var logins = Logins;
        SelfTest.prepareVisit(verb, subject);
        Assert.True(w.Scene!.Controller.changeUI(SubmitPanel));
        var d = w.Scene.Dialog;
        Assert.True(w.Host.StepUntilReal(() => d.isOpen, TimeSpan.FromSeconds(30)), "no error dialog");
        Assert.Equal($"網路錯誤！(E {code})", d.m_Caption!.Text);
        Assert.Equal("對不起，煩請稍後再試。感恩！", d.m_Content!.Text);
        Assert.True(w.Shown(CoverPanel));
        // Checked while the dialog is open: one failed visit counts as one error, even if it took
        // more than one request.
        Assert.Equal(1, APIDataCenter.defaultManager.apiErrorCount);
        Assert.True(w.Host.StepUntilReal(() => w.Shown(MenuPanel) && w.Scene.Controller.state == 0, TimeSpan.FromSeconds(30)), "no way back to the menu");
        Assert.False(d.isOpen);                     // it closed by itself on the way
        if (_server is not null) Assert.Equal(logins + 1, Logins);
    }

    /// <summary>
    /// Submits the visit of a kind that needs the service and follows it to the plain notice that it needs the
    /// network, back at the main menu, with no re-login behind the cover (the network, not the login, is at fault).
    /// </summary>
    private void SubmitAndExpectNeedsNetwork(string verb, string subject)
    {
        var w = _w!;
        var logins = Logins;
        SelfTest.prepareVisit(verb, subject);
        Assert.True(w.Scene!.Controller.changeUI(SubmitPanel));
        var q = w.Scene.Question;
        Assert.True(w.Host.StepUntilReal(() => q.SceneObject.ActiveInHierarchy && w.Settled(MenuPanel), TimeSpan.FromSeconds(30)), "no notice at the menu");
        Assert.Equal(global::Kiosk.config.KioskText.get("offline.caption"), q.m_Caption!.Text);
        Assert.Equal(global::Kiosk.config.KioskText.get(verb == "poe" ? "offline.poeNeedsNetwork" : "offline.dailyNeedsNetwork"), q.m_Content!.Text);
        Assert.False(w.Scene.Dialog.isOpen);
        if (_server is not null) Assert.Equal(logins, Logins);
    }

    [Theory]
    [InlineData("poe")]
    [InlineData("today")]
    public void A_service_answering_500_is_a_service_out_of_reach(string verb)
    {
        StartLoopback(_ => Answer("500"));
        SubmitAndExpectNeedsNetwork(verb, "C01");
    }

    public static TheoryData<string, string, string, string, int> LoopbackCases => new()
    {
        // verb, the main answer (or a fault), the text answer, subject, code
        { "poe", "garbage", "-", "C01", 1 },
        { "poe", """{"res":21}""", "-", "C01", 2 },
        { "poe", """{"res":1,"drid":"R1","data":[]}""", "-", "C01", 2 },
        { "poe", Poe, """{"res":33}""", "C01", 5 },
        { "poe", Poe, "garbage", "C01", 1 },
        { "kaucim", """{"res":1,"drid":"R2","data":[]}""", "-", "D60-001", 3 },
        { "kaucim", Cim, """{"res":33}""", "D60-001", 6 },
        { "gaaicim", """{"res":31}""", "-", "D60-001", 4 },
        { "gaaicim", Cim, """{"res":10}""", "D60-001", 7 },
        { "today", Poe, "-", "C02", 10 },
        { "month", Poe, """{"res":33}""", "C01", 11 },
    };

    /// <summary>
    /// Two words name faults, and any other script is itself the body, sent with status 200.
    /// </summary>
    private static (int, string) Answer(string script) => script switch
    {
        "garbage" => (200, Garbage),
        "500" => (500, """{"res":50}"""),
        _ => (200, script),
    };

    [Theory]
    [MemberData(nameof(LoopbackCases))]
    public void A_failed_answer_shows_its_code_logs_in_again_and_returns_to_the_menu(string verb, string main, string text, string subject, int code)
    {
        // Paths containing "Detail" get the text answer and the other divination paths get the
        // main one. With a good poe main answer and a text answer of res 33, the visit passes the
        // first stage and fails at the second with code 5.
        StartLoopback(path => Answer(path.Contains("Detail", StringComparison.Ordinal) ? text : main));
        SubmitAndExpectFailure(verb, subject, code);
    }

    [Fact]
    public void A_service_that_refuses_the_connection_is_out_of_reach()
    {
        StartLoopback(_ => (200, Poe));
        // the divination endpoint on a port where nobody listens
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        APIDataCenter.defaultManager.retrieveEntry("poe")!.m_Url = $"http://127.0.0.1:{port}/api/divinatePoe.php";
        SubmitAndExpectNeedsNetwork("poe", "C01");
    }

    [Fact]
    public void A_service_that_never_answers_times_out_into_out_of_reach()
    {
        StartLoopbackOnRequests(HoldUntilReleased);
        HttpAccessManager.s_PhaseTimeout = 5000;         // after the kiosk's start, which sets the default
        SubmitAndExpectNeedsNetwork("poe", "C01");
    }

    /// <summary>
    /// The codes match those of a refused main answer in the loopback cases: 2 for poe, 4 for
    /// gaaicim and 3 for kaucim.
    /// </summary>
    [Theory]
    [InlineData("poe", "C99", 2)]              // a kind of question the service does not have
    [InlineData("gaaicim", "D99-001", 4)]      // a stick of no set of this temple
    [InlineData("kaucim", "D101-001", 3)]      // a stick of another temple's set
    public void The_stand_in_refusing_the_subject_ends_in_its_dialog(string verb, string subject, int code)
    {
        StartStandIn();
        SubmitAndExpectFailure(verb, subject, code);
    }

    [Fact]
    public void An_answer_after_the_visitor_left_moves_nothing()
    {
        StartLoopbackOnRequests(HoldUntilReleased);
        var w = _w!;
        SelfTest.prepareVisit("poe", "C01");
        Assert.True(w.Scene!.Controller.changeUI(SubmitPanel));
        w.Host.StepSeconds(0.5);
        Assert.True(w.Scene.Controller.changeUI(MenuPanel));
        w.Host.StepFrame();
        Release();
        var done = false;
        APIDataCenter.defaultManager.apiEvent += (s, id, name, o, u) => done |= name == "poe";
        Assert.True(w.Host.StepUntilReal(() => done, TimeSpan.FromSeconds(30)));
        w.Host.StepSeconds(2);
        Assert.True(w.Shown(MenuPanel));
        Assert.False(w.Scene.Dialog.isOpen);
        Assert.Equal(0, APIDataCenter.defaultManager.apiErrorCount);
    }
}
