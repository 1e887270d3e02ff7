namespace Kiosk.service;

/// <summary>
/// The endpoints of the divination service: each one's key, its path under the service address, the
/// record its answer is read into (none for the report, whose answer is not read) and, for a list that
/// comes in pages, the record of one item. Every endpoint but the login carries the token.
/// </summary>
internal static class APIEndpoints
{
    private static readonly (string key, string path, Type? type, Type? page)[] s_Catalogue =
    [
        ("login", "api/login.php", typeof(APILogin), null),
        ("stick", "api/getDivinationStick.php", typeof(APIDivinationStick), typeof(APIDivinationStickData)),
        ("sortcat", "api/getDivinationWord.php", typeof(APIDivinationWord), typeof(APIDivinationWordData)),
        ("detail", "api/getDivinationWordDetail.php", typeof(APIDivinationWordDetail), null),
        ("poe", "api/divinatePoe.php", typeof(APIDivinatePoe), null),
        ("kaucim", "api/divinateKaucim.php", typeof(APIDivinateKaucim), null),
        ("gaaicim", "api/divinateGaaicim.php", typeof(APIDivinateGaaicim), null),
        ("enquete", "api/enquete.php", typeof(APIEnquete), null),
        ("fbr", "api/registerFB.php", typeof(APIregisterFB), null),
        ("fbq", "api/queryFB.php", typeof(APIQueryFB), null),
        ("liner", "api/registerLine.php", typeof(APIregisterLine), null),
        ("lineq", "api/queryLine.php", typeof(APIQueryLine), null),
        ("donate", "api/donate.php", typeof(APIDonate), null),
        ("report", "api/report.php", null, null),
    ];

    /// <summary>A fresh entry of every endpoint by its key, addressed under the service's base URL of now.</summary>
    public static Dictionary<string, APIDataCenter.apiEntry> create()
    {
        var entries = new Dictionary<string, APIDataCenter.apiEntry>();
        foreach (var (key, path, type, page) in s_Catalogue)
            entries[key] = new APIDataCenter.apiEntry(key, path, type, page);
        return entries;
    }

    public static bool takesToken(string key) => key != "login";

    /// <summary>The calls whose answers carry texts a visitor reads (a stick's poem and explanation, an interpretation): they say the visit's language.</summary>
    public static bool takesLanguage(string key) => key is "stick" or "detail";

    /// <summary>The catalogue itself, in its order (the fuzz targets feed each answer kind).</summary>
    public static IReadOnlyList<(string key, string path, Type? type, Type? page)> catalogue => s_Catalogue;
}
