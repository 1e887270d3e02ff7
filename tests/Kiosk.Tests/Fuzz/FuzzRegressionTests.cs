using Kiosk.Fuzz;
using Platform;
using Platform.Storage;

namespace Kiosk.Tests.Fuzz;

/// <summary>
/// Every input the fuzzer found (fuzz/regressions/TARGET) and every seed (fuzz/corpus/TARGET) goes through
/// its fuzz target as AFL ran it: the decoder refuses it its normal way or takes it, and throws nothing else.
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class FuzzRegressionTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kiosk-fuzz-replay-" + Guid.NewGuid().ToString("N"));

    public FuzzRegressionTests()
    {
        PlatformContext.Reset();
        // what the bridges' managers keep goes into a folder of the test's own
        SettingsStore.DefaultDataFolder = _folder;
    }

    public void Dispose()
    {
        PlatformContext.Reset();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private static string repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository above " + AppContext.BaseDirectory);
    }

    /// <summary>(target, file) of every found input, then of every seed.</summary>
    public static TheoryData<string, string> Inputs
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var folder in new[] { "regressions", "corpus" })
            {
                var root = Path.Combine(repository(), "fuzz", folder);
                if (!Directory.Exists(root)) continue;
                foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
                    foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                        data.Add(Path.GetFileName(dir), Path.GetRelativePath(repository(), file));
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void An_input_is_refused_or_taken_without_another_exception(string target, string file) =>
        Assert.True(FuzzTargets.Run(target, File.ReadAllBytes(Path.Combine(repository(), file))), "no fuzz target " + target);

    [Fact]
    public void Every_target_has_seeds() =>
        Assert.All(FuzzTargets.All, t => Assert.NotEmpty(Directory.GetFiles(Path.Combine(repository(), "fuzz", "corpus", t.Name))));
}
