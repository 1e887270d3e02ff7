using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kiosk.TestSupport;

/// <summary>
/// Splits a test assembly over processes that run side by side. The kiosk's tests share process-wide state
/// (the scene, the clocks, the settings) and so run one after the other inside a process; several
/// processes run them in parallel.
/// <list type="bullet">
/// <item>KIOSK_TEST_CLAIMS names a folder shared by the processes: before running a test case, a process
/// claims it by creating a file named after it there, and runs it only if the claim was its own. The
/// processes so take the next case free, and finish together however long the cases are.</item>
/// <item>Otherwise KIOSK_TEST_SHARD "k/n" (k from 1 to n) deals the cases, sorted by their unique ids,
/// out in turn, and this process runs every n-th one from the k-th.</item>
/// <item>With neither, every case runs.</item>
/// </list>
/// Every process discovers the same cases, so together they run each case exactly once.
/// </summary>
public sealed class ShardedTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    public const string Variable = "KIOSK_TEST_SHARD";
    public const string ClaimsVariable = "KIOSK_TEST_CLAIMS";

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

    /// <summary>Claims a case for this process: true for exactly one of the processes sharing the folder.</summary>
    public static bool Claim(string folder, string uniqueId)
    {
        var name = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(uniqueId)));
        try
        {
            using var _ = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write);
            return true;
        }
        catch (IOException) when (File.Exists(Path.Combine(folder, name)))
        {
            return false;
        }
    }

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            if (Environment.GetEnvironmentVariable(ClaimsVariable) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                using var runner = new ClaimingAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions, folder);
                await runner.RunAsync();
                return;
            }
            var shard = Shard(Environment.GetEnvironmentVariable(Variable));
            base.RunTestCases(Select(testCases, c => c.UniqueID, shard), executionMessageSink, executionOptions);
        }
    }

    // xunit builds its runners one inside the other; each of these only passes the claims folder down to the
    // method runner, which skips (and so never reports) a case another process claimed.

    private sealed class ClaimingAssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions, string folder)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new ClaimingCollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource, folder).RunAsync();
    }

    private sealed class ClaimingCollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, string folder)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClaimingClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings, folder).RunAsync();
    }

    private sealed class ClaimingClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
        IDictionary<Type, object> collectionFixtureMappings, string folder)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new ClaimingMethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments, folder).RunAsync();
    }

    private sealed class ClaimingMethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource, object[] constructorArguments, string folder)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
    {
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) =>
            Claim(folder, testCase.UniqueID) ? base.RunTestCaseAsync(testCase) : Task.FromResult(new RunSummary());
    }
}
