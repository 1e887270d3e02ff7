/*
 * Drives the kiosk's self-update from reading the version list to starting the installed program,
 * and checks each stage through the monitor's state number, status text, files and settings. Two
 * classes run the whole cycle: each builds a SupervisorWorld against a local server, calls
 * applyOTA and steps frames until otaState reaches the value it waits for. One covers the good
 * path, the other breaks the server's answers one at a time. Server address, settings store and
 * board profile are static, so these classes share a collection, which xUnit runs one test at a
 * time. The version list and command line tests call their functions directly.
 */
using System.Security.Cryptography;
using Kiosk.kiosk;
using Platform.Storage;
using Platform.Time;
using Monitor = Kiosk.kiosk.Monitor;

namespace Kiosk.Tests.Supervisor;

[Collection(PlatformState.Collection)]
public class VersionListTests
{
    /// <summary>
    /// Each row must come out as the same two versions. In the third, line ends and semicolons both
    /// separate entries, and "20181201,,1000,aa," gives the same three fields as
    /// "20181201,1000,aa".
    /// </summary>
    [Theory]
    [InlineData("20181201,1000,aa;20181110,900,bb")]
    [InlineData("20181201,1000,aa\r\n20181110,900,bb\r\n")]
    [InlineData("\n;20181110,900,bb\r;;20181201,,1000,aa,\n")]           // empty entries and fields are ignored
    [InlineData("20181201,1000,aa;20181110,900,bb;20181201,5,cc;20181205,7")] // a repeated version keeps the first, two fields are skipped
    [InlineData("20181201,1000,aa;20181110,900,bb;../../etc,1,dd;.hidden,1,ee")] // no path leaves the package folder
    public void Separators_and_empty_parts_read_the_same(string text)
    {
        // Ordinal sorting returns the keys in ascending order, so the expected order is the same
        // although most rows list the newer version first.
        var infos = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        UpdateCycle.readVersionList(text, infos);
        Assert.Equal(["20181110", "20181201"], infos.Keys);
        Assert.Equal(["1000", "aa"], infos["20181201"]);
        Assert.Equal(["900", "bb"], infos["20181110"]);
    }
}

