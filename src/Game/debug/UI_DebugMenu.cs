using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

using Input = Engine.Input;

/// <summary>
/// The developers' debug menu: a panel of rows that edit the saved progress and a few live settings, a save button
/// that stores every changed row and moves on to the next level, a reset button that deletes the save file (on a
/// second press) and starts over, and a frame-rate counter. Off in a normal run; when <see cref="Available"/> it is
/// built under the UI manager and opened with <see cref="ToggleKey"/> or the small corner button.
/// </summary>
public sealed class UI_DebugMenu : Component
{
    public const Key ToggleKey = Key.F1;
    /// <summary>Seconds (unscaled) the reset button waits for its second press.</summary>
    public const float ResetConfirmSeconds = 3f;
    public const string ResetCaption = "RESET SAVES";
    public const string ResetConfirmCaption = "PRESS AGAIN";

    private static readonly Color ChangedColor = new(0f, 1f, 0f, 1f);

    private sealed class State
    {
        internal bool Available;
        internal UI_DebugMenu? Instance;
    }

    private static State S => GameRun.Current.State<State>();

    /// <summary>Whether the run builds the menu (set by the program's --debug-menu).</summary>
    public static bool Available { get => S.Available; set => S.Available = value; }

    /// <summary>The menu that was opened last.</summary>
    public static UI_DebugMenu? Instance { get => S.Instance; private set => S.Instance = value; }

    internal bool _showFPSCount;
    internal UIButton? _saveChangesButton;
    internal UIButton? _resetButton;
    internal UIText? _resetButtonText;
    internal SceneObject? _panel;
    internal Color _defaultDebugColor = new(0.84f, 0.84f, 0.84f, 1f);
    internal UI_DebugMenuComponent[] _debugMenuComponents = Array.Empty<UI_DebugMenuComponent>();

    private readonly List<UI_DebugMenuComponent> _found = new();
    private RoutineHandle _keysRoutine;
    private float _resetArmedUntil = -1f;

    public bool ShowFPSCount { get => _showFPSCount; set => _showFPSCount = value; }
    public bool IsOpen => _panel != null && !_panel.IsDestroyed && _panel.ActiveSelf;
    public bool ResetArmed => _resetArmedUntil >= 0f;
    public IReadOnlyList<UI_DebugMenuComponent> Rows => _debugMenuComponents;
    public UIButton? SaveChangesButton => _saveChangesButton;
    public UIButton? ResetButton => _resetButton;

    /// <summary>The menu under <paramref name="uiManager"/> when the menu is available; null otherwise.</summary>
    public static SceneObject? CreateIfAvailable(UIManager uiManager)
        => Available ? UI_DebugMenuBuilder.Build(uiManager).SceneObject : null;

    protected override void OnEnable() => _keysRoutine = StartRoutine(_WatchKeys());

    protected override void OnDisable() => _keysRoutine.Kill();

    private System.Collections.IEnumerator _WatchKeys()
    {
        while (true)
        {
            if (Input.GetKeyDown(ToggleKey)) TogglePanel();
            if (ResetArmed && Time.UnscaledTime > _resetArmedUntil) DisarmReset();
            yield return null;
        }
    }

    public void TogglePanel()
    {
        if (IsOpen) CloseDebugPanel();
        else OpenDebugPanel();
    }

    // ---------------------------------------------------------------- button handlers

    public void OpenDebugPanel()
    {
        if (IsOpen) return;
        Instance = this;
        _panel?.SetActive(true);
        if (_saveChangesButton != null) _saveChangesButton.Interactable = false;
        DisarmReset();
        _found.Clear();
        _sceneObject.GetComponentsInChildren(_found, includeInactive: true);
        _debugMenuComponents = _found.ToArray();
        for (int i = 0; i < _debugMenuComponents.Length; i++) _debugMenuComponents[i].InitializeComponent();
    }

    public void CloseDebugPanel()
    {
        for (int i = 0; i < _debugMenuComponents.Length; i++)
        {
            _debugMenuComponents[i].ResetValue();
            _debugMenuComponents[i].MenuClosed();
        }
        DisarmReset();
        _panel?.SetActive(false);
    }

