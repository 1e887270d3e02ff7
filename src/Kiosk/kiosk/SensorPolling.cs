using Kelvane.FilePolling;
using Platform.Log;
using Platform.Os;

namespace Kiosk.kiosk;

/// <summary>
/// The donation sensor's pin, watched through the file poll of its value file: every change of the file is one
/// sensor event for the owner; a poll that cannot read the file means there is no sensor. Main thread only.
/// </summary>
internal sealed class SensorPolling
{
    private readonly Action m_Sensed;
    private readonly Action m_Lost;

    private string m_GPIOPath = "";
    private int m_FPId;

    /// <param name="sensed">One sensor event.</param>
    /// <param name="lost">The poll cannot read the pin: there is no sensor from now on.</param>
    public SensorPolling(Action sensed, Action lost)
    {
        m_Sensed = sensed;
        m_Lost = lost;
    }

    /// <summary>Id of the file poll; -1 when there is no sensor.</summary>
    public int id => m_FPId;

    /// <summary>The value file of the sensor pin.</summary>
    public string gpioPath => m_GPIOPath;

    /// <summary>The value file of pin <paramref name="port"/> on the board profile in use.</summary>
    public void find(int port) => m_GPIOPath = BoardProfile.Current.PinValuePath(port);

    /// <summary>
    /// Polls the sensor pin's value file: every change of it is one sensor event. On the desktop profile the
    /// file lives in the data folder and is made when missing, so that writing to it stands for the sensor.
    /// </summary>
    public void start()
    {
        var polling = FilePollingManager.defaultManager;
        polling.initialize(1);
        if (BoardProfile.Current.Name == BoardProfile.DesktopName && !File.Exists(m_GPIOPath))
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(m_GPIOPath)!);
                File.WriteAllText(m_GPIOPath, "0\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warn("donation sensor file " + m_GPIOPath + " could not be made: " + ex.Message);
            }
        }
        polling.filePollingEvent += filePollingCBF;
        m_FPId = polling.start(m_GPIOPath, true, true, null);
        if (m_FPId == -1) Log.Info("no donation sensor: polling " + m_GPIOPath + " did not start");
    }

    public void destroy()
    {
        if (FilePollingManager.hasManager)
        {
            FilePollingManager.defaultManager.filePollingEvent -= filePollingCBF;
            if (m_FPId > 0) FilePollingManager.defaultManager.stop(m_FPId);
        }
    }

    /// <summary>One sensor event per poll result of the pin's poll.</summary>
    public void filePollingCBF(int id, FilePollingManager.Status status, byte[]? data, object? userData)
    {
        if (id != m_FPId || m_FPId <= 0) return;
        if (status == FilePollingManager.Status.START_FAILED)
        {
            Log.Warn("no donation sensor: " + m_GPIOPath + " cannot be read");
            m_FPId = -1;
            m_Lost();
            return;
        }
        if (status != FilePollingManager.Status.POLL) return;
        m_Sensed();
    }
}
