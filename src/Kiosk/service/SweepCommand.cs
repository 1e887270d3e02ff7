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
    /// <param name="dataFolder">The data folder; the stand-in's files go below it.</param>
    /// <param name="serviceUrl">The service the command line named (--service, KIOSK_SERVICE_URL); null: the stand-in.</param>
    /// <param name="account">The service account (default: the sweep's test account), and its password.</param>
    /// <param name="years">The birth years to sweep, first and last (default: all the sweep knows).</param>
    public static int Run(string dataFolder, string? serviceUrl, string? account = null, string? password = null, (int First, int Last)? years = null)
    {
        var service = serviceUrl;
        account ??= testapi.s_Account;
        password ??= testapi.s_Password;
        if (years is var (first, last))
        {
            FlushAPIs.s_YearA = first;
            FlushAPIs.s_YearB = last + 1;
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
