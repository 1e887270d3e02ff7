using System.Globalization;
using System.Net;
using DivinationService.Contracts;
using DivinationService.Storage;

namespace DivinationService.Api;

/// <summary>
/// Holds back password guessing. Failed logins are counted per account and per client address; after
/// <see cref="FreeFailuresPerAccount"/> (an address: <see cref="FreeFailuresPerAddress"/>) each further
/// try must wait a hold that doubles with every failure, from <see cref="FirstHold"/> up to
/// <see cref="LongestHold"/>. A name that is no account is counted and held exactly as an account is, so
/// that holds tell nobody which names are accounts, and a flood of made-up names is held back like
/// guessing at one account. A try while held is refused at once (<see cref="ResCode.LoginHeld"/>)
/// without looking at the password. A correct login clears its account's few mistakes (not a hold), and
/// is never held by the account's count when it comes from an address that has logged in to that
/// account before (the temple's own kiosk keeps working while someone else guesses). Counts are forgotten after
/// <see cref="ForgetAfter"/> without a failure. Times are the service's clock; nothing here waits but for the
/// database. The counts and the known addresses are in the database, so that every service instance on it
/// holds the same tries back and a restart forgets nothing.
/// </summary>
/// <remarks><paramref name="prefix"/> keeps the counts of another login (the operator's page) apart from the kiosks'.</remarks>
public sealed class LoginThrottle(Database db, TimeProvider time, Action<string> log, string prefix = "")
{
    public const int FreeFailuresPerAccount = 5;
    public const int FreeFailuresPerAddress = 10;
    public static readonly TimeSpan FirstHold = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestHold = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(24);
    const int KnownAddressesPerAccount = 8;
    readonly string AccountScope = prefix + "account";
    readonly string AddressScope = prefix + "address";

    /// <summary>The address a client is counted by: IPv4 as it is (also when mapped into IPv6), IPv6 by its /64 network.</summary>
    public static IPAddress ClientOf(IPAddress? remote)
    {
        if (remote is null) return IPAddress.None;
        if (remote.IsIPv4MappedToIPv6) return remote.MapToIPv4();
        if (remote.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return remote;
        var bytes = remote.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>How long a count of <paramref name="failures"/> holds the next try (zero while still free).</summary>
    public static TimeSpan Hold(int failures, int free)
    {
        if (failures < free) return TimeSpan.Zero;
        int doublings = Math.Min(failures - free, 20);
        var hold = FirstHold * (1L << doublings);
        return hold < LongestHold ? hold : LongestHold;
    }

    /// <summary>
    /// False when a try is held back. Asked before the password is checked, and again once the check
    /// may start (tries that queued for the hashing while a hold began are held too), so that tries
    /// sent side by side slip through at most as many as passwords are checked at once.
    /// <paramref name="account"/> is the name asked for, an account or not.
    /// </summary>
    public bool MayTry(string account, IPAddress address)
    {
        var now = time.GetUtcNow();
        if (Held(db.FindLoginCount(AddressScope, address.ToString()), FreeFailuresPerAddress, now)) return false;
        return !Held(db.FindLoginCount(AccountScope, account), FreeFailuresPerAccount, now) || db.IsKnownLoginAddress(prefix + account, address.ToString());
    }

    /// <summary>
    /// The password was right: an account's few mistakes are forgotten (a hold stays: its kiosk's login
    /// does not release a guesser), and the address is known to the account from now on.
    /// </summary>
    public async Task Succeeded(string account, IPAddress address)
    {
        var forget = db.ForgetLoginFailures(AccountScope, account, FreeFailuresPerAccount);
        var known = db.RememberLoginAddress(prefix + account, address.ToString(), time.GetUtcNow().ToUnixTimeMilliseconds(), KnownAddressesPerAccount);
        await Task.WhenAll(forget, known).ConfigureAwait(false);
    }

    /// <summary>The password was wrong, or the name is no account: counts the failure (completes once it is committed), and tells the operator when a hold begins.</summary>
    public async Task Failed(string account, IPAddress address)
    {
        var now = time.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds(), forgetMs = (now - ForgetAfter).ToUnixTimeMilliseconds();
        var byAddress = db.CountLoginFailure(AddressScope, address.ToString(), nowMs, forgetMs);
        var byAccount = db.CountLoginFailure(AccountScope, account, nowMs, forgetMs);
        int b = await byAddress.ConfigureAwait(false), a = await byAccount.ConfigureAwait(false);
        string? line = null;
        if (a >= FreeFailuresPerAccount)
            line = Say("account " + account, a, Hold(a, FreeFailuresPerAccount), address);
        if (b >= FreeFailuresPerAddress)
            line = (line is null ? "" : line + "; ") + Say("address " + address, b, Hold(b, FreeFailuresPerAddress), null);
        if (line is not null) log(line);
    }

    static string Say(string who, int failures, TimeSpan hold, IPAddress? from) =>
        string.Create(CultureInfo.InvariantCulture,
            $"login: {who} held for {hold.TotalSeconds:0} s after {failures} failed logins{(from is null ? "" : $" (the last from {from})")}");

    /// <summary>Held now by a count (one whose last failure is <see cref="ForgetAfter"/> ago is forgotten).</summary>
    static bool Held((int Failures, long LastMs)? c, int free, DateTimeOffset now)
    {
        if (c is not { } count) return false;
        var last = DateTimeOffset.FromUnixTimeMilliseconds(count.LastMs);
        return now - last < ForgetAfter && now < last + Hold(count.Failures, free);
    }
}
