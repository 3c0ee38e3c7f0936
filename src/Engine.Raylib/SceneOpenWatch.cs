namespace Engine.RaylibHost;

/// <summary>
/// Tells a drawer when to look through the open scenes for what it should make ready: on the first frame a new
/// scene is active and loaded, and once more <see cref="AgainFrames"/> frames later, when its pools have filled.
/// </summary>
internal sealed class SceneOpenWatch
{
    public const int AgainFrames = 30;

    private Scene? _scene;
    private long _frames, _since;
    private readonly List<Scene> _open = new();

    /// <summary>Once per frame: true when the open scenes are to be looked through now.</summary>
    public bool Due()
    {
        _frames++;
        if (SceneManager.IsLoading) return false;
        var active = SceneManager.ActiveScene;
        if (ReferenceEquals(active, _scene)) return _frames - _since == AgainFrames;
        _scene = active;
        _since = _frames;
        return true;
    }

    /// <summary>Adds every <typeparamref name="T"/> the open scenes hold, shown or not, to <paramref name="results"/>.</summary>
    public void Find<T>(List<T> results) where T : class
    {
        _open.Clear();
        SceneManager.GetOpenScenes(_open);
        foreach (var scene in _open) scene.FindComponents(results);
        _open.Clear();
    }
}
