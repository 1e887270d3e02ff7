using Platform.Storage;

namespace Platform.Os;

/// <summary>
/// The hardware the kiosk drives through files and shell commands: the real-time clock's wake alarm,
/// power-off and reboot, the value files of input pins and the update package folder.
/// <para>
/// <c>board</c> is the real thing: real paths, real programs. <c>desktop</c> (the default) keeps all of it
/// inside the data folder and inside the kiosk process: a reboot restarts the kiosk (see
/// <see cref="RestartRequested"/>), a power-off quits it (<see cref="QuitRequested"/>), a write to the wake
/// alarm lands in a file under the data folder, and no program that could reboot, power off or halt the
/// machine is ever started.
/// </para>
/// <para>
/// Whoever runs a command asks <see cref="Plan"/> first and then either starts the planned program or
/// hands the plan to <see cref="Perform"/>.
/// </para>
/// </summary>
public abstract class BoardProfile
{
    public const string DesktopName = "desktop";
    public const string BoardName = "board";

    /// <summary>The board's real-time-clock wake alarm (seconds as text; "+N" sets it N seconds ahead).</summary>
    public const string BoardWakeAlarmPath = "/sys/class/rtc/rtc0/wakealarm";

    /// <summary>The folder the board keeps downloaded update packages in.</summary>
    public const string BoardUpdateFolder = "/data/ota";

    private static BoardProfile? s_current;

    /// <summary>The value file of a general-purpose pin on the board.</summary>
    public static string BoardPinValuePath(int pin) =>
        "/sys/class/gpio/gpio" + pin.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/value";

    /// <summary>
    /// The profile in use. Unless set, a <c>desktop</c> profile on the settings store's data folder.
    /// Set it once at start-up, before any command runs; readable from any thread.
    /// </summary>
    public static BoardProfile Current
    {
        get
        {
            var p = Volatile.Read(ref s_current);
            if (p is not null) return p;
            Interlocked.CompareExchange(ref s_current, Desktop(SettingsStore.DefaultDataFolder), null);
            return Volatile.Read(ref s_current)!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref s_current, value);
        }
    }

    /// <summary>Forgets the profile in use; the next <see cref="Current"/> is the default desktop profile again.</summary>
    public static void ResetCurrent() => Volatile.Write(ref s_current, null);

    /// <summary>A desktop profile whose board files live under <paramref name="dataFolder"/>/board.</summary>
    public static BoardProfile Desktop(string dataFolder) => new DesktopBoardProfile(dataFolder);

    /// <summary>The real board: real files, real programs.</summary>
    public static BoardProfile Board() => new RealBoardProfile();

    /// <summary>
    /// The profile named by a setting: "board", or "desktop" (also for null or empty text); case is ignored.
    /// </summary>
    /// <exception cref="ArgumentException">Any other name.</exception>
    public static BoardProfile FromName(string? name, string dataFolder)
    {
        var n = name?.Trim() ?? "";
        if (n.Length == 0 || n.Equals(DesktopName, StringComparison.OrdinalIgnoreCase)) return Desktop(dataFolder);
        if (n.Equals(BoardName, StringComparison.OrdinalIgnoreCase)) return Board();
        throw new ArgumentException($"unknown board profile '{name}' (expected '{DesktopName}' or '{BoardName}')", nameof(name));
    }

    /// <summary>"desktop" or "board".</summary>
    public abstract string Name { get; }

    /// <summary>The wake-alarm file.</summary>
    public abstract string WakeAlarmPath { get; }

    /// <summary>The value file of input pin <paramref name="pin"/>.</summary>
    public abstract string PinValuePath(int pin);

    /// <summary>The folder for downloaded update packages.</summary>
    public abstract string UpdateFolder { get; }

    /// <summary>
    /// Raised when a command asked for a reboot and the profile realises it as a restart of the kiosk
    /// process (desktop only). Raised on the thread that calls <see cref="Perform"/>; the command
    /// executor does that on the main thread, from its tick. The handler decides how to restart.
    /// </summary>
    public event Action? RestartRequested;

    /// <summary>
    /// Raised when a command asked for a power-off and the profile realises it as quitting the kiosk
    /// (desktop only). Same thread as <see cref="RestartRequested"/>.
    /// </summary>
    public event Action? QuitRequested;

    /// <summary>
    /// How the program <paramref name="program"/> with <paramref name="arguments"/> (already split into words)
    /// is to be carried out. Pure: nothing runs and nothing is written. Safe from any thread.
    /// </summary>
    public abstract CommandPlan Plan(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Carries out a plan that needs no program: writes the file of <see cref="CommandAction.WriteFile"/>
    /// (creating its folder), raises <see cref="RestartRequested"/> or <see cref="QuitRequested"/>, or does
    /// nothing for <see cref="CommandAction.None"/>. True when done; false for a plan that is not carried out
    /// here (<see cref="CommandAction.Run"/>, <see cref="CommandAction.Refuse"/>).
    /// </summary>
    /// <exception cref="IOException">The file could not be written (also UnauthorizedAccessException).</exception>
    public bool Perform(CommandPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        switch (plan.Action)
        {
            case CommandAction.WriteFile:
                var folder = Path.GetDirectoryName(plan.FilePath!);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                if (plan.Append) File.AppendAllText(plan.FilePath!, plan.FileText ?? "");
                else File.WriteAllText(plan.FilePath!, plan.FileText ?? "");
                return true;
            case CommandAction.Restart:
                RestartRequested?.Invoke();
                return true;
            case CommandAction.Quit:
                QuitRequested?.Invoke();
                return true;
            case CommandAction.None:
                return true;
            default:
                return false;
        }
    }

    /// <summary>The program's own name: no folder, lower case, without ".exe" (so "/sbin/REBOOT" is "reboot").</summary>
    public static string ProgramName(string program)
    {
        var p = program.Trim();
        var cut = p.LastIndexOfAny(['/', '\\']);
        if (cut >= 0) p = p[(cut + 1)..];
        p = p.ToLowerInvariant();
        if (p.EndsWith(".exe", StringComparison.Ordinal)) p = p[..^4];
        return p;
    }

    private sealed class RealBoardProfile : BoardProfile
    {
        public override string Name => BoardName;
        public override string WakeAlarmPath => BoardWakeAlarmPath;
        public override string PinValuePath(int pin) => BoardPinValuePath(pin);
        public override string UpdateFolder => BoardUpdateFolder;

        public override CommandPlan Plan(string program, IReadOnlyList<string> arguments) =>
            CommandPlan.Run(program, arguments);
    }
}

