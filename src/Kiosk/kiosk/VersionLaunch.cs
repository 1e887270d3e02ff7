using System.Diagnostics;
using Kelvane.Native;
using Platform.Log;
using Platform.Os;
using Platform.Storage;

namespace Kiosk.kiosk;

/// <summary>
/// Restarting the kiosk: into the installed version recorded in the settings when there is one (its
/// package was verified before it was unpacked), else the running program again, with the same arguments.
/// </summary>
public static class VersionLaunch
{
    /// <summary>The program of the recorded installed version, or null when none is recorded or usable.</summary>
    public static string? installedProgram(SettingsStore store)
    {
        var folder = store.GetString(KioskSettings.c_KeyVersionFolder, "");
        if (folder.Length == 0 || !Directory.Exists(folder)) return null;
        return DesktopOta.runPath(folder);
    }

    /// <summary>
    /// How <paramref name="program"/> is started with the kiosk's arguments: a ".dll" under the dotnet host
    /// (the running one when this process is hosted by it), anything else directly.
    /// </summary>
    public static (string Program, string[] Arguments) commandLine(string program, string? processPath, IReadOnlyList<string> commandLineArgs)
    {
        var args = commandLineArgs.Skip(1).ToArray();
        if (!program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return (program, args);
        var host = processPath is not null && BoardProfile.ProgramName(processPath) == "dotnet" ? processPath : "dotnet";
        return (host, [program, .. args]);
    }

    /// <summary>Starts the next instance and returns at once; the caller then ends this process.</summary>
    public static bool Start()
    {
        var program = installedProgram(SettingsStore.Default);
        if (program is null) return SelfRelaunch.Start();
        var (file, args) = commandLine(program, Environment.ProcessPath, Environment.GetCommandLineArgs());
        var info = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            Log.Info("kiosk restarted into " + program);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("could not start the installed version " + program + "; starting this one again", ex);
            return SelfRelaunch.Start();
        }
    }
}
