using System.Globalization;
using Kiosk.divination;

namespace Kiosk.scenes;

/// <summary>
/// The replay of a logged throw (<see cref="PoeThrowLine"/>): the throw scene rebuilt headless by its builder and
/// the logged release, draws, physics steps and frame times played again. It stands with the builder it needs;
/// the line itself, which the throw scene writes, stays with the scene.
/// </summary>
public static class PoeThrowReplay
{
    extension(PoeThrowLine line)
    {
        /// <summary>Re-simulates the throw headless: the same scene and settings, the same release, draws, steps and frame times.</summary>
        public PoeThrowOutcome Replay()
        {
            using var runner = new PoeThrowRunner(line.Settings);
            var result = -1;
            runner.Throw.Scene.resultReported += r => { if (result < 0) result = r; };
            runner.Prepare();
            var blocks = line.Blocks;
            poeItem.s_RNG = new ScriptedRandomSource([blocks[0].Draw0, blocks[0].Draw1, blocks[1].Draw0, blocks[1].Draw1]);
            var items = runner.Throw.Blocks;
            for (var i = 0; i < 2; i++) items[i].replayRelease(blocks[i].Position, blocks[i].Rotation, blocks[i].Samples);
            foreach (var item in items) item.frameStep(line.ThrowTime);
            var world = Platform.Physics.Physics.World;
            var dt = line.Settings.FixedStep;
            var lastTime = line.ThrowTime;
            foreach (var (steps, time) in line.Frames)
            {
                if (result >= 0) break;
                for (var s = 0; s < steps; s++) world.Step(dt);
                foreach (var item in items) item.frameStep(time);
                lastTime = time;
            }
            return new PoeThrowOutcome(result, lastTime - line.ThrowTime,
                [.. items.Select(x => x.Transform.Position)], [.. items.Select(x => x.Transform.Rotation)]);
        }
    }

    extension(PoeThrowLine)
    {
        /// <summary>"kiosk replay 'LINE'": prints the replayed result and resting poses beside the logged ones; 0 when they agree.</summary>
        public static int Command(string line)
        {
            var parsed = PoeThrowLine.Parse(line, out var error);
            if (parsed is null)
            {
                Console.Error.WriteLine("replay: " + error);
                return 2;
            }
            PoeThrowOutcome o;
            try
            {
                o = parsed.Replay();
            }
            catch (Exception ex) when (ex is ArithmeticException or ArgumentException or InvalidOperationException)
            {
                // a shape or flight the physics cannot take, though every number is in its range
                Console.Error.WriteLine("replay: the throw could not be simulated: " + ex.Message);
                return 1;
            }
            var same = o.Result == parsed.Result;
            Console.WriteLine($"result {o.Result} (logged {parsed.Result}) after {o.SecondsToRest.ToString("0.000", CultureInfo.InvariantCulture)} s");
            for (var i = 0; i < 2; i++)
            {
                var p = PoeThrowLine.Pose(o.Positions[i], o.Rotations[i]);
                var logged = PoeThrowLine.Pose(parsed.Rest[i].Position, parsed.Rest[i].Rotation);
                Console.WriteLine($"block {i} at rest {p}{(p == logged ? " (as logged)" : " (logged " + logged + ")")}");
                same &= p == logged;
            }
            Console.WriteLine(same ? "replay agrees with the log" : "replay differs from the log");
            return same ? 0 : 1;
        }
    }
}
