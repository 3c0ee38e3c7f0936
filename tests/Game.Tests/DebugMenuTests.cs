/*
 * Works the debug menu through its rows and buttons, then checks the rows, the settings, the save
 * data and the number of level loads. DebugMenuTest supplies a menu that is already open, and a
 * row's change stays in the row until the save button is pressed. Loading a level starts some time
 * after a save or reset, so tests step frames before they count LoadRequests. Two smaller classes
 * check that a normal run has no menu and that the frame-rate counter, ticked by hand, refreshes
 * at its own pace.
 */
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>The debug menu's rows, saving, cancelling and reset, through its buttons.</summary>
public class DebugMenuTests : DebugMenuTest
{
    /// <summary>
    /// The colour of a row's name while its value is changed; Grey is the colour it returns to once
    /// the change is undone.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f, 1f);
    private static readonly Color Grey = new(0.84f, 0.84f, 0.84f, 1f);

    [Fact]
    public void SavingLevelNumberThreeSetsBothCountersLeavesTheRandomListAndLoadsThatLevelOnce()
    {
        var save = Loader.GetSavesData();
        // This flag and the next start as true, so finding them false in the file shows that the
        // save cleared them.
        save.Get_Level_From_Random_List = true;
        save.Color_Preset_Selected = true;
        var level = Dropdown(UI_DebugDropdown.DebugValues.LevelNumber);
        // Option 0 is empty and means no change, which makes option n the nth level of the main
        // list. Level 05 belongs to the random list and is not offered.
        Assert.Equal(new[] { "", "Level 01", "Level 02", "Level 03", "Level 04" }, level.DropdownList!.Options.Select(o => o.Text));

        level.DropdownList.Value = 3;
        Assert.True(SaveEnabled);
        Assert.Equal(Green, level.ValueName!.Color);
        Press(Menu.SaveChangesButton!);

        Assert.False(Menu.IsOpen);
        var file = File.ReadAllText(SavePath);
        // The counters start from zero, so option 3, "Level 03", is stored as 2 in both.
        foreach (var key in new[] { "\"Completed_Levels_Count\":2", "\"Current_Level_Index\":2", "\"Get_Level_From_Random_List\":false", "\"Color_Preset_Selected\":false" })
            Assert.Contains(key, file);
        // Ninety frames, enough for the transition to finish and for a second, unwanted load
        // request to show up.
        Seconds(1.5f);
        Assert.Equal("Level 03", SceneManager.ActiveScene.Name);
        Assert.Equal(1, LoadRequests);
        Assert.Equal(2, Loader.GetSavesData().Completed_Levels_Count);
    }

    [Fact]
    public void CancellingOneOfTwoChangedRowsKeepsSaveEnabledAndCancellingBothDisablesIt()
    {
        var level = Dropdown(UI_DebugDropdown.DebugValues.LevelNumber);
        var currency = InputRow(UI_DebugInputField.DebugValues.CurrencyAmount);
        Assert.False(SaveEnabled);
        Assert.False(level.CancelButton!.SceneObject.ActiveSelf);
        level.DropdownList!.Value = 2;
        currency.InputField!.Text = "250";
        Assert.True(level.CancelButton.SceneObject.ActiveSelf);

        Press(level.CancelButton);
        Assert.False(level.ValueIsChanged);
        Assert.Equal(0, level.DropdownList.Value);
        Assert.Equal(Grey, level.ValueName!.Color);
        Assert.False(level.CancelButton.SceneObject.ActiveSelf);
        Assert.True(currency.ValueIsChanged);
        // One changed row is enough to keep saving possible, so a cancel has to take the other
        // rows into account before it disables the button.
        Assert.True(SaveEnabled);

        Press(currency.CancelButton!);
        Assert.Equal("", currency.InputField.Text);
        Assert.False(SaveEnabled);
        Assert.Equal(0, LoadRequests);
    }

