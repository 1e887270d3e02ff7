using System.Collections;

namespace Platform.Scene;

/// <summary>
/// Behaviour attached to a scene object. All callbacks run on the main thread.
/// Awake runs once, at the component's first activation, before its first OnEnable.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    internal bool Awoken;
    internal bool Live; // OnEnable was called and OnDisable not yet
    internal bool Destroyed;

    public string Name => SceneObject.Name;
    public Transform Transform => SceneObject.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneWorld.MarkDirty();
            if (SceneObject is null || !SceneObject.ActiveInHierarchy) return;
            if (value) SceneWorld.Activate(this);
            else SceneWorld.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => Live && !Destroyed;

    /// <summary>First activation; once per component.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Per-frame step.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs after every component's Update.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Immediate-mode drawing in front of everything, after the canvas.</summary>
    protected internal virtual void OnOverlay() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs the routine up to its first yield now; the frame loop resumes it once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);
}
