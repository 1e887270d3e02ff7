using DivinationService.Api;
using DivinationService.Content;
using Kiosk.divination;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Kiosk.Fuzz;

/// <summary>Lines of text: the logged moon-block throw that `kiosk replay` takes, and the stand-in service's query string.</summary>
internal static class LineTargets
{
    /// <summary>The replay line (the command's argument, UTF-8); its refusal is null with an error.</summary>
    public static void Replay(byte[] input)
    {
        var line = PoeThrowLine.Parse(System.Text.Encoding.UTF8.GetString(input), out var error);
        if (line is null && error is null) throw new InvalidOperationException("a refused replay line without a reason");
    }

    /// <summary>
    /// A query string as Kestrel hands it to the service, read by every reader with the names and ranges the
    /// endpoints use; a reader refuses with a res code.
    /// </summary>
    public static void Query(byte[] input)
    {
        var q = new QueryReader(new QueryCollection(QueryHelpers.ParseQuery(System.Text.Encoding.UTF8.GetString(input))));
        _ = q.Text("tk", out _);
        _ = q.Text("pass", out _);
        _ = q.Id("acc", out _);
        _ = q.Id("did", out _);
        _ = q.Id("mida[]", out _);
        _ = q.Double("long", -180, 180, out _);
        _ = q.Double("lat", -90, 90, out _);
        _ = q.Int("p", 0, 1000, out _);
        _ = q.Int("scr", Catalogue.MinScore, Catalogue.MaxScore, out _);
        _ = q.Int("scra[]", Catalogue.MinReminderScore, Catalogue.MaxReminderScore, out _);
        _ = q.Int("err", 0, 999_999_999, out _);
        _ = q.BirthDate("brt", out _);
        _ = q.Visitor(out _);
        _ = q.Version();
        _ = q.OptionalCount("holy");
    }
}
