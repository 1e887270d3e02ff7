/*
 * Checks how a list is cut to a window and how a paged list is fetched. The first class calls
 * APICallPolicy.window directly. The second runs APIDataCenter against a loopback HTTP server:
 * Start wires up server, address and listener, a test asks for the "stick" list, WaitReports steps
 * the headless host until the outcome is reported, and Pages shows which pages the server was
 * asked for. Framework state is static, so it is reset before and after each of the paging tests.
 */
using System.Text.Json;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Microsoft.AspNetCore.Http;
using Platform.Loop;

namespace Kiosk.Tests.Service;

public class APICallPolicyTests
{
    [Theory]
    [InlineData(-1, -1, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(1, 2, new[] { 1, 2 })]
    [InlineData(3, -1, new[] { 3, 4 })]     // no length: to the end
    [InlineData(3, 10, new[] { 3, 4 })]     // cut at the end
    [InlineData(0, 0, new int[0])]
    [InlineData(5, 1, null)]                // past the end
    [InlineData(-1, 3, null)]
    public void A_list_hands_out_the_window_asked_for(int index, int length, int[]? items)
    {
        // The items equal their own indices, so each expected array can be read as positions:
        // index 1 with length 2 gives 1 and 2.
        var list = Enumerable.Range(0, 5).Cast<object>().ToList();
        Assert.Equal(items, (int[]?)APICallPolicy.window(list, typeof(int), index, length));
        // An empty list gives null even when everything is asked for, while a zero length on a
        // filled list gives an empty array.
        Assert.Null(APICallPolicy.window([], typeof(int), -1, -1));
    }
}

/// <summary>The paging loop of a list through the service client, against a loopback server.</summary>
[Collection(PlatformState.Collection)]
public class APIPagingTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<(bool ok, int id, object? user)> _reports = [];
    private LoopbackServer? _server;

    public APIPagingTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 60);
    }

    public void Dispose()
    {
        // Dispose cannot await, so it blocks until the server has stopped; the server is null if
        // the test never reached Start.
        _server?.DisposeAsync().AsTask().Wait();
        KVFramework.resetAll();
        _host.Dispose();
    }

    /// <summary>A list of 25 sticks: pages 0 and 1 of ten, page 2 of five.</summary>
    private static string Sticks(int page) => JsonSerializer.Serialize(new
    {
        res = 1,
        data = Enumerable.Range(page * 10, page < 2 ? 10 : 5).Select(i => new { dsid = "D" + i, rnk = i + 1 }),
    });

    private static int PageOf(HttpRequest req) => int.Parse(req.Query["p"].ToString());

    /// <summary>
    /// Call it once per test and before any request, since the address and the HTTP manager must
    /// point at the running server first.
    /// </summary>
    private APIDataCenter Start(Func<HttpRequest, (int, string)> handler)
    {
        _server = LoopbackServer.StartAsync((req, _) => handler(req)).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        dc.apiEvent += (ok, id, _, _, user) => _reports.Add((ok, id, user));
        return dc;
    }

    /// <summary>
    /// The server answers in real time while reports come out of host frames, so the host has to be
    /// stepped while waiting. It returns at n or more reports, and on a timeout the message tells
    /// how many came.
    /// </summary>
    private void WaitReports(int n) =>
        Assert.True(_host.StepUntilReal(() => _reports.Count >= n, TimeSpan.FromSeconds(30)), $"{_reports.Count} of {n} reports");

    /// <summary>
    /// Keeps what follows the question mark. No token or stick id is set in these tests, so only
    /// the page number is left, as in "p=1".
    /// </summary>
    private string[] Pages() => [.. _server!.Requests.Select(r => r[(r.IndexOf('?') + 1)..])];

    [Fact]
    public void A_list_is_asked_for_page_by_page_until_a_short_page()
    {
        var dc = Start(req => (200, Sticks(PageOf(req))));
        var id = dc.retrieveAPIData("stick", "all");
        WaitReports(1);
        Assert.Equal([(true, id, (object?)"all")], _reports);
        Assert.Equal(["p=0", "p=1", "p=2"], Pages());
        Assert.Equal(Enumerable.Range(1, 25), dc.retrieveAllDivinationSticks().Select(s => s.rnk));
    }

    [Fact]
    public void A_window_stops_the_paging_once_it_is_held_and_only_the_window_is_kept()
    {
        var dc = Start(req => (200, Sticks(PageOf(req))));
        // Items 3 to 14 are wanted. Pages 0 and 1 bring twenty items, which covers them, so page 2
        // is not requested, and the ranks kept are 4 to 15.
        dc.retrieveAPIData("stick", null, 3, 12);
        WaitReports(1);
        Assert.True(_reports[0].ok);
        Assert.Equal(["p=0", "p=1"], Pages());
        Assert.Equal(Enumerable.Range(4, 12), dc.retrieveAllDivinationSticks().Select(s => s.rnk));
    }

    /// <summary>
    /// Page 1 gets one first try and three repeats. Three failures are therefore still made good by
    /// the fourth request, while a fourth failure ends the list before page 2.
    /// </summary>
    [Theory]
    [InlineData(1, true, new[] { "p=0", "p=1", "p=1", "p=2" })]
    [InlineData(3, true, new[] { "p=0", "p=1", "p=1", "p=1", "p=1", "p=2" })]
    [InlineData(4, false, new[] { "p=0", "p=1", "p=1", "p=1", "p=1" })]
    public void A_later_page_is_tried_again_while_retries_last_and_a_list_cut_off_keeps_nothing(int failures, bool ok, string[] pages)
    {
        var failed = 0;
        // The && lets only requests for page 1 raise the counter, so its first "failures" requests
        // get a 500 and later ones succeed. Interlocked is used because the handler runs on the
        // server's threads.
        var dc = Start(req => PageOf(req) == 1 && Interlocked.Increment(ref failed) <= failures ? (500, "busy") : (200, Sticks(PageOf(req))));
        dc.retrieveAPIData("stick", null);
        WaitReports(1);
        Assert.Equal(ok, _reports[0].ok);
        Assert.Equal(pages, Pages());
        // Page 0 had arrived in the failing case too, yet its ten sticks must not show up as a
        // partial list.
        Assert.Equal(ok ? 25 : 0, dc.retrieveDivinationStickAmount());

        // the next call starts the list again from its first page
        _server!.Requests.Clear();
        dc.retrieveAPIData("stick", null);
        WaitReports(2);
        Assert.True(_reports[1].ok);
        Assert.Equal(["p=0", "p=1", "p=2"], Pages());
        // Where the first call had already succeeded, the same 25 sticks arrive again and must not
        // be counted twice.
        Assert.Equal(25, dc.retrieveDivinationStickAmount());
    }
}