    [Fact]
    public void ChoosingTheEmptyOptionOrTypingTheStartCountBackUndoesTheRowsChange()
    {
        var scheme = Dropdown(UI_DebugDropdown.DebugValues.ColorScheme);
        Assert.Equal(4, scheme.DropdownList!.Options.Count);
        // With option 0 empty, option 2 is the second scheme. Its picture stores bytes, so 0.1
        // comes back as 25/255 or 26/255, about 0.098 or 0.102, which the comparer's tolerance of
        // 0.01 accepts. Missing pixels give a default colour, which is 0.1 away in red and fails.
        Assert.Equal(new Color(0.1f, 0f, 0f), scheme.DropdownList.Options[2].Image!.Texture.Pixels is { } px ? new Color(px[0] / 255f, px[1] / 255f, px[2] / 255f) : default, new ColorComparer());
        scheme.DropdownList.Value = 2;
        Assert.True(scheme.ValueIsChanged);
        scheme.DropdownList.Value = 0;
        Assert.False(scheme.ValueIsChanged);

        var carts = InputRow(UI_DebugInputField.DebugValues.FirstVariable);
        Assert.Equal("3", carts.InputField!.Text);
        carts.InputField.Text = "5";
        Assert.True(SaveEnabled);
        // A change is measured against the value the row opened with, not against the last text
        // typed, so 3, 5, 3 ends as unchanged.
        carts.InputField.Text = "3";
        Assert.False(carts.ValueIsChanged);
        Assert.Equal(Grey, carts.ValueName!.Color);
        Assert.False(SaveEnabled);
    }

    [Fact]
    public void CancelPutsEachRowBackAtItsOwnDefault()
    {
        // The base constructor has already opened the panel with the old values. It is closed and
        // opened again so that the rows take the settings below as their defaults.
        Menu.CloseDebugPanel();
        Settings._controlType = ControlType.Type2;
        UI.ShowUI = true;
        Menu.OpenDebugPanel();
        Frames(1);
        var control = Dropdown(UI_DebugDropdown.DebugValues.ControlType);
        Assert.Equal(new[] { "Type1", "Type2" }, control.DropdownList!.Options.Select(o => o.Text));
        // This list has no empty option, so its default is the index of the current control type.
        // A cancel that simply chose option 0 would switch to Type1.
        Assert.Equal(1, control.DropdownList.Value);
        var wholeUI = ToggleRow(UI_DebugToggle.DebugValues.WholeUI);
        Assert.True(wholeUI.Toggle!.IsOn);

        control.DropdownList.Value = 0;
        wholeUI.Toggle.IsOn = false;
        Press(control.CancelButton!);
        Press(wholeUI.CancelButton!);

        Assert.Equal(1, control.DropdownList.Value);
        Assert.Equal("Type2", control.DropdownList.CaptionText!.Text);
        Assert.False(control.ValueIsChanged);
        Assert.True(wholeUI.Toggle.IsOn);
        Assert.False(wholeUI.ValueIsChanged);
        // Neither the changes nor the cancels reached the settings, as nothing was saved.
        Assert.Equal(ControlType.Type2, Settings._controlType);
        Assert.True(UI.ShowUI);
    }

    /// <summary>
    /// The last row is a proper number but lies above the int maximum of 2147483647, so it gets a
    /// message of its own.
    /// </summary>
    [Theory]
    [InlineData("", UI_DebugInputField.NotANumberMessage)]
    [InlineData("abc", UI_DebugInputField.NotANumberMessage)]
    [InlineData("99999999999", UI_DebugInputField.TooLargeMessage)]
    public void AnUnusableNumberSavesNothingAndSaysSoOnTheRow(string typed, string message)
    {
        var currency = InputRow(UI_DebugInputField.DebugValues.CurrencyAmount);
        var carts = InputRow(UI_DebugInputField.DebugValues.FirstVariable);
        var level = Dropdown(UI_DebugDropdown.DebugValues.LevelNumber);
        // Two good values are entered beside the bad one. Saving is all or nothing, so the rows
        // have to be checked before the first value is written, or the currency or level would
        // slip through.
        currency.InputField!.Text = "500";
        level.DropdownList!.Value = 4;
        carts.InputField!.Text = typed;

        Press(Menu.SaveChangesButton!);

        Assert.Equal(message, carts._messageText!.Text);
        Assert.Equal("", currency._messageText!.Text);
        Assert.True(Menu.IsOpen);
        Assert.Equal(3, Settings._startPlayerSegmentsCount);
        Assert.Equal(0, Loader.GetSavesData().Currency_Amount);
        Assert.Equal(0, Loader.GetSavesData().Current_Level_Index);
        Assert.False(File.Exists(SavePath));
        Seconds(0.5f);
        Assert.Equal(0, LoadRequests);
        Assert.Contains("UI_DebugMenu -> a value cannot be saved, nothing was changed!", Warnings);
    }

