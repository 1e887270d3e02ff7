/*
 * Checks KioskCommandLine from two sides: Parse alone, for the options a line gives, and Run with
 * a Recorder, for the command chosen and the values handed to it. The helper run splits a line
 * with words, captures both outputs and returns them with the exit code and the Recorder's notes,
 * so no real command starts. Expected values are written as short strings, either the Recorder's
 * notes or "Name=value" settings that are turned into a KioskOptions, and must change together
 * with those formats.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kiosk.config;
using Kiosk.scenes;

namespace Kiosk.Tests.Kiosk;

/// <summary>The kiosk program's command line: every command's options, values and help.</summary>
public sealed class CommandLineTests
{
    /// <summary>Notes the command a command line ran, running nothing.</summary>
    private sealed class Recorder : KioskCommandLine.Runner
    {
        /// <summary>
        /// Stays empty when the command line was refused or only asked for help.
        /// </summary>
        public readonly List<string> Ran = [];

        /// <summary>
        /// Returns 0 as a successful command would, so another exit code in a test comes from
        /// KioskCommandLine itself.
        /// </summary>
        private int note(string what)
        {
            Ran.Add(what);
            return 0;
        }

        /// <summary>
        /// Notes only the name; the options of this command and of selftest are compared in the
        /// Parse test.
        /// </summary>
        public override int kiosk(KioskOptions options) => note("kiosk");
        public override int selftest(KioskOptions options) => note("selftest");
        /// <summary>
        /// A missing value is noted as nothing while its spaces stay, so a bare "sweep" becomes
        /// "sweep" and three spaces. Years print as a tuple, such as (1950, 1960).
        /// </summary>
        public override int sweep(KioskOptions options, string? account, string? password, (int First, int Last)? years) => note($"sweep {account} {password} {years}");
        /// <summary>
        /// The words begin with the command's own name, and a bare "versions" arrives as "versions
        /// list".
        /// </summary>
        public override int versions(KioskOptions options, IReadOnlyList<string> words) => note(string.Join(" ", words));
        public override int sound(IReadOnlyList<string> words) => note(string.Join(" ", words));
        public override int replay(string line) => note("replay " + line);
        /// <summary>
        /// Height stands for all the settings here, so a row can show a changed Height but not a
        /// changed Friction or Width.
        /// </summary>
        public override int throws(int count, int seed, PoeThrowSettings settings) => note($"throws {count} {seed} {settings.Height}");
        public override int packs(string folder) => note("packs " + folder);
        /// <summary>
        /// Without a picture file two spaces stand side by side, as in "slip /tmp/s.bin  58".
        /// </summary>
        public override int slip(string file, string? png, int paper) => note($"slip {file} {png} {paper}");
    }

    private static (int Code, string Output, string Error, List<string> Ran) run(string commandLine)
    {
        var recorder = new Recorder();
        // Two writers, so that a test can tell an error message from normal output.
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = KioskCommandLine.Run(words(commandLine), recorder, output, error);
        return (code, output.ToString(), error.ToString(), recorder.Ran);
    }

    /// <summary>Splits a command line as a shell would (single quotes keep spaces).</summary>
    private static string[] words(string commandLine) =>
        [.. Regex.Matches(commandLine, @"'([^']*)'|(\S+)").Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value)];

    /// <summary>
    /// Each row holds a line and a part of the message it must give. Limits are tried just outside
    /// where they are known: --repeat takes 1 to 100000, so 0 and 100001 are refused. An option
    /// that exists but belongs to another command is refused by naming that command, as with
    /// "--headless versions", while an unknown one is only quoted. Language codes are matched by
    /// case, so "EN" fails where "en" is taken.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "'--frobnicate'")]
    [InlineData("--headless --frames 5 --frobnicate", "'--frobnicate'")]
    [InlineData("selftest --bogus 1", "'--bogus'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames -1", "--frames needs a number of frames")]
    [InlineData("--frames many", "--frames needs a number of frames")]
    [InlineData("--size 1920", "--size needs WIDTHxHEIGHT")]
    [InlineData("--size 100x100", "at least 320x240")]
    [InlineData("--size 99999x1080", "at least 320x240")]
    [InlineData("--service ftp://example.org/", "--service needs an http URL")]
    [InlineData("--service nowhere", "--service needs an http URL")]
    [InlineData("--board moon", "--board is desktop or board")]
    [InlineData("--data", "--data")]
    [InlineData("--headless versions", "--headless is not an option of \"kiosk versions\"")]
    [InlineData("--gallery selftest", "--gallery is not an option of \"kiosk selftest\"")]
    [InlineData("--service http://127.0.0.1:1/ versions", "--service is not an option of \"kiosk versions\"")]
    [InlineData("--data /tmp/k packs /tmp/p", "--data is not an option of \"kiosk packs\"")]
    [InlineData("slip /tmp/s.bin --paper 70", "--paper is 58 or 80")]
    [InlineData("--printer /tmp/p slip /tmp/s.bin", "--printer is not an option of \"kiosk slip\"")]
    [InlineData("versions frob", "'frob'")]
    [InlineData("versions clear", "VERSION")]
    [InlineData("sweep --years 2017-1900", "--years needs FIRST-LAST")]
    [InlineData("sweep --years 1900", "--years needs FIRST-LAST")]
    [InlineData("sweep --region north", "'--region'")]
    [InlineData("sound gong /tmp/s extra", "'extra'")]
    [InlineData("replay", "LINE")]
    [InlineData("replay 'poe-throw v=1' more", "'more'")]
    [InlineData("throws", "'N'")]
    [InlineData("throws 0", "throws needs a number of throws from 1 to 1000000")]
    [InlineData("throws 10 --seed x", "--seed needs a whole number")]
    [InlineData("throws 10 --set Height", "--set: unknown setting 'Height'")]
    [InlineData("throws 10 --set Substeps=100000000", "--set: Substeps=100000000 is out of range (1 to 16)")]
    [InlineData("throws 10 --set Gravity=1e38", "--set: Gravity=1E+38 is out of range (0 to 1000)")]
    [InlineData("throws 10 --set Mass=-0.25", "--set: Mass=-0.25 is out of range")]
    [InlineData("throws 10 --set Height=0.3 --set Friction=NaN", "--set: bad number in 'Friction=NaN'")]
    [InlineData("packs", "FOLDER")]
    [InlineData("selftest --repeat 0", "--repeat needs a number of rounds (1 to 100000)")]
    [InlineData("selftest --repeat 100001", "--repeat needs a number of rounds")]
    [InlineData("--repeat 3", "'--repeat'")]
    [InlineData("--lang fr", "--lang \"fr\" is not a language of the kiosk: one of zh-Hant, zh-Hans, en, ja, ko, vi")]
    [InlineData("--lang zht", "--lang \"zht\" is not a language")]          // the strings folder is not the code
    [InlineData("--lang EN", "--lang \"EN\" is not a language")]
    [InlineData("--lang", "--lang")]
    [InlineData("--lang en versions", "--lang is not an option of \"kiosk versions\"")]
    [InlineData("--elder sweep", "--elder is not an option of \"kiosk sweep\"")]
    [InlineData("selftest --shots /tmp/shots", "--shots needs --window")]
    [InlineData("selftest --frame-times /tmp/f.csv", "--frame-times needs --window")]
    [InlineData("selftest --window --shots", "--shots")]
    [InlineData("--window", "'--window'")]
    public void A_command_line_that_makes_no_sense_says_why_and_exits_2_running_nothing(string commandLine, string said)
    {
        var (code, output, error, ran) = run(commandLine);
        Assert.Equal(KioskCommandLine.c_UsageExitCode, code);
        // Nothing may run even when the line starts well, as in "--headless --frames 5
        // --frobnicate", where only the last word is wrong.
        Assert.Empty(ran);
        Assert.Empty(output);
        Assert.Contains(said, error);
        Assert.StartsWith("kiosk: ", error);
        // The last line points to help, with at most one command word: "kiosk --help" or "kiosk
        // versions --help", also when the mistake was in "versions clear".
        Assert.Matches(@"\nsee: kiosk( \w+)? --help\s*$", error);
    }

    /// <summary>
    /// Parse makes paths absolute, so a relative path in a row, such as "vl/rel", must be resolved
    /// against the same current folder before comparing.
    /// </summary>
    private static string full(string path) => Path.GetFullPath(path);

    /// <summary>Every option of the kiosk run keeps its meaning; --data, --service and --board go before or after the command that takes them.</summary>
    [Theory]
    [InlineData("", "kiosk", "")]
    [InlineData("--headless --frames 5", "kiosk", "Headless Frames=5")]
    [InlineData("--until-menu", "kiosk", "Headless UntilMenu")]
    [InlineData("--fullscreen --size 1920x1080", "kiosk", "Fullscreen Width=1920 Height=1080")]
    [InlineData("--size 320x240 --frames 0", "kiosk", "Width=320 Height=240 Frames=0")]
    [InlineData("--screenshot shot.png --frames 30", "kiosk", "Screenshot=shot.png Frames=30")]
    [InlineData("--data /srv/kiosk", "kiosk", "DataFolder=/srv/kiosk")]
    [InlineData("--data vl/rel --headless", "kiosk", "DataFolder=vl/rel Headless")]
    [InlineData("--service http://127.0.0.1:48881", "kiosk", "ServiceUrl=http://127.0.0.1:48881/")]
    [InlineData("--service https://temple.example/api/", "kiosk", "ServiceUrl=https://temple.example/api/")]
    [InlineData("--board board", "kiosk", "Board=board")]
    [InlineData("--gallery --frames 2 --screenshot g.png", "kiosk", "Mode=gallery Frames=2 Screenshot=g.png")]
    [InlineData("selftest --service http://127.0.0.1:9/ --data d", "selftest", "ServiceUrl=http://127.0.0.1:9/ DataFolder=d")]
    [InlineData("--data d --board desktop selftest", "selftest", "DataFolder=d Board=desktop")]
    [InlineData("selftest --repeat 1000 --data d", "selftest", "Repeat=1000 DataFolder=d")]
    [InlineData("selftest --window --shots s --size 1920x1080", "selftest", "Window Shots=s Width=1920 Height=1080")]
    [InlineData("--lang en --elder selftest --window", "selftest", "Language=en Elder Window")]
    [InlineData("selftest --window --shots s --lang ja --elder", "selftest", "Window Shots=s Language=ja Elder")]
    [InlineData("--lang vi", "kiosk", "Language=vi")]
    [InlineData("--data d sweep --service http://127.0.0.1:9 --account acc --password pw", "sweep", "DataFolder=d ServiceUrl=http://127.0.0.1:9/")]
    [InlineData("--data d versions", "versions", "DataFolder=d")]
    [InlineData("versions clear 20190201 --data d", "versions", "DataFolder=d")]
    [InlineData("sound", "sound", "")]
    [InlineData("throws 1000 --seed 1 --set Height=0.3,Friction=0.5", "throws", "")]
    [InlineData("packs /tmp/assets", "packs", "")]
    [InlineData("--printer stand-in --data d", "kiosk", "Printer=stand-in DataFolder=d")]
    [InlineData("selftest --printer /tmp/slips.bin", "selftest", "Printer=/tmp/slips.bin")]
    [InlineData("--lang en --headless", "kiosk", "Language=en Headless")]
    [InlineData("--lang zh-Hant", "kiosk", "Language=zht")]
    [InlineData("--lang zh-Hans --elder", "kiosk", "Language=zhs Elder")]
    [InlineData("selftest --lang ja --elder", "selftest", "Language=ja Elder")]
    [InlineData("--lang vi selftest", "selftest", "Language=vi")]
    [InlineData("--elder --lang ko", "kiosk", "Language=ko Elder")]
    public void A_good_command_line_parses_to_its_options(string commandLine, string command, string expected)
    {
        // Parse runs nothing, so rows may name folders and services that don't exist.
        var parsed = KioskCommandLine.Parse(words(commandLine));
        Assert.Empty(parsed.Errors);
        Assert.Equal(command, parsed.Command);
        // Starts from the defaults, so an option the row doesn't list must have kept its default.
        // An empty expected string therefore means that no option changed.
        var want = new KioskOptions();
        foreach (var setting in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cut at the first '=' only, so a value may hold another one. "Width=1920" gives
            // ("Width", "1920"), and a flag such as "Headless" gives an empty value.
            var (name, value) = setting.Contains('=') ? (setting[..setting.IndexOf('=')], setting[(setting.IndexOf('=') + 1)..]) : (setting, "");
            want = name switch
            {
                "Headless" => want with { Headless = true },
                "UntilMenu" => want with { UntilMenu = true },
                "Fullscreen" => want with { Fullscreen = true },
                "Frames" => want with { Frames = int.Parse(value) },
                "Width" => want with { Width = int.Parse(value) },
                "Height" => want with { Height = int.Parse(value) },
                "Screenshot" => want with { Screenshot = full(value) },
                "DataFolder" => want with { DataFolder = full(value) },
                "ServiceUrl" => want with { ServiceUrl = value },
                "Board" => want with { Board = value },
                "Mode" => want with { Mode = value },
                "Repeat" => want with { Repeat = int.Parse(value) },
                "Printer" => want with { Printer = value },
                "Language" => want with { Language = value },
                "Window" => want with { Window = true },
                "Shots" => want with { Shots = full(value) },
                "Elder" => want with { Elder = true },
                _ => throw new ArgumentException(name),
            };
        }
        // Compares the whole record by value, so an option that was set without being listed in
        // the row fails here too.
        Assert.Equal(want, parsed.Options);
        // Holds for rows without --data as well, so the default data folder must be absolute.
        Assert.True(Path.IsPathRooted(parsed.Options!.DataFolder));
    }

    /// <summary>
    /// The short rows pin the defaults: "throws 5" runs with seed 1 and Height 0.32, and "slip"
    /// with paper 58. Settings may be joined by a comma or given by repeated --set, and a later
    /// --set keeps the earlier ones: Height stays 0.3 after Width=0.6.
    /// </summary>
    [Theory]
    [InlineData("--data d versions", "versions list")]
    [InlineData("versions back", "versions back")]
    [InlineData("versions clear 20190201", "versions clear 20190201")]
    [InlineData("sound poecollide /tmp/s --play", "sound poecollide /tmp/s --play")]
    [InlineData("sweep --account acc --password pw --years 1950-1960", "sweep acc pw (1950, 1960)")]
    [InlineData("sweep", "sweep   ")]
    [InlineData("throws 1000 --seed 7 --set Height=0.3,Friction=0.5", "throws 1000 7 0.3")]
    [InlineData("throws 5 --set Height=0.3 --set Width=0.6", "throws 5 1 0.3")]
    [InlineData("throws 5", "throws 5 1 0.32")]
    [InlineData("replay 'x poe-throw v=1 result=1'", "replay x poe-throw v=1 result=1")]
    [InlineData("packs /tmp/assets", "packs /tmp/assets")]
    [InlineData("slip /tmp/s.bin", "slip /tmp/s.bin  58")]
    [InlineData("slip /tmp/s.bin /tmp/s.png --paper 80", "slip /tmp/s.bin /tmp/s.png 80")]
    [InlineData("--headless", "kiosk")]
    public void A_command_runs_with_the_values_it_was_given(string commandLine, string ran)
    {
        var (code, _, error, what) = run(commandLine);
        // The error text is the assertion's message, so a failing row tells why its line was
        // refused.
        Assert.True(code == 0, error);
        // Exactly one note: the command ran once and no other ran with it.
        Assert.Equal([ran], what);
    }

    /// <summary>
    /// "replay", "throws", "packs" and "versions clear" lack a required value here and would be
    /// refused on their own, but help comes first and exits with 0. In the usage lines angle
    /// brackets mark a value and square brackets an optional part.
    /// </summary>
    [Theory]
    [InlineData("", "kiosk [command] [options]")]
    [InlineData("selftest", "kiosk selftest [options]")]
    [InlineData("sweep", "kiosk sweep [options]")]
    [InlineData("versions", "kiosk versions [command] [options]")]
    [InlineData("versions clear", "kiosk versions clear <VERSION> [options]")]
    [InlineData("sound", "kiosk sound [<NAME> [<FOLDER>]] [options]")]
    [InlineData("replay", "kiosk replay <LINE> [options]")]
    [InlineData("throws", "kiosk throws <N> [options]")]
    [InlineData("packs", "kiosk packs <FOLDER> [options]")]
    public void Every_command_has_its_help(string command, string usage)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            // For the empty command the trimmed line is just the help option, which shows the
            // kiosk's own help.
            var (code, output, error, ran) = run((command + " " + help).Trim());
            Assert.Equal(0, code);
            Assert.Empty(ran);
            Assert.Empty(error);
            // Line ends are made equal first, because the writer uses those of the platform.
            Assert.Contains("Usage:\n  " + usage, output.ReplaceLineEndings("\n"));
        }
    }

    /// <summary>The command lines the README shows are command lines the kiosk takes.</summary>
    [Fact]
    public void The_readmes_kiosk_commands_parse()
    {
        // Climbs from the test's output folder to the one holding Kiosk.slnx; dir is null if the
        // root of the drive is passed without finding it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kiosk.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var shown = File.ReadAllLines(Path.Combine(dir.FullName, "README.md"))
            .Select(l => l.Trim()).Where(l => l.StartsWith("bash scripts/kiosk.sh", StringComparison.Ordinal)).ToList();
        // Guards the loop below: with no lines found it would check nothing and still pass.
        Assert.Contains(shown, l => l.Contains(" replay ", StringComparison.Ordinal));
        foreach (var line in shown)
        {
            // Drops "bash" and "scripts/kiosk.sh", leaving what the script hands to the kiosk.
            var parsed = KioskCommandLine.Parse(words(line)[2..]);
            Assert.True(parsed.Errors.Count == 0, line + ": " + string.Join("; ", parsed.Errors));
        }
    }
}