/// <summary>What carrying out a command comes to.</summary>
public enum CommandAction
{
    /// <summary>Start <see cref="CommandPlan.Program"/> with <see cref="CommandPlan.Arguments"/>.</summary>
    Run,

    /// <summary>Write <see cref="CommandPlan.FileText"/> to <see cref="CommandPlan.FilePath"/>; start nothing.</summary>
    WriteFile,

    /// <summary>Restart the kiosk process; start nothing.</summary>
    Restart,

    /// <summary>Quit the kiosk; start nothing.</summary>
    Quit,

    /// <summary>Nothing to do (for example, cancelling a shutdown that was never scheduled).</summary>
    None,

    /// <summary>Not carried out at all: the command could touch the host machine. <see cref="CommandPlan.Reason"/> says why.</summary>
    Refuse,
}

/// <summary>A profile's answer to "how is this command carried out?".</summary>
public sealed record CommandPlan(
    CommandAction Action,
    string Program,
    IReadOnlyList<string> Arguments,
    string? FilePath = null,
    string? FileText = null,
    bool Append = false,
    string? Reason = null)
{
    /// <summary>True when no process is started for this plan.</summary>
    public bool StartsNoProcess => Action != CommandAction.Run;

    public static CommandPlan Run(string program, IReadOnlyList<string> arguments) => new(CommandAction.Run, program, arguments);

    public static CommandPlan Write(string program, IReadOnlyList<string> arguments, string path, string text, bool append) =>
        new(CommandAction.WriteFile, program, arguments, path, text, append);

    public static CommandPlan Restart(string program, IReadOnlyList<string> arguments) => new(CommandAction.Restart, program, arguments);

    public static CommandPlan Quit(string program, IReadOnlyList<string> arguments) => new(CommandAction.Quit, program, arguments);

    public static CommandPlan Nothing(string program, IReadOnlyList<string> arguments) => new(CommandAction.None, program, arguments);

    public static CommandPlan Refuse(string program, IReadOnlyList<string> arguments, string reason) =>
        new(CommandAction.Refuse, program, arguments, Reason: reason);
}
