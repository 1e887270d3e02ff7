using System.Diagnostics;

namespace Platform.Os;

/// <summary>Starts a new instance of the running program with the same command line (a restart of the kiosk).</summary>
public static class SelfRelaunch
{
    /// <summary>
    /// The program and arguments that start this program again: for an app started by the dotnet host the
    /// host with the app's dll and arguments, otherwise the executable with the arguments.
    /// </summary>
    /// <param name="processPath">The running executable (<see cref="Environment.ProcessPath"/>).</param>
    /// <param name="commandLineArgs">
    /// <see cref="Environment.GetCommandLineArgs"/>: the program (the dll under the dotnet host) then the arguments.
    /// </param>
    public static (string Program, string[] Arguments) CommandLine(string processPath, IReadOnlyList<string> commandLineArgs)
    {
        ArgumentException.ThrowIfNullOrEmpty(processPath);
        ArgumentNullException.ThrowIfNull(commandLineArgs);
        var host = BoardProfile.ProgramName(processPath) == "dotnet";
        var args = commandLineArgs.Skip(host ? 0 : 1).ToArray();
        return (processPath, args);
    }

    /// <summary>
    /// Starts the new instance (standard streams inherited) and returns at once; the caller then ends
    /// this process. False, and nothing started, when the running executable is unknown or cannot start.
    /// </summary>
    public static bool Start()
    {
        var path = Environment.ProcessPath;
        if (string.IsNullOrEmpty(path)) return false;
        var (program, args) = CommandLine(path, Environment.GetCommandLineArgs());
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.WorkingDirectory = Environment.CurrentDirectory;
        try
        {
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Log.Error("could not start the kiosk again", ex);
            return false;
        }
    }
}
