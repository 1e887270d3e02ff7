using DivinationService;
using Kelvane;
using Kelvane.HttpAccess;
using Platform.Input;
using Platform.Log;
using Platform.Loop;
using Platform.Rendering;
using Platform.Scene;

namespace Kiosk.service;

/// <summary>
/// "kiosk sweep": runs the service sweep headless in real time and prints its log lines.
/// Without --service it starts the stand-in service on loopback and sweeps that.
/// </summary>
public static class SweepCommand
{
    public const string Usage = "kiosk sweep [--service URL] [--account NAME] [--password PASS] [--years FIRST-LAST]";

    /// <param name="args">The words after the global options ("sweep" and the sweep's own options).</param>
    /// <param name="dataFolder">The data folder; the stand-in's files go below it.</param>
    /// <param name="serviceUrl">The service the global options named (--service, KIOSK_SERVICE_URL); null: the stand-in.</param>
    public static int Run(IReadOnlyList<string> args, string dataFolder, string? serviceUrl = null)
    {
        var service = serviceUrl;
        var account = testapi.s_Account;
        var password = testapi.s_Password;
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : "";
            switch (args[i])
            {
                case "--service": service = Next(); break;
                case "--account": account = Next(); break;
                case "--password": password = Next(); break;
                case "--years":
                    var parts = Next().Split('-');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var a) || !int.TryParse(parts[1], out var b) || a > b)
                    {
                        Console.Error.WriteLine("--years needs FIRST-LAST, for example 1900-2017");
                        return 2;
                    }
                    FlushAPIs.s_YearA = a;
                    FlushAPIs.s_YearB = b + 1;
                    break;
                case "sweep": break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (service is not null && !(service.StartsWith("http://", StringComparison.Ordinal) || service.StartsWith("https://", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine("--service needs an http URL");
            return 2;
        }

        EmbeddedDivinationService? embedded = null;
        try
        {
            if (service is null)
            {
                embedded = EmbeddedDivinationService.StartAsync(new EmbeddedServiceOptions
                {
                    DataFolder = Path.Combine(dataFolder, "service"),
                }).GetAwaiter().GetResult();
                service = embedded.BaseUrl;
                Log.Info("sweep: stand-in service at " + service);
            }
            FlushAPIs.s_SVRADDRESS = service.EndsWith('/') ? service : service + "/";
            return Sweep(account, password);
        }
        finally
        {
            embedded?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs the sweep to its end on a real-time frame loop; 0 when no answer failed or deviated.</summary>
    public static int Sweep(string account, string password)
    {
        var loop = new FrameLoop(new HeadlessRenderBackend(), new VirtualInput());
        var started = DateTime.UtcNow;
        HttpAccessManager.defaultManager.initialize();
        var sweep = FlushAPIs.defaultManager;
        sweep.start(account, password, testapi.c_Longitude, testapi.c_Latitude);
        while (!sweep.done)
        {
            loop.RunFrame();
            Thread.Sleep(1);
        }
        var seconds = (DateTime.UtcNow - started).TotalSeconds;
        Log.Info($"sweep: {sweep.answerCount} answers in {seconds:0.0} s ({sweep.answerCount / seconds:0.0} per second), " +
                 $"{sweep.errorCount} errors, {sweep.deviationCount} deviations");
        var failed = sweep.errorCount + sweep.deviationCount;
        KVFramework.resetAll();
        return failed == 0 ? 0 : 1;
    }
}
