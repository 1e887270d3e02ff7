/*
 * Checks that a password hash keeps accepting its own password and, after those successes, still
 * rejects other passwords and an altered hash.
 */
using DivinationService.Storage;

namespace DivinationService.Tests;

public class PasswordHashTests
{
    [Fact]
    public void A_remembered_good_password_still_lets_no_wrong_one_through()
    {
        var stored = PasswordHash.Create("1688", 1000);
        Assert.True(PasswordHash.Verify("1688", stored));      // remembered at creation
        Assert.True(PasswordHash.Verify("1688", stored));
        Assert.False(PasswordHash.Verify("1689", stored));
        Assert.False(PasswordHash.Verify("", stored));
        var other = PasswordHash.Create("1688", 1000);         // another salt: its own entry
        Assert.NotEqual(stored, other);
        Assert.True(PasswordHash.Verify("1688", other));
        // The password is right but the stored text is changed, so an earlier success must not
        // count for it.
        Assert.False(PasswordHash.Verify("1688", stored.Replace("1000$", "1001$")));
    }
}
