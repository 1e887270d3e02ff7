using Kelvane.Utility;

namespace Kelvane.Tests.Utility;

[Collection(PlatformState.Collection)]
public class TextValidationTests : IDisposable
{
    public TextValidationTests() => KVFramework.resetAll();

    public void Dispose() => KVFramework.resetAll();

    private static RegexMatcher Bounded()
    {
        var m = RegexMatcher.defaultMatcher;
        m.initialize(6, 12, 6, 12);
        return m;
    }

    [Theory]
    [InlineData("abcdef", true, true)]          // six letters: the shortest allowed
    [InlineData("abcde", false, false)]         // five
    [InlineData("abcdefghijkl", true, true)]    // twelve: the longest
    [InlineData("abcdefghijklm", false, false)] // thirteen
    [InlineData("1abcdef", false, false)]       // neither may begin with a digit
    [InlineData("_abcdef", false, true)]        // a password may begin with an underscore or hyphen
    [InlineData("-abcdef", false, true)]
    [InlineData("ab cdef", true, false)]        // spaces after the first letter: an account name only
    [InlineData("Ab_c-9Z", true, true)]
    [InlineData("abcdef\n", true, false)]       // a line break is white space to an account name; a password ends at the text's end
    [InlineData("abc$ef", false, false)]
    public void Account_names_and_passwords_count_the_whole_text(string text, bool account, bool password)
    {
        var m = Bounded();
        Assert.Equal(account, m.isValidAccount(text));
        Assert.Equal(password, m.isValidPassword(text));
    }

    [Fact]
    public void Before_initialize_accounts_and_passwords_never_match_and_the_patterns_survive_destroy()
    {
        var m = RegexMatcher.defaultMatcher;
        Assert.Null(RegexMatcher.patternAccount);
        Assert.False(m.isValidAccount("abcdef"));
        Assert.False(m.isValidPassword("abcdef"));
        Assert.True(m.isValidMail("a@b.cd")); // the mail pattern is fixed
        m.initialize(6, 12, 6, 12);
        Assert.Equal(@"^[a-zA-Z]([_a-zA-Z0-9-\s]{5,11})$", RegexMatcher.patternAccount);
        Assert.Equal(@"^[_a-zA-Z-]([_a-zA-Z0-9-]{5,11})$", RegexMatcher.patternPassword);
        m.destroy();
        var again = RegexMatcher.defaultMatcher;
        Assert.NotSame(m, again);
        Assert.True(again.isValidAccount("abcdef"));
    }

    [Theory]
    [InlineData("temple.kiosk@example.tw", true)]
    [InlineData("a_b-c@mail.example.com", true)]
    [InlineData("Temple@example.tw", false)]    // upper case
    [InlineData("temple@example.info", false)]  // four-letter top level
    [InlineData("temple@example", false)]
    [InlineData("temple@@example.tw", false)]
    [InlineData("temple.@example.tw", false)]
    [InlineData("", false)]
    [InlineData("a@b.cd\n", false)]
    public void Mail_addresses_are_lower_case_with_a_short_top_level_part(string mail, bool valid) =>
        Assert.Equal(valid, RegexMatcher.defaultMatcher.isValidMail(mail));

    [Theory]
    [InlineData("a\u00e9", @"a\u00e9")]
    [InlineData("籤詩 1", @"\u7c64\u8a69 1")]
    [InlineData("\U0001F600", @"\ud83d\ude00")]   // outside the basic plane: one escape per surrogate
    [InlineData("plain ASCII ~\u007f", "plain ASCII ~\u007f")]
    public void Encoding_escapes_every_non_ascii_unit_and_decoding_restores_it(string text, string escaped)
    {
        Assert.Equal(escaped, UnicodeEscapedSequence.EncodeNonAsciiCharacters(text));
        Assert.Equal(text, UnicodeEscapedSequence.DecodeNonAsciiCharacters(escaped));
    }

    [Theory]
    [InlineData(@"a\u00E9", "a\u00e9")]           // upper-case digits decode as well
    [InlineData(@"\uzzzz", @"\uzzzz")]            // four letters that are not hex stay
    [InlineData(@"\u00g1 \u0041", @"\u00g1 A")]
    [InlineData(@"\u12", @"\u12")]                // too short
    [InlineData(@"\\u0041", @"\A")]               // the escape is found wherever it starts
    public void Decoding_takes_only_four_hex_digits(string text, string decoded) =>
        Assert.Equal(decoded, UnicodeEscapedSequence.DecodeNonAsciiCharacters(text));
}
