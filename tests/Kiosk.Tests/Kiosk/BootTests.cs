/*
 * Boots the kiosk as far as its main menu or a boot dialog, then checks the dialogs, the stored
 * settings and the requests sent. World builds the scene only after a test's own setup has run;
 * UseServer, called in that setup, puts a loopback server behind the service address and the
 * network check. The tests then step the host and read the open dialog, the settings store and the
 * server's request list.
 */
using Kiosk.config;
using Kiosk.divination;
using Kiosk.kiosk;
using Kiosk.service;
using Platform.Storage;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Kiosk;

[Collection(PlatformState.Collection)]
public class BootTests : IDisposable
{
    private KioskWorld? _w;
    private LoopbackServer? _server;

    /// <summary>
    /// The world goes before the server, so the kiosk's objects are gone when the server stops.
    /// Either field is still null if a test used no server or failed during its setup.
    /// </summary>
    public void Dispose()
    {
        _w?.Dispose();
        _server?.DisposeAsync().AsTask().Wait();
    }

    private KioskWorld World(Action? beforeBuild = null)
    {
        // The scene is held back so that beforeBuild can set addresses, stored settings and
        // listeners that the boot reads once it starts. _w is assigned last, so beforeBuild can't
        // use it.
        var w = new KioskWorld(build: false);
        beforeBuild?.Invoke();
        w.BuildScene();
        return _w = w;
    }

    private void UseServer(Func<Microsoft.AspNetCore.Http.HttpRequest, int, (int, string)> handler)
    {
        // Blocks until the server has started, because BaseUrl is needed right below.
        _server = LoopbackServer.StartAsync(handler).GetAwaiter().GetResult();
        // Both addresses lead to one server, so a handler tells the calls apart by path: the
        // network check arrives as "/", the login as "/api/login.php".
        APIDataCenter.s_SVRADDRESS = _server.BaseUrl;
        KioskSettings.s_NetworkCheckUrl = _server.BaseUrl;
    }

    /// <summary>
    /// Gives false after 30 real seconds instead of throwing, so callers must assert the result.
    /// The caption is compared too, so that another open dialog doesn't count.
    /// </summary>
    private bool WaitDialog(string caption) =>
        _w!.Host.StepUntilReal(() => _w.Scene!.Dialog.isOpen && _w.Scene.Dialog.m_Caption!.Text == caption, TimeSpan.FromSeconds(30));

    [Fact]
    public void A_boot_against_the_stand_in_reaches_the_main_menu_with_the_temple_data()
    {
        var w = World();
        w.BootToMenu();
        var dc = APIDataCenter.defaultManager;
        Assert.Equal(60, dc.retrieveDivinationStickAmount());
        Assert.Equal(14, dc.retrieveAllCategories().Length);
        Assert.True(dc.showDivinationLuck);
        // The token in the entry's address shows that the login's answer reached the service
        // entries.
        Assert.Contains("tk=", dc.retrieveEntry("poe")!.fullUrl);
        Assert.Equal(KioskSettings.s_DefaultAccount, SettingsStore.Default.GetString("acc"));
        Assert.Equal(KioskSettings.s_DefaultPassword, SettingsStore.Default.GetProtectedString("pwd"));
        Assert.Equal("", SettingsStore.Default.GetString("pwd"));          // never in the clear
        Assert.Null(w.Scene!.Monitor.SceneObject.GetComponent<booting>()); // it removed itself
        Assert.True(w.Scene.Monitor.reportTimer > -1);
    }

    [Fact]
    public void A_login_call_the_service_client_refuses_gives_the_dialog_and_a_new_start()
    {
        var blocked = false;
        var w = World(() =>
            // runs before the boot hears its network check: the login entry is then busy with another call
            Kelvane.HttpAccess.HttpAccessManager.defaultManager.accessEvent += (_, _, url, _, _, _, _, _) =>
            {
                // The flag is set only if the blocking call was taken (a result above 0). After
                // that the listener does nothing, so the login of the second start goes through.
                if (!blocked && url == KioskSettings.s_NetworkCheckUrl) blocked = APIDataCenter.defaultManager.retrieveAPIData("login", "blocker") > 0;
            });
        Assert.True(WaitDialog(KioskText.get(booting.c_ApiErrorKey)), "no dialog after a refused login call");
        Assert.True(blocked);
        w.Scene!.Dialog.onButOk();
        w.BootToMenu();
    }

    [Fact]
    public void Forgetting_the_whole_kiosk_creates_no_manager_again_while_its_objects_go()
    {
        var w = World();
        w.BootToMenu();
        // The checks below ask hasManager and leave defaultManager alone, since the test is about
        // managers coming into being again.
        Kelvane.KVFramework.resetAll();
        Assert.False(Kelvane.CameraEffect.CameraEffectManager.hasManager);
        Assert.False(APIDataCenter.hasManager);
        Assert.False(Kelvane.HttpAccess.HttpAccessManager.hasManager);
        Assert.False(Kelvane.RuntimeExecuteManager.hasManager);
        Assert.Empty(Platform.Scene.SceneWorld.Roots);
    }

