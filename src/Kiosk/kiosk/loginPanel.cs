using System.Globalization;
using Kelvane;
using Platform.Log;
using Platform.Scene;
using Platform.Storage;
using Platform.UI;
using static Kiosk.kiosk.KioskSettings;

namespace Kiosk.kiosk;

/// <summary>
/// The operator's login panel: the temple account and password, the daily power-off and wake-up
/// times (HHMM) and the installed update version. Confirming stores them and restarts the boot
/// towards the main menu. Main thread only.
/// </summary>
public class loginPanel : Component
{
    public const int c_MinLength = 4;
    public const int c_VersionLength = 8;
    public const int c_TimeLength = 4;
    public const string c_ShowClip = "show";

    internal static loginPanel? s_Instance;

    // scene-configured
    public TextInput? m_Accnt, m_Passwd, m_Shutdown, m_Wakeup, m_Version;
    public Button? m_ButConfirm;

    private bool m_Initalized;
    private UiAnimator? m_Animation;
    private List<Widget> m_Alphas = [];

    public static loginPanel? instance => s_Instance;

    protected override void OnEnable()
    {
        if (!m_Initalized)
        {
            s_Instance = this;
            m_Animation = SceneObject.GetComponent<UiAnimator>();
            m_Alphas = [.. SceneObject.GetComponentsInChildren<TweenAlpha>(true)
                .Select(t => t.SceneObject.GetComponent<Widget>()).OfType<Widget>().Distinct()];
            m_Initalized = true;
        }
        foreach (var w in m_Alphas) w.Alpha = 1;
        m_Animation?.Play(c_ShowClip);
        if (m_Accnt is not null) m_Accnt.Text = "";
        if (m_Passwd is not null) m_Passwd.Text = "";
    }

    protected override void OnDisable()
    {
        foreach (var w in m_Alphas) w.Alpha = 0;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance, this)) s_Instance = null;
    }

    /// <summary>
    /// Stores what was entered and restarts the boot, unless the account or password has fewer than
    /// four characters or the version is not eight characters long: then nothing changes.
    /// </summary>
    public void confirm()
    {
        var account = m_Accnt?.Text ?? "";
        var password = m_Passwd?.Text ?? "";
        var shutdown = m_Shutdown?.Text ?? "";
        var wakeup = m_Wakeup?.Text ?? "";
        var version = m_Version?.Text ?? "";
        if (account.Length < c_MinLength || password.Length < c_MinLength || version.Length != c_VersionLength)
        {
            Log.Info("login panel: account, password or version not acceptable; nothing stored");
            return;
        }
        var stored = store(SettingsStore.Default, account, password, version, shutdown, wakeup);
        if (!stored)
        {
            Log.Error("login panel: the settings could not be stored; nothing changed");
            return;
        }
        Log.Info($"login panel: account {account} and version {version} stored; booting again");
        UIController.instance?.changeUI(3, 1);
        Monitor.instance?.startBooting();
    }

    /// <summary>
    /// Stores the panel's values as one transaction: a kill or a failure leaves the old set or the new one, never a
    /// mix. The power-off and wake-up times are stored only as two times of day, else removed. True once committed.
    /// </summary>
    public static bool store(SettingsStore settings, string account, string password, string version, string shutdown, string wakeup)
    {
        var off = readTime(shutdown);
        var on = readTime(wakeup);
        return settings.Batch(b =>
        {
            b.SetString(c_KeyAccount, account);
            b.SetProtectedString(c_KeyPassword, password);
            b.SetString(c_KeyVersion, version);
            if (off is { } o && on is { } w)
            {
                b.SetInt(c_KeyShutdownHour, o.hour);
                b.SetInt(c_KeyShutdownMinute, o.minute);
                b.SetInt(c_KeyWakeupHour, w.hour);
                b.SetInt(c_KeyWakeupMinute, w.minute);
            }
            else
            {
                b.DeleteKey(c_KeyShutdownHour);
                b.DeleteKey(c_KeyShutdownMinute);
                b.DeleteKey(c_KeyWakeupHour);
                b.DeleteKey(c_KeyWakeupMinute);
            }
        });
    }

    /// <summary>HHMM as an hour of the day and a minute; null unless four digits that make a time of day.</summary>
    public static (int hour, int minute)? readTime(string text)
    {
        if (text.Length != c_TimeLength || !text.All(char.IsAsciiDigit)) return null;
        var h = int.Parse(text.AsSpan(0, 2), CultureInfo.InvariantCulture);
        var m = int.Parse(text.AsSpan(2, 2), CultureInfo.InvariantCulture);
        if (h > 23 || m > 59) return null;
        return (h, m);
    }
}

/// <summary>
/// An on-screen keyboard for the touch screen: digits, letters (with a case key) and delete,
/// typing into the focused text input; its keys keep the input focused.
/// </summary>
public class loginKeyboard : Component
{
    public const string c_DeleteKey = "刪除";
    public const string c_CaseKey = "大小寫";
    public static readonly string[] c_Rows = ["1234567890", "qwertyuiop", "asdfghjkl", "zxcvbnm"];

    private readonly List<(Button button, Label label, char key)> m_Letters = [];
    private bool m_Upper;

    public bool upper => m_Upper;

    /// <summary>Builds the keys as child buttons, centred on this object.</summary>
    public void buildKeys(float keyWidth = 104, float keyHeight = 84, float gap = 10)
    {
        for (var r = 0; r < c_Rows.Length; r++)
        {
            var row = c_Rows[r];
            var y = (1.5f - r) * (keyHeight + gap) + (keyHeight + gap) / 2;
            for (var i = 0; i < row.Length; i++)
            {
                var ch = row[i];
                var x = (i - (row.Length - 1) / 2f) * (keyWidth + gap);
                var b = Ui.Button(SceneObject, "key" + ch, ch.ToString(), new System.Numerics.Vector2(x, y),
                    new System.Numerics.Vector2(keyWidth, keyHeight), _ => type(ch), fontSize: 42);
                b.KeepsFocus = true;
                m_Letters.Add((b, b.SceneObject.GetComponentInChildren<Label>(true)!, ch));
            }
        }
        var bottom = (1.5f - c_Rows.Length) * (keyHeight + gap) + (keyHeight + gap) / 2;
        var wide = new System.Numerics.Vector2(keyWidth * 2 + gap, keyHeight);
        var caseKey = Ui.Button(SceneObject, "keyCase", c_CaseKey, new System.Numerics.Vector2(-(keyWidth + gap) * 1.5f, bottom), wide, _ => toggleCase(), fontSize: 34);
        caseKey.KeepsFocus = true;
        var del = Ui.Button(SceneObject, "keyDelete", c_DeleteKey, new System.Numerics.Vector2((keyWidth + gap) * 1.5f, bottom), wide, _ => UiInput.Focused?.Backspace(), fontSize: 34);
        del.KeepsFocus = true;
    }

    private void type(char ch) => UiInput.Focused?.Insert((m_Upper ? char.ToUpperInvariant(ch) : ch).ToString());

    private void toggleCase()
    {
        m_Upper = !m_Upper;
        foreach (var (_, label, key) in m_Letters)
            label.Text = (m_Upper ? char.ToUpperInvariant(key) : key).ToString();
    }
}
