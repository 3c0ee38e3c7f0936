using Engine;

/// <summary>Templates built in code once per process and shared by every level.</summary>
public static class GameTemplates
{
    private static UIManager? _uiManager;

    /// <summary>The UI manager's template: instantiated once per run by the first level.</summary>
    public static UIManager UIManagerTemplate
    {
        get
        {
            if (_uiManager != null) return _uiManager;
            var obj = SceneObject.CreateTemplate("UI Manager");
            _uiManager = obj.AddComponent<UIManager>();
            return _uiManager;
        }
    }
}
