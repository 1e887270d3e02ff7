using System.Collections;
using System.Text;
using Platform.Json;
using Platform.Resources;

namespace Kiosk.service;

/// <summary>
/// Reads the service's answers into records: an answer's body (strict UTF-8 JSON) into a fresh record of
/// its endpoint's answer type, the items of one page of a list, and the lists built into the kiosk.
/// </summary>
internal static class APIAnswerDecoder
{
    /// <summary>The record of one answer, or null (with one log line) when the body is not UTF-8 JSON of that record.</summary>
    public static object? decode(Type type, byte[]? response, string endpoint, int id)
    {
        object? record;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(response ?? []);
            record = Activator.CreateInstance(type);
            if (record is null) return null;
            JsonMapper.FromJsonOverwrite(text, record);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or DecoderFallbackException or ArgumentException)
        {
            APIErrorReports.notJson(endpoint, id, ex);
            return null;
        }
        return record;
    }

    /// <summary>Whether the service said yes to the call (<c>res</c> 1).</summary>
    public static bool accepted(object record) => record is APIResult { ok: true };

    /// <summary>The items of one page of a list (its <c>data</c>), or null when the answer carries none.</summary>
    public static IList? pageItems(object record) => record.GetType().GetField("data")?.GetValue(record) as IList;

    /// <summary>A list built into the kiosk, read from its resource; false (with one log line) when it is missing or not readable.</summary>
    public static bool tryDecode<T>(string resource, out T value) where T : class
    {
        var text = BuiltInResources.LoadText(resource);
        if (text is not null && JsonMapper.TryFromJson<T>(text, out var v))
        {
            value = v;
            return true;
        }
        APIErrorReports.builtInUnreadable(resource);
        value = null!;
        return false;
    }
}
