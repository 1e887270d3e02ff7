/*
 * Runs the resource load manager against temporary streaming and persistent folders, overridden
 * built-in resources and a local HTTP server. A load call returns a positive id at once, or zero
 * or less when it refuses, and the result comes through resEvent while the world's frames are
 * stepped. The constructor collects those events in _reports, and WaitFor steps frames until the
 * report with the wanted id is there. The paths, overrides, log event and manager are static, so
 * the constructor sets them up before initialize and Dispose clears the overrides and the log
 * handler.
 */
using System.Text;
using Kelvane.ResourceLoad;
using Kelvane.Tests.Framework;
using Kelvane.Tests.Http;
using Platform.Audio;
using Platform.Log;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.Tests.Media;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static paths and overrides
/// written here depend on. It also makes a new instance of the class for each test, while the
/// fixture server is shared by them.
/// </summary>
[Collection(PlatformState.Collection)]
public class ResourceLoadManagerTests : IDisposable, IClassFixture<HttpTestServer>
{
    /// <summary>
    /// Holds the six arguments of resEvent in their order. Records compare by value, so IndexOf
    /// tells two reports apart by their ids even when name and content agree.
    /// </summary>
    private sealed record Report(bool State, int Id, string Name, resourceLoadType Type, object? Obj, object? Ud);

    private readonly HttpTestServer _server;
    private readonly FrameworkWorld _w;
    private readonly string _dir = Directory.CreateTempSubdirectory("kv-res").FullName;
    private readonly List<Report> _reports = [];
    private readonly List<string> _lines = [];

    public ResourceLoadManagerTests(HttpTestServer server)
    {
        _server = server;
        // A frame moves virtual time by 50 ms, however little real time it takes; the time-out
        // test below rests on that difference.
        _w = new FrameworkWorld(frameMilliseconds: 50);
        // The two roots are set before initialize and point into this test's own folder, so files
        // of one test are not seen by the next.
        ResourceFetch.StreamingAssetsPath = Path.Combine(_dir, "sa");
        ResourceFetch.PersistentDataPath = Path.Combine(_dir, "pd");
        // Tests write packs and texts straight into sa/android and pd, and writing a file does not
        // create its folder.
        Directory.CreateDirectory(Path.Combine(_dir, "sa", "android"));
        Directory.CreateDirectory(Path.Combine(_dir, "pd"));
        BuiltInResources.ClearOverrides();
        // This is a static event: unless Dispose takes the handler off again, it would keep this
        // instance alive and feed it the lines of later tests.
        Log.LineWritten += onLine;
        M.initialize();
        M.resEvent += (s, id, n, t, o, u) => _reports.Add(new Report(s, id, n, t, o, u));
    }

