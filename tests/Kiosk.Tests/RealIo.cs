using System.Diagnostics;
using Platform.Loop;

namespace Kiosk.Tests;

public static class RealIo
{
    /// <summary>
    /// Steps frames until the condition holds or <paramref name="timeout"/> of real time passed; a frame, and the
    /// virtual time it brings, comes only while no worker job that is not held on purpose (a request to a loopback server, a file operation, a
    /// checksum) is in flight, so that no time-out on the virtual clock can overtake real I/O on a loaded machine.
    /// Only for work that ends by itself: a job that never finishes holds every frame back until the timeout.
    /// </summary>
    public static bool StepUntilAfterRealIo(this HeadlessHost host, Func<bool> condition, TimeSpan timeout)
    {
        var started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started) < timeout)
        {
            if (WorkerJobs.Busy > 0)
            {
                WorkerJobs.WaitWhileBusy(20);
                continue;
            }
            host.StepFrame();
            if (condition()) return true;
        }
        return false;
    }
}
