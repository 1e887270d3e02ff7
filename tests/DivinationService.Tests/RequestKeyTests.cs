/*
 * Repeats writes to the shared service with and without a request key (rk) and compares the
 * bodies, the Idempotency-Key header and the number of rows stored. A key holds for one path, so
 * the same key on two paths makes two writes. Each test flushes the database before it counts and
 * compares with its own starting count, because the tables also hold the rows of other tests.
 */
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>A write sent again with its request key is answered as the first time and stored once.</summary>
[Collection(ServiceCollection.Name)]
public sealed class RequestKeyTests(ServiceFixture f)
{
    /// <summary>
    /// Makes a fresh key of 32 hex digits, so that no answer kept for another test can be met.
    /// </summary>
    static string Key() => Guid.NewGuid().ToString("N");

    [Fact]
    public async Task The_login_answer_says_that_keys_are_honoured()
    {
        var tk = await f.Login();
        Assert.False(string.IsNullOrEmpty(tk));
        // Login in the fixture returns just the token, so the call is made again by hand to read
        // the rest of the answer.
        var e = await f.GetJson($"api/login.php?acc={DefaultAccount}&pass={DefaultPassword}&long=121.5&lat=25.0");
        Assert.Equal(1, e.GetProperty("rk").GetInt32());
    }

    /// <summary>
    /// The calls lack tk and rk, which the test appends; the table named is the one where the call
    /// leaves its row.
    /// </summary>
    [Theory]
    [InlineData("results", "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980")]
    [InlineData("results", "api/divinateKaucim.php?dsid=D60-005&gnd=0&bld=2&brt=03/15/1980")]
    [InlineData("donations", "api/donate.php?gnd=1&bld=0&brt=01/01/1800&add=3")]
    [InlineData("reports", "api/report.php?err=4")]
    public async Task A_repeated_key_gets_the_first_answer_and_stores_nothing_twice(string table, string call)
    {
        var db = f.Service.Host.Database;
        var tk = await f.Login();
        // The key must stay last, because the header check below takes everything after "rk=" as
        // the key.
        var url = $"{call}&tk={tk}&rk={Key()}";
        await db.Flush();
        var before = db.Count(table);
        var first = await f.Http.GetAsync(url);
        var firstBody = await first.Content.ReadAsStringAsync();
        // sent again, twice at once: the answer lost on the way is given again, byte for byte
        var again = await Task.WhenAll(f.Http.GetStringAsync(url), f.Http.GetStringAsync(url));
        Assert.Equal([firstBody, firstBody], again);
        Assert.Equal(url.Split("rk=")[1], first.Headers.GetValues("Idempotency-Key").Single());
        await db.Flush();
        Assert.Equal(before + 1, db.Count(table));
        // without a key, or with another one, every call is its own
        await f.Http.GetStringAsync($"{call}&tk={tk}");
        var other = await f.Http.GetStringAsync($"{call}&tk={tk}&rk={Key()}");
        await db.Flush();
        // Three rows from five calls: one for the first keyed call, none for its two repeats, one
        // for the call without a key and one for the call with another key.
        Assert.Equal(before + 3, db.Count(table));
        // Divination answers carry a drid of their own and must differ; the bodies of donations
        // and reports may well be equal.
        if (table == "results") Assert.NotEqual(firstBody, other);
    }

    [Fact]
    public async Task Two_writes_with_one_key_but_different_paths_are_two_writes()
    {
        var db = f.Service.Host.Database;
        var tk = await f.Login();
        var key = Key();
        await db.Flush();
        var before = db.Count("results");
        var poe = await f.GetJson($"api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&brt=03/15/1980&tk={tk}&rk={key}");
        var kau = await f.GetJson($"api/divinateKaucim.php?dsid=D60-005&gnd=0&bld=2&brt=03/15/1980&tk={tk}&rk={key}");
        Assert.NotEqual(poe.GetProperty("drid").GetString(), kau.GetProperty("drid").GetString());
        await db.Flush();
        Assert.Equal(before + 2, db.Count("results"));
    }
}
