/*
 * Gives the tests one running service, an HTTP client for it and a clock that moves when a test
 * sets it. xunit calls InitializeAsync before the collection's first test and DisposeAsync after
 * its last, so the state here, the clock included, carries over from test to test. Options builds
 * the settings for the shared service and for those that tests start themselves; Login and GetJson
 * take another client to reach the latter.
 */
using System.Globalization;
using System.Text.Json;

namespace DivinationService.Tests;

/// <summary>A clock the tests move by hand; its timers fire (on the moving thread) as it passes their times.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Holds the timers that are waiting. The list is also the lock for the clock's time and for
    /// each timer's Next and period.
    /// </summary>
    readonly List<Timer> m_timers = [];
    DateTimeOffset m_now = start;

    public DateTimeOffset Now
    {
        get { lock (m_timers) return m_now; }
        set
        {
            lock (m_timers) m_now = value;
            // Fires one timer per round, the earliest first, and looks again each time, since a
            // callback may add, change or stop timers. A timer with a period of 10 s, due at 10,
            // fires three times if the clock jumps from 0 to 35, and each callback already reads
            // 35. Setting the clock back does not move the due times.
            while (true)
            {
                Timer? due;
                lock (m_timers) due = m_timers.Where(t => t.Next <= m_now).MinBy(t => t.Next);
                if (due is null) return;
                due.Fire();
            }
        }
    }

    public override DateTimeOffset GetUtcNow() => Now;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    sealed class Timer(ManualTime owner, TimerCallback callback, object? state) : ITimer
    {
        TimeSpan m_period = Timeout.InfiniteTimeSpan;
        public DateTimeOffset Next { get; private set; }

        /// <summary>
        /// Replaces the old schedule. An infinite due time leaves the timer off the list, so it
        /// rests until the next Change; a due time of zero or less runs the callback on the calling
        /// thread before Change returns.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            bool fireNow;
            lock (owner.m_timers)
            {
                owner.m_timers.Remove(this);
                m_period = period;
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Next = owner.m_now + dueTime;
                owner.m_timers.Add(this);
                fireNow = dueTime <= TimeSpan.Zero;
            }
            if (fireNow) Fire();
            return true;
        }

        public void Fire()
        {
            lock (owner.m_timers)
            {
                // Not on the list means that another thread has fired, stopped or disposed of the
                // timer first, so it must not run again.
                if (!owner.m_timers.Remove(this)) return;
                if (m_period > TimeSpan.Zero && m_period != Timeout.InfiniteTimeSpan)
                {
                    // Counted from the due time and not from the present, so ticks that a large
                    // jump passed over are still made up.
                    Next += m_period;
                    owner.m_timers.Add(this);
                }
            }
            // Runs outside the lock, so that a callback can wait for other threads that read the
            // clock.
            callback(state);
        }

        public void Dispose()
        {
            lock (owner.m_timers) owner.m_timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>One real service on 127.0.0.1 (free port) with its own data folder (and database, <see cref="TestDatabases"/>), shared by the tests of the collection.</summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    public const string DefaultAccount = "temple001";
    public const string DefaultPassword = "1688";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
    public string Packages => Path.Combine(Folder, "packages");
    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero));
    /// <summary>The service's "today".</summary>
    public DateTime Today { get; set; } = new(2026, 6, 1, 10, 0, 0);
    public EmbeddedDivinationService Service { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public List<string> LogLines { get; } = [];

    /// <summary>
    /// Fixed seeds give the same bytes at each run; the two packages also differ in length.
    /// </summary>
    public static readonly byte[] PackageA = MakePackage(1000, 7);
    public static readonly byte[] PackageB = MakePackage(900, 3);

    static byte[] MakePackage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Packages);
        File.WriteAllBytes(Path.Combine(Packages, "20181201"), PackageA);
        File.WriteAllBytes(Path.Combine(Packages, "20181110"), PackageB);
        // Two files whose names are not eight-digit versions lie beside the real packages.
        File.WriteAllText(Path.Combine(Packages, ".partial"), "not a package");
        File.WriteAllText(Path.Combine(Packages, "not a version"), "not a package");
        Service = await EmbeddedDivinationService.StartAsync(Options(Folder));
        Http = new HttpClient { BaseAddress = new Uri(Service.BaseUrl) };
    }

    /// <summary>
    /// Port 0 asks for a free port. Clock reads Today at each call, so a change of Today also
    /// reaches services that are already running.
    /// </summary>
    public EmbeddedServiceOptions Options(string folder, TimeProvider? time = null) => new()
    {
        Port = 0,
        DataFolder = folder,
        Clock = () => Today,
        Time = time ?? Time,
        Log = line => { lock (LogLines) LogLines.Add(line); },
        // Fewer PBKDF2 rounds than in production keep the seeding of a fresh folder fast.
        Configure = s =>
        {
            s.PasswordIterations = 1000;
            s.Database = TestDatabases.ForFolder(folder);
        },
    };

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public async Task<JsonElement> GetJson(string pathAndQuery, HttpClient? http = null)
    {
        using var resp = await (http ?? Http).GetAsync(pathAndQuery);
        Assert.Equal(System.Net.HttpStatusCode.OK, resp.StatusCode);
        Assert.StartsWith("application/json", resp.Content.Headers.ContentType?.MediaType);
        var text = await resp.Content.ReadAsStringAsync();
        // Clone makes the element independent of the document it was parsed from.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public static int Res(JsonElement e) => e.GetProperty("res").GetInt32();

    public async Task<string> Login(string acc = DefaultAccount, string pass = DefaultPassword, HttpClient? http = null)
    {
        var e = await GetJson($"api/login.php?acc={acc}&pass={pass}&long=121.5641&lat=25.03349", http);
        Assert.Equal(1, Res(e));
        return e.GetProperty("tk").GetString()!;
    }

    /// <summary>
    /// The invariant culture matters: "/" in a format stands for the culture's date separator.
    /// </summary>
    public static string Brt(DateTime d) => d.ToString("MM/dd/yyyy", CultureInfo.InvariantCulture);
}

/// <summary>
/// Classes that name this collection share a single fixture and do not run in parallel with one
/// another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "service";
}
