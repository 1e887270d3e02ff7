using System.Diagnostics;
using System.Net;
using DivinationService.Answers;
using DivinationService.Api;
using DivinationService.Content;
using DivinationService.Contracts;
using DivinationService.Settings;
using DivinationService.Storage;
using DivinationService.Updates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DivinationService.Hosting;

/// <summary>Everything a running service needs to know, for the standalone program and the embedded service alike.</summary>
public sealed class HostConfig
{
    /// <summary>Folder of the SQLite file, the answer key and the call log (on PostgreSQL, of the call log and the public signing key only).</summary>
    public required string DataFolder { get; init; }
    /// <summary>Folder of the update packages; default: "packages" in the data folder.</summary>
    public string? PackagesFolder { get; init; }
    /// <summary>Folder of the content (sticks, words, texts); default: "data" beside the program.</summary>
    public string? ContentFolder { get; init; }
    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:48881"; used when <see cref="LoopbackPort"/> is null.</summary>
    public string[] Urls { get; init; } = [];
    /// <summary>Listen on 127.0.0.1 at this port (0: any free port).</summary>
    public int? LoopbackPort { get; init; }
    /// <summary>The service's local date and time; today, tomorrow and the month are taken from it.</summary>
    public Func<DateTime> Clock { get; init; } = () => DateTime.Now;
    /// <summary>Time for token expiry, the token sweep and the holds on failed logins.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public required ServiceSettings Settings { get; init; }
    public bool LogToConsole { get; init; }
    /// <summary>False when embedded: the host process handles SIGTERM and SIGINT itself and stops the service.</summary>
    public bool HandlesSignals { get; init; } = true;
    public Action<string>? LogSink { get; init; }
    public string[] Args { get; init; } = [];
}

