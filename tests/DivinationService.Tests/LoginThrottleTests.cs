/*
 * Checks how failed logins are slowed down, per account and per client address, by reading the res
 * of each login: 1 passed, 20 wrong credentials, 23 held. xUnit makes a new instance for each
 * test, so InitializeAsync starts a service with no failures counted, and DisposeAsync takes it
 * down again. From gives a client with a chosen source address, Try logs in through it, and Wait
 * moves the virtual clock on which the holds run. The service's log lines are gathered in a list
 * and polled, as they may come after the answer.
 */
using System.Net;
using System.Net.Sockets;
using DivinationService.Api;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>Online guessing of a PIN, from clients on addresses of their own (127.0.0.x), on a service of its own with virtual time.</summary>
[Collection(ServiceCollection.Name)]
public sealed class LoginThrottleTests(ServiceFixture f) : IAsyncLifetime
{
    readonly string m_folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands still unless a test moves it, so a hold cannot run out by itself on a slow machine.
    /// </summary>
    readonly ManualTime _time = new(new DateTimeOffset(2026, 6, 1, 8, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The service adds lines from its own threads, so both the writer and the readers lock this
    /// list.
    /// </summary>
    readonly List<string> _log = [];
    readonly List<HttpClient> m_clients = [];
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test; From needs its address.
    /// </summary>
    EmbeddedDivinationService m_svc = null!;

    public async Task InitializeAsync()
    {
        // The fixture's options are copied field by field into a new object in order to add the
        // Log callback.
        var options = f.Options(m_folder, _time);
        m_svc = await EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
        {
            Port = 0,
            DataFolder = m_folder,
            Clock = options.Clock,
            Time = _time,
            Configure = options.Configure,
            Log = line => { lock (_log) _log.Add(line); },
        });
    }

    public async Task DisposeAsync()
    {
        // The order matters: clients first, then the service, and the folder last, when the
        // service has let go of its database.
        foreach (var c in m_clients) c.Dispose();
        await m_svc.DisposeAsync();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>A client whose connections come from <paramref name="address"/>.</summary>
    HttpClient From(string address)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (ctx, ct) =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await s.ConnectAsync(ctx.DnsEndPoint, ct);
                    // From here on the stream owns the socket and closes it with the connection.
                    // Until then a failure would leak it, which the catch below prevents.
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    s.Dispose();
                    throw;
                }
            },
        };
        var http = new HttpClient(handler) { BaseAddress = new Uri(m_svc.BaseUrl) };
        m_clients.Add(http);
        return http;
    }

    async Task<int> Try(HttpClient http, string pass, string acc = DefaultAccount) =>
        Res(await f.GetJson($"api/login.php?acc={acc}&pass={pass}&long=121.5641&lat=25.03349", http));

    /// <summary>
    /// Only virtual time passes; nothing sleeps.
    /// </summary>
    void Wait(double seconds) => _time.Now += TimeSpan.FromSeconds(seconds);

    [Fact]
    public async Task Guessing_a_pin_is_held_back_longer_after_each_failure_and_the_right_pin_does_not_pass_while_held()
    {
        var guesser = From("127.0.0.2");
        // Each of the five free failures is answered 20, also the fifth, which starts the first
        // hold of 1 s. The guesses 0000 to 0004 do not include the right PIN.
        for (int i = 0; i < LoginThrottle.FreeFailuresPerAccount; i++) Assert.Equal(20, await Try(guesser, $"{i:0000}"));
        Assert.Equal(23, await Try(guesser, "0005"));
        Assert.Equal(23, await Try(guesser, DefaultPassword)); // held: the password is not even looked at
        // A hold ends exactly at its length: after 1 s the try is checked again. It is the sixth
        // failure and starts a hold of 2 s. Tries answered 23 do not count as failures, or the
        // holds below would be longer than 2 s and 4 s.
        Wait(1);
        Assert.Equal(20, await Try(guesser, "0006"));
        Assert.Equal(23, await Try(guesser, "0007"));
        Wait(1.9);
        Assert.Equal(23, await Try(guesser, "0007")); // the hold has doubled to 2 s
        Wait(0.1);
        Assert.Equal(20, await Try(guesser, "0007"));
        // The seventh failure began a hold of 4 s, so 3.9 s is too short and 0.1 s more is enough.
        Wait(3.9);
        Assert.Equal(23, await Try(guesser, "0008"));
        Wait(0.1);
        Assert.Equal(20, await Try(guesser, "0008"));

        // The operator hears of it, once per hold.
        string[] lines;
        for (int i = 0; ; i++)
        {
            // Waits for the line of the eighth failure, the last one made, for up to about ten
            // seconds.
            lock (_log) lines = [.. _log];
            if (lines.Any(l => l.Contains("after 8 failed", StringComparison.Ordinal)) || i > 500) break;
            await Task.Delay(20);
        }
        Assert.Contains(lines, l => l.Contains("login: account temple001 held for 4 s after 7 failed logins (the last from 127.0.0.2)", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("held for 8 s after 8 failed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("/api/login.php?acc=temple001&pass=***", StringComparison.Ordinal) && l.Contains(" res=23 ", StringComparison.Ordinal));

        // Much later the count is forgotten.
        _time.Now += LoginThrottle.ForgetAfter;
        Assert.Equal(1, await Try(guesser, DefaultPassword));
    }

    [Fact]
    public async Task The_temples_own_kiosk_logs_in_at_once_while_someone_else_guesses()
    {
        var kiosk = From("127.0.0.3");
        // This login has to come before the guessing: it is what makes the kiosk's address known
        // to the account and lets it through the hold later.
        Assert.Equal(1, await Try(kiosk, DefaultPassword));
        var guesser = From("127.0.0.2");
        for (int i = 0; i < LoginThrottle.FreeFailuresPerAccount; i++) Assert.Equal(20, await Try(guesser, $"{i:0000}"));
        Assert.Equal(23, await Try(guesser, "0005"));

        Assert.Equal(1, await Try(kiosk, DefaultPassword));
        Assert.Equal(1, await Try(kiosk, DefaultPassword));
        Assert.Equal(23, await Try(guesser, "0005")); // the kiosk's login does not release the guesser
        Assert.Equal(23, await Try(From("127.0.0.4"), DefaultPassword)); // an address new to the account waits out the hold
        Assert.Equal(1, await Try(guesser, "1011", "temple101")); // other accounts are not held
    }

    [Fact]
    public async Task One_address_trying_many_accounts_is_held_back_and_others_are_not()
    {
        var sprayer = From("127.0.0.5");
        // Five real accounts and five made-up names, one failure each. No name comes near its own
        // limit of five, so a hold can only come from the address's count of ten.
        string[] accounts = ["temple001", "test01", "temple101", "temple033", "temple029", "nobody01", "nobody02", "nobody03", "nobody04", "nobody05"];
        Assert.Equal(LoginThrottle.FreeFailuresPerAddress, accounts.Length);
        foreach (var acc in accounts) Assert.Equal(20, await Try(sprayer, "0000", acc));
        Assert.Equal(23, await Try(sprayer, "0000", "nobody06"));
        // Even the right PIN is refused from the held address, while the same login from another
        // address passes below.
        Assert.Equal(23, await Try(sprayer, "1234", "test01"));
        Assert.Equal(1, await Try(From("127.0.0.6"), "1234", "test01"));
    }

    /// <summary>
    /// A name that is no account is counted and held exactly as an account is, by its name and by the
    /// address: nobody can tell an account from its holds, and a flood of made-up names costs no more
    /// password checks than guessing at one account does.
    /// </summary>
    [Theory]
    [InlineData("temple101")]
    [InlineData("nobody99")]
    public async Task A_name_that_is_no_account_is_held_as_an_account_is(string acc)
    {
        // From five addresses: the name's count.
        for (int i = 0; i < LoginThrottle.FreeFailuresPerAccount; i++) Assert.Equal(20, await Try(From($"127.0.1.{i + 1}"), "0000", acc));
        // The five failures came from five addresses with one each, so only the count of the name
        // can hold this sixth address.
        Assert.Equal(23, await Try(From("127.0.1.100"), "0000", acc));
        Wait(1);
        Assert.Equal(20, await Try(From("127.0.1.101"), "0000", acc));
        Assert.Equal(23, await Try(From("127.0.1.102"), "0000", acc)); // the hold has doubled

        // From one address: the address's count, made up names or not.
        var sprayer = From("127.0.2.1");
        // Here the names differ and the address stays, so each name has one failure and only the
        // address's count grows.
        for (int i = 0; i < LoginThrottle.FreeFailuresPerAddress; i++) Assert.Equal(20, await Try(sprayer, "0000", acc + "x" + i));
        Assert.Equal(23, await Try(sprayer, "0000", acc + "y"));
        Assert.Equal(23, await Try(sprayer, "1234", "test01"));

        string[] lines;
        for (int i = 0; ; i++)
        {
            lock (_log) lines = [.. _log];
            if (lines.Any(l => l.Contains("login: address 127.0.2.1 held", StringComparison.Ordinal)) || i > 500) break;
            await Task.Delay(20);
        }
        // The fifth failure came from i = 4, hence the address ending in 5. EndsWith leaves room
        // for whatever the log puts before the message.
        Assert.Contains(lines, l => l.EndsWith($"login: account {acc} held for 1 s after 5 failed logins (the last from 127.0.1.5)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("login: address 127.0.2.1 held for 1 s after 10 failed logins", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_few_mistakes_then_the_right_pin_logs_in_at_once_and_the_accounts_mistakes_are_forgotten()
    {
        var op = From("127.0.0.7");
        for (int round = 0; round < 2; round++)
        {
            // Four failures, one short of a hold. If the right PIN did not clear them, the first
            // mistake of the second round would be the fifth and the next try would get 23. The
            // address makes eight failures in all, below its limit of ten.
            for (int i = 0; i < LoginThrottle.FreeFailuresPerAccount - 1; i++) Assert.Equal(20, await Try(op, "9999"));
            Assert.Equal(1, await Try(op, DefaultPassword));
        }
    }

    [Fact]
    public async Task Tries_side_by_side_do_not_slip_past_a_hold_and_right_ones_side_by_side_all_pass()
    {
        var kiosks = From("127.0.0.8");
        var right = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Try(kiosks, DefaultPassword)));
        Assert.All(right, r => Assert.Equal(1, r));

        // Another address and another account than the kiosks', so the 24 good logins have no
        // bearing on the count.
        var guesser = From("127.0.0.9");
        var wrong = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => Try(guesser, $"{i:0000}", "temple101")));
        // With 8 processors, for example, between 5 and 5 + 4 = 9 of the 60 tries may be answered
        // 20, and the rest must be 23.
        Assert.All(wrong, r => Assert.True(r is 20 or 23));
        // At most as many slip through as passwords are checked at once when the hold begins.
        Assert.InRange(wrong.Count(r => r == 20), LoginThrottle.FreeFailuresPerAccount, LoginThrottle.FreeFailuresPerAccount + Math.Max(1, Environment.ProcessorCount / 2));
    }

    /// <summary>
    /// From the fifth failure on the hold is 2^(failures - 5) seconds: 9 gives 2^4 = 16, 14 gives
    /// 2^9 = 512, and 15 would give 1024 but is cut to 900. The row with 1000 shows that the
    /// doubling must not overflow for large counts.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 16)]
    [InlineData(14, 512)]
    [InlineData(15, 900)]
    [InlineData(1000, 900)]
    public void Holds_double_from_a_second_up_to_a_quarter_hour(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), LoginThrottle.Hold(failures, LoginThrottle.FreeFailuresPerAccount));
}
