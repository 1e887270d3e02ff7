/*
 * Plays a batch of simulated throws through one PoeThrowRunner and condenses them into counts, a
 * median and timings. Run does the simulating; Share and ToString only read the finished record.
 * Counts has four slots: results 0 to 2 under their own number, and slot 3 for throws that ended
 * without a result.
 */
using System.Diagnostics;
using System.Globalization;
using Kiosk.config;
using Kiosk.divination;

namespace Kiosk.scenes;

/// <summary>The shares of many seeded throws with varied swipes: what the tuning is judged by.</summary>
public sealed record PoeStats(int Throws, int[] Counts, double MedianSecondsToRest, double SimulatedSeconds, double WallSeconds)
{
    public double Share(int result) => Throws == 0 ? 0 : (double)Counts[result] / Throws;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} throws: holy {1:P1}, laugh {2:P1}, negative {3:P1}, no result {4:P1}; median time to rest {5:0.00} s; simulated {6:0.0} s in {7:0.00} s wall ({8:0}x)",
        Throws, Share(1), Share(2), Share(0), Share(3), MedianSecondsToRest, SimulatedSeconds, WallSeconds, WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0);

    /// <summary>Throws <paramref name="count"/> times with swipes and random draws from the seed.</summary>
    public static PoeStats Run(int count, int seed, PoeThrowSettings? settings = null)
    {
        var swipes = new Random(seed);
        using var runner = new PoeThrowRunner(settings);
        // Swipes and draws come from two streams of one seed, so seed 1 gives 7920 here. The
        // source is static and stays in place after Run returns.
        poeItem.s_RNG = new ScriptedRandomSource(seed * 7919 + 1);
        var counts = new int[4];
        var rests = new List<double>();
        var startSim = Platform.Time.Clock.FrameTime;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            var o = runner.Run(PoeSwipe.Random(swipes));
            counts[o.Result < 0 ? 3 : o.Result]++;
            rests.Add(o.SecondsToRest);
        }
        wall.Stop();
        rests.Sort();
        // With an even count this takes the upper middle: of 4 sorted rests, index 2.
        var median = rests.Count == 0 ? 0 : rests[rests.Count / 2];
        return new PoeStats(count, counts, median, Platform.Time.Clock.FrameTime - startSim, wall.Elapsed.TotalSeconds);
    }
}
