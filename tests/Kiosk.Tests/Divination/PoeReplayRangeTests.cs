/*
 * Takes the log line of one real throw, changes a single field or setting in it, and checks that
 * PoeThrowLine.Parse returns null with an error that names the fault. The throw is simulated once
 * by line() and kept in a static field; changed() makes the edited copies. The last test hands the
 * same kind of edits to kiosk.dll in a child process and checks its exit code, its error stream
 * and its empty standard output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Kiosk.config;
using Kiosk.divination;
using Kiosk.scenes;

namespace Kiosk.Tests.Divination;

/// <summary>
/// A replayed or tuned throw takes only settings and numbers in their ranges: anything else is refused with one
/// line, never simulated (a hundred million sub-steps would not end; a huge gravity breaks the physics).
/// </summary>
[Collection(PlatformState.Collection)]
public sealed class PoeReplayRangeTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case, and one simulated
    /// throw can serve them all. There is no lock: cases of one collection run one after another.
    /// </summary>
    private static string? s_Line;

    /// <summary>A real throw's line, thrown once by a swipe on the headless throw scene.</summary>
    private static string line()
    {
        if (s_Line is not null) return s_Line;
        using var runner = new PoeThrowRunner();
        // The random source is a static of poeItem and stays in place after this throw, so a test
        // that depends on the draws has to set its own.
        poeItem.s_RNG = new ScriptedRandomSource(7);
        // A throw that ends without a face reading would be no fair base line, so the result must
        // be one of the three real ones, 0 to 2.
        Assert.InRange(runner.Run(PoeSwipe.Random(new Random(3))).Result, 0, 2);
        return s_Line = runner.Throw.Scene.lastThrowLine!;
    }

    /// <summary>The line with one field's value (or one setting) changed.</summary>
    private static string changed(string field, string value)
    {
        var l = line();
        // The "settings." prefix is only this test's mark. The settings stand in one list without
        // spaces, so a name follows either the list's equals sign or a comma, and its value runs
        // to the next comma or space. Vectors part their numbers with semicolons and are therefore
        // replaced whole.
        if (field.StartsWith("settings.", StringComparison.Ordinal))
        {
            var name = field["settings.".Length..];
            var edited = Regex.Replace(l, $@"(?<=[=,]){name}=[^, ]*", name + "=" + value);
            // Regex.Replace returns its input when nothing matches. Without this check a renamed
            // setting would leave a good line, and the case would fail later for a misleading
            // reason.
            Assert.NotEqual(l, edited);
            return edited;
        }
        // A field outside the settings follows a space and runs to the next one, so a block's
        // value with its commas and bars goes as a whole. An empty value leaves "frames=" with
        // nothing behind it.
        return Regex.Replace(l, $@"(?<= ){field}=\S*", field + "=" + value);
    }

    [Fact]
    public void The_logged_line_and_the_tuned_settings_are_in_range()
    {
        // The base line for the refusals: default settings, tuned settings and the unchanged line
        // pass, so a refusal elsewhere comes from the one edited value.
        Assert.Null(new PoeThrowSettings().outOfRange());
        Assert.Null(PoeSceneConfig.Throw.outOfRange());
        Assert.NotNull(PoeThrowLine.Parse(line(), out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// NaN and Infinity are refused while the number is read, so the error quotes the text as
    /// written. A range error prints the parsed number instead, which is why 1e38 comes back as
    /// 1E+38. In a frame the part before the dot counts physics steps, and the part after it adds
    /// to the flight's length.
    /// </summary>
    [Theory]
    [InlineData("settings.Substeps", "100000000", "Substeps=100000000 is out of range (1 to 16)")]
    [InlineData("settings.Substeps", "0", "Substeps=0 is out of range")]
    [InlineData("settings.SolverIterations", "100000", "SolverIterations=100000 is out of range")]
    [InlineData("settings.Gravity", "1e38", "Gravity=1E+38 is out of range (0 to 1000)")]
    [InlineData("settings.Gravity", "NaN", "bad number in 'Gravity=NaN'")]
    [InlineData("settings.Gravity", "Infinity", "bad number in 'Gravity=Infinity'")]
    [InlineData("settings.Mass", "-0.25", "Mass=-0.25 is out of range")]
    [InlineData("settings.Mass", "0", "Mass=0 is out of range")]
    [InlineData("settings.Friction", "1e9", "Friction=1E+09 is out of range")]
    [InlineData("settings.Restitution", "2", "Restitution=2 is out of range (0 to 1)")]
    [InlineData("settings.FixedStep", "0", "FixedStep=0 is out of range")]
    [InlineData("settings.FixedStep", "1", "FixedStep=1 is out of range")]
    [InlineData("settings.ExpireTime", "1e30", "ExpireTime=1E+30 is out of range")]
    [InlineData("settings.ForceForward", "0;1e30;-1120", "ForceForward=0;1E+30;-1120 is out of range")]
    [InlineData("settings.ForceUpward", "0;NaN;0", "bad vector in 'ForceUpward=0;NaN;0'")]
    [InlineData("settings.Length", "0", "Length=0 is out of range")]
    [InlineData("settings.Ballast", "5", "Ballast=5 is out of range")]
    [InlineData("result", "99", "result 99 or throw time")]
    [InlineData("t0", "-5", "out of range")]
    [InlineData("t0", "1e30", "out of range")]
    [InlineData("b0", "1e30,0,0,0,0,0,1|0|0|", "block 0")]
    [InlineData("b1", "0,0,0,0,0,0,0|0|0|", "block 1")]                       // no rotation
    [InlineData("b0", "0,0,0,0,0,0,1|0|0|0,1e30,0", "block 0: bad pointer sample")]
    [InlineData("frames", "1.2000000000", "the flight lasts beyond 600 s")]
    [InlineData("frames", "65.1", "bad frame '65.1'")]
    [InlineData("frames", "", "no frames")]
    public void A_line_out_of_range_is_refused_with_what_is_wrong(string field, string value, string said)
    {
        Assert.Null(PoeThrowLine.Parse(changed(field, value), out var error));
        Assert.Contains(said, error);
    }

    [Fact]
    public void A_flight_of_too_many_physics_steps_is_refused()
    {
        // each frame within its limit, all of them together far beyond a throw
        var frames = string.Join(",", Enumerable.Repeat($"{PoeThrowLine.c_MaxStepsPerFrame}.1", 20_000));
        Assert.Null(PoeThrowLine.Parse(changed("frames", frames), out var error));
        Assert.Contains("physics sub-steps", error);
        // One frame more than allowed, each with 0 physics steps: the sum of steps stays 0, so
        // only the number of frames can be at fault.
        Assert.Null(PoeThrowLine.Parse(changed("frames", string.Join(",", Enumerable.Repeat("0.1", PoeThrowLine.c_MaxFrames + 1))), out error));
        Assert.Contains($"more than {PoeThrowLine.c_MaxFrames} frames", error);
    }

    /// <summary>The operator's commands in a process of their own: one line on the error stream, exit 2, at once.</summary>
    [Theory]
    [InlineData("replay", "settings.Substeps", "100000000", "replay: Substeps=100000000 is out of range (1 to 16)")]
    [InlineData("replay", "settings.Gravity", "1e38", "replay: Gravity=1E+38 is out of range (0 to 1000)")]
    [InlineData("replay", "settings.Mass", "-1", "replay: Mass=-1 is out of range")]
    [InlineData("throws", "Substeps", "100000000", "kiosk: --set: Substeps=100000000 is out of range (1 to 16)")]
    [InlineData("throws", "Gravity", "1e38", "kiosk: --set: Gravity=1E+38 is out of range (0 to 1000)")]
    public async Task The_commands_refuse_absurd_settings_in_one_line(string command, string field, string value, string said)
    {
        // "replay" takes the whole edited line as one argument, while "throws" takes a bare
        // name=value behind --set, so its cases carry no "settings." prefix.
        string[] args = command == "replay" ? ["replay", changed(field, value)] : ["throws", "10", "--set", field + "=" + value];
        // The arguments are passed as a list, so the spaces and semicolons in the throw line need
        // no quoting.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "kiosk.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var kiosk = Process.Start(psi)!;
        // Both streams are read from the start: a child that fills a pipe nobody reads would block
        // and never exit.
        var output = kiosk.StandardOutput.ReadToEndAsync();
        var errors = kiosk.StandardError.ReadToEndAsync();
        try
        {
            using var minute = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            await kiosk.WaitForExitAsync(minute.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not end the child, so it is killed here along with any
            // processes it started.
            kiosk.Kill(true);
            Assert.Fail($"{command} with {field}={value} still ran after a minute");
        }
        Assert.Equal(2, kiosk.ExitCode);
        var text = await errors;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(said, lines[0]);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));   // no stack trace
        Assert.True(lines.Length <= 2, text);                                                 // the fault, and where to read on
        Assert.Empty(await output);
    }
}
