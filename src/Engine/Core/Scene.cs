namespace Engine;

/// <summary>A loaded (or loading) scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; }
    public string Path { get; }
    /// <summary>Build index, or -1 for scenes outside the build list (the persistent scene).</summary>
    public int BuildIndex { get; }
    /// <summary>True once activated; objects of an unloaded scene are never active in the hierarchy.</summary>
    public bool IsLoaded { get; private set; }
    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>The engine world the scene belongs to.</summary>
    public EngineWorld World { get; }

    internal Scene(EngineWorld world, string name, string path, int buildIndex, bool loaded)
    {
        World = world;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        IsLoaded = loaded;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Marks the scene loaded and wakes its objects, roots in order, each hierarchy depth first.</summary>
    internal void Activate()
    {
        IsLoaded = true;
        // Awake may create or destroy objects; walk a snapshot.
        var snapshot = _roots.ToArray();
        foreach (var r in snapshot)
            if (!r.IsDestroyed) r.ActivateWithScene();
        ReserveRoots();
        var persistent = World.Scenes.PersistentScene;
        if (persistent != this) persistent.ReserveRoots();
    }

    /// <summary>
    /// Room made at a scene's activation, in it and in the persistent scene, for objects that leave their parent in
    /// play (an arrow leaving the hand, effects, ragdolls), so the root list does not grow in a battle frame.
    /// </summary>
    internal const int RootsHeadroom = 128;

    private void ReserveRoots() => _roots.EnsureCapacity(_roots.Count + RootsHeadroom);

    /// <summary>Destroys every root object and marks the scene gone.</summary>
    internal void Unload()
    {
        var snapshot = _roots.ToArray();
        foreach (var r in snapshot) SceneObject.Destroy(r);
        _roots.Clear();
        IsLoaded = false;
        IsUnloaded = true;
    }

    /// <summary>First root object with that name, or null.</summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var r in _roots) if (r.Name == name) return r;
        return null;
    }

    /// <summary>First component of type T on any object of the scene (depth first), or null.</summary>
    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = true) where T : class
    {
        foreach (var r in _roots) r.GetComponentsInChildren(results, includeInactive);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
