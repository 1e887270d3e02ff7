using System.Globalization;
using System.Text;
using Kelvane.Core;
using Platform.Audio;
using Platform.Log;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Platform.UI;

namespace Kelvane.ResourceLoad
{
#pragma warning disable CA1707, CA1069 // the framework's own upper-case value names, one of them misspelt
    /// <summary>What a load yields.</summary>
    public enum resourceLoadType
    {
        TEXTRUE = 0,
        /// <summary>
        /// Takes the same path as TEXTRUE in this manager: the same .png entries and the same
        /// decoding. Only the type passed to the listeners differs.
        /// </summary>
        TEXTURE_NR = 1,
        AUDIO = 2,
        TEXT = 3,
        PREFAB = 4,
        /// <summary>
        /// The numeric order matters: loadStreamingResource and handler_timing recognise a pack by
        /// comparing with this value. Single resources have to stay below it and kinds that open a
        /// pack file at or above it.
        /// </summary>
        ASSETBUNDLE = 5,
        ASSETBUNDLE_SCENE = 6,
        /// <summary>
        /// Has two meanings. Given to loadStreamingResource it opens a pack file and yields the
        /// pack; given to loadResoucesInAssetBundle it yields the PackManifest inside a loaded
        /// pack, and that second load is the one that fills the list of variant files.
        /// </summary>
        ASSETBUNDLE_MANIFEST = 7,
    }

    /// <summary>Where a file or web resource is fetched from.</summary>
    public enum resourceLoadLocation
    {
        STREAMINGASSET = 0,
        FILESYSTEM = 1,
        HTTP = 2,
        HTTPS = 3,
    }

    /// <summary>Where a loaded resource came from.</summary>
    public enum resourceSourceType
    {
        RESOURCE = 0,
        STREAMING = 1,
        ASSETBUNDLE = 2,
    }
#pragma warning restore CA1707, CA1069

    /// <summary>
    /// Report of a load: <paramref name="state"/> true on success, <paramref name="rObj"/> the object
    /// (a string for TEXT, a <see cref="Texture"/>, <see cref="AudioClip"/>, <see cref="SceneTemplate"/>,
    /// <see cref="ResourcePack"/> or <see cref="PackManifest"/>). Main thread, from the manager's tick.
    /// </summary>
    public delegate void resourceLoadCBF(bool state, int id, string resourceName, resourceLoadType rtype, object? rObj, object? userData);

    /// <summary>
    /// Loads resources asynchronously and reports each through <see cref="resEvent"/> by the id the
    /// start call returned: built into the application, files of the streaming assets or the
    /// persistent data folder, web resources, resource packs and single assets out of a loaded pack.
    /// Loaded resources are kept by name until unloaded, so a second request is answered from memory
    /// and a request for a name that is loading joins that load. Ids start at 1 and are never reused.
    /// Main thread only; the fetches run on the thread pool and hand their outcomes to the tick (every 100 ms) through a mailbox.
    /// </summary>
    public sealed class ResourceLoadManager : KVManagerBasic<ResourceLoadManager>
    {
        public const string c_AdapterObjectName = "KVResourceLoadGo";
        public const long c_TimetickInterval = 100;
        public static int c_TimetickProceedCount = c_DefaultProceedCount;
        internal const int c_DefaultProceedCount = 100;

        /// <summary>
        /// Tells handler_timing how to judge and file a finished task. Operations made by complete
        /// keep 0, which the tick does not look at because they have no request.
        /// </summary>
        private const int c_ReqStreaming = 1, c_ReqAssetBundle = 2, c_ReqResource = 3;

#pragma warning disable CS8981 // the framework's own lower-case record names
        /// <summary>What a platform request gives back: the object, or an error text.</summary>
        public readonly record struct loadOutcome(object? obj, string? error);