    public void Dispose()
    {
        Log.LineWritten -= onLine;
        BuiltInResources.ClearOverrides();
        _w.Dispose();
        // A folder that can't be removed leaves rubbish in the temp directory but does not fail a
        // test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void onLine(LogLevel level, string line)
    {
        // Lines may be logged from worker threads, and List does not support adds from two threads
        // at once.
        lock (_lines) _lines.Add(line);
    }

    /// <summary>
    /// Read anew at each use and not kept in a field, so the tests hold no manager from an earlier
    /// world.
    /// </summary>
    private static ResourceLoadManager M => ResourceLoadManager.defaultManager;

    /// <summary>
    /// Refused ids fail here at once instead of after the time limit. The limit is 20 seconds of
    /// real time, since files and the web take real time whatever the virtual clock says. Single
    /// also fails if an id was reported twice. Reports stay in the list, so ids can be awaited in
    /// any order.
    /// </summary>
    private Report WaitFor(int id)
    {
        Assert.True(id > 0, "refused: " + id);
        Assert.True(_w.Host.StepUntilReal(() => _reports.Any(r => r.Id == id), TimeSpan.FromSeconds(20)), "no report for " + id);
        return _reports.Single(r => r.Id == id);
    }

    private string Streaming(string rel) => Path.Combine(_dir, "sa", rel);

    /// <summary>
    /// The pixels are all zero bytes, four to a pixel (4 by 2 gives 32 bytes), because the tests
    /// check only the size and release of a texture.
    /// </summary>
    private static byte[] Png(int w, int h) => PngCodec.Encode(w, h, new byte[w * h * 4]);

    /// <summary>
    /// Builds a group of two toggles, the first holding a texture and a vertical label. The texture
    /// name is looked up in the pack the template comes from: "tablet" is found as tablet.png, and
    /// "missing" makes the template fail.
    /// </summary>
    private static byte[] Template(string texture) => Encoding.UTF8.GetBytes(
        "{\"name\":\"ggroup\",\"children\":[{\"kind\":\"toggle\",\"name\":\"god0\",\"position\":[-100,0],\"size\":[120,300],\"boxSize\":0,"
        + "\"children\":[{\"kind\":\"texture\",\"name\":\"tablet\",\"texture\":\"" + texture + "\",\"size\":[100,280]},"
        + "{\"kind\":\"label\",\"name\":\"n\",\"text\":\"福德正神\",\"vertical\":true}]},"
        + "{\"kind\":\"toggle\",\"name\":\"god1\",\"position\":[100,0]}]}");

    /// <summary>
    /// The pack file gets no extension, but its entries keep theirs: a load asks for "ggroup" with
    /// a type and gets ggroup.tmpl.
    /// </summary>
    private void Pack(string file, params (string Name, byte[] Bytes)[] entries) =>
        ResourcePack.Write(Streaming(Path.Combine("android", file)), entries.Select(e => new KeyValuePair<string, byte[]>(e.Name, e.Bytes)));

    [Fact]
    public void Two_requests_for_one_built_in_text_are_both_reported_with_fresh_ids_from_later_ticks()
    {
        // The text starts with a byte order mark, which the loaded string must no longer have.
        BuiltInResources.Set("greeting", Encoding.UTF8.GetBytes("\uFEFF你好"));
        var a = M.loadResource("greeting", resourceLoadType.TEXT, "ua");
        var b = M.loadResource("greeting", resourceLoadType.TEXT, "ub");
        // The second request joins a load that has not finished, yet gets its own id, the next
        // one, and later its own report with its own user data.
        Assert.Equal(a + 1, b);
        Assert.Empty(_reports);   // never from inside the call
        var ra = WaitFor(a);
        var rb = WaitFor(b);
        Assert.Equal((true, "你好", "ua"), (ra.State, (string)ra.Obj!, (string)ra.Ud!));
        Assert.Equal((true, "你好", "ub"), (rb.State, (string)rb.Obj!, (string)rb.Ud!));
        Assert.True(_reports.IndexOf(ra) < _reports.IndexOf(rb));
        // loaded: a third request is answered from memory with a new id
        var c = M.loadResource("greeting", resourceLoadType.TEXT, null);
        Assert.True(c > b);
        Assert.Equal("你好", WaitFor(c).Obj);
        Assert.True(M.isResourceLoaded("greeting"));
    }

    [Fact]
    public void A_missing_built_in_resource_is_reported_false_and_may_be_asked_for_again()
    {
        var a = M.loadResource("nothing", resourceLoadType.TEXTRUE);
        // A failure is not remembered: the name stays unloaded, so once the override is set the
        // same call loads the texture.
        Assert.False(WaitFor(a).State);
        Assert.False(M.isResourceLoaded("nothing"));
        BuiltInResources.Set("nothing", Png(4, 2));
        var t = Assert.IsType<Texture>(WaitFor(M.loadResource("nothing", resourceLoadType.TEXTRUE)).Obj);
        Assert.Equal((4, 2), (t.Width, t.Height));
        // Packs can't come from the built-in resources. The type alone decides this, as the name
        // is loaded by now.
        Assert.Equal(-1, M.loadResource("nothing", resourceLoadType.ASSETBUNDLE));
        Assert.Equal(-1, M.loadResource("nothing", resourceLoadType.ASSETBUNDLE_SCENE));
    }

    /// <summary>
    /// The path is built as head, android, name and extension, leaving out what is null: "data",
    /// "t" and "txt" give data/android/t.txt, and two nulls give android/t.
    /// </summary>
    [Theory]
    [InlineData("txt", "data", "data/android/t.txt")]
    [InlineData(null, null, "android/t")]
    public void Streaming_texts_come_from_the_android_folder_of_the_streaming_assets(string? ext, string? head, string file)
    {
        // The constructor made only sa/android, so the row with a head needs its folder created
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(Streaming(file))!);
        System.IO.File.WriteAllText(Streaming(file), "內容");
        var r = WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "t", resourceLoadType.TEXT, null, ext, head));
        Assert.Equal((true, "內容"), (r.State, (string?)r.Obj));
    }

    [Fact]
    public void Files_of_the_persistent_folder_and_audio_clips_load_and_a_missing_file_fails()
    {
        // Files of the persistent folder are found directly under it, without the android folder
        // that streaming assets have.
        System.IO.File.WriteAllBytes(Path.Combine(_dir, "pd", "bell.wav"), AudioClip.FromSamples("bell", [0f, 0.5f, -0.5f, 0f], 8000).ToWav());
        var clip = Assert.IsType<AudioClip>(WaitFor(M.loadStreamingResource(resourceLoadLocation.FILESYSTEM, "bell", resourceLoadType.AUDIO, null, "wav", null)).Obj);
        Assert.Equal((8000, 1), (clip.SampleRate, clip.Channels));
        // Both requests are made before a frame is stepped, so the second finds the first still
        // under way.
        var a = M.loadStreamingResource(resourceLoadLocation.FILESYSTEM, "gone", resourceLoadType.TEXT, null, "txt", null);
        var b = M.loadStreamingResource(resourceLoadLocation.FILESYSTEM, "gone", resourceLoadType.TEXT, null, "txt", null);
        Assert.False(WaitFor(a).State);
        Assert.False(WaitFor(b).State);   // joined the failed load
        Assert.Contains(_lines, l => l.StartsWith("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing WWW ERROR: gone ", StringComparison.Ordinal));
        Assert.False(M.isResourceLoaded("gone"));
    }

    [Fact]
    public void Web_resources_load_by_url_and_an_error_answer_fails_for_every_request_that_joined()
    {
        // The location supplies the scheme and the head supplies the host, so the scheme and the
        // closing slash are cut off the base address; otherwise the logged address would hold them
        // twice.
        var host = _server.BaseUrl["http://".Length..].TrimEnd('/');
        var ok = WaitFor(M.loadStreamingResource(resourceLoadLocation.HTTP, "hello", resourceLoadType.TEXT, null, null, host));
        Assert.Equal((true, "hello world"), (ok.State, (string?)ok.Obj));
        Assert.Contains("loadStreamingResource http://" + host + "/hello", _lines);
        var a = M.loadStreamingResource(resourceLoadLocation.HTTP, "status/404", resourceLoadType.TEXT, null, null, host);
        var b = M.loadStreamingResource(resourceLoadLocation.HTTP, "status/404", resourceLoadType.TEXT, null, null, host);
        Assert.False(WaitFor(a).State);
        Assert.False(WaitFor(b).State);
        Assert.Contains(_lines, l => l.Contains("WWW ERROR: status/404 HTTP 404", StringComparison.Ordinal));
        // a pack is never fetched from the web
        Assert.False(WaitFor(M.loadStreamingResource(resourceLoadLocation.HTTPS, "gods", resourceLoadType.ASSETBUNDLE, null, null, host)).State);
        // A prefab is refused in the call itself, whereas the pack above got a valid id and failed
        // in its report.
        Assert.Equal(-1, M.loadStreamingResource(resourceLoadLocation.HTTP, "x", resourceLoadType.PREFAB));
    }

    [Fact]
    public async Task A_time_out_on_virtual_time_never_comes_before_a_file_load_had_that_much_real_time()
    {
        // the file is a named pipe that is written 800 ms after the load began: a time-out of half a second on
        // virtual time must not come sooner in real time, as it would if the frames did not wait for the load
        var pipe = Streaming(Path.Combine("android", "slow.txt"));
        // Opening a named pipe for reading blocks until a writer opens it, which keeps the load
        // waiting for as long as the test wants. The mkfifo command has to exist on the machine.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) await mkfifo.WaitForExitAsync();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long firedAfter = -1;
        // Ten frames of 50 ms reach this time-out on virtual time, which could pass in a few real
        // milliseconds. The callback notes the real time instead; -1 means it has not fired.
        using var timeout = _w.Host.Time.CreateTimer(_ => firedAfter = watch.ElapsedMilliseconds, null, TimeSpan.FromMilliseconds(500),
            Timeout.InfiniteTimeSpan);
        var id = M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "slow", resourceLoadType.TEXT, null, "txt");
        var writer = Task.Run(() =>
        {
            // 800 ms is longer than the time-out, so the time-out falls due while the load is
            // still blocked.
            Thread.Sleep(800);
            System.IO.File.WriteAllText(pipe, "慢");
        });
        // Tuple parts are evaluated from left to right, so WaitFor has stepped to the report
        // before the second part looks it up.
        Assert.Equal((true, "慢"), (WaitFor(id).State, (string?)_reports.Single(r => r.Id == id).Obj));
        await writer;
        // The load may finish before the timer has fired, so frames are stepped on until it has.
        Assert.True(_w.Host.StepUntilReal(() => firedAfter >= 0, TimeSpan.FromSeconds(20)));
        Assert.True(firedAfter >= 500, $"the time-out came {firedAfter} ms after the load began");
    }

    [Fact]
    public void A_load_counts_as_worker_work_until_it_is_done()
    {
        // hosts on virtual clocks wait for worker jobs only: an uncounted load would have virtual time run past it
        var host = _server.BaseUrl["http://".Length..].TrimEnd('/');
        // The server holds back the answer to gate/901 until Release(901), so the load is surely
        // unfinished when the count is read.
        var id = M.loadStreamingResource(resourceLoadLocation.HTTP, "gate/901", resourceLoadType.TEXT, null, null, host);
        Assert.Equal(1, Platform.Loop.WorkerJobs.InFlight);
        _server.Release(901);
        Assert.Equal((true, "901"), (WaitFor(id).State, (string?)_reports.Single(r => r.Id == id).Obj));
        // The report may arrive a moment before the worker's count goes down, so the count is
        // awaited and not read once.
        Assert.True(SpinWait.SpinUntil(() => Platform.Loop.WorkerJobs.InFlight == 0, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_pack_gives_its_template_under_pack_slash_name_and_unloading_the_pack_forgets_it()
    {
        Pack("gods", ("ggroup.tmpl", Template("tablet")), ("tablet.png", Png(8, 16)), ("note.txt", "字"u8.ToArray()));
        Pack("gods2", ("other.txt", "x"u8.ToArray()));
        // The refusals differ: -2 for a pack that is not loaded, -3 for a name the loaded pack
        // lacks, and -1 for a type that can't be taken out of a pack.
        Assert.Equal(-2, M.loadResoucesInAssetBundle("gods", "ggroup", resourceLoadType.PREFAB));
        var pack = WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "gods", resourceLoadType.ASSETBUNDLE));
        Assert.IsType<ResourcePack>(pack.Obj);
        Assert.True(M.isAssetBundleLoaded("gods"));
        WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "gods2", resourceLoadType.ASSETBUNDLE));
        Assert.Equal(-3, M.loadResoucesInAssetBundle("gods", "nothing", resourceLoadType.TEXT));
        Assert.Equal(-1, M.loadResoucesInAssetBundle("gods", "ggroup", resourceLoadType.ASSETBUNDLE));

        var r = WaitFor(M.loadResoucesInAssetBundle("gods", "ggroup", resourceLoadType.PREFAB, "u"));
        Assert.Equal("gods/ggroup", r.Name);
        var template = Assert.IsType<SceneTemplate>(r.Obj);
        var o = SceneWorld.Instantiate(template);
        var toggles = o.GetComponentsInChildren<Toggle>(true).ToArray();
        Assert.Equal(["god0", "god1"], toggles.Select(t => t.SceneObject.Name));
        var tex = o.FindChild("god0/tablet")!.GetComponent<TextureView>()!.Texture!;
        // The size is that of tablet.png, which shows that the template took its texture from its
        // own pack.
        Assert.Equal((8, 16), (tex.Width, tex.Height));
        Assert.True(o.FindChild("god0/n")!.GetComponent<Label>()!.Vertical);

        // an asset out of a pack goes with its pack only
        Assert.Equal(0, M.unloadResource("gods/ggroup"));
        Assert.True(M.isResourceLoaded("gods/ggroup"));
        Assert.Equal(1, M.unloadAssetBundle("gods"));
        Assert.False(M.isResourceLoaded("gods/ggroup"));
        Assert.False(M.isAssetBundleLoaded("gods"));
        Assert.True(M.isAssetBundleLoaded("gods2"));   // a pack whose name begins the same stays
        Assert.Equal(1, M.unloadAssetBundle("gods"));
    }

    [Fact]
    public void Variants_from_the_manifest_choose_the_pack_file()
    {
        // The manifest is an asset of a pack like any other, here android.manifest in the pack
        // "android", so it takes two loads: the pack, then the manifest out of it.
        Pack("android", ("android.manifest", PackManifest.ToJson(["gods", "gods.sd", "gods.hd", "misc"])));
        Pack("gods", ("which.txt", "base"u8.ToArray()));
        Pack("gods.hd", ("which.txt", "hd"u8.ToArray()));
        M.addAssetBundleVariant("hd");
        Assert.Equal("gods", M.remapAssetBundleName("gods"));   // no manifest yet
        WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "android", resourceLoadType.ASSETBUNDLE_MANIFEST));
        var m = WaitFor(M.loadResoucesInAssetBundle("android", "android", resourceLoadType.ASSETBUNDLE_MANIFEST));
        Assert.IsType<PackManifest>(m.Obj);
        // Only names with a variant are kept: "gods" and "misc" have none and drop out.
        Assert.Equal(["gods.sd", "gods.hd"], M.assetBundleFileNames);
        Assert.Equal("gods.hd", M.remapAssetBundleName("gods"));
        var r = WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "gods", resourceLoadType.ASSETBUNDLE));
        // The report carries the remapped name, but the asset load below still asks for "gods" and
        // is remapped in the same way.
        Assert.Equal("gods.hd", r.Name);
        Assert.Equal("hd", WaitFor(M.loadResoucesInAssetBundle("gods", "which", resourceLoadType.TEXT)).Obj);
        M.clearAssetBundleVariant();
        Assert.Equal("gods", M.remapAssetBundleName("gods"));
    }

    [Fact]
    public void A_bad_pack_a_bad_manifest_and_a_bad_template_fail_and_store_nothing()
    {
        System.IO.File.WriteAllText(Streaming("android/broken"), "not a zip");
        var bad = WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "broken", resourceLoadType.ASSETBUNDLE));
        Assert.False(bad.State);
        Assert.Contains(_lines, l => l.StartsWith("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing AB ERROR: broken", StringComparison.Ordinal));
        Assert.False(M.isAssetBundleLoaded("broken"));
        Assert.False(WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "absent", resourceLoadType.ASSETBUNDLE)).State);

        // One valid pack holds three cases: a manifest whose packs is a number, a template naming
        // a texture the pack lacks, and a text that is later asked for as a texture.
        Pack("odd", ("odd.manifest", "{\"packs\": 3}"u8.ToArray()), ("ggroup.tmpl", Template("missing")), ("plain.txt", "p"u8.ToArray()));
        WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "odd", resourceLoadType.ASSETBUNDLE));
        Assert.False(WaitFor(M.loadResoucesInAssetBundle("odd", "odd", resourceLoadType.ASSETBUNDLE_MANIFEST)).State);
        Assert.Empty(M.assetBundleFileNames);
        Assert.False(WaitFor(M.loadResoucesInAssetBundle("odd", "ggroup", resourceLoadType.PREFAB)).State);
        Assert.False(M.isResourceLoaded("odd/ggroup"));
        // a pack that holds the name but no asset of the kind yields nothing, which is no failure
        var none = WaitFor(M.loadResoucesInAssetBundle("odd", "plain", resourceLoadType.TEXTRUE));
        Assert.Equal((true, (object?)null), (none.State, none.Obj));
    }

    [Fact]
    public void Unloading_releases_file_and_built_in_resources_and_keeps_packs()
    {
        BuiltInResources.Set("tex", Png(2, 2));
        BuiltInResources.Set("words", "w"u8.ToArray());
        var tex = (Texture)WaitFor(M.loadResource("tex", resourceLoadType.TEXTRUE)).Obj!;
        WaitFor(M.loadResource("words", resourceLoadType.TEXT));
        Pack("p", ("a.txt", "a"u8.ToArray()));
        WaitFor(M.loadStreamingResource(resourceLoadLocation.STREAMINGASSET, "p", resourceLoadType.ASSETBUNDLE));
        // Releases the texture itself besides forgetting its name, but leaves loaded packs alone.
        M.unloadAllResources();
        Assert.True(tex.Released);
        Assert.False(M.isResourceLoaded("tex"));
        Assert.False(M.isResourceLoaded("words"));
        Assert.True(M.isAssetBundleLoaded("p"));
        // Null and a name that was never loaded count as unloaded, so both give 1.
        Assert.Equal(1, M.unloadResource(null));
        Assert.Equal(1, M.unloadResource("never"));
        // ids keep growing across everything
        var ids = _reports.Select(r => r.Id).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());
    }
}
