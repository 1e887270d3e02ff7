using Kiosk.config;
using Kiosk.service;

namespace Kiosk.kiosk;

/// <summary>
/// Settings of the build: fixed addresses and defaults. The runtime points the service and the
/// network check at the stand-in service unless it is told of a real one.
/// </summary>
public static class KioskSettings
{
    /// <summary>The page whose 200 answer means the network is up; by default the service's root page.</summary>
    public static string s_NetworkCheckUrl = KioskState.c_ServiceAddress;

    /// <summary>The temple account used when none is stored (nine letters and digits).</summary>
    public static string s_DefaultAccount = KioskState.c_DefaultAccount;

    /// <summary>Its password (four digits); stored protected once written.</summary>
    public static string s_DefaultPassword = KioskState.c_DefaultPassword;

    /// <summary>Base URL of the update server (ending with "/"); null: the divination service's base URL.</summary>
    public static string? s_UpdateServerUrl;

    /// <summary>The update server's base URL in use.</summary>
    public static string updateServerUrl => s_UpdateServerUrl ?? APIDataCenter.s_SVRADDRESS;

    /// <summary>
    /// Public key (PEM) that update packages must be signed with; null: read from <see cref="c_UpdateKeyFile"/>
    /// in the data folder, and without it no package is ever installed.
    /// </summary>
    public static string? s_UpdatePublicKeyPem;

    /// <summary>File of the data folder that holds the update public key when no other is set.</summary>
    public const string c_UpdateKeyFile = "update-key.pem";

    /// <summary>Folder of the data folder the installed versions are unpacked into.</summary>
    public const string c_VersionsFolder = "versions";

    public static double s_Longitude = KioskState.c_Longitude;
    public static double s_Latitude = KioskState.c_Latitude;

    public const string c_StickResource = "divjsonA";
    public const string c_SortResource = "divjsonB";
    public const string c_CategoryResource = "divjsonC";

    // settings store keys
    public const string c_KeyAccount = "acc";
    public const string c_KeyPassword = "pwd";
    public const string c_KeyVersion = "ota";
    public const string c_KeyShutdownHour = "shutdownHour";
    public const string c_KeyShutdownMinute = "shutdownMinute";
    public const string c_KeyWakeupHour = "wakeupHour";
    public const string c_KeyWakeupMinute = "wakeupMinute";
    public const string c_KeyDebugInfo = "debugInfo";
    /// <summary>The folder of the installed version the kiosk restarts into.</summary>
    public const string c_KeyVersionFolder = "otaFolder";
    public const string c_DefaultVersion = "00000000";
}