        /// <summary>One operation, from its request to the tick that reports it.</summary>
        public sealed class loadInfo
        {
            public int id;
            public resourceLoadType loadType;
            public string? assetBundleName;
            /// <summary>
            /// The bare asset name when start made the operation for an asset out of a pack, and
            /// the full key (pack, slash, name) when it was answered from memory or joined.
            /// Listeners receive the full key in both cases.
            /// </summary>
            public string resourceName = "";
            public int reqType;
            /// <summary>
            /// Null marks an operation whose answer is already known; the tick then reports result
            /// and resource as they stand. With a request, those two fields are not read and the
            /// outcome comes from the task.
            /// </summary>
            public Task<loadOutcome>? request;
            public object? userData;
            public bool result;
            public object? resource;

            /// <summary>The request's outcome is in (set by the tick from the mailbox).</summary>
            internal bool arrived;
            internal loadOutcome outcome;
        }

        /// <summary>A request that joined a running load.</summary>
        public sealed class repeatLoadInfo
        {
            public int id;
            public object? userData;
        }

        /// <summary>One loaded resource.</summary>
        public sealed class resourceInfo
        {
            /// <summary>
            /// Decides how the resource may be unloaded: ASSETBUNDLE entries leave only with their
            /// pack. A pack itself is filed as STREAMING.
            /// </summary>
            public resourceSourceType source;
            public resourceLoadType loadType;
            public object? resource;
        }
#pragma warning restore CS8981

        private int m_ResourceCount;
        private resourceLoadCBF? m_LoadCBFs;
        private Dictionary<string, resourceInfo> m_LoadedResources = null!;
        private HashSet<string> m_ActiveAssetBundleVariants = null!;
        private string[] m_AssetBundleFileNames = [];
        private Dictionary<string, ResourcePack> m_LoadedAssetBundles = null!;
        private Dictionary<string, Queue<repeatLoadInfo>?> m_Repeateds = null!;
        private int m_ProceededOpIndex;
        private List<loadInfo> m_OpInfos = null!;
        private Platform.Loop.WorkerMailbox<loadInfo> m_Arrivals = null!;
        // the arrivals of one tick, drained from the mailbox into a list kept for it
        private readonly List<loadInfo> m_Arrived = [];
        private string m_ExternalResourcePath = "";
        private string m_StreamingResourcePath = "";
        private bool m_Initialized;

        public event resourceLoadCBF? resEvent
        {
            add => KVEvents.add(ref m_LoadCBFs, value);
            remove => KVEvents.remove(ref m_LoadCBFs, value);
        }

        public string persistentPath => m_ExternalResourcePath;
        public string streamingPath => m_StreamingResourcePath;
        /// <summary>Operations not yet reported.</summary>
        public int pendingCount => m_OpInfos.Count;
        /// <summary>Pack file names with a variant, from the last manifest loaded.</summary>
        public IReadOnlyList<string> assetBundleFileNames => m_AssetBundleFileNames;

        protected override void config()
        {
            m_ResourceCount = 1;
            m_LoadedResources = new Dictionary<string, resourceInfo>(StringComparer.Ordinal);
            m_ActiveAssetBundleVariants = new HashSet<string>(StringComparer.Ordinal);
            m_AssetBundleFileNames = [];
            m_LoadedAssetBundles = new Dictionary<string, ResourcePack>(StringComparer.Ordinal);
            m_Repeateds = new Dictionary<string, Queue<repeatLoadInfo>?>(StringComparer.Ordinal);
            m_ProceededOpIndex = 0;
            m_OpInfos = [];
            m_Arrivals = new Platform.Loop.WorkerMailbox<loadInfo>();
            m_ExternalResourcePath = ResourceFetch.PersistentDataPath;
            m_StreamingResourcePath = ResourceFetch.StreamingAssetsPath;
            Log.Info("Ex " + m_ExternalResourcePath + " S " + m_StreamingResourcePath);
        }

        /// <summary>Ticks on "KVResourceLoadGo" every 100 ms. Called once at start-up; later calls do nothing.</summary>
        public void initialize()
        {
            if (m_Initialized) return;
            m_Initialized = true;
            setupAdapter(c_AdapterObjectName);
            setTimetickInterval(c_TimetickInterval);
            registerTimetick(handler_timing);
        }

        // ---- variants ----

        public void addAssetBundleVariant(string v) => m_ActiveAssetBundleVariants.Add(v);

