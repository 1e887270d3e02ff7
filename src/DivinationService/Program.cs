using DivinationService.Content;
using DivinationService.Hosting;
using DivinationService.Settings;

namespace DivinationService;

/// <summary>
/// The stand-in divination service, standalone:
///   dotnet run --project src/DivinationService -- --urls http://127.0.0.1:48881 [--data FOLDER] [--packages FOLDER] [--content FOLDER] [--db CONNECTION]
/// and the generator of the kiosk's built-in resources:
///   dotnet run --project src/DivinationService -- --write-builtin [TARGET] [--content FOLDER]
/// (default: the checkout's data/ into data/builtin), and the setter of a temple's operator password (read from stdin):
///   dotnet DivinationService.dll admin-password ACCOUNT [--data FOLDER] [--content FOLDER]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string? Arg(string name)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        var content = Arg("--content");
        if (args.Contains("--write-builtin"))
        {
            // By default: the checkout's data/ folder (found upwards from the working directory) into data/builtin.
            var source = content ?? FindCheckoutData() ?? ServiceHost.DefaultContentFolder;
            var target = Arg("--write-builtin") is { } t && !t.StartsWith("--", StringComparison.Ordinal) ? t : Path.Combine(source, "builtin");
            var catalogue = Catalogue.Load(source);
            BuiltinWriter.Write(catalogue, target);
            Console.WriteLine($"wrote divjsonA/B/C to {Path.GetFullPath(target)}");
            return 0;
        }

        // Folders are made absolute once, here: the web server takes a relative path as one under its own root.
        var data = Path.GetFullPath(Arg("--data") ?? Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "DivinationService"));
        if (args.Length > 0 && args[0] == "admin-password")
            return SetOperatorPassword(args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : null, data, content, args);
        var packages = Arg("--packages") is { } p ? Path.GetFullPath(p) : null;
        var urls = Arg("--urls");
        var host = ServiceHost.Build(new HostConfig
        {
            DataFolder = data,
            PackagesFolder = packages,
            ContentFolder = content is null ? null : Path.GetFullPath(content),
            Urls = urls is null ? [] : urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Settings = ServiceSettings.Load(args),
            LogToConsole = true,
            Args = [],
        });
        await using (host.ConfigureAwait(false))
        {
            await host.App.StartAsync().ConfigureAwait(false);
            Console.WriteLine($"divination service on {string.Join(", ", host.App.Urls)}, data in {data}");
            await host.App.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return 0;
    }

    /// <summary>
    /// Stores a temple's operator password, read from the standard input (one line; not echoed on a terminal),
    /// as a hash in the data folder's database. Exit 0, or 2 with one line on the error stream.
    /// </summary>
    static int SetOperatorPassword(string? account, string data, string? content, string[] args)
    {
        if (account is null)
        {
            Console.Error.WriteLine("usage: admin-password ACCOUNT [--data FOLDER] (the password is read from the standard input)");
            return 2;
        }
        var catalogue = Catalogue.Load(content is null ? ServiceHost.DefaultContentFolder : Path.GetFullPath(content));
        if (!catalogue.Temples.Any(t => t.Account == account))
        {
            Console.Error.WriteLine($"admin-password: {account} is no temple account of the content");
            return 2;
        }
        if (!Console.IsInputRedirected) Console.Error.Write($"operator password of {account}: ");
        var password = ReadSecretLine();
        if (!Console.IsInputRedirected) Console.Error.WriteLine();
        if (string.IsNullOrEmpty(password) || password.Length > 128)
        {
            Console.Error.WriteLine("admin-password: the password must have 1 to 128 characters");
            return 2;
        }
        var settings = ServiceSettings.Load(args.Where(a => a != "admin-password" && a != account).ToArray());
        Directory.CreateDirectory(data);
        Storage.OwnerOnly.Folder(data);
        var db = new Storage.Database(data);
        db.Initialize(catalogue, settings.Passwords, settings.PasswordIterations);
        db.SetOperatorHash(account, Storage.PasswordHash.Create(password, settings.PasswordIterations));
        db.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine($"operator password of {account} stored in {Path.Combine(data, Storage.Database.FileName)}");
        return 0;
    }

    static string? ReadSecretLine()
    {
        if (Console.IsInputRedirected) return Console.In.ReadLine();
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) return sb.ToString();
            if (key.Key == ConsoleKey.Backspace) { if (sb.Length > 0) sb.Length--; }
            else if (!char.IsControl(key.KeyChar)) sb.Append(key.KeyChar);
        }
    }

    static string? FindCheckoutData()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx")) && File.Exists(Path.Combine(dir.FullName, "data", "temples.json")))
                return Path.Combine(dir.FullName, "data");
        return null;
    }
}
