/*
 * Checks that DirectorySwap.TryExchange swaps two real folders by name, contents included, and
 * throws when one is missing. Each test works in its own temporary folder, deleted afterwards.
 */
using Platform.Os;

namespace Platform.Tests.Os;

public sealed class DirectorySwapTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dirswap-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Two_folders_exchange_their_names_in_one_step()
    {
        var a = Path.Combine(_dir, "a");
        var b = Path.Combine(_dir, "b");
        // The two folders hold different file names at different depths, so a merge or a one-way
        // move cannot pass for an exchange.
        Directory.CreateDirectory(Path.Combine(a, "deep"));
        File.WriteAllText(Path.Combine(a, "deep", "f"), "from a");
        Directory.CreateDirectory(b);
        File.WriteAllText(Path.Combine(b, "g"), "from b");

        Assert.True(DirectorySwap.TryExchange(a, b));

        Assert.Equal("from b", File.ReadAllText(Path.Combine(a, "g")));
        Assert.Equal("from a", File.ReadAllText(Path.Combine(b, "deep", "f")));
        Assert.False(File.Exists(Path.Combine(a, "deep", "f")));
    }

    [Fact]
    public void A_missing_folder_is_an_error_and_changes_nothing()
    {
        var a = Path.Combine(_dir, "a");
        Directory.CreateDirectory(a);
        // A missing folder raises an exception instead of a false result, and the folder that does
        // exist must keep its name.
        Assert.Throws<IOException>(() => DirectorySwap.TryExchange(a, Path.Combine(_dir, "missing")));
        Assert.True(Directory.Exists(a));
    }
}
