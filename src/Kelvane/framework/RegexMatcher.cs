using System.Globalization;
using System.Text.RegularExpressions;
using Kelvane.Core;

namespace Kelvane.Utility;

/// <summary>
/// Checks e-mail addresses, account names and passwords. The length bounds of account names and
/// passwords are set once at start-up by <see cref="initialize"/>; before that both checks fail.
/// Every check is case-sensitive and must match the whole text.
/// </summary>
public sealed class RegexMatcher
{
    public static readonly string s_PatternMail = @"^[_a-z0-9-]+(\.[_a-z0-9-]+)*@[a-z0-9-]+(\.[a-z0-9-]+)*(\.[a-z]{2,3})$";
    public static readonly string s_PatternAccountTemplateA = @"^[a-zA-Z]([_a-zA-Z0-9-\s]{";
    public static readonly string s_PatternAccountTemplateB = "})";
    public static readonly string s_PatternPasswordTemplateA = @"^[_a-zA-Z-]([_a-zA-Z0-9-]{";
    public static readonly string s_PatternPasswordTemplateB = "})";

    private static volatile string? s_PatternAccount;
    private static volatile string? s_PatternPassword;
    private static RegexMatcher? s_Matcher;

    private static Regex? s_Mail;
    private static Regex? s_Account;
    private static Regex? s_Password;

    static RegexMatcher() => KVResets.register(resetForTests);

    /// <summary>The built account pattern, or null before <see cref="initialize"/>.</summary>
    public static string? patternAccount => s_PatternAccount;

    /// <summary>The built password pattern, or null before <see cref="initialize"/>.</summary>
    public static string? patternPassword => s_PatternPassword;

    public static RegexMatcher defaultMatcher => s_Matcher ??= new RegexMatcher();

    /// <summary>Forgets the singleton; the patterns stay.</summary>
    public void destroy()
    {
        if (ReferenceEquals(s_Matcher, this)) s_Matcher = null;
    }

    /// <summary>Builds the account and password patterns from total length bounds of the text.</summary>
    public void initialize(int accountMin, int accountMax, int passwordMin, int passwordMax)
    {
        var account = s_PatternAccountTemplateA + bounds(accountMin, accountMax) + s_PatternAccountTemplateB + "$";
        var password = s_PatternPasswordTemplateA + bounds(passwordMin, passwordMax) + s_PatternPasswordTemplateB + "$";
        try
        {
            s_Account = new Regex(account, RegexOptions.CultureInvariant);
            s_Password = new Regex(password, RegexOptions.CultureInvariant);
        }
        catch (ArgumentException ex)
        {
            // bounds such as 0 or max below min give no usable pattern: both checks keep failing
            Platform.Log.Log.Error($"RegexMatcher: bounds {accountMin}-{accountMax} / {passwordMin}-{passwordMax} give no pattern: {ex.Message}");
            s_Account = null;
            s_Password = null;
            s_PatternAccount = null;
            s_PatternPassword = null;
            return;
        }
        s_PatternAccount = account;
        s_PatternPassword = password;
    }

    private static string bounds(int min, int max) =>
        (min - 1).ToString(CultureInfo.InvariantCulture) + "," + (max - 1).ToString(CultureInfo.InvariantCulture);

    public bool isValidMail(string? mail)
    {
        if (mail is null) return false;
        s_Mail ??= new Regex(s_PatternMail, RegexOptions.CultureInvariant);
        return whole(s_Mail, mail);
    }

    public bool isValidAccount(string? acc) => acc is not null && s_Account is { } r && whole(r, acc);

    public bool isValidPassword(string? pwd) => pwd is not null && s_Password is { } r && whole(r, pwd);

    // "$" also matches before a final line break; the text itself must be all of the match
    private static bool whole(Regex r, string text)
    {
        var m = r.Match(text);
        return m.Success && m.Length == text.Length;
    }

    private static void resetForTests()
    {
        s_Matcher = null;
        s_Account = null;
        s_Password = null;
        s_PatternAccount = null;
        s_PatternPassword = null;
    }
}
