using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// One row of the debug menu: a caption, a control that edits one value, and a cancel button that undoes the row's
/// change. A row counts as changed while its control holds anything but the row's default; saving stores only
/// changed rows, and only when every changed row holds a usable value.
/// </summary>
public abstract class UI_DebugMenuComponent : Component
{
    /// <summary>The row's caption: its first text among the active descendants.</summary>
    public UIText? ValueName { get; private set; }

    /// <summary>The first button among the row's descendants, inactive ones included.</summary>
    public UIButton? CancelButton { get; private set; }

    public bool ValueIsChanged { get; protected set; }

    /// <summary>Why the row's value cannot be saved, shown under the caption; null while it can.</summary>
    internal UIText? _messageText;

    private Action? _cancelPressed;
    private readonly List<UIText> _texts = new();

    protected Action CancelPressed => _cancelPressed ??= CancelButtonPressed;

    protected static UI_DebugMenu? Menu => UI_DebugMenu.Instance;

    public virtual void InitializeComponent()
    {
        _texts.Clear();
        _sceneObject.GetComponentsInChildren(_texts);
        ValueName = _texts.Count > 0 ? _texts[0] : null;
        CancelButton = _sceneObject.GetComponentInChildren<UIButton>(includeInactive: true);
        ShowMessage("");
    }

    public virtual void ResetValue() { }

    public virtual void SaveValueToSavesData() { }

    public virtual void MenuClosed() { }

    /// <summary>True when the row can be saved as it is (unchanged rows always can); otherwise the row says why.</summary>
    public virtual bool CanSaveValue() => true;

    /// <summary>Listens to the cancel button (once per opening).</summary>
    protected void ListenToCancel()
    {
        CancelButton?.OnClick.RemoveListener(CancelPressed);
        CancelButton?.OnClick.AddListener(CancelPressed);
    }

    protected void StopListeningToCancel() => CancelButton?.OnClick.RemoveAllListeners();

    private void CancelButtonPressed() => ResetValue();

    /// <summary>The control holds a value other than the default: the row is marked changed.</summary>
    protected void MarkChanged()
    {
        ValueIsChanged = true;
        Menu?.ValueWasChanges(ValueName, CancelButton);
    }

    protected void ShowMessage(string message)
    {
        if (_messageText != null && !_messageText.IsDestroyed) _messageText.Text = message;
    }

    /// <summary>The running gameplay settings, or null (with the hub's warning).</summary>
    protected static GameplaySettingsSO? Settings => InstancesHub.GetGameplaySettingsSO();
}
