namespace Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits, and a minus sign only as the first character.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. A press on it takes the keyboard focus; typed characters (<see cref="Input.HasTypedText"/>)
/// are appended, Backspace removes the last one, and Enter or a press elsewhere ends the editing, raising
/// <see cref="OnEndEdit"/>. Every change raises <see cref="OnValueChanged"/>. Characters the
/// <see cref="ContentType"/> does not accept, or beyond <see cref="CharacterLimit"/> (0: no limit), are dropped, also
/// when the text is set from code.
/// </summary>
public sealed class UIInputField : UISelectable
{
    private string _text = "";
    private UIText? _textComponent;
    private Graphic? _placeholder;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public UIInputField() => PressedScale = 1f;

    public ContentType ContentType { get; set; } = ContentType.Standard;
    public int CharacterLimit { get; set; }

    public UIText? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; Refresh(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set { _placeholder = value; Refresh(); }
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool IsFocused => UIEventSystem.Current?.Focused == this;

    /// <summary>The caret is showing (focused, blinking twice a second).</summary>
    public bool CaretVisible => IsFocused && (int)(Time.UnscaledTime * 2f) % 2 == 0;

    /// <summary>Takes the focus as if pressed.</summary>
    public void ActivateInputField() => UIEventSystem.EnsureCreated().SetFocus(this);

    /// <summary>Ends the editing (raises <see cref="OnEndEdit"/> when it was focused).</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) UIEventSystem.Current!.SetFocus(null);
    }

    protected internal override bool TakesFocus => true;

    protected internal override void HandleDeselect() => OnEndEdit.Invoke(_text);

    protected internal override void HandleFocusedUpdate()
    {
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.HasTypedText)
        {
            var typed = Input.TypedText;
            var next = _text;
            for (int i = 0; i < typed.Length; i++)
                if (Accepts(next.Length, typed[i])) next += typed[i];
            if (next != _text) SetText(next, true);
        }
        if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) SetText(_text[..^1], true);
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    private bool Accepts(int currentLength, char c)
    {
        if (char.IsControl(c)) return false;
        if (CharacterLimit > 0 && currentLength >= CharacterLimit) return false;
        if (ContentType == ContentType.IntegerNumber)
        {
            if (c is >= '0' and <= '9') return true;
            return c == '-' && currentLength == 0;
        }
        return true;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        bool clean = true;
        for (int i = 0; i < value.Length && clean; i++) clean = Accepts(i, value[i]);
        var accepted = value;
        if (!clean)
        {
            var sb = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
                if (Accepts(sb.Length, value[i])) sb.Append(value[i]);
            accepted = sb.ToString();
        }
        if (accepted == _text) { Refresh(); return; }
        _text = accepted;
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (_textComponent != null && !_textComponent.IsDestroyed) _textComponent.Text = _text;
        if (_placeholder != null && !_placeholder.IsDestroyed) _placeholder.Enabled = _text.Length == 0;
    }
}
