using Kelvane;
using Kelvane.HttpAccess;
using Kelvane.Ota;

namespace Kiosk.kiosk;

/// <summary>The supervisor's side of the update cycle (<see cref="UpdateCycle"/>): it owns, steps and restarts it.</summary>
public partial class Monitor
{
    private readonly UpdateCycle m_Update;
    private int m_RestartId;

    /// <summary>The update cycle this supervisor drives.</summary>
    public UpdateCycle update => m_Update;

    // the cycle as the maintenance panel and the tests look at it
    public int otaState => m_Update.state;
    public float otaTimer => m_Update.otaTimer;
    public string otaIndex => m_Update.otaIndex;
    public string otaUrl => m_Update.otaUrl;
    public string otaCurrent => m_Update.otaCurrent;
    public IReadOnlyDictionary<string, string[]> otaInfos => m_Update.otaInfos;
    public string OTAStatus => m_Update.OTAStatus;

    public void httpAccessCBF(httpAccessState state, int id, string url, int httpCode, httpRequestType requestType, httpDataType dataType,
        byte[]? response, object? userData) =>
        m_Update.httpAccessCBF(state, id, url, httpCode, requestType, dataType, response, userData);

    public void otaCBF(otaState state, byte[]? data, object? userData) => m_Update.otaCBF(state, data, userData);

    /// <summary>Waiting to query: query at once.</summary>
    public void startOTAprocess() => m_Update.startOTAprocess();

    /// <summary>Ready: install now; idle: start the cycle and query at once; otherwise nothing.</summary>
    public void applyOTA() => m_Update.applyOTA();

    private void awakeUpdate() => m_Update.awake();

    private void destroyUpdate() => m_Update.destroy();

    private void otaStep() => m_Update.step();

    /// <summary>An update was installed: restart into it (the command's end is seen by the supervisor's executor report).</summary>
    private void restartIntoUpdate()
    {
        m_RestartId = RuntimeExecuteManager.defaultManager.acquireExecutior("reboot", null, null);
    }
}
