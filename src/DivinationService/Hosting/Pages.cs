/*
 * Builds complete HTML pages around a given title and body, and holds the service's start page.
 */
using System.Net;

namespace DivinationService.Hosting;

internal static class Pages
{
    /// <summary>
    /// The title is encoded here but bodyHtml is inserted as it stands, so callers must pass
    /// finished markup.
    /// </summary>
    public static string Html(string title, string bodyHtml) => $"""
        <!DOCTYPE html>
        <html lang="zh-Hant-TW">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>{WebUtility.HtmlEncode(title)}</title></head>
        <body style="font-family: sans-serif; max-width: 40em; margin: 2em auto; line-height: 1.7; padding: 0 1em;">
        <h1>{WebUtility.HtmlEncode(title)}</h1>
        {bodyHtml}
        </body>
        </html>
        """;

    public static readonly string Root = Html("籤詩服務", "<p>服務運作中。</p>");
}
