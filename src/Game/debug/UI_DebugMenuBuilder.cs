/*
 * Builds the debug menu's whole object tree once and hands back its UI_DebugMenu, with the panel
 * hidden. Build makes the canvas, the corner button and the frame-rate counter, then BuildPanel
 * adds the card, the rows and the bottom buttons. Dropdown, InputRow and ToggleRow each start from
 * the shared Row frame, fill its control rect and link the control to the row component. The rows
 * stay idle until the menu opens and initialises them, so their options and defaults are not final
 * here.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// Lays out the debug menu in code on its own canvas under the UI manager: the corner button, the frame-rate
/// counter and the panel with two columns of rows (caption, control, cancel button, message) and the save, reset
/// and close buttons. 1920×1080 canvas units.
/// </summary>
internal static class UI_DebugMenuBuilder
{
    /// <summary>
    /// Higher than the 2000 that ToolNote gives its canvas.
    /// </summary>
    public const int SortingOrder = 5000;

    /// <summary>
    /// The step from one row to the next. A row itself is 8 units lower, 96, which leaves a small
    /// gap between neighbours.
    /// </summary>
    private const float RowHeight = 104f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color ControlFace = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly Color ControlText = new(0.16f, 0.18f, 0.26f, 1f);
    /// <summary>
    /// The cancel button needs a press handler at creation, but the row only starts listening to it
    /// when the menu opens.
    /// </summary>
    private static readonly Action Nothing = static () => { };

    public static UI_DebugMenu Build(UIManager uiManager)
    {
        var canvas = UIBuild.Canvas("Debug Menu", SortingOrder, uiManager.SceneObject);
        var root = canvas.RectTransform.Transform;
        // The menu sits on the canvas object, not on the panel, so its key routine keeps running
        // while the panel is hidden. It is added first because the buttons below bind to its
        // methods.
        var menu = canvas.SceneObject.AddComponent<UI_DebugMenu>();

        UIButtons.Create("Open Button", root, new Vector2(0f, 0f), new Vector2(110, 48), new Vector2(180, 64), "DEBUG",
            new Color(0.35f, 0.4f, 0.55f, 0.85f), menu.TogglePanel);

        var fps = UIBuild.Label("FPS Counter", root, new Vector2(0f, 1f), new Vector2(150, -40), new Vector2(260, 60), "", 40, UIBuild.Gold,
            TextAlignment.MiddleLeft);
        // UI_DebugFPS looks for a UIText on its own object, so it has to be added to the label;
        // elsewhere it would find no text and show nothing.
        fps.SceneObject.AddComponent<UI_DebugFPS>();

        BuildPanel(menu, root);
        // Needs the counter to exist already. The menu's flag starts false, so this hides the
        // counter until it is switched on.
        menu.ShowFPSChanged();
        return menu;
    }

    private static void BuildPanel(UI_DebugMenu menu, Transform root)
    {
        var panel = UIBuild.Stretch("Panel", root);
        // Covers the whole canvas and takes the pointer, so presses beside the card do not reach
        // what lies behind it.
        UIBuild.Image(panel, UISprites.WhitePixel, new Color(0.03f, 0.04f, 0.08f, 0.7f), ImageType.Simple, raycast: true);
        var card = UIBuild.Rect("Card", panel.Transform, Centre, Vector2.Zero, new Vector2(1720, 900));
        UIBuild.Image(card, UISprites.RoundedRect(40), UIBuild.Panel);
        UIBuild.Label("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(1200, 90), "DEBUG MENU", 64, UIBuild.TextLight);

        // Both columns hang on the card itself, whatever the variable's name; only x0 and x1
        // decide the side.
        var left = card.Transform;
        // Rows are 800 wide, so the columns span -830..-30 and 30..830, inside a card that reaches
        // from -860 to 860. Going down, rows sit at 270, 166, 62, -42 and -146.
        float x0 = -430f, x1 = 430f, top = 270f;
        Dropdown(left, "Level", UI_DebugDropdown.DebugValues.LevelNumber, new Vector2(x0, top));
        Dropdown(left, "Colour scheme", UI_DebugDropdown.DebugValues.ColorScheme, new Vector2(x0, top - RowHeight));
        var keys = Dropdown(left, "Keys", UI_DebugDropdown.DebugValues.KeysAmount, new Vector2(x0, top - RowHeight * 2));
        // The empty entry must stay first: the row stores the position minus one, so "0" at
        // position 1 gives 0 keys. Without it, "1" would be stored as 0.
        keys.AddOptions(new[] { "", "0", "1", "2", "3" });
        Dropdown(left, "Control type", UI_DebugDropdown.DebugValues.ControlType, new Vector2(x0, top - RowHeight * 3));
        InputRow(left, "Currency", UI_DebugInputField.DebugValues.CurrencyAmount, new Vector2(x1, top));
        InputRow(left, "Start carts", UI_DebugInputField.DebugValues.FirstVariable, new Vector2(x1, top - RowHeight));
        ToggleRow(left, "Creatives hand", UI_DebugToggle.DebugValues.CreativesHand, new Vector2(x1, top - RowHeight * 2));
        ToggleRow(left, "Whole UI", UI_DebugToggle.DebugValues.WholeUI, new Vector2(x1, top - RowHeight * 3));
        ToggleRow(left, "FPS counter", UI_DebugToggle.DebugValues.FPS, new Vector2(x1, top - RowHeight * 4));

        var bottom = new Vector2(0.5f, 0f);
        menu._saveChangesButton = UIButtons.Create("Save Button", card.Transform, bottom, new Vector2(-470, 90), new Vector2(400, 100), "SAVE",
            UIBuild.Green, menu.SaveChangesButtonWasPressed);
        // Nothing has been edited yet; the menu enables the button when a row reports a change.
        menu._saveChangesButton.Interactable = false;
        menu._resetButton = UIButtons.Create("Reset Button", card.Transform, bottom, new Vector2(0, 90), new Vector2(440, 100), UI_DebugMenu.ResetCaption,
            UIBuild.Red, menu.ResetButtonWasPressed);
        // Kept so the menu can swap the caption between its normal wording and the request for a
        // second press.
        menu._resetButtonText = menu._resetButton.SceneObject.GetComponentInChildren<UIText>();
        UIButtons.Create("Close Button", card.Transform, bottom, new Vector2(470, 90), new Vector2(400, 100), "CLOSE",
            new Color(0.4f, 0.45f, 0.6f, 1f), menu.CloseDebugPanel);

        // The menu reads its open state from this object's active flag, so hiding it here is what
        // makes the menu start closed.
        menu._panel = panel.SceneObject;
        panel.SceneObject.SetActive(false);
    }

    /// <summary>A row: caption and message on the left, the control's rect in the middle, the cancel button on the right.</summary>
    private static T Row<T>(Transform parent, string caption, Vector2 position, out RectTransform control) where T : UI_DebugMenuComponent, new()
    {
        var row = UIBuild.Rect(caption + " Row", parent, Centre, position, new Vector2(800, RowHeight - 8));
        // The grey equals the menu's _defaultDebugColor, which a reset row's caption returns to
        // after being green; change both together.
        UIBuild.Label("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(165, 10), new Vector2(330, 56), caption, 38,
            new Color(0.84f, 0.84f, 0.84f, 1f), TextAlignment.MiddleLeft, outline: 2f);
        var message = UIBuild.Label("Message", row.Transform, new Vector2(0f, 0.5f), new Vector2(165, -30), new Vector2(330, 34), "", 24, UIBuild.Red,
            TextAlignment.MiddleLeft, outline: 1.5f);
        // Left empty for the caller to fill. It ends at 685 of the row's 800 units, clear of the
        // cancel button, which starts at 726.
        control = UIBuild.Rect("Control", row.Transform, Centre, new Vector2(95, 0), new Vector2(380, 76));
        var cancel = UIButtons.Icon("Cancel Button", row.Transform, new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(68, 68), null, UIBuild.Red,
            Nothing, "X");
        // Shown only while the row differs from its default; the menu switches it on and off with
        // the caption colour.
        cancel.SceneObject.SetActive(false);
        var component = row.SceneObject.AddComponent<T>();
        component._messageText = message;
        return component;
    }

    private static UIDropdown Dropdown(Transform parent, string caption, UI_DebugDropdown.DebugValues value, Vector2 position)
    {
        var row = Row<UI_DebugDropdown>(parent, caption, position, out var control);
        // Has to be set before the menu opens, since the row picks its options by it; left alone
        // it would be LevelNumber, the enum's zero.
        row.DebugValue = value;
        var face = UIBuild.Image(control, UISprites.RoundedRect(18), ControlFace, raycast: true);
        var swatch = UIBuild.Image(UIBuild.Rect("Swatch", control.Transform, new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 48)),
            null, Color.White, ImageType.Simple);
        // There is no sprite to show yet, and only the colour scheme row's options carry pictures.
        swatch.Enabled = false;
        var text = UIBuild.Text(UIBuild.Stretch("Value", control.Transform, 14f), "", 34, ControlText, TextAlignment.MiddleLeft);
        UIBuild.Text(UIBuild.Rect("Arrow", control.Transform, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(40, 60)), "v", 34, ControlText, bold: true);
        var dropdown = control.SceneObject.AddComponent<UIDropdown>();
        dropdown.TargetGraphic = face;
        dropdown.CaptionText = text;
        dropdown.CaptionImage = swatch;
        // Linked directly, so the row need not search its children for the list when it is
        // initialised.
        row.DropdownList = dropdown;
        return dropdown;
    }

    private static void InputRow(Transform parent, string caption, UI_DebugInputField.DebugValues value, Vector2 position)
    {
        var row = Row<UI_DebugInputField>(parent, caption, position, out var control);
        row.DebugValue = value;
        var face = UIBuild.Image(control, UISprites.RoundedRect(18), ControlFace, raycast: true);
        var placeholder = UIBuild.Text(UIBuild.Stretch("Placeholder", control.Transform, 14f), "type a number", 30,
            new Color(0.5f, 0.52f, 0.6f, 1f), TextAlignment.MiddleLeft);
        var text = UIBuild.Text(UIBuild.Stretch("Text", control.Transform, 14f), "", 34, ControlText, TextAlignment.MiddleLeft);
        var field = control.SceneObject.AddComponent<UIInputField>();
        field.TargetGraphic = face;
        field.ContentType = ContentType.IntegerNumber;
        // Room for the longest int, "-2147483648" with 11 characters, plus one. Numbers that
        // overflow can still be typed, and the row refuses them on save.
        field.CharacterLimit = 12;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        row.InputField = field;
    }

    private static void ToggleRow(Transform parent, string caption, UI_DebugToggle.DebugValues value, Vector2 position)
    {
        var row = Row<UI_DebugToggle>(parent, caption, position, out var control);
        row.DebugValue = value;
        var box = UIBuild.Rect("Box", control.Transform, new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(68, 68));
        var face = UIBuild.Image(box, UISprites.RoundedRect(16), ControlFace, raycast: true);
        var check = UIBuild.Image(UIBuild.Stretch("Checkmark", box.Transform, 12f), UISprites.RoundedRect(10), UIBuild.Green);
        // The toggle goes on the 68-unit box rather than on the whole control rect, so the face
        // that takes the pointer is the box alone.
        var toggle = box.SceneObject.AddComponent<UIToggle>();
        toggle.TargetGraphic = face;
        toggle.Checkmark = check;
        row.Toggle = toggle;
    }
}
