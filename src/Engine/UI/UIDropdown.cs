/*
 * Picks one entry from a list of options and shows it in a caption. A press runs Show, which
 * builds temporary objects under the root canvas: a full-canvas blocker first, then the list with
 * one button per option. A click on a row goes through Choose, which closes the list and sets
 * Value, while a press on the blocker only closes it. Changes of Value, with or without
 * notification, pass through Set, which clamps, refreshes the caption and then raises the event.
 * Hide tears down both temporary objects and also runs when the control is disabled.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among options, each a text and/or a picture. A press opens the list under the control (above it when
/// there is no room below) on top of its canvas; choosing an option sets <see cref="Value"/> and closes the list, and
/// a press anywhere outside the list closes it without a change. The chosen option is shown in
/// <see cref="CaptionText"/> and <see cref="CaptionImage"/>.
/// </summary>
public sealed class UIDropdown : UISelectable
{
    /// <summary>One option: a text, a picture, or both.</summary>
    public sealed class OptionData
    {
        public string Text { get; set; }
        public Sprite? Image { get; set; }

        public OptionData(string text = "", Sprite? image = null)
        {
            Text = text;
            Image = image;
        }
    }

    private int _value;
    private SceneObject? _blocker;
    private SceneObject? _list;

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// Editing this list directly leaves the caption as it was until RefreshShownValue is called.
    /// Rows of an open list are built once in Show and do not follow later edits.
    /// </summary>
    public List<OptionData> Options { get; } = new();

    public UIText? CaptionText { get; set; }
    public UIImage? CaptionImage { get; set; }

    // Look of the opened list (canvas units).
    public float ItemHeight { get; set; } = 76f;
    public float ItemFontSize { get; set; } = 36f;
    public Color ListColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color ItemTextColor { get; set; } = new(0.2f, 0.22f, 0.3f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.86f, 0.93f, 1f, 1f);
    public int ListCornerRadius { get; set; } = 18;

    /// <summary>Index of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// The destroyed check covers a list that went away without Hide, for example together with its
    /// canvas.
    /// </summary>
    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        // The index goes back to 0 without raising OnValueChanged.
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        // Math.Clamp throws when the maximum is below the minimum, so an empty list is handled
        // first. With 3 options, 7 becomes 2 and -1 becomes 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new Value and caption. Setting the same index
        // again refreshes the caption but raises nothing.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // Options can be shortened from outside, leaving the index past the end; the caption is
        // then blank instead of the lookup throwing.
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null && !CaptionText.IsDestroyed) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null && !CaptionImage.IsDestroyed)
        {
            CaptionImage.Sprite = option?.Image;
            // An enabled image without a sprite would draw a plain white rectangle.
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void HandlePointerDown(Vector2 screenPoint)
    {
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnDisable()
    {
        // The list hangs under the root canvas, not under this control, so it would stay on screen
        // if it were not closed here.
        Hide();
        base.OnDisable();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0) return;
        var canvas = RectTransform.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null)
        {
            Log.Warning($"UIDropdown -> '{Name}' is not on a canvas, cannot open its list!");
            return;
        }
        UISystem.UpdateCanvases();   // layout groups above may not have placed the control yet this frame
        var root = canvas.RectTransform;
        var rootRect = root.Rect;

        var blocker = RectTransform.Create("Dropdown Blocker", root.Transform).Stretch();
        // The image is invisible but gives the pointer hit test a graphic to find; UIImage tests
        // only its rectangle, not its colour.
        blocker.SceneObject.AddComponent<UIImage>().Color = Color.Clear;
        blocker.SceneObject.AddComponent<DropdownBlocker>().Owner = this;
        _blocker = blocker.SceneObject;

        // Place the list in canvas units, under (or above) the control's screen rectangle.
        var screen = RectTransform.GetScreenRect();
        var topLeft = root.ScreenToLocal(new Vector2(screen.XMin, screen.YMin));
        var topRight = root.ScreenToLocal(new Vector2(screen.XMax, screen.YMax));
        float width = MathF.Max(40f, topRight.X - topLeft.X);
        float itemH = ItemHeight;
        float pad = 8f;
        float height = Options.Count * itemH + pad * 2f;
        // Here topLeft.Y serves as the control's lower edge and topRight.Y as its upper one. The 8
        // units cover the 6-unit gap to the control and leave 2 at the canvas edge.
        float below = topLeft.Y - rootRect.YMin - 8f;
        float above = rootRect.YMax - topRight.Y - 8f;
        // Opens downward when the list fits there or when above offers no more room. Five rows of
        // 76 need 396: with 300 below and 500 above it opens upward.
        bool down = below >= height || below >= above;
        float room = down ? below : above;
        if (height > room && room > 0f)
        {
            // Rows shrink to fit, but not below 28, even if the list then exceeds the room. Five
            // rows in 300 units become (300 - 16) / 5 = 56.8 high.
            itemH = MathF.Max(28f, (room - pad * 2f) / Options.Count);
            height = Options.Count * itemH + pad * 2f;
        }

        var list = RectTransform.Create("Dropdown List", root.Transform);
        // The pivot sits on the edge facing the control, so the height grows away from it.
        list.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, down ? 1f : 0f),
            new Vector2(topLeft.X, down ? topLeft.Y - 6f : topRight.Y + 6f), new Vector2(width, height));
        var shadow = RectTransform.Create("Shadow", list.Transform).Stretch(-18f);
        shadow.AnchoredPosition = new Vector2(0f, -8f);
        var shadowImage = shadow.SceneObject.AddComponent<UIImage>();
        shadowImage.Sprite = UISprites.Shadow(ListCornerRadius, 22);
        shadowImage.Type = ImageType.Sliced;
        shadowImage.Color = new Color(0.05f, 0.1f, 0.2f, 0.35f);
        // A press on the shadow's margin falls through to the blocker and closes the list.
        shadowImage.RaycastTarget = false;
        // Stays a raycast target, so a press on the padding around the rows stops here and leaves
        // the list open.
        var back = RectTransform.Create("Background", list.Transform).Stretch().SceneObject.AddComponent<UIImage>();
        back.Sprite = UISprites.RoundedRect(ListCornerRadius);
        back.Type = ImageType.Sliced;
        back.Color = ListColor;
        _list = list.SceneObject;

        for (int i = 0; i < Options.Count; i++) AddItem(list, i, itemH, pad);
    }

    private void AddItem(RectTransform list, int index, float itemH, float pad)
    {
        var option = Options[index];
        var item = RectTransform.Create($"Item {index}", list.Transform);
        // Anchored to the list's top edge and stacked downward: with rows of 76, index 2 sits at
        // -8 - 152 = -160. The negative width leaves 8 units on either side.
        item.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -pad - index * itemH), new Vector2(-pad * 2f, itemH));
        var back = item.SceneObject.AddComponent<UIImage>();
        back.Sprite = UISprites.RoundedRect(Math.Max(4, ListCornerRadius - 6));
        back.Type = ImageType.Sliced;
        back.Color = index == _value ? SelectedItemColor : new Color(1f, 1f, 1f, 0f);
        var button = item.SceneObject.AddComponent<UIButton>();
        button.PressedScale = 1f;
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(0.92f, 0.95f, 1f, 1f),
            Pressed = new Color(0.8f, 0.86f, 0.95f, 1f),
            Disabled = Color.White,
            FadeDuration = 0.05f,
        };
        int chosen = index;
        button.OnClick.AddListener(() => Choose(chosen));

        float textLeft = 20f;
        if (option.Image != null)
        {
            var pic = RectTransform.Create("Image", item.Transform);
            bool alone = string.IsNullOrEmpty(option.Text);
            // A picture without text fills the row; beside text it is a square, 60 units in a row
            // of 76.
            if (alone) pic.Stretch(6f);
            else pic.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(itemH - 16f, itemH - 16f));
            var img = pic.SceneObject.AddComponent<UIImage>();
            img.Sprite = option.Image;
            img.PreserveAspect = !alone;
            img.RaycastTarget = false;
            // In a row of 76 this is 84, while the picture ends at 14 + 60 = 74.
            textLeft = itemH + 8f;
        }
        if (!string.IsNullOrEmpty(option.Text))
        {
            var label = RectTransform.Create("Text", item.Transform);
            // Shift and shrink together give a left inset of textLeft + 8 and a right inset of 8:
            // 28 and 8 without a picture.
            label.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(textLeft * 0.5f, 0f), new Vector2(-textLeft - 16f, 0f));
            var text = label.SceneObject.AddComponent<UIText>();
            text.Text = option.Text;
            // Shrunken rows also shrink their text: a row of 28 gives 16.8.
            text.FontSize = MathF.Min(ItemFontSize, itemH * 0.6f);
            text.Alignment = TextAlignment.MiddleLeft;
            text.Color = ItemTextColor;
            text.RaycastTarget = false;
            text.AutoSize = true;
            text.FontSizeMin = 14f;
        }
    }

    private void Choose(int index)
    {
        // Closing first lets a value listener see the list closed, and even reopen it.
        Hide();
        Value = index;
    }

    /// <summary>Closes the list (nothing when it is closed).</summary>
    public void Hide()
    {
        if (_list != null) SceneObject.Destroy(_list);
        if (_blocker != null) SceneObject.Destroy(_blocker);
        // Clearing the references makes IsExpanded false at once and a second Hide harmless.
        _list = null;
        _blocker = null;
    }

    /// <summary>The full-canvas catcher under an open list: a press on it closes the list.</summary>
    private sealed class DropdownBlocker : UISelectable
    {
        public UIDropdown? Owner;

        public DropdownBlocker() => PressedScale = 1f;

        /// <summary>
        /// The blocker takes the press itself, so a control beneath it needs another press to
        /// react.
        /// </summary>
        protected internal override void HandlePointerDown(Vector2 screenPoint) => Owner?.Hide();
    }
}
