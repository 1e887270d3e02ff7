using Kelvane.Core;
using Platform.Log;

namespace Kelvane.Ads;

/// <summary>
/// Advertisements. No library serves them on the kiosk's boards, so nothing is ever ready and every
/// request answers false at once; the manager still ticks on the shared adapter every 500 ms, as a
/// board with an advertising service would need. Main thread only.
/// </summary>
public sealed class AdsManager : KVManagerBasic<AdsManager>
{
    private bool m_Told;

    protected override void config()
    {
        setupAdapter(null);
        setTimetickInterval(500);
        registerTimetick(timetick);
    }

    private void timetick() { }

    /// <summary>Whether an advertisement could be shown now: never, without an advertising service.</summary>
    public bool isReady => false;

    public bool showBanner(object? userData) => refuse("banner");

    public bool hideBanner() => false;

    public bool showInterstitial(object? userData) => refuse("interstitial");

    private bool refuse(string what)
    {
        if (!m_Told) Log.Info("advertisements: no advertising service on this device (" + what + " refused)");
        m_Told = true;
        return false;
    }
}
