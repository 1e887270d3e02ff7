using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kelvane;
using Kelvane.Core;
using Kelvane.HttpAccess;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Platform.Loop;
using Platform.Time;

namespace Kiosk.Bench;

/// <summary>
/// 10,000 queries through the HTTP access manager to a Kestrel on loopback, with the frame loop
/// driven on real time. A queued request starts only at a tick, so the ceiling is 10 requests per
/// 60 ms tick (166.7/s); the figures printed are the throughput as a ratio of that ceiling, the
/// ticks' real period and the main thread's CPU time per report. <see cref="FrameMs"/> is the
/// frame pacing: 1 ms (a loop that is nearly free) and 16.7 ms (a 60 Hz display), where a tick can
/// only fall on a frame and so comes every 4th frame (66.7 ms).
/// Run: dotnet run -c Release --project bench/Kiosk.Bench -- --filter '*HttpAccessBench*'
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class HttpAccessBench
{
    private const double c_Ceiling = 10 / 0.060;

    private WebApplication? m_Server;
    private string m_Url = "";

    [Params(1.0, 1000.0 / 60)]
    public double FrameMs { get; set; }

    [Params(10_000)]
    public int Requests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapGet("/api/info.php", () => Results.Text("{\"res\":1,\"ok\":1}", "application/json"));
        app.StartAsync().GetAwaiter().GetResult();
        m_Server = app;
        m_Url = app.Urls.First().TrimEnd('/') + "/api/info.php?acc=bench&pass=x";
        Platform.Log.Log.ToConsole = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Server?.StopAsync().GetAwaiter().GetResult();
        m_Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public int Queries()
    {
        KVFramework.resetAll();
        using var host = new HeadlessHost();
        Clock.Monotonic = new SystemMonotonicClock(); // ticks on real time
        var manager = HttpAccessManager.defaultManager;
        manager.initialize();
        var ok = 0;
        var reports = 0;
        var ticks = 0;
        var adapter = Platform.Scene.SceneWorld.Find(HttpAccessManager.c_TimetickAdapterName)!.GetComponent<KVManagerBasicGO>()!;
        adapter.onTimetick += () => ticks++;
        manager.accessEvent += (state, _, _, _, _, _, _, _) =>
        {
            reports++;
            if (state == httpAccessState.OK) ok++;
        };

        var wall = Stopwatch.StartNew();
        var cpu0 = ThreadCpu.Now();
        for (var i = 0; i < Requests; i++)
            manager.addQueryRequest(m_Url, "GET", null, "application/json, text/plain", "*",
                "application/x-www-form-urlencoded; charset=UTF-8", null, true, 50);
        var cpuAdds = ThreadCpu.Now() - cpu0;
        var cpuTicks = TimeSpan.Zero;
        var cpuOtherFrames = TimeSpan.Zero;
        var frames = 0;
        var next = wall.Elapsed.TotalMilliseconds;
        while (reports < Requests && wall.Elapsed < TimeSpan.FromMinutes(5))
        {
            var ticksBefore = ticks;
            var before = ThreadCpu.Now();
            host.Loop.RunFrame();
            var spent = ThreadCpu.Now() - before;
            frames++;
            if (ticks != ticksBefore) cpuTicks += spent;
            else cpuOtherFrames += spent;
            next += FrameMs;
            var wait = next - wall.Elapsed.TotalMilliseconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        var seconds = wall.Elapsed.TotalSeconds;

        var throughput = reports / seconds;
        var perReport = (cpuAdds + cpuTicks).TotalMicroseconds / Math.Max(reports, 1);
        Console.WriteLine($"// HttpAccessBench frame {FrameMs:0.0} ms: {reports} reports ({ok} OK) in {seconds:0.00} s = {throughput:0.0}/s; "
            + $"ceiling {c_Ceiling:0.0}/s; ratio {throughput / c_Ceiling:0.000}; {ticks} ticks, real period {seconds * 1000 / Math.Max(ticks, 1):0.0} ms");
        Console.WriteLine($"// HttpAccessBench frame {FrameMs:0.0} ms: main-thread CPU {perReport:0.0} µs per report "
            + $"(adding {cpuAdds.TotalMilliseconds:0} ms, ticking frames {cpuTicks.TotalMilliseconds:0} ms; "
            + $"the other {frames - ticks} frames {cpuOtherFrames.TotalMilliseconds:0} ms)");
        KVFramework.resetAll();
        return ok;
    }

    /// <summary>CPU time of the calling thread (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
    private static class ThreadCpu
    {
        private const int c_ClockThreadCpuTime = 3;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long tv_sec;
            public long tv_nsec;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int clock_gettime(int clockId, out TimeSpec time);

        public static TimeSpan Now()
        {
            if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
            return clock_gettime(c_ClockThreadCpuTime, out var t) == 0
                ? TimeSpan.FromTicks(t.tv_sec * TimeSpan.TicksPerSecond + t.tv_nsec / 100)
                : TimeSpan.Zero;
        }
    }
}
