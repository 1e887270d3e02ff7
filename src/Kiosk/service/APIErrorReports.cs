using System.Globalization;
using Kiosk.config;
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
    // moon-block throws since the last report, by result: negative, holy, laughing
    private readonly int[] m_Throws = new int[3];

    public int count => m_Count;

    public void add() => m_Count++;

    /// <summary>Counts one throw's result (0 negative, 1 holy, 2 laughing; a throw without a result is not counted).</summary>
    public void countThrow(int poe)
    {
        if (poe >= 0 && poe < m_Throws.Length) m_Throws[poe]++;
    }

    /// <summary>
    /// Puts the count, the version this kiosk runs and the throws since the last report on the report
    /// endpoint's next call (the temple's operator page shows them); the throws start again from 0.
    /// </summary>
    public void fill(APIDataCenter.apiEntry report)
    {
        report.addDynamicUrlParameter("err", m_Count.ToString(CultureInfo.InvariantCulture));
        report.addDynamicUrlParameter("ver", KioskState.runningVersion() ?? KioskState.c_Version);
        report.addDynamicUrlParameter("holy", m_Throws[1].ToString(CultureInfo.InvariantCulture));
        report.addDynamicUrlParameter("laugh", m_Throws[2].ToString(CultureInfo.InvariantCulture));
        report.addDynamicUrlParameter("neg", m_Throws[0].ToString(CultureInfo.InvariantCulture));
        Array.Clear(m_Throws);
    }

    public static void notJson(string endpoint, int id, Exception ex) =>
        Log.Warn($"{endpoint}: answer #{id} is not JSON ({LogText.Outside(ex.Message)})");

    public static void notTaken(string endpoint, int id, Exception ex) =>
        Log.Error($"{endpoint}: the answer #{id} could not be taken ({ex.GetType().Name}: {LogText.Outside(ex.Message)})");

    public static void builtInUnreadable(string resource) =>
        Log.Warn($"built-in data '{resource}' missing or not readable");

    public static void repeatedMessage(string key, string old, string message) =>
        Log.Error("addMessage repeat!" + LogText.Outside(key, 80) + " " + LogText.Outside(old, 80) + " " + LogText.Outside(message, 80));
}
