/*
 * Checks how test cases are shared out between processes. ShardedTestFramework.Shard parses text
 * such as "1/3", Select takes that shard's cases from a list, and Claim lets callers that share a
 * folder settle who gets a case.
 */
namespace Platform.Tests.Architecture;

/// <summary>The split of a test assembly over processes: every case in exactly one shard.</summary>
public class ShardingTests
{
    [Theory]
    [InlineData(10, 1)]
    [InlineData(10, 3)]
    [InlineData(2, 6)]      // more shards than cases: some run nothing
    [InlineData(0, 4)]
    public void The_shards_together_hold_every_case_once_in_its_original_order(int cases, int shards)
    {
        // The multiplication scrambles the ids (000, 041, 082, 022 and so on), so a split that
        // sorted them would fail the order check.
        var ids = Enumerable.Range(0, cases).Select(i => $"case-{(i * 7919) % 101:000}").ToList();
        var seen = new List<string>();
        for (var k = 1; k <= shards; k++)
        {
            var shard = ShardedTestFramework.Select(ids, id => id, ShardedTestFramework.Shard($"{k}/{shards}"));
            Assert.Equal(ids.Where(shard.Contains), shard);                      // order kept
            // Shard sizes differ by at most one: 10 cases over 3 shards allow 3 to 4, and 2 over 6
            // allow 0 to 1.
            Assert.InRange(shard.Count, cases / shards, (cases + shards - 1) / shards);
            seen.AddRange(shard);
        }
        // Comparing sorted lists catches both a lost case and one held twice.
        Assert.Equal(ids.Order(), seen.Order());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_shard_every_case_runs(string? value)
    {
        Assert.Null(ShardedTestFramework.Shard(value));
        Assert.Equal(["b", "a"], ShardedTestFramework.Select(["b", "a"], id => id, ShardedTestFramework.Shard(value)));
    }

    [Theory]
    [InlineData("3")]
    [InlineData("0/2")]
    [InlineData("3/2")]
    [InlineData("1/0")]
    [InlineData("a/b")]
    public void A_malformed_shard_is_an_error_not_a_full_run(string value)
    {
        Assert.Throws<ArgumentException>(() => ShardedTestFramework.Shard(value));
    }

    [Fact]
    public void A_claimed_case_is_claimed_once_whoever_asks_again()
    {
        var folder = Directory.CreateTempSubdirectory("claims").FullName;
        try
        {
            // ToArray makes the claims one by one in this order; the id with arguments counts as a
            // case of its own.
            var claims = new[] { "A.one", "A.two", "A.one", "A.one(x: 1)", "A.two" }.Select(id => ShardedTestFramework.Claim(folder, id)).ToArray();
            Assert.Equal([true, true, false, true, false], claims);
            var racing = Enumerable.Range(0, 8).AsParallel().Select(_ => ShardedTestFramework.Claim(folder, "B.raced")).ToArray();
            Assert.Single(racing, won => won);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