/// <summary>The cycle against the stand-in service: its own packages, signed with the key it made at its first start.</summary>
[Collection(PlatformState.Collection)]
public class UpdateCycleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the service already has its packages
    /// folder and signing key when the constructor uses them.
    /// </summary>
    private readonly StandInService _service = StandInService.Start();
    private readonly SupervisorWorld _w;
    private readonly byte[] _package = SupervisorWorld.Package(padding: 5000);

    /// <summary>
    /// The installed version is set through the settings callback because that runs before the
    /// scene is built. Address and public key are also in place before Build, and the packages
    /// before any query can list them.
    /// </summary>
    public UpdateCycleTests()
    {
        var folder = _service.Service.PackagesFolder;
        File.WriteAllBytes(Path.Combine(folder, "20181201"), _package);
        File.WriteAllBytes(Path.Combine(folder, "20181110"), SupervisorWorld.Package("old kiosk"));
        _w = new SupervisorWorld(settings: st => st.SetString(KioskSettings.c_KeyVersion, "20181110"));
        KioskSettings.s_UpdateServerUrl = _service.BaseUrl;
        _w.BindUpdates(_service.Service.UpdatePublicKeyPem);
        _w.Build();
        _w.Host.StepFrame();
    }

    /// <summary>
    /// The world goes before the service it talks to. Dispose cannot await, so it blocks until the
    /// service has stopped.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        _service.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private Monitor M => _w.M;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_newer_signed_package_goes_from_the_list_to_ready_and_installs_into_its_version_folder(bool atPowerOff)
    {
        Assert.Equal("OTA Not initialized.", M.OTAStatus);
        M.applyOTA();
        Assert.Equal(1, M.otaState);
        var states = new List<int>();
        // The condition runs again and again while frames are stepped, so it doubles as a
        // recorder. Only changes are added: 1, 1, 2, 4, 4 is kept as 1, 2, 4.
        Assert.True(_w.WaitFor(() =>
        {
            if (states.Count == 0 || states[^1] != M.otaState) states.Add(M.otaState);
            return M.otaState == 9;
        }));
        // in order; a waiting state may pass within one frame
        Assert.Equal(states.Order(), states);
        // The sort check above fails if the cycle ever falls back, as in 1, 2, 4, 1. This one
        // demands the states that must be seen, while 1, 3, 5 and 7 may be missing.
        Assert.Equal([2, 4, 6, 8, 9], states.Where(s => s is 2 or 4 or 6 or 8 or 9));
        Assert.Equal("20181201", M.otaIndex);
        Assert.Equal(_service.BaseUrl + "ato/20181201", M.otaUrl);
        var package = Path.Combine(_w.Profile.UpdateFolder, "20181201");
        Assert.Equal(_package, File.ReadAllBytes(package));
        Assert.True(File.Exists(package + ".sig"));
        // The status joins the installed version with the new one and its listed size and hash, so
        // it also shows that the right list entry was chosen.
        Assert.Equal($"OTA ready to update. Version: 20181110 data:20181201 {_package.Length} {SupervisorWorld.Sha(_package)}", M.OTAStatus);

        if (atPowerOff)
        {
            // the off window has begun: the power-off time installs instead of powering off
            var now = Clock.Now;
            // Shutdown is set to the current minute and wake-up two hours later, so the off window
            // starts now. The remainder carries it past midnight: at 23 o'clock, 25 % 24 gives 1.
            // configShutdownTime must follow for the monitor to take up the new times.
            SettingsStore.Default.SetInt(KioskSettings.c_KeyShutdownHour, now.Hour);
            SettingsStore.Default.SetInt(KioskSettings.c_KeyShutdownMinute, now.Minute);
            SettingsStore.Default.SetInt(KioskSettings.c_KeyWakeupHour, (now.Hour + 2) % 24);
            SettingsStore.Default.SetInt(KioskSettings.c_KeyWakeupMinute, now.Minute);
            M.configShutdownTime();
            Assert.True(M.checkShutdown());
            Assert.Equal(9, M.otaState);
        }
        else
        {
            M.applyOTA();
        }
        // The restart request marks the end of the install, so the folder and settings are read
        // only after it.
        Assert.True(_w.WaitFor(() => _w.Restarts == 1));

        var folder = Path.Combine(_w.VersionsFolder, "20181201");
        Assert.Equal("new kiosk", File.ReadAllText(Path.Combine(folder, "Kiosk.dll")));
        Assert.Equal("20181201", SettingsStore.Default.GetString(KioskSettings.c_KeyVersion));
        Assert.Equal(folder, SettingsStore.Default.GetString(KioskSettings.c_KeyVersionFolder));
        Assert.Equal(Path.Combine(folder, "Kiosk.dll"), VersionLaunch.installedProgram(SettingsStore.Default));
        // In the power-off row this shows that the install took the place of powering off.
        Assert.Equal(0, _w.Quits);
        Assert.False(File.Exists(_w.Profile.WakeAlarmPath));          // no alarm, no power-off
    }

    [Fact]
    public void The_installed_version_being_the_newest_waits_for_the_next_query()
    {
        SettingsStore.Default.SetString(KioskSettings.c_KeyVersion, "20181201");
        M.applyOTA();
        // applyOTA itself leaves the state at 1, so the state alone would be true before any
        // query. A set timer shows that the query is over and the next one is scheduled.
        Assert.True(_w.WaitFor(() => M.otaState == 1 && M.otaTimer > 0));
        Assert.Equal(Clock.FrameTime + UpdateCycle.s_OtaTime, M.otaTimer, 1);
        Assert.False(Directory.Exists(_w.Profile.UpdateFolder));
    }

    [Fact]
    public void The_first_main_menu_queries_half_an_hour_later()
    {
        M.configShutdownTime();
        Assert.Equal("OTA Waiting to query. Version:20181110", M.OTAStatus);
        // One-second frames cover the long wait cheaply: half an hour less two seconds takes 1798
        // frames instead of 107,880 at 60 per second. Normal frames return for the last two
        // seconds, where the query begins.
        _w.Host.FrameMilliseconds = 1000;
        _w.Host.StepSeconds(UpdateCycle.s_OtaTime - 2);
        Assert.Equal(1, M.otaState);
        _w.Host.FrameMilliseconds = 1000.0 / 60;
        Assert.True(_w.WaitFor(() => M.otaState >= 3));
    }
}

