/*
 * Serves the login, logout and temple pages, with sessions held in a dictionary inside this
 * object. A first visit gets a login form whose token is also set as a cookie; the post must bring
 * both back, then pass the throttle and the password check. Success stores a session under the
 * digest of a fresh random token and redirects to the temple's page, which finds the session again
 * through the cookie. Map must be called on the instance to wire up the routes.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using DivinationService.Content;
using DivinationService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DivinationService.Api;

/// <summary>
/// The temple operator's pages under "admin/": a login with the temple's operator password (its own, set by
/// the operator; a temple without one cannot log in), held back after failures as the kiosks' login is, and
/// a session cookie (HttpOnly, SameSite=Strict, Secure on https) for the page of the temple's own kiosks.
/// Every form carries a token of its own that must come back with it; a page of another temple answers 403.
/// Sessions live in memory: a restart logs the operators out.
/// </summary>
public sealed class OperatorSite : IDisposable
{
    public const string SessionCookie = "op_session";
    public const string LoginCookie = "op_login";
    /// <summary>
    /// Sets both the cookie's Max-Age and the server-side expiry. It isn't extended by use: a login
    /// at 09:00 ends at 17:00.
    /// </summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);
    /// <summary>Days the page counts, today included.</summary>
    public const int Days = 14;
    const int MaxSessions = 10_000;

    /// <summary>
    /// Csrf is separate from the cookie's token, so the forms can carry it without exposing the
    /// session token in the page.
    /// </summary>
    sealed record Session(string Account, string Csrf, DateTimeOffset Expires);

    readonly Database _db;
    readonly OperatorQueries _queries;
    readonly TimeProvider _time;
    readonly LoginThrottle _throttle;
    readonly string _dummyHash;
    /// <summary>
    /// Caps how many password hashes run at once, leaving processors for other calls: 8 processors
    /// give 4 slots, and 1 still gives 1.
    /// </summary>
    readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount / 2));
    readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    readonly Dictionary<string, Temple> _temples;

    public OperatorSite(Catalogue catalogue, Database db, TimeProvider time, int iterations, Action<string> log)
    {
        _db = db;
        _queries = new OperatorQueries(db.Open);
        _time = time;
        _throttle = new LoginThrottle(db, time, line => log("operator " + line), "operator ");
        // Made with the iteration count passed in, from a random password that is not kept, so
        // that an unknown account has a hash to be verified against.
        _dummyHash = PasswordHash.Create(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), iterations);
        // Built once at construction; two temples with the same account would make this throw.
        _temples = catalogue.Temples.ToDictionary(t => t.Account, StringComparer.Ordinal);
    }

    /// <summary>The time zone the page counts days in: the service machine's.</summary>
    public Func<DateTimeOffset, TimeSpan> UtcOffset { get; init; } = now => TimeZoneInfo.Local.GetUtcOffset(now);

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/admin/", (Func<HttpContext, IResult>)Home);
        // The cast matters: a method returning Task<IResult> also fits RequestDelegate, and that
        // overload would discard the result instead of writing it.
        app.MapPost("/admin/login", (Func<HttpContext, Task<IResult>>)Login);
        app.MapPost("/admin/logout", (Func<HttpContext, Task<IResult>>)Logout);
        app.MapGet("/admin/{account}/", (Func<HttpContext, string, IResult>)TemplePage);
    }

    static IResult Page(HttpContext ctx, string html, int status = 200)
    {
        OperatorPages.SetHeaders(ctx.Response);
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// 303 makes the browser follow with a GET, so reloading after a login does not post the
    /// password again.
    /// </summary>
    static IResult SeeOther(HttpContext ctx, string path)
    {
        OperatorPages.SetHeaders(ctx.Response);
        ctx.Response.Headers.Location = path;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    /// <summary>
    /// 32 bytes give 44 Base64 characters, 43 without the padding, which stays under the 64 that
    /// Current accepts.
    /// </summary>
    static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Sessions are keyed by this digest, so the dictionary does not hold the tokens that browsers
    /// present.
    /// </summary>
    static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Null on either side is a mismatch, so a missing cookie or field fails the check.
    /// </summary>
    static bool Same(string? a, string? b) =>
        a is not null && b is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// Deleting a cookie needs the same Path as setting it, hence one builder for both. Deletions
    /// pass a null life, because Max-Age would take precedence over a past expiry date.
    /// </summary>
    static CookieOptions Cookie(HttpContext ctx, TimeSpan? life) => new()
    {
        HttpOnly = true,
        Secure = ctx.Request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = "/admin/",
        MaxAge = life,
        IsEssential = true,
    };

    /// <summary>
    /// Returns null for an absent, oversized, unknown or expired token. An expired session is
    /// removed here, at the moment it is looked up.
    /// </summary>
    Session? Current(HttpContext ctx)
    {
        if (!ctx.Request.Cookies.TryGetValue(SessionCookie, out var token) || string.IsNullOrEmpty(token) || token.Length > 64) return null;
        var key = Hash(token);
        if (!_sessions.TryGetValue(key, out var s)) return null;
        if (_time.GetUtcNow() < s.Expires) return s;
        _sessions.TryRemove(key, out _);
        return null;
    }

    /// <summary>The login form, with a token of its own that the post must bring back (a login cannot be forged from another site).</summary>
    IResult LoginForm(HttpContext ctx, string? account, string? message, int status)
    {
        // The server keeps no copy: cookie and form are compared with each other. A newer form
        // replaces the cookie, so an older tab's post is answered 400.
        var csrf = NewToken();
        ctx.Response.Cookies.Append(LoginCookie, csrf, Cookie(ctx, TimeSpan.FromHours(1)));
        return Page(ctx, OperatorPages.Login(csrf, account, message), status);
    }

    IResult Home(HttpContext ctx)
    {
        var s = Current(ctx);
        return s is null ? LoginForm(ctx, null, null, 200) : SeeOther(ctx, "/admin/" + Uri.EscapeDataString(s.Account) + "/");
    }

    /// <summary>A form of these pages: a few short fields, with its length announced.</summary>
    static bool IsSmallForm(HttpRequest request) => request.HasFormContentType && request.ContentLength is > 0 and <= MaxFormBytes;

    const int MaxFormBytes = 4096;

    async Task<IResult> Login(HttpContext ctx)
    {
        // Checked before the body is read, so an oversized form is not buffered.
        if (!IsSmallForm(ctx.Request)) return LoginForm(ctx, null, OperatorPages.LoginExpired, 400);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var account = form["acc"].Count == 1 ? form["acc"][0] ?? "" : "";
        var password = form["pass"].Count == 1 ? form["pass"][0] ?? "" : "";
        // An unusable account becomes empty and goes on through the same steps, to end as a failed
        // login.
        if (account.Length > 64 || !IdText.IsValid(account)) account = "";
        ctx.Request.Cookies.TryGetValue(LoginCookie, out var expected);
        // Comes before the throttle, so a post without a matching token is not counted as a failed
        // login.
        if (!Same(form["csrf"].Count == 1 ? form["csrf"][0] : null, expected))
            return LoginForm(ctx, account, OperatorPages.LoginExpired, 400);

        var client = LoginThrottle.ClientOf(ctx.Connection.RemoteIpAddress);
        if (!_throttle.MayTry(account, client)) return LoginForm(ctx, account, OperatorPages.LoginHeld, 429);
        bool good;
        // Stays outside the try: if the wait is cancelled, no slot was taken and none may be
        // released.
        await _hashing.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
        try
        {
            // Asked again because other attempts may have failed while this one waited for its
            // slot.
            if (!_throttle.MayTry(account, client)) return LoginForm(ctx, account, OperatorPages.LoginHeld, 429);
            // One hash of the same cost whether the account is known or not, has an operator password or not.
            var stored = account.Length > 0 && _temples.ContainsKey(account) ? _db.OperatorHash(account) : null;
            // Verify comes first so that its cost is paid in every case; a match with the dummy
            // hash is still refused because stored is null.
            good = PasswordHash.Verify(password, stored ?? _dummyHash) && stored is not null && password.Length > 0;
            if (good) await _throttle.Succeeded(account, client).ConfigureAwait(false);
            else await _throttle.Failed(account, client).ConfigureAwait(false);
        }
        finally
        {
            _hashing.Release();
        }
        if (!good) return LoginForm(ctx, account, OperatorPages.LoginFailed, 401);

        var now = _time.GetUtcNow();
        // Expired sessions are swept out when the table is full; removing while enumerating is
        // allowed on a ConcurrentDictionary.
        if (_sessions.Count >= MaxSessions)
            foreach (var (key, old) in _sessions)
                if (old.Expires <= now) _sessions.TryRemove(key, out _);
        // If that freed nothing, the session closest to expiry gives way, which is the earliest
        // login since lifetimes are equal.
        if (_sessions.Count >= MaxSessions && _sessions.MinBy(p => p.Value.Expires) is { Key: { } oldest }) _sessions.TryRemove(oldest, out _);
        var token = NewToken();
        _sessions[Hash(token)] = new Session(account, NewToken(), now + SessionLifetime);
        ctx.Response.Cookies.Delete(LoginCookie, Cookie(ctx, null));
        ctx.Response.Cookies.Append(SessionCookie, token, Cookie(ctx, SessionLifetime));
        return SeeOther(ctx, "/admin/" + Uri.EscapeDataString(account) + "/");
    }

    async Task<IResult> Logout(HttpContext ctx)
    {
        var s = Current(ctx);
        if (s is null) return SeeOther(ctx, "/admin/");
        // A body that is not a small form leaves the default value, whose count is 0, and so ends
        // in the 403 below.
        var csrf = IsSmallForm(ctx.Request) ? (await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false))["csrf"] : default;
        if (!Same(csrf.Count == 1 ? csrf[0] : null, s.Csrf)) return Page(ctx, OperatorPages.Forbidden(), 403);
        // Removing the entry is what ends the session; a kept copy of the cookie no longer finds
        // anything.
        if (ctx.Request.Cookies.TryGetValue(SessionCookie, out var token) && token is not null) _sessions.TryRemove(Hash(token), out _);
        ctx.Response.Cookies.Delete(SessionCookie, Cookie(ctx, null));
        return SeeOther(ctx, "/admin/");
    }

    IResult TemplePage(HttpContext ctx, string account)
    {
        var s = Current(ctx);
        if (s is null) return SeeOther(ctx, "/admin/");
        // Another temple's page is refused, whether that temple exists or not.
        if (!string.Equals(s.Account, account, StringComparison.Ordinal) || !_temples.TryGetValue(account, out var temple))
            return Page(ctx, OperatorPages.Forbidden(), 403);
        var now = _time.GetUtcNow();
        // One offset, taken now, serves the whole range; UTC+2 gives 7,200,000.
        long offset = (long)UtcOffset(now).TotalMilliseconds;
        var today = OperatorQueries.DayOf(now.ToUnixTimeMilliseconds(), offset);
        // Both ends are included: with 14 days and today the 20th, the range starts on the 7th.
        var from = today.AddDays(1 - Days);
        var kiosks = _queries.Kiosks(account, from, today, offset);
        return Page(ctx, OperatorPages.Temple(account, temple.Name, s.Csrf, kiosks, from, today, now.ToUnixTimeMilliseconds(), offset));
    }

    public void Dispose() => _hashing.Dispose();
}
