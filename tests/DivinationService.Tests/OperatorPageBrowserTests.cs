/*
 * Drives the operator's admin pages in headless chromium against a service that runs inside the
 * test process. The fixture starts the service, fills its database with the seed's rows and
 * launches the browser once; the tests share all three and each opens its own context, so cookies
 * do not pass from one to the next. What the service remembers does pass: its clock stands still
 * and failed logins count against an account, so the test that exhausts an account uses the other
 * temple's. Most expected figures come from the seed's constants, so a change to the seed moves
 * both the page and the expectation.
 */
using System.Text.RegularExpressions;
using DivinationService.Api;
using DivinationService.Storage;
using Microsoft.Playwright;

namespace DivinationService.Tests;

/// <summary>
/// One service on 127.0.0.1 with a seeded database and operator passwords, and one headless chromium (the
/// system's, /usr/bin/chromium or $OPERATOR_TEST_CHROMIUM) for the tests of the class; each test has a browser
/// context (cookies) of its own.
/// </summary>
public sealed class OperatorBrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// Not all ASCII on purpose of the check: the login also proves that such text comes through
    /// the browser's form and the password hash unchanged.
    /// </summary>
    public const string Password = "廟方-7788";
    public const string OtherPassword = "other-temple-pass";
    public static readonly DateOnly Today = new(2026, 6, 1);

    /// <summary>
    /// The GUID gives each fixture a database folder of its own, so runs side by side do not meet.
    /// </summary>
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "opweb-" + Guid.NewGuid().ToString("N"));
    public EmbeddedDivinationService Service { get; private set; } = null!;
    public OperatorSeed Seed { get; private set; } = null!;
    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    /// <summary>
    /// An unset variable and an empty one both fall back to the system's path, because the pattern
    /// asks for at least one character.
    /// </summary>
    public static string ChromiumPath => Environment.GetEnvironmentVariable("OPERATOR_TEST_CHROMIUM") is { Length: > 0 } p ? p : "/usr/bin/chromium";

    /// <summary>
    /// The order matters: the seed needs the time zone's offset, the clock needs the seed, and the
    /// database exists only once the service has started. Port 0 lets the system choose a free
    /// port, so the address must be read from Service.BaseUrl.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The page counts days in the machine's time zone: the seed follows it, and the service's clock stands late on the seeded day.
        var probe = OperatorQueries.StartOf(Today, 0);
        // The offset is asked for the seeded day and not for the moment of the run, so a zone with
        // summer time gives the one valid on that day. A machine at UTC+8 gets 8 * 3,600,000 =
        // 28,800,000 ms.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(probe)).TotalMilliseconds;
        Seed = new OperatorSeed(Today, offset);
        // At takes days back and an hour: this is hour 23 of the seeded day, after kiosk A's last
        // sign of life at hour 16, so the seeded day's figures lie in the past for the service.
        var time = new ManualTime(DateTimeOffset.FromUnixTimeMilliseconds(Seed.At(0, 23)));
        Service = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            Port = 0,
            DataFolder = m_folder,
            Time = time,
            Configure = s =>
            {
                s.PasswordIterations = 1000;
                s.OperatorPasswords[OperatorSeed.Temple] = Password;
                s.OperatorPasswords[OperatorSeed.OtherTemple] = OtherPassword;
            },
        });
        // The rows go straight into the running service's database, without calls to its API, and
        // must be there before the first test opens a page.
        Seed.Fill(Service.Host.Database);
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath,
            Headless = true,
            // as root (CI) chromium runs only without its sandbox
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>
    /// Takes things down against the order of their start: the browser before the Playwright driver
    /// that controls it, and the service before the folder that holds its database. The null checks
    /// let it run after a start that stopped half way.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.DisposeAsync();
        Playwright?.Dispose();
        if (Service is not null) await Service.DisposeAsync();
        // A folder that cannot be removed for an IOException, which includes one that does not
        // exist, stays as it is and does not fail the tests.
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The caller owns the context and disposes it, which also closes its pages. BaseURL is what
    /// lets the tests go to relative addresses such as "/admin/".
    /// </summary>
    public async Task<IBrowserContext> NewContext(int width = 1280, int height = 900)
    {
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = Service.BaseUrl,
            ViewportSize = new ViewportSize { Width = width, Height = height },
            Locale = "zh-TW",
        });
        // a bound for a page that never comes: on a loaded machine the browser takes longer than Playwright's 30 s
        context.SetDefaultTimeout(180_000);
        // Navigations take this bound in preference to the one above. Neither reaches
        // Assertions.Expect, which retries for a much shorter time of its own; that is why the
        // tests wait for the address before they look at a page.
        context.SetDefaultNavigationTimeout(180_000);
        return context;
    }

    /// <summary>Logs in through the form, as the operator does; the answer of the form's post.</summary>
    public static async Task<IResponse?> LogIn(IPage page, string account, string password)
    {
        // Opens the form anew for each attempt, so every post carries the token of a form just
        // served.
        await page.GotoAsync("/admin/");
        await page.GetByLabel("宮廟帳號").FillAsync(account);
        await page.GetByLabel("管理密碼").FillAsync(password);
        // The wait is set up before the click, so a quick answer cannot be missed. It matches the
        // post itself and so gives its own status (303, 401 or 429), not that of the page a
        // redirect leads to; after a 303 the caller still has to wait for the new address.
        return await page.RunAndWaitForResponseAsync(() => page.GetByRole(AriaRole.Button, new() { Name = "登入" }).ClickAsync(),
            r => r.Url.EndsWith("/admin/login", StringComparison.Ordinal));
    }
}

