/*
 * Checks how a BoardProfile turns a program and its arguments into a plan, and what performing
 * that plan does. On the desktop profile, power commands become restart or quit events, wake-alarm
 * writes land in a file under the data folder, doubtful commands are refused, and the rest is left
 * for the caller to run. The board profile plans the same commands as plain runs. Tests go through
 * Plan first, then hand the result to Perform where an effect is wanted; the data folder is a
 * fresh temporary one for each test.
 */
using Platform.Os;

namespace Platform.Tests.Os;

[Collection(PlatformState.Collection)]
public sealed class BoardProfileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("boardprofile").FullName;

    public void Dispose()
    {
        // BoardProfile.Current may still hold a profile that points into this folder, so the
        // shared state is reset before the folder is deleted.
        PlatformContext.Reset();
        Directory.Delete(_data, true);
    }

    [Fact]
    public void Desktop_keeps_the_board_files_in_the_data_folder_and_the_board_uses_the_real_ones()
    {
        // The desktop layout mirrors the board's under the data folder: pin 17 maps to
        // board/gpio17/value there and to /sys/class/gpio/gpio17/value on the board.
        var desktop = BoardProfile.Desktop(_data);
        Assert.Equal("desktop", desktop.Name);
        Assert.Equal(Path.Combine(_data, "board", "wakealarm"), desktop.WakeAlarmPath);
        Assert.Equal(Path.Combine(_data, "board", "gpio17", "value"), desktop.PinValuePath(17));
        Assert.Equal(Path.Combine(_data, "ota"), desktop.UpdateFolder);

        var board = BoardProfile.Board();
        Assert.Equal("board", board.Name);
        Assert.Equal("/sys/class/rtc/rtc0/wakealarm", board.WakeAlarmPath);
        Assert.Equal("/sys/class/gpio/gpio17/value", board.PinValuePath(17));
        Assert.Equal("/data/ota", board.UpdateFolder);
    }

    /// <summary>
    /// A null or empty setting falls back to desktop, and the name is matched without regard to
    /// case or surrounding blanks, so " Board " selects the board.
    /// </summary>
    [Theory]
    [InlineData(null, "desktop")]
    [InlineData("", "desktop")]
    [InlineData("desktop", "desktop")]
    [InlineData(" Board ", "board")]
    [InlineData("board", "board")]
    public void The_setting_names_the_profile(string? setting, string expected) =>
        Assert.Equal(expected, BoardProfile.FromName(setting, _data).Name);

    [Fact]
    public void An_unknown_profile_name_is_an_error_and_the_default_is_desktop()
    {
        // A near miss must throw; falling back to desktop would hide a mistyped setting on a real
        // board.
        Assert.Throws<ArgumentException>(() => BoardProfile.FromName("boards", _data));
        // Clears any chosen profile so that the next read of Current shows the default.
        BoardProfile.ResetCurrent();
        Assert.Equal("desktop", BoardProfile.Current.Name);
        var mine = BoardProfile.Desktop(_data);
        BoardProfile.Current = mine;
        Assert.Same(mine, BoardProfile.Current);
    }

    /// <summary>
    /// Shared by the desktop cases and the board test, so both profiles are asked about the same
    /// text: one plans a file write, the other a plain run.
    /// </summary>
    private const string Alarm = "echo +36000 > /sys/class/rtc/rtc0/wakealarm";

    /// <summary>
    /// Each row gives a program, its arguments and the planned action. Names match without folder
    /// or case, and the arguments decide between actions: reboot alone restarts, reboot -p quits,
    /// shutdown -c does nothing. A shell's -c text is judged by the command in it, even nested.
    /// Text too complex to translate is refused once it holds a power command or a board path, also
    /// when quotes split the name as in r'e'b"o"ot. Mentioning the word is harmless where it is
    /// only echo's argument.
    /// </summary>
    public static TheoryData<string, string[], CommandAction> DesktopPlans => new()
    {
        // what the kiosk itself issues
        { "reboot", [], CommandAction.Restart },
        { "reboot", ["-p"], CommandAction.Quit },
        { "sh", ["-c", Alarm], CommandAction.WriteFile },
        // the same with folders, other spellings and other power programs
        { "/sbin/reboot", ["-p"], CommandAction.Quit },
        { "/usr/sbin/REBOOT", [], CommandAction.Restart },
        { "reboot", ["-f"], CommandAction.Restart },
        { "poweroff", [], CommandAction.Quit },
        { "/sbin/halt", [], CommandAction.Quit },
        { "shutdown", ["-h", "now"], CommandAction.Quit },
        { "shutdown", ["-r", "+1"], CommandAction.Restart },
        { "shutdown", ["-c"], CommandAction.None },
        { "systemctl", ["reboot"], CommandAction.Restart },
        { "systemctl", ["poweroff", "-i"], CommandAction.Quit },
        { "init", ["0"], CommandAction.Quit },
        { "telinit", ["6"], CommandAction.Restart },
        { "kexec", ["-e"], CommandAction.Refuse },
        { "systemctl", ["isolate", "rescue.target"], CommandAction.Refuse },
        // inside a shell's -c text
        { "sh", ["-c", "reboot -p"], CommandAction.Quit },
        { "/bin/bash", ["-c", "'/sbin/reboot'"], CommandAction.Restart },
        { "sh", ["-ec", "sh -c poweroff"], CommandAction.Quit },
        { "sh", ["-c", "sleep 1; reboot"], CommandAction.Refuse },
        { "sh", ["-c", "true && /sbin/poweroff"], CommandAction.Refuse },
        { "sh", ["-c", "r'e'b\"o\"ot; true"], CommandAction.Refuse },
        { "sh", ["-c", "echo b > /proc/sysrq-trigger"], CommandAction.Refuse },
        { "sh", ["-c", "printf 1 > /sys/class/rtc/rtc0/wakealarm"], CommandAction.Refuse },
        { "sh", ["-c", "cat /sys/class/rtc/rtc0/wakealarm; true"], CommandAction.Refuse },
        { "sh", ["-c", "\"$0\"", "reboot"], CommandAction.Refuse },
        { "sh", ["script.sh"], CommandAction.Refuse },
        { "sh", [], CommandAction.Refuse },
        // wrapped in another program
        { "sudo", ["reboot"], CommandAction.Refuse },
        { "/usr/bin/env", ["/sbin/poweroff"], CommandAction.Refuse },
        { "busybox", ["poweroff"], CommandAction.Refuse },
        { "nohup", ["sh", "-c", "x"], CommandAction.Refuse },
        { "python3", ["-c", "import os; os.system('reboot')"], CommandAction.Refuse },
        { "dbus-send", ["--system", "/org/freedesktop/login1", "org.freedesktop.login1.Manager.PowerOff"], CommandAction.Refuse },
        // harmless programs run as asked
        { "sh", ["-c", "printf a"], CommandAction.Run },
        { "sh", ["-c", "echo hi > /tmp/x"], CommandAction.Run },
        { "sh", ["-c", "echo one; echo two"], CommandAction.Run },
        { "echo", ["reboot"], CommandAction.Run },
        { "sh", ["-c", "echo reboot"], CommandAction.Run },
        { "python3", ["-c", "print(1)"], CommandAction.Run },
        { "ls", ["-l"], CommandAction.Run },
    };

    [Theory]
    [MemberData(nameof(DesktopPlans))]
    public void Desktop_never_starts_a_power_command(string program, string[] args, CommandAction expected)
    {
        var plan = BoardProfile.Desktop(_data).Plan(program, args);
        Assert.Equal(expected, plan.Action);
        // A refusal must carry a reason, since nothing else tells the caller why the command did
        // not run.
        if (expected == CommandAction.Refuse) Assert.False(string.IsNullOrEmpty(plan.Reason));
        // Program and arguments must come back untouched. For "sh -c 'printf a'" the plan
        // therefore still names sh; the shell is dropped only when a path inside the text has to
        // be moved.
        if (expected == CommandAction.Run)
        {
            Assert.Equal(program, plan.Program);
            Assert.Equal(args, plan.Arguments);
        }
    }

    /// <summary>
    /// The expected text is what echo would print: a newline is added unless -n is given, quotes
    /// and extra blanks vanish, and &gt;&gt; turns into Append. So "echo  '+5'" gives "+5" and a
    /// newline.
    /// </summary>
    [Theory]
    [InlineData("echo +36000 > /sys/class/rtc/rtc0/wakealarm", "+36000\n", false)]
    [InlineData("echo -n 0 >> /sys/class/rtc/rtc0/wakealarm", "0", true)]
    [InlineData("echo  '+5'  >/sys/class/rtc/rtc0/wakealarm", "+5\n", false)]
    public void Desktop_writes_the_wake_alarm_into_its_own_file(string script, string text, bool append)
    {
        var profile = BoardProfile.Desktop(_data);
        var plan = profile.Plan("sh", ["-c", script]);
        Assert.Equal(CommandAction.WriteFile, plan.Action);
        Assert.Equal(profile.WakeAlarmPath, plan.FilePath);
        Assert.Equal(text, plan.FileText);
        Assert.Equal(append, plan.Append);

        // performing it creates the folder and leaves exactly the echoed text (appending after what was there)
        if (append)
        {
            // Only the append case prepares the folder and an old line. In the other cases the
            // folder is missing, so Perform has to create it.
            Directory.CreateDirectory(Path.GetDirectoryName(profile.WakeAlarmPath)!);
            File.WriteAllText(profile.WakeAlarmPath, "old\n");
        }
        Assert.True(profile.Perform(plan));
        // Appending "0" to the old line gives "old", a newline and "0"; without append the file
        // holds the new text alone.
        Assert.Equal(append ? "old\n" + text : text, File.ReadAllText(profile.WakeAlarmPath));
    }

    [Fact]
    public void Desktop_moves_board_paths_in_arguments_to_its_own_files()
    {
        var profile = BoardProfile.Desktop(_data);
        // Two board paths and one ordinary path: the first two are swapped for the profile's own
        // files, and /etc/hostname must pass through unchanged.
        var plan = profile.Plan("cat", ["/sys/class/gpio/gpio5/value", "/sys/class/rtc/rtc0/wakealarm", "/etc/hostname"]);
        Assert.Equal(CommandAction.Run, plan.Action);
        Assert.Equal([profile.PinValuePath(5), profile.WakeAlarmPath, "/etc/hostname"], plan.Arguments);

        // inside a shell text the program is run directly with the moved path
        plan = profile.Plan("sh", ["-c", "cat /sys/class/gpio/gpio5/value"]);
        // The plan names cat rather than sh, with the moved path as a plain argument, so the path
        // needs no quoting for a shell.
        Assert.Equal(CommandAction.Run, plan.Action);
        Assert.Equal("cat", plan.Program);
        Assert.Equal([profile.PinValuePath(5)], plan.Arguments);
    }

    [Fact]
    public void Desktop_reboot_raises_only_the_restart_hook_and_power_off_only_the_quit_hook()
    {
        var profile = BoardProfile.Desktop(_data);
        var restarts = 0;
        var quits = 0;
        profile.RestartRequested += () => restarts++;
        profile.QuitRequested += () => quits++;

        // Perform returns true when the profile carried the plan out itself. Both counters are
        // compared after each call, so an event raised by the wrong command would show.
        Assert.True(profile.Perform(profile.Plan("reboot", [])));
        Assert.Equal((1, 0), (restarts, quits));
        Assert.True(profile.Perform(profile.Plan("reboot", ["-p"])));
        Assert.Equal((1, 1), (restarts, quits));

        // a refused command and a program to run are not carried out by the profile
        Assert.False(profile.Perform(profile.Plan("sudo", ["reboot"])));
        // A false result covers two different cases, a refusal and a program the caller has to
        // start, so a caller must look at the plan's Action to tell them apart.
        Assert.False(profile.Perform(profile.Plan("ls", [])));
        Assert.Equal((1, 1), (restarts, quits));
    }

    [Fact]
    public void Board_runs_the_real_programs_unchanged()
    {
        // only the plan is looked at: nothing here starts a program
        var board = BoardProfile.Board();
        var restarts = 0;
        board.RestartRequested += () => restarts++;
        // These three commands are the ones the desktop profile turns into a restart, a quit and a
        // file write; here each must stay a run with the same program and arguments.
        foreach (var (program, args) in new (string, string[])[] { ("reboot", []), ("reboot", ["-p"]), ("sh", ["-c", Alarm]) })
        {
            var plan = board.Plan(program, args);
            Assert.Equal(CommandAction.Run, plan.Action);
            Assert.Equal(program, plan.Program);
            Assert.Equal(args, plan.Arguments);
        }
        // Planning alone must not raise the event, not even for reboot.
        Assert.Equal(0, restarts);
    }

    /// <summary>
    /// Under the dotnet host the first command-line entry is the dll, which the host needs again,
    /// so it is kept. When the app is its own executable, that entry repeats the process path and
    /// is dropped, or the new process would receive its own name as an argument.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/dotnet/dotnet", new[] { "/app/Kiosk.dll", "--data", "/d" }, new[] { "/app/Kiosk.dll", "--data", "/d" })]
    [InlineData(@"C:\dotnet\dotnet.exe", new[] { @"C:\app\Kiosk.dll" }, new[] { @"C:\app\Kiosk.dll" })]
    [InlineData("/app/Kiosk", new[] { "/app/Kiosk", "--fullscreen" }, new[] { "--fullscreen" })]
    [InlineData("/app/Kiosk", new[] { "/app/Kiosk" }, new string[0])]
    public void Relaunch_repeats_the_command_line(string processPath, string[] commandLine, string[] expected)
    {
        var (program, args) = SelfRelaunch.CommandLine(processPath, commandLine);
        Assert.Equal(processPath, program);
        Assert.Equal(expected, args);
    }
}
