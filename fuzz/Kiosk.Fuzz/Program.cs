using Kiosk.Fuzz;
using Platform.Log;

// Kiosk.Fuzz list                 the targets, one a line: name, largest input, what it reads
// Kiosk.Fuzz TARGET               under afl-fuzz: the target in SharpFuzz's fork server (persistent)
// Kiosk.Fuzz TARGET FILE...       each file once, outside AFL: "ok" or the exception it finds (exit 1)
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Kiosk.Fuzz list | TARGET [FILE...]");
    return 2;
}
if (args[0] == "list")
{
    foreach (var t in FuzzTargets.All) Console.WriteLine($"{t.Name}\t{t.MaxInputBytes}\t{t.What}");
    return 0;
}
var name = args[0];
if (args.Length > 1)
{
    var target = prepare(name, log: Environment.GetEnvironmentVariable("FUZZ_LOG") == "1");
    if (target is null) return 2;
    var found = 0;
    foreach (var file in args.Skip(1))
    {
        try
        {
            target.Run(File.ReadAllBytes(file));
            Console.WriteLine($"{file}: ok");
        }
        catch (Exception ex)
        {
            found++;
            Console.WriteLine($"{file}: {ex}");
        }
    }
    return found == 0 ? 0 : 1;
}
// nothing of the instrumented assemblies may run before the fork server is up: the target is looked up in the first run
FuzzTarget? fuzzed = null;
SharpFuzz.Fuzzer.Run(stream =>
{
    fuzzed ??= prepare(name, log: false) ?? throw new ArgumentException("no target " + name);
    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    fuzzed.Run(buffer.ToArray());
});
return 0;

static FuzzTarget? prepare(string name, bool log)
{
    var target = FuzzTargets.Find(name);
    if (target is null)
    {
        Console.Error.WriteLine($"fuzz: no target '{name}' (Kiosk.Fuzz list names them)");
        return null;
    }
    // what the bridges' managers keep goes into the run's own folder
    Platform.Storage.SettingsStore.DefaultDataFolder = Environment.GetEnvironmentVariable("KIOSK_DATA") is { Length: > 0 } data
        ? data
        : Path.Combine(Path.GetTempPath(), "kiosk-fuzz-data-" + Environment.ProcessId);
    // the decoders log what they refuse: thousands of lines a second would only slow the fuzzer down
    Log.ToConsole = log;
    Log.MinimumLevel = log ? LogLevel.Debug : LogLevel.Error;
    return target;
}
