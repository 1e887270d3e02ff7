using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using Kelvane.Core;
using Platform.Log;
using Platform.Loop;
using Platform.Os;

namespace Kelvane;

/// <summary>
/// Report of one finished command, on the main thread: its id, whether it produced something (true for
/// shell-executed commands and for commands the board profile carried out itself), the program and argument
/// text as given, what it printed (lines of both streams, each ending in "\n"; null when nothing) and the
/// caller's object.
/// </summary>
public delegate void runtimeExecuteCBF(int id, bool state, string cmd, string? arguments, string? output, object? userData);

/// <summary>
/// Runs operating-system programs on worker threads and reports each finished one on the main thread, from
/// its tick (33 ms). The argument text is split into words by the shell's quoting rules and handed to the
/// program directly; no shell ever reads it. Every command first goes through the board profile
/// (<see cref="BoardProfile.Current"/>, taken when the command is started): on the desktop profile reboot
/// and power-off never reach the host, they restart or quit the kiosk instead. Commands are neither
/// cancelled nor timed out, and their exit status is not looked at.
/// </summary>
public sealed class RuntimeExecuteManager : KVManagerBasic<RuntimeExecuteManager>
{
    public const string c_AdapterObjectName = "KVRuntimeExecuteGO";
    public const long c_TimetickInterval = 33;

    /// <summary>One command, from its start until it is reported.</summary>
    public sealed class reInfo
    {
        public int id;

        /// <summary>[0] the program, [1] the argument text, [2] what it printed (null until something was).</summary>
        public string?[] cmdlines = new string?[3];

        public bool shell;
        public object? userData;

        internal BoardProfile? m_Profile;
        internal CommandPlan? m_Plan;

        /// <summary>Set when the outcome is not "printed something": carried out by the profile, or refused.</summary>
        internal bool? m_State;

        /// <summary>The worker's share, until the command is in the mailbox.</summary>
        internal WorkerJob? m_Job;
    }

    private readonly Dictionary<int, reInfo> m_ExecutorInfos = [];
    private readonly WorkerMailbox<reInfo> m_Dones = new();
    // the reports of one tick, drained from the mailbox into a list kept for it
    private readonly List<reInfo> m_Reporting = [];
    private runtimeExecuteCBF? m_RuntimeExecuteCBFs;
    private int m_IdCount;

    /// <summary>Reports of finished commands; handlers run on the main thread in subscription order.</summary>
    public event runtimeExecuteCBF? runtimeExecuteEvent
    {
        add => KVEvents.add(ref m_RuntimeExecuteCBFs, value);
        remove => KVEvents.remove(ref m_RuntimeExecuteCBFs, value);
    }

    /// <summary>Commands started and not finished yet.</summary>
    public int runningCount
    {
        get
        {
            lock (m_ExecutorInfos) return m_ExecutorInfos.Count;
        }
    }

    protected override void config()
    {
        m_IdCount = 1;
        setupAdapter(c_AdapterObjectName);
        setTimetickInterval(c_TimetickInterval);
        registerTimetick(timeTick);
    }

    /// <summary>
    /// Starts <paramref name="cmd"/> (looked up on the search path) with the words of <paramref name="arguments"/>
    /// on a worker thread and returns its id at once (main thread). With <paramref name="shell"/> the program
    /// is started through the platform's shell-execute and nothing is captured.
    /// </summary>
    public int acquireExecutior(string cmd, string? arguments, object? userData, bool shell = false)
    {
        var info = new reInfo
        {
            id = m_IdCount,
            cmdlines = [cmd, arguments, null],
            shell = shell,
            userData = userData,
            m_Profile = BoardProfile.Current,
        };
        lock (m_ExecutorInfos) m_ExecutorInfos[info.id] = info;
        info.m_Job = m_Dones.Start();
        ThreadPool.QueueUserWorkItem(static s => s.m.runCommand(s.info), (m: this, info), preferLocal: false);
        m_IdCount++;
        return info.id;
    }

    /// <summary>The command body, on a pool thread.</summary>
    private void runCommand(reInfo info)
    {
        try
        {
            execute(info);
        }
        catch (Exception ex)
        {
            // a fault here must not lose the report: the command is reported like one that could not start
            Log.Error($"RuntimeExecuteManager: {info.cmdlines[0]} ERROR: {ex.Message}");
            info.cmdlines[2] = null;
            if (!info.shell) info.m_State = false;
        }
        lock (m_ExecutorInfos) m_ExecutorInfos.Remove(info.id);
        m_Dones.Post(info, info.m_Job);
    }