        public void clearAssetBundleVariant() => m_ActiveAssetBundleVariants.Clear();

        /// <summary>The pack file to load for <paramref name="abn"/> under the active variants.</summary>
        public string remapAssetBundleName(string abn)
        {
            // Without a manifest or an active variant there is nothing to choose from, so the name
            // passes through unchanged.
            if (m_AssetBundleFileNames.Length == 0 || m_ActiveAssetBundleVariants.Count == 0) return abn;
            var b = baseName(abn);
            foreach (var f in m_AssetBundleFileNames)
            {
                // With "hd" active and "ui.hd" in the list, "ui" becomes "ui.hd", and so does
                // "ui.sd", since only the part before the first dot is compared. When several
                // active variants fit, the order of the manifest's list decides, not the order in
                // which variants were added. Remapping a result again gives the same name.
                var parts = f.Split('.');
                if (parts.Length < 2 || parts[0] != b) continue;
                if (m_ActiveAssetBundleVariants.Contains(parts[1])) return f;
            }
            return abn;
        }

        private static string baseName(string n)
        {
            var i = n.IndexOf('.', StringComparison.Ordinal);
            return i < 0 ? n : n[..i];
        }

        // ---- loads ----

        private int nextId() => m_ResourceCount++;

        /// <summary>
        /// Queues an answer that is already known instead of reporting it at once, so the caller
        /// has the id in hand before the listeners hear of it.
        /// </summary>
        private int complete(resourceLoadType type, string name, object? userData, bool result, object? resource)
        {
            var id = nextId();
            m_OpInfos.Add(new loadInfo { id = id, loadType = type, resourceName = name, userData = userData, result = result, resource = resource });
            return id;
        }

        /// <summary>Steps 1 and 2 of every load: answered from memory, or joined to a running load; -1 when neither.</summary>
        private int fromMemoryOrJoin(string key, resourceLoadType type, object? userData, string? repeatLog = null)
        {
            if (m_LoadedResources.TryGetValue(key, out var info)) return complete(type, key, userData, true, info.resource);
            if (m_Repeateds.TryGetValue(key, out var queue))
            {
                if (repeatLog is not null) Log.Info(repeatLog);
                // The queue is made only when the first request joins; most of the bookkeeping for
                // an unshared load is then just the key. The joiner gets its own id and keeps its
                // own userData, and handler_timing answers it after the running load.
                queue ??= m_Repeateds[key] = new Queue<repeatLoadInfo>();
                var id = nextId();
                queue.Enqueue(new repeatLoadInfo { id = id, userData = userData });
                return id;
            }
            // Real ids are 1 or more, so callers can test for id > 0 to see whether the request
            // has been dealt with.
            return -1;
        }