/// <summary>The cycle against a scripted update server: failures, and a download that is cut and resumed.</summary>
[Collection(PlatformState.Collection)]
public class UpdateFailureTests : IDisposable
{
    private readonly UpdateServer _server = UpdateServer.StartAsync().GetAwaiter().GetResult();
    /// <summary>
    /// The test holds the private key, so it can sign packages itself. The cycle is given only the
    /// public half.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly SupervisorWorld _w;
    private readonly byte[] _package = SupervisorWorld.Package(padding: 1000);

    /// <summary>
    /// Leaves a server whose list, package and signature agree, so that a test has to spoil just
    /// one of them. They can be set after the first frame because nothing is queried before
    /// applyOTA.
    /// </summary>
    public UpdateFailureTests()
    {
        _w = new SupervisorWorld(settings: st => st.SetString(KioskSettings.c_KeyVersion, "20181110"));
        KioskSettings.s_UpdateServerUrl = _server.BaseUrl;
        _w.BindUpdates(_key.ExportSubjectPublicKeyInfoPem());
        _w.Build();
        _w.Host.StepFrame();
        _server.Package = _package;
        _server.List = $"20181201,{_package.Length},{SupervisorWorld.Sha(_package)};20181110,900,bb";
        _server.Signature = SupervisorWorld.Sign(_key, _package);
    }

    public void Dispose()
    {
        _w.Dispose();
        _key.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public enum Fault { ShortDownload, WrongChecksum, BadSignature, NoSignature, NotFound }

    [Theory]
    [InlineData(Fault.ShortDownload)]
    [InlineData(Fault.WrongChecksum)]
    [InlineData(Fault.BadSignature)]
    [InlineData(Fault.NoSignature)]
    [InlineData(Fault.NotFound)]
    public void A_failed_package_is_deleted_and_the_cycle_waits_half_an_hour(Fault fault)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (fault)
        {
            // The announced length fits the shortened body, so the transfer itself ends normally.
            // Only a comparison with the list can show the missing byte.
            case Fault.ShortDownload:
                _server.Package = _package[..^1];                       // served whole, one byte less than listed
                break;
            case Fault.WrongChecksum:
                _server.List = $"20181201,{_package.Length},{SupervisorWorld.Sha([1, 2, 3])}";
                break;
            // The signature is well formed and covers the right bytes, but comes from another key.
            // Length and checksum pass, which leaves the signature check to refuse the package.
            case Fault.BadSignature:
                _server.Signature = SupervisorWorld.Sign(other, _package);
                break;
            case Fault.NoSignature:
                _server.Signature = null;
                break;
            // The list offers 20181202 with 1000 bytes, and the server answers that path with an
            // empty body, not a 404: 0 bytes arrive where 1000 are listed.
            case Fault.NotFound:
                _server.List = "20181201,1000,aa;20181110,900,bb".Replace("20181201", "20181202");
                _server.Package = [];
                break;
        }
        _w.M.applyOTA();
        var seen = new HashSet<int>();
        // State 4 has to be seen first, because the cycle also stands at 1 right after applyOTA.
        Assert.True(_w.WaitFor(() =>
        {
            seen.Add(_w.M.otaState);
            return seen.Contains(4) && _w.M.otaState == 1;
        }));
        // Read before another frame is stepped, since the timer is set from the frame time at
        // which the cycle failed.
        var failedAt = Clock.FrameTime;
        Assert.DoesNotContain(9, seen);
        Assert.Equal(failedAt + UpdateCycle.s_OtaTime, _w.M.otaTimer, 1);
        // The folder may disappear some frames after the state has fallen back, so its removal is
        // waited for.
        Assert.True(_w.WaitFor(() => !Directory.Exists(_w.Profile.UpdateFolder)));
        _w.Host.StepSeconds(2);
        Assert.Equal(1, _w.M.otaState);
        Assert.False(Directory.Exists(_w.VersionsFolder));
        _w.M.applyOTA();                                                // nothing to install
        Assert.Equal(0, _w.Restarts);
    }

