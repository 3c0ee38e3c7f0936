namespace Engine;

/// <summary>
/// An object of a scene: a name, a layer, an active switch, a transform with children, and components.
/// <para>Active state: <see cref="ActiveSelf"/> is the object's own switch; <see cref="ActiveInHierarchy"/> also needs
/// every parent active. Templates (see <see cref="CreateTemplate"/>) are stored objects outside any scene; they are never
/// active in the hierarchy and their components never receive lifecycle hooks.</para>
/// <para>Objects created at run time join the active scene; <see cref="DontDestroyOnLoad"/> moves a root object to the
/// persistent scene that survives scene loads.</para>
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _isTemplate;

    public string Name { get; set; }
    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    /// <summary>The engine world of the object's scene (null for a template or a detached copy).</summary>
    public EngineWorld? World => Scene?.World;
    public bool IsDestroyed { get; private set; }
    public bool IsTemplate => _isTemplate;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as their list, for the engine's per-frame walks (no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Counts the times this object stopped being active in the hierarchy (or was destroyed).</summary>
    internal int DeactivationCount { get; private set; }

    /// <summary>Creates an active object at the root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "Object") : this(name, SceneManager.SceneForNewObjects) { }

    /// <summary>Creates an active object as a child of <paramref name="parent"/>, keeping local values at identity.</summary>
    public SceneObject(string name, SceneObject? parent) : this(name, parent?.Scene ?? SceneManager.SceneForNewObjects, parent?._isTemplate ?? false)
    {
        if (parent != null) Transform.SetParent(parent.Transform, false);
    }

    private SceneObject(string name, Scene? scene, bool template = false)
    {
        Name = name;
        Transform = new Transform(this);
        _isTemplate = template || scene == null;
        if (!_isTemplate)
        {
            Scene = scene;
            scene!.AddRoot(this);
            _activeInHierarchy = scene.IsLoaded;
        }
    }

    /// <summary>A stored object outside every scene, to be copied by <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    internal int RootIndex => Scene == null || Transform.Parent != null ? -1 : Scene.RootIndexOf(this);
    internal void SetRootIndex(int index) => Scene?.SetRootIndex(this, index);

    public void MarkTemplate()
    {
        if (Scene != null || Transform.Parent != null) throw new InvalidOperationException("Only a detached object can become a template.");
        _isTemplate = true;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        component.Attach(this);
        _components.Add(component);
        Transform.NotifyUI();
        if (_activeInHierarchy) Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || _isTemplate)
        {
            var c = GetComponent<T>();
            if (c != null) return c;
        }
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys one component: OnDisable (if enabled), then OnDestroy, then removal.</summary>
    public static void DestroyComponent(Component component)
    {
        if (component._destroyed) return;
        var owner = component.SceneObject;
        if (component._enabledCalled) { component._enabledCalled = false; component.OnDisable(); }
        component._destroyed = true;
        if (component._awoken) component.OnDestroy();
        owner._components.Remove(component);
        owner.Transform.NotifyUI();
    }

    // ---------------------------------------------------------------- activity

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Transform.NotifyUI();
        RefreshActive();
    }

    internal void OnParentChanged(SceneObject? oldParent)
    {
        if (_isTemplate) return;
        var parent = Transform.Parent?.SceneObject;
        if (oldParent == null && parent != null) Scene?.RemoveRoot(this);
        if (parent != null)
        {
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else if (oldParent != null) Scene?.AddRoot(this);
        RefreshActive();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    private bool ComputeActiveInHierarchy()
    {
        if (_isTemplate || IsDestroyed || !_activeSelf || Scene == null || !Scene.IsLoaded) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy)
        {
            // Children may still differ (e.g. after a re-parent), so walk them only when the state moved.
            return;
        }
        _activeInHierarchy = now;
        if (!now) DeactivationCount++;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (!c._awoken) Awaken(c); else RefreshComponentState(c);
            }
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) RefreshComponentState(_components[i]);
        }
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.RefreshActive();
    }

    private void Awaken(Component c)
    {
        if (c._awoken || c._destroyed) return;
        c._awoken = true;
        c.Awake();
        if (!IsDestroyed) RefreshComponentState(c);
    }

    internal void RefreshComponentState(Component c)
    {
        if (!c._awoken)
        {
            if (_activeInHierarchy && c.Enabled) Awaken(c);
            return;
        }
        bool shouldBeEnabled = _activeInHierarchy && c.Enabled && !c._destroyed;
        if (shouldBeEnabled && !c._enabledCalled) { c._enabledCalled = true; c.OnEnable(); }
        else if (!shouldBeEnabled && c._enabledCalled) { c._enabledCalled = false; c.OnDisable(); }
    }

    /// <summary>Called by the scene when it becomes loaded: wakes the hierarchy in creation order.</summary>
    internal void ActivateWithScene()
    {
        RefreshActive();
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Keeps this root object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (_isTemplate) return;
        if (Transform.Parent != null)
        {
            Log.Warning($"SceneObject -> DontDestroyOnLoad only works for root objects ('{Name}')!");
            return;
        }
        var persistent = Scene?.World.Scenes.PersistentScene ?? SceneManager.PersistentScene;
        if (Scene == persistent) return;
        Scene?.RemoveRoot(this);
        SetSceneRecursive(persistent);
        persistent.AddRoot(this);
        RefreshActive();
    }

    /// <summary>
    /// Destroys the object and its children at once: OnDisable, then OnDestroy of every component,
    /// children first. Routines bound to it end. Destroying twice is ignored.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyInternal(true);
    }

    private void DestroyInternal(bool detach)
    {
        var tr = Transform;
        for (int i = tr.ChildCount - 1; i >= 0; i--) tr.GetChild(i).SceneObject.DestroyInternal(false);

        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._enabledCalled) { c._enabledCalled = false; c.OnDisable(); }
        }
        IsDestroyed = true;
        _activeInHierarchy = false;
        DeactivationCount++;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c._destroyed) continue;
            c._destroyed = true;
            if (c._awoken) c.OnDestroy();
        }
        if (detach)
        {
            if (tr.Parent == null) Scene?.RemoveRoot(this);
            tr.DetachAllForDestroy();
        }
    }

    // ---------------------------------------------------------------- copies

    /// <summary>
    /// Deep-copies <paramref name="original"/> (a template or a live object) with all its children and components.
    /// The copy joins <paramref name="parent"/>'s scene, or the active scene; it keeps the original's local pose
    /// under the new parent. See <see cref="ObjectCloner"/> for what a deep copy means for component fields.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(original, parent);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        return ObjectCloner.Clone(original, parent, position, rotation);
    }

    public static T Instantiate<T>(T originalComponent, Transform? parent = null) where T : Component
    {
        var src = originalComponent.SceneObject;
        var copy = ObjectCloner.Clone(src, parent, null, null, out var map);
        return (T)map[originalComponent];
    }

    internal static SceneObject CreateForClone(string name, Scene? scene, bool template) => new(name, scene, template);

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    /// <summary>Turns a detached copy (built as a template) into a live object of <paramref name="scene"/>.</summary>
    internal void MakeLive(Scene scene)
    {
        _isTemplate = false;
        Scene = scene;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).SceneObject.MakeLive(scene);
    }

    internal void AddComponentRaw(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