    /// <summary>
    /// The limits are 1 and the level's 10 carts. 500 becomes 10, while 0 and -4 become 1, with one
    /// log note for each correction; 7 is kept and logs nothing.
    /// </summary>
    [Theory]
    [InlineData("7", 7, 0)]
    [InlineData("500", 10, 1)]
    [InlineData("0", 1, 1)]
    [InlineData("-4", 1, 1)]
    public void StartCartsAreKeptInsideOneAndTheLevelsSizeLimit(string typed, int expected, int clampNotes)
    {
        var carts = InputRow(UI_DebugInputField.DebugValues.FirstVariable);
        carts.InputField!.Text = typed;
        Press(Menu.SaveChangesButton!);
        Assert.Equal(expected, Settings._startPlayerSegmentsCount);
        Assert.Equal(clampNotes, Lines.Count(l => l.Message.StartsWith("UI_DebugInputField -> start carts")));
        Seconds(1f);
        Assert.Equal(1, LoadRequests);
    }

    [Fact]
    public void SavedSwitchesReachTheUIManagerAndTheCounter()
    {
        // The counter's object starts inactive, and without includeInactive the search would not
        // find it.
        var fps = Menu.SceneObject.GetComponentInChildren<UI_DebugFPS>(includeInactive: true)!;
        Assert.False(fps.SceneObject.ActiveSelf);
        ToggleRow(UI_DebugToggle.DebugValues.FPS).Toggle!.IsOn = true;
        ToggleRow(UI_DebugToggle.DebugValues.CreativesHand).Toggle!.IsOn = true;
        ToggleRow(UI_DebugToggle.DebugValues.WholeUI).Toggle!.IsOn = false;
        InputRow(UI_DebugInputField.DebugValues.CurrencyAmount).InputField!.Text = "1234";
        Dropdown(UI_DebugDropdown.DebugValues.KeysAmount).DropdownList!.Value = 3;
        Press(Menu.SaveChangesButton!);

        Assert.True(fps.SceneObject.ActiveSelf && fps.Enabled);
        Assert.True(UI.ShowCreativesHand);
        Assert.False(UI.ShowUI);
        Assert.Equal(1234, Loader.GetSavesData().Currency_Amount);
        // The stored amount is one less than the option's index, so option 3 means two keys.
        Assert.Equal(2, Loader.GetSavesData().Collected_Keys);
    }

    [Fact]
    public void ResetDeletesTheSavesOnlyOnASecondPress()
    {
        Loader.GetSavesData().Currency_Amount = 900;
        Loader.SaveProgress();
        var caption = Menu.ResetButton!.SceneObject.GetComponentInChildren<UIText>()!;

        Press(Menu.ResetButton);
        Assert.True(File.Exists(SavePath));
        Assert.Equal(UI_DebugMenu.ResetConfirmCaption, caption.Text);
        // Waits just past the confirmation time, after which the first press must no longer count.
        Seconds(UI_DebugMenu.ResetConfirmSeconds + 0.2f);
        Assert.False(Menu.ResetArmed);
        Assert.Equal(UI_DebugMenu.ResetCaption, caption.Text);

        Press(Menu.ResetButton);
        Press(Menu.ResetButton);
        Assert.False(File.Exists(SavePath));
        // The data in memory has to be reset along with the file, or the next save would bring the
        // 900 back.
        Assert.Equal(0, Loader.GetSavesData().Currency_Amount);
        Assert.False(Menu.IsOpen);
        Seconds(1f);
        Assert.Equal(1, LoadRequests);
    }

