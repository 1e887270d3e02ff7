/*
 * Follows what the kiosks' API calls leave in the database, and an operator password from the
 * command line to a login. The first test starts its own service on its own folder and reads the
 * figures back through OperatorQueries after each call. The command test runs the program as
 * separate processes: first the command that stores the password, then a service on the same
 * folder. Only the last test posts to the service shared by the collection, though the first also
 * moves the shared fixture's clock.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using DivinationService.Storage;

namespace DivinationService.Tests;

/// <summary>What the kiosks' calls leave for the operator's page, and the operator password command.</summary>
[Collection(ServiceCollection.Name)]
public sealed partial class OperatorRecordTests(ServiceFixture fx)
{
    /// <summary>
    /// Uses its own service so that temple029 has just the one kiosk this test creates;
    /// Assert.Single relies on that.
    /// </summary>
    [Fact]
    public async Task Logins_and_reports_file_the_kiosk_s_address_version_and_throws()
    {
        var folder = Path.Combine(Path.GetTempPath(), "oprec-" + Guid.NewGuid().ToString("N"));
        var service = await EmbeddedDivinationService.StartAsync(fx.Options(folder));
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
            var login = await fx.GetJson("api/login.php?acc=temple029&pass=2902&long=121.5&lat=25.0&ver=20181110", http);
            Assert.Equal(1, ServiceFixture.Res(login));
            var tk = login.GetProperty("tk").GetString();
            // The day comes from the fixture's clock and not the machine's, at offset 0, and the
            // queries below use the same offset.
            var day = OperatorQueries.DayOf(fx.Time.Now.ToUnixTimeMilliseconds(), 0);
            var queries = new OperatorQueries(service.Host.Database.Open);
            // The login alone is enough for the kiosk to be listed with its address and version,
            // before any report or visit.
            var kiosk = Assert.Single(queries.Kiosks("temple029", day, day, 0));
            Assert.Equal("127.0.0.1", kiosk.Address);
            Assert.Equal("20181110", kiosk.Version);

            // a version of another shape or a bad count is left out, never a reason to refuse the report
            foreach (var (query, version, holy) in new[]
            {
                ("err=2&ver=20190101&holy=7&laugh=3&neg=4", "20190101", 7),
                ("err=0&ver=%3Cb%3E&holy=x&laugh=1&neg=1", "20190101", 7),
                ("err=1&ver=1.2-rc_3&holy=-1&laugh=&neg=100001", "1.2-rc_3", 7),
            })
            {
                // Each report gets a later time than the one before, so it is clear which version
                // was told last.
                fx.Time.Now += TimeSpan.FromSeconds(1);
                Assert.Equal(1, ServiceFixture.Res(await fx.GetJson($"api/report.php?tk={tk}&{query}", http)));
                // The report's row must be written before the queries look for it, as they read
                // the database themselves.
                await service.Host.Database.Flush();
                kiosk = Assert.Single(queries.Kiosks("temple029", day, day, 0));
                Assert.Equal(version, kiosk.Version);
                Assert.Equal(holy, kiosk.Holy);
            }
            // Each count is judged by itself. The first report adds 3 and 4; the second loses its
            // bad holy count but still adds 1 and 1; the third has a negative, an empty and a too
            // large count and adds nothing. That makes 4 and 5, with holy still at 7.
            Assert.Equal((4, 5), (kiosk.Laugh, kiosk.Negative));
            // The reports gave 2, 0 and 1: the day keeps the highest, neither the last nor the
            // sum.
            Assert.Equal(2, Assert.Single(kiosk.Errors).HighestCount);

            // a divination answer is counted as the kiosk's visit
            Assert.Equal(1, ServiceFixture.Res(await fx.GetJson($"api/divinatePoe.php?tk={tk}&poe1=0&poe2=0&poe3=0&res=0&gnd=1&bld=0&brt=01%2F01%2F1800", http)));
            kiosk = Assert.Single(queries.Kiosks("temple029", day, day, 0));
            // The one visit is of kind 3, the last position.
            Assert.Equal([0L, 0, 0, 1], kiosk.Visits[day]);
        }
        finally
        {
            // The service goes first, since it holds the database in the folder.
            await service.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the built program with the given arguments and the input as its standard input. Returns
    /// the exit code and both output streams joined, standard output first, so a check on the text
    /// covers the error messages too.
    /// </summary>
    static async Task<(int Code, string Output)> Command(string input, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "DivinationService.dll"), .. args])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        await p.StandardInput.WriteAsync(input);
        // Closing the input gives the program an end of file, so it cannot wait for more.
        p.StandardInput.Close();
        // Both reads start before the wait for the exit: a program that fills one pipe while
        // nobody reads it would never end.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output + await error);
    }

    /// <summary>
    /// Finds the hidden field's value up to the closing quote, still encoded as HTML.
    /// </summary>
    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();

    /// <summary>
    /// Two refused commands come first, an unknown temple and an empty password, both with exit
    /// code 2; then one that succeeds and must not repeat the password in its output.
    /// </summary>
    [Fact]
    public async Task The_command_stores_an_operator_password_that_the_service_then_takes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "opcmd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string[] common = ["--data", folder, "--DivinationService:PasswordIterations=1000"];
            Assert.Equal(2, (await Command("pw\n", ["admin-password", "nosuchtemple", .. common])).Code);
            Assert.Equal(2, (await Command("\n", ["admin-password", "temple001", .. common])).Code);
            var (code, output) = await Command("門前-secret 1\n", ["admin-password", "temple001", .. common]);
            Assert.True(code == 0, output);
            Assert.DoesNotContain("門前-secret", output);

            // Started only after the command has ended, so the password can reach it only through
            // the folder. It is disposed at the end of the try block, before the folder is
            // deleted.
            await using var service = await ServiceProcess.StartAsync(folder, "077", "--data", folder);
            // each login in a browser of its own: the form's cookie, then the session's
            async Task<(HttpStatusCode Login, HttpStatusCode? Page)> LogIn(string password, string account = "temple001")
            {
                // The handler keeps the cookies from the form to the post and on to the page.
                // Redirects are not followed, so that the 303 of a good login can be seen.
                using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true }) { BaseAddress = new Uri(service.BaseUrl) };
                var form = await http.GetStringAsync("admin/");
                var csrf = WebUtility.HtmlDecode(CsrfField().Match(form).Groups[1].Value);
                using var answer = await http.PostAsync("admin/login", new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["acc"] = account,
                    ["pass"] = password,
                    ["csrf"] = csrf,
                }));
                // Only a login that was accepted goes on to ask for the page; null stands for a
                // page never asked for.
                if (answer.StatusCode != HttpStatusCode.SeeOther) return (answer.StatusCode, null);
                using var page = await http.GetAsync($"admin/{account}/");
                return (answer.StatusCode, page.StatusCode);
            }
            Assert.Equal((HttpStatusCode.Unauthorized, null), await LogIn("1688"));
            Assert.Equal((HttpStatusCode.SeeOther, HttpStatusCode.OK), await LogIn("門前-secret 1"));
            // a temple without an operator password cannot log in at all, not even with its kiosks' password
            Assert.Equal((HttpStatusCode.Unauthorized, null), await LogIn("1011", "temple101"));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_login_form_posted_without_its_own_token_is_refused()
    {
        // Without cookies the post carries nothing that belongs to its token, and the answer is
        // 400 with the text about the form, not the 401 of a wrong password.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = fx.Http.BaseAddress };
        using var answer = await http.PostAsync("admin/login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["acc"] = "temple001",
            ["pass"] = "whatever",
            ["csrf"] = "forged",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(Api.OperatorPages.LoginExpired, await answer.Content.ReadAsStringAsync());
    }
}
