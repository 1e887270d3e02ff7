using DivinationService.Storage;
using static DivinationService.Tests.ServiceFixture;

namespace DivinationService.Tests;

/// <summary>
/// Divination answers that wait for the writer together are filed by one commit, and none of them is
/// given before that commit: a commit that fails gives none, a row that fails gives only its own as failed.
/// </summary>
[Collection(ServiceCollection.Name)]
public sealed class GroupCommitTests(ServiceFixture f)
{
    const string Poe = "api/divinatePoe.php?poe1=1&poe2=1&poe3=1&res=1&gnd=1&bld=0&tk=";

    sealed class Service(ServiceFixture f, string folder, EmbeddedDivinationService svc, HttpClient http) : IAsyncDisposable
    {
        public Database Db => svc.Host.Database;
        public HttpClient Http => http;

        public static async Task<Service> Start(ServiceFixture f)
        {
            var folder = Path.Combine(Path.GetTempPath(), "divsvc-" + Guid.NewGuid().ToString("N"));
            var svc = await EmbeddedDivinationService.StartAsync(f.Options(folder));
            return new Service(f, folder, svc, new HttpClient { BaseAddress = new Uri(svc.BaseUrl) });
        }

        public async Task<(int Res, string? Drid)> Divine(string tk, string brt)
        {
            var a = await f.GetJson(Poe + tk + "&brt=" + brt, http);
            return (Res(a), a.TryGetProperty("drid", out var d) ? d.GetString() : null);
        }

        public void Sql(string sql)
        {
            using var c = Db.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        public long Filed(string drid)
        {
            using var c = Db.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM results WHERE drid = @d";
            var p = cmd.CreateParameter();
            p.ParameterName = "@d";
            p.Value = drid;
            cmd.Parameters.Add(p);
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public long Results()
        {
            using var c = Db.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM results";
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Holds the writer inside a write of its own while the divinations of <paramref name="births"/> arrive, until all
        /// of them wait for it; then lets it go. Gives their answers (in the order asked) and the commits made after the hold
        /// began (the held write's and those of the divinations).
        /// </summary>
        public async Task<((int Res, string? Drid)[] Answers, long Commits)> Together(string tk, string[] births, Action? whileHeld = null)
        {
            var writer = Db.ResultWriter;
            using var gate = new ManualResetEventSlim();
            var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var held = writer.Run(_ =>
            {
                entered.TrySetResult();
                gate.Wait();
            });
            await entered.Task;
            long before = writer.Commits;
            var answers = births.Select(b => Divine(tk, b)).ToArray();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            while (Db.QueuedResults < births.Length && !answers.Any(a => a.IsCompleted)) await Task.Delay(5, limit.Token);
            Assert.Equal(births.Length, Db.QueuedResults);
            whileHeld?.Invoke();
            gate.Set();
            try { await held; } catch (IOException) { /* a commit made to fail */ }
            var given = await Task.WhenAll(answers);
            return (given, writer.Commits - before);
        }

        public async ValueTask DisposeAsync()
        {
            http.Dispose();
            await svc.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    static string[] Births(int n) => Enumerable.Range(0, n).Select(i => Brt(new DateTime(1970, 1, 1).AddDays(i))).ToArray();

    [Fact]
    public async Task Answers_waiting_together_are_filed_by_one_commit_before_any_is_given()
    {
        await using var s = await Service.Start(f);
        var tk = await f.Login(http: s.Http);
        var (answers, commits) = await s.Together(tk, Births(8));
        Assert.All(answers, a => Assert.Equal(1, a.Res));
        Assert.All(answers, a => Assert.Equal(1, s.Filed(a.Drid!)));
        Assert.Equal(8, answers.Select(a => a.Drid).Distinct().Count());
        // the held write's commit, and one for all eight
        Assert.Equal(2, commits);
    }

    [Fact]
    public async Task A_commit_that_fails_gives_none_of_its_answers()
    {
        await using var s = await Service.Start(f);
        var tk = await f.Login(http: s.Http);
        long before = s.Results();
        var writer = s.Db.ResultWriter;
        var (answers, commits) = await s.Together(tk, Births(6), () => writer.BeforeCommit = () => throw new IOException("the disk is gone"));
        writer.BeforeCommit = null;
        Assert.All(answers, a => Assert.Equal((50, null), a));
        Assert.Equal(0, commits);
        Assert.Equal(before, s.Results());

        // the writer goes on once the disk is back
        var (res, drid) = await s.Divine(tk, "03/15/1980");
        Assert.Equal(1, res);
        Assert.Equal(1, s.Filed(drid!));
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(8, 2)]
    [InlineData(8, 7)]
    [InlineData(3, 1)]
    public async Task A_row_that_cannot_be_written_fails_only_its_own_answer(int count, int refused)
    {
        await using var s = await Service.Start(f);
        var tk = await f.Login(http: s.Http);
        const string Taken = "01/01/1911";
        // a second answer for this birth date cannot be filed
        s.Sql($"CREATE UNIQUE INDEX results_one_1911 ON results(brt) WHERE brt = '{Taken}'");
        Assert.Equal(1, (await s.Divine(tk, Taken)).Res);
        var births = Births(count);
        births[refused] = Taken;
        var (answers, commits) = await s.Together(tk, births);
        for (int i = 0; i < count; i++)
        {
            if (i == refused)
            {
                Assert.Equal((50, null), answers[i]);
                continue;
            }
            Assert.Equal(1, answers[i].Res);
            Assert.Equal(1, s.Filed(answers[i].Drid!));
        }
        Assert.Equal(2, commits);
    }
}
