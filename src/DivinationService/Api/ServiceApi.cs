using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using DivinationService.Answers;
using DivinationService.Content;
using DivinationService.Contracts;
using DivinationService.Settings;
using DivinationService.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DivinationService.Api;

/// <summary>The divination endpoints under "api/". Every answer is HTTP 200 with a JSON object whose "res" tells the outcome.</summary>
public sealed class ServiceApi : IDisposable
{
    public const int PageSize = 10;
    /// <summary>
    /// Upper bound for "p". With PageSize it keeps page times size at 1,000,000 at most, far inside
    /// the range of int.
    /// </summary>
    const int MaxPage = 100_000;
    /// <summary>
    /// Key in HttpContext.Items under which Answer and File leave the res code. The HTTP status is
    /// 200 whatever the outcome, so code around the handlers can learn the outcome of a JSON call
    /// from here.
    /// </summary>
    internal const string ResItem = "divination.res";

    readonly Catalogue _catalogue;
    readonly Database _db;
    readonly TokenStore _tokens;
    readonly AnswerEngine _engine;
    readonly Func<DateTime> _clock;
    readonly TimeProvider _time;
    readonly ServiceSettings _settings;
    readonly Dictionary<string, WordCategory> _categories;
    readonly Dictionary<string, Stick> _sticks;
    readonly Dictionary<string, Temple> _temples;
    // A fixed hash to verify against for unknown accounts, of the cost of the accounts' own (they are
    // hashed anew at start when the cost changes), so that both failures cost the same.
    readonly string _dummyHash;
    readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount / 2));
    readonly LoginThrottle _throttle;
    readonly SharePages _shares;
    readonly ITimer _sweep;
    readonly Action<string> _log;

    public ServiceApi(Catalogue catalogue, Database db, TokenStore tokens, AnswerEngine engine,
        Func<DateTime> clock, TimeProvider time, ServiceSettings settings, Action<string> log)
    {
        _throttle = new LoginThrottle(db, time, log);
        _catalogue = catalogue;
        _db = db;
        _tokens = tokens;
        _engine = engine;
        _clock = clock;
        _time = time;
        _settings = settings;
        _categories = catalogue.Categories.ToDictionary(c => c.Dwcid, StringComparer.Ordinal);
        _temples = catalogue.Temples.ToDictionary(t => t.Account, StringComparer.Ordinal);
        _sticks = catalogue.Sets.SelectMany(s => s.Sticks).ToDictionary(s => s.Dsid, StringComparer.Ordinal);
        _shares = new SharePages(catalogue);
        _dummyHash = PasswordHash.Create(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)), settings.PasswordIterations);
        _log = log;
        _sweep = time.CreateTimer(_ => _ = ForgetOld(), null, TimeSpan.Zero, TokenStore.SweepPeriod);
    }

    /// <summary>Forgets the failed-login counts and the request keys past their time (in the database: every instance sweeps, any may).</summary>
    async Task ForgetOld()
    {
        var now = _time.GetUtcNow();
        try
        {
            await _db.ForgetOld((now - LoginThrottle.ForgetAfter).ToUnixTimeMilliseconds(), (now - RequestKeys.Lifetime).ToUnixTimeMilliseconds(), RequestKeys.MaxKeys).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log($"clean-up of login counts and request keys failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>What checking a password of an unknown account costs (PBKDF2 iterations).</summary>
    internal int UnknownAccountCost => PasswordHash.Cost(_dummyHash);

    public void Map(IEndpointRouteBuilder app)
    {
        GetAsync(app, "/api/login.php", Login);
        Get(app, "/api/getDivinationStick.php", Sticks);
        Get(app, "/api/getDivinationWord.php", Words);
        Get(app, "/api/getDivinationWordDetail.php", Detail);
        GetAsync(app, "/api/divinatePoe.php", Poe);
        // One handler serves both kinds of stick drawing. The kind number is stored with the
        // answer and has to come back as "dtype" in Enquete and Register; Poe files kind 0.
        GetAsync(app, "/api/divinateKaucim.php", c => Cim(c, kind: 1));
        GetAsync(app, "/api/divinateGaaicim.php", c => Cim(c, kind: 2));
        GetAsync(app, "/api/enquete.php", Enquete);
        GetAsync(app, "/api/registerFB.php", c => Register(c, "fb"));
        // The last argument names the query parameter that carries the registration id. It is the
        // same name that the matching register call uses in its answer.
        Get(app, "/api/queryFB.php", c => Query(c, "fb", "fbrid"));
        GetAsync(app, "/api/registerLine.php", c => Register(c, "line"));
        Get(app, "/api/queryLine.php", c => Query(c, "line", "lnrid"));
        GetAsync(app, "/api/donate.php", Donate);
        GetAsync(app, "/api/report.php", Report);
        // This path has to stay in step with the URL that Register builds.
        app.MapGet("/share/{channel}/{rid}", (Func<HttpContext, string, string, Task<IResult>>)SharePage);
    }

    /// <summary>
    /// The cast picks the MapGet overload that executes the returned IResult. A handler bound as a
    /// RequestDelegate would run, but its result would be dropped and the body left empty.
    /// </summary>
    static void Get(IEndpointRouteBuilder app, string path, Func<HttpContext, IResult> handler) => app.MapGet(path, (Delegate)handler);
    static void GetAsync(IEndpointRouteBuilder app, string path, Func<HttpContext, Task<IResult>> handler) => app.MapGet(path, (Delegate)handler);

    /// <summary>
    /// Sends a JSON answer and records its res code for the request. T ties the value to its
    /// source-generated type info, so a new answer type must also be registered on WireJson.
    /// </summary>
    static IResult Answer<T>(HttpContext ctx, T value, JsonTypeInfo<T> info) where T : ResultAnswer
    {
        ctx.Items[ResItem] = value.res;
        return Results.Json(value, info, "application/json; charset=utf-8");
    }

    /// <summary>
    /// Sends an answer that consists of a res code alone. Despite the name it also carries the
    /// non-error codes: Done passes Ok, and Query passes Ok or Waiting.
    /// </summary>
    internal static IResult Error(HttpContext ctx, int code) =>
        Answer(ctx, new ResultAnswer { res = code }, WireJson.Readable.ResultAnswer);

    static IResult Done(HttpContext ctx) => Error(ctx, ResCode.Ok);

    long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();
    DateOnly Today => DateOnly.FromDateTime(_clock());

    /// <summary>Checks "tk": 0 and the account, or the res code.</summary>
    int Authorize(QueryReader q, out string account)
    {
        // The account stays empty when "tk" can't be read, so callers must test the returned code
        // before they use it.
        account = "";
        int e = q.Text("tk", out var tk);
        return e != 0 ? e : _tokens.Check(tk, out account);
    }

    async Task<IResult> Login(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = q.Id("acc", out var acc)) != 0) return Error(ctx, e == ResCode.MalformedParameter ? ResCode.LoginFailed : e);
        if ((e = q.Text("pass", out var pass)) != 0) return Error(ctx, e);
        if ((e = q.Double("long", -180, 180, out var lon)) != 0) return Error(ctx, e);
        if ((e = q.Double("lat", -90, 90, out var lat)) != 0) return Error(ctx, e);
        // Guessing is held back before the password is looked at; a held try costs no hashing either.
        // A name that is no account is counted like one: its holds must not tell it apart.
        var client = LoginThrottle.ClientOf(ctx.Connection.RemoteIpAddress);
        if (!_throttle.MayTry(acc, client)) return Error(ctx, ResCode.LoginHeld);
        var temple = _db.FindTemple(acc);
        bool good;
        // Password hashing is deliberately slow; a flood of logins may use half the cores, not all of them.
        await _hashing.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
        try
        {
            // A hold may have begun while this try waited for its turn.
            if (!_throttle.MayTry(acc, client)) return Error(ctx, ResCode.LoginHeld);
            // One hash of the accounts' cost either way: an unknown name answers in a wrong PIN's time.
            good = PasswordHash.Verify(pass, temple?.PasswordHash ?? _dummyHash) && temple?.PasswordHash is not null;
            // Counted before the next try's turn, so that it sees the hold.
            if (!good || temple is null) await _throttle.Failed(acc, client).ConfigureAwait(false);
            else await _throttle.Succeeded(temple.Account, client).ConfigureAwait(false);
        }
        finally
        {
            _hashing.Release();
        }
        if (!good || temple is null) return Error(ctx, ResCode.LoginFailed);
        var token = await _tokens.Issue(temple.Account, lon, lat, KioskAddress(ctx), q.Version()).ConfigureAwait(false);
        return Answer(ctx, new LoginAnswer
        {
            tk = token,
            tname = temple.Name,
            did = temple.Did,
            dname = temple.DName,
            shlck = temple.ShowLuck,
            shbgx = temple.ShowBaguaGanzhiXiu,
        }, WireJson.Readable.LoginAnswer);
    }

    IResult Sticks(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out _)) != 0) return Error(ctx, e);
        if ((e = q.Id("did", out var did)) != 0) return Error(ctx, e);
        if ((e = q.Int("p", 0, MaxPage, out var page)) != 0) return Error(ctx, e);
        if (!_db.StickSetExists(did)) return Error(ctx, ResCode.UnknownStickSet);
        var data = _db.StickPage(did, page, PageSize);
        if (q.Language() is { } lang)
        {
            var tr = _catalogue.Translation(lang);
            foreach (var d in data)
            {
                var text = tr?.ForStick(d.rnk);
                // The poem stays the temple's verse; its translation comes beside it.
                if (text is not null)
                {
                    d.poemTr = string.Join("\n", text.Poem);
                    d.desc = text.Description;
                }
                d.lang = text is null ? Languages.Default : lang;
            }
        }
        return Answer(ctx, new StickPage { data = data }, WireJson.Readable.StickPage);
    }

    IResult Words(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out _)) != 0) return Error(ctx, e);
        if ((e = q.Int("class", 0, 1, out var cls)) != 0) return Error(ctx, e);
        if ((e = q.Int("p", 0, MaxPage, out var page)) != 0) return Error(ctx, e);
        var data = _db.WordPage(cls == 1, page, PageSize);
        if (q.Language() is { } lang)
        {
            var tr = _catalogue.Translation(lang);
            foreach (var d in data)
            {
                string? name = null;
                if (d.dwcid is not null) tr?.CategoryNames.TryGetValue(d.dwcid, out name);
                else if (d.dwsid is not null) tr?.SortNames.TryGetValue(d.dwsid, out name);
                if (name is not null) d.name = name;
                d.lang = name is null ? Languages.Default : lang;
            }
        }
        return Answer(ctx, new WordPage { data = data }, WireJson.Readable.WordPage);
    }

    /// <summary>"dwsid" and "dwcid" naming a category of that sort.</summary>
    int SortAndCategory(QueryReader q, out WordCategory category)
    {
        // Null on each failing path; category may be used only after a return of 0.
        category = null!;
        int e;
        if ((e = q.Id("dwsid", out var dwsid)) != 0) return e;
        if ((e = q.Id("dwcid", out var dwcid)) != 0) return e;
        // An unknown category and a known one listed under another sort give the same code.
        if (!_categories.TryGetValue(dwcid, out var c) || c.Dwsid != dwsid) return ResCode.UnknownWord;
        category = c;
        return 0;
    }

    IResult Detail(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out _)) != 0) return Error(ctx, e);
        if ((e = q.Int("type", 0, 2, out var type)) != 0) return Error(ctx, e);
        if ((e = SortAndCategory(q, out var category)) != 0) return Error(ctx, e);
        int score;
        string mid;
        if (type == MessageType.Reminder)
        {
            if ((e = q.Int("scra[]", Catalogue.MinReminderScore, Catalogue.MaxReminderScore, out score)) != 0) return Error(ctx, e);
            if ((e = q.Id("mida[]", out mid)) != 0) return Error(ctx, e);
        }
        else
        {
            if ((e = q.Int("scr", Catalogue.MinScore, Catalogue.MaxScore, out score)) != 0) return Error(ctx, e);
            if ((e = q.Id("mid", out mid)) != 0) return Error(ctx, e);
            if (type == MessageType.PoeMain && (e = q.Int("res", 0, 3, out _)) != 0) return Error(ctx, e);
        }
        var m = _db.FindMessage(mid);
        // The id must name a text of this kind, of this score, and (for main texts) of this category.
        if (m is null || m.Type != type || m.Score != score || (type != MessageType.Reminder && m.Dwcid != category.Dwcid))
            return Error(ctx, ResCode.UnknownMessage);
        var answer = new DetailAnswer { desc = m.Text };
        if (q.Language() is { } lang)
        {
            string? text = null;
            _catalogue.Translation(lang)?.Messages.TryGetValue(m.Mid, out text);
            if (text is not null) answer.desc = text;
            answer.lang = text is null ? Languages.Default : lang;
        }
        return Answer(ctx, answer, WireJson.Readable.DetailAnswer);
    }

    /// <summary>
    /// Answers a moon-block throw. "res" chooses the fortune: 0 today, 1 a question, 2 tomorrow, 3
    /// this month; the three throws are range-checked for all of them.
    /// </summary>
    async Task<IResult> Poe(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = q.Int("poe1", 0, 3, out var p1)) != 0) return Error(ctx, e);
        if ((e = q.Int("poe2", 0, 3, out var p2)) != 0) return Error(ctx, e);
        if ((e = q.Int("poe3", 0, 3, out var p3)) != 0) return Error(ctx, e);
        if ((e = q.Int("res", 0, 3, out var res)) != 0) return Error(ctx, e);
        // A moon-block question is answered only after three positive throws.
        if (res == 1 && (p1 != 1 || p2 != 1 || p3 != 1)) return Error(ctx, ResCode.OutOfRange);
        if ((e = q.Visitor(out var visitor)) != 0) return Error(ctx, e);
        // Read once, so that the drawn answer and the stored period use the same date even if
        // midnight passes in between.
        var today = Today;
        var data = _engine.Poe(res, p1, p2, p3, visitor, today);
        return await File(ctx, account, kind: 0, res, null, visitor, AnswerEngine.Period(res, today), data).ConfigureAwait(false);
    }

    async Task<IResult> Cim(HttpContext ctx, int kind)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = q.Id("dsid", out var dsid)) != 0) return Error(ctx, e);
        if ((e = q.Visitor(out var visitor)) != 0) return Error(ctx, e);
        // A stick of another temple's set is not one of ours.
        if (!_temples.TryGetValue(account, out var temple) || !_sticks.TryGetValue(dsid, out var stick) || stick.Did != temple.Did) return Error(ctx, ResCode.UnknownStick);
        var today = Today;
        var data = _engine.Stick(stick, visitor, today);
        // A stick answer is filed with res 1, the value that stands for a question in Poe; the
        // nonzero kind tells the two apart.
        return await File(ctx, account, kind, 1, dsid, visitor, AnswerEngine.Period(1, today), data).ConfigureAwait(false);
    }

    /// <summary>Gives the answer its result id, files it, and sends it once it is committed: an answer given is never lost.</summary>
    async Task<IResult> File(HttpContext ctx, string account, int kind, int res, string? dsid, Visitor v, string day, DivinationEntry[] data)
    {
        var answer = new DivinationAnswer { drid = NewId(), data = data };
        await _db.InsertResult(new ResultRow(answer.drid, account, kind, res, dsid, v.Gender, v.Blood,
            v.Birth.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), day, NowMs, string.Join(",", data.Select(d => d.scra)), KioskAddress(ctx)), CancellationToken.None).ConfigureAwait(false);
        ctx.Items[ResItem] = ResCode.Ok;
        return new AnswerWriter(answer);
    }

    /// <summary>
    /// A new record id: 6 bytes of time (so that new ids land at the end of the index and a burst of
    /// answers touches few pages) and 10 random bytes (so that nobody can guess another's id), in hex.
    /// </summary>
    string NewId()
    {
        Span<byte> id = stackalloc byte[16];
        long ms = NowMs;
        // Writes the low 48 bits of the time with the highest byte first, so that ids sort by
        // time. For ms = 258 (hex 0102), id[5] becomes 2, id[4] becomes 1 and the rest 0, and the
        // id starts with "000000000102".
        for (int i = 5; i >= 0; i--) { id[i] = (byte)ms; ms >>= 8; }
        RandomNumberGenerator.Fill(id[6..]);
        return Convert.ToHexStringLower(id);
    }

    /// <summary>"dtype" and "drid" naming one of this temple's answers of that kind.</summary>
    int Result(QueryReader q, string account, out int dtype, out string drid)
    {
        // Assigned up front because an early return would otherwise leave the out parameter unset.
        drid = "";
        int e;
        if ((e = q.Int("dtype", 0, 2, out dtype)) != 0) return e;
        if ((e = q.Id("drid", out drid)) != 0) return e;
        var found = _db.FindResult(drid);
        // Another temple's answer is reported just like one that doesn't exist. The kind must
        // match as well: an answer filed by divinateKaucim (kind 1) is not found with dtype 2.
        return found is { } f && f.Account == account && f.Kind == dtype ? 0 : ResCode.UnknownResult;
    }

    /// <summary>
    /// Stores a satisfaction rating from 1 to 5 for one category of a filed answer. The share page
    /// lists an answer's rated categories.
    /// </summary>
    async Task<IResult> Enquete(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = Result(q, account, out var dtype, out var drid)) != 0) return Error(ctx, e);
        if ((e = SortAndCategory(q, out var category)) != 0) return Error(ctx, e);
        if ((e = q.Int("sat", 1, 5, out var sat)) != 0) return Error(ctx, e);
        await _db.InsertEnquete(account, dtype, drid, category.Dwsid, category.Dwcid, sat, NowMs).ConfigureAwait(false);
        return Done(ctx);
    }

    async Task<IResult> Register(HttpContext ctx, string channel)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = Result(q, account, out var dtype, out var drid)) != 0) return Error(ctx, e);
        // Wholly random, unlike NewId in this class: this id goes into a public URL and is all
        // that a visitor needs to open the page.
        var rid = SharePages.NewId();
        await _db.InsertRegistration(rid, channel, account, dtype, drid, NowMs).ConfigureAwait(false);
        // PublicBase ends with a slash, so none is added here.
        var url = $"{PublicBase(ctx)}share/{channel}/{rid}";
        return channel == "fb"
            ? Answer(ctx, new RegisterFbAnswer { fbrid = rid, url = url }, WireJson.Readable.RegisterFbAnswer)
            : Answer(ctx, new RegisterLineAnswer { lnrid = rid, url = url }, WireJson.Readable.RegisterLineAnswer);
    }

    /// <summary>
    /// The service's own address for links: the configured public base URL, else the address this
    /// connection reached the service at (never the request's Host header, which the client writes).
    /// </summary>
    string PublicBase(HttpContext ctx)
    {
        if (!string.IsNullOrEmpty(_settings.PublicBaseUrl))
            return _settings.PublicBaseUrl.EndsWith('/') ? _settings.PublicBaseUrl : _settings.PublicBaseUrl + "/";
        var ip = ctx.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        // Rebuilding the address from its bytes drops the scope id, which means nothing on another
        // device and would put a "%" into the URL. The brackets keep the address's colons apart
        // from the port.
        var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{new IPAddress(ip.GetAddressBytes())}]" : ip.ToString();
        return string.Create(CultureInfo.InvariantCulture, $"{ctx.Request.Scheme}://{host}:{ctx.Connection.LocalPort}/");
    }

    /// <summary>The client address a kiosk's calls come from: what tells a temple's kiosks apart on its operator's page.</summary>
    internal static string? KioskAddress(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return null;
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    /// <summary>
    /// Lets the kiosk ask whether the visitor has opened the shared page: Waiting until SharePage
    /// has marked the registration, Ok from then on.
    /// </summary>
    IResult Query(HttpContext ctx, string channel, string parameter)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = q.Id(parameter, out var rid)) != 0) return Error(ctx, e);
        var reg = _db.FindRegistration(rid);
        // An unknown id, another channel and another temple's registration share one code.
        if (reg is null || reg.Channel != channel || reg.Account != account) return Error(ctx, ResCode.UnknownRegistration);
        return Error(ctx, reg.Opened ? ResCode.Ok : ResCode.Waiting);
    }

    async Task<IResult> Donate(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = q.Visitor(out var v)) != 0) return Error(ctx, e);
        // Zero is accepted and stored like any other amount.
        if ((e = q.Int("add", 0, 100_000, out var add)) != 0) return Error(ctx, e);
        await _db.InsertDonation(account, v.Gender, v.Blood, v.Birth.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture), add, NowMs).ConfigureAwait(false);
        return Done(ctx);
    }

    async Task<IResult> Report(HttpContext ctx)
    {
        var q = new QueryReader(ctx.Request.Query);
        int e;
        if ((e = Authorize(q, out var account)) != 0) return Error(ctx, e);
        if ((e = q.Int("err", 0, 999_999_999, out var err)) != 0) return Error(ctx, e);
        await _db.InsertReport(new ReportRow(account, err, NowMs, KioskAddress(ctx), q.Version(),
            q.OptionalCount("holy"), q.OptionalCount("laugh"), q.OptionalCount("neg"))).ConfigureAwait(false);
        return Done(ctx);
    }

    /// <summary>
    /// The page a registration URL opens (on the visitor's phone): the shared stick and what the visitor read,
    /// for thirty days from the registration; opening it completes the registration.
    /// </summary>
    async Task<IResult> SharePage(HttpContext ctx, string channel, string rid)
    {
        var share = channel is "fb" or "line" && IdText.IsValid(rid) ? _db.FindShare(rid) : null;
        SharePages.SetHeaders(ctx.Response);
        // the kiosk adds the visit's language to the address; the page's links to the others do the same
        var lang = new QueryReader(ctx.Request.Query).Language();
        if (share is null || share.Channel != channel || !SharePages.IsValid(share.CreatedUnixMs, NowMs))
            return Results.Content(SharePages.NotFound(lang), "text/html; charset=utf-8", statusCode: 404);
        await _db.MarkRegistrationOpened(rid, NowMs).ConfigureAwait(false);
        return Results.Content(_shares.Page(share, _db.RatedCategories(share.Drid), lang), "text/html; charset=utf-8");
    }

    public void Dispose()
    {
        _sweep.Dispose();
        _hashing.Dispose();
        _engine.Dispose();
    }
}