    [Fact]
    public void TheKeyTogglesThePanelAndClosingRemovesTheRowsListeners()
    {
        var level = Dropdown(UI_DebugDropdown.DebugValues.LevelNumber);
        Input.SetKey(UI_DebugMenu.ToggleKey, true);
        Frames(1);
        Input.SetKey(UI_DebugMenu.ToggleKey, false);
        Assert.False(Menu.IsOpen);
        // A listener left behind on closing would be joined by a new one on opening, and the count
        // of 1 checked below would be 2.
        Assert.Equal(0, level.DropdownList!.OnValueChanged.ListenerCount);
        Assert.Equal(0, level.CancelButton!.OnClick.ListenerCount);

        Input.SetKey(UI_DebugMenu.ToggleKey, true);
        Frames(1);
        Input.SetKey(UI_DebugMenu.ToggleKey, false);
        Assert.True(Menu.IsOpen);
        Assert.Equal(1, level.DropdownList.OnValueChanged.ListenerCount);
        Assert.Equal(1, level.CancelButton.OnClick.ListenerCount);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        /// <summary>
        /// Compares red, green and blue within 0.01 and leaves alpha out.
        /// </summary>
        public bool Equals(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f;
        /// <summary>
        /// Colours that are nearly equal must share a hash code, which a hash of the channels could
        /// not promise, so it is constant.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}

/// <summary>The menu is a developer tool: without the program's switch there is none.</summary>
public class DebugMenuAvailabilityTests : UITest
{
    [Fact]
    public void ANormalRunHasNoDebugMenu()
    {
        var ui = NewUI();
        Assert.Null(ui.GetDebugMenu);
        // Searches inactive objects as well, so a menu that was built but hidden would fail here
        // too.
        Assert.Null(ui.SceneObject.GetComponentInChildren<UI_DebugMenu>(includeInactive: true));
    }
}

/// <summary>The frame-rate counter.</summary>
public class DebugMenuFpsTests : GameTest
{
    private static UI_DebugFPS Counter(out UIText text)
    {
        var obj = new SceneObject("FPS");
        text = obj.AddComponent<UIText>();
        var fps = obj.AddComponent<UI_DebugFPS>();
        fps.Enabled = false;   // driven by hand below
        return fps;
    }

    [Fact]
    public void TheTextRefreshesEveryTenthOfASecond()
    {
        var fps = Counter(out var text);
        var shown = new List<string>();
        // Refreshes fall on frames 3, 6, 9 and 12, so the loop ends right on one and the wait for
        // the next starts at zero. The first 0.06 s tick below then stays under 0.1 s and the
        // second reaches 0.12 s.
        for (int i = 0; i < 12; i++)
        {
            fps.Tick(0.04f);
            shown.Add(text.Text);
        }
        // 0.04 s frames: the text changes on every third frame (0.12 s ≥ 0.1 s), never in between.
        Assert.Equal(new[] { "", "", "25 fps", "25 fps", "25 fps", "25 fps" }, shown.Take(6));
        // Slower frames: the smoothed time moves a tenth of the way per frame, shown at the next refresh only.
        fps.Tick(0.06f);
        Assert.Equal("25 fps", text.Text);
        fps.Tick(0.06f);
        // The smoothed time goes from 0.04 to 0.042 and then 0.0438, and 1 / 0.0438 is about 22.8,
        // shown as 23.
        Assert.Equal("23 fps", text.Text);
    }

    [Fact]
    public void ZeroFrameTimesNeverDivide()
    {
        var fps = Counter(out var text);
        for (int i = 0; i < 10; i++) fps.Tick(0f);
        Assert.Equal("", text.Text);
        fps.Tick(0.05f);
        fps.Tick(0.05f);
        // Two ticks of 0.05 s reach the refresh time. A result of exactly 1 / 0.05 shows that the
        // ten zero frames left no trace in the smoothed time, which would otherwise be far smaller
        // and give a higher rate.
        Assert.Equal("20 fps", text.Text);
    }
}
