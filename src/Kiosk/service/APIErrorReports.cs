using System.Globalization;
using Platform.Log;

namespace Kiosk.service;

/// <summary>
/// What the service client reports of failures: the count of failed visits, which the report call hands
/// to the service, and the one log line of each failure it meets. A line names the endpoint and the call's
/// id, never a parameter; text that came from outside goes in escaped and cut short.
/// </summary>
internal sealed class APIErrorReports
{
    private int m_Count;

    public int count => m_Count;

    public void add() => m_Count++;

    /// <summary>Puts the count on the report endpoint's next call.</summary>
    public void fill(APIDataCenter.apiEntry report) =>
        report.addDynamicUrlParameter("err", m_Count.ToString(CultureInfo.InvariantCulture));

    public static void notJson(string endpoint, int id, Exception ex) =>
        Log.Warn($"{endpoint}: answer #{id} is not JSON ({LogText.Outside(ex.Message)})");

    public static void notTaken(string endpoint, int id, Exception ex) =>
        Log.Error($"{endpoint}: the answer #{id} could not be taken ({ex.GetType().Name}: {LogText.Outside(ex.Message)})");

    public static void builtInUnreadable(string resource) =>
        Log.Warn($"built-in data '{resource}' missing or not readable");

    public static void repeatedMessage(string key, string old, string message) =>
        Log.Error("addMessage repeat!" + LogText.Outside(key, 80) + " " + LogText.Outside(old, 80) + " " + LogText.Outside(message, 80));
}
