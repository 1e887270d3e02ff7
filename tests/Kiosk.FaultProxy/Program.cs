using System.Globalization;
using Kiosk.TestSupport;

// faultproxy --upstream URL [--share 0.15] [--seed N] [--faults Refuse,Reset,...]
// Prints "faultproxy URL" once it listens, then runs until stdin closes or SIGTERM/Ctrl+C; at the end one
// line on the error stream with how many requests it took and what it did to them.
string? upstream = null;
var share = 0.15;
var seed = 1;
Fault[] faults = [Fault.Refuse, Fault.Reset, Fault.Cut, Fault.Garbage, Fault.ServerError, Fault.SlowStart];
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--upstream": upstream = args[i + 1]; break;
        case "--share": share = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--faults": faults = [.. args[i + 1].Split(',').Select(f => Enum.Parse<Fault>(f, ignoreCase: true))]; break;
        default:
            Console.Error.WriteLine("faultproxy: unknown option " + args[i]);
            return 2;
    }
}
if (upstream is null || !upstream.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
{
    Console.Error.WriteLine("faultproxy: --upstream http://127.0.0.1:PORT/ is needed (loopback only)");
    return 2;
}
var proxy = FaultProxy.Start(upstream, FaultProxy.Seeded(seed, share, faults));
Console.WriteLine("faultproxy " + proxy.BaseUrl);
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.Cancel();
});
_ = Task.Run(() =>
{
    while (Console.In.ReadLine() is not null) { }
    stop.Cancel();
});
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await proxy.DisposeAsync();
var seen = proxy.Seen.ToList();
var dealt = string.Join(", ", seen.Where(s => s.Fault != Fault.None).GroupBy(s => s.Fault).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"));
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"faultproxy: {seen.Count} requests, {seen.Count(s => s.Fault != Fault.None)} faulted ({dealt})"));
return 0;
