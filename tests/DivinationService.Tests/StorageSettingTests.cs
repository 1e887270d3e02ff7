/*
 * Checks how StorageBackend.For picks a backend from a connection setting and a data folder, what
 * description it gives of it, and that it throws on a setting that fits neither SQLite nor
 * PostgreSQL.
 */
using DivinationService.Storage;

namespace DivinationService.Tests;

/// <summary>Which database a connection setting names, and how the call log names it.</summary>
public sealed class StorageSettingTests
{
    /// <summary>
    /// A blank setting falls back to divination.db in the given folder, a relative Data Source is
    /// placed under that folder and an absolute one ignores it. Without a Port the description
    /// shows 5432.
    /// </summary>
    [Theory]
    [InlineData("", "SQLite /srv/kiosk/divination.db")]
    [InlineData("  ", "SQLite /srv/kiosk/divination.db")]
    [InlineData("Data Source=chain.db", "SQLite /srv/kiosk/chain.db")]
    [InlineData("Data Source=/var/lib/temple/one.db;Mode=ReadWriteCreate", "SQLite /var/lib/temple/one.db")]
    [InlineData("Host=db1.temple.lan;Database=divination;Username=kiosk;Password=s3cret-pin", "PostgreSQL db1.temple.lan:5432/divination as kiosk")]
    [InlineData("Port=6432;Host=10.0.0.5;Database=chain;Username=svc;Password=s3cret-pin", "PostgreSQL 10.0.0.5:6432/chain as svc")]
    public void A_setting_names_its_backend_and_never_its_password(string setting, string described)
    {
        using var backend = StorageBackend.For(setting, "/srv/kiosk");
        Assert.Equal(described, backend.Describe);
        // Shared must be true for the PostgreSQL rows and false for the SQLite ones.
        Assert.Equal(described.StartsWith("PostgreSQL", StringComparison.Ordinal), backend.Shared);
        Assert.DoesNotContain("s3cret", backend.Describe, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("mysql://db1/divination")]
    [InlineData("Username=kiosk;Password=x")]
    public void A_setting_of_neither_kind_is_refused_without_repeating_it(string setting)
    {
        // The second case uses valid PostgreSQL keys but has neither Host nor Data Source.
        var e = Assert.Throws<ArgumentException>(() => StorageBackend.For(setting, "/srv/kiosk"));
        Assert.DoesNotContain(setting, e.Message, StringComparison.Ordinal);
    }
}
