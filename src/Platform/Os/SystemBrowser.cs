using System.Diagnostics;

namespace Platform.Os;

/// <summary>
/// Opens a web address in the system's browser. Only http and https addresses are opened; the
/// opener can be replaced (tests, a board with its own browser). Returns whether it was handed on.
/// </summary>
public static class SystemBrowser
{
    /// <summary>What opens an address; the default starts xdg-open with the address as its one argument.</summary>
    public static Func<Uri, bool> Opener { get; set; } = DefaultOpener;

    /// <summary>Back to the default opener (the platform's reset).</summary>
    public static void Reset() => Opener = DefaultOpener;

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Log.Warn("browser: not a web address: " + Log.LogText.Outside(url));
            return false;
        }
        return Opener(uri);
    }

    private static bool DefaultOpener(Uri uri)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Log.Warn("browser: could not open " + uri.AbsoluteUri + ": " + ex.Message);
            return false;
        }
    }
}
