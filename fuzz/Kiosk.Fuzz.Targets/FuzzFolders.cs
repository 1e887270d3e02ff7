namespace Kiosk.Fuzz;

/// <summary>Scratch folders of a fuzz process, under the system's temporary folder, removed when it ends.</summary>
internal static class FuzzFolders
{
    private static readonly Lazy<string> s_Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "kiosk-fuzz-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    public static string Make(string name)
    {
        var dir = Path.Combine(s_Root.Value, name);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