    /// <summary>
    /// Stores every changed row, saves the progress and moves on to the next level, then closes. When a row holds a
    /// value that cannot be stored, nothing is stored and the row says why.
    /// </summary>
    public void SaveChangesButtonWasPressed()
    {
        bool allValid = true;
        for (int i = 0; i < _debugMenuComponents.Length; i++)
            allValid &= _debugMenuComponents[i].CanSaveValue();
        if (!allValid)
        {
            Log.Warning("UI_DebugMenu -> a value cannot be saved, nothing was changed!");
            return;
        }
        for (int i = 0; i < _debugMenuComponents.Length; i++) _debugMenuComponents[i].SaveValueToSavesData();
        Loader.SaveProgress();
        Log.Info("UI_DebugMenu -> changes saved, loading the next level");
        LoadNextLevel();
        CloseDebugPanel();
    }

    /// <summary>The first press asks for a second one; the second deletes the save file and starts over.</summary>
    public void ResetButtonWasPressed()
    {
        if (!ResetArmed)
        {
            _resetArmedUntil = Time.UnscaledTime + ResetConfirmSeconds;
            _resetButtonText?.SetText(ResetConfirmCaption);
            return;
        }
        DisarmReset();
        SaveSystem.DeleteSaves();
        Loader.DebugResetButtonWasPressed();
        var mirror = InstancesHub.GetSavesDebugSO();
        if (mirror != null) mirror.savesData = Loader.GetSavesData();
        Log.Info("UI_DebugMenu -> saves deleted, starting over");
        LoadNextLevel();
        CloseDebugPanel();
    }

    public void OpenMediationDebuggerButton() { }

    public void ShowFPSChanged()
    {
        var fps = _sceneObject.GetComponentInChildren<UI_DebugFPS>(includeInactive: true);
        if (fps == null) return;
        fps.Enabled = _showFPSCount;
        fps.SceneObject.SetActive(_showFPSCount);
    }

    public void DisableFPS()
    {
        var fps = _sceneObject.GetComponentInChildren<UI_DebugFPS>(includeInactive: true);
        if (fps == null) return;
        fps.Enabled = false;
        fps.SceneObject.SetActive(false);
    }

    // ---------------------------------------------------------------- row marks

    public void ValueWasChanges(UIText? _valueName, UIButton? _cancelButton)
    {
        if (_valueName != null) _valueName.Color = ChangedColor;
        _cancelButton?.SceneObject.SetActive(true);
        if (_saveChangesButton != null) _saveChangesButton.Interactable = true;
    }

    public void ValuesWasReseted(UIText? _valueName, UIButton? _cancelButton)
    {
        if (_valueName != null) _valueName.Color = _defaultDebugColor;
        _cancelButton?.SceneObject.SetActive(false);
        DisableSaveChangesButton();
    }

    /// <summary>The drop-down back at the row's own default, without raising its change event.</summary>
    public void ValuesWasReseted(UIDropdown _dropdown, int defaultValue, UIText? _valueName, UIButton? _cancelButton)
    {
        _dropdown.SetValueWithoutNotify(defaultValue);
        ValuesWasReseted(_valueName, _cancelButton);
    }

    /// <summary>The input back at the row's own default, without raising its change event.</summary>
    public void ValuesWasReseted(UIInputField _inputField, string defaultValue, UIText? _valueName, UIButton? _cancelButton)
    {
        _inputField.SetTextWithoutNotify(defaultValue);
        ValuesWasReseted(_valueName, _cancelButton);
    }

    /// <summary>The switch back at the row's own default, without raising its change event.</summary>
    public void ValuesWasReseted(UIToggle _toggle, bool defaultValue, UIText? _valueName, UIButton? _cancelButton)
    {
        _toggle.SetIsOnWithoutNotify(defaultValue);
        ValuesWasReseted(_valueName, _cancelButton);
    }

    private void DisableSaveChangesButton()
    {
        for (int i = 0; i < _debugMenuComponents.Length; i++)
            if (_debugMenuComponents[i].ValueIsChanged) return;
        if (_saveChangesButton != null) _saveChangesButton.Interactable = false;
    }

    private void DisarmReset()
    {
        _resetArmedUntil = -1f;
        _resetButtonText?.SetText(ResetCaption);
    }

    /// <summary>
    /// The finish screen's continue, which raises the loading cover and loads the next level; when the finish screen
    /// only moved on to its ladder (it was showing the players list), the cover is raised directly.
    /// </summary>
    private static void LoadNextLevel()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        if (ui == null || ui.IsDestroyed)
        {
            InstancesHub.GetGameManager()?.LoadNextLevel(null, null);
            return;
        }
        ui.GetUI_FinishScreen?.ReloadSceneButtonPressed();
        var cover = ui.GetUI_ScenesTransitionScreen;
        if (cover == null) InstancesHub.GetGameManager()?.LoadNextLevel(null, null);
        else if (!cover.CoverUp) cover.ShowScreen();
    }
}
