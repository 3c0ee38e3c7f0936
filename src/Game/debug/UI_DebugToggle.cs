/*
 * Edits one of three debug settings through a switch. InitializeComponent has to run first: it
 * takes the live setting as the default, positions the switch silently and only then listens, so
 * opening the menu marks nothing as changed. Later flips either mark the row or reset it.
 * SaveValueToSavesData writes a changed value to the UI manager or the menu, and MenuClosed drops
 * the listeners until the next InitializeComponent.
 */
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>A switch row; the switch starts at the current value, which is also the row's default.</summary>
public sealed class UI_DebugToggle : UI_DebugMenuComponent
{
    public enum DebugValues
    {
        CreativesHand = 0,
        WholeUI = 1,
        FPS = 2,
    }

    public DebugValues DebugValue;
    public UIToggle? Toggle;
    public bool ToggleDefaultValue;

    private Action<bool>? _valueChanged;

    public override void InitializeComponent()
    {
        base.InitializeComponent();
        Toggle ??= _sceneObject.GetComponentInChildren<UIToggle>(includeInactive: true);
        if (Toggle == null)
        {
            Log.Warning($"UI_DebugToggle -> '{Name}' has no switch!");
            return;
        }
        ToggleDefaultValue = CurrentValue();
        ValueIsChanged = false;
        Toggle.SetIsOnWithoutNotify(ToggleDefaultValue);
        Toggle.OnValueChanged.AddListener(_valueChanged ??= ValueWasChanged);
        ListenToCancel();
    }

    private bool CurrentValue()
    {
        var ui = InstancesHub.Instance.CurrentUIManager;
        // With no UI manager the hand reads as hidden and the UI as shown.
        return DebugValue switch
        {
            DebugValues.CreativesHand => ui?.ShowCreativesHand ?? false,
            DebugValues.WholeUI => ui?.ShowUI ?? true,
            _ => Menu?.ShowFPSCount ?? false,
        };
    }

    private void ValueWasChanged(bool value)
    {
        // Flipping back to the default undoes the change: from on, off marks the row and on clears
        // it.
        if (value == ToggleDefaultValue) ResetValue();
        else MarkChanged();
    }

    public override void ResetValue()
    {
        ValueIsChanged = false;
        if (Toggle == null) return;
        if (Menu != null) Menu.ValuesWasReseted(Toggle, ToggleDefaultValue, ValueName, CancelButton);
        else Toggle.SetIsOnWithoutNotify(ToggleDefaultValue);
    }

    public override void SaveValueToSavesData()
    {
        if (!ValueIsChanged || Toggle == null) return;
        bool value = Toggle.IsOn;
        var ui = InstancesHub.Instance.CurrentUIManager;
        switch (DebugValue)
        {
            case DebugValues.CreativesHand:
                if (ui != null) ui.ShowCreativesHand = value;
                break;
            case DebugValues.WholeUI:
                if (ui != null) ui.ShowUI = value;
                break;
            case DebugValues.FPS:
                if (Menu == null) return;
                Menu.ShowFPSCount = value;
                Menu.ShowFPSChanged();
                break;
        }
    }

    public override void MenuClosed()
    {
        Toggle?.OnValueChanged.RemoveAllListeners();
        StopListeningToCancel();
    }
}
