/*
 * Drives APIDataCenter through whole calls: parameters become a URL, the HTTP manager fetches it
 * from a loopback server, and the decoded answer comes back through apiEvent. Start sets up that
 * chain and collects the reports, and WaitReports steps the headless host until enough have come.
 * Other tests look only at the URL an entry would use, at cached messages, or at data loaded from
 * built-in resources. All of them share static framework state, so the constructor and Dispose
 * reset it.
 */
using System.Text.Json;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Microsoft.AspNetCore.Http;
using Platform.Loop;

namespace Kiosk.Tests.Service;

[Collection(PlatformState.Collection)]
public class APIDataCenterTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled by the listener that Start adds, in the order the reports arrive; tests index into
    /// it, so earlier reports stay in place.
    /// </summary>
    private readonly List<(bool ok, int id, string name, object? obj, object? user)> _reports = [];
    private LoopbackServer? _server;

    public APIDataCenterTests()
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

    /// <summary>
    /// The handler also gets the running number of the request, counted from 1, so a test can
    /// answer the first request differently. The listener goes on before any call is made, so no
    /// report is missed.
    /// </summary>
    private APIDataCenter Start(Func<HttpRequest, int, (int, string)> handler)
    {
        _server = LoopbackServer.StartAsync(handler).GetAwaiter().GetResult();
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        HttpAccessManager.defaultManager.initialize();
        var dc = APIDataCenter.defaultManager;
        dc.apiEvent += (ok, id, name, obj, user) => _reports.Add((ok, id, name, obj, user));
        return dc;
    }

    /// <summary>
    /// Waits for at least n reports and does not notice further ones; tests that must rule out an
    /// extra report step some frames more afterwards.
    /// </summary>
    private void WaitReports(int n) =>
        Assert.True(_host.StepUntilReal(() => _reports.Count >= n, TimeSpan.FromSeconds(30)), $"{_reports.Count} of {n} reports");

    private static string Page(IEnumerable<object> items) => JsonSerializer.Serialize(new { res = 1, data = items });

    [Fact]
    public void Word_lists_page_then_switch_to_categories_and_report_once()
    {
        var dc = Start((req, _) =>
        {
            var cls = req.Query["class"].ToString();
            var p = int.Parse(req.Query["p"].ToString());
            // Class 0 has thirteen entries: a full page of ten, then a short one of three. The
            // short page ends the sorts and moves the client on to class 1, whose four categories
            // are again a short page and end the call.
            if (cls == "0")
                return (200, Page(Enumerable.Range(p * 10, p == 0 ? 10 : 3).Select(i => (object)new { dwsid = "S" + i, name = "類" + i })));
            return (200, Page(p == 0 ? Enumerable.Range(0, 4).Select(i => (object)new { dwcid = "C" + i, name = "事業" + i }) : []));
        });
        dc.token = "T";
        // Only class 0 is asked for here; the client itself raises it to 1 and starts again at
        // page 0, as the third request below shows.
        dc.addDynamicAPIUrlParameter("sortcat", "class", 0);
        var id = dc.retrieveAPIData("sortcat", "mine");
        Assert.Equal(1, id);
        WaitReports(1);
        // A second report for the same call would turn up in these extra frames and make
        // Assert.Single fail.
        _host.StepFrames(5);
        var r = Assert.Single(_reports);
        Assert.True(r.ok);
        Assert.Equal((1, "sortcat", "mine"), (r.id, r.name, r.user));
        Assert.Null(r.obj);                    // paged lists are read through the retrieve operations
        Assert.Equal(
            [
                "/api/getDivinationWord.php?tk=T&class=0&p=0",
                "/api/getDivinationWord.php?tk=T&class=0&p=1",
                "/api/getDivinationWord.php?tk=T&class=1&p=0",
            ], _server!.Requests);
        Assert.Equal(["C0", "C1", "C2", "C3"], dc.retrieveAllCategories());
        Assert.Equal("事業2", dc.retrieveCategoryName("C2"));
        // S12 came with the second page of class 0, so this also shows that later pages are kept.
        Assert.Equal("類12", dc.retrieveSortName("S12"));
    }

    [Fact]
    public void A_failure_then_success_is_one_successful_report_and_a_call_failing_past_its_retries_fails()
    {
        // The first request of the test fails once, whatever it asks for; the account "bad" fails
        // each time.
        var dc = Start((req, n) => n == 1 || req.Query["acc"] == "bad"
            ? (500, "oops")
            : (200, """{"res":1,"tk":"tok","tname":"測試宮"}"""));
        dc.addDynamicAPIUrlParameter("login", "acc", "good", "pass", "1234");
        dc.retrieveAPIData("login", null);
        WaitReports(1);
        var ok = Assert.Single(_reports);
        Assert.True(ok.ok);
        Assert.Equal("測試宮", ((APILogin)ok.obj!).templeName);
        Assert.Equal(2, _server!.Requests.Count);
        Assert.Equal(_server.Requests.First(), _server.Requests.Last());  // the same URL again

        // Only acc is replaced; pass keeps the value given before the first call.
        dc.addDynamicAPIUrlParameter("login", "acc", "bad");
        dc.retrieveAPIData("login", null);
        WaitReports(2);
        Assert.False(_reports[1].ok);
        Assert.Null(_reports[1].obj);
        // Two requests belong to the first call; the failing one adds its first try and s_Retry
        // repeats.
        Assert.Equal(2 + 1 + APIDataCenter.apiEntry.s_Retry, _server.Requests.Count);
    }

    [Fact]
    public void A_success_reports_the_answer_it_finished_with_even_when_the_entry_is_called_again_before_the_report()
    {
        var dc = Start((req, n) => (200, $$"""{"res":1,"tk":"tok{{n}}","tname":"宮{{n}}"}"""));
        // Negative until the second call has been made. The second answer raises accessEvent as
        // well, and this check keeps it from starting a third call.
        var again = -1;
        // runs right after the service client took the answer, before its tick reports it
        HttpAccessManager.defaultManager.accessEvent += (state, id, url, code, type, data, body, ud) =>
        {
            if (again < 0) again = dc.retrieveAPIData("login", "second");
        };
        dc.addDynamicAPIUrlParameter("login", "acc", "good", "pass", "1234");
        var first = dc.retrieveAPIData("login", "first");
        WaitReports(2);
        // A positive id means the entry was free again by then; a busy one would have returned -2.
        Assert.True(again > 0);
        Assert.Equal([(true, first, "first"), (true, again, "second")], _reports.Select(r => (r.ok, r.id, (string)r.user!)).ToArray());
        // The server numbers its answers, so 宮1 must come with the first report although the
        // second call was already under way.
        Assert.Equal(["宮1", "宮2"], _reports.Select(r => ((APILogin)r.obj!).templeName!).ToArray());
    }

    [Fact]
    public void A_failing_first_listener_does_not_keep_any_report_of_the_batch_from_the_second()
    {
        var dc = Start((_, _) => (200, """{"res":1,"tk":"tok","tname":"宮"}"""));
        var second = new List<int>();
        var order = APIDataCenter.defaultManager;
        // A plain multicast invoke stops at the first exception, so the listener added after this
        // one is reached only if each listener's failure is contained.
        order.apiEvent += (_, _, _, _, _) => throw new InvalidOperationException("listener failed");
        order.apiEvent += (_, id, _, _, _) => second.Add(id);
        // Three different entries are used because one entry refuses a second call while it is
        // busy.
        var ids = new[] { dc.retrieveAPIData("login", null), dc.retrieveAPIData("enquete", null), dc.retrieveAPIData("donate", null) };
        Assert.True(_host.StepUntilReal(() => second.Count >= 3, TimeSpan.FromSeconds(30)), $"{second.Count} of 3 reports");
        // Both sides are sorted because the order in which the answers come in is not fixed.
        Assert.Equal(ids.Order(), second.Order());
    }

    [Fact]
    public void A_busy_entry_refuses_and_an_answer_that_is_not_json_fails_without_retry()
    {
        var dc = Start((_, _) => (200, "<html>not json</html>"));
        // An unknown entry name gives -1 and a busy entry -2. Neither starts a call, so neither
        // may lead to a report.
        Assert.Equal(-1, dc.retrieveAPIData("nosuch", null));
        var first = dc.retrieveAPIData("poe", "first");
        Assert.Equal(-2, dc.retrieveAPIData("poe", "second"));
        WaitReports(1);
        _host.StepFrames(5);
        var r = Assert.Single(_reports);
        Assert.Equal((false, first, "first"), (r.ok, r.id, r.user));
        // A 200 with an unreadable body ends the call at once, unlike a 500, which is tried again.
        Assert.Single(_server!.Requests);
    }

    [Fact]
    public void Values_are_escaped_to_stay_one_value()
    {
        string? seenPass = null, seenAcc = null;
        var dc = Start((req, _) =>
        {
            // The values are read here as the server decodes them, and the raw URL is compared
            // below. The first shows that nothing is lost, the second fixes the exact form, such
            // as %20 and not + for a space.
            seenPass = req.Query["pass"];
            seenAcc = req.Query["acc"];
            return (200, """{"res":1}""");
        });
        dc.addDynamicAPIUrlParameter("login", "acc", "廟 一", "pass", "a&b=c#d+e%f", "long", 121.5, "lat", 25.04);
        dc.retrieveAPIData("login", null);
        WaitReports(1);
        Assert.Equal("a&b=c#d+e%f", seenPass);
        Assert.Equal("廟 一", seenAcc);
        Assert.Equal("/api/login.php?acc=%E5%BB%9F%20%E4%B8%80&pass=a%26b%3Dc%23d%2Be%25f&long=121.5&lat=25.04", _server!.Requests.Single());
    }

    [Fact]
    public void Url_building_rules()
    {
        // No request is sent in this test; Start only provides the base address, which already
        // ends in a slash.
        var dc = Start((_, _) => (200, "{}"));
        var detail = dc.retrieveEntry("detail")!;
        Assert.Equal(_server!.BaseUrl + "api/getDivinationWordDetail.php", detail.fullUrl);

        // The arguments after the entry name are pairs of name and value, and numbers are turned
        // into text.
        dc.addDynamicAPIUrlParameter("detail", "tk", "T", "type", 1, "scr", 3);
        Assert.EndsWith("getDivinationWordDetail.php?tk=T&type=1&scr=3", detail.fullUrl);
        dc.addDynamicAPIUrlParameter("detail", "scr", null);             // none removes it
        Assert.EndsWith("getDivinationWordDetail.php?tk=T&type=1", detail.fullUrl);
        dc.addDynamicAPIUrlParameter("detail", "tk", "U");               // keeps its first-added place
        Assert.EndsWith("?tk=U&type=1", detail.fullUrl);

        dc.addAPIUrlParameter("enquete", "a", 1, "b", new[] { "x", "y" });
        // Fixed parameters pile up, so the second call repeats the whole group, and an array
        // becomes one pair for each element. Dynamic parameters are held once per name and come
        // after the fixed ones.
        dc.addAPIUrlParameter("enquete", "a", 1, "b", new[] { "x", "y" });
        dc.addDynamicAPIUrlParameter("enquete", "sat", 5);
        Assert.EndsWith("enquete.php?a=1&b=x&b=y&a=1&b=x&b=y&sat=5", dc.retrieveEntry("enquete")!.fullUrl);

        // Setting the stick id and the token puts did and tk into the "stick" URL in the order
        // they were set, with the page last. "login" is left without a token.
        dc.divinationStickId = "D 1";
        dc.token = "T";
        Assert.EndsWith("getDivinationStick.php?did=D%201&tk=T&p=0", dc.retrieveEntry("stick")!.fullUrl);
        Assert.DoesNotContain("tk=", dc.retrieveEntry("login")!.fullUrl);

        var sortcat = dc.retrieveEntry("sortcat")!;
        // The token goes away with the dynamic parameters, but p=0 remains, so the page number is
        // not kept among them.
        sortcat.m_DynamicUrlParameters!.Clear();
        Assert.EndsWith("getDivinationWord.php?p=0", sortcat.fullUrl);
    }

    [Fact]
    public void Messages_are_cached_once_under_their_key()
    {
        var dc = Start((_, _) => (200, "{}"));
        // The key is the five arguments in order, joined by underscores, so a change in any one of
        // them names another message.
        Assert.Equal("1_S_C_3_M", APIDataCenter.messageKey(1, "S", "C", 3, "M"));
        Assert.True(dc.addMessage(1, "S", "C", 3, "M", "first"));
        Assert.False(dc.addMessage(1, "S", "C", 3, "M", "second"));
        // The refused second text has not replaced the first.
        Assert.Equal("first", dc.retrieveMessage(1, "S", "C", 3, "M"));
        Assert.Null(dc.retrieveMessage(0, "S", "C", 3, "M"));
    }

    [Fact]
    public async Task Against_the_stand_in_login_hands_over_the_token_and_the_stick_list_pages_to_its_end()
    {
        var service = StandInService.Start();
        try
        {
            APIDataCenter.s_SVRADDRESS = service.BaseUrl;
            HttpAccessManager.defaultManager.initialize();
            var dc = APIDataCenter.defaultManager;
            dc.apiEvent += (ok, id, name, obj, user) => _reports.Add((ok, id, name, obj, user));
            dc.addDynamicAPIUrlParameter("login", "acc", StandInService.DefaultAccount, "pass", StandInService.DefaultPassword, "long", 121.5, "lat", 25.0);
            dc.retrieveAPIData("login", null);
            WaitReports(1);
            var login = Assert.IsType<APILogin>(_reports[0].obj);
            Assert.True(_reports[0].ok && login.ok);
            // Both values come from the login answer and have to be set before the stick call,
            // whose URL carries them as tk and did.
            dc.token = login.token!;
            dc.divinationStickId = login.divinationStickId!;

            dc.retrieveAPIData("stick", null);
            WaitReports(2);
            Assert.True(_reports[1].ok);
            Assert.Equal(60, dc.retrieveDivinationStickAmount());
            var briefs = dc.retrieveAllDivinationStickBriefs();
            Assert.Equal(Enumerable.Range(1, 60), dc.retrieveAllDivinationSticks().Select(s => s.rnk));
            // A brief writes its rank with one character per line; index 59 holds rank 60 because
            // the sticks are sorted by rank, starting at 1.
            Assert.Equal("第\n一\n籤", briefs[0].rank);
            Assert.Equal("第\n六\n十\n籤", briefs[59].rank);

            dc.addDynamicAPIUrlParameter("sortcat", "class", 0);
            dc.retrieveAPIData("sortcat", null);
            WaitReports(3);
            Assert.True(_reports[2].ok);
            Assert.Equal(14, dc.retrieveAllCategories().Length);

            dc.token = "not-a-token";                       // a bad token is a service error, not a crash
            dc.addDynamicAPIUrlParameter("poe", "poe1", 1, "poe2", 1, "poe3", 1, "res", 1, "gnd", 1, "bld", 0, "brt", "01/01/1800");
            dc.retrieveAPIData("poe", null);
            WaitReports(4);
            Assert.True(_reports[3].ok);                    // the call worked ...
            Assert.False(((APIResult)_reports[3].obj!).ok); // ... and the service said no
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public void Built_in_data_fills_sticks_sorts_and_categories_and_keeps_earlier_values()
    {
        KVFramework.resetAll();
        // assignData takes resource names, so the assembly that holds the resources is registered
        // before it is called.
        Platform.Resources.BuiltInResources.Register(typeof(APIDataCenter).Assembly);
        var dc = APIDataCenter.defaultManager;
        dc.assignData("divjsonA", "divjsonB", "divjsonC");
        Assert.Equal(60, dc.retrieveDivinationStickAmount());
        Assert.Equal(14, dc.retrieveAllCategories().Length);
        var first = dc.retrieveAllDivinationSticks()[0];
        dc.assignData("divjsonA", "divjsonB", "divjsonC");     // ids already present: nothing changes
        // The same instance is still there, so loading again has not swapped the stick for an
        // equal copy.
        Assert.Same(first, dc.retrieveAllDivinationSticks()[0]);
        Assert.Equal(14, dc.retrieveAllCategories().Length);
        // A name that is not found neither throws nor empties the cache.
        dc.assignData("no-such-resource", "divjsonB", "divjsonC");
        Assert.Equal(60, dc.retrieveDivinationStickAmount());
    }
}
