using System.Numerics;
using Engine;
using Engine.UI;

public enum InputControlState
{
    TapOff = 0,
    TapOn = 1,
}

/// <summary>Connects gameplay to the screens. Instantiated once per run from the level's UI template.</summary>
public sealed class UIManager : Component
{
    private bool _initialized;
    private Joystick? _joystick;

    public int InitializeCount { get; private set; }

    /// <summary>Whether touches reach the main player (public read, private write).</summary>
    public InputControlState _inputControlState { get; private set; }

    /// <summary>The gameplay screen's on-screen joystick.</summary>
    public Joystick? GetJoystick => _joystick;

    public void Initialize()
    {
        InitializeCount++;
        _inputControlState = InputControlState.TapOff;
        if (_initialized) return;
        _initialized = true;
        if (_sceneObject.Transform.Parent == null) _sceneObject.DontDestroyOnLoad();
        BuildGameplayCanvas();
    }

    private void BuildGameplayCanvas()
    {
        var canvas = UIBuild.Canvas("Gameplay Canvas", 0, _sceneObject);
        var area = UIBuild.Stretch("Joystick", canvas.RectTransform.Transform);
        var baseRect = UIBuild.Rect("Base", area.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 260));
        UIBuild.Image(baseRect, UISprites.Ring(128, 14), new Color(1f, 1f, 1f, 0.55f), ImageType.Simple);
        var inner = UIBuild.Rect("Inner", baseRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250, 250));
        UIBuild.Image(inner, UISprites.Circle(128), new Color(0f, 0f, 0f, 0.18f), ImageType.Simple);
        var handle = UIBuild.Rect("Handle", baseRect.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        UIBuild.Image(handle, UISprites.Circle(128), new Color(1f, 1f, 1f, 0.9f), ImageType.Simple);
        _joystick = area.SceneObject.AddComponent<Joystick>();
        _joystick.Base = baseRect;
        _joystick.Handle = handle;
        _joystick.Enabled = false;
    }

    public void ShowLaunchSceneUI() { }

    /// <summary>Main gameplay started: touches reach the main player and the joystick is on.</summary>
    public void OnMainGameplayEnabled()
    {
        _inputControlState = InputControlState.TapOn;
        if (_joystick != null) _joystick.Enabled = true;
    }

    /// <summary>The level finished: touches are off and the joystick lets go.</summary>
    public void LevelFinished()
    {
        _inputControlState = InputControlState.TapOff;
        if (_joystick == null) return;
        _joystick.ResetJoystick();
        _joystick.Enabled = false;
    }

    public void ShowFinishUI() { }

    public void ResetAllScreens() { }
}
