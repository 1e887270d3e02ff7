using System.Collections;

namespace Platform.Scene;

/// <summary>
/// A scene the application can load by name or by its index (the order of registration, from 0).
/// Its builder creates the scene's objects; a builder that yields spreads the work over frames,
/// each yielded value being its progress so far (0 to 1). A scene that is still being fetched is
/// not loadable until its <see cref="DownloadProgress"/> reaches 1.
/// </summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, int index, Func<IEnumerable<float>> build)
    {
        Name = name;
        Index = index;
        Build = build;
    }

    public string Name { get; }
    public int Index { get; }
    public Func<IEnumerable<float>> Build { get; }

    /// <summary>How much of the scene's content is here, 0 to 1; only a complete scene can be loaded.</summary>
    public float DownloadProgress { get; set; } = 1;

    public bool CanLoad => DownloadProgress >= 1;
}

/// <summary>One asynchronous scene load, advanced by the frame loop.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene, bool additive)
    {
        Scene = scene;
        Additive = additive;
    }

    public SceneDefinition Scene { get; }

    /// <summary>Loaded beside the open scene instead of replacing it.</summary>
    public bool Additive { get; }

    /// <summary>0 until the build starts, the builder's own progress while it runs (at most 0.9), 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>What the builder threw, if it failed; the load ends all the same.</summary>
    public Exception? Error { get; internal set; }

    internal IEnumerator<float>? Steps;
}

/// <summary>
/// The application's scenes and their asynchronous loading. Loads run one after another, one
/// step per frame, at the start of the frame (after input and messages, before the components'
/// steps): a single load first removes every root object not kept across scenes, then builds the
/// new scene; an additive load builds beside what is there. Main thread only.
/// </summary>
public static class SceneLoader
{
    private static readonly List<SceneDefinition> s_scenes = [];
    private static readonly List<SceneLoadOperation> s_loads = [];

    public static IReadOnlyList<SceneDefinition> Scenes => s_scenes;

    /// <summary>Loads not finished yet, oldest first.</summary>
    public static IReadOnlyList<SceneLoadOperation> Pending => s_loads;

    /// <summary>Adds a scene built in one go; a name registered again keeps its index and takes the new builder.</summary>
    public static SceneDefinition Register(string name, Action build) => Register(name, () => once(build));

    /// <summary>Adds a scene whose builder yields its progress between frames.</summary>
    public static SceneDefinition Register(string name, Func<IEnumerable<float>> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        var at = s_scenes.FindIndex(s => s.Name == name);
        var def = new SceneDefinition(name, at < 0 ? s_scenes.Count : at, build);
        if (at < 0) s_scenes.Add(def); else s_scenes[at] = def;
        return def;
    }

    private static IEnumerable<float> once(Action build)
    {
        build();
        yield break;
    }

    public static SceneDefinition? Find(string? name) => name is null ? null : s_scenes.Find(s => s.Name == name);

    public static SceneDefinition? Find(int index) => index >= 0 && index < s_scenes.Count ? s_scenes[index] : null;

    public static bool CanLoad(string? name) => Find(name)?.CanLoad ?? false;

    public static bool CanLoad(int index) => Find(index)?.CanLoad ?? false;

    /// <summary>How much of the scene is here; 0 for a scene that is not known.</summary>
    public static float DownloadProgress(string? name) => Find(name)?.DownloadProgress ?? 0;

    public static float DownloadProgress(int index) => Find(index)?.DownloadProgress ?? 0;

    /// <summary>Starts loading the scene; null when it is not known or not loadable yet.</summary>
    public static SceneLoadOperation? LoadAsync(string? name, bool additive = false) => start(Find(name), additive);

    public static SceneLoadOperation? LoadAsync(int index, bool additive = false) => start(Find(index), additive);

    private static SceneLoadOperation? start(SceneDefinition? def, bool additive)
    {
        if (def is null || !def.CanLoad) return null;
        var op = new SceneLoadOperation(def, additive);
        s_loads.Add(op);
        return op;
    }

    /// <summary>One step of the oldest load (the frame loop calls this once per frame).</summary>
    public static void Step()
    {
        if (s_loads.Count == 0) return;
        var op = s_loads[0];
        try
        {
            if (op.Steps is null)
            {
                if (!op.Additive)
                {
                    foreach (var r in SceneWorld.RootList.ToArray())
                        if (!r.KeepAcrossScenes) r.DestroyInternal();
                    SceneWorld.SetCurrentScene(op.Scene.Name);
                }
                op.Steps = op.Scene.Build().GetEnumerator();
            }
            if (op.Steps.MoveNext())
            {
                op.Progress = Math.Clamp(op.Steps.Current, op.Progress, 0.9f);
                return;
            }
        }
        catch (Exception ex)
        {
            op.Error = ex;
            Log.Log.Error($"scene {op.Scene.Name} failed to build", ex);
        }
        op.Steps?.Dispose();
        op.Progress = 1;
        op.IsDone = true;
        s_loads.Remove(op);
    }

    /// <summary>Forgets every scene and every pending load (tests, shut-down).</summary>
    public static void Reset()
    {
        foreach (var op in s_loads) op.Steps?.Dispose();
        s_loads.Clear();
        s_scenes.Clear();
    }
}
