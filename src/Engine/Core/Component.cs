namespace Engine;

/// <summary>
/// Behaviour attached to a scene object.
/// Lifecycle contract:
/// <list type="bullet">
/// <item><see cref="Awake"/> ("created") runs once, the first time the object is active in a loaded scene:
/// for a scene being built, when the scene is activated and before any of its frames; for an instantiated or
/// newly added component, at once if its object is active.</item>
/// <item><see cref="OnEnable"/> runs after Awake and whenever the component becomes enabled and active in the hierarchy;
/// <see cref="OnDisable"/> when either stops.</item>
/// <item><see cref="OnDestroy"/> runs once when the object (or the component) is destroyed, after OnDisable.</item>
/// <item>A component stays safe to read after its object is destroyed; <see cref="IsDestroyed"/> tells.</item>
/// </list>
/// Per-frame work is not a hook: components start routines on the scheduler's phases.
/// Instantiating a template deep-copies its components (see <see cref="SceneObject.Instantiate"/>).
/// </summary>
public abstract class Component
{
    protected SceneObject _sceneObject = null!;
    protected Transform _transform = null!;

    private bool _enabled = true;
    internal bool _awoken;
    internal bool _enabledCalled;
    internal bool _destroyed;

    public SceneObject SceneObject => _sceneObject;
    public Transform Transform => _transform;
    public string Name => _sceneObject.Name;

    public bool IsDestroyed => _destroyed || _sceneObject.IsDestroyed;

    /// <summary>Enabled switch of this component (its object must also be active for hooks to run).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _transform?.NotifyUI();
            _sceneObject.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _sceneObject.ActiveInHierarchy;

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._awoken = false;
        c._enabledCalled = false;
        c._destroyed = false;
        return c;
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _transform = owner.Transform;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy after a template or object was instantiated, before its Awake.
    /// References into the copied hierarchy are already remapped.
    /// </summary>
    protected internal virtual void OnInstantiated(Component source) { }

    public T? GetComponent<T>() where T : class => _sceneObject.GetComponent<T>();

    /// <summary>Starts a routine bound to this component's object (see <see cref="Routines"/>).</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine, Phase phase = Phase.Frame)
        => Routines.Start(routine, _sceneObject, phase);

    public override string ToString() => $"{GetType().Name} on '{_sceneObject?.Name}'";
}
