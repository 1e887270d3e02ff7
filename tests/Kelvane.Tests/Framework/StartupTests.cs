/*
 * Tests the start-up components sceneInit and init by putting them on scene objects and checking
 * which managers, hosts and device settings result. The constructor sends file storage to a temp
 * folder and replaces sceneInit's static initializer hooks with recorders, so audio, obb and
 * resource-load requests arrive as strings in _calls. Start configures a sceneInit and activates
 * its object last; the assertions then read _calls, the scene's root objects and the host
 * registry. Dispose clears the hooks before it tears down the world.
 */
using Kelvane.File;
using Kelvane.Serializer;
using Kelvane.Utility;
using Platform.Os;
using Platform.Rendering;
using Platform.Scene;
using HostBase = Kelvane.Host.Host;

namespace Kelvane.Tests.Framework;

/// <summary>
/// The hooks and managers are static, so these tests must not overlap with others that use them;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(PlatformState.Collection)]
public class StartupTests : IDisposable
{
    private readonly FrameworkWorld _w = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this list starts empty and holds one test's
    /// calls.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kv-startup-" + Guid.NewGuid().ToString("N"));

    public StartupTests()
    {
        FileManager.useFolders(Path.Combine(_dir, "files"), Path.Combine(_dir, "cache"));
        SerializedFileManager.useFolders(Path.Combine(_dir, "files"), Path.Combine(_dir, "cache"));
        // Without a camera the name is empty but the space before it stays, which is why one
        // expectation below ends in a blank.
        sceneInit.s_AudioInitializer = (m, e, cam) => _calls.Add($"audio {m} {e} {cam?.SceneObject.Name}");
        sceneInit.s_ObbInitializer = (p, c) => _calls.Add($"obb {p} {c}");
        sceneInit.s_ResourceLoadInitializer = () => _calls.Add("resource load");
    }