        private int start(string key, resourceLoadType type, string? pack, int reqType, Task<loadOutcome> request, object? userData)
        {
            var id = nextId();
            var op = new loadInfo { id = id, loadType = type, assetBundleName = pack, resourceName = reqType == c_ReqAssetBundle ? key[(pack!.Length + 1)..] : key, reqType = reqType, request = request, userData = userData };
            m_OpInfos.Add(op);
            m_Repeateds[key] = null;
            // the load counts as worker work in flight until its outcome is in the mailbox (hosts on virtual clocks wait for it)
            var job = m_Arrivals.Start();
            request.ContinueWith(static (t, s) =>
            {
                var (op, mailbox, job) = ((loadInfo, Platform.Loop.WorkerMailbox<loadInfo>, Platform.Loop.WorkerJob))s!;
                op.outcome = t.IsCompletedSuccessfully ? t.Result : new loadOutcome(null, t.Exception?.GetBaseException().Message ?? "cancelled");
                mailbox.Post(op, job);
            }, (op, m_Arrivals, job), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return id;
        }

        /// <summary>
        /// Loads a file or web resource, or a pack (types ASSETBUNDLE, ASSETBUNDLE_SCENE, ASSETBUNDLE_MANIFEST)
        /// from a file location. Returns the id, or -1 for an object template (those come out of packs).
        /// </summary>
        public int loadStreamingResource(resourceLoadLocation location, string resourceName, resourceLoadType type,
            object? userData = null, string? ext = null, string? headPath = null)
        {
            Log.Info("loadStreamingResource L:" + location + " RN:" + resourceName + " T:" + type + " UD:" + (userData?.ToString() ?? "")
                + " ET:" + ext + " HP:" + headPath);
            if (type == resourceLoadType.PREFAB) return -1;
            if (type == resourceLoadType.ASSETBUNDLE)
            {
                // Done before any look-up, so the pack is stored, joined and reported under the
                // remapped name. That is the name to use for unloading it later.
                resourceName = remapAssetBundleName(resourceName);
                Log.Info("ABName " + resourceName);
            }
            if (type is resourceLoadType.ASSETBUNDLE or resourceLoadType.ASSETBUNDLE_SCENE
                && m_LoadedAssetBundles.TryGetValue(resourceName, out var loaded))
                return complete(type, resourceName, userData, true, loaded);

            // The key is the name alone. Location, ext and headPath only build the address, so two
            // different files need different names or the second request gets the first one's
            // object.
            var id = fromMemoryOrJoin(resourceName, type, userData);
            if (id > 0) return id;

            const char sep = '/';
            // Null leaves a part out, while an empty string still adds its separator: an empty ext
            // puts a lone dot at the end of the name.
            var head = headPath is null ? "" : headPath + sep;
            var tail = ext is null ? "" : "." + ext;
            Task<loadOutcome> request;
            if (location is resourceLoadLocation.HTTP or resourceLoadLocation.HTTPS)
            {
                // No host is added here; it has to come at the start of headPath or, without one,
                // of resourceName.
                var url = (location == resourceLoadLocation.HTTP ? "http://" : "https://") + head + resourceName + tail;
                Log.Info("loadStreamingResource " + url);
                // A pack asked for from the web still gets an id, with a task that is already
                // complete. The refusal thus reaches the listeners as a failed load from the tick
                // and not as a negative return value.
                request = type >= resourceLoadType.ASSETBUNDLE
                    // packs come from the two file locations only
                    ? Task.FromResult(new loadOutcome(null, "resource packs are not fetched from the web"))
                    : fetched(ResourceFetch.WebAsync(url), resourceName, type);
            }
            else
            {
                // Only streaming assets get the platform folder, and it goes after headPath:
                // headPath "ab", name "ui" and ext "pak" give the streaming path followed by
                // /ab/android/ui.pak, and the persistent path followed by /ab/ui.pak.
                var path = location == resourceLoadLocation.FILESYSTEM
                    ? m_ExternalResourcePath + sep + head + resourceName + tail
                    : m_StreamingResourcePath + sep + head + "android" + sep + resourceName + tail;
                Log.Info("loadStreamingResource " + path);
                request = type >= resourceLoadType.ASSETBUNDLE ? openPack(path) : fetched(ResourceFetch.FileAsync(path), resourceName, type);
            }
            return start(resourceName, type, null, c_ReqStreaming, request, userData);
        }

        /// <summary>
        /// Loads one asset out of a loaded pack; it is kept under pack + "/" + name. Returns the id, -1 for
        /// a pack type, -2 when the pack is not loaded, -3 when it holds no such asset.
        /// </summary>
        public int loadResoucesInAssetBundle(string assetBundleName, string resourceName, resourceLoadType type, object? userData = null)
        {
            Log.Info("loadResoucesInAssetBundle " + assetBundleName + " " + resourceName);
            if (type is resourceLoadType.ASSETBUNDLE or resourceLoadType.ASSETBUNDLE_SCENE) return -1;
            assetBundleName = remapAssetBundleName(assetBundleName);
            Log.Info("ABName " + assetBundleName);
            if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var pack)) return -2;
            var key = assetBundleName + "/" + resourceName;
            var id = fromMemoryOrJoin(key, type, userData, "loadResoucesInAssetBundle REPEAT " + key);
            if (id > 0) return id;
            // Refuses only when the pack has the name under none of the known extensions and not
            // as an exact entry either. A name that exists as another kind passes and is sorted
            // out by the next look-up.
            if (pack.FindEntry(resourceName, s_AllExtensions) is null && !pack.Contains(resourceName)) return -3;
            Log.Info("loadResoucesInAssetBundle " + assetBundleName + " " + resourceName + " OK");
            // Narrows the search to the requested kind. If the pack has only icon.png and AUDIO is
            // asked for, entry is null, the task gives neither object nor error, and the load is
            // reported as successful with a null object.
            var entry = pack.FindEntry(resourceName, extensionsOf(type));
            // Runs on the thread pool. The last argument lets a template find its textures in the
            // same pack, first as a .png entry and then under the plain name.
            var request = Task.Run(() => entry is null
                ? new loadOutcome(null, null)
                : decode(pack.LoadBytes(entry), key, type, n => decodeTexture(pack.LoadBytes(pack.FindEntry(n, c_Png) ?? n))));
            return start(key, type, assetBundleName, c_ReqAssetBundle, request, userData);
        }