    private static void execute(reInfo info)
    {
        var program = info.cmdlines[0] ?? "";
        if (!ShellWords.TrySplit(info.cmdlines[1], out var words, out var error))
        {
            Log.Error($"RuntimeExecuteManager: {program} not started, its arguments cannot be read: {error}");
            info.m_State = false;
            return;
        }

        var plan = (info.m_Profile ?? BoardProfile.Current).Plan(program, words);
        info.m_Plan = plan;
        switch (plan.Action)
        {
            case CommandAction.Run:
                break;
            case CommandAction.Refuse:
                Log.Warn($"RuntimeExecuteManager: {program} not started on the {info.m_Profile?.Name} profile: {plan.Reason}");
                info.m_State = false;
                return;
            case CommandAction.WriteFile:
                try
                {
                    info.m_Profile!.Perform(plan);
                    info.m_State = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"RuntimeExecuteManager: {program} could not write {plan.FilePath}: {ex.Message}");
                    info.m_State = false;
                }
                return;
            default:
                // restart, quit and nothing are carried out on the main thread when reported
                info.m_State = true;
                return;
        }

        var psi = new ProcessStartInfo(plan.Program)
        {
            UseShellExecute = info.shell,
            CreateNoWindow = true,
            ErrorDialog = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = !info.shell,
            RedirectStandardError = !info.shell,
        };
        if (!info.shell)
        {
            psi.StandardOutputEncoding = Encoding.UTF8;
            psi.StandardErrorEncoding = Encoding.UTF8;
        }
        foreach (var w in plan.Arguments) psi.ArgumentList.Add(w);

        try
        {
            using var process = Process.Start(psi);
            if (process is null) return;
            if (!info.shell)
            {
                var text = readLines(process);
                if (text.Length > 0) info.cmdlines[2] = text;
            }
            process.WaitForExit();
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Error($"RuntimeExecuteManager: {program} ERROR: {ex.Message}");
            info.cmdlines[2] = null;
        }
    }

    /// <summary>
    /// Both streams line by line until both end: each turn at most one line of standard output, then at most
    /// one of standard error, each followed by "\n"; a stream with nothing ready never holds the other back.
    /// </summary>
    private static string readLines(Process process)
    {
        var text = new StringBuilder();
        var outReader = process.StandardOutput;
        var errReader = process.StandardError;
        Task<string?>? outLine = outReader.ReadLineAsync();
        Task<string?>? errLine = errReader.ReadLineAsync();
        var waiting = new List<Task>(2);
        while (outLine is not null || errLine is not null)
        {
            waiting.Clear();
            if (outLine is not null) waiting.Add(outLine);
            if (errLine is not null) waiting.Add(errLine);
            Task.WaitAny([.. waiting]);
            outLine = take(outLine, outReader, text);
            errLine = take(errLine, errReader, text);
        }
        return text.ToString();
    }

    /// <summary>Appends a finished line read and starts the next; null once the stream has ended.</summary>
    private static Task<string?>? take(Task<string?>? pending, StreamReader reader, StringBuilder text)
    {
        if (pending is null || !pending.IsCompleted) return pending;
        var line = pending.GetAwaiter().GetResult();
        if (line is null) return null;
        text.Append(line).Append('\n');
        return reader.ReadLineAsync();
    }

    /// <summary>Reports what finished since the last tick (main thread).</summary>
    private void timeTick()
    {
        var done = m_Reporting;
        done.Clear();
        if (m_Dones.DrainInto(done) == 0) return;
        try
        {
            var handlers = m_RuntimeExecuteCBFs;
            if (handlers is null) return;
            foreach (var info in done)
                KVEvents.raise(handlers, "RuntimeExecuteManager", info, static (h, info) =>
                    h(info.id, info.m_State ?? (info.shell || info.cmdlines[2] is not null), info.cmdlines[0] ?? "", info.cmdlines[1], info.cmdlines[2], info.userData));
        }
        finally
        {
            // a reboot or power-off the profile turned into a restart or quit of the kiosk happens after the
            // reports, even when nobody listens or a listener fails
            foreach (var info in done)
            {
                if (info.m_Plan is { Action: CommandAction.Restart or CommandAction.Quit or CommandAction.None } plan)
                    info.m_Profile?.Perform(plan);
            }
            done.Clear();
        }
    }
}
