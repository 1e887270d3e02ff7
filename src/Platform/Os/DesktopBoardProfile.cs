using System.Text.RegularExpressions;

namespace Platform.Os;

/// <summary>
/// The developer machine's profile: board files under "&lt;data folder&gt;/board", updates under
/// "&lt;data folder&gt;/ota", reboot restarts the kiosk, power-off quits it, and nothing that could reboot,
/// power off or halt the host ever starts, whatever folder it is named with or whatever it is wrapped in
/// (a shell's -c text, sudo, env, busybox, an interpreter's inline script ...).
/// </summary>
internal sealed partial class DesktopBoardProfile : BoardProfile
{
    private const int MaxDepth = 4;

    /// <summary>Programs that reboot, power off or halt a machine.</summary>
    private static readonly HashSet<string> s_powerPrograms =
        ["reboot", "poweroff", "shutdown", "halt", "telinit", "init", "kexec", "systemctl", "loginctl", "openrc-shutdown"];

    private static readonly HashSet<string> s_shells = ["sh", "bash", "dash", "ash", "zsh", "ksh", "mksh", "yash", "csh", "tcsh", "fish"];

    /// <summary>Programs that run another program or a script named in their arguments.</summary>
    private static readonly HashSet<string> s_launchers =
    [
        "sudo", "doas", "su", "runuser", "pkexec", "env", "nohup", "nice", "ionice", "chrt", "taskset", "timeout", "setsid",
        "stdbuf", "chroot", "unshare", "nsenter", "flock", "xargs", "exec", "command", "time", "watch", "script",
        "strace", "ltrace", "busybox", "toybox", "toolbox", "dbus-send", "gdbus", "busctl", "at", "batch", "systemd-run",
        "perl", "ruby", "node", "php", "lua", "tclsh", "awk", "gawk", "mawk", "nawk", "expect", "xdg-open", "gio",
    ];

    private readonly string _dataFolder;
    private readonly string _boardFolder;

    public DesktopBoardProfile(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _dataFolder = Path.GetFullPath(dataFolder);
        _boardFolder = Path.Combine(_dataFolder, "board");
    }

    public override string Name => DesktopName;
    public override string WakeAlarmPath => Path.Combine(_boardFolder, "wakealarm");
    public override string PinValuePath(int pin) =>
        Path.Combine(_boardFolder, "gpio" + pin.ToString(System.Globalization.CultureInfo.InvariantCulture), "value");
    public override string UpdateFolder => Path.Combine(_dataFolder, "ota");

