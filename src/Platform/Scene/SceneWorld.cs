using Platform.Log;

namespace Platform.Scene;

/// <summary>A named recipe that builds a subtree; instantiated under a parent as often as needed.</summary>
public sealed class SceneTemplate(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;
    public Action<SceneObject> Build { get; } = build;
}

/// <summary>
/// The scene of the process: root objects in creation order, lookups, scene changes and the
/// step order that the frame loop walks. Main thread only.
/// </summary>
public static class SceneWorld
{
    private static readonly List<SceneObject> s_roots = [];
    private static Component[] s_stepOrder = [];
    private static bool s_dirty = true;

    internal static List<SceneObject> RootList => s_roots;

    public static IReadOnlyList<SceneObject> Roots => s_roots;

    /// <summary>The name of the scene last loaded.</summary>
    public static string CurrentScene { get; private set; } = "";

    internal static void SetCurrentScene(string name) => CurrentScene = name;

    internal static void MarkDirty() => s_dirty = true;
    internal static void AddRoot(SceneObject o) => s_roots.Add(o);
    internal static void RemoveRoot(SceneObject o) => s_roots.Remove(o);

    /// <summary>The first active object of that name, in scene order.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var r in s_roots)
        {
            var f = FindActive(r, o => o.Name == name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first active object with that tag, in scene order.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var r in s_roots)
        {
            var f = FindActive(r, o => o.Tag == tag);
            if (f is not null) return f;
        }
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in s_roots) Collect(r, o => o.Tag == tag, list);
        return list;
    }

    /// <summary>First component of the type on any active object, in scene order.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var r in s_roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Children)
        {
            var f = FindActive(c, match);
            if (f is not null) return f;
        }
        return null;
    }

    private static void Collect(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (match(o)) into.Add(o);
        foreach (var c in o.Children) Collect(c, match, into);
    }

    /// <summary>Builds a new object from the template under the parent (or as a root).</summary>
    public static SceneObject Instantiate(SceneTemplate template, SceneObject? parent = null, bool active = true)
    {
        var o = new SceneObject(template.Name, parent);
        if (!active) o.SetActive(false);
        template.Build(o);
        return o;
    }

    public static void Destroy(SceneObject o) => o.DestroyInternal();

    public static void Destroy(Component c) => c.SceneObject?.DestroyComponent(c);

    /// <summary>Destroys every root object not kept across scenes, then builds the new scene.</summary>
    public static void LoadScene(string name, Action build)
    {
        foreach (var r in s_roots.ToArray())
            if (!r.KeepAcrossScenes) r.DestroyInternal();
        CurrentScene = name;
        build();
    }

    /// <summary>Destroys everything, kept objects too, and stops every routine (tests, shut-down).</summary>
    public static void Reset()
    {
        foreach (var r in s_roots.ToArray()) r.DestroyInternal();
        s_roots.Clear();
        Routines.Clear();
        MessageDelivery.Clear();
        SceneLoader.Reset();
        s_stepOrder = [];
        s_dirty = true;
        CurrentScene = "";
    }

    /// <summary>Active, enabled components in scene order (depth first, components in attach order).</summary>
    internal static Component[] StepOrder()
    {
        if (!s_dirty) return s_stepOrder;
        var list = new List<Component>(s_stepOrder.Length + 16);
        foreach (var r in s_roots) CollectLive(r, list);
        s_stepOrder = list.ToArray();
        s_dirty = false;
        return s_stepOrder;
    }

    private static void CollectLive(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c.Live) into.Add(c);
        foreach (var child in o.Children) CollectLive(child, into);
    }

    internal static void Activate(Component c)
    {
        if (c.Live || c.Destroyed || !c.Enabled && c.Awoken) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            // Awake may have deactivated the object or disabled the component
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled) return;
        c.Live = true;
        MarkDirty();
        Invoke(c, static x => x.OnEnable(), "OnEnable");
    }

    internal static void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        MarkDirty();
        Routines.StopAll(c);
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Log.Error($"{what} of {c.GetType().Name} on '{c.SceneObject?.Path}' failed", ex);
        }
    }
}
