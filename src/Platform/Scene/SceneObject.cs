/*
 * Keeps the scene tree and turns changes to it into component callbacks. A node sits in its
 * parent's child list or, as a root, in SceneWorld's root list, and SetParent moves it between
 * them. ActiveInHierarchy is a cached result: SetActive, SetParent and DestroyInternal go through
 * RefreshActive, which recomputes it, hands components to SceneWorld.Activate or Deactivate and
 * continues into the children. Structural changes mark SceneWorld dirty so that it rebuilds its
 * step order. Callbacks may change the tree during RefreshActive, so it walks copies and checks
 * state again.
 */
namespace Platform.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a transform, components and children.
/// It is active in the hierarchy only when it and all its parents are active.
/// Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _keep;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Parent = parent;
        if (parent is null) SceneWorld.AddRoot(this);
        else parent._children.Add(this);
        // Set directly, without RefreshActive, because a new object has no components or children
        // to notify yet.
        ActiveInHierarchy = _activeSelf && (parent?.ActiveInHierarchy ?? true);
        SceneWorld.MarkDirty();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Survives <see cref="SceneWorld.LoadScene"/>; only a root object can be kept.</summary>
    public bool KeepAcrossScenes
    {
        get => _keep;
        set
        {
            // Detached first, because scene changes read this flag on root objects only. Detaching
            // can itself activate the object, if an inactive parent was holding it back.
            if (value && Parent is not null) SetParent(null);
            _keep = value;
        }
    }

    /// <summary>Object path from the root, for log lines.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Under an inactive parent this changes only ActiveSelf; the callbacks wait until the parent
    /// becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        SceneWorld.MarkDirty();
        RefreshActive();
    }

    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent)) return;
        // The walk starts at the new parent itself, so parenting an object to itself throws too.
        // It runs before either list is touched, so a refused move leaves the tree unchanged.
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot become its own descendant");
        if (Parent is null) SceneWorld.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) SceneWorld.AddRoot(this);
        else
        {
            parent._children.Add(this);
            _keep = false;
        }
        SceneWorld.MarkDirty();
        RefreshActive();
    }

    /// <summary>Moves this object to the given place among its siblings (drawing and step order).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? SceneWorld.RootList : Parent._children;
        list.Remove(this);
        // The index counts places after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // Values out of range go to the nearest end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        SceneWorld.MarkDirty();
    }

    public int SiblingIndex => (Parent is null ? SceneWorld.RootList : Parent._children).IndexOf(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.SceneObject is not null) throw new InvalidOperationException("component already attached");
        component.SceneObject = this;
        _components.Add(component);
        SceneWorld.MarkDirty();
        // Awake, and OnEnable if the component is enabled, run before this method returns. On an
        // inactive object both wait for RefreshActive.
        if (ActiveInHierarchy) SceneWorld.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>
    /// Lazy over the live list: adding or removing a component of this object inside the caller's
    /// loop makes the next step throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) yield return t;
    }

    /// <summary>First component of the type on this object or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level, so an inactive child hides its whole subtree. A component's
        // own Enabled flag is not considered.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in _children.ToArray())
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive)) yield return t;
    }

    /// <summary>A descendant by name or by a path of names ("panel/title").</summary>
    public SceneObject? FindChild(string path)
    {
        if (!path.Contains('/'))
        {
            // a single name (looked up every frame by scroll views): no split
            foreach (var c in _children)
                if (c.Name == path) return c;
            // Reached only when no direct child matches, so a direct child wins over a deeper one
            // under an earlier sibling. Inactive objects are found too.
            return FindDescendant(this, path);
        }
        var node = this;
        // Each part must name a direct child of the node before it. The first match is taken
        // without backtracking, so a second "panel" is not tried.
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next is null)
            {
                // not a direct child: search the whole subtree for a single name
                if (!path.Contains('/')) return FindDescendant(this, part);
                return null;
            }
            node = next;
        }
        return node;
    }

    private static SceneObject? FindDescendant(SceneObject root, string name)
    {
        foreach (var c in root._children)
        {
            if (c.Name == name) return c;
            var d = FindDescendant(c, name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Deactivates, calls OnDestroy on every component below, and removes the subtree.</summary>
    public void Destroy() => SceneWorld.Destroy(this);

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy)
        {
            // Clearing the own flag makes RefreshActive deactivate the whole subtree, so OnDisable
            // has run throughout before the first OnDestroy.
            _activeSelf = false;
            RefreshActive();
        }
        foreach (var child in _children.ToArray()) child.DestroyInternal();
        foreach (var c in _components)
        {
            if (c.Destroyed) continue;
            // Set before the callback, so lookups made from OnDestroy already skip this component.
            // One that never awoke gets no OnDestroy.
            c.Destroyed = true;
            if (c.Awoken) SceneWorld.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        }
        IsDestroyed = true;
        if (Parent is null) SceneWorld.RemoveRoot(this);
        else Parent._children.Remove(this);
        SceneWorld.MarkDirty();
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed || !ReferenceEquals(c.SceneObject, this)) return;
        if (c.Live) SceneWorld.Deactivate(c);
        c.Destroyed = true;
        if (c.Awoken) SceneWorld.Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        // The component keeps its SceneObject reference, so AddComponent refuses to attach it
        // again.
        _components.Remove(c);
        SceneWorld.MarkDirty();
    }

    /// <summary>Recomputes the effective active state here and below and runs the callbacks.</summary>
    private void RefreshActive()
    {
        var now = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        // An unchanged result ends the walk, since the children depend on this state and their own
        // flags. A child switched off itself stays untouched when its parent activates.
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            // The conditions are read anew for each component, because an earlier callback may
            // have destroyed it or deactivated this object.
            foreach (var c in _components.ToArray())
                if (!c.Destroyed && c.SceneObject == this && ActiveInHierarchy) SceneWorld.Activate(c);
        }
        else
        {
            foreach (var c in _components.ToArray())
                if (c.Live) SceneWorld.Deactivate(c);
        }
        // Children follow their parent's components. One that a callback moved elsewhere is
        // skipped, as SetParent has already refreshed it.
        foreach (var child in _children.ToArray())
            if (ReferenceEquals(child.Parent, this)) child.RefreshActive();
    }

    public override string ToString() => Path;
}
