/*
 * Checks how APIRequest turns parameter values into URL text. escapeValue protects a single value,
 * escapeUri a whole address that must keep its separators, and toText writes a value independently
 * of the thread's culture. All three are called directly, so no host or server is needed.
 */
using Kiosk.service;

namespace Kiosk.Tests.Service;

public class APIRequestTests
{
    [Theory]
    [InlineData("a&b=c#d+e", "a%26b%3Dc%23d%2Be")]              // what would end the value, start another or read as a space
    [InlineData("a/b?c:d@e!f$g'h(i)j*k,l;m[n]o", "a/b?c:d@e!f$g'h(i)j*k,l;m[n]o")] // the other reserved ones stay in a value
    [InlineData("100% 對", "100%25%20%E5%B0%8D")]
    [InlineData("line\nnext\t\"<>\\^`{|}", "line%0Anext%09%22%3C%3E%5C%5E%60%7B%7C%7D")]
    [InlineData("A-z_0.9~", "A-z_0.9~")]
    [InlineData("\U0001F600", "%F0%9F%98%80")]                  // a pair of surrogates is one character, four bytes
    [InlineData("", "")]
    public void A_value_is_escaped_to_stay_one_value(string value, string escaped)
    {
        Assert.Equal(escaped, APIRequest.escapeValue(value));
        // Unescaping must give back the input. A lone surrogate has no UTF-8 form and cannot pass
        // this, so it has a test of its own.
        Assert.Equal(value, Uri.UnescapeDataString(escaped));
    }

    [Fact]
    public void A_lone_surrogate_is_sent_as_the_replacement_character() =>
        Assert.Equal("x%EF%BF%BDy", APIRequest.escapeValue("x" + (char)0xD800 + "y"));

    /// <summary>
    /// A percent sign is escaped here as well, so an address that is already escaped would be
    /// escaped twice.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:48881/api/a.php?x=1&y=2#top+more", "http://127.0.0.1:48881/api/a.php?x=1&y=2#top+more")]
    [InlineData("http://host/廟 宇/%", "http://host/%E5%BB%9F%20%E5%AE%87/%25")]
    public void A_whole_url_keeps_its_reserved_characters(string url, string escaped) =>
        Assert.Equal(escaped, APIRequest.escapeUri(url));

    [Theory]
    [InlineData(null, "")]
    [InlineData(121.5, "121.5")]
    [InlineData(-3, "-3")]
    [InlineData("文字", "文字")]
    public void A_parameter_value_is_written_the_same_in_every_culture(object? value, string text)
    {
        // German writes 121.5 as "121,5", which would show a conversion that follows the culture.
        // The old culture is put back because the thread is used again by other tests.
        var was = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, APIRequest.toText(value));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = was;
        }
    }
}