        /// <summary>Loads a resource built into the application. Returns the id, or -1 for a pack type.</summary>
        public int loadResource(string resourceName, resourceLoadType type, object? userData = null)
        {
            Log.Info("loadResource " + resourceName + " " + type);
            if (type is resourceLoadType.ASSETBUNDLE or resourceLoadType.ASSETBUNDLE_SCENE) return -1;
            var id = fromMemoryOrJoin(resourceName, type, userData);
            if (id > 0) return id;
            // The textures a template names are looked up among the built-in resources by exactly
            // the name it gives. Missing bytes become an error text here, so they end as a failed
            // load.
            var request = Task.Run(() =>
            {
                var bytes = BuiltInResources.LoadBytes(resourceName);
                return bytes is null
                    ? new loadOutcome(null, "no built-in resource " + resourceName)
                    : decode(bytes, resourceName, type, n => decodeTexture(BuiltInResources.LoadBytes(n)));
            });
            return start(resourceName, type, null, c_ReqResource, request, userData);
        }

        private const string c_Png = ".png";
        /// <summary>
        /// Has to contain every extension that extensionsOf returns. One missing here makes
        /// loadResoucesInAssetBundle answer -3 for such an asset unless the caller gives the exact
        /// entry name.
        /// </summary>
        private static readonly string[] s_AllExtensions = [c_Png, ".wav", ".txt", ".tmpl", ".manifest", ".json"];

        private static string[] extensionsOf(resourceLoadType type) => type switch
        {
            resourceLoadType.TEXTRUE or resourceLoadType.TEXTURE_NR => [c_Png],
            resourceLoadType.AUDIO => [".wav"],
            resourceLoadType.TEXT => [".txt", ".json"],
            resourceLoadType.PREFAB => [".tmpl"],
            resourceLoadType.ASSETBUNDLE_MANIFEST => [".manifest"],
            _ => [],
        };

        /// <summary>
        /// Null for missing bytes and for bytes the PNG decoder gives no image for; decode turns
        /// the latter into an error text.
        /// </summary>
        private static Texture? decodeTexture(byte[]? bytes) =>
            bytes is not null && PngCodec.Decode(bytes) is { } img ? Texture.FromPixels(img.Width, img.Height, img.Rgba) : null;

        /// <summary>Bytes into the object of the type; an error text when they are not one.</summary>
        private static loadOutcome decode(byte[]? bytes, string name, resourceLoadType type, Func<string, Texture?> textures)
        {
            // No bytes means no object and no error, which the tick judges by source: an asset out
            // of a pack counts as a success with an empty object, a file or web resource as a
            // failure.
            if (bytes is null) return new loadOutcome(null, null);
            object? obj = type switch
            {
                resourceLoadType.TEXTRUE or resourceLoadType.TEXTURE_NR => decodeTexture(bytes),
                resourceLoadType.AUDIO => WavReader.Read(name, bytes),
                resourceLoadType.TEXT => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF'),
                resourceLoadType.PREFAB => UiTemplate.Parse(bytes, name, textures),
                resourceLoadType.ASSETBUNDLE_MANIFEST => PackManifest.Parse(bytes, name),
                _ => null,
            };
            // Text always gets past this check: an empty file gives an empty string, not null, and
            // bytes that are not valid UTF-8 are replaced rather than refused. The other kinds
            // fail here when their reader returns null.
            return obj is null ? new loadOutcome(null, "not a readable " + type + " resource") : new loadOutcome(obj, null);
        }

