/*
 * Backs one drop-down row of the debug menu, with DebugValue choosing the setting it edits. When
 * the menu opens, InitializeComponent prepares the options, shows the default and subscribes to
 * picks. A pick marks the row changed, or resets it when it lands back on the default. On save the
 * menu calls SaveValueToSavesData, which writes only a changed row; on closing it calls ResetValue
 * and then MenuClosed.
 */
using Engine;
using Engine.UI;

namespace CaravanClash.Debug;

/// <summary>
/// A drop-down row. For the level, colour scheme and keys rows the first option is empty and means "no change"; a
/// stored value is the chosen option minus one. The control-type row lists the control types and starts at the
/// current one.
/// </summary>
public sealed class UI_DebugDropdown : UI_DebugMenuComponent
{
    public enum DebugValues
    {
        LevelNumber = 0,
        ColorScheme = 1,
        KeysAmount = 2,
        ControlType = 3,
    }

    public DebugValues DebugValue;
    public UIDropdown? DropdownList;
    public int DropdownDefaultValue;

    private Action<int>? _valueChanged;

    /// <summary>
    /// FillOptions must run before the value is set, because it works out DropdownDefaultValue. The
    /// listener added here is removed again in MenuClosed; otherwise a reopened menu would handle
    /// each pick twice.
    /// </summary>
    public override void InitializeComponent()
    {
        base.InitializeComponent();
        DropdownList ??= _sceneObject.GetComponentInChildren<UIDropdown>(includeInactive: true);
        if (DropdownList == null)
        {
            Log.Warning($"UI_DebugDropdown -> '{Name}' has no drop-down list!");
            return;
        }
        FillOptions(DropdownList);
        ValueIsChanged = false;
        DropdownList.SetValueWithoutNotify(DropdownDefaultValue);
        DropdownList.OnValueChanged.AddListener(_valueChanged ??= ValueWasChanged);
        ListenToCancel();
    }

    private void FillOptions(UIDropdown dropdown)
    {
        DropdownDefaultValue = 0;
        switch (DebugValue)
        {
            case DebugValues.LevelNumber:
            {
                dropdown.ClearOptions();
                dropdown.Options.Add(new UIDropdown.OptionData(""));
                var main = InstancesHub.GetLevelsSO()?.GetMainLevelsList;
                if (main != null)
                    for (int i = 0; i < main.Count; i++)
                        dropdown.Options.Add(new UIDropdown.OptionData(NorvaneExtensions.GetSceneNameByBuildIndex(main[i])));
                break;
            }
            case DebugValues.ColorScheme:
            {
                dropdown.ClearOptions();
                dropdown.Options.Add(new UIDropdown.OptionData(""));
                var schemes = Settings?.GetSceneColors ?? Array.Empty<SceneColors>();
                for (int i = 0; i < schemes.Length; i++)
                    dropdown.Options.Add(new UIDropdown.OptionData("", ColourSprite(schemes[i]?.World ?? Color.Gray, i)));
                break;
            }
            // This row keeps the options the builder gave it: an empty one, then "0" to "3".
            // Clearing them here would leave the list empty.
            case DebugValues.KeysAmount:
                break;
            case DebugValues.ControlType:
            {
                dropdown.ClearOptions();
                var names = Enum.GetNames<ControlType>();
                for (int i = 0; i < names.Length; i++) dropdown.Options.Add(new UIDropdown.OptionData(names[i]));
                // The option's position doubles as the enum value, here and when saving, which
                // holds only while ControlType counts up from 0 without gaps.
                DropdownDefaultValue = (int)(Settings?.GetControlType ?? ControlType.Type1);
                break;
            }
        }
        dropdown.RefreshShownValue();
    }

    /// <summary>Pictures the run made so far, one per colour, so that opening the menu again makes no new textures.</summary>
    private sealed class SwatchCache
    {
        internal readonly Dictionary<Color, Sprite> Swatches = new();
    }

    /// <summary>A one-pixel picture of the colour, pivot at its centre.</summary>
    private static Sprite ColourSprite(Color c, int index)
    {
        // Schemes with an equal World colour share one sprite, named after the index that first
        // asked for it.
        var swatches = GameRun.Current.State<SwatchCache>().Swatches;
        if (swatches.TryGetValue(c, out var kept)) return kept;
        // Scales a 0..1 channel to a byte: 0.5 gives 127.5, rounded to 128, and 1.2 gives 306,
        // clamped to 255.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        var texture = new Texture($"debug-scheme-{index}", 1, 1, new[] { B(c.r), B(c.g), B(c.b), B(c.a) });
        return swatches[c] = new Sprite(texture.Name, texture, pivot: new System.Numerics.Vector2(0.5f, 0.5f));
    }

    private void ValueWasChanged(int value)
    {
        // Going back to the default clears the changed flag, so the empty option 0 is never stored
        // as -1.
        if (value == DropdownDefaultValue) ResetValue();
        else MarkChanged();
    }

    public override void ResetValue()
    {
        // The flag has to drop before the menu is told, since the menu scans the rows' flags to
        // decide whether the save button stays enabled.
        ValueIsChanged = false;
        if (DropdownList == null) return;
        if (Menu != null) Menu.ValuesWasReseted(DropdownList, DropdownDefaultValue, ValueName, CancelButton);
        else DropdownList.SetValueWithoutNotify(DropdownDefaultValue);
    }

    public override void SaveValueToSavesData()
    {
        if (!ValueIsChanged || DropdownList == null) return;
        int value = DropdownList.Value;
        var save = Loader.GetSavesData();
        switch (DebugValue)
        {
            case DebugValues.LevelNumber:
                // Option 1 is the first level of the main list and is stored as 0; option 3 is
                // stored as 2.
                save.Completed_Levels_Count = save.Current_Level_Index = value - 1;
                save.Get_Level_From_Random_List = false;
                save.Color_Preset_Selected = false;
                break;
            case DebugValues.ColorScheme:
                save.Current_Color_Preset_Index = value - 1;
                break;
            case DebugValues.KeysAmount:
                save.Collected_Keys = value - 1;
                break;
            case DebugValues.ControlType:
                // Unlike the other rows, this one changes the live settings instead of the save
                // data, and takes the value without subtracting one.
                var settings = Settings;
                if (settings != null) settings._controlType = (ControlType)value;
                break;
        }
    }

    public override void MenuClosed()
    {
        DropdownList?.Hide();
        DropdownList?.OnValueChanged.RemoveAllListeners();
        StopListeningToCancel();
    }
}
