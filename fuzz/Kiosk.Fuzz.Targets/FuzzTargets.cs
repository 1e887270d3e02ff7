using System.Text;

namespace Kiosk.Fuzz;

/// <summary>One decoder of outside input, fed the bytes of one input.</summary>
/// <param name="Name">The name on the command line and the folder of its corpus and regressions.</param>
/// <param name="What">What the input is, for the list.</param>
/// <param name="Run">Feeds the input to the decoder. The decoder's own refusal (its error result or the
/// exception its callers catch) ends quietly; any other exception escapes: that is a find.</param>
/// <param name="MaxInputBytes">The largest input AFL makes for it.</param>
public sealed record FuzzTarget(string Name, string What, Action<byte[]> Run, int MaxInputBytes = 64 * 1024);

/// <summary>
/// Every fuzz target. The same code runs under AFL (fuzz/Kiosk.Fuzz, scripts/fuzz.sh) and replays the
/// inputs kept under fuzz/regressions/TARGET in the regression test.
/// </summary>
public static class FuzzTargets
{
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        .. ServiceAnswerTargets.All,
        new("versionlist", "the update server's version list (ato/info)", UpdateTargets.VersionList),
        new("package", "an update package (zip with kiosk.run), signed, installed", UpdateTargets.Package),
        new("signature", "an update package's signature file", UpdateTargets.Signature, 4096),
        new("strings", "a strings file of the locale manager", FileTargets.Strings),
        new("packmanifest", "a resource pack's manifest (JSON)", PackTargets.Manifest),
        new("pack", "a resource pack (zip of streaming assets)", PackTargets.Pack),
        new("template", "an object template of a resource pack (JSON)", PackTargets.Template),
        new("records", "a record file of the serializer (length-prefixed JSON records)", FileTargets.Records),
        new("protected", "a protected value of the settings store, or its key file", FileTargets.Protected, 4096),
        new("native", "messages of the native bridges (port messages, serial adapters, update, reachability)", NativeTargets.Messages, 4096),
        new("replay", "a logged moon-block throw line (kiosk replay)", LineTargets.Replay),
        new("query", "the stand-in service's query string", LineTargets.Query, 8192),
    ];

    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    /// <summary>Runs one input through the named target; false for an unknown name.</summary>
    public static bool Run(string name, byte[] input)
    {
        var t = Find(name);
        if (t is null) return false;
        t.Run(input);
        return true;
    }

    /// <summary>Strict UTF-8 text, as the kiosk decodes an answer: null for bytes that are not UTF-8.</summary>
    internal static string? StrictText(byte[] input)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