/// <summary>The temple operator's page in a real browser against a real service.</summary>
public sealed class OperatorPageBrowserTests(OperatorBrowserFixture fx) : IClassFixture<OperatorBrowserFixture>
{
    /// <summary>
    /// Groups thousands as the page does, whatever the machine's culture: 1234 becomes "1,234".
    /// </summary>
    static string Count(long n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Follows one login through to the whole page: the answer and its cookie, the four kiosks'
    /// sections, the overview and the headers. Kiosk A has every kind of figure, while B, C and D
    /// show what is left when some of them are missing.
    /// </summary>
    [Fact]
    public async Task The_operator_logs_in_and_sees_the_figures_of_the_temple_s_own_kiosks()
    {
        await using var context = await fx.NewContext();
        var page = await context.NewPageAsync();
        var answer = await OperatorBrowserFixture.LogIn(page, OperatorSeed.Temple, OperatorBrowserFixture.Password);
        Assert.Equal(303, answer!.Status);
        await page.WaitForURLAsync("**/admin/temple001/");
        await Assertions.Expect(page).ToHaveTitleAsync("福德宮 機台狀況");

        // the session cookie: HttpOnly, SameSite=Strict, not Secure on plain http
        var cookie = Assert.Single(await context.CookiesAsync(), c => c.Name == OperatorSite.SessionCookie);
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.False(cookie.Secure);

        var kiosks = page.Locator("section.kiosk");
        await Assertions.Expect(kiosks).ToHaveCountAsync(4); // A, B, C, D; nothing of the other temple
        // The sections stand with the most recently seen kiosk first, so the index picks the
        // kiosk: A was seen on the seeded day, B two days before, C three and D thirty.
        var a = kiosks.Nth(0);
        await Assertions.Expect(a.Locator("h2")).ToContainTextAsync(OperatorSeed.KioskA);
        await Assertions.Expect(a.Locator(".version")).ToHaveTextAsync(OperatorSeed.AVersion);
        // The moment is turned back to the seed's offset, since the page shows local time and not
        // UTC.
        await Assertions.Expect(a.Locator(".last-seen")).ToContainTextAsync(
            DateTimeOffset.FromUnixTimeMilliseconds(fx.Seed.At(0, 16)).ToOffset(TimeSpan.FromMilliseconds(fx.Seed.OffsetMs)).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        // The legend adds up the fourteen days per kind of visit; kiosk A has visits on two of
        // them, so the sum of those two is the whole.
        for (int kind = 0; kind < 4; kind++)
            await Assertions.Expect(a.Locator($".legend b[data-kind=\"{kind}\"]"))
                .ToHaveTextAsync(Count(OperatorSeed.ATodayVisits[kind] + OperatorSeed.AYesterdayVisits[kind]));
        // the day's row of the table under the bars
        await a.Locator("summary").ClickAsync();
        // The newest day comes first in the table. Given an array, ToHaveTextAsync wants exactly
        // one cell per kind of visit, in the order of the kinds.
        var today = a.Locator("table.days tbody tr").First;
        await Assertions.Expect(today.Locator("th")).ToHaveTextAsync("2026-06-01");
        await Assertions.Expect(today.Locator("td")).ToHaveTextAsync(OperatorSeed.ATodayVisits.Select(Count).ToArray());
        // the bars: one rectangle per kind and day with visits
        await Assertions.Expect(a.Locator(".visits svg rect")).ToHaveCountAsync(6);
        // The three outcomes of a throw are checked as counts; the holy ones are half of all
        // throws in the seed, hence the share of 50.0%.
        await Assertions.Expect(a.Locator(".throws tr.holy .count")).ToHaveTextAsync(Count(OperatorSeed.AHoly));
        await Assertions.Expect(a.Locator(".throws tr.laugh .count")).ToHaveTextAsync(Count(OperatorSeed.ALaugh));
        await Assertions.Expect(a.Locator(".throws tr.negative .count")).ToHaveTextAsync(Count(OperatorSeed.ANegative));
        await Assertions.Expect(a.Locator(".throws tr.holy .share")).ToHaveTextAsync("50.0%");
        await Assertions.Expect(a.Locator(".fairness")).ToContainTextAsync("比例符合");
        // Five ratings with a sum of 21 give 21 / 5 = 4.2, written with two decimals.
        await Assertions.Expect(a.Locator(".mean b").First).ToHaveTextAsync("4.20");
        await Assertions.Expect(a.Locator(".rating-count")).ToHaveTextAsync("5");
        // Scores run from 1 to 5 but the seed's array from 0, so score s is found at s - 1.
        for (int s = 1; s <= 5; s++)
            await Assertions.Expect(a.Locator($".ratings text[data-score=\"{s}\"]")).ToHaveTextAsync(Count(OperatorSeed.ARatings[s - 1]));
        // The one-element array demands a single marked cell: the seeded day with its count of 3.
        // The day before has a report too, but with a count of 0, and is not marked.
        await Assertions.Expect(a.Locator(".errors td.err")).ToHaveTextAsync(["3"]);

        var b = kiosks.Nth(1);
        await Assertions.Expect(b.Locator("h2")).ToContainTextAsync(OperatorSeed.KioskB);
        await Assertions.Expect(b.Locator(".version")).ToHaveTextAsync(OperatorSeed.BVersion);
        // Kiosk B's only visits are two of kind 2.
        await Assertions.Expect(b.Locator(".legend b[data-kind=\"2\"]")).ToHaveTextAsync("2");
        var c = kiosks.Nth(2);
        await Assertions.Expect(c.Locator("h2")).ToContainTextAsync(OperatorSeed.KioskC);
        // A kiosk that was seen but told no version and had no visits keeps its section: a text in
        // place of the version, four zeros in the legend, and no chart.
        await Assertions.Expect(c.Locator(".version")).ToHaveTextAsync(OperatorPages.NotReported);
        await Assertions.Expect(c.Locator(".legend b")).ToHaveTextAsync(["0", "0", "0", "0"]);
        await Assertions.Expect(c.Locator(".visits svg")).ToHaveCountAsync(0);
        // the overview: one line per kiosk, with its visits of the fourteen days
        await Assertions.Expect(page.Locator(".overview td.err")).ToHaveTextAsync(["3"]);
        // One cell per kiosk in the order of the sections, so a kiosk without visits must show 0
        // and may not be dropped.
        await Assertions.Expect(page.Locator(".overview td.visit-total")).ToHaveTextAsync(
            [Count(OperatorSeed.ATodayVisits.Sum() + OperatorSeed.AYesterdayVisits.Sum()), "2", "0", "0"]);
        await Assertions.Expect(kiosks.Nth(3).Locator("h2")).ToContainTextAsync(OperatorSeed.KioskD);

        // no script at all, and the sharing pages' policy
        Assert.Equal(0, await page.Locator("script").CountAsync());
        // The page was reached through the form's redirect, and LogIn gave only the post's answer;
        // reloading yields the page's own response with its headers. Only the beginning of the
        // policy is fixed here, so directives may be added after it.
        var reload = await page.ReloadAsync();
        Assert.StartsWith("default-src 'none'; style-src 'unsafe-inline'", (await reload!.AllHeadersAsync())["content-security-policy"]);
    }

    /// <summary>
    /// The refusal has to hold in three places: the status and message, the missing session cookie,
    /// and the temple's page, which sends a browser without a session back to the form.
    /// </summary>
    [Fact]
    public async Task A_wrong_password_is_refused()
    {
        await using var context = await fx.NewContext();
        var page = await context.NewPageAsync();
        var answer = await OperatorBrowserFixture.LogIn(page, OperatorSeed.Temple, "1688"); // the kiosks' password is not the operator's
        Assert.Equal(401, answer!.Status);
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync(OperatorPages.LoginFailed);
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == OperatorSite.SessionCookie);
        await page.GotoAsync("/admin/temple001/");
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("/admin/$"));
        await Assertions.Expect(page.GetByLabel("管理密碼")).ToBeVisibleAsync();
        await Assertions.Expect(page.Locator("section.kiosk")).ToHaveCountAsync(0);
    }

