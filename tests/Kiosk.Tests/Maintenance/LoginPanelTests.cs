/*
 * Checks the maintenance login form: what a confirm accepts, what it stores and what it leaves
 * alone. A test opens the form through debug mode, fills the inputs directly or with the on-screen
 * keyboard, confirms, and compares the settings store with what it held before. An accepted
 * confirm also leads to the cover panel and the boot, so a refused one is recognised by unchanged
 * settings, the login panel still showing and a monitor timer state of 0.
 */
using Kiosk.kiosk;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Maintenance;

[Collection(PlatformState.Collection)]
public class LoginPanelTests : IDisposable
{
    private readonly MaintenanceWorld _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The order matters: the tests take s_Keys[3..] as the four time settings.
    /// </summary>
    private static readonly string[] s_Keys = ["acc", "pwd", "ota", "shutdownHour", "shutdownMinute", "wakeupHour", "wakeupMinute"];

    /// <summary>
    /// Waits for the change to be over as well as for the panel to show, so that the next tap does
    /// not meet a controller that is still busy.
    /// </summary>
    private loginPanel OpenLogin()
    {
        _m.EnterDebugMode();
        _m.Host.TapWidget("loginButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(LoginPanel) && _m.W.Scene!.Controller.state == 0, 60));
        return loginPanel.instance!;
    }

    private static void Fill(loginPanel p, string acc, string pwd, string off, string on, string version)
    {
        p.m_Accnt!.Text = acc;
        p.m_Passwd!.Text = pwd;
        p.m_Shutdown!.Text = off;
        p.m_Wakeup!.Text = on;
        p.m_Version!.Text = version;
    }

    /// <summary>
    /// Takes a snapshot of the keys that exist, so a removed key differs from an empty value. The
    /// password is read unsealed and the times as integers, each with the getter that suits how it
    /// was stored.
    /// </summary>
    private Dictionary<string, string> Stored()
    {
        var s = SettingsStore.Default;
        return s_Keys.Where(s.HasKey).ToDictionary(k => k, k => k == "pwd" ? s.GetProtectedString(k) : k.EndsWith("Hour") || k.EndsWith("Minute") ? s.GetInt(k).ToString() : s.GetString(k));
    }

    [Theory]
    [InlineData("test01", "1234", "2230", "0600", "2019010")]      // a 7-character version
    [InlineData("test01", "1234", "2230", "0600", "")]
    [InlineData("tes", "1234", "2230", "0600", "20190101")]        // account of three characters
    [InlineData("test01", "123", "2230", "0600", "20190101")]      // password of three characters
    [InlineData("", "1234", "2230", "0600", "20190101")]
    public void A_confirm_with_a_short_account_or_password_or_a_version_not_of_eight_characters_changes_nothing(
        string acc, string pwd, string off, string on, string version)
    {
        // One stored time that differs from the 22 typed below, so that a confirm which wrote or
        // removed the times would show up in the comparison.
        SettingsStore.Default.SetInt("shutdownHour", 23);
        var p = OpenLogin();
        var before = Stored();
        Fill(p, acc, pwd, off, on, version);
        _m.Host.TapWidget("confirmButton");
        // A second of frames gives a wrongly accepted confirm the time to change the panel or
        // start the boot.
        _m.Host.StepFrames(60);
        Assert.Equal(before, Stored());
        Assert.True(_m.W.Shown(LoginPanel));
        Assert.Equal(0, _m.W.Scene!.Monitor.timerState);                  // no boot
    }

    [Fact]
    public void A_confirm_stores_the_account_the_protected_password_and_the_version_and_boots_towards_the_main_menu()
    {
        var p = OpenLogin();
        Fill(p, "test01", "1234", "2230", "0600", "20190101");
        _m.Host.TapWidget("confirmButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(CoverPanel), 60));
        var s = SettingsStore.Default;
        Assert.Equal("test01", s.GetString("acc"));
        Assert.Equal("1234", s.GetProtectedString("pwd"));
        Assert.Equal("", s.GetString("pwd"));                              // never in the clear
        Assert.Equal("20190101", s.GetString("ota"));
        // The four digits are split in the middle: "2230" is stored as 22 and 30, "0600" as 6 and
        // 0.
        Assert.Equal((22, 30, 6, 0), (s.GetInt("shutdownHour"), s.GetInt("shutdownMinute"), s.GetInt("wakeupHour"), s.GetInt("wakeupMinute")));
        var c = _m.W.Scene!.Controller;
        Assert.Equal((2, 3, 1), (c.state, c.nextUIIndex, c.waitCount));    // panel 3 after one wait
        _m.W.BootToMenu();                                                 // startBooting: the boot ran and released the wait
    }

    [Fact]
    public void A_confirm_whose_password_cannot_be_stored_keeps_the_whole_old_set_and_the_panel()
    {
        var s = SettingsStore.Default;
        s.SetString("acc", "old01");
        s.SetProtectedString("pwd", "1111");
        s.SetString("ota", "20180101");
        s.SetInt("shutdownHour", 21);
        var p = OpenLogin();
        // Taken before the key file is overwritten, while the old password can still be unsealed.
        var before = Stored();
        // a key file that cannot seal the new password: storing the rest would leave a new account with the old password
        File.WriteAllBytes(Path.Combine(s.DataFolder, SettingsStore.KeyFileName), new byte[5]);
        Fill(p, "test01", "1234", "2230", "0600", "20190101");
        _m.Host.TapWidget("confirmButton");
        _m.Host.StepFrames(60);
        // The password is left out of the comparison, since the key that sealed it has just been
        // overwritten. Stored still reads it if the key is there, so that read must not throw.
        Assert.Equal(before.Where(kv => kv.Key != "pwd"), Stored().Where(kv => kv.Key != "pwd"));
        Assert.True(_m.W.Shown(LoginPanel));
        Assert.Equal(0, _m.W.Scene!.Monitor.timerState);                  // no boot
    }

    [Theory]
    [InlineData("2230", "0600", true)]
    [InlineData("0000", "2359", true)]
    [InlineData("223", "0600", false)]
    [InlineData("2230", "", false)]
    [InlineData("2430", "0600", false)]                                   // not a time of day
    [InlineData("2230", "0660", false)]
    public void The_power_off_and_wake_up_times_are_stored_only_as_two_four_digit_times(string off, string on, bool stored)
    {
        // Old values in all four settings make the refused cases prove a removal: with nothing
        // stored beforehand, HasKey would be false even if confirm had done nothing.
        foreach (var k in s_Keys[3..]) SettingsStore.Default.SetInt(k, 1);
        var p = OpenLogin();
        Fill(p, "test01", "1234", off, on, "20190101");
        // Called directly rather than by a tap, so the settings are already written when it
        // returns and no frame has to be stepped.
        p.confirm();
        var s = SettingsStore.Default;
        // The two times stand or fall together: a valid "2230" beside an empty wake-up time is
        // dropped too. The account and version are valid in each case, so only the times decide.
        if (stored)
            Assert.Equal((int.Parse(off[..2]), int.Parse(off[2..]), int.Parse(on[..2]), int.Parse(on[2..])),
                (s.GetInt("shutdownHour"), s.GetInt("shutdownMinute"), s.GetInt("wakeupHour"), s.GetInt("wakeupMinute")));
        else
            Assert.All(s_Keys[3..], k => Assert.False(s.HasKey(k), k));   // the supervisor's defaults apply
    }

    [Fact]
    public void Showing_the_panel_again_empties_account_and_password_only()
    {
        var p = OpenLogin();
        Fill(p, "test01", "1234", "2230", "0600", "2019010");
        // Leaves by the back button, without a confirm, so the texts found later come from the
        // inputs themselves and not from the store.
        _m.Host.TapWidget("backButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(MaintenancePanel) && _m.W.Scene!.Controller.state == 0, 60));
        _m.Host.TapWidget("loginButton");
        Assert.True(_m.Host.StepUntil(() => _m.W.Shown(LoginPanel), 60));
        Assert.Equal(("", "", "2230", "0600", "2019010"), (p.m_Accnt!.Text, p.m_Passwd!.Text, p.m_Shutdown!.Text, p.m_Wakeup!.Text, p.m_Version!.Text));
    }

    [Fact]
    public void The_on_screen_keyboard_types_letters_digits_capitals_and_deletes_into_the_focused_input()
    {
        var p = OpenLogin();
        var h = _m.Host;
        h.TapWidget("accountInput");
        // The keys give "test019", delete takes off the 9, and after the case key the key still
        // named "keya" types "A": "test01A".
        foreach (var k in "test019") h.TapWidget("key" + k);
        h.TapWidget("keyDelete");
        h.TapWidget("keyCase");
        h.TapWidget("keya");
        Assert.Equal("test01A", p.m_Accnt!.Text);
        Assert.Equal("A", SceneFind("keya").GetComponentInChildren<Label>()!.Text);

        h.TapWidget("shutdownInput");                                      // digits only, four at most
        // Of these keys q is refused as no digit, 2, 2, 3 and 0 fill the four places, and both 9s
        // come too late.
        foreach (var k in "2q23099") h.TapWidget("key" + k);
        Assert.Equal("2230", p.m_Shutdown!.Text);
        // The tap on the other input moved the focus, so the account kept its text.
        Assert.Equal("test01A", p.m_Accnt.Text);
    }

    private static Platform.Scene.SceneObject SceneFind(string name) => Platform.Scene.SceneWorld.Find(name)!;
}
