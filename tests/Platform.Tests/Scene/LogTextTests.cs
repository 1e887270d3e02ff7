/*
 * Pins down how LogText makes text from outside fit for a log line. Outside escapes control and
 * other unprintable characters and shortens long text or bytes, Exception does the same escaping
 * for messages while keeping the stack trace's line breaks, and Endpoint reduces an address to
 * scheme, host, port and path. The tests compare exact output where the input is fixed and check
 * general properties where it is random.
 */
using Platform.Log;

namespace Platform.Tests.Scene;

public class LogTextTests
{
    [Theory]
    [InlineData("plain 文字 text", "plain 文字 text")]
    [InlineData("two\r\nlines\tand\0nul", "two\\r\\nlines\\tand\\0nul")]
    [InlineData("\u001b[2Jcleared\u007f", "\\u001b[2Jcleared\\u007f")]
    [InlineData("abc\u2028def\u202eevil", "abc\\u2028def\\u202eevil")]        // a line break and a turn of direction on a screen
    [InlineData(null, "(none)")]
    public void Outside_text_keeps_to_one_line_of_printable_characters(string? text, string expected) =>
        Assert.Equal(expected, LogText.Outside(text));

    [Fact]
    public void A_lone_half_of_a_character_is_escaped_and_a_whole_one_kept()
    {
        // Attribute arguments are stored as UTF-8, which cannot hold a lone surrogate, so this
        // case is built here and not as an InlineData row.
        Assert.Equal("lone \\ud800 half", LogText.Outside("lone " + '\ud800' + " half"));
        Assert.Equal("whole 😀", LogText.Outside("whole 😀"));
    }

    [Fact]
    public void Long_outside_text_is_cut_and_says_how_long_it_was()
    {
        Assert.Equal("abcde… (12 characters)", LogText.Outside("abcdefghijkl", 5));
        // The emoji is two UTF-16 units, which makes the length 4; a limit of 3 falls between
        // them, so the cut moves back to 2.
        Assert.Equal("ab… (4 characters)", LogText.Outside("ab😀", 3));          // never half of a character
        var bytes = new byte[10_000];
        Random.Shared.NextBytes(bytes);
        var shown = LogText.Outside(bytes);
        Assert.EndsWith("… (10000 bytes)", shown);
        Assert.DoesNotContain(shown, char.IsControl);
        Assert.True(shown.Length < 6 * LogText.MaxOutsideLength + 20);
    }

    [Fact]
    public void An_exception_keeps_its_types_and_stack_traces_and_its_messages_are_escaped()
    {
        Exception caught;
        try
        {
            try
            {
                throw new FormatException("bad \u0000\u001b[2J answer");
            }
            catch (FormatException e)
            {
                throw new InvalidOperationException("outer\r\nforged line", e);
            }
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }
        var text = LogText.Exception(caught);
        Assert.StartsWith("System.InvalidOperationException: outer\\r\\nforged line ---> System.FormatException: bad \\0\\u001b[2J answer\n", text);
        Assert.Contains("--- End of inner exception stack trace ---", text);
        // Split gives one piece more than there are matches, so this asks for two: this method's
        // frame in the outer trace and in the inner one.
        Assert.Equal(2, text.Split(nameof(An_exception_keeps_its_types_and_stack_traces_and_its_messages_are_escaped)).Length - 1);
        Assert.DoesNotContain(text, c => char.IsControl(c) && c != '\n');
    }

    [Theory]
    [InlineData("http://127.0.0.1:48881/api/divinatePoe.php?tk=5f0c3a9e&gnd=1&bld=3&brt=06/15/1966", "http://127.0.0.1:48881/api/divinatePoe.php")]
    [InlineData("https://user:pw@example.org/api/login.php?acc=a&pass=1688#top", "https://example.org/api/login.php")]
    [InlineData("not a url?pass=1688", "not a url")]
    [InlineData("ftp://127.0.0.1/file", "ftp://127.0.0.1/file")]
    [InlineData("", "(none)")]
    public void An_address_is_logged_by_its_endpoint(string url, string expected) =>
        Assert.Equal(expected, LogText.Endpoint(url));
}
