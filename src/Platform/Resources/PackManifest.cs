using System.Text.Json;

namespace Platform.Resources;

/// <summary>
/// The list of all packs of an installation, kept as a ".manifest" entry of one pack:
/// <c>{"packs": ["gods", "gods.sd", "gods.hd"]}</c>. A pack name with a part after its first '.'
/// is a variant of the pack named by the part before it.
/// </summary>
public sealed class PackManifest
{
    private PackManifest(string[] packs) => AllPacks = packs;

    public IReadOnlyList<string> AllPacks { get; }

    /// <summary>The pack names that carry a variant, in manifest order.</summary>
    public string[] PacksWithVariant => [.. AllPacks.Where(p => p.IndexOf('.', StringComparison.Ordinal) is > 0 and var i && i < p.Length - 1)];

    /// <summary>The manifest in JSON bytes, or null when they are not one (logged).</summary>
    public static PackManifest? Parse(byte[] json, string what)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("packs", out var packs) || packs.ValueKind != JsonValueKind.Array)
            {
                Log.Log.Warn("pack manifest " + what + ": no list \"packs\"");
                return null;
            }
            var list = new List<string>();
            foreach (var p in packs.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.GetString()))
                {
                    Log.Log.Warn("pack manifest " + what + ": a pack name that is not a text");
                    return null;
                }
                list.Add(p.GetString()!);
            }
            return new PackManifest([.. list]);
        }
        // InvalidOperationException: a text with half a surrogate pair escaped ("\ud800"), which the reader takes
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Log.Log.Warn("pack manifest " + what + " is not JSON: " + ex.Message);
            return null;
        }
    }

    public static byte[] ToJson(IEnumerable<string> packs) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string[]> { ["packs"] = [.. packs] });
}