        /// <summary>
        /// Decodes on the thread pool once the fetch ends. If the fetch itself faulted, reading
        /// t.Result throws, which faults this task too, and the tick takes the message from there.
        /// An empty error text counts as no error.
        /// </summary>
        private static Task<loadOutcome> fetched(Task<FetchResult> fetch, string name, resourceLoadType type) =>
            fetch.ContinueWith(t => t.Result.Error is { Length: > 0 } err
                ? new loadOutcome(null, err)
                : decode(t.Result.Bytes, name, type, _ => null), TaskScheduler.Default);

        private static Task<loadOutcome> openPack(string path) => Task.Run(() =>
        {
            try
            {
                return new loadOutcome(ResourcePack.Open(path), null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
            {
                // The expected ways for opening to fail become an error text. Any other exception
                // faults the task, and the tick reports that as a failed load as well.
                return new loadOutcome(null, ex.Message);
            }
        });

        // ---- the tick ----

        private void report(bool state, int id, string name, resourceLoadType type, object? obj, object? userData)
        {
            var cbfs = m_LoadCBFs;
            if (cbfs is null) return;
            // Calls the listeners one by one so that a throwing one does not keep the rest from
            // their report. The operation is still in m_OpInfos during the call, so an exception
            // that escaped would leave it there to be reported again.
            foreach (var d in cbfs.GetInvocationList())
            {
                try
                {
                    ((resourceLoadCBF)d)(state, id, name, type, obj, userData);
                }
                catch (Exception ex)
                {
                    Log.Error("resource load listener " + d.Method.Name + " failed on " + name, ex);
                }
            }
        }

        public void handler_timing()
        {
            m_Arrived.Clear();
            m_Arrivals.DrainInto(m_Arrived);
            foreach (var arrived in m_Arrived) arrived.arrived = true;
            m_Arrived.Clear();
            var n = Math.Min(m_OpInfos.Count, c_TimetickProceedCount);
            var i = m_ProceededOpIndex;
            for (var examined = 0; examined < n && i < m_OpInfos.Count; examined++)
            {
                var op = m_OpInfos[i];
                if (op.request is null)
                {
                    report(op.result, op.id, op.resourceName, op.loadType, op.resource, op.userData);
                    m_OpInfos.RemoveAt(i);
                    continue;
                }
                if (!op.arrived)
                {
                    i++;
                    continue;
                }
                var outcome = op.outcome;
                var key = op.reqType == c_ReqAssetBundle ? op.assetBundleName + "/" + op.resourceName : op.resourceName;
                bool state;
                var obj = outcome.obj;
                switch (op.reqType)
                {
                    case c_ReqResource:
                        state = obj is not null;
                        if (!state) Log.Warn("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing RES ERROR: " + key + " " + outcome.error);
                        else m_LoadedResources[key] = new resourceInfo { source = resourceSourceType.RESOURCE, loadType = op.loadType, resource = obj };
                        break;
                    case c_ReqAssetBundle:
                        // a pack that holds no asset of the kind reports an empty object; one it holds but cannot read is a failure
                        state = outcome.error is null;
                        if (!state) Log.Warn("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing AB ASSET ERROR: " + key + " " + outcome.error);
                        if (obj is PackManifest manifest) m_AssetBundleFileNames = manifest.PacksWithVariant;
                        if (obj is not null) m_LoadedResources[key] = new resourceInfo { source = resourceSourceType.ASSETBUNDLE, loadType = op.loadType, resource = obj };
                        break;
                    default:
                        if (op.loadType < resourceLoadType.ASSETBUNDLE)
                        {
                            state = outcome.error is null && obj is not null;
                            if (!state) Log.Warn("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing WWW ERROR: " + key + " " + LogText.Outside(outcome.error));
                            else m_LoadedResources[key] = new resourceInfo { source = resourceSourceType.STREAMING, loadType = op.loadType, resource = obj };
                        }
                        else
                        {
                            state = obj is ResourcePack;
                            if (!state) Log.Warn("Kelvane.ResourceLoad.ResourceLoadManager.handler_timing AB ERROR: " + key + " " + outcome.error);
                            else
                            {
                                m_LoadedAssetBundles[key] = (ResourcePack)obj!;
                                m_LoadedResources[key] = new resourceInfo { source = resourceSourceType.STREAMING, loadType = op.loadType, resource = obj };
                            }
                        }
                        break;
                }
                if (!state) obj = null;
                report(state, op.id, key, op.loadType, obj, op.userData);
                if (m_Repeateds.Remove(key, out var joined) && joined is not null)
                    while (joined.TryDequeue(out var r))
                        m_OpInfos.Add(new loadInfo { id = r.id, loadType = op.loadType, resourceName = key, userData = r.userData, result = state, resource = obj });
                m_OpInfos.Remove(op);
            }
            m_ProceededOpIndex = 0;
        }

        // ---- unloading ----

        private static void release(resourceInfo info)
        {
            // Only textures are released explicitly; any other object is just dropped from the
            // table. Packs are ended by unloadAssetBundle instead.
            if (info.loadType == resourceLoadType.TEXT) return;
            if (info.resource is Texture t) t.Release();
        }

        /// <summary>Forgets and releases one resource: 1, or 0 for an asset out of a pack (it goes with its pack).</summary>
        public int unloadResource(string? resourceName)
        {
            Log.Info("unloadResource " + resourceName);
            // An unknown name or null also gives 1, so the result says that nothing of that name
            // is left, not that something was unloaded.
            if (resourceName is null || !m_LoadedResources.TryGetValue(resourceName, out var info)) return 1;
            if (info.source == resourceSourceType.ASSETBUNDLE) return 0;
            // A pack has to go through unloadAssetBundle, so that its assets and its entry in the
            // second table go with it.
            if (info.resource is ResourcePack) return unloadAssetBundle(resourceName);
            m_LoadedResources.Remove(resourceName);
            release(info);
            return 1;
        }

        /// <summary>Releases every built-in and file or web resource; assets out of packs and the packs stay.</summary>
        public void unloadAllResources()
        {
            // Walks a copy, since entries are removed on the way.
            foreach (var (name, info) in m_LoadedResources.ToArray())
            {
                if (info.source == resourceSourceType.ASSETBUNDLE || info.resource is ResourcePack) continue;
                m_LoadedResources.Remove(name);
                release(info);
            }
        }

        /// <summary>Unloads a pack with everything loaded out of it; 1.</summary>
        public int unloadAssetBundle(string assetBundleName)
        {
            Log.Info("unloadAssetBundle " + assetBundleName);
            if (!m_LoadedAssetBundles.Remove(assetBundleName, out var pack)) return 1;
            // The slash keeps packs with similar names apart: unloading "ui" takes "ui/icon" with
            // it but leaves "ui2/icon". The name is not remapped here, so it has to be the one the
            // load reported, such as "ui.hd".
            var prefix = assetBundleName + "/";
            foreach (var (name, info) in m_LoadedResources.ToArray())
            {
                if (name != assetBundleName && !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
                m_LoadedResources.Remove(name);
                // The pack's own entry is filed as STREAMING and is only removed here; pack.Unload
                // ends it after the loop, once the assets taken out of it are released.
                if (info.source == resourceSourceType.ASSETBUNDLE) release(info);
            }
            pack.Unload();
            return 1;
        }

        public bool isResourceLoaded(string resourceName) => m_LoadedResources.ContainsKey(resourceName);

        public bool isAssetBundleLoaded(string assetBundleName) => m_LoadedAssetBundles.ContainsKey(assetBundleName);

        /// <summary>The loaded object of a name, or null.</summary>
        public object? loadedResource(string resourceName) => m_LoadedResources.TryGetValue(resourceName, out var i) ? i.resource : null;

    }
}
