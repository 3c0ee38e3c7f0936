/*
 * Checks the UI manager from building its screens to finishing a level: sorting tweens, currency
 * text, the start flow with its touch input, the two tutorials, hidden UI and canvas size. Each
 * test that needs a manager gets one from NewUI, which has already called Initialize once, so a
 * further Initialize in a test is the second. Input is set through the pointer and takes effect as
 * Frames or Seconds advance the engine at 60 frames a second. The second tutorial keeps its
 * counter in static fields, which outlive a reset of the screens.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

public sealed class UIManagerTests : UITest
{
    [Theory]
    [InlineData("ShowIn", "show")]
    [InlineData("HIDE_x", "hide")]
    [InlineData("show_hide", "show")]
    [InlineData("UpdatePulse", "update")]
    [InlineData("idle", "none")]
    public void Tween_ids_sort_into_the_first_matching_list(string id, string expected)
    {
        var obj = new SceneObject("Part");
        TweenAnimation.Add(obj, id, TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.2f);
        List<TweenAnimation> show = new(), hide = new(), update = new();
        UIScreen.SetUpTweenAnimations(obj, show, hide, update);
        // The chain reports only the first filled list, so the sum below is what catches an id
        // sorted into two. "show_hide" holds both words and must land in show alone.
        string got = show.Count == 1 ? "show" : hide.Count == 1 ? "hide" : update.Count == 1 ? "update" : "none";
        Assert.Equal(expected, got);
        Assert.True(show.Count + hide.Count + update.Count <= 1);
    }

    [Fact]
    public void A_missing_list_skips_its_word_and_children_are_not_searched()
    {
        var obj = new SceneObject("Part");
        TweenAnimation.Add(obj, "show_hide", TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.2f);
        TweenAnimation.Add(new SceneObject("Child", obj), "show", TweenAnimationKind.Scale, Vector2.Zero, Vector2.One, 0.2f);
        var hide = new List<TweenAnimation>();
        // With no show list, "show_hide" falls through to its next matching word and lands in
        // hide.
        UIScreen.SetUpTweenAnimations(obj, null, hide, null);
        Assert.Single(hide);
    }

    [Fact]
    public void A_second_Initialize_keeps_the_screens_and_their_animation_lists()
    {
        var ui = NewUI();
        var screens = ui._allScreens;
        // Taken before the reset: if the second Initialize collected the tweens again into the
        // same lists, the count would grow.
        int animations = ui.GetUI_GameplayScreen!.AnimationCount;
        Assert.True(animations > 0);
        ui.ResetAllScreens();
        ui.Initialize();
        Assert.Same(screens, ui._allScreens);
        Assert.Equal(9, ui.AllScreens.Count);
        Assert.Equal(animations, ui.GetUI_GameplayScreen!.AnimationCount);
        // One call came from NewUI and one from this test.
        Assert.Equal(2, ui.InitializeCount);
    }

    [Theory]
    [InlineData(UIManager.CurrencyType.Coins, "250 <sprite=0>", true)]
    [InlineData(UIManager.CurrencyType.Gems, "250 <sprite=1>", true)]
    [InlineData(UIManager.CurrencyType.Dollars, "250 <sprite=2>", true)]
    [InlineData(UIManager.CurrencyType.None, "250", false)]
    public void Currency_text_is_the_saved_amount_and_the_sprite_tag(UIManager.CurrencyType type, string expected, bool shown)
    {
        // The amount is saved before the manager is built, so the text can only come from the
        // saved data.
        Loader.GetSavesData().Currency_Amount = 250;
        var ui = NewUI(type);
        Assert.Equal(shown, ui.GetCurrencyAmountText(out var text));
        Assert.Equal(expected, text.ToString());
        ui.UpdateCurrencyAmountText();
        if (shown) Assert.Equal(expected, ui.GetUI_CurrenciesScreen!.Currency!.AmountText!.Text);
    }

    [Fact]
    public void Start_flow_turns_touches_on_after_the_battle_start_and_the_first_press_hides_the_tutorial()
    {
        var ui = NewUI();
        ui.ShowLaunchSceneUI();
        Assert.True(ui.GetUI_LaunchScreen!.StartButton!.ActiveSelf);
        ui.StartGameplayButtonPressed();
        Assert.False(ui.GetUI_LaunchScreen!.StartButton!.ActiveSelf);
        // Touches are still off after 75 frames and on after 9 more, so the switch falls between
        // 1.25 and 1.4 seconds after the button press.
        Seconds(1.25f);
        Assert.Equal(InputControlState.TapOff, ui._inputControlState);
        Seconds(0.15f);
        Assert.Equal(InputControlState.TapOn, ui._inputControlState);
        var tutorial = ui.GetUI_TutorialsScreen!.MainTutorial!;
        Assert.True(tutorial.ActiveSelf);
        var joystick = ui.GetJoystick!;
        Assert.True(joystick.Enabled);
        Assert.Equal(1, joystick.PointDownCount);

        Input.SetPointer(new Vector2(400, 300), true);
        Frames(1);
        Input.SetPointer(new Vector2(400, 300), false);
        // Leaves the tutorial half a second to go away before its object is checked.
        Seconds(0.5f);
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(0, joystick.PointDownCount);

        // PointDownCount is 0 by now, so a second press must change neither the tutorial nor the
        // input state.
        Input.SetPointer(new Vector2(400, 300), true);
        Frames(1);
        Input.SetPointer(new Vector2(400, 300), false);
        Frames(2);
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(InputControlState.TapOn, ui._inputControlState);

        ui.LevelFinished();
        Assert.Equal(InputControlState.TapOff, ui._inputControlState);
        Assert.False(joystick.Enabled);
    }

    [Fact]
    public void Second_tutorial_dims_and_slows_only_the_first_time_and_shows_once_per_level()
    {
        var ui = NewUI();
        var screen = ui.GetUI_TutorialsScreen!;

        ui.ShowSecondTutorial();
        Assert.True(ui.SecondTutorialOn());
        Assert.True(screen.FinishTutorialBackground!.ActiveSelf);
        Assert.Equal(0.01f, Time.TimeScale);
        ui.HideSecondTutorial();
        Assert.Equal(1f, Time.TimeScale);

        // The tutorial has already been shown on this level, so this call is refused and, as the
        // counter check at the end shows, not counted.
        ui.ShowSecondTutorial();
        Assert.False(ui.SecondTutorialOn());

        // Reset and Initialize allow one more showing, as a new level would. The static counter
        // survives them, so this showing comes without the dimmed background and the slow motion.
        ui.ResetAllScreens();
        ui.Initialize();
        ui.ShowSecondTutorial();
        Assert.True(ui.SecondTutorialOn());
        Assert.False(screen.FinishTutorialBackground!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Three calls were made, but only the two that showed the tutorial count.
        Assert.Equal(2, UIManager._secondTutorCounter);
    }

    [Fact]
    public void Finish_and_reset_end_the_second_tutorial_and_its_slow_motion()
    {
        var ui = NewUI();
        ui.ShowSecondTutorial();
        ui.ShowFinishUI();
        Assert.False(ui.SecondTutorialOn());
        Assert.Equal(1f, Time.TimeScale);

        // Puts the static state back to a first showing. Otherwise the next one would not slow
        // time, and there would be nothing for ResetAllScreens to undo.
        UIManager._showSecondTutor = true;
        UIManager._secondTutorCounter = 0;
        ui.ResetAllScreens();
        ui.ShowSecondTutorial();
        Assert.Equal(0.01f, Time.TimeScale);
        ui.ResetAllScreens();
        Assert.False(ui._secondTutorialOn);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Hidden_UI_adds_and_later_removes_only_its_own_opacity_components()
    {
        var ui = NewUI(showUI: false);
        foreach (var screen in ui.AllScreens) Assert.Equal(0f, screen.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        var own = ui.GetUI_CurrenciesScreen!.SceneObject;
        // A screen that brings its own group keeps it.
        var kept = ui.GetUI_FinishScreen!.SceneObject;
        // Swaps the group on the finish screen for one the manager did not add. Turning the UI on
        // must remove the manager's group from the currencies screen and leave this one alone.
        SceneObject.DestroyComponent(kept.GetComponent<CanvasGroup>()!);
        var designed = kept.AddComponent<CanvasGroup>();

        ui.ShowUI = true;
        ui.Initialize();
        Assert.Null(own.GetComponent<CanvasGroup>());
        Assert.Same(designed, kept.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_touch_that_starts_on_a_button_presses_it_and_does_not_steer()
    {
        var ui = NewUI();
        ui.ShowLaunchSceneUI();
        ui.StartGameplayButtonPressed();
        Seconds(1.5f);
        var joystick = ui.GetJoystick!;
        var gear = RectTransform.Of(ui.GetUI_OptionsScreen!.OpenOptionsButton!).GetScreenRect();
        // The centre of the button's screen rectangle, so the press lands on it whatever the
        // layout.
        var onGear = new Vector2(gear.X + gear.Width / 2f, gear.Y + gear.Height / 2f);

        Input.SetPointer(onGear, true);
        Frames(2);
        Assert.False(joystick.IsTouching);
        Input.SetPointer(onGear, false);
        Frames(2);
        Assert.True(ui.GetUI_OptionsScreen!.OptionsWindow!.ActiveSelf);

        ui.CloseOptionsButtonPressed();
        // Half the width and 40 percent of the height, a point away from the button, where the
        // same kind of press must steer.
        Input.SetPointer(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f), true);
        Frames(2);
        Assert.True(joystick.IsTouching);
        Input.SetPointer(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f), false);
        Frames(1);
    }

    /// <summary>
    /// A 720 by 1280 window at canvas height 1080 would be only 607.5 units wide. The canvas
    /// therefore grows to 1955.6 high, which at the same aspect is about 1100 wide. The three wider
    /// windows keep 1080.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1080f)]
    [InlineData(1440, 1080, 1080f)]
    [InlineData(2560, 1080, 1080f)]
    [InlineData(720, 1280, 1955.6f)]
    public void Screens_keep_the_layout_width_in_narrow_windows(int width, int height, float canvasHeight)
    {
        var ui = NewUI();
        // The size changes after the screens are built, so they have to follow the window rather
        // than keep what they measured at first.
        Screen.SetSize(width, height);
        foreach (var screen in ui.AllScreens)
        {
            var size = screen.GetCanvas!.CanvasSize;
            Assert.Equal(canvasHeight, size.Y, 0.5f);
            Assert.True(size.X >= UIManager.MinCanvasWidth - 0.5f);
        }
    }
}
