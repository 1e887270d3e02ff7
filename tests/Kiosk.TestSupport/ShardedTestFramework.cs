using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kiosk.TestSupport;

/// <summary>
/// Runs one shard of a test assembly when KIOSK_TEST_SHARD is "k/n" (k from 1 to n): the test cases,
/// sorted by their unique ids, are dealt out in turn, and this process runs every n-th one from the k-th.
/// Every process discovers the same cases, so the shards together run each case exactly once. Without the
/// variable every case runs. The kiosk's tests share process-wide state (the scene, the clocks, the
/// settings) and so run one after the other; shards in processes of their own run side by side.
/// </summary>
public sealed class ShardedTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    public const string Variable = "KIOSK_TEST_SHARD";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The shard asked for, or null for all of them; a malformed value is an error, not a silent full run.</summary>
    public static (int Index, int Count)? Shard(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var parts = value.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out var k) && int.TryParse(parts[1], out var n) && n >= 1 && k >= 1 && k <= n)
            return (k - 1, n);
        throw new ArgumentException($"{Variable} must be k/n with 1 <= k <= n, not \"{value}\"");
    }

    /// <summary>The cases of one shard, in their original order.</summary>
    public static List<T> Select<T>(IEnumerable<T> cases, Func<T, string> id, (int Index, int Count)? shard)
    {
        var all = cases.ToList();
        if (shard is not { } s || s.Count == 1) return all;
        var mine = all.Select(id).Order(StringComparer.Ordinal).Where((_, i) => i % s.Count == s.Index).ToHashSet(StringComparer.Ordinal);
        return all.Where(c => mine.Contains(id(c))).ToList();
    }

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var shard = Shard(Environment.GetEnvironmentVariable(Variable));
            base.RunTestCases(Select(testCases, c => c.UniqueID, shard), executionMessageSink, executionOptions);
        }
    }
}