    public void Dispose()
    {
        // The recorders capture this instance; left in place, they would let a later test write
        // into a finished test's list.
        sceneInit.s_AudioInitializer = null;
        sceneInit.s_ObbInitializer = null;
        sceneInit.s_ResourceLoadInitializer = null;
        _w.Dispose();
        // A test that wrote no files has no folder to delete, and the DirectoryNotFoundException
        // this raises is an IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Adds a configured start-up component to a new object, which then becomes active.</summary>
    private static (SceneObject Go, sceneInit Init) Start(Action<sceneInit> configure, string name = "init")
    {
        // Adding a component to an active object starts it at once, so the object is held inactive
        // until the fields are set and the component is attached.
        var go = new SceneObject(name);
        go.SetActive(false);
        var si = new sceneInit();
        configure(si);
        go.AddComponent(si);
        go.SetActive(true);
        return (go, si);
    }

    private static int Objects(string name) => SceneWorld.Roots.Count(r => r.Name == name && !r.IsDestroyed);

    [Fact]
    public void The_enabled_managers_are_initialised_once_in_order_and_a_second_scene_only_registers_its_hosts()
    {
        var cam = new SceneObject("earCamera").AddComponent<Camera>();
        var hostA = new SceneObject("hallHost").AddComponent<HostBase>();
        Start(si =>
        {
            si.m_InitializeAudio = si.m_InitializeFile = si.m_InitializeHttpAccess = si.m_InitializeLocale = true;
            si.m_InitializeObb = si.m_ObbCellar = si.m_InitializeReachable = si.m_InitializeResourceLoad = true;
            si.m_InitializeSceneLoad = si.m_InitializeSerializer = si.m_InitializeRegexMatch = true;
            si.m_AudCamera = cam;
            si.m_HostNames = ["hall"];
            si.m_HostObjects = [hostA.SceneObject];
            si.m_SwitchSceneHost = true;
            si.m_SwitchSceneHostName = "hall";
        });
        // The channel counts were left unset, so 2 and 5 are the defaults. Comparing the whole
        // list also fixes the order of the three calls.
        Assert.Equal(["audio 2 5 earCamera", "obb False True", "resource load"], _calls);
        foreach (var adapter in new[] { "KVFileGo", "KVHttpAccessGO", "KVLocaleGO", "KVSceneLoadGo", "KVSerializedFileGO", "KVManagerGO" })
            Assert.Equal(1, Objects(adapter));
        Assert.True(RegexMatcher.defaultMatcher.isValidAccount("abcdef"));
        Assert.Same(hostA, HostBase.currentHost);
        Assert.True(sceneInit.initialized);

        // the next scene carries its own start-up component
        SceneWorld.LoadScene("second", () => { });
        var hostB = new SceneObject("gardenHost").AddComponent<HostBase>();
        Start(si =>
        {
            si.m_InitializeAudio = si.m_InitializeSceneLoad = si.m_InitializeSerializer = true;
            si.m_HostNames = ["garden"];
            si.m_HostObjects = [hostB.SceneObject];
            si.m_SwitchSceneHost = true;
            si.m_SwitchSceneHostName = "garden";
        });
        // Three managers were requested again, yet no hook ran and the adapter objects stay
        // single, while the new host is still registered and made current.
        Assert.Equal(3, _calls.Count);
        Assert.Equal(1, Objects("KVSceneLoadGo"));
        Assert.Equal(1, Objects("KVSerializedFileGO"));
        Assert.Same(hostB, HostBase.retrieveRegisteredHost("garden"));
        Assert.Same(hostB, HostBase.currentHost);
    }

    /// <summary>
    /// With 3, 4, 3, 0 the one zero discards the other three values: "abc" is under 6 and fails,
    /// "abcdef" passes. With 3, 4, 3, 4 the results swap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "abcdef", true)]      // all unset: 6 to 12
    [InlineData(3, 4, 3, 0, "abc", false)]        // three set: still the defaults
    [InlineData(3, 4, 3, 0, "abcdef", true)]
    [InlineData(3, 4, 3, 4, "abc", true)]         // all four set: their own bounds
    [InlineData(3, 4, 3, 4, "abcdef", false)]
    public void Validator_bounds_take_the_defaults_unless_all_four_are_set(int accMin, int accMax, int pwdMin, int pwdMax, string text, bool valid)
    {
        Start(si =>
        {
            si.m_InitializeRegexMatch = true;
            (si.m_RegCountMin, si.m_RegAccountMax, si.m_RegPasswordMin, si.m_RegPasswordMax) = (accMin, accMax, pwdMin, pwdMax);
        });
        // One expected value serves both checks because each row gives account and password the
        // same effective bounds.
        Assert.Equal(valid, RegexMatcher.defaultMatcher.isValidAccount(text));
        Assert.Equal(valid, RegexMatcher.defaultMatcher.isValidPassword(text));
    }

    [Fact]
    public void Audio_channel_counts_are_taken_as_given_when_either_is_set()
    {
        Start(si =>
        {
            si.m_InitializeAudio = true;
            si.m_AudMusicCount = 3;
        });
        // The second count stays 0 instead of becoming 5: setting one count turns off the defaults
        // for both.
        Assert.Equal(["audio 3 0 "], _calls);
    }

    [Theory]
    [InlineData(destroyOption.DONOT_DESTROY, true, true)]
    [InlineData(destroyOption.DESTROY_COMPONENT, true, false)]
    [InlineData(destroyOption.DESTROY_OBJECT, false, false)]
    public void Afterwards_it_removes_what_it_was_told_to_and_activates_the_follow_up(destroyOption option, bool objectStays, bool componentStays)
    {
        var next = new SceneObject("menu");
        next.SetActive(false);
        var host = new SceneObject("hallHost").AddComponent<HostBase>();
        var (go, si) = Start(s =>
        {
            s.m_DestroyOption = option;
            s.m_NextActivatedObject = next;
            s.m_HostNames = ["hall"];
            s.m_HostObjects = [host.SceneObject];
        });
        Assert.True(next.ActiveSelf);
        Assert.Equal(objectStays, !go.IsDestroyed);
        Assert.Equal(componentStays, go.GetComponent<sceneInit>() is not null);
        Assert.Null(HostBase.currentHost); // registered, not switched to

        if (!componentStays) return;
        // while it stays, its start-up does not run again
        HostBase.unregisterHost("hall");
        // The host was unregistered first, so a repeated start-up would show as a new
        // registration. The two frames leave room for work that runs later than activation.
        go.SetActive(false);
        go.SetActive(true);
        _w.Host.StepFrames(2);
        Assert.Null(HostBase.retrieveRegisteredHost("hall"));
        Assert.Same(si, go.GetComponent<sceneInit>());
    }

    [Fact]
    public void Mismatched_host_arrays_register_the_pairs_there_are()
    {
        var host = new SceneObject("hallHost").AddComponent<HostBase>();
        var bare = new SceneObject("bare");
        Start(si =>
        {
            // Three names meet two objects: "bare" has an object without a host component and
            // "extra" has no object, and neither may stop "hall" from being registered.
            si.m_HostNames = ["hall", "bare", "extra"];
            si.m_HostObjects = [host.SceneObject, bare];
        });
        Assert.Same(host, HostBase.retrieveRegisteredHost("hall"));
        Assert.Null(HostBase.retrieveRegisteredHost("bare"));
        Assert.Null(HostBase.retrieveRegisteredHost("extra"));
    }

    [Fact]
    public void The_fixed_start_up_sets_up_http_and_audio_on_the_ui_camera_and_keeps_the_screen_on()
    {
        // Nothing hands this camera to init; the tag is the link, and the recorded name shows that
        // it was found.
        var ui = new SceneObject("uiCamera") { Tag = init.c_CameraTag };
        ui.AddComponent<Camera>();
        // Checked beforehand so that the true value below can be credited to the component.
        Assert.False(DeviceSettings.ScreenNeverSleeps);
        new SceneObject("start").AddComponent<init>();
        Assert.Equal(["audio 1 2 uiCamera"], _calls);
        Assert.Equal(1, Objects("KVHttpAccessGO"));
        Assert.True(DeviceSettings.ScreenNeverSleeps);
        Assert.False(DeviceSettings.MultiTouchEnabled);
        new SceneObject("again").AddComponent<init>(); // nothing guards a second one
        Assert.Equal(2, Objects("KVHttpAccessGO"));
    }
}
