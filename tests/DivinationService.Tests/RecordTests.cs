using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class RecordTests(ServiceFixture f)
{
    async Task<(string Tk, string PoeDrid, string KauDrid, string GaaDrid)> Divine(string acc = DefaultAccount, string pass = DefaultPassword, string dsid = "D60-005")
    {
        var tk = await f.Login(acc, pass);
        var poe = await f.GetJson($"api/divinatePoe.php?tk={tk}&poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980");
        var kau = await f.GetJson($"api/divinateKaucim.php?tk={tk}&dsid={dsid}&gnd=1&bld=0&brt=03/15/1980");
        var gaa = await f.GetJson($"api/divinateGaaicim.php?tk={tk}&dsid={dsid}&gnd=1&bld=0&brt=03/15/1980");
        return (tk, poe.GetProperty("drid").GetString()!, kau.GetProperty("drid").GetString()!, gaa.GetProperty("drid").GetString()!);
    }

    [Fact]
    public async Task Divinations_and_surveys_are_filed()
    {
        var db = f.Service.Host.Database;
        long results = db.Count("results"), enquetes = db.Count("enquetes");
        var (tk, poe, kau, gaa) = await Divine();
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=4")));
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=1&drid={kau}&dwsid=S02&dwcid=C05&sat=5")));
        Assert.Equal(1, Res(await f.GetJson($"api/enquete.php?tk={tk}&dtype=2&drid={gaa}&dwsid=S02&dwcid=C05&sat=1")));
        await f.Service.Host.ResultStore.FlushAsync();
        Assert.Equal(results + 3, db.Count("results"));
        Assert.Equal(enquetes + 3, db.Count("enquetes"));
    }

    [Theory]
    [InlineData("dtype=1&drid={poe}&dwsid=S01&dwcid=C01&sat=4", 34)]  // a moon-block answer filed as a drawn stick
    [InlineData("dtype=0&drid=0123456789abcdef0123456789abcdef&dwsid=S01&dwcid=C01&sat=4", 34)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C05&sat=4", 32)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=0", 12)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=6", 12)]
    [InlineData("dtype=0&drid={poe}&dwsid=S01&dwcid=C01", 10)]
    [InlineData("dtype=3&drid={poe}&dwsid=S01&dwcid=C01&sat=4", 12)]
    public async Task Bad_surveys_are_refused(string query, int res)
    {
        var (tk, poe, _, _) = await Divine();
        Assert.Equal(res, Res(await f.GetJson($"api/enquete.php?tk={tk}&" + query.Replace("{poe}", poe))));
    }

    [Fact]
    public async Task A_temple_cannot_touch_another_temples_answers_or_sticks()
    {
        var (_, poe, _, _) = await Divine();
        var other = await f.Login("temple101", "1011");
        Assert.Equal(34, Res(await f.GetJson($"api/enquete.php?tk={other}&dtype=0&drid={poe}&dwsid=S01&dwcid=C01&sat=4")));
        Assert.Equal(34, Res(await f.GetJson($"api/registerFB.php?tk={other}&dtype=0&drid={poe}")));
        Assert.Equal(31, Res(await f.GetJson($"api/divinateKaucim.php?tk={other}&dsid=D60-005&gnd=1&bld=0&brt=03/15/1980")));
        Assert.Equal(1, Res(await f.GetJson($"api/divinateKaucim.php?tk={other}&dsid=D101-101&gnd=1&bld=0&brt=03/15/1980")));
    }

    [Theory]
    [InlineData("registerFB.php", "queryFB.php", "fbrid", "fb")]
    [InlineData("registerLine.php", "queryLine.php", "lnrid", "line")]
    public async Task A_registration_waits_until_its_url_is_opened(string register, string query, string idName, string channel)
    {
        var (tk, poe, kau, _) = await Divine();
        foreach (var (dtype, drid) in new[] { (0, poe), (1, kau) })
        {
            var reg = await f.GetJson($"api/{register}?tk={tk}&dtype={dtype}&drid={drid}");
            Assert.Equal(1, Res(reg));
            var rid = reg.GetProperty(idName).GetString()!;
            var url = reg.GetProperty("url").GetString()!;
            Assert.StartsWith(f.Service.BaseUrl + $"share/{channel}/", url);
            Assert.Equal(2, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
            Assert.Equal(2, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
            using (var page = await f.Http.GetAsync(url))
            {
                Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
                Assert.Contains("感謝", await page.Content.ReadAsStringAsync());
            }
            Assert.Equal(1, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}={rid}")));
        }
        Assert.Equal(35, Res(await f.GetJson($"api/{query}?tk={tk}&{idName}=ffffffffffffffffffffffffffffffff")));
        using var missing = await f.Http.GetAsync($"share/{channel}/ffff");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task The_facebook_query_does_not_answer_for_a_line_registration()
    {
        var (tk, poe, _, _) = await Divine();
        var reg = await f.GetJson($"api/registerLine.php?tk={tk}&dtype=0&drid={poe}");
        Assert.Equal(35, Res(await f.GetJson($"api/queryFB.php?tk={tk}&fbrid={reg.GetProperty("lnrid").GetString()}")));
    }

    [Fact]
    public async Task Donations_and_error_reports_are_filed()
    {
        var db = f.Service.Host.Database;
        long donations = db.Count("donations"), reports = db.Count("reports");
        var tk = await f.Login();
        Assert.Equal(1, Res(await f.GetJson($"api/donate.php?tk={tk}&gnd=0&bld=0&brt=01/01/1800&add=3")));
        Assert.Equal(1, Res(await f.GetJson($"api/report.php?tk={tk}&err=2")));
        Assert.Equal(12, Res(await f.GetJson($"api/donate.php?tk={tk}&gnd=0&bld=0&brt=01/01/1800&add=-1")));
        Assert.Equal(12, Res(await f.GetJson($"api/report.php?tk={tk}&err=-1")));
        Assert.Equal(donations + 1, db.Count("donations"));
        Assert.Equal(reports + 1, db.Count("reports"));
    }
}
