namespace Kiosk.config;

/// <summary>Command-line settings of the kiosk program (made by <see cref="KioskCommandLine"/>).</summary>
public sealed record KioskOptions
{
    public bool Headless { get; init; }
    public int Frames { get; init; } = -1;
    /// <summary>Headless: run on real time until the main menu shows, and report how long the boot took.</summary>
    public bool UntilMenu { get; init; }
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The data folder, always absolute: a relative one is resolved against the working folder of the start.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();
    public string? Screenshot { get; init; }
    /// <summary>"kiosk" or "gallery".</summary>
    public string Mode { get; init; } = "kiosk";
    /// <summary>A divination service to talk to instead of starting the stand-in; null = the stand-in.</summary>
    public string? ServiceUrl { get; init; } = Environment.GetEnvironmentVariable("KIOSK_SERVICE_URL") is { Length: > 0 } u ? u : null;
    /// <summary>The self-test: how many times its visits run in one process (1: the installer's run).</summary>
    public int Repeat { get; init; } = 1;
    /// <summary>The receipt printer (a device, a file, or "stand-in"); null: the setting "printer".</summary>
    public string? Printer { get; init; }
    /// <summary>The visit's language at home (a locale entry: "zht" ... "vi"; --lang takes its code); null = Traditional Chinese.</summary>
    public string? Language { get; init; }
    /// <summary>Every visit starts in large text (<see cref="ElderMode"/>).</summary>
    public bool Elder { get; init; }
    /// <summary>"desktop" (default) or "board".</summary>
    public string Board { get; init; } = Environment.GetEnvironmentVariable("KIOSK_BOARD") ?? "desktop";

    /// <summary>The self-test in a real window, drawn as it goes, instead of headless.</summary>
    public bool Window { get; init; }
    /// <summary>The self-test in a window: the folder that receives a PNG of every panel it passes through.</summary>
    public string? Shots { get; init; }
    /// <summary>The self-test in a window: the CSV file of every frame's own work and whole time, with the panel in sight.</summary>
    public string? FrameTimes { get; init; }

    /// <summary>Environment variable naming the data folder when no --data is given.</summary>
    public const string c_DataVariable = "KIOSK_DATA";

    /// <summary>The data folder without --data: $KIOSK_DATA, else one per user; absolute.</summary>
    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(c_DataVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), "kiosk-" + Environment.UserName);
        return Path.GetFullPath(Path.Combine(local, "kiosk"));
    }
}