    [Fact]
    public void A_package_longer_than_listed_is_refused_before_a_byte_of_it_is_written()
    {
        _server.Package = [.. _package, .. new byte[3_000_000]];           // listed at its true length, served 3 MB longer
        _w.M.applyOTA();
        var seen = new HashSet<int>();
        var longest = 0L;
        var file = Path.Combine(_w.Profile.UpdateFolder, "20181201");
        Assert.True(_w.WaitFor(() =>
        {
            seen.Add(_w.M.otaState);
            if (File.Exists(file)) longest = Math.Max(longest, new FileInfo(file).Length);
            return seen.Contains(4) && _w.M.otaState == 1;
        }));
        // The file size is sampled on each check and stays 0 if the file is never seen. It must
        // not pass the listed length.
        Assert.InRange(longest, 0, _package.Length);
        // The message has to name the listed length as the limit, which shows that the size
        // stopped the download and not a later checksum.
        Assert.Contains(_w.LogLines(), l => l.Contains("HttpAccess failed 2: ") && l.Contains($"at most {_package.Length}"));
        Assert.DoesNotContain(9, seen);
    }

    [Fact]
    public void A_version_list_larger_than_its_cap_is_not_read()
    {
        // a good entry first, then more than the cap of filler
        _server.List += ";" + string.Join(";", Enumerable.Range(0, 8000).Select(i => $"1{i:0000000},1,a"));
        // The filler adds 8000 entries of 12 characters and 8000 semicolons, 104,000 in all. The
        // text is plain ASCII, so its character count equals its byte count.
        Assert.True(_server.List.Length > UpdateCycle.c_MaxVersionListBytes);
        _w.M.applyOTA();
        var seen = new HashSet<int>();
        Assert.True(_w.WaitFor(() =>
        {
            seen.Add(_w.M.otaState);
            return seen.Contains(2) && _w.M.otaState == 1;
        }));
        // Even the good entry at the front is missing: a list over the cap is dropped whole, not
        // cut to size.
        Assert.Empty(_w.M.otaInfos);
        Assert.DoesNotContain(4, seen);
        Assert.Contains(_w.LogLines(), l => l.Contains("HttpAccess failed 4: ") && l.Contains("ato/info"));
    }

    [Fact]
    public void An_interrupted_download_resumes_from_the_bytes_received_into_the_same_file()
    {
        _server.CutFirstAt = 600;
        _w.M.applyOTA();
        // Waits for success or for the fallback to waiting, so a failed download ends the wait
        // early and the next assertion can print the log.
        Assert.True(_w.WaitFor(() => _w.M.otaState == 9 || _w.M.otaState == 1 && _w.M.otaTimer > 0));
        Assert.True(_w.M.otaState == 9, string.Join("\n", _w.LogLines().Where(l => l.Contains("OTA") || l.Contains("ownload"))));
        // The first request has no range and is cut after 600 bytes. The second asks for the rest
        // from offset 600, and there is no third.
        Assert.Equal(["", "bytes=600-"], _server.PackageRanges);
        Assert.Equal(_package, File.ReadAllBytes(Path.Combine(_w.Profile.UpdateFolder, "20181201")));
    }

