using Microsoft.Extensions.Configuration;

namespace DivinationService.Settings;

/// <summary>
/// Settings of the service, read from "divinationservice.json" beside the program (section
/// "DivinationService"), then from the command line (for example
/// --DivinationService:Passwords:temple001=1234). The temple passwords are seeded from here into
/// the database as salted hashes; changing one takes effect at the next start.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "divinationservice.json";
    public const string Section = "DivinationService";

    /// <summary>Password per temple account.</summary>
    public Dictionary<string, string> Passwords { get; set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Operator password per temple account, for the temple's page under "admin/" (stored hashed at start; the
    /// command "admin-password ACCOUNT" stores one too). A temple with none set cannot log in there.
    /// </summary>
    public Dictionary<string, string> OperatorPasswords { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long a login token stays good.</summary>
    public double TokenLifetimeHours { get; set; } = 24;

    /// <summary>
    /// Live tokens an account may hold at once (its kiosks' logins); a login past it drops the account's
    /// oldest token, which is answered as unknown from then on.
    /// </summary>
    public int MaxTokensPerAccount { get; set; } = 32;

    /// <summary>PBKDF2 iterations of the password hashes (a change rehashes the configured passwords at the next start).</summary>
    public int PasswordIterations { get; set; } = Storage.PasswordHash.DefaultIterations;

    /// <summary>
    /// The database: empty for the SQLite file in the data folder, "Data Source=FILE" for another SQLite file,
    /// "Host=...;Database=...;Username=..." for PostgreSQL (which several instances may share). A PostgreSQL
    /// password belongs in this settings file, in PGPASSWORD or in ~/.pgpass, not on a command line.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>Base URL put into registration URLs (ending with "/"); empty: the address the request came to.</summary>
    public string PublicBaseUrl { get; set; } = "";

    public static ServiceSettings Load(string[]? args)
    {
        // --db CONNECTION is short for --DivinationService:Database=CONNECTION
        if (args is not null && Array.IndexOf(args, "--db") is var at and >= 0 && at + 1 < args.Length)
            args = [.. args[..at], $"--{Section}:{nameof(Database)}={args[at + 1]}", .. args[(at + 2)..]];
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true)
            .AddCommandLine(args ?? [])
            .Build();
        var settings = new ServiceSettings();
        config.GetSection(Section).Bind(settings);
        return settings;
    }
}
