/*
 * Turns the program's arguments into one call on a Runner and an exit code. Run builds a Tree
 * around the given Runner, parse reads the arguments with it and adds checks of its own to the
 * library's errors, and optionsOf turns the result into KioskOptions. After that Run answers the
 * display question, invokes the action of the named command, or prints the errors. Parse takes the
 * same path with a NoRun and stops before any action. Option objects serve both as definitions and
 * as keys for reading values, so a result must be read with the tree that parsed it.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Kiosk.config;
using Kiosk.scenes;

namespace Kiosk;

/// <summary>
/// The kiosk program's command line: the kiosk run (window or headless) with its options, and the commands beside it
/// (selftest, sweep, versions, sound, replay, throws, packs). Every command knows its own options and "--help"; an
/// unknown option, an option the command does not take or a bad value is one line on the error stream and exit 2.
/// --data, --service and --board go before or after the command that takes them.
/// </summary>
public static class KioskCommandLine
{
    /// <summary>Exit code of a command line that makes no sense.</summary>
    public const int c_UsageExitCode = 2;

    /// <summary>Set to 1, the program only says whether the command line would open a window ("display") or not ("none").</summary>
    public const string c_AskDisplayVariable = "KIOSK_ASK_DISPLAY";

    /// <summary>Largest window and virtual screen.</summary>
    public const int c_MaxSize = 16384;

    /// <summary>Most rounds one "selftest --repeat" runs.</summary>
    public const int c_MaxRepeat = 100_000;

    /// <summary>Most seeded throws one "throws" runs.</summary>
    public const int c_MaxThrows = 1_000_000;

    /// <summary>The command line, parsed; <see cref="Errors"/> empty when it makes sense.</summary>
    /// <param name="Command">"kiosk" (the kiosk run or the gallery) or the command's name.</param>
    /// <param name="Options">The kiosk's options it names (defaults for those it does not); null when it has errors.</param>
    public sealed record Parsed(ParseResult Result, string Command, IReadOnlyList<string> Errors, KioskOptions? Options)
    {
        /// <summary>"--help" (or -h, -?) was asked for.</summary>
        public bool Help => Result.Action is HelpAction;

        /// <summary>It would open a window: the kiosk run or the gallery, not headless.</summary>
        public bool OpensWindow => Options is { Headless: false } && !Help && Command == "kiosk";
    }

    /// <summary>The commands and their options (new for each command line: a symbol belongs to one tree).</summary>
    private sealed class Tree
    {
        /// <summary>
        /// parse compares commands with this object to tell the kiosk run from a named command, and
        /// stops there when it climbs from a subcommand.
        /// </summary>
        public readonly Command Root;

        // ---- the options of the kiosk run (the root command) ----

        public readonly Option<bool> m_Headless = new("--headless") { Description = "run without a window on the Headless host (virtual clocks)" };

        /// <summary>
        /// 0 is a valid count, so optionsOf asks whether the option has a result instead of taking
        /// 0 to mean "not given".
        /// </summary>
        public readonly Option<int> m_Frames = new("--frames")
        {
            Description = "stop after N frames and exit 0",
            HelpName = "N",
            CustomParser = r => number(r, "--frames needs a number of frames (0 or more)", 0, int.MaxValue),
        };

        /// <summary>
        /// optionsOf sets Headless along with this, so --until-menu alone is enough and such a run
        /// does not count as opening a window.
        /// </summary>
        public readonly Option<bool> m_UntilMenu = new("--until-menu") { Description = "headless on real time until the main menu shows; prints the boot time" };

        public readonly Option<bool> m_Fullscreen = new("--fullscreen") { Description = "a full-screen window" };

        public readonly Option<(int Width, int Height)> m_Size = new("--size")
        {
            Description = "window size (default 1280x720, resizable)",
            HelpName = "WxH",
            CustomParser = r =>
            {
                // The split is case-sensitive: "800x600" gives two parts, while "800X600" stays
                // one part and is refused.
                var parts = r.Tokens[0].Value.Split('x');
                // NumberStyles.None takes digits only, so signs and spaces fail, and a number too
                // large for an int fails too. The limits are inclusive: 320x240 passes, 319x240
                // does not.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    && w is >= 320 and <= c_MaxSize && h is >= 240 and <= c_MaxSize)
                    return (w, h);
                r.AddError($"--size needs WIDTHxHEIGHT, at least 320x240 and at most {c_MaxSize}x{c_MaxSize}");
                // The value returned after AddError reaches no command: an error leaves
                // Parsed.Options null and keeps Run from invoking the command's action.
                return default;
            },
        };

        /// <summary>
        /// The path is made absolute while parsing, so it depends on the working folder at that
        /// moment and not on a later change of it.
        /// </summary>
        public readonly Option<string> m_Data = new("--data")
        {
            Description = "data folder (settings.db, logs, downloads); default $" + KioskOptions.c_DataVariable + ", else one per user",
            HelpName = "DIR",
            CustomParser = r => fullPath(r, "--data"),
        };

        public readonly Option<string> m_Screenshot = new("--screenshot")
        {
            Description = "save frame N of --frames N as PNG (window only)",
            HelpName = "FILE.png",
            CustomParser = r => fullPath(r, "--screenshot"),
        };

        public readonly Option<string> m_Service = new("--service")
        {
            Description = "talk to this divination service instead of starting the stand-in",
            HelpName = "URL",
            CustomParser = r =>
        {
            var url = r.Tokens[0].Value;
            // Uri reports the scheme in lower case, so "HTTP" passes as well. The text is kept as
            // typed except that a missing final slash is added: an address ending in "/api"
            // becomes one ending in "/api/".
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") return url.EndsWith('/') ? url : url + "/";
            r.AddError("--service needs an http URL");
            return null;
        },
        };

        public readonly Option<string> m_Board = new("--board")
        {
            Description = "desktop (default: reboot restarts the kiosk, power-off quits it) or board",
            HelpName = "desktop|board",
            CustomParser = r =>
        {
            var b = r.Tokens[0].Value;
            // The comparison is exact, so "Board" is refused.
            if (b is "desktop" or "board") return b;
            r.AddError("--board is desktop or board");
            return null;
        },
        };

        public readonly Option<string> m_Lang = new("--lang")
        {
            Description = "the language the kiosk speaks at home and each visit starts in: " + KioskLanguage.codeList + " (default zh-Hant)",
            HelpName = "CODE",
            CustomParser = r =>
        {
            var code = r.Tokens[0].Value;
            // The option's value is what entryOf returns for the code, not the text that was
            // typed.
            if (KioskLanguage.entryOf(code) is { } entry) return entry;
            r.AddError($"--lang \"{code}\" is not a language of the kiosk: one of {KioskLanguage.codeList}");
            return null;
        },
        };

        public readonly Option<bool> m_Elder = new("--elder") { Description = "elder mode: larger texts and read-aloud for older visitors" };

        public readonly Option<bool> m_Gallery = new("--gallery") { Description = "the widget gallery (--size, --fullscreen, --frames, --screenshot)" };

        // ---- the commands' own ----

        public readonly Option<int> m_Repeat = new("--repeat")
        {
            Description = "run the visits N times in one process and print the process's figures at the first and last round",
            HelpName = "N",
            CustomParser = r => number(r, $"--repeat needs a number of rounds (1 to {c_MaxRepeat})", 1, c_MaxRepeat),
        };

        /// <summary>
        /// --shots and --frame-times depend on this switch; parse refuses either of them without
        /// it.
        /// </summary>
        public readonly Option<bool> m_Window = new("--window") { Description = "walk the visits in a real window, drawn as they go, instead of headless" };

        public readonly Option<string> m_Shots = new("--shots")
        {
            Description = "with --window: save a PNG of every panel the visits pass through into DIR (000-coverPanel.png, 001-menuPanel.png, ...)",
            HelpName = "DIR",
            CustomParser = r => fullPath(r, "--shots"),
        };

        public readonly Option<string> m_FrameTimes = new("--frame-times")
        {
            Description = "with --window: write each frame's own work and whole time, with the panel in sight, to FILE (CSV), " +
                "and print the median, 99th percentile and worst per panel",
            HelpName = "FILE",
            CustomParser = r => fullPath(r, "--frame-times"),
        };

        /// <summary>
        /// Neither the account nor the password has a default here, so the Runner gets null for one
        /// that is left out.
        /// </summary>
        public readonly Option<string> m_Account = new("--account") { Description = "the service account to sweep with", HelpName = "NAME" };
        public readonly Option<string> m_Password = new("--password") { Description = "its password", HelpName = "PASS" };

        public readonly Option<(int First, int Last)> m_Years = new("--years")
        {
            Description = "the birth years to sweep (default 1900-2017)",
            HelpName = "FIRST-LAST",
            CustomParser = r =>
            {
                // A leading minus makes a third, empty part: "-1900-2017" splits into "", "1900"
                // and "2017" and is refused.
                var parts = r.Tokens[0].Value.Split('-');
                // With a <= b, testing the lower limit on a and the upper limit on b bounds both
                // years. A single year is written as a range, such as 1950-1950.
                if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && a <= b && a >= 1900 && b <= 2100)
                    return (a, b);
                r.AddError("--years needs FIRST-LAST between 1900 and 2100, for example 1900-2017");
                return default;
            },
        };

        public readonly Argument<string> m_Version = new("VERSION") { Description = "an installed version (eight characters)" };

        /// <summary>
        /// Positional arguments fill in order, so a lone word after "sound" is the NAME; a FOLDER
        /// can be given only after a NAME.
        /// </summary>
        public readonly Argument<string> m_SoundName = new("NAME") { Description = "one sound (default: all)", Arity = ArgumentArity.ZeroOrOne };
        public readonly Argument<string> m_SoundFolder = new("FOLDER") { Description = "where the WAV files go (default: the working folder)", Arity = ArgumentArity.ZeroOrOne };
        public readonly Option<bool> m_Play = new("--play") { Description = "also play them" };

        public readonly Argument<string> m_Line = new("LINE") { Description = "the logged line, quoted as one argument, from \"poe-throw\" on (or the whole log line)" };

        /// <summary>
        /// The same number helper serves options and arguments; here it refuses 0 and anything
        /// above c_MaxThrows while parsing, before a throw is run.
        /// </summary>
        public readonly Argument<int> m_Throws = new("N")
        {
            Description = "how many throws",
            CustomParser = r => number(r, $"throws needs a number of throws from 1 to {c_MaxThrows}", 1, c_MaxThrows),
        };

        /// <summary>
        /// The whole int range is allowed, negatives included. Without the option the seed is 1, so
        /// plain runs share one seed.
        /// </summary>
        public readonly Option<int> m_Seed = new("--seed")
        {
            Description = "the seed of the swipes and draws",
            HelpName = "S",
            DefaultValueFactory = _ => 1,
            CustomParser = r => number(r, "--seed needs a whole number", int.MinValue, int.MaxValue),
        };

        public readonly Option<string[]> m_Set = new("--set")
        {
            Description = "throw settings to change (names of PoeThrowSettings, each in its range)",
            HelpName = "Name=value,...",
            Validators =
            {
                r =>
                {
                    // The settings built here are thrown away; the call is made for its error
                    // text. A fault found here stops the command from running, which is what lets
                    // the throws action build the settings again without a null check.
                    if (settingsOf(r.Tokens.Select(t => t.Value), out var error) is null) r.AddError("--set: " + error);
                },
            },
        };

        public readonly Argument<string> m_PacksFolder = new("FOLDER") { Description = "the streaming-assets folder" };

        public readonly Option<string> m_Printer = new("--printer")
        {
            Description = "the receipt printer for poem slips: a device (/dev/ttyUSB0, /dev/usb/lp0), a file the slips are appended to, " +
                "or \"stand-in\" (the desktop's pretend printer in DATA/board/printer); default: the setting \"printer\"",
            HelpName = "PATH",
        };

        public readonly Argument<string> m_SlipFile = new("FILE") { Description = "bytes a printer was sent (ESC/POS)" };
        /// <summary>
        /// Left out, this reads as null, and the Runner's slip method gets that null rather than a
        /// file name.
        /// </summary>
        public readonly Argument<string?> m_SlipPng = new("OUT.png") { Description = "the picture to write (default: FILE.png)", Arity = ArgumentArity.ZeroOrOne };
        /// <summary>
        /// The default factory gives the option a value even when it is not typed, so the slip
        /// action can read it without asking whether it was given.
        /// </summary>
        public readonly Option<int> m_Paper = new("--paper")
        {
            Description = "the paper's width in millimetres",
            HelpName = "58|80",
            DefaultValueFactory = _ => 58,
            CustomParser = r =>
            {
                // The text is compared, not a number, so "058" or "58mm" is refused.
                if (r.Tokens[0].Value is "58") return 58;
                if (r.Tokens[0].Value is "80") return 80;
                r.AddError("--paper is 58 or 80");
                return 58;
            },
        };

        /// <summary>The options of the root command that each command takes (the others are refused there).</summary>
        public readonly Dictionary<string, Option[]> m_Takes;

        /// <summary>
        /// parse walks this list to find root options typed for a command that does not take them.
        /// </summary>
        public readonly Option[] m_RootOptions;

        /// <summary>The command tree; <paramref name="run"/> runs what a command line names.</summary>
        public Tree(Runner run)
        {
            // A new root option belongs in this list: it is both what gets registered on the root
            // and what parse checks against m_Takes. An option missing here would be neither.
            m_RootOptions = [m_Headless, m_Frames, m_UntilMenu, m_Fullscreen, m_Size, m_Data, m_Screenshot, m_Service, m_Board, m_Lang, m_Elder, m_Gallery, m_Printer];
            // The keys are the names of the commands directly below the root. "kiosk" has no
            // entry, so the kiosk run skips the check. An option that belongs to a command alone,
            // such as --repeat, needs no mention, since the root does not accept it.
            m_Takes = new(StringComparer.Ordinal)
            {
                ["selftest"] = [m_Data, m_Service, m_Board, m_Size, m_Lang, m_Elder, m_Printer],
                ["sweep"] = [m_Data, m_Service],
                ["versions"] = [m_Data],
                ["sound"] = [],
                ["replay"] = [],
                ["throws"] = [],
                ["packs"] = [],
                ["slip"] = [],
            };
            // This is a plain Command and not the library's RootCommand, so the help option has to
            // be added by hand on the next line.
            var root = Root = new Command("kiosk", "The self-service divination kiosk. Without a command it runs the kiosk, in a window unless --headless.");
            root.Options.Add(new HelpOption());
            // The same option objects are also added to the commands that take them. That is why
            // "kiosk --data DIR versions" and "kiosk versions --data DIR" both parse and are read
            // through one field.
            foreach (var o in m_RootOptions) root.Options.Add(o);
            // The int the lambda returns becomes the result of Invoke, and so the exit code Run
            // returns.
            root.SetAction(r => run.kiosk(optionsOf(r)));

            // The root options in this initializer have to agree with the "selftest" entry of
            // m_Takes: the initializer allows them after the command's name, the entry before it.
            var selftest = new Command("selftest",
                "for the installer of a new kiosk: walk two visits of each kind in a row headless through the panels against the " +
                "service, by taps, a drawn stick and swiped throws; one line per step, " +
                "then \"selftest passed\" (exit 0) or the failing step (exit 1)") { m_Data, m_Service, m_Board, m_Lang, m_Elder, m_Repeat, m_Printer, m_Window, m_Shots, m_FrameTimes, m_Size };
            selftest.SetAction(r => run.selftest(optionsOf(r)));

            var sweep = new Command("sweep", "drive the divination service through every birth date and report deviations")
            {
                m_Data, m_Service, m_Account, m_Password, m_Years,
            };
            // An absent --years would read as (0, 0), so the missing result is passed on as null,
            // which leaves the choice of the years to the Runner.
            sweep.SetAction(r => run.sweep(optionsOf(r), r.GetValue(m_Account), r.GetValue(m_Password), r.GetResult(m_Years) is null ? null : r.GetValue(m_Years)));

            var versions = new Command("versions", "the installed updates: which runs, which are bad (default: list)") { m_Data };
            var list = new Command("list", "which version runs and the state of each installed one") { m_Data };
            var back = new Command("back", "set the running version aside: the next start runs the one before it") { m_Data };
            var clear = new Command("clear", "let a version that is marked bad run again") { m_Version, m_Data };
            versions.Subcommands.Add(list);
            versions.Subcommands.Add(back);
            versions.Subcommands.Add(clear);
            // A bare "versions" passes the same words as "versions list", so the Runner sees no
            // difference between the two.
            versions.SetAction(r => run.versions(optionsOf(r), ["versions", "list"]));
            list.SetAction(r => run.versions(optionsOf(r), ["versions", "list"]));
            back.SetAction(r => run.versions(optionsOf(r), ["versions", "back"]));
            // VERSION is required, so leaving it out is a parse error and this action does not
            // run; hence no null check.
            clear.SetAction(r => run.versions(optionsOf(r), ["versions", "clear", r.GetValue(m_Version)!]));

            var sound = new Command("sound", "write every take of the kiosk's sounds (or of NAME) as WAV files, with their measures") { m_SoundName, m_SoundFolder, m_Play };
            sound.SetAction(r =>
            {
                // The words are rebuilt in a fixed order whatever the order typed: "kiosk sound
                // --play NAME FOLDER" gives "sound", NAME, FOLDER, "--play". Parts left out are
                // skipped, not passed as empty.
                List<string> words = ["sound"];
                if (r.GetValue(m_SoundName) is { } name) words.Add(name);
                if (r.GetValue(m_SoundFolder) is { } folder) words.Add(folder);
                if (r.GetValue(m_Play)) words.Add("--play");
                return run.sound(words);
            });

            var replay = new Command("replay", "re-simulate a logged moon-block throw (a \"poe-throw\" log line) and compare") { m_Line };
            replay.SetAction(r => run.replay(r.GetValue(m_Line)!));

            var throws = new Command("throws", "N seeded moon-block throws with varied swipes: shares and time to rest") { m_Throws, m_Seed, m_Set };
            // Without --set the list is empty and settingsOf returns the tuned throw unchanged.
            // The null-forgiving mark rests on the validator of --set, which has already run the
            // same texts through settingsOf.
            throws.SetAction(r => run.throws(r.GetValue(m_Throws), r.GetValue(m_Seed), settingsOf(r.GetValue(m_Set) ?? [], out _)!));

            var packs = new Command("packs", "write the temples' deity packs and their mapping text into a streaming-assets folder") { m_PacksFolder };
            packs.SetAction(r => run.packs(r.GetValue(m_PacksFolder)!));

            var slip = new Command("slip", "draw printed poem-slip bytes as the paper a 58 or 80 mm receipt printer would put out (a PNG)") { m_SlipFile, m_SlipPng, m_Paper };
            slip.SetAction(r => run.slip(r.GetValue(m_SlipFile)!, r.GetValue(m_SlipPng), r.GetValue(m_Paper)));

            // A command missing from this array cannot be reached. A new one also needs an entry
            // in m_Takes, or parse would let root options typed before its name pass unnoticed.
            foreach (var c in new[] { selftest, sweep, versions, sound, replay, throws, packs, slip }) root.Subcommands.Add(c);
        }

        /// <summary>The kiosk's options a parsed command line names (defaults for the others).</summary>
        public KioskOptions optionsOf(ParseResult r)
        {
            // One method serves all commands: an option the named command does not have reads as
            // false or null, or has no result, and so leaves the default of KioskOptions in place.
            var o = new KioskOptions();
            if (r.GetValue(m_Headless)) o = o with { Headless = true };
            if (r.GetValue(m_UntilMenu)) o = o with { Headless = true, UntilMenu = true };
            // GetValue gives 0 for an absent int, the same as a typed "--frames 0"; the result
            // tells the two apart.
            if (r.GetResult(m_Frames) is not null) o = o with { Frames = r.GetValue(m_Frames) };
            if (r.GetValue(m_Fullscreen)) o = o with { Fullscreen = true };
            // The absent pair would read as (0, 0) and overwrite the default size, hence the test
            // of the result first.
            if (r.GetResult(m_Size) is not null) o = o with { Width = r.GetValue(m_Size).Width, Height = r.GetValue(m_Size).Height };
            if (r.GetValue(m_Data) is { } data) o = o with { DataFolder = data };
            if (r.GetValue(m_Screenshot) is { } shot) o = o with { Screenshot = shot };
            // The gallery is a mode of the kiosk run, not a command, so Parsed.Command stays
            // "kiosk" and OpensWindow covers it.
            if (r.GetValue(m_Gallery)) o = o with { Mode = "gallery" };
            if (r.GetValue(m_Service) is { } url) o = o with { ServiceUrl = url };
            if (r.GetValue(m_Board) is { } board) o = o with { Board = board };
            if (r.GetValue(m_Lang) is { } lang) o = o with { Language = lang };
            if (r.GetValue(m_Elder)) o = o with { Elder = true };
            if (r.GetResult(m_Repeat) is not null) o = o with { Repeat = r.GetValue(m_Repeat) };
            if (r.GetValue(m_Printer) is { } printer) o = o with { Printer = printer };
            if (r.GetValue(m_Window)) o = o with { Window = true };
            if (r.GetValue(m_Shots) is { } shots) o = o with { Shots = shots };
            if (r.GetValue(m_FrameTimes) is { } times) o = o with { FrameTimes = times };
            return o;
        }
    }

    /// <summary>What the commands do (the program's, or a test's).</summary>
    public abstract class Runner
    {
        /// <summary>
        /// The value each of these methods returns is handed back by Run as the exit code.
        /// </summary>
        public abstract int kiosk(KioskOptions options);
        public abstract int selftest(KioskOptions options);
        /// <summary>
        /// A null account, password or years means that the option was not given.
        /// </summary>
        public abstract int sweep(KioskOptions options, string? account, string? password, (int First, int Last)? years);
        /// <summary>
        /// The words start with "versions", followed by "list", "back" or "clear"; after "clear"
        /// comes the version as typed.
        /// </summary>
        public abstract int versions(KioskOptions options, IReadOnlyList<string> words);
        public abstract int sound(IReadOnlyList<string> words);
        public abstract int replay(string line);
        public abstract int throws(int count, int seed, PoeThrowSettings settings);
        public abstract int packs(string folder);
        public abstract int slip(string file, string? png, int paper);
    }

    /// <summary>Runs nothing: the tree of a command line that is only parsed.</summary>
    private sealed class NoRun : Runner
    {
        /// <summary>
        /// Parse does not invoke actions. Should a caller invoke the returned result itself, the
        /// command would do nothing and give 0.
        /// </summary>
        public override int kiosk(KioskOptions options) => 0;
        public override int selftest(KioskOptions options) => 0;
        public override int sweep(KioskOptions options, string? account, string? password, (int First, int Last)? years) => 0;
        public override int versions(KioskOptions options, IReadOnlyList<string> words) => 0;
        public override int sound(IReadOnlyList<string> words) => 0;
        public override int replay(string line) => 0;
        public override int throws(int count, int seed, PoeThrowSettings settings) => 0;
        public override int packs(string folder) => 0;
        public override int slip(string file, string? png, int paper) => 0;
    }

    /// <summary>
    /// The library by default expands an argument that starts with "@" into the contents of a
    /// response file. Null turns this off, so such an argument stays plain text.
    /// </summary>
    private static readonly ParserConfiguration s_Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Parses the command line (nothing runs).</summary>
    public static Parsed Parse(IReadOnlyList<string> args) => parse(new Tree(new NoRun()), args);

    /// <summary>
    /// Collects every error before returning, so the user sees them together rather than one per
    /// attempt.
    /// </summary>
    private static Parsed parse(Tree tree, IReadOnlyList<string> args)
    {
        var result = tree.Root.Parse(args, s_Parsing);
        // This is the innermost command. The loop climbs until the parent is the root: for
        // "versions clear" it goes from clear to versions, the name m_Takes and the error texts
        // use. On the root itself there is no parent and the loop ends at once.
        var command = result.CommandResult.Command;
        while (command.Parents.OfType<Command>().FirstOrDefault() is { } parent && parent != tree.Root) command = parent;
        var name = command == tree.Root ? "kiosk" : command.Name;
        // These include the messages that the custom parsers and validators added, copied to a
        // list so that the checks below can append theirs.
        var errors = result.Errors.Select(e => e.Message).ToList();
        if (tree.m_Takes.TryGetValue(name, out var takes))
        {
            // The library accepts root options before a command's name, so "kiosk --headless
            // sweep" parses and has to be refused here. Implicit results come from defaults, not
            // from typing, and must not count.
            foreach (var o in tree.m_RootOptions)
                if (!takes.Contains(o) && result.GetResult(o) is { Implicit: false })
                    errors.Add($"{o.Name} is not an option of \"kiosk {name}\"");
        }
        if (result.GetResult(tree.m_Shots) is { Implicit: false } && !result.GetValue(tree.m_Window)) errors.Add("--shots needs --window");
        if (result.GetResult(tree.m_FrameTimes) is { Implicit: false } && !result.GetValue(tree.m_Window)) errors.Add("--frame-times needs --window");
        // With any error Options stays null, which also makes OpensWindow false.
        return new Parsed(result, name, errors, errors.Count == 0 ? tree.optionsOf(result) : null);
    }

    /// <summary>Runs what the command line names; its exit code (<see cref="c_UsageExitCode"/> when it makes no sense).</summary>
    public static int Run(IReadOnlyList<string> args, Runner run, TextWriter output, TextWriter error)
    {
        // The tree is bound to the real Runner here, but parsing alone does not call it; that
        // waits for Invoke.
        var parsed = parse(new Tree(run), args);
        // This comes before the errors are reported: a faulty command line answers "none" with
        // exit code 0, prints no error and runs nothing.
        if (Environment.GetEnvironmentVariable(c_AskDisplayVariable) == "1")
        {
            output.WriteLine(parsed.OpensWindow ? "display" : "none");
            return 0;
        }
        // Help wins over errors, so asking for help still shows it when one of the checks in parse
        // has failed. With the default handler off, an exception from a command reaches the caller
        // of Run instead of being turned into an exit code by the library.
        if (parsed.Help || parsed.Errors.Count == 0)
            return parsed.Result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        foreach (var e in parsed.Errors) error.WriteLine("kiosk: " + e);
        // Command holds the name just below the root, so a fault in "versions clear" points to
        // "kiosk versions --help".
        error.WriteLine(parsed.Command == "kiosk" ? "see: kiosk --help" : $"see: kiosk {parsed.Command} --help");
        return c_UsageExitCode;
    }

    /// <summary>The tuned throw with every --set applied in turn; null and the first fault when one is unknown, malformed or out of range.</summary>
    private static PoeThrowSettings? settingsOf(IEnumerable<string> sets, out string? error)
    {
        var settings = PoeSceneConfig.Throw;
        error = null;
        foreach (var set in sets)
        {
            // Each text is appended to the full encoding of the settings so far, so the changes of
            // earlier --set options carry into the next Decode. The first text that does not
            // decode ends the loop, with the error Decode gave.
            if (PoeThrowSettings.Decode(settings.Encode() + "," + set, out error) is not { } s) return null;
            settings = s;
        }
        return settings;
    }

    /// <summary>
    /// The callers take one token each, and the library reports a missing value before it calls the
    /// parser, so index 0 exists.
    /// </summary>
    private static int number(ArgumentResult r, string message, int min, int max)
    {
        // The sign is let through so that min decides: "-5" is fine for --seed and too small for
        // --frames. Spaces, separators and decimals fail, and 3000000000 overflows an int; all of
        // these end in the same message.
        if (int.TryParse(r.Tokens[0].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        r.AddError(message);
        return 0;
    }

    /// <summary>
    /// The path need not exist; only its form is checked. The option's name is passed in for the
    /// error text.
    /// </summary>
    private static string? fullPath(ArgumentResult r, string option)
    {
        var path = r.Tokens[0].Value;
        try
        {
            // "out" becomes the folder "out" below the working folder. An empty text skips the
            // call and falls through to the same error as a path that GetFullPath rejects.
            if (path.Length > 0) return Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // reported below
        }
        r.AddError($"{option} needs a folder or file path");
        return null;
    }
}