    [Fact]
    public void A_version_list_full_of_control_characters_writes_none_to_the_log_file_and_its_good_entries_still_count()
    {
        using var log = new LogFile();
        // Each name holds NUL, escape and bell characters around its number. The 976 entries come
        // before the good ones, so reading must carry on past them.
        var hostile = string.Join(";", Enumerable.Range(0, 976).Select(i => $"\0\0{i}\u001b[2J\u0007,1,a"));
        _server.List = hostile + ";" + _server.List;
        _w.M.applyOTA();
        Assert.True(_w.Host.StepUntilAfterRealIo(() => _w.M.otaState == 9 || _w.M.otaState == 1 && _w.M.otaTimer > 0, TimeSpan.FromSeconds(60)));
        Assert.Equal(9, _w.M.otaState);
        var text = log.Text();
        Assert.Equal("", LogFile.ControlCharacters(text));
        var skipped = text.Split('\n').Where(l => l.Contains("version list entr")).ToList();
        Assert.Equal(4, skipped.Count);                                  // three entries shown, then how many more
        // For entry 0 the two NULs are written as \0\0 and followed by the digit 0, which gives
        // \0\00.
        Assert.Contains(skipped, l => l.Contains("entry '\\0\\00\\u001b[2J\\u0007' is not a file name"));
        // 976 bad entries less the three shown leave 973.
        Assert.Contains(skipped, l => l.Contains(" 973 more version list entries"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(600)]
    public void A_chunked_package_is_ready_once_its_transfer_ends_cleanly_and_its_checksum_and_signature_pass(int? cutAt)
    {
        // Without a length header, only the closing chunk tells a finished transfer from a broken
        // one.
        _server.Chunked = true;
        _server.CutFirstAt = cutAt;
        _w.M.applyOTA();
        Assert.True(_w.Host.StepUntilAfterRealIo(() => _w.M.otaState == 9 || _w.M.otaState == 1 && _w.M.otaTimer > 0, TimeSpan.FromSeconds(60)));
        Assert.True(_w.M.otaState == 9, string.Join("\n", _w.LogLines().Where(l => l.Contains("OTA") || l.Contains("ownload"))));
        // a transfer cut off before its terminator is resumed from what came, never taken as the package
        Assert.Equal(cutAt is null ? [""] : ["", "bytes=600-"], _server.PackageRanges);
        Assert.Equal(_package, File.ReadAllBytes(Path.Combine(_w.Profile.UpdateFolder, "20181201")));
    }

    [Fact]
    public void With_the_update_service_unbound_the_cycle_waits_at_the_checksum()
    {
        // The cast picks the overload for the update service, as bind also takes other bindings.
        // The checksum answer comes from that service, so the cycle stays at 6.
        Kelvane.Native.KVNative.bind((Kelvane.Native.IKVOtaBinding?)null);
        _w.M.applyOTA();
        Assert.True(_w.WaitFor(() => _w.M.otaState == 6));
        _w.Host.StepSeconds(5);
        Assert.Equal(6, _w.M.otaState);
        Assert.StartsWith("OTA Checking. Version: 20181110 data:20181201 ", _w.M.OTAStatus);
    }

    [Fact]
    public void Answers_of_the_update_service_in_a_state_that_does_not_wait_for_them_change_nothing()
    {
        SettingsStore.Default.SetString(KioskSettings.c_KeyVersion, "20181201");
        _w.M.applyOTA();
        Assert.True(_w.WaitFor(() => _w.M.otaState == 1 && _w.M.otaTimer > 0));
        _w.M.otaCBF(Kelvane.Ota.otaState.VERIFY_PROGRESS, BitConverter.GetBytes(100), null);
        // This is the true checksum of the package, so it is ignored because of the state and not
        // because of its value.
        _w.M.otaCBF(Kelvane.Ota.otaState.CHECKSUM, System.Text.Encoding.UTF8.GetBytes(SupervisorWorld.Sha(_package)), null);
        _w.M.otaCBF(Kelvane.Ota.otaState.INSTALL, [1, 0, 0, 0, 0, 0, 0, 0], null);
        Assert.Equal(1, _w.M.otaState);
        // Gives any delayed effect of the three answers a few frames to show before restarts are
        // counted.
        _w.Host.StepFrames(5);
        Assert.Equal(0, _w.Restarts);
    }
}

public class VersionLaunchTests
{
    /// <summary>
    /// A .dll needs a host: the running one if the kiosk was started by dotnet, otherwise plain
    /// "dotnet". Any other program is started directly.
    /// </summary>
    [Theory]
    [InlineData("/v/Kiosk.dll", "/usr/share/dotnet/dotnet", "/usr/share/dotnet/dotnet", "/v/Kiosk.dll --data /d")]
    [InlineData("/v/Kiosk.dll", "/opt/kiosk/Kiosk", "dotnet", "/v/Kiosk.dll --data /d")]
    [InlineData("/v/Kiosk", "/usr/share/dotnet/dotnet", "/v/Kiosk", "--data /d")]
    public void The_installed_program_starts_with_the_running_kiosks_arguments(string program, string processPath, string file, string args)
    {
        // The first argument is the running kiosk's own program. It is dropped, so
        // "/old/Kiosk.dll" appears in no expected line and only "--data /d" is passed on.
        var (f, a) = VersionLaunch.commandLine(program, processPath, ["/old/Kiosk.dll", "--data", "/d"]);
        Assert.Equal(file, f);
        Assert.Equal(args, string.Join(' ', a));
    }
}
