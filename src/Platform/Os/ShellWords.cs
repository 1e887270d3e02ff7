using System.Text;

namespace Platform.Os;

/// <summary>
/// Splits text into words by the quoting rules of the POSIX shell, without ever running a shell:
/// blanks (space, tab, newline) separate words; a backslash outside quotes takes the next character
/// literally (a backslash before a newline joins the lines); everything inside single quotes is literal;
/// inside double quotes a backslash escapes only <c>$</c>, <c>`</c>, <c>"</c>, <c>\</c> and a newline.
/// Quotes group but are not part of the word, so <c>''</c> is one empty word. Nothing is expanded:
/// <c>$HOME</c>, <c>*</c>, <c>~</c> and <c>#</c> stay as written. Thread-safe (no state).
/// </summary>
public static class ShellWords
{
    /// <summary>The words of <paramref name="text"/>; none for null or blank text.</summary>
    /// <exception cref="FormatException">An unterminated quote, or a backslash at the very end.</exception>
    public static string[] Split(string? text)
    {
        if (!TrySplit(text, out var words, out var error)) throw new FormatException(error);
        return words;
    }

    /// <summary>As <see cref="Split"/>, reporting a malformed text by false and a reason instead of throwing.</summary>
    public static bool TrySplit(string? text, out string[] words, out string? error)
    {
        words = [];
        if (!TryScan(text ?? "", operators: false, out var tokens, out error)) return false;
        words = tokens.Select(t => t.Text).ToArray();
        return true;
    }

    /// <summary>
    /// Reads a shell command line as one simple command: words with at most one output redirection
    /// (<c>&gt; file</c> or <c>&gt;&gt; file</c>) and nothing that a shell would expand or treat as control
    /// (unquoted <c>; &amp; | &lt; ( )</c>, <c>$</c> or a backquote outside single quotes, unquoted glob
    /// characters, a leading <c>~</c> or <c>#</c>, an assignment in front of the command).
    /// False when the line is anything more than that, or malformed.
    /// </summary>
    public static bool TryParseSimpleCommand(string? line, out SimpleShellCommand command)
    {
        command = new SimpleShellCommand([], null, false);
        if (!TryScan(line ?? "", operators: true, out var tokens, out _)) return false;
        var words = new List<string>();
        string? target = null;
        var append = false;
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == TokenKind.Complex) return false;
            if (t.Kind == TokenKind.Operator)
            {
                if (t.Text is not (">" or ">>") || target is not null) return false;
                if (i + 1 >= tokens.Count || tokens[i + 1].Kind != TokenKind.Word) return false;
                append = t.Text == ">>";
                target = tokens[++i].Text;
                continue;
            }
            words.Add(t.Text);
        }
        if (words.Count > 0 && words[0].Contains('=') && !tokens[0].Quoted) return false;
        command = new SimpleShellCommand(words.ToArray(), target, append);
        return true;
    }

    private enum TokenKind { Word, Operator, Complex }

    private readonly record struct Token(TokenKind Kind, string Text, bool Quoted);

    private static bool TryScan(string text, bool operators, out List<Token> tokens, out string? error)
    {
        tokens = [];
        error = null;
        var word = new StringBuilder();
        var inWord = false;   // a word has begun (it may be empty: '')
        var quoted = false;   // some part of the current word was quoted or escaped
        var complex = false;  // the current word holds something a shell would expand
        var i = 0;

        void EndWord(List<Token> list)
        {
            if (!inWord) return;
            list.Add(new Token(complex ? TokenKind.Complex : TokenKind.Word, word.ToString(), quoted));
            word.Clear();
            inWord = quoted = complex = false;
        }

        while (i < text.Length)
        {
            var c = text[i];
            if (c is ' ' or '\t' or '\n')
            {
                EndWord(tokens);
                i++;
                continue;
            }
            if (c == '\\')
            {
                if (i + 1 >= text.Length)
                {
                    error = "the text ends with a lone backslash";
                    return false;
                }
                if (text[i + 1] != '\n')
                {
                    word.Append(text[i + 1]);
                    inWord = quoted = true;
                }
                i += 2;
                continue;
            }
            if (c == '\'')
            {
                var end = text.IndexOf('\'', i + 1);
                if (end < 0)
                {
                    error = "a single quote is not closed";
                    return false;
                }
                word.Append(text, i + 1, end - i - 1);
                inWord = quoted = true;
                i = end + 1;
                continue;
            }
            if (c == '"')
            {
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var d = text[i];
                    if (d == '"')
                    {
                        closed = true;
                        i++;
                        break;
                    }
                    if (d == '\\' && i + 1 < text.Length && text[i + 1] is '$' or '`' or '"' or '\\' or '\n')
                    {
                        if (text[i + 1] != '\n') word.Append(text[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (d is '$' or '`') complex = true;
                    word.Append(d);
                    i++;
                }
                if (!closed)
                {
                    error = "a double quote is not closed";
                    return false;
                }
                inWord = quoted = true;
                continue;
            }
            if (operators)
            {
                if (c is ';' or '&' or '|' or '<' or '>' or '(' or ')')
                {
                    EndWord(tokens);
                    var op = c == '>' && i + 1 < text.Length && text[i + 1] == '>' ? ">>" : c.ToString();
                    tokens.Add(new Token(c is '>' ? TokenKind.Operator : TokenKind.Complex, op, false));
                    i += op.Length;
                    continue;
                }
                if (c is '$' or '`' or '*' or '?' or '[') complex = true;
                if (!inWord && c is '~' or '#') complex = true;
            }
            word.Append(c);
            inWord = true;
            i++;
        }
        EndWord(tokens);
        return true;
    }
}

/// <summary>A command line that a shell would run as one program: its words and where its output goes.</summary>
/// <param name="Words">Program and arguments, quotes removed.</param>
/// <param name="RedirectTarget">File named by a <c>&gt;</c> or <c>&gt;&gt;</c> redirection, or null.</param>
/// <param name="Append">True for <c>&gt;&gt;</c>.</param>
public sealed record SimpleShellCommand(string[] Words, string? RedirectTarget, bool Append);