    /// <summary>Words naming a power program, a power verb or the kernel's emergency trigger, anywhere in a text.</summary>
    [GeneratedRegex(@"reboot|poweroff|power-off|shutdown|kexec|sysrq|systemctl|loginctl|telinit|(?<![\w.\-])(halt|init\s+[0-6sS])(?![\w\-])",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PowerWord();

    [GeneratedRegex(@"^/sys/class/gpio/gpio(\d{1,6})/value$", RegexOptions.CultureInvariant)]
    private static partial Regex BoardPinPath();

    [GeneratedRegex(@"^python[\d.]*$|^pypy[\d.]*$", RegexOptions.CultureInvariant)]
    private static partial Regex Python();

    public override CommandPlan Plan(string program, IReadOnlyList<string> arguments) => Plan(program, arguments, 0);

    private CommandPlan Plan(string program, IReadOnlyList<string> arguments, int depth)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var name = ProgramName(program);
        if (s_powerPrograms.Contains(name)) return PlanPower(name, program, arguments);
        if (s_shells.Contains(name)) return PlanShell(program, arguments, depth);
        if (s_launchers.Contains(name) || Python().IsMatch(name))
        {
            foreach (var a in arguments)
            {
                if (PowerWord().IsMatch(a) || s_powerPrograms.Contains(ProgramName(a)) || s_shells.Contains(ProgramName(a)))
                    return CommandPlan.Refuse(program, arguments, $"'{name}' would run a program that the desktop profile never starts");
            }
        }
        return CommandPlan.Run(program, arguments.Select(MapBoardPath).ToArray());
    }

    /// <summary>Reboot becomes a restart of the kiosk, every form of power-off or halt becomes quitting it.</summary>
    private static CommandPlan PlanPower(string name, string program, IReadOnlyList<string> args)
    {
        bool Has(params string[] flags) => args.Any(a => flags.Contains(a, StringComparer.Ordinal));
        switch (name)
        {
            case "reboot":
                return Has("-p", "--poweroff", "--halt")
                    ? CommandPlan.Quit(program, args)
                    : CommandPlan.Restart(program, args);
            case "poweroff":
            case "halt":
                return Has("--reboot") ? CommandPlan.Restart(program, args) : CommandPlan.Quit(program, args);
            case "shutdown":
                if (Has("-c")) return CommandPlan.Nothing(program, args);
                return Has("-r", "--reboot") ? CommandPlan.Restart(program, args) : CommandPlan.Quit(program, args);
            case "init":
            case "telinit":
                if (args.Count == 1 && args[0] == "6") return CommandPlan.Restart(program, args);
                if (args.Count == 1 && args[0] == "0") return CommandPlan.Quit(program, args);
                break;
            case "systemctl":
            case "loginctl":
                if (args.Count > 0 && args.All(a => a.StartsWith('-') || a is "reboot" or "poweroff" or "halt"))
                {
                    if (Has("reboot")) return CommandPlan.Restart(program, args);
                    if (Has("poweroff", "halt")) return CommandPlan.Quit(program, args);
                }
                break;
        }
        return CommandPlan.Refuse(program, args, $"'{name}' could change the power state of this machine");
    }

    private CommandPlan PlanShell(string program, IReadOnlyList<string> args, int depth)
    {
        // only "sh [-options with c] 'script' [name args...]" can be looked into; a script file or standard
        // input could hold anything, so a shell without -c is not started here
        var i = 0;
        var inline = false;
        while (i < args.Count && args[i].Length > 1 && args[i][0] is '-' or '+' && args[i] != "--")
        {
            if (args[i][0] == '-' && !args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains('c')) inline = true;
            i++;
        }
        if (i < args.Count && args[i] == "--") i++;
        if (!inline || i >= args.Count)
            return CommandPlan.Refuse(program, args, "the desktop profile runs a shell only with a -c command it can read");
        var script = args[i];
        for (var k = i + 1; k < args.Count; k++)
        {
            if (PowerWord().IsMatch(args[k]))
                return CommandPlan.Refuse(program, args, "a shell argument names a power command");
        }

        if (!ShellWords.TryParseSimpleCommand(script, out var cmd))
        {
            // a compound script is run as it is unless it could reach the power or the board's files
            var flat = script.Replace("'", "").Replace("\"", "").Replace("\\", "");
            if (PowerWord().IsMatch(script) || PowerWord().IsMatch(flat) || script.Contains("/sys/class/rtc", StringComparison.Ordinal) ||
                script.Contains("/sys/class/gpio", StringComparison.Ordinal))
                return CommandPlan.Refuse(program, args, "the shell command could reach the power or the board's files");
            return CommandPlan.Run(program, args);
        }
        if (cmd.Words.Length == 0) return CommandPlan.Run(program, args);

        if (cmd.RedirectTarget is not null)
        {
            var mapped = MapBoardPath(cmd.RedirectTarget);
            if (!ReferenceEquals(mapped, cmd.RedirectTarget) || cmd.RedirectTarget.StartsWith("/sys/", StringComparison.Ordinal) ||
                cmd.RedirectTarget.StartsWith("/proc/", StringComparison.Ordinal))
            {
                if (ProgramName(cmd.Words[0]) == "echo" && !ReferenceEquals(mapped, cmd.RedirectTarget))
                    return CommandPlan.Write(program, args, mapped, EchoText(cmd.Words), cmd.Append);
                return CommandPlan.Refuse(program, args, $"only echo may write '{cmd.RedirectTarget}' on the desktop profile");
            }
        }

        if (depth >= MaxDepth) return CommandPlan.Refuse(program, args, "commands nested too deeply");
        var inner = Plan(cmd.Words[0], cmd.Words[1..], depth + 1);
        if (inner.Action != CommandAction.Run) return inner;
        // the program inside is harmless: the shell runs it, unless a board path had to be moved
        if (cmd.RedirectTarget is null && !inner.Arguments.SequenceEqual(cmd.Words[1..])) return inner;
        return CommandPlan.Run(program, args);
    }

    /// <summary>What echo prints: its words joined by blanks and a line feed, none after a leading -n.</summary>
    private static string EchoText(string[] words)
    {
        var rest = words.AsSpan(1);
        if (rest.Length > 0 && rest[0] == "-n") return string.Join(' ', rest[1..].ToArray());
        return string.Join(' ', rest.ToArray()) + "\n";
    }

    /// <summary>A board path moved to its desktop file; any other text unchanged (the same instance).</summary>
    private string MapBoardPath(string text)
    {
        if (text == BoardWakeAlarmPath) return WakeAlarmPath;
        var m = BoardPinPath().Match(text);
        if (m.Success && int.TryParse(m.Groups[1].Value, out var pin)) return PinValuePath(pin);
        return text;
    }
}
