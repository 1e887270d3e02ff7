namespace Kiosk.service;

/// <summary>
/// The paging policy of the service client's calls (when a call is tried again is <see cref="ServiceRetry"/>'s).
/// A list comes in pages of ten, asked for one after the other until a shorter page
/// or until the window asked for (first item and length; -1 and -1 for all) is held, and that window is
/// what the list hands out.
/// </summary>
internal static class APICallPolicy
{
    public const int c_PageSize = 10;

    /// <summary>Retries of each page after the first.</summary>
    public const int c_PageRetries = 1;

    /// <summary>Whether the items held already cover the window asked for, so that no call is needed.</summary>
    public static bool holds(List<object> list, int index, int length) =>
        index != -1 && length != -1 && list.Count > index && list.Count >= index + length;

    /// <summary>Whether the page just added ends the list: a short page, or the window asked for is held now.</summary>
    public static bool lastPage(int pageItems, List<object> list, int index, int length) =>
        pageItems != c_PageSize || (index != -1 || length != -1) && list.Count >= index + length;

    /// <summary>The window of the items held, as an array of the list's item type; null when it holds none of it.</summary>
    public static Array? window(List<object> list, Type elem, int index, int length)
    {
        if (list.Count == 0) return null;
        if (index == -1 && length == -1) return toArray(list, elem, 0, list.Count);
        if (index >= list.Count || index < 0) return null;
        var n = Math.Min(length < 0 ? list.Count : length, list.Count - index);
        return toArray(list, elem, index, n);
    }

    private static Array toArray(List<object> list, Type elem, int from, int n)
    {
        var arr = Array.CreateInstance(elem, n);
        for (var i = 0; i < n; i++) arr.SetValue(list[from + i], i);
        return arr;
    }
}
