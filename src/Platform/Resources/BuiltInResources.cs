using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Platform.Resources;

/// <summary>
/// Text and bytes built into the application: embedded resources of the registered assemblies,
/// found by their logical name (for example "divjsonA"). Tests may add resources of their own.
/// </summary>
public static class BuiltInResources
{
    private static readonly ConcurrentDictionary<Assembly, byte> s_assemblies = new();
    private static readonly ConcurrentDictionary<string, byte[]> s_overrides = new(StringComparer.Ordinal);

    public static void Register(Assembly assembly) => s_assemblies.TryAdd(assembly, 0);

    /// <summary>A resource of that name that wins over the embedded ones (tests).</summary>
    public static void Set(string name, byte[] data) => s_overrides[name] = data;

    public static void ClearOverrides() => s_overrides.Clear();

    public static byte[]? LoadBytes(string name)
    {
        if (s_overrides.TryGetValue(name, out var data)) return data;
        foreach (var asm in s_assemblies.Keys)
        {
            using var s = asm.GetManifestResourceStream(name);
            if (s is null) continue;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        return null;
    }

    /// <summary>The resource as UTF-8 text, or null when there is none of that name.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        return bytes is null ? null : new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }
}