/// <summary>A built service: the web application and the parts that tests and the embedded host look at.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public required WebApplication App { get; init; }
    public required ServiceApi Api { get; init; }
    public required OperatorSite Operators { get; init; }
    public required Catalogue Catalogue { get; init; }
    public required Database Database { get; init; }
    public required CallLog Log { get; init; }
    /// <summary>Signs the update packages; its public key is what kiosks verify them with.</summary>
    public required PackageSigner Signer { get; init; }
    public required string PackagesFolder { get; init; }
    public required TokenStore Tokens { get; init; }

    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public static ServiceHost Build(HostConfig config)
    {
        // Every folder as an absolute path, taken from the working folder of this moment: files are served
        // by absolute path only (a relative one would be looked for under the web root).
        // The data folder, its keys, database and log, and the packages folder are the service user's alone.
        var data = Path.GetFullPath(config.DataFolder);
        var dataShared = OwnerOnly.Folder(data);
        var packages = Path.GetFullPath(config.PackagesFolder ?? Path.Combine(data, "packages"));
        var catalogue = Catalogue.Load(Path.GetFullPath(config.ContentFolder ?? DefaultContentFolder));
        var db = new Database(StorageBackend.For(config.Settings.Database, data));
        try
        {
            db.Initialize(catalogue, config.Settings.Passwords, config.Settings.PasswordIterations);
            db.SeedOperators(catalogue.Temples.Select(t => t.Account), config.Settings.OperatorPasswords, config.Settings.PasswordIterations);
        }
        catch
        {
            db.Backend.Dispose();
            throw;
        }
        // The instances on one shared database answer alike and sign alike: their keys are the database's.
        var key = db.Shared ? db.SharedSecret(SecretKey.FileName, SecretKey.Create) : SecretKey.LoadOrCreate(data);

        var log = new CallLog(data, config.LogToConsole, config.LogSink);
        log.Write($"storage: {db.Backend.Describe}, schema version {Migrations.Latest}");
        if (dataShared is not null)
            log.Write($"data folder {data} can be written to by others than its owner (mode {dataShared}) and is left so; give it to the service's user alone");
        foreach (var note in catalogue.TranslationNotes) log.Write(note);
        var tokens = new TokenStore(db, config.Time, TimeSpan.FromHours(config.Settings.TokenLifetimeHours), config.Settings.MaxTokensPerAccount);
        void Operator(string line)
        {
            try { log.Write(line); }
            catch (System.Threading.Channels.ChannelClosedException) { /* stopping */ }
        }
        tokens.StartSweeping(Operator);
        var api = new ServiceApi(catalogue, db, tokens, new AnswerEngine(key, catalogue), config.Clock, config.Time, config.Settings, Operator);
        var site = new OperatorSite(catalogue, db, config.Time, config.Settings.PasswordIterations, Operator);
        var updates = new PackageCatalog(packages, Operator);
        updates.KeepToOwner();
        var signer = db.Shared
            ? PackageSigner.FromKey(data, db.SharedSecret(PackageSigner.KeyFileName, PackageSigner.NewKey))
            : PackageSigner.LoadOrCreate(data);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = config.Args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
        });
        // Only what is passed here configures the service: no appsettings.json or environment of a host
        // process (the kiosk, when embedded) can add endpoints or change Kestrel.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (config.LogToConsole) builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 16 * 1024;
            if (config.LoopbackPort is int port) k.Listen(IPAddress.Loopback, port);
        });
        if (config.LoopbackPort is null)
            builder.WebHost.UseUrls(config.Urls.Length > 0 ? config.Urls : ["http://127.0.0.1:48881"]);

        if (!config.HandlesSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(ctx).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException || !ctx.RequestAborted.IsCancellationRequested)
            {
                // No request may take the service down or see a 500: answer as a service error.
                await log.WriteAsync($"error {ctx.Request.Path.ToUriComponent()}: {e.GetType().Name}: {CallLog.OneLine(e.Message)}").ConfigureAwait(false);
                if (!ctx.Response.HasStarted)
                {
                    ctx.Response.Clear();
                    ctx.Response.StatusCode = 200;
                    ctx.Items[ServiceApi.ResItem] = ResCode.InternalError;
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                    await ctx.Response.WriteAsync($"{{\"res\":{ResCode.InternalError}}}").ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                // The client went away.
            }
            finally
            {
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var res = ctx.Items.TryGetValue(ServiceApi.ResItem, out var r) ? $" res={r}" : "";
                await log.WriteAsync(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ctx.Connection.RemoteIpAddress} {CallLog.OneLine(ctx.Request.Method)} {ctx.Request.Path.ToUriComponent()}{CallLog.Redact(ctx.Request.QueryString.Value ?? "")} {ctx.Response.StatusCode}{res} {ms:0.0}ms")).ConfigureAwait(false);
            }
        });

        // A repeated write (its request key seen before) is answered from the keys, inside the guard too.
        var keys = new RequestKeys(db, config.Time);
        app.Use(keys.Handle);

        // Routing runs inside the guard above, so that nothing in matching can produce a 500 either.
        app.UseRouting();

        app.MapGet("/", () => Results.Content(Pages.Root, "text/html; charset=utf-8"));
        app.MapGet("/godinfo/", () => Results.Content(catalogue.TermsHtml, "text/html; charset=utf-8"));
        // The update server answers HEAD as GET without a body (a client learns a package's size).
        string[] getOrHead = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/ato/info", getOrHead, () => Results.Text(updates.VersionList(), "text/plain; charset=utf-8"));
        app.MapMethods("/ato/{version}.sig", getOrHead, (string version) =>
        {
            var path = updates.Find(version);
            return path is null ? Results.NotFound() : Results.Text(signer.Sign(path), "text/plain; charset=utf-8");
        });
        app.MapMethods("/ato/{version}", getOrHead, (HttpContext ctx, string version) =>
        {
            var path = updates.Find(version);
            if (path is null) return Results.NotFound();
            var file = new FileInfo(path);
            var tag = PackageCatalog.EntityTag(file);
            PackageCatalog.KeepRangeOnlyIfValid(ctx.Request.Headers, tag, file.LastWriteTimeUtc);
            return Results.File(path, "application/octet-stream", fileDownloadName: null,
                lastModified: file.LastWriteTimeUtc, entityTag: tag, enableRangeProcessing: true);
        });
        api.Map(app);
        site.Map(app);

        return new ServiceHost { App = app, Api = api, Operators = site, Catalogue = catalogue, Database = db, Log = log, Signer = signer, PackagesFolder = packages, Tokens = tokens };
    }

    /// <summary>The address the service listens on, "http://127.0.0.1:PORT/" (after start).</summary>
    public string BaseUrl
    {
        get
        {
            var addresses = App.Urls;
            var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("not started");
            return first.EndsWith('/') ? first : first + "/";
        }
    }

    public async ValueTask DisposeAsync()
    {
        Tokens.Dispose();
        await App.DisposeAsync().ConfigureAwait(false);
        Api.Dispose();
        Operators.Dispose();
        await Database.DisposeAsync().ConfigureAwait(false);
        Database.Backend.Dispose();
        await Log.DisposeAsync().ConfigureAwait(false);
        Signer.Dispose();
    }
}

/// <summary>The lifetime of a service inside another program: it neither waits for nor listens to process signals.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