    [Fact]
    public void The_network_down_gives_its_dialog_and_a_new_check_after_it_closes()
    {
        var checks = 0;
        World(() => UseServer((req, _) =>
        {
            // Checks one and two get 503 and the third gets 200: the first opens the dialog, the
            // second fails after it has closed, the third lets the boot go on. The count is
            // interlocked because the server's handler raises it while the test reads it.
            if (req.Path == "/") return Interlocked.Increment(ref checks) <= 2 ? (503, "down") : (200, "ok");
            return (200, """{"res":1,"tk":"T","did":"D60","tname":"測試"}""");
        }));
        Assert.True(WaitDialog(KioskText.get(booting.c_NoNetworkKey)));
        Assert.Equal(KioskText.get(booting.c_RetryKey), _w!.Scene!.Dialog.m_Content!.Text);
        Assert.Equal("No Internet!", SettingsStore.Default.GetString("debugInfo"));
        // Three seconds is shorter than the dialog's time, so a changed count here would mean a
        // check ran behind the open dialog.
        var before = checks;
        _w.Host.StepSeconds(3);
        Assert.Equal(before, checks);                                   // waits for the dialog
        _w.Host.StepSeconds(booting.c_DialogTime);                      // it closes by itself ...
        Assert.True(_w.Host.StepUntilReal(() => checks > before, TimeSpan.FromSeconds(20)));   // ... and checks again
        _w.BootToMenu();                                                // the third check succeeds
        // One login in all: the failed network checks never led to one.
        Assert.Equal(1, _server!.Requests.Count(r => r.StartsWith("/api/login.php", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_login_gives_its_dialog_and_starts_over_with_a_network_check()
    {
        var logins = 0;
        // Only the first login is refused with res 0; later ones get res 1 and a token.
        World(() => UseServer((req, _) => req.Path == "/" ? (200, "ok")
            : Interlocked.Increment(ref logins) == 1 ? (200, """{"res":0}""") : (200, """{"res":1,"tk":"T","did":"D60"}""")));
        Assert.True(WaitDialog(KioskText.get(booting.c_LoginRefusedKey)));
        Assert.Equal("Login Failed!(2)", SettingsStore.Default.GetString("debugInfo"));
        _w!.Host.TapCanvas(new System.Numerics.Vector2(0, 100));        // a tap closes it at once
        _w.BootToMenu();
        // after the login that went through, the temple's stick texts are asked for, to be kept
        Assert.True(_w.Host.StepUntilReal(() => _server!.Requests.Count >= 5, TimeSpan.FromSeconds(30)), "the stick texts were not asked for");
        var paths = _server!.Requests.Select(r => r.Split('?')[0]).ToList();
        // The second "/" is the point: a refused login goes back to the network check and doesn't
        // just repeat the login. Queries were cut off above so that only the order of paths is
        // compared.
        Assert.Equal(["/", "/api/login.php", "/", "/api/login.php", "/api/getDivinationStick.php"], paths);
        // Fields left over from the refused login would make the second query longer than five.
        foreach (var login in _server.Requests.Where(r => r.StartsWith("/api/login.php", StringComparison.Ordinal)))
            Assert.Equal(5, login.Split('?')[1].Split('&').Length);     // one set of acc, pass, long, lat, ver each time
    }

    [Fact]
    public void A_kiosk_started_as_an_installed_version_tells_that_version_at_login()
    {
        World(() =>
        {
            UseServer((req, _) => req.Path == "/" ? (200, "ok") : (200, """{"res":1,"tk":"T","did":"D60"}"""));
            VersionLaunch.s_RunningVersion = "20270315";
        });
        _w!.BootToMenu();
        var login = _server!.Requests.Single(r => r.StartsWith("/api/login.php", StringComparison.Ordinal));
        // Pins ver as the last parameter, with the version set before the scene was built.
        Assert.EndsWith("&ver=20270315", login);
    }

    [Fact]
    public void A_stored_account_survives_the_next_boot_and_is_the_one_sent()
    {
        // Stored before the scene is built, so the boot finds an account and must neither send nor
        // save the default one.
        World(() =>
        {
            UseServer((req, _) => req.Path == "/" ? (200, "ok") : (200, """{"res":1,"tk":"T","did":"D101"}"""));
            SettingsStore.Default.SetString("acc", "temple101");
            SettingsStore.Default.SetProtectedString("pwd", "1011");
            SettingsStore.Default.SetString("ota", "20261201");
            SettingsStore.Default.SetInt("shutdownHour", 22);
        });
        _w!.BootToMenu();
        var login = _server!.Requests.Single(r => r.StartsWith("/api/login.php", StringComparison.Ordinal));
        // the version it runs travels with the login, for the temple operator's page
        Assert.Equal("/api/login.php?acc=temple101&pass=1011&long=121.5641&lat=25.03349&ver=20181110", login);
        Assert.Equal("temple101", SettingsStore.Default.GetString("acc"));
        Assert.Equal("1011", SettingsStore.Default.GetProtectedString("pwd"));
        Assert.Equal("20261201", SettingsStore.Default.GetString("ota"));
        Assert.Equal(22, SettingsStore.Default.GetInt("shutdownHour"));
    }
}
