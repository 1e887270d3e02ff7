/*
 * Runs the console commands for throws and returns their exit code. A throws call needs a positive
 * count and prints the statistics from PoeStats; replay hands its line to PoeThrowLine. Anything
 * else prints the usage and returns 2.
 */
using System.Globalization;

namespace Kiosk.divination;

/// <summary>"kiosk throws N [--seed S]": seeded throws and their shares; "kiosk replay 'LINE'": re-simulates a logged throw.</summary>
public static class PoeCommands
{
    public const string Usage = "kiosk throws N [--seed S] [--set Name=value,…] | kiosk replay 'LINE'";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count >= 2 && args[0] == "throws" && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            var seed = 1;
            var settings = Kiosk.scenes.PoeSceneConfig.Throw;
            for (var i = 2; i + 1 < args.Count; i += 2)
            {
                if (args[i] == "--seed" && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) continue;
                // The new values are appended to the settings so far, so repeated --set options
                // add up. A null from Decode falls through to the usage message.
                if (args[i] == "--set" && Kiosk.scenes.PoeThrowSettings.Decode(settings.Encode() + "," + args[i + 1], out var error) is { } s)
                {
                    settings = s;
                    continue;
                }
                Console.Error.WriteLine(Usage);
                return 2;
            }
            Console.WriteLine(PoeStats.Run(n, seed, settings));
            return 0;
        }
        if (args.Count == 2 && args[0] == "replay") return PoeThrowLine.Command(args[1]);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
