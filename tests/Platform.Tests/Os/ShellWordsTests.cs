/*
 * Pins the two levels at which ShellWords reads text. Split and TrySplit cut a string into
 * arguments by POSIX quoting and treat operators such as ; and > as ordinary characters.
 * TryParseSimpleCommand is stricter: it accepts one command with at most one output redirect and
 * rejects whatever would need a real shell.
 */
using Platform.Os;

namespace Platform.Tests.Os;

public class ShellWordsTests
{
    /// <summary>
    /// Quoting groups characters but does not end a word: 'a b'"c d"e is one argument, "a bc de".
    /// Blanks alone give no arguments, while '' gives one empty argument, so null and '' differ in
    /// count.
    /// </summary>
    public static TheoryData<string?, string[]> Splits => new()
    {
        // the wake-alarm command: sh gets exactly two arguments
        { "-c 'echo +36000 > /sys/class/rtc/rtc0/wakealarm'", ["-c", "echo +36000 > /sys/class/rtc/rtc0/wakealarm"] },
        { "-p", ["-p"] },
        { null, [] },
        { "", [] },
        { " \t\n ", [] },
        { "  a   b\tc\nd  ", ["a", "b", "c", "d"] },
        // quoted parts join the word around them
        { "'a b'\"c d\"e", ["a bc de"] },
        { "x='1 2' y", ["x=1 2", "y"] },
        // empty quotes are an empty argument
        { "''", [""] },
        { "a '' \"\" b", ["a", "", "", "b"] },
        // single quotes keep everything, backslashes included
        { @"'a\b\'", [@"a\b\"] },
        { @"'it'\''s'", ["it's"] },
        // inside double quotes only $ ` "" \ and newline are escaped
        { "\"a\\\"b\"", ["a\"b"] },
        { "\"a\\nb\"", ["a\\nb"] },
        { "\"\\\\ \\$x \\`\"", ["\\ $x `"] },
        { "\"a\\\nb\"", ["ab"] },
        // outside quotes a backslash takes the next character, and joins lines
        { @"a\ b", ["a b"] },
        { @"\'x\""", ["'x\""] },
        { "x\\\ny", ["xy"] },
        // nothing is expanded: no shell reads the text
        { "$HOME `id` *.txt ~ #c ; | > f", ["$HOME", "`id`", "*.txt", "~", "#c", ";", "|", ">", "f"] },
        { "\"$(reboot)\"", ["$(reboot)"] },
        { "漢字 '籤 詩'", ["漢字", "籤 詩"] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Splits_by_posix_quoting(string? text, string[] expected) =>
        Assert.Equal(expected, ShellWords.Split(text));

    /// <summary>
    /// Each text ends with something still open: a single quote, a double quote, a double quote
    /// whose closing mark is escaped, or a backslash with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("-c 'echo +1")]
    [InlineData("\"abc")]
    [InlineData("a \"b\\\"")]
    [InlineData("abc\\")]
    public void Malformed_text_is_refused(string text)
    {
        Assert.False(ShellWords.TrySplit(text, out var words, out var error));
        // Words read before the error are not handed out: "-c" is complete in the first case, yet
        // the list is empty.
        Assert.Empty(words);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Throws<FormatException>(() => ShellWords.Split(text));
    }

    /// <summary>
    /// The redirect may stand in the middle: "echo a &gt;f b" gives the words echo, a, b and the
    /// target f. A quoted "&gt;" is a plain word. An empty line parses with no words, so callers
    /// must not assume a first word.
    /// </summary>
    public static TheoryData<string, string[], string?, bool> SimpleCommands => new()
    {
        { "echo +36000 > /sys/class/rtc/rtc0/wakealarm", ["echo", "+36000"], "/sys/class/rtc/rtc0/wakealarm", false },
        { "echo 1 >>/tmp/x", ["echo", "1"], "/tmp/x", true },
        { "echo a >f b", ["echo", "a", "b"], "f", false },
        { "reboot -p", ["reboot", "-p"], null, false },
        { "'/sbin/re'boot", ["/sbin/reboot"], null, false },
        { "echo '$x; y' \">\"", ["echo", "$x; y", ">"], null, false },
        { "", [], null, false },
    };

    [Theory]
    [MemberData(nameof(SimpleCommands))]
    public void Reads_a_simple_command(string line, string[] words, string? target, bool append)
    {
        Assert.True(ShellWords.TryParseSimpleCommand(line, out var c));
        Assert.Equal(words, c.Words);
        Assert.Equal(target, c.RedirectTarget);
        Assert.Equal(append, c.Append);
    }

    /// <summary>
    /// Double quotes do not protect $, so "$X" is rejected, whereas '$x; y' in single quotes is
    /// accepted above. A second redirect, a redirect without a target, a leading assignment and an
    /// open quote are rejected too.
    /// </summary>
    [Theory]
    [InlineData("sleep 1; reboot")]
    [InlineData("true && reboot")]
    [InlineData("echo a | sh")]
    [InlineData("echo $X")]
    [InlineData("echo \"$X\"")]
    [InlineData("echo `id`")]
    [InlineData("(reboot)")]
    [InlineData("cat < f")]
    [InlineData("echo a > f > g")]
    [InlineData("echo a >")]
    [InlineData("ls *.txt")]
    [InlineData("cd ~")]
    [InlineData("X=1 reboot")]
    [InlineData("reboot &")]
    [InlineData("echo 'open")]
    public void Anything_more_than_a_simple_command_is_not_one(string line) =>
        Assert.False(ShellWords.TryParseSimpleCommand(line, out _));
}
