using Platform.Resources;
using Platform.UI;

namespace Kiosk.Fuzz;

/// <summary>Resource packs (zip archives of the installation's streaming assets) and their manifest.</summary>
internal static class PackTargets
{
    private static string? s_Path;

    /// <summary>A pack manifest's JSON; its refusal is null.</summary>
    public static void Manifest(byte[] input) => _ = PackManifest.Parse(input, "fuzz")?.PacksWithVariant;

    /// <summary>An object template (".tmpl", JSON) of a pack, with no textures known; its refusal is null.</summary>
    public static void Template(byte[] input) => _ = UiTemplate.Parse(input, "fuzz", _ => null);

    /// <summary>A pack file, opened as the resource manager's fetch does, its manifest and texts read; the fetch's refusals are null.</summary>
    public static void Pack(byte[] input)
    {
        s_Path ??= Path.Combine(FuzzFolders.Make("packs"), "gods");
        System.IO.File.WriteAllBytes(s_Path, input);
        using var pack = ResourcePack.FetchAsync(new Uri(s_Path).AbsoluteUri).GetAwaiter().GetResult();
        if (pack is null) return;
        foreach (var name in pack.ResourceNames.ToArray())
        {
            if (name.EndsWith(".manifest", StringComparison.Ordinal)) _ = PackManifest.Parse(pack.LoadBytes(name)!, name);
            else _ = pack.LoadText(name);
        }
    }
}
