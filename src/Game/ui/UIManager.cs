using Engine;

/// <summary>Connects gameplay to the screens. Instantiated once per run from the level's UI template.</summary>
public sealed class UIManager : Component
{
    private bool _initialized;

    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        if (_initialized) return;
        _initialized = true;
        if (_sceneObject.Transform.Parent == null) _sceneObject.DontDestroyOnLoad();
    }

    public void ShowLaunchSceneUI() { }

    public void ShowFinishUI() { }

    public void ResetAllScreens() { }
}