    /// <summary>
    /// An account that exists and one that does not get the same status and the same text, so the
    /// answer does not tell the two apart.
    /// </summary>
    [Fact]
    public async Task The_page_of_another_temple_is_refused()
    {
        await using var context = await fx.NewContext();
        var page = await context.NewPageAsync();
        await OperatorBrowserFixture.LogIn(page, OperatorSeed.Temple, OperatorBrowserFixture.Password);
        await page.WaitForURLAsync("**/admin/temple001/");
        foreach (var other in new[] { OperatorSeed.OtherTemple, "nosuchtemple" })
        {
            var answer = await page.GotoAsync($"/admin/{other}/");
            Assert.Equal(403, answer!.Status);
            await Assertions.Expect(page.Locator("main")).ToContainTextAsync(OperatorPages.ForbiddenText);
            await Assertions.Expect(page.Locator("section.kiosk")).ToHaveCountAsync(0);
        }
    }

    /// <summary>
    /// Checks both halves of the logout: a post with a wrong token leaves the session alive, and
    /// the page's own button ends it.
    /// </summary>
    [Fact]
    public async Task Logging_out_ends_the_session_and_a_logout_without_the_form_s_token_is_refused()
    {
        await using var context = await fx.NewContext();
        var page = await context.NewPageAsync();
        await OperatorBrowserFixture.LogIn(page, OperatorSeed.Temple, OperatorBrowserFixture.Password);
        await page.WaitForURLAsync("**/admin/temple001/");

        // a post from elsewhere brings the cookie but not the page's token
        var forged = await context.APIRequest.PostAsync("/admin/logout", new() { Form = context.APIRequest.CreateFormData().Set("csrf", "guess"), MaxRedirects = 0 });
        // context.APIRequest sends the browser context's cookies, so the session is valid here and
        // the token alone accounts for the 403. With MaxRedirects at 0 a redirect would show as
        // such and not be followed.
        Assert.Equal(403, forged.Status);
        Assert.Equal(200, (await page.ReloadAsync())!.Status);

        await page.GetByRole(AriaRole.Button, new() { Name = "登出" }).ClickAsync();
        await page.WaitForURLAsync(new Regex("/admin/$"));
        await Assertions.Expect(page.GetByLabel("管理密碼")).ToBeVisibleAsync();
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == OperatorSite.SessionCookie);
        // The cookie is gone, so asking for the page again must lead to the form.
        await page.GotoAsync("/admin/temple001/");
        await Assertions.Expect(page).ToHaveURLAsync(new Regex("/admin/$"));
    }

    /// <summary>
    /// Uses the other temple's account because the service is shared: no other test of the class
    /// logs in with it, so being held back here disturbs none of them, in whatever order they run.
    /// Each of the free failures must still answer 401; the very next attempt gets 429.
    /// </summary>
    [Fact]
    public async Task Failed_logins_hold_the_account_back_as_the_kiosks_login_does()
    {
        await using var context = await fx.NewContext();
        var page = await context.NewPageAsync();
        for (int i = 0; i < LoginThrottle.FreeFailuresPerAccount; i++)
            Assert.Equal(401, (await OperatorBrowserFixture.LogIn(page, OperatorSeed.OtherTemple, "wrong" + i))!.Status);
        // held: even the right password does not pass now
        var held = await OperatorBrowserFixture.LogIn(page, OperatorSeed.OtherTemple, OperatorBrowserFixture.OtherPassword);
        Assert.Equal(429, held!.Status);
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync(OperatorPages.LoginHeld);
    }

    [Theory]
    [InlineData("phone", 390, 844)]
    [InlineData("desktop", 1280, 900)]
    public async Task The_page_fits_a_phone_and_a_desk_without_scrolling_sideways(string name, int width, int height)
    {
        await using var context = await fx.NewContext(width, height);
        var page = await context.NewPageAsync();
        await OperatorBrowserFixture.LogIn(page, OperatorSeed.Temple, OperatorBrowserFixture.Password);
        await page.WaitForURLAsync("**/admin/temple001/");
        // A document wider than the window is what makes a browser scroll sideways.
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"),
            "the page is wider than the screen");
        // Takes the first chart, which is kiosk A's. The lower bound is the smaller of 80% of the
        // screen and 400: 312 to 390 pixels on the phone, 400 to 1280 on the desk.
        var chart = await page.Locator(".visits svg").First.BoundingBoxAsync();
        // the bars fill a phone's width, and stay a readable size on a desk
        Assert.True(chart!.Width <= width && chart.Width >= Math.Min(width * 0.8, 400), $"the bars are {chart.Width} wide on a {width} screen");
        // kept for a look: OPERATOR_SCREENSHOTS names the folder (scripts/operator-screenshots.sh)
        var folder = Environment.GetEnvironmentVariable("OPERATOR_SCREENSHOTS") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "operator-screenshots");
        Directory.CreateDirectory(folder);
        // The picture takes in the full height of the page and stays after the run; the next run
        // overwrites it, as the name depends only on the case.
        var png = await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"operator-{name}.png"), FullPage = true });
        Assert.True(png.Length > 1000);
    }
}
