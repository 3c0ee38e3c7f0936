/*
 * Backs one typed number row of the debug menu, either the currency or the start carts. Typing
 * marks the row changed, or resets it when the text equals the default again. On save the menu
 * first asks CanSaveValue of its rows, then calls SaveValueToSavesData; both rely on Check, so a
 * refused text is never written.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// A whole-number row. The currency row starts empty (no change); the start-carts row starts at the settings'
/// start count. A value that is not a whole number, or does not fit, is refused on the row and nothing is saved.
/// </summary>
public sealed class UI_DebugInputField : UI_DebugMenuComponent
{
    public enum DebugValues
    {
        CurrencyAmount = 0,
        FirstVariable = 1,
    }

    public const string NotANumberMessage = "not a whole number";
    public const string TooLargeMessage = "number too large";
    public const string NegativeMessage = "must not be negative";

    public DebugValues DebugValue;
    public UIInputField? InputField;
    public string InputfieldDefaultValue = "";

    private Action<string>? _valueChanged;

    public override void InitializeComponent()
    {
        base.InitializeComponent();
        InputField ??= _sceneObject.GetComponentInChildren<UIInputField>(includeInactive: true);
        if (InputField == null)
        {
            Log.Warning($"UI_DebugInputField -> '{Name}' has no input field!");
            return;
        }
        InputField.ContentType = ContentType.IntegerNumber;
        InputfieldDefaultValue = DebugValue == DebugValues.FirstVariable
            ? (Settings?.GetStartPlayerSegmentsCount ?? 1).ToString(CultureInfo.InvariantCulture)
            : "";
        ValueIsChanged = false;
        InputField.SetTextWithoutNotify(InputfieldDefaultValue);
        InputField.OnValueChanged.AddListener(_valueChanged ??= ValueWasChanged);
        ListenToCancel();
    }

    private void ValueWasChanged(string text)
    {
        // A refusal left from the last save attempt goes away as soon as the text is edited.
        ShowMessage("");
        // The comparison is by text, not by number: with a default of "3", typing "03" counts as a
        // change.
        if (text == InputfieldDefaultValue) ResetValue();
        else MarkChanged();
    }

    public override void ResetValue()
    {
        ValueIsChanged = false;
        ShowMessage("");
        if (InputField == null) return;
        if (Menu != null) Menu.ValuesWasReseted(InputField, InputfieldDefaultValue, ValueName, CancelButton);
        else InputField.SetTextWithoutNotify(InputfieldDefaultValue);
    }

    public override bool CanSaveValue()
    {
        // An untouched row is valid even when empty, so it cannot block the others from being
        // saved.
        if (!ValueIsChanged || InputField == null) return true;
        var message = Check(InputField.Text, out _);
        ShowMessage(message ?? "");
        return message == null;
    }

    /// <summary>Null when <paramref name="text"/> is a usable value for this row; otherwise the reason.</summary>
    private string? Check(string text, out int value)
    {
        // "3000000000" is all digits but overflows an int, so it is called too large; "", "-" and
        // "1a" are not numbers.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return IsDigits(text) ? TooLargeMessage : NotANumberMessage;
        // Only currency refuses negatives; a negative start count passes here and is raised to 1
        // on saving.
        if (DebugValue == DebugValues.CurrencyAmount && value < 0) return NegativeMessage;
        return null;
    }

    private static bool IsDigits(string text)
    {
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length <= start) return false;
        for (int i = start; i < text.Length; i++) if (text[i] is < '0' or > '9') return false;
        return true;
    }

    public override void SaveValueToSavesData()
    {
        if (!ValueIsChanged || InputField == null) return;
        if (Check(InputField.Text, out int value) != null) return;
        switch (DebugValue)
        {
            case DebugValues.CurrencyAmount:
                Loader.GetSavesData().Currency_Amount = value;
                break;
            case DebugValues.FirstVariable:
                var settings = Settings;
                if (settings == null) return;
                // The limit is kept at 1 or more because Math.Clamp throws when the minimum
                // exceeds the maximum. With a limit of 20, typing 50 stores 20 and logs it.
                int limit = Math.Max(1, InstancesHub.GetGameManager()?.GetLevelSettings?.GetMaxSegmentsCount ?? int.MaxValue);
                int clamped = Math.Clamp(value, 1, limit);
                if (clamped != value) Log.Info($"UI_DebugInputField -> start carts {value} kept inside 1..{limit}: {clamped}");
                settings._startPlayerSegmentsCount = clamped;
                break;
        }
    }

    public override void MenuClosed()
    {
        InputField?.DeactivateInputField();
        InputField?.OnValueChanged.RemoveAllListeners();
        StopListeningToCancel();
    }
}
