using Kelvane;
using Kiosk.config;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Log;

namespace Kiosk.divination;

/// <summary>
/// A visit whose result the service could not be reached for (after the client's own retries). A stick drawn or
/// a stick number chosen still shows: its poem and general reading are the temple's stick texts the kiosk keeps,
/// with one line saying that the personal reading needs the network, a slip to print and no sharing page (its
/// codes need the service). The moon-block question and the daily fortunes need the service's answer: the
/// visitor is told so plainly, back at the menu, and may draw a stick instead. Main thread only.
/// </summary>
public static class offlineVisit
{
    /// <summary>The stick result shows from the kept texts (the sharing page and its QR code are left out).</summary>
    internal static bool s_StickShown;

    /// <summary>Whether the stick result on show came from the kept texts.</summary>
    public static bool stickShown => s_StickShown;

    /// <summary>
    /// The service did not answer the verb's call to the endpoint: carries the visit on where it can; false when the
    /// visit ends as for any other service error (an answer that was not one, or a kind of visit it cannot carry).
    /// </summary>
    public static bool take(string endpoint, int verb, int stickIndex, int menuIndex)
    {
        var dc = APIDataCenter.defaultManager;
        if (dc.retrieveEntry(endpoint)?.m_Unreached != true) return false;   // the service answered, wrongly: its error code shows
        if (verb is 2 or 3)
        {
            var dsid = dc.apiObject switch
            {
                string s => s,
                APIDivinateCim c => c.m_Dsid,
                _ => null,
            };
            if (dsid is null || dc.retrieveDivinationStickData(dsid) is not { poem.Length: > 0 } stick) return false;
            // the result as the kept texts have it: the stick alone, no personal reading by category
            dc.apiObject = new APIDivinateKaucim { m_Dsid = dsid };
            dc.apiFBUrl = null;
            s_StickShown = true;
            divinationPanel.hideQRCodeBut = true;
            Log.Warn($"offline: the service did not answer; stick {LogText.Outside(stick.stickId, 40)} shows from the kept texts");
            UIController.instance?.changeUI(stickIndex);
            return true;
        }
        if (verb is 1 or 4 or 5 or 6)
        {
            Log.Warn($"offline: the service did not answer; the {(verb == 1 ? "moon-block question" : "daily fortune")} needs it, the visitor is offered a stick");
            UIController.instance?.changeUI(menuIndex);
            dialogPanel2.showDialog(KioskText.get("offline.caption"), KioskText.get(verb == 1 ? "offline.poeNeedsNetwork" : "offline.dailyNeedsNetwork"), yes =>
            {
                if (yes) menuPanel.instance?.pushButtonKau();
            });
            return true;
        }
        return false;
    }

    /// <summary>A result shown from the service's answer: the stick panel is as always.</summary>
    public static void online() => s_StickShown = false;
}
