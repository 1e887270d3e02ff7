using System.Globalization;
using System.Net;
using DivinationService.Contracts;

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
/// <see cref="ForgetAfter"/> without a failure. Times are the service's clock; nothing here waits.
/// </summary>
public sealed class LoginThrottle(TimeProvider time, Action<string> log)
{
    public const int FreeFailuresPerAccount = 5;
    public const int FreeFailuresPerAddress = 10;
    public static readonly TimeSpan FirstHold = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestHold = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromHours(24);
    const int MaxAddresses = 100_000;
    const int MaxAccounts = 100_000;
    const int KnownAddressesPerAccount = 8;

    sealed class Count
    {
        public int Failures;
        public DateTimeOffset Last;
    }

    readonly Lock _lock = new();
    readonly Dictionary<string, Count> _accounts = new(StringComparer.Ordinal);
    readonly Dictionary<IPAddress, Count> _addresses = [];
    readonly Dictionary<string, List<IPAddress>> _known = new(StringComparer.Ordinal);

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
        lock (_lock)
        {
            if (Held(Find(_addresses, address, now), FreeFailuresPerAddress, now)) return false;
            return !Held(Find(_accounts, account, now), FreeFailuresPerAccount, now) || IsKnown(account, address);
        }
    }

    /// <summary>
    /// The password was right: an account's few mistakes are forgotten (a hold stays: its kiosk's login
    /// does not release a guesser), and the address is known to the account from now on.
    /// </summary>
    public void Succeeded(string account, IPAddress address)
    {
        lock (_lock)
        {
            if (_accounts.TryGetValue(account, out var a) && a.Failures < FreeFailuresPerAccount) _accounts.Remove(account);
            if (!_known.TryGetValue(account, out var known)) _known[account] = known = [];
            if (!known.Contains(address))
            {
                if (known.Count == KnownAddressesPerAccount) known.RemoveAt(0);
                known.Add(address);
            }
        }
    }

    /// <summary>The password was wrong, or the name is no account: counts the failure, and tells the operator when a hold begins.</summary>
    public void Failed(string account, IPAddress address)
    {
        var now = time.GetUtcNow();
        string? line = null;
        lock (_lock)
        {
            if (_addresses.Count >= MaxAddresses) Prune(_addresses, FreeFailuresPerAddress, now);
            if (_accounts.Count >= MaxAccounts) Prune(_accounts, FreeFailuresPerAccount, now);
            var b = Fail(_addresses, address, now);
            var a = Fail(_accounts, account, now);
            if (a.Failures >= FreeFailuresPerAccount)
                line = Say("account " + account, a.Failures, Hold(a.Failures, FreeFailuresPerAccount), address);
            if (b.Failures >= FreeFailuresPerAddress)
                line = (line is null ? "" : line + "; ") + Say("address " + address, b.Failures, Hold(b.Failures, FreeFailuresPerAddress), null);
        }
        if (line is not null) log(line);
    }

    static string Say(string who, int failures, TimeSpan hold, IPAddress? from) =>
        string.Create(CultureInfo.InvariantCulture,
            $"login: {who} held for {hold.TotalSeconds:0} s after {failures} failed logins{(from is null ? "" : $" (the last from {from})")}");

    static Count? Find<TKey>(Dictionary<TKey, Count> counts, TKey key, DateTimeOffset now) where TKey : notnull =>
        Find(counts, key, now, out var c) ? c : null;

    /// <summary>The count of a key, forgetting it when its last failure is <see cref="ForgetAfter"/> ago.</summary>
    static bool Find<TKey>(Dictionary<TKey, Count> counts, TKey key, DateTimeOffset now, out Count c) where TKey : notnull
    {
        if (!counts.TryGetValue(key, out c!)) return false;
        if (now - c.Last < ForgetAfter) return true;
        counts.Remove(key);
        return false;
    }

    static bool Held(Count? c, int free, DateTimeOffset now) => c is not null && now < c.Last + Hold(c.Failures, free);

    static Count Fail<TKey>(Dictionary<TKey, Count> counts, TKey key, DateTimeOffset now) where TKey : notnull
    {
        if (!Find(counts, key, now, out var c)) counts[key] = c = new Count();
        c.Failures++;
        c.Last = now;
        return c;
    }

    bool IsKnown(string account, IPAddress address) => _known.TryGetValue(account, out var known) && known.Contains(address);

    /// <summary>Too many names or addresses remembered: forget those that hold nothing back now.</summary>
    static void Prune<TKey>(Dictionary<TKey, Count> counts, int free, DateTimeOffset now) where TKey : notnull
    {
        foreach (var (key, c) in counts.ToList())
            if (!Held(c, free, now)) counts.Remove(key);
    }
}
