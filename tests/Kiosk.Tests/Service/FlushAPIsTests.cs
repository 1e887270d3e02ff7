using System.Text.Json;
using Kelvane;
using Kelvane.HttpAccess;
using Kiosk.service;
using Platform.Log;
using Platform.Loop;

namespace Kiosk.Tests.Service;

[Collection(PlatformState.Collection)]
public class FlushAPIsTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// Written by OnLine under a lock on the list; the tests take the same lock when they read it.
    /// </summary>
    private readonly List<string> _lines = [];

    public FlushAPIsTests()
    {
        KVFramework.resetAll();
        _host = new HeadlessHost(frameMilliseconds: 60);
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        KVFramework.resetAll();
        _host.Dispose();
    }

    /// <summary>
    /// start only sets the sweep going; its calls proceed as the host is stepped. A refused login
    /// also has to end in done, or this would run into its timeout.
    /// </summary>
    private FlushAPIs Run(string baseUrl, string account, string password)
    {
        FlushAPIs.s_SVRADDRESS = baseUrl;
        HttpAccessManager.defaultManager.initialize();
        var sweep = FlushAPIs.defaultManager;
        sweep.start(account, password, testapi.c_Longitude, testapi.c_Latitude);
        Assert.True(_host.StepUntilReal(() => sweep.done, TimeSpan.FromSeconds(120)), "the sweep did not finish");
        return sweep;
    }

    [Fact]
    public void The_dates_of_the_full_sweep()
    {
        var dates = FlushAPIs.sweepDates().ToList();
        // Each month stops at day 30 and February at 28, leap years included. That makes 358 dates
        // a year and 42244 for the 118 years from 1900 to 2017.
        Assert.Equal(118 * (11 * 30 + 28), dates.Count);
        Assert.Equal("01/01/1900", dates[0]);
        Assert.Equal("12/30/2017", dates[^1]);
        Assert.DoesNotContain("02/29/2000", dates);
        Assert.DoesNotContain(dates, d => d.StartsWith("01/31", StringComparison.Ordinal));
    }

    [Fact]
    public async Task One_year_against_the_stand_in_ends_with_done_and_no_deviation()
    {
        FlushAPIs.s_YearA = 2016;
        // The end year is not swept: 2016 to 2017 gives the 358 dates of 2016 alone.
        FlushAPIs.s_YearB = 2017;
        var service = StandInService.Start();
        try
        {
            var sweep = Run(service.BaseUrl, StandInService.TestAccount, StandInService.TestPassword);
            Assert.Equal(0, sweep.errorCount);
            Assert.Equal(0, sweep.deviationCount);
            Assert.Equal(60, sweep.stickCount);                 // six full pages, then an empty seventh
            // One answer of each kind for each of the 358 dates.
            Assert.Equal(358, sweep.poeAnswers);
            Assert.Equal(358, sweep.kaucimAnswers);
            Assert.Equal(358, sweep.gaaicimAnswers);
            lock (_lines)
            {
                Assert.Contains(_lines, l => l.StartsWith("Login: time:", StringComparison.Ordinal) && l.Contains("did:D60"));
                Assert.Contains("Sticks: num:60", _lines);
                Assert.Contains("Categories: num:14", _lines);
                // Looks only at lines that are "Done" or an error, so other lines logged after the
                // end do not matter.
                Assert.Equal("Done", _lines.Last(l => l == "Done" || l.StartsWith("Error", StringComparison.Ordinal)));
                Assert.DoesNotContain(_lines, l => l.Contains("pass=" + StandInService.TestPassword));
            }
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_refused_login_ends_the_sweep_with_an_error_and_done()
    {
        var service = StandInService.Start();
        try
        {
            var sweep = Run(service.BaseUrl, StandInService.TestAccount, "9999");
            // A refusal counts as one error and is not a deviation; those are kept for answers
            // that arrive but break a check.
            Assert.Equal(1, sweep.errorCount);
            lock (_lines)
            {
                // The failing URL is logged for diagnosis, with the password replaced by
                // asterisks.
                Assert.Contains(_lines, l => l.StartsWith("Error Occurred! S:1 \nurl:", StringComparison.Ordinal) && l.Contains("pass=***"));
                Assert.Equal("Done", _lines[^1]);
            }
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_short_answer_is_logged_and_the_sweep_goes_on()
    {
        FlushAPIs.s_YearA = 2001;
        FlushAPIs.s_YearB = 2002;
        // Thirteen entries, one fewer than the fourteen a divination answer should hold.
        var entries = Enumerable.Range(1, 13).Select(i => new { dwsid = "S1", dwcid = "C" + i, scra = 1, scrb = new[] { 3 }, mida = "m", midb = new[] { "r" } }).ToArray();
        // Ten sticks fill a page exactly, so the sweep cannot tell that the list is over and has
        // to ask for page 1, which is empty.
        var sticks = Enumerable.Range(1, 10).Select(i => (object)new { dsid = "s" + i, rnk = i }).ToArray();
        // The last arm serves the three divination endpoints alike, so each kind meets the same
        // short answer.
        var server = await LoopbackServer.StartAsync((req, _) => req.Path.Value switch
        {
            "/api/login.php" => (200, """{"res":1,"tk":"T","did":"D"}"""),
            "/api/getDivinationStick.php" => (200, JsonSerializer.Serialize(new { res = 1, data = req.Query["p"] == "0" ? sticks : [] })),
            "/api/getDivinationWord.php" => (200, req.Query["class"] == "0"
                ? """{"res":1,"data":[{"dwsid":"S1","name":"x"}]}"""
                : """{"res":1,"data":[{"dwcid":"C1","name":"y"}]}"""),
            _ => (200, JsonSerializer.Serialize(new { res = 1, drid = "r", data = entries })),
        });
        try
        {
            var sweep = Run(server.BaseUrl, "acc", "pw");
            Assert.Equal(10, sweep.stickCount);
            Assert.Contains("/api/getDivinationStick.php?tk=T&did=D&p=1", server.Requests);   // ten sticks need an empty page
            // Each short answer counts as one deviation, 1074 in all, and the sweep still goes
            // through every date.
            Assert.Equal(3 * 358, sweep.deviationCount);
            lock (_lines)
            {
                Assert.Contains(_lines, l => l.StartsWith("Poe Wrong Category Amount: 13 url:", StringComparison.Ordinal));
                Assert.Contains(_lines, l => l.StartsWith("Gaaicim Wrong Category Amount: 13 url:", StringComparison.Ordinal));
                Assert.Equal("Done", _lines[^1]);
            }
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    /// <summary>One of the fourteen entries of a divination answer; by default every value lies within its range (the edges included).</summary>
    private static object Entry(int i, string? sort = null, int? scra = null, int[]? scrb = null) =>
        new { dwsid = sort ?? "S" + i % 3, dwcid = "C" + i, scra = scra ?? i % 7 - 2, scrb = scrb ?? [1, 9], mida = "m" + i, midb = new[] { "r", "s" } };

    [Fact]
    public async Task Each_answer_that_breaks_one_check_is_reported_for_its_entry_and_the_others_for_nothing()
    {
        FlushAPIs.s_YearA = 2001;
        FlushAPIs.s_YearB = 2002;
        // (endpoint, birth date) -> the one entry that breaks a check
        var broken = new Dictionary<(string, string), (int index, object entry)>
        {
            [("divinatePoe", "03/10/2001")] = (5, Entry(5, scra: 5)),                      // score above 4
            [("divinatePoe", "04/10/2001")] = (6, Entry(6, scra: -3)),                     // score below -2
            [("divinatePoe", "06/10/2001")] = (7, Entry(7, sort: "S9")),                   // its category under another sort
            [("divinateKaucim", "05/10/2001")] = (8, Entry(8, scrb: [3, 10])),             // a reminder score above 9
            [("divinateKaucim", "02/02/2001")] = (11, Entry(11, sort: "S0")),
            [("divinateGaaicim", "07/20/2001")] = (9, Entry(9, scrb: [0])),                // a reminder score below 1
            [("divinateGaaicim", "09/09/2001")] = (10, Entry(10, scra: 7)),
        };
        // Three sticks are a short page, so the list ends after one request and the handler need
        // not look at the page number.
        var sticks = Enumerable.Range(1, 3).Select(i => (object)new { dsid = "s" + i, rnk = i }).ToArray();
        var server = await LoopbackServer.StartAsync((req, _) =>
        {
            var path = req.Path.Value!;
            switch (path)
            {
                case "/api/login.php": return (200, """{"res":1,"tk":"T","did":"D"}""");
                case "/api/getDivinationStick.php": return (200, JsonSerializer.Serialize(new { res = 1, data = sticks }));
                case "/api/getDivinationWord.php":
                    return (200, req.Query["class"] == "0"
                        ? """{"res":1,"data":[{"dwsid":"S0","name":"a"},{"dwsid":"S1","name":"b"},{"dwsid":"S2","name":"c"}]}"""
                        : """{"res":1,"data":[{"dwcid":"C0","name":"y"}]}""");
            }
            // Only the divination paths get past the switch. Cutting off "/api/" and ".php" leaves
            // a name such as "divinatePoe", the first half of the key in broken.
            var endpoint = path["/api/".Length..^".php".Length];
            // a moon-block answer has no reminder to check: reminder scores out of range there are no fault
            var entries = Enumerable.Range(0, 14).Select(i => endpoint == "divinatePoe" ? Entry(i, scrb: [0]) : Entry(i)).ToArray();
            // The birth date arrives in brt in the same form as the keys, so one entry is swapped
            // on that date for that endpoint and all other answers stay as they were.
            if (broken.TryGetValue((endpoint, req.Query["brt"].ToString()), out var b)) entries[b.index] = b.entry;
            return (200, JsonSerializer.Serialize(new { res = 1, drid = "r", data = entries }));
        });
        try
        {
            FlushAPIs.s_SVRADDRESS = server.BaseUrl;
            HttpAccessManager.defaultManager.initialize();
            var sweep = FlushAPIs.defaultManager;
            sweep.start("acc", "pw", testapi.c_Longitude, testapi.c_Latitude);
            Assert.True(_host.StepUntilAfterRealIo(() => sweep.done, TimeSpan.FromSeconds(120)), "the sweep did not finish");
            Assert.Equal(0, sweep.errorCount);
            // The three kinds are added up: a deviation must not cost an answer or stop the sweep.
            Assert.Equal(3 * 358, sweep.poeAnswers + sweep.kaucimAnswers + sweep.gaaicimAnswers);
            string[] deviations;
            // A deviation line starts with its kind and carries the request URL, so progress lines
            // of the sweep are left out.
            lock (_lines) deviations = [.. _lines.Where(l => l.Contains(" url:") && (l.StartsWith("Poe ") || l.StartsWith("Kaucim ") || l.StartsWith("Gaaicim ")))];
            // The word lists served here do not tie a category to a sort, so "orig" can only come
            // from earlier answers: C7 was seen under S1 (7 % 3) before 06/10. S0 for C11 is a
            // known sort, which shows that the pair is checked and not just the sort.
            var expected = new (string line, string endpoint, string date)[]
            {
                ("Poe Wrong Score: 5 SortCat:S2 C5", "divinatePoe", "03/10/2001"),
                ("Poe Wrong Score: -3 SortCat:S0 C6", "divinatePoe", "04/10/2001"),
                ("Poe Missing Sort Category: orig: S1 C7 wrong: S9 C7", "divinatePoe", "06/10/2001"),
                ("Kaucim Wrong Reminder Score: 10 SortCat:S2 C8", "divinateKaucim", "05/10/2001"),
                ("Kaucim Missing Sort Category: orig: S2 C11 wrong: S0 C11", "divinateKaucim", "02/02/2001"),
                ("Gaaicim Wrong Reminder Score: 0 SortCat:S0 C9", "divinateGaaicim", "07/20/2001"),
                ("Gaaicim Wrong Score: 7 SortCat:S1 C10", "divinateGaaicim", "09/09/2001"),
            };
            Assert.Equal(expected.Length, sweep.deviationCount);
            Assert.Equal(expected.Length, deviations.Length);
            foreach (var (line, endpoint, date) in expected)
            {
                // Together with the equal counts above, one match for each expected line means
                // that nothing else was reported.
                var seen = Assert.Single(deviations, d => d.StartsWith(line + " url:", StringComparison.Ordinal));
                Assert.Contains(server.BaseUrl + "api/" + endpoint + ".php?", seen);
                // The date is compared at the very end, so brt has to stay the last parameter of
                // the URL.
                Assert.EndsWith("&brt=" + date, seen);
            }
            lock (_lines) Assert.Equal("Done", _lines[^1]);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Sweep_with_a_service_url_sweeps_that_service_and_keeps_the_token_out_of_the_log()
    {
        // Its 32 characters make it easy to find in full, and the log may show only its first
        // four.
        const string token = "5f0c3a9e7b214d6c8e90a1b2c3d4e5f6";
        var server = await LoopbackServer.StartAsync((req, _) => req.Path.Value switch
        {
            "/api/login.php" => (200, $$"""{"res":1,"tk":"{{token}}","did":"D"}"""),
            _ => (200, """{"res":0}"""),                                   // the stick list fails: error, then done
        });
        // The program gets a data directory of its own, so the logs read below can only come from
        // this run.
        var data = Directory.CreateTempSubdirectory("kiosk-sweep-").FullName;
        try
        {
            // the real program: --service is one of its global options, parsed before the sweep sees its words
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet",
                [Path.Combine(AppContext.BaseDirectory, "kiosk.dll"), "--data", data, "sweep", "--service", server.BaseUrl, "--account", "acc", "--password", "pw"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The child inherits the environment of the test run; without this, a URL set there
            // could hide whether --service has any effect.
            psi.Environment.Remove("KIOSK_SERVICE_URL");
            using var kiosk = System.Diagnostics.Process.Start(psi)!;
            // Both output streams are read while the program runs. If one were left unread, its
            // pipe could fill up, the program would block on writing and the wait below would not
            // end by itself.
            var output = kiosk.StandardOutput.ReadToEndAsync();
            _ = kiosk.StandardError.ReadToEndAsync();
            using (var ended = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                await kiosk.WaitForExitAsync(ended.Token);
            // The failed stick list makes the sweep end with an error, which the program passes on
            // as exit code 1.
            Assert.Equal(1, kiosk.ExitCode);
            Assert.Contains(server.Requests, r => r.StartsWith("/api/login.php?", StringComparison.Ordinal));
            Assert.Contains(server.Requests, r => r.StartsWith("/api/getDivinationStick.php?tk=" + token, StringComparison.Ordinal));
            Assert.False(Directory.Exists(Path.Combine(data, "service")), "a private stand-in was started");
            // Log files and standard output are joined, so the token has to be missing from both.
            var logged = string.Join("\n", Directory.GetFiles(Path.Combine(data, "logs")).Select(File.ReadAllText)) + await output;
            Assert.Contains("token:5f0c... (32 characters)", logged);
            // In a logged URL the token is cut to four characters and an ellipsis; the & behind it
            // shows that the other parameters are still there to read.
            Assert.Matches(@"Error Occurred! S:\d+ \nurl:[^\n]*tk=5f0c…&", logged);
            Assert.DoesNotContain(token, logged);
        }
        finally
        {
            await server.DisposeAsync();
            // A directory that cannot be removed, for example because a file is still held open,
            // must not turn a passed test into a failed one.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
