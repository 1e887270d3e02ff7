/*
 * Sends missing, malformed, out-of-range and hostile requests to the running service shared
 * through ServiceFixture. The service answers bad parameters with HTTP 200 and a res number in the
 * JSON body: here 10 goes with a missing parameter, 11 with text of the wrong form, 12 with a
 * well-formed value that is not allowed, and 31 with an unknown stick. The tests therefore check
 * the HTTP status and res separately. A real token from Login is added where the parameters are
 * under test, so that the token check does not decide the answer.
 */
using System.Net;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

[Collection(ServiceCollection.Name)]
public sealed class BadInputTests(ServiceFixture f)
{
    /// <summary>
    /// A consistent throw, three positives with res=1, that lacks gnd, bld and brt. Rows append
    /// those, so that a failing row differs from an accepted one in the parameter it tests.
    /// </summary>
    const string Poe = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1";

    /// <summary>
    /// Several rows mark an edge from both sides: 01/01/1800 passes and 01/01/1799 gives 12.
    /// 3/15/1980 has the wrong form and gives 11, while 02/30/1980 has the right form but names no
    /// real day and gives 12. 1900 was not a leap year and 2000 was, so 02/29 is refused in the
    /// first and accepted in the second.
    /// </summary>
    [Theory]
    [InlineData(Poe + "&gnd=1&bld=0&brt=03/15/1980", 1)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=01/01/1800", 1)]
    [InlineData(Poe + "&gnd=2&bld=0&brt=03/15/1980", 12)]
    [InlineData(Poe + "&gnd=1&bld=4&brt=03/15/1980", 12)]
    [InlineData(Poe + "&gnd=1&bld=-1&brt=03/15/1980", 12)]
    [InlineData(Poe + "&gnd=%201&bld=0&brt=03/15/1980", 11)]
    [InlineData(Poe + "&gnd=+1&bld=0&brt=03/15/1980", 11)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=3/15/1980", 11)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=1980-03-15", 11)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=02/30/1980", 12)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=02/29/1900", 12)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=02/29/2000", 1)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=13/01/1980", 12)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=01/01/1799", 12)]
    [InlineData(Poe + "&gnd=1&bld=0&brt=%EF%BC%90%EF%BC%91/01/1980", 11)] // full-width digits
    [InlineData(Poe + "&gnd=1&bld=0", 10)]
    [InlineData(Poe + "&gnd=99999999999999999999&bld=0&brt=03/15/1980", 11)]
    [InlineData("api/divinatePoe.php?poe1=1&poe2=0&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980", 12)] // three positive throws needed
    [InlineData("api/divinatePoe.php?poe1=0&poe2=0&poe3=0&res=4&gnd=1&bld=0&brt=03/15/1980", 12)]
    [InlineData("api/divinatePoe.php?poe1=4&poe2=0&poe3=0&res=0&gnd=1&bld=0&brt=03/15/1980", 12)]
    [InlineData("api/divinatePoe.php?poe2=0&poe3=0&res=0&gnd=1&bld=0&brt=03/15/1980", 10)]
    [InlineData("api/divinateKaucim.php?dsid=D60-000&gnd=1&bld=0&brt=03/15/1980", 31)]
    [InlineData("api/divinateKaucim.php?dsid=D60-061&gnd=1&bld=0&brt=03/15/1980", 31)]
    [InlineData("api/divinateGaaicim.php?dsid=x%27%20OR%201%3D1%20--&gnd=1&bld=0&brt=03/15/1980", 11)]
    [InlineData("api/divinateGaaicim.php?gnd=1&bld=0&brt=03/15/1980", 10)]
    [InlineData("api/getDivinationWord.php?class=2&p=0", 12)]
    [InlineData("api/getDivinationWord.php?class=1", 10)]
    public async Task Parameters_are_checked_and_answered_with_a_res_code(string path, int res)
    {
        // The token is appended with "&", so each row's path must already contain a "?".
        var tk = await f.Login();
        Assert.Equal(res, Res(await f.GetJson($"{path}&tk={tk}")));
    }

    [Theory]
    [InlineData("api/login.php")]
    [InlineData("api/login.php?acc=%00&pass=%FF%FE&long=1e308&lat=--1")]
    [InlineData("api/getDivinationStick.php?tk=%27%3B%20DROP%20TABLE%20tokens%3B--&did=D60&p=0")]
    [InlineData("api/getDivinationWordDetail.php?tk=a&type=1&scra[]&mida[]")]
    [InlineData("api/divinatePoe.php?&&&=&==&tk")]
    public async Task Garbage_gets_an_error_answer_and_the_service_stays_up(string path)
    {
        // Read without GetJson, because the status must be seen as well: even garbage is answered
        // with 200, and the error shows in res.
        using (var resp = await f.Http.GetAsync(path))
        {
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
            var e = System.Text.Json.JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
            Assert.NotEqual(1, Res(e));
        }
        // A query this long may be turned down before the service's own code reads it, so 414 and
        // 400 count as well as 200. The root page, a login and a normal query then show that the
        // service still works.
        var huge = await f.Http.GetAsync("api/divinatePoe.php?tk=" + new string('a', 8000));
        Assert.True(huge.StatusCode is HttpStatusCode.OK or HttpStatusCode.RequestUriTooLong or HttpStatusCode.BadRequest);
        using var root = await f.Http.GetAsync("");
        Assert.Equal(HttpStatusCode.OK, root.StatusCode);
        Assert.Equal(1, Res(await f.GetJson($"api/getDivinationWord.php?tk={await f.Login()}&class=0&p=0")));
    }

    [Fact]
    public async Task Other_methods_and_paths_are_refused_without_a_server_error()
    {
        // The account and PIN are ones that log in by GET, so the refusal comes from the method
        // and not from the credentials.
        using var post = await f.Http.PostAsync("api/login.php?acc=temple001&pass=1688&long=1&lat=1", null);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
        using var unknown = await f.Http.GetAsync("api/unknown.php");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task The_root_page_and_the_terms_page_answer()
    {
        using var root = await f.Http.GetAsync("");
        Assert.Equal(HttpStatusCode.OK, root.StatusCode);
        using var terms = await f.Http.GetAsync("godinfo/");
        Assert.Equal(HttpStatusCode.OK, terms.StatusCode);
        // MediaType leaves out the charset parameter, so the comparison holds with or without one.
        Assert.Equal("text/html", terms.Content.Headers.ContentType?.MediaType);
        var html = await terms.Content.ReadAsStringAsync();
        Assert.Contains("lang=\"zh-Hant-TW\"", html);
        Assert.Contains("服務條款", html);
    }
}
