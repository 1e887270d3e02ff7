using DivinationService.Content;
using DivinationService.Hosting;
using DivinationService.Settings;

namespace DivinationService;

/// <summary>
/// The stand-in divination service, standalone:
///   dotnet run --project src/DivinationService -- --urls http://127.0.0.1:48881 [--data FOLDER] [--packages FOLDER] [--content FOLDER] [--db CONNECTION]
/// and the generator of the kiosk's built-in resources:
///   dotnet run --project src/DivinationService -- --write-builtin [TARGET] [--content FOLDER]
/// (default: the checkout's data/ into data/builtin)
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

    static string? FindCheckoutData()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx")) && File.Exists(Path.Combine(dir.FullName, "data", "temples.json")))
                return Path.Combine(dir.FullName, "data");
        return null;
    }
}
