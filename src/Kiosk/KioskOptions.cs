/*
 * Turns the kiosk's command line into one immutable settings record. Defaults come from the
 * property initializers, three of which consult environment variables, and Parse then layers the
 * arguments over them, so an argument beats the environment. Each recognised option replaces the
 * working record with a changed copy, while words it does not recognise are gathered in order for
 * the caller. The first bad value ends the parse with an error text in place of the options.
 */
namespace Kiosk;

/// <summary>Command-line settings of the kiosk program.</summary>
public sealed record KioskOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Stays -1 only when --frames was not given, since Parse rejects negative numbers; 0 is an
    /// accepted count.
    /// </summary>
    public int Frames { get; init; } = -1;
    /// <summary>Headless: run on real time until the main menu shows, and report how long the boot took.</summary>
    public bool UntilMenu { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// The initializer runs on each plain construction, even if --data replaces the value later;
    /// copies made with "with" do not run it again.
    /// </summary>
    public string DataFolder { get; init; } = DefaultDataFolder();
    public string? Screenshot { get; init; }
    /// <summary>
    /// Changed only by --gallery and --help, the later one winning. A subcommand such as "sweep"
    /// leaves it at "kiosk" and shows up in Rest.
    /// </summary>
    public string Mode { get; init; } = "kiosk";
    /// <summary>A divination service to talk to instead of starting the stand-in; null = the stand-in.</summary>
    public string? ServiceUrl { get; init; } = Environment.GetEnvironmentVariable("KIOSK_SERVICE_URL") is { Length: > 0 } u ? u : null;
    /// <summary>"desktop" (default) or "board".</summary>
    public string Board { get; init; } = Environment.GetEnvironmentVariable("KIOSK_BOARD") ?? "desktop";
    public List<string> Rest { get; init; } = [];

    /// <summary>
    /// Tries KIOSK_DATA first and returns it exactly as written, without making it absolute or
    /// adding "kiosk".
    /// </summary>
    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("KIOSK_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        // The Create option makes the per-user folder if it is missing, as it can be on a fresh
        // account; an empty result means there is none to use.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // The user name keeps accounts that share a temp folder apart: for user "ann" the result
        // ends in kiosk-ann/kiosk.
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "kiosk-" + Environment.UserName);
        return Path.Combine(local, "kiosk");
    }

    /// <summary>Parses the arguments; an error text instead when they make no sense.</summary>
    public static (KioskOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new KioskOptions();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. At the
            // end of the list the index has not moved, so the message names the option itself.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--headless": o = o with { Headless = true }; break;
                    case "--until-menu": o = o with { Headless = true, UntilMenu = true }; break;
                    case "--frames":
                        if (!int.TryParse(Next(), out var n) || n < 0) return (null, "--frames needs a number of frames");
                        o = o with { Frames = n };
                        break;
                    case "--fullscreen": o = o with { Fullscreen = true }; break;
                    case "--size":
                        var parts = Next().Split('x');
                        // The length test comes first so that parts[1] exists when it is read.
                        // "800x600" gives 800 and 600; "800", "800X600" and "800x600x2" fail, as
                        // does "300x600" for its width.
                        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240)
                            return (null, "--size needs WIDTHxHEIGHT, at least 320x240");
                        o = o with { Width = w, Height = h };
                        break;
                    // Made absolute now, against the current directory. An empty value makes
                    // GetFullPath throw an ArgumentException, which the catch below returns as the
                    // error text.
                    case "--data": o = o with { DataFolder = Path.GetFullPath(Next()) }; break;
                    case "--screenshot": o = o with { Screenshot = Path.GetFullPath(Next()) }; break;
                    case "--gallery": o = o with { Mode = "gallery" }; break;
                    case "--service":
                        var url = Next();
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                            return (null, "--service needs an http URL");
                        o = o with { ServiceUrl = url.EndsWith('/') ? url : url + "/" };
                        break;
                    case "--board":
                        var b = Next();
                        if (b is not ("desktop" or "board")) return (null, "--board is desktop or board");
                        o = o with { Board = b };
                        break;
                    case "-h":
                    // Parsing goes on after this, so a bad option further along still yields an
                    // error instead of the help mode.
                    case "--help": o = o with { Mode = "help" }; break;
                    // Unknown options are no error here: "sweep --years 1900-1950" leaves all
                    // three words in Rest, in that order.
                    default: rest.Add(args[i]); break;
                }
            }
            catch (ArgumentException ex)
            {
                return (null, ex.Message);
            }
        }
        return (o with { Rest = rest }, null);
    }

    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new option needs both a case there and
    /// a line here.
    /// </summary>
    public const string Usage = """
        kiosk [--headless] [--frames N] [--fullscreen] [--size WxH] [--data DIR] [--screenshot FILE.png]
              [--service URL] [--board desktop|board] [--gallery]
          --headless      run without a window on the Headless host (virtual clocks)
          --frames N      stop after N frames and exit 0
          --until-menu    headless on real time until the main menu shows; prints the boot time
          --screenshot F  save the last frame as PNG (window only)
          --data DIR      data folder (settings.db, logs, downloads); default per user
          --service URL   talk to this divination service instead of starting the stand-in
          --board NAME    desktop (default: reboot restarts the kiosk, power-off quits it) or board
          --gallery       the widget gallery
        kiosk sweep [--service URL] [--account NAME] [--password PASS] [--years FIRST-LAST]
                          drive the divination service through every birth date and report deviations
        kiosk replay 'LINE'   re-simulate a logged moon-block throw (a "poe-throw" log line) and compare
        kiosk throws N [--seed S] [--set Name=value,...]
                          N seeded moon-block throws with varied swipes: shares and time to rest
        kiosk selftest [--service URL] [--data DIR]
                          walk two visits of each kind in a row headless through the panels against the
                          service, by taps, a drawn stick and swiped throws;
                          one line per step, then "selftest passed" (exit 0) or the failing step (exit 1)
        kiosk versions [list | back | clear VERSION]
                          the installed updates: which runs, which are bad; set the running one aside; clear a mark
        kiosk sound [NAME] [FOLDER]
                          write every take of the kiosk's sounds (or of NAME) as WAV files, with their measures
        kiosk packs FOLDER
                          write the temples' deity packs and their mapping text into a streaming-assets folder
        """;
}
